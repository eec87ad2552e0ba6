/*
 * Hosts the backend in this process on a loopback port, loads it over HTTP from the same process,
 * and turns the outcome into an exit code. RunAsync does one run (optional bare baseline, host
 * start, registration, load), while Pairs starts the bench again as child processes and compares
 * the result lines they print. LoadAsync knows nothing of the calls it times: it is handed
 * BareStep or BackendStep, so both sides get the same callers and the same mix. Match state lives
 * in BenchTable, and its Busy flag lets one caller at a time move a match on. CodeLog has to be a
 * logging provider before the host is built, because registration reads its codes from the log.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlora.Backend.Hosting;
using Tavlora.RoomService.Hosting;

namespace Tavlora.Bench;

/// <summary>
/// Backend throughput: registers players through the SMS sign-in of the development sender, then
/// polls their details from 64 callers with 10 % money calls mixed in. The money calls are real paid
/// matches between pairs of players, driven through the room service's own calls (open and settle
/// with the server key) and the clients' cross-checks (entry fee, win claim), so no call waits for a
/// report that never comes. Any refused, failed or slow call is an error and fails the run.
/// </summary>
public sealed class BackendCommand : IBenchCommand
{
    /// <summary>
    /// Number of concurrent loops in the warm-up and in the timed part. NewClient allows twice as
    /// many connections, so a caller does not queue for one.
    /// </summary>
    private const int Callers = 64;
    /// <summary>
    /// This key and the one below are put in the host's settings and sent in request headers, so
    /// both ends agree without any outside configuration.
    /// </summary>
    private const string AdminKey = "bench-admin-key";
    private const string ServerKey = "bench-server-key-0123456789";
    /// <summary>
    /// The entry check and the win claim repeat this amount as the literal "10", and the table key
    /// as "two-10". Change them together.
    /// </summary>
    private const long Stake = 10;
    /// <summary>A call slower than this waited for something (the clients' cross-checks wait up to 5 s for a report).</summary>
    private static readonly TimeSpan SlowCall = TimeSpan.FromSeconds(2);

    public string Name => "backend";
    public string Usage => "backend --players N --seconds S [--postgres CONN] [--baseline] [--baseline-only] [--money-percent 10] [--pairs K] [--rooms]";

    /// <summary>
    /// The interface is synchronous, so this blocks until the whole run has ended and passes its
    /// exit code on.
    /// </summary>
    public int Run(BenchArgs args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(BenchArgs args)
    {
        var players = args.Int("players", 200);
        var seconds = args.Double("seconds", 10);
        var moneyPercent = args.Int("money-percent", 10);
        // Pairs comes first, so the parent process does no load of its own. Its children are
        // started without --pairs and therefore fall through to the single run below.
        if (args.Has("pairs")) return Pairs(args);
        if (args.Has("baseline"))
        {
            // Disposed at the end of this block, so the bare server has stopped before the backend
            // starts and takes no CPU from its run.
            await using var bare = await BareBackend.StartAsync(players);
            // Ids 1 to N are the rows that BareBackend inserts when it is built. The token stays
            // empty because BareStep sends none.
            var bareTables = Tables(Enumerable.Range(1, players).Select(i => new BenchPlayer(i.ToString(CultureInfo.InvariantCulture), "")).ToArray());
            var r = await LoadAsync(bare.Client, bareTables, seconds, moneyPercent, BareStep);
            Console.WriteLine($"baseline players={players} {r} matches_paid={bareTables.Sum(t => t.Settled)}");
            // Without --baseline-only the baseline is just printed, and the exit code then rests
            // on the backend's run alone.
            if (args.Has("baseline-only")) return r.Errors == 0 && r.Slow == 0 ? 0 : 1;
        }

        var dataDir = Directory.CreateTempSubdirectory("tavlora-bench-").FullName;
        var codes = new CodeLog();
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], EnvironmentName = "Production" });
        // Chosen before the host is built, because both the listening URL and the client's base
        // address need the number.
        var port = FreePort();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var settings = new Dictionary<string, string?>
        {
            ["DataDir"] = dataDir,
            ["Admin:Key"] = AdminKey,
            ["Matches:ServerKey"] = ServerKey,
            ["Verification:MaxSendsPerHour"] = "1000",
            // Every simulated player signs up from 127.0.0.1.
            ["Verification:MaxSendsPerAddressPerHour"] = "1000000",
            ["Verification:MaxSendsPerHourTotal"] = "1000000",
        };
        if (args.Has("postgres"))
        {
            settings["Storage:Provider"] = "postgres";
            settings["Storage:ConnectionString"] = args.Get("postgres", "");
        }
        // Added after the builder's default sources, so these values win over the same keys from
        // environment variables or settings files.
        builder.Configuration.AddInMemoryCollection(settings);
        // Clearing has to come before CodeLog is added, or it would remove CodeLog too and
        // RegisterAsync would find no codes.
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(codes);
        // As the shipped server's settings have it: the framework's per-request lines are off.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.AddTavloraBackend();
        // --rooms: the room service beside it, as the shipped server hosts them (its token scheme is then the host's default).
        var rooms = args.Has("rooms");
        if (rooms) builder.Services.AddTavloraRoomService(builder.Configuration);
        await using var app = builder.Build();
        app.MapTavloraBackend();
        if (rooms) app.MapRoomService("/rooms");
        await app.StartAsync();
        // From here on the host is running, so every way out goes through the finally block that
        // stops it.
        try
        {
            using var client = NewClient($"http://127.0.0.1:{port}/");
            var sw = Stopwatch.StartNew();
            var list = new BenchPlayer[players];
            // At most 16 sign-ups run at once. Each one writes its own index, so the array needs
            // no lock and keeps its order. One failed registration throws and ends the run before
            // any load.
            await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 16 },
                async (i, _) => list[i] = await RegisterAsync(client, codes, i));
            Console.Error.WriteLine($"registered {players} players in {sw.Elapsed.TotalSeconds:F1} s ({(args.Has("postgres") ? "PostgreSQL" : "SQLite")})");
            var tables = Tables(list);
            var result = await LoadAsync(client, tables, seconds, moneyPercent, BackendStep);
            // Read after LoadAsync has waited for its callers, so no lock is needed. The warm-up
            // sends no money calls, so these matches all belong to the timed part.
            var matches = tables.Sum(t => t.Settled);
            // RunChild takes the last line of standard output as the result and looks up its
            // key=value fields. Anything printed to standard output after this line would hide it
            // from Pairs.
            Console.WriteLine($"players={players} {result} matches_paid={matches}");
            if (result.Errors == 0 && result.Slow == 0) return 0;
            Console.Error.WriteLine($"FAIL: {result.Errors} calls failed or were refused and {result.Slow} took longer than {SlowCall.TotalSeconds:F0} s");
            return 1;
        }
        finally
        {
            // The host stops before its data directory is deleted, so its files are no longer in
            // use. If the deletion still meets an IOException, the directory stays behind and the
            // exit code does not change.
            await app.StopAsync();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// K alternated pairs, each side in a fresh process of its own (bare first in odd pairs, backend first in
    /// even ones, so a machine growing busier or quieter does not favour one side), then the median ratio of
    /// the rates, and of the CPU time per call (bare over backend, so that above 1 means cheaper than bare).
    /// </summary>
    private static int Pairs(BenchArgs args)
    {
        var pairs = args.Int("pairs", 3);
        // Both sides get the same arguments, so a pair differs in the server alone. Numbers are
        // written in the invariant culture, so 2.5 does not become "2,5" on some machines.
        var common = new List<string> { "--players", args.Int("players", 200).ToString(CultureInfo.InvariantCulture),
            "--seconds", args.Double("seconds", 10).ToString(CultureInfo.InvariantCulture),
            "--money-percent", args.Int("money-percent", 10).ToString(CultureInfo.InvariantCulture) };
        if (args.Has("postgres")) common.AddRange(["--postgres", args.Get("postgres", "")]);
        if (args.Has("rooms")) common.Add("--rooms");
        List<double> ratios = [], cpuRatios = [];
        var failed = false;
        for (var i = 0; i < pairs; i++)
        {
            SideRun? bare = null, backend = null;
            // True stands for the bare side. At i = 0, printed as pair 1, bare runs first; at i =
            // 1 the backend does. Either way both variables are set when the loop ends.
            foreach (var side in i % 2 == 0 ? new[] { true, false } : [false, true])
            {
                var run = RunChild(side ? ["backend", "--baseline", "--baseline-only", .. common] : ["backend", .. common]);
                if (side) bare = run; else backend = run;
                // One bad run fails the whole command, yet its pair still counts in the medians as
                // long as both rates are positive.
                failed |= !run.Ok;
            }
            // RunChild reports a rate of -1 when it finds no result line. Such a pair has no
            // usable ratio, so it is left out and the pairs= count drops by one.
            if (bare!.Rate <= 0 || backend!.Rate <= 0) { failed = true; continue; }
            // The two ratios are turned opposite ways so that higher is better in both. With bare
            // at 10000 calls/s and 90 us and the backend at 6000 calls/s and 150 us, both come to
            // 0.60.
            var ratio = backend.Rate / bare.Rate;
            ratios.Add(ratio);
            cpuRatios.Add(bare.Cpu / backend.Cpu);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pair {i + 1}: bare requests_per_s={bare.Rate:F0} p99_ms={bare.P99:F2} cpu_us={bare.Cpu:F0} | backend requests_per_s={backend.Rate:F0} p99_ms={backend.P99:F2} cpu_us={backend.Cpu:F0} errors={backend.Errors} slow={backend.Slow} | ratio={ratio:F2} cpu_ratio={bare.Cpu / backend.Cpu:F2}"));
        }
        // Sorted for the minimum and maximum, which are read from the two ends. Median orders a
        // copy of its own, so cpuRatios can stay unsorted.
        ratios.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pairs={ratios.Count} ratio_median={Median(ratios):F2} ratio_min={(ratios.Count > 0 ? ratios[0] : 0):F2} ratio_max={(ratios.Count > 0 ? ratios[^1] : 0):F2} cpu_ratio_median={Median(cpuRatios):F2} all_clean={(!failed ? "true" : "false")}"));
        return failed ? 1 : 0;
    }

    /// <summary>
    /// An even count takes the mean of the two middle values: 0.5, 0.7, 0.8, 1.0 gives 0.75. An
    /// empty list gives 0, so a run with no usable pair still prints its summary.
    /// </summary>
    private static double Median(List<double> values)
    {
        var v = values.Order().ToList();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>
    /// What Pairs needs from one child's result line. A figure that was not found is -1; Ok needs
    /// exit code 0 and both counters found and equal to zero.
    /// </summary>
    private sealed record SideRun(bool Ok, double Rate, double P99, long Errors, long Slow, double Cpu);

    /// <summary>
    /// Runs this same program with other arguments, waits for it to end and reads its figures from
    /// the last line it printed.
    /// </summary>
    private static SideRun RunChild(IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var host = Environment.ProcessPath ?? "dotnet";
        info.FileName = host;
        // Started through the dotnet host, the bench's own assembly comes first.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(typeof(BackendCommand).Assembly.Location);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang: a child that fills one pipe stops until somebody empties
        // it.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Progress lines are dropped, and everything else the child reported is passed on with an
        // indent, so its errors show up under the parent's output.
        foreach (var line in err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (!line.StartsWith("registered ", StringComparison.Ordinal) && !line.StartsWith("SMS codes ", StringComparison.Ordinal))
                Console.Error.WriteLine("  " + line);
        // A child that printed nothing leaves an empty string here, and each field below then
        // comes out as -1.
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        // Finds key=number in the result line, so "p99_ms=4.31" gives 4.31 for p99_ms. The word
        // boundary stops a key from matching the tail of a longer one.
        double Field(string key)
        {
            var m = Regex.Match(last, @"\b" + key + @"=([0-9.]+)");
            return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
        }
        var errors = (long)Field("errors");
        var slow = (long)Field("slow");
        // The counters are compared with 0 and a missing one is -1, so a child without a result
        // line is not Ok even if it exits with 0.
        return new SideRun(p.ExitCode == 0 && errors == 0 && slow == 0, Field("requests_per_s"), Field("p99_ms"), errors, slow, Field("cpu_us_per_call"));
    }

    private sealed record BenchPlayer(string Id, string Token);

    /// <summary>
    /// Pairs neighbours: players 0 and 1 form table 0, players 2 and 3 table 1. With an odd count
    /// the last player gets no table and receives no load; five players make two tables.
    /// </summary>
    private static BenchTable[] Tables(BenchPlayer[] list) =>
        Enumerable.Range(0, list.Length / 2).Select(t => new BenchTable(list[2 * t], list[2 * t + 1], t)).ToArray();

    /// <summary>
    /// Two players who play paid matches against each other, one call at a time: the server opens the
    /// match (both pay the stake), the first player's client confirms its entry fee, the server reports
    /// the first player as the winner, and the winner's client reads its seat and claims the win.
    /// </summary>
    private sealed class BenchTable(BenchPlayer first, BenchPlayer second, int index)
    {
        public BenchPlayer First { get; } = first;
        public BenchPlayer Second { get; } = second;
        /// <summary>
        /// The next call to make: 0 open, 1 entry check, 2 settle, 3 seat read, 4 claim. It is read
        /// and moved on by the caller that holds Busy, and just after a call that succeeded.
        /// </summary>
        public int Stage;
        /// <summary>
        /// 1 while a caller holds the table, 0 when it is free. A field rather than a property,
        /// because Interlocked needs a reference to it. Taking and releasing it also makes one
        /// holder's changes to the other fields visible to the next.
        /// </summary>
        public int Busy;
        /// <summary>
        /// Matches finished on this table, raised after the claim.
        /// </summary>
        public int Matches;
        /// <summary>
        /// Matches the server has closed. This can be one ahead of Matches when the run ends
        /// between the settle and the claim.
        /// </summary>
        public int Settled;
        /// <summary>
        /// Stored by the seat read at stage 3 and used by the claim at stage 4, which may well be
        /// made by a different caller.
        /// </summary>
        public long Payout;
        /// <summary>
        /// Stays the same through all five stages, because Matches changes only after the last one.
        /// Table 3 with two finished matches gives "bench-3-2".
        /// </summary>
        public string MatchId => $"bench-{index}-{Matches}";
    }

    /// <param name="CpuPerCall">The process's CPU time (server and callers) per call: steadier than the rate on a busy machine.</param>
    /// <param name="BytesPerCall">Bytes allocated in the process (server and callers) per call.</param>
    private sealed record LoadResult(double RequestsPerSecond, double P50, double P99, long Errors, long Slow, double CpuPerCall, double BytesPerCall)
    {
        /// <summary>
        /// RunChild looks these keys up by name, so renaming one here turns it into -1 there. The
        /// invariant culture keeps the decimal point its pattern expects.
        /// </summary>
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"requests_per_s={RequestsPerSecond:F0} p50_ms={P50:F2} p99_ms={P99:F2} errors={Errors} slow={Slow} cpu_us_per_call={CpuPerCall:F0} bytes_per_call={BytesPerCall:F0}");
    }

    /// <summary>
    /// The 30 s timeout is far above SlowCall, so a call that takes 3 s still completes and is
    /// counted as slow. One that runs into the timeout is cancelled and counts as both an error and
    /// slow. No proxy is used, so calls go straight to the loopback address.
    /// </summary>
    private static HttpClient NewClient(string baseAddress) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = Callers * 2,
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    { BaseAddress = new Uri(baseAddress), Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed on return,
    /// which leaves the number for the web host to bind.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>The development sender's log lines, where the bench reads the codes as a player reads an SMS.</summary>
    private sealed class CodeLog : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Captures the ten digits after +91 and the six-digit code. The anchors demand that the
        /// whole message has this form, so a change to the sender's wording makes Take fail.
        /// </summary>
        private static readonly Regex Line = new(@"^verification code for \+91(\d{10}): (\d{6})$");
        /// <summary>
        /// Keyed by the ten-digit number, and a later code replaces an earlier one. Concurrent
        /// because parallel sign-ups log and take codes at the same time.
        /// </summary>
        private readonly ConcurrentDictionary<string, string> _codes = new();
        /// <summary>
        /// One instance serves all categories, so the code lines arrive here whichever category the
        /// sender logs under.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A matching line is stored and not printed. Other lines go to standard error from
            // Warning upwards, and lower ones are dropped.
            var text = formatter(state, exception);
            var m = Line.Match(text);
            if (m.Success) _codes[m.Groups[1].Value] = m.Groups[2].Value;
            else if (logLevel >= LogLevel.Warning) Console.Error.WriteLine(text + (exception == null ? "" : " " + exception.Message));
        }
        /// <summary>
        /// Removes the code as it hands it over, so a second call for the same number throws unless
        /// a new code was logged in between.
        /// </summary>
        public string Take(string mobile) => _codes.TryRemove(mobile, out var c) ? c : throw new InvalidOperationException("no code for " + mobile);
    }

    /// <summary>
    /// For the room service's calls: a JSON body with the server key. A reply outside the 2xx range
    /// throws InvalidOperationException, which LoadAsync counts as a failed call.
    /// </summary>
    private static async Task<JsonElement> PostJsonAsync(HttpClient client, string path, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = System.Net.Http.Json.JsonContent.Create(body) };
        request.Headers.Add("X-Server-Key", ServerKey);
        using var reply = await client.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: HTTP {(int)reply.StatusCode} {text}");
        // Clone gives an element that no longer depends on its JsonDocument, so it can be returned
        // freely.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// For the clients' and admin calls: form fields, with a bearer token or admin key when one is
    /// given. BareStep passes neither. Errors are reported as in PostJsonAsync.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient client, string path, Dictionary<string, string> fields, string? token = null,
        string? adminKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (adminKey != null) request.Headers.Add("X-Admin-Key", adminKey);
        using var reply = await client.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: HTTP {(int)reply.StatusCode} {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// A missing or null property gives "", so a comparison with the expected message fails quietly
    /// and the caller can print the whole reply. A value of another type, such as a number, throws
    /// InvalidOperationException.
    /// </summary>
    private static string Text(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetString() ?? "" : "";

    /// <summary>
    /// Walks one player through send, check and registration, each step using the result of the one
    /// before, and then credits the wallet so that the player can pay stakes.
    /// </summary>
    private static async Task<BenchPlayer> RegisterAsync(HttpClient client, CodeLog codes, int i)
    {
        // "9" and nine random digits make the ten digits that CodeLog's pattern expects.
        var mobile = "9" + Random.Shared.NextInt64(100_000_000, 999_999_999).ToString("D9");
        var sent = await PostAsync(client, "api/verify/send", new() { ["mobilenumber"] = mobile });
        if (Text(sent, "notice") != "Code Sent") throw new InvalidOperationException("verify/send: " + sent);
        // The code is taken once the send call has replied, so it must have been logged by then.
        // Take does not wait.
        var check = await PostAsync(client, "api/verify/check", new() { ["mobilenumber"] = mobile, ["code"] = codes.Take(mobile) });
        var reg = await PostAsync(client, "api/mobile/registration", new()
        {
            ["device_token"] = "bench-" + i, ["mobilenumber"] = mobile, ["playername"] = "Bench Player " + i,
            ["refer_code"] = "", ["verification_token"] = Text(check, "verification_token"),
        });
        if (Text(reg, "message") != "User Created Successfully !") throw new InvalidOperationException("registration: " + reg);
        var p = new BenchPlayer(Text(reg, "playerid"), Text(reg, "token"));
        // The credit is very large next to a stake of 10, so the repeated matches do not run a
        // player out of money.
        await PostAsync(client, "admin/wallet/credit", new() { ["playerid"] = p.Id, ["amount"] = "100000000", ["reason"] = "bench" }, adminKey: AdminKey);
        return p;
    }

    /// <summary>
    /// One request of the mix: a details poll, or (one time in ten) the next call of the table's match.
    /// A table another caller is advancing gets a details poll instead, so each match runs in order.
    /// </summary>
    private static async Task<bool> BackendStep(HttpClient client, BenchTable t, bool money)
    {
        // Exchange returns the old value, so 0 means this caller has just taken the table. A 1
        // means another caller holds it, and the request becomes a poll. With few tables the real
        // share of money calls therefore falls below the requested percentage.
        if (money && Interlocked.Exchange(ref t.Busy, 1) == 0)
        {
            // The await inside the try matters: returning the bare task would release the table
            // while its call was still under way.
            try { return await MatchStepAsync(client, t); }
            finally { Volatile.Write(ref t.Busy, 0); }
        }
        var p = Random.Shared.Next(2) == 0 ? t.First : t.Second;
        var d = await PostAsync(client, "api/player/details", new() { ["playerid"] = p.Id }, p.Token);
        return Text(d, "message") == "All Details Fetched Successfully";
    }

    /// <summary>The same mix against the bare yardstick: a player-row read, or the table's next match call.</summary>
    private static async Task<bool> BareStep(HttpClient client, BenchTable t, bool money)
    {
        if (money && Interlocked.Exchange(ref t.Busy, 1) == 0)
        {
            try
            {
                // Read once after the table is taken, so the call, the messages and the counters
                // below all refer to the same stage.
                var stage = t.Stage;
                var reply = stage switch
                {
                    0 => await PostAsync(client, "open", new() { ["match"] = t.MatchId, ["first"] = t.First.Id, ["second"] = t.Second.Id }),
                    1 => await PostAsync(client, "fee", new() { ["playerid"] = t.First.Id }),
                    2 => await PostAsync(client, "settle", new() { ["match"] = t.MatchId, ["winner"] = t.First.Id }),
                    3 => await PostAsync(client, "seat", new() { ["playerid"] = t.First.Id }),
                    _ => await PostAsync(client, "claim", new() { ["playerid"] = t.First.Id, ["match"] = t.MatchId }),
                };
                // A refusal leaves Stage as it was, so the next money call on this table repeats
                // the same request.
                if (Text(reply, "message") != "ok")
                {
                    Console.Error.WriteLine($"bare match call {stage} refused: {reply}");
                    return false;
                }
                // Settled rises when the prize is paid, but Matches waits for the claim, because
                // MatchId is built from it and stages 3 and 4 still need the old id.
                if (stage == 2) t.Settled++;
                if (stage == 4) t.Matches++;
                t.Stage = (stage + 1) % 5;
                return true;
            }
            finally { Volatile.Write(ref t.Busy, 0); }
        }
        var p = Random.Shared.Next(2) == 0 ? t.First : t.Second;
        return Text(await PostAsync(client, "read", new() { ["playerid"] = p.Id }), "message") == "ok";
    }

    /// <summary>
    /// Makes the one call that Stage points to. The caller must hold the table's Busy flag. If the
    /// call throws or is refused, nothing moves on and a later caller tries the same stage of the
    /// same match again.
    /// </summary>
    private static async Task<bool> MatchStepAsync(HttpClient client, BenchTable t)
    {
        var stage = t.Stage;
        bool ok;
        switch (stage)
        {
            case 0:
                // The seats are listed in table order, the first player in seat 0.
                var open = await PostJsonAsync(client, "internal/matches/open", new
                {
                    matchId = t.MatchId, node = "bench", boot = "bench-boot", tableKey = "two-10", isPrivate = false, stake = Stake, seatCount = 2,
                    seats = new[]
                    {
                        new { seat = 0, seatId = t.First.Id, name = "First", isBot = false },
                        new { seat = 1, seatId = t.Second.Id, name = "Second", isBot = false },
                    },
                });
                ok = open.TryGetProperty("status", out var os) && os.GetString() == "Opened";
                if (!ok) Console.Error.WriteLine("open refused: " + open);
                break;
            case 1:
                var join = await PostAsync(client, "api/join/game",
                    new() { ["playerid"] = t.First.Id, ["bidamount"] = "10", ["seat_limit"] = "2" }, t.First.Token);
                ok = Text(join, "notice") == "Coin Updated";
                if (!ok) Console.Error.WriteLine("entry check refused: " + join);
                break;
            case 2:
                // The ranking puts the first player at the top in each match, which is why the
                // later stages read and claim with that player's token.
                var settle = await PostJsonAsync(client, "internal/matches/settle",
                    new { matchId = t.MatchId, ranking = new[] { t.First.Id, t.Second.Id }, events = "" });
                ok = settle.TryGetProperty("status", out var ss) && ss.GetString() == "Closed";
                if (!ok) Console.Error.WriteLine("settle refused: " + settle);
                break;
            case 3:
                // The winner's client reads what the server paid before it claims the win.
                var seat = await PostAsync(client, "api/match/seat", new() { ["playerid"] = t.First.Id }, t.First.Token);
                // The payout arrives as text and is parsed only if the state is "paid". It is kept
                // on the table for the claim.
                ok = Text(seat, "state") == "paid" && long.TryParse(Text(seat, "payout"), CultureInfo.InvariantCulture, out t.Payout);
                if (!ok) Console.Error.WriteLine("seat check: " + seat);
                break;
            default:
                // The claim states the net win, the payout less the stake: a payout of 18 would be
                // claimed as 8.
                var payout = t.Payout;
                var claim = await PostAsync(client, "api/gameplay/status", new()
                {
                    ["playerid"] = t.First.Id, ["entrycoin"] = "10", ["winamount"] = (payout - Stake).ToString(CultureInfo.InvariantCulture),
                    ["status"] = "win", ["wintype"] = "twoplayerwin",
                }, t.First.Token);
                ok = Text(claim, "notice") == "User Win Status Update";
                if (!ok) Console.Error.WriteLine("win claim refused: " + claim);
                break;
        }
        if (!ok) return false;
        if (stage == 2) t.Settled++;
        if (stage == 4) t.Matches++;
        t.Stage = (stage + 1) % 5;
        return true;
    }

    /// <summary>
    /// Drives step from all callers for the given time and sums up their timings. The list must
    /// hold at least one entry, which with Tables means at least two players.
    /// </summary>
    private static async Task<LoadResult> LoadAsync<TPlayer>(HttpClient client, IReadOnlyList<TPlayer> players, double seconds,
        int moneyPercent, Func<HttpClient, TPlayer, bool, Task<bool>> step)
    {
        // Warm-up so the first timed second is not JIT and connection set-up.
        var warm = DateTime.UtcNow.AddSeconds(Math.Min(2, seconds / 4));
        // Lasts a quarter of the run but at most 2 s: 1 s for a 4 s run, 2 s for 10 s. It sends
        // polls and no money calls, so matches start in the timed part. An exception here is not
        // counted but ends the run.
        await Task.WhenAll(Enumerable.Range(0, Callers).Select(async c =>
        {
            var rnd = new Random(c);
            while (DateTime.UtcNow < warm) await step(client, players[rnd.Next(players.Count)], false);
        }));

        // Each caller fills its own list, so recording a time needs no lock. The lists are merged
        // after all callers have ended.
        var latencies = new List<double>[Callers];
        long errors = 0, slow = 0;
        // CPU time and allocated bytes are noted after the warm-up, so its cost stays out of the
        // per-call figures.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var bytes0 = GC.GetTotalAllocatedBytes();
        var stop = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, Callers).Select(c => Task.Run(async () =>
        {
            // The seed is fixed per caller, so a caller draws the same sequence of tables and
            // money choices in each run. It differs from the warm-up's seeds.
            var rnd = new Random(1000 + c);
            // Room for 65,536 times up front, so the list rarely has to grow while calls are
            // timed.
            var mine = latencies[c] = new List<double>(1 << 16);
            // Checked between calls, so a call already under way finishes past the end. The rate
            // is divided by the time measured after all callers have stopped, not by the requested
            // seconds.
            while (stop.Elapsed < end)
            {
                var p = players[rnd.Next(players.Count)];
                // Next(100) gives 0 to 99, so 10 picks the values 0 to 9, 0 picks none and 100
                // picks all.
                var money = rnd.Next(100) < moneyPercent;
                var t0 = Stopwatch.GetTimestamp();
                bool ok;
                // The listed exceptions count as one failed call and the loop goes on. An
                // exception of another type ends this caller and fails the run.
                try { ok = await step(client, p, money); }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException or JsonException)
                {
                    ok = false;
                    if (Interlocked.Read(ref errors) < 5) Console.Error.WriteLine("error: " + e.Message);
                }
                var took = Stopwatch.GetElapsedTime(t0);
                // Failed calls are timed too, so they are part of the rate and the percentiles.
                mine.Add(took.TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref errors);
                // One call can count both as an error and as slow. The counter is raised only for
                // a slow call, and just the first five are printed.
                if (took > SlowCall && Interlocked.Increment(ref slow) <= 5) Console.Error.WriteLine($"slow call: {took.TotalMilliseconds:F0} ms");
            }
        })));
        var elapsed = stop.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMicroseconds;
        var bytes = GC.GetTotalAllocatedBytes() - bytes0;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // Takes the value at position q times the count in the sorted times: the median of 200
        // samples is index 100. The Min keeps the index inside the array, and no samples at all
        // give 0.
        double Pct(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new LoadResult(all.Length / elapsed, Pct(0.50), Pct(0.99), errors, slow, all.Length == 0 ? 0 : cpu / all.Length,
            all.Length == 0 ? 0 : (double)bytes / all.Length);
    }
}
