using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.Game.Platform;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Client;

/// <summary>
/// The room service over SignalR to a server that maps <c>MapRoomService</c>. Requests leave in call
/// order through one queue; notices are handed to the host's main-thread queue in arrival order. A
/// dropped transport is resumed by SignalR's stateful reconnect without losing or repeating messages.
/// </summary>
public sealed class SignalRRoomService : RoomClientBase
{
    private Link? _link;

    /// <param name="address">The hub address, e.g. "http://127.0.0.1:5080/rooms".</param>
    public SignalRRoomService(AppHost host, Uri address) : base(host) => Address = address;

    /// <summary>A factory for <c>HostServices.RoomServiceFactory</c>.</summary>
    public static Func<AppHost, IRoomService> Factory(Uri address, Func<string?>? accessTokenProvider = null) =>
        host => new SignalRRoomService(host, address) { AccessTokenProvider = accessTokenProvider };

    public Uri Address { get; }
    /// <summary>The backend's session token; read on a network thread at every (re)connect.</summary>
    public string? AccessToken { get => Volatile.Read(ref _token); set => Volatile.Write(ref _token, value); }
    private string? _token;
    /// <summary>Takes precedence over <see cref="AccessToken"/>; called on a network thread.</summary>
    public Func<string?>? AccessTokenProvider { get; set; }
    public TimeSpan ServerTimeout { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(10);
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>Extra transport settings (tests route through a proxy or pick a transport here).</summary>
    public Action<HttpConnectionOptions>? ConfigureHttp { get; set; }

    internal override IRoomTransport? Transport => _link;
    /// <summary>The SignalR connection of the current session, for diagnostics and tests.</summary>
    public HubConnection? Connection => _link?.Hub;

    protected override void StartConnection()
    {
        var link = new Link(this);
        _link = link;
        link.Start();
    }

    protected override void StopConnection() => _link?.Stop();

    private void Post(Link link, Action a) => Host.MainThread.Post(() => { if (_link == link) a(); });

    private sealed class Link : IRoomTransport
    {
        private readonly SignalRRoomService _c;
        private readonly Channel<(string Method, object?[] Args)> _out =
            Channel.CreateUnbounded<(string, object?[])>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource _stop = new();

        public Link(SignalRRoomService c)
        {
            _c = c;
            var tokenOf = c.AccessTokenProvider ?? (() => c.AccessToken);
            Hub = new HubConnectionBuilder()
                .WithUrl(c.Address, o =>
                {
                    o.AccessTokenProvider = () => Task.FromResult(tokenOf());
                    o.Transports = HttpTransportType.WebSockets;
                    c.ConfigureHttp?.Invoke(o);
                })
                .WithStatefulReconnect()
                .Build();
            Hub.ServerTimeout = c.ServerTimeout;
            Hub.KeepAliveInterval = c.KeepAliveInterval;
            Hub.HandshakeTimeout = c.HandshakeTimeout;
            Hub.Closed += e =>
            {
                var why = e == null ? "connection closed" : $"connection lost: {e.Message}";
                _c.Post(this, () => { _c._link = null; _c.OnDisconnected(why); });
                return Task.CompletedTask;
            };
            Wire();
        }

        public HubConnection Hub { get; }

        private void On(string name, Action a) => Hub.On(name, () => _c.Post(this, a));
        private void On<T>(string name, Action<T> a) => Hub.On<T>(name, x => _c.Post(this, () => a(x)));
        private void On<T1, T2>(string name, Action<T1, T2> a) => Hub.On<T1, T2>(name, (x, y) => _c.Post(this, () => a(x, y)));
        private void On<T1, T2, T3>(string name, Action<T1, T2, T3> a) => Hub.On<T1, T2, T3>(name, (x, y, z) => _c.Post(this, () => a(x, y, z)));

        private void Wire()
        {
            On<int>(RoomProtocol.Master, _c.OnMaster);
            On<WireRoom[]>(RoomProtocol.LobbyJoined, _c.OnLobbyJoined);
            On(RoomProtocol.LobbyLeft, _c.OnLobbyLeft);
            On<WireRoom[]>(RoomProtocol.RoomList, _c.OnRoomList);
            On(RoomProtocol.Created, _c.OnCreated);
            On<WireJoined>(RoomProtocol.Joined, _c.OnJoined);
            On<int, int, string>(RoomProtocol.Failed, _c.OnFailed);
            On(RoomProtocol.Left, _c.OnLeft);
            On<WirePlayer>(RoomProtocol.Entered, _c.OnEntered);
            On<int>(RoomProtocol.PlayerLeft, _c.OnPlayerLeft);
            On<int>(RoomProtocol.MasterSwitched, _c.OnMasterSwitched);
            On<Dictionary<string, WireValue>>(RoomProtocol.Props, _c.OnProps);
            On<bool, bool>(RoomProtocol.Flags, _c.OnFlags);
            On<int, string>(RoomProtocol.Nick, _c.OnNick);
            On<int, WireValue, int>(RoomProtocol.Event, _c.OnEvent);
            On<string, WireValue[], int>(RoomProtocol.Rpc, _c.OnRpc);
            On<int>(RoomProtocol.Count, _c.OnCount);
            On<string, int, string>(RoomProtocol.Error, _c.OnError);
        }

        public void Start() => _ = Task.Run(PumpAsync);

        public void Stop()
        {
            _out.Writer.TryComplete();
            _stop.Cancel();
            _ = Task.Run(async () =>
            {
                try { await Hub.StopAsync().ConfigureAwait(false); }
                catch (Exception e) { _c.Post(this, () => { _c._link = null; _c.OnDisconnected($"closed with an error: {e.Message}"); }); }
                finally { await Hub.DisposeAsync().ConfigureAwait(false); }
            });
        }

        private async Task PumpAsync()
        {
            try
            {
                await Hub.StartAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                var why = _stop.IsCancellationRequested ? "connect cancelled" : $"could not connect to {_c.Address}: {e.Message}";
                _c.Post(this, () => { _c._link = null; _c.OnDisconnected(why); });
                return;
            }
            _c.Post(this, _c.OnTransportUp);
            var reader = _out.Reader;
            try
            {
                while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
                    while (reader.TryRead(out var m))
                        await Hub.SendCoreAsync(m.Method, m.Args, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                // A send fails only when the connection is gone; Closed reports it to the game.
                _c.Post(this, () => _c.Log.Warn($"room service: send failed: {e.Message}"));
            }
        }

        private void Send(string method, params object?[] args) => _out.Writer.TryWrite((method, args));

        public void Hello(string appId, string gameVersion, string nick) => Send(RoomProtocol.Hello, appId, gameVersion, nick);
        public void SetNick(string nick) => Send(RoomProtocol.SetNick, nick);
        public void JoinLobby() => Send(RoomProtocol.JoinLobby);
        public void LeaveLobby() => Send(RoomProtocol.LeaveLobby);
        public void JoinRandom(Dictionary<string, WireValue>? expected, int expectedMaxPlayers) => Send(RoomProtocol.JoinRandom, expected, expectedMaxPlayers);
        public void Create(string? name, WireRoomOptions options) => Send(RoomProtocol.Create, name, options);
        public void Join(string name) => Send(RoomProtocol.Join, name);
        public void Leave() => Send(RoomProtocol.Leave);
        public void SetOpen(bool open) => Send(RoomProtocol.SetOpen, open);
        public void SetVisible(bool visible) => Send(RoomProtocol.SetVisible, visible);
        public void SetProps(Dictionary<string, WireValue> props) => Send(RoomProtocol.SetProps, props);
        public void Raise(byte code, WireValue content) => Send(RoomProtocol.Raise, (int)code, content);
        public void Rpc(string method, RpcTargets target, WireValue[] args) => Send(RoomProtocol.CallOthers, method, (int)target, args);
        public void Count() => Send(RoomProtocol.RequestCount);
    }
}
