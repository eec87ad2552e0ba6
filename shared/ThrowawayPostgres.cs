using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavlora.Testing;

/// <summary>
/// A PostgreSQL cluster that lives as long as the process that started it: initdb in a temporary folder, a
/// free port on 127.0.0.1, stopped and its folder removed on <see cref="Dispose"/> (and by a watchdog once the
/// process is gone, however it ends). initdb refuses to run as root, so as root the cluster runs as the
/// "postgres" user (the Debian package makes it), else as "nobody". Compiled into the test projects and the
/// bench that need one; what each does without the binaries is its own.
/// </summary>
internal sealed class ThrowawayPostgres : IDisposable
{
    private readonly string _bin, _dir;
    private readonly string[] _as;

    private ThrowawayPostgres(string bin, string dir, string[] asUser)
    {
        _bin = bin;
        _dir = dir;
        _as = asUser;
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>The cluster's own database, as its superuser "postgres", trusted on loopback.</summary>
    public string ConnectionString { get; private set; } = "";

    /// <summary>The newest installed server's bin folder (Debian keeps each major version apart), else initdb on PATH.</summary>
    public static string? FindBinDir()
    {
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            var versions = Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d).Split('.')[0], out var v) ? v : 0))
                .Where(x => Usable(x.Dir) != null).OrderByDescending(x => x.Version);
            foreach (var x in versions) return x.Dir;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Usable(dir) is { } found) return found;
        return null;
    }

    /// <summary>The folder initdb really lies in (a PATH entry may be a link to it) when it and pg_ctl are there.</summary>
    private static string? Usable(string dir)
    {
        static FileSystemInfo? Real(string path)
        {
            var f = new FileInfo(path);
            if (!f.Exists) return null;
            var target = f.LinkTarget == null ? f : f.ResolveLinkTarget(returnFinalTarget: true);
            return target is { Exists: true } ? target : null;
        }
        var initdb = Real(Path.Combine(dir, "initdb"));
        var real = initdb == null ? null : Path.GetDirectoryName(initdb.FullName);
        return real != null && Real(Path.Combine(real, "pg_ctl")) != null ? real : null;
    }

    /// <summary>
    /// Makes and starts a cluster with the tools of <paramref name="bin"/> in a new temporary folder named from
    /// <paramref name="folderPrefix"/>. <paramref name="what"/> opens the messages of its failures ("PostgreSQL for the tests").
    /// </summary>
    public static ThrowawayPostgres Start(string bin, string folderPrefix, int maxConnections, string what)
    {
        var dir = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        var asUser = Array.Empty<string>();
        if (Run("id", "-u").Output.Trim() == "0")
        {
            var user = Run("id", "-u", "postgres").Code == 0 ? "postgres" : "nobody";
            asUser = File.Exists("/usr/sbin/runuser") || File.Exists("/sbin/runuser") ? ["runuser", "-u", user, "--"] : ["setpriv", "--reuid=" + user, "--regid=" + (user == "nobody" ? "nogroup" : user), "--init-groups"];
            var own = Run("chown", user, dir);
            if (own.Code != 0) throw new InvalidOperationException($"{what}: could not hand {dir} to user {user}: {own.Output}");
        }
        var pg = new ThrowawayPostgres(bin, dir, asUser);
        pg.Watch();
        var init = pg.Tool("initdb", "-D", pg.Data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");
        if (init.Code != 0) throw new InvalidOperationException($"{what}: initdb failed (exit {init.Code}): {init.Output}");
        // A port found free can be taken before the server binds it: a few tries, each on a new one.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var start = pg.Tool("pg_ctl", "-D", pg.Data, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "60", "-o",
                $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections={maxConnections}",
                "start");
            if (start.Code == 0)
            {
                pg.ConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres";
                return pg;
            }
            if (attempt == 3)
            {
                var log = File.Exists(Path.Combine(dir, "server.log")) ? File.ReadAllText(Path.Combine(dir, "server.log")) : "";
                throw new InvalidOperationException($"{what} did not start: {start.Output} {log}");
            }
        }
    }

    /// <summary>Stops the cluster and removes its folder once this process is gone, however it ends.</summary>
    private void Watch()
    {
        var stop = string.Join(' ', _as.Concat([Path.Combine(_bin, "pg_ctl"), "-D", Data, "-m", "immediate", "stop"]).Select(Quote));
        var script = $"exec </dev/null >/dev/null 2>&1; while kill -0 {Environment.ProcessId}; do sleep 1; done; " +
            $"[ -d {Quote(Data)} ] && {stop}; rm -rf {Quote(_dir)}";
        var psi = new ProcessStartInfo("setsid", ["sh", "-c", script])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        Process.Start(psi)?.Dispose();
    }

    /// <summary>Stops the cluster at once and removes its folder.</summary>
    public void Dispose()
    {
        try { Tool("pg_ctl", "-D", Data, "-m", "immediate", "stop"); } catch { }
        try { Directory.Delete(_dir, recursive: true); } catch { }
    }

    private (int Code, string Output) Tool(string name, params string[] args) =>
        _as.Length == 0 ? Run(Path.Combine(_bin, name), args) : Run(_as[0], [.. _as.Skip(1), Path.Combine(_bin, name), .. args]);

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>A port on 127.0.0.1 that was free a moment ago.</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, (output + err.Result).Trim());
    }
}
