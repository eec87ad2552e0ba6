/*
 * Checks how the online bench divides clients and matches over processes and joins their results
 * again. Split is held to rules about its shares, not to exact numbers. Outcomes built by Part are
 * saved, loaded and merged, and BenchMatches turns the merged records into numbered matches whose
 * completion depends on the rankings their clients reported. Further tests set those rankings by
 * hand, and the last two feed metrics text and log lines to the readers. No test here starts a
 * child process.
 */
using Tavlora.Bench;
using Tavlora.Game.Platform;

namespace Tavlora.Bench.Tests;

/// <summary>The online bench's split over processes, the outcome files the children write and their merge, and its checks of what the clients saw.</summary>
public sealed class OnlineProcsTests
{
    /// <summary>
    /// The last number is the group size that must not be split between processes. With 7 clients,
    /// 2 processes and groups of 2, the first share has to be even, so the odd client can only land
    /// in the last one.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 8, 2)]
    [InlineData(2000, 500, 8, 1)]
    [InlineData(9, 9, 3, 3)]
    [InlineData(10, 5, 3, 2)]
    [InlineData(7, 3, 2, 2)]     // a client left over goes to the last process
    [InlineData(16, 1, 4, 4)]    // fewer matches than processes
    [InlineData(5, 40, 5, 1)]
    public void Every_client_and_match_goes_to_one_process_in_whole_groups(int clients, int matches, int procs, int unit)
    {
        var shares = OnlineChildren.Split(clients, matches, procs, unit);

        Assert.Equal(procs, shares.Length);
        Assert.Equal(clients, shares.Sum(s => s.Clients));
        Assert.Equal(matches, shares.Sum(s => s.Matches));
        // The last share is left out of the loop because it takes what remains and need not be
        // whole groups; it is checked for its minimum size afterwards.
        foreach (var (n, m) in shares[..^1])
        {
            Assert.True(n >= unit && n % unit == 0, $"{n} clients is not whole groups of {unit}");
            // Matches in proportion to the clients, within one for the rounding.
            Assert.InRange(m, Math.Floor((double)matches * n / clients) - 1, Math.Ceiling((double)matches * n / clients) + 1);
        }
        Assert.True(shares[^1].Clients >= unit);
    }

    /// <summary>
    /// Builds what one child would report. The delays, the stake and the unmatched count are the
    /// same in every part, so a test can tell which fields the merge adds up, which it strings
    /// together and which it keeps once. Rankings are keyed by the client that saw them, and a
    /// client is recorded once however many matches it sat in.
    /// </summary>
    private static OnlineOutcome Part(int target, params (string Room, string[] Seats, Dictionary<string, string[]> Rankings)[] matches)
    {
        var o = new OnlineOutcome { Target = target, Stakes = [10], EventDelays = [1, 2], ThrowDelays = [3], EventsUnmatched = 1, PlaySeconds = target };
        foreach (var (room, seats, rankings) in matches)
            o.Matches.Add(new OnlineOutcome.MatchRecord { Room = room, Seats = seats, Stake = 10, Rankings = rankings });
        foreach (var id in matches.SelectMany(m => m.Seats).Distinct()) o.Clients.Add(new OnlineOutcome.ClientRecord { Id = id });
        return o;
    }

