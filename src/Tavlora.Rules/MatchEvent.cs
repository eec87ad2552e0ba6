using Tavlora.Protocol;

namespace Tavlora.Rules;

/// <summary>What a log entry is.</summary>
public enum MatchEventKind
{
    /// <summary>A room event as sent: a code with its text (50, 51, 52, 178) or its integer (172).</summary>
    Room,
    /// <summary>The seat's player left the room.</summary>
    SeatLeft,
    /// <summary>The seat was put out by skips.</summary>
    SeatOut,
}

/// <summary>One entry of a match log: a room event with who sent it, or a seat leaving play.</summary>
public readonly struct MatchEvent
{
    private MatchEvent(MatchEventKind kind, byte code, string? text, int number, int sender)
    {
        Kind = kind;
        Code = code;
        Text = text;
        Number = number;
        Sender = sender;
    }

    public MatchEventKind Kind { get; }
    public byte Code { get; }
    /// <summary>The text content of a board event.</summary>
    public string? Text { get; }
    /// <summary>The integer content of a 172, or the seat of a departure.</summary>
    public int Number { get; }
    /// <summary>The seat of the player who sent the event, or -1 when it is not known.</summary>
    public int Sender { get; }

    /// <summary>A room event with text content (50, 51, 52; other codes are carried and skipped).</summary>
    public static MatchEvent Room(byte code, string? text, int sender = -1) => new(MatchEventKind.Room, code, text, 0, sender);

    /// <summary>A room event with integer content (172).</summary>
    public static MatchEvent Room(byte code, int number, int sender = -1) => new(MatchEventKind.Room, code, null, number, sender);

    public static MatchEvent DiceRoll(int value, int player, int sender = -1) =>
        Room(EventCodes.DiceRoll, EventText.DiceRoll(value, player), sender);

    public static MatchEvent PawnMove(int pawn, int player, int value, int sender = -1) =>
        Room(EventCodes.PawnMove, EventText.PawnMove(pawn, player, value), sender);

    public static MatchEvent PawnRemove(int player, int pawn, int sender = -1) =>
        Room(EventCodes.PawnRemove, EventText.PawnRemove(player, pawn), sender);

    public static MatchEvent NextPlayerTurn(int seat, int sender = -1) => Room(EventCodes.NextPlayerTurn, seat, sender);

    /// <summary>A 178: the seat of <paramref name="playerId"/> says it finished.</summary>
    public static MatchEvent FinishedGame(string playerId, int sender = -1) => Room(EventCodes.FinishedGame, playerId, sender);

    public static MatchEvent Left(int seat) => new(MatchEventKind.SeatLeft, 0, null, seat, -1);

    public static MatchEvent Out(int seat) => new(MatchEventKind.SeatOut, 0, null, seat, -1);

    public override string ToString() => Kind switch
    {
        MatchEventKind.SeatLeft => $"seat {Number} left",
        MatchEventKind.SeatOut => $"seat {Number} out",
        _ => Text != null ? $"{Code} '{Text}'" : $"{Code} {Number}",
    };
}
