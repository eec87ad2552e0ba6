/*
 * Drives the desktop app frame by frame through an offline match and reports percentiles of the
 * time each frame takes, plus first-frame time and memory. Run starts the app, times its first
 * frame, optionally traces the art, starts the match, warms up, then measures the requested frames
 * with an auto player stepping before each one. Samples are sorted only after the loop, because
 * Pct reads them by rank. With --bare, a separate scene is measured instead and ends in the same
 * Summary line. RssSampler runs beside all this on its own thread, sharing its sample list under a
 * lock.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.Desktop.Shell;
using Tavlora.Desktop.Testing;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;

namespace Tavlora.Bench;

/// <summary>
/// The real window on the match screen: CPU time per frame spent in our input, game update and drawing
/// code (the buffer swap and the driver's time inside it apart), cold start to the first drawn frame,
/// and peak memory. Needs a display (run it under xvfb-run on a machine without one).
/// </summary>
public sealed class FrameCommand : IBenchCommand
{
    public string Name => "frame";
    public string Usage => "frame [--frames 600] [--seats 4] [--speed 1] [--bare] [--trace] [--sample]   (needs a display: xvfb-run -a dotnet run ...; --bare: a bare raylib program drawing a match-sized scene, measured alike; DOTNET_TieredCompilation=1 measures the start as the app runs it; --trace: the start-up stages and where memory goes, the art painted before the match; --sample: resident memory over the run)";

    /// <summary>
    /// Nearest-rank percentile: the array must be sorted ascending and hold at least one value.
    /// With 600 samples, p = 0.99 gives rank 594 and so index 593, and p = 0.5 gives index 299.
    /// </summary>
    static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>The one line both runs print, to be set side by side.</summary>
    private static void Summary(double firstFrameMs, double peakMb, double[] sortedCpu) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame first_frame_ms={firstFrameMs:F0} peak_rss_mb={peakMb:F1} p50_cpu_ms={Pct(sortedCpu, 0.5):F3} p99_cpu_ms={Pct(sortedCpu, 0.99):F3}"));

    /// <summary>Resident megabytes by what is mapped (the largest first), to see where memory goes.</summary>
    private static void PrintMappings()
    {
        // Each mapping in smaps is a header line followed by its counters, so the name from the
        // last header is kept until its Rss line arrives. Mappings with the same file name add up
        // under one entry.
        var byName = new Dictionary<string, double>();
        var name = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A header has an address range with a dash, a device number with a colon and at least
            // five fields; the path, if there is one, is the sixth. The first-character test alone
            // would also let in counter names that begin with a letter from A to F.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-') && !line.Contains(':', StringComparison.Ordinal) is false && line.Split(' ', StringSplitOptions.RemoveEmptyEntries) is { Length: >= 5 } parts && parts[0].Contains('-'))
                name = parts.Length > 5 ? Path.GetFileName(parts[5]) : "[anonymous]";
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                byName[name] = byName.GetValueOrDefault(name) + double.Parse(line.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        foreach (var (n, mb) in byName.OrderByDescending(p => p.Value).Take(12)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    mapped {mb,7:F1} MB  {n}"));
    }

    public int Run(BenchArgs args)
    {
        var frames = args.Int("frames", 600);
        if (args.Has("bare"))
        {
            // This branch returns before the sampler or the app exists, so only --frames and
            // --trace matter here. The samples are sorted first because Summary ranks them.
            var (first, bareCpu) = BareFrameScene.Run(frames);
            Array.Sort(bareCpu);
            if (args.Has("trace")) PrintMappings();
            Summary(first, Tavlora.Desktop.Services.ProcessMemory.Read().PeakMb, bareCpu);
            return 0;
        }
        // Created before the app starts so that the time line covers start-up; without either flag
        // it stays null, which using accepts.
        using var sampler = args.Has("trace") || args.Has("sample") ? new RssSampler() : null;
        var seats = args.Int("seats", 4);
        var speed = args.Double("speed", 1);
        // Counting from the process start includes the runtime's own loading. It is converted to
        // UTC to be subtracted from DateTime.UtcNow below.
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // The invariant culture keeps the decimal point a dot, as in "0.5", whatever the machine's
        // locale.
        var options = DesktopOptions.Parse(new[] { "--offline", "--mute", "--speed", speed.ToString(CultureInfo.InvariantCulture) });
        var log = new MemoryLog();
        using var app = DesktopApp.Start(options, log);
        app.RunFrame();
        // Taken before the trace work below, so --trace painting does not count towards the first
        // frame.
        var firstFrame = DateTime.UtcNow - started;

        if (args.Has("trace"))
        {
            // The art first, so its memory and the match's are told apart.
            while (app.Frames < 3 || app.Textures.Pending > 0) app.RunFrame();
            for (var i = 0; i < 10; i++) app.RunFrame();
            Console.WriteLine("  after the art:");
            PrintMappings();
            // Each kind of picture painted again on this thread, one after the other: what it costs to paint on the spot.
            foreach (var g in Tavlora.Desktop.Painting.ArtBook.Jobs().GroupBy(j => j.Key.Split('/')[0]))
            {
                var took = Stopwatch.StartNew();
                foreach (var j in g) Tavlora.Desktop.Painting.ArtBook.Paint(j.Paint);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    paint {g.Key}: {g.Count()} in {took.Elapsed.TotalMilliseconds:F1} ms"));
            }
            // Collects the garbage of the repainting so that it does not weigh on the match's heap
            // figures. The peak is a high-water mark and still covers that work.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        // Only 4 selects the four-player table; any other number plays the two-player one.
        OfflinePlay.Start(app.Host, seats == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer, MyGameMode.Classic);
        var player = new AutoPlayer(app);
        // Warm-up: the screen's first frames build it and JIT the drawing paths.
        for (var i = 0; i < 30; i++) { player.Step(app.Now); app.RunFrame(); }

        // Milliseconds per frame. The arrays are allocated before the collection count is read, so
        // the measuring loop neither grows a buffer nor is charged for these.
        var work = new double[frames];
        var interval = new double[frames];
        var tick = new double[frames];
        var cpu = new double[frames];
        var gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        var last = sw.Elapsed.TotalSeconds;
        for (var i = 0; i < frames; i++)
        {
            player.Step(app.Now);
            // A false result means the app has stopped, so the run ends with exit code 1 and no
            // summary rather than figures from a partly filled array.
            if (!app.RunFrame()) { Console.Error.WriteLine("the app stopped early"); return 1; }
            work[i] = app.LastWorkSeconds * 1000;
            tick[i] = app.LastTickSeconds * 1000;
            cpu[i] = app.LastWorkCpuSeconds * 1000;
            var now = sw.Elapsed.TotalSeconds;
            // Runs from the end of one frame to the end of the next, so it also includes the auto
            // player's step and any wait for vsync.
            interval[i] = (now - last) * 1000;
            last = now;
        }
        var gcs = GC.CollectionCount(0) - gcBefore;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        // Read before the report is built, so its strings and queries do not raise the memory
        // figures.
        var (rssMb, peakMb) = Tavlora.Desktop.Services.ProcessMemory.Read();

        // Each array is sorted by itself, after which an index no longer means the same frame in
        // all four: the p99 of one measure may come from a different frame than the p99 of
        // another. The maximum printed below is the last element of the sorted array.
        Array.Sort(work);
        Array.Sort(interval);
        Array.Sort(tick);
        Array.Sort(cpu);
        var errors = log.Errors.Count;
        Console.WriteLine($"frame: {frames} frames of the match screen ({seats} seats, {app.Host.Scenes.ActiveScene}), taps by the auto player: {player.Taps}");
        Console.WriteLine($"  our update + drawing, thread CPU ms per frame: median {Pct(cpu, 0.5):F3}  p99 {Pct(cpu, 0.99):F3}  max {cpu[^1]:F3}   (target p99 <= 2 ms)");
        Console.WriteLine($"  the same span in wall-clock ms (includes waits on the driver and other processes): median {Pct(work, 0.5):F3}  p99 {Pct(work, 0.99):F3}");
        Console.WriteLine($"    of which the game's frame (host tick): median {Pct(tick, 0.5):F3}  p99 {Pct(tick, 0.99):F3}");
        Console.WriteLine($"  whole frame interval with vsync, ms: median {Pct(interval, 0.5):F2}  p99 {Pct(interval, 0.99):F2}");
        Console.WriteLine($"  cold start to first drawn frame: {firstFrame.TotalMilliseconds:F0} ms   (target <= 1500 ms)");
        Console.WriteLine($"  peak memory (VmHWM): {peakMb:F1} MB, resident at the end {rssMb:F1} MB   (target < 150 MB); gen-0 collections during the run: {gcs}");
        // Passing false forces no collection, so the figure can include dead objects not yet
        // collected.
        var heapMb = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        var driverMb = Tavlora.Desktop.Services.ProcessMemory.SoftwareDriverMb();
        Console.WriteLine($"    of which the managed heap {heapMb:F1} MB, the software GL driver's code (LLVM, Mesa) {driverMb:F1} MB; the rest is the .NET runtime, raylib, textures and fonts");
        if (errors > 0) Console.WriteLine($"  errors logged: {errors}; first: {log.Errors[0]}");
        // With --trace the samples are printed in the block below, so this test avoids printing
        // them twice.
        if (args.Has("sample") && !args.Has("trace")) sampler?.Print();
        if (args.Has("trace"))
        {
            sampler?.Print();
            PrintMappings();
            var sizes = app.Textures.Sizes.ToList();
            // Four bytes per pixel, times 4/3 for the mipmap chain: a 1024 by 1024 picture counts
            // as 5.3 MB. The cast to double keeps width times height from overflowing an int.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    art: {sizes.Count} pictures, {sizes.Sum(t => t.Width * (double)t.Height) * 4 * 4 / 3 / (1024 * 1024):F1} MB with their mipmaps; largest:"));
            foreach (var g in sizes.GroupBy(t => t.Key.Split('/')[0]).OrderByDescending(g => g.Sum(t => t.Width * (double)t.Height)).Take(8))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      {g.Key}: {g.Count()} pictures, {g.Sum(t => t.Width * (double)t.Height) * 4 * 4 / 3 / (1024 * 1024):F1} MB"));
        }
        if (args.Has("trace"))
            foreach (var line in log.Lines) if (line.Text.StartsWith("start-up:", StringComparison.Ordinal) || line.Text.Contains("memory", StringComparison.Ordinal)) Console.WriteLine("    " + line.Text);
        Summary(firstFrame.TotalMilliseconds, peakMb, cpu);
        return 0;
    }
}

/// <summary>Resident memory sampled every few milliseconds on a thread of its own, printed as a time line of its rises.</summary>
internal sealed class RssSampler : IDisposable
{
    /// <summary>
    /// Written by the sampling thread and read by Print, both under a lock on the list itself.
    /// </summary>
    private readonly List<(double Ms, double Mb)> _samples = new();
    /// <summary>
    /// Volatile, so the sampling loop sees the value that Dispose writes from another thread.
    /// </summary>
    private volatile bool _stop;
    private readonly Thread _thread;

    public RssSampler()
    {
        _thread = new Thread(() =>
        {
            while (!_stop)
            {
                var (rss, _) = Tavlora.Desktop.Services.ProcessMemory.Read();
                lock (_samples) _samples.Add((Tavlora.Desktop.Services.StartupTrace.NowMs, rss));
                Thread.Sleep(3);
            }
        }) { IsBackground = true };
        _thread.Start();
    }

    public void Print()
    {
        List<(double Ms, double Mb)> copy;
        // Copying under the lock lets sampling go on while the console is written, and the list
        // cannot change under the loop.
        lock (_samples) copy = _samples.ToList();
        var last = 0.0;
        foreach (var (ms, mb) in copy)
        {
            // Compares with the last printed value, not the previous sample, so slow growth still
            // shows: after 100 MB, samples of 101 and 102 are skipped and 103 is printed. Falls of
            // 3 MB or more are printed too.
            if (Math.Abs(mb - last) < 3) continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    rss {ms,6:F0} ms {mb,6:F1} MB"));
            last = mb;
        }
    }

    /// <summary>
    /// Only asks the thread to stop; it finishes its current pass and is not waited for.
    /// </summary>
    public void Dispose() => _stop = true;
}
