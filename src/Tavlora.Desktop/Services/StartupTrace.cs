using System.Diagnostics;
using System.Globalization;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// Debug lines naming each start-up stage with the milliseconds since the process started (Linux's
/// process start time, to 10 ms), so a slow start can be read from the log with --debug.
/// </summary>
public static class StartupTrace
{
    private static readonly Stopwatch Since = Stopwatch.StartNew();
    private static readonly double AgeAtFirstUse = ProcessAgeMs();

    /// <summary>Milliseconds since the process started.</summary>
    public static double NowMs => AgeAtFirstUse + Since.Elapsed.TotalMilliseconds;

    public static void Mark(ILog log, string stage)
    {
        var at = NowMs;
        var (rss, peak) = ProcessMemory.Read();
        log.Debug(string.Create(CultureInfo.InvariantCulture, $"start-up: {stage} at {at:F0} ms; {rss:F0} MB resident, peak {peak:F0} MB"));
    }

    private static double ProcessAgeMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var uptime = File.ReadAllText("/proc/uptime").Split(' ')[0];
            // Field 22 (the 20th after the name and state) is the start in clock ticks since boot; Linux's ticks are 1/100 s.
            var startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            var age = double.Parse(uptime, CultureInfo.InvariantCulture) * 1000 - startTicks * 10.0;
            return Math.Max(0, age);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return 0; }
    }
}
