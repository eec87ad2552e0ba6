namespace Tavlora.Rules;

/// <summary>Where the rules' random choices come from: the game hands in its host's source, the bench and
/// the tests a seeded one, so the same source makes the same choices everywhere.</summary>
public interface IRandomSource
{
    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Next(int minInclusive, int maxExclusive);
}

/// <summary>A source over <see cref="System.Random"/> with a seed: the same sequence as the game's seeded
/// random source for the same seed.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private readonly Random _random;

    public SeededRandomSource(int seed) => _random = new Random(seed);

    public int Next(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}
