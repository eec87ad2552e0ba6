using System.Security.Cryptography;

namespace Tavlora.Backend.Extras;

/// <summary>The weighted draw of the wheel's winning slice.</summary>
public static class WheelDraw
{
    /// <summary>
    /// The slice at which the running sum of weights first reaches <paramref name="r"/>, for r from 1 to
    /// the sum of all weights: each slice wins exactly its weight out of the sum.
    /// </summary>
    public static int Pick(IReadOnlyList<WheelSlice> slices, long r)
    {
        long sum = 0;
        for (var i = 0; i < slices.Count; i++)
        {
            sum += slices[i].Weight;
            if (sum >= r) return i;
        }
        throw new ArgumentOutOfRangeException(nameof(r), r, "beyond the sum of the weights");
    }

    public static long Total(IReadOnlyList<WheelSlice> slices) => slices.Sum(s => (long)s.Weight);

    /// <summary>A draw from the system's secure random source.</summary>
    public static int Draw(IReadOnlyList<WheelSlice> slices)
    {
        var total = Total(slices);
        if (total < 1 || total > int.MaxValue - 1) throw new InvalidOperationException("the wheel's weights must sum to at least 1");
        return Pick(slices, RandomNumberGenerator.GetInt32(1, (int)total + 1));
    }
}
