/*
 * Exercises the turn flow of the board through a `Table`: who may move after a throw, when a bot
 * acts, when the turn passes, and how events from the room are taken or refused. A test sets the
 * current seat and places pawns first, then throws, taps or delivers an event, because a throw
 * looks at once for pawns that can move. Time passes only through the table's own waits, so a pair
 * of short waits on either side of a deadline pins that deadline. Positions change as soon as a
 * move is accepted, while the walk and the listing on the new square come later, so some checks
 * need no wait and others do.
 */
using Tavlora.Game.Session;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Board;

public class TurnEngineTests
{
    /// <summary>
    /// Passed as the `flags` callback of `Table.Create`, so the bot seats are run by this device.
    /// Tests that need the bot's seat tapped by a person set `PassAndPlay` instead.
    /// </summary>
    private static void Offline(GameManager g)
    {
        g.playMode = PlayMode.VsComputer;
    }

    /// <summary>
    /// The pawn goes from 3 to 9 to 15 on the first two sixes and would reach 21 on a third. The
    /// count of two sent moves matters as much as the position: a third one would make other
    /// devices walk a pawn that stayed put here.
    /// </summary>
    [Fact]
    public void A_third_six_in_a_row_is_not_played_and_the_turn_passes_half_a_second_later()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        t.Place(0, 0, 3);
        // Each of the first two sixes is played (the runner moves on), the third is not.
        t.Throw(6);
        Assert.True(t.Tap(t.Pawn(0, 0)));
        // Leaves time for the walk to finish before the next six is thrown.
        t.Wait(1.5);
        t.Throw(6);
        Assert.Equal(2, t.Engine.Match!.SixesInRow);
        Assert.True(t.Tap(t.Pawn(0, 0)));
        t.Wait(1.5);
        Assert.Equal(15, t.Pawn(0, 0).currentPosition);
        t.Throw(6);
        Assert.All(t.View(0).pawns, p => Assert.False(t.Highlighted(p!)));
        Assert.False(t.Engine.nextShotPossible);
        // The turn must not pass within the throw itself; it is still open here and ends only
        // after the half second below.
        Assert.Equal(0, t.TurnEnds);
        t.Wait(0.5);
        Assert.Equal(1, t.TurnEnds);
        Assert.Equal(15, t.Pawn(0, 0).currentPosition);
        Assert.Equal(2, t.Sent.Count(e => e.Code == 51)); // the third six sent no move
    }

    /// <summary>
    /// No pawn is placed, so the whole seat is in base and a 3 brings none out. The waits add up to
    /// 0.35 and 0.55 s, one on each side of the half second.
    /// </summary>
    [Fact]
    public void A_throw_with_no_movable_pawn_pauses_the_clock_and_passes_after_half_a_second()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        Assert.False(t.Clock(0).paused);
        t.Throw(3);
        Assert.True(t.Clock(0).paused);
        t.Wait(0.35);
        Assert.Equal(0, t.TurnEnds);
        t.Wait(0.2);
        Assert.Equal(1, t.TurnEnds);
    }

    [Fact]
    public void A_single_movable_pawn_of_the_local_player_moves_without_a_tap()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        var pawn = t.Place(0, 1, 3);
        t.Throw(4);
        // Read without any wait: 3 + 4 = 7 is set during the throw, before the walk is shown.
        Assert.Equal(7, pawn.currentPosition);
        // The content of a move is pawn, seat, steps, so this is pawn 1 of seat 0 going 4.
        Assert.Contains(t.Sent, e => e == (51, "1;0;4"));
        Assert.True(t.GM.diceShot);
        t.Wait(2);
        Assert.Equal(1, t.TurnEnds);
    }

    [Fact]
    public void A_bot_with_a_choice_moves_after_its_pause_and_with_one_pawn_at_once()
    {
        var t = Table.Create(bots: new[] { 1 }, flags: Offline);
        t.SetCurrent(1);
        var a = t.Place(1, 0, 3);
        var b = t.Place(1, 1, 10);
        t.Throw(2);
        t.Wait(0.9); // the shortest pause is 1 s
        Assert.Equal((3, 10), (a.currentPosition, b.currentPosition));
        t.Wait(0.2);
        // The sum is 3 + 10 + 2 = 15 whichever pawn the bot picks, so the check does not depend on
        // its choice.
        Assert.Equal(15, a.currentPosition + b.currentPosition);

        var t2 = Table.Create(bots: new[] { 1 }, flags: Offline);
        t2.SetCurrent(1);
        var only = t2.Place(1, 0, 3);
        t2.Throw(2);
        Assert.Equal(5, only.currentPosition);
        Assert.Empty(t2.Room.Raised); // bot moves are never announced
    }

    /// <summary>
    /// Both halves of a joint count as movable, yet they are one move, so the bot has no choice to
    /// think over and must not pause.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_a_bot_whose_only_movable_pawns_are_one_joint_moves_it_at_once(bool lastIsLeader)
    {
        var t = Table.Create(bots: new[] { 1 }, flags: Offline);
        t.SetCurrent(1);
        // Seat order decides which half is the last movable one.
        var (leader, other) = lastIsLeader ? t.Joint(1, 1, 0, 3) : t.Joint(1, 0, 1, 3);
        t.Throw(4);
        // A joint covers half the throw: a 4 takes both halves from 3 to 5.
        Assert.Equal(5, leader.currentPosition);
        Assert.Equal(5, other.currentPosition);
        t.Wait(0.6);
        Assert.Same(other, leader.pawnInJoint);
        t.Wait(1.0);
        Assert.Equal(1, t.TurnEnds);
    }

    [Fact]
    public void A_bot_turn_throws_after_one_to_five_seconds_offline_but_not_in_pass_and_play()
    {
        var t = Table.Create(bots: new[] { 1 }, flags: Offline);
        t.GiveTurn(1);
        // The waits reach 0.95 and then 1.05 s, either side of the shortest delay.
        t.Wait(0.95);
        Assert.False(t.Dice(1).diceAnim!.Active);
        t.Wait(0.1);
        Assert.True(t.Dice(1).diceAnim!.Active);

        var p = Table.Create(bots: new[] { 1 }, flags: g => g.playMode = PlayMode.PassAndPlay);
        p.GiveTurn(1);
        // Longer than the longest delay of five seconds, so a throw the phone had planned would
        // have shown by now.
        p.Wait(6);
        Assert.False(p.Dice(1).diceAnim!.Active);
        Assert.True(p.Dice(1).Tappable); // the seat's player taps it
    }

    [Fact]
    public void In_pass_and_play_a_tap_during_the_bots_pause_is_the_only_move_of_the_throw()
    {
        var t = Table.Create(bots: new[] { 1 }, flags: g => g.playMode = PlayMode.PassAndPlay);
        t.GiveTurn(1);
        var a = t.Place(1, 0, 3);
        var b = t.Place(1, 1, 10);
        Assert.True(t.TapDice(1, 2));
        t.Wait(0.55);
        Assert.True(a.control.Interactable && b.control.Interactable);
        Assert.True(t.Tap(b));
        // Outlasts the bot's pause. A pick still pending would take the 2 as well and move pawn 0
        // from 3 to 5, or end the turn twice.
        t.Wait(5);
        Assert.Equal((3, 12), (a.currentPosition, b.currentPosition));
        Assert.Equal(1, t.TurnEnds);
    }

    /// <summary>
    /// Pawn 1 goes from 10 to 16 on the six, then pawn 0 from 3 to 8 on the extra 5. A pick left
    /// over from the six could fall into the second throw and spend it before the person taps.
    /// </summary>
    [Fact]
    public void In_pass_and_play_the_phones_pending_pick_is_dropped_once_the_player_moved()
    {
        var t = Table.Create(bots: new[] { 1 }, flags: g => g.playMode = PlayMode.PassAndPlay);
        t.GiveTurn(1);
        var a = t.Place(1, 0, 3);
        var b = t.Place(1, 1, 10);
        Assert.True(t.TapDice(1, 6));
        t.Wait(0.55);
        Assert.True(t.Tap(b)); // the person is quicker than the phone's pick
        Assert.True(t.Host.RunUntil(() => t.Dice(1).Tappable, 3));
        Assert.True(t.TapDice(1, 5)); // the extra throw of the six, before the pick was due
        t.Wait(0.6);
        Assert.Equal((3, 16), (a.currentPosition, b.currentPosition));
        Assert.True(t.Tap(a));
        t.Wait(5);
        Assert.Equal((8, 16), (a.currentPosition, b.currentPosition));
    }

    [Fact]
    public void A_received_pawn_move_walks_that_players_pawn_and_sends_nothing_back()
    {
        var t = Table.Create(seats: 2);
        t.SetCurrent(1);
        var pawn = t.Place(1, 2, 3);
        // Pawn 2 of seat 1 walks 6, from 3 to 9. The empty `Raised` below shows that a received
        // move is not announced again, which would have devices answering each other.
        t.Run(() => t.Room.Deliver(51, "2;1;6"));
        Assert.Equal(9, pawn.currentPosition);
        Assert.Equal(6, t.Engine.steps);
        t.Wait(3);
        Assert.Contains(pawn, pawn.path[9].pawns);
        Assert.Empty(t.Room.Raised);
        Assert.Equal(0, t.TurnEnds);
    }

    [Fact]
    public void A_received_throw_rolls_that_players_dice()
    {
        var t = Table.Create(seats: 2);
        t.GiveTurn(1);
        Assert.False(t.Clock(1).paused);
        // A throw's content is the value and then the seat. The clock stops and the steps are
        // taken on arrival; the dice show the value only after the roll.
        t.Run(() => t.Room.Deliver(50, "4;1"));
        Assert.True(t.Clock(1).paused);
        Assert.Equal(4, t.Engine.steps);
        t.Wait(0.6);
        Assert.Equal(4, t.Dice(1).steps);
        Assert.True(t.Dice(1).diceValueObject!.Active);
        Assert.DoesNotContain(t.View(1).pawns, p => t.Highlighted(p!)); // the remote player picks the pawn
    }

    [Fact]
    public void A_received_pawn_remove_sends_the_pawn_home_and_off_its_square()
    {
        var t = Table.Create(seats: 2);
        var pawn = t.Place(1, 2, 5);
        // Here the seat comes first and the pawn second, the other way round from a pawn move:
        // `1;2` is pawn 2 of seat 1.
        t.Run(() => t.Room.Deliver(52, "1;2"));
        t.Wait(0.3);
        Assert.Equal(-1, pawn.currentPosition);
        Assert.Empty(pawn.path[5].pawns);
        Near.Equal(pawn.initPosition, pawn.control.LocalCenter);
    }

    /// <summary>
    /// The pawn already counts as on 9 while it is still walking there. The removal has to stop the
    /// walk too, or its landing would list the pawn on 9 after it went home.
    /// </summary>
    [Fact]
    public void A_pawn_removed_in_the_middle_of_its_walk_ends_in_base()
    {
        var t = Table.Create(seats: 2);
        t.SetCurrent(1);
        var pawn = t.Place(1, 2, 3);
        t.Run(() => t.Room.Deliver(51, "2;1;6"));
        t.Wait(0.3);
        t.Run(() => t.Room.Deliver(52, "1;2"));
        t.Wait(1.5);
        Assert.Equal(-1, pawn.currentPosition);
        Assert.False(pawn.isWalking);
        Assert.Empty(pawn.path[9].pawns);
        Near.Equal(pawn.initPosition, pawn.control.LocalCenter);
    }

    /// <summary>
    /// The cases cover content that is no text, a wrong number of fields, fields that are not plain
    /// whole numbers (a space is enough), and seats, pawns or throws out of range. `1;1;3` is well
    /// formed but impossible: pawn 1 stands on 54 and 54 + 3 = 57 is past the last square, 56.
    /// </summary>
    [Theory]
    [InlineData(50, null)]
    [InlineData(50, 5)]
    [InlineData(50, "")]
    [InlineData(50, "4")]
    [InlineData(50, "a;1")]
    [InlineData(50, "4;x")]
    [InlineData(50, "4; 1")]
    [InlineData(50, "4;2")]
    [InlineData(50, "4;-1")]
    [InlineData(50, "7;1")]
    [InlineData(50, "0;1")]
    [InlineData(51, "2;1")]
    [InlineData(51, "x;1;6")]
    [InlineData(51, "2;1;6.5")]
    [InlineData(51, "4;1;3")]
    [InlineData(51, "2;5;3")]
    [InlineData(51, "2;1;9")]
    [InlineData(51, "1;1;3")]
    [InlineData(52, "1")]
    [InlineData(52, "1;9")]
    [InlineData(52, 12)]
    public void Malformed_board_events_are_logged_and_change_nothing(int code, object? content)
    {
        var t = Table.Create(seats: 2);
        t.GiveTurn(1);
        var walker = t.Place(1, 2, 3);
        var nearHome = t.Place(1, 1, 54);
        t.Run(() => t.Room.Deliver((byte)code, content));
        t.Wait(2);
        Assert.Equal((3, 54), (walker.currentPosition, nearHome.currentPosition));
        Assert.All(t.View(1).pawns.Skip(3), p => Assert.Equal(-1, p!.currentPosition));
        Assert.Equal(-1, t.Pawn(1, 0).currentPosition);
        Assert.False(t.Dice(1).diceAnim!.Active);
        Assert.False(t.Dice(0).diceAnim!.Active);
        Assert.Contains(t.Log.Lines, l => l.Level == LogLevel.Warning); // a line for the operator, whatever its words
        Assert.Empty(t.Log.Errors);
        Assert.False(t.Clock(1).paused); // a throw that does not count leaves the seat's clock running
    }

    /// <summary>
    /// The contents are well formed, so it is the sender alone that has to get them refused.
    /// </summary>
    [Theory]
    [InlineData(50, "4;1", 3)] // a player not in the room
    [InlineData(50, "4;0", 1)] // this device's own seat
    [InlineData(51, "0;0;6", 2)] // another player moving this device's pawn
    [InlineData(52, "1;2", 7)]
    public void Board_events_from_a_player_who_does_not_play_that_seat_are_refused(int code, string content, int sender)
    {
        var t = Table.Create(seats: 2);
        t.GiveTurn(1);
        t.Place(1, 2, 3);
        t.Place(0, 0, 3);
        t.Run(() => t.Room.Deliver((byte)code, content, sender));
        t.Wait(2);
        Assert.Equal(3, t.Pawn(1, 2).currentPosition);
        Assert.Equal(3, t.Pawn(0, 0).currentPosition);
        Assert.False(t.Dice(0).diceAnim!.Active || t.Dice(1).diceAnim!.Active);
        Assert.Equal(0, t.Dice(1).steps);
        Assert.Equal((Tavlora.Rules.TurnPhase.AwaitingThrow, 0), (t.Match.Phase, t.Engine.steps)); // the rules took no throw
        Assert.False(t.Clock(1).paused); // nor is the seat's clock
        Assert.Contains(t.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Events_of_other_codes_are_not_the_boards()
    {
        var t = Table.Create(seats: 2);
        // Board events are 50 to 52; 172 belongs to the room's own numbers, so the board must
        // ignore it without even a warning.
        t.Run(() => t.Room.Deliver(172, 1));
        Assert.DoesNotContain(t.Log.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
        Assert.False(t.Clock(0).paused);
    }
}
