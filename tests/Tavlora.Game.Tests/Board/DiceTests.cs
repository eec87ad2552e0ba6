/*
 * Checks the dice of the match screen: which face a throw shows, when the rules play it, what is
 * sent to the room and how the dice looks and reacts as turns change. Each test opens a Table,
 * whose random source hands out queued numbers first and whose clock moves only when the test
 * waits. Throws by the local player go through RollDice, which may change the drawn number; bot,
 * pass-and-play and plain display throws have their own methods and are compared with it.
 */
using Tavlora.Rules;
using Tavlora.Game.Tests.Match;
using Tavlora.Game.Session;
using Tavlora.Game.Board;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Game.Tests.Board;

public class DiceTests
{
    /// <summary>
    /// Throws seat 0's dice with the given draws queued and returns the face shown. The queue must
    /// be empty afterwards, so the number of draws passed is part of the check: a throw that uses
    /// fewer fails here. A draw outside the range the dice asks for makes the random source throw.
    /// </summary>
    private static int Roll(Table t, params int[] draws)
    {
        t.Random.Then(draws);
        var dice = t.Dice(0);
        t.Run(dice.RollDice);
        t.Wait(GameSceneBoardLayout.RollClipLength + 0.05);
        Assert.Equal(0, t.Random.Pending);
        return dice.steps;
    }

