namespace Tavlora.Rules;

/// <summary>
/// The board's shape. Each seat sits in one of four corners and walks its own path of 57 squares: index 0
/// is its start square on the shared ring of 52, indices up to 50 are ring squares in walking order, 51 to 55
/// its private home stretch and 56 its final square. Ring squares are numbered 1 to 52 in walking order;
/// corner c starts on ring square <see cref="StartRing"/>(c), 13 squares after the corner before it.
/// </summary>
public static class Board
{
    /// <summary>Path index of a pawn in base.</summary>
    public const int Base = -1;
    public const int PathLength = 57;
    public const int LastRingIndex = 50;
    public const int FirstHomeIndex = 51;
    public const int FinalIndex = 56;
    public const int RingSquares = 52;
    /// <summary>Ring number of a square off the shared ring (home stretch and final square).</summary>
    public const int OffRing = 150;
    public const int PawnsPerSeat = 4;
    public const int Corners = 4;
    public const int MaxSeats = 4;

    /// <summary>Square ids: 0 to 51 the ring (ring number - 1), then six home squares per corner.</summary>
    internal const int SquareCount = RingSquares + Corners * 6;

    /// <summary>Ring number of a corner's start square: 41, 2, 15, 28 for corners 0 to 3.</summary>
    public static int StartRing(int corner) => (corner & 3) switch { 0 => 41, 1 => 2, 2 => 15, _ => 28 };

    /// <summary>Ring number of the star square eight steps after a corner's start square.</summary>
    public static int StarRing(int corner) => (StartRing(corner) + 8 - 1) % RingSquares + 1;

    /// <summary>
    /// Ring number a pawn of the corner stands on at a path index: 1 to 52 on the ring, <see cref="OffRing"/>
    /// in the home stretch and on the final square, and the corner's start ring number in base (the bot
    /// planner measures a pawn in base from its start square).
    /// </summary>
    public static int RingAt(int corner, int pathIndex)
    {
        if (pathIndex < 0) return StartRing(corner);
        if (pathIndex > LastRingIndex) return OffRing;
        return (StartRing(corner) - 1 + pathIndex) % RingSquares + 1;
    }

    /// <summary>The start and star squares of all four corners are protected: no capture and no joint there.</summary>
    public static bool IsProtectedRing(int ring)
    {
        for (var c = 0; c < Corners; c++)
            if (ring == StartRing(c) || ring == StarRing(c)) return true;
        return false;
    }

    /// <summary>Whether the square at a corner's path index is protected; home squares never are.</summary>
    public static bool IsProtected(int corner, int pathIndex) =>
        (uint)pathIndex <= LastRingIndex && ProtectedAt[(corner & 3) * PathLength + pathIndex];

    /// <summary>
    /// The corners of the seats in play order when the local player (seat <paramref name="localSeat"/>) takes
    /// corner 0 and the others follow clockwise; at two seats the opponent sits opposite when
    /// <paramref name="secondOnDiagonal"/>. Every client turns the same layout (seat 0 at the first used
    /// corner) as a whole, so the squares between any two seats are the same on every client and on the
    /// server: with three seats one corner stays empty, and which one depends on the local seat.
    /// </summary>
    public static int[] CornersFor(int seats, int localSeat = 0, bool secondOnDiagonal = true)
    {
        if (seats < 1 || seats > MaxSeats) throw new ArgumentOutOfRangeException(nameof(seats), seats, "1 to 4 seats");
        int[] used = seats switch
        {
            1 => new[] { 0 },
            2 => secondOnDiagonal ? new[] { 0, 2 } : new[] { 0, 1 },
            3 => new[] { 0, 1, 2 },
            _ => new[] { 0, 1, 2, 3 },
        };
        var local = ((localSeat % seats) + seats) % seats;
        var corners = new int[seats];
        for (var s = 0; s < seats; s++) corners[s] = (used[s] - used[local] + Corners) % Corners;
        return corners;
    }

    /// <summary>Square id of each corner's path index, at corner × 57 + index: the hot paths look squares up here.</summary>
    internal static readonly int[] SquareAt = BuildSquares();

    /// <summary>Whether each corner's path index is protected, laid out like <see cref="SquareAt"/>.</summary>
    internal static readonly bool[] ProtectedAt = BuildProtected();

    /// <summary>Where each square lies on the corners' paths: four slots per square id, each corner × 64 + path
    /// index, or -1 (a ring square lies on every path but the one it is the last square before; a home square on one).</summary>
    internal static readonly int[] PlacesOf = BuildPlaces();

    private static int[] BuildPlaces()
    {
        var a = new int[SquareCount * 4];
        Array.Fill(a, -1);
        for (var c = 0; c < Corners; c++)
            for (var i = 0; i < PathLength; i++)
            {
                var sq = SquareAt[c * PathLength + i];
                var slot = sq * 4;
                while (a[slot] >= 0) slot++;
                a[slot] = c * 64 + i;
            }
        return a;
    }

    private static int[] BuildSquares()
    {
        var a = new int[Corners * PathLength];
        for (var c = 0; c < Corners; c++)
            for (var i = 0; i < PathLength; i++)
                a[c * PathLength + i] = i <= LastRingIndex ? RingAt(c, i) - 1 : RingSquares + c * 6 + (i - FirstHomeIndex);
        return a;
    }

    private static bool[] BuildProtected()
    {
        var a = new bool[Corners * PathLength];
        for (var c = 0; c < Corners; c++)
            for (var i = 0; i <= LastRingIndex; i++)
                a[c * PathLength + i] = IsProtectedRing(RingAt(c, i));
        return a;
    }
}
