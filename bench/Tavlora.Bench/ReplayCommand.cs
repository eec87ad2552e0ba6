using System.Diagnostics;
using System.Globalization;
using Tavlora.Rules;

namespace Tavlora.Bench;

/// <summary>
/// Records whole rules-only matches (as "rules" plays them) with the events the game sends, then replays
/// each log and checks that the replay reaches the same ranking. Only the replays are timed.
/// </summary>
public sealed class ReplayCommand : IBenchCommand
{
    public string Name => "replay";
    public string Usage => "replay --matches N --seats 2|3|4 --mode Classic|Quick|Master --seed S [--bots] [--threads T] [--repeat R]";

    public int Run(BenchArgs args)
    {
        if (!RulesBench.TryRead(args, Usage, out var o)) return 2;
        var threads = Math.Max(1, args.Int("threads", 1));
        // Each log replayed R times: a steadier figure on a busy machine, and a long run to profile.
        var repeat = Math.Max(1, args.Int("repeat", 1));
        // People's seats pass every turn with a 172; with --bots the seats are bots and turns pass unannounced.
        var ids = args.Has("bots") ? RulesBench.BotIds(o.Seats) : RulesBench.PlayerIds(o.Seats);

        var logs = new List<MatchEvent>[o.Matches];
        var expected = new Ranking?[o.Matches];
        for (var i = 0; i < o.Matches; i++)
        {
            var match = new MatchState(o.Mode, ids);
            logs[i] = new List<MatchEvent>(2048);
            BotPlayer.PlayToEnd(match, new SeededRandomSource(o.Seed + i), RulesCommand.TurnLimit, logs[i]);
            expected[i] = match.Ranking;
        }
        var events = logs.Sum(l => (long)l.Count);

        var agreed = new bool[o.Matches];
        void ReplayOne(int j)
        {
            var i = j % o.Matches;
            var r = Replay.Run(o.Mode, ids, 0, logs[i]);
            agreed[i] = expected[i] != null && r.Status == ReplayStatus.Ended && r.Ranking!.SameAs(expected[i]);
        }
        // The measured loop once over a few logs first, so that it runs compiled code only: without tiering
        // every method is compiled fully optimised on its first call, the parallel loop's own code included,
        // and at a few thousand replays that compile time would be a good part of the figure.
        Parallel.For(0, Math.Min(o.Matches, 8), new ParallelOptions { MaxDegreeOfParallelism = threads }, ReplayOne);
        var allocatedBefore = GC.GetTotalAllocatedBytes(true);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Parallel.For(0, o.Matches * repeat, new ParallelOptions { MaxDegreeOfParallelism = threads }, ReplayOne);
        var wall = clock.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        var allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;

        var ic = CultureInfo.InvariantCulture;
        var a = agreed.Count(x => x);
        Console.WriteLine(string.Create(ic, $"matches={o.Matches} agreed={a} disagreed={o.Matches - a} replays_per_s={o.Matches * repeat / wall:F0}"));
        Console.WriteLine(string.Create(ic,
            $"seats={o.Seats} mode={o.Mode} seed={o.Seed} threads={threads} events_mean={(double)events / o.Matches:F0} " +
            $"ns_per_event={wall * 1e9 * threads / (events * repeat):F1} alloc_bytes_per_replay={allocated / ((long)o.Matches * repeat)} wall_s={wall:F3} cpu_s={cpu:F3} " +
            $"replays_per_cpu_s={o.Matches * repeat / cpu:F0}"));
        var bad = Enumerable.Range(0, o.Matches).Where(i => !agreed[i]).Take(10).ToList();
        if (bad.Count > 0) Console.WriteLine("disagreed seeds " + string.Join(",", bad.Select(i => o.Seed + i)));
        return 0;
    }
}
