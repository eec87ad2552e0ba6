using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Tavlora.Backend.Extras;

/// <summary>One slice of the fortune wheel: its coin prize (0 for none) and its weight in the draw.</summary>
public sealed record WheelSlice(long Prize, int Weight);

/// <summary>
/// The fortune wheel and the chat and emoji shops as the server runs them: the free-spin period, the
/// paid spin's cost, the slices in wheel order and the pack prices. Read once at start.
/// </summary>
public sealed class ExtrasSettings
{
    public static readonly IReadOnlyList<WheelSlice> DefaultSlices =
    [
        new(10, 200), new(25, 120), new(5, 300), new(50, 60), new(15, 160), new(100, 20), new(0, 100), new(200, 5),
    ];

    public TimeSpan FreeSpinPeriod { get; init; } = TimeSpan.FromHours(4);
    public long SpinCost { get; init; } = 25;
    public IReadOnlyList<WheelSlice> Slices { get; init; } = DefaultSlices;
    /// <summary>Prices of the phrase packs, by pack number.</summary>
    public IReadOnlyList<long> ChatPrices { get; init; } = [10, 10, 10, 10, 10, 10];
    /// <summary>Prices of the emoji packs after the free first one, by shop entry (entry i sells pack i + 1).</summary>
    public IReadOnlyList<long> EmojiPrices { get; init; } = [10, 10, 10, 10, 10];

    /// <summary>
    /// "Wheel:PeriodSeconds", "Wheel:SpinCost", "Wheel:Slices" ("prize:weight,prize:weight,..."),
    /// "Shop:ChatPrices" and "Shop:EmojiPrices" ("10,10,..."). A value that does not read keeps the default.
    /// </summary>
    public static ExtrasSettings From(IConfiguration c)
    {
        var d = new ExtrasSettings();
        var period = Int(c["Wheel:PeriodSeconds"]) is { } p and > 0 and < 7 * 24 * 3600 ? TimeSpan.FromSeconds(p) : d.FreeSpinPeriod;
        var cost = Int(c["Wheel:SpinCost"]) is { } k and > 0 ? k : d.SpinCost;
        return new ExtrasSettings
        {
            FreeSpinPeriod = period,
            SpinCost = cost,
            Slices = ReadSlices(c["Wheel:Slices"]) ?? d.Slices,
            ChatPrices = Prices(c["Shop:ChatPrices"]) ?? d.ChatPrices,
            EmojiPrices = Prices(c["Shop:EmojiPrices"]) ?? d.EmojiPrices,
        };
    }

    private static long? Int(string? s) => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    private static IReadOnlyList<WheelSlice>? ReadSlices(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        var list = new List<WheelSlice>();
        foreach (var part in s.Split(',', StringSplitOptions.TrimEntries))
        {
            var pw = part.Split(':');
            if (pw.Length != 2 || Int(pw[0]) is not { } prize || Int(pw[1]) is not { } weight || weight is < 1 or > 1_000_000) return null;
            list.Add(new WheelSlice(prize, (int)weight));
        }
        return list.Count >= 2 ? list : null;
    }

    private static IReadOnlyList<long>? Prices(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        var list = new List<long>();
        foreach (var part in s.Split(',', StringSplitOptions.TrimEntries))
        {
            if (Int(part) is not { } v || v < 1) return null;
            list.Add(v);
        }
        return list;
    }
}
