/*
 * Builds positions from small setup actions and checks which pawns a throw may move, and with
 * which error the others are refused. The table test asks Check and LegalMask directly about seat
 * 0's pawn 0, without a throw being made. The other two tests go through Throw and then Move, so
 * they also cover the mask, the forced pawn and the state after the move.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

/// <summary>Which pawn may move for a throw. Seat 0 plays from corner 0; path indices 15 to 20 are unprotected
/// ring squares, 21 is a star square; seat 1 sits opposite.</summary>
public class LegalityTests
{
    public record Row(string Name, Variant Variant, Action<MatchState> Setup, int Value, MoveError Expected)
    {
        /// <summary>
        /// A record's generated ToString would print its properties, the setup delegate among them;
        /// the name alone keeps a row readable in test output.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Action<MatchState> At(int at) => m => m.PlacePawn(0, 0, at);

    /// <summary>
    /// The pawns are placed before FormJoint, so that both halves already share the square when
    /// they are joined.
    /// </summary>
    private static Action<MatchState> OpponentJointAt(int seat0Index, int pawnAt) => m =>
    {
        var i = Fixture.SameSquare(m, 1, 0, seat0Index);
        m.With((0, 0, pawnAt), (1, 0, i), (1, 1, i));
        m.FormJoint(1, 0, 1);
    };

    /// <summary>
    /// The pawn numbers can be changed so that pawn 0, the one the table checks, stays outside the
    /// joint.
    /// </summary>
    private static Action<MatchState> OwnJoint(int at, int lead = 0, int other = 1) => m =>
    {
        m.With((0, lead, at), (0, other, at));
        m.FormJoint(0, lead, other);
    };

    /// <summary>
    /// Runs the setups in the order given on the same match, so later steps build on earlier
    /// placements.
    /// </summary>
    private static Action<MatchState> Both(params Action<MatchState>[] steps) => m => { foreach (var s in steps) s(m); };

    /// <summary>
    /// The rows sit on both sides of each limit. The ring ends at 50, so a locked seat may go 48 +
    /// 2 or 44 + 6 but not 48 + 3 = 51. The final square must be met exactly: 50 + 6 = 56 is
    /// allowed, 51 + 6 = 57 is not. A joint at 15 with a 4 moves to 17, where an opponent's joint
    /// may be landed on but one of its own seat may not.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("in base, a six leaves", Variant.Classic, _ => { }, 6, MoveError.None),
        new("in base, a five does not", Variant.Classic, _ => { }, 5, MoveError.NeedsSix),
        new("Master, locked, at 48 throw 3 reaches the first home square", Variant.Master, At(48), 3, MoveError.HomeLocked),
        new("Master, locked, at 45 throw 6 reaches the first home square", Variant.Master, At(45), 6, MoveError.HomeLocked),
        new("Master, locked, at 50 throw 1", Variant.Master, At(50), 1, MoveError.HomeLocked),
        new("Master, locked, at 44 throw 6 stays on the ring", Variant.Master, At(44), 6, MoveError.None),
        new("Master, locked, at 48 throw 2 stays on the ring", Variant.Master, At(48), 2, MoveError.None),
        new("Quick, locked, at 48 throw 3", Variant.Quick, At(48), 3, MoveError.HomeLocked),
        new("Master, after a capture, at 48 throw 3", Variant.Master, Both(At(48), m => m.AllowHome(0)), 3, MoveError.None),
        new("Classic never locks: at 48 throw 3", Variant.Classic, At(48), 3, MoveError.None),
        new("exactly onto the final square", Variant.Classic, At(50), 6, MoveError.None),
        new("one step beyond the final square", Variant.Classic, At(51), 6, MoveError.BeyondFinal),
        new("on the final square", Variant.Classic, At(56), 1, MoveError.AtFinal),
        new("a joint with an odd throw", Variant.Classic, OwnJoint(15), 5, MoveError.OddThrowForJoint),
        new("a joint with an even throw moves half", Variant.Classic, OwnJoint(15), 4, MoveError.None),
        new("a single pawn onto an opponent's joint", Variant.Classic, OpponentJointAt(17, 15), 2, MoveError.LandsOnJoint),
        new("a single pawn past an opponent's joint", Variant.Classic, OpponentJointAt(17, 15), 4, MoveError.ThroughJoint),
        new("a single pawn past its own joint", Variant.Classic, Both(At(15), OwnJoint(17, 1, 2)), 3, MoveError.ThroughJoint),
        new("a joint onto its own seat's joint", Variant.Classic, Both(OwnJoint(15), OwnJoint(17, 2, 3)), 4, MoveError.LandsOnJoint),
        new("a joint onto an opponent's joint", Variant.Classic,
            m => { OpponentJointAt(17, 15)(m); m.With((0, 1, 15)); m.FormJoint(0, 0, 1); }, 4, MoveError.None),
        new("a joint in the home stretch blocks its own pawns", Variant.Classic, Both(At(49), OwnJoint(52, 1, 2)), 6, MoveError.ThroughJoint),
        new("Master: two opponent pawns are no joint and block nothing", Variant.Master,
            m => { var i = Fixture.SameSquare(m, 1, 0, 17); m.With((0, 0, 15), (1, 0, i), (1, 1, i)); }, 4, MoveError.None),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_pawn_may_move_only_as_the_rules_allow(Row row)
    {
        var m = Fixture.Match(row.Variant);
        row.Setup(m);
        Assert.Equal(row.Expected, m.Check(0, 0, row.Value));
        // Bit 0 stands for pawn 0. The mask has to agree with Check, or a pawn would be offered
        // that Move then refuses.
        Assert.Equal(row.Expected == MoveError.None, (m.LegalMask(0, row.Value) & 1) != 0);
    }

    [Fact]
    public void A_refused_move_changes_nothing()
    {
        var m = Fixture.Match(Variant.Master).With((0, 0, 48), (0, 1, 10));
        // Pawn 1 can go from 10 to 13. That keeps the match waiting for a move, so pawn 0 is
        // refused for the locked home square 51 and not because no move is awaited.
        Assert.Equal(0b10, m.Throw(3).LegalMask);
        var r = m.Move(0);
        Assert.Equal(MoveError.HomeLocked, r.Error);
        Assert.Equal(48, m.PositionOf(0, 0));
    }

    [Fact]
    public void Both_halves_of_a_joint_are_movable_and_the_non_leading_half_is_the_forced_one()
    {
        var m = Fixture.Match(Variant.Classic).With((0, 2, 15), (0, 3, 15));
        m.FormJoint(0, 2, 3);
        var t = m.Throw(4);
        Assert.Equal(0b1100, t.LegalMask);
        // Pawns 0 and 1 need a six to leave base, so the joint is the only choice. Either half
        // would give the same move, and the one that does not lead is named.
        Assert.Equal(3, t.ForcedPawn);
        var r = m.Move(3);
        // The moved pawn reports the half it carried, and the two remain joined on 15 + 2 = 17.
        Assert.Equal(2, r.Partner);
        Assert.Equal((17, 17), (m.PositionOf(0, 2), m.PositionOf(0, 3)));
        Assert.Equal(3, m.JointPartnerOf(0, 2));
    }
}
