using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.Bench;

/// <summary>
/// Load on the room service: N clients in rooms of 2 and 4 each send one event a second (a match's
/// traffic) to the shipped server (or K of them in a cluster) from client processes of their own, with
/// lobby churn beside it; after a warm-up it measures delivery, loss, latency and each server's CPU time
/// and peak memory (<see cref="RoomsRelayRun"/>). --bare measures a plain group relay the same way.
/// </summary>
public sealed class RoomsCommand : IBenchCommand
{
    public string Name => "rooms";
    public string Usage => "rooms --clients N --seconds S [--warmup W] [--size 2|4] [--procs P] [--churn R] [--nodes K [--kill-node-at S] [--spread seat|room]] [--against-bare N] [--bare | --host bench] [--no-stateful] [--gc G] [--client-gc server-2] [--connect-parallel 64] [--scrape] [--server-log DIR]\n" +
        "                    (rooms of 2 and 4 unless --size, one event a second per client, the clients in P processes (enough for each to stay under its open-file limit);\n" +
        "                     the server is src/Tavlora.Server as shipped: its appsettings.json, session tokens checked (every client signs up through the backend with a\n" +
        "                     development code and connects with its token), the room service's own limits and collector; the command line adds only the sign-ins' sizing\n" +
        "                     (sends per address and per hour for this one address), the development code (loopback only) and, with --nodes, the cluster's settings;\n" +
        "                     --churn R: R lobby joins a second beside the relay (join-or-create a table of two, sit a second, leave), counted as joins, refused, lost;\n" +
        "                     --nodes K: K servers with --cluster on a throwaway PostgreSQL, the clients in turn over them (--spread room: each room's seats on one node); --kill-node-at S: the last node is killed\n" +
        "                     with SIGKILL S seconds into the window and its clients resume on the next; --against-bare N: a bare relay of N clients first, for p99_ratio;\n" +
        "                     --bare: the bench's own group relay, no sign-in; --host bench: the bench's own host of the room service, no backend and no sign-in,\n" +
        "                     only to set figures beside earlier ones of that host; CPU and peak RSS (VmHWM, polled) per server; --scrape compares /metrics with the counts)\n" +
        "  rooms --matches --clients N --seconds S [--warmup W] [--rate 1] [--rounds 1] [--procs 4] [--client-gc server-2] [--modes bare,relay,checking] [--gc server-static]   (whole paid matches by the rules, rate events a second per seat, the clients in --procs processes: a bare relay, the room service relaying, and running the tables (server dice, bots, clocks), per round;\n" +
        "                     the server here is the bench's own host of the room service with a bank that takes every stake, no sign-in)";

