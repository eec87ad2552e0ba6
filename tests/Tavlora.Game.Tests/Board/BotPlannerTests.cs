/*
 * Checks how the planner queues up to three throws for a bot, either to bring a pawn exactly home
 * or to land on the local player's pawn, and how the engine then uses them. Most tests place
 * pawns, call Plan and read the queue; others give the turn or roll, so that the queue is
 * consumed. The last two tests cover GetMoveScore, which rates a single move. Place takes a
 * position on the seat's own path, and IndexOfRing converts a shared ring square to it.
 */
using Tavlora.Game.Core;

namespace Tavlora.Game.Tests.Board;

public class BotPlannerTests
{
    /// <summary>Four seats online at a table without a stake (where planned throws are played); seat 1 is a
    /// bot, seat 0 the local player.</summary>
    private static Table Online(params int[] bots) =>
        Table.Create(bots: bots.Length == 0 ? new[] { 1 } : bots, flags: g => g.payoutCoins = 0);

    /// <summary>
    /// A slot of 100 is empty. A third slot of 0 is treated as empty too, as a later test shows.
    /// </summary>
    private static (int, int, int) Queue(Table t) => (t.Bots.First, t.Bots.Second, t.Bots.Third);

    /// <summary>
    /// Runs the planner without giving a turn, so no throw uses up the queue before it is read.
    /// </summary>
    private static void Plan(Table t) => t.Run(() => t.Board.Planner.GetSteps());

    [Theory]
    [InlineData(5, 5, 100, 100)]
    [InlineData(9, 6, 3, 100)]
    [InlineData(11, 6, 5, 100)]
    [InlineData(12, 6, 6, 0)]
    [InlineData(17, 6, 6, 5)]
    public void A_bot_pawn_near_home_queues_the_throws_that_reach_it_exactly(int left, int q1, int q2, int q3)
    {
        var t = Online();
        // Home is position 56. With 9 left the pawn stands on 47 and the plan is 6 then 3.
        var runner = t.Place(1, 2, 56 - left);
        Plan(t);
        Assert.Equal((q1, q2, q3), Queue(t));
        Assert.True(runner.IntelBotmove);
        Assert.True(runner.YesHome);
    }

    [Fact]
    public void A_planned_six_and_three_carry_the_marked_pawn_home_within_one_turn()
    {
        var t = Online();
        // A home plan is thrown only if Bots.Seat names the bot to move, so it is set before the
        // turn is given.
        t.Run(() => t.Bots.Seat = 1);
        var runner = t.Place(1, 2, 47);
        t.GiveTurn(1);
        Assert.Equal((6, 3, 100), Queue(t));
        Assert.True(t.Host.RunUntil(() => runner.currentPosition == 56, 10));
        Assert.Equal(2, t.Audio.Played.Count(s => s == "dice"));
        Assert.Equal((100, 100, 100), Queue(t));
        // The finished count is read half a second after the pawn arrives, not in the same moment.
        t.Wait(0.5);
        Assert.Equal(1, t.Seat(1).finishedPawns);
    }

    [Fact]
    public void After_two_planned_sixes_the_third_slot_zero_counts_as_empty()
    {
        var t = Online();
        t.Run(() => { t.Bots.Seat = 1; t.GM.currentPlayer = t.Seat(1); });
        t.Place(1, 2, 44);
        Plan(t);
        Assert.Equal((6, 6, 0), Queue(t));
        var shown = new List<int>();
        // One scripted value for three rolls: the two sixes come from the queue, and only the
        // third roll draws the 2. Nothing pending at the end proves it was used.
        t.Random.Then(2);
        for (var i = 0; i < 3; i++)
            t.Run(() => { t.Engine.RollDiceWithDelay(); shown.Add(t.Dice(1).steps); });
        Assert.Equal(new[] { 6, 6, 2 }, shown);
        Assert.Equal(0, t.Random.Pending);
    }

    [Fact]
    public void A_home_plan_is_thrown_only_when_it_names_the_bot_to_move()
    {
        var t = Online();
        // The plan is for seat 1 while Bots.Seat says 3. The roll therefore takes the random 2 and
        // leaves the queue untouched.
        t.Run(() => { t.Bots.Seat = 3; t.GM.currentPlayer = t.Seat(1); });
        t.Place(1, 2, 47);
        Plan(t);
        t.Random.Then(2);
        t.Run(t.Engine.RollDiceWithDelay);
        Assert.Equal(2, t.Dice(1).steps);
        Assert.Equal((6, 3, 100), Queue(t));
    }

    [Theory]
    [InlineData(7, 6, 5, 100)]    // 5 squares ahead of a bot still in base
    [InlineData(8, 100, 100, 100)] // 6 ahead of a pawn in base: no plan
    [InlineData(14, 6, 6, 6)]     // 12 ahead
    public void A_bot_in_base_plans_to_come_out_and_hunt_the_local_players_pawn(int targetRing, int q1, int q2, int q3)
    {
        var t = Online();
        // Seat 1 starts on ring 2, and its first 6 only brings the pawn out. Ring 7 is 5 ahead,
        // giving 6 then 5; ring 14 is 12 ahead, giving 6, 6, 6.
        var target = t.Place(0, 0, t.IndexOfRing(0, targetRing));
        Plan(t);
        Assert.Equal((q1, q2, q3), Queue(t));
        if (q1 == 100) return;
        Assert.Equal(1, t.Bots.Seat);
        Assert.True(t.Pawn(1, 0).IntelBotmove);
        Assert.False(target.IntelBotmove);
    }

