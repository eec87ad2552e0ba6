/*
 * Pins down the shaped dice, the scoring of bot moves and the planning of a bot's coming throws.
 * Randomness comes from ScriptedRandom, which fails when asked for more values than it holds or
 * when a value is outside the requested range, so a script fixes the order of draws as well as
 * their results. Positions are set by hand on a MatchState, and seats with the id "_BOT1" are the
 * bots. Expected numbers are written out as literals, so a change to a score or a planning rule
 * has to be made here too.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

public class DiceTests
{
    /// <summary>
    /// The constructor draws the 3. The fourth throw draws a 4 but shows a 6, and a new limit of 5
    /// is drawn at once, with the count of throws standing at 1.
    /// </summary>
    [Fact]
    public void A_six_is_forced_when_none_came_in_time()
    {
        // First forced six after 3 throws without one: the fourth throw is a six.
        var random = new ScriptedRandom(3, /* throws */ 1, 2, 3, 4, /* next six at */ 5);
        var dice = new ShapedDice(random);
        Assert.Equal(new[] { 1, 2, 3, 6 }, new[] { dice.Throw(random), dice.Throw(random), dice.Throw(random), dice.Throw(random) });
        Assert.Equal((1, 5), (dice.ThrowsSinceSix, dice.NextSixAt));
        Assert.Equal(0, random.Left);
    }

    /// <summary>
    /// The second throw draws a 6, then a new limit of 6, and only then the 2 that is shown in its
    /// place. The third 6 may be shown because the throw before it showed a 2.
    /// </summary>
    [Fact]
    public void Two_sixes_in_a_row_are_never_shown()
    {
        var random = new ScriptedRandom(7, /* six */ 6, 4, /* six again */ 6, 6, /* turned into */ 2, /* and a third */ 6, 5);
        var dice = new ShapedDice(random);
        Assert.Equal(6, dice.Throw(random));
        Assert.Equal(2, dice.Throw(random));
        Assert.Equal(6, dice.Throw(random));
        Assert.Equal(0, random.Left);
    }

    [Fact]
    public void Plain_throws_are_not_shaped()
    {
        var random = new ScriptedRandom(6, 6, 6);
        Assert.Equal(new[] { 6, 6, 6 }, new[] { Dice.Plain(random), Dice.Plain(random), Dice.Plain(random) });
    }
}

public class BotTests
{
    /// <summary>
    /// Setup changes a fresh two-seat match before seat 0's pawn 0 is scored for a throw of Value.
    /// ToString gives the test its readable name.
    /// </summary>
    public record ScoreRow(string Name, Variant Variant, Action<MatchState> Setup, int Value, int Score)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The path index at which seat 1 stands on the square seat 0 reaches at the given index. Each
    /// seat counts from its own start, so the same number would mean another square.
    /// </summary>
    private static int Sq(MatchState m, int seat0Index) => Fixture.SameSquare(m, 1, 0, seat0Index);

