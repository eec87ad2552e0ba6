/*
 * Checks that the match screen is built complete and that its controls react. The first test
 * starts a four-seat match, so that every slot is in use, and goes through the references the game
 * code relies on. The second clicks through the avatar, menu and share buttons of a two-seat match
 * and reads what opens, closes and is shared.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Match;

public class GameSceneLayoutTests
{
    [Fact]
    public void Every_slot_and_window_of_the_match_screen_is_wired_inside_the_canvas()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.FourPlayer, MyGameMode.Classic);
        var gui = h.Gui;
        for (var s = 0; s < 4; s++)
        {
            Assert.NotNull(gui.Players[s]!.GetBehaviour<PlayerAvatarController>());
            Assert.NotNull(gui.PlayersTimers[s]!.GetBehaviour<UpdatePlayerTimer>());
            Assert.IsType<Animator>(gui.PlayersChatBubbles[s]);
            Assert.NotNull(gui.PlayersChatBubblesText[s]);
            Assert.NotNull(gui.PlayersChatBubblesImage[s]);
            Assert.NotNull(gui.PlayersAvatarsButton[s]);
            Assert.NotNull(gui.PlayersDices[s]);
            Assert.All(gui.PlayersPawns[s], Assert.NotNull);
            Assert.NotNull(gui.HomeLockObjects[s]);
            // Panels and dice are measured by their world rectangle, top left corner plus size,
            // against a canvas of 720 by 1280; a control touching the edge still passes.
            foreach (var c in new[] { gui.Players[s]!, gui.PlayersDices[s]!.control })
            {
                var (tl, size, _) = c.WorldRect();
                Assert.True(tl.X >= 0 && tl.Y >= 0 && tl.X + size.X <= 720 && tl.Y + size.Y <= 1280, $"{c.Name} leaves the canvas");
            }
        }
        // Slot 0 belongs to the local player, so its timer alone is marked as the player's own.
        Assert.True(gui.PlayersTimers[0]!.GetBehaviour<UpdatePlayerTimer>()!.myTimer);
        Assert.All(gui.PlayersTimers.Skip(1), t => Assert.False(t!.GetBehaviour<UpdatePlayerTimer>()!.myTimer));
        Assert.NotNull(gui.ludoGameController);
        Assert.NotNull(gui.botIntel);
        // The screen and the game state must hold the same controller object; a second instance
        // would carry its own state.
        Assert.Same(gui.ludoGameController, h.Game.miniGame);
        Assert.NotNull(gui.PrizeTopBar);
        Assert.NotNull(gui.TIPButtonObject);
        Assert.NotNull(gui.dropdownBtn);
        Assert.Same(gui.dropdownBtn, h.Game.dropdownButton);
        Assert.NotNull(gui.PlayerInfoWindow);
        Assert.NotNull(gui.FriendRequestDialog);
        var w = gui.GameFinishWindow!;
        Assert.All(w.AvatarsMain.Concat(w.Backgrounds).Concat(w.placeIndicators), Assert.NotNull);
        Assert.All(w.Names, Assert.NotNull);
        Assert.NotNull(w.leaveButton);
    }

    [Fact]
    public void Tapping_another_seats_avatar_opens_its_info_and_the_menu_opens_and_closes()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.TwoPlayer, MyGameMode.Classic);
        var gui = h.Gui;
        // At a table of two the opponent sits in slot 2, not slot 1, as the name "Computer 1"
        // below confirms.
        h.Run(() => gui.PlayersAvatarsButton[2]!.Click());
        var info = gui.PlayerInfoWindow!;
        Assert.True(info.window!.Active);
        Assert.Equal("Computer 1", info.playername!.Text);
        // Another seat's profile can be befriended but not edited.
        Assert.False(info.editProfileButton!.Active);
        Assert.True(info.addFriendButton!.Active);

        Assert.False(gui.dropdownBtn!.Active);
        h.Run(() => ((Button)h.Host.Scenes.Find("MenuButton")!).Click());
        Assert.True(gui.dropdownBtn.Active);
        h.Run(() => ((Button)gui.dropdownBtn.Find("ShareButton")!).Click());
        // The closed menu and the recorded share are checked only after two more frames, not
        // straight after the click.
        h.Host.RunFrames(2);
        Assert.False(gui.dropdownBtn.Active);
        var shared = Assert.Single(((RecordingShareSheet)h.Host.ShareSheet).Shared);
        // Only the start and end of the text are fixed: the share phrase with a space, and the
        // package name that closes it.
        Assert.StartsWith(StaticStrings.ShareScreenShotText + " ", shared.Text);
        Assert.EndsWith(StaticStrings.AndroidPackageName, shared.Text);
    }
}
