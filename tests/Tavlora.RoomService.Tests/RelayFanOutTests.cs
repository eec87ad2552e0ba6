/*
 * Connects four WebSocket clients to one room on a loopback server and has three of them raise
 * numbered events at the same time. Each client's handler fills its own queue, and the checks then
 * split every queue by the sender prefix in the text. Clients enter one by one, each waiting for
 * its Joined message, so all four are in the room before the first event goes out.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Tests;

/// <summary>Events of several senders at once, over the network path, as each receiver's connection gets them.</summary>
public sealed class RelayFanOutTests
{
    [Fact]
    public async Task Every_receiver_gets_each_senders_events_once_in_order_and_from_the_right_sender()
    {
        // The event budget is lifted: the test is about order and fan-out, not about rates.
        await using var server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?> { ["RoomService:Limits:MaxEventsPerSecond"] = "1000000" });
        const int Clients = 4, PerSender = 300;
        var got = Enumerable.Range(0, Clients).Select(_ => new ConcurrentQueue<(int Sender, string Text)>()).ToArray();
        var actors = new int[Clients];
        var hubs = new List<HubConnection>();
        try
        {
            for (var i = 0; i < Clients; i++)
            {
                // The handlers run after the loop has moved on, and a for variable is shared by
                // all turns, so each needs its own copy to reach its own slot.
                var me = i;
                var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var hub = new HubConnectionBuilder().WithUrl(server.Hub, o => o.Transports = HttpTransportType.WebSockets).Build();
                hub.On<int, WireValue, int>(RoomProtocol.Event, (code, content, sender) => got[me].Enqueue((sender, content.S ?? "")));
                // The actor number is stored before the signal, so it is there once the await
                // below returns.
                hub.On<WireJoined>(RoomProtocol.Joined, j => { actors[me] = j.LocalActor; joined.TrySetResult(); });
                await hub.StartAsync();
                hubs.Add(hub);
                await hub.SendAsync(RoomProtocol.Hello, "fan", "1.4", $"p{i}|{i}");
                if (i == 0) await hub.SendAsync(RoomProtocol.Create, "fan-out", new WireRoomOptions { MaxPlayers = Clients });
                else await hub.SendAsync(RoomProtocol.Join, "fan-out");
                await joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
            }
            // Three of them send at once; the same content object of one relay goes to several receivers.
            await Task.WhenAll(Enumerable.Range(0, Clients - 1).Select(s => Task.Run(async () =>
            {
                // Awaiting each send fixes the order within one sender; between senders no order
                // is expected.
                for (var n = 0; n < PerSender; n++) await hubs[s].SendAsync(RoomProtocol.Raise, 51, WireValue.Of($"{s}:{n}"));
            })));
            var expected = (Clients - 1) * PerSender;
            var until = DateTime.UtcNow.AddSeconds(20);
            // Senders do not get their own events back: clients 0 to 2 wait for 900 - 300 = 600,
            // the listening client 3 for 900.
            int Wanted(int r) => r == Clients - 1 ? expected : expected - PerSender;
            while (Enumerable.Range(0, Clients).Any(r => got[r].Count < Wanted(r)) && DateTime.UtcNow < until) await Task.Delay(20);
            // The loop stops at the wanted count, so this pause lets a surplus duplicate arrive
            // and fail the exact count.
            await Task.Delay(100);
            for (var r = 0; r < Clients; r++)
            {
                var seen = got[r].ToArray();
                Assert.Equal(Wanted(r), seen.Length);
                for (var s = 0; s < Clients - 1; s++)
                {
                    if (s == r) continue;
                    var from = seen.Where(e => e.Text.StartsWith($"{s}:", StringComparison.Ordinal)).ToArray();
                    Assert.Equal(Enumerable.Range(0, PerSender).Select(n => $"{s}:{n}"), from.Select(e => e.Text));
                    Assert.All(from, e => Assert.Equal(actors[s], e.Sender));
                }
            }
        }
        finally
        {
            foreach (var h in hubs) await h.DisposeAsync();
        }
    }
}
