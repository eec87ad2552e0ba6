using System.Diagnostics;

namespace Tavlora.Bench;

/// <summary>
/// Times the server's throws at tables it runs: from the moment a client asks for its throw (53) to the
/// moment each client of the room takes the server's 50 for that seat on its frame thread. The asker pairs
/// the k-th throw of its seat with its first ask since the last one was answered (a re-ask after a slow
/// answer is part of the same wait); every other client's k-th copy of that seat's throw is the same throw,
/// since the server sends a room's events to every client in one order. Throws of seats nobody asks for
/// are the server's bots' and are not timed.
/// </summary>
public sealed class ThrowClock
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Room, int Seat), SeatThrows> _seats = new();
    private readonly List<double> _delays = new();
    private long _unmatched;

    private sealed class SeatThrows
    {
        public Receiver? Asker;
        public long FirstAsk = -1;
        /// <summary>When the k-th answered throw was asked for; -1 where the asker had not asked.</summary>
        public readonly List<long> AskedAt = new();
        public readonly Dictionary<Receiver, int> Seen = new();
        /// <summary>Copies other clients took before the asker had its own: (receiver's copy index, when).</summary>
        public readonly List<(int Index, long At)> Waiting = new();
    }

    public Receiver NewReceiver() => new(this);

    public long Count { get { lock (_gate) return _delays.Count; } }
    /// <summary>Throws of an asking seat that came with no ask outstanding on the asker.</summary>
    public long Unmatched { get { lock (_gate) return _unmatched; } }

    public double Quantile(double fraction)
    {
        lock (_gate) return EventClock.Quantile(_delays, fraction);
    }

    /// <summary>A copy of the delays timed so far, in milliseconds.</summary>
    public double[] Delays() { lock (_gate) return _delays.ToArray(); }

    private SeatThrows Seat(string room, int seat)
    {
        if (!_seats.TryGetValue((room, seat), out var s)) _seats[(room, seat)] = s = new SeatThrows();
        return s;
    }

    private void Asked(Receiver r, string room, int seat)
    {
        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            var s = Seat(room, seat);
            s.Asker ??= r;
            if (s.Asker == r && s.FirstAsk < 0) s.FirstAsk = now;
        }
    }

    /// <summary>The asker's turn ended without a throw (its clock ran out, or it passed): the ask is void.</summary>
    private void TurnOver(Receiver r, string room, int seat)
    {
        lock (_gate)
            if (_seats.TryGetValue((room, seat), out var s) && s.Asker == r) s.FirstAsk = -1;
    }

    private void Thrown(Receiver r, string room, int seat)
    {
        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            // Nobody asked for this seat yet: a bot's throw.
            if (!_seats.TryGetValue((room, seat), out var s) || s.Asker == null) return;
            s.Seen.TryGetValue(r, out var k);
            s.Seen[r] = k + 1;
            if (r == s.Asker)
            {
                var asked = s.FirstAsk;
                s.FirstAsk = -1;
                s.AskedAt.Add(asked);
                if (asked < 0) _unmatched++;
                else _delays.Add(Stopwatch.GetElapsedTime(asked, now).TotalMilliseconds);
                for (var i = s.Waiting.Count - 1; i >= 0; i--)
                {
                    var (index, at) = s.Waiting[i];
                    if (index >= s.AskedAt.Count) continue;
                    s.Waiting.RemoveAt(i);
                    if (s.AskedAt[index] >= 0) _delays.Add(Stopwatch.GetElapsedTime(s.AskedAt[index], at).TotalMilliseconds);
                }
            }
            else if (k < s.AskedAt.Count)
            {
                if (s.AskedAt[k] >= 0) _delays.Add(Stopwatch.GetElapsedTime(s.AskedAt[k], now).TotalMilliseconds);
            }
            else s.Waiting.Add((k, now));
        }
    }

    /// <summary>One client's view of the throws.</summary>
    public sealed class Receiver
    {
        private readonly ThrowClock _clock;
        internal Receiver(ThrowClock clock) => _clock = clock;
        public void Asked(string room, int seat) => _clock.Asked(this, room, seat);
        public void TurnOver(string room, int seat) => _clock.TurnOver(this, room, seat);
        public void Thrown(string room, int seat) => _clock.Thrown(this, room, seat);
    }
}
