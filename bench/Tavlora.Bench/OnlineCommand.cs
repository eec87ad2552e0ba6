using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tavlora.Game.Screens;
using Tavlora.Rules;

namespace Tavlora.Bench;

/// <summary>
/// Whole matches between headless copies of the game through a real server: every client signs up by SMS
/// code on the login screen, is credited by the operator, picks the same stake table from the menu (three
/// seats: a private room of four made by one client of a group of three and joined by code by the other two)
/// and plays like a person until the asked number of matches is over. Then every match's rankings are
/// compared between its clients, and its fees and prizes against the backend's own records; the house's
/// coins over the matches with the server's bots come from the operator's bot view.
/// </summary>
public sealed class OnlineCommand : IBenchCommand
{
    public string Name => "online";
    public string Usage =>
        "online --clients 8 [--matches clients/seats] --seats 2|3|4 [--bots [--solo] [--minutes M]] [--procs P] [--arrivals 50] [--poll-ms 16.7] [--server URL --admin-key KEY --code 123456] [--drop SECONDS] [--speed 4] [--table 0] [--stall 900] [--verbose] [--server-log PATH]\n" +
        "                    without --server: starts src/Tavlora.Server with a development code, the bots' and the paid matches' pace at 1/speed;\n" +
        "                    without --bots every seat is a person (clients = a multiple of seats); --bots: the server seats its bots in the seats nobody took after the wait;\n" +
        "                    --solo (with --bots): every match one person against the server's bots, the clients spread over the table rows;\n" +
        "                    --minutes (with --bots): no new match starts after M minutes of real time, and matches= is the number started;\n" +
        "                    --seats 3: private rooms of four seats with a stake, started by their creator with three players (clients = a multiple of 3);\n" +
        "                    --drop cuts one client's network in each match for SECONDS of real time; --speed runs the clients' game clocks that many times real time;\n" +
        "                    --procs spreads the clients over P child processes of this bench, each at its own table row, merged into one result line;\n" +
        "                    --arrivals: clients that sign in a second (0: all at once); --poll-ms: real time between two looks of a client at its network and frames";

