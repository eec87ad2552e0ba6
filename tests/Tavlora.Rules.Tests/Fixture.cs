using CsCheck;
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

/// <summary>Positions set up by hand, and sources of throws that tests control.</summary>
internal static class Fixture
{
    public static readonly string[] Two = { "1000", "1001" };
    public static readonly string[] Four = { "1000", "1001", "1002", "1003" };

    public static MatchState Match(Variant variant, int seats = 2, int first = 0) =>
        new(variant, seats == 2 ? Two : seats == 4 ? Four : Four.Take(seats).ToArray(), first);

    /// <summary>Places pawns as (seat, pawn, path index).</summary>
    public static MatchState With(this MatchState m, params (int Seat, int Pawn, int At)[] pawns)
    {
        foreach (var (s, p, at) in pawns) m.PlacePawn(s, p, at);
        return m;
    }

    /// <summary>The path index at which a pawn of <paramref name="seat"/> stands on the square that a pawn of
    /// <paramref name="other"/> reaches at <paramref name="otherAt"/> (both on the ring).</summary>
    public static int SameSquare(MatchState m, int seat, int other, int otherAt)
    {
        var ring = Board.RingAt(m.CornerOf(other), otherAt);
        for (var i = 0; i <= Board.LastRingIndex; i++)
            if (Board.RingAt(m.CornerOf(seat), i) == ring) return i;
        throw new InvalidOperationException($"ring square {ring} is not on seat {seat}'s path");
    }

    /// <summary>Throws <paramref name="value"/> for the current seat and moves <paramref name="pawn"/>.</summary>
    public static MoveResult Play(this MatchState m, int value, int pawn)
    {
        var t = m.Throw(value);
        Assert.True(t.Ok, $"throw {value}: {t.Error}");
        var r = m.Move(pawn);
        Assert.True(r.Ok, $"move of pawn {pawn} by {value}: {r.Error}");
        return r;
    }

    /// <summary>A fixed list of cases drawn from a generator with a fixed seed: the same cases on every run.</summary>
    public static T[] Cases<T>(Gen<T> gen, int count, string seed = "0N0XIzNsQ0O2")
    {
        T[] cases = Array.Empty<T>();
        gen.Array[count].Sample(a => { cases = a; }, seed: seed, iter: 1, threads: 1);
        return cases;
    }
}

/// <summary>Hands out the values it was given, in order; a test fails if more are asked for.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _values;
    public ScriptedRandom(params int[] values) => _values = new Queue<int>(values);
    public int Next(int minInclusive, int maxExclusive)
    {
        Assert.True(_values.Count > 0, "more random values asked for than the test gave");
        var v = _values.Dequeue();
        Assert.InRange(v, minInclusive, maxExclusive - 1);
        return v;
    }
    public int Left => _values.Count;
}
