using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tavlora.Testing;

namespace Tavlora.Bench;

/// <summary>
/// One run of the rooms bench's relay: the server side (a bare relay, the shipped server, or K shipped
/// servers in a cluster on a throwaway PostgreSQL), the clients in child processes (<see cref="RoomsRelayCommand"/>),
/// the measured window with the lobby churn beside it and optionally one node killed with SIGKILL in it,
/// and the one line of what was seen: delivery, loss, latency, churn, and CPU and peak memory per node.
/// </summary>
internal sealed class RoomsRelayRun
{
    public required int Clients { get; init; }
    public required double Seconds { get; init; }
    public required double Warmup { get; init; }
    public bool Bare { get; init; }
    /// <summary>The bench's own host of the room service (no backend, no sign-in): only to set figures beside earlier ones of that host.</summary>
    public bool BenchHost { get; init; }
    public int Nodes { get; init; }
    /// <summary>"seat": clients in turn over the nodes, a room's seats on different ones; "room": a room's seats all on its node.</summary>
    public string Spread { get; init; } = "seat";
    public int Procs { get; init; } = 1;
    public double Churn { get; init; }
    public double KillAt { get; init; } = -1;
    public int Size { get; init; }
    public bool Stateful { get; init; } = true;
    /// <summary>The bare relay's collector.</summary>
    public string Gc { get; init; } = "server";
    /// <summary>The shipped server's collector when not its own (runtimeconfig: server, concurrent).</summary>
    public string? ShippedGc { get; init; }
    public string ClientGc { get; init; } = "server-2";
    public string? ServerLogDir { get; init; }
    /// <summary>Compare the single server's /metrics over the window with what the clients counted.</summary>
    public bool Scrape { get; init; }
    public int ConnectParallel { get; init; } = 64;

    public sealed record Result(string Line, double P99, long Lost, bool Clean);

    private sealed class Node : IDisposable
    {
        public required Uri Rooms { get; init; }
        public required int Pid { get; init; }
        public required Action Kill { get; init; }
        public required IDisposable Owner { get; init; }
        public Func<IEnumerable<string>> Problems { get; init; } = () => [];
        public void Dispose() => Owner.Dispose();
    }

