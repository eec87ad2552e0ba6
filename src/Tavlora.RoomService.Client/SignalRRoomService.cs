using System.Diagnostics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.Game.Platform;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Client;

/// <summary>
/// The room service over SignalR to a server that maps <c>MapRoomService</c>. Requests leave in call
/// order through one queue; notices are handed to the host's main-thread queue in arrival order. A
/// dropped transport is bridged by SignalR's stateful reconnect; when that fails, the session is resumed
/// on a new connection. Either way nothing is lost or repeated.
/// </summary>
public sealed class SignalRRoomService : RoomClientBase
{
    private Link? _link;

    /// <param name="address">The hub address, e.g. "http://127.0.0.1:5080/rooms".</param>
    public SignalRRoomService(AppHost host, Uri address) : this(host, () => address) { }

    /// <param name="address">Read at every connect: the address may only be known once a local server is up.</param>
    public SignalRRoomService(AppHost host, Func<Uri?> address) : base(host) => _addressOf = address;

    private readonly Func<Uri?> _addressOf;

    /// <summary>A factory for <c>HostServices.RoomServiceFactory</c>.</summary>
    public static Func<AppHost, IRoomService> Factory(Uri address, Func<string?>? accessTokenProvider = null) =>
        host => new SignalRRoomService(host, address) { AccessTokenProvider = accessTokenProvider };

