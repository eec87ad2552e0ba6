using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Tavlora.Backend.Tests;

/// <summary>
/// The PostgreSQL server of the tests. TAVLORA_TEST_POSTGRES (a connection string) names a server someone
/// else runs; without it, the first test that needs one starts a throwaway cluster for this test process:
/// initdb in a temporary folder, a free port on 127.0.0.1, stopped and removed when the process ends (a
/// watchdog does it too when the process is killed). initdb refuses to run as root, so as root the cluster
/// runs as the "postgres" user (the Debian package makes it), else as "nobody". Without the binaries the
/// PostgreSQL cases are skipped (<see cref="PostgresCaseAttribute"/>) with a reason naming the set-up script.
/// </summary>
public static class PostgresServer
{
    public const string SetupScript = "scripts/setup.d/postgres.sh";
    private const string Variable = "TAVLORA_TEST_POSTGRES";

    /// <summary>Why the PostgreSQL cases cannot run here, or null when they can.</summary>
    public static string? SkipReason { get; } =
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) || FindBinDir() != null ? null
        : $"PostgreSQL is not installed (no initdb in /usr/lib/postgresql/*/bin or on PATH): `bash {SetupScript}` installs it, or set {Variable}";

    private static readonly Lazy<Task<string>> Server = new(() => Task.Run(StartOrFind), LazyThreadSafetyMode.ExecutionAndPublication);

    public static string ConnectionString() => Server.Value.GetAwaiter().GetResult();

    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = await Server.Value;
        var name = "tavlora_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    private static string StartOrFind()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given)) return given;
        var bin = FindBinDir() ?? throw new InvalidOperationException(SkipReason);
        return Cluster.Start(bin);
    }

    /// <summary>The newest installed server's bin folder (Debian keeps each major version apart), else initdb on PATH.</summary>
    internal static string? FindBinDir()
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

    /// <summary>One throwaway cluster: its folder, its port, and how to run its tools as the right user.</summary>
    private sealed class Cluster
    {
        private readonly string _bin, _dir;
        private readonly string[] _as;

        private Cluster(string bin, string dir, string[] asUser)
        {
            _bin = bin;
            _dir = dir;
            _as = asUser;
        }

        private string Data => Path.Combine(_dir, "data");

        public static string Start(string bin)
        {
            var dir = Directory.CreateTempSubdirectory("tavlora-pg-").FullName;
            var asUser = Array.Empty<string>();
            if (Run("id", "-u").Output.Trim() == "0")
            {
                var user = Run("id", "-u", "postgres").Code == 0 ? "postgres" : "nobody";
                asUser = File.Exists("/usr/sbin/runuser") || File.Exists("/sbin/runuser") ? ["runuser", "-u", user, "--"] : ["setpriv", "--reuid=" + user, "--regid=" + (user == "nobody" ? "nogroup" : user), "--init-groups"];
                var own = Run("chown", user, dir);
                if (own.Code != 0) throw new InvalidOperationException($"PostgreSQL for the tests: could not hand {dir} to user {user}: {own.Output}");
            }
            var c = new Cluster(bin, dir, asUser);
            c.Watch();
            var init = c.Tool("initdb", "-D", c.Data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");
            if (init.Code != 0) throw new InvalidOperationException($"PostgreSQL for the tests: initdb failed (exit {init.Code}): {init.Output}");
            // A port found free can be taken before the server binds it: a few tries, each on a new one.
            for (var attempt = 1; ; attempt++)
            {
                var port = FreePort();
                var start = c.Tool("pg_ctl", "-D", c.Data, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "60", "-o",
                    $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400",
                    "start");
                if (start.Code == 0)
                {
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => c.Stop();
                    return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres";
                }
                if (attempt == 3)
                {
                    var log = File.Exists(Path.Combine(dir, "server.log")) ? File.ReadAllText(Path.Combine(dir, "server.log")) : "";
                    throw new InvalidOperationException($"PostgreSQL for the tests did not start: {start.Output} {log}");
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

        private void Stop()
        {
            try { Tool("pg_ctl", "-D", Data, "-m", "immediate", "stop"); } catch { }
            try { Directory.Delete(_dir, recursive: true); } catch { }
        }

        private (int Code, string Output) Tool(string name, params string[] args) =>
            _as.Length == 0 ? Run(Path.Combine(_bin, name), args) : Run(_as[0], [.. _as.Skip(1), Path.Combine(_bin, name), .. args]);

        private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";
    }

    private static int FreePort()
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

/// <summary>
/// The PostgreSQL row of a storage theory (<c>[Theory, InlineData(Store.Sqlite), PostgresCase]</c>): skipped,
/// with the reason, on a machine without PostgreSQL.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresCaseAttribute : DataAttribute
{
    public override string? Skip { get => PostgresServer.SkipReason; set { } }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Postgres]];
}
