/*
 * Starts the desktop app with empty data folders and times two moments from the process start: the
 * first drawn frame and the log line saying the local server is running. Run points the XDG
 * variables at a temporary folder before the app starts, then keeps drawing frames until that line
 * appears or 60 seconds pass. The exit code is 0 only if the server came up.
 */
using System.Diagnostics;
using Tavlora.Desktop.Shell;
using Tavlora.Game.Platform;

namespace Tavlora.Bench;

/// <summary>
/// Cold start of the desktop with its local server: process start to the first drawn frame of the
/// login screen, and to the moment the screen is usable (the server answered its status check).
/// Each run uses fresh data folders, so the server also creates its database.
/// </summary>
public sealed class LoginStartCommand : IBenchCommand
{
    public string Name => "login";
    public string Usage => "login [--trace]   cold start to the login screen with the local server (needs a display; --trace: the start-up stages and the server's log)";

    public int Run(BenchArgs args)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var root = Directory.CreateTempSubdirectory("tavlora-login-bench-").FullName;
        // Must come before DesktopApp.Start, so that the app and the server it starts find empty
        // folders.
        foreach (var (v, sub) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache") })
            Environment.SetEnvironmentVariable(v, Path.Combine(root, sub));
        try
        {
            var log = new MemoryLog();
            // Declared inside the try, so the app is disposed before the finally block deletes the
            // folders it uses.
            using var app = DesktopApp.Start(DesktopOptions.Parse(new[] { "--mute" }), log);
            app.RunFrame();
            var firstFrame = DateTime.UtcNow - started;
            var limit = Stopwatch.StartNew();
            while (!log.Contains("Server is running") && limit.Elapsed < TimeSpan.FromSeconds(60)) app.RunFrame();
            // After a timeout this is merely when waiting ended; "NOT up" and exit code 1 mark
            // such a run.
            var usable = DateTime.UtcNow - started;
            Console.WriteLine($"login: screen {app.Host.Scenes.ActiveScene}, local server {(log.Contains("Server is running") ? "up" : "NOT up")}");
            Console.WriteLine($"  cold start to first drawn frame: {firstFrame.TotalMilliseconds:F0} ms   (target <= 1500 ms; busy state shown until the server answers)");
            Console.WriteLine($"  cold start to a usable login screen (server answered): {usable.TotalMilliseconds:F0} ms");
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"login first_frame_ms={firstFrame.TotalMilliseconds:F0} usable_ms={usable.TotalMilliseconds:F0} peak_rss_mb={Tavlora.Desktop.Services.ProcessMemory.Read().PeakMb:F1}"));
            if (args.Has("trace"))
            {
                foreach (var line in log.Lines) if (line.Text.StartsWith("start-up:", StringComparison.Ordinal)) Console.WriteLine("    " + line.Text);
                // Lies under the "data" folder that XDG_DATA_HOME was set to above.
                var serverLog = Path.Combine(root, "data", "tavlora", "server", "server.log");
                if (File.Exists(serverLog)) foreach (var line in File.ReadLines(serverLog)) Console.WriteLine("    server| " + line);
            }
            return log.Contains("Server is running") ? 0 : 1;
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that clean-up does not replace
            // the result or hide an earlier exception.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
