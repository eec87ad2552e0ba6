using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// The real Tavlora.Server executable in its own process on a loopback port, with its console output
/// kept line by line. Killing it takes its whole process tree; a process that outlives the test run
/// is killed when the test process exits.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly List<Process> Running = new();

    private readonly Process _process;
    private readonly List<string> _lines = new();

    static ServerProcess()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (Running) foreach (var p in Running) KillQuietly(p);
        };
    }

    private ServerProcess(Process process, string dataDir)
    {
        _process = process;
        DataDir = dataDir;
    }

    public string DataDir { get; }
    /// <summary>The site root, ending in "/", as the game client's base URL.</summary>
    public Uri BaseAddress { get; private set; } = null!;
    public Uri RoomsAddress => new(BaseAddress, "rooms");
    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Starts the server on a port the system picks and waits until its backend answers. Settings go in
    /// as the deployment gives them: secrets through TAVLORA__ environment variables (not on a command
    /// line every local user can read), the rest as command-line options.
    /// </summary>
    /// <param name="port">0: a free port the system picks (read back from the server's start line).</param>
    public static async Task<ServerProcess> StartAsync(string dataDir, IReadOnlyDictionary<string, string> secrets,
        IReadOnlyDictionary<string, string>? options = null, int port = 0)
    {
        var dll = LocateServer();
        var psi = new ProcessStartInfo("dotnet")
        {
            // appsettings.json is found through the content root, the working folder by default.
            WorkingDirectory = Path.GetDirectoryName(dll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var (k, v) in options ?? new Dictionary<string, string>()) psi.ArgumentList.Add($"--{k}={v}");
        foreach (var key in psi.Environment.Keys.ToArray())
            if (key.StartsWith("TAVLORA__", StringComparison.OrdinalIgnoreCase) || key is "ASPNETCORE_URLS" or "DOTNET_URLS")
                psi.Environment.Remove(key);
        foreach (var (k, v) in secrets) psi.Environment["TAVLORA__" + k.Replace(":", "__")] = v;
        psi.Environment["DOTNET_ENVIRONMENT"] = "Production";
        psi.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";

        var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var server = new ServerProcess(process, dataDir);
        process.OutputDataReceived += (_, e) => server.Add(e.Data);
        process.ErrorDataReceived += (_, e) => server.Add(e.Data);
        if (!process.Start()) throw new InvalidOperationException($"could not start dotnet {dll}");
        lock (Running) Running.Add(process);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var started = await server.WaitForLineAsync(StartedLine(), StartTimeout, "the server's start line");
            server.BaseAddress = new Uri(StartedLine().Match(started).Groups[1].Value.TrimEnd('/') + "/");
            await server.WaitUntilAnsweringAsync();
            return server;
        }
        catch
        {
            server.Kill();
            throw;
        }
    }

    // The plain start line, or the same text as the message of a JSON log line.
    [GeneratedRegex(@"Tavlora server: backend (http://[^\s""]+)\s")]
    private static partial Regex StartedLine();

    private async Task WaitUntilAnsweringAsync()
    {
        using var http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var reply = await http.GetAsync("check.text");
                if (reply.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (_process.HasExited) throw new InvalidOperationException($"the server exited with {_process.ExitCode}:\n{LogTail()}");
            if (sw.Elapsed > StartTimeout) throw new TimeoutException($"the server did not answer check.text within {StartTimeout.TotalSeconds} s:\n{LogTail()}");
            await Task.Delay(50);
        }
    }

    /// <summary>The built server next to the tests' own build: same configuration, Release or Debug otherwise.</summary>
    public static string LocateServer()
    {
        var fromEnv = Environment.GetEnvironmentVariable("TAVLORA_SERVER_DLL");
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        var root = RepositoryRoot();
        var own = typeof(ServerProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        var tried = new List<string>();
        foreach (var config in new[] { own, "Release", "Debug" }.Distinct())
        {
            var path = Path.Combine(root, "src", "Tavlora.Server", "bin", config, "net10.0", "Tavlora.Server.dll");
            if (File.Exists(path)) return path;
            tried.Add(path);
        }
        throw new FileNotFoundException("Tavlora.Server is not built; looked for " + string.Join(", ", tried));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tavlora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Tavlora.slnx above {AppContext.BaseDirectory}");
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
    }

    public int LineCount { get { lock (_lines) return _lines.Count; } }

    /// <summary>Waits for a console line matching the pattern, looking from line <paramref name="from"/> on.</summary>
    public async Task<string> WaitForLineAsync(Regex pattern, TimeSpan timeout, string what, int from = 0)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            lock (_lines)
                for (var i = from; i < _lines.Count; i++)
                    if (pattern.IsMatch(_lines[i])) return _lines[i];
            if (_process.HasExited)
            {
                // The last lines may still be on their way from the pipe.
                _process.WaitForExit();
                lock (_lines)
                    for (var i = from; i < _lines.Count; i++)
                        if (pattern.IsMatch(_lines[i])) return _lines[i];
                throw new InvalidOperationException($"the server exited ({_process.ExitCode}) before {what}:\n{LogTail()}");
            }
            if (sw.Elapsed > timeout) throw new TimeoutException($"no {what} in the server's log within {timeout.TotalSeconds} s:\n{LogTail()}");
            await Task.Delay(20);
        }
    }

    public string[] Lines() { lock (_lines) return _lines.ToArray(); }

    public string LogTail(int n = 40)
    {
        lock (_lines) return string.Join("\n", _lines.Skip(Math.Max(0, _lines.Count - n)));
    }

    /// <summary>Asks the process to stop, the way a service manager does (SIGTERM).</summary>
    public void Terminate()
    {
        if (kill(_process.Id, 15) != 0) throw new InvalidOperationException($"kill -TERM {_process.Id} failed ({Marshal.GetLastPInvokeError()})");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Waits for the process to end by itself; false when it still runs after <paramref name="timeout"/>.</summary>
    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try { await _process.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException) { return false; }
        // The last lines may still be on their way from the pipe.
        _process.WaitForExit();
        return true;
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Ends the process at once, the way a crash or a power cut would.</summary>
    public void Kill()
    {
        KillQuietly(_process);
        lock (Running) Running.Remove(_process);
    }

    private static void KillQuietly(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
