using System.Runtime.InteropServices;

namespace Tavlora.Desktop.Services;

/// <summary>
/// CPU time of the calling thread (Linux CLOCK_THREAD_CPUTIME_ID): what the frame thread itself spent,
/// without the time it waited (on the GPU driver, on other processes sharing the cores).
/// </summary>
public static class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec value);

    private static bool _unavailable;

    /// <summary>Seconds of CPU time of this thread, or NaN where the system cannot tell.</summary>
    public static double Now()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return double.NaN;
        try
        {
            return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
        }
        catch (DllNotFoundException) { _unavailable = true; return double.NaN; }
        catch (EntryPointNotFoundException) { _unavailable = true; return double.NaN; }
    }
}
