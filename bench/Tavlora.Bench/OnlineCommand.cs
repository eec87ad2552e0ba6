/*
 * Checks the options, takes the given server or starts a private one, and builds the OnlineRun
 * that the clients share. RunAsync then adds all clients to that run, starts their threads, joins
 * them, and only afterwards reads what they left in the run's matches and event clock. The verdict
 * joins the clients' rankings, the fee check and the server's ledger check. A private server stays
 * up until that verdict is printed, because the ledger is asked over HTTP after play ends. Exit
 * code 2 means refused options, 1 a failed run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tavlora.Rules;

namespace Tavlora.Bench;

/// <summary>
/// Whole public matches between headless copies of the game through a real server: every client signs up
/// by SMS code on the login screen, is credited by the operator, picks the same stake table from the menu
/// and plays like a person until the asked number of matches is over. Then every match's rankings are
/// compared between its clients, and its fees and prizes against the backend's own records.
/// </summary>
public sealed class OnlineCommand : IBenchCommand
{
    public string Name => "online";
    public string Usage =>
        "online --clients 8 --matches 20 --seats 2|4 [--server URL --admin-key KEY --code 123456] [--drop SECONDS] [--speed 4] [--table 0] [--stall 900] [--verbose] [--server-log PATH]\n" +
        "                    without --server: starts src/Tavlora.Server with a development code and bots off (every seat a person, so clients = a multiple of seats);\n" +
        "                    --drop cuts one client's network in each match for SECONDS of real time; --speed runs the clients' game clocks that many times real time";

    public int Run(BenchArgs args)
    {
        var clients = args.Int("clients", 8);
        var matches = args.Int("matches", 20);
        var seats = args.Int("seats", 2);
        if (seats is not (2 or 4)) { Console.Error.WriteLine("online: --seats is 2 or 4"); return 2; }
        if (clients < seats) { Console.Error.WriteLine("online: fewer clients than seats can seat nobody"); return 2; }
        var speed = args.Double("speed", 4);
        if (speed is <= 0 or > 50) { Console.Error.WriteLine("online: --speed must be above 0 and at most 50"); return 2; }
        var drop = args.Double("drop", 0);

        BenchServer? own = null;
        Uri server;
        string adminKey, code;
        if (args.Has("server"))
        {
            server = new Uri(args.Get("server", ""));
            adminKey = args.Get("admin-key", Environment.GetEnvironmentVariable("TAVLORA_ADMIN_KEY") ?? "");
            code = args.Get("code", "");
            if (adminKey.Length == 0 || code.Length == 0) { Console.Error.WriteLine("online: with --server give --admin-key (or TAVLORA_ADMIN_KEY) and the server's --code"); return 2; }
        }
        else
        {
            adminKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
            // The upper bound is exclusive, so the code lies between 100000 and 999999 and has six
            // digits without padding. The same string goes into the server's settings and into
            // OnlineRun.Code.
            code = RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture);
            own = new BenchServer(BenchServer.Locate(), adminKey,
            [
                "--Verification:DevelopmentCode=" + code, "--Verification:ResendIntervalSeconds=0", "--Payments:Sandbox=false",
                "--Game:Commission=10", "--Game:BotStatus=0", "--Logging:LogLevel:Default=" + (args.Has("server-log") ? "Information" : "Warning"),
            ], args.Has("server-log") ? args.Get("server-log", "") : null);
            server = own.Address;
        }
        try
        {
            var run = new OnlineRun(server, adminKey, matches, seats)
            {
                Speed = speed,
                Code = code,
                TableRow = args.Int("table", 0),
                StallSeconds = args.Double("stall", 900),
                Drop = TimeSpan.FromSeconds(drop),
                MobileBase = RandomNumberGenerator.GetInt32(0, 80_000_000),
                Verbose = args.Has("verbose"),
            };
            // Blocking here keeps the whole run inside the try: returning the task instead would
            // let the finally dispose the server while clients still play.
            return RunAsync(run, server, clients, drop > 0, own).GetAwaiter().GetResult();
        }
        finally
        {
            own?.Dispose();
        }
    }

    private static async Task<int> RunAsync(OnlineRun run, Uri server, int count, bool drops, BenchServer? own)
    {
        var proxies = new List<CutProxy>();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            // With drops on, each client gets a proxy of its own, so that one client's network can
            // be cut alone; with --drop 0 there is no proxy and the client is given null.
            var proxy = drops ? new CutProxy(server) : null;
            if (proxy != null) proxies.Add(proxy);
            run.Clients.Add(new OnlineClient(run, i, server, proxy));
        }
        // Starting waits until the list is full: matches look clients up in run.Clients without a
        // lock, so it must not grow once a thread runs.
        foreach (var c in run.Clients) c.Start();
        foreach (var c in run.Clients) c.Thread!.Join();
        var played = sw.Elapsed;
        foreach (var p in proxies) p.Dispose();

        // Reports reach the backend after the last event: wait until no match is left in play.
        JsonElement check = default;
        // At most 240 tries with 500 ms between them, about two minutes plus request time. Running
        // out is no error here: the last reply read is the one judged below.
        for (var t = 0; t < 240; t++)
        {
            check = await run.AdminGetAsync("admin/ledger/check");
            if (Text(check, "live_matches") == "0") break;
            await Task.Delay(500);
        }
        var ledgerOk = Text(check, "ledger_ok") == "true";
        if (!ledgerOk && check.ValueKind == JsonValueKind.Object && check.TryGetProperty("faults", out var faults))
            foreach (var f in faults.EnumerateArray()) Console.Error.WriteLine("online bench: ledger: " + f.GetString());

        var all = run.AllMatches.ToList();
        var completed = all.Count(m => m.Completed);
        var disagreements = 0;
        // A match with no ranking, or just one, agrees by definition, so an unfinished match
        // appears here only if two clients already reported different rankings.
        foreach (var m in all.Where(m => !m.Agrees))
        {
            disagreements++;
            Console.Error.WriteLine($"online bench: match {m.Number} ({m.Room}) rankings differ: " +
                string.Join(" | ", m.Rankings.Select(r => r.Key + ": " + string.Join(",", r.Value))));
        }
        var feeErrors = await FeeCheck.CountAsync(run, all);
        var p99 = run.Events.Quantile(0.99);
        Console.Error.WriteLine(FormattableString.Invariant(
            $"online bench: {run.Clients.Count} clients, speed {run.Speed}, stake {run.Stake}, {sw.Elapsed.TotalSeconds:F0} s ({played.TotalSeconds:F0} s of play); board events timed {run.Events.Count} (unmatched {run.Events.Unmatched}), p50 {run.Events.Quantile(0.5):F1} ms, p90 {run.Events.Quantile(0.9):F1} ms, max {run.Events.Quantile(1):F1} ms; cuts {run.Clients.Sum(c => c.Proxy?.Cuts ?? 0)}"));
        foreach (var c in run.Clients.Where(c => c.Failure != null)) Console.Error.WriteLine($"online bench: client {c.Index + 1} failed: {c.Failure!.Message}");
        if (own != null && completed < run.Matches) foreach (var l in own.Problems.TakeLast(20)) Console.Error.WriteLine("server: " + l);

        // Derived from the asked number, so matches that never started count too: 20 asked and 18
        // completed give 2, whatever the clients marked as stalled themselves.
        var stalled = Math.Max(0, run.Matches - completed);
        Console.WriteLine(FormattableString.Invariant(
            $"matches={run.Matches} completed={completed} stalled={stalled} disagreements={disagreements} fee_errors={feeErrors} p99_event_ms={p99:F1} ledger_ok={(ledgerOk ? "true" : "false")}"));
        return completed == run.Matches && disagreements == 0 && feeErrors == 0 && ledgerOk ? 0 : 1;
    }

    /// <summary>
    /// Gives an empty string for a non-object, a missing key or a value that is not a JSON string.
    /// The backend's fields must therefore be strings: a bare number 0 or a bare true would not
    /// match the comparisons above.
    /// </summary>
    internal static string Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
