using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// Money writes against a server until stopped: parallel operator credits of one coin, each with its
/// own reason, so every acknowledged write can be looked for in the ledger afterwards by its reference.
/// A write is acknowledged only by its success reply; a refusal or a broken call is kept apart.
/// </summary>
public sealed class CreditLoad : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _workers = new();

    public CreditLoad(ServerProcess server, string adminKey, IReadOnlyList<Player> players, int workers = 8)
    {
        for (var w = 0; w < workers; w++)
        {
            var worker = w;
            _workers.Add(Task.Run(async () =>
            {
                using var backend = new BackendClient(server, adminKey);
                for (var i = 0; !_stop.IsCancellationRequested; i++)
                {
                    var player = players[(worker + i) % players.Count];
                    var reason = $"load-{worker}-{i}";
                    try
                    {
                        var r = await backend.AdminPostAsync("admin/wallet/credit", adminKey,
                            ("playerid", player.Id), ("amount", "1"), ("reason", reason));
                        if (r.Status == 200 && r.Notice == "Wallet Credited") Acknowledged.Enqueue((player.Id, "admin: " + reason));
                        else if (r.Status == 503) Interlocked.Increment(ref _refused);
                        else Unexpected.Enqueue(r.ToString());
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // The outcome is unknown to the caller: the write may or may not have been made.
                        Interlocked.Increment(ref _broken);
                        if (server.HasExited) return;
                        await Task.Delay(10);
                    }
                }
            }));
        }
    }

    private int _refused, _broken;

    /// <summary>Player id and ledger reference of each write the server answered with success.</summary>
    public ConcurrentQueue<(string Player, string Ref)> Acknowledged { get; } = new();
    public ConcurrentQueue<string> Unexpected { get; } = new();
    public int Refused => Volatile.Read(ref _refused);
    public int Broken => Volatile.Read(ref _broken);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await Task.WhenAll(_workers);
        _stop.Dispose();
    }
}

/// <summary>
/// A bare room-service client speaking the wire protocol: signed in with its player's token, seated at a
/// table, sending an event every <see cref="Every"/>; it records what the server tells it about a shutdown.
/// </summary>
public sealed class WireClient : IAsyncDisposable
{
    public static readonly TimeSpan Every = TimeSpan.FromMilliseconds(100);
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _seated = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _sender;
    private long _notices;

    private WireClient(HubConnection hub) => Hub = hub;

    public HubConnection Hub { get; }
    public int? ShutdownNotice { get; private set; }
    /// <summary>Codes of the create and join failures the server reported.</summary>
    public ConcurrentQueue<int> Failures { get; } = new();
    public long EventsReceived => Interlocked.Read(ref _received);
    private long _received;

    /// <summary>Connects, says hello and creates (<paramref name="create"/>) or joins the table <paramref name="room"/>.</summary>
    public static async Task<WireClient> SeatAsync(Uri rooms, Player player, string appId, string room, bool create, bool leaveOnShutdown = true)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(rooms, o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(player.Token);
                o.Transports = HttpTransportType.WebSockets;
            })
            .Build();
        var c = new WireClient(hub);
        void Counted()
        {
            var n = Interlocked.Increment(ref c._notices);
            if (n % RoomProtocol.NoticeAckEvery == 0) _ = hub.SendAsync(RoomProtocol.NoticesAck, n);
        }
        hub.On<int>(RoomProtocol.Shutdown, seconds =>
        {
            c.ShutdownNotice = seconds;
            // As the game's client does: drop this connection to resume on a new one.
            if (leaveOnShutdown) _ = hub.StopAsync();
        });
        hub.On<int, WireValue, int>(RoomProtocol.Event, (_, _, _) => { Counted(); Interlocked.Increment(ref c._received); });
        hub.On<WireJoined>(RoomProtocol.Joined, _ => { Counted(); c._seated.TrySetResult(); });
        foreach (var name in new[] { RoomProtocol.Created, RoomProtocol.LobbyLeft }) hub.On(name, Counted);
        foreach (var name in new[] { RoomProtocol.Master, RoomProtocol.PlayerLeft, RoomProtocol.MasterSwitched }) hub.On<int>(name, _ => Counted());
        hub.On<WirePlayer>(RoomProtocol.Entered, _ => Counted());
        hub.On<int, int, string>(RoomProtocol.Failed, (_, code, why) =>
        {
            Counted();
            c.Failures.Enqueue(code);
            c._seated.TrySetException(new InvalidOperationException(why));
        });
        hub.On<string, int, string>(RoomProtocol.Error, (_, _, _) => Counted());
        await hub.StartAsync();
        await hub.SendAsync(RoomProtocol.Hello, appId, "1.0", player.NetworkName);
        if (create) await hub.SendAsync(RoomProtocol.Create, room, new WireRoomOptions { MaxPlayers = 2 });
        else await hub.SendAsync(RoomProtocol.Join, room);
        await c._seated.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return c;
    }

    /// <summary>Starts sending one board event every <see cref="Every"/> while the connection is up.</summary>
    public void StartTraffic()
    {
        _sender = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(Every);
            var n = 0;
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false) is true)
            {
                if (Hub.State != HubConnectionState.Connected) continue;
                try { await Hub.SendAsync(RoomProtocol.Raise, 50, WireValue.Of(n++)); }
                catch (Exception) { } // the connection is going; the loop notices by its state
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_sender != null) { try { await _sender; } catch (OperationCanceledException) { } }
        await Hub.DisposeAsync();
        _stop.Dispose();
    }
}