    /// <summary>The hub address of the current (or last) connection.</summary>
    public Uri? Address { get => Volatile.Read(ref _address); private set => Volatile.Write(ref _address, value); }
    private Uri? _address;
    /// <summary>
    /// Other nodes of the same room-service cluster. A connect that fails goes on to the next address, once
    /// round; a broken session is resumed on the next address after each failed attempt, so a client of a
    /// node that went away carries on at another node within the background timeout. A node that refuses the
    /// session meanwhile (the cluster has not yet declared the lost node gone) is taken as a failed attempt, so
    /// a session that really ended is given up only at the background timeout. Empty: only the one address.
    /// </summary>
    public IReadOnlyList<Uri> FallbackAddresses { get; set; } = [];
    // Which of the main address (0) and the fallbacks the next attempt goes to.
    private int _addressIndex;
    /// <summary>The backend's session token; read on a network thread at every (re)connect.</summary>
    public string? AccessToken { get => Volatile.Read(ref _token); set => Volatile.Write(ref _token, value); }
    private string? _token;
    /// <summary>Takes precedence over <see cref="AccessToken"/>; called on a network thread.</summary>
    public Func<string?>? AccessTokenProvider { get; set; }
    public TimeSpan ServerTimeout { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(10);
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>Pause before the first attempt to resume a broken session; each failed attempt doubles it, up to <see cref="MaxResumeRetryDelay"/>.</summary>
    public TimeSpan ResumeRetryDelay { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxResumeRetryDelay { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// A connection that heard nothing for this long asks the server for a sign of life; without an answer
    /// within the same time the game is told the server is not answering (<see cref="RoomClientBase.Reconnecting"/>),
    /// long before the transport's own <see cref="ServerTimeout"/> gives up on it.
    /// </summary>
    public TimeSpan QuietAfter { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>Extra transport settings (tests route through a proxy or pick a transport here).</summary>
    public Action<HttpConnectionOptions>? ConfigureHttp { get; set; }

    /// <summary>Attempts to resume a broken session since the client was made, for diagnostics and tests.</summary>
    public int ResumeAttempts => Volatile.Read(ref _resumeAttempts);
    private int _resumeAttempts;

    internal override IRoomTransport? Transport => _link;
    /// <summary>The SignalR connection of the current session, for diagnostics and tests.</summary>
    public HubConnection? Connection => _link?.Hub;

    protected override void StartConnection()
    {
        Address = _addressOf();
        _addressIndex = 0;
        if (Address == null)
        {
            Host.MainThread.Post(() => OnDisconnected("no room service address is known"));
            return;
        }
        var link = new Link(this);
        _link = link;
        link.Start();
    }

    protected override void StopConnection() => _link?.Stop();

    private void Post(Link link, Action a) => Host.MainThread.Post(() => { if (_link == link) a(); });

    /// <summary>Moves the next attempt to the next address of the cycle (the main one, then the fallbacks); false without fallbacks.</summary>
    private bool NextAddress()
    {
        var fallbacks = FallbackAddresses;
        if (fallbacks.Count == 0) return false;
        var main = _addressOf();
        var i = Interlocked.Increment(ref _addressIndex) % (fallbacks.Count + 1);
        Address = i == 0 && main != null ? main : fallbacks[Math.Max(0, i - 1)];
        return true;
    }

    /// <summary>
    /// One session with the service, over one connection or, after breaks, several: requests are
    /// numbered and kept until the server has them, notices are counted, so a resumed session repeats
    /// nothing and misses nothing.
    /// </summary>
    private sealed class Link : IRoomTransport
    {
        private readonly SignalRRoomService _c;
        private readonly object _gate = new();
        private readonly List<(long Index, string Method, object?[] Args)> _requests = new();
        // The current pump's wake-up. Each connection's pump has its own: with one shared signal, the pump of a
        // connection that broke while idle took the next wake-up meant for the resumed connection's pump, and
        // every later request stayed unsent.
        private SemaphoreSlim _wake = new(0);
        private readonly CancellationTokenSource _stop = new();
        private long _nextIndex = 1;
        private int _sendPos;
        private bool _paused = true;
        private bool _waiting;
        private int _attempt;
        // Addresses a first connect has tried.
        private int _firstTries;
        private string? _token;
        private long _received, _ackedAt;
        private volatile bool _stopping;
        private long _lostAt;
        // Resume attempts since the break; the pause before the next one doubles with each.
        private int _failedResumes;
        private string? _lastRetryWhy;
        private long _lastHeard = Stopwatch.GetTimestamp();
        private bool _quiet, _broken, _probing;
        private Timer? _watch;

        public Link(SignalRRoomService c) => _c = c;

        /// <summary>Tells the game whether the server is away (quiet, or the transport broke) and when it is back; once per change.</summary>
        private void SetAway(bool? quiet = null, bool? broken = null)
        {
            bool away, was;
            lock (_gate)
            {
                was = _quiet || _broken;
                if (quiet is { } q) _quiet = q;
                if (broken is { } b) _broken = b;
                away = _quiet || _broken;
            }
            if (away != was) _c.Post(this, () => _c.OnReconnecting(away));
        }

        private void Heard()
        {
            Interlocked.Exchange(ref _lastHeard, Stopwatch.GetTimestamp());
            if (Volatile.Read(ref _quiet)) SetAway(quiet: false);
        }

        /// <summary>Every half second: a connection quiet for <see cref="QuietAfter"/> pings the server, and an unanswered ping marks it away.</summary>
        private void Watch(object? _)
        {
            if (_stopping || !ReferenceEquals(Volatile.Read(ref _c._link), this)) { _watch?.Dispose(); return; }
            var hub = Hub;
            if (hub == null || hub.State != HubConnectionState.Connected) return;
            var quietFor = Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastHeard));
            if (quietFor < _c.QuietAfter) return;
            if (quietFor >= _c.QuietAfter * 2) SetAway(quiet: true);
            lock (_gate)
            {
                if (_probing) return;
                _probing = true;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    using var wait = new CancellationTokenSource(_c.QuietAfter * 4);
                    await hub.InvokeAsync<int>(RoomProtocol.Ping, wait.Token).ConfigureAwait(false);
                    if (hub == Hub) Heard();
                }
                catch (HubException) { if (hub == Hub) Heard(); } // a server without the call still answered
                catch (Exception) { }
                finally { lock (_gate) _probing = false; }
            });
        }

        public HubConnection? Hub { get; private set; }

        public void Start()
        {
            _watch = new Timer(Watch, null, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(0.5));
            _ = Task.Run(() => AttemptAsync(first: true));
        }

        private HubConnection Build(int attempt)
        {
            var c = _c;
            var tokenOf = c.AccessTokenProvider ?? (() => c.AccessToken);
            var hub = new HubConnectionBuilder()
                .WithUrl(c.Address!, o =>
                {
                    o.AccessTokenProvider = () => Task.FromResult(tokenOf());
                    o.Transports = HttpTransportType.WebSockets;
                    // The negotiate call is the only HTTP this connection makes before its WebSocket:
                    // its connection is closed at once rather than left idle in a pool of its own.
                    o.HttpMessageHandlerFactory = inner => new CloseAfterReply(inner);
                    c.ConfigureHttp?.Invoke(o);
                })
                .WithStatefulReconnect()
                .Build();
            hub.ServerTimeout = c.ServerTimeout;
            hub.KeepAliveInterval = c.KeepAliveInterval;
            hub.HandshakeTimeout = c.HandshakeTimeout;
            hub.Closed += e => { OnClosed(hub, e); return Task.CompletedTask; };
            Wire(hub, attempt);
            return hub;
        }

        private async Task AttemptAsync(bool first)
        {
            int attempt;
            HubConnection hub;
            lock (_gate)
            {
                if (_stopping) return;
                attempt = ++_attempt;
                _paused = true;
                hub = Build(attempt);
                Hub = hub;
            }
            try
            {
                await hub.StartAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                await hub.DisposeAsync().ConfigureAwait(false);
                if (first && !_stopping && ++_firstTries <= _c.FallbackAddresses.Count && _c.NextAddress())
                {
                    var failed = e.Message;
                    _c.Post(this, () => _c.Log.Info($"room service: could not connect ({failed}); trying {_c.Address}"));
                    _ = AttemptAsync(first: true);
                    return;
                }
                if (first)
                {
                    var why = _stopping ? "connect cancelled" : $"could not connect to {_c.Address}: {e.Message}";
                    _c.Post(this, () => { _c._link = null; _c.OnDisconnected(why); });
                }
                else
                {
                    // The node may be gone for good: the session lives on in the cluster, so the next attempt
                    // goes to another node.
                    var moved = _c.NextAddress();
                    Retry($"reconnect failed: {e.Message}" + (moved ? $"; next attempt at {_c.Address}" : ""));
                }
                return;
            }
            Heard();
            if (first)
            {
                Unpause(attempt, 0);
                _c.Post(this, _c.OnTransportUp);
            }
            else
            {
                // Requests wait until the server says how far it got.
                try { await hub.SendAsync(RoomProtocol.Resume, _token, Interlocked.Read(ref _received)).ConfigureAwait(false); }
                catch (Exception e) { _c.Post(this, () => _c.Log.Info($"room service: resume request failed: {e.Message}")); }
            }
        }

        private void OnClosed(HubConnection hub, Exception? e)
        {
            if (hub != Hub) return;
            if (_stopping)
            {
                _c.Post(this, () => { _c._link = null; _c.OnDisconnected("connection closed"); });
                return;
            }
            if (_token == null)
            {
                var why = $"connection lost: {e?.Message ?? "closed by the server"}";
                _c.Post(this, () => { _c._link = null; _c.OnDisconnected(why); });
                return;
            }
            if (Interlocked.CompareExchange(ref _lostAt, Stopwatch.GetTimestamp(), 0) == 0)
                lock (_gate) { _failedResumes = 0; _lastRetryWhy = null; }
            SetAway(broken: true);
            Retry($"connection lost ({e?.Message ?? "closed"}); resuming");
        }

        private void Retry(string why)
        {
            var lostAt = Interlocked.Read(ref _lostAt);
            var limit = _c.BackgroundTimeout > 0 ? _c.BackgroundTimeout : 180.0;
            if (_stopping) return;
            if (lostAt != 0 && Stopwatch.GetElapsedTime(lostAt).TotalSeconds > limit)
            {
                _c.Post(this, () => { _c._link = null; _c.OnDisconnected("connection lost: not back within the background timeout"); });
                return;
            }
            TimeSpan delay;
            bool log;
            int tries;
            lock (_gate)
            {
                tries = _failedResumes++;
                delay = TimeSpan.FromTicks(Math.Min(_c.MaxResumeRetryDelay.Ticks,
                    _c.ResumeRetryDelay.Ticks * (1L << Math.Min(tries, 20))));
                // A dead server fails every attempt the same way: say so once, and again only when the reason changes.
                log = why != _lastRetryWhy;
                _lastRetryWhy = why;
            }
            if (log) _c.Post(this, () => _c.Log.Info($"room service: {why}" + (tries > 0 ? $" (attempt {tries + 1}; retrying every {delay.TotalSeconds:0.#} s at most)" : "")));
            _ = Task.Delay(delay, _stop.Token).ContinueWith(t =>
            {
                if (t.IsCanceled) return;
                Interlocked.Increment(ref _c._resumeAttempts);
                _ = AttemptAsync(first: false);
            }, TaskScheduler.Default);
        }

        private void Unpause(int attempt, long processed)
        {
            SemaphoreSlim stale, wake;
            lock (_gate)
            {
                if (attempt != _attempt) return;
                Trim(processed);
                _sendPos = 0;
                _paused = false;
                stale = _wake;
                _wake = wake = new SemaphoreSlim(0);
                _waiting = false;
            }
            stale.Release(); // a previous connection's pump still waiting sees it is stale and ends
            var hub = Hub!;
            _ = Task.Run(() => PumpAsync(hub, attempt, wake));
        }

        private void Trim(long processed)
        {
            var n = 0;
            while (n < _requests.Count && _requests[n].Index <= processed) n++;
            _requests.RemoveRange(0, n);
            _sendPos = Math.Max(0, _sendPos - n);
        }

        private async Task PumpAsync(HubConnection hub, int attempt, SemaphoreSlim wake)
        {
            while (true)
            {
                (long Index, string Method, object?[] Args) r = default;
                var have = false;
                lock (_gate)
                {
                    if (_stopping || attempt != _attempt || _paused) return;
                    if (_sendPos < _requests.Count) { r = _requests[_sendPos++]; have = true; }
                    else _waiting = true;
                }
                if (!have)
                {
                    try { await wake.WaitAsync(_stop.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { return; }
                    continue;
                }
                try { await hub.SendCoreAsync(r.Method!, r.Args!).ConfigureAwait(false); }
                catch (Exception) { return; } // the connection broke; the request stays kept for the resume
            }
        }

        private void Counted(HubConnection hub)
        {
            Heard();
            var n = Interlocked.Increment(ref _received);
            if (n - Interlocked.Read(ref _ackedAt) >= RoomProtocol.NoticeAckEvery)
            {
                Interlocked.Exchange(ref _ackedAt, n);
                _ = hub.SendAsync(RoomProtocol.NoticesAck, n);
            }
        }

        private void Wire(HubConnection hub, int attempt)
        {
            void On0(string name, Action a) => hub.On(name, () => { Counted(hub); _c.Post(this, a); });
            void On1<T>(string name, Action<T> a) => hub.On<T>(name, x => { Counted(hub); _c.Post(this, () => a(x)); });
            void On2<T1, T2>(string name, Action<T1, T2> a) => hub.On<T1, T2>(name, (x, y) => { Counted(hub); _c.Post(this, () => a(x, y)); });
            void On3<T1, T2, T3>(string name, Action<T1, T2, T3> a) => hub.On<T1, T2, T3>(name, (x, y, z) => { Counted(hub); _c.Post(this, () => a(x, y, z)); });

            // Every connection is offered a session; a resuming one keeps the session it already has.
            hub.On<string>(RoomProtocol.Session, token => Interlocked.CompareExchange(ref _token, token, null));
            hub.On<long>(RoomProtocol.Resumed, processed =>
            {
                Interlocked.Exchange(ref _lostAt, 0);
                int tries;
                lock (_gate) { tries = _failedResumes; _failedResumes = 0; _lastRetryWhy = null; }
                Unpause(attempt, processed);
                Heard();
                SetAway(broken: false);
                _c.Post(this, () => _c.Log.Info($"room service: connection resumed after {tries} attempt{(tries == 1 ? "" : "s")}"));
            });
            hub.On<string>(RoomProtocol.ResumeFailed, why =>
            {
                // In a cluster a node may not reach the session yet: the node that held it was lost and the
                // others have not yet declared it gone. With other nodes to ask, the session is offered to the
                // next one until the background timeout, as after a failed attempt.
                if (_c.FallbackAddresses.Count > 0 && Interlocked.Read(ref _lostAt) != 0 && !_stopping)
                {
                    var at = _c.Address;
                    _c.NextAddress();
                    _c.Post(this, () => _c.Log.Info($"room service: {at} refused the session ({why}); offering it to {_c.Address}"));
                    _ = hub.StopAsync();
                    return;
                }
                _stopping = true;
                _ = hub.StopAsync();
                _c.Post(this, () => { _c._link = null; _c.OnDisconnected($"connection lost: {why}"); });
            });
            hub.On<long>(RoomProtocol.RequestsAck, processed => { lock (_gate) Trim(processed); });
            // The server is going away: drop this connection and resume the session on a new one, as after a break.
            hub.On<int>(RoomProtocol.Shutdown, retryAfter =>
            {
                _c.Post(this, () => _c.Log.Info("room service: the server is shutting down; resuming on a new connection"));
                _ = hub.StopAsync();
            });

            On1<int>(RoomProtocol.Master, _c.OnMaster);
            On1<WireRoom[]>(RoomProtocol.LobbyJoined, _c.OnLobbyJoined);
            On0(RoomProtocol.LobbyLeft, _c.OnLobbyLeft);
            On1<WireRoom[]>(RoomProtocol.RoomList, _c.OnRoomList);
            On0(RoomProtocol.Created, _c.OnCreated);
            On1<WireJoined>(RoomProtocol.Joined, _c.OnJoined);
            On3<int, int, string>(RoomProtocol.Failed, _c.OnFailed);
            On0(RoomProtocol.Left, _c.OnLeft);
            On1<WirePlayer>(RoomProtocol.Entered, _c.OnEntered);
            On1<int>(RoomProtocol.PlayerLeft, _c.OnPlayerLeft);
            On1<int>(RoomProtocol.MasterSwitched, _c.OnMasterSwitched);
            On1<Dictionary<string, WireValue>>(RoomProtocol.Props, _c.OnProps);
            On2<bool, bool>(RoomProtocol.Flags, _c.OnFlags);
            On2<int, string>(RoomProtocol.Nick, _c.OnNick);
            On3<int, WireValue, int>(RoomProtocol.Event, _c.OnEvent);
            On3<string, WireValue[], int>(RoomProtocol.Rpc, _c.OnRpc);
            On1<int>(RoomProtocol.Count, _c.OnCount);
            On3<string, int, string>(RoomProtocol.Error, _c.OnError);
        }

        public void Stop()
        {
            _stopping = true;
            _watch?.Dispose();
            var hub = Hub;
            _ = Task.Run(async () =>
            {
                try
                {
                    if (hub is { State: HubConnectionState.Connected })
                    {
                        // Tell the server this is a goodbye, not a drop, so it holds no seat for us; wait for its
                        // answer, since a message only handed to the transport can be lost when the connection closes.
                        using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                        try { await hub.InvokeAsync(RoomProtocol.Bye, quick.Token).ConfigureAwait(false); } catch { }
                    }
                    _stop.Cancel();
                    if (hub != null) await hub.StopAsync().ConfigureAwait(false);
                }
                catch (Exception e) { _c.Post(this, () => _c.Log.Info($"room service: closing: {e.Message}")); }
                finally
                {
                    // Closed has reported it when the connection was up; this covers a session between attempts.
                    _c.Post(this, () => { _c._link = null; _c.OnDisconnected("connection closed"); });
                    if (hub != null) await hub.DisposeAsync().ConfigureAwait(false);
                }
            });
        }

        private void Send(string method, params object?[] args)
        {
            SemaphoreSlim? wake = null;
            lock (_gate)
            {
                if (_stopping) return;
                _requests.Add((_nextIndex++, method, args));
                if (_waiting) wake = _wake;
                _waiting = false;
            }
            wake?.Release();
        }
        public void Hello(string appId, string gameVersion, string nick) => Send(RoomProtocol.Hello, appId, gameVersion, nick);
        public void SetNick(string nick) => Send(RoomProtocol.SetNick, nick);
        public void JoinLobby() => Send(RoomProtocol.JoinLobby);
        public void LeaveLobby() => Send(RoomProtocol.LeaveLobby);
        public void JoinRandom(Dictionary<string, WireValue>? expected, int expectedMaxPlayers) => Send(RoomProtocol.JoinRandom, expected, expectedMaxPlayers);
        public void Create(string? name, WireRoomOptions options) => Send(RoomProtocol.Create, name, options);
        public void JoinOrCreate(Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions options) =>
            Send(RoomProtocol.JoinOrCreate, expected, expectedMaxPlayers, options);
        public void Join(string name) => Send(RoomProtocol.Join, name);
        public void Leave() => Send(RoomProtocol.Leave);
        public void SetOpen(bool open) => Send(RoomProtocol.SetOpen, open);
        public void SetVisible(bool visible) => Send(RoomProtocol.SetVisible, visible);
        public void SetProps(Dictionary<string, WireValue> props) => Send(RoomProtocol.SetProps, props);
        public void Raise(byte code, WireValue content) => Send(RoomProtocol.Raise, (int)code, content);
        public void Rpc(string method, RpcTargets target, WireValue[] args) => Send(RoomProtocol.CallOthers, method, (int)target, args);
        public void Count() => Send(RoomProtocol.RequestCount);
    }

    /// <summary>Asks the server to close the connection after its reply.</summary>
    private sealed class CloseAfterReply(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            request.Headers.ConnectionClose = true;
            return base.SendAsync(request, cancellationToken);
        }
    }
}
