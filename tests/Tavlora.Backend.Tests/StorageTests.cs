/*
 * Puts SQLite and PostgreSQL through the same checks, each case on a fresh database made by
 * OpenAsync. One test queues two hundred concurrent writes, half of which throw after inserting,
 * and then reads which rows stayed. The other runs the migrations twice, then adds a version row
 * of its own and runs them again.
 */
using Tavlora.Backend.Storage;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

public class StorageTests
{
    private static async Task<ISqlDatabase> OpenAsync(Store store) => store == Store.Sqlite
        ? new SqliteDatabase(Path.Combine(Directory.CreateTempSubdirectory("tavlora-db-").FullName, "t.db"))
        : new PostgresDatabase(await PostgresServer.CreateDatabaseAsync());

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_failing_write_is_undone_without_touching_the_writes_queued_beside_it(Store store)
    {
        await using var db = await OpenAsync(store);
        await db.WriteAsync(t => t.ExecAsync("CREATE TABLE t (x BIGINT NOT NULL)"));
        var writes = Enumerable.Range(0, 200).Select(i => Task.Run(() => db.WriteAsync(async t =>
        {
            // The insert comes before the throw, so an odd number stays out of the table only if
            // its own write is rolled back.
            await t.ExecAsync("INSERT INTO t (x) VALUES (@x)", ("@x", (long)i));
            if (i % 2 == 1) throw new InvalidOperationException("write " + i + " fails after its insert");
            return i;
        }))).ToArray();
        // The empty continuations finish normally even when a write failed, so the wait covers all
        // the writes without throwing and the outcomes are checked below.
        await Task.WhenAll(writes.Select(w => w.ContinueWith(_ => { })));
        Assert.All(writes.Where((_, i) => i % 2 == 1), w => Assert.IsType<InvalidOperationException>(w.Exception!.InnerException));
        Assert.All(writes.Where((_, i) => i % 2 == 0), w => Assert.True(w.IsCompletedSuccessfully));
        var kept = await db.ReadAsync(t => t.ListAsync("SELECT x FROM t ORDER BY x", r => r.Long(0)));
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (long)i * 2), kept);
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task Migrations_run_once_and_a_newer_schema_is_refused(Store store)
    {
        await using var db = await OpenAsync(store);
        Assert.Equal(Migrations.All[^1].Version, await Migrations.RunAsync(db));
        Assert.Equal(Migrations.All[^1].Version, await Migrations.RunAsync(db));
        Assert.Equal((long)Migrations.All.Count, await db.ReadAsync(async t => Convert.ToInt64(await t.ScalarAsync("SELECT COUNT(*) FROM schema_version"))));
        // Version 999 stands for a schema newer than the last known migration, which the next run
        // must refuse.
        await db.WriteAsync(t => t.ExecAsync("INSERT INTO schema_version (version, applied_at) VALUES (999, 0)"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => Migrations.RunAsync(db));
    }
}
