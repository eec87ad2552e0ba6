namespace Tavlora.RoomService.Logic;

/// <summary>A budget refilled at a steady rate up to twice that rate: one peer's allowance of one kind of request.</summary>
internal struct TokenBucket
{
    private double _tokens;
    private double _at;

    /// <summary>A bucket not used yet: it fills on its first use.</summary>
    public static TokenBucket Full => new() { _tokens = double.NaN };

    /// <summary>Spends one token at <paramref name="now"/>; false when none is left. A rate of 0 or less is no limit.</summary>
    public bool Take(double rate, double now)
    {
        if (rate <= 0) return true;
        var cap = rate * 2;
        if (double.IsNaN(_tokens)) { _tokens = cap; _at = now; }
        _tokens = Math.Min(cap, _tokens + (now - _at) * rate);
        _at = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
