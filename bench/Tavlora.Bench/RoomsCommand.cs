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
/// traffic) to a server in its own process; after a warm-up it measures delivery, loss, latency and the
/// server's CPU time and memory. --bare measures a plain group relay the same way.
/// </summary>
public sealed class RoomsCommand : IBenchCommand
{
    public string Name => "rooms";
    public string Usage => "rooms --clients N --seconds S [--warmup W] [--size 2|4] [--gc server|server-N|server-concurrent|server-static|workstation|concurrent] [--bare] [--no-stateful] [--connect-parallel 200] [--scrape]  (rooms of 2 and 4 unless --size; --scrape compares the server's /metrics with what the bench counted)\n" +
        "  rooms --matches --clients N --seconds S [--warmup W] [--rate 1] [--rounds 1] [--procs 4] [--client-gc server-2] [--modes bare,relay,checking] [--gc server-static]   (whole paid matches by the rules, rate events a second per seat, the clients in --procs processes: a bare relay, the room service relaying, and running the tables (server dice, bots, clocks), per round)";

    private const long MeasuredFlag = 1L << 62;
    private long[] _latencies = Array.Empty<long>();
    private int _latencyCount;
    private long _received, _receivedMeasured, _sentMeasured, _expectedMeasured, _outOfOrder, _closed;
    private volatile bool _ending;

    public int Run(BenchArgs args)
    {
        var clients = args.Int("clients", 1000);
        var seconds = args.Double("seconds", 20);
        var warmup = args.Double("warmup", Math.Min(10, Math.Max(3, seconds / 3)));
        var bare = args.Has("bare");
        var stateful = !args.Has("no-stateful");
        var parallel = args.Int("connect-parallel", 200);
        var only = args.Int("size", 0);
        var scrape = args.Has("scrape") && !bare;
        RaiseFileLimit();
        if (args.Has("matches"))
            return RunMatches(clients, seconds, warmup, args.Get("gc", "server-static"), args.Double("rate", 1), args.Int("rounds", 1),
                args.Int("procs", 4), args.Get("client-gc", "server-2"), args.Get("modes", "bare,relay,checking"));

        using var server = StartServer(bare, args.Get("gc", "server"), scrape ? ["--metrics"] : null);
        var port = ReadPort(server);
        var url = new Uri($"http://127.0.0.1:{port}/rooms");

        // Rooms of 2 for the first half of the clients, of 4 for the rest.
        var plan = new List<int>();
        var left = clients;
        while (left > 0)
        {
            var size = only is 2 or 4 ? only : plan.Sum() < clients / 2 ? 2 : 4;
            size = Math.Min(size, left);
            plan.Add(size);
            left -= size;
        }
        var bots = new List<Bot>(clients);
        for (var r = 0; r < plan.Count; r++)
            for (var s = 0; s < plan[r]; s++) bots.Add(new Bot(this, bots.Count, r, s, plan[r]));
        _latencies = new long[(int)Math.Min(int.MaxValue / 2, clients * 4L * (long)(seconds + 5))];

        var sw = Stopwatch.StartNew();
        ConnectAll(bots, url, bare, stateful, parallel).GetAwaiter().GetResult();
        Console.Error.WriteLine($"rooms bench: {clients} clients in {plan.Count} rooms connected in {sw.Elapsed.TotalSeconds:F1} s");

        // A first scrape during the warm-up, so the window's own scrapes are quick and sit on its edges.
        using var metrics = scrape ? new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") } : null;
        if (metrics != null) Scrape(metrics);
        using var stop = new CancellationTokenSource();
        var measuring = 0;
        var sender = Task.Run(() => SendLoop(bots, bare, () => Volatile.Read(ref measuring) == 1, stop.Token));
        Thread.Sleep(TimeSpan.FromSeconds(warmup));

        var proc = Process.GetProcessById(server.Id);
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var before = metrics == null ? null : Scrape(metrics);
        Volatile.Write(ref measuring, 1);
        var t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref measuring, 0);
        var measuredSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var after = metrics == null ? null : Scrape(metrics);
        proc.Refresh();
        var cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        var rssMb = proc.WorkingSet64 / (1024.0 * 1024.0);

