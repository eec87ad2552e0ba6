/*
 * Sells wheel spins and packs for a player's coins and answers what the player owns and when the
 * next free spin is due. SpinAsync and BuyOnceAsync each do their work in one write that locks the
 * player's row first, so the checks on balance, free-spin time and ownership still hold when coins
 * move. Refusals come back as a status before anything is written, and WinningsSpent splits a
 * price between bought coins and winnings for both. BuyPackAsync wraps BuyOnceAsync to turn a
 * duplicate insert into an ordinary answer.
 */
using Tavlora.Backend.Extras;

namespace Tavlora.Backend.Storage;

public sealed partial class SqlBackendStore : IExtrasStore
{
    /// <summary>
    /// Gives 0 when no free spin was ever taken, so a caller comparing it with the current time
    /// finds one due. It reads without a lock; SpinAsync works the time out again under its own.
    /// </summary>
    public async Task<long> NextFreeSpinAtAsync(long playerId, long periodMs)
    {
        var last = await db.ReadAsync(t => t.ScalarAsync("SELECT last_free_at FROM wheel_free WHERE player_id = @p", ("@p", playerId)));
        return last == null ? 0 : Convert.ToInt64(last) + periodMs;
    }

    /// <summary>
    /// Coins spent on the wheel or the shops come off the bought coins first and off the winnings only
    /// when those run out, as entry fees do.
    /// </summary>
    private static long WinningsSpent(PlayerRow p, long cost) => Math.Max(0, p.Wincoin - (p.Balance - cost));

    /// <summary>
    /// The draw runs only once the spin is accepted, so a refused spin never calls it. A paid spin
    /// leaves wheel_free alone and does not delay the next free one.
    /// </summary>
    public Task<SpinResult> SpinAsync(long playerId, bool paid, long cost, long periodMs, Func<int> draw, IReadOnlyList<WheelSlice> slices) =>
        db.WriteAsync(async t =>
        {
            var p = await LockPlayerAsync(t, playerId);
            if (p == null) return new SpinResult(SpinStatus.NoPlayer);
            if (p.Banned) return new SpinResult(SpinStatus.Banned, Balance: p.Balance);
            var now = Now;
            var last = await t.ScalarAsync($"SELECT last_free_at FROM wheel_free WHERE player_id = @p{t.ForUpdate}", ("@p", playerId));
            var nextFree = last == null ? 0 : Convert.ToInt64(last) + periodMs;
            if (paid)
            {
                // A cost of zero or less is refused too, because the charge is booked as -cost and
                // a negative cost would add coins.
                if (cost <= 0 || p.Balance < cost) return new SpinResult(SpinStatus.Insufficient, Balance: p.Balance, NextFreeAt: nextFree);
            }
            else
            {
                // A last free spin stamped ahead of this clock (a clock set back) waits one period from now at most.
                if (nextFree > now + periodMs) nextFree = now + periodMs;
                if (nextFree > now) return new SpinResult(SpinStatus.NotReady, Balance: p.Balance, NextFreeAt: nextFree);
                await t.ExecAsync(last == null
                        ? "INSERT INTO wheel_free (player_id, last_free_at) VALUES (@p, @at)"
                        : "UPDATE wheel_free SET last_free_at = @at WHERE player_id = @p",
                    ("@p", playerId), ("@at", now));
                nextFree = now + periodMs;
            }
            var sector = draw();
            // A valid sector runs from 0 to slices.Count - 1; anything else throws instead of
            // returning a status.
            if (sector < 0 || sector >= slices.Count) throw new InvalidOperationException($"wheel draw {sector} is not a slice");
            var prize = slices[sector].Prize;
            // The spin is stored before coins move because its new id forms the reference that
            // ties the fee and the prize to it in the ledger.
            var spinId = Convert.ToInt64(await t.ScalarAsync(
                "INSERT INTO wheel_spins (player_id, paid, sector, prize, created_at) VALUES (@p, @paid, @s, @prize, @at) RETURNING id",
                ("@p", playerId), ("@paid", paid ? 1L : 0L), ("@s", (long)sector), ("@prize", prize), ("@at", now)));
            var reference = "spin:" + spinId;
            var balance = p.Balance;
            if (paid)
            {
                (balance, _) = await MoveAsync(t, p, -cost, -WinningsSpent(p, cost), "wheel_spin", reference);
                // The row is read again after the fee, since p still holds the balance from before
                // it and the prize must build on the new one.
                p = await LockPlayerAsync(t, playerId) ?? p;
            }
            // The win change is 0, so a prize can be spent but does not count as winnings. A slice
            // without a prize moves nothing.
            if (prize > 0) (balance, _) = await MoveAsync(t, p, prize, 0, "wheel_prize", reference);
            return new SpinResult(SpinStatus.Done, sector, prize, balance, nextFree, spinId);
        });

    public async Task<BuyResult> BuyPackAsync(long playerId, string kind, int pack, long price)
    {
        try
        {
            return await BuyOnceAsync(playerId, kind, pack, price);
        }
        catch (Exception e) when (IsDuplicate(e))
        {
            // The same pack bought at the same moment from another device: the first purchase stands.
            var p = await GetPlayerAsync(playerId);
            return new BuyResult(BuyStatus.AlreadyOwned, p?.Balance ?? 0);
        }
    }

    /// <summary>
    /// Ownership is checked before the price, so a pack already held answers AlreadyOwned even when
    /// the balance is too low.
    /// </summary>
    private Task<BuyResult> BuyOnceAsync(long playerId, string kind, int pack, long price) => db.WriteAsync(async t =>
    {
        var p = await LockPlayerAsync(t, playerId);
        if (p == null) return new BuyResult(BuyStatus.NoPlayer);
        if (p.Banned) return new BuyResult(BuyStatus.Banned, p.Balance);
        var owned = await t.ScalarAsync("SELECT pack FROM owned_packs WHERE player_id = @p AND kind = @k AND pack = @n",
            ("@p", playerId), ("@k", kind), ("@n", (long)pack));
        if (owned != null) return new BuyResult(BuyStatus.AlreadyOwned, p.Balance);
        if (price <= 0 || p.Balance < price) return new BuyResult(BuyStatus.Insufficient, p.Balance);
        // The pack is inserted before the charge, so a duplicate throws before any coins move.
        await t.ExecAsync("INSERT INTO owned_packs (player_id, kind, pack, price, created_at) VALUES (@p, @k, @n, @price, @at)",
            ("@p", playerId), ("@k", kind), ("@n", (long)pack), ("@price", price), ("@at", Now));
        // With a balance of 60, 20 of it winnings, and a price of 50, the 40 bought coins go first
        // and WinningsSpent gives 20 - (60 - 50) = 10.
        var (balance, _) = await MoveAsync(t, p, -price, -WinningsSpent(p, price), "pack", kind + ":" + pack);
        return new BuyResult(BuyStatus.Bought, balance);
    });

    public async Task<IReadOnlyList<OwnedPack>> OwnedPacksAsync(long playerId) => await db.ReadAsync(t => t.ListAsync(
        "SELECT kind, pack FROM owned_packs WHERE player_id = @p ORDER BY kind, pack",
        r => new OwnedPack(r.Text(0), (int)r.Long(1)), ("@p", playerId)));
}
