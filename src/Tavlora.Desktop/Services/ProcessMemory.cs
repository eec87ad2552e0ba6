namespace Tavlora.Desktop.Services;

/// <summary>Resident and peak memory of this process as Linux reports it (for start-up log lines and the frame bench).</summary>
public static class ProcessMemory
{
    public static (double RssMb, double PeakMb) Read()
    {
        try
        {
            double rss = 0, peak = 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
            }
            return (rss / 1024, peak / 1024);
        }
        catch (IOException) { return (0, 0); }
    }

    /// <summary>
    /// Gives the C heaps' free pages back to the system: glibc keeps what a thread freed in that thread's
    /// own heap, resident, until the same thread allocates again. A no-op where there is no glibc.
    /// </summary>
    public static void TrimNativeHeaps()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    private static double Kb(string line) =>
        double.Parse(line.Split(':')[1].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Resident megabytes of the software GL driver's code (LLVM and the Mesa driver), which a GPU machine does not load.</summary>
    public static double SoftwareDriverMb()
    {
        try
        {
            double kb = 0;
            var counting = false;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                    counting = line.Contains("libLLVM", StringComparison.Ordinal) || line.Contains("_dri.so", StringComparison.Ordinal) || line.Contains("libgallium", StringComparison.Ordinal);
                else if (counting && line.StartsWith("Rss:", StringComparison.Ordinal)) kb += Kb(line);
            }
            return kb / 1024;
        }
        catch (IOException) { return 0; }
    }
}
