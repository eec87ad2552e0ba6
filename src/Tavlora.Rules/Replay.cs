namespace Tavlora.Rules;

/// <summary>How a replay came out.</summary>
public enum ReplayStatus
{
    /// <summary>Every event was legal and the match ended: the ranking is its result.</summary>
    Ended,
    /// <summary>Every event was legal but the log stops before the match ended.</summary>
    Unfinished,
    /// <summary>An event is not legal at its place in the log.</summary>
    Refused,
}

/// <summary>Why an event was refused.</summary>
public enum ReplayError
{
    None,
    /// <summary>The content is not what the event carries (fields, integers).</summary>
    Malformed,
    UnknownSeat,
    UnknownPawn,
    /// <summary>The event names a seat whose turn it is not.</summary>
    WrongSeat,
    /// <summary>The event was sent by a player other than the seat's own.</summary>
    WrongSender,
    /// <summary>A throw while the seat must move, or before its turn was passed on.</summary>
    ThrowNotExpected,
    InvalidValue,
    /// <summary>A move with no throw to play.</summary>
    NothingThrown,
    /// <summary>A move by a value other than the one thrown.</summary>
    ValueNotThrown,
    /// <summary>The rules do not let that pawn move for the throw (see <see cref="ReplayResult.MoveError"/>).</summary>
    IllegalMove,
    /// <summary>A pawn on the board sent back to base by an event: only a capture does that.</summary>
    RemovalNotAllowed,
    /// <summary>A board event after the match ended.</summary>
    MatchOver,
}

/// <summary>The result of replaying a match log.</summary>
public sealed class ReplayResult
{
    internal ReplayResult(ReplayStatus status, MatchState state, int eventIndex, ReplayError error, MoveError moveError, string reason)
    {
        Status = status;
        State = state;
        EventIndex = eventIndex;
        Error = error;
        MoveError = moveError;
        Reason = reason;
    }

    public ReplayStatus Status { get; }
    /// <summary>The match as the replay left it (at the refused event, the state before it).</summary>
    public MatchState State { get; }
    /// <summary>The ranking when the match ended; null otherwise.</summary>
    public Ranking? Ranking => Status == ReplayStatus.Ended ? State.Ranking : null;
    /// <summary>Index of the refused event; -1 when none was refused.</summary>
    public int EventIndex { get; }
    public ReplayError Error { get; }
    /// <summary>For <see cref="ReplayError.IllegalMove"/>: which rule the move broke.</summary>
    public MoveError MoveError { get; }
    /// <summary>A sentence for the log.</summary>
    public string Reason { get; }

    public override string ToString() =>
        Status == ReplayStatus.Refused ? $"refused at event {EventIndex}: {Error} ({Reason})" : $"{Status}: {State.Standings()}";
}

/// <summary>
/// Plays a match log through the rules. The log is what the room relayed, in order: each seat's throws (50)
/// and moves (51), its turn passes (172), and seats that left or were put out. A bot's events come from the
/// client that plays it; a bot's turn passes without a 172. A 172 while the seat still had a throw or a move
/// to make is a run-out of its turn clock: a skip. A 172 of a seat that is no longer in play is a late echo
/// and is skipped, as are events of other codes.
/// </summary>
public static class Replay
{
    public static ReplayResult Run(Variant variant, IReadOnlyList<string> seatIds, int firstSeat, IReadOnlyList<MatchEvent> events,
        IReadOnlyList<int>? corners = null) =>
        Run(new MatchState(variant, seatIds, firstSeat, corners), events);

