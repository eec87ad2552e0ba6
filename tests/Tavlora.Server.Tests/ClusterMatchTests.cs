using System.Diagnostics;
using Tavlora.EndToEnd.Tests;
using Tavlora.RoomService.Client;

namespace Tavlora.Server.Tests;

/// <summary>Paid matches at real nodes of one cluster.</summary>
public sealed class ClusterMatchTests
{
    private const string AppId = "tavlora-cluster-test";
    private const string Key = "ClassicTwoPlayer100";

    /// <summary>A game client at one node, told the other nodes' addresses to fall back on.</summary>
    internal static GameClient At(ClientGroup group, ClusterNodeTests.Nodes nodes, int node, Player p)
    {
        var c = group.Add(new GameClient(p, nodes.Servers[node].RoomsAddress));
        var rooms = (SignalRRoomService)c.Rooms;
        rooms.FallbackAddresses = nodes.Servers.Where((_, i) => i != node).Select(s => s.RoomsAddress).ToList();
        c.Connect(AppId, "1.0");
        return c;
    }

    /// <summary>Two players at two nodes seated at one paid table: the first creates it, the second joins it by name at its own node.</summary>
    internal static PaidTable Seat(ClientGroup group, GameClient first, GameClient second)
    {
        group.Until(() => first.Has("master") && second.Has("master"), "the players connected");
        var name = "table-" + Guid.NewGuid().ToString("N")[..10];
        var props = new Dictionary<string, object> { ["m"] = Key, ["fp"] = 0 };
        first.Do(r => r.CreateRoom(name, new Tavlora.Game.Platform.RoomOptions { MaxPlayers = 2, CustomProperties = props }));
        group.Until(() => first.Rooms.InRoom, "the table created");
        second.Do(r => r.JoinRoom(name));
        group.Until(() => second.Rooms.InRoom && first.Rooms.PlayerList.Count == 2 && second.Rooms.PlayerList.Count == 2, "both seated");
        return new PaidTable(group, [first, second], Key, 2);
    }

    [PostgresFact]
    public async Task A_node_that_joins_on_the_same_machine_leaves_the_running_nodes_matches_alone()
    {
        using var nodes = await ClusterNodeTests.Nodes.StartAsync(1);
        using var backend = new BackendClient(nodes.Servers[0], nodes.AdminKey);
        var players = new List<Player>();
        for (var i = 0; i < 2; i++)
        {
            players.Add(await backend.SignUpAsync("Kiran Shah " + i));
            await backend.CreditAsync(players[i], 250);
        }
        using var group = new ClientGroup();
        var table = Seat(group, At(group, nodes, 0, players[0]), At(group, nodes, 0, players[1]));
        Assert.True(table.Start(20), "the match did not start");
        table.Play(steps: 10);
        Assert.Equal("1", (await backend.AdminGetAsync("admin/ledger/check"))["live_matches"]);

        // A second node on this machine: its start refunds what it left unfinished itself, which is not this match.
        await nodes.AddAsync(1);
        await ClusterNodeTests.Nodes.UntilAsync(async () => await nodes.ActiveMembersAsync() == 2, "two active silos");
        table.Play();
        await ClusterNodeTests.Nodes.UntilAsync(async () => (await backend.AdminGetAsync("admin/ledger/check"))["live_matches"] == "0", "the match closed");
        var check = await backend.AdminGetAsync("admin/ledger/check");
        Assert.Equal(("true", "1", "0"), (check["ledger_ok"], check["paid_matches"], check["refunded_matches"]));
        Assert.Equal((330L, 180L), await backend.WalletAsync(players.Single(p => p.Id == table.Winner)));
    }
}
