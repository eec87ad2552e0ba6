using Tavlora.Game.Match;
using Tavlora.Game.Session;

namespace Tavlora.Game.Tests.Match;

/// <summary>What the match tests read of a match screen's session: the decisions are the session's.</summary>
internal static class SessionReads
{
    public static MatchSession S(this GameGUIController gui) => gui.Session ?? throw new InvalidOperationException("the match screen has no session");

    /// <summary>The ids of the placed seats, best first, as the session has them.</summary>
    public static List<string> PlacedIds(this GameGUIController gui)
    {
        var s = gui.S();
        return s.PlacedSeats().Select(seat => s.Seats!.IdOf(seat)).ToList();
    }
}
