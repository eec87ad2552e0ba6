using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Board;

/// <summary>Whole numbers from a script (each must fall in the asked range), then from a seeded source.</summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _ints = new();
    private readonly SeededRandom _rest;
    public ScriptedRandom(int seed = 7) => _rest = new SeededRandom(seed);

    /// <summary>Reals come out at the low end of their range, so delays are the shortest allowed.</summary>
    public bool LowReals { get; set; } = true;

    public ScriptedRandom Then(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    public int Pending => _ints.Count;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (_ints.Count == 0) return _rest.Range(minInclusive, maxExclusive);
        var v = _ints.Dequeue();
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"scripted {v} is outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    public float Range(float minInclusive, float maxInclusive) => LowReals ? minInclusive : _rest.Range(minInclusive, maxInclusive);
    public float Value => _rest.Value;
}
