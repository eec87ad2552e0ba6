using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.Bench;

/// <summary>
/// One client process of the rooms bench's relay: its share of the rooms (every parts-th, from part), each
/// client one event a second to its room, and its share of the lobby churn (clients joining a table of two and
/// leaving it again). Against the real server every client first signs in through the backend as a player
/// does (a code, then a new account) and connects with that session token. A client whose node stops
/// answering resumes its session on the next node. After "go" it counts; after "stop" it lets the last
/// events arrive and prints one "result" line (<see cref="RelayTally"/>).
/// </summary>
public sealed class RoomsRelayCommand : IBenchCommand
{
    public string Name => "rooms-relay";
    public string Usage => "rooms-relay --urls U1,U2 [--spread seat|room] [--bare | --no-sign-in] --clients N [--size 2|4] --part I --parts P [--churn R] [--hold 1] [--no-stateful] [--mobile-base B]   (started by 'rooms'; the sign-in code comes in TAVLORA_BENCH_CODE)";

    internal const string CodeVariable = "TAVLORA_BENCH_CODE";
    private const long MeasuredFlag = 1L << 62;
    /// <summary>How long without an event from a room mate means the room did not carry on.</summary>
    private static readonly long Tail = Stopwatch.Frequency * 5;

    private Uri[] _urls = [];
    private bool _bare, _stateful, _signIn;
    internal volatile bool Measuring, Stopped, Ending;
    private readonly long[] _hist = new long[ClientTally.Buckets];
    private long _duplicates, _gaps;
    private long _sent, _expected, _received, _outOfOrder, _closed, _resumed, _resumeFailed, _unsent, _resent;
    private readonly ChurnTally _churn = new();
    private long _resumeTicksMax, _resumeTicksSum;

    private void ResumedAfter(long ticks)
    {
        Interlocked.Add(ref _resumeTicksSum, ticks);
        for (var seen = Interlocked.Read(ref _resumeTicksMax); ticks > seen; seen = Interlocked.Read(ref _resumeTicksMax))
            if (Interlocked.CompareExchange(ref _resumeTicksMax, ticks, seen) == seen) break;
    }
    private volatile bool _outOfFiles;
    private readonly object _fdGate = new();
    private int _fdCount = -1, _fdSince;
    private long _fdLimit = -1;
    private int _connected;
    private int _connectRetried;
    private const int ConnectAttempts = 3;

