namespace Tavlora.Rules;

/// <summary>Setting a position up outright: a board laid out by hand (a puzzle, a test, a client catching up).</summary>
public sealed partial class MatchState
{
    /// <summary>Puts a pawn on a path index (<see cref="Board.Base"/> for base) without a move: no landing
    /// runs, a joint it was in comes apart, and a pawn put on or taken off the final square counts home.</summary>
    public void Place(int seat, int pawn, int pathIndex)
    {
        if ((uint)seat >= (uint)SeatCount || (uint)pawn >= Board.PawnsPerSeat) throw new ArgumentOutOfRangeException(nameof(pawn), "no such pawn");
        if (pathIndex < Board.Base || pathIndex > Board.FinalIndex) throw new ArgumentOutOfRangeException(nameof(pathIndex), pathIndex, "not a path index");
        var g = seat * 4 + pawn;
        var corner = _corners[seat];
        var inPlay = _status[seat] == SeatStatus.Playing;
        if (_partner[g] >= 0) Dissolve(g);
        if (_pos[g] >= 0 && inPlay) Remove(Board.SquareId(corner, _pos[g]), g);
        if (_pos[g] == Board.FinalIndex) _home[seat]--;
        _pos[g] = pathIndex;
        if (pathIndex >= 0 && inPlay) Add(Board.SquareId(corner, pathIndex), g);
        if (pathIndex == Board.FinalIndex) _home[seat]++;
    }

    /// <summary>Locks two pawns of a seat that stand on one square into a joint, <paramref name="leader"/> leading.</summary>
    public void Join(int seat, int leader, int other)
    {
        var a = seat * 4 + leader;
        var b = seat * 4 + other;
        if (leader == other || _pos[a] < 0 || _pos[a] != _pos[b]) throw new ArgumentException("a joint is two pawns of one seat on one square");
        if (_partner[a] >= 0) Dissolve(a);
        if (_partner[b] >= 0) Dissolve(b);
        _partner[a] = b;
        _partner[b] = a;
        _leader[a] = true;
        _leader[b] = false;
    }

    /// <summary>Lets a seat into its home stretch as if it had captured.</summary>
    public void AllowHomeEntry(int seat) => _canEnterHome[seat] = true;
}
