using System.Diagnostics;
using Tavlora.EndToEnd.Tests;
using Tavlora.RoomService.Client;
using Xunit.Abstractions;
using static Tavlora.Server.Tests.ClusterMatchTests;

namespace Tavlora.Server.Tests;

/// <summary>
/// Paid matches across real nodes of one cluster: the players of a table connected to different nodes, and a
/// node killed with SIGKILL in the middle of a match.
/// </summary>
public sealed class ClusterFailoverTests(ITestOutputHelper output)
{
    [PostgresFact]
    public async Task Players_at_different_nodes_play_a_paid_match_and_after_a_node_is_killed_its_players_resume_elsewhere_and_finish()
    {
        using var nodes = await ClusterNodeTests.Nodes.StartAsync(3);
        await ClusterNodeTests.Nodes.UntilAsync(async () => await nodes.ActiveMembersAsync() == 3, "three active silos");
        using var backend = new BackendClient(nodes.Servers[1], nodes.AdminKey);
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            players.Add(await backend.SignUpAsync("Anjali Rao " + i));
            await backend.CreditAsync(players[i], 250);
        }
        using var group = new ClientGroup();

        // A whole match, its two players at nodes 0 and 1.
        var whole = Seat(group, At(group, nodes, 0, players[0]), At(group, nodes, 1, players[1]));
        Assert.True(whole.Start(20), "the match across nodes did not start");
        whole.Play();
        var firstWinner = whole.Winner;

        // Another, its players at nodes 0 and 2; node 0 dies in the middle of it.
        var cut = Seat(group, At(group, nodes, 0, players[2]), At(group, nodes, 2, players[3]));
        Assert.True(cut.Start(20), "the second match did not start");
        cut.Play(steps: 24);
        Assert.False(cut.Mirror!.Ended);
        var onKilledNode = cut.Clients[0];
        var eventsBefore = onKilledNode.Events.Count;
        var rooms = (SignalRRoomService)onKilledNode.Rooms;
        var killedAt = Stopwatch.StartNew();
        nodes.Servers[0].Kill();
        // Until the cluster declares the node dead, the others cannot reach the session: the client goes on
        // offering it to them.
        var declared = Task.Run(async () =>
        {
            await ClusterNodeTests.Nodes.UntilAsync(async () => await nodes.DeadMembersAsync() == 1, "the killed node declared dead", 90);
            return killedAt.Elapsed.TotalSeconds;
        });

        // Its player resumes at another node: the session, seat and match are the cluster's, not the node's.
        group.Until(() => PaidTable.Refused(onKilledNode, "connection resumed") || onKilledNode.Has("disconnected"),
            "the player of the killed node resumed elsewhere", 120);
        Assert.False(onKilledNode.Has("disconnected"), onKilledNode.DisconnectReason);
        Assert.NotEqual(nodes.Servers[0].RoomsAddress, rooms.Address);
        Assert.True(killedAt.Elapsed.TotalSeconds < 180, $"resumed after {killedAt.Elapsed.TotalSeconds:0} s, past the seat hold");
        output.WriteLine($"node declared dead {await declared:0.0} s after the kill, its player resumed at {killedAt.Elapsed.TotalSeconds:0.0} s");
        Assert.True(onKilledNode.Rooms.InRoom);
        // The match goes on from where it was: the mirror refuses any event that does not follow the last one.
        cut.Play();
        Assert.True(cut.Mirror.Ended);
        Assert.True(onKilledNode.Events.Count > eventsBefore);

