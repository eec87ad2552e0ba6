using System.Diagnostics.Metrics;
using Tavlora.Backend.Storage;

namespace Tavlora.Server.Operations;

/// <summary>
/// Money moved by kind ("tavlora.money.moved", coins, the size of each wallet change): read from the
/// ledger, which holds exactly the committed moves, so a move that was rolled back is never counted.
/// Counts from the process start; every few seconds it adds the rows written since the last look.
/// </summary>
public sealed class LedgerCensus(ISqlDatabase db, IMeterFactory meters, ILogger<LedgerCensus> log) : BackgroundService
{
    public const string MeterName = "Tavlora.Backend";
    private const int Page = 5000;
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(2);
    // PostgreSQL hands out ids before commit, so a row may appear behind a later id; rows this young wait.
    private static readonly TimeSpan PostgresLag = TimeSpan.FromSeconds(5);

    private readonly Counter<long> _moved = meters.Create(MeterName).CreateCounter<long>("tavlora.money.moved", "{coin}",
        "Coins moved through wallets, by ledger kind (entry, win, loss, refund, deposit, signup, referral, admin, withdraw_hold, withdraw_refund, wheel_spin, wheel_prize, pack).");
    private long _last = -1;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Every);
        var failing = false;
        do
        {
            try
            {
                await ReadNewAsync();
                if (failing) log.LogInformation("money census: the ledger is readable again");
                failing = false;
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                if (!failing) log.LogWarning("money census: cannot read the ledger ({Error}); retrying", e.Message);
                failing = true;
            }
        }
        while (await WaitAsync(timer, stop));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stop)
    {
        try { return await timer.WaitForNextTickAsync(stop); }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>Adds the moves committed since the last call; the first call only notes where the ledger ends.</summary>
    internal async Task ReadNewAsync()
    {
        var cutoff = db.Dialect == SqlDialect.Postgres ? DateTimeOffset.UtcNow.Add(-PostgresLag).ToUnixTimeMilliseconds() : long.MaxValue;
        if (_last < 0)
        {
            _last = await db.ReadAsync(async t => Convert.ToInt64(await t.ScalarAsync(
                "SELECT COALESCE(MAX(id), 0) FROM ledger WHERE created_at <= @cut", ("@cut", cutoff)) ?? 0L));
            return;
        }
        while (true)
        {
            var rows = await db.ReadAsync(t => t.ListAsync("SELECT id, kind, amount, created_at FROM ledger WHERE id > @last ORDER BY id LIMIT " + Page,
                r => (Id: r.Long(0), Kind: r.Text(1), Amount: r.Long(2), At: r.Long(3)), ("@last", _last)));
            var sums = new Dictionary<string, long>(StringComparer.Ordinal);
            var taken = 0;
            foreach (var row in rows)
            {
                if (row.At > cutoff) break;
                sums[row.Kind] = sums.GetValueOrDefault(row.Kind) + Math.Abs(row.Amount);
                _last = row.Id;
                taken++;
            }
            foreach (var (kind, coins) in sums)
                if (coins > 0) _moved.Add(coins, new KeyValuePair<string, object?>("kind", kind));
            if (rows.Count < Page || taken < rows.Count) return;
        }
    }
}
