/*
 * Launches the server as child processes to check cluster mode from the outside, by exit codes,
 * log lines, database rows and client calls. The refusal test runs a process to its end for each
 * faulty configuration, while the cluster test uses Nodes, which creates one database, starts
 * several servers on it at once and keeps them until Dispose. Nodes of one cluster share the
 * connection, signing key, admin key and cluster id, but each gets its own folder and silo port. A
 * started process is not yet proof of membership, so the cluster test polls the membership table
 * before it sends any client calls.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Tavlora.Backend.Tests;
using Tavlora.EndToEnd.Tests;

namespace Tavlora.Server.Tests;

/// <summary>Real server processes in cluster mode: what a node refuses to start without, and nodes that form one cluster.</summary>
public sealed class ClusterNodeTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which can be read only after Start.
    /// The listener is closed on return, so that the node can bind the number itself.
    /// </summary>
    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// The argument counts random bytes, not characters: Base64 turns 48 bytes into 64 characters
    /// and 24 bytes into 32.
    /// </summary>
    internal static string RandomText(int bytes) => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(bytes));

    /// <summary>Runs the server to its exit (at most 60 s) and returns its exit code and everything it wrote.</summary>
    private static async Task<(int Code, string Output)> RunToExitAsync(string[] args, IReadOnlyDictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerProcess.LocateServer());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Variables inherited from the developer's shell or the build machine would fill in the
        // very settings a case leaves out, so they go before the case's own are added. The keys
        // are copied with ToArray because the loop removes entries from the collection it walks.
        foreach (var key in psi.Environment.Keys.ToArray())
            if (key.StartsWith("TAVLORA__", StringComparison.OrdinalIgnoreCase)) psi.Environment.Remove(key);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If reading waited for the exit, a child
        // that filled one pipe would block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException)
        {
            // Killing the whole tree also closes the child's end of the pipe, which lets the
            // pending read of the output finish for the message below.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not stop by itself: " + await output);
        }
        // All of standard output comes first, then all of the errors, so the text does not show
        // how lines of the two streams interleaved.
        return (p.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task A_node_without_what_cluster_mode_needs_refuses_to_start_and_says_what_is_missing_without_quoting_the_connection()
    {
        const string password = "pa55-of-the-cluster-db";
        var key = RandomText(48);
        var dataDir = Directory.CreateTempSubdirectory("tavlora-cluster-refusal-").FullName;
        try
        {
            // Each case pairs a configuration with the text its refusal must contain. The later
            // cases supply what the earlier ones lack, so each gets as far as a different check:
            // no connection, no signing key, the misspelt "Hots" keyword, then a port above 65535.
            var cases = new (string[] Args, Dictionary<string, string> Env, string Says)[]
            {
                (["--cluster"], new(), "Cluster:Connection"),
                // The setting asks for cluster mode as the switch does.
                ([], new() { ["TAVLORA__Cluster__Enabled"] = "true" }, "Cluster:Connection"),
                // Without a key given, each node would make its own and refuse the others' sessions.
                (["--cluster"], new() { ["TAVLORA__Cluster__Connection"] = $"Host=127.0.0.1;Username=u;Password={password}" }, "Auth:SigningKey"),
                (["--cluster"], new() { ["TAVLORA__Cluster__Connection"] = $"Hots=127.0.0.1;Password={password}", ["TAVLORA__Auth__SigningKey"] = key },
                    "not a PostgreSQL connection string"),
                (["--cluster", "--Cluster:SiloPort=99999"], new() { ["TAVLORA__Cluster__Connection"] = $"Host=127.0.0.1;Password={password}", ["TAVLORA__Auth__SigningKey"] = key },
                    "Cluster:SiloPort"),
            };
            foreach (var (args, env, says) in cases)
            {
                // The cases share one data directory, so the check after the loop covers all five
                // runs at once.
                var (code, output) = await RunToExitAsync([.. args, "--data-dir", dataDir, "--urls", "http://127.0.0.1:0"], env);
                Assert.True(code == 2, $"exit {code} for {string.Join(' ', args)}: {output}");
                Assert.Contains("cannot start in cluster mode", output);
                Assert.Contains(says, output);
                Assert.DoesNotContain(password, output);
            }
            // Refused before anything was made: no signing key of the node's own.
            Assert.False(File.Exists(Path.Combine(dataDir, "signing-key")));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Three nodes of one cluster on a fresh database; the connection carries a password the logs must never show.</summary>
    internal sealed class Nodes : IDisposable
    {
        public const string Password = "cluster-db-pa55word";
        private readonly List<TempFolder> _folders = [];

        public List<ServerProcess> Servers { get; } = [];
        public string Database { get; private set; } = "";
        public string AdminKey { get; } = RandomText(24);

        private Dictionary<string, string> _secrets = [];
        private IReadOnlyDictionary<string, string> _options = new Dictionary<string, string>();
        /// <summary>
        /// The random suffix gives each Nodes object an id of its own, while the fixed "test-"
        /// prefix is what the cluster test looks for in the logs.
        /// </summary>
        private readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];

        public static async Task<Nodes> StartAsync(int count, IReadOnlyDictionary<string, string>? options = null)
        {
            var nodes = new Nodes();
            try
            {
                nodes.Database = await PostgresServer.CreateDatabaseAsync();
                nodes._secrets = new Dictionary<string, string>
                {
                    // Trust authentication ignores the password: it is only there to be looked for in the logs.
                    ["Cluster:Connection"] = nodes.Database + ";Password=" + Password,
                    ["Auth:SigningKey"] = RandomText(48),
                    ["Admin:Key"] = nodes.AdminKey,
                };
                // Secrets and options must be set before AddAsync, which reads both for each node;
                // later calls to AddAsync reuse them, so that added nodes join the same cluster.
                nodes._options = options ?? new Dictionary<string, string>();
                await nodes.AddAsync(count);
                return nodes;
            }
            catch
            {
                nodes.Dispose();
                throw;
            }
        }

        /// <summary>Starts more nodes of the same cluster, all at once.</summary>
        public async Task AddAsync(int count)
        {
            // ToList runs the lambda once per node. Left lazy, the sequence would be enumerated
            // again in the finally block and start a second set of servers.
            var starts = Enumerable.Range(0, count).Select(_ =>
            {
                var folder = new TempFolder();
                _folders.Add(folder);
                var all = new Dictionary<string, string>(ServerFixture.Options())
                {
                    ["Cluster:Enabled"] = "true",
                    ["Cluster:SiloPort"] = FreePort().ToString(),
                    ["Cluster:Id"] = _clusterId,
                };
                // The caller's options are applied last and so win over the defaults above. A
                // "Cluster:SiloPort" given here would be the same for all the nodes.
                foreach (var (k, v) in _options) all[k] = v;
                return ServerProcess.StartAsync(folder.Path, _secrets, all);
            }).ToList();
            try { await Task.WhenAll(starts); }
            finally
            {
                // Runs even when a start has failed: the nodes that did come up must be in
                // Servers, or Dispose would not reach them. WhenAll has waited for all the starts
                // by then, so Result does not block.
                foreach (var t in starts) if (t.IsCompletedSuccessfully) Servers.Add(t.Result);
            }
        }

        public async Task<long> ActiveMembersAsync()
        {
            await using var c = new NpgsqlConnection(Database);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT count(*) FROM orleansmembershiptable WHERE status = 3", c);
            return (long)(await cmd.ExecuteScalarAsync())!;
        }

        /// <summary>Silos the cluster has declared dead (status 6).</summary>
        public async Task<long> DeadMembersAsync()
        {
            await using var c = new NpgsqlConnection(Database);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT count(*) FROM orleansmembershiptable WHERE status = 6", c);
            return (long)(await cmd.ExecuteScalarAsync())!;
        }

        /// <summary>
        /// The condition is tried before the clock is looked at, so it runs at least once. Time is
        /// checked only between tries, so a slow condition can go past the limit.
        /// </summary>
        public static async Task UntilAsync(Func<Task<bool>> condition, string what, double seconds = 60)
        {
            var sw = Stopwatch.StartNew();
            while (!await condition())
            {
                if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
                await Task.Delay(100);
            }
        }

        public void AssertNoLogShowsTheConnection()
        {
            foreach (var s in Servers)
            {
                var log = string.Join("\n", s.Lines());
                Assert.DoesNotContain(Password, log);
                // The user name is looked for as well as the password, since a log could show the
                // connection with only its password masked.
                Assert.DoesNotContain("Username=postgres", log, StringComparison.OrdinalIgnoreCase);
            }
        }

        public void Dispose()
        {
            // TAVLORA_TEST_NODE_LOGS=DIR keeps each node's log there, for a failure's story.
            if (Environment.GetEnvironmentVariable("TAVLORA_TEST_NODE_LOGS") is { Length: > 0 } keep)
                for (var i = 0; i < Servers.Count; i++) File.WriteAllLines(Path.Combine(keep, $"node-{i}.log"), Servers[i].Lines());
            // Servers are disposed before the folders, because a running node still uses its
            // folder.
            foreach (var s in Servers) s.Dispose();
            foreach (var f in _folders) f.Dispose();
        }
    }

    [PostgresFact]
    public async Task Three_nodes_form_one_cluster_with_one_backend_and_no_log_shows_the_connection()
    {
        using var nodes = await Nodes.StartAsync(3);
        await Nodes.UntilAsync(async () => await nodes.ActiveMembersAsync() == 3, "three active silos");
        foreach (var s in nodes.Servers)
            await s.WaitForLineAsync(new System.Text.RegularExpressions.Regex("cluster mode: cluster test-"), TimeSpan.FromSeconds(10), "the cluster line");

        // Signed up at one node, the player is known at the others, and its session token works there.
        using var first = new BackendClient(nodes.Servers[0], nodes.AdminKey);
        using var second = new BackendClient(nodes.Servers[1], nodes.AdminKey);
        using var third = new BackendClient(nodes.Servers[2], nodes.AdminKey);
        var player = await first.SignUpAsync("Meera Pillai");
        var known = BackendClient.Expect(await second.CheckUserAsync(player.Mobile, player.Device), "message", "User Already Exist !");
        Assert.Equal(player.Id, known["playerid"]);
        // Written at the second node and read at the third: the 70 must show up as (70, 0) in a
        // wallet whose owner signed up at the first.
        await second.CreditAsync(player, 70);
        Assert.Equal((70L, 0L), await third.WalletAsync(player));
        Assert.Equal("true", (await third.AdminGetAsync("admin/ledger/check"))["ledger_ok"]);

        nodes.AssertNoLogShowsTheConnection();
    }
}
