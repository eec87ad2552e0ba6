/*
 * Starts a real server with a shared match key and plays the part of a remote room service through
 * HttpMatchBank, checking wallets after each stage. Wrong keys come first, while both wallets are
 * still full, then one match is opened, settled and reported again in conflicting ways. A stake
 * that is not offered comes last, followed by a check of the whole ledger and a search of the
 * console output for the key.
 */
using Tavlora.RoomService.Matches;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// A room service in another process reports its paid matches to the backend over HTTP: only with the
/// shared server key, which never reaches the log.
/// </summary>
public sealed class ServerReportTests
{
    [Fact]
    public async Task Match_reports_over_http_need_the_shared_key_and_move_money_once()
    {
        using var data = new TempFolder();
        var key = ServerFixture.RandomText(32);
        var secrets = new Dictionary<string, string>
        {
            ["Auth:SigningKey"] = ServerFixture.RandomText(48),
            ["Admin:Key"] = ServerFixture.RandomText(24),
            ["Matches:ServerKey"] = key,
        };
        using var server = await ServerProcess.StartAsync(data.Path, secrets, ServerFixture.Options());
        using var backend = new BackendClient(server, secrets["Admin:Key"]);
        var a = await backend.SignUpAsync("Hema Shah");
        var b = await backend.SignUpAsync("Ishan Roy");
        await backend.CreditAsync(a, 100);
        await backend.CreditAsync(b, 100);
        var opening = new PaidMatchOpening("remote-" + Guid.NewGuid().ToString("N"), "node-remote", "boot-1", "ClassicTwoPlayer100", false, 100, 2,
            [new PaidSeat(0, a.Id, "Hema Shah", false), new PaidSeat(1, b.Id, "Ishan Roy", false)]);

        // The last case is the right key short of its final character, so a near match has to fail
        // just as an empty key does.
        foreach (var wrong in new[] { "", "not-the-key", key[..^1] })
        {
            var forged = new HttpMatchBank(new HttpClient(), server.BaseAddress, wrong);
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => forged.OpenAsync(opening, CancellationToken.None));
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.StatusCode);
            await Assert.ThrowsAsync<HttpRequestException>(() => forged.RecoverAsync("node-remote", "boot-2", CancellationToken.None));
        }
        // The wallet is untouched, so none of the refused openings took a stake.
        Assert.Equal((100L, 0L), await backend.WalletAsync(a));

        var bank = new HttpMatchBank(new HttpClient(), server.BaseAddress, key);
        Assert.True((await bank.OpenAsync(opening, CancellationToken.None)).Ok);
        Assert.True((await bank.OpenAsync(opening, CancellationToken.None)).Ok);   // a repeat charges nothing more
        Assert.Equal((0L, 0L), await backend.WalletAsync(a));
        // First place goes to b: two stakes of 100 make 200, less the 10 percent commission from
        // Options, which leaves the 180 checked below.
        Assert.True(await bank.SettleAsync(opening.MatchId, [b.Id, a.Id], "50 6;0", CancellationToken.None));
        // The reversed placing and the refund after it are both answered with true, yet the
        // wallets must still show the first settlement.
        Assert.True(await bank.SettleAsync(opening.MatchId, [a.Id, b.Id], "", CancellationToken.None));
        Assert.True(await bank.RefundAsync(opening.MatchId, "late", "", CancellationToken.None));
        Assert.False(await bank.SettleAsync("no-such-match", [a.Id], "", CancellationToken.None));
        Assert.Equal((0L, 0L), await backend.WalletAsync(a));
        Assert.Equal((180L, 180L), await backend.WalletAsync(b));

        // A stake the tables do not offer is refused with its reason, and charges nobody.
        var odd = opening with { MatchId = "remote-" + Guid.NewGuid().ToString("N"), Stake = 7, TableKey = "ClassicTwoPlayer7" };
        // After the lost match a holds nothing, so 50 coins are added: the stake of 7 is then
        // affordable and the refusal cannot come from an empty wallet.
        await backend.CreditAsync(a, 50);
        var no = await bank.OpenAsync(odd, CancellationToken.None);
        Assert.False(no.Ok);
        Assert.Contains("StakeNotOffered", no.Detail);
        Assert.Equal((50L, 0L), await backend.WalletAsync(a));
        Assert.Equal("true", (await backend.AdminGetAsync("admin/ledger/check"))["ledger_ok"]);
        Assert.DoesNotContain(server.Lines(), l => l.Contains(key, StringComparison.Ordinal));
    }
}
