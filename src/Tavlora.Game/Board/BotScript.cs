using System.Globalization;
using System.Text;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Board;

/// <summary>
/// The bot script a room creator stores in the room ("bt"): 100 dice values joined by ",", then ";",
/// then 100 delays joined by ",".
/// </summary>
public static class BotScript
{
    public const int Length = 100;

    /// <summary>Indices whose dice value is always a six.</summary>
    public static readonly IReadOnlyList<int> FixedSixes = new[] { 3, 6, 14, 21, 25, 26, 30, 36, 37, 40, 44, 45, 49, 55, 56 };

    public static string Generate(IRandom random, float playerTime)
    {
        var values = new int[Length];
        foreach (var i in FixedSixes) values[i] = 6;
        var sixesInARow = 0;
        for (var i = 0; i < Length; i++)
        {
            if (values[i] == 6 && IsFixed(i)) continue;
            var v = random.Range(1, 7);
            if (v == 6)
            {
                if (sixesInARow == 2)
                {
                    v = random.Range(1, 6);
                    sixesInARow = 1;
                }
                else sixesInARow++;
            }
            else sixesInARow = 0;
            values[i] = v;
        }

        var low = Math.Max(playerTime / 10f, 1.5f);
        var high = playerTime * 0.125f;
        var sb = new StringBuilder(Length * 12);
        for (var i = 0; i < Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(';');
        for (var i = 0; i < Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(random.Range(low, high).ToString("G7", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool IsFixed(int i)
    {
        foreach (var f in FixedSixes) if (f == i) return true;
        return false;
    }

    /// <summary>
    /// Parses a script into the two lists (emptied first). A missing ";" part or a piece that is not a
    /// number stops the parse there; what was read before it is kept. False when the text was not whole.
    /// </summary>
    public static bool Extract(string? text, List<int> diceValues, List<float> delays, ILog log)
    {
        diceValues.Clear();
        delays.Clear();
        if (text == null)
        {
            log.Warn("bot script: none given");
            return false;
        }
        var parts = text.Split(';');
        foreach (var piece in parts[0].Split(','))
        {
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                log.Warn($"bot script: dice value '{piece}' is not a number; parse stopped");
                return false;
            }
            diceValues.Add(v);
        }
        if (parts.Length < 2)
        {
            log.Warn("bot script: no delays part; parse stopped");
            return false;
        }
        foreach (var piece in parts[1].Split(','))
        {
            if (!float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            {
                log.Warn($"bot script: delay '{piece}' is not a number; parse stopped");
                return false;
            }
            delays.Add(d);
        }
        return true;
    }

    /// <summary>Makes a script for the match being set up, as the room creator or a local match does.</summary>
    public static string GenerateFor(GameManager gm, IRandom random)
    {
        gm.isPlayingWithComputer = true;
        if (gm.isLocalMultiplayer) gm.payoutCoins = 0;
        return Generate(random, gm.playerTime);
    }
}
