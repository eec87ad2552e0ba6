using System.Globalization;
using System.Text;

namespace Tavlora.Rules;

/// <summary>
/// The bot script a public table's creator puts in the room: 100 planned dice values joined by ",", then ";",
/// then 100 pauses in seconds joined by ",". Planned scripts carry sixes at fixed places and never three drawn
/// sixes in a row; at tables with a stake every value can be a plain throw instead.
/// </summary>
public static class BotThrowScript
{
    public const int Length = 100;

    /// <summary>The places of a planned script that always hold a six.</summary>
    public static readonly IReadOnlyList<int> FixedSixes = new[] { 3, 6, 14, 21, 25, 26, 30, 36, 37, 40, 44, 45, 49, 55, 56 };

    private static readonly HashSet<int> Sixes = new(FixedSixes);

    /// <summary>The script's dice values; <paramref name="planned"/> false makes every one a plain throw.</summary>
    public static int[] Throws(IRandomSource random, bool planned)
    {
        var values = new int[Length];
        var sixesInRow = 0;
        for (var i = 0; i < values.Length; i++)
        {
            if (planned && Sixes.Contains(i)) { values[i] = 6; continue; }
            var v = random.Next(1, 7);
            if (!planned) { values[i] = v; continue; }
            if (v == 6)
            {
                if (sixesInRow == 2) { v = random.Next(1, 6); sixesInRow = 1; }
                else sixesInRow++;
            }
            else sixesInRow = 0;
            values[i] = v;
        }
        return values;
    }

    /// <summary>The range the pauses are drawn from, for a turn clock of <paramref name="turnSeconds"/>.</summary>
    public static (float Low, float High) PauseRange(float turnSeconds) => (Math.Max(turnSeconds / 10f, 1.5f), turnSeconds * 0.125f);

    /// <summary>The script's text; pauses are written to hundredths, enough for a pause and short enough for a room property.</summary>
    public static string Write(IReadOnlyList<int> throws, IReadOnlyList<float> pauses)
    {
        var sb = new StringBuilder(700);
        for (var i = 0; i < throws.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(throws[i].ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(';');
        for (var i = 0; i < pauses.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Math.Round(pauses[i], 2).ToString("0.##", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
