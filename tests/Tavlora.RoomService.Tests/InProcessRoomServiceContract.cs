/*
 * Runs the inherited contract tests against one room server in the same process, with no network:
 * Make hands out its clients, the hooks below cut or restore a client's link, and OnPump ticks the
 * server.
 */
using Tavlora.Game.Platform;
using Tavlora.RoomService.Client;

namespace Tavlora.RoomService.Tests;

/// <summary>The contract over the in-process room logic, on the hosts' virtual clock.</summary>
public sealed class InProcessRoomServiceContract : RoomServiceContract
{
    private readonly InProcessRoomServer _server;

    public InProcessRoomServiceContract()
    {
        // Room time is the first client's host time, and 0 while there is no client.
        _server = new InProcessRoomServer(clock: () => { lock (Clients) return Clients.Count > 0 ? Clients[0].Host.Time.Now : 0; })
        {
            RequirePlayerId = true,
            BackgroundTimeoutSeconds = 5,
        };
    }

    protected override IRoomService Make(AppHost host, string playerId) => _server.CreateClient(host, playerId);
    protected override bool Real => false;
    /// <summary>
    /// The same 5 seconds as BackgroundTimeoutSeconds in the constructor; change both together.
    /// </summary>
    protected override double SeatTimeout => 5;
    protected override void Drop(TestClient c) => ((InProcessRoomService)c.Rooms).DropConnection();
    protected override void Resume(TestClient c) => ((InProcessRoomService)c.Rooms).ResumeConnection();
    protected override void Vanish(TestClient c) => ((InProcessRoomService)c.Rooms).DropConnection();
    protected override void Cut(TestClient c) => ((InProcessRoomService)c.Rooms).DropConnection();
    protected override void OnPump() => _server.Tick();
}
