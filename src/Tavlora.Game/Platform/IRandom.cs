using Tavlora.Rules;

namespace Tavlora.Game.Platform;

/// <summary>The host's random source; the rules draw from it too, so a seeded game and the bench make the
/// same choices from the same numbers.</summary>
public interface IRandom : IRandomSource
{
    int IRandomSource.Next(int minInclusive, int maxExclusive) => Range(minInclusive, maxExclusive);

    /// <summary>A whole number from min up to, not including, max (min when max &lt;= min).</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A real number from min to max, both included.</summary>
    float Range(float minInclusive, float maxInclusive);
    /// <summary>A real number from 0 to 1, both included.</summary>
    float Value { get; }
}

/// <summary>A random source from a seed: the same seed gives the same sequence.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random _r;
    public SeededRandom(int seed) => _r = new Random(seed);
    private SeededRandom(Random r) => _r = r;

    /// <summary>Seeded from the system, for the real app.</summary>
    public static SeededRandom FromSystem() => new(new Random());

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // 2^24 + 1 evenly spaced steps, so both ends can come out.
        var step = _r.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return minInclusive + (maxInclusive - minInclusive) * step;
    }

    public float Value => Range(0f, 1f);
}
