using System.Globalization;

namespace Tavlora.Rules;

/// <summary>The codes of the events a match log holds.</summary>
public static class EventCodes
{
    /// <summary>"value;player": a seat's throw.</summary>
    public const byte DiceRoll = 50;
    /// <summary>"pawn;player;value": a seat's move, with the full thrown value.</summary>
    public const byte PawnMove = 51;
    /// <summary>"player;pawn": a pawn sent back to base.</summary>
    public const byte PawnRemove = 52;
    /// <summary>The sender's seat number (an integer): the sender's turn is over.</summary>
    public const byte NextPlayerTurn = 172;
    /// <summary>The player id of a seat (its text): that seat has brought home every pawn it needs.</summary>
    public const byte FinishedGame = 178;

    // At a table the server runs (one with a stake) the server throws every dice and keeps the turn clock.

    /// <summary>Client to server: the sender's seat number (an integer); the seat to move asks for its throw.
    /// The server answers every client, the asker too, with a <see cref="DiceRoll"/> it drew.</summary>
    public const byte AskThrow = 53;
    /// <summary>Server to clients: "seat;skips". The seat's turn clock ran out; its turn is over and it has
    /// this many skips now (the rules put it out at the limit).</summary>
    public const byte TurnTimedOut = 180;
    /// <summary>The actor number the server's own events carry: no client has it.</summary>
    public const int ServerActor = 0;
}

/// <summary>Room properties the server writes when it makes a table it runs; no client may change them.</summary>
public static class TableTerms
{
    /// <summary>1 when the server runs the match: it throws every dice, plays the bots and keeps the clocks.</summary>
    public const string ServerRuns = "srv";
    /// <summary>Seconds of the server's turn clock (an integer).</summary>
    public const string TurnSeconds = "tt";
    /// <summary>The bot seats ("name|id" joined by ","); at a table the server runs, only the server seats bots.</summary>
    public const string BotSeats = "bs";

    /// <summary>The terms a room is made with and keeps: the public table key, a private room's stake and variant,
    /// the bot seats, and the server's own marks.</summary>
    public static bool IsFixed(string key) => key is "m" or "pc" or "vr" or ServerRuns or TurnSeconds;
}

/// <summary>The texts of the board events: decimal integers joined by ";" with no spaces.</summary>
public static class EventText
{
    public static string DiceRoll(int value, int player) => string.Create(CultureInfo.InvariantCulture, $"{value};{player}");
    public static string PawnMove(int pawn, int player, int value) => string.Create(CultureInfo.InvariantCulture, $"{pawn};{player};{value}");
    public static string PawnRemove(int player, int pawn) => string.Create(CultureInfo.InvariantCulture, $"{player};{pawn}");

    /// <summary>Reads exactly <c>fields.Length</c> decimal integers (an optional leading "-", at most nine
    /// digits each) joined by ";". False for anything else.</summary>
    public static bool TryRead(ReadOnlySpan<char> text, Span<int> fields)
    {
        // What the game sends holds single digits ("6;2", "1;3;6"): those are read without the general walk.
        if (text.Length == 2 * fields.Length - 1 && TryReadDigits(text, fields)) return true;
        var i = 0;
        for (var f = 0; f < fields.Length; f++)
        {
            if (f > 0)
            {
                if (i >= text.Length || text[i] != ';') return false;
                i++;
            }
            var negative = i < text.Length && text[i] == '-';
            if (negative) i++;
            var start = i;
            var value = 0;
            while (i < text.Length && (uint)(text[i] - '0') <= 9)
            {
                if (i - start == 9) return false;
                value = value * 10 + (text[i] - '0');
                i++;
            }
            if (i == start) return false;
            fields[f] = negative ? -value : value;
        }
        return i == text.Length;
    }

    /// <summary><see cref="TryRead(ReadOnlySpan{char}, Span{int})"/> for two or three fields, by value: the
    /// single-digit texts the game sends are read in line, anything else by the general walk.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static EventFields Read(string text, int count)
    {
        if (text.Length == 2 * count - 1 && text[1] == ';' && (count == 2 || text[3] == ';'))
        {
            var a = text[0] - '0';
            var b = text[2] - '0';
            var c = count == 2 ? 0 : text[4] - '0';
            if ((uint)a <= 9 && (uint)b <= 9 && (uint)c <= 9) return new EventFields(true, a, b, c);
        }
        return ReadAny(text, count);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static EventFields ReadAny(string text, int count)
    {
        Span<int> f = stackalloc int[3];
        var ok = TryRead(text, f[..count]);
        return new EventFields(ok, f[0], f[1], f[2]);
    }

    private static bool TryReadDigits(ReadOnlySpan<char> text, Span<int> fields)
    {
        for (var f = 0; f < fields.Length; f++)
        {
            var digit = (uint)(text[2 * f] - '0');
            if (digit > 9 || (f > 0 && text[2 * f - 1] != ';')) return false;
            fields[f] = (int)digit;
        }
        return true;
    }
}

/// <summary>Up to three integers read from an event text, and whether the text was well formed.</summary>
internal readonly record struct EventFields(bool Ok, int First, int Second, int Third);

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
