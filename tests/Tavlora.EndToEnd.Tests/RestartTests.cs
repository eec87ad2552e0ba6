namespace Tavlora.EndToEnd.Tests;

/// <summary>A server killed mid-session and started again on the same data folder.</summary>
public sealed class RestartTests
{
    [Fact]
    public async Task Accounts_balances_open_entries_and_sessions_survive_a_crash_and_restart_on_the_same_data_folder()
    {
        using var data = new TempFolder();
        // No signing key configured: the development key kept in the data folder signs the sessions.
        var secrets = new Dictionary<string, string> { ["Admin:Key"] = ServerFixture.RandomText(24) };

        Player player;
        int port;
        using var group = new ClientGroup();
        GameClient seated;
        using (var first = await ServerProcess.StartAsync(data.Path, secrets, ServerFixture.Options()))
        using (var backend = new BackendClient(first, secrets["Admin:Key"]))
        {
            port = first.BaseAddress.Port;
            player = await backend.SignUpAsync("Farah Khan");
            Assert.Equal("250", (await backend.CreditAsync(player, 250))["totalcoin"]);
            var joined = BackendClient.Expect(await backend.PostAsync("api/join/game", player, ("bidamount", "100")),
                "notice", "Coin Updated");
            Assert.Equal("150", joined["totalcoin"]);
            seated = group.Add(new GameClient(player, first.RoomsAddress));
            seated.Connect("tavlora-e2e-restart", "1.0");
            group.Until(() => seated.Has("master"), "the room service connection");
            seated.Do(r => r.CreateRoom("farah-table", new Tavlora.Game.Platform.RoomOptions { MaxPlayers = 2 }));
            group.Until(() => seated.Rooms.InRoom, "the table created");
            first.Kill();
            Assert.True(first.HasExited);
        }

        // Back on the same address, as a deployment restarts.
        using var second = await ServerProcess.StartAsync(data.Path, secrets, ServerFixture.Options(), port);
        using var again = new BackendClient(second, secrets["Admin:Key"]);
        // The session token issued before the crash still signs the player in.
        Assert.Equal((150L, 0L), await again.WalletAsync(player));
        var known = BackendClient.Expect(await again.CheckUserAsync(player.Mobile, player.Device), "message", "User Already Exist !");
        Assert.Equal(player.Id, known["playerid"]);
        // The entry paid before the crash can still be settled, once.
        var won = BackendClient.Expect(await again.PostAsync("api/gameplay/status", player,
            ("entrycoin", "100"), ("winamount", "80"), ("status", "win"), ("wintype", "twoplayerwin")), "notice", "User Win Status Update");
        Assert.Equal("330", won["totalcoin"]);
        var kinds = (await again.LedgerAsync(player)).Body.GetProperty("ledger").EnumerateArray()
            .OrderBy(r => long.Parse(r.GetProperty("id").GetString()!)).Select(r => r.GetProperty("kind").GetString());
        Assert.Equal(new[] { "admin", "entry", "win" }, kinds);

        // The client seated before the crash learns that its session is over instead of waiting for it,
        // and connects again with the same backend session; its table went with the old process.
        group.Until(() => seated.Has("disconnected"), "the lost session reported");
        Assert.Contains("connection lost", seated.DisconnectReason);
        seated.Connect("tavlora-e2e-restart", "1.0");
        group.Until(() => seated.Notices.Count(n => n == "master") == 2 || seated.Notices.Count(n => n == "disconnected") == 2,
            "the second connection");
        Assert.Equal(2, seated.Notices.Count(n => n == "master"));
        seated.Do(r => r.JoinRoom("farah-table"));
        group.Until(() => seated.Has($"joinFailed:{Tavlora.Game.Platform.RoomErrorCodes.NotFound}"), "no table from before the crash");
    }
}
