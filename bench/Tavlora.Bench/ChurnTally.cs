namespace Tavlora.Bench;

/// <summary>
/// The lobby churn's own bookkeeping: every join begun in the measured window ends as joined, refused or
/// lost (no answer in time, or the connection went first), exactly once. An answer that comes after the join
/// was counted lost does not count again.
/// </summary>
internal sealed class ChurnTally
{
    private readonly object _gate = new();
    private readonly Dictionary<long, long> _pending = new();
    private long _next;

    public long Joins { get; private set; }
    public long Joined { get; private set; }
    public long Refused { get; private set; }
    public long Lost { get; private set; }
    public long Left { get; private set; }
    public long[] JoinLatency { get; } = new long[ClientTally.Buckets];

    /// <summary>A join begun at <paramref name="at"/> (Stopwatch ticks); its ticket, or 0 when it is not counted (outside the window).</summary>
    public long Begin(long at, bool measured)
    {
        if (!measured) return 0;
        lock (_gate)
        {
            Joins++;
            var ticket = ++_next;
            _pending[ticket] = at;
            return ticket;
        }
    }

    public void Succeeded(long ticket, long now) => End(ticket, now, 0);
    public void Failed(long ticket) => End(ticket, 0, 1);
    public void Gone(long ticket) => End(ticket, 0, 2);

    public void LeftRoom(bool measured)
    {
        if (measured) lock (_gate) Left++;
    }

    private void End(long ticket, long now, int how)
    {
        if (ticket == 0) return;
        lock (_gate)
        {
            if (!_pending.Remove(ticket, out var at)) return;
            switch (how)
            {
                case 0: Joined++; JoinLatency[ClientTally.Bucket(now - at)]++; break;
                case 1: Refused++; break;
                default: Lost++; break;
            }
        }
    }

    /// <summary>Joins begun before <paramref name="before"/> with no answer yet: lost. Returns how many.</summary>
    public int Expire(long before)
    {
        lock (_gate)
        {
            var late = _pending.Where(p => p.Value < before).Select(p => p.Key).ToList();
            foreach (var t in late) { _pending.Remove(t); Lost++; }
            return late.Count;
        }
    }

    public int Pending { get { lock (_gate) return _pending.Count; } }
}
