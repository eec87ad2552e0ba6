/*
 * Runs a real server process on an empty data directory, plays paid matches against it and exits
 * by the server's verdict on its own ledger. Run starts the server and cleans up; RunAsync signs
 * up eight players, connects them and calls PlayAsync once per match. The rules are played locally
 * in a MatchState, and each resulting event is sent through a seated player's hub connection and
 * awaited at another player before the next one goes out. The server's output, gathered in _lines,
 * supplies both its address and the sign-up codes, so it must be read from the start.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;
using Tavlora.Rules;

namespace Tavlora.Bench;

/// <summary>
/// Paid matches end to end against the real server in its own process (SQLite): players sign up by SMS
/// code, tables of two and of four (one seat a bot) play whole matches by the rules through the room
/// service, some are abandoned halfway; then the operator's ledger check must hold: every balance equals
/// its fees and payouts, the house's take equals the commission (and what bots won), no match paid twice.
/// </summary>
public sealed partial class MoneyCommand : IBenchCommand
{
    public string Name => "money";
    public string Usage => "money [--matches 30] [--server path/to/Tavlora.Server.dll]   (prints ledger_ok=true when the books hold)";

    /// <summary>
    /// Credited to each new player by the admin call at the end of SignUpAsync, before any table is
    /// joined.
    /// </summary>
    private const long Coins = 5000;
    /// <summary>
    /// Filled by the process's output callbacks while SignUpAsync searches it for codes, hence a
    /// concurrent queue. The timeout and sign-up errors also quote its last lines.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public int Run(BenchArgs args)
    {
        var matches = args.Int("matches", 30);
        var data = Directory.CreateTempSubdirectory("tavlora-money-bench-");
        // Made anew for each run: the server gets it in its environment, and the admin requests
        // send it back in X-Admin-Key.
        var adminKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        using var server = StartServer(args.Get("server", LocateServer()), data.FullName, adminKey, out var baseUri);
        try
        {
            return RunAsync(baseUri, adminKey, matches).GetAwaiter().GetResult();
        }
        finally
        {
            // The server works in the data directory, so it is stopped, with up to 5 s to exit,
            // before the directory is deleted. A delete that fails with an IOException leaves the
            // directory behind and does not replace the run's result.
            try { server.Kill(entireProcessTree: true); server.WaitForExit(5000); } catch (InvalidOperationException) { }
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private async Task<int> RunAsync(Uri baseUri, string adminKey, int matches)
    {
        using var http = new HttpClient { BaseAddress = baseUri };
        var players = new List<Player>();
        for (var i = 0; i < 8; i++) players.Add(await SignUpAsync(http, adminKey, i));
        // Each player keeps this one connection for all its matches, so only per-match state is
        // reset later.
        foreach (var p in players) await p.ConnectAsync(new Uri(baseUri, "rooms"));
        var sw = Stopwatch.StartNew();
        int played = 0, abandoned = 0;
        for (var m = 0; m < matches; m++)
        {
            // Matches 2, 5, 8 and so on are four-seat tables with three players and a bot; the
            // others seat two players.
            var four = m % 3 == 2;
            // A sliding window over the eight players varies who meets whom. The largest skips
            // still fit: 4 + 3 = 7 players for a four-seat table and 6 + 2 = 8 for two seats.
            // Changing the number of players means changing these moduli.
            var seated = four ? players.Skip(m % 5).Take(3).ToList() : players.Skip(m % 7).Take(2).ToList();
            // Every tenth table is walked out of halfway: at a four-seat table with a bot, by every player.
            var quit = m % 10 == 8;
            if (await PlayAsync(seated, four, m, quit)) played++;
            else abandoned++;
        }
        // Reports go to the backend after the last event: wait until no match is left in play.
        JsonElement check = default;
        // At most 200 looks with 50 ms between them, so about 10 s plus the requests. If matches
        // are still live after that, the last reply is judged as it stands and its live count is
        // printed.
        for (var t = 0; t < 200; t++)
        {
            check = await AdminGetAsync(http, adminKey, "admin/ledger/check");
            if (Text(check, "live_matches") == "0") break;
            await Task.Delay(50);
        }
        // The verdict and the money totals are the server's; only played and abandoned are counted
        // here.
        var ok = Text(check, "ledger_ok") == "true";
        Console.WriteLine(FormattableString.Invariant(
            $"matches={matches} played={played} abandoned={abandoned} paid={Text(check, "paid_matches")} refunded={Text(check, "refunded_matches")} live={Text(check, "live_matches")} fees={Text(check, "fees")} payouts={Text(check, "payouts")} refunds={Text(check, "refunds")} house_take={Text(check, "house_take")} commission={Text(check, "commission")} seconds={sw.Elapsed.TotalSeconds:F1} ledger_ok={(ok ? "true" : "false")}"));
        if (!ok) foreach (var f in check.GetProperty("faults").EnumerateArray()) Console.Error.WriteLine("money bench: " + f.GetString());
        foreach (var p in players) await p.Hub!.DisposeAsync();
        return ok ? 0 : 1;
    }

    /// <summary>One match at a fresh table; false when its players walked out halfway.</summary>
    private static async Task<bool> PlayAsync(List<Player> seated, bool four, int number, bool quit)
    {
        var room = "money-" + number.ToString(CultureInfo.InvariantCulture);
        // The bot is no connected player: it takes the fourth seat in name only, and its moves are
        // made below on its behalf.
        var bots = four ? new[] { "_BOT9" } : [];
        var props = new Dictionary<string, WireValue> { ["m"] = WireValue.Of(four ? "ClassicFourPlayer100" : "ClassicTwoPlayer100"), ["fp"] = WireValue.Of(0) };
        if (bots.Length > 0) props["bs"] = WireValue.Of(NetworkName.Format("Bot", bots[0]));
        // Must come before Create: otherwise the wait for Joined would return at once with the
        // previous match's room, and Received would still hold its events.
        foreach (var p in seated) p.Reset();
        await seated[0].Hub!.SendAsync(RoomProtocol.Create, room, new WireRoomOptions { MaxPlayers = four ? 4 : 2, Props = props });
        // The creator's Joined notice shows that the room exists before the others try to join it.
        // The value of fp is taken from that room, not from the 0 sent above, and goes into the
        // local MatchState.
        var fp = (await seated[0].Joined.Task.WaitAsync(TimeSpan.FromSeconds(10))).Room.Props["fp"].I;
        foreach (var p in seated.Skip(1)) await p.Hub!.SendAsync(RoomProtocol.Join, room);
        foreach (var p in seated.Skip(1)) await p.Joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await seated[0].Hub!.SendAsync(RoomProtocol.Raise, 174, WireValue.Nothing);
        // One event received since Reset is enough to show that the raise reached each of the
        // other players.
        await Until(() => seated.Skip(1).All(p => p.Received >= 1), "the match started");

        // Players and bot are sorted together, and the index in this list is the seat number. The
        // creator, seated[0], can therefore sit on any seat.
        var ids = SeatOrder.Sort(seated.Select(p => p.Id).Concat(bots));
        var match = new MatchState(Variant.Classic, ids, fp);
        // The match number is the seed, so the random source starts from the same state for a
        // given match in every run.
        var random = new SeededRandomSource(number);
        var log = new List<MatchEvent>();
        var steps = 0;
        while (!match.Ended)
        {
            // Steps are counted only at a table to be abandoned: 40 are played and the next pass
            // leaves. A match that ends sooner leaves the loop normally and counts as played.
            if (quit && steps++ == 40)
            {
                foreach (var p in seated) await p.Hub!.SendAsync(RoomProtocol.Leave);
                return false;
            }
            var seat = match.CurrentSeat;
            // No player has the bot's id, so on the bot's turn the search finds nothing and the
            // creator sends its events.
            var from = seated.FirstOrDefault(p => p.Id == ids[seat]) ?? seated[0];
            // The step adds its events to this list, so without clearing it the earlier ones would
            // be sent again.
            log.Clear();
            BotPlayer.Step(match, random, log);
            foreach (var e in log)
            {
                var other = seated.First(p => p != from);
                // Read before sending: the relay may arrive before SendAsync returns, and a count
                // taken afterwards would already include it, leaving the wait to time out.
                var before = other.Received;
                await from.Hub!.SendAsync(RoomProtocol.Raise, (int)e.Code, e.Text != null ? WireValue.Of(e.Text) : WireValue.Of(e.Number));
                // Waiting for each event keeps the sequence intact when the turn passes to another
                // player, whose messages travel on a different connection.
                await Until(() => other.Received > before, $"event {e} relayed");
            }
        }
        foreach (var p in seated) await p.Hub!.SendAsync(RoomProtocol.Leave);
        return true;
    }

    /// <summary>
    /// Polls about every millisecond and throws after 20 s, naming what was awaited, so a lost
    /// event ends the run instead of hanging it.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException("money bench: waited 20 s for " + what);
            await Task.Delay(1);
        }
    }

    private sealed class Player(string id, string token)
    {
        /// <summary>
        /// Counts every notice handled below over the life of the connection. Reset leaves it alone
        /// because the acknowledgement sends this running total.
        /// </summary>
        private long _notices;
        public string Id => id;
        public HubConnection? Hub { get; private set; }
        public TaskCompletionSource<WireJoined> Joined { get; private set; } = new();
        /// <summary>
        /// Counts only relayed events and starts again at zero for each match. The hub's callbacks
        /// raise it while PlayAsync reads it, hence the atomic access.
        /// </summary>
        private int _received;
        public int Received => Volatile.Read(ref _received);

        public void Reset()
        {
            // Without this option the code awaiting Joined could continue inside the hub's
            // callback and hold up that connection's next notices.
            Joined = new TaskCompletionSource<WireJoined>(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref _received, 0);
        }

        public async Task ConnectAsync(Uri rooms)
        {
            Hub = new HubConnectionBuilder().WithUrl(rooms, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            }).Build();
            // The handlers are registered before StartAsync so that no early notice goes by
            // uncounted. Each calls Counted, and a new kind of notice needs a handler that does
            // the same.
            Hub.On<int, WireValue, int>(RoomProtocol.Event, (_, _, _) => { Counted(); Interlocked.Increment(ref _received); });
            Hub.On<WireJoined>(RoomProtocol.Joined, j => { Counted(); Joined.TrySetResult(j); });
            // A refusal is only printed; the match then fails at whichever wait depended on the
            // refused call.
            Hub.On<string, int, string>(RoomProtocol.Error, (op, _, msg) => { Counted(); Console.Error.WriteLine($"money bench: {op} refused: {msg}"); });
            Hub.On<int>(RoomProtocol.Master, _ => Counted());
            Hub.On(RoomProtocol.Created, Counted);
            Hub.On(RoomProtocol.Left, Counted);
            Hub.On<bool, bool>(RoomProtocol.Flags, (_, _) => Counted());
            Hub.On<WirePlayer>(RoomProtocol.Entered, _ => Counted());
            Hub.On<int>(RoomProtocol.PlayerLeft, _ => Counted());
            Hub.On<int>(RoomProtocol.MasterSwitched, _ => Counted());
            await Hub.StartAsync();
            await Hub.SendAsync(RoomProtocol.Hello, "money-bench", "1.4", NetworkName.Format("Player " + id, id));
        }

        private void Counted()
        {
            // Each call gets its own number, so exactly one of them lands on each multiple of
            // NoticeAckEvery even if callbacks overlap. The acknowledgement is sent without being
            // awaited, as the handlers are synchronous.
            var n = Interlocked.Increment(ref _notices);
            if (n % RoomProtocol.NoticeAckEvery == 0) _ = Hub!.SendAsync(RoomProtocol.NoticesAck, n);
        }
    }

    // ---- the server and its accounts ----

    [GeneratedRegex(@"Tavlora server: backend (\S+)")]
    private static partial Regex StartedLine();

    /// <summary>
    /// Group 1 is the ten-digit number, with or without + and 91 before it, and group 2 is the
    /// code.
    /// </summary>
    [GeneratedRegex(@"verification code for \+?(?:91)?(\d{10}): (\d+)")]
    private static partial Regex CodeLine();

    /// <summary>
    /// Blocks until the server has printed its address; a method with an out parameter cannot be
    /// async.
    /// </summary>
    private Process StartServer(string dll, string dataDir, string adminKey, out Uri baseUri)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // start line. The raised event limit leaves room for PlayAsync, which sends moves without
        // a person's pauses.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Payments:Sandbox=false", "--Game:Commission=10",
                     "--Verification:ResendIntervalSeconds=0", "--RoomService:Limits:MaxEventsPerSecond=5000", "--Logging:LogLevel:Default=Information" })
            psi.ArgumentList.Add(a);
        // Secrets as a deployment gives them: in the environment, not on the command line.
        psi.Environment["TAVLORA__Admin__Key"] = adminKey;
        psi.Environment["TAVLORA__Auth__SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        var p = Process.Start(psi)!;
        var started = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            _lines.Enqueue(e.Data);
            if (StartedLine().Match(e.Data) is { Success: true } m) started.TrySetResult(new Uri(m.Groups[1].Value));
        };
        // The error stream is drained too, since a redirected pipe that nobody reads can fill up
        // and block the server.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!started.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            // The caller has no Process to stop yet when this throws, so the child is killed here.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("money bench: the server did not start:\n" + string.Join("\n", _lines.TakeLast(30)));
        }
        baseUri = started.Task.Result;
        return p;
    }

    private static string LocateServer()
    {
        // Climbs from the bench's own folder to the root and takes the first ancestor that holds
        // the Release build.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Tavlora.Server", "bin", "Release", "net10.0", "Tavlora.Server.dll");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("money bench: build src/Tavlora.Server in Release, or pass --server");
    }

    private async Task<Player> SignUpAsync(HttpClient http, string adminKey, int n)
    {
        // The upper bound is exclusive, so this gives exactly eight digits after 97, ten in all,
        // as CodeLine expects.
        var mobile = "97" + RandomNumberGenerator.GetInt32(10_000_000, 100_000_000).ToString(CultureInfo.InvariantCulture);
        await PostAsync(http, "api/verify/send", [("mobilenumber", mobile)]);
        string? code = null;
        // The code appears in the server's output some time after the request: up to 400 looks, 25
        // ms apart, about 10 s. The number is compared as well, because the queue still holds the
        // codes of earlier players.
        for (var t = 0; t < 400 && code == null; t++)
        {
            code = _lines.Select(l => CodeLine().Match(l)).FirstOrDefault(m => m.Success && m.Groups[1].Value == mobile)?.Groups[2].Value;
            if (code == null) await Task.Delay(25);
        }
        // If no code turned up an empty one is posted, and the missing token in the reply raises
        // the error below, with the server's last lines.
        var checkReply = await PostAsync(http, "api/verify/check", [("mobilenumber", mobile), ("code", code ?? "")]);
        var proof = Text(checkReply, "verification_token");
        if (proof.Length == 0) throw new InvalidOperationException($"money bench: the code for {mobile} was not taken: {checkReply}\n" + string.Join("\n", _lines.TakeLast(10)));
        var made = await PostAsync(http, "api/mobile/registration",
            [("device_token", "bench-" + mobile), ("mobilenumber", mobile), ("playername", "Money Player " + n), ("refer_code", ""), ("verification_token", proof)]);
        var id = Text(made, "playerid");
        if (id.Length == 0) throw new InvalidOperationException($"money bench: sign-up of {mobile} failed: {made}");
        // Built by hand because PostAsync has no place for the admin header. A failed status
        // throws, so no player starts without coins.
        using var credit = new HttpRequestMessage(HttpMethod.Post, "admin/wallet/credit")
        {
            Content = new FormUrlEncodedContent([new("playerid", id), new("amount", Coins.ToString(CultureInfo.InvariantCulture)), new("reason", "bench")]),
        };
        credit.Headers.Add("X-Admin-Key", adminKey);
        (await http.SendAsync(credit)).EnsureSuccessStatusCode();
        return new Player(id, Text(made, "token"));
    }

    /// <summary>
    /// The status code is not looked at: a refusal comes back as its JSON body, and callers notice
    /// it by an empty field. A body that is not JSON throws.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, (string, string)[] fields, string? bearer = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
        if (bearer != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var reply = await http.SendAsync(req);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static async Task<JsonElement> AdminGetAsync(HttpClient http, string adminKey, string path)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Add("X-Admin-Key", adminKey);
        using var reply = await http.SendAsync(req);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// A missing key, a reply that is no object and a value that is not a JSON string all read as
    /// "". The comparisons with "0" and "true" above therefore rely on the server sending those
    /// values as strings.
    /// </summary>
    private static string Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
