/*
 * Drives several headless game clients against the one server process that the collection's
 * fixture starts, and checks what each client is told about its table. A test signs players up at
 * the backend, adds a client for each to a ClientGroup, queues actions on them with Do, and uses
 * group.Until to wait for a recorded notice or room state before it asserts. Actions take effect
 * asynchronously, so a wait has to stand between an action and the checks that rely on it. One
 * test follows a table from creation to its last player, and the others cover refused connections
 * and a refused rename.
 */
using Tavlora.Game.Platform;
using Tavlora.Protocol;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// Several headless game hosts at one table of the real server's room service, each signed in with the
/// session token its player got from the backend.
/// </summary>
[Collection("server")]
public sealed class RoomsTests(ServerFixture fixture)
{
    private const string Version = "1.0";
    /// <summary>
    /// Eight hex digits of a fresh GUID give each test its own app id, although the tests share one
    /// server process. Clients meant to meet must be given the same value, so a test calls this
    /// once and passes the result on.
    /// </summary>
    private static string NewAppId() => "tavlora-e2e-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Only "m" is named in LobbyProperties, so it is what random joins filter on and what the
    /// lobby lists; "fee" is seen only from inside the room. The three seats are just enough for
    /// Asha, Bala and Chitra.
    /// </summary>
    private static RoomOptions Table() => new()
    {
        MaxPlayers = 3,
        CustomProperties = new() { ["m"] = "ClassicTwoPlayer500", ["fee"] = 500 },
        LobbyProperties = ["m"],
    };

    private static Dictionary<string, object> Wants(string kind) => new() { ["m"] = kind };

    /// <summary>
    /// Returns as soon as the connection has been started, not when it is up. Callers must wait for
    /// the "master" notice before they create or join anything.
    /// </summary>
    private GameClient Connected(ClientGroup group, Player p, string appId)
    {
        var c = group.Add(new GameClient(p, fixture.Server.RoomsAddress));
        c.Connect(appId, Version);
        return c;
    }

