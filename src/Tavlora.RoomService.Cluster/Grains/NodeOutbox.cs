using Microsoft.Extensions.Logging;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>
/// A grain's notices for other sessions, one lane per node: each lane numbers its notices and sends them
/// in batches, one batch at a time, so a node gets them in order and whatever piles up while a batch is on
/// its way goes in the next. Notices may be added from any thread (a paid match's clock and bots run off
/// the grain); sending is started on the grain's own scheduler.
/// </summary>
internal sealed class NodeOutbox(string source, IGrainFactory grains, ILogger log, Action<string, NoticeBatch> unreachable)
{
    private sealed class Lane
    {
        public readonly List<string> Tokens = new();
        public readonly List<Notice> Notices = new();
        public Dictionary<string, long>? Applied;
        public long Seq;
        public bool Sending;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Lane> _lanes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, INodeInbox> _inboxes = new(StringComparer.Ordinal);

    /// <summary>This activation's name in every batch it sends.</summary>
    public string Source { get; } = source;

    /// <summary>Queues a notice for <paramref name="token"/> on <paramref name="node"/>; its number in the node's lane.</summary>
    public long Add(string node, string token, Notice notice)
    {
        lock (_gate)
        {
            if (!_lanes.TryGetValue(node, out var lane)) _lanes[node] = lane = new Lane();
            lane.Tokens.Add(token);
            lane.Notices.Add(notice);
            return ++lane.Seq;
        }
    }

    /// <summary>
    /// Notes that request <paramref name="number"/> of <paramref name="token"/> was applied, in the batches
    /// of every lane with notices waiting (those the request made among them).
    /// </summary>
    public void Applied(string token, long number)
    {
        lock (_gate)
            foreach (var lane in _lanes.Values)
                if (lane.Notices.Count > 0)
                {
                    lane.Applied ??= new(StringComparer.Ordinal);
                    lane.Applied[token] = number;
                }
    }

    /// <summary>Notes the delivery point of a node, as a member brought it.</summary>
    public void Know(string node, INodeInbox? inbox)
    {
        if (inbox != null) lock (_gate) _inboxes[node] = inbox;
    }

    /// <summary>The number of the last notice queued for <paramref name="node"/>.</summary>
    public long Last(string node)
    {
        lock (_gate) return _lanes.TryGetValue(node, out var lane) ? lane.Seq : 0;
    }

    /// <summary>Starts sending every lane that has notices waiting and none on its way.</summary>
    public void Flush()
    {
        List<(string, Lane)>? start = null;
        lock (_gate)
            foreach (var (node, lane) in _lanes)
                if (!lane.Sending && lane.Notices.Count > 0)
                {
                    lane.Sending = true;
                    (start ??= new()).Add((node, lane));
                }
        if (start != null) foreach (var (node, lane) in start) _ = SendAsync(node, lane);
    }

    private async Task SendAsync(string node, Lane lane)
    {
        try
        {
            while (true)
            {
                NoticeBatch batch;
                lock (_gate)
                {
                    if (lane.Notices.Count == 0) return;
                    batch = new NoticeBatch { Source = Source, Tokens = lane.Tokens.ToArray(), Notices = lane.Notices.ToArray(), Last = lane.Seq, Applied = lane.Applied };
                    lane.Applied = null;
                    lane.Tokens.Clear();
                    lane.Notices.Clear();
                }
                var inbox = await InboxAsync(node);
                if (inbox == null)
                {
                    log.LogWarning("room service: no delivery point for node {Node}; {Count} notices not delivered", node, batch.Notices.Length);
                    unreachable(node, batch);
                    continue;
                }
                var started = ClusterProbe.Start();
                try { await inbox.Deliver(batch); if (started != 0) ClusterProbe.Deliver.Add(started, batch.Notices.Length); }
                catch (Exception e)
                {
                    lock (_gate) _inboxes.Remove(node);
                    log.LogWarning("room service: notices for node {Node} could not be delivered ({Count}): {Error}", node, batch.Notices.Length, e.Message);
                    unreachable(node, batch);
                }
            }
        }
        finally
        {
            lock (_gate) lane.Sending = false;
            // Something may have come in between the last look and the end of sending.
            Flush();
        }
    }

    private async Task<INodeInbox?> InboxAsync(string node)
    {
        INodeInbox? inbox;
        lock (_gate) if (_inboxes.TryGetValue(node, out inbox)) return inbox;
        try { inbox = await grains.GetGrain<INodeRegistryGrain>(0).Find(node); }
        catch (Exception e)
        {
            log.LogWarning("room service: the node registry did not answer: {Error}", e.Message);
            return null;
        }
        if (inbox != null) lock (_gate) _inboxes[node] = inbox;
        return inbox;
    }
}
