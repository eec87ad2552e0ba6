/*
 * Checks the bot's script in both directions: generateBotMoves must write it within set limits,
 * and extractBotMoves must read it back into the dice values and delays held by host.Game. The
 * script is one text: comma-separated values, a semicolon, then comma-separated delays. A second
 * test feeds broken text straight to the reader.
 */
using Tavlora.Game.Session;
using System.Globalization;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Core;

namespace Tavlora.Game.Tests.Board;

public class BotScriptTests
{
    /// <summary>
    /// Zero-based places in the 100 values. Some are neighbours, such as 25 and 26, so fixed sixes
    /// can stand side by side.
    /// </summary>
    private static readonly int[] FixedSixes = { 3, 6, 14, 21, 25, 26, 30, 36, 37, 40, 44, 45, 49, 55, 56 };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_generated_script_has_100_values_with_the_fixed_sixes_and_never_three_drawn_sixes_running(int seed)
    {
        var host = new AppHost(new HostServices { Random = new SeededRandom(seed) });
        var text = host.Run(() =>
        {
            host.Game.playMode = PlayMode.VsComputer;
            return PlayFabManager.Ensure(host).generateBotMoves();
        });
        Assert.True(host.Game.isPlayingWithComputer);
        Assert.Equal(0, host.Game.payoutCoins);

        var parts = text.Split(';');
        Assert.Equal(2, parts.Length);
        var values = parts[0].Split(',').Select(int.Parse).ToArray();
        var delays = parts[1].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(100, values.Length);
        Assert.Equal(100, delays.Length);
        Assert.All(FixedSixes, i => Assert.Equal(6, values[i]));
        Assert.All(values, v => Assert.InRange(v, 1, 6));
        // The 15 fixed places are taken out first, so runs are judged over the 85 drawn values:
        // those at 2 and 4 count as neighbours because 3 is fixed.
        var drawn = values.Where((v, i) => !FixedSixes.Contains(i)).ToArray();
        for (var i = 2; i < drawn.Length; i++)
            Assert.False(drawn[i] == 6 && drawn[i - 1] == 6 && drawn[i - 2] == 6, $"three drawn sixes end at {i}");
        Assert.All(delays, d => Assert.InRange(d, 2.0f, 2.5f));
        Assert.DoesNotContain(" ", text);

        host.Run(() => PlayFabManager.Ensure(host).extractBotMoves(text));
        Assert.Equal(values, host.Game.botDiceValues);
        Assert.Equal(delays, host.Game.botDelays);
    }

    /// <summary>
    /// Reading stops at the first bad item: the x in the first row also costs the 4 after it and
    /// the whole delay list.
    /// </summary>
    [Theory]
    [InlineData("1,2,x,4;1.5,2", new[] { 1, 2 }, new float[0])]
    [InlineData("1,2,3", new[] { 1, 2, 3 }, new float[0])]
    [InlineData("6,5;2.25,oops,2", new[] { 6, 5 }, new[] { 2.25f })]
    public void A_broken_script_keeps_what_was_read_before_the_break(string text, int[] values, float[] delays)
    {
        var host = new AppHost(new HostServices());
        host.Run(() => PlayFabManager.Ensure(host).extractBotMoves(text));
        Assert.Equal(values, host.Game.botDiceValues);
        Assert.Equal(delays, host.Game.botDelays);
    }
}