    private sealed class ProcessOwner(Process p) : IDisposable
    {
        public void Dispose()
        {
            try { p.StandardInput.Close(); if (!p.WaitForExit(10_000)) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    public Result Run()
    {
        var code = RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture);
        var adminKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        var churners = Procs * RoomsRelayCommand.ChurnersFor(Churn / Procs, 1);
        // A server out of descriptors is aborted by its runtime: a run that would need more than a server's
        // limit (inherited from this process) says so instead of starting. Survivors of a kill take its clients.
        var perServer = (int)Math.Ceiling((Clients + churners) / (double)Math.Max(1, Math.Max(1, Nodes) - (KillAt >= 0 ? 1 : 0)));
        if (ServerNeedsMore(perServer, RoomsCommand.FileLimit()) is { } refusal)
        {
            Console.WriteLine(refusal);
            return new Result($"clients={Clients} not run: out_of_descriptors=1", double.NaN, 0, false);
        }
        ThrowawayPostgres? pg = null;
        var nodes = new List<Node>();
        try
        {
            var sw = Stopwatch.StartNew();
            if (Bare || BenchHost) nodes.Add(StartBare(!BenchHost));
            else if (Nodes <= 0) nodes.Add(StartShipped(0, code, adminKey, churners, null, null, null));
            else
            {
                // Each node may fill a pool of 100 for its backend and for each of the cluster's providers: a connect
                // storm checks every token's account at once, and "too many clients" would fail its sign-ins.
                pg = BenchPostgres.Start(maxConnections: 100 + 400 * Nodes);
                var key = BenchServer.NewSigningKey();
                var cluster = "bench-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
                // The first node makes the tables; the others join it.
                nodes.Add(StartShipped(0, code, adminKey, churners, pg.ConnectionString, key, cluster));
                var rest = Enumerable.Range(1, Nodes - 1).Select(k => Task.Run(() => StartShipped(k, code, adminKey, churners, pg.ConnectionString, key, cluster))).ToArray();
                nodes.AddRange(rest.Select(t => t.GetAwaiter().GetResult()));
            }
            Console.Error.WriteLine($"rooms bench: {nodes.Count} {(Bare ? "bare relay" : "server")} process(es) up in {sw.Elapsed.TotalSeconds:F1} s");
            return Measure(nodes, code);
        }
        finally
        {
            Parallel.ForEach(nodes, n => n.Dispose());
            pg?.Dispose();
        }
    }

    /// <summary>The report line when one server's connections and its own files would not fit under its open-file limit; null when they fit.</summary>
    internal static string? ServerNeedsMore(int connections, long limit) =>
        limit < 0 || limit == long.MaxValue || connections + 2 * Descriptors.Reserve <= limit ? null
        : FormattableString.Invariant($"descriptors: a server would hold {connections} connections, over its open-file limit of {limit} (ulimit -n) less {2 * Descriptors.Reserve} for its own files; use more --nodes or raise the hard limit");

    private Node StartBare(bool bare)
    {
        var server = RoomsCommand.StartServer(bare, Gc, Scrape && !bare ? ["--metrics"] : null);
        var port = RoomsCommand.ReadPort(server);
        return new Node { Rooms = new Uri($"http://127.0.0.1:{port}/rooms"), Pid = server.Id, Kill = () => server.Kill(), Owner = new ProcessOwner(server) };
    }

    /// <summary>
    /// Tavlora.Server as shipped: its appsettings.json, tokens checked, the room service's limits. What the
    /// command line adds is sizing (the number of sign-ins from this one address within the hour), a
    /// development code for the sign-ins (which the server allows only on loopback) and, for a cluster, where
    /// the cluster and its database are.
    /// </summary>
    private Node StartShipped(int k, string code, string adminKey, int churners, string? db, string? key, string? cluster)
    {
        var signIns = (Clients + churners + 100).ToString(CultureInfo.InvariantCulture);
        var settings = new List<string>
        {
            "--Verification:DevelopmentCode=" + code, "--Verification:ResendIntervalSeconds=0",
            "--Verification:MaxSendsPerAddressPerHour=" + signIns, "--Verification:MaxSendsPerHourTotal=" + signIns,
        };
        var env = new Dictionary<string, string>();
        if (db != null)
        {
            // The backend keeps its data in the cluster's database too.
            settings.AddRange(["--cluster", "--Cluster:Id=" + cluster, "--Cluster:SiloPort=" + ThrowawayPostgres.FreePort().ToString(CultureInfo.InvariantCulture),
                "--Cluster:Address=127.0.0.1"]);
            // The connection string goes in by the environment, never on a command line others can read.
            env["TAVLORA__Cluster__Connection"] = db;
        }
        var log = ServerLogDir == null ? null : Path.Combine(ServerLogDir, $"node{k}.log");
        // The collector the server ships with, unless one is asked for.
        if (ShippedGc != null) foreach (var (k2, v) in RoomsCommand.CollectorEnvironment(ShippedGc)) env[k2] = v;
        var server = new BenchServer(BenchServer.Locate(), adminKey, settings, log, key, env);
        return new Node
        {
            Rooms = new Uri(server.Address, "rooms"), Pid = server.ProcessId, Kill = server.KillHard, Owner = server,
            Problems = () => server.Problems,
        };
    }

    private Result Measure(List<Node> nodes, string code)
    {
        var watches = nodes.Select(n => new ProcessWatch(n.Pid)).ToList();
        var mobileBase = RandomNumberGenerator.GetInt32(0, 800_000_000);
        var urls = string.Join(',', nodes.Select(n => n.Rooms.ToString()));
        var children = new List<Process>();
        try
        {
            for (var i = 0; i < Procs; i++)
            {
                var psi = RoomsCommand.BenchProcess("rooms-relay");
                string I(double v) => v.ToString("R", CultureInfo.InvariantCulture);
                foreach (var a in new[] { "--urls", urls, "--clients", I(Clients), "--part", I(i), "--parts", I(Procs), "--mobile-base", I(mobileBase), "--size", I(Size), "--connect-parallel", I(ConnectParallel), "--spread", Spread })
                    psi.ArgumentList.Add(a);
                if (Bare) psi.ArgumentList.Add("--bare");
                else if (BenchHost) psi.ArgumentList.Add("--no-sign-in");
                if (!Stateful) psi.ArgumentList.Add("--no-stateful");
                if (Churn > 0 && !Bare) { psi.ArgumentList.Add("--churn"); psi.ArgumentList.Add(I(Churn / Procs)); }
                psi.Environment[RoomsRelayCommand.CodeVariable] = code;
                RoomsCommand.SetCollector(psi, ClientGc);
                children.Add(Process.Start(psi)!);
            }
            var sw = Stopwatch.StartNew();
            var descriptorLines = new List<string>();
            foreach (var c in children) Expect(c, "ready", descriptorLines);
            Console.Error.WriteLine($"rooms bench: {Clients} clients over {Procs} processes and {nodes.Count} node(s) seated in {sw.Elapsed.TotalSeconds:F1} s");
            // A first scrape during the warm-up, so the window's own scrapes are quick and sit on its edges.
            using var metrics = Scrape && !Bare && nodes.Count == 1 ? new HttpClient { BaseAddress = new Uri(nodes[0].Rooms, "/") } : null;
            if (metrics != null) RoomsCommand.Scrape(metrics);
            Thread.Sleep(TimeSpan.FromSeconds(Warmup));

            var before = metrics == null ? null : RoomsCommand.Scrape(metrics);
            foreach (var w in watches) w.Mark();
            foreach (var c in children) Say(c, "go");
            var t0 = Stopwatch.GetTimestamp();
            var killed = -1;
            if (KillAt >= 0 && nodes.Count > 1)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(KillAt, Seconds)));
                // The last node goes: its clients, and the rooms and sessions it held, carry on elsewhere.
                killed = nodes.Count - 1;
                nodes[killed].Kill();
                Console.Error.WriteLine(FormattableString.Invariant($"rooms bench: node {killed} killed with SIGKILL {Stopwatch.GetElapsedTime(t0).TotalSeconds:F1} s into the window"));
            }
            var left = TimeSpan.FromSeconds(Seconds) - Stopwatch.GetElapsedTime(t0);
            if (left > TimeSpan.Zero) Thread.Sleep(left);
            foreach (var c in children) Say(c, "stop");
            var measured = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            var cpu = watches.Select(w => w.CpuSinceMark()).ToArray();
            var after = metrics == null ? null : RoomsCommand.Scrape(metrics);

