namespace Tavlora.Backend.Verification;

/// <summary>
/// Hourly caps on code sends per client address and for the whole server, beside the per-number cap the
/// store keeps. Held in memory: a restart forgets the counts, which only ever lets more through.
/// </summary>
public sealed class SendLimiter(TimeProvider clock, int perAddress, int total)
{
    private const long WindowMs = 3_600_000;
    private readonly Dictionary<string, Queue<long>> _byAddress = new(StringComparer.Ordinal);
    private readonly Queue<long> _all = new();

    /// <summary>Takes one send for the address; false (and nothing taken) when a cap is reached.</summary>
    public bool TryTake(string address)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_all)
        {
            Trim(_all, now);
            if (!_byAddress.TryGetValue(address, out var mine)) _byAddress[address] = mine = new Queue<long>();
            Trim(mine, now);
            if (_all.Count >= total || mine.Count >= perAddress) return false;
            _all.Enqueue(now);
            mine.Enqueue(now);
            // Forget idle addresses so the table cannot grow without end.
            if (_byAddress.Count > 10_000)
                foreach (var key in _byAddress.Where(kv => { Trim(kv.Value, now); return kv.Value.Count == 0; }).Select(kv => kv.Key).ToList())
                    _byAddress.Remove(key);
            return true;
        }
    }

    /// <summary>Gives back a send that did not happen (the number's own limits refused it).</summary>
    public void GiveBack(string address)
    {
        lock (_all)
        {
            if (_all.Count > 0) DropNewest(_all);
            if (_byAddress.TryGetValue(address, out var mine) && mine.Count > 0) DropNewest(mine);
        }
    }

    private static void DropNewest(Queue<long> q)
    {
        var keep = q.ToArray()[..^1];
        q.Clear();
        foreach (var t in keep) q.Enqueue(t);
    }

    private static void Trim(Queue<long> q, long now)
    {
        while (q.Count > 0 && now - q.Peek() >= WindowMs) q.Dequeue();
    }
}
