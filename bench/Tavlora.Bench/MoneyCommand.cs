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
using Tavlora.Protocol;

namespace Tavlora.Bench;

/// <summary>
/// Paid matches end to end against the real server in its own process (SQLite): players sign up by SMS
/// code, tables of two and of four (one seat the server's bot) play whole matches through the room service
/// the way it runs a table with a stake: each client asks for its throws, moves by the rules for the throw
/// the server drew and follows everything else (the server's bots included) from the events it receives.
/// Some tables are walked out of halfway (leaving is losing: those matches are paid too). Events the server
/// refused and disagreements between a client's copy and the events are counted and named on standard error.
/// Then the operator's ledger check must hold: every balance equals its fees and payouts, the house's take
/// equals the commission (and what bots won), no match paid twice.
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
        foreach (var p in players) await p.ConnectAsync(new Uri(baseUri, "rooms"));
        var sw = Stopwatch.StartNew();
        int played = 0, abandoned = 0, failed = 0, disagreements = 0, timeOuts = 0;
        for (var m = 0; m < matches; m++)
        {
            var four = m % 3 == 2;
            var seated = four ? players.Skip(m % 5).Take(3).ToList() : players.Skip(m % 7).Take(2).ToList();
            // Every tenth table is walked out of halfway: at a four-seat table with a bot, by every player.
            var quit = m % 10 == 8;
            var (outcome, faults, timedOut) = await PlayAsync(seated, four, m, quit);
            disagreements += faults;
            timeOuts += timedOut;
            switch (outcome)
            {
                case Outcome.Played: played++; break;
                case Outcome.WalkedOut: abandoned++; break;
                default: failed++; break;
            }
        }
        // Reports go to the backend after the last event: wait until no match is left in play.
        JsonElement check = default;
        for (var t = 0; t < 200; t++)
        {
            check = await AdminGetAsync(http, adminKey, "admin/ledger/check");
            if (Text(check, "live_matches") == "0") break;
            await Task.Delay(50);
        }
        var ok = Text(check, "ledger_ok") == "true";
        var refused = players.Sum(p => p.Refused);
        Console.WriteLine(FormattableString.Invariant(
            $"matches={matches} played={played} abandoned={abandoned} failed={failed} refused={refused} disagreements={disagreements} turn_timeouts={timeOuts} paid={Text(check, "paid_matches")} refunded={Text(check, "refunded_matches")} live={Text(check, "live_matches")} fees={Text(check, "fees")} payouts={Text(check, "payouts")} refunds={Text(check, "refunds")} house_take={Text(check, "house_take")} commission={Text(check, "commission")} seconds={sw.Elapsed.TotalSeconds:F1} ledger_ok={(ok ? "true" : "false")}"));
        if (!ok && check.ValueKind == JsonValueKind.Object && check.TryGetProperty("faults", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var f in list.EnumerateArray()) Console.Error.WriteLine("money bench: " + f.GetString());
        if (failed + refused + disagreements > 0)
            Console.Error.WriteLine($"money bench: {failed} matches not played as meant, {refused} events refused by the server, {disagreements} disagreements between the clients and the server");
        foreach (var p in players) await p.Hub!.DisposeAsync();
        return ok && failed + refused + disagreements == 0 ? 0 : 1;
    }

    private enum Outcome { Played, WalkedOut, Failed }

    /// <summary>Events a client may send before the walk-out; the table is left then.</summary>
    private const int WalkOutAfter = 40;
    /// <summary>Seconds a match may go without any event sent or received before the bench gives it up.</summary>
    private const double StallSeconds = 20;

    /// <summary>
    /// One match at a fresh table the server runs: the master asks for the bot at a four-seat table, every
    /// client follows the match from the events it receives, and the client whose seat is to play asks for its
    /// throw, moves for it and ends its turn. Ends when every client's copy says the match is over (and they
    /// agree), when it is walked out of, or on a refused event, a disagreement or a stall.
    /// </summary>
    private static async Task<(Outcome Outcome, int Faults, int TimeOuts)> PlayAsync(List<Player> seated, bool four, int number, bool quit)
    {
        var room = "money-" + number.ToString(CultureInfo.InvariantCulture);
        var props = new Dictionary<string, WireValue> { ["m"] = WireValue.Of(four ? "ClassicFourPlayer100" : "ClassicTwoPlayer100"), ["fp"] = WireValue.Of(0) };
        foreach (var p in seated) p.Reset();
        var master = seated[0];
        await master.Hub!.SendAsync(RoomProtocol.Create, room, new WireRoomOptions { MaxPlayers = four ? 4 : 2, Props = props });
        await master.Joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        foreach (var p in seated.Skip(1)) await p.Hub!.SendAsync(RoomProtocol.Join, room);
        foreach (var p in seated.Skip(1)) await p.Joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await Until(() => seated.All(p => p.People.Count == seated.Count), "every client to see the others in the room");
        if (four)
        {
            // The server seats the bots of a table it runs, on the master's request, and names them in "bs".
            await master.Hub!.SendAsync(RoomProtocol.Raise, (int)EventCodes.StartWithBots, WireValue.Nothing);
            await Until(() => seated.All(p => p.BotIds.Length == 1), "the server's bot seat");
        }
        var refusedBefore = seated.Sum(p => p.Refused);
        foreach (var p in seated) p.Begin();
        await master.Hub!.SendAsync(RoomProtocol.Raise, (int)EventCodes.StartGame, WireValue.Nothing);
        // The others are told of the start once the stakes are charged and the match is live.
        // A start the server refuses (a stake it could not charge) is told to every client instead.
        await Until(() => seated.Skip(1).All(p => p.Started) || seated.Sum(p => p.Refused) > refusedBefore, "the match started");
        // The master is not sent its own start: the others' copies say the match is live.
        if (seated.Skip(1).All(p => p.Started)) master.MarkStarted();

        var sent = 0;
        var outcome = Outcome.Played;
        var quiet = Stopwatch.StartNew();
        long seen = -1;
        while (true)
        {
            if (seated.Sum(p => p.Refused) > refusedBefore)
            {
                Console.Error.WriteLine($"money bench: match {number}: stopped after a refused event");
                outcome = Outcome.Failed;
                break;
            }
            if (seated.Any(p => p.FaultCount > 0))
            {
                outcome = Outcome.Failed;
                break;
            }
            if (seated.All(p => p.Ended)) break;
            // Walked out of once everything sent has reached every client: no request of a seat is left for the
            // server to refuse after the first player is gone.
            if (quit && sent >= WalkOutAfter && AllCaughtUp(seated))
            {
                outcome = Outcome.WalkedOut;
                break;
            }
            var acted = false;
            foreach (var p in seated)
            {
                if (p.Next() is not { } e) continue;
                var content = e.Text != null ? WireValue.Of(e.Text) : WireValue.Of(e.Number);
                await p.Hub!.SendAsync(RoomProtocol.Raise, (int)e.Code, content);
                sent++;
                acted = true;
            }
            var now = seated.Sum(p => (long)p.Received);
            if (acted || now != seen) { seen = now; quiet.Restart(); }
            else if (quiet.Elapsed.TotalSeconds > StallSeconds)
            {
                Console.Error.WriteLine($"money bench: match {number}: nothing sent or received for {StallSeconds:0} s; " +
                    string.Join("; ", seated.Select(p => p.Describe())));
                outcome = Outcome.Failed;
                break;
            }
            if (!acted) await Task.Delay(1);
        }
        var faults = 0;
        foreach (var p in seated)
            foreach (var f in p.Faults)
            {
                Console.Error.WriteLine($"money bench: match {number}, player {p.Id}: {f}");
                faults++;
            }
        if (outcome == Outcome.Played)
            foreach (var p in seated.Skip(1))
                if (!master.SameEnd(p))
                {
                    Console.Error.WriteLine($"money bench: match {number}: the clients end it differently: {master.Describe()}; {p.Describe()}");
                    faults++;
                    outcome = Outcome.Failed;
                }
        var timeOuts = seated.Max(p => p.TimeOuts);
        foreach (var p in seated) await p.Hub!.SendAsync(RoomProtocol.Leave);
        await Until(() => seated.All(p => p.Gone), "every client out of the room");
        return (outcome, faults, timeOuts);
    }

    /// <summary>Every client has followed the same events and none waits for its throw.</summary>
    private static bool AllCaughtUp(List<Player> seated)
    {
        var first = seated[0].Followed;
        return seated.All(p => p.Followed == first && !p.Asking);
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

    /// <summary>
    /// One signed-in player's client: its connection to the room service, who it sees in the room, the bot
    /// seats the server named, and its own copy of the match under way, fed from the hub's callbacks.
    /// </summary>
    private sealed class Player(string id, string token)
    {
        private readonly object _gate = new();
        private readonly Dictionary<int, string> _actors = new();
        private long _notices;
        private int _received, _refused;
        private MoneyMatchFollower? _match;
        private bool _started, _gone;
        private int _drawn;
        private string[] _bots = [];

        public string Id => id;
        public HubConnection? Hub { get; private set; }
        public TaskCompletionSource<WireJoined> Joined { get; private set; } = new();
        /// <summary>Events received in the current room.</summary>
        public int Received => Volatile.Read(ref _received);
        /// <summary>Everything the server refused of this client (or told it could not be done), all runs.</summary>
        public int Refused => Volatile.Read(ref _refused);
        /// <summary>The player ids in the room as this client knows them.</summary>
        public IReadOnlyCollection<string> People { get { lock (_gate) return _actors.Values.ToList(); } }
        public string[] BotIds { get { lock (_gate) return _bots; } }
        public bool Started { get { lock (_gate) return _started; } }
        public bool Gone { get { lock (_gate) return _gone; } }
        public bool Ended { get { lock (_gate) return _match?.State.Ended ?? false; } }
        public int Followed { get { lock (_gate) return _match?.Followed ?? 0; } }
        public bool Asking { get { lock (_gate) return _match?.Asking ?? false; } }
        public int TimeOuts { get { lock (_gate) return _match?.TimeOuts ?? 0; } }
        public int FaultCount { get { lock (_gate) return _match?.Faults.Count ?? 0; } }
        public IReadOnlyList<string> Faults { get { lock (_gate) return _match?.Faults.ToList() ?? []; } }

        public void Reset()
        {
            lock (_gate)
            {
                Joined = new TaskCompletionSource<WireJoined>(TaskCreationOptions.RunContinuationsAsynchronously);
                _actors.Clear();
                _bots = [];
                _match = null;
                _started = _gone = false;
                Volatile.Write(ref _received, 0);
            }
        }

        /// <summary>The match is about to start: this client's copy of it, from the room as this client sees it.</summary>
        public void Begin()
        {
            lock (_gate) _match = new MoneyMatchFollower(id, _actors.Values.Concat(_bots), _drawn);
        }

        public void MarkStarted()
        {
            lock (_gate) _started = true;
        }

        public MatchEvent? Next()
        {
            lock (_gate) return _started ? _match?.Next() : null;
        }

        public bool SameEnd(Player other)
        {
            lock (_gate)
                lock (other._gate)
                    return _match != null && other._match != null && _match.SameEnd(other._match);
        }

        public string Describe()
        {
            lock (_gate)
            {
                if (_match is not { } m) return $"{id}: no match";
                var s = m.State;
                return FormattableString.Invariant($"{id} (seat {m.MySeat}): seat {s.CurrentSeat} to play, {s.Phase}, {m.Followed} events followed{(m.Asking ? ", waiting for its throw" : "")}{(s.Ended ? ", ended " + s.Ranking : "")}");
            }
        }

        public async Task ConnectAsync(Uri rooms)
        {
            Hub = new HubConnectionBuilder().WithUrl(rooms, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            }).Build();
            Hub.On<int, WireValue, int>(RoomProtocol.Event, OnEvent);
            Hub.On<WireJoined>(RoomProtocol.Joined, j =>
            {
                Counted();
                lock (_gate)
                {
                    foreach (var p in j.Players) _actors[p.Actor] = NetworkName.Parse(p.Nick).Item2;
                    _drawn = j.Room.Props.TryGetValue(TableTerms.FirstPlayer, out var fp) && fp.T == WireValue.Int ? fp.I : 0;
                    ReadBots(j.Room.Props);
                }
                Joined.TrySetResult(j);
            });
            Hub.On<string, int, string>(RoomProtocol.Error, (op, _, msg) =>
            {
                Counted();
                Interlocked.Increment(ref _refused);
                Console.Error.WriteLine($"money bench: {id}: {op} refused: {msg}");
            });
            Hub.On<Dictionary<string, WireValue>>(RoomProtocol.Props, changed =>
            {
                Counted();
                lock (_gate) ReadBots(changed);
            });
            Hub.On<WirePlayer>(RoomProtocol.Entered, p =>
            {
                Counted();
                lock (_gate) _actors[p.Actor] = NetworkName.Parse(p.Nick).Item2;
            });
            Hub.On<int>(RoomProtocol.PlayerLeft, actor =>
            {
                Counted();
                lock (_gate)
                {
                    if (!_actors.Remove(actor, out var who)) return;
                    // Another client of the same player may still hold the seat.
                    if (!_actors.ContainsValue(who)) _match?.OnLeft(who);
                }
            });
            Hub.On(RoomProtocol.Left, () =>
            {
                Counted();
                lock (_gate) _gone = true;
            });
            Hub.On<int>(RoomProtocol.Master, _ => Counted());
            Hub.On(RoomProtocol.Created, Counted);
            Hub.On<bool, bool>(RoomProtocol.Flags, (_, _) => Counted());
            Hub.On<int>(RoomProtocol.MasterSwitched, _ => Counted());
            await Hub.StartAsync();
            await Hub.SendAsync(RoomProtocol.Hello, "money-bench", "1.4", NetworkName.Format("Player " + id, id));
        }

        private void OnEvent(int code, WireValue content, int sender)
        {
            Counted();
            lock (_gate)
            {
                Interlocked.Increment(ref _received);
                if (code == EventCodes.StartGame) _started = true;
                if (_match == null) return;
                _match.OnEvent(code, content, sender, _actors.GetValueOrDefault(sender));
            }
        }

        /// <summary>The bot seats the server named ("name|id" joined by ","). Lock held.</summary>
        private void ReadBots(Dictionary<string, WireValue> props)
        {
            if (!props.TryGetValue(TableTerms.BotSeats, out var bs)) return;
            _bots = bs.T == WireValue.Text && !string.IsNullOrEmpty(bs.S) ? bs.S.Split(',').Select(e => NetworkName.Parse(e).Item2).ToArray() : [];
        }

        private void Counted()
        {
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

    private Process StartServer(string dll, string dataDir, string adminKey, out Uri baseUri)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Payments:Sandbox=false", "--Game:Commission=10",
                     "--Verification:ResendIntervalSeconds=0", "--RoomService:Limits:MaxEventsPerSecond=5000",
                     // The server's bots pause and the clients' animations are allowed for a five-hundredth of a person's time.
                     "--RoomService:Matches:Pace=0.002", "--RoomService:Matches:TickSeconds=0.005", "--Logging:LogLevel:Default=Information" })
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
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!started.Task.Wait(TimeSpan.FromSeconds(60)))
        {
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
