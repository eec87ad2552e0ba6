using System.Net;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

public class SiteAndPaymentTests
{
    [Fact]
    public async Task Review_switch_status_document_and_legal_pages()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        // The client joins "/check.text" onto a base URL that ends in "/".
        Assert.Equal("1", (await host.GetAsync("http://localhost//check.text")).Body);
        await host.AdminConfigAsync("review_switch", "0");
        Assert.Equal("0", (await host.GetAsync("http://localhost//check.text")).Body);

        var status = await host.GetAsync("get-server-status-new.php");
        var entry = Assert.Single(status.Get("data").EnumerateArray());
        Assert.Equal("1", entry.GetProperty("status").GetString());
        Assert.Equal("1.4", entry.GetProperty("app_version").GetString());
        Assert.Equal("", entry.GetProperty("api_key").GetString());
        await host.AdminConfigAsync("server_status", "0");
        Assert.Equal("0", (await host.GetAsync("get-server-status-new.php")).Get("data")[0].GetProperty("status").GetString());

        Assert.StartsWith("Terms and Conditions", (await host.GetAsync("terms-conditions.php?player_id=0123456789abcdef")).Body);
        File.WriteAllText(Path.Combine(host.DataDir, "privacy-policy.txt"), "Our own privacy text.");
        Assert.Equal("Our own privacy text.", (await host.GetAsync("privacy-policy.php?player_id=0123456789abcdef")).Body);
    }

    [Fact]
    public async Task Without_the_sandbox_there_is_no_payment_page()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Payments:Sandbox"] = "false" });
        var p = await host.RegisterAsync();
        var page = await host.GetAsync($"cashfree/payment?Player_ID={p.Id}&amount=100");
        Assert.Equal(HttpStatusCode.NotFound, page.Status);
        Assert.Equal("Payments Unavailable", (await host.CallAsync(p, "api/payment/order", new Dictionary<string, string> { ["amount"] = "100" }))["notice"]);
    }
}
