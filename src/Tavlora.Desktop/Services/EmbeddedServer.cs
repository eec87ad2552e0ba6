using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// The local server of a machine with no server configured: <c>Tavlora.Server</c> in its own process on
/// 127.0.0.1 (port 5080, or "Server:Port", or the next free one, remembered), data in $XDG_DATA_HOME/tavlora/server. A second game on the machine joins the
/// running one; the last game to quit stops it. It runs with a development code (no SMS gateway), which
/// the game shows as a notice. A server fault is logged and seen by the game as a server that is down;
/// it never takes the window down.
/// </summary>
public sealed partial class EmbeddedServer : IDisposable
{
    private const string StateFile = "server.json";
    private const string AddressLine = "Tavlora server: backend ";
    private readonly ILog _log;
    private readonly string _dataDir;
    private readonly string _clientFile;
    private readonly TaskCompletionSource<bool> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Process? _process;
    private int _serverPid;

    private EmbeddedServer(string dataDir, string code, ILog log)
    {
        _dataDir = dataDir;
        Code = code;
        _log = log;
        _clientFile = Path.Combine(dataDir, "clients", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>True once the server answers; false when it could not be started.</summary>
    public Task<bool> Ready => _ready.Task;
    /// <summary>The backend base URL ("http://127.0.0.1:PORT/"), known once <see cref="Ready"/> is true.</summary>
    public string? BaseUrl { get; private set; }
    public string Code { get; }

    /// <summary>Finds the machine's running local server or starts one; returns at once, <see cref="Ready"/> tells the rest.</summary>
    public static EmbeddedServer Start(IReadOnlyList<string> configArgs, IReadOnlyDictionary<string, string?> settings, ILog log)
    {
        var dataDir = UserFolders.Data("server");
        Directory.CreateDirectory(Path.Combine(dataDir, "clients"));
        var given = configArgs.Select(a => a.TrimStart('-')).FirstOrDefault(a => a.StartsWith("Verification:DevelopmentCode=", StringComparison.OrdinalIgnoreCase));
        var code = given?.Split('=', 2)[1] ?? RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var server = new EmbeddedServer(dataDir, code, log);
        server.Register();
        _ = Task.Run(() => server.RunAsync(configArgs, settings));
        return server;
    }

    private sealed record State(int Pid, string Url, string Code);

    private async Task RunAsync(IReadOnlyList<string> configArgs, IReadOnlyDictionary<string, string?> settings)
    {
        try
        {
            if (await JoinRunningAsync()) return;
            await LaunchAsync(configArgs, settings);
        }
        catch (Exception e)
        {
            _log.Error($"local server: could not be started: {e.Message}");
            _ready.TrySetResult(false);
        }
    }

    private string StatePath => Path.Combine(_dataDir, StateFile);

    private async Task<bool> JoinRunningAsync()
    {
        if (!File.Exists(StatePath)) return false;
        State? state;
        try { state = JsonSerializer.Deserialize<State>(await File.ReadAllTextAsync(StatePath)); }
        catch (Exception e) when (e is JsonException or IOException) { return false; }
        if (state == null || !IsAlive(state.Pid) || !await AnswersAsync(state.Url)) return false;
        // The running server keeps the development code it was started with.
        _serverPid = state.Pid;
        BaseUrl = state.Url;
        JoinedCode = state.Code;
        _log.Info($"local server: joined the one already running at {state.Url}");
        _ready.TrySetResult(true);
        return true;
    }

    /// <summary>The development code of this user's running local server when it listens at <paramref name="address"/>; null otherwise.</summary>
    public static string? RecordedCode(Uri address)
    {
        try
        {
            var path = Path.Combine(UserFolders.Data("server"), StateFile);
            if (!File.Exists(path) || JsonSerializer.Deserialize<State>(File.ReadAllText(path)) is not { } state) return null;
            if (!Uri.TryCreate(state.Url, UriKind.Absolute, out var url) || !IsAlive(state.Pid)) return null;
            return url.Port == address.Port && url.IsLoopback ? state.Code : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The code of a running server this game joined (it may differ from <see cref="Code"/>).</summary>
    public string? JoinedCode { get; private set; }
    public string ActiveCode => JoinedCode ?? Code;

    private async Task LaunchAsync(IReadOnlyList<string> configArgs, IReadOnlyDictionary<string, string?> settings)
    {
        var dll = FindServer(settings);
        if (dll == null)
        {
            _log.Error("local server: Tavlora.Server.dll was not found (build the solution, or set Server:Path)");
            _ready.TrySetResult(false);
            return;
        }
        var port = ChoosePort(settings);
        // Another program (another game's server starting at the same moment) can take the port between the
        // check and the server's own bind: then the next one is tried, a few times.
        for (var attempt = 1; ; attempt++)
        {
            var outcome = await StartOnAsync(dll, port, configArgs);
            if (outcome != StartOutcome.PortTaken || attempt == 3 || port == 0) return;
            _log.Warn($"local server: port {port} was taken as it started; trying the next one");
            port = ChoosePort(settings, port + 1);
        }
    }

    private enum StartOutcome { Ready, Failed, PortTaken }

    private async Task<StartOutcome> StartOnAsync(string dll, int port, IReadOnlyList<string> configArgs)
    {
        var logPath = Path.Combine(_dataDir, "server.log");
        // The last run's log still names its address; it must not be read as this run's.
        File.Delete(logPath);
        StartupTrace.Mark(_log, "local server: port chosen");
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, WorkingDirectory = _dataDir };
        // The server writes to its own log file, so it never blocks on a pipe whichever game reads it.
        psi.ArgumentList.Add("-c");
        // In a session of its own (setsid, where there is one): a signal to this game's process group (a
        // terminal's Ctrl+C, a kill of the group) must not take down a server other games may be using.
        // It goes by itself once no game is left (Local:GamesDir).
        psi.ArgumentList.Add("if command -v setsid >/dev/null 2>&1; then exec setsid \"$0\" \"$@\" >\"$TAVLORA_SERVER_LOG\" 2>&1 </dev/null; fi; " +
                             "exec \"$0\" \"$@\" >\"$TAVLORA_SERVER_LOG\" 2>&1 </dev/null");
        psi.ArgumentList.Add(DotnetHost());
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_dataDir);
        // A machine's own server takes its top-ups on the development payment page (given settings may turn it off).
        psi.ArgumentList.Add("--Payments:Sandbox=true");
        psi.ArgumentList.Add("--Local:GamesDir=" + Path.Combine(_dataDir, "clients"));
        // The desktop's own settings go along (--Section:Key=value); the development code goes apart.
        foreach (var a in configArgs)
            if (!a.TrimStart('-').StartsWith("Verification:DevelopmentCode=", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(a);
        // In the environment, not the command line, which every user of the machine can read.
        psi.Environment["TAVLORA__Verification__DevelopmentCode"] = Code;
        psi.Environment["TAVLORA_SERVER_LOG"] = logPath;
        // A player's own server serves a few games: its collector sizes its heaps to that load, as the
        // server's default does, even where the environment asks for one heap per core.
        psi.Environment["DOTNET_GCDynamicAdaptationMode"] = "1";
        psi.Environment.Remove("ASPNETCORE_URLS");
        var started = Stopwatch.StartNew();
        _process = Process.Start(psi) ?? throw new InvalidOperationException("the process did not start");
        _serverPid = _process.Id;
        _log.Info($"local server: starting (process {_process.Id}, data in {_dataDir})");
        StartupTrace.Mark(_log, "local server process started");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var addressSeen = false;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
            {
                if (PortWasTaken(logPath)) return StartOutcome.PortTaken;
                _log.Error($"local server: stopped while starting (exit code {_process.ExitCode}); see {logPath}");
                _ready.TrySetResult(false);
                return StartOutcome.Failed;
            }
            var address = ReadAddress(logPath);
            if (address != null && !addressSeen)
            {
                addressSeen = true;
                StartupTrace.Mark(_log, "local server listening");
            }
            if (address is { } url && await AnswersAsync(url))
            {
                StartupTrace.Mark(_log, "local server answered");
                BaseUrl = url;
                WriteState(new State(_process.Id, url, Code));
                _log.Info($"local server: ready at {url} after {started.Elapsed.TotalSeconds:F2} s");
                _ready.TrySetResult(true);
                return StartOutcome.Ready;
            }
            await Task.Delay(25);
        }
        _log.Error($"local server: not ready within 60 s; see {logPath}");
        _ready.TrySetResult(false);
        return StartOutcome.Failed;
    }

    private static bool PortWasTaken(string logPath)
    {
        try { return File.ReadAllText(logPath).Contains("address already in use", StringComparison.OrdinalIgnoreCase); }
        catch (IOException) { return false; }
    }

    /// <summary>The local server's port when none is given: the same at every start, so an address given to a second player stays good.</summary>
    public const int DefaultPort = 5080;
    public const string PortKey = "Server:Port";
    private string PortFile => Path.Combine(_dataDir, "port");

    /// <summary>
    /// The port of "Server:Port", else the one this data folder used last, else 5080; when another
    /// program holds it, the next free one above it, which is then remembered for the next start.
    /// </summary>
    /// <param name="from">Set after a port was lost in a race: the search starts there.</param>
    private int ChoosePort(IReadOnlyDictionary<string, string?> settings, int from = 0)
    {
        int wanted;
        if (from is > 0 and < 65536) wanted = from;
        else if (settings.TryGetValue(PortKey, out var configured) && int.TryParse(configured, out var c) && c is > 0 and < 65536) wanted = c;
        else if (File.Exists(PortFile) && int.TryParse(File.ReadAllText(PortFile).Trim(), out var kept) && kept is > 0 and < 65536) wanted = kept;
        else wanted = DefaultPort;
        var port = wanted;
        while (port < Math.Min(65535, wanted + 100) && !Free(port)) port++;
        if (!Free(port)) port = 0; // nothing free near it: any port the system gives
        if (port != wanted) _log.Warn($"local server: port {wanted} is taken; using {(port == 0 ? "a free one" : port.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        if (port != 0)
            try { File.WriteAllText(PortFile, port.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
            catch (IOException e) { _log.Warn($"local server: port not remembered ({e.Message})"); }
        return port;
    }

    private static bool Free(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    private static string? ReadAddress(string logPath)
    {
        try
        {
            using var s = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            while (r.ReadLine() is { } line)
            {
                var at = line.IndexOf(AddressLine, StringComparison.Ordinal);
                if (at < 0) continue;
                var rest = line[(at + AddressLine.Length)..];
                var url = rest.Split(' ', 2)[0];
                if (url.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)) return url.EndsWith('/') ? url : url + "/";
            }
        }
        catch (IOException) { }
        return null;
    }

    private void WriteState(State state)
    {
        var temp = StatePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(new FileStream(temp, options))) w.Write(JsonSerializer.Serialize(state));
        File.Move(temp, StatePath, overwrite: true);
    }

    private static async Task<bool> AnswersAsync(string url)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var reply = await http.GetAsync(url + "get-server-status-new.php");
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    private static string? FindServer(IReadOnlyDictionary<string, string?> settings)
    {
        if (settings.TryGetValue("Server:Path", out var configured) && !string.IsNullOrWhiteSpace(configured))
            return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        var here = AppContext.BaseDirectory;
        var beside = Path.Combine(here, "server", "Tavlora.Server.dll");
        if (File.Exists(beside)) return beside;
        // A build of the repository: the server's build output under src/Tavlora.Server, same configuration first.
        var dir = new DirectoryInfo(here);
        var tfm = dir.Name;
        var config = dir.Parent?.Name ?? "Release";
        for (var up = dir; up != null; up = up.Parent)
        {
            var project = Path.Combine(up.FullName, "src", "Tavlora.Server");
            if (!Directory.Exists(project)) continue;
            foreach (var c in new[] { config, "Release", "Debug" })
            {
                var path = Path.Combine(project, "bin", c, tfm, "Tavlora.Server.dll");
                if (File.Exists(path)) return path;
            }
            break;
        }
        return null;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Records this game as a user of the server: a file named by its process id, holding its start time
    /// (so a later process with the same id is not taken for it). The server watches these files.
    /// </summary>
    private void Register()
    {
        try { File.WriteAllText(_clientFile, OwnStartTime() ?? ""); }
        catch (IOException e) { _log.Warn($"local server: could not record this game as its user ({e.Message})"); }
    }

    private bool OtherGamesRunning()
    {
        foreach (var f in Directory.EnumerateFiles(Path.Combine(_dataDir, "clients")))
        {
            if (f == _clientFile) continue;
            if (int.TryParse(Path.GetFileName(f), out var pid) && IsAlive(pid)) return true;
            try { File.Delete(f); } catch (IOException) { }
        }
        return false;
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>This process's start time in clock ticks since boot (field 22 of /proc/self/stat); null off Linux.</summary>
    private static string? OwnStartTime()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return rest.Length > 19 ? rest[19] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SysKill(int pid, int signal);

    /// <summary>The last game to quit stops the server (a clean stop first, then a hard one).</summary>
    public void Dispose()
    {
        try { File.Delete(_clientFile); } catch (IOException) { }
        if (_serverPid == 0 || OtherGamesRunning()) { _process?.Dispose(); return; }
        try
        {
            using var p = _process ?? Process.GetProcessById(_serverPid);
            if (!p.HasExited)
            {
                if (!OperatingSystem.IsWindows()) SysKill(p.Id, 15);
                if (!p.WaitForExit(TimeSpan.FromSeconds(5))) p.Kill(entireProcessTree: true);
            }
            File.Delete(StatePath);
            _log.Info("local server: stopped");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            _log.Warn($"local server: could not be stopped ({e.Message})");
        }
    }
}
