/*
 * Checks the counting and planning behind the rooms bench, mostly by giving fixed input to its
 * helpers and comparing the result. Client figures travel as text: RelayTally formats and parses a
 * process's line, Sum joins several, and RoomsRelayRun.Report turns the sum and the server figures
 * into the final line and a verdict. Two tests point ProcessWatch at a live process, and the class
 * at the end starts a real server and a real client process with a low descriptor limit. Those
 * three return at once when not on Linux, as they rely on /proc or on a shell's limit.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Tavlora.Bench;

namespace Tavlora.Bench.Tests;

/// <summary>The rooms bench's own bookkeeping: peak memory and descriptors of a server, the churn's joins, the spread over nodes, rooms that carried on, the sum over client processes and the run's line.</summary>
public sealed class RoomsBenchTests
{
    /// <summary>
    /// The result is the resident size first and its peak second, in kB as the text has them. A
    /// line that is absent or does not hold a number gives 0 and does not spoil the other: the last
    /// case still reads 5, without a closing line break.
    /// </summary>
    [Theory]
    [InlineData("Name:\tdotnet\nVmPeak:\t 9000 kB\nVmHWM:\t  812344 kB\nVmRSS:\t  400120 kB\nThreads:\t40\n", 400120, 812344)]
    [InlineData("VmRSS:\t  100 kB\n", 100, 0)]   // no high-water mark kept: the samples are all there is
    [InlineData("Name:\tzombie\nState:\tZ (zombie)\n", 0, 0)]
    [InlineData("VmHWM:\tgarbage kB\nVmRSS:\t 5 kB", 5, 0)]
    public void Status_gives_resident_memory_and_its_peak(string text, long rss, long hwm) =>
        Assert.Equal((rss, hwm), ProcessWatch.ParseStatus(text));

    /// <summary>
    /// The soft limit is the first number of its row, so 20000 is taken and 65536 is not. Unlimited
    /// becomes the largest long, which keeps comparisons with a count working, and -1 says that the
    /// row was not found.
    /// </summary>
    [Theory]
    [InlineData("Limit                     Soft Limit           Hard Limit           Units     \nMax cpu time              unlimited            unlimited            seconds   \nMax open files            20000                65536                files     \n", 20000)]
    [InlineData("Max open files            unlimited            unlimited            files     \n", long.MaxValue)]
    [InlineData("Max processes             1000                 1000                 processes \n", -1)]
    public void Limits_give_the_soft_open_file_limit(string text, long limit) => Assert.Equal(limit, ProcessWatch.ParseFdLimit(text));

    [Fact]
    public void Peak_memory_stays_after_the_memory_is_given_back()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The child writes to each 4096-byte step of its 300 MB so that the memory really becomes
        // resident. It then waits for a line before freeing it, and for another before exiting,
        // which keeps it alive while its status is read.
        using var child = Process.Start(new ProcessStartInfo("python3", ["-c", "import sys,time\nb=bytearray(300*1024*1024)\nfor i in range(0,len(b),4096): b[i]=1\nprint('up',flush=True)\nsys.stdin.readline()\ndel b\nprint('freed',flush=True)\nsys.stdin.readline()"])
        { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        using var watch = new ProcessWatch(child.Id, TimeSpan.FromMilliseconds(20));
        Assert.Equal("up", child.StandardOutput.ReadLine());
        child.StandardInput.WriteLine();
        Assert.Equal("freed", child.StandardOutput.ReadLine());
        var rssNow = ProcessWatch.ParseStatus(File.ReadAllText($"/proc/{child.Id}/status")).RssKb / 1024.0;
        Assert.True(rssNow < 150, $"the child still holds {rssNow:F0} MB");
        // The mark starts a new window after the memory was freed. The window's peak must
        // therefore be small, while the peak over the whole watch still has to show the 300 MB.
        watch.Mark();
        Assert.InRange(watch.WindowPeakRssMb, 1, 150);
        // The peak of a process that gave its memory back, and then died, is the peak it had.
        child.Kill();
        // Once the child is gone its status can no longer be read, so the peak has to come from
        // what the watch kept. It is asked for again after the CPU figure, to show that asking a
        // dead process for that does not wipe it.
        child.WaitForExit();
        Assert.InRange(watch.PeakRssMb, 300, 2000);
        Assert.False(double.IsNaN(watch.CpuSinceMark()));
        Assert.InRange(watch.PeakRssMb, 300, 2000);
    }

    [Fact]
    public void Descriptors_of_a_process_are_counted_against_its_limit()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var watch = new ProcessWatch(Environment.ProcessId, TimeSpan.FromMilliseconds(20));
        Assert.Equal(ProcessWatch.ParseFdLimit(File.ReadAllText("/proc/self/limits")), watch.FdLimit);
        // Standard input, output and error alone make three.
        Assert.InRange(watch.PeakFds, 3, watch.FdLimit);
        Assert.False(watch.NearFdLimit);
    }

    [Fact]
    public void Every_churn_join_ends_once_as_joined_refused_or_lost()
    {
        // Begin gives a ticket that later answers refer to, and 0 for a join outside the measured
        // time, so an answer for ticket 0 changes nothing. Of the four measured joins a succeeds,
        // b is refused, c is lost with its connection and d expires, which gives the totals 4, 1,
        // 1 and 2.
        var t = new ChurnTally();
        Assert.Equal(0, t.Begin(10, measured: false));
        var a = t.Begin(100, true);
        var b = t.Begin(200, true);
        var c = t.Begin(300, true);
        var d = t.Begin(5_000, true);
        t.Succeeded(a, 150);
        t.Failed(b);
        t.Gone(c);
        // An answer after the join was counted lost, or a second answer, does not count again.
        t.Succeeded(c, 400);
        t.Failed(a);
        t.Succeeded(0, 400);
        // Of the four only d is still open, and it began at 5000, so a cut at 1000 finds nothing.
        // The cut at 6000 takes it, and its answer at 7000 comes too late.
        Assert.Equal(0, t.Expire(before: 1_000));
        Assert.Equal(1, t.Pending);
        Assert.Equal(1, t.Expire(before: 6_000));
        t.Succeeded(d, 7_000);
        Assert.Equal((4L, 1L, 1L, 2L), (t.Joins, t.Joined, t.Refused, t.Lost));
        Assert.Equal(t.Joins, t.Joined + t.Refused + t.Lost + t.Pending);
        // The one latency recorded is that of a; the late answers of c and d must not add any.
        Assert.Equal(1, t.JoinLatency.Sum());
        t.LeftRoom(measured: false);
        t.LeftRoom(measured: true);
        Assert.Equal(1, t.Left);
    }

    [Theory]
    [InlineData(1000, 0, 3)]
    [InlineData(30000, 0, 3)]
    [InlineData(7, 0, 2)]
    [InlineData(10, 4, 4)]
    [InlineData(9, 2, 1)]
    public void Rooms_seat_every_client_once_and_a_rooms_members_sit_on_different_nodes(int clients, int only, int nodes)
    {
        // The plan lists room sizes. With 0 the sizes may vary from 1 to 4; another value fixes
        // the size, and the last room takes what is left: 10 clients in rooms of 4 give 4, 4 and
        // 2.
        var plan = NodeSpread.Rooms(clients, only);
        Assert.Equal(clients, plan.Sum());
        Assert.All(plan, s => Assert.InRange(s, 1, 4));
        if (only != 0) Assert.All(plan.Take(plan.Count - 1), s => Assert.Equal(only, s));
        // Clients are numbered through room after room, so a room's members are the next run of
        // numbers, starting at first.
        var first = 0;
        foreach (var size in plan)
        {
            var on = Enumerable.Range(first, size).Select(c => NodeSpread.NodeOf(c, nodes)).ToList();
            Assert.All(on, n => Assert.InRange(n, 0, nodes - 1));
            // A room larger than the number of nodes cannot avoid sharing, so four members on
            // three nodes must cover all three.
            Assert.Equal(Math.Min(size, nodes), on.Distinct().Count());
            first += size;
        }
        // Every node gets its share, within one.
        var per = Enumerable.Range(0, clients).GroupBy(c => NodeSpread.NodeOf(c, nodes)).Select(g => g.Count()).ToList();
        Assert.True(per.Max() - per.Min() <= 1);
    }

    /// <summary>
    /// The same lost node gives different clients different orders, as 1, 2, 0 and 2, 1, 0 show for
    /// node 0. The lost node stays in the list as the last resort, and with a single node it is the
    /// whole list.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0, new[] { 0, 1, 2 })]
    [InlineData(2, 3, 1, new[] { 1, 0, 2 })]
    [InlineData(0, 3, 0, new[] { 1, 2, 0 })]
    [InlineData(0, 3, 5, new[] { 2, 1, 0 })]
    [InlineData(1, 4, 2, new[] { 0, 2, 3, 1 })]
    [InlineData(0, 1, 7, new[] { 0 })]
    public void After_a_node_is_lost_the_others_come_first_and_it_last(int lost, int nodes, int client, int[] order) =>
        Assert.Equal(order, NodeSpread.After(lost, nodes, client).ToArray());

    [Fact]
    public void The_clients_of_a_lost_node_spread_evenly_over_the_nodes_left()
    {
        // Each of the lost node's clients goes first to the node its order names first.
        var first = Enumerable.Range(0, 3000).Where(c => NodeSpread.NodeOf(c, 4) == 1)
            .GroupBy(c => NodeSpread.After(1, 4, c).First()).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal([0, 2, 3], first.Keys.Order());
        Assert.True(first.Values.Max() - first.Values.Min() <= 1, string.Join(",", first.Values));
    }

    /// <summary>
    /// The numbers off the diagonal are the times at which one member last heard another, with 0
    /// for never. The test asks at time 100 with a tail of 10, so 95 is recent enough and 50 is
    /// not. A member that is not seated fails the room even when its times are good.
    /// </summary>
    public static TheoryData<string, long[][], bool[], bool> Rooms => new()
    {
        { "everyone heard everyone", [[0, 95, 99], [98, 0, 97], [96, 99, 0]], [true, true, true], true },
        { "the diagonal is never looked at", [[-1_000, 95], [98, 0]], [true, true], true },
        { "a member that did not come back", [[0, 95, 99], [98, 0, 97], [96, 99, 0]], [true, false, true], false },
        { "one never heard another", [[0, 95, 0], [98, 0, 97], [96, 99, 0]], [true, true, true], false },
        { "traffic stopped for one member", [[0, 95], [50, 0]], [true, true], false },
    };

    [Theory, MemberData(nameof(Rooms))]
    public void A_room_carried_on_when_each_member_sits_and_heard_every_other_recently(string why, long[][] heard, bool[] seated, bool carriedOn) =>
        Assert.True(carriedOn == RoomsCarriedOn.CarriedOn(heard, seated, now: 100, tail: 10), why);

    /// <summary>
    /// N is the next number, G one after a gap, L a late one not seen before and D a duplicate. The
    /// last two rows probe the edge of the memory: after 66, number 2 is 64 behind and still known
    /// as unseen, so it is late; after 65, number 1 is also 64 behind and still known as seen, so
    /// it is a duplicate.
    /// </summary>
    [Theory]
    [InlineData("in order", new long[] { 1, 2, 3, 4 }, "NNNN")]
    [InlineData("a gap is not a fault", new long[] { 1, 2, 5, 6 }, "NNGN")]
    [InlineData("the first seen may be any", new long[] { 7, 8 }, "NN")]
    [InlineData("a copy of the last", new long[] { 1, 2, 2 }, "NND")]
    [InlineData("a copy of an older one", new long[] { 1, 2, 3, 1 }, "NNND")]
    [InlineData("an older one never seen arrives late, once", new long[] { 1, 3, 2, 2 }, "NGLD")]
    [InlineData("a resend of what came, after a newer one", new long[] { 1, 2, 3, 9, 2, 3, 10 }, "NNNGDDN")]
    [InlineData("the window follows the highest", new long[] { 1, 66, 2, 65, 65 }, "NGLLD")]
    [InlineData("a jump of exactly the window keeps the one before it", new long[] { 1, 65, 1 }, "NGD")]
    public void Arrivals_of_one_sender_tell_gaps_late_ones_and_duplicates_apart(string why, long[] seqs, string expected)
    {
        var a = new Arrivals();
        var got = string.Concat(seqs.Select(q => a.Add(q) switch
        {
            Arrivals.Kind.Next => 'N', Arrivals.Kind.AfterGap => 'G', Arrivals.Kind.Late => 'L', _ => 'D',
        }));
        Assert.True(expected == got, $"{why}: {got}");
    }

    [Fact]
    public void Client_process_lines_sum_their_counts_histograms_and_lowest_limit()
    {
        // Each part goes through its text form and back, so the sums below also prove that the
        // line carries the counts, the CPU time, the limit and both histograms.
        RelayTally Part(long sent, long received, int bucket, long fdLimit)
        {
            var t = new RelayTally { CpuSeconds = 1.5, FdLimit = fdLimit };
            t["sent"] = sent;
            t["received"] = received;
            t["resumed"] = 2;
            t["resume_ms_max"] = sent * 10;
            t.Latency[bucket] = 10;
            t.JoinLatency[bucket + 1] = 1;
            return RelayTally.Parse(t.Format());
        }
        var sum = RelayTally.Sum([Part(100, 300, 400, -1), Part(50, 140, 500, 20000), Part(1, 1, 400, 1024)]);
        // The sent counts are 100 + 50 + 1 = 151. A count that no part has set reads as 0 instead
        // of failing.
        Assert.Equal((151L, 441L, 6L, 0L), (sum["sent"], sum["received"], sum["resumed"], sum["absent"]));
        // The name ending in _max is not added up: the parts hold 1000, 500 and 10, and the
        // largest stays.
        Assert.Equal(1000, sum["resume_ms_max"]);
        Assert.Equal(4.5, sum.CpuSeconds, 3);
        // The lowest known limit wins. The -1 of the first part means unknown and must not pass
        // for the lowest; it remains only when no part knows its limit.
        Assert.Equal(1024, sum.FdLimit);
        Assert.Equal((20L, 10L, 30L), (sum.Latency[400], sum.Latency[500], sum.Latency.Sum()));
        Assert.Equal(3, sum.JoinLatency.Sum());
        Assert.Equal(-1, RelayTally.Sum([Part(1, 1, 1, -1)]).FdLimit);
        Assert.Throws<FormatException>(() => RelayTally.Parse("ready"));
        Assert.Throws<FormatException>(() => RelayTally.Parse("result sent"));
    }

    /// <summary>
    /// The telling error can sit inside another exception, so the outer type decides nothing:
    /// HttpRequestException occurs here with both answers.
    /// </summary>
    public static TheoryData<string, Exception, bool> Failures => new()
    {
        { "EMFILE under the HTTP client", new HttpRequestException("connect", new SocketException(24)), true },
        { "the runtime's own words", new IOException("Too many open files"), true },
        { "inside an aggregate", new AggregateException(new TimeoutException(), new SocketException((int)SocketError.TooManyOpenSockets)), true },
        { "a refused connection", new HttpRequestException("connect", new SocketException((int)SocketError.ConnectionRefused)), false },
        { "a timeout", new TimeoutException("the server did not answer"), false },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Running_out_of_descriptors_is_told_apart_from_other_failures(string why, Exception e, bool exhausted) =>
        Assert.True(exhausted == Descriptors.IsExhaustion(e), why);

    /// <summary>
    /// 30000 connections under a limit of 20000 need two processes of 15000, but four are used when
    /// four are asked for. With 1000 connections and a limit of 300, 23 processes hold at most 44
    /// each, which leaves room for the reserve. An unknown limit leaves just the number asked for.
    /// </summary>
    [Theory]
    [InlineData(10_000, 20_000, 1, 1)]
    [InlineData(30_000, 20_000, 1, 2)]
    [InlineData(30_000, 20_000, 4, 4)]
    [InlineData(1_000, 300, 1, 23)]
    [InlineData(50, -1, 2, 2)]
    public void Client_processes_are_enough_to_keep_each_under_its_limit(int connections, long limit, int atLeast, int procs)
    {
        var n = Descriptors.ProcessesFor(connections, limit, atLeast);
        Assert.Equal(procs, n);
        if (limit > 0) Assert.True(Math.Ceiling(connections / (double)n) + Descriptors.Reserve < limit);
    }

    /// <summary>
    /// With a limit of 256 the line lies between 127 and 128 open descriptors. When either number
    /// is unknown the client may go on, since nothing shows that it is short.
    /// </summary>
    [Theory]
    [InlineData(10, 256, true)]
    [InlineData(127, 256, true)]
    [InlineData(128, 256, false)]
    [InlineData(-1, 300, true)]      // the count could not be read
    [InlineData(50_000, -1, true)]   // nor the limit
    public void A_client_keeps_the_reserve_free(int open, long limit, bool room) => Assert.Equal(room, Descriptors.RoomForOneMore(open, limit));

    [Fact]
    public void A_server_that_would_run_out_is_named_before_the_run()
    {
        Assert.Null(RoomsRelayRun.ServerNeedsMore(10_000, 20_000));
        Assert.Null(RoomsRelayRun.ServerNeedsMore(30_000, -1));
        // 19900 connections are fewer than the limit, yet the server is named, because connections
        // are not the only descriptors it needs.
        Assert.Contains("limit of 20000", RoomsRelayRun.ServerNeedsMore(19_900, 20_000));
    }

    [Fact]
    public void The_descriptor_report_names_the_limit_and_how_far_it_got()
    {
        var line = Descriptors.Report("client process 2", 4096, 4050, 5000);
        Assert.StartsWith("descriptors: client process 2 ", line);
        Assert.Contains("limit of 4096", line);
        Assert.Contains("4050 of 5000", line);
        Assert.Contains("limit of 20000", Descriptors.ServerReport("node 1", 20000, 19990));
    }

    /// <summary>
    /// Gives a tally in which all 12 clients are seated in 4 rooms, so that what a test passes in
    /// is what decides the verdict. Each received event is also put in the latency histogram, to
    /// keep the two in step.
    /// </summary>
    private static RelayTally Counted(long expected, long received, long unfinished = 0, long resumed = 0, long fdLimit = -1)
    {
        var t = new RelayTally { FdLimit = fdLimit };
        t["clients"] = t["seated"] = 12;
        t["rooms"] = 4;
        t["expected"] = expected;
        t["received"] = received;
        t["unfinished_rooms"] = unfinished;
        t["resumed"] = resumed;
        t.Latency[300] = received;
        return t;
    }

    [Fact]
    public void The_line_of_a_cluster_run_names_nodes_resumes_unfinished_rooms_and_each_nodes_figures()
    {
        var run = new RoomsRelayRun { Clients = 12, Seconds = 10, Warmup = 1, Nodes = 3, KillAt = 5, Churn = 4 };
        // The figures in the line follow from these: 1000 expected less 990 received are 10 lost,
        // and the three node peaks 300, 310 and 280 add up to 890 for the server.
        var r = run.Report(Counted(1000, 990, resumed: 4), 10, 3, killed: 2, [1.5, 2.5, 0.75], [300, 310, 280], outOfFiles: false);
        Assert.Contains(" lost=10 ", r.Line);
        Assert.Contains(" nodes=3 resumed=4 unfinished_rooms=0 ", r.Line);
        Assert.Contains(" node_cpu_s=1.50,2.50,0.75 node_rss_peak_mb=300,310,280 killed_node=2 ", r.Line);
        Assert.Contains(" server_rss_peak_mb=890 ", r.Line);
        Assert.Contains(" churn_per_s=", r.Line);
        // Lost events of a killed node are counted, not a failure; a room that did not carry on is.
        Assert.True(r.Clean);
        Assert.False(run.Report(Counted(1000, 990, unfinished: 1), 10, 3, 2, [1, 1, 1], [1, 1, 1], false).Clean);
    }

    [Fact]
    public void A_run_without_a_kill_is_clean_only_with_nothing_lost_and_descriptors_to_spare()
    {
        var run = new RoomsRelayRun { Clients = 12, Seconds = 10, Warmup = 1 };
        // The first run is the clean one, with -1 for no killed node; each run after it changes
        // one thing.
        Assert.True(run.Report(Counted(1000, 1000), 10, 1, -1, [1], [1], false).Clean);
        Assert.False(run.Report(Counted(1000, 999), 10, 1, -1, [1], [1], false).Clean);
        Assert.False(run.Report(Counted(1000, 1000), 10, 1, -1, [1], [1], outOfFiles: true).Clean);
        // Nothing is lost and the server did not run out, but the limit carried in the client
        // tally is enough to mark the run as out of descriptors.
        var outOfFiles = run.Report(Counted(1000, 1000, fdLimit: 1024), 10, 1, -1, [1], [1], false);
        Assert.False(outOfFiles.Clean);
        Assert.Contains("out_of_descriptors=1", outOfFiles.Line);
        Assert.DoesNotContain("nodes=", outOfFiles.Line);
    }
}

/// <summary>A client process of the rooms bench that runs out of descriptors, for real: it reports the limit and goes on with what it has.</summary>
public sealed class RoomsDescriptorTests
{
    [Fact]
    public void A_client_process_out_of_descriptors_reports_its_limit_and_still_gives_its_result()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dll = typeof(RoomsCommand).Assembly.Location;
        using var server = Process.Start(new ProcessStartInfo("dotnet", [dll, "rooms-server", "--bare"])
        { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        try
        {
            var port = RoomsCommand.ReadPort(server);
            // The child's own limit, far below what its clients need; the server has the usual one.
            var psi = new ProcessStartInfo("bash", ["-c", $"ulimit -n 300 && exec dotnet '{dll}' rooms-relay --bare --urls http://127.0.0.1:{port}/rooms --clients 400 --part 0 --parts 1"])
            { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var child = Process.Start(psi)!;
            // The error output is read and dropped. Left unread, a full pipe could block the child
            // before it gives its result.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            var lines = new List<string>();
            string? Next() => child.StandardOutput.ReadLine();
            // Lines are kept up to the ready line, so the report must come before it. A child that
            // dies early ends the loop with null instead of leaving it waiting.
            for (var l = Next(); l != null && l != "ready"; l = Next()) lines.Add(l);
            var report = Assert.Single(lines, l => l.StartsWith("descriptors: client process 0 ran out of open files at its limit of 300 ", StringComparison.Ordinal));
            child.StandardInput.WriteLine("go");
            child.StandardInput.WriteLine("stop");
            child.StandardInput.Flush();
            string? result;
            do result = Next(); while (result != null && !result.StartsWith("result ", StringComparison.Ordinal));
            Assert.NotNull(result);
            var tally = RelayTally.Parse(result);
            Assert.Equal(300, tally.FdLimit);
            // Some connections must have failed and some must have opened; 0 or 400 failures would
            // not show a client going on with what it has.
            Assert.InRange(tally["connect_failed"], 1, 399);
            Assert.Equal(400, tally["clients"]);
            // The number opened in the report has to match the failures in the tally, so both tell
            // of the same shortage.
            Assert.Contains($"with {400 - tally["connect_failed"]} of 400 connections open", report);
            child.StandardInput.Close();
            Assert.True(child.WaitForExit(60_000));
            Assert.Equal(0, child.ExitCode);
        }
        finally
        {
            // This also runs when a check above fails, so the server does not outlive the test:
            // closing its input asks it to stop, and it is killed if it has not done so in ten
            // seconds.
            server.StandardInput.Close();
            if (!server.WaitForExit(10_000)) server.Kill();
        }
    }
}
