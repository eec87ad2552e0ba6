/*
 * Starts the server as a separate process and checks how it stops and how it is backed up. Two
 * tests run a CreditLoad that records each acknowledged write, then start a second server on the
 * same or copied data and look for those references in its ledger. The third test holds one room
 * connection open so that the drain lasts long enough to probe. Order matters throughout: load
 * must be visibly under way before the stop or backup, and what was acknowledged is compared only
 * with a ledger read afterwards.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using System.Text.RegularExpressions;
using Tavlora.Protocol;

namespace Tavlora.EndToEnd.Tests;

/// <summary>Operating the real server: stopping it under load, and backing it up while it writes.</summary>
[Collection(Load)]
public sealed class ShutdownAndBackupTests
{
    /// <summary>These tests load the machine on purpose: they run alone, so other tests keep their timing.</summary>
    public const string Load = "load";

    /// <summary>
    /// Each call draws new random values, so a test calls this once and passes the same dictionary
    /// to both of its server starts. The admin key a test holds then still matches the second
    /// server.
    /// </summary>
    private static Dictionary<string, string> Secrets() => new()
    {
        ["Auth:SigningKey"] = ServerFixture.RandomText(48),
        ["Admin:Key"] = ServerFixture.RandomText(24),
    };

    private static async Task<List<Player>> PlayersAsync(BackendClient backend, int n)
    {
        var players = new List<Player>();
        for (var i = 0; i < n; i++) players.Add(await backend.SignUpAsync($"Load Player {i}"));
        return players;
    }

    /// <summary>Every ledger reference of the player, and whether the wallet equals the sum of its moves.</summary>
    private static async Task<(HashSet<string> Refs, bool Balanced)> LedgerAsync(BackendClient backend, Player p)
    {
        // The amounts and the total arrive as JSON strings, so they are parsed to long before
        // comparing. Moves of +500 and -100 balance only against a totalcoin of "400". References
        // go into a set, so a repeated one counts once there, while its amount still counts in the
        // sum.
        var ledger = (await backend.LedgerAsync(p)).Body;
        var rows = ledger.GetProperty("ledger").EnumerateArray().ToList();
        var sum = rows.Sum(r => long.Parse(r.GetProperty("amount").GetString()!));
        var refs = rows.Select(r => r.GetProperty("ref").GetString()!).ToHashSet();
        return (refs, sum == long.Parse(ledger.GetProperty("totalcoin").GetString()!));
    }

    /// <summary>
    /// Polls about every 20 ms and throws once the limit has passed. The condition is tested before
    /// the clock, so one that already holds returns at once, and the exception names what was being
    /// waited for.
    /// </summary>
    private static async Task UntilAsync(Func<bool> condition, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task Sigterm_under_money_and_room_load_loses_no_acknowledged_write_tells_every_client_and_exits_in_time_and_a_restart_carries_on()
    {
        using var data = new TempFolder();
        var secrets = Secrets();
        var options = ServerFixture.Options();
        // The two limits are set apart on purpose: the drain gets 6 s of the 10 s allowed for the
        // whole stop. The 10 comes back twice below, as the bound on the measured stop time and as
        // the number in the clients' shutdown notice.
        options["Shutdown:TimeoutSeconds"] = "10";
        options["Shutdown:DrainSeconds"] = "6";
        var appId = "tavlora-e2e-stop-" + Guid.NewGuid().ToString("N")[..6];

        var server = await ServerProcess.StartAsync(data.Path, secrets, options);
        var port = server.BaseAddress.Port;
        // Declared outside the using block because these are still needed after the first server
        // is gone: the same players, game clients and load record are checked against the
        // restarted one.
        List<Player> players;
        var wire = new List<WireClient>();
        using var group = new ClientGroup();
        GameClient host, guest;
        TimeSpan stopped;
        CreditLoad load;
        using (server)
        using (var backend = new BackendClient(server, secrets["Admin:Key"]))
        {
            players = await PlayersAsync(backend, 8);
            // Three tables of bare clients sending board events, and the game's own client at a fourth.
            for (var t = 0; t < 3; t++)
            {
                // Pairs players by table: t = 1 seats players[2] and players[3] at table-1. The
                // creator is awaited first so that the table exists when the second client joins.
                // Players 6 and 7 stay free for the game clients.
                wire.Add(await WireClient.SeatAsync(server.RoomsAddress, players[2 * t], appId, $"table-{t}", create: true));
                wire.Add(await WireClient.SeatAsync(server.RoomsAddress, players[2 * t + 1], appId, $"table-{t}", create: false));
            }
            host = group.Add(new GameClient(players[6], server.RoomsAddress));
            guest = group.Add(new GameClient(players[7], server.RoomsAddress));
            host.Connect(appId, "1.0");
            guest.Connect(appId, "1.0");
            group.Until(() => host.Has("master") && guest.Has("master"), "the game clients connected");
            host.Do(r => r.CreateRoom("game-table", new Tavlora.Game.Platform.RoomOptions { MaxPlayers = 2 }));
            group.Until(() => host.Rooms.InRoom, "the game table created");
            guest.Do(r => r.JoinRoom("game-table"));
            group.Until(() => guest.Rooms.InRoom, "the guest seated");
            foreach (var c in wire) c.StartTraffic();

            load = new CreditLoad(server, secrets["Admin:Key"], players);
            // Stopping before both kinds of traffic flow would prove nothing, so this waits for
            // 200 acknowledged credits and for three events at each bare client.
            await UntilAsync(() => load.Acknowledged.Count >= 200 && wire.All(c => c.EventsReceived >= 3), "load under way");

            var clock = Stopwatch.StartNew();
            // The clock starts just before the signal, so the measured time covers the whole stop.
            // The wait goes through the group rather than UntilAsync because the game clients need
            // their frames run to receive the notice.
            server.Terminate();
            // The game clients' notices come in on their frames.
            group.Until(() => server.HasExited, "the server to exit", 30);
            stopped = clock.Elapsed;
            Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(5)));
            Assert.Equal(0, server.ExitCode);
            // Single also fails if the message was logged twice. The count of 8 is the six bare
            // clients plus the two game clients.
            var told = server.Lines().Single(l => l.Contains("shutdown: told"));
            Assert.Contains("told 8 room clients to resume", told);
            // The load is ended only after the server has exited, so credits were being sent
            // during the whole shutdown. Its records stay in use below.
            await load.DisposeAsync();
        }

        Assert.True(stopped < TimeSpan.FromSeconds(10), $"the server took {stopped.TotalSeconds:F1} s to stop");
        Assert.Empty(load.Unexpected);
        Assert.All(wire, c => Assert.Equal(10, c.ShutdownNotice));
        foreach (var g in new[] { host, guest })
            Assert.True(((Tavlora.Game.Platform.MemoryLog)g.Host.Log).Contains("the server is shutting down"), g.ToString());
        foreach (var c in wire) await c.DisposeAsync();

        // The old port is reused because the game clients were built with the first server's rooms
        // address and connect to it again below.
        using var again = await ServerProcess.StartAsync(data.Path, secrets, options, port);
        using var backend2 = new BackendClient(again, secrets["Admin:Key"]);
        var acknowledged = load.Acknowledged.GroupBy(a => a.Player).ToDictionary(g => g.Key, g => g.Select(a => a.Ref).ToList());
        var written = 0;
        foreach (var p in players)
        {
            var (refs, balanced) = await LedgerAsync(backend2, p);
            Assert.True(balanced, $"player {p.Id}: the wallet is not the sum of its ledger");
            // A player with no acknowledged credit gets an empty list and passes. The message
            // shows at most five lost references to stay readable.
            var missing = acknowledged.GetValueOrDefault(p.Id, []).Where(r => !refs.Contains(r)).ToList();
            Assert.True(missing.Count == 0, $"player {p.Id}: acknowledged writes lost: {string.Join(", ", missing.Take(5))}");
            // Counts only the load's own credits by their prefix. With 210 acknowledged and 3
            // broken calls, between 210 and 213 rows are accepted: a broken call may or may not
            // have been written, as its caller got no answer.
            written += refs.Count(r => r.StartsWith("admin: load-", StringComparison.Ordinal));
        }
        // Nothing beyond what was acknowledged, save calls whose answer the caller never got.
        Assert.InRange(written - load.Acknowledged.Count, 0, load.Broken);

        // The game clients learn their sessions ended with the old process, and carry on with the new one.
        group.Until(() => host.Has("disconnected") && guest.Has("disconnected"), "the ended sessions reported", 30);
        host.Connect(appId, "1.0");
        // The notice from the first connection is still in the list, so Has("master") would be
        // true at once. Only a count of two shows the new connection.
        group.Until(() => host.Notices.Count(n => n == "master") == 2, "the new connection");
        host.Do(r => r.CreateRoom("game-table", new Tavlora.Game.Platform.RoomOptions { MaxPlayers = 2 }));
        group.Until(() => host.Rooms.InRoom, "a table on the restarted server");
        await backend2.CreditAsync(players[0], 5);
    }

    [Fact]
    public async Task A_backup_taken_under_write_load_restores_to_a_server_holding_every_write_acknowledged_before_it_began()
    {
        using var data = new TempFolder();
        using var restored = new TempFolder();
        var secrets = Secrets();
        // The path climbs out of the data folder, so the copy lies beside it. Removing the
        // temporary folder therefore does not remove the copy, and the finally block has to.
        var file = Path.Combine(data.Path, "..", "tavlora-backup-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            Dictionary<string, List<string>> before;
            using (var server = await ServerProcess.StartAsync(data.Path, secrets, ServerFixture.Options()))
            using (var backend = new BackendClient(server, secrets["Admin:Key"]))
            {
                var players = await PlayersAsync(backend, 4);
                await using var load = new CreditLoad(server, secrets["Admin:Key"], players);
                await UntilAsync(() => load.Acknowledged.Count >= 300, "writes under way");
                // Copied to an array first because the load keeps adding entries, and taken before
                // the backup starts. Each write listed here must be in the copy; later ones may or
                // may not be.
                before = load.Acknowledged.ToArray().GroupBy(a => a.Player).ToDictionary(g => g.Key, g => g.Select(a => a.Ref).ToList());

                var (code, output) = await RunServerCommandAsync("backup", "--data-dir", data.Path, "--to", file);
                Assert.True(code == 0, output);
                Assert.Matches(new Regex(@"backup: .* copied to .* schema version \d+, 4 players, \d+ ledger rows"), output);
                // The count is read after the backup returned, so 100 more acknowledgements show
                // that the live server still accepts writes and was not left locked.
                var during = load.Acknowledged.Count;
                await UntilAsync(() => load.Acknowledged.Count >= during + 100, "writes after the backup");
                Assert.Empty(load.Unexpected);

                // A second backup to the same file is refused rather than overwriting the first.
                var (again, refusal) = await RunServerCommandAsync("backup", "--data-dir", data.Path, "--to", file);
                Assert.Equal(1, again);
                Assert.Contains("already exists", refusal);
            }

            // Restored as the README says: the copy becomes the database of a data folder.
            File.Copy(file, Path.Combine(restored.Path, "tavlora.db"));
            using var copy = await ServerProcess.StartAsync(restored.Path, secrets, ServerFixture.Options());
            using var check = new BackendClient(copy, secrets["Admin:Key"]);
            using (var http = new HttpClient { BaseAddress = copy.BaseAddress })
                Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync("readyz")).StatusCode);
            // Checks one direction only: the copy may hold more than the snapshot, since credits
            // went on between the snapshot and the backup.
            foreach (var (id, refs) in before)
            {
                var player = new Player(id, "", "", "", "");
                var (held, balanced) = await LedgerAsync(check, player);
                Assert.True(balanced, $"player {id}: the restored wallet is not the sum of its ledger");
                var missing = refs.Where(r => !held.Contains(r)).ToList();
                Assert.True(missing.Count == 0, $"player {id}: {missing.Count} writes acknowledged before the backup are missing");
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task While_draining_readiness_fails_new_work_is_turned_away_liveness_holds_and_the_log_is_json_lines()
    {
        using var data = new TempFolder();
        var secrets = Secrets();
        var options = ServerFixture.Options();
        options["Logging:Format"] = "json";
        // The whole stop may take 8 s, of which 4 s are drain. The probes below have to fit into
        // those 4 s, while the server still answers.
        options["Shutdown:TimeoutSeconds"] = "8";
        options["Shutdown:DrainSeconds"] = "4";
        var server = await ServerProcess.StartAsync(data.Path, secrets, options);
        using (server)
        using (var backend = new BackendClient(server, secrets["Admin:Key"]))
        using (var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(5) })
        {
            var player = await backend.SignUpAsync("Kavya Menon");
            var other = await backend.SignUpAsync("Lata Pillai");
            // A client that ignores the notice keeps its connection, so the drain runs its full time.
            await using var stubborn = await WireClient.SeatAsync(server.RoomsAddress, player, "tavlora-e2e-drain", "drain-table", create: true, leaveOnShutdown: false);

            var clock = Stopwatch.StartNew();
            server.Terminate();
            var readiness = HttpStatusCode.OK;
            // The signal takes effect a little later, so the first answers may still be OK. The
            // loop ends at the first other status, or when the process is gone, so a server that
            // never turns unready cannot hang the test.
            while (readiness == HttpStatusCode.OK && !server.HasExited)
            {
                using var r = await http.GetAsync("readyz");
                readiness = r.StatusCode;
            }
            Assert.Equal(HttpStatusCode.ServiceUnavailable, readiness);
            using (var live = await http.GetAsync("healthz")) Assert.Equal(HttpStatusCode.OK, live.StatusCode);
            // A connected client gets no new table.
            await stubborn.Hub.SendAsync(Tavlora.RoomService.Hosting.RoomProtocol.Create, "late-table", new Tavlora.RoomService.Logic.WireRoomOptions { MaxPlayers = 2 });
            // The refusal comes back as a message on the open hub connection, not as a result of
            // SendAsync, so it has to be polled for.
            await UntilAsync(() => stubborn.Failures.Contains(RoomErrorCodes.NotReady), "the new table refused", 5);
            var refused = await backend.PostAsync("api/player/details", player);
            Assert.Equal(503, refused.Status);
            Assert.Equal("Server Shutting Down", refused.Notice);
            // No new room connections: the client is cut off at once and would retry elsewhere.
            var late = new HubConnectionBuilder()
                .WithUrl(server.RoomsAddress, o => o.AccessTokenProvider = () => Task.FromResult<string?>(other.Token)).Build();
            // Running continuations asynchronously keeps the rest of the test off the thread that
            // raises Closed.
            var closed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            late.Closed += _ => { closed.TrySetResult(true); return Task.CompletedTask; };
            try
            {
                // Two outcomes pass: the connection starts and is closed within 5 s, or the start
                // itself fails with an HTTP error. Staying connected fails with a timeout.
                await late.StartAsync();
                Assert.True(await closed.Task.WaitAsync(TimeSpan.FromSeconds(5)));
            }
            catch (HttpRequestException) { } // or refused before the connection was made
            finally { await late.DisposeAsync(); }

            Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(15)));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"the server took {clock.Elapsed.TotalSeconds:F1} s to stop");
            Assert.Equal(0, server.ExitCode);
            // The notice carries the full timeout of 8, not the drain time of 4.
            Assert.Equal(8, stubborn.ShutdownNotice);

            var lines = server.Lines().Where(l => l.Length > 0).ToList();
            Assert.All(lines, l =>
            {
                // Parse throws on a line that is not JSON, so a single plain-text line in the
                // output fails the test.
                using var entry = JsonDocument.Parse(l);
                foreach (var field in new[] { "Timestamp", "LogLevel", "Category", "Message" })
                    Assert.True(entry.RootElement.TryGetProperty(field, out _), $"no {field} in {l}");
            });
            // The one open connection is the stubborn client; the late one was disposed before the
            // drain ended.
            Assert.Contains(lines, l => l.Contains("drain time is up with 0 requests in flight and 1 room connections open"));
        }
    }

    /// <summary>Runs the server executable with a verb ("backup", "--help") and returns its exit code and output.</summary>
    internal static async Task<(int Code, string Output)> RunServerCommandAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerProcess.LocateServer());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, and .NET configuration reads a double
        // underscore as a section separator. Removing these variables keeps the caller's settings
        // out of the command. ToList is needed because the loop removes keys from the collection
        // it walks.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("TAVLORA__", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If a pipe filled up with nobody reading it, the child
        // would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        // Standard output comes first and errors follow, so the text is not in the order it was
        // written.
        return (p.ExitCode, await stdout + await stderr);
    }
}

/// <summary>
/// The class is empty because it only carries the attribute. The name must equal the one in the
/// Collection attribute on the tests, or the parallelization setting would not reach them.
/// </summary>
[CollectionDefinition(ShutdownAndBackupTests.Load, DisableParallelization = true)]
public sealed class LoadCollection;