        // Every fee taken once and every prize paid once, nothing refunded, the ledger balanced.
        await ClusterNodeTests.Nodes.UntilAsync(async () => (await backend.AdminGetAsync("admin/ledger/check"))["live_matches"] == "0", "both matches closed");
        var check = await backend.AdminGetAsync("admin/ledger/check");
        Assert.Equal(("true", "2", "0"), (check["ledger_ok"], check["paid_matches"], check["refunded_matches"]));
        foreach (var (p, winner) in new[] { (players[0], firstWinner), (players[1], firstWinner), (players[2], cut.Winner), (players[3], cut.Winner) })
        {
            var won = p.Id == winner;
            Assert.Equal(won ? (330L, 180L) : (150L, 0L), await backend.WalletAsync(p));
            var kinds = (await backend.LedgerAsync(p)).Body.GetProperty("ledger").EnumerateArray()
                .OrderBy(r => long.Parse(r.GetProperty("id").GetString()!)).Select(r => r.GetProperty("kind").GetString());
            Assert.Equal(won ? "admin entry win" : "admin entry", string.Join(" ", kinds));
        }
        nodes.AssertNoLogShowsTheConnection();
    }

    [PostgresFact]
    public async Task At_a_free_table_across_nodes_a_killed_nodes_player_resumes_elsewhere_in_the_same_room_and_each_event_is_relayed_once()
    {
        // The room and the session live on the node that is killed: a free table's events are not written
        // down, so the count of the player's requests done comes from the node that relayed them.
        using var nodes = await ClusterNodeTests.Nodes.StartAsync(3);
        await ClusterNodeTests.Nodes.UntilAsync(async () => await nodes.ActiveMembersAsync() == 3, "three active silos");
        using var backend = new BackendClient(nodes.Servers[2], nodes.AdminKey);
        var a = await backend.SignUpAsync("Devika Iyer");
        var b = await backend.SignUpAsync("Farhan Ali");
        using var group = new ClientGroup();
        var atFirst = At(group, nodes, 0, a);
        var atSecond = At(group, nodes, 1, b);
        group.Until(() => atFirst.Has("master") && atSecond.Has("master"), "the players connected");
        var name = "free-" + Guid.NewGuid().ToString("N")[..10];
        atFirst.Do(r => r.CreateRoom(name, new Tavlora.Game.Platform.RoomOptions { MaxPlayers = 2 }));
        group.Until(() => atFirst.Rooms.InRoom, "the room created");
        atSecond.Do(r => r.JoinRoom(name));
        group.Until(() => atSecond.Rooms.InRoom && atFirst.Rooms.PlayerList.Count == 2, "both in the room");

        // Each way across the nodes, in order.
        for (var i = 0; i < 20; i++)
        {
            atFirst.Do(r => r.RaiseEvent(50, $"{i};1"));
            atSecond.Do(r => r.RaiseEvent(51, $"{i};2"));
        }
        group.Until(() => atSecond.Events.Count(e => e.Code == 50) == 20 && atFirst.Events.Count(e => e.Code == 51) == 20, "the events relayed");

        nodes.Servers[0].Kill();
        // Sent while its node is dead: kept by the client, delivered after the resume.
        for (var i = 20; i < 30; i++) atFirst.Do(r => r.RaiseEvent(50, $"{i};1"));
        atSecond.Do(r => r.RaiseEvent(51, "20;2"));
        group.Until(() => PaidTable.Refused(atFirst, "connection resumed") || atFirst.Has("disconnected"), "the player resumed at another node", 120);
        Assert.False(atFirst.Has("disconnected"), atFirst.DisconnectReason);
        Assert.NotEqual(nodes.Servers[0].RoomsAddress, ((SignalRRoomService)atFirst.Rooms).Address);
        // The other player's event of the break arrives, or (the room's grain went with the node) he hears
        // it did not and sends it again.
        var refused = $"refused:RaiseEvent:{Tavlora.Protocol.RoomErrorCodes.NotReady}";
        group.Until(() => atFirst.Events.Count(e => e.Code == 51) == 21 || atSecond.Has(refused), "the other player's event of the break answered", 60);
        if (atSecond.Has(refused)) atSecond.Do(r => r.RaiseEvent(51, "20;2"));
        // A second copy of the player's events would come before those of the break: in order, each once.
        group.Until(() => atSecond.Events.Count(e => e.Code == 50) >= 30 && atFirst.Events.Count(e => e.Code == 51) == 21, "the events of the break delivered", 60);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"{i};1"), atSecond.Events.Where(e => e.Code == 50).Select(e => (string)e.Content!));
        Assert.Equal(Enumerable.Range(0, 21).Select(i => $"{i};2"), atFirst.Events.Where(e => e.Code == 51).Select(e => (string)e.Content!));
        Assert.True(atFirst.Rooms.InRoom && atSecond.Rooms.InRoom);
        nodes.AssertNoLogShowsTheConnection();
    }
}
