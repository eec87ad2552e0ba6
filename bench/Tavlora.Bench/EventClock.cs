using System.Diagnostics;
using Tavlora.Game.Platform;
using Tavlora.Protocol;

namespace Tavlora.Bench;

/// <summary>
/// Times board events from the moment a client's game raises one to the moment each other client of the
/// room takes it on its frame thread. Events of one sender reach every receiver in the order sent, so the
/// n-th copy of the same (room, sender, code, content) a receiver gets is the n-th one sent. Only people's
/// events are timed here: what the server sends itself (its throws, its bots' moves, its clock) has no
/// sending client; the throws are timed from the ask on a <see cref="ThrowClock"/>.
/// </summary>
public sealed class EventClock
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Room, int Actor, byte Code, string Content), List<long>> _sent = new();
    private readonly List<double> _delays = new();
    private long _unmatched;

    /// <summary>Dice throw, pawn choice, pawn move and the turn hand-over.</summary>
    public static bool IsBoardEvent(byte code) => code is 50 or 51 or 52 or 172;

    public void Sent(string room, int actor, byte code, object? content)
    {
        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            var key = (room, actor, code, Text(content));
            if (!_sent.TryGetValue(key, out var list)) _sent[key] = list = new List<long>();
            list.Add(now);
        }
    }

    /// <summary>One receiver's view: counts its copies per key.</summary>
    public Receiver NewReceiver() => new(this);

    private void Received(Dictionary<(string, int, byte, string), int> seen, string room, RoomEvent e)
    {
        if (e.Sender == EventCodes.ServerActor) return;
        var now = Stopwatch.GetTimestamp();
        var key = (room, e.Sender, e.Code, Text(e.Content));
        lock (_gate)
        {
            seen.TryGetValue(key, out var n);
            seen[key] = n + 1;
            if (_sent.TryGetValue(key, out var list) && n < list.Count) _delays.Add(Stopwatch.GetElapsedTime(list[n], now).TotalMilliseconds);
            else _unmatched++;
        }
    }

    public long Count { get { lock (_gate) return _delays.Count; } }
    public long Unmatched { get { lock (_gate) return _unmatched; } }

    /// <summary>A copy of the delays timed so far, in milliseconds.</summary>
    public double[] Delays() { lock (_gate) return _delays.ToArray(); }

    /// <summary>The <paramref name="fraction"/> quantile in milliseconds (nearest rank); NaN with no samples.</summary>
    public double Quantile(double fraction)
    {
        lock (_gate) return Quantile(_delays, fraction);
    }

    internal static double Quantile(IReadOnlyCollection<double> delays, double fraction)
    {
        if (delays.Count == 0) return double.NaN;
        var sorted = delays.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    private static string Text(object? content) => content switch
    {
        null => "",
        int i => "i" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        string s => "s" + s,
        _ => "?" + content,
    };

    public sealed class Receiver
    {
        private readonly EventClock _clock;
        private readonly Dictionary<(string, int, byte, string), int> _seen = new();
        internal Receiver(EventClock clock) => _clock = clock;
        public void Received(string room, RoomEvent e) => _clock.Received(_seen, room, e);
    }
}
