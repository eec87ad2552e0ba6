namespace Tavlora.EndToEnd.Tests;

/// <summary>A server killed mid-session and started again on the same data folder.</summary>
public sealed class RestartTests
{
    [Fact]
    public async Task After_a_kill_in_the_middle_of_paid_matches_every_match_is_paid_once_or_refunded_once_and_sessions_survive()
    {
        using var data = new TempFolder();
        // No signing key configured: the development key kept in the data folder signs the sessions.
        var secrets = new Dictionary<string, string> { ["Admin:Key"] = ServerFixture.RandomText(24) };

        var players = new List<Player>();
        int port;
        string finishedWinner;
        using var group = new ClientGroup();
        GameClient seated;
        using (var first = await ServerProcess.StartAsync(data.Path, secrets, ServerFixture.Options()))
        using (var backend = new BackendClient(first, secrets["Admin:Key"]))
        {
            port = first.BaseAddress.Port;
            for (var i = 0; i < 8; i++)
            {
                players.Add(await backend.SignUpAsync("Farah Khan " + i));
                Assert.Equal("250", (await backend.CreditAsync(players[i], 250))["totalcoin"]);
            }
            var appId = "tavlora-e2e-restart";
            // One match played to its end before the crash, three cut off at different points.
            var done = PaidTable.Seat(group, first, appId, "ClassicTwoPlayer100", 2, [players[0], players[1]]);
            Assert.True(done.Start());
            done.Play();
            finishedWinner = done.Winner;
            var cut = new List<PaidTable>();
            for (var t = 0; t < 3; t++)
            {
                var table = PaidTable.Seat(group, first, appId, "ClassicTwoPlayer100", 2, [players[2 + 2 * t], players[3 + 2 * t]]);
                Assert.True(table.Start());
                table.Play(steps: 20 * t);
                cut.Add(table);
            }
            await WaitAsync(async () => (await backend.WalletAsync(players.Single(p => p.Id == finishedWinner))).Total == 330, "the finished match paid");
            Assert.Equal("3", (await backend.AdminGetAsync("admin/ledger/check"))["live_matches"]);
            seated = cut[0].Master;
            first.Kill();
            Assert.True(first.HasExited);
        }

        // Back on the same address, as a deployment restarts.
        using var second = await ServerProcess.StartAsync(data.Path, secrets, ServerFixture.Options(), port);
        using var again = new BackendClient(second, secrets["Admin:Key"]);
        // The matches cut off by the crash cannot end any more: the restarted room service refunds them.
        await WaitAsync(async () => (await again.AdminGetAsync("admin/ledger/check"))["live_matches"] == "0", "the cut-off matches refunded");
        var check = await again.AdminGetAsync("admin/ledger/check");
        Assert.Equal(("true", "1", "3"), (check["ledger_ok"], check["paid_matches"], check["refunded_matches"]));
        foreach (var p in players)
        {
            var want = p.Id == finishedWinner ? (330L, 180L) : p == players[0] || p == players[1] ? (150L, 0L) : (250L, 0L);
            // The session token issued before the crash still signs the player in.
            Assert.Equal(want, await again.WalletAsync(p));
            var kinds = (await again.LedgerAsync(p)).Body.GetProperty("ledger").EnumerateArray()
                .OrderBy(r => long.Parse(r.GetProperty("id").GetString()!)).Select(r => r.GetProperty("kind").GetString());
            var expected = p.Id == finishedWinner ? "admin entry win" : p == players[0] || p == players[1] ? "admin entry" : "admin entry refund";
            Assert.Equal(expected, string.Join(" ", kinds));
        }
        var known = BackendClient.Expect(await again.CheckUserAsync(players[0].Mobile, players[0].Device), "message", "User Already Exist !");
        Assert.Equal(players[0].Id, known["playerid"]);

        // A client seated before the crash learns that its session is over instead of waiting for it,
        // and connects again with the same backend session; its table went with the old process.
        group.Until(() => seated.Has("disconnected"), "the lost session reported");
        Assert.Contains("connection lost", seated.DisconnectReason);
    }

    private static async Task WaitAsync(Func<Task<bool>> condition, string what)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("waited 30 s for " + what);
            await Task.Delay(50);
        }
    }
}
