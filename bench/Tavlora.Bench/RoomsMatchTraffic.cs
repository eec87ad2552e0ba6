using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Bench;

/// <summary>What the server of one run of the match traffic is: a bare group relay, the room service relaying, or the room service running paid matches.</summary>
internal enum TrafficMode { Bare, Relay, Checking }

/// <summary>
/// The rooms bench with the traffic of whole paid matches: every room plays legal matches by the rules,
/// each event sent by the client whose seat plays it (a room of N sends N × rate events a second), the next one
/// only once the last reached everyone; at the end of a match everyone leaves and the room is made anew.
/// Every fourth table of four seats has two people and two bots. The clients run in several processes of
/// their own (<c>rooms-clients</c>), so the bench's side is not what is measured; this process only starts
/// them, opens and closes the window and sums what they saw. The same clients play against a bare relay
/// (people throw for themselves, the first client of a table plays its bots), the room service relaying,
/// and the room service running the tables (server dice, bots and clocks), in the same run.
/// </summary>
internal sealed class RoomsMatchTraffic
{
    private readonly int _clients, _procs;
    private readonly double _seconds, _warmup;
    private readonly string _gc, _clientGc;
    private readonly double _rate;

    /// <param name="rate">Events a second each seat sends on average (a room of N sends N × rate).</param>
    public RoomsMatchTraffic(int clients, double seconds, double warmup, string gc, double rate, int procs, string clientGc)
    {
        _rate = rate;
        _clients = clients;
        _seconds = seconds;
        _warmup = warmup;
        _gc = gc;
        _procs = Math.Max(1, procs);
        _clientGc = clientGc;
    }

    public sealed record Result(TrafficMode Mode, int Clients, int Rooms, double EventsPerSecond, double P50, double P99, double CpuSeconds,
        long Matches, long Refused, long Closed, long Lost, long Stalled, long Desync, double RssMb, double ClientCpuSeconds, double ClientCores,
        double Seconds, string ServerGc, double ThrowP99)
    {
        public bool Checking => Mode == TrafficMode.Checking;
        public double CpuPerMatchMs => Matches == 0 ? double.NaN : CpuSeconds * 1000 / Matches;
        /// <summary>Cores of the server per 1,000 connected players.</summary>
        public double CoresPer1000 => CpuSeconds / Seconds * 1000 / Clients;
        public double RssMbPer1000 => RssMb * 1000 / Clients;

        public override string ToString() => FormattableString.Invariant(
            $"mode={Mode.ToString().ToLowerInvariant()} clients={Clients} rooms={Rooms} events_per_s={EventsPerSecond:F0} p50_ms={P50:F2} p99_ms={P99:F2}{(double.IsNaN(ThrowP99) ? "" : $" throw_p99_ms={ThrowP99:F2}")} lost={Lost} stalled={Stalled} server_cpu_s={CpuSeconds:F2} server_cores_per_1000={CoresPer1000:F3} server_cpu_ms_per_event={CpuSeconds * 1000 / (EventsPerSecond * Seconds):F3} matches={Matches} cpu_per_match_ms={CpuPerMatchMs:F2} refused={Refused} desync={Desync} server_rss_mb={RssMb:F0} rss_mb_per_1000={RssMbPer1000:F0} client_cpu_s={ClientCpuSeconds:F2} client_cores_of_{ClientCores:F0}{(Closed > 0 ? $" connections_lost={Closed}" : "")} {ServerGc}");
    }

