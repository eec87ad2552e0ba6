using System.Diagnostics;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// Steps game hosts against a real network: one frame each, then a short real pause, so notices that
/// arrive on network threads are handed over through each host's main-thread queue. The virtual clock
/// would race through a timeout in microseconds while nothing has come over the wire yet.
/// </summary>
public static class RealFrames
{
    public const double DefaultTimeoutSeconds = 20;

    public static void Until(IReadOnlyCollection<GameClient> clients, Func<bool> condition, string what,
        double timeoutSeconds = DefaultTimeoutSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            foreach (var c in clients) c.Host.Tick(c.Host.FrameSeconds);
            if (condition()) return;
            if (sw.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"waited {timeoutSeconds} s for {what}\n" + string.Join("\n", clients));
            Thread.Sleep(5);
        }
    }
}
