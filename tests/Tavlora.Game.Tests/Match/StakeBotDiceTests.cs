using Tavlora.Game.Core;
using Tavlora.Game.Rooms;
using Tavlora.Game.Tests.Board;

namespace Tavlora.Game.Tests.Match;

public class StakeBotDiceTests
{
    /// <summary>A bot pawn a six and a three short of home has those throws planned; whether its first throw
    /// takes the plan depends on the table's stake and the backend's fair-dice setting.</summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(500, false, true)]
    [InlineData(500, true, false)]
    public void A_bot_at_a_stake_table_throws_fair_dice_when_the_backend_says_so(int stake, bool fairAtStakes, bool planTaken)
    {
        var t = Table.Create(bots: new[] { 1 }, flags: g => g.payoutCoins = stake);
        t.Run(() =>
        {
            PlayFabManager.Ensure(t.Host).FairBotsAtStakes = fairAtStakes;
            t.Bots.Seat = 1;
        });
        t.Place(1, 2, 47);
        t.GiveTurn(1);
        Assert.Equal(6, t.Bots.First);
        Assert.True(t.Host.RunUntil(() => t.Audio.Played.Contains("dice"), 10));
        Assert.Equal(planTaken ? 3 : 6, t.Bots.First);
    }
}
