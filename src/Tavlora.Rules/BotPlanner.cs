namespace Tavlora.Rules;

/// <summary>
/// An online bot's planned throws: up to three dice values, thrown front first, meant for the bot of
/// <see cref="Seat"/>; and the pawns the plan marks to move. <see cref="Empty"/> marks an empty slot; a 0 in
/// the first slot also counts as empty.
/// </summary>
public struct BotPlan
{
    public const int Empty = 100;

    public int First;
    public int Second;
    public int Third;
    /// <summary>The seat the plan is for (only a capture plan sets it).</summary>
    public int Seat;
    /// <summary>Marked pawns by board element: bit corner × 4 + pawn.</summary>
    public int Marks;

    public static BotPlan None => new() { First = Empty, Second = Empty, Third = Empty };

    public readonly bool IsEmpty => First == Empty && Second == Empty && Third == Empty;

    /// <summary>The marked pawns of a seat, bit k for pawn k.</summary>
    public readonly int MarkedMask(MatchState match, int seat) => (Marks >> (match.CornerOf(seat) * 4)) & 0xF;

    /// <summary>
    /// The bot's throw: the front planned value when the plan is for this seat (the queue then moves up), else a
    /// plain throw.
    /// </summary>
    public int NextThrow(int seat, IRandomSource random)
    {
        if (First == Empty || First == 0 || Seat != seat) return Dice.Plain(random);
        var value = First;
        Advance();
        return value;
    }

    /// <summary>Takes the front value off the queue: the next filled slot moves to the front.</summary>
    public void Advance()
    {
        if (Second != Empty) { First = Second; Second = Empty; }
        else if (Third != Empty) { First = Third; Third = Empty; }
        else First = Second = Third = Empty;
    }

    internal void Clear() => First = Second = Third = Empty;

    internal void Set(int a, int b, int c) => (First, Second, Third) = (a, b, c);
}

/// <summary>
/// The online bot planner, run when a bot's turn starts and after a bot captures: it queues the throws that
/// bring a bot pawn exactly onto its final square, or else a hunter exactly onto one of the local player's
/// pawns. It sees the board as the local client lays it out: corner 0 is the local player's, and the board's
/// sixteen pawns are taken corner by corner. Distances are plain differences of ring numbers (never counted
/// across the point where the numbering starts again), so the plan depends on which corner is whose.
/// </summary>
public static class BotPlanner
{
    public static void Plan(MatchState match, ref BotPlan plan)
    {
        Span<int> seatOf = stackalloc int[Board.Corners];
        seatOf.Fill(-1);
        for (var s = 0; s < match.SeatCount; s++) seatOf[match.CornerOf(s)] = s;

        plan.Clear();
        plan.Marks &= ~0xFF;
        if (HomeReach(match, seatOf, ref plan)) return;

        plan.Marks = 0;
        CapturePlan(match, seatOf, ref plan, testHunterShown: false);
        if (plan.IsEmpty) CapturePlan(match, seatOf, ref plan, testHunterShown: true);

        if (match.SeatCount == 4 && plan.IsEmpty)
        {
            plan.Marks = 0;
            HomeReach(match, seatOf, ref plan);
        }
    }

    private static bool HomeReach(MatchState match, ReadOnlySpan<int> seatOf, ref BotPlan plan)
    {
        for (var e = 4; e < 16; e++)
        {
            var seat = seatOf[e >> 2];
            if (seat < 0 || !match.InPlay(seat) || !match.IsBot(seat)) continue;
            if (QueueHome(match, seat, e & 3, ref plan)) return true;
        }
        return false;
    }

    /// <summary>
    /// For a bot's pawn 1 to 17 squares short of its final square, queues the throws that reach it exactly and
    /// marks the pawn (true); any other pawn of a bot leaves the plan alone, and a pawn of a person empties it.
    /// </summary>
    public static bool QueueHome(MatchState match, int seat, int pawn, ref BotPlan plan)
    {
        if (!match.IsBot(seat))
        {
            plan.Clear();
            return false;
        }
        var r = Board.FinalIndex - match.PositionOf(seat, pawn);
        if (r < 1 || r > 17) return false;
        plan.Marks |= 1 << (match.CornerOf(seat) * 4 + pawn);
        if (r <= 6) plan.Set(r, BotPlan.Empty, BotPlan.Empty);
        else if (r <= 11) plan.Set(6, r - 6, BotPlan.Empty);
        else plan.Set(6, 6, r - 12);
        return true;
    }

    private static void CapturePlan(MatchState match, ReadOnlySpan<int> seatOf, ref BotPlan plan, bool testHunterShown)
    {
        var local = seatOf[0];
        if (local < 0) return;
        for (var t = 0; t < 4; t++)
        {
            var targetPos = match.PositionOf(local, t);
            if (targetPos == Board.Base) continue;
            var targetRing = match.RingOf(local, t);
            var targetSafe = Board.IsProtected(0, targetPos);
            var d = 0;
            for (var h = 4; h < 16; h++)
            {
                var hunterSeat = seatOf[h >> 2];
                if (hunterSeat < 0) continue;
                if (match.InPlay(testHunterShown ? hunterSeat : local))
                {
                    if (!targetSafe) d = targetRing - match.RingOf(hunterSeat, h & 3);
                    if (d > 0)
                    {
                        if (QueueCapture(ref plan, d, match.PositionOf(hunterSeat, h & 3) != Board.Base))
                        {
                            plan.Marks |= 1 << h;
                            plan.Seat = hunterSeat;
                            break;
                        }
                        plan.Clear();
                    }
                }
                if (plan.First != BotPlan.Empty) break;
            }
        }
    }

    /// <summary>Queues the throws that carry a hunter <paramref name="d"/> ring squares forward (from base, the
    /// six that brings it out first); false, leaving the plan alone, when no throws do.</summary>
    public static bool QueueCapture(ref BotPlan plan, int d, bool hunterOnBoard)
    {
        switch (d)
        {
            case >= 1 and <= 5 when hunterOnBoard: plan.Set(d, BotPlan.Empty, BotPlan.Empty); return true;
            case >= 1 and <= 5: plan.Set(6, d, BotPlan.Empty); return true;
            case 6 when hunterOnBoard: plan.Set(6, BotPlan.Empty, BotPlan.Empty); return true;
            case >= 7 and <= 12 when hunterOnBoard: plan.Set(6, d - 6, BotPlan.Empty); return true;
            case >= 7 and <= 12: plan.Set(6, 6, d - 6); return true;
            case >= 13 and <= 17 when hunterOnBoard: plan.Set(6, 6, d - 12); return true;
            default: return false;
        }
    }
}
