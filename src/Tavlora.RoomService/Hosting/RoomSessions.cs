using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// The sessions of one room service, by their resume token, and the seats held for the ones whose
/// connection is gone: each is held until the background timeout has passed since its client was last
/// heard, on the room server's clock, and then ended as if its client had left.
/// </summary>
public sealed class RoomSessions
{
    private readonly ConcurrentDictionary<RoomSession, byte> _held = new();
    private RoomServer? _server;
    private ILogger _log = NullLogger.Instance;

    internal ConcurrentDictionary<string, RoomSession> ByToken { get; } = new();

    /// <summary>Called as a session ends (session lock held), for a front that keeps sessions elsewhere too; only queues.</summary>
    internal Action<RoomSession>? Ending { get; set; }

    /// <summary>Sessions whose seat is held for a client that may still resume.</summary>
    public int HeldCount => _held.Count;

    internal void Attach(RoomServer server, ILogger log)
    {
        _server = server;
        _log = log;
    }

    private RoomServer Server => _server ?? throw new InvalidOperationException("the room sessions are not attached to a room server");

    /// <summary>The session's connection is gone: its seat is kept until <paramref name="until"/>. Session lock held.</summary>
    internal void Hold(RoomSession s, double until)
    {
        s.HeldUntil = until;
        _held[s] = 0;
    }

    /// <summary>A connection carries the session again. Session lock held.</summary>
    internal void Unhold(RoomSession s)
    {
        s.HeldUntil = double.NaN;
        _held.TryRemove(s, out _);
    }

    /// <summary>The session is over: its peer leaves its room and lobby, a resume is refused. Session lock held.</summary>
    internal void End(RoomSession s)
    {
        s.Ended = true;
        Unhold(s);
        ByToken.TryRemove(s.Token, out _);
        Server.Disconnect(s.Peer);
        Ending?.Invoke(s);
        s.Sink.Close();
    }

    /// <summary>
    /// Ends every held session whose time is up on the room server's clock. A background service calls
    /// it every second; a test on a virtual clock calls it after moving the clock.
    /// </summary>
    /// <returns>How many sessions ended.</returns>
    public int ExpireDue()
    {
        var now = Server.Clock.NowSeconds;
        var ended = 0;
        foreach (var s in _held.Keys)
        {
            if (!(s.HeldUntil <= now)) continue;
            lock (s)
            {
                if (s.Ended || !(s.HeldUntil <= now)) continue;
                _log.LogInformation("room service: session of peer {Peer} ended, its client did not come back", s.Peer.Id);
                End(s);
                ended++;
            }
        }
        return ended;
    }

    /// <summary>
    /// The session's client let its notices pile up past the limit and its connection was cut: the session
    /// ends, so a resume is refused clearly (the client starts a new session) instead of silently taking
    /// over a queue that no longer sends. Called off the room logic's locks.
    /// </summary>
    internal void EndOverflowed(RoomSession s)
    {
        lock (s)
        {
            if (s.Ended) return;
            _log.LogWarning("room service: session of peer {Peer} ended, its client did not read its notices", s.Peer.Id);
            End(s);
        }
    }
}
