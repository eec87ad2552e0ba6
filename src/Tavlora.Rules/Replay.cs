using Tavlora.Protocol;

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
    /// <summary>A 178 for a seat that has not brought its pawns home.</summary>
    NotFinished,
}

/// <summary>The result of replaying a match log.</summary>
public sealed class ReplayResult
{
    // A replay that came through has only these two; a refusal sets the rest.
    internal ReplayResult(ReplayStatus status, MatchState state)
    {
        Status = status;
        State = state;
    }

    public ReplayStatus Status { get; }
    /// <summary>The match as the replay left it (at the refused event, the state before it).</summary>
    public MatchState State { get; }
    /// <summary>The ranking when the match ended; null otherwise.</summary>
    public Ranking? Ranking => Status == ReplayStatus.Ended ? State.Ranking : null;
    /// <summary>Index of the refused event; -1 when none was refused.</summary>
    public int EventIndex { get; internal init; } = -1;
    public ReplayError Error { get; internal init; }
    /// <summary>For <see cref="ReplayError.IllegalMove"/>: which rule the move broke.</summary>
    public MoveError MoveError { get; internal init; }
    /// <summary>A sentence for the log.</summary>
    public string Reason { get; internal init; } = "";

    public override string ToString() =>
        Status == ReplayStatus.Refused ? $"refused at event {EventIndex}: {Error} ({Reason})" : $"{Status}: {State.Standings()}";
}

/// <summary>
/// Plays a match log through the rules. The log is what the room relayed, in order: each seat's throws (50)
/// and moves (51), its turn passes (172), its finish (178, only once its pawns are home), and seats that left or were put out. A bot's events come from the
/// client that plays it; a bot's turn passes without a 172 (one sent for it is taken too). A 172 while the
/// seat still had a throw or a move to make is a run-out of its turn clock: a skip (where the match counts
/// skips, <see cref="MatchState.CountsSkips"/>; otherwise it only passes the turn). A 172 of a seat that is
/// no longer in play is a late echo and is skipped, as are events of other codes.
/// </summary>
public static class Replay
{
    public static ReplayResult Run(Variant variant, IReadOnlyList<string> seatIds, int firstSeat, IReadOnlyList<MatchEvent> events,
        IReadOnlyList<int>? corners = null) =>
        Run(new MatchState(variant, seatIds, firstSeat, corners), events);

