using System.Globalization;
using Tavlora.RoomService.Logic;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Matches;

/// <summary>
/// What makes a room a paid table, read from the room alone: a public table key "m" (variant, table
/// type and stake, as ClassicTwoPlayer500) whose seat count the room must have, or a private room's
/// stake "pc" with the room's own size.
/// </summary>
public sealed record PaidTable(string Key, Variant Mode, bool IsPrivate, long Stake, int Seats)
{
    private static readonly string[] Modes = ["Classic", "Master", "Quick"];

    /// <summary>Null when the room is not a paid table at all; <paramref name="problem"/> set when it claims to be one but is not sound.</summary>
    public static PaidTable? From(IReadOnlyDictionary<string, WireValue> props, int maxPlayers, out string? problem)
    {
        problem = null;
        if (props.TryGetValue(TableTerms.TableKey, out var m) && m.T == WireValue.Text && m.S is { } key)
        {
            var mode = Modes.FirstOrDefault(x => key.StartsWith(x, StringComparison.Ordinal));
            if (mode == null) return null;
            var rest = key[mode.Length..];
            var seats = rest.StartsWith("TwoPlayer", StringComparison.Ordinal) ? 2 : rest.StartsWith("FourPlayer", StringComparison.Ordinal) ? 4 : 0;
            if (seats == 0) return null;
            var digits = rest[(seats == 2 ? "TwoPlayer" : "FourPlayer").Length..];
            if (digits.Length is 0 or > 12 || !digits.All(char.IsAsciiDigit)
                || !long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var stake) || stake <= 0)
            {
                problem = $"table key '{key}' carries no stake";
                return null;
            }
            // The seat count is the room's: a two-seat table cannot be paid as a four-seat one, or the reverse.
            if (maxPlayers != seats)
            {
                problem = $"table key '{key}' is a {seats}-seat table but the room has {maxPlayers} seats";
                return null;
            }
            return new PaidTable(key, Enum.Parse<Variant>(mode), false, stake, seats);
        }
        if (props.TryGetValue(TableTerms.PrivateStake, out var pc))
        {
            long stake = pc.T switch
            {
                WireValue.Int => pc.I,
                WireValue.Text when long.TryParse(pc.S, NumberStyles.None, CultureInfo.InvariantCulture, out var v) => v,
                _ => -1,
            };
            if (stake <= 0 || maxPlayers is not (2 or 4))
            {
                problem = "a private room needs a stake above 0 and 2 or 4 seats";
                return null;
            }
            // The variant of a private room may ride in "vr"; without it the room plays the classic rules.
            var variant = props.TryGetValue(TableTerms.PrivateVariant, out var vr) && vr.T == WireValue.Text && Modes.Contains(vr.S) ? vr.S! : "Classic";
            return new PaidTable("Private" + variant + (maxPlayers == 2 ? "TwoPlayer" : "FourPlayer") + stake.ToString(CultureInfo.InvariantCulture),
                Enum.Parse<Variant>(variant), true, stake, maxPlayers);
        }
        return null;
    }
}
