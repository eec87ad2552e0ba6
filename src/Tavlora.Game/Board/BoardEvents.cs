using System.Globalization;

namespace Tavlora.Game.Board;

/// <summary>
/// The texts of the board events: decimal integers joined by ";" with no spaces.
/// DiceRoll "value;player", PawnMove "pawn;player;value", PawnRemove "player;pawn".
/// </summary>
public static class BoardEvents
{
    /// <summary>
    /// Reads the integer fields of an event's content into <paramref name="fields"/>. False when the
    /// content is not a text, has too few fields, or a field is not a decimal integer; the reason is in
    /// <paramref name="error"/>.
    /// </summary>
    public static bool TryRead(object? content, Span<int> fields, out string error)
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
}