    /// <summary>Replays the log on a match that has not started yet (the state is changed in place).</summary>
    public static ReplayResult Run(MatchState match, IReadOnlyList<MatchEvent> events)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(events);
        Span<int> f = stackalloc int[3];
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var (error, moveError, reason) = Apply(match, e, f);
            if (error != ReplayError.None)
                return new ReplayResult(ReplayStatus.Refused, match, i, error, moveError, $"{e}: {reason}");
        }
        PassBotTurn(match);
        return new ReplayResult(match.Ended ? ReplayStatus.Ended : ReplayStatus.Unfinished, match, -1, ReplayError.None, MoveError.None, "");
    }

    private static (ReplayError, MoveError, string) Apply(MatchState match, in MatchEvent e, Span<int> f)
    {
        switch (e.Kind)
        {
            case MatchEventKind.SeatLeft:
            case MatchEventKind.SeatOut:
                if ((uint)e.Number >= (uint)match.SeatCount) return (ReplayError.UnknownSeat, MoveError.None, "no such seat");
                if (e.Kind == MatchEventKind.SeatLeft) match.SetGone(e.Number);
                else match.SetOut(e.Number);
                return Fine;
        }
        switch (e.Code)
        {
            case EventCodes.DiceRoll:
            {
                if (e.Text == null || !EventText.TryRead(e.Text, f[..2])) return Bad("expected value;player");
                int value = f[0], player = f[1];
                if (match.Ended) return (ReplayError.MatchOver, MoveError.None, "the match is over");
                if ((uint)player >= (uint)match.SeatCount) return (ReplayError.UnknownSeat, MoveError.None, "no such seat");
                PassBotTurn(match);
                if (player != match.CurrentSeat)
                    return (ReplayError.WrongSeat, MoveError.None, $"seat {player} threw in seat {match.CurrentSeat}'s turn");
                if (!SenderPlays(match, player, e.Sender)) return WrongSender(player, e.Sender);
                if (match.Phase == TurnPhase.AwaitingMove)
                    return (ReplayError.ThrowNotExpected, MoveError.None, $"seat {player} must first move for its {match.Thrown}");
                if (match.Phase == TurnPhase.TurnOver)
                    return (ReplayError.ThrowNotExpected, MoveError.None, $"seat {player}'s turn is over and was not passed on");
                if (value < 1 || value > 6) return (ReplayError.InvalidValue, MoveError.InvalidValue, $"no dice shows {value}");
                match.Throw(value);
                return Fine;
            }
            case EventCodes.PawnMove:
            {
                if (e.Text == null || !EventText.TryRead(e.Text, f)) return Bad("expected pawn;player;value");
                int pawn = f[0], player = f[1], value = f[2];
                if (match.Ended) return (ReplayError.MatchOver, MoveError.None, "the match is over");
                if ((uint)player >= (uint)match.SeatCount) return (ReplayError.UnknownSeat, MoveError.None, "no such seat");
                if ((uint)pawn >= Board.PawnsPerSeat) return (ReplayError.UnknownPawn, MoveError.UnknownPawn, $"no pawn {pawn}");
                if (player != match.CurrentSeat)
                    return (ReplayError.WrongSeat, MoveError.None, $"seat {player} moved in seat {match.CurrentSeat}'s turn");
                if (!SenderPlays(match, player, e.Sender)) return WrongSender(player, e.Sender);
                if (match.Phase != TurnPhase.AwaitingMove) return (ReplayError.NothingThrown, MoveError.NotAwaitingMove, "no throw to play");
                if (value != match.Thrown)
                    return (ReplayError.ValueNotThrown, MoveError.None, $"moved by {value} after a throw of {match.Thrown}");
                var r = match.Move(pawn);
                if (!r.Ok) return (ReplayError.IllegalMove, r.Error, $"pawn {pawn} cannot move {value} from {match.PositionOf(player, pawn)}: {r.Error}");
                return Fine;
            }
            case EventCodes.PawnRemove:
            {
                if (e.Text == null || !EventText.TryRead(e.Text, f[..2])) return Bad("expected player;pawn");
                int player = f[0], pawn = f[1];
                if ((uint)player >= (uint)match.SeatCount) return (ReplayError.UnknownSeat, MoveError.None, "no such seat");
                if ((uint)pawn >= Board.PawnsPerSeat) return (ReplayError.UnknownPawn, MoveError.UnknownPawn, $"no pawn {pawn}");
                // Sending back a pawn that is already in base changes nothing; anything else would be a capture
                // the rules did not make.
                if (match.PositionOf(player, pawn) == Board.Base) return Fine;
                return (ReplayError.RemovalNotAllowed, MoveError.None, "only a capture sends a pawn back to base");
            }
            case EventCodes.NextPlayerTurn:
            {
                if (e.Text != null) return Bad("expected the seat number");
                var seat = e.Number;
                if ((uint)seat >= (uint)match.SeatCount) return (ReplayError.UnknownSeat, MoveError.None, "no such seat");
                if (match.Ended || !match.InPlay(seat)) return Fine;
                PassBotTurn(match);
                if (match.Ended) return Fine;
                if (seat != match.CurrentSeat)
                    return (ReplayError.WrongSeat, MoveError.None, $"seat {seat} passed seat {match.CurrentSeat}'s turn");
                if (!SenderPlays(match, seat, e.Sender)) return WrongSender(seat, e.Sender);
                if (match.Phase == TurnPhase.TurnOver) match.PassTurn();
                else if (!match.RecordSkip(seat)) match.PassTurn();
                return Fine;
            }
            default:
                return Fine;
        }
    }

    /// <summary>A bot's turn ends without an event: pass it on before the next seat's event.</summary>
    private static void PassBotTurn(MatchState match)
    {
        if (match.Phase == TurnPhase.TurnOver && match.IsBot(match.CurrentSeat)) match.PassTurn();
    }

    /// <summary>A human seat's events come from its own player; a bot's from whichever client plays it.</summary>
    private static bool SenderPlays(MatchState match, int seat, int sender) => sender < 0 || match.IsBot(seat) || sender == seat;

    private static (ReplayError, MoveError, string) WrongSender(int seat, int sender) =>
        (ReplayError.WrongSender, MoveError.None, $"sent by seat {sender} for seat {seat}");

    private static (ReplayError, MoveError, string) Bad(string what) => (ReplayError.Malformed, MoveError.None, what);

    private static readonly (ReplayError, MoveError, string) Fine = (ReplayError.None, MoveError.None, "");
}
