using System.Globalization;
using System.Text;

namespace Tavlora.Bench;

/// <summary>
/// Which node a client talks to: clients in turn over the nodes, so that the seats of one room sit on
/// different nodes; after its node is lost, the next one that answers.
/// </summary>
internal static class NodeSpread
{
    public static int NodeOf(int client, int nodes) => nodes <= 1 ? 0 : client % nodes;

    /// <summary>
    /// The nodes to try after <paramref name="lost"/> stopped answering, the lost one last. The others come in
    /// an order that turns with <paramref name="client"/>, so the clients of a lost node spread evenly over
    /// the nodes left instead of all landing on the next one.
    /// </summary>
    public static IEnumerable<int> After(int lost, int nodes, int client = 0)
    {
        var others = nodes - 1;
        for (var i = 0; i < others; i++) yield return (lost + 1 + (client + i) % others) % nodes;
        yield return lost;
    }

    /// <summary>Room sizes: rooms of 2 for the first half of the clients, of 4 for the rest, or all of <paramref name="only"/>.</summary>
    public static List<int> Rooms(int clients, int only)
    {
        var plan = new List<int>();
        var seated = 0;
        while (seated < clients)
        {
            var size = only is 2 or 4 ? only : seated < clients / 2 ? 2 : 4;
            size = Math.Min(size, clients - seated);
            plan.Add(size);
            seated += size;
        }
        return plan;
    }
}

/// <summary>
/// A room carried on when, by the end of the window, each member still sat in it and had heard every other
/// member recently: a member that never came back, or a room whose traffic stopped for someone, did not.
/// </summary>
internal static class RoomsCarriedOn
{
    /// <param name="lastHeard">For each member, for each member, when it last got that member's event (Stopwatch ticks; 0 never; the diagonal is ignored).</param>
    /// <param name="seated">Whether each member is in the room at the end.</param>
    public static bool CarriedOn(long[][] lastHeard, bool[] seated, long now, long tail)
    {
        for (var to = 0; to < seated.Length; to++)
        {
            if (!seated[to]) return false;
            for (var from = 0; from < seated.Length; from++)
                if (from != to && (lastHeard[to][from] == 0 || now - lastHeard[to][from] > tail)) return false;
        }
        return true;
    }
}

/// <summary>
/// How one sender's events reached one receiver, by the sender's own numbers (1, 2, ... in the order sent):
/// the highest seen and which of the 64 below it came. An event is new (the next one, or after a gap of
/// events lost or never sent), late (older than one already seen, not seen itself: out of order) or a
/// duplicate (seen already). Below the window an event counts as late.
/// </summary>
internal struct Arrivals
{
    public enum Kind { Next, AfterGap, Late, Duplicate }

    private long _last;
    /// <summary>Bit i: number _last - 1 - i came.</summary>
    private ulong _below;

    public Kind Add(long seq)
    {
        if (seq > _last)
        {
            var kind = _last == 0 || seq == _last + 1 ? Kind.Next : Kind.AfterGap;
            // The old highest moves into the window, shift - 1 below the new one (the first event has none).
            var shift = seq - _last;
            _below = _last == 0 || shift > 64 ? 0 : (shift == 64 ? 0 : _below << (int)shift) | 1UL << (int)(shift - 1);
            _last = seq;
            return kind;
        }
        if (seq == _last) return Kind.Duplicate;
        var back = _last - 1 - seq;
        if (back >= 64) return Kind.Late;
        var bit = 1UL << (int)back;
        if ((_below & bit) != 0) return Kind.Duplicate;
        _below |= bit;
        return Kind.Late;
    }
}

/// <summary>
/// The counts of one client process of the rooms bench as one "result k=v ..." line, and their sum over
/// the processes: counts add (fields named "..._max" take the largest), the latency histograms merge, the
/// open-file limit is the lowest met.
/// </summary>
internal sealed class RelayTally
{
    private readonly SortedDictionary<string, long> _counts = new(StringComparer.Ordinal);
    public long[] Latency { get; } = new long[ClientTally.Buckets];
    public long[] JoinLatency { get; } = new long[ClientTally.Buckets];
    public double CpuSeconds { get; set; }
    /// <summary>The lowest open-file limit a process that ran out reported; -1 when none ran out.</summary>
    public long FdLimit { get; set; } = -1;

    public long this[string name]
    {
        get => _counts.GetValueOrDefault(name);
        set => _counts[name] = value;
    }

    public void Add(string name, long by) => _counts[name] = _counts.GetValueOrDefault(name) + by;

    public string Format()
    {
        var sb = new StringBuilder("result");
        foreach (var (k, v) in _counts) sb.Append(' ').Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture));
        sb.Append(" cpu_s=").Append(CpuSeconds.ToString("F3", CultureInfo.InvariantCulture));
        sb.Append(" fd_limit=").Append(FdLimit.ToString(CultureInfo.InvariantCulture));
        sb.Append(" hist=").Append(ClientTally.Format(Latency));
        sb.Append(" join_hist=").Append(ClientTally.Format(JoinLatency));
        return sb.ToString();
    }

    public static RelayTally Parse(string line)
    {
        if (!line.StartsWith("result", StringComparison.Ordinal)) throw new FormatException("not a result line: " + line);
        var t = new RelayTally();
        foreach (var field in line["result".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = field.IndexOf('=');
            if (eq <= 0) throw new FormatException($"field '{field}' of a result line has no value");
            var (k, v) = (field[..eq], field[(eq + 1)..]);
            switch (k)
            {
                case "hist": ClientTally.Merge(t.Latency, v); break;
                case "join_hist": ClientTally.Merge(t.JoinLatency, v); break;
                case "cpu_s": t.CpuSeconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "fd_limit": t.FdLimit = long.Parse(v, CultureInfo.InvariantCulture); break;
                default: t._counts[k] = long.Parse(v, CultureInfo.InvariantCulture); break;
            }
        }
        return t;
    }

    public static RelayTally Sum(IEnumerable<RelayTally> parts)
    {
        var sum = new RelayTally();
        foreach (var p in parts)
        {
            // Maxima are the largest of the parts; everything else adds up.
            foreach (var (k, v) in p._counts) sum[k] = k.EndsWith("_max", StringComparison.Ordinal) ? Math.Max(sum[k], v) : sum[k] + v;
            for (var i = 0; i < ClientTally.Buckets; i++) { sum.Latency[i] += p.Latency[i]; sum.JoinLatency[i] += p.JoinLatency[i]; }
            sum.CpuSeconds += p.CpuSeconds;
            if (p.FdLimit >= 0) sum.FdLimit = sum.FdLimit < 0 ? p.FdLimit : Math.Min(sum.FdLimit, p.FdLimit);
        }
        return sum;
    }
}
