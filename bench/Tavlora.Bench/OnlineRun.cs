using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Tavlora.Rules;

namespace Tavlora.Bench;

/// <summary>What the clients of one online bench run share: the settings, the seats left to play, the matches.</summary>
internal sealed class OnlineRun
{
    private readonly HttpClient _admin;
    private readonly string _adminKey;
    private readonly ConcurrentDictionary<string, BenchMatch> _matches = new();
    private int _seatsLeft;
    private int _matchesLeft;
    private int _numbers;
    private int _serial;
    private int _searching;

    public OnlineRun(Uri server, string adminKey, int matches, int seats)
    {
        _admin = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
        _adminKey = adminKey;
        Matches = matches;
        Seats = seats;
        _seatsLeft = matches * seats;
        _matchesLeft = matches;
    }

    public int Matches { get; }
    /// <summary>With bots: real seconds after which no new search starts; the matches under way are played out.</summary>
    public double ForSeconds { get; init; } = double.PositiveInfinity;
    /// <summary>The time limit ended the run before it had the asked matches.</summary>
    public bool Cut { get; private set; }
    /// <summary>The matches the run plays: the asked number, or those started before the time limit.</summary>
    public int Target { get { lock (_matches) return Cut ? _numbers : Matches; } }
    public int Seats { get; }
    public double Speed { get; init; } = 1;
    /// <summary>Real milliseconds between two looks of a client at its network and frames (one display frame).</summary>
    public double PollMs { get; init; } = 1000.0 / 60;
    /// <summary>Clients that come a second (this process's share): a crowd does not sign in all in one moment; 0 = all at once.</summary>
    public double ArrivalsPerSecond { get; init; }
    public string Code { get; init; } = "";
    public int TableRow { get; init; }
    /// <summary>The stake of the first table a client chose (with <see cref="Solo"/> each row has its own).</summary>
    public long Stake { get; private set; }
    private readonly Dictionary<int, long> _rowStakes = new();

    /// <summary>The stake a client took for a table row: every client must see the same stake for a row.</summary>
    public void StakeOfRow(int row, long fee)
    {
        lock (_rowStakes)
        {
            if (Stake == 0) Stake = fee;
            if (!_rowStakes.TryAdd(row, fee) && _rowStakes[row] != fee)
                throw new InvalidOperationException($"table {row} has a stake of {fee} here, {_rowStakes[row]} at another client");
        }
    }

    public IReadOnlyCollection<long> Stakes { get { lock (_rowStakes) return _rowStakes.Values.Distinct().Order().ToList(); } }
    /// <summary>Coins the operator credits each player before the first match.</summary>
    public long Coins { get; init; } = 20_000;
    /// <summary>Real seconds a match may run before it counts as stalled.</summary>
    public double StallSeconds { get; init; } = 600;
    public TimeSpan Drop { get; init; }
    /// <summary>The cut comes after this many turns of the match and up to as many again, drawn per match.</summary>
    public int DropAfterTurns { get; init; } = 8;
    public int MobileBase { get; init; }
    /// <summary>Every client's log lines on the error stream.</summary>
    public bool Verbose { get; init; }
    /// <summary>The server fills the seats nobody takes with its bots (the master asks after its wait).</summary>
    public bool Bots { get; init; }
    /// <summary>With bots: every match is one person against the server's bots. The clients spread over the table
    /// rows (one stake each) and only one client of a row looks for a table at a time, so nobody joins another.</summary>
    public bool Solo { get; init; }
    /// <summary>Three seats: a private room of four seats with a stake, made by one client of a group of three,
    /// joined by code by the other two and started by its creator with the three in.</summary>
    public bool Private => Seats == 3;
    public EventClock Events { get; } = new();
    public ThrowClock Throws { get; } = new();
    public List<OnlineClient> Clients { get; } = new();

    /// <summary>Each client takes one seat before it looks for a table, so exactly the asked matches are played.</summary>
    public bool ClaimSeat() => Interlocked.Decrement(ref _seatsLeft) >= 0;

    /// <summary>A claimed seat whose match the server never started: another client (or this one) takes it again.</summary>
    public void GiveBackSeat() => Interlocked.Increment(ref _seatsLeft);

    /// <summary>One match of a private group, claimed by its creator before it makes the room.</summary>
    public bool ClaimMatch() => Interlocked.Decrement(ref _matchesLeft) >= 0;

