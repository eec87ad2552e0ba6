using System.Diagnostics;
using System.Text;

namespace Tavlora.Desktop.Tests;

/// <summary>The real executable, started on a display with a script, a private config folder and its output kept.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly StringBuilder _output = new();
    private readonly Process _process;

    /// <summary>The app offline (no server, on the menu), as most window tests want it.</summary>
    public AppProcess(string display, string workDir, params string[] args) : this(display, workDir, online: false, args) { }

    /// <param name="online">With the login screen and its server (the local one unless the arguments name another).</param>
    public AppProcess(string display, string workDir, bool online, params string[] args) : this(display, workDir, online, Path.Combine(workDir, "data"), args) { }

    /// <summary>
    /// An app with its own settings folder (preferences, session) and the given data folder: apps that share
    /// a data folder are games of one user on one machine, and so share the local server.
    /// </summary>
    public static AppProcess WithDataHome(string display, string workDir, string dataHome, params string[] args) =>
        new(display, workDir, online: true, dataHome, args);

    /// <summary>An online app that leads its own process group (as a game started from a terminal does), so the group can be signalled.</summary>
    public static AppProcess InOwnGroup(string display, string workDir, params string[] args) =>
        new(display, workDir, online: true, Path.Combine(workDir, "data"), args, ownGroup: true);

    private AppProcess(string display, string workDir, bool online, string dataHome, string[] args, bool ownGroup = false)
    {
        WorkDir = workDir;
        Directory.CreateDirectory(workDir);
        // setsid execs in place (a child is never a group leader), so the app's id is its group's id.
        var psi = new ProcessStartInfo(ownGroup ? "setsid" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        if (ownGroup) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(ExecutablePath);
        if (!online) psi.ArgumentList.Add("--offline");
        // Every run under test draws the same numbers (its dice, faces and bots' pauses), so two runs take the same pictures.
        if (!args.Contains("--seed")) { psi.ArgumentList.Add("--seed"); psi.ArgumentList.Add(Seed.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(workDir, "config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(workDir, "cache");
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        _process = Process.Start(psi) ?? throw new InvalidOperationException("the app did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The seed of the app's random source in every test run that names none.</summary>
    public const int Seed = 20270101;

    public string WorkDir { get; }
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>Waits for the app to close by itself; the exit code, or null when it had to be stopped.</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        if (_process.WaitForExit(limit))
        {
            _process.WaitForExit();
            return _process.ExitCode;
        }
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavlora.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The built app next to its own runtime files, in the configuration these tests were built in.</summary>
    public static string ExecutablePath
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
            var path = Path.Combine(RepoRoot, "src", "Tavlora.Desktop", "bin", config, "net10.0", "Tavlora.Desktop.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("build the desktop app first", path);
            return path;
        }
    }
}
