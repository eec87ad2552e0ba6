using Microsoft.Extensions.Logging;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>
/// A grain's notices for other sessions, one lane per node: each lane numbers its notices and sends them
/// in batches, one batch at a time, so a node gets them in order and whatever piles up while a batch is on
/// its way goes in the next. Used on the grain's own scheduler only.
/// </summary>
internal sealed class NodeOutbox(string source, IGrainFactory grains, ILogger log, Action<string> unreachable)
{
    private sealed class Lane
    {
        public readonly List<string> Tokens = new();
        public readonly List<Notice> Notices = new();
        public long Seq;
        public bool Sending;
    }

    private readonly Dictionary<string, Lane> _lanes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, INodeInbox> _inboxes = new(StringComparer.Ordinal);

    /// <summary>This activation's name in every batch it sends.</summary>
    public string Source { get; } = source;

    /// <summary>Queues a notice for <paramref name="token"/> on <paramref name="node"/>; its number in the node's lane.</summary>
    public long Add(string node, string token, Notice notice)
    {
        if (!_lanes.TryGetValue(node, out var lane)) _lanes[node] = lane = new Lane();
        lane.Tokens.Add(token);
        lane.Notices.Add(notice);
        return ++lane.Seq;
    }

    /// <summary>Notes the delivery point of a node, as a member brought it.</summary>
    public void Know(string node, INodeInbox? inbox)
    {
        if (inbox != null) _inboxes[node] = inbox;
    }

    /// <summary>The number of the last notice queued for <paramref name="node"/>.</summary>
    public long Last(string node) => _lanes.TryGetValue(node, out var lane) ? lane.Seq : 0;

    /// <summary>Starts sending every lane that has notices waiting and none on its way.</summary>
    public void Flush()
    {
        foreach (var (node, lane) in _lanes)
            if (!lane.Sending && lane.Notices.Count > 0)
            {
                lane.Sending = true;
                _ = SendAsync(node, lane);
            }
    }

    private async Task SendAsync(string node, Lane lane)
    {
        try
        {
            while (lane.Notices.Count > 0)
            {
                var batch = new NoticeBatch { Source = Source, Tokens = lane.Tokens.ToArray(), Notices = lane.Notices.ToArray(), Last = lane.Seq };
                lane.Tokens.Clear();
                lane.Notices.Clear();
                var inbox = await InboxAsync(node);
                if (inbox == null)
                {
                    log.LogWarning("room service: no delivery point for node {Node}; {Count} notices dropped", node, batch.Notices.Length);
                    unreachable(node);
                    continue;
                }
                try { await inbox.Deliver(batch); }
                catch (Exception e)
                {
                    _inboxes.Remove(node);
                    log.LogWarning("room service: notices for node {Node} could not be delivered ({Count} dropped): {Error}", node, batch.Notices.Length, e.Message);
                    unreachable(node);
                }
            }
        }
        finally { lane.Sending = false; }
    }

    private async Task<INodeInbox?> InboxAsync(string node)
    {
        if (_inboxes.TryGetValue(node, out var inbox)) return inbox;
        try { inbox = await grains.GetGrain<INodeRegistryGrain>(0).Find(node); }
        catch (Exception e)
        {
            log.LogWarning("room service: the node registry did not answer: {Error}", e.Message);
            return null;
        }
        if (inbox != null) _inboxes[node] = inbox;
        return inbox;
    }
}
