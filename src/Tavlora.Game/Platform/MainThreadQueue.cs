using System.Collections.Concurrent;

namespace Tavlora.Game.Platform;

/// <summary>
/// Work handed to the frame thread. Any thread may post; the frame loop runs everything posted so
/// far at the start of each frame, in posting order.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Pending => _queue.Count;
    public bool IsEmpty => _queue.IsEmpty;

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain(ILog log)
    {
        // Only what was queued before this frame started; work posted while draining waits a frame.
        if (_queue.IsEmpty) return;
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { log.Error($"main-thread work failed: {e}"); }
        }
    }
}

/// <summary>Sends await continuations of game code back to the frame thread.</summary>
internal sealed class HostSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    public HostSynchronizationContext(MainThreadQueue queue) => _queue = queue;
    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));
    public override void Send(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));
    public override SynchronizationContext CreateCopy() => this;
}
