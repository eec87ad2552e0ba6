/*
 * Exercises the takeover of a charged match by a second node, where the risk is that the old
 * node's recovery refunds a match the new node goes on to pay. Matches are opened for node-a,
 * adopted as node-b, and then recovered or settled in different orders, one of them concurrent.
 * Ownership is the stored pair of node and boot: recovery refunds a node's live matches from an
 * earlier boot, so rewriting the pair takes a match out of the old node's reach. Balances, match
 * rows and the ledger check show who ended up with the money. The attribute at the end supplies
 * the PostgreSQL rows for the theory that takes a second argument.
 */
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Backend.Storage;
using Tavlora.RoomService.Matches;
using static Tavlora.Backend.Tests.MatchHelpers;

namespace Tavlora.Backend.Tests;

/// <summary>A paid match taken over by another room-service node, against the old node's recovery.</summary>
public class MatchAdoptTests
{
    /// <summary>
    /// The host and HttpMatchBank must hold the same key, or the internal routes answer 401. It
    /// also has to be long enough for the host to offer those routes.
    /// </summary>
    private const string ServerKey = "a-shared-key-long-enough-0123456789";

    private static Task<BackendHost> StartAsync(Store store) =>
        BackendHost.StartAsync(store, extra: new Dictionary<string, string?> { ["Matches:ServerKey"] = ServerKey });

    /// <summary>The room service's two ways in: over HTTP with the server key, and straight in the same process.</summary>
    private static IMatchBank Bank(BackendHost host, bool http) => http
        ? new HttpMatchBank(host.Client, new Uri("http://localhost/"), ServerKey)
        : new Tavlora.Server.InProcessMatchBank(host.Money());

    /// <summary>
    /// Puts the store's own fault texts in the failure message, so a broken ledger names what does
    /// not add up.
    /// </summary>
    private static async Task AssertLedgerAsync(BackendHost host)
    {
        var check = await host.Services.GetRequiredService<IMatchStore>().CheckLedgerAsync();
        Assert.True(check.Ok, string.Join("; ", check.Faults));
    }