    [Fact]
    public void The_local_dice_never_shows_two_sixes_in_a_row()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        // A six uses up a second draw besides the face, hence two numbers for one throw.
        Assert.Equal(6, Roll(t, 6, 5));
        // A natural six again: redrawn from 1 to 5.
        Assert.Equal(3, Roll(t, 6, 4, 3));
        Assert.Equal(0, t.Dice(0).aa);
        // The 3 shown in between ended the run, so a natural six stands again.
        Assert.Equal(6, Roll(t, 6, 4));
    }

    [Fact]
    public void A_six_is_forced_once_the_run_without_one_reaches_the_planned_length()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        // With a planned length of 3 and the count at 0, the throws 1, 2 and 3 pass as drawn. The
        // fourth draws 4 but shows 6; its second draw, 5, becomes the next planned length and the
        // count stands at 1.
        t.Run(() => { t.Dice(0).nextSixAppearnce = 3; t.Dice(0).diceIndex = 0; });
        Assert.Equal(new[] { 1, 2, 3, 6 }, new[] { Roll(t, 1), Roll(t, 2), Roll(t, 3), Roll(t, 4, 5) });
        Assert.Equal(5, t.Dice(0).nextSixAppearnce);
        Assert.Equal(1, t.Dice(0).diceIndex);
    }

    [Fact]
    public void Bot_and_pass_and_play_throws_are_not_shaped()
    {
        var t = Table.Create(bots: new[] { 1 }, flags: g => g.playMode = PlayMode.PassAndPlay);
        t.SetCurrent(1);
        var dice = t.Dice(1);
        // Two throws are needed, because only a second six in a row could be reshaped.
        foreach (var _ in new[] { 0, 1 })
        {
            t.Run(() => dice.RollDiceBot(6));
            t.Wait(0.6);
            Assert.Equal(6, dice.steps);
        }
        // Exactly two numbers for two throws: a redraw or a newly planned length would take more
        // than one draw per throw, and the second six would not come out as queued.
        t.Random.Then(6, 6);
        foreach (var _ in new[] { 0, 1 })
        {
            t.Run(dice.RollDiceLocal);
            t.Wait(0.6);
            Assert.Equal(6, dice.steps);
        }
        Assert.Equal(0, t.Random.Pending);
        Assert.Empty(t.Room.Raised);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void Face_v_shows_picture_v_minus_one(int v)
    {
        var t = Table.Create();
        var dice = t.Dice(1);
        t.Run(() => dice.RollDiceStart(v));
        // While the roll runs, the animation covers the face; the two swap when it ends. The
        // picture list is zero-based, so face 6 is entry 5.
        Assert.True(dice.diceAnim!.Active);
        Assert.False(dice.diceValueObject!.Active);
        t.Wait(0.6);
        Assert.Same(dice.diceValueSprites[v - 1], dice.diceValueObject.Picture);
        Assert.Equal(Art.Dice(v), dice.diceValueObject.Picture!.Key);
        Assert.True(dice.diceValueObject.Active);
        Assert.False(dice.diceAnim.Active);
    }

    [Fact]
    public void A_throw_made_here_is_the_rules_throw_from_the_start_of_its_roll_and_is_played_once()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        var dice = t.Dice(0);
        // The log is compared with its length before the throw, so a throw played again at the end
        // of the roll would show as a second entry.
        var logged = t.Engine.MatchLog.Count;
        t.Random.Then(6, 5);
        t.Run(dice.RollDice);
        // Rolling: the rules already play the six; the pawns light up only when the roll ends.
        Assert.True(dice.Rolling);
        Assert.Equal((TurnPhase.AwaitingMove, 6, 6, 6), (t.Match.Phase, t.Match.Thrown, dice.steps, t.Engine.steps));
        Assert.Equal(logged + 1, t.Engine.MatchLog.Count);
        Assert.DoesNotContain(t.View(0).pawns, p => t.Highlighted(p!));
        t.Wait(GameSceneBoardLayout.RollClipLength + 0.05);
        Assert.All(t.View(0).pawns, p => Assert.True(t.Highlighted(p!)));
        Assert.Equal(logged + 1, t.Engine.MatchLog.Count); // not played (nor logged) a second time
        // Another seat's dice rolling now is no throw of the rules: it shows its own face only.
        t.Run(() => t.Dice(1).RollDiceStart(3));
        t.Wait(GameSceneBoardLayout.RollClipLength + 0.05);
        Assert.Equal((6, 3), (t.Match.Thrown, t.Dice(1).steps));
        Assert.Equal(logged + 1, t.Engine.MatchLog.Count);
    }

    [Fact]
    public void A_throw_of_the_local_player_is_announced_with_its_seat()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        t.Run(() => t.Gui.S().Turn = 2); // the match controller's own index is what is sent
        Roll(t, 4);
        // Code 50 carries the face, then the seat: 4 thrown by seat 2.
        Assert.Equal(new[] { ((byte)50, "4;2") }, t.Sent);
        t.Run(t.Dice(1).RollDice); // not the local player's dice: nothing happens
        Assert.Single(t.Room.Raised);
    }

    /// <summary>
    /// Vibration is on when nothing is stored or 0 is stored; only a 1 under the right key turns it
    /// off. The last row stores its 1 under another key, which changes nothing.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData(StaticStrings.VibrationsKey, 0, 1)]
    [InlineData(StaticStrings.VibrationsKey, 1, 0)]
    [InlineData("VIB", 1, 1)]
    public void The_turn_vibrates_unless_vibrations_are_switched_off(string? key, int value, int vibrations)
    {
        var t = Table.Create();
        if (key != null) t.Host.Preferences.SetInt(key, value);
        var before = ((RecordingVibration)t.Host.Vibration).Count; // the screen's first turn was this seat's too
        t.GiveTurn(0);
        Assert.Equal(vibrations, ((RecordingVibration)t.Host.Vibration).Count - before);
        Assert.Contains("turn", t.Audio.Played);
        Assert.True(t.Dice(0).Tappable);
        Assert.True(t.Dice(0).arrowObject!.Active);
        Assert.False(t.Dice(0).notInteractable!.Active);
    }

    [Fact]
    public void Tapping_the_dice_throws_once_and_the_shadow_follows_the_turn()
    {
        var t = Table.Create();
        t.GiveTurn(0);
        var button = (Button)t.Dice(0).control;
        t.Random.Then(2);
        Assert.True(t.Host.Run(button.Click));
        // The second tap comes before any time has passed and must be refused, so a single throw
        // reaches the room.
        Assert.False(t.Host.Run(button.Click));
        Assert.False(t.Dice(0).arrowObject!.Active);
        Assert.Single(t.Room.Raised);

        t.Run(() => t.Engine.setOpponentTurn());
        Assert.True(t.Dice(0).notInteractable!.Active);
        Assert.False(t.Dice(0).Tappable);
        t.Run(() => t.Dice(1).DisableDiceShadow());
        Assert.False(t.Dice(1).notInteractable!.Active);
    }
}