    [Fact]
    public void A_childs_outcome_survives_its_file_and_the_merge_numbers_every_match_once()
    {
        var dir = Directory.CreateTempSubdirectory("bench-outcome-test-");
        try
        {
            // In r2 only c has a ranking, which makes it the incomplete match among the three.
            var first = Part(2, ("r1", ["a", "b"], new() { ["a"] = ["b", "a"], ["b"] = ["b", "a"] }), ("r2", ["c", "d"], new() { ["c"] = ["c", "d"] }));
            var second = Part(1, ("r3", ["e", "f"], new() { ["e"] = ["f", "e"], ["f"] = ["f", "e"] }));
            var path = Path.Combine(dir.FullName, "child.json");
            first.Save(path);
            var read = OnlineOutcome.Load(path, out var why);
            Assert.Null(why);

            // One part has been through its file and the other comes straight from memory, so a
            // field lost in saving would show up in the merged figures.
            var all = OnlineOutcome.Merge([read!, second]);

            Assert.Equal(3, all.Target);
            Assert.Equal(["a", "b", "c", "d", "e", "f"], all.Clients.Select(c => c.Id));
            Assert.Equal([1.0, 2, 1, 2], all.EventDelays);
            Assert.Equal(2, all.EventsUnmatched);
            // Both parts carry the stake 10 and it appears once, while the delays above keep their
            // repeats, in the order of the parts.
            Assert.Equal([10L], all.Stakes);
            var run = new OnlineRun(new Uri("http://127.0.0.1:1/"), "k", 3, 2);
            var matches = all.BenchMatches(run);
            // Numbers run on across the parts: the second part's only match becomes 3, not 1
            // again.
            Assert.Equal([1, 2, 3], matches.Select(m => m.Number));
            Assert.Equal(["r1", "r2", "r3"], matches.Select(m => m.Room));
            // r2's second client never reported: the match is not complete.
            Assert.Equal([true, false, true], matches.Select(m => m.Completed));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_missing_or_broken_outcome_file_is_said_so_not_read_as_nothing_played()
    {
        var dir = Directory.CreateTempSubdirectory("bench-outcome-test-");
        try
        {
            Assert.Null(OnlineOutcome.Load(Path.Combine(dir.FullName, "none.json"), out var missing));
            Assert.Contains("no outcome file", missing);
            var broken = Path.Combine(dir.FullName, "broken.json");
            // The JSON stops inside an array. Loading must give null and a reason, not an outcome
            // with the target 4 and no matches.
            File.WriteAllText(broken, "{\"Target\": 4, \"Matches\": [");
            Assert.Null(OnlineOutcome.Load(broken, out var unreadable));
            Assert.Contains("unreadable", unreadable);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the rankings shown to the clients, whether they agree, and the ranking the
    /// match should report. In the third row the second place is c for one client and b for the
    /// other, so the shorter list is not a start of the longer. In the last row both are equally
    /// long and the first one is reported.
    /// </summary>
    public static TheoryData<string[][], bool, string> Rankings => new()
    {
        { [["a", "b", "c"], ["a", "b", "c"]], true, "a,b,c" },
        // Put out by skips, one client saw its results before anyone else finished, another after the first.
        { [[], ["a"], ["a", "b", "c"]], true, "a,b,c" },
        { [["a", "c"], ["a", "b", "c"]], false, "a,b,c" },
        { [["b", "a"], ["a", "b"]], false, "b,a" },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void Rankings_agree_when_each_is_the_start_of_the_longest(string[][] shown, bool agrees, string ranking)
    {
        var run = new OnlineRun(new Uri("http://127.0.0.1:1/"), "k", 1, 4);
        var m = new BenchMatch(run, "room", ["a", "b", "c", "d"], 10, 1);
        for (var i = 0; i < shown.Length; i++) m.Rankings["p" + i] = shown[i];

        Assert.Equal(agrees, m.Agrees);
        Assert.Equal(ranking, string.Join(",", m.Ranking));
    }

    [Fact]
    public void A_seat_whose_client_left_before_the_start_is_not_waited_for_but_every_other_person_is()
    {
        var run = new OnlineRun(new Uri("http://127.0.0.1:1/"), "k", 1, 4);
        // The departure is noted before the match starts. That leaves a and b to wait for, as c
        // has gone and _BOT0 is no person: one ranking is not enough, the second completes the
        // match.
        run.LeftBeforeStart("room", "c");
        var m = run.Started("room", ["a", "b", "c", "_BOT0"], 10, new OnlineClient(run, 0, new Uri("http://127.0.0.1:1/"), null));
        m.Rankings["a"] = ["a"];
        Assert.False(m.Completed);
        Assert.False(m.Settled);

        m.Rankings["b"] = ["a", "b"];
        Assert.True(m.Completed);
        Assert.True(m.Settled);
        // Carried by a child's outcome file to the parent's checks.
        var merged = OnlineOutcome.Merge([OnlineOutcome.Of(run, TimeSpan.Zero)]).BenchMatches(run);
        Assert.True(Assert.Single(merged).Completed);
    }

    [Fact]
    public void The_room_connections_gauge_is_read_from_the_metrics_text_summed_over_its_labels()
    {
        const string text = """
            # HELP tavlora_rooms_clients Room service connections open now.
            # TYPE tavlora_rooms_clients gauge
            tavlora_rooms_clients{otel_scope_name="Tavlora.Rooms"} 1998
            tavlora_rooms_clients{otel_scope_name="Other"} 2
            tavlora_rooms_clients_total 50
            tavlora_rooms_sessions{otel_scope_name="Tavlora.Rooms"} 2001
            """;
        // The two labelled samples give 1998 + 2 = 2000. The _total line begins with the same name
        // but is another metric; counting it would give 2050. A metric that does not occur reads
        // as 0.
        Assert.Equal(2000, DescriptorWatch.Gauge(text, "tavlora_rooms_clients"));
        Assert.Equal(0, DescriptorWatch.Gauge(text, "tavlora_rooms_open"));
    }

    [Fact]
    public void Only_the_servers_refusals_to_start_a_match_count_as_a_match_that_never_was()
    {
        var lines = new MemoryLog();
        // The watch passes each line on to the log it wraps and counts on the side. Of the four
        // lines, the first and the last count: the second has the right words at the wrong level,
        // and the third is a warning about something else.
        var watch = new RefusalWatch(lines);
        watch.Write(LogLevel.Warning, "the server did not start the paid match: 3 seats filled at a table of 4");
        watch.Write(LogLevel.Info, "the server did not start the paid match: an info line is no refusal");
        watch.Write(LogLevel.Warning, "search given up: the room service has not answered for 5 s (Joining)");
        watch.Write(LogLevel.Warning, "entry fee refused and no paid match at the server; leaving the match");

        Assert.Equal(2, watch.Count);
        Assert.StartsWith("entry fee refused", watch.Last);
        Assert.Equal(4, lines.Lines.Count);
    }
}
