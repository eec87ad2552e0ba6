using System.Globalization;

namespace Tavlora.Protocol;

/// <summary>The texts of the events that carry integers: decimal integers joined by ";" with no spaces.</summary>
public static class EventText
{
    public static string DiceRoll(int value, int player) => string.Create(CultureInfo.InvariantCulture, $"{value};{player}");
    public static string PawnMove(int pawn, int player, int value) => string.Create(CultureInfo.InvariantCulture, $"{pawn};{player};{value}");
    public static string PawnRemove(int player, int pawn) => string.Create(CultureInfo.InvariantCulture, $"{player};{pawn}");
    /// <summary>The text of a <see cref="EventCodes.TurnTimedOut"/>: "seat;skips".</summary>
    public static string TurnTimedOut(int seat, int skips) => string.Create(CultureInfo.InvariantCulture, $"{seat};{skips}");

    /// <summary>Reads exactly <c>fields.Length</c> decimal integers (an optional leading "-", at most nine
    /// digits each) joined by ";". False for anything else. The strict reading: the server and the replay
    /// refuse what it refuses.</summary>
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

    /// <summary>
    /// Reads the integer fields of an event's content as a receiving device does: into <paramref name="fields"/>,
    /// a sign allowed and any fields after the last one asked for left unread. False when the content is not
    /// a text, has too few fields, or a field is not a decimal integer; the reason is in <paramref name="error"/>.
    /// </summary>
    public static bool TryReadFields(object? content, Span<int> fields, out string error)
    {
        if (content is not string text)
        {
            error = content == null ? "no content" : $"content is a {content.GetType().Name}, not a text";
            return false;
        }
        var rest = text.AsSpan();
        for (var i = 0; i < fields.Length; i++)
        {
            var cut = rest.IndexOf(';');
            var piece = cut < 0 ? rest : rest[..cut];
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out fields[i]))
            {
                error = cut < 0 && piece.Length == 0 && i > 0
                    ? $"'{text}' has too few fields"
                    : $"field {i + 1} of '{text}' is not an integer";
                return false;
            }
            if (cut < 0)
            {
                if (i < fields.Length - 1)
                {
                    error = $"'{text}' has too few fields";
                    return false;
                }
                rest = ReadOnlySpan<char>.Empty;
            }
            else rest = rest[(cut + 1)..];
        }
        error = "";
        return true;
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