    public Result Run(TrafficMode mode)
    {
        var extra = new List<string>();
        if (mode == TrafficMode.Checking) extra.Add("--checking");
        // The server's bots pause about as long as a person of the bench takes for an event.
        var env = new Dictionary<string, string> { ["RoomService__Matches__Pace"] = (0.35 / _rate).ToString("R", CultureInfo.InvariantCulture) };
        using var server = RoomsCommand.StartServer(mode == TrafficMode.Bare, _gc, extra.ToArray(), env, captureErrors: true);
        var serverGc = "";
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.StartsWith("rooms server: gc ", StringComparison.Ordinal)) serverGc = "server_" + e.Data["rooms server: ".Length..].Replace(' ', ' ');
            else Console.Error.WriteLine(e.Data);
        };
        server.BeginErrorReadLine();
        var port = RoomsCommand.ReadPort(server);
        var url = $"http://127.0.0.1:{port}/rooms";
        var plan = Plan(_clients);

        var children = new List<Process>();
        for (var i = 0; i < _procs; i++)
        {
            var psi = RoomsCommand.BenchProcess("rooms-clients");
            foreach (var a in new[] { "--url", url, "--mode", mode.ToString(), "--clients", _clients.ToString(CultureInfo.InvariantCulture),
                         "--rate", _rate.ToString("R", CultureInfo.InvariantCulture), "--seconds", _seconds.ToString("R", CultureInfo.InvariantCulture),
                         "--part", i.ToString(CultureInfo.InvariantCulture), "--parts", _procs.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            RoomsCommand.SetCollector(psi, _clientGc);
            children.Add(Process.Start(psi)!);
        }
        var sw = Stopwatch.StartNew();
        foreach (var c in children) Expect(c, "ready");
        Console.Error.WriteLine($"rooms bench: {_clients} clients in {plan.Count} rooms over {_procs} processes seated in {sw.Elapsed.TotalSeconds:F1} s ({mode})");
        Thread.Sleep(TimeSpan.FromSeconds(_warmup));

        var proc = Process.GetProcessById(server.Id);
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        foreach (var c in children) { c.StandardInput.WriteLine("go"); c.StandardInput.Flush(); }
        var t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(_seconds));
        proc.Refresh();
        var cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        var measured = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var rss = proc.WorkingSet64 / 1048576.0;

        var hist = new long[ClientTally.Buckets];
        var thrown = new long[ClientTally.Buckets];
        long events = 0, matches = 0, refused = 0, closed = 0, lost = 0, stalled = 0, desync = 0;
        double clientCpu = 0;
        foreach (var c in children)
        {
            var line = Expect(c, "result ");
            var f = line[7..].Split(' ').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
            long L(string k) => long.Parse(f[k], CultureInfo.InvariantCulture);
            events += L("events"); matches += L("matches"); refused += L("refused"); closed += L("closed");
            lost += L("lost"); stalled += L("stalled"); desync += L("desync");
            clientCpu += double.Parse(f["cpu_s"], CultureInfo.InvariantCulture);
            ClientTally.Merge(hist, f["hist"]);
            ClientTally.Merge(thrown, f["thrown"]);
        }
        foreach (var c in children) { c.StandardInput.Close(); }
        foreach (var c in children) if (!c.WaitForExit(30_000)) c.Kill();
        server.StandardInput.Close();
        if (!server.WaitForExit(15_000)) server.Kill();
        server.WaitForExit();
        return new Result(mode, _clients, plan.Count, events / measured, ClientTally.Percentile(hist, 0.5), ClientTally.Percentile(hist, 0.99), cpu,
            matches, refused, closed, lost, stalled, desync, rss, clientCpu, Environment.ProcessorCount, measured, serverGc,
            ClientTally.Percentile(thrown, 0.99));
    }

    private static string Expect(Process child, string prefix)
    {
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            Console.Error.WriteLine(line);
        }
        throw new InvalidOperationException($"a client process of the rooms bench ended before '{prefix.Trim()}' (exit {(child.HasExited ? child.ExitCode : -1)})");
    }

    /// <summary>Table sizes and bot seats: rooms of 2 for the first half of the clients, of 4 for the rest, every fourth of those with two bots.</summary>
    internal static List<(int Size, int Bots, int FirstClient)> Plan(int clients)
    {
        var plan = new List<(int, int, int)>();
        var people = 0;
        var fours = 0;
        while (people < clients)
        {
            var left = clients - people;
            var size = people < clients / 2 ? 2 : 4;
            var bots = 0;
            if (size == 4 && fours++ % 4 == 3) bots = 2;
            if (size - bots > left) { size = Math.Max(2, left); bots = 0; if (size > left) break; }
            plan.Add((size, bots, people));
            people += size - bots;
        }
        return plan;
    }
}