    public enum Claim { Go, Wait, Done }

    /// <summary>
    /// With bots a table may seat one person or several, so a client may look for one while the matches started
    /// and the searches under way are fewer than asked: never more matches than asked, and as many once every
    /// search has ended in one.
    /// </summary>
    public Claim ClaimSearch()
    {
        lock (_matches)
        {
            if (_numbers >= Matches) return Claim.Done;
            if (_since.Elapsed.TotalSeconds > ForSeconds)
            {
                Cut = true;
                return Claim.Done;
            }
            if (_numbers + _searching >= Matches) return Claim.Wait;
            _searching++;
            return Claim.Go;
        }
    }

    /// <summary>A claimed search ended, in a match or in a client's failure.</summary>
    public void SearchEnded()
    {
        lock (_matches) _searching--;
    }

    private readonly Dictionary<int, SemaphoreSlim> _rowGates = new();

    /// <summary>The gate of a table row: held by the one client of the row looking for a table (see <see cref="Solo"/>).</summary>
    public SemaphoreSlim RowGate(int row)
    {
        lock (_rowGates)
        {
            if (!_rowGates.TryGetValue(row, out var g)) _rowGates[row] = g = new SemaphoreSlim(1, 1);
            return g;
        }
    }

    private readonly Dictionary<int, PrivateGroup> _groups = new();

    /// <summary>The private group of three a client belongs to.</summary>
    public PrivateGroup GroupOf(int client)
    {
        lock (_groups)
        {
            if (!_groups.TryGetValue(client / 3, out var g)) _groups[client / 3] = g = new PrivateGroup();
            return g;
        }
    }

    public IEnumerable<BenchMatch> AllMatches => _matches.Values.OrderBy(m => m.Number);

    private readonly Dictionary<string, HashSet<string>> _left = new();

    /// <summary>
    /// A client found itself in a room after it had given up its search and left it at once: where the server
    /// started that room's match all the same, the seat is the player's (charged, and put out by the clock),
    /// but no client of it will show the match.
    /// </summary>
    public void LeftBeforeStart(string room, string playerId)
    {
        lock (_matches)
        {
            if (!_left.TryGetValue(room, out var ids)) _left[room] = ids = new HashSet<string>();
            ids.Add(playerId);
            if (_matches.TryGetValue(room, out var m)) lock (m) m.Left.Add(playerId);
        }
    }

    public BenchMatch Started(string room, string[] seats, long stake, OnlineClient client)
    {
        BenchMatch m;
        // Numbered once per room: a concurrent dictionary may run its factory twice.
        lock (_matches)
            m = _matches.GetOrAdd(room, r =>
            {
                _numbers++;
                var made = new BenchMatch(this, r, seats, stake, ++_serial);
                if (_left.TryGetValue(r, out var gone)) made.Left.UnionWith(gone);
                return made;
            });
        lock (m) m.Clients.Add(client);
        Progress($"match {m.Number} ({room}) started on {client.Id}");
        return m;
    }

    /// <summary>
    /// The server never started the match a client was seated at (a seat emptied before the start, an entry
    /// refused; nobody was charged): it is no match of the run, and the run's count of started ones goes back.
    /// </summary>
    public void NotStarted(BenchMatch m, OnlineClient client, string why)
    {
        lock (_matches)
            if (_matches.TryGetValue(m.Room, out var known) && known == m && _matches.TryRemove(m.Room, out _))
                _numbers--;
        Progress($"match {m.Number} ({m.Room}) on {client.Id} was not started by the server: {why}; choosing a table again");
    }

    public void Finished(BenchMatch m, OnlineClient client, string[] ranking)
    {
        lock (m) m.Rankings[client.Id] = ranking;
        Progress($"match {m.Number} finished on {client.Id}: {string.Join(",", ranking)}");
    }

    private readonly System.Diagnostics.Stopwatch _since = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>A progress line on the error stream, so the one result line stays alone on the output.</summary>
    public void Progress(string line) => Console.Error.WriteLine(FormattableString.Invariant($"online bench {_since.Elapsed.TotalSeconds,7:F1} s: {line}"));

