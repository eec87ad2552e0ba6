using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;
using Tavlora.Rules;
using Tavlora.Rules.Protocol;

namespace Tavlora.Bench;

/// <summary>
/// The rooms bench with the traffic of whole paid matches: every room plays legal matches by the rules,
/// each event sent by the client whose seat plays it (a room of N sends N × rate events a second), the next one
/// only once the last reached everyone; at the end of a match everyone leaves and the room is made anew.
/// Run once against a server that only relays and once against one that checks and replays every paid
/// match, in the same run, so the two lines compare.
/// </summary>
internal sealed class RoomsMatchTraffic
{
    private readonly int _clients;
    private readonly double _seconds, _warmup;
    private readonly string _gc;
    private readonly double _rate;
    private long[] _latencies = [];
    private int _latencyCount;
    private long _matchesMeasured, _eventsMeasured, _refused, _closed;
    private volatile bool _measuring, _ending;

    /// <param name="rate">Events a second each seat sends on average (a room of N sends N × rate).</param>
    public RoomsMatchTraffic(int clients, double seconds, double warmup, string gc, double rate)
    {
        _rate = rate;
        _clients = clients;
        _seconds = seconds;
        _warmup = warmup;
        _gc = gc;
    }

    public sealed record Result(bool Checking, int Clients, int Rooms, double EventsPerSecond, double P50, double P99, double CpuSeconds,
        long Matches, long Refused, long Closed, double RssMb)
    {
        public double CpuPerMatchMs => Matches == 0 ? double.NaN : CpuSeconds * 1000 / Matches;

        public override string ToString() => FormattableString.Invariant(
            $"checking={(Checking ? "on" : "off")} clients={Clients} rooms={Rooms} events_per_s={EventsPerSecond:F0} p50_ms={P50:F2} p99_ms={P99:F2} server_cpu_s={CpuSeconds:F2} matches={Matches} cpu_per_match_ms={CpuPerMatchMs:F2} refused={Refused} server_rss_mb={RssMb:F0}{(Closed > 0 ? $" connections_lost={Closed}" : "")}");
    }

    public Result Run(bool checking)
    {
        using var server = RoomsCommand.StartServer(bare: false, _gc, checking ? ["--checking"] : []);
        var port = RoomsCommand.ReadPort(server);
        var url = new Uri($"http://127.0.0.1:{port}/rooms");
        var tables = new List<Table>();
        var left = _clients;
        var index = 0;
        while (left > 0)
        {
            var size = tables.Sum(t => t.Size) < _clients / 2 ? 2 : 4;
            size = Math.Min(size, left) < 2 ? 2 : Math.Min(size, left);
            tables.Add(new Table(this, tables.Count, size, ref index));
            left -= size;
        }
        _latencies = new long[(int)Math.Min(int.MaxValue / 2, (long)(_clients * 4L * Math.Max(1, _rate) * (_seconds + 5)))];
        Task.WhenAll(tables.Select(t => t.ConnectAsync(url))).GetAwaiter().GetResult();
        using var stop = new CancellationTokenSource();
        var loop = Task.Run(() => PaceAsync(tables, stop.Token));
        Thread.Sleep(TimeSpan.FromSeconds(_warmup));

        var proc = Process.GetProcessById(server.Id);
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        _measuring = true;
        var t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(_seconds));
        _measuring = false;
        var measured = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        proc.Refresh();
        var cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        var rss = proc.WorkingSet64 / 1048576.0;
        stop.Cancel();
        try { loop.Wait(); } catch (AggregateException) { }

        var n = Math.Min(_latencyCount, _latencies.Length);
        var lat = _latencies.AsSpan(0, n).ToArray();
        Array.Sort(lat);
        double Pct(double p) => n == 0 ? double.NaN : lat[Math.Min(n - 1, (int)(p * n))] * 1000.0 / Stopwatch.Frequency;
        var result = new Result(checking, _clients, tables.Count, _eventsMeasured / measured, Pct(0.5), Pct(0.99), cpu,
            Interlocked.Read(ref _matchesMeasured), Interlocked.Read(ref _refused), Interlocked.Read(ref _closed), rss);

