using System.Text.Json;

namespace Tavlora.Bench;

/// <summary>
/// What the clients of one online bench process saw: who signed up, each match's seats and the rankings its
/// clients showed, and the delays timed. A child process writes its outcome to a file; the parent reads the
/// children's and merges them into one, which the checks and the result line are made from.
/// </summary>
internal sealed class OnlineOutcome
{
    public sealed class ClientRecord
    {
        public int Index { get; set; }
        public string Id { get; set; } = "";
        public string? Failure { get; set; }
    }

    public sealed class MatchRecord
    {
        public string Room { get; set; } = "";
        public string[] Seats { get; set; } = [];
        public long Stake { get; set; }
        public Dictionary<string, string[]> Rankings { get; set; } = new();
        public List<string> StalledAt { get; set; } = new();
        public List<string> Left { get; set; } = new();
    }

    public List<ClientRecord> Clients { get; set; } = new();
    public List<MatchRecord> Matches { get; set; } = new();
    public List<double> EventDelays { get; set; } = new();
    public long EventsUnmatched { get; set; }
    public List<double> ThrowDelays { get; set; } = new();
    public long ThrowsUnmatched { get; set; }
    /// <summary>The matches the process was to play (the asked number, or those started before a time limit).</summary>
    public int Target { get; set; }
    public List<long> Stakes { get; set; } = new();
    public long Cuts { get; set; }
    public double PlaySeconds { get; set; }

    /// <summary>The outcome of a run whose clients are done.</summary>
    public static OnlineOutcome Of(OnlineRun run, TimeSpan played)
    {
        var o = new OnlineOutcome
        {
            Target = run.Target,
            Stakes = run.Stakes.ToList(),
            EventDelays = run.Events.Delays().ToList(),
            EventsUnmatched = run.Events.Unmatched,
            ThrowDelays = run.Throws.Delays().ToList(),
            ThrowsUnmatched = run.Throws.Unmatched,
            Cuts = run.Clients.Sum(c => (long)(c.Proxy?.Cuts ?? 0)),
            PlaySeconds = played.TotalSeconds,
        };
        foreach (var c in run.Clients) o.Clients.Add(new ClientRecord { Index = c.Index, Id = c.Id, Failure = c.Failure?.Message });
        foreach (var m in run.AllMatches)
            lock (m)
                o.Matches.Add(new MatchRecord
                {
                    Room = m.Room, Seats = m.Seats, Stake = m.Stake,
                    Rankings = new Dictionary<string, string[]>(m.Rankings), StalledAt = m.StalledAt.ToList(), Left = m.Left.ToList(),
                });
        return o;
    }

    /// <summary>The children's outcomes as one: their matches numbered on, child after child.</summary>
    public static OnlineOutcome Merge(IEnumerable<OnlineOutcome> parts)
    {
        var all = new OnlineOutcome();
        foreach (var p in parts)
        {
            all.Clients.AddRange(p.Clients);
            all.Matches.AddRange(p.Matches);
            all.EventDelays.AddRange(p.EventDelays);
            all.EventsUnmatched += p.EventsUnmatched;
            all.ThrowDelays.AddRange(p.ThrowDelays);
            all.ThrowsUnmatched += p.ThrowsUnmatched;
            all.Target += p.Target;
            all.Stakes.AddRange(p.Stakes);
            all.Cuts += p.Cuts;
            all.PlaySeconds = Math.Max(all.PlaySeconds, p.PlaySeconds);
        }
        all.Stakes = all.Stakes.Distinct().Order().ToList();
        return all;
    }

    /// <summary>The matches as the checks take them, numbered in order.</summary>
    public List<BenchMatch> BenchMatches(OnlineRun run)
    {
        var list = new List<BenchMatch>();
        foreach (var m in Matches)
        {
            var b = new BenchMatch(run, m.Room, m.Seats, m.Stake, list.Count + 1);
            foreach (var (id, ranking) in m.Rankings) b.Rankings[id] = ranking;
            foreach (var id in m.StalledAt) b.StalledAt.Add(id);
            foreach (var id in m.Left) b.Left.Add(id);
            list.Add(b);
        }
        return list;
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    public void Save(string path)
    {
        // Written beside and moved into place: the parent never reads half a file.
        var part = path + ".part";
        File.WriteAllText(part, JsonSerializer.Serialize(this, Json));
        File.Move(part, path, overwrite: true);
    }

    /// <summary>A child's outcome, or null (with the reason) when its file is missing or unreadable.</summary>
    public static OnlineOutcome? Load(string path, out string? why)
    {
        why = null;
        if (!File.Exists(path)) { why = "no outcome file"; return null; }
        try
        {
            return JsonSerializer.Deserialize<OnlineOutcome>(File.ReadAllText(path), Json) ?? throw new JsonException("empty");
        }
        catch (JsonException e)
        {
            why = "unreadable outcome file: " + e.Message;
            return null;
        }
    }
}
