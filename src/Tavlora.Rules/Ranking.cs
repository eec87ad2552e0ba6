namespace Tavlora.Rules;

/// <summary>
/// The order of the seats at the end of a match, best first: the finishes in the order they were recorded;
/// then the seats still in play, by pawns home, then steps travelled, then turn order from the first mover;
/// then the seats that were put out or left, the last to go first.
/// </summary>
public sealed class Ranking
{
    private readonly int[] _order;

    internal Ranking(int[] order, MatchEnd reason, int finished)
    {
        _order = order;
        Reason = reason;
        Finished = finished;
    }

    /// <summary>Seats, best first.</summary>
    public IReadOnlyList<int> Seats => _order;
    public MatchEnd Reason { get; }
    /// <summary>How many of the leading seats got there by finishing.</summary>
    public int Finished { get; }
    public int Winner => _order[0];

    /// <summary>1 for the winner, 2 for the next...; 0 for a seat that is not in the ranking.</summary>
    public int PlaceOf(int seat)
    {
        for (var i = 0; i < _order.Length; i++)
            if (_order[i] == seat) return i + 1;
        return 0;
    }

    public bool SameAs(Ranking? other) =>
        other != null && other.Reason == Reason && other._order.AsSpan().SequenceEqual(_order);

    public override string ToString() => string.Join(",", _order) + " (" + Reason + ")";
}
