using CsCheck;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Rooms;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Game.Tests.Match;

public class MatchPropertyTests
{
    /// <summary>Fixed, so every run plays the same matches.</summary>
    private static readonly string Seed = new PCG(7, 20261223).ToString();

    private static readonly MyGameMode[] Modes = { MyGameMode.Classic, MyGameMode.Master, MyGameMode.Quick };

    /// <summary>About 590 turns make a four-seat Classic match; a match far beyond that is not ending.</summary>
    private const int MaxTurns = 3000;

    [Fact]
    public void Every_match_played_on_the_screen_ends_ranked_and_its_replay_gives_the_same_ranking()
    {
        // A random seed, rule variant and table: offline at two or four seats, or pass-and-play at two to four.
        var gen = Gen.Select(Gen.Int[1, 1_000_000], Gen.Int[0, 2], Gen.Int[0, 4]);
        gen.Sample((seed, variant, table) => PlayAndReplay(seed, Modes[variant], table), seed: Seed, iter: 30, threads: 1);
    }

    private static void PlayAndReplay(int seed, MyGameMode mode, int table)
    {
        var h = new MatchHarness(seed);
        if (table < 2) h.StartOffline(table == 0 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, mode);
        else
        {
            var others = new[] { "Bhavna", "Chetan", "Deepak" }.Take(table - 1).ToArray();
            Assert.True(OfflinePlay.StartLocal(h.Host, mode, "Asha", others));
            h.Host.RunFrames(1);
        }
        Assert.True(h.Player.PlayToEnd(2 * 3600), "the match did not end");

        var gui = h.Gui;
        var match = gui.S().Match!;
        Assert.True(match.Ended);
        Assert.InRange(match.TurnsGiven, 1, MaxTurns);
        var ids = gui.playerObjects.Select(p => p.id).ToArray();
        // What the finish window shows is the rules' ranking.
        Assert.Equal(match.Ranking!.Seats.Select(s => ids[s]), gui.GameFinishWindow!.Rows.Select(p => p.id));

        MatchState Fresh() => new(match.Variant, ids, match.FirstSeat, gui.SeatSlots) { CountsSkips = match.CountsSkips };
        var replay = Replay.Run(Fresh(), gui.ludoGameController!.MatchLog.ToEvents());
        Assert.True(replay.Status == ReplayStatus.Ended, replay.ToString());
        Assert.True(replay.Ranking!.SameAs(match.Ranking), $"replay {replay.Ranking} against the screen's {match.Ranking}");

        // The same log with one move altered is refused at that move: by a value not thrown, or by another seat.
        var log = gui.ludoGameController.MatchLog.ToEvents();
        var at = Enumerable.Range(0, log.Count).First(i => log[i].Code == EventCodes.PawnMove && log[i].Kind == MatchEventKind.Room);
        Span<int> f = stackalloc int[3];
        Assert.True(EventText.TryRead(log[at].Text, f));
        var (pawn, player, value) = (f[0], f[1], f[2]);
        var other = (player + 1) % ids.Length;
        foreach (var (altered, error) in new[]
        {
            (MatchEvent.PawnMove(pawn, player, value % 6 + 1, player), ReplayError.ValueNotThrown),
            (MatchEvent.PawnMove(pawn, other, value, other), ReplayError.WrongSeat),
        })
        {
            var changed = log.ToList();
            changed[at] = altered;
            var refused = Replay.Run(Fresh(), changed);
            Assert.True(refused.Status == ReplayStatus.Refused && refused.EventIndex == at && refused.Error == error, refused.ToString());
        }
        Assert.Empty(h.Log.Errors);
    }
}
