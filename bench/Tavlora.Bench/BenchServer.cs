using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Tavlora.Bench;

/// <summary>
/// The real server in its own process on a free loopback port, with a fresh data folder that goes with
/// it. Secrets (admin key, token signing key) go in through the environment, as a deployment gives them.
/// </summary>
internal sealed partial class BenchServer : IDisposable
{
    private readonly Process _process;
    private readonly DirectoryInfo _data;
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// The captured word must be the absolute address the server listens on; it becomes Address.
    /// </summary>
    [GeneratedRegex(@"Tavlora server: backend (\S+)")]
    private static partial Regex StartedLine();

    private readonly StreamWriter? _logFile;

    /// <param name="logPath">Where to copy the server's output, line by line; none: kept in memory only.</param>
    /// <param name="signingKey">The token signing key, shared by every node of a cluster; none: one of its own.</param>
    /// <param name="environment">More settings by environment, for those that must not show on a command line (connection strings).</param>
    public BenchServer(string dll, string adminKey, IEnumerable<string> settings, string? logPath = null, string? signingKey = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        if (logPath != null) _logFile = new StreamWriter(logPath) { AutoFlush = true };
        _data = Directory.CreateTempSubdirectory("tavlora-online-bench-");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", _data.FullName }.Concat(settings)) psi.ArgumentList.Add(a);
        psi.Environment["TAVLORA__Admin__Key"] = adminKey;
        psi.Environment["TAVLORA__Auth__SigningKey"] = signingKey ?? NewSigningKey();
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        var started = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            Keep(e.Data);
            if (StartedLine().Match(e.Data) is { Success: true } m) started.TrySetResult(new Uri(m.Groups[1].Value));
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) Keep(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!started.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            Dispose();
            throw new TimeoutException("the server did not start:\n" + string.Join("\n", _lines.TakeLast(30)));
        }
        Address = started.Task.Result;
    }

    public Uri Address { get; }

    public static string NewSigningKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));

    /// <summary>Ends the server at once with SIGKILL, as a crash or a pulled plug would: nothing of it runs on.</summary>
    public void KillHard()
    {
        try { _process.Kill(entireProcessTree: false); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The server's last lines, for a report of why it stopped.</summary>
    public IEnumerable<string> LastLines(int n) => _lines.TakeLast(n);

    /// <summary>The server's process id (its descriptors are under /proc/&lt;id&gt;/fd).</summary>
    public int ProcessId => _process.Id;

    /// <summary>The server's last log lines that say something went wrong.</summary>
    public IEnumerable<string> Problems => _lines.Where(l => l.Contains("warn", StringComparison.OrdinalIgnoreCase) || l.Contains("fail", StringComparison.OrdinalIgnoreCase) || l.Contains("error", StringComparison.OrdinalIgnoreCase));

    private void Keep(string line)
    {
        _lines.Enqueue(line);
        // Output and error lines arrive on different threads, and a StreamWriter does not allow
        // concurrent writes.
        if (_logFile != null) lock (_logFile) _logFile.WriteLine(line);
        while (_lines.Count > 5000) _lines.TryDequeue(out _);
    }

    /// <summary>
    /// Climbs from the bench's own folder towards the root until a parent holds the Release build.
    /// </summary>
    public static string Locate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Tavlora.Server", "bin", "Release", "net10.0", "Tavlora.Server.dll");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("build src/Tavlora.Server in Release, or pass --server URL");
    }

    public void Dispose()
    {
        // Waits up to five seconds for the exit, so that the server's files are released before
        // the folder is deleted.
        try { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
        _logFile?.Dispose();
        try { _data.Delete(recursive: true); } catch (IOException) { }
    }
}
