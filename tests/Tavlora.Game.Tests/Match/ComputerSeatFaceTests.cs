/*
 * Starts offline matches with seeds 1 to 40 and compares the picture key of the local seat with
 * that of each other seat, so a clash that only some draws produce is still found.
 */
using Tavlora.Game.Core;

namespace Tavlora.Game.Tests.Match;

public class ComputerSeatFaceTests
{
    /// <summary>Whatever the draw, no computer seat shows the player's own face beside the player's.</summary>
    [Theory]
    [InlineData(MyGameType.TwoPlayer)]
    [InlineData(MyGameType.FourPlayer)]
    public void No_computer_seat_wears_the_players_face(MyGameType type)
    {
        for (var seed = 1; seed <= 40; seed++)
        {
            var h = new MatchHarness(seed);
            h.StartOffline(type, MyGameMode.Classic);
            var gui = h.Gui;
            var mine = gui.Panel(gui.S().LocalSeat)!.Avatar!.Picture?.Key;
            // With a null key the comparisons below could pass without proving anything.
            Assert.NotNull(mine);
            for (var i = 0; i < gui.playerObjects.Count; i++)
                if (i != gui.S().LocalSeat) Assert.NotEqual(mine, gui.Panel(i)!.Avatar!.Picture?.Key);
        }
    }
}
