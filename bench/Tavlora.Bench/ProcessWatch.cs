using System.Diagnostics;
using System.Globalization;

namespace Tavlora.Bench;

/// <summary>
/// Polls one server process through the run: its resident memory (the highest seen, with the kernel's own
/// high-water mark), its CPU time and its open descriptors against its open-file limit. The last good
/// reading stays when the process dies, so a node killed mid-run still reports what it used until then.
/// </summary>
internal sealed class ProcessWatch : IDisposable
{
    private readonly int _pid;
    private readonly Process? _process;
    private readonly Timer _timer;
    private readonly object _gate = new();
    private double _peakRssMb, _windowPeakRssMb, _cpuSeconds, _cpuAtMark = double.NaN;
    private bool _marked;
    private int _peakFds, _ticks;
    private volatile bool _exited;

    /// <summary>Whether the process was seen gone (or a zombie) at a sample.</summary>
    public bool Exited { get { Sample(); return _exited; } }

    public ProcessWatch(int pid, TimeSpan? every = null)
    {
        _pid = pid;
        try { _process = Process.GetProcessById(pid); } catch (ArgumentException) { }
        FdLimit = ReadFdLimit(pid);
        Sample();
        var period = every ?? TimeSpan.FromMilliseconds(200);
        _timer = new Timer(_ => Sample(), null, period, period);
    }

    public int ProcessId => _pid;

    /// <summary>The process's soft open-file limit; -1 where it cannot be read.</summary>
    public long FdLimit { get; }

    /// <summary>The highest resident memory seen, in MiB (the kernel's peak, VmHWM, where it is kept).</summary>
    public double PeakRssMb { get { lock (_gate) return _peakRssMb; } }

    /// <summary>The highest resident memory sampled since <see cref="Mark"/> (the measured window's own peak), in MiB.</summary>
    public double WindowPeakRssMb { get { lock (_gate) return _windowPeakRssMb; } }

    /// <summary>The most descriptors seen open at once.</summary>
    public int PeakFds { get { lock (_gate) return _peakFds; } }

    /// <summary>Starts the measured window's CPU count.</summary>
    public void Mark()
    {
        lock (_gate) _marked = true;
        Sample();
        lock (_gate) _cpuAtMark = _cpuSeconds;
    }

    /// <summary>CPU seconds since <see cref="Mark"/>, up to now or to the process's last reading before it died.</summary>
    public double CpuSinceMark()
    {
        Sample();
        lock (_gate) return double.IsNaN(_cpuAtMark) ? double.NaN : _cpuSeconds - _cpuAtMark;
    }

    /// <summary>Whether the open descriptors came within a few of the limit: the process could not have taken more connections.</summary>
    public bool NearFdLimit => FdLimit > 0 && PeakFds >= FdLimit - 16;

    private void Sample()
    {
        var status = TryRead($"/proc/{_pid}/status");
        if (status == null || status.Contains("State:\tZ", StringComparison.Ordinal)) { _exited = true; return; }
        var (rssKb, hwmKb) = ParseStatus(status);
        double cpu = double.NaN;
        try
        {
            if (_process != null) { _process.Refresh(); cpu = _process.TotalProcessorTime.TotalSeconds; }
        }
        catch (InvalidOperationException) { }
        // Counting ten thousand descriptors is not free: once a second is enough.
        var fds = -1;
        if (Interlocked.Increment(ref _ticks) % 5 == 1)
            try { fds = Directory.GetFileSystemEntries($"/proc/{_pid}/fd").Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        lock (_gate)
        {
            _peakRssMb = Math.Max(_peakRssMb, Math.Max(rssKb, hwmKb) / 1024.0);
            if (_marked) _windowPeakRssMb = Math.Max(_windowPeakRssMb, rssKb / 1024.0);
            if (!double.IsNaN(cpu)) _cpuSeconds = Math.Max(_cpuSeconds, cpu);
            if (fds > _peakFds) _peakFds = fds;
        }
    }

    private static string? TryRead(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>VmRSS and VmHWM of a /proc/PID/status text, in kB; 0 for a field that is missing.</summary>
    internal static (long RssKb, long HwmKb) ParseStatus(string text)
    {
        long rss = 0, hwm = 0;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
        }
        return (rss, hwm);

        static long Kb(string line)
        {
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
    }

    /// <summary>The soft "Max open files" of a /proc/PID/limits text; -1 when missing, long.MaxValue when unlimited.</summary>
    internal static long ParseFdLimit(string limits)
    {
        foreach (var line in limits.Split('\n'))
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
            var parts = line["Max open files".Length..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return -1;
            if (parts[0] == "unlimited") return long.MaxValue;
            return long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;
        }
        return -1;
    }

    private static long ReadFdLimit(int pid) => TryRead($"/proc/{pid}/limits") is { } text ? ParseFdLimit(text) : -1;

    public void Dispose()
    {
        _timer.Dispose();
        _process?.Dispose();
    }
}