    [Theory]
    [InlineData(20, 6, 100, 100)]
    [InlineData(22, 6, 2, 100)]
    [InlineData(31, 6, 6, 5)]
    public void A_bot_on_the_board_plans_by_ring_distance(int targetRing, int q1, int q2, int q3)
    {
        var t = Online();
        // The hunter stands on ring 14, so a target on ring 22 is 8 ahead: 6 then 2.
        var hunter = t.Place(1, 1, t.IndexOfRing(1, 14));
        t.Place(0, 0, t.IndexOfRing(0, targetRing));
        Plan(t);
        Assert.Equal((q1, q2, q3), Queue(t));
        Assert.Equal(q1 != 100, hunter.IntelBotmove);
    }

    [Theory]
    [InlineData(1, true, 1, 100, 100)]
    [InlineData(5, false, 6, 5, 100)]
    [InlineData(6, true, 6, 100, 100)]
    [InlineData(6, false, 100, 100, 100)]
    [InlineData(12, true, 6, 6, 100)]
    [InlineData(12, false, 6, 6, 6)]
    [InlineData(13, true, 6, 6, 1)]
    [InlineData(13, false, 100, 100, 100)]
    [InlineData(17, true, 6, 6, 5)]
    [InlineData(18, true, 100, 100, 100)]
    public void The_case_table_of_ring_distances(int d, bool onBoard, int q1, int q2, int q3)
    {
        // The hunter stands on ring 5, or waits in base (its start, ring 2); the local pawn is d rings ahead.
        var t = Online();
        // Index 3 on seat 1's path is ring 5, as its path starts on ring 2.
        var hunter = onBoard ? t.Place(1, 0, 3) : t.Pawn(1, 0);
        var hunterRing = onBoard ? 5 : 2;
        t.Place(0, 0, t.IndexOfRing(0, hunterRing + d));
        Plan(t);
        Assert.Equal((q1, q2, q3), Queue(t));
        Assert.Equal(q1 != 100, hunter.IntelBotmove);
    }

    [Fact]
    public void A_local_pawn_on_a_protected_square_is_never_a_target()
    {
        var t = Online();
        // The distance is 4, within a single throw, so only the protected square explains the
        // empty queue.
        t.Place(1, 1, t.IndexOfRing(1, 6));
        t.Place(0, 0, t.IndexOfRing(0, 10));
        Plan(t);
        Assert.Equal((100, 100, 100), Queue(t));
    }

    [Fact]
    public void The_marked_pawn_is_the_one_an_online_bot_moves()
    {
        var t = Online();
        var hunter = t.Place(1, 1, t.IndexOfRing(1, 14));
        // This pawn is already past the victim on ring 17, so the hunter three squares behind it
        // is marked. Its unchanged position at the end shows that the mark decided the move.
        var other = t.Place(1, 2, t.IndexOfRing(1, 30));
        var victim = t.Place(0, 0, t.IndexOfRing(0, 17));
        t.GiveTurn(1);
        Assert.Equal((3, 100, 100), Queue(t));
        Assert.True(t.Host.RunUntil(() => victim.currentPosition == -1, 12));
        Assert.Equal(t.IndexOfRing(1, 17), hunter.currentPosition);
        Assert.Equal(t.IndexOfRing(1, 30), other.currentPosition);
    }

    [Theory]
    [InlineData(-1, 6, 300)]
    [InlineData(-1, 5, 0)]
    [InlineData(52, 4, 1000)]
    [InlineData(5, 3, 400)]   // onto a star
    [InlineData(8, 2, -100)]  // leaving a star for a plain square
    [InlineData(1, 2, 0)]
    public void Move_scores_follow_the_first_rule_that_applies(int position, int throwValue, int score)
    {
        var t = Table.Create();
        // Position -1 means in base. From 52 a throw of 4 reaches 56, home, for 1000.
        var pawn = position < 0 ? t.Pawn(0, 0) : t.Place(0, 0, position);
        Assert.Equal(score, t.Host.Run(() => pawn.GetMoveScore(throwValue)));
    }

    [Fact]
    public void Landing_next_to_company_scores_by_whose_pawn_is_there()
    {
        var t = Table.Create();
        var pawn = t.Place(0, 0, 1);
        t.Place(0, 1, 3);
        Assert.Equal(700, t.Host.Run(() => pawn.GetMoveScore(2)));
        // Ring 45 is index 4 on seat 0's path, where a throw of 3 from 1 lands. An opponent there
        // scores 500, against 700 for joining an own pawn on 3.
        t.Place(1, 0, t.IndexOfRing(1, 45));
        Assert.Equal(500, t.Host.Run(() => pawn.GetMoveScore(3)));
        var quick = Table.Create(mode: MyGameMode.Quick);
        var runner = quick.Place(0, 0, 1);
        quick.AllowHome(0);
        Assert.Equal(500, quick.Host.Run(() => runner.GetMoveScore(1)));
    }
}