    /// <summary>
    /// The stages build on each other: seats, actor numbers and recorded events carry over, so a
    /// stage that is moved or dropped changes what later assertions see.
    /// </summary>
    [Fact]
    public async Task Players_meet_by_table_kind_relay_events_in_order_replay_buffered_calls_to_late_joiners_and_hand_on_the_master()
    {
        var appId = NewAppId();
        var asha = await fixture.Backend.SignUpAsync("Asha Rao");
        var bala = await fixture.Backend.SignUpAsync("Bala Iyer");
        var chitra = await fixture.Backend.SignUpAsync("Chitra Nair");
        using var group = new ClientGroup();
        var a = Connected(group, asha, appId);
        var b = Connected(group, bala, appId);
        var c = Connected(group, chitra, appId);
        group.Until(() => a.Has("master") && b.Has("master") && c.Has("master"), "all three connected");

        a.Do(r => r.CreateRoom(null, Table()));
        group.Until(() => a.Rooms.InRoom, "the table created");
        Assert.True(a.Has("created") && a.Rooms.IsMasterClient, a.ToString());
        // The room was created with a null name, so the name is read back here for the later lobby
        // lookup and the join by name.
        var table = a.Rooms.CurrentRoom!.Name;
        // The seat set-up reaches whoever sits down later; a plain call reaches only those there now (nobody).
        a.Do(r =>
        {
            r.Rpc("SyncSeats", RpcTarget.OthersBuffered, 2, "red", true);
            r.Rpc("Ping", RpcTarget.Others, 1);
        });

        // Asha's two-player table is already open at this point, so the failure shows that the
        // filter was applied rather than that there were no tables.
        c.Do(r => r.JoinRandomRoom(Wants("ClassicFourPlayer1000"), 0));
        group.Until(() => c.Has($"randomFailed:{RoomErrorCodes.NoMatch}"), "no table of another kind");

        b.Do(r => r.JoinRandomRoom(Wants("ClassicTwoPlayer500"), 0));
        group.Until(() => b.Has("rpc:SyncSeats") && a.Has($"entered:{bala.NetworkName}"), "Bala seated at Asha's table");
        Assert.Equal(table, b.Rooms.CurrentRoom!.Name);
        Assert.Equal("ClassicTwoPlayer500", b.Rooms.CurrentRoom.Properties["m"]);
        Assert.Equal(500, b.Rooms.CurrentRoom.Properties["fee"]);
        // Replayed calls must come after the join notice, because a client has no room to apply
        // them to before it.
        Assert.True(b.IndexOf("joined") < b.IndexOf("rpc:SyncSeats"), b.ToString());
        // Exactly one call also proves that the unbuffered Ping was not replayed to Bala.
        var (method, args, sender) = Assert.Single(b.Calls);
        Assert.Equal("SyncSeats", method);
        Assert.Equal(new object?[] { 2, "red", true }, args);
        Assert.Equal((a.Actor, asha.NetworkName), (sender!.ActorNumber, sender.NickName));
        Assert.Equal(a.Actor, b.Rooms.MasterClient!.ActorNumber);
        Assert.Equal(new[] { asha.NetworkName, bala.NetworkName }, b.Rooms.PlayerList.Select(p => p.NickName));

        // A turn's worth of events: every kind of content, in order, stamped with the sender by the server.
        var sent = new List<(byte Code, object? Content)> { (1, 42), (2, "move:3:17"), (3, null) };
        // Adds contents 0 to 19 under one code, making 23 events with the three above; a lost,
        // doubled or swapped event breaks the sequence comparison.
        for (var i = 0; i < 20; i++) sent.Add((4, i));
        a.Do(r => { foreach (var (code, content) in sent) r.RaiseEvent(code, content); });
        group.Until(() => b.Events.Count == sent.Count, "Asha's events at Bala");
        Assert.Equal(sent, b.Events.Select(e => (e.Code, e.Content)));
        Assert.All(b.Events, e => Assert.Equal(a.Actor, e.Sender));
        // Sent only after everything of Asha's arrived, so an echo of her own events would come first.
        b.Do(r => r.RaiseEvent(5, "ack"));
        group.Until(() => a.Events.Count > 0, "Bala's answer at Asha");
        Assert.Equal(new RoomEvent(5, "ack", b.Actor), Assert.Single(a.Events));

        // Chitra looks at the lobby first: the table is listed with its kind only.
        c.Do(r => r.JoinLobby());
        group.Until(() => c.Rooms.RoomList.Any(r => r.Name == table), "the table in Chitra's lobby list");
        var listed = c.Rooms.RoomList.Single(r => r.Name == table);
        // Two seats are taken (Asha and Bala) out of three; Chitra is only looking at the lobby
        // and is not counted.
        Assert.Equal((2, 3), (listed.PlayerCount, listed.MaxPlayers));
        Assert.Equal(new[] { "m" }, listed.Properties.Keys);
        c.Do(r => r.JoinRoom(table));
        group.Until(() => c.Has("rpc:SyncSeats") && a.Has($"entered:{chitra.NetworkName}") && b.Has($"entered:{chitra.NetworkName}"),
            "Chitra seated late");
        Assert.True(c.IndexOf("joined") < c.IndexOf("rpc:SyncSeats"), c.ToString());
        Assert.Equal(new object?[] { 2, "red", true }, Assert.Single(c.Calls).Args);
        Assert.Empty(c.Events); // events are not kept for later joiners
        Assert.Equal(3, c.Rooms.CurrentRoom!.PlayerCount);

        a.Do(r => r.LeaveRoom());
        // The departure and the new master are separate notices, so both are awaited on both
        // remaining clients before their views are compared.
        group.Until(() => a.Has("left") && b.Has($"playerLeft:{asha.NetworkName}") && c.Has($"playerLeft:{asha.NetworkName}")
            && b.Notices.Any(n => n.StartsWith("master:")) && c.Notices.Any(n => n.StartsWith("master:")), "the master handed on");
        var master = b.Rooms.MasterClient!.ActorNumber;
        Assert.Equal(master, c.Rooms.MasterClient!.ActorNumber);
        // Either remaining player may become master; the test requires only that both clients name
        // the same one and that exactly one sees itself in that role.
        Assert.Contains(master, new[] { b.Actor, c.Actor });
        Assert.True(b.Rooms.IsMasterClient ^ c.Rooms.IsMasterClient);
        var (newMaster, other) = b.Rooms.IsMasterClient ? (b, c) : (c, b);
        newMaster.Do(r => r.RaiseEvent(6, "your turn"));
        group.Until(() => other.Events.Any(e => e.Code == 6), "the new master's event");
        // Last is used because the receiver may be Bala, who still holds the 23 earlier events.
        Assert.Equal(new RoomEvent(6, "your turn", newMaster.Actor), other.Events.Last());
        Assert.DoesNotContain(a.Events, e => e.Code == 6);

        // A master that closes the game (not only the table) hands on too.
        newMaster.Do(r => r.Disconnect());
        group.Until(() => other.Has($"playerLeft:{newMaster.NetworkName}") && other.Rooms.IsMasterClient, "the last player made master");
        Assert.Equal(new[] { other.NetworkName }, other.Rooms.PlayerList.Select(p => p.NickName));

        // The tokens rode on every connection; none of them may end up in the server's log.
        var log = fixture.Server.Lines();
        foreach (var p in new[] { asha, bala, chitra })
            Assert.DoesNotContain(log, l => l.Contains(p.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two cases keep a genuine token and falsify the network name; the other three keep
    /// a matching name and spoil the token. The expected reason differs accordingly: 401 stands for
    /// a rejected token.
    /// </summary>
    [Theory]
    [InlineData("another player's id", "connection refused")]
    [InlineData("no player id", "connection refused")]
    [InlineData("no session token", "401")]
    [InlineData("a forged session token", "401")]
    [InlineData("an SMS verification proof as its token", "401")]
    public async Task A_connection_without_a_session_of_its_own_or_its_own_player_id_in_its_network_name_is_refused(string impostor, string reason)
    {
        var mallory = await fixture.Backend.SignUpAsync("Mallory");
        var victim = await fixture.Backend.SignUpAsync("Victim");
        // The default arm serves the verification proof case, so a new InlineData text without an
        // arm of its own would silently run that case. The forged token differs from a real one
        // only in its last six characters.
        var (who, name) = impostor switch
        {
            "another player's id" => (mallory, $"Mallory|{victim.Id}"),
            "no player id" => (mallory, "Mallory"),
            "no session token" => (victim with { Token = "" }, victim.NetworkName),
            "a forged session token" => (mallory with { Token = mallory.Token[..^6] + "AAAAAA" }, mallory.NetworkName),
            _ => (mallory with { Token = await VerificationProofAsync() }, mallory.NetworkName),
        };
        using var group = new ClientGroup();
        var c = group.Add(new GameClient(who, fixture.Server.RoomsAddress, name));
        c.Connect(NewAppId(), Version);
        group.Until(() => c.Has("disconnected"), "the refusal");
        // Being disconnected is not enough: the client must not have got as far as "master"
        // beforehand.
        Assert.False(c.Has("master"), c.ToString());
        Assert.False(c.Rooms.IsConnected);
        Assert.Contains(reason, c.DisconnectReason);
    }

    [Fact]
    public async Task A_banned_player_cannot_take_a_seat_with_a_token_it_already_holds()
    {
        // Signing up comes first so that the token is issued before the ban; Expect then makes
        // sure the ban took effect before the client connects.
        var banned = await fixture.Backend.SignUpAsync("Banned Player");
        BackendClient.Expect(await fixture.Backend.AdminPostAsync("admin/players/ban", fixture.AdminKey,
            ("playerid", banned.Id), ("banned", "1")), "notice", "Player Updated");
        using var group = new ClientGroup();
        var c = group.Add(new GameClient(banned, fixture.Server.RoomsAddress, banned.NetworkName));
        c.Connect(NewAppId(), Version);
        group.Until(() => c.Has("disconnected"), "the refusal");
        Assert.False(c.Has("master"), c.ToString());
        Assert.Contains("401", c.DisconnectReason);
    }

    [Fact]
    public async Task A_logged_out_session_cannot_take_a_seat_with_its_old_token()
    {
        // The player record still carries its token after the logout, and that same token is what
        // the client presents.
        var player = await fixture.Backend.SignUpAsync("Gone Player");
        BackendClient.Expect(await fixture.Backend.PostAsync("api/logout", player), "notice", "Logged Out");
        using var group = new ClientGroup();
        var c = group.Add(new GameClient(player, fixture.Server.RoomsAddress, player.NetworkName));
        c.Connect(NewAppId(), Version);
        group.Until(() => c.Has("disconnected"), "the refusal");
        Assert.False(c.Has("master"), c.ToString());
        Assert.Contains("401", c.DisconnectReason);
    }

    /// <summary>Signed by the same server, but only good for registering its number.</summary>
    private async Task<string> VerificationProofAsync()
    {
        var mobile = BackendClient.NewMobileNumber();
        // Taken before the code is requested, so the search for it starts at output written from
        // here on. With 120 lines logged so far, it begins at index 120.
        var from = fixture.Server.LineCount;
        BackendClient.Expect(await fixture.Backend.SendCodeAsync(mobile), "notice", "Code Sent");
        var code = await fixture.Backend.ReadCodeAsync(mobile, from);
        return BackendClient.Expect(await fixture.Backend.CheckCodeAsync(mobile, code), "notice", "Code Verified")["verification_token"]!;
    }

    [Fact]
    public async Task A_seated_player_cannot_rename_itself_to_another_players_id()
    {
        var appId = NewAppId();
        var asha = await fixture.Backend.SignUpAsync("Asha Rao");
        var bala = await fixture.Backend.SignUpAsync("Bala Iyer");
        using var group = new ClientGroup();
        var a = Connected(group, asha, appId);
        var b = Connected(group, bala, appId);
        group.Until(() => a.Has("master") && b.Has("master"), "both connected");
        a.Do(r => r.CreateRoom(null, Table()));
        group.Until(() => a.Rooms.InRoom, "the table created");
        b.Do(r => r.JoinRoom(a.Rooms.CurrentRoom!.Name));
        group.Until(() => a.Has($"entered:{bala.NetworkName}"), "Bala seated");

        // Relayed in order after the rename, so the rename's outcome is known when the event is in.
        b.Do(r =>
        {
            r.NickName = $"Bala Iyer|{asha.Id}";
            r.RaiseEvent(7, "after rename");
        });
        group.Until(() => a.Events.Any(e => e.Code == 7), "Bala's event after the rename");
        // Looked up by actor number, since the name is the very thing under test; Asha must still
        // see the name Bala signed in with.
        Assert.Equal(bala.NetworkName, a.Rooms.PlayerList.Single(p => p.ActorNumber == b.Actor).NickName);
        // Asha receiving the event says nothing about when Bala's own refusal notice arrives, so
        // it gets a wait of its own.
        group.Until(() => b.Has($"refused:SetNickName:{RoomErrorCodes.Unauthorized}"), "the rename refused to Bala");
    }
}
