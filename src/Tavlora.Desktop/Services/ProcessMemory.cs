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

    private static double Kb(string line) =>
        double.Parse(line.Split(':')[1].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
}
