using System.Diagnostics;
using System.Globalization;
using Tavlora.Rules;

namespace Tavlora.Bench;

/// <summary>
/// Plays whole matches on the rules alone: a bot on every seat, plain throws and the bot's pawn choice,
/// each match from its own seed (seed, seed + 1, ...). No screen, no clock.
/// </summary>
public sealed class RulesCommand : IBenchCommand
{
    /// <summary>A match still going after this many turns counts as undecided.</summary>
    public const int TurnLimit = 100_000;

    public string Name => "rules";
    public string Usage => "rules --matches N --seats 2|3|4 --mode Classic|Quick|Master --seed S";

    public int Run(BenchArgs args)
    {
        if (!RulesBench.TryRead(args, Usage, out var o)) return 2;
        var ids = RulesBench.BotIds(o.Seats);
        var turns = new int[o.Matches];
        var wins = new int[o.Seats];
        int completed = 0, noMoveLeft = 0;
        var undecidedSeeds = new List<int>();

        // One match first, so that the measured loop runs compiled code only.
        BotPlayer.PlayToEnd(new MatchState(o.Mode, ids), new SeededRandomSource(o.Seed), TurnLimit);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        // Processor time as well as wall time: on a shared machine wall time also counts waiting for the core.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < o.Matches; i++)
        {
            var match = new MatchState(o.Mode, ids);
            var ended = BotPlayer.PlayToEnd(match, new SeededRandomSource(o.Seed + i), TurnLimit);
            turns[i] = match.TurnsGiven;
            if (!ended) { undecidedSeeds.Add(o.Seed + i); continue; }
            completed++;
            if (match.EndReason == MatchEnd.NoMoveLeft) noMoveLeft++;
            wins[match.Ranking!.Winner]++;
        }
        var wall = clock.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ic,
            $"matches={o.Matches} completed={completed} undecided={undecidedSeeds.Count} matches_per_s={o.Matches / wall:F0} " +
            $"alloc_bytes_per_match={allocated / o.Matches}"));
        Console.WriteLine(string.Create(ic,
            $"seats={o.Seats} mode={o.Mode} seed={o.Seed} no_move_left={noMoveLeft} turns_mean={turns.Average():F1} turns_max={turns.Max()} " +
            $"ns_per_turn={wall * 1e9 / Math.Max(1, turns.Sum(t => (long)t)):F0} wall_s={wall:F3} cpu_s={cpu:F3} matches_per_cpu_s={o.Matches / cpu:F0}"));
        Console.WriteLine("wins " + string.Join(" ", Enumerable.Range(0, o.Seats).Select(s =>
            string.Create(ic, $"seat{s}={(completed == 0 ? 0 : (double)wins[s] / completed):F3}"))));
        if (undecidedSeeds.Count > 0) Console.WriteLine("undecided seeds " + string.Join(",", undecidedSeeds));
        return 0;
    }
}

/// <summary>What the two rules commands share: their options and seat ids.</summary>
internal static class RulesBench
{
    public readonly record struct Options(int Matches, int Seats, Variant Mode, int Seed);

    public static bool TryRead(BenchArgs args, string usage, out Options options)
    {
        options = new Options(args.Int("matches", 1000), args.Int("seats", 4), Variant.Classic, args.Int("seed", 1));
        if (options.Matches < 1 || options.Seats is not (2 or 3 or 4) || !Enum.TryParse<Variant>(args.Get("mode", "Classic"), true, out var mode))
        {
            Console.Error.WriteLine("usage: " + usage);
            return false;
        }
        options = options with { Mode = mode };
        return true;
    }

    public static string[] BotIds(int seats) => Enumerable.Range(0, seats).Select(SeatId.OnlineBot).ToArray();

    /// <summary>Ids of people: every turn they end is passed with a 172.</summary>
    public static string[] PlayerIds(int seats) => Enumerable.Range(0, seats).Select(s => (1000 + s).ToString(CultureInfo.InvariantCulture)).ToArray();
}
