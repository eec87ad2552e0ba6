/*
 * Starts one real server and two clients whose first address is a port without a listener, then
 * compares how they fare. The client with fallback addresses must end up at the server, while the
 * one without must be told that it could not connect. The using declarations are disposed in
 * reverse order: clients first, then the server, and its data folder last.
 */
using Tavlora.EndToEnd.Tests;
using Tavlora.RoomService.Client;

namespace Tavlora.Server.Tests;

/// <summary>The game's room client given the addresses of other nodes: a node that does not answer is passed over.</summary>
public sealed class ClientFallbackTests
{
    [Fact]
    public async Task A_client_whose_first_address_is_down_connects_at_the_next_one_and_without_one_is_told()
    {
        using var data = new TempFolder();
        var adminKey = ClusterNodeTests.RandomText(24);
        using var server = await ServerProcess.StartAsync(data.Path, new Dictionary<string, string>
        {
            ["Auth:SigningKey"] = ClusterNodeTests.RandomText(48),
            ["Admin:Key"] = adminKey,
        }, ServerFixture.Options());
        using var backend = new BackendClient(server, adminKey);
        var player = await backend.SignUpAsync("Ravi Menon");
        // Nothing listens here.
        var down = new Uri($"http://127.0.0.1:{ClusterNodeTests.FreePort()}/rooms");

        using var group = new ClientGroup();
        var alone = group.Add(new GameClient(player, down));
        var helped = group.Add(new GameClient(player, down));
        ((SignalRRoomService)helped.Rooms).FallbackAddresses = [down, server.RoomsAddress];
        // Connects only after the fallback list is set. That list repeats the dead address, so the
        // client has to get past it there too.
        foreach (var c in new[] { alone, helped }) c.Connect("tavlora-fallback", "1.0");
        group.Until(() => helped.Has("master") && alone.Has("disconnected"), "one connected, the other told");
        Assert.Contains("could not connect", alone.DisconnectReason);
        Assert.Equal(server.RoomsAddress, ((SignalRRoomService)helped.Rooms).Address);
        Assert.False(alone.Has("master"));
    }
}