/// <summary>Latencies in buckets 2 % wide, from 1 µs, so that client processes can hand them on as one line.</summary>
internal static class ClientTally
{
    public const int Buckets = 900;
    private static readonly double Step = Math.Log(1.02);

    public static int Bucket(long ticks)
    {
        var us = ticks * 1_000_000.0 / Stopwatch.Frequency;
        return us <= 1 ? 0 : Math.Min(Buckets - 1, (int)(Math.Log(us) / Step));
    }

    public static string Format(long[] hist)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < hist.Length; i++)
            if (hist[i] > 0) sb.Append(sb.Length == 0 ? "" : ",").Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(hist[i].ToString(CultureInfo.InvariantCulture));
        return sb.Length == 0 ? "-" : sb.ToString();
    }

    public static void Merge(long[] into, string text)
    {
        if (text == "-") return;
        foreach (var pair in text.Split(','))
        {
            var c = pair.IndexOf(':');
            into[int.Parse(pair.AsSpan(0, c), CultureInfo.InvariantCulture)] += long.Parse(pair.AsSpan(c + 1), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The bucket's middle, in milliseconds.</summary>
    public static double Percentile(long[] hist, double p)
    {
        var total = hist.Sum();
        if (total == 0) return double.NaN;
        var rank = (long)Math.Ceiling(p * total);
        long seen = 0;
        for (var i = 0; i < hist.Length; i++)
        {
            seen += hist[i];
            if (seen >= Math.Max(1, rank)) return Math.Exp((i + 0.5) * Step) / 1000.0;
        }
        return double.NaN;
    }
}

/// <summary>
/// One process of the rooms bench's match traffic: its share of the tables (every parts-th, from part),
/// seated and playing from the start; after "go" on standard input it counts for the given seconds,
/// stops the tables, lets the last events arrive and prints one "result" line.
/// </summary>
public sealed class RoomsClientsCommand : IBenchCommand
{
    public string Name => "rooms-clients";
    public string Usage => "rooms-clients --url U --mode Bare|Relay|Checking --clients N --rate R --seconds S --part I --parts P   (started by 'rooms --matches')";

    private readonly long[] _hist = new long[ClientTally.Buckets];
    // The server's throws alone (ask to throw), also counted in the whole.
    private readonly long[] _thrownHist = new long[ClientTally.Buckets];
    private long _matchesMeasured, _eventsMeasured, _refused, _closed, _desync;
    internal volatile bool Measuring, Ending, Stopped;
    private double _rate;
    private TrafficMode _mode;

    internal double Rate => _rate;
    internal TrafficMode Mode => _mode;
    internal bool ServerRuns => _mode == TrafficMode.Checking;
    internal bool Bare => _mode == TrafficMode.Bare;

    public int Run(BenchArgs args)
    {
        RoomsCommand.RaiseFileLimit(quiet: true);
        var url = new Uri(args.Get("url", ""));
        _mode = Enum.Parse<TrafficMode>(args.Get("mode", "Relay"), ignoreCase: true);
        _rate = args.Double("rate", 1);
        var seconds = args.Double("seconds", 30);
        var part = args.Int("part", 0);
        var parts = Math.Max(1, args.Int("parts", 1));
        var plan = RoomsMatchTraffic.Plan(args.Int("clients", 100));
        var tables = new List<MatchTable>();
        for (var t = part; t < plan.Count; t += parts)
            tables.Add(new MatchTable(this, t, plan[t].Size, plan[t].Bots, plan[t].FirstClient));
        // Connections a few at a time: a burst of thousands of handshakes only measures the listener's backlog.
        using (var gate = new SemaphoreSlim(64))
            Task.WhenAll(tables.Select(async t =>
            {
                await gate.WaitAsync().ConfigureAwait(false);
                try { await t.ConnectAsync(url).ConfigureAwait(false); }
                finally { gate.Release(); }
            })).GetAwaiter().GetResult();
        var until = DateTime.UtcNow.AddSeconds(120);
        while (tables.Any(t => !t.Started) && DateTime.UtcNow < until) Thread.Sleep(50);
        var notStarted = tables.Count(t => !t.Started);
        if (notStarted > 0) Console.Error.WriteLine($"rooms clients {part}: {notStarted} tables did not start");
        using var stop = new CancellationTokenSource();
        var loop = Task.Run(() => PaceAsync(tables, stop.Token));
        Console.WriteLine("ready");
        Console.Out.Flush();
        if (Console.ReadLine() != "go") return 2;

        var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        var sent0 = tables.Select(t => t.SentCount).ToArray();
        Measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Measuring = false;
        self.Refresh();
        var cpu = (self.TotalProcessorTime - cpu0).TotalSeconds;
        // No new events; what is on its way has this long to arrive, or it counts as lost.
        Stopped = true;
        var drain = DateTime.UtcNow.AddSeconds(15);
        while (tables.Any(t => t.Pending > 0) && DateTime.UtcNow < drain) Thread.Sleep(20);
        var lost = tables.Sum(t => (long)t.Pending);
        var stalled = tables.Where((t, i) => t.SentCount == sent0[i]).Count();
        stop.Cancel();
        try { loop.Wait(); } catch (AggregateException) { }
        Console.WriteLine(FormattableString.Invariant(
            $"result events={Interlocked.Read(ref _eventsMeasured)} matches={Interlocked.Read(ref _matchesMeasured)} refused={Interlocked.Read(ref _refused)} closed={Interlocked.Read(ref _closed)} lost={lost} stalled={stalled} desync={Interlocked.Read(ref _desync)} cpu_s={cpu:F3} hist={ClientTally.Format(_hist)} thrown={ClientTally.Format(_thrownHist)}"));
        Console.Out.Flush();
        Console.In.ReadToEnd();
        Ending = true;
        Parallel.ForEach(tables.SelectMany(t => t.Seats), new ParallelOptions { MaxDegreeOfParallelism = 32 },
            s => { try { s.Hub?.DisposeAsync().AsTask().Wait(2000); } catch { } });
        return 0;
    }

    internal void Latency(long ticks, bool thrown)
    {
        var b = ClientTally.Bucket(ticks);
        Interlocked.Increment(ref _hist[b]);
        if (thrown) Interlocked.Increment(ref _thrownHist[b]);
    }
    internal void MatchDone() { if (Measuring) Interlocked.Increment(ref _matchesMeasured); }
    internal void EventSent() { if (Measuring) Interlocked.Increment(ref _eventsMeasured); }
    internal void Refused() => Interlocked.Increment(ref _refused);
    internal void Closed() => Interlocked.Increment(ref _closed);
    internal void Desync() => Interlocked.Increment(ref _desync);

    private static async Task PaceAsync(List<MatchTable> tables, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                var now = Stopwatch.GetTimestamp();
                foreach (var t in tables) t.Tick(now);
            }
        }
        catch (OperationCanceledException) { }
    }
}

