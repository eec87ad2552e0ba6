using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Tavlora.Game.Platform;

namespace Tavlora.EndToEnd.Tests;

/// <summary>Health, readiness and metrics of the running server, as a monitoring system reads them.</summary>
[Collection("server")]
public sealed class OperationsEndpointTests(ServerFixture fixture)
{
    private HttpClient Http() => new() { BaseAddress = fixture.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task Health_and_readiness_answer_without_a_session_and_metrics_need_the_admin_key_unless_read_on_this_machine()
    {
        using var http = Http();
        using (var live = await http.GetAsync("healthz"))
        {
            Assert.Equal(HttpStatusCode.OK, live.StatusCode);
            Assert.Equal("Healthy", JsonDocument.Parse(await live.Content.ReadAsStringAsync()).RootElement.GetProperty("status").GetString());
        }
        using (var ready = await http.GetAsync("readyz"))
        {
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            var checks = JsonDocument.Parse(await ready.Content.ReadAsStringAsync()).RootElement.GetProperty("checks");
            // Healthy with the newest schema this build knows; an older one would say which it needs.
            Assert.Matches(@"^schema version \d+$", checks.GetProperty("storage").GetProperty("description").GetString());
            Assert.Equal("Healthy", checks.GetProperty("accepting").GetProperty("status").GetString());
        }

        // Over loopback without a key; with a key it must be the right one, in either header.
        var cases = new (string? Header, string? Value, HttpStatusCode Expected)[]
        {
            (null, null, HttpStatusCode.OK),
            ("X-Admin-Key", fixture.AdminKey, HttpStatusCode.OK),
            ("Authorization", "Bearer " + fixture.AdminKey, HttpStatusCode.OK),
            ("X-Admin-Key", "not the key", HttpStatusCode.Unauthorized),
            ("Authorization", "Bearer not the key", HttpStatusCode.Unauthorized),
        };
        foreach (var (header, value, expected) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "metrics");
            if (header != null) request.Headers.TryAddWithoutValidation(header, value);
            using var reply = await http.SendAsync(request);
            Assert.True(expected == reply.StatusCode, $"{header}: {value} gave {reply.StatusCode}");
            if (expected == HttpStatusCode.OK) Assert.Contains("tavlora_", await reply.Content.ReadAsStringAsync());
        }
    }

}

/// <summary>The server's own figures against what a test did to it; a server of its own, so nothing else moves them.</summary>
public sealed class MetricsCountTests : IAsyncLifetime
{
    private readonly ServerFixture fixture = new();

    public Task InitializeAsync() => fixture.InitializeAsync();
    public Task DisposeAsync() => fixture.DisposeAsync();

    [Fact]
    public async Task Metrics_count_money_codes_requests_by_route_rooms_by_table_and_events_relayed_and_refused()
    {
        using var http = new HttpClient { BaseAddress = fixture.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
        var before = await Scrape.ReadAsync(http);

        var player = await fixture.Backend.SignUpAsync("Meera Das");
        var guest = await fixture.Backend.SignUpAsync("Nikhil Rao");
        await fixture.Backend.CreditAsync(player, 37);
        using (await http.GetAsync($"storage/Profile/pp{player.Id}.jpg")) { }

        // Not a paid table's key: a paid table holds its board events until a match with charged stakes runs.
        var table = "MetricsTable" + Random.Shared.Next(100_000, 999_999);
        var appId = "tavlora-e2e-metrics-" + Guid.NewGuid().ToString("N")[..6];
        using var group = new ClientGroup();
        var a = group.Add(new GameClient(player, fixture.Server.RoomsAddress));
        var b = group.Add(new GameClient(guest, fixture.Server.RoomsAddress));
        a.Connect(appId, "1.0");
        b.Connect(appId, "1.0");
        group.Until(() => a.Has("master") && b.Has("master"), "both connected");
        a.Do(r => r.CreateRoom(null, new RoomOptions { MaxPlayers = 2, CustomProperties = new() { ["m"] = table }, LobbyProperties = ["m"] }));
        group.Until(() => a.Rooms.InRoom, "the table created");
        b.Do(r => r.JoinRandomRoom(new Dictionary<string, object> { ["m"] = table }, 0));
        group.Until(() => b.Rooms.InRoom, "the guest seated");
        a.Do(r => { for (var i = 0; i < 5; i++) r.RaiseEvent(50, i); });
        group.Until(() => b.Events.Count == 5, "the events relayed");
        // A code the game never sends (its client refuses it already) is refused by the service.
        var other = await fixture.Backend.SignUpAsync("Omkar Sen");
        await using var wire = await WireClient.SeatAsync(fixture.Server.RoomsAddress, other, appId, "metrics-" + table, create: true);
        await wire.Hub.SendAsync(Tavlora.RoomService.Hosting.RoomProtocol.Raise, 250, Tavlora.RoomService.Logic.WireValue.Nothing);

        Scrape after = before;
        var sw = Stopwatch.StartNew();
        // The money figures are read from the ledger every few seconds.
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            group.Until(() => true, "a frame");
            after = await Scrape.ReadAsync(http);
            if (after["tavlora_money_moved_total", "kind=admin"] - before["tavlora_money_moved_total", "kind=admin"] >= 37
                && after["tavlora_rooms_events_refused_total", "reason=invalid"] > before["tavlora_rooms_events_refused_total", "reason=invalid"]) break;
            await Task.Delay(100);
        }

        double Delta(string name, params string[] labels) => after[name, labels] - before[name, labels];
        Assert.Equal(37, Delta("tavlora_money_moved_total", "kind=admin"));
        Assert.Equal(3, Delta("tavlora_sms_codes_sent_total", "outcome=sent"));
        Assert.Equal(1, Delta("tavlora_http_request_duration_seconds_count", "route=/admin/wallet/credit", "method=POST", "status=200"));
        // Routes by their template: the picture's name (with the player id) is never a label.
        Assert.Equal(1, Delta("tavlora_http_request_duration_seconds_count", "route=/storage/Profile/{**path}", "method=GET", "status=404"));
        Assert.DoesNotContain($"pp{player.Id}", after.Text);
        Assert.Equal(1, after["tavlora_rooms_open", $"table={table}"]);
        Assert.True(after["tavlora_rooms_clients"] >= 3, "three clients connected at least");
        Assert.Equal(5, Delta("tavlora_rooms_events_relayed_total"));
        Assert.Equal(5, Delta("tavlora_rooms_events_delivered_total"));
        Assert.Equal(1, Delta("tavlora_rooms_events_refused_total", "reason=invalid"));
        Assert.Equal(5, Delta("tavlora_rooms_relay_delay_seconds_count"));
    }
}
