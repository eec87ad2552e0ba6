/*
 * Plays free matches between several clients until each shows its finish window, then compares the
 * rankings they show. PlayToEnd acts for all the players frame by frame and can cut the last one's
 * connection for a while. The test of a player who never comes back runs its own loop, because it
 * acts only for those who stay.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Online.Tests;

public sealed class WholeOnlineMatchTests
{
    /// <summary>Plays every seat a person plays until each client's finish window shows; false on a stall.</summary>
    private static bool PlayToEnd(OnlineTable t, double maxSeconds, double dropFor = 0)
    {
        var players = t.Players.Select(p => (p, new HeadlessPlayer(p.Host))).ToArray();
        var start = t.Players[0].Host.Time.Now;
        var end = start + maxSeconds;
        // The last player is the one cut off, so the first one's clock, which times the loop,
        // belongs to a client that stays connected.
        var dropped = t.Players[^1];
        while (t.Players[0].Host.Time.Now < end)
        {
            // The last player's network goes away 10 s into the match and comes back dropFor seconds later.
            var now = t.Players[0].Host.Time.Now - start;
            // With dropFor at 20 the connection goes at 10 s and returns at 30 s. The IsDropped
            // checks keep each call from repeating every frame, and 0 turns the drop off.
            if (dropFor > 0 && now >= 10 && now < 10 + dropFor && !dropped.Client.IsDropped) dropped.Client.DropConnection();
            if (dropFor > 0 && now >= 10 + dropFor && dropped.Client.IsDropped) dropped.Client.ResumeConnection();
            var done = true;
            foreach (var (p, hp) in players)
            {
                var gui = p.Host.Run(() => hp.Controller);
                if (gui == null || !gui.FinishWindowActive) done = false;
                // The dropped player keeps acting during the gap too, so its moves meet a missing
                // connection.
                if (gui != null && !gui.FinishWindowActive) p.Host.Run(() => hp.Act(gui));
            }
            if (done) return true;
            t.Frames(1);
        }
        return false;
    }

    private static string[] Ranking(Player p) =>
        p.Host.Run(() => PaidTableTests.PlacedIds(p.Host.Scenes.FindObjectOfType<GameGUIController>()!).ToArray());

    /// <summary>
    /// One line per client for the stall message, covering the turn, the seats and up to eight
    /// distinct warnings. It also copes with a client that has no match.
    /// </summary>
    private static string Describe(Player p) => p.Host.Run(() =>
    {
        var g = p.Host.Scenes.FindObjectOfType<GameGUIController>();
        var warn = string.Join(" / ", p.Log.Lines.Where(l => l.Level >= Tavlora.Game.Platform.LogLevel.Warning).Select(l => l.Text).Distinct().Take(8));
        return g == null ? p.Id + ": no match" : $"{p.Id}: seat {g.Session?.Turn} of {string.Join(",", g.playerObjects.Select(x => x.id))} turns {g.Session?.TurnsGiven} finished {g.FinishWindowActive} warn: {warn}";
    });

    [Theory]
    [InlineData(MyGameType.TwoPlayer, 2)]
    [InlineData(MyGameType.FourPlayer, 4)]
    [InlineData(MyGameType.FourPlayer, 2)]
    [InlineData(MyGameType.TwoPlayer, 2, 20.0)]
    [InlineData(MyGameType.FourPlayer, 4, 20.0)]
    [InlineData(MyGameType.FourPlayer, 2, 20.0)]
    public void Clients_of_one_table_play_a_whole_match_and_agree_on_the_ranking(MyGameType type, int humans, double dropFor = 0)
    {
        var t = new OnlineTable();
        for (var i = 0; i < humans; i++) t.Add("Player" + i, (1000 + i).ToString(), matchScreen: true);
        t.SeatAll(type, fee: 0);
        Assert.True(t.Until(() => t.Players.All(p => p.GameSceneLoads == 1), 60 * 45), "the match did not start everywhere");
        Assert.True(PlayToEnd(t, 4 * 3600, dropFor), "the match stalled: " + string.Join(" || ", t.Players.Select(Describe)));
        var first = Ranking(t.Players[0]);
        // Two empty rankings would count as equal, so the first must hold something.
        Assert.NotEmpty(first);
        foreach (var p in t.Players.Skip(1)) Assert.Equal(first, Ranking(p));
    }
}

public sealed class DroppedPastTheHoldTests
{
    [Theory]
    [InlineData(MyGameType.TwoPlayer, 2)]
    public void A_player_gone_past_the_hold_loses_the_seat_and_the_others_finish(MyGameType type, int humans)
    {
        var t = new OnlineTable();
        for (var i = 0; i < humans; i++) t.Add("Player" + i, (1000 + i).ToString(), matchScreen: true);
        t.SeatAll(type, fee: 0);
        Assert.True(t.Until(() => t.Players.All(p => p.GameSceneLoads == 1), 60 * 45));
        var gone = t.Players[^1];
        // Lets the started match run a little before the connection is cut. It is never resumed.
        t.Frames(60 * 5);
        gone.Client.DropConnection();
        // All but the last player, who is the one gone.
        var rest = t.Players.Take(humans - 1).Select(p => (p, new HeadlessPlayer(p.Host))).ToArray();
        var end = t.Players[0].Host.Time.Now + 3600;
        while (t.Players[0].Host.Time.Now < end && !rest.All(x => x.Item2.Controller is { FinishWindowActive: true }))
        {
            foreach (var (p, hp) in rest) p.Host.Run(() => { if (hp.Controller is { FinishWindowActive: false } g) hp.Act(g); });
            t.Frames(1);
        }
        Assert.All(rest, x => Assert.True(x.Item2.Controller!.FinishWindowActive));
        // The seat that left is never ranked above one that played on.
        foreach (var (p, hp) in rest)
        {
            var ranking = p.Host.Run(() => PaidTableTests.PlacedIds(hp.Controller!));
            // IndexOf gives -1 for a seat that is not ranked, which is accepted. If the gone
            // player is listed, it must come after the one still playing, as "1001" does in 1000,
            // 1001.
            Assert.True(ranking.IndexOf(gone.Id) < 0 || ranking.IndexOf(gone.Id) > ranking.IndexOf(p.Id));
        }
    }
}
