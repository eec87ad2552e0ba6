using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// The room service's part in a graceful shutdown: once it begins, new connections and new seats are
/// refused, and every connected client is told to resume its session elsewhere (or here again, after
/// the restart). Seats stay held for the background timeout while the process lives; the clients'
/// session resume carries them over where the sessions survive.
/// </summary>
public sealed class RoomDrain(RoomSessions sessions, IHubContext<RoomHub> hub, ILogger<RoomDrain> log)
{
    private volatile bool _draining;

    /// <summary>False once shutdown has begun: no new connections, rooms or seats.</summary>
    public bool Accepting => !_draining;

    /// <summary>
    /// Stops taking new rooms and tells every client with a live connection to resume, waiting until
    /// each notice has been written to its connection or <paramref name="cancel"/> fires.
    /// </summary>
    /// <returns>How many clients were told, and how many could not be (their connection broke meanwhile).</returns>
    public async Task<(int Told, int Failed)> BeginAsync(TimeSpan retryAfter, CancellationToken cancel)
    {
        _draining = true;
        var live = new List<(RoomSession Session, string ConnectionId)>();
        foreach (var s in sessions.ByToken.Values)
            lock (s)
                if (!s.Ended && !s.IsHeld) live.Add((s, s.ConnectionId));
        var seconds = Math.Max(0, (int)Math.Ceiling(retryAfter.TotalSeconds));
        var sends = live.Select(async l =>
        {
            try
            {
                await hub.Clients.Client(l.ConnectionId).SendAsync(RoomProtocol.Shutdown, seconds, cancel).ConfigureAwait(false);
                return true;
            }
            catch (Exception e)
            {
                if (!cancel.IsCancellationRequested)
                    log.LogInformation("room service: could not tell peer {Peer} of the shutdown: {Error}", l.Session.Peer.Id, e.Message);
                return false;
            }
        }).ToList();
        var results = await Task.WhenAll(sends).ConfigureAwait(false);
        var told = results.Count(r => r);
        return (told, results.Length - told);
    }
}
