using Tavlora.Rules;

namespace Tavlora.Game.Session;

/// <summary>
/// One match being played on this machine: its terms, the bots' planned throws and, once the seats are
/// known, the seat table and the rules' state of the match. Made by whatever starts the match (matchmaking,
/// offline play, pass-and-play) and handed to the match screen, which lives as long as it does.
/// </summary>
public sealed class MatchSession
{
    public MatchSession(MatchSetup setup, BotPlan bots)
    {
        Setup = setup;
        Bots = bots;
    }

    public MatchSetup Setup { get; }
    public PlayMode Mode => Setup.Mode;

    /// <summary>The bots' planned throws and marked pawns (one value, changed in place by the planner and the throws).</summary>
    public BotPlan Bots;

    /// <summary>Null until <see cref="Seat"/>.</summary>
    public SeatTable? Seats { get; private set; }

    /// <summary>The rules' state of the match; null until <see cref="Seat"/>.</summary>
    public MatchState? Match { get; private set; }

    /// <summary>The prizes the table was set with, worked out on the seats it started with.</summary>
    public Prizes Prizes { get; private set; }

    public bool Seated => Match != null;

    /// <summary>
    /// Seats the players (once) and starts the rules' match: the first seat from the room's draw, each seat at
    /// its corner. Offline and pass-and-play a run-out only passes the turn; online it is a skip.
    /// </summary>
    public MatchState Seat(IEnumerable<string> ids, string localId, bool secondOnDiagonal = true)
    {
        if (Match != null) return Match;
        var seats = SeatTable.Build(ids, localId, secondOnDiagonal);
        Seats = seats;
        var match = new MatchState(Setup.Variant, seats.Ids, SeatOrder.FirstSeat(Setup.FirstSeat, seats.Count), seats.Corners)
        {
            CountsSkips = Setup.CountsSkips,
        };
        Match = match;
        Prizes = Setup.PrizesFor(match.SeatsInPlay);
        return match;
    }
}