    public void Stalled(BenchMatch m, OnlineClient client, string state)
    {
        lock (m) m.StalledAt.Add(client.Id);
        Console.Error.WriteLine($"online bench: match {m.Number} ({m.Room}) stalled on {client.Id}: {state}");
    }

    public async Task CreditAsync(string playerId, long amount)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "admin/wallet/credit")
        {
            Content = new FormUrlEncodedContent([new("playerid", playerId), new("amount", amount.ToString(CultureInfo.InvariantCulture)), new("reason", "online bench")]),
        };
        req.Headers.Add("X-Admin-Key", _adminKey);
        using var reply = await _admin.SendAsync(req);
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode || !text.Contains("\"Wallet Credited\"", StringComparison.Ordinal))
            throw new InvalidOperationException($"admin credit of {playerId}: HTTP {(int)reply.StatusCode} {text}");
    }

    public async Task<JsonElement> AdminGetAsync(string path)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Add("X-Admin-Key", _adminKey);
        using var reply = await _admin.SendAsync(req);
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"admin {path}: HTTP {(int)reply.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}

/// <summary>One match as its clients saw it.</summary>
internal sealed class BenchMatch(OnlineRun run, string room, string[] seats, long stake, int number)
{
    public string Room => room;
    /// <summary>The table's stake, as the first client to open the match screen paid it.</summary>
    public long Stake => stake;
    public bool HasBots => seats.Any(SeatId.IsBot);
    public int Number => number;
    /// <summary>Seat ids in seat order, as the first client to open the match screen saw them.</summary>
    public string[] Seats => seats;
    public string[] People => seats.Where(s => !SeatId.IsBot(s)).ToArray();
    /// <summary>People seated whose client had left the room before the match began (see <see cref="OnlineRun.LeftBeforeStart"/>).</summary>
    public HashSet<string> Left { get; } = new();
    /// <summary>The people whose clients show the match.</summary>
    private IEnumerable<string> Watching => People.Where(p => !Left.Contains(p));
    public List<OnlineClient> Clients { get; } = new();
    public Dictionary<string, string[]> Rankings { get; } = new();
    public HashSet<string> StalledAt { get; } = new();

    /// <summary>The turn of the match after which the network is cut.</summary>
    public int DropTurn { get; } = run.DropAfterTurns + new Random(number * 31 + run.MobileBase).Next(run.DropAfterTurns + 1);

    /// <summary>The client whose network is cut in this match: a different seat from match to match.</summary>
    public OnlineClient? Dropped
    {
        get
        {
            var people = People.OrderBy(s => s, StringComparer.Ordinal).ToArray();
            if (people.Length == 0) return null;
            var id = people[number % people.Length];
            return run.Clients.FirstOrDefault(c => c.Id == id);
        }
    }

    public bool Completed { get { lock (this) return Watching.All(Rankings.ContainsKey); } }
    public bool Settled { get { lock (this) return StalledAt.Count > 0 || Watching.All(p => Rankings.ContainsKey(p) || StalledAt.Contains(p)); } }

    /// <summary>
    /// The finishers in order, as the client that saw the most of them showed them. A client put out of play
    /// (its turns skipped) or left alone sees its results window while the others play on: its ranking is the
    /// start of theirs.
    /// </summary>
    public string[] Ranking { get { lock (this) return Rankings.Values.OrderByDescending(r => r.Length).FirstOrDefault() ?? []; } }

    /// <summary>Every client's ranking is the start of the longest one.</summary>
    public bool Agrees
    {
        get
        {
            lock (this)
            {
                var longest = Ranking;
                return Rankings.Values.All(r => r.SequenceEqual(longest.Take(r.Length)));
            }
        }
    }
}

/// <summary>The room code of a private group's current match, published by its creator for the two who join.</summary>
internal sealed class PrivateGroup
{
    private readonly object _gate = new();
    private int _round;
    private string _code = "";
    private bool _done;

    public void Publish(string code)
    {
        lock (_gate) { _code = code; _round++; }
    }

    public void Finish()
    {
        lock (_gate) _done = true;
    }

    /// <summary>The code of a round after <paramref name="seen"/>, or done when the creator has no match left.</summary>
    public bool TryNext(int seen, out int round, out string code, out bool done)
    {
        lock (_gate)
        {
            (round, code, done) = (_round, _code, _done);
            return done || _round > seen;
        }
    }
}