    [Theory]
    [InlineData(Store.Sqlite, true)]
    [InlineData(Store.Sqlite, false)]
    [PostgresTheoryCase(true)]
    public async Task A_taken_over_match_is_the_new_nodes_the_old_nodes_recovery_leaves_it_and_it_is_paid_once(Store store, bool http)
    {
        await using var host = await StartAsync(store);
        var bank = Bank(host, http);
        var p = await host.FundedAsync(2, 100);
        var o = Opening(100, Seats(p[0], p[1]), node: "node-a", boot: "boot-1");
        // The bank takes its own opening type, so the helper's opening is copied field by field.
        // From here both players are charged and hold 0.
        Assert.True((await bank.OpenAsync(new PaidMatchOpening(o.MatchId, o.Node, o.Boot, o.TableKey, o.IsPrivate, o.Stake, o.SeatCount,
            o.Seats.Select(s => new PaidSeat(s.Seat, s.SeatId, s.Name, s.IsBot)).ToList()), default)).Ok);

        Assert.Equal(AdoptStatus.Adopted, (await bank.AdoptAsync(o.MatchId, "node-b", "boot-7", default)).Status);
        // Asking again is harmless, and so is node-a coming back: the match is no longer its own.
        Assert.Equal(AdoptStatus.Adopted, (await bank.AdoptAsync(o.MatchId, "node-b", "boot-7", default)).Status);
        // A new boot of node-a would refund matches left from boot-1. This one is now stored under
        // node-b, so both balances stay at 0 and the row stays live.
        await bank.RecoverAsync("node-a", "boot-2", default);
        Assert.Equal((0L, 0L), (await host.BalanceAsync(p[0]), await host.BalanceAsync(p[1])));
        var row = await host.Services.GetRequiredService<IMatchStore>().GetMatchAsync(o.MatchId);
        Assert.Equal((MatchState.Live, "node-b", "boot-7"), (row!.State, row.Node, row.Boot));

        // Two fees of 100 less 10 % give the winner 180. The second call reverses the ranking and
        // still returns true, yet moves nothing: true means the match is closed, not that this
        // ranking was the one paid.
        Assert.True(await bank.SettleAsync(o.MatchId, [p[1].Id, p[0].Id], "50 6;0", default));
        Assert.True(await bank.SettleAsync(o.MatchId, [p[0].Id, p[1].Id], "", default));
        Assert.Equal((0L, 180L), (await host.BalanceAsync(p[0]), await host.BalanceAsync(p[1])));
        // Taking over a paid match changes nothing and says how it ended.
        Assert.Equal(AdoptStatus.Paid, (await bank.AdoptAsync(o.MatchId, "node-c", "boot-1", default)).Status);
        Assert.Equal("node-b", (await host.Services.GetRequiredService<IMatchStore>().GetMatchAsync(o.MatchId))!.Node);
        // An id that was never opened gets its own status, distinct from a match that has ended.
        Assert.Equal(AdoptStatus.Unknown, (await bank.AdoptAsync("no-such-match", "node-b", "boot-7", default)).Status);
        await AssertLedgerAsync(host);
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_match_the_old_nodes_recovery_refunded_first_is_not_taken_over_and_the_new_node_refunds_what_it_took(Store store)
    {
        await using var host = await StartAsync(store);
        var bank = Bank(host, http: true);
        var p = await host.FundedAsync(4, 100);
        var refunded = Opening(100, Seats(p[0], p[1]), node: "node-a", boot: "boot-1");
        var carried = Opening(100, Seats(p[2], p[3]), node: "node-a", boot: "boot-1");
        await host.Money().OpenAsync(refunded);
        await host.Money().OpenAsync(carried);
        // Only the carried match changes hands before recovery runs, so the refunded one is still
        // node-a's.
        Assert.Equal(AdoptStatus.Adopted, (await bank.AdoptAsync(carried.MatchId, "node-b", "boot-1", default)).Status);

        // Exactly one refund: the carried match was opened by the same node and boot, but no
        // longer counts as node-a's.
        Assert.Equal(1, await host.Money().RecoverAsync("node-a", "boot-2"));
        // The late caller learns both how the match ended and the reason recovery stored, and a
        // settlement after that cannot close it a second time.
        var late = await bank.AdoptAsync(refunded.MatchId, "node-b", "boot-1", default);
        Assert.Equal((AdoptStatus.Refunded, "server restart"), (late.Status, late.Detail));
        Assert.False((await host.Money().SettleAsync(refunded.MatchId, [p[0].Id, p[1].Id], "")).Status == MatchCloseStatus.Closed);
        Assert.Equal((100L, 100L), (await host.BalanceAsync(p[0]), await host.BalanceAsync(p[1])));

        // The match now belongs to node-b: its own restart refunds it, once.
        Assert.Equal(0, await host.Money().RecoverAsync("node-b", "boot-1"));
        // boot-1 is the boot that adopted the match, so recovery under it refunds nothing. boot-2
        // marks a restart and refunds it, and boot-3 finds nothing live.
        Assert.Equal(1, await host.Money().RecoverAsync("node-b", "boot-2"));
        Assert.Equal(0, await host.Money().RecoverAsync("node-b", "boot-3"));
        Assert.Equal((100L, 100L), (await host.BalanceAsync(p[2]), await host.BalanceAsync(p[3])));
        var admin = new Dictionary<string, string> { ["X-Admin-Key"] = BackendHost.AdminKey };
        Assert.Equal("true", (await host.GetAsync("admin/ledger/check", admin))["ledger_ok"]);
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task Take_overs_racing_the_old_nodes_recovery_each_keep_or_refund_a_match_never_both(Store store)
    {
        await using var host = await StartAsync(store);
        const int n = 12;
        var p = await host.FundedAsync(2 * n, 100);
        var ids = new List<string>();
        for (var i = 0; i < n; i++)
        {
            var o = Opening(100, Seats(p[2 * i], p[2 * i + 1]), node: "node-a", boot: "boot-1");
            await host.Money().OpenAsync(o);
            ids.Add(o.MatchId);
        }
        // Recovery runs on its own task and is not awaited until the takeovers are done, so both
        // sides compete for the same rows. The outcome differs from run to run, hence the checks
        // below hold for any split.
        var recovery = Task.Run(() => host.Money().RecoverAsync("node-a", "boot-2"));
        var adopts = await Task.WhenAll(ids.Select(id => Task.Run(() => host.Money().AdoptAsync(id, "node-b", "boot-1"))));
        var refunds = await recovery;

        // Each match must be counted by one side alone. With 12 matches, 5 refunds must go with 7
        // adoptions; a match handled twice or missed would break the sum.
        Assert.Equal(n, refunds + adopts.Count(a => a.Status == MatchAdoptStatus.Adopted));
        for (var i = 0; i < n; i++)
        {
            var kept = adopts[i].Status == MatchAdoptStatus.Adopted;
            if (!kept) Assert.Equal((MatchAdoptStatus.Closed, MatchState.Refunded), (adopts[i].Status, adopts[i].State));
            // A kept match is still there to be paid, a refunded one is not paid as well.
            var settled = await host.Money().SettleAsync(ids[i], [p[2 * i].Id, p[2 * i + 1].Id], "");
            Assert.Equal(kept ? MatchCloseStatus.Closed : MatchCloseStatus.AlreadyClosed, settled.Status);
            // A kept match pays its winner 2 × 90 = 180 and the loser 0. A refunded one has
            // returned 100 to each and must stay that way after the settlement attempt.
            Assert.Equal(kept ? (180L, 0L) : (100L, 100L), (await host.BalanceAsync(p[2 * i]), await host.BalanceAsync(p[2 * i + 1])));
        }
        await AssertLedgerAsync(host);
    }

    /// <summary>
    /// Broken JSON, an empty node and a missing matchId are all answered alike, and they carry the
    /// right key so that the body is what gets judged.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"matchId":"x","node":"","boot":"b"}""")]
    [InlineData("""{"node":"n","boot":"b"}""")]
    public async Task A_malformed_take_over_is_a_bad_request(string body)
    {
        await using var host = await StartAsync(Store.Sqlite);
        var r = new HttpRequestMessage(HttpMethod.Post, "internal/matches/adopt") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        r.Headers.Add("X-Server-Key", ServerKey);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await host.SendAsync(r)).Status);
        // This body is well formed, so the missing key header alone accounts for the 401.
        var unsigned = new HttpRequestMessage(HttpMethod.Post, "internal/matches/adopt")
        {
            Content = new StringContent("""{"matchId":"x","node":"n","boot":"b"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await host.SendAsync(unsigned)).Status);
    }
}

/// <summary>The PostgreSQL row of a storage theory with one more argument, skipped without PostgreSQL.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PostgresTheoryCaseAttribute(object extra) : Xunit.Sdk.DataAttribute
{
    /// <summary>
    /// The reason is read from the server helper, and null lets the row run. The setter ignores its
    /// value, so a Skip given on the attribute has no effect.
    /// </summary>
    public override string? Skip { get => PostgresServer.SkipReason; set { } }

    /// <summary>
    /// Yields a single row whatever the method: PostgresTheoryCase(true) becomes the arguments
    /// (Store.Postgres, true).
    /// </summary>
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[Store.Postgres, extra]];
}
