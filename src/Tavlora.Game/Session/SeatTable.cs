using Tavlora.Rules;

namespace Tavlora.Game.Session;

/// <summary>
/// The seats of a match in play order (the player ids sorted the same way on every client), the local
/// player's seat, and each seat's board corner, which is also its screen slot: the shared board is turned
/// so the local player sits at slot 0.
/// </summary>
public sealed class SeatTable
{
    private readonly string[] _ids;
    private readonly int[] _corners;

    private SeatTable(string[] ids, int localSeat, int[] corners)
    {
        _ids = ids;
        LocalSeat = localSeat;
        _corners = corners;
    }

    /// <summary>Seats the ids (the local one among them; a missing one takes seat 0).</summary>
    public static SeatTable Build(IEnumerable<string> ids, string localId, bool secondOnDiagonal = true)
    {
        var order = SeatOrder.Sort(ids);
        var local = Math.Max(0, Array.IndexOf(order, localId));
        return new SeatTable(order, local, Tavlora.Rules.Board.CornersFor(order.Length, local, secondOnDiagonal));
    }

    public int Count => _ids.Length;
    public IReadOnlyList<string> Ids => _ids;
    public int LocalSeat { get; }

    public string IdOf(int seat) => _ids[seat];

    /// <summary>The seat of an id, -1 when nobody sits with it.</summary>
    public int SeatOf(string? id) => id == null ? -1 : Array.IndexOf(_ids, id);

    public int CornerOf(int seat) => _corners[seat];

    /// <summary>The screen slot of a seat: its corner of the turned board.</summary>
    public int SlotOf(int seat) => _corners[seat];

    /// <summary>The corner of every seat, by seat.</summary>
    public IReadOnlyList<int> Corners => _corners;

    /// <summary>The seats in the order the screen places them: the local one first, then on in play order.</summary>
    public IEnumerable<int> PlacementOrder() => Enumerable.Range(0, Count).Select(u => (LocalSeat + u) % Count);

    /// <summary>The screen slot is used by a seat.</summary>
    public bool Uses(int slot) => Array.IndexOf(_corners, slot) >= 0;
}