    public int Run(BenchArgs args)
    {
        var clients = args.Int("clients", 1000);
        var seconds = args.Double("seconds", 20);
        var warmup = args.Double("warmup", Math.Min(10, Math.Max(3, seconds / 3)));
        var bare = args.Has("bare");
        var stateful = !args.Has("no-stateful");
        var parallel = args.Int("connect-parallel", 64);
        var only = args.Int("size", 0);
        var scrape = args.Has("scrape") && !bare;
        RaiseFileLimit();
        if (args.Has("matches"))
            return RunMatches(clients, seconds, warmup, args.Get("gc", "server-static"), args.Double("rate", 1), args.Int("rounds", 1),
                args.Int("procs", 4), args.Get("client-gc", "server-2"), args.Get("modes", "bare,relay,checking"));

        // Enough client processes that each keeps its connections, and a reserve, under its open-file limit.
        var procs = args.Int("procs", Descriptors.ProcessesFor(clients + RoomsRelayCommand.ChurnersFor(args.Double("churn", 0), 1), FileLimit(), Math.Max(1, (int)Math.Ceiling(clients / 4000.0))));
        var nodes = args.Int("nodes", 0);
        var killAt = args.Double("kill-node-at", -1);
        if (killAt >= 0 && nodes < 2) { Console.Error.WriteLine("rooms: --kill-node-at needs --nodes 2 or more"); return 2; }
        RoomsRelayRun Of(int n, bool asBare, int k, double churn, double kill) => new()
        {
            Clients = n, Seconds = seconds, Warmup = warmup, Bare = asBare, Nodes = k, Procs = Math.Max(1, Math.Min(procs, n / 2)), Churn = churn,
            KillAt = kill, Size = only, Stateful = stateful, Gc = args.Get("gc", "server"), ShippedGc = args.Has("gc") ? args.Get("gc", "") : null,
            ClientGc = args.Get("client-gc", "server-2"), ServerLogDir = args.Has("server-log") ? args.Get("server-log", ".") : null, Scrape = scrape,
            ConnectParallel = parallel, BenchHost = !asBare && args.Get("host", "shipped") == "bench", Spread = args.Get("spread", "seat"),
        };
        // A bare relay first, in the same run, for the line to be read against.
        var against = args.Int("against-bare", 0);
        RoomsRelayRun.Result? baseline = null;
        if (against > 0 && !bare)
        {
            baseline = Of(against, true, 0, 0, -1).Run();
            Console.WriteLine(baseline.Line);
        }
        var result = Of(clients, bare, nodes, args.Double("churn", 0), killAt).Run();
        Console.WriteLine(result.Line);
        if (baseline != null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"against_bare clients_bare={against} p99_ms_bare={baseline.P99:F2} clients={clients} p99_ms={result.P99:F2} p99_ratio={result.P99 / baseline.P99:F3} lost={result.Lost}"));
        return result.Clean && baseline is not { Clean: false } ? 0 : 1;
    }

    /// <summary>This process's soft open-file limit (its children's too); -1 where it cannot be read.</summary>
    internal static long FileLimit() => File.Exists("/proc/self/limits") ? ProcessWatch.ParseFdLimit(File.ReadAllText("/proc/self/limits")) : -1;

    /// <summary>The server's series summed over their labels, by name (Prometheus text format).</summary>
    internal static Dictionary<string, double> Scrape(HttpClient http)
    {
        var text = http.GetStringAsync("metrics").GetAwaiter().GetResult();
        var sums = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var nameEnd = line.IndexOfAny(['{', ' ']);
            var valueStart = line.LastIndexOf(' ');
            if (nameEnd <= 0 || valueStart <= nameEnd) continue;
            var name = line[..nameEnd];
            if (double.TryParse(line.AsSpan(valueStart + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                sums[name] = sums.GetValueOrDefault(name) + v;
        }
        return sums;
    }

    /// <summary>
    /// The same match traffic against a bare relay, the room service relaying and the room service running
    /// the tables, in alternating rounds so that the machine's changing load falls on all; the last lines
    /// compare them.
    /// </summary>
    private static int RunMatches(int clients, double seconds, double warmup, string gc, double rate, int rounds, int procs, string clientGc, string modes)
    {
        var order = modes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(m => Enum.Parse<TrafficMode>(m, ignoreCase: true)).ToArray();
        var results = new List<RoomsMatchTraffic.Result>();
        for (var r = 0; r < rounds; r++)
            foreach (var mode in order)
            {
                var result = new RoomsMatchTraffic(clients, seconds, warmup, gc, rate, procs, clientGc).Run(mode);
                Console.WriteLine(result);
                results.Add(result);
            }
        IEnumerable<RoomsMatchTraffic.Result> Of(TrafficMode m) => results.Where(x => x.Mode == m);
        double CpuPerMatch(TrafficMode m) => Of(m).Sum(x => x.CpuSeconds) * 1000 / Of(m).Sum(x => x.Matches);
        double P99(TrafficMode m) => Of(m).Select(x => x.P99).DefaultIfEmpty(double.NaN).Average();
        if (order.Contains(TrafficMode.Relay) && order.Contains(TrafficMode.Checking))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"checking_cost rounds={rounds} p99_ms_off={P99(TrafficMode.Relay):F2} p99_ms_on={P99(TrafficMode.Checking):F2} p99_ratio={P99(TrafficMode.Checking) / P99(TrafficMode.Relay):F3} cpu_per_match_ms_off={CpuPerMatch(TrafficMode.Relay):F2} cpu_per_match_ms_on={CpuPerMatch(TrafficMode.Checking):F2} cpu_per_match_ratio={CpuPerMatch(TrafficMode.Checking) / CpuPerMatch(TrafficMode.Relay):F3}"));
        if (order.Contains(TrafficMode.Bare))
            foreach (var m in order.Where(m => m != TrafficMode.Bare))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"against_bare mode={m.ToString().ToLowerInvariant()} rounds={rounds} p99_ms_bare={P99(TrafficMode.Bare):F2} p99_ms={P99(m):F2} p99_ratio={P99(m) / P99(TrafficMode.Bare):F3} lost={Of(m).Sum(x => x.Lost)} server_cores_per_1000={Of(m).Average(x => x.CoresPer1000):F3} server_rss_mb_per_1000={Of(m).Average(x => x.RssMbPer1000):F0} bare_cores_per_1000={Of(TrafficMode.Bare).Average(x => x.CoresPer1000):F3}"));
        return results.All(x => x.Refused == 0 && x.Closed == 0 && x.Lost == 0 && x.Desync == 0) ? 0 : 1;
    }

    /// <summary>This bench run again as a child process with <paramref name="verb"/>, standard input and output to the caller.</summary>
    internal static ProcessStartInfo BenchProcess(string verb, bool captureErrors = false)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = captureErrors, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") { psi.FileName = exe; psi.ArgumentList.Add(typeof(RoomsCommand).Assembly.Location); }
        else psi.FileName = exe;
        psi.ArgumentList.Add(verb);
        return psi;
    }

    internal static Process StartServer(bool bare, string gc, string[]? extra = null, IReadOnlyDictionary<string, string>? env = null, bool captureErrors = false)
    {
        var psi = BenchProcess("rooms-server", captureErrors);
        if (bare) psi.ArgumentList.Add("--bare");
        foreach (var a in extra ?? []) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        SetCollector(psi, gc);
        return Process.Start(psi)!;
    }

    /// <summary>The collector of a child process, by the names --gc takes.</summary>
    internal static void SetCollector(ProcessStartInfo psi, string gc)
    {
        foreach (var (k, v) in CollectorEnvironment(gc)) psi.Environment[k] = v;
    }

    internal static Dictionary<string, string> CollectorEnvironment(string gc)
    {
        var env = new Dictionary<string, string>();
        // Server GC sized by the runtime (DATAS) collects 10,000 connections' garbage in short parallel
        // pauses; workstation GC keeps less memory but its pauses of ~100 ms make the latency tail.
        env["DOTNET_gcServer"] = gc.StartsWith("server", StringComparison.Ordinal) ? "1" : "0";
        // "server-concurrent" is what Tavlora.Server ships with: server GC with background collections.
        // "server-static" is that with one heap per core from the start (the runtime's load-sized heaps off).
        env["DOTNET_gcConcurrent"] = gc is "concurrent" or "server-concurrent" or "server-static" ? "1" : "0";
        if (gc == "server-static") env["DOTNET_GCDynamicAdaptationMode"] = "0";
        // "server" lets the runtime size the heaps to the load (DATAS); "server-N" pins N heaps.
        if (gc.StartsWith("server-", StringComparison.Ordinal) && int.TryParse(gc.AsSpan(7), out var heaps)) env["DOTNET_GCHeapCount"] = heaps.ToString(CultureInfo.InvariantCulture);
        env["DOTNET_TieredPGO"] = "1";
        return env;
    }

    /// <summary>
    /// Blocks until the server prints its line: "listening 5000" gives 5000, other lines are
    /// skipped. The output ends when the server exits early, and that leads to the exception.
    /// </summary>
    internal static int ReadPort(Process server)
    {
        while (server.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("listening ", StringComparison.Ordinal)) return int.Parse(line[10..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException("the bench server did not start");
    }

    /// <summary>
    /// Field order and width must match the C struct on 64-bit Linux: the soft limit first, then
    /// the hard one.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit { public ulong Cur, Max; }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);

    /// <summary>Each client holds a socket here and one in the server: raise the open-file limit where allowed.</summary>
    internal static void RaiseFileLimit(bool quiet = false)
    {
        if (!OperatingSystem.IsLinux()) return;
        const int nofile = 7;
        try
        {
            if (getrlimit(nofile, out var l) != 0) return;
            var want = new RLimit { Cur = Math.Max(l.Cur, 65536), Max = Math.Max(l.Max, 65536) };
            if (setrlimit(nofile, ref want) != 0)
            {
                want = new RLimit { Cur = l.Max, Max = l.Max };
                setrlimit(nofile, ref want);
            }
            getrlimit(nofile, out l);
            if (!quiet) Console.Error.WriteLine($"rooms bench: open-file limit {l.Cur}");
        }
        catch (Exception e) { Console.Error.WriteLine($"rooms bench: open-file limit unchanged ({e.Message})"); }
    }
}
