/*
 * Checks that pausing the host marks an online match as in the background, and that resuming
 * clears the mark and sends a resync request.
 */
using Tavlora.Game.Core;

namespace Tavlora.Game.Tests.Match;

public sealed class PauseNoticeTests
{
    [Fact]
    public void Minimising_and_restoring_the_window_pauses_and_resyncs_the_online_match()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "300", room: room);
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 0, 0f, new[] { "100" }, 0, "100");
        h.Run(() => room.Deliver((byte)EnumNetwork.ReadyToPlay, 0, 2));
        h.Host.RunFor(0.5);
        var gui = h.Gui;
        h.Host.SetPaused(true);
        // A repeated pause must not add a second resync request on return.
        h.Host.SetPaused(true);
        Assert.True(gui.WasInBG);
        h.Host.SetPaused(false);
        Assert.False(gui.WasInBG);
        Assert.Single(room.Calls, c => c.Method == "TellServerToSync");
    }
}
