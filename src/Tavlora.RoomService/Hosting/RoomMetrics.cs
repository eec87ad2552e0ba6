using System.Diagnostics;
using System.Diagnostics.Metrics;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// What the room service counts, on the meter "Tavlora.Rooms": connected clients, sessions (held ones
/// included), open rooms by table key, events relayed, delivered and refused (by reason), and the relay
/// delay from an event's arrival to its hand-over to each receiver's connection.
/// </summary>
public sealed class RoomMetrics : IRoomMetrics
{
    public const string MeterName = "Tavlora.Rooms";
    /// <summary>More distinct table keys than this are summed under "other": a client picks the text.</summary>
    internal const int MaxTableLabels = 64;

    private readonly Counter<long> _relayed;
    private readonly Counter<long> _delivered;
    private readonly Counter<long> _refused;
    private readonly Histogram<double> _delay;
    private int _clients;

    public RoomMetrics(IMeterFactory meters, RoomServer server, RoomSessions sessions)
    {
        var meter = meters.Create(MeterName);
        meter.CreateObservableGauge("tavlora.rooms.clients", () => Volatile.Read(ref _clients), "{client}",
            "Room service connections open now.");
        meter.CreateObservableGauge("tavlora.rooms.sessions", () => sessions.ByToken.Count, "{session}",
            "Room service sessions, including those whose client dropped and may still resume.");
        meter.CreateObservableGauge("tavlora.rooms.open", () => OpenRooms(server), "{room}",
            "Open rooms by table key (\"none\" for rooms without one).");
        _relayed = meter.CreateCounter<long>("tavlora.rooms.events.relayed", "{event}",
            "Events and remote calls accepted from a sender and passed on to its room.");
        _delivered = meter.CreateCounter<long>("tavlora.rooms.events.delivered", "{event}",
            "Copies of relayed events and remote calls queued for receivers.");
        _refused = meter.CreateCounter<long>("tavlora.rooms.events.refused", "{event}",
            "Events and remote calls refused, by reason.");
        _delay = meter.CreateHistogram("tavlora.rooms.relay.delay", "s",
            "From an event's arrival to its hand-over to a receiver's connection.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
    }

    /// <summary>Room service connections open now.</summary>
    public int ClientCount => Volatile.Read(ref _clients);

    internal void ClientConnected() => Interlocked.Increment(ref _clients);
    internal void ClientDisconnected() => Interlocked.Decrement(ref _clients);

    public void Relayed(int receivers)
    {
        _relayed.Add(1);
        if (receivers > 0) _delivered.Add(receivers);
    }

    /// <summary>Counts refusals of events and remote calls only; other requests have their own replies.</summary>
    public void Refused(string op, short code)
    {
        if (op is not ("RaiseEvent" or "Rpc")) return;
        _refused.Add(1, new KeyValuePair<string, object?>("reason", Reason(code)));
    }

    internal static string Reason(short code) => code switch
    {
        RoomErrorCodes.Invalid => "invalid",
        RoomErrorCodes.LimitExceeded => "limit",
        RoomErrorCodes.NotReady => "not_in_room",
        RoomErrorCodes.Unauthorized => "unauthorized",
        _ => "other",
    };

    /// <summary>Records the relay delay of one delivery queued at <paramref name="queuedAt"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    internal void Delivered(long queuedAt)
    {
        if (_delay.Enabled) _delay.Record(Stopwatch.GetElapsedTime(queuedAt).TotalSeconds);
    }

    internal bool MeasuresDelay => _delay.Enabled;

    private static IEnumerable<Measurement<int>> OpenRooms(RoomServer server)
    {
        var counts = server.RoomsByProperty(TableTerms.TableKey, "none");
        var labelled = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, n) in counts.OrderByDescending(c => c.Value))
        {
            var label = TableLabel(key);
            if (labelled.Count >= MaxTableLabels && !labelled.ContainsKey(label)) label = "other";
            labelled[label] = labelled.GetValueOrDefault(label) + n;
        }
        return labelled.Select(c => new Measurement<int>(c.Value, new KeyValuePair<string, object?>("table", c.Key)));
    }

    /// <summary>Table keys are letters and digits ("ClassicTwoPlayer500"); anything else is a client's invention.</summary>
    internal static string TableLabel(string key) =>
        key.Length is > 0 and <= 40 && key.All(char.IsAsciiLetterOrDigit) ? key : "other";
}

/// <summary>
/// Matches on the meter "Tavlora.Rooms", by table key: started (every seat's entry charged), finished
/// (the result settled) and refunded (called off and the entries paid back). The code that decides a
/// match's money calls these at each of those moments.
/// </summary>
public sealed class MatchMetrics : IMatchMetrics
{
    private readonly Counter<long> _started;
    private readonly Counter<long> _finished;
    private readonly Counter<long> _refunded;

    public MatchMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(RoomMetrics.MeterName);
        _started = meter.CreateCounter<long>("tavlora.matches.started", "{match}", "Matches started with every entry charged.");
        _finished = meter.CreateCounter<long>("tavlora.matches.finished", "{match}", "Matches finished with their result settled.");
        _refunded = meter.CreateCounter<long>("tavlora.matches.refunded", "{match}", "Matches called off with their entries paid back.");
    }

    public void Started(string? tableKey) => _started.Add(1, Table(tableKey));
    public void Finished(string? tableKey) => _finished.Add(1, Table(tableKey));
    public void Refunded(string? tableKey) => _refunded.Add(1, Table(tableKey));

    private static KeyValuePair<string, object?> Table(string? key) =>
        new("table", string.IsNullOrEmpty(key) ? "none" : RoomMetrics.TableLabel(key));
}