            var parts = new List<RelayTally>();
            foreach (var c in children) parts.Add(RelayTally.Parse(Expect(c, "result ", descriptorLines)));
            var sum = RelayTally.Sum(parts);
            foreach (var c in children) c.StandardInput.Close();
            foreach (var c in children) if (!c.WaitForExit(30_000)) c.Kill();

            var stopped = Enumerable.Range(0, nodes.Count).Where(k => k != killed && watches[k].Exited).ToList();
            foreach (var k in stopped)
                Console.WriteLine($"server: {(Bare ? "the bare relay" : $"node {k}")} stopped by itself during the run; its last lines:{Environment.NewLine}  " +
                    string.Join(Environment.NewLine + "  ", nodes[k].Problems().TakeLast(5)));
            for (var k = 0; k < nodes.Count; k++)
                if (k != killed && (watches[k].NearFdLimit || nodes[k].Problems().Any(p => p.Contains("Too many open files", StringComparison.OrdinalIgnoreCase))))
                    descriptorLines.Add(Descriptors.ServerReport(Bare ? "the bare relay" : $"node {k}", watches[k].FdLimit, watches[k].PeakFds));
            foreach (var l in descriptorLines) Console.WriteLine(l);
            var scrapeOff = before != null && after != null && !ScrapeLine(before, after, sum);
            var result = Report(sum, measured, nodes.Count, killed, cpu, watches.Select(w => w.PeakRssMb).ToArray(), descriptorLines.Count > 0,
                watches.Select(w => w.WindowPeakRssMb).ToArray());
            return scrapeOff || stopped.Count > 0 ? result with { Clean = false } : result;
        }
        finally
        {
            foreach (var c in children) { try { if (!c.HasExited) c.Kill(); } catch (InvalidOperationException) { } c.Dispose(); }
            foreach (var w in watches) w.Dispose();
        }
    }

    /// <summary>The run's line. Lost: copies of events sent in the window that never came (after the drain).</summary>
    /// <param name="rssMb">Each server's peak resident memory over its whole life (sign-ins and connecting included).</param>
    /// <param name="windowRssMb">Each server's peak resident memory sampled in the measured window.</param>
    internal Result Report(RelayTally sum, double measured, int nodes, int killed, double[] cpu, double[] rssMb, bool outOfFiles, double[]? windowRssMb = null)
    {
        var p50 = ClientTally.Percentile(sum.Latency, 0.5);
        var p99 = ClientTally.Percentile(sum.Latency, 0.99);
        var lost = sum["expected"] - sum["received"];
        // Each client process counted over its own window, from its "go" to its "stop".
        if (sum["window_ms"] > 0 && Procs > 0) measured = sum["window_ms"] / 1000.0 / Procs;
        var sb = new StringBuilder();
        string F(double v, int d = 2) => v.ToString("F" + d, CultureInfo.InvariantCulture);
        sb.Append(FormattableString.Invariant($"clients={Clients} rooms={sum["rooms"]} procs={Procs} delivered_per_s={sum["received"] / measured:F0} lost={lost} p50_ms={F(p50)} p99_ms={F(p99)}"));
        sb.Append(FormattableString.Invariant($" server_cpu_s={F(cpu.Where(c => !double.IsNaN(c)).Sum())} server_rss_peak_mb={F(rssMb.Sum(), 0)}"));
        if (windowRssMb != null) sb.Append(" server_rss_window_peak_mb=").Append(F(windowRssMb.Sum(), 0));
        if (nodes > 1 || Nodes > 0)
        {
            sb.Append(FormattableString.Invariant($" nodes={nodes} resumed={sum["resumed"]} unfinished_rooms={sum["unfinished_rooms"]} spread={Spread}"));
            sb.Append(" node_cpu_s=").Append(string.Join(',', cpu.Select(c => F(c))));
            sb.Append(" node_rss_peak_mb=").Append(string.Join(',', rssMb.Select(r => F(r, 0))));
            if (windowRssMb != null) sb.Append(" node_rss_window_peak_mb=").Append(string.Join(',', windowRssMb.Select(r => F(r, 0))));
            if (killed >= 0) sb.Append(FormattableString.Invariant($" killed_node={killed} kill_at_s={F(KillAt, 1)} resume_failed={sum["resume_failed"]} resent={sum["resent"]} unsent={sum["unsent"]} resume_s_mean={(sum["resumed"] == 0 ? double.NaN : sum["resume_ms_sum"] / 1000.0 / sum["resumed"]):F1} resume_s_max={sum["resume_ms_max"] / 1000.0:F1}"));
        }
        else if (!Bare) sb.Append(FormattableString.Invariant($" unfinished_rooms={sum["unfinished_rooms"]}"));
        if (Churn > 0 && !Bare)
        {
            var joinP99 = ClientTally.Percentile(sum.JoinLatency, 0.99);
            sb.Append(FormattableString.Invariant($" churn_per_s={sum["churn_joins"] / measured:F1} churn_joins={sum["churn_joins"]} churn_joined={sum["churn_joined"]} churn_refused={sum["churn_refused"]} churn_lost={sum["churn_lost"]} churn_join_p99_ms={F(joinP99)} churners={sum["churners"]}"));
        }
        if (Bare) sb.Append(" mode=bare");
        else if (BenchHost) sb.Append(" host=bench");
        if (sum["out_of_order"] > 0) sb.Append(" out_of_order=").Append(sum["out_of_order"]);
        if (sum["duplicates"] > 0) sb.Append(" duplicates=").Append(sum["duplicates"]);
        // Events between two a receiver got were lost or never sent: allowed after a kill, counted apart.
        if (sum["gaps"] > 0) sb.Append(" gaps=").Append(sum["gaps"]);
        if (sum["closed"] > 0) sb.Append(" connections_lost=").Append(sum["closed"]);
        var unseated = sum["clients"] - sum["seated"];
        if (unseated > 0) sb.Append(" unseated=").Append(unseated);
        if (sum["connect_failed"] > 0) sb.Append(" connect_failed=").Append(sum["connect_failed"]);
        if (sum["connect_retried"] > 0) sb.Append(" connect_retried=").Append(sum["connect_retried"]);
        if (outOfFiles || sum.FdLimit >= 0) sb.Append(" out_of_descriptors=1");
        // A node killed on purpose takes with it what it had not passed on: counted, but every room must carry
        // on, and no receiver may get a sender's event twice or after a later one.
        var clean = (lost == 0 && sum["churn_lost"] == 0 || killed >= 0) && unseated == 0 && !outOfFiles && sum.FdLimit < 0 && sum["unfinished_rooms"] == 0
            && sum["duplicates"] == 0 && sum["out_of_order"] == 0;
        return new Result(sb.ToString(), p99, lost, clean);
    }

    /// <summary>The server counts what it took in and handed on during the window; the clients what they sent and got. False when off by more than 1 %.</summary>
    private static bool ScrapeLine(Dictionary<string, double> before, Dictionary<string, double> after, RelayTally sum)
    {
        double Delta(string name) => after.GetValueOrDefault(name) - before.GetValueOrDefault(name);
        static double Off(double server, double bench) => bench == 0 ? (server == 0 ? 0 : 100) : Math.Abs(server - bench) * 100 / bench;
        var connected = after.GetValueOrDefault("tavlora_rooms_clients");
        var bench = sum["clients"] + sum["churners"];
        var relayed = Delta("tavlora_rooms_events_relayed_total");
        var delivered = Delta("tavlora_rooms_events_delivered_total");
        var delayCount = Delta("tavlora_rooms_relay_delay_seconds_count");
        var delayMs = delayCount == 0 ? double.NaN : Delta("tavlora_rooms_relay_delay_seconds_sum") * 1000 / delayCount;
        var off = new[] { Off(connected, bench), Off(relayed, sum["sent"]), Off(delivered, sum["received"]) };
        var over = off.Any(o => o > 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scrape: clients server={connected:F0} bench={bench} off={off[0]:F2}% relayed server={relayed:F0} bench_sent={sum["sent"]} off={off[1]:F2}% delivered server={delivered:F0} bench_received={sum["received"]} off={off[2]:F2}% relay_delay_mean_ms={delayMs:F2}{(over ? " OVER_1_PERCENT" : "")}"));
        return !over;
    }

    private static void Say(Process child, string line)
    {
        child.StandardInput.WriteLine(line);
        child.StandardInput.Flush();
    }

    /// <summary>The child's next line starting with <paramref name="prefix"/>; its descriptor reports are kept, the rest passed on.</summary>
    private static string Expect(Process child, string prefix, List<string> descriptorLines)
    {
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            if (line.StartsWith("descriptors:", StringComparison.Ordinal)) descriptorLines.Add(line);
            else Console.Error.WriteLine(line);
        }
        throw new InvalidOperationException($"a client process of the rooms bench ended before '{prefix.Trim()}' (exit {(child.HasExited ? child.ExitCode : -1)})");
    }
}
