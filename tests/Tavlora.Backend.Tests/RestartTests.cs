/*
 * Fills a backend on one kind of store with accounts, wallets, an open match, a picture and an
 * operator's setting, then restarts it and reads everything back. The player records and the match
 * id taken before the restart are used unchanged against the new host, so only what was stored can
 * satisfy the later checks.
 */
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

public class RestartTests
{
    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task Accounts_wallets_sessions_and_pictures_survive_a_restart(Store store)
    {
        // Not declared with await using, because the restart assigns a new host to the same
        // variable and C# forbids that for a using variable; the block after the restart disposes
        // the new one.
        var host = await BackendHost.StartAsync(store);
        var p = await host.RegisterAsync(name: "Kept Player");
        var other = await host.RegisterAsync();
        await host.CreditAsync(p, 300);
        await host.CreditAsync(other, 100);
        var match = await host.OpenAsync(100, p, other);
        var form = new MultipartFormDataContent { { new StringContent(p.Id), "playerid" } };
        form.Add(new ByteArrayContent([0xFF, 0xD8, 0xFF, 0xE0, 1, 2]), "profile_img", "pp" + p.Id + ".jpg");
        using (var upload = new HttpRequestMessage(HttpMethod.Post, "api/player/profile/image/update") { Content = form })
        {
            upload.Headers.Authorization = new("Bearer", p.Token);
            Assert.Equal("Image Updated", (await host.SendAsync(upload))["notice"]);
        }
        await host.AdminConfigAsync("notification", "Kept notice");

        host = await host.RestartAsync();
        await using (host)
        {
            // The same session token still works: the development key was kept in the data folder.
            var d = await host.DetailsAsync(p);
            Assert.Equal("Kept Player", d.GetProperty("username").GetString());
            // The 300 credited less the entry of 100 taken when the match opened.
            Assert.Equal("200", d.GetProperty("totalcoin").GetString());
            Assert.Equal("pp" + p.Id + ".jpg", d.GetProperty("photo").GetString());
            Assert.Equal("Kept notice", (await host.CallAsync(p, "api/player/details")).Get("gameconfig").GetProperty("notification").GetString());
            // The match opened before the restart can still be paid once.
            Assert.Equal(Storage.MatchCloseStatus.Closed, (await host.Money().SettleAsync(match, [p.Id, other.Id], "")).Status);
            Assert.Equal(Storage.MatchCloseStatus.AlreadyClosed, (await host.Money().SettleAsync(match, [p.Id, other.Id], "")).Status);
            Assert.Equal("User Win Status Update", (await host.CallAsync(p, "api/gameplay/status",
                Fields(("entrycoin", "100"), ("winamount", "80"), ("status", "win"), ("wintype", "twoplayerwin"))))["notice"]);
            // 200 plus the entry of 100 and the win of 80, once. Two settlements and a win report
            // ran above, yet the ledger holds only three entries.
            Assert.Equal(380, await host.BalanceAsync(p));
            Assert.Equal(3, (await host.LedgerAsync(p)).GetArrayLength());
            Assert.Equal("User Already Exist !", (await host.PostAsync("api/mobile/checkuser",
                Fields(("mobilenumber", p.Mobile), ("device_token", p.Device))))["message"]);
        }
    }
}