    /// <summary>Replays the log on a match that has not started yet (the state is changed in place).</summary>
    public static ReplayResult Run(MatchState match, IReadOnlyList<MatchEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        switch (events)
        {
            case MatchEvent[] array: return Run(match, array.AsSpan());
            case List<MatchEvent> list: return Run(match, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        }
        var copy = new MatchEvent[events.Count];
        for (var i = 0; i < copy.Length; i++) copy[i] = events[i];
        return Run(match, copy.AsSpan());
    }

    public static ReplayResult Run(MatchState match, ReadOnlySpan<MatchEvent> events)
    {
        ArgumentNullException.ThrowIfNull(match);
        for (var i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            var error = Apply(match, e, out var moveError);
            if (error != ReplayError.None)
                return new ReplayResult(ReplayStatus.Refused, match) { EventIndex = i, Error = error, MoveError = moveError, Reason = Explain(match, e, error, moveError) };
        }
        PassBotTurn(match);
        return new ReplayResult(match.Ended ? ReplayStatus.Ended : ReplayStatus.Unfinished, match);
    }

    /// <summary>Applies one event; a refused event leaves the match as it was (but for a bot's turn passed on).</summary>
    private static ReplayError Apply(MatchState match, in MatchEvent e, out MoveError moveError)
    {
        moveError = MoveError.None;
        switch (e.Kind)
        {
            case MatchEventKind.SeatLeft:
            case MatchEventKind.SeatOut:
                if ((uint)e.Number >= (uint)match.SeatCount) return ReplayError.UnknownSeat;
                if (e.Kind == MatchEventKind.SeatLeft) match.SetGone(e.Number);
                else match.SetOut(e.Number);
                return ReplayError.None;
        }
        switch (e.Code)
        {
            case EventCodes.DiceRoll:
            {
                if (e.Text == null) return ReplayError.Malformed;
                var f = EventText.Read(e.Text, 2);
                if (!f.Ok) return ReplayError.Malformed;
                int value = f.First, player = f.Second;
                if (match.Ended) return ReplayError.MatchOver;
                if ((uint)player >= (uint)match.SeatCount) return ReplayError.UnknownSeat;
                PassBotTurn(match);
                if (player != match.CurrentSeat) return ReplayError.WrongSeat;
                if (!SenderPlays(match, player, e.Sender)) return ReplayError.WrongSender;
                if (match.Phase != TurnPhase.AwaitingThrow) return ReplayError.ThrowNotExpected;
                if (value < 1 || value > 6) { moveError = MoveError.InvalidValue; return ReplayError.InvalidValue; }
                match.Throw(value, full: false);
                return ReplayError.None;
            }
            case EventCodes.PawnMove:
            {
                if (e.Text == null) return ReplayError.Malformed;
                var f = EventText.Read(e.Text, 3);
                if (!f.Ok) return ReplayError.Malformed;
                int pawn = f.First, player = f.Second, value = f.Third;
                if (match.Ended) return ReplayError.MatchOver;
                if ((uint)player >= (uint)match.SeatCount) return ReplayError.UnknownSeat;
                if ((uint)pawn >= Board.PawnsPerSeat) { moveError = MoveError.UnknownPawn; return ReplayError.UnknownPawn; }
                if (player != match.CurrentSeat) return ReplayError.WrongSeat;
                if (!SenderPlays(match, player, e.Sender)) return ReplayError.WrongSender;
                if (match.Phase != TurnPhase.AwaitingMove) { moveError = MoveError.NotAwaitingMove; return ReplayError.NothingThrown; }
                if (value != match.Thrown) return ReplayError.ValueNotThrown;
                // A refused move leaves the match as it was.
                moveError = match.MoveUndescribed(pawn);
                return moveError == MoveError.None ? ReplayError.None : ReplayError.IllegalMove;
            }
            case EventCodes.PawnRemove:
            {
                if (e.Text == null) return ReplayError.Malformed;
                var f = EventText.Read(e.Text, 2);
                if (!f.Ok) return ReplayError.Malformed;
                int player = f.First, pawn = f.Second;
                if ((uint)player >= (uint)match.SeatCount) return ReplayError.UnknownSeat;
                if ((uint)pawn >= Board.PawnsPerSeat) { moveError = MoveError.UnknownPawn; return ReplayError.UnknownPawn; }
                // Sending back a pawn that is already in base changes nothing; anything else would be a capture
                // the rules did not make.
                return match.PositionOf(player, pawn) == Board.Base ? ReplayError.None : ReplayError.RemovalNotAllowed;
            }
            case EventCodes.NextPlayerTurn:
            {
                if (e.Text != null) return ReplayError.Malformed;
                var seat = e.Number;
                if ((uint)seat >= (uint)match.SeatCount) return ReplayError.UnknownSeat;
                if (match.Ended || !match.InPlay(seat)) return ReplayError.None;
                if (seat != match.CurrentSeat)
                {
                    // The bot before this seat may have ended its turn without a word.
                    PassBotTurn(match);
                    if (match.Ended) return ReplayError.None;
                    if (seat != match.CurrentSeat) return ReplayError.WrongSeat;
                }
                if (!SenderPlays(match, seat, e.Sender)) return ReplayError.WrongSender;
                if (match.Phase == TurnPhase.TurnOver) match.PassTurn();
                else if (!match.RecordSkip(seat)) match.PassTurn();
                return ReplayError.None;
            }
            case EventCodes.FinishedGame:
            {
                // Said after the seat's last move, so it may come once the match has ended.
                if (e.Text == null) return ReplayError.Malformed;
                var seat = match.SeatOf(e.Text);
                if (seat < 0) return ReplayError.UnknownSeat;
                if (!SenderPlays(match, seat, e.Sender)) return ReplayError.WrongSender;
                return match.StatusOf(seat) == SeatStatus.Finished ? ReplayError.None : ReplayError.NotFinished;
            }
            default:
                return ReplayError.None;
        }
    }

    /// <summary>The sentence for a refused event, from the match as the refusal left it.</summary>
    private static string Explain(MatchState match, in MatchEvent e, ReplayError error, MoveError moveError)
    {
        var current = match.CurrentSeat;
        var what = error switch
        {
            ReplayError.Malformed => e.Code switch
            {
                EventCodes.DiceRoll => "expected value;player",
                EventCodes.PawnMove => "expected pawn;player;value",
                EventCodes.PawnRemove => "expected player;pawn",
                EventCodes.FinishedGame => "expected the player id",
                _ => "expected the seat number",
            },
            ReplayError.MatchOver => "the match is over",
            ReplayError.UnknownSeat => "no such seat",
            ReplayError.UnknownPawn => "no such pawn",
            ReplayError.WrongSeat => $"it is seat {current}'s turn",
            ReplayError.WrongSender => $"sent by seat {e.Sender}, not by the seat's own player",
            ReplayError.ThrowNotExpected => match.Phase == TurnPhase.AwaitingMove
                ? $"seat {current} must first move for its {match.Thrown}"
                : $"seat {current}'s turn is over and was not passed on",
            ReplayError.InvalidValue => "no dice shows that",
            ReplayError.NothingThrown => "there is no throw to play",
            ReplayError.ValueNotThrown => $"the throw was {match.Thrown}",
            ReplayError.IllegalMove => $"the rules refuse the move: {moveError}",
            ReplayError.RemovalNotAllowed => "only a capture sends a pawn back to base",
            ReplayError.NotFinished => match.SeatOf(e.Text) is var s and >= 0
                ? $"seat {s} is {match.StatusOf(s).ToString().ToLowerInvariant()} with {match.PawnsHome(s)} pawns home"
                : "that seat has not finished",
            _ => error.ToString(),
        };
        return $"{e}: {what}";
    }

    /// <summary>A bot's turn ends without an event: pass it on before the next seat's event.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void PassBotTurn(MatchState match)
    {
        if (match.Phase == TurnPhase.TurnOver && match.IsBot(match.CurrentSeat)) match.PassTurn();
    }

    /// <summary>A human seat's events come from its own player; a bot's from whichever client plays it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool SenderPlays(MatchState match, int seat, int sender) => sender < 0 || match.IsBot(seat) || sender == seat;

}