    public int Run(BenchArgs args)
    {
        var clients = args.Int("clients", 8);
        var seats = args.Int("seats", 2);
        var bots = args.Has("bots");
        var solo = args.Has("solo");
        var procs = args.Int("procs", 1);
        var child = args.Int("child", -1);
        if (seats is not (2 or 3 or 4)) { Console.Error.WriteLine("online: --seats is 2, 3 or 4"); return 2; }
        // One seat a client unless told: every client plays, at once.
        var matches = args.Int("matches", Math.Max(1, clients / seats));
        if (seats == 3 && bots) { Console.Error.WriteLine("online: private rooms (--seats 3) have no bots"); return 2; }
        if (seats == 3 && clients % 3 != 0) { Console.Error.WriteLine("online: --seats 3 plays in groups of three: give a multiple of 3 clients"); return 2; }
        if (solo && !bots) { Console.Error.WriteLine("online: --solo needs --bots"); return 2; }
        if (args.Has("minutes") && !bots) { Console.Error.WriteLine("online: --minutes needs --bots"); return 2; }
        if (clients < (bots ? 1 : seats)) { Console.Error.WriteLine("online: fewer clients than seats can seat nobody"); return 2; }
        if (procs < 1 || procs > OnlineMenuLayout.RowCount) { Console.Error.WriteLine($"online: --procs is 1 to {OnlineMenuLayout.RowCount} (a table row each)"); return 2; }
        var unit = bots ? 1 : seats;
        if (procs > 1 && (solo || args.Has("table"))) { Console.Error.WriteLine("online: --procs gives each process its own table row: no --solo or --table with it"); return 2; }
        if (procs > 1 && clients < procs * unit) { Console.Error.WriteLine($"online: --procs {procs} needs at least {procs * unit} clients ({unit} a process)"); return 2; }
        var speed = args.Double("speed", 4);
        if (speed is <= 0 or > 50) { Console.Error.WriteLine("online: --speed must be above 0 and at most 50"); return 2; }
        var pollMs = args.Double("poll-ms", 1000.0 / 60);
        var arrivals = args.Double("arrivals", 50);
        if (arrivals < 0) { Console.Error.WriteLine("online: --arrivals is 0 (all at once) or more clients a second"); return 2; }
        if (pollMs is < 1 or > 1000) { Console.Error.WriteLine("online: --poll-ms is 1 to 1000"); return 2; }
        var drop = args.Double("drop", 0);

        BenchServer? own = null;
        Uri server;
        string adminKey, code;
        if (args.Has("server"))
        {
            server = new Uri(args.Get("server", ""));
            adminKey = args.Get("admin-key", Environment.GetEnvironmentVariable("TAVLORA_ADMIN_KEY") ?? "");
            code = args.Get("code", Environment.GetEnvironmentVariable(CodeVariable) ?? "");
            if (adminKey.Length == 0 || code.Length == 0) { Console.Error.WriteLine("online: with --server give --admin-key (or TAVLORA_ADMIN_KEY) and the server's --code"); return 2; }
        }
        else if (child >= 0) { Console.Error.WriteLine("online: a child process plays at its parent's --server"); return 2; }
        else
        {
            adminKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
            code = RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture);
            own = new BenchServer(BenchServer.Locate(), adminKey, OwnServerSettings(args, clients, procs, bots, solo, speed, code),
                args.Has("server-log") ? args.Get("server-log", "") : null);
            server = own.Address;
        }
        try
        {
            OnlineRun NewRun(int forMatches) => new(server, adminKey, forMatches, seats)
            {
                Bots = bots,
                Solo = solo,
                ForSeconds = args.Double("minutes", double.PositiveInfinity) * 60,
                Speed = speed,
                PollMs = pollMs,
                // A child takes its share of the run's arrivals.
                ArrivalsPerSecond = child >= 0 ? arrivals / Math.Max(1, args.Int("of", 1)) : arrivals,
                Code = code,
                TableRow = args.Int("table", 0),
                StallSeconds = args.Double("stall", 900),
                Drop = TimeSpan.FromSeconds(drop),
                MobileBase = args.Int("mobile-base", RandomNumberGenerator.GetInt32(0, 80_000_000)),
                Verbose = args.Has("verbose"),
            };
            var run = NewRun(matches);
            if (child >= 0)
            {
                // A child plays its share and leaves the checks to its parent, which has every process's matches.
                var outcome = PlayAsync(run, server, args.Int("first", 0), clients, drop > 0).GetAwaiter().GetResult();
                outcome.Save(args.Get("out", "online-outcome.json"));
                return 0;
            }
            return RunAsync(run, server, adminKey, code, clients, procs, unit, args, drop > 0, own).GetAwaiter().GetResult();
        }
        finally
        {
            own?.Dispose();
        }
    }

    /// <summary>The environment variable a child process takes the server's sign-in code from (not its command line).</summary>
    private const string CodeVariable = "TAVLORA_BENCH_CODE";

    /// <summary>
    /// Settings of the server the bench starts for itself, sized to the run's load. The shipped defaults stay
    /// as they are: these go on its command line only.
    /// </summary>
    private static List<string> OwnServerSettings(BenchArgs args, int clients, int procs, bool bots, bool solo, double speed, string code)
    {
        var settings = new List<string>
        {
            "--Verification:DevelopmentCode=" + code, "--Verification:ResendIntervalSeconds=0", "--Payments:Sandbox=false",
            // Every client signs in from this machine's one address, all within the hour.
            "--Verification:MaxSendsPerAddressPerHour=" + (clients + 100).ToString(CultureInfo.InvariantCulture),
            "--Verification:MaxSendsPerHourTotal=" + (clients + 100).ToString(CultureInfo.InvariantCulture),
            // A loaded machine delivers a client's requests in bunches: the per-connection room request limit
            // is there for abuse, which this run does not measure.
            "--RoomService:Limits:MaxRoomRequestsPerSecond=50",
            "--Game:Commission=10", "--Game:BotStatus=" + (bots ? "1" : "0"),
            // The server's bots and its allowances for the clients' animations run at the clients' speed.
            "--RoomService:Matches:Pace=" + (1 / speed).ToString("R", CultureInfo.InvariantCulture),
            // Its clock looks at the bots often enough for the clients' pace, and the start's allowance for the
            // clients to open the match screen stays at a real second or more on a loaded machine.
            "--RoomService:Matches:TickSeconds=" + Math.Min(0.05, 0.25 / speed).ToString("R", CultureInfo.InvariantCulture),
            "--RoomService:Matches:StartSeconds=" + Math.Max(8, speed).ToString("R", CultureInfo.InvariantCulture),
            "--Logging:LogLevel:Default=" + (args.Has("server-log") ? "Information" : "Warning"),
        };
        // Solo clients spread over every row of the table list, one stake a row; with several processes each
        // plays its own row, so that no match has clients of two processes.
        var rows = solo ? OnlineMenuLayout.RowCount : procs > 1 ? procs : 0;
        if (rows > 0) settings.Add("--Game:Stakes=" + string.Join(",", Enumerable.Range(1, rows).Select(i => (10 * i).ToString(CultureInfo.InvariantCulture))));
        return settings;
    }

    /// <summary>Signs up the clients, numbered from <paramref name="first"/>, and plays until the run has its matches.</summary>
    private static async Task<OnlineOutcome> PlayAsync(OnlineRun run, Uri server, int first, int count, bool drops)
    {
        var proxies = new List<CutProxy>();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var proxy = drops ? new CutProxy(server) : null;
            if (proxy != null) proxies.Add(proxy);
            run.Clients.Add(new OnlineClient(run, first + i, server, proxy));
        }
        for (var i = 0; i < run.Clients.Count; i++)
        {
            if (run.ArrivalsPerSecond > 0 && TimeSpan.FromSeconds(i / run.ArrivalsPerSecond) - sw.Elapsed is { Ticks: > 0 } wait) await Task.Delay(wait);
            run.Clients[i].Start();
        }
        foreach (var c in run.Clients) c.Thread!.Join();
        var played = sw.Elapsed;
        foreach (var p in proxies) p.Dispose();
        await Task.CompletedTask;
        return OnlineOutcome.Of(run, played);
    }

    /// <summary>
    /// Plays the clients here (one process) or spread over child processes of this bench, each at its own
    /// table row; then checks every match's rankings, fees and the ledger and writes the one result line.
    /// </summary>
    private static async Task<int> RunAsync(OnlineRun run, Uri server, string adminKey, string code, int count, int procs, int unit,
        BenchArgs args, bool drops, BenchServer? own)
    {
        // The house's coins over bot matches are the difference of the operator's bot view across the run.
        var botsBefore = await run.AdminGetAsync("admin/matches/bots");
        using var descriptors = own != null ? new DescriptorWatch(own.ProcessId, server, adminKey) : null;
        var sw = Stopwatch.StartNew();
        OnlineOutcome outcome;
        var problems = new List<string>();
        if (procs == 1) outcome = await PlayAsync(run, server, 0, count, drops);
        else outcome = await OnlineChildren.RunAsync(args, server, adminKey, code, CodeVariable, count, run.Matches, procs, unit, run.MobileBase, problems);
        descriptors?.Stop();

        // Reports reach the backend after the last event: wait until no match is left in play.
        JsonElement check = default;
        for (var t = 0; t < 240; t++)
        {
            check = await run.AdminGetAsync("admin/ledger/check");
            if (Text(check, "live_matches") == "0") break;
            await Task.Delay(500);
        }
        var ledgerOk = Text(check, "ledger_ok") == "true";
        if (!ledgerOk && check.ValueKind == JsonValueKind.Object && check.TryGetProperty("faults", out var faults))
            foreach (var f in faults.EnumerateArray()) Console.Error.WriteLine("online bench: ledger: " + f.GetString());

        var all = outcome.BenchMatches(run);
        var completed = all.Count(m => m.Completed);
        var disagreements = 0;
        foreach (var m in all.Where(m => !m.Agrees))
        {
            disagreements++;
            Console.Error.WriteLine($"online bench: match {m.Number} ({m.Room}) rankings differ: " +
                string.Join(" | ", m.Rankings.Select(r => r.Key + ": " + string.Join(",", r.Value))));
        }
        var fees = await FeeCheck.CheckAsync(run, outcome.Clients.Select(c => c.Id), all);
        var feeErrors = fees.Errors;
        var houseNet = fees.Commission < 0 ? 0 : HouseNet(botsBefore, await run.AdminGetAsync("admin/matches/bots"), fees.Commission);
        if (own != null && houseNet != fees.HouseNet)
        {
            // On the bench's own server nobody else plays: the bot view and the match records must agree.
            feeErrors++;
            Console.Error.WriteLine($"online bench: fees: the bot view gives the house {houseNet} over the bot matches, their records {fees.HouseNet}");
        }
        var duels = all.Where(m => m.Completed && m.Seats.Length == 2 && m.Seats.Count(SeatId.IsBot) == 1).ToList();
        var botWins = duels.Count(m => m.Ranking is { Length: > 0 } r && SeatId.IsBot(r[0]));
        var botShare = duels.Count == 0 ? double.NaN : (double)botWins / duels.Count;
        var botError = duels.Count == 0 ? double.NaN : Math.Sqrt(botShare * (1 - botShare) / duels.Count);
        var events = outcome.EventDelays;
        var throws = outcome.ThrowDelays;
        double Q(List<double> d, double f) => EventClock.Quantile(d, f);
        Console.Error.WriteLine(FormattableString.Invariant(
            $"online bench: {outcome.Clients.Count} clients in {procs} process(es), speed {run.Speed}, stake {string.Join("/", outcome.Stakes)}, {sw.Elapsed.TotalSeconds:F0} s ({outcome.PlaySeconds:F0} s of play); board events timed {events.Count} (unmatched {outcome.EventsUnmatched}), p50 {Q(events, 0.5):F1} ms, p90 {Q(events, 0.9):F1} ms, max {Q(events, 1):F1} ms; cuts {outcome.Cuts}"));
        Console.Error.WriteLine(FormattableString.Invariant(
            $"online bench: server throws timed {throws.Count} (unmatched {outcome.ThrowsUnmatched}), p50 {Q(throws, 0.5):F1} ms, p90 {Q(throws, 0.9):F1} ms, max {Q(throws, 1):F1} ms; matches with bots {all.Count(m => m.HasBots)}, house {houseNet}; one person against one bot: {duels.Count}, the bot won {botWins} ({100 * botShare:F1} % ± {100 * botError:F1} %)"));
        if (all.Sum(m => m.Left.Count) is > 0 and var gone)
            Console.Error.WriteLine($"online bench: {gone} seat(s) of {all.Count(m => m.Left.Count > 0)} match(es) were of clients that had left the room before the match began");
        if (descriptors?.Peak is { } peak)
            Console.Error.WriteLine(FormattableString.Invariant(
                $"online bench: server descriptors {peak.Descriptors} at its most room connections ({peak.Connections}), {descriptors.Before} before the clients came"));
        foreach (var c in outcome.Clients.Where(c => c.Failure != null)) Console.Error.WriteLine($"online bench: client {c.Index + 1} failed: {c.Failure}");
        foreach (var p in problems) Console.Error.WriteLine("online bench: " + p);
        if (own != null && completed < outcome.Target) foreach (var l in own.Problems.TakeLast(20)) Console.Error.WriteLine("server: " + l);

        var stalled = Math.Max(0, outcome.Target - completed);
        var perPlayer = descriptors?.Peak is { Connections: > 0 } top ? ((double)top.Descriptors / top.Connections).ToString("F2", CultureInfo.InvariantCulture) : "-";
        Console.WriteLine(FormattableString.Invariant(
            $"matches={outcome.Target} completed={completed} stalled={stalled} disagreements={disagreements} fee_errors={feeErrors} p99_event_ms={Ms(Q(events, 0.99))} throw_p99_ms={Ms(Q(throws, 0.99))} house_net={houseNet} bot_win_pct={(duels.Count == 0 ? "-" : (100 * botShare).ToString("F1", CultureInfo.InvariantCulture))} ledger_ok={(ledgerOk ? "true" : "false")} fd_per_player={perPlayer}"));
        return completed == outcome.Target && problems.Count == 0 && disagreements == 0 && feeErrors == 0 && ledgerOk ? 0 : 1;
    }

    /// <summary>
    /// The house's coins over the bot matches settled between two readings of the operator's bot view: per table,
    /// the people's fees less the prizes paid to people, where a match's prizes not won by a bot are a person's.
    /// </summary>
    private static long HouseNet(JsonElement before, JsonElement after, int commission)
    {
        static Dictionary<string, (long Matches, long BotSeats, long FromBots)> Read(JsonElement e)
        {
            var d = new Dictionary<string, (long, long, long)>(StringComparer.Ordinal);
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("tables", out var tables))
                foreach (var t in tables.EnumerateArray())
                    d[Text(t, "table")] = (FeeCheck.Long(t, "matches"), FeeCheck.Long(t, "bot_seats"), FeeCheck.Long(t, "house_from_bots"));
            return d;
        }
        var was = Read(before);
        long net = 0;
        foreach (var (key, now) in Read(after))
        {
            var (m0, b0, h0) = was.GetValueOrDefault(key);
            var (matches, botSeats, fromBots) = (now.Matches - m0, now.BotSeats - b0, now.FromBots - h0);
            if (matches == 0) continue;
            var digits = key.Length - key.Reverse().TakeWhile(char.IsAsciiDigit).Count();
            var stake = long.Parse(key[digits..], CultureInfo.InvariantCulture);
            var seats = key.Contains("FourPlayer", StringComparison.Ordinal) ? 4 : 2;
            var prizes = Prize.ForKeep(stake, 100 - commission, seats);
            net += stake * (matches * seats - botSeats) - matches * (prizes.First + prizes.Second) + fromBots;
        }
        return net;
    }

    /// <summary>Milliseconds with one decimal; "-" where nothing was timed (one person against bots sends no event to another client).</summary>
    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : ms.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives an empty string for a non-object, a missing key or a value that is not a JSON string.
    /// The backend's fields must therefore be strings: a bare number 0 or a bare true would not
    /// match the comparisons above.
    /// </summary>
    internal static string Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
