namespace Tavlora.Rules;

/// <summary>How a bot picks its pawn: a fixed score per candidate move, the first best one winning.</summary>
public static class Bot
{
    /// <summary>
    /// The value of moving the pawn by the throw; the first rule that applies gives the score: leaving base
    /// 300 (a pawn in base that cannot leave 0); in Quick, once the seat may enter home, 500; ending exactly
    /// on the final square 1000; from an unprotected onto a protected square 400; onto its own seat's pawn
    /// 700; onto another seat's pawn 500; off a protected square -100; otherwise 0.
    /// </summary>
    public static int Score(MatchState match, int seat, int pawn, int value)
    {
        var pos = match.PositionOf(seat, pawn);
        if (pos == Board.Base) return value == 6 ? 300 : 0;
        if (match.Variant == Variant.Quick && match.CanEnterHome(seat)) return 500;
        var s = match.JointPartnerOf(seat, pawn) >= 0 ? value / 2 : value;
        var target = pos + s;
        if (target == Board.FinalIndex) return 1000;
        if (target > Board.FinalIndex) return 0;
        var corner = match.CornerOf(seat);
        var hereSafe = Board.IsProtected(corner, pos);
        if (!hereSafe && Board.IsProtected(corner, target)) return 400;
        var n = match.PawnsOnSquare(corner, target);
        var own = false;
        var other = false;
        for (var i = 0; i < n; i++)
        {
            if (match.PawnOnSquare(corner, target, i) >> 2 == seat) own = true;
            else other = true;
        }
        if (own) return 700;
        if (other) return 500;
        return hereSafe ? -100 : 0;
    }

    /// <summary>
    /// The pawn a bot moves for a legal mask: the forced one when there is no choice; else, when a plan marks
    /// pawns (<paramref name="plannedMask"/>, bit k for pawn k), the first marked movable one; else the first
    /// with the highest score. -1 when nothing can move.
    /// </summary>
    public static int Choose(MatchState match, int seat, int value, int legalMask, int plannedMask = 0)
    {
        if (legalMask == 0) return -1;
        var forced = match.ForcedPawn(seat, legalMask);
        if (forced >= 0) return forced;
        var marked = legalMask & plannedMask;
        if (marked != 0) return System.Numerics.BitOperations.TrailingZeroCount(marked);
        var best = int.MinValue;
        var chosen = -1;
        for (var k = 0; k < 4; k++)
        {
            if ((legalMask & (1 << k)) == 0) continue;
            var score = Score(match, seat, k, value);
            if (score > best) { best = score; chosen = k; }
        }
        return chosen;
    }
}