    /// <summary>
    /// Each row sets up one rule. A pawn at 52 with a 4 reaches 56, which is home, and a joint at
    /// 54 gets there with the same 4 because it moves half of it. 17 + 4 lands on protected square
    /// 21, while 21 + 2 leaves it and costs 100.
    /// </summary>
    public static TheoryData<ScoreRow> Scores => new()
    {
        new("leaving base", Variant.Classic, _ => { }, 6, 300),
        new("in base without a six", Variant.Classic, _ => { }, 5, 0),
        new("Quick once home is open", Variant.Quick, m => { m.PlacePawn(0, 0, 15); m.AllowHome(0); }, 1, 500),
        new("exactly home", Variant.Classic, m => m.PlacePawn(0, 0, 52), 4, 1000),
        new("a joint exactly home with half the throw", Variant.Classic, m => { m.With((0, 0, 54), (0, 1, 54)); m.FormJoint(0, 0, 1); }, 4, 1000),
        new("onto a protected square", Variant.Classic, m => m.PlacePawn(0, 0, 17), 4, 400),
        new("onto its own pawn", Variant.Classic, m => m.With((0, 0, 15), (0, 1, 17)), 2, 700),
        new("onto an opponent", Variant.Classic, m => m.With((0, 0, 15), (1, 0, Sq(m, 17))), 2, 500),
        new("off a protected square", Variant.Classic, m => m.PlacePawn(0, 0, 21), 2, -100),
        new("anything else", Variant.Classic, m => m.PlacePawn(0, 0, 15), 2, 0),
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void A_move_scores_by_the_first_rule_that_applies(ScoreRow row)
    {
        var m = Fixture.Match(row.Variant);
        row.Setup(m);
        Assert.Equal(row.Score, Bot.Score(m, 0, 0, row.Value));
    }

    [Fact]
    public void The_bot_takes_the_first_best_move_unless_a_plan_marks_one()
    {
        // Pawn 2 goes from 52 to 56 with the 4 and scores highest, so it is chosen until the plan
        // marks pawns 1 and 3. Then pawn 1 wins as the first of those. Bit i of a mask stands for
        // pawn i, and an empty mask gives -1.
        var m = Fixture.Match(Variant.Classic).With((0, 0, 15), (0, 1, 15 + 10), (0, 2, 52), (0, 3, 30));
        var t = m.Throw(4);
        Assert.Equal(0b1111, t.LegalMask);
        Assert.Equal(2, Bot.Choose(m, 0, 4, t.LegalMask));
        Assert.Equal(1, Bot.Choose(m, 0, 4, t.LegalMask, plannedMask: 0b1010));
        Assert.Equal(0, Bot.Choose(m, 0, 4, 0b0011)); // equal scores: the first
        Assert.Equal(-1, Bot.Choose(m, 0, 4, 0));
    }

    /// <summary>
    /// The distance is split into sixes and a remainder: 9 is 6 + 3 and 17 is 6 + 6 + 5. The mask
    /// 0b0100 says that the plan belongs to pawn 2.
    /// </summary>
    [Theory]
    [InlineData(9, 6, 3, BotPlan.Empty)]
    [InlineData(12, 6, 6, 0)]
    [InlineData(4, 4, BotPlan.Empty, BotPlan.Empty)]
    [InlineData(17, 6, 6, 5)]
    public void A_bot_pawn_near_home_plans_the_throws_that_reach_it(int left, int first, int second, int third)
    {
        var m = new MatchState(Variant.Classic, new[] { "1000", "_BOT1" });
        m.PlacePawn(1, 2, Board.FinalIndex - left);
        var plan = BotPlan.None;
        BotPlanner.Plan(m, ref plan);
        Assert.Equal((first, second, third), (plan.First, plan.Second, plan.Third));
        Assert.Equal(0b0100, plan.MarkedMask(m, 1));
    }

    [Fact]
    public void Asking_a_persons_pawn_for_a_home_plan_empties_the_queue()
    {
        var m = new MatchState(Variant.Classic, new[] { "1000", "_BOT1" });
        // At 50 a single six would bring the pawn home, so the refusal comes from whose pawn it is
        // and not from the distance.
        m.PlacePawn(0, 0, 50);
        var plan = new BotPlan { First = 6, Second = 2, Third = BotPlan.Empty };
        Assert.False(BotPlanner.QueueHome(m, 0, 0, ref plan));
        Assert.True(plan.IsEmpty);
    }

    /// <summary>
    /// A hunter in base needs a six to come out first, so a distance of 5 becomes 6, 5 and a
    /// distance of 9 becomes 6, 6, 3. The rows with 6 and 18 expect no plan at all.
    /// </summary>
    [Theory]
    [InlineData(5, true, 5, BotPlan.Empty, BotPlan.Empty)]
    [InlineData(5, false, 6, 5, BotPlan.Empty)]
    [InlineData(6, false, BotPlan.Empty, BotPlan.Empty, BotPlan.Empty)]
    [InlineData(9, true, 6, 3, BotPlan.Empty)]
    [InlineData(9, false, 6, 6, 3)]
    [InlineData(14, true, 6, 6, 2)]
    [InlineData(18, true, BotPlan.Empty, BotPlan.Empty, BotPlan.Empty)]
    public void A_hunter_behind_a_local_pawn_plans_the_throws_that_land_on_it(int behind, bool onBoard, int first, int second, int third)
    {
        // The local player in corner 0; the bot beside it in corner 1 starts on ring square 2.
        var m = new MatchState(Variant.Classic, new[] { "1000", "_BOT1" }, corners: new[] { 0, 1 });
        var hunterAt = onBoard ? 10 : Board.Base;
        var targetRing = Board.RingAt(1, hunterAt) + behind;
        var targetAt = Enumerable.Range(0, 51).First(i => Board.RingAt(0, i) == targetRing);
        // A protected square is never a target, so a row that landed on one would test the wrong
        // rule.
        Assert.False(Board.IsProtected(0, targetAt));
        m.With((0, 0, targetAt));
        if (onBoard) m.PlacePawn(1, 0, hunterAt);
        var plan = BotPlan.None;
        BotPlanner.Plan(m, ref plan);
        Assert.Equal((first, second, third), (plan.First, plan.Second, plan.Third));
        // Seat and pawn are checked only when there is a plan; mask 1 is the hunter, pawn 0.
        if (first != BotPlan.Empty) Assert.Equal((1, 1), (plan.Seat, plan.MarkedMask(m, 1)));
    }

    [Fact]
    public void A_local_pawn_on_a_protected_square_is_never_a_target_and_the_plan_is_thrown_only_by_its_bot()
    {
        var m = new MatchState(Variant.Classic, new[] { "1000", "_BOT1" }, corners: new[] { 0, 1 });
        // Picks a protected square 1 to 12 steps ahead of the bot's start, so that protection and
        // not distance is the reason for the empty plan.
        var safe = Enumerable.Range(1, 50).First(i => Board.IsProtected(0, i) && Board.RingAt(0, i) > Board.StartRing(1) && Board.RingAt(0, i) - Board.StartRing(1) <= 12);
        m.PlacePawn(0, 0, safe);
        var plan = BotPlan.None;
        BotPlanner.Plan(m, ref plan);
        Assert.True(plan.IsEmpty);

        plan = new BotPlan { First = 6, Second = 3, Third = BotPlan.Empty, Seat = 1 };
        // Holds one value, used by seat 0's throw. The bot's two planned throws must not draw at
        // all, or the script would run out and fail the test.
        var random = new ScriptedRandom(2);
        Assert.Equal(2, plan.NextThrow(0, random)); // not this seat's plan: a plain throw
        Assert.Equal(6, plan.NextThrow(1, random));
        Assert.Equal(3, plan.NextThrow(1, random));
        Assert.True(plan.IsEmpty);
    }
}