/// <summary>
/// One table of the match traffic and the people seated at it. The table keeps the one copy of the match
/// its clients play; the seat to move sends its event, and the next goes once every other client got it.
/// </summary>
internal sealed class MatchTable
{
    private readonly RoomsClientsCommand _bench;
    private readonly object _gate = new();
    private readonly List<(long Stamp, MatchTable.Seat? From, bool Measured)> _sent = new();
    private int _expected, _thrown;
    private readonly long _interval;
    private readonly SeededRandomSource _random;
    private MatchState? _match;
    private string[] _ids = [];
    private int _delivered, _game, _phaseCount, _fp;
    private long _nextAt;
    private Phase _phase = Phase.Seating;

    private enum Phase { Seating, Starting, Playing, Leaving }

    public MatchTable(RoomsClientsCommand bench, int number, int size, int bots, int firstClient)
    {
        _bench = bench;
        Number = number;
        Size = size;
        Bots = bots;
        _random = new SeededRandomSource(number);
        _interval = (long)(Stopwatch.Frequency / (size * bench.Rate));
        for (var s = 0; s < size - bots; s++) Seats.Add(new Seat(this, firstClient + s, s));
    }

    public int Number { get; }
    public int Size { get; }
    public int Bots { get; }
    public List<Seat> Seats { get; } = new();
    public volatile bool Started;
    /// <summary>Events sent so far (all time).</summary>
    public long SentCount;
    /// <summary>Copies of the last event not yet arrived.</summary>
    public int Pending { get { lock (_gate) return _phase == Phase.Playing ? Math.Max(0, _expected - _delivered) : 0; } }
    private string Room => string.Create(CultureInfo.InvariantCulture, $"bench-{Number}-{_game}");
    private string Group => string.Create(CultureInfo.InvariantCulture, $"bench-{Number}");

