using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>
/// Timings of a node's cluster traffic, for finding where it queues: how long the session's grain calls
/// and the grains' deliveries to nodes take, and how busy the thread pool is. Off unless the category
/// "Tavlora.RoomService.Cluster.Probe" logs at Debug; then a line every five seconds.
/// </summary>
internal static class ClusterProbe
{
    internal sealed class Timing
    {
        private long _count, _ticks, _max, _items;

        public void Add(long start, int items = 1)
        {
            var t = Stopwatch.GetTimestamp() - start;
            Interlocked.Increment(ref _count);
            Interlocked.Add(ref _ticks, t);
            Interlocked.Add(ref _items, items);
            long m;
            while (t > (m = Volatile.Read(ref _max)) && Interlocked.CompareExchange(ref _max, t, m) != m) { }
        }

        public string Take()
        {
            var n = Interlocked.Exchange(ref _count, 0);
            var ticks = Interlocked.Exchange(ref _ticks, 0);
            var max = Interlocked.Exchange(ref _max, 0);
            var items = Interlocked.Exchange(ref _items, 0);
            var ms = 1000.0 / Stopwatch.Frequency;
            return n == 0 ? "n=0" : $"n={n} items={items} avg={ticks * ms / n:F1}ms max={max * ms:F0}ms";
        }
    }

    /// <summary>Whether timings are taken.</summary>
    public static bool On;

    /// <summary>A session's event, from its turn in the session's queue to the room's answer written.</summary>
    public static readonly Timing Raise = new();
    /// <summary>A session's request to a grain, the round trip alone.</summary>
    public static readonly Timing Call = new();
    /// <summary>A grain's batch of notices for one node, from its send to the node's answer.</summary>
    public static readonly Timing Deliver = new();
    /// <summary>A node's playing of one batch into its sessions' sinks.</summary>
    public static readonly Timing Play = new();

    public static long Start() => On ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Logs the timings every five seconds while the category is enabled at Debug.</summary>
    public static async Task RunAsync(ILogger log, CancellationToken stop)
    {
        On = log.IsEnabled(LogLevel.Debug);
        if (!On) return;
        var lastCompleted = ThreadPool.CompletedWorkItemCount;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(5000, stop); } catch (OperationCanceledException) { return; }
            var completed = ThreadPool.CompletedWorkItemCount;
            var nowCpu = Process.GetCurrentProcess().TotalProcessorTime;
            log.LogDebug("probe: raise {Raise} | call {Call} | deliver {Deliver} | play {Play} | pool threads={Threads} pending={Pending} done/s={Done} | cpu={Cpu:F2} cores",
                Raise.Take(), Call.Take(), Deliver.Take(), Play.Take(), ThreadPool.ThreadCount, ThreadPool.PendingWorkItemCount, (completed - lastCompleted) / 5,
                (nowCpu - cpu).TotalSeconds / 5);
            lastCompleted = completed;
            cpu = nowCpu;
        }
    }
}
