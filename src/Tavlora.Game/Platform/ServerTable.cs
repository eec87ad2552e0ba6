using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Game.Platform;

/// <summary>
/// Whether the room the client is in is a table the server runs (one with a stake): there the server throws
/// every dice, plays the bots and keeps the turn clock, and the client asks and shows instead of deciding.
/// </summary>
public static class ServerTable
{
    public static bool Runs(IRoomService rooms) =>
        rooms.InRoom && rooms.CurrentRoom?.Properties is { } props
        && props.TryGetValue(TableTerms.ServerRuns, out var v) && v is int i && i == 1;

    /// <summary>The server's turn clock in seconds, or null when the room names none.</summary>
    public static int? TurnSeconds(IRoomService rooms) =>
        rooms.CurrentRoom?.Properties is { } props && props.TryGetValue(TableTerms.TurnSeconds, out var v) && v is int s and > 0 and <= 600 ? s : null;
}