    public async Task ConnectAsync(Uri url)
    {
        foreach (var s in Seats) await s.ConnectAsync(url).ConfigureAwait(false);
        if (_bench.Bare)
        {
            foreach (var s in Seats) await s.Hub!.InvokeAsync("Join", Group).ConfigureAwait(false);
            lock (_gate) NewMatch(Enumerable.Range(0, Bots).Select(SeatId.OnlineBot), Number);
            Started = true;
            return;
        }
        SeatAll();
    }

    /// <summary>A fresh match of the people and these bots; the table waits for nothing and plays. Lock held.</summary>
    private void NewMatch(IEnumerable<string> botIds, int fp)
    {
        _ids = SeatOrder.Sort(Seats.Select(x => x.Id).Concat(botIds));
        _match = new MatchState(Variant.Classic, _ids, SeatOrder.FirstSeat(fp, _ids.Length));
        _thrown = 0;
        _sent.Clear();
        foreach (var s in Seats) s.Cursor = 0;
        _phase = Phase.Playing;
        _delivered = _expected = 0;
        _nextAt = Stopwatch.GetTimestamp();
    }

    private void SeatAll()
    {
        lock (_gate) { _phase = Phase.Seating; _phaseCount = 0; }
        var key = (Size == 2 ? "ClassicTwoPlayer" : "ClassicFourPlayer") + "10";
        _ = Seats[0].Hub!.SendAsync(RoomProtocol.Create, Room, new WireRoomOptions
        {
            MaxPlayers = Size,
            Props = new() { ["m"] = WireValue.Of(key), ["fp"] = WireValue.Of(0) },
        });
    }

    public void OnJoined(Seat s, WireJoined j)
    {
        lock (_gate)
        {
            if (s.SeatIndex == 0)
            {
                _fp = j.Room.Props.TryGetValue("fp", out var fp) && fp.T == WireValue.Int ? fp.I : 0;
                foreach (var o in Seats.Skip(1)) _ = o.Hub!.SendAsync(RoomProtocol.Join, Room);
            }
            if (++_phaseCount < Seats.Count) return;
            _phaseCount = 0;
            _phase = Phase.Starting;
            // At a table the server runs, its bots are asked for and the match starts once they are seated.
            if (Bots > 0 && _bench.ServerRuns) { _ = Seats[0].Hub!.SendAsync(RoomProtocol.Raise, (int)EventCodes.StartWithBots, WireValue.Nothing); return; }
        }
        Start(Bots > 0 ? Enumerable.Range(0, Bots).Select(SeatId.OnlineBot) : []);
    }

    /// <summary>The room's properties changed: at a table with bots the server names its bot seats, and the match can start.</summary>
    public void OnProps(Seat s, Dictionary<string, WireValue> changed)
    {
        if (s.SeatIndex != 0 || !changed.TryGetValue(TableTerms.BotSeats, out var bs) || string.IsNullOrEmpty(bs.S)) return;
        Start(bs.S.Split(',').Select(e => NetworkName.Parse(e).Item2));
    }

