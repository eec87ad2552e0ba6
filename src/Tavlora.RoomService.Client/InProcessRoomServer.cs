using Tavlora.Game.Platform;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;

namespace Tavlora.RoomService.Client;

/// <summary>
/// The room logic hosted inside the process, for headless tests with several game hosts: each host gets
/// an <see cref="InProcessRoomService"/> whose notices arrive through its own main-thread queue. Time
/// (event budgets, how long a dropped client keeps its seat) runs on the clock given here, usually a
/// test host's virtual clock; <see cref="Tick"/> lets expired drops go.
/// </summary>
public sealed class InProcessRoomServer
{
    private readonly List<InProcessRoomService> _dropped = new();

    /// <param name="matches">The paid-match keeper, for tests of paid tables; none plays every table unpaid.</param>
    public InProcessRoomServer(RoomServerOptions? options = null, Func<double>? clock = null, Tavlora.RoomService.Matches.MatchKeeper? matches = null)
    {
        Clock = clock != null ? new FuncRoomClock(clock) : SystemRoomClock.Instance;
        Logic = new RoomServer(options, Clock, null, matches);
    }

    public RoomServer Logic { get; }
    public IRoomClock Clock { get; }
    /// <summary>Seconds a dropped client keeps its seat before it leaves as if it had left.</summary>
    public double BackgroundTimeoutSeconds { get; set; } = 180;
    /// <summary>When set, clients must carry a player id (<see cref="InProcessRoomService.PlayerId"/>), as a token would.</summary>
    public bool RequirePlayerId { get; set; }

    /// <summary>A room service for <paramref name="host"/>; fits <c>HostServices.RoomServiceFactory</c>.</summary>
    public InProcessRoomService CreateClient(AppHost host, string? playerId = null) => new(this, host) { PlayerId = playerId };

    public Func<AppHost, IRoomService> Factory => host => CreateClient(host);

    internal void Dropped(InProcessRoomService c)
    {
        lock (_dropped) if (!_dropped.Contains(c)) _dropped.Add(c);
    }

    internal void Resumed(InProcessRoomService c)
    {
        lock (_dropped) _dropped.Remove(c);
    }

    /// <summary>Clients dropped for longer than the background timeout leave their rooms.</summary>
    public void Tick()
    {
        var now = Clock.NowSeconds;
        InProcessRoomService[] expired;
        lock (_dropped)
        {
            expired = _dropped.Where(c => now - c.DroppedAt >= BackgroundTimeoutSeconds).ToArray();
            foreach (var c in expired) _dropped.Remove(c);
        }
        foreach (var c in expired) c.Expire();
        // The paid matches' clocks and bots run on the same clock.
        Logic.Matches?.Tick();
    }
}
