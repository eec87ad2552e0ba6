namespace Tavlora.RoomService.Logic;

public sealed partial class RoomServer
{
    /// <summary>Where relays and refusals are counted; null counts nothing (tests, embedded hosts).</summary>
    public IRoomMetrics? Metrics { get; set; }

    /// <summary>
    /// Open rooms grouped by the text of one room property (the table key of public tables), across all
    /// applications; rooms without it count under <paramref name="none"/>. Each partition is locked
    /// briefly in turn, so the figure is a near snapshot, which is all a gauge needs.
    /// </summary>
    public Dictionary<string, int> RoomsByProperty(string key, string none)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        Count(key, none, counts);
        if (Others?.Invoke() is { } others)
            foreach (var other in others) other.Count(key, none, counts);
        return counts;
    }

    /// <summary>Room servers whose rooms this one's gauges count too (a cluster node's room grains, each with a server of its own).</summary>
    internal Func<IEnumerable<RoomServer>>? Others { get; set; }

    private void Count(string key, string none, Dictionary<string, int> counts)
    {
        foreach (var part in _partitions.Values)
        {
            lock (part.Gate)
            {
                foreach (var room in part.Rooms.Values)
                {
                    string label;
                    lock (room) label = room.Props.TryGetValue(key, out var v) && v.T == WireValue.Text && v.S != null ? v.S : none;
                    counts[label] = counts.GetValueOrDefault(label) + 1;
                }
            }
        }
    }
}
