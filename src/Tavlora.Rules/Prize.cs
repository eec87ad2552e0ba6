namespace Tavlora.Rules;

/// <summary>The prizes of a table: the first place's, and the second place's (0 where there is none).</summary>
public readonly record struct Prizes(long First, long Second)
{
    /// <summary>The prize for a place (1-based); 0 for places that win nothing.</summary>
    public long ForPlace(int place) => place switch { 1 => First, 2 => Second, _ => 0 };
}

/// <summary>
/// The one prize rule, used by the table list, the match and the server alike. keep = 100 − commission cut
/// toward zero, clamped to 0–100; share = fee × keep / 100 cut toward zero, in 64 bits. Two seats: the
/// winner gets 2 × share. Three seats: 2 × share, and the fee back for the second. Four seats: 3 × share,
/// and the fee back for the second. Any other count: the fee back to the winner.
/// </summary>
public static class Prize
{
    /// <summary>100 minus the commission cut toward zero, within 0 to 100 (a commission that is not a number counts as 0).</summary>
    public static int KeepPercent(double commission)
    {
        var c = double.IsFinite(commission) ? Math.Truncate(commission) : 0;
        return (int)Math.Clamp(100 - c, 0, 100);
    }

    /// <summary>fee × keep / 100, cut toward zero, without overflow for any fee; a negative fee counts as 0.</summary>
    public static long Share(long fee, int keepPercent)
    {
        if (fee <= 0) return 0;
        var keep = Math.Clamp(keepPercent, 0, 100);
        return fee / 100 * keep + fee % 100 * keep / 100;
    }

    public static Prizes For(long fee, double commission, int seats) => ForKeep(fee, KeepPercent(commission), seats);

    public static Prizes ForKeep(long fee, int keepPercent, int seats)
    {
        fee = Math.Max(0, fee);
        var share = Share(fee, keepPercent);
        return seats switch
        {
            2 => new Prizes(Sat(2, share), 0),
            3 => new Prizes(Sat(2, share), fee),
            4 => new Prizes(Sat(3, share), fee),
            _ => new Prizes(fee, 0),
        };
    }

    /// <summary>The "winamount" of a paid place: the prize minus the player's own fee (which the prize already
    /// returns), never below 0.</summary>
    public static long WinAmount(long prize, long fee) => Math.Max(0, prize - Math.Max(0, fee));

    private static long Sat(int times, long share) => share > long.MaxValue / times ? long.MaxValue : times * share;
}
