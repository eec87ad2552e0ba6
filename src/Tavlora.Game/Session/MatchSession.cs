using Tavlora.Rules;

namespace Tavlora.Game.Session;

/// <summary>
/// One match being played on this machine: its terms, the bots' planned throws and, once the seats are
/// known, the seat table and the rules' state of the match. Made by whatever starts the match (matchmaking,
/// offline play, pass-and-play) and handed to the match screen, which lives as long as it does.
/// It decides what the screen then shows: whose turn this machine gives, what a run-out of the clock or a
/// departure does, which place a finish takes, when the match is over for this player and what it pays.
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

    /// <summary>Where turn passes and departures are noted for a replay (the board's match log).</summary>
    public IMatchJournal? Journal { get; set; }

    /// <summary>The local player's seat (0 until seated).</summary>
    public int LocalSeat => Seats?.LocalSeat ?? 0;

    /// <summary>Seats still in play as the rules count them; before seating, the seats the table waits for.</summary>
    public int SeatsInPlay => Match?.SeatsInPlay ?? 0;

    private bool[] _placed = Array.Empty<bool>();
    private bool[] _departed = Array.Empty<bool>();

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
        _placed = new bool[seats.Count];
        _departed = new bool[seats.Count];
        Turn = match.FirstSeat;
        return match;
    }

    // ---- turns ----

    /// <summary>The seat whose turn this machine gives (and shows): the rules' current seat as last followed.</summary>
    public int Turn { get; set; }

    /// <summary>Turns given so far (each <see cref="GiveTurn"/>), for the record and the bench.</summary>
    public int TurnsGiven { get; private set; }

    /// <summary>The turn of <see cref="Turn"/> is being given; answers the seat.</summary>
    public int GiveTurn()
    {
        TurnsGiven++;
        return Turn;
    }

    /// <summary>Whether a seat still plays: not finished, not left, not put out (any seat before seating).</summary>
    public bool InPlay(int seat) => Match?.InPlay(seat) ?? true;

    /// <summary>The seat still plays and holds the turn this machine gives: only then may its turn be passed.</summary>
    public bool HoldsTurn(int seat) => InPlay(seat) && Turn == seat;

    /// <summary>
    /// Ends seat <paramref name="seat"/>'s turn in the rules (once: a turn they already passed, say because its
    /// seat finished or left, is not passed again; a person's pass is noted, a bot's is not) and follows them to
    /// the next seat. False when there is no next turn (no match, or it has ended).
    /// </summary>
    public bool EndTurn(int seat)
    {
        if (Match is not { } match) return false;
        if (!match.Ended && match.CurrentSeat == seat)
        {
            if (!match.IsBot(seat)) Journal?.TurnPassed(seat);
            match.PassTurn();
        }
        if (match.Ended) return false;
        Turn = match.CurrentSeat;
        return true;
    }

    /// <summary>The match can never change again: no pawn of any seat in play can move for any throw.</summary>
    public bool NoMoveLeft => Match is { EndReason: MatchEnd.NoMoveLeft };

    /// <summary>
    /// The rules moved the turn on without this machine asking (a remote seat finished or left): follows them.
    /// True when the turn now belongs to another seat and must be given.
    /// </summary>
    public bool FollowRules()
    {
        if (Match is not { } match || match.Ended || match.CurrentSeat == Turn) return false;
        Turn = match.CurrentSeat;
        return true;
    }

    /// <summary>A seat that left play held the turn while at least two seats still play: its turn goes on.</summary>
    public bool PassesTurnOf(int seat) => seat == Turn && SeatsInPlay >= 2;

    // ---- skips and departures ----

    /// <summary>
    /// A seat's skip count as its panel now shows it (a run-out counted here, or a count another client sent):
    /// the rules keep it and decide whether it puts the seat out (true). A seat already out of play is not
    /// put out again; where run-outs are no skips (a local match) the count puts nobody out.
    /// </summary>
    public bool CountSkips(int seat, int count)
    {
        if (Match is not { } match || !match.InPlay(seat)) return false;
        if (!match.CountsSkips || count < MatchState.SkipLimit)
        {
            match.SetSkips(seat, count);
            return false;
        }
        Journal?.Out(seat);
        return match.SetSkips(seat, count);
    }

    /// <summary>The seat left play (its player left the room, or skips put it out): it is out of the rules'
    /// play, takes no place and no longer counts for the end.</summary>
    public void SeatLeft(int seat)
    {
        if ((uint)seat < (uint)_departed.Length) _departed[seat] = true;
        if (Match is { } match && match.InPlay(seat))
        {
            Journal?.Out(seat);
            match.SetOut(seat);
        }
    }

    /// <summary>The seat's player left the room: gone in the rules (its turn passes there).</summary>
    public void SeatGone(int seat)
    {
        if (Match is not { } match || !match.InPlay(seat)) return;
        Journal?.Left(seat);
        match.SetGone(seat);
    }

    /// <summary>The seat left play as this machine saw it (<see cref="SeatLeft"/>).</summary>
    public bool HasLeft(int seat) => (uint)seat < (uint)_departed.Length && _departed[seat];

    /// <summary>The local player is out of play: left or put out by skips.</summary>
    public bool LocalOut => HasLeft(LocalSeat);

    /// <summary>The local player has taken a place (finished, or placed when the match ended).</summary>
    public bool LocalFinished { get; private set; }

    // ---- finishes and places ----

    /// <summary>Whether the seat's finish (or place at the end) was taken here.</summary>
    public bool IsPlaced(int seat) => (uint)seat < (uint)_placed.Length && _placed[seat];

    /// <summary>
    /// A seat finished (its last pawn came home here, or its player's client announced it): the place it takes,
    /// 1 for the first, or 0 when the finish changes nothing (a repeat, a seat that left, a seat out of play).
    /// A finish the rules never saw played (its move was lost) is recorded in them, so the turn never waits on
    /// the seat and the places stay theirs. Once the match is over a seat still in play (the local player
    /// left alone at the table) takes the next place.
    /// </summary>
    public FinishTaken Finish(int seat, bool local)
    {
        if (!IsSeat(seat) || _placed[seat] || _departed[seat]) return default;
        if (local && LocalFinished) return default;
        var unseen = false;
        if (Match is { Ended: false } match && match.InPlay(seat))
        {
            unseen = true;
            match.RecordFinish(seat);
        }
        if (Match is { Ended: true } ended && ended.InPlay(seat)) _placed[seat] = true;
        var n = PlaceOf(seat);
        if (n == 0) return new FinishTaken(0, unseen, OutOfPlay: true);
        _placed[seat] = true;
        if (local) LocalFinished = true;
        return new FinishTaken(n, unseen, OutOfPlay: false);
    }

    /// <summary>The seat's place among the placed seats (1 for the first), 0 while it has none.</summary>
    public int PlaceOf(int seat)
    {
        if (!IsSeat(seat)) return 0;
        var placed = PlacedSeats();
        return Array.IndexOf(placed, seat) + 1;
    }

    /// <summary>
    /// The placed seats in the rules' ranking: the seats the rules recorded as finished, in finishing order,
    /// then, once the match is over, the seats still in play that were placed here (the local player left
    /// alone at the table, or every seat when no pawn could move any more).
    /// </summary>
    public int[] PlacedSeats()
    {
        if (Match is not { } match) return Array.Empty<int>();
        var list = new List<int>(match.SeatCount);
        foreach (var s in match.Standings().Seats)
            if (match.StatusOf(s) == SeatStatus.Finished || (match.InPlay(s) && _placed[s])) list.Add(s);
        return list.ToArray();
    }

    /// <summary>Seats the rules still have in play and that have no place, in seat order.</summary>
    public int[] UnplacedInPlay()
    {
        if (Match is not { } match) return Array.Empty<int>();
        var list = new List<int>(match.SeatCount);
        for (var s = 0; s < match.SeatCount; s++)
            if (match.InPlay(s) && !_placed[s]) list.Add(s);
        return list.ToArray();
    }

    /// <summary>Seats the rules have out of play (left or put out) without a recorded finish, the last to go
    /// first, as the rules rank them.</summary>
    public int[] OutSeats()
    {
        if (Match is not { } match) return Array.Empty<int>();
        var list = new List<int>(match.SeatCount);
        foreach (var s in match.Standings().Seats)
            if (match.StatusOf(s) is SeatStatus.Out or SeatStatus.Gone) list.Add(s);
        return list.ToArray();
    }

    /// <summary>The match ended because no pawn of any seat could ever move again, and its seats were placed.</summary>
    public bool EndedWithNoMoveLeft { get; private set; }

    /// <summary>
    /// No pawn of any seat in play can move for any throw any more: every seat still in play takes the next
    /// place, in the order the rules rank them (the same on every client and in a replay). Answers the seats
    /// placed now, best first; none when the match has no ranking yet.
    /// </summary>
    public int[] PlaceTheRest()
    {
        if (Match is not { Ranking: { } ranking } match) return Array.Empty<int>();
        EndedWithNoMoveLeft = true;
        var placed = new List<int>();
        foreach (var s in ranking.Seats)
        {
            if (match.StatusOf(s) != SeatStatus.Playing || _placed[s]) continue;
            _placed[s] = true;
            placed.Add(s);
            if (s == LocalSeat) LocalFinished = true;
        }
        return placed.ToArray();
    }

    /// <summary>What the match's state asks of the local player's screen after a finish or a departure.</summary>
    public MatchOutlook Outlook(bool won)
    {
        if (LocalOut) return MatchOutlook.LocalOut;
        if (SeatsInPlay >= 2) return MatchOutlook.PlaysOn;
        if (!LocalFinished && won) return MatchOutlook.LocalTakesPlace;
        return MatchOutlook.Over;
    }

    /// <summary>The prize a place is paid: the first place's, or the second's where the table pays it; null
    /// for a place that is paid nothing.</summary>
    public long? PaidPrize(int place) => place switch
    {
        1 => Prizes.First,
        2 when Setup.SecondPlacePaid => Prizes.Second,
        _ => null,
    };

    /// <summary>
    /// Another person still plays against bots while the local player is done: the bots must go on being
    /// played (by the room's master) or the table stalls.
    /// </summary>
    public bool OthersPlayOnWithBots()
    {
        if (Match is not { Ended: false } m) return false;
        var person = false;
        var bot = false;
        for (var i = 0; i < m.SeatCount; i++)
        {
            if (!m.InPlay(i)) continue;
            if (m.IsBot(i)) bot = true;
            else if (i != LocalSeat) person = true;
        }
        return person && bot;
    }

    private bool IsSeat(int seat) => (uint)seat < (uint)_placed.Length;
}

/// <summary>What a finish did: the place it took (0 for none), whether the rules had to be told of it (they
/// never saw it played), and whether it was refused because the seat is out of play.</summary>
public readonly record struct FinishTaken(int Place, bool RecordedUnseen, bool OutOfPlay);

/// <summary>Where a match stands for the local player after a finish or a departure.</summary>
public enum MatchOutlook
{
    /// <summary>At least two seats still play.</summary>
    PlaysOn,
    /// <summary>The local player left or was put out: the match is over for them, shown as out.</summary>
    LocalOut,
    /// <summary>Everyone else left or was put out: the local player takes the next place, then it is over.</summary>
    LocalTakesPlace,
    /// <summary>The match is over.</summary>
    Over,
}
