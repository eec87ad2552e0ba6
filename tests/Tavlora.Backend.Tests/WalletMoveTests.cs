using Tavlora.Backend.Storage;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

/// <summary>The money move itself, on a store opened straight on each database.</summary>
public class WalletMoveTests
{
    private static async Task<(ISqlDatabase Db, SqlBackendStore Store, long Player)> OpenAsync(Store store, long balance)
    {
        ISqlDatabase db = store == Store.Sqlite
            ? new SqliteDatabase(Path.Combine(Directory.CreateTempSubdirectory("tavlora-db-").FullName, "t.db"))
            : new PostgresDatabase(await PostgresServer.CreateDatabaseAsync());
        var s = new SqlBackendStore(db, TimeProvider.System);
        await s.MigrateAsync();
        var created = await s.CreatePlayerAsync(new NewPlayer("mobile", "+919800000001", null, "ravi", "device-1"), null, 0);
        var id = created.Player!.Id;
        Assert.True((await s.AdminCreditAsync(id, balance, "start")).Ok);
        return (db, s, id);
    }

    /// <summary>
    /// Another writer changes the balance by <paramref name="delta"/> between the match opening's read of the
    /// wallet and its move: a trigger on the match row, which is written after the read and before the move.
    /// </summary>
    private static async Task OtherWriterAsync(ISqlDatabase db, Store store, long player, long delta)
    {
        var change = $"UPDATE players SET balance = balance + ({delta}) WHERE id = {player};";
        if (store == Store.Sqlite)
        {
            await db.WriteAsync(t => t.ExecAsync($"CREATE TRIGGER other_writer AFTER INSERT ON paid_matches BEGIN {change} END"));
            return;
        }
        await db.WriteAsync(t => t.ExecAsync(
            $"CREATE FUNCTION other_writer() RETURNS trigger AS $$ BEGIN {change} RETURN NEW; END $$ LANGUAGE plpgsql"));
        await db.WriteAsync(t => t.ExecAsync("CREATE TRIGGER other_writer AFTER INSERT ON paid_matches FOR EACH ROW EXECUTE FUNCTION other_writer()"));
    }

    /// <summary>A two-seat table of the player and a bot at a stake of 10: the entry is the move under test.</summary>
    private static Task<MatchOpenResult> OpenMatchAsync(SqlBackendStore s, long player) => s.OpenMatchAsync(
        new MatchOpening("m-" + Guid.NewGuid().ToString("N"), "node", "boot", "ClassicTwoPlayer10", false, 10, 2,
            [new MatchSeat(0, player.ToString(), "ravi", false), new MatchSeat(1, "bot-1", "Bot", true)]),
        keepPercent: 90, stakes: [10], botsAllowed: true);

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_move_on_a_row_changed_since_it_was_read_is_applied_again_to_the_row_as_it_is(Store store)
    {
        var (db, s, id) = await OpenAsync(store, 100);
        await using var _ = db;
        await OtherWriterAsync(db, store, id, +5);

        var opened = await OpenMatchAsync(s, id);

        Assert.True(opened.Ok, opened.Detail);
        Assert.Equal(95, (await s.GetPlayerAsync(id))!.Balance);
        var last = (await s.LedgerAsync(id))[^1];
        Assert.Equal(("entry", -10L, 95L), (last.Kind, last.Amount, last.BalanceAfter));
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_move_the_row_as_it_is_cannot_pay_is_refused_by_the_wallet_rule_and_changes_nothing(Store store)
    {
        var (db, s, id) = await OpenAsync(store, 100);
        await using var _ = db;
        await OtherWriterAsync(db, store, id, -95);
        var ledger = (await s.LedgerAsync(id)).Count;

        // The wallet rule refuses it itself: the database's own constraint is the last line, not the first.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => OpenMatchAsync(s, id));

        Assert.Contains("entry", refused.Message);
        var p = (await s.GetPlayerAsync(id))!;
        Assert.Equal((100L, 0L), (p.Balance, p.Wincoin));
        Assert.Equal(ledger, (await s.LedgerAsync(id)).Count);
    }
}