        _ending = true;
        Parallel.ForEach(tables.SelectMany(t => t.Seats), new ParallelOptions { MaxDegreeOfParallelism = 64 },
            b => { try { b.Hub?.DisposeAsync().AsTask().Wait(2000); } catch { } });
        server.StandardInput.Close();
        if (!server.WaitForExit(10_000)) server.Kill();
        return result;
    }

    private static async Task PaceAsync(List<Table> tables, CancellationToken stop)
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

    private sealed class Table
    {
        private readonly RoomsMatchTraffic _bench;
        private readonly object _gate = new();
        private readonly List<(long Stamp, Seat? From, bool Measured)> _sent = new();
        private int _expected, _thrown;
        private bool _serverRuns;
        private readonly long _interval;
        private readonly SeededRandomSource _random;
        private MatchState? _match;
        private string[] _ids = [];
        private int _delivered, _game, _phaseCount;
        private long _nextAt;
        private Phase _phase = Phase.Seating;
        private Uri? _url;

        private enum Phase { Seating, Starting, Playing, Leaving }

        public Table(RoomsMatchTraffic bench, int number, int size, ref int index)
        {
            _bench = bench;
            Number = number;
            Size = size;
            _random = new SeededRandomSource(number);
            _interval = (long)(Stopwatch.Frequency / (size * bench._rate));
            for (var s = 0; s < size; s++) Seats.Add(new Seat(this, index++, s));
        }

        public int Number { get; }
        public int Size { get; }
        public List<Seat> Seats { get; } = new();
        private string Room => string.Create(CultureInfo.InvariantCulture, $"bench-{Number}-{_game}");

        public async Task ConnectAsync(Uri url)
        {
            _url = url;
            foreach (var s in Seats) await s.ConnectAsync(url).ConfigureAwait(false);
            SeatAll();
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
                    _ids = SeatOrder.Sort(Seats.Select(x => x.Id));
                    _match = new MatchState(Variant.Classic, _ids, j.Room.Props.TryGetValue("fp", out var fp) ? fp.I : 0);
                    // With its match check on, the server runs the table: it throws and keeps the clocks.
                    _serverRuns = j.Room.Props.ContainsKey(TableTerms.ServerRuns);
                    _thrown = 0;
                    _sent.Clear();
                    foreach (var o in Seats.Skip(1)) _ = o.Hub!.SendAsync(RoomProtocol.Join, Room);
                }
                if (++_phaseCount < Size) return;
                _phase = Phase.Starting;
                _phaseCount = 0;
            }
            _ = Seats[0].Hub!.SendAsync(RoomProtocol.Raise, 174, WireValue.Nothing);
        }

        public void OnEvent(Seat to, int code, WireValue content, int sender)
        {
            long now = Stopwatch.GetTimestamp();
            lock (_gate)
            {
                if (code == 174)
                {
                    if (++_phaseCount < Size - 1) return;
                    _phase = Phase.Playing;
                    _delivered = _expected;
                    _nextAt = now;
                    return;
                }
                if (code == EventCodes.TurnTimedOut) { Interlocked.Increment(ref _bench._refused); return; }
                // The server's throw reaches every seat, the asker too: the first copy plays it on the table's own copy of the match.
                if (code == EventCodes.DiceRoll && sender == EventCodes.ServerActor && _thrown == 0)
                {
                    Span<int> f = stackalloc int[2];
                    if (content.S != null && EventText.TryRead(content.S, f)) _thrown = f[0];
                }
                // Events reach every seat in the order they were sent (the next goes only once the last arrived).
                while (to.Cursor < _sent.Count && _sent[to.Cursor].From == to) to.Cursor++;
                if (to.Cursor >= _sent.Count) return;
                var (stamp, _, measured) = _sent[to.Cursor++];
                _delivered++;
                if (!measured) return;
                var i = Interlocked.Increment(ref _bench._latencyCount) - 1;
                if (i < _bench._latencies.Length) _bench._latencies[i] = now - stamp;
            }
        }

        public void OnLeft()
        {
            lock (_gate)
            {
                if (++_phaseCount < Size) return;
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
                if (_phase != Phase.Playing || _delivered < _expected || now < _nextAt) return;
                var m = _match!;
                if (m.Ended)
                {
                    if (_bench._measuring) Interlocked.Increment(ref _bench._matchesMeasured);
                    _phase = Phase.Leaving;
                    _phaseCount = 0;
                    foreach (var s in Seats) { s.Cursor = 0; _ = s.Hub!.SendAsync(RoomProtocol.Leave); }
                    return;
                }
                var seat = m.CurrentSeat;
                from = Seats.Single(s => s.Id == _ids[seat]);
                // At a table with a stake the server throws: the seat asks, and the throw that came is played here.
                if (_thrown > 0)
                {
                    m.Throw(_thrown);
                    _thrown = 0;
                }
                if (!_serverRuns)
                {
                    // Without the check every client throws for itself, as at a free table.
                    var log = new List<MatchEvent>(1);
                    BotPlayer.Step(m, _random, log);
                    if (log.Count == 0) return;
                    e = log[0];
                    _expected = Size - 1;
                    _sent.Add((Stopwatch.GetTimestamp(), from, _bench._measuring));
                }
                else if (m.Phase == TurnPhase.AwaitingThrow)
                {
                    e = MatchEvent.Room(EventCodes.AskThrow, seat);
                    _expected = Size;
                    _sent.Add((Stopwatch.GetTimestamp(), null, _bench._measuring));
                }
                else
                {
                    e = m.Phase == TurnPhase.AwaitingMove
                        ? MatchEvent.PawnMove(Bot.Choose(m, seat, m.Thrown, m.LegalPawns), seat, m.Thrown)
                        : MatchEvent.NextPlayerTurn(seat);
                    Replay.Run(m, [e]);
                    _expected = Size - 1;
                    _sent.Add((Stopwatch.GetTimestamp(), from, _bench._measuring));
                }
                if (_bench._measuring) Interlocked.Increment(ref _bench._eventsMeasured);
                _delivered = 0;
                _nextAt = now + _interval;
            }
            var content = e.Text != null ? WireValue.Of(e.Text) : WireValue.Of(e.Number);
            _ = from.Hub!.SendAsync(RoomProtocol.Raise, (int)e.Code, content);
        }

        public sealed class Seat(Table table, int index, int seatIndex)
        {
            private long _notices;
            public int Index => index;
            public int SeatIndex => seatIndex;
            public string Id => index.ToString(CultureInfo.InvariantCulture);
            public HubConnection? Hub { get; private set; }
            public int Cursor;

            public async Task ConnectAsync(Uri url)
            {
                var hub = new HubConnectionBuilder().WithUrl(url, o => o.Transports = HttpTransportType.WebSockets).WithStatefulReconnect().Build();
                hub.ServerTimeout = TimeSpan.FromSeconds(60);
                Hub = hub;
                hub.Closed += err =>
                {
                    if (!table._bench._ending) { Interlocked.Increment(ref table._bench._closed); Console.Error.WriteLine($"rooms bench: client {index} lost its connection: {err?.Message}"); }
                    return Task.CompletedTask;
                };
                hub.On<int, WireValue, int>(RoomProtocol.Event, (code, content, sender) => { Counted(); table.OnEvent(this, code, content, sender); });
                hub.On<WireJoined>(RoomProtocol.Joined, j => { Counted(); table.OnJoined(this, j); });
                hub.On(RoomProtocol.Left, () => { Counted(); table.OnLeft(); });
                hub.On(RoomProtocol.Created, () => Counted());
                hub.On<int>(RoomProtocol.Master, _ => Counted());
                hub.On<bool, bool>(RoomProtocol.Flags, (_, _) => Counted());
                hub.On<WirePlayer>(RoomProtocol.Entered, _ => Counted());
                hub.On<int>(RoomProtocol.PlayerLeft, _ => Counted());
                hub.On<int>(RoomProtocol.MasterSwitched, _ => Counted());
                hub.On<string, int, string>(RoomProtocol.Error, (op, code, msg) =>
                {
                    Counted();
                    Interlocked.Increment(ref table._bench._refused);
                    Console.Error.WriteLine($"rooms bench: {op} refused: {msg}");
                });
                await hub.StartAsync().ConfigureAwait(false);
                await hub.SendAsync(RoomProtocol.Hello, "bench", "1.4", $"bot{index}|{Id}").ConfigureAwait(false);
            }

            private void Counted()
            {
                var n = Interlocked.Increment(ref _notices);
                if (n % RoomProtocol.NoticeAckEvery == 0) _ = Hub!.SendAsync(RoomProtocol.NoticesAck, n);
            }
        }
    }
}