        // Let the last measured events arrive before counting what is missing.
        var drainUntil = DateTime.UtcNow.AddSeconds(30);
        while (Interlocked.Read(ref _receivedMeasured) < Interlocked.Read(ref _expectedMeasured) && DateTime.UtcNow < drainUntil) Thread.Sleep(50);
        stop.Cancel();
        try { sender.Wait(); } catch { }

        var n = Math.Min(_latencyCount, _latencies.Length);
        var lat = _latencies.AsSpan(0, n).ToArray();
        Array.Sort(lat);
        double Pct(double p) => n == 0 ? double.NaN : lat[Math.Min(n - 1, (int)(p * n))] * 1000.0 / Stopwatch.Frequency;
        var lost = Interlocked.Read(ref _expectedMeasured) - Interlocked.Read(ref _receivedMeasured);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"clients={clients} rooms={plan.Count} delivered_per_s={_receivedMeasured / measuredSeconds:F0} lost={lost} p50_ms={Pct(0.50):F2} p99_ms={Pct(0.99):F2} server_cpu_s={cpu:F2} server_rss_mb={rssMb:F0}{(bare ? " mode=bare" : "")}{(_outOfOrder > 0 ? $" out_of_order={_outOfOrder}" : "")}{(_closed > 0 ? $" connections_lost={_closed}" : "")}"));

        var scrapeOff = false;
        if (before != null && after != null)
        {
            // The server counts what it took in and handed on during the window; the bench what it sent and got.
            double Delta(string name) => after.GetValueOrDefault(name) - before.GetValueOrDefault(name);
            static double Off(double server, double bench) => bench == 0 ? (server == 0 ? 0 : 100) : Math.Abs(server - bench) * 100 / bench;
            var connected = after.GetValueOrDefault("tavlora_rooms_clients");
            var relayed = Delta("tavlora_rooms_events_relayed_total");
            var delivered = Delta("tavlora_rooms_events_delivered_total");
            var delayCount = Delta("tavlora_rooms_relay_delay_seconds_count");
            var delayMs = delayCount == 0 ? double.NaN : Delta("tavlora_rooms_relay_delay_seconds_sum") * 1000 / delayCount;
            var off = new[] { Off(connected, clients), Off(relayed, _sentMeasured), Off(delivered, _receivedMeasured) };
            scrapeOff = off.Any(o => o > 1);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scrape: clients server={connected:F0} bench={clients} off={off[0]:F2}% relayed server={relayed:F0} bench_sent={_sentMeasured} off={off[1]:F2}% delivered server={delivered:F0} bench_received={_receivedMeasured} off={off[2]:F2}% relay_delay_mean_ms={delayMs:F2}{(scrapeOff ? " OVER_1_PERCENT" : "")}"));
        }

        _ending = true;
        Parallel.ForEach(bots, new ParallelOptions { MaxDegreeOfParallelism = 64 }, b => { try { b.Hub?.DisposeAsync().AsTask().Wait(2000); } catch { } });
        server.StandardInput.Close();
        if (!server.WaitForExit(10_000)) server.Kill();
        return lost == 0 && !scrapeOff ? 0 : 1;
    }

    /// <summary>The server's series summed over their labels, by name (Prometheus text format).</summary>
    private static Dictionary<string, double> Scrape(HttpClient http)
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
        // Server GC sized by the runtime (DATAS) collects 10,000 connections' garbage in short parallel
        // pauses; workstation GC keeps less memory but its pauses of ~100 ms make the latency tail.
        psi.Environment["DOTNET_gcServer"] = gc.StartsWith("server", StringComparison.Ordinal) ? "1" : "0";
        // "server-concurrent" is what Tavlora.Server ships with: server GC with background collections.
        // "server-static" is that with one heap per core from the start (the runtime's load-sized heaps off).
        psi.Environment["DOTNET_gcConcurrent"] = gc is "concurrent" or "server-concurrent" or "server-static" ? "1" : "0";
        if (gc == "server-static") psi.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        // "server" lets the runtime size the heaps to the load (DATAS); "server-N" pins N heaps.
        if (gc.StartsWith("server-", StringComparison.Ordinal) && int.TryParse(gc.AsSpan(7), out var heaps)) psi.Environment["DOTNET_GCHeapCount"] = heaps.ToString(CultureInfo.InvariantCulture);
        psi.Environment["DOTNET_TieredPGO"] = "1";
    }

    internal static int ReadPort(Process server)
    {
        while (server.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("listening ", StringComparison.Ordinal)) return int.Parse(line[10..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException("the bench server did not start");
    }

    private async Task ConnectAll(List<Bot> bots, Uri url, bool bare, bool stateful, int parallel)
    {
        using var gate = new SemaphoreSlim(parallel);
        // Creators first, so every joiner finds its room.
        foreach (var wave in new[] { bots.Where(b => b.Seat == 0).ToList(), bots.Where(b => b.Seat > 0).ToList() })
        {
            var tasks = wave.Select(async b =>
            {
                await gate.WaitAsync();
                try { await b.ConnectAsync(url, bare, stateful); }
                finally { gate.Release(); }
            }).ToList();
            await Task.WhenAll(tasks);
        }
        var until = DateTime.UtcNow.AddSeconds(60);
        while (bots.Any(b => !b.InRoom) && DateTime.UtcNow < until) await Task.Delay(50);
        var missing = bots.Count(b => !b.InRoom);
        if (missing > 0) throw new InvalidOperationException($"{missing} clients did not get into their rooms");
    }

    private static async Task SendLoop(List<Bot> bots, bool bare, Func<bool> measuring, CancellationToken stop)
    {
        // One event a second per client, spread evenly over 100 slots of 10 ms.
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
        var start = Stopwatch.GetTimestamp();
        long done = 0;
        while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
        {
            // A late tick catches up on the slots it missed, so the rate stays exactly one a second.
            var due = (long)(Stopwatch.GetElapsedTime(start).TotalMilliseconds / 10);
            for (; done < due; done++)
            {
                var slot = (int)(done % 100);
                var m = measuring();
                for (var i = slot; i < bots.Count; i += 100) bots[i].Send(bare, m);
            }
        }
    }

    private void Received(string text, int roomSize, Bot to)
    {
        // "sender;seq;timestamp", the timestamp carrying the measured flag.
        var a = text.IndexOf(';');
        var b = text.IndexOf(';', a + 1);
        var sender = int.Parse(text.AsSpan(0, a), CultureInfo.InvariantCulture);
        var seq = long.Parse(text.AsSpan(a + 1, b - a - 1), CultureInfo.InvariantCulture);
        var stamp = long.Parse(text.AsSpan(b + 1), CultureInfo.InvariantCulture);
        Interlocked.Increment(ref _received);
        to.CheckOrder(sender, seq, ref _outOfOrder);
        if ((stamp & MeasuredFlag) == 0) return;
        var sent = stamp & ~MeasuredFlag;
        Interlocked.Increment(ref _receivedMeasured);
        var i = Interlocked.Increment(ref _latencyCount) - 1;
        if (i < _latencies.Length) _latencies[i] = Stopwatch.GetTimestamp() - sent;
    }

    private sealed class Bot
    {
        private readonly RoomsCommand _bench;
        private readonly Dictionary<int, long> _lastSeq = new();
        private long _seq;
        private TaskCompletionSource? _joined;

        public Bot(RoomsCommand bench, int index, int room, int seat, int roomSize)
        {
            _bench = bench;
            Index = index;
            Room = "bench-" + room.ToString(CultureInfo.InvariantCulture);
            Seat = seat;
            RoomSize = roomSize;
        }

        public int Index { get; }
        public string Room { get; }
        public int Seat { get; }
        public int RoomSize { get; }
        public HubConnection? Hub { get; private set; }
        public volatile bool InRoom;

        public async Task ConnectAsync(Uri url, bool bare, bool stateful)
        {
            var builder = new HubConnectionBuilder().WithUrl(url, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // Negotiation goes through one shared pool; otherwise each client keeps an idle HTTP socket.
                o.HttpMessageHandlerFactory = _ => new SharedHandler();
            });
            if (stateful) builder.WithStatefulReconnect();
            var hub = builder.Build();
            hub.ServerTimeout = TimeSpan.FromSeconds(60);
            Hub = hub;
            hub.Closed += e =>
            {
                if (_bench._ending) return Task.CompletedTask;
                Interlocked.Increment(ref _bench._closed);
                Console.Error.WriteLine($"rooms bench: client {Index} lost its connection: {e?.Message}");
                return Task.CompletedTask;
            };
            hub.On<int, WireValue, int>(RoomProtocol.Event, (code, content, sender) => { Counted(hub, bare); if (content.S != null) _bench.Received(content.S, RoomSize, this); });
            _joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            hub.On<WireJoined>(RoomProtocol.Joined, _ => { Counted(hub, bare); InRoom = true; _joined.TrySetResult(); });
            // A real client acknowledges what it got, so the server can let go of it.
            hub.On<int>(RoomProtocol.Master, _ => Counted(hub, bare));
            hub.On(RoomProtocol.Created, () => Counted(hub, bare));
            hub.On<WirePlayer>(RoomProtocol.Entered, _ => Counted(hub, bare));
            hub.On<int>(RoomProtocol.PlayerLeft, _ => Counted(hub, bare));
            hub.On<int>(RoomProtocol.MasterSwitched, _ => Counted(hub, bare));
            hub.On<string, int, string>(RoomProtocol.Error, (op, code, msg) => { Counted(hub, bare); Console.Error.WriteLine($"rooms bench: {op} refused: {msg}"); });
            await hub.StartAsync().ConfigureAwait(false);
            if (bare)
            {
                await hub.InvokeAsync("Join", Room).ConfigureAwait(false);
                InRoom = true;
                return;
            }
            await hub.SendAsync(RoomProtocol.Hello, "bench", "1.4", $"bot{Index}|{Index}").ConfigureAwait(false);
            if (Seat == 0) await hub.SendAsync(RoomProtocol.Create, Room, new WireRoomOptions { MaxPlayers = RoomSize }).ConfigureAwait(false);
            else await hub.SendAsync(RoomProtocol.Join, Room).ConfigureAwait(false);
            await _joined.Task.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        }

        private long _notices;

        private void Counted(HubConnection hub, bool bare)
        {
            if (bare) return;
            var n = Interlocked.Increment(ref _notices);
            if (n % RoomProtocol.NoticeAckEvery == 0) _ = hub.SendAsync(RoomProtocol.NoticesAck, n);
        }

        public void Send(bool bare, bool measured)
        {
            var hub = Hub;
            if (hub == null || !InRoom) return;
            var seq = ++_seq;
            var stamp = Stopwatch.GetTimestamp() | (measured ? MeasuredFlag : 0);
            var content = WireValue.Of(string.Create(CultureInfo.InvariantCulture, $"{Index};{seq};{stamp}"));
            if (measured)
            {
                Interlocked.Increment(ref _bench._sentMeasured);
                Interlocked.Add(ref _bench._expectedMeasured, RoomSize - 1);
            }
            _ = bare ? hub.SendAsync("Raise", Room, 50, content) : hub.SendAsync(RoomProtocol.Raise, 50, content);
        }

        public void CheckOrder(int sender, long seq, ref long outOfOrder)
        {
            lock (_lastSeq)
            {
                if (_lastSeq.TryGetValue(sender, out var last) && seq != last + 1) Interlocked.Increment(ref outOfOrder);
                _lastSeq[sender] = seq;
            }
        }
    }

    private static readonly SocketsHttpHandler Pool = new() { MaxConnectionsPerServer = 64, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5) };

    /// <summary>Hands every client the one pool and keeps a client's dispose from closing it.</summary>
    private sealed class SharedHandler : DelegatingHandler
    {
        public SharedHandler() : base(Pool) { }
        protected override void Dispose(bool disposing) { }
    }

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
