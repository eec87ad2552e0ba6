using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavlora.Bench;

/// <summary>
/// A throwaway PostgreSQL for the nodes of one bench run: initdb in a temporary folder, a free loopback
/// port, stopped and removed with the run (and by a watchdog when the bench is killed). initdb will not run
/// as root, so as root the server runs as the "postgres" user.
/// </summary>
internal sealed class BenchPostgres : IDisposable
{
    private readonly string _bin, _dir;
    private readonly string[] _as;

    private BenchPostgres(string bin, string dir, string[] asUser)
    {
        _bin = bin;
        _dir = dir;
        _as = asUser;
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>The database everything of the run uses (its nodes' backend and their cluster tables).</summary>
    public string ConnectionString { get; private set; } = "";

    public static BenchPostgres Start(int maxConnections)
    {
        var bin = FindBin() ?? throw new InvalidOperationException("PostgreSQL is not installed (no initdb in /usr/lib/postgresql/*/bin): `bash scripts/setup.d/postgres.sh` installs it");
        var dir = Directory.CreateTempSubdirectory("tavlora-bench-pg-").FullName;
        var asUser = Array.Empty<string>();
        if (Run("id", "-u").Output.Trim() == "0")
        {
            var user = Run("id", "-u", "postgres").Code == 0 ? "postgres" : "nobody";
            asUser = ["runuser", "-u", user, "--"];
            Run("chown", user, dir);
        }
        var pg = new BenchPostgres(bin, dir, asUser);
        pg.Watch();
        var init = pg.Tool("initdb", "-D", pg.Data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");
        if (init.Code != 0) throw new InvalidOperationException($"initdb failed (exit {init.Code}): {init.Output}");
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
            if (attempt == 3) throw new InvalidOperationException($"PostgreSQL did not start: {start.Output}");
        }
    }

    private static string? FindBin()
    {
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d).Split('.')[0], out var v) ? v : 0))
            .Where(x => File.Exists(Path.Combine(x.Dir, "initdb")) && File.Exists(Path.Combine(x.Dir, "pg_ctl")))
            .OrderByDescending(x => x.Version).Select(x => x.Dir).FirstOrDefault();
    }

    /// <summary>Stops the server and removes its folder once this process is gone, however it ends.</summary>
    private void Watch()
    {
        var stop = string.Join(' ', _as.Concat([Path.Combine(_bin, "pg_ctl"), "-D", Data, "-m", "immediate", "stop"]).Select(Quote));
        var script = $"exec </dev/null >/dev/null 2>&1; while kill -0 {Environment.ProcessId}; do sleep 1; done; [ -d {Quote(Data)} ] && {stop}; rm -rf {Quote(_dir)}";
        var psi = new ProcessStartInfo("setsid", ["sh", "-c", script]) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        Process.Start(psi)?.Dispose();
    }

    public void Dispose()
    {
        try { Tool("pg_ctl", "-D", Data, "-m", "immediate", "stop"); } catch { }
        try { Directory.Delete(_dir, recursive: true); } catch { }
    }

    private (int Code, string Output) Tool(string name, params string[] args) =>
        _as.Length == 0 ? Run(Path.Combine(_bin, name), args) : Run(_as[0], [.. _as.Skip(1), Path.Combine(_bin, name), .. args]);

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    internal static int FreePort()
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