    public int Run(BenchArgs args)
    {
        RoomsCommand.RaiseFileLimit(quiet: true);
        _fdLimit = FileLimit();
        _urls = args.Get("urls", "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(u => new Uri(u)).ToArray();
        if (_urls.Length == 0) { Console.Error.WriteLine("rooms-relay: --urls is required"); return 2; }
        _bare = args.Has("bare");
        _signIn = !_bare && !args.Has("no-sign-in");
        _stateful = !args.Has("no-stateful");
        var clients = args.Int("clients", 100);
        var part = args.Int("part", 0);
        var parts = Math.Max(1, args.Int("parts", 1));
        var churnRate = args.Double("churn", 0);
        var hold = args.Double("hold", 1);
        var mobileBase = args.Int("mobile-base", 0);
        var byRoom = args.Get("spread", "seat") == "room";
        var code = Environment.GetEnvironmentVariable(CodeVariable) ?? "";
        var signIn = !_bare && !args.Has("no-sign-in");
        if (signIn && code.Length == 0) { Console.Error.WriteLine($"rooms-relay: the sign-in code is missing ({CodeVariable})"); return 2; }

        var plan = NodeSpread.Rooms(clients, args.Int("size", 0));
        var rooms = new List<Room>();
        var first = 0;
        for (var r = 0; r < plan.Count; first += plan[r], r++)
            if (r % parts == part) rooms.Add(new Room(this, r, first, plan[r]));
        if (byRoom) foreach (var r in rooms) foreach (var m in r.Members) m.StartAt(NodeSpread.NodeOf(r.Number, _urls.Length));
        var bots = rooms.SelectMany(r => r.Members).ToList();
        // Churners are numbered after every relay client of every process.
        var churners = churnRate <= 0 ? [] : Enumerable.Range(0, ChurnersFor(churnRate, hold))
            .Select(i => new Churner(this, clients + part * 100_000 + i, hold)).ToList();
        var all = bots.Cast<Peer>().Concat(churners).ToList();

        var http = !signIn ? null : _urls.Select(u => new HttpClient { BaseAddress = new Uri(u, "/"), Timeout = TimeSpan.FromSeconds(60) }).ToArray();
        var sw = Stopwatch.StartNew();
        if (http != null)
        {
            var failed = SignInAll(all, http, code, mobileBase).GetAwaiter().GetResult();
            Console.Error.WriteLine($"rooms relay {part}: {all.Count - failed} of {all.Count} clients signed in in {sw.Elapsed.TotalSeconds:F1} s");
        }
        ConnectAll(bots.Where(b => b.Seat == 0), args.Int("connect-parallel", 64)).GetAwaiter().GetResult();
        ConnectAll(bots.Where(b => b.Seat > 0), args.Int("connect-parallel", 64)).GetAwaiter().GetResult();
        ConnectAll(churners, 64).GetAwaiter().GetResult();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (bots.Any(b => b.Hub != null && !b.InRoom) && DateTime.UtcNow < until) Thread.Sleep(50);
        var seated = bots.Count(b => b.InRoom);
        if (_outOfFiles) Console.WriteLine(Descriptors.Report($"client process {part}", FileLimit(), Volatile.Read(ref _connected), all.Count));
        if (seated < bots.Count) Console.Error.WriteLine($"rooms relay {part}: {bots.Count - seated} of {bots.Count} clients did not get into their rooms");
        Console.WriteLine("ready");
        Console.Out.Flush();

        using var stop = new CancellationTokenSource();
        var loop = Task.Run(() => SendLoop(bots, stop.Token));
        var churnLoop = churners.Count == 0 ? Task.CompletedTask : Task.Run(() => ChurnLoop(churners, churnRate, stop.Token));
        if (Console.ReadLine() != "go") return 2;
        var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        Measuring = true;
        var window = Stopwatch.StartNew();
        if (Console.ReadLine() != "stop") return 2;
        Measuring = false;
        var measured = window.Elapsed.TotalSeconds;
        var now = Stopwatch.GetTimestamp();
        // Rooms that were whole when the window opened and no longer carry on at its end.
        var unfinished = rooms.Count(r => r.Formed && !r.CarriedOn(now));
        self.Refresh();
        var cpu = (self.TotalProcessorTime - cpu0).TotalSeconds;

        // No new events; what is on its way has this long to arrive, or it counts as lost.
        Stopped = true;
        var drain = DateTime.UtcNow.AddSeconds(15);
        while ((Interlocked.Read(ref _received) < Interlocked.Read(ref _expected) || _churn.Pending > 0) && DateTime.UtcNow < drain) Thread.Sleep(20);
        _churn.Expire(long.MaxValue);
        stop.Cancel();
        try { Task.WaitAll(loop, churnLoop); } catch (AggregateException) { }

        var t = new RelayTally { CpuSeconds = cpu, FdLimit = _outOfFiles ? FileLimit() : -1 };
        t["clients"] = bots.Count;
        t["rooms"] = rooms.Count;
        t["seated"] = seated;
        t["connect_failed"] = all.Count - Volatile.Read(ref _connected);
        t["connect_retried"] = Volatile.Read(ref _connectRetried);
        t["sent"] = Interlocked.Read(ref _sent);
        t["expected"] = Interlocked.Read(ref _expected);
        t["received"] = Interlocked.Read(ref _received);
        t["out_of_order"] = Interlocked.Read(ref _outOfOrder);
        t["duplicates"] = Interlocked.Read(ref _duplicates);
        t["gaps"] = Interlocked.Read(ref _gaps);
        t["closed"] = Interlocked.Read(ref _closed);
        t["resumed"] = Interlocked.Read(ref _resumed);
        t["resume_failed"] = Interlocked.Read(ref _resumeFailed);
        t["resent"] = Interlocked.Read(ref _resent);
        t["resume_ms_max"] = Interlocked.Read(ref _resumeTicksMax) * 1000 / Stopwatch.Frequency;
        t["resume_ms_sum"] = Interlocked.Read(ref _resumeTicksSum) * 1000 / Stopwatch.Frequency;
        t["unsent"] = Interlocked.Read(ref _unsent);
        t["unfinished_rooms"] = unfinished;
        t["churners"] = churners.Count;
        t["churn_joins"] = _churn.Joins;
        t["churn_joined"] = _churn.Joined;
        t["churn_refused"] = _churn.Refused;
        t["churn_lost"] = _churn.Lost;
        t["churn_left"] = _churn.Left;
        t["window_ms"] = (long)(measured * 1000);
        Array.Copy(_hist, t.Latency, _hist.Length);
        Array.Copy(_churn.JoinLatency, t.JoinLatency, t.JoinLatency.Length);
        Console.WriteLine(t.Format());
        Console.Out.Flush();
        Console.In.ReadToEnd();
        Ending = true;
        Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = 32 }, p => { try { p.Hub?.DisposeAsync().AsTask().Wait(2000); } catch { } });
        return 0;
    }

    /// <summary>Enough churners for the rate when a join takes up to a few seconds to be answered: each does one join per hold and answer.</summary>
    internal static int ChurnersFor(double rate, double hold) => rate <= 0 ? 0 : Math.Max(2, (int)Math.Ceiling(rate * (hold + 5)));

    private static long FileLimit() => File.Exists("/proc/self/limits") ? ProcessWatch.ParseFdLimit(File.ReadAllText("/proc/self/limits")) : -1;

    private async Task<int> SignInAll(List<Peer> peers, HttpClient[] http, string code, int mobileBase)
    {
        var failed = 0;
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(peers.Select(async p =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try { (p.Token, p.PlayerId) = await SignInAsync(http[p.Node], Mobile(mobileBase, p.Index), code, p.Index).ConfigureAwait(false); }
            catch (Exception e)
            {
                if (Descriptors.IsExhaustion(e)) _outOfFiles = true;
                if (Interlocked.Increment(ref failed) <= 3) Console.Error.WriteLine($"rooms relay: client {p.Index} could not sign in: {e.Message}");
            }
            finally { gate.Release(); }
        })).ConfigureAwait(false);
        return failed;
    }

    /// <summary>A ten-digit number of its own for each client of the run.</summary>
    internal static string Mobile(int mobileBase, int index) =>
        "6" + ((mobileBase + (long)index) % 1_000_000_000).ToString("D9", CultureInfo.InvariantCulture);

    /// <summary>A new player's sign-in as the game does it: a code by SMS (the server's development code), checked, then the account made.</summary>
    private static async Task<(string Token, string PlayerId)> SignInAsync(HttpClient http, string mobile, string code, int index)
    {
        await PostAsync(http, "api/verify/send", "notice", "Code Sent", ("mobilenumber", mobile)).ConfigureAwait(false);
        var check = await PostAsync(http, "api/verify/check", "notice", "Code Verified", ("mobilenumber", mobile), ("code", code)).ConfigureAwait(false);
        var proof = check.GetProperty("verification_token").GetString()!;
        var made = await PostAsync(http, "api/mobile/registration", "message", "User Created Successfully !", ("mobilenumber", mobile),
            ("device_token", "bench-" + mobile), ("playername", "Bench" + index.ToString("D5", CultureInfo.InvariantCulture)), ("verification_token", proof)).ConfigureAwait(false);
        return (made.GetProperty("token").GetString()!, made.GetProperty("playerid").GetString()!);
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, string key, string want, params (string, string)[] form)
    {
        using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var reply = await http.PostAsync(path, content).ConfigureAwait(false);
        var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
        var json = JsonDocument.Parse(text).RootElement.Clone();
        if (!json.TryGetProperty(key, out var said) || said.GetString() != want)
            throw new InvalidOperationException($"{path}: HTTP {(int)reply.StatusCode} {text}");
        return json;
    }

    private async Task ConnectAll(IEnumerable<Peer> peers, int parallel)
    {
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(peers.Select(async p =>
        {
            if (_signIn && p.Token == null) return;
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                if (_outOfFiles) return;
                lock (_fdGate)
                {
                    // Counted every few connections: each holds one descriptor, so the count between is known.
                    if (_fdCount < 0 || ++_fdSince >= 16) { _fdCount = Descriptors.OpenNow(); _fdSince = 0; }
                    else _fdCount++;
                    if (!Descriptors.RoomForOneMore(_fdCount, _fdLimit)) { _outOfFiles = true; return; }
                }
                // As the game does, a client whose connection or hello failed tries again on a fresh
                // connection (twice more, a second apart); each retry is counted.
                for (var attempt = 1; ; attempt++)
                {
                    try
                    {
                        await p.ConnectAsync(_urls[p.Node]).ConfigureAwait(false);
                        Interlocked.Increment(ref _connected);
                        break;
                    }
                    catch (Exception e) when (attempt < ConnectAttempts && !Descriptors.IsExhaustion(e))
                    {
                        Console.Error.WriteLine($"rooms relay: client {p.Index} could not connect to {_urls[p.Node]} (attempt {attempt}), trying again: {e.Message}");
                        Interlocked.Increment(ref _connectRetried);
                        await p.DropAsync().ConfigureAwait(false);
                        await Task.Delay(1000).ConfigureAwait(false);
                    }
                }
            }
            catch (Exception e)
            {
                if (Descriptors.IsExhaustion(e)) _outOfFiles = true;
                else Console.Error.WriteLine($"rooms relay: client {p.Index} could not connect to {_urls[p.Node]}: {e.Message}");
            }
            finally { gate.Release(); }
        })).ConfigureAwait(false);
    }

    private async Task SendLoop(List<Bot> bots, CancellationToken stop)
    {
        // One event a second per client, spread evenly over 100 slots of 10 ms.
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
        var start = Stopwatch.GetTimestamp();
        long done = 0;
        while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
        {
            // A late tick catches up on the slots it missed, so the rate stays exactly one a second.
            var due = (long)(Stopwatch.GetElapsedTime(start).TotalMilliseconds / 10);
            for (; done < due && !Stopped; done++)
            {
                var slot = (int)(done % 100);
                var m = Measuring;
                for (var i = slot; i < bots.Count; i += 100) bots[i].Send(m);
            }
        }
    }

    private async Task ChurnLoop(List<Churner> churners, double rate, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
        var last = Stopwatch.GetTimestamp();
        double credit = 0;
        var next = 0;
        while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
        {
            var now = Stopwatch.GetTimestamp();
            credit = Math.Min(credit + rate * (now - last) / Stopwatch.Frequency, rate + 1);
            last = now;
            foreach (var c in churners) c.Tick(now);
            if (Stopped) continue;
            // Joins at the rate given, each by the next churner that is not in a room.
            for (var tried = 0; credit >= 1 && tried < churners.Count; tried++)
            {
                var c = churners[next];
                next = (next + 1) % churners.Count;
                if (c.TryJoin(now, Measuring)) credit -= 1;
            }
            _churn.Expire(now - 10 * Stopwatch.Frequency);
        }
    }

    /// <summary>
    /// One connected client: its session token, its node, the notices it counted (acknowledged as the game
    /// does, and handed over on a resume) and the requests it made (resent after a resume when the new node
    /// has not seen them).
    /// </summary>
    private abstract class Peer(RoomsRelayCommand bench, int index)
    {
        protected readonly RoomsRelayCommand Bench = bench;
        private readonly object _resumeGate = new();
        private long _notices;
        private string? _resumeFrom;
        private TaskCompletionSource<bool>? _resume;
        private int _resuming;
        private readonly TaskCompletionSource _master = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Says hello and waits for the server's answer (the players online), as the game does before it joins anything.</summary>
        protected async Task HelloAsync(string name)
        {
            Request(RoomProtocol.Hello, "bench", "1.4", NetworkName(name));
            try { await _master.Task.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false); }
            catch (TimeoutException) { throw new InvalidOperationException("connected, but no answer to its hello after 30 s"); }
        }

        public int Index => index;
        public int Node { get; protected set; } = NodeSpread.NodeOf(index, bench._urls.Length);

        /// <summary>Where the client connects first (its room's node when the rooms, not the seats, are spread).</summary>
        public void StartAt(int node) => Node = node;
        public string? Token { get; set; }
        /// <summary>The account the token is of; the network name carries it ("name|id").</summary>
        public string? PlayerId { get; set; }
        protected string NetworkName(string name) => $"{name}{Index}|{PlayerId ?? Index.ToString(CultureInfo.InvariantCulture)}";
        public string? Session { get; private set; }
        public HubConnection? Hub { get; private set; }
        public long Requests;
        public volatile bool Connected;

        /// <summary>Closes a connection that failed to start or to say hello, before another is made.</summary>
        public async Task DropAsync()
        {
            var hub = Hub;
            Hub = null;
            Connected = false;
            if (hub == null) return;
            try { await hub.DisposeAsync().ConfigureAwait(false); }
            catch (Exception) { /* it failed already; only its resources are released here */ }
        }

        public async Task ConnectAsync(Uri url)
        {
            var hub = Build(url);
            Hub = hub;
            await hub.StartAsync().ConfigureAwait(false);
            Connected = true;
            await OnConnectedAsync(hub).ConfigureAwait(false);
        }

        protected abstract Task OnConnectedAsync(HubConnection hub);

        private static readonly SocketsHttpHandler Pool = new() { MaxConnectionsPerServer = 64, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5) };

        /// <summary>Hands every client the one pool and keeps a client's dispose from closing it.</summary>
        private sealed class SharedHandler() : DelegatingHandler(Pool)
        {
            protected override void Dispose(bool disposing) { }
        }

        private HubConnection Build(Uri url)
        {
            var builder = new HubConnectionBuilder().WithUrl(url, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // Negotiation goes through one shared pool; otherwise each client keeps an idle HTTP socket.
                o.HttpMessageHandlerFactory = _ => new SharedHandler();
                if (Token is { } t) o.AccessTokenProvider = () => Task.FromResult<string?>(t);
            });
            if (Bench._stateful) builder.WithStatefulReconnect();
            var hub = builder.Build();
            hub.ServerTimeout = TimeSpan.FromSeconds(60);
            hub.Closed += e =>
            {
                if (Bench.Ending || hub != Hub) return Task.CompletedTask;
                Connected = false;
                Interlocked.Increment(ref Bench._closed);
                if (Bench._bare) return Task.CompletedTask;
                _ = Task.Run(ResumeAsync);
                return Task.CompletedTask;
            };
            if (Bench._bare)
            {
                hub.On<int, WireValue, int>(RoomProtocol.Event, (code, content, sender) => OnEvent(content, sender));
                return hub;
            }
            hub.On<string>(RoomProtocol.Session, OnSession);
            hub.On<string>(RoomProtocol.ResumeFailed, _ => _resume?.TrySetResult(false));
            hub.On<long>(RoomProtocol.Resumed, OnResumed);
            hub.On<long>(RoomProtocol.RequestsAck, Acked);
            hub.On<int, WireValue, int>(RoomProtocol.Event, (code, content, sender) => { Counted(); OnEvent(content, sender); });
            hub.On<WireJoined>(RoomProtocol.Joined, j => { Counted(); OnJoined(j); });
            hub.On<int, int, string>(RoomProtocol.Failed, (op, code, msg) => { Counted(); OnRefused(msg); });
            hub.On<string, int, string>(RoomProtocol.Error, (op, code, msg) => { Counted(); OnRefused($"{op}: {msg}"); });
            hub.On(RoomProtocol.Left, () => { Counted(); OnLeft(); });
            hub.On(RoomProtocol.Created, Counted);
            hub.On<int>(RoomProtocol.Master, _ => { Counted(); _master.TrySetResult(); });
            hub.On<WirePlayer>(RoomProtocol.Entered, _ => Counted());
            hub.On<int>(RoomProtocol.PlayerLeft, _ => Counted());
            hub.On<int>(RoomProtocol.MasterSwitched, _ => Counted());
            hub.On<Dictionary<string, WireValue>>(RoomProtocol.Props, _ => Counted());
            hub.On<bool, bool>(RoomProtocol.Flags, (_, _) => Counted());
            hub.On<int, string>(RoomProtocol.Nick, (_, _) => Counted());
            hub.On<int>(RoomProtocol.Count, _ => Counted());
            return hub;
        }

        private void OnSession(string token)
        {
            lock (_resumeGate)
            {
                // A new connection's own session: on a resume it is handed the old one's instead.
                if (_resumeFrom is { } old) _ = Hub!.SendAsync(RoomProtocol.Resume, old, Interlocked.Read(ref _notices));
                else Session = token;
            }
        }

        private void OnResumed(long processed)
        {
            lock (_resumeGate) _resumeFrom = null;
            Resent(processed);
            _resume?.TrySetResult(true);
        }

        /// <summary>The new node had done <paramref name="processed"/> of this client's requests: the rest are sent again.</summary>
        protected virtual void Resent(long processed) => Interlocked.Exchange(ref Requests, processed);

        /// <summary>The server has done this client's requests up to <paramref name="processed"/>: none of those is sent again.</summary>
        protected virtual void Acked(long processed) { }

        private void Counted()
        {
            var n = Interlocked.Increment(ref _notices);
            if (n % RoomProtocol.NoticeAckEvery == 0) _ = Hub!.SendAsync(RoomProtocol.NoticesAck, n);
        }

        /// <summary>
        /// The node stopped answering: the session goes on at the next node that takes it. A cluster answers
        /// "the session is over" for a session whose node it has not yet declared dead, so a refusal is tried
        /// again (the failed attempt's own new session ended with "Bye", so that no seat is held for it) until
        /// the seat hold is nearly up.
        /// </summary>
        private async Task ResumeAsync()
        {
            if (Interlocked.Exchange(ref _resuming, 1) == 1) return;
            try
            {
                OnConnectionLost();
                var lostAt = Stopwatch.GetTimestamp();
                var until = DateTime.UtcNow.AddSeconds(HoldSeconds);
                string? why = null;
                while (DateTime.UtcNow < until && !Bench.Ending && Session != null)
                {
                    foreach (var node in NodeSpread.After(Node, Bench._urls.Length, Index))
                    {
                        var hub = Build(Bench._urls[node]);
                        var resume = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                        lock (_resumeGate) { _resumeFrom = Session; _resume = resume; }
                        var old = Hub;
                        Hub = hub;
                        try
                        {
                            await hub.StartAsync().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
                            if (await resume.Task.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false))
                            {
                                if (old != null) _ = old.DisposeAsync();
                                Node = node;
                                Connected = true;
                                Interlocked.Increment(ref Bench._resumed);
                                Bench.ResumedAfter(Stopwatch.GetTimestamp() - lostAt);
                                return;
                            }
                            why = "the session is over";
                            try { await hub.InvokeAsync(RoomProtocol.Bye).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); } catch (Exception) { }
                        }
                        catch (Exception e) { why = e.Message; }
                        Hub = old;
                        lock (_resumeGate) _resumeFrom = null;
                        _ = hub.DisposeAsync();
                    }
                    await Task.Delay(2000).ConfigureAwait(false);
                }
                Interlocked.Increment(ref Bench._resumeFailed);
                Console.Error.WriteLine($"rooms relay: client {Index} could not resume: {why}");
                OnSessionOver();
            }
            finally { Volatile.Write(ref _resuming, 0); }
        }

        /// <summary>How long a client tries to resume: a little less than the server's seat hold (180 s).</summary>
        private const double HoldSeconds = 170;

        protected virtual void OnEvent(WireValue content, int sender) { }
        protected virtual void OnJoined(WireJoined joined) { }
        protected virtual void OnRefused(string message) { }
        protected virtual void OnLeft() { }
        protected virtual void OnConnectionLost() { }
        protected virtual void OnSessionOver() { }

        protected void Request(string method, params object?[] args)
        {
            Interlocked.Increment(ref Requests);
            _ = Hub!.SendCoreAsync(method, args);
        }
    }

    /// <summary>One room of the relay: its members' last events from one another, to tell whether it carried on.</summary>
    private sealed class Room
    {
        public Room(RoomsRelayCommand bench, int number, int firstClient, int size)
        {
            Number = number;
            Name = "bench-" + number.ToString(CultureInfo.InvariantCulture);
            FirstClient = firstClient;
            Members = Enumerable.Range(0, size).Select(s => new Bot(bench, this, firstClient + s, s)).ToArray();
            LastHeard = Enumerable.Range(0, size).Select(_ => new long[size]).ToArray();
        }

        public int Number { get; }
        public string Name { get; }
        public int FirstClient { get; }
        public Bot[] Members { get; }
        public long[][] LastHeard { get; }
        public int Size => Members.Length;
        /// <summary>Every member got in (once, at the start).</summary>
        public bool Formed => Members.All(m => m.EverSeated);

        public bool CarriedOn(long now) => RoomsCarriedOn.CarriedOn(LastHeard, Members.Select(m => m.InRoom && m.Connected).ToArray(), now, Tail);
    }

    private sealed class Bot(RoomsRelayCommand bench, Room room, int index, int seat) : Peer(bench, index)
    {
        private readonly Dictionary<int, Arrivals> _arrivals = new();
        // The last events raised, by request number, to send again after a resume the new node had not seen.
        private readonly Queue<(long Request, WireValue Content)> _recent = new();
        // Events waiting behind those sent again after a resume (guarded by _recent): a client's events go
        // out in the order it made them, the old ones first.
        private readonly Queue<WireValue> _backlog = new();
        private TaskCompletionSource? _joined;
        private long _seq, _acked;

        public int Seat => seat;
        public volatile bool InRoom;
        public bool EverSeated;

        protected override async Task OnConnectedAsync(HubConnection hub)
        {
            if (Bench._bare)
            {
                await hub.InvokeAsync("Join", room.Name).ConfigureAwait(false);
                InRoom = EverSeated = true;
                return;
            }
            _joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await HelloAsync("bot").ConfigureAwait(false);
            if (seat == 0) Request(RoomProtocol.Create, room.Name, new WireRoomOptions { MaxPlayers = room.Size });
            else Request(RoomProtocol.Join, room.Name);
            try { await _joined.Task.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false); }
            catch (TimeoutException) { throw new InvalidOperationException($"connected, but not in room {room.Name} after 30 s"); }
        }

        protected override void OnJoined(WireJoined joined)
        {
            InRoom = EverSeated = true;
            _joined?.TrySetResult();
        }

        protected override void OnRefused(string message) => Console.Error.WriteLine($"rooms relay: client {Index} refused: {message}");
        protected override void OnLeft() => InRoom = false;
        protected override void OnSessionOver() => InRoom = false;

        protected override void Acked(long processed)
        {
            lock (_recent)
            {
                while (_recent.Count > 0 && _recent.Peek().Request <= processed) _recent.Dequeue();
                _acked = Math.Max(_acked, processed);
            }
        }

        /// <summary>
        /// After a resume: the events the old node had not acknowledged and the new one has not seen, sent
        /// again in order, no faster than the server's limit of events a second allows beside the client's own.
        /// Events the client makes meanwhile wait behind them, so that its events still go out in the order made.
        /// </summary>
        protected override void Resent(long processed)
        {
            lock (_recent)
            {
                var done = Math.Max(processed, _acked);
                var again = _recent.Where(r => r.Request > done).Select(r => r.Content).ToList();
                _recent.Clear();
                _acked = processed;
                Interlocked.Exchange(ref Requests, processed);
                if (again.Count == 0 && _backlog.Count == 0) return;
                // Whatever still waits from an earlier resume goes after these, which are older.
                var waiting = _backlog.ToList();
                _backlog.Clear();
                foreach (var c in again.Concat(waiting)) _backlog.Enqueue(c);
                Interlocked.Add(ref Bench._resent, again.Count);
                if (_draining) return;
                _draining = true;
            }
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    lock (_recent)
                    {
                        if (Bench.Ending || _backlog.Count == 0) { _draining = false; return; }
                        Raise(_backlog.Dequeue());
                    }
                    await Task.Delay(50).ConfigureAwait(false);
                }
            });
        }

        private bool _draining;

        public void Send(bool measured)
        {
            var hub = Hub;
            if (hub == null || !InRoom) return;
            var seq = ++_seq;
            if (!Connected || hub.State != HubConnectionState.Connected)
            {
                // No connection for now (its node went): the event is not sent, and not waited for.
                if (measured) Interlocked.Increment(ref Bench._unsent);
                return;
            }
            var stamp = Stopwatch.GetTimestamp() | (measured ? MeasuredFlag : 0);
            var content = WireValue.Of(string.Create(CultureInfo.InvariantCulture, $"{Index};{seq};{stamp}"));
            if (measured)
            {
                Interlocked.Increment(ref Bench._sent);
                Interlocked.Add(ref Bench._expected, room.Size - 1);
            }
            if (Bench._bare) { _ = hub.SendAsync("Raise", room.Name, 50, content); return; }
            lock (_recent)
            {
                if (_draining) _backlog.Enqueue(content);
                else Raise(content);
            }
        }

        /// <summary>Raises an event and keeps it until the server has certainly seen it. <c>_recent</c> locked.</summary>
        private void Raise(WireValue content)
        {
            var n = Interlocked.Increment(ref Requests);
            _recent.Enqueue((n, content));
            while (_recent.Count > 4 * RoomProtocol.RequestAckEvery) _recent.Dequeue();
            _ = Hub!.SendAsync(RoomProtocol.Raise, 50, content);
        }

        protected override void OnEvent(WireValue content, int sender)
        {
            // "sender;seq;timestamp", the timestamp carrying the measured flag.
            var text = content.S;
            if (text == null) return;
            var a = text.IndexOf(';');
            var b = text.IndexOf(';', a + 1);
            var from = int.Parse(text.AsSpan(0, a), CultureInfo.InvariantCulture);
            var seq = long.Parse(text.AsSpan(a + 1, b - a - 1), CultureInfo.InvariantCulture);
            var stamp = long.Parse(text.AsSpan(b + 1), CultureInfo.InvariantCulture);
            var now = Stopwatch.GetTimestamp();
            lock (_arrivals)
            {
                ref var arrivals = ref CollectionsMarshal.GetValueRefOrAddDefault(_arrivals, from, out _);
                switch (arrivals.Add(seq))
                {
                    // A copy of an event this client had already: counted once, as a duplicate.
                    case Arrivals.Kind.Duplicate: Interlocked.Increment(ref Bench._duplicates); return;
                    // Older than one it had, never seen itself.
                    case Arrivals.Kind.Late: Interlocked.Increment(ref Bench._outOfOrder); break;
                    // Events between were lost or never sent (the sender had no connection): allowed, counted apart.
                    case Arrivals.Kind.AfterGap: Interlocked.Increment(ref Bench._gaps); break;
                }
                var fromSeat = from - room.FirstClient;
                if (fromSeat >= 0 && fromSeat < room.Size) Volatile.Write(ref room.LastHeard[seat][fromSeat], now);
            }
            if ((stamp & MeasuredFlag) == 0) return;
            Interlocked.Increment(ref Bench._received);
            Interlocked.Increment(ref Bench._hist[ClientTally.Bucket(now - (stamp & ~MeasuredFlag))]);
        }
    }

    /// <summary>
    /// A client of the lobby churn: joins (or makes) a table of two through the lobby, sits a moment, leaves,
    /// and waits to be asked again.
    /// </summary>
    private sealed class Churner(RoomsRelayCommand bench, int index, double hold) : Peer(bench, index)
    {
        private enum Phase { Away, Idle, Joining, Seated, Leaving }
        private static readonly Dictionary<string, WireValue> Table = new() { ["m"] = WireValue.Of("BenchChurn") };
        private readonly object _gate = new();
        private Phase _phase = Phase.Away;
        private long _ticket, _since;
        private bool _measured;

        protected override async Task OnConnectedAsync(HubConnection hub)
        {
            await HelloAsync("churn").ConfigureAwait(false);
            lock (_gate) _phase = Phase.Idle;
        }

        public bool TryJoin(long now, bool measured)
        {
            lock (_gate)
            {
                if (_phase != Phase.Idle || !Connected) return false;
                _phase = Phase.Joining;
                _since = now;
                _measured = measured;
                _ticket = Bench._churn.Begin(now, measured);
            }
            Request(RoomProtocol.JoinOrCreate, Table, 2, new WireRoomOptions { MaxPlayers = 2, Props = Table, LobbyProps = ["m"] });
            return true;
        }

        public void Tick(long now)
        {
            lock (_gate)
            {
                if (_phase == Phase.Seated && now - _since >= hold * Stopwatch.Frequency && Connected)
                {
                    _phase = Phase.Leaving;
                    _since = now;
                    Request(RoomProtocol.Leave);
                }
                // An answer that never came: the next join may find it seated after all, and is refused then.
                else if (_phase is Phase.Joining or Phase.Leaving && now - _since > 15 * Stopwatch.Frequency) _phase = Phase.Idle;
            }
        }

        protected override void OnJoined(WireJoined joined)
        {
            lock (_gate)
            {
                Bench._churn.Succeeded(_ticket, Stopwatch.GetTimestamp());
                _ticket = 0;
                _phase = Phase.Seated;
                _since = Stopwatch.GetTimestamp();
            }
        }

        protected override void OnRefused(string message)
        {
            lock (_gate)
            {
                if (_phase != Phase.Joining) return;
                Bench._churn.Failed(_ticket);
                _ticket = 0;
                _phase = Phase.Idle;
            }
            Console.Error.WriteLine($"rooms relay: churn client {Index} refused: {message}");
        }

        protected override void OnLeft()
        {
            lock (_gate)
            {
                Bench._churn.LeftRoom(_measured && Bench.Measuring);
                _phase = Phase.Idle;
            }
        }

        protected override void OnConnectionLost()
        {
            // A join on its way when the node went is lost; a resume may still bring its answer, which then does not count.
            lock (_gate) { Bench._churn.Gone(_ticket); _ticket = 0; }
        }

        protected override void OnSessionOver()
        {
            lock (_gate) _phase = Phase.Away;
        }
    }
}