    private void Start(IEnumerable<string> botIds)
    {
        lock (_gate)
        {
            NewMatch(botIds, _fp);
            _phase = Phase.Starting;
        }
        _ = Seats[0].Hub!.SendAsync(RoomProtocol.Raise, (int)EventCodes.StartGame, WireValue.Nothing);
        if (Seats.Count == 1) OnStarted();
    }

    private void OnStarted()
    {
        _phase = Phase.Playing;
        _delivered = _expected = 0;
        _nextAt = Stopwatch.GetTimestamp();
        Started = true;
    }

    public void OnEvent(Seat to, int code, WireValue content, int sender)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (code == EventCodes.StartGame)
            {
                if (++_phaseCount < Seats.Count - 1) return;
                OnStarted();
                return;
            }
            if (code == EventCodes.TurnTimedOut) { _bench.Refused(); return; }
            if (_bench.ServerRuns && sender == EventCodes.ServerActor && _match is { } m)
            {
                // The server's throw answers the seat that asked; everything else from it is its bots' play,
                // which the table follows on its first client's copy.
                var value = 0;
                var botPlay = code != EventCodes.DiceRoll || !TryThrow(content, out value, out var seat) || m.IsBot(seat);
                if (botPlay)
                {
                    if (to.SeatIndex != 0) return;
                    var e = content.T == WireValue.Text ? MatchEvent.Room((byte)code, content.S) : MatchEvent.Room((byte)code, content.I);
                    if (Replay.Run(m, [e]).Status == ReplayStatus.Refused) _bench.Desync();
                    return;
                }
                if (_thrown == 0) _thrown = value;
            }
            // Events reach every seat in the order they were sent (the next goes only once the last arrived).
            while (to.Cursor < _sent.Count && _sent[to.Cursor].From == to) to.Cursor++;
            if (to.Cursor >= _sent.Count) return;
            var (stamp, sentBy, measured) = _sent[to.Cursor++];
            _delivered++;
            if (measured) _bench.Latency(now - stamp, thrown: sentBy == null);
        }
    }

    private static bool TryThrow(WireValue content, out int value, out int seat)
    {
        Span<int> f = stackalloc int[2];
        var ok = content.S != null && EventText.TryRead(content.S, f);
        value = f[0];
        seat = f[1];
        return ok;
    }

    public void OnLeft()
    {
        lock (_gate)
        {
            if (++_phaseCount < Seats.Count) return;
            _game++;
        }
        SeatAll();
    }

    public void Tick(long now)
    {
        Seat? from = null;
        MatchEvent e = default;
        lock (_gate)
        {
            if (_phase != Phase.Playing || _delivered < _expected || now < _nextAt || _bench.Stopped) return;
            var m = _match!;
            if (_bench.ServerRuns && !m.Ended && m.IsBot(m.CurrentSeat))
            {
                // The server plays its bots; a bot's finished turn passes here as it does there.
                Replay.Run(m, ReadOnlySpan<MatchEvent>.Empty);
                if (m.IsBot(m.CurrentSeat) && !m.Ended) return;
            }
            if (m.Ended)
            {
                _bench.MatchDone();
                if (_bench.Bare)
                {
                    _game++;
                    NewMatch(_ids.Where(SeatId.IsBot), Number + _game);
                    return;
                }
                _phase = Phase.Leaving;
                _phaseCount = 0;
                foreach (var s in Seats) { s.Cursor = 0; _ = s.Hub!.SendAsync(RoomProtocol.Leave); }
                return;
            }
            var seat = m.CurrentSeat;
            // Where nobody runs the bots, the table's first client plays them.
            from = Seats.Find(s => s.Id == _ids[seat]) ?? Seats[0];
            // At a table with a stake the server throws: the seat asks, and the throw that came is played here.
            if (_thrown > 0)
            {
                m.Throw(_thrown);
                _thrown = 0;
            }
            if (!_bench.ServerRuns)
            {
                // Without the check every client throws for itself, as at a free table.
                var log = new List<MatchEvent>(1);
                BotPlayer.Step(m, _random, log);
                if (log.Count == 0) return;
                e = log[0];
                _expected = Seats.Count - 1;
                _sent.Add((Stopwatch.GetTimestamp(), from, _bench.Measuring));
            }
            else if (m.Phase == TurnPhase.AwaitingThrow)
            {
                e = MatchEvent.Room(EventCodes.AskThrow, seat);
                _expected = Seats.Count;
                _sent.Add((Stopwatch.GetTimestamp(), null, _bench.Measuring));
            }
            else
            {
                e = m.Phase == TurnPhase.AwaitingMove
                    ? MatchEvent.PawnMove(Bot.Choose(m, seat, m.Thrown, m.LegalPawns), seat, m.Thrown)
                    : MatchEvent.NextPlayerTurn(seat);
                Replay.Run(m, [e]);
                _expected = Seats.Count - 1;
                _sent.Add((Stopwatch.GetTimestamp(), from, _bench.Measuring));
            }
            _bench.EventSent();
            SentCount++;
            _delivered = 0;
            _nextAt = now + _interval;
        }
        var content = e.Text != null ? WireValue.Of(e.Text) : WireValue.Of(e.Number);
        _ = _bench.Bare ? from.Hub!.SendAsync("Raise", Group, (int)e.Code, content) : from.Hub!.SendAsync(RoomProtocol.Raise, (int)e.Code, content);
    }

    public sealed class Seat(MatchTable table, int index, int seatIndex)
    {
        private long _notices;
        public int Index => index;
        public int SeatIndex => seatIndex;
        public string Id => index.ToString(CultureInfo.InvariantCulture);
        public HubConnection? Hub { get; private set; }
        public int Cursor;

        public async Task ConnectAsync(Uri url)
        {
            var bench = table._bench;
            var hub = new HubConnectionBuilder().WithUrl(url, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // WebSockets only: no negotiation round trip, and no HTTP connection kept beside the socket.
                o.SkipNegotiation = true;
            }).WithStatefulReconnect().Build();
            hub.ServerTimeout = TimeSpan.FromSeconds(60);
            Hub = hub;
            hub.Closed += err =>
            {
                if (!bench.Ending) { bench.Closed(); Console.Error.WriteLine($"rooms bench: client {index} lost its connection: {err?.Message}"); }
                return Task.CompletedTask;
            };
            hub.On<int, WireValue, int>(RoomProtocol.Event, (code, content, sender) => { Counted(); table.OnEvent(this, code, content, sender); });
            if (!bench.Bare)
            {
                hub.On<WireJoined>(RoomProtocol.Joined, j => { Counted(); table.OnJoined(this, j); });
                hub.On(RoomProtocol.Left, () => { Counted(); table.OnLeft(); });
                hub.On<Dictionary<string, WireValue>>(RoomProtocol.Props, p => { Counted(); table.OnProps(this, p); });
                hub.On(RoomProtocol.Created, () => Counted());
                hub.On<int>(RoomProtocol.Master, _ => Counted());
                hub.On<bool, bool>(RoomProtocol.Flags, (_, _) => Counted());
                hub.On<WirePlayer>(RoomProtocol.Entered, _ => Counted());
                hub.On<int>(RoomProtocol.PlayerLeft, _ => Counted());
                hub.On<int>(RoomProtocol.MasterSwitched, _ => Counted());
                hub.On<string, int, string>(RoomProtocol.Error, (op, code, msg) =>
                {
                    Counted();
                    bench.Refused();
                    Console.Error.WriteLine($"rooms bench: {op} refused: {msg}");
                });
            }
            await hub.StartAsync().ConfigureAwait(false);
            if (!bench.Bare) await hub.SendAsync(RoomProtocol.Hello, "bench", "1.4", $"bot{index}|{Id}").ConfigureAwait(false);
        }

        private void Counted()
        {
            if (table._bench.Bare) return;
            var n = Interlocked.Increment(ref _notices);
            if (n % RoomProtocol.NoticeAckEvery == 0) _ = Hub!.SendAsync(RoomProtocol.NoticesAck, n);
        }
    }
}
