/*
 * Stores players, wallets, withdrawals, payments, settings, phone verifications and login sessions
 * in SQL. Each operation runs its statements inside a single db.ReadAsync or db.WriteAsync
 * callback, and rule failures come back as status values rather than exceptions. Wallet changes go
 * through MoveAsync, which updates the player row and adds a ledger row within the caller's write
 * callback. Methods that move money first read the player with the ForUpdate suffix; those that
 * also settle a withdrawal or payment lock the player before that row, and new code should keep
 * this order. Results depend on the row as read under the lock, so status checks belong after it.
 */
using System.Data.Common;
using System.Security.Cryptography;

namespace Tavlora.Backend.Storage;

/// <summary>The store on SQLite or PostgreSQL: the same parameterised SQL, with row locks where PostgreSQL needs them.</summary>
public sealed partial class SqlBackendStore(ISqlDatabase db, TimeProvider clock) : IBackendStore, IMatchStore
{
    /// <summary>
    /// MapPlayer reads these columns by position, from id at 0 to created_at at 21. A column added
    /// or moved here must be added or moved there in the same step, or values land in the wrong
    /// fields.
    /// </summary>
    private const string PlayerColumns =
        "id, kind, mobile, email, username, device_token, refer_code, referred_by, banned, balance, wincoin, refrel_coin, " +
        "total_won, games_played, two_wins, four_wins, photo, bank_holder, bank_account, bank_ifsc, bank_name, created_at";

    /// <summary>
    /// Unix time in milliseconds, read from the clock afresh on each use. Methods that compare and
    /// store one instant copy it to a local first.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The banned flag is kept as a number, so any value other than 0 maps to true. The columns
    /// read with TextOrNull or LongOrNull are the ones that may be NULL.
    /// </summary>
    private static PlayerRow MapPlayer(DbDataReader r) => new(
        r.Long(0), r.Text(1), r.TextOrNull(2), r.TextOrNull(3), r.Text(4), r.Text(5), r.Long(6), r.LongOrNull(7),
        r.Long(8) != 0, r.Long(9), r.Long(10), r.Long(11), r.Long(12), r.Long(13), r.Long(14), r.Long(15),
        r.TextOrNull(16), r.TextOrNull(17), r.TextOrNull(18), r.TextOrNull(19), r.TextOrNull(20), r.Long(21));

    private static WithdrawalRow MapWithdrawal(DbDataReader r) => new(
        r.Long(0), r.Long(1), r.Long(2), r.Text(3), r.Text(4), r.Text(5), r.Text(6), (int)r.Long(7), r.Long(8), r.LongOrNull(9));

    private static PaymentRow MapPayment(DbDataReader r) => new(
        r.Text(0), r.Long(1), r.Long(2), r.Text(3), r.Text(4), r.Long(5), r.LongOrNull(6));

    /// <summary>
    /// Positions 0 to 9 feed MapWithdrawal. The upi_id and paytm_id columns are written by
    /// RequestWithdrawalAsync but are not part of this list, so a WithdrawalRow does not carry
    /// them.
    /// </summary>
    private const string WithdrawalColumns = "id, player_id, amount, method, account, bank_name, ifsc, status, created_at, decided_at";
    /// <summary>
    /// Serves both the reads through MapPayment and the INSERT in CreatePaymentAsync, so a change
    /// of order must be made in all three places.
    /// </summary>
    private const string PaymentColumns = "id, player_id, amount, status, return_base, created_at, completed_at";

    public Task MigrateAsync() => Migrations.RunAsync(db);

    public Task<PlayerRow?> GetPlayerAsync(long id) =>
        db.ReadAsync(t => t.OneAsync($"SELECT {PlayerColumns} FROM players WHERE id = @id", MapPlayer, ("@id", id)));

    public Task<PlayerRow?> FindByMobileAsync(string mobile) =>
        db.ReadAsync(t => t.OneAsync($"SELECT {PlayerColumns} FROM players WHERE mobile = @m", MapPlayer, ("@m", mobile)));

    public Task<PlayerRow?> FindByEmailAsync(string email) =>
        db.ReadAsync(t => t.OneAsync($"SELECT {PlayerColumns} FROM players WHERE email = @e", MapPlayer, ("@e", email)));

    /// <summary>
    /// Reads a player with the ForUpdate suffix, so a row lock lasts no longer than the transaction
    /// of the given t. Call it inside WriteAsync, before deciding anything from the balance. Gives
    /// null when the id is unknown.
    /// </summary>
    private static Task<PlayerRow?> LockPlayerAsync(Db t, long id) =>
        t.OneAsync($"SELECT {PlayerColumns} FROM players WHERE id = @id{t.ForUpdate}", MapPlayer, ("@id", id));

    /// <summary>
    /// The one place a balance changes: the new balance and its ledger row in the caller's transaction.
    /// The write only lands on the row as it was read; when something changed it in between, the move
    /// is applied again to the row as it is now, and the wallet rules are checked again.
    /// </summary>
    private async Task<(long Balance, long Wincoin)> MoveAsync(Db t, PlayerRow p, long amount, long winChange, string kind, string reference)
    {
        // Counts all tries, the first included: two stale writes are retried, and a third one
        // throws.
        const int attempts = 3;
        for (var attempt = 1; ; attempt++)
        {
            // Both arguments are signed changes, not new totals. A wallet at 500/200
            // (balance/wincoin) moved by -150/-150 becomes 350/50, while a deposit of 100/0 makes
            // it 600/200.
            var balance = p.Balance + amount;
            var wincoin = p.Wincoin + winChange;
            // Wincoin is the part of the balance that may be withdrawn, so 0 <= wincoin <= balance
            // must hold after each move. From 100/60, a move of -50/0 would give 50/60 and throws
            // before anything is written.
            if (balance < 0 || wincoin < 0 || wincoin > balance)
                throw new InvalidOperationException($"wallet move {kind} would leave player {p.Id} at {balance}/{wincoin}");
            // The old balance and wincoin in the WHERE clause make this a compare-and-set: if
            // either differs from the row in p, no row matches and changed is 0.
            var changed = await t.ExecAsync(
                "UPDATE players SET balance = @nb, wincoin = @nw WHERE id = @id AND balance = @ob AND wincoin = @ow",
                ("@nb", balance), ("@nw", wincoin), ("@id", p.Id), ("@ob", p.Balance), ("@ow", p.Wincoin));
            if (changed != 1)
            {
                // On the last attempt the left side is true, so the row is not read again. A
                // player row that has vanished ends the loop the same way.
                if (attempt == attempts || await LockPlayerAsync(t, p.Id) is not { } fresh)
                    throw new InvalidOperationException($"wallet of player {p.Id} changed under a write");
                // Because amount is a change, it can be applied to the newer row: with +50 on a
                // row read as 100 but now 130, the retry writes 180, not 150.
                p = fresh;
                continue;
            }
            // Reached only after the update has landed, so retries add no extra ledger rows. The
            // after-values are stored beside the change, which lets each row be checked against
            // the one before it.
            await t.ExecAsync(
                "INSERT INTO ledger (player_id, amount, win_change, balance_after, wincoin_after, kind, ref, created_at) " +
                "VALUES (@p, @a, @w, @b, @wc, @k, @r, @at)",
                ("@p", p.Id), ("@a", amount), ("@w", winChange), ("@b", balance), ("@wc", wincoin), ("@k", kind),
                ("@r", reference), ("@at", Now));
            // Callers should use these figures from here on, since the PlayerRow they passed in
            // still holds the old ones.
            return (balance, wincoin);
        }
    }

    /// <summary>
    /// Gives seven digits, 1000000 to 9999999, as the upper bound is exclusive. It does not check
    /// for clashes; the caller loops until the code is free.
    /// </summary>
    private static long NewReferCode() => RandomNumberGenerator.GetInt32(1_000_000, 10_000_000);

    /// <summary>
    /// Recognises a unique-key violation from either database: SQLSTATE 23505 in PostgreSQL, and
    /// the SQLite extended codes for a UNIQUE (2067) or PRIMARY KEY (1555) constraint.
    /// </summary>
    private static bool IsDuplicate(Exception e) =>
        e is Npgsql.PostgresException { SqlState: "23505" } || e is Microsoft.Data.Sqlite.SqliteException { SqliteExtendedErrorCode: 2067 or 1555 };

    public async Task<CreateResult> CreatePlayerAsync(NewPlayer np, long? referCode, long bonus)
    {
        try
        {
            // The await matters: returning the task directly would let a failure surface after the
            // try block had been left, and the catch would not see it.
            return await CreatePlayerOnceAsync(np, referCode, bonus);
        }
        catch (Exception e) when (IsDuplicate(e))
        {
            // The same number or address registered at the same moment by another request.
            return new CreateResult(CreateStatus.Duplicate, null);
        }
    }

    private Task<CreateResult> CreatePlayerOnceAsync(NewPlayer np, long? referCode, long bonus) => db.WriteAsync(async t =>
    {
        // These two lookups answer the ordinary repeat sign-up. They cannot see a row that another
        // transaction has yet to commit, which is why the caller also handles the constraint
        // error.
        if (np.Mobile != null && await t.ScalarAsync("SELECT id FROM players WHERE mobile = @m", ("@m", np.Mobile)) != null)
            return new CreateResult(CreateStatus.Duplicate, null);
        if (np.Email != null && await t.ScalarAsync("SELECT id FROM players WHERE email = @e", ("@e", np.Email)) != null)
            return new CreateResult(CreateStatus.Duplicate, null);
        PlayerRow? inviter = null;
        // Without a code the account is created with no inviter. With a code that is unknown or
        // belongs to a banned player, the whole sign-up is refused before any row is written.
        if (referCode is { } code)
        {
            // Locked already at the lookup because the referral bonus is paid to this row further
            // down.
            inviter = await t.OneAsync($"SELECT {PlayerColumns} FROM players WHERE refer_code = @c{t.ForUpdate}", MapPlayer, ("@c", code));
            if (inviter == null || inviter.Banned) return new CreateResult(CreateStatus.InvalidReferCode, null);
        }
        long myCode;
        do myCode = NewReferCode();
        while (await t.ScalarAsync("SELECT id FROM players WHERE refer_code = @c", ("@c", myCode)) != null);
        // RETURNING hands back the generated id as an untyped scalar, hence the conversion.
        // Without an inviter, referred_by receives null.
        var id = Convert.ToInt64(await t.ScalarAsync(
            "INSERT INTO players (kind, mobile, email, username, device_token, refer_code, referred_by, created_at) " +
            "VALUES (@k, @m, @e, @u, @d, @c, @r, @at) RETURNING id",
            ("@k", np.Kind), ("@m", np.Mobile), ("@e", np.Email), ("@u", np.Username), ("@d", np.DeviceToken),
            ("@c", myCode), ("@r", inviter?.Id), ("@at", Now)));
        // The inviter's bonus raises the balance but not wincoin, so it can't be withdrawn
        // directly. The ledger reference is the new player's id, and refrel_coin keeps a separate
        // running total of such bonuses.
        if (inviter != null && bonus > 0)
        {
            await MoveAsync(t, inviter, bonus, 0, "referral", id.ToString());
            await t.ExecAsync("UPDATE players SET refrel_coin = refrel_coin + @b WHERE id = @id", ("@b", bonus), ("@id", inviter.Id));
        }
        // The INSERT names no wallet columns, so the row is read back to learn what the database
        // put there; MoveAsync needs those exact values for its compare.
        var created = await t.OneAsync($"SELECT {PlayerColumns} FROM players WHERE id = @id", MapPlayer, ("@id", id));
        // The welcome credit lands with the account itself: one transaction, so it is paid exactly once.
        if (bonus > 0)
        {
            await MoveAsync(t, created!, bonus, 0, "signup", id.ToString());
            // MoveAsync changes the database and not the object passed to it, so the row is read
            // once more to return the credited balance.
            created = await t.OneAsync($"SELECT {PlayerColumns} FROM players WHERE id = @id", MapPlayer, ("@id", id));
        }
        return new CreateResult(CreateStatus.Created, created);
    });

    public Task UpdateDeviceAsync(long playerId, string deviceToken) => db.WriteAsync(t =>
        t.ExecAsync("UPDATE players SET device_token = @d WHERE id = @id", ("@d", deviceToken), ("@id", playerId)));

    /// <summary>
    /// Skips the write when the address is unchanged. The IS NULL test is needed because in SQL a
    /// comparison of NULL with &lt;&gt; is not true, so a first address would otherwise not be
    /// stored. Text beyond 64 characters is cut before both the compare and the write.
    /// </summary>
    public Task SetLastAddressAsync(long playerId, string address) => db.WriteAsync(t =>
        t.ExecAsync("UPDATE players SET last_address = @a WHERE id = @id AND (last_address IS NULL OR last_address <> @a)",
            ("@a", address.Length > 64 ? address[..64] : address), ("@id", playerId)));

    /// <summary>
    /// Links an existing player to an inviter after sign-up and pays the bonus to the inviter
    /// alone. The link and the payment share one write callback.
    /// </summary>
    public Task<ReferStatus> ApplyReferralAsync(long playerId, long referCode, long bonus) => db.WriteAsync(async t =>
    {
        // Only the id is fetched, and without a lock, because the locking order can't be chosen
        // until both ids are known.
        var inviterId = await t.ScalarAsync("SELECT id FROM players WHERE refer_code = @c", ("@c", referCode));
        if (inviterId == null) return ReferStatus.InvalidCode;
        var other = Convert.ToInt64(inviterId);
        if (other == playerId) return ReferStatus.OwnCode;
        // Both rows are locked in id order, so two players naming each other cannot deadlock.
        var first = await LockPlayerAsync(t, Math.Min(other, playerId));
        var second = await LockPlayerAsync(t, Math.Max(other, playerId));
        // Maps the rows locked by id back to their roles. With playerId 7 and inviter 3, first is
        // row 3 and second is row 7, so me is second and inviter is first.
        var me = first?.Id == playerId ? first : second;
        var inviter = first?.Id == other ? first : second;
        if (me == null) return ReferStatus.NoPlayer;
        if (inviter == null || inviter.Banned) return ReferStatus.InvalidCode;
        // A player can be referred once. The test uses the row read under the lock, so a repeated
        // call finds referred_by set and pays no second bonus.
        if (me.ReferredBy != null) return ReferStatus.AlreadyReferred;
        // Two players may not be each other's inviter, so the code of someone this player already
        // invited is refused.
        if (inviter.ReferredBy == me.Id) return ReferStatus.InvalidCode;
        await t.ExecAsync("UPDATE players SET referred_by = @r WHERE id = @id", ("@r", inviter.Id), ("@id", me.Id));
        if (bonus > 0)
        {
            await MoveAsync(t, inviter, bonus, 0, "referral", me.Id.ToString());
            await t.ExecAsync("UPDATE players SET refrel_coin = refrel_coin + @b WHERE id = @id", ("@b", bonus), ("@id", inviter.Id));
        }
        return ReferStatus.Success;
    });

    public Task SetPhotoAsync(long playerId, string photo) => db.WriteAsync(t =>
        t.ExecAsync("UPDATE players SET photo = @p WHERE id = @id", ("@p", photo), ("@id", playerId)));

    /// <summary>
    /// True means the player exists, not that the flag changed: banning a player who is already
    /// banned still matches one row.
    /// </summary>
    public Task<bool> SetBannedAsync(long playerId, bool banned) => db.WriteAsync(async t =>
        await t.ExecAsync("UPDATE players SET banned = @b WHERE id = @id", ("@b", banned ? 1L : 0L), ("@id", playerId)) == 1);

    /// <summary>
    /// Checks run from the player to the request, and the first failure decides the status. Nothing
    /// is written until all of them pass.
    /// </summary>
    public Task<WalletResult> RequestWithdrawalAsync(long playerId, WithdrawRequest w, long minimum) => db.WriteAsync(async t =>
    {
        var p = await LockPlayerAsync(t, playerId);
        if (p == null) return new WalletResult(WalletStatus.NoPlayer);
        if (p.Banned) return new WalletResult(WalletStatus.Banned);
        // Status 0 marks a request still waiting, and a player may have one at a time. The player
        // lock above makes two simultaneous requests take turns at this check.
        if (await t.ScalarAsync("SELECT id FROM withdrawals WHERE player_id = @p AND status = 0", ("@p", playerId)) != null)
            return new WalletResult(WalletStatus.AlreadyRequested, p.Balance, p.Wincoin);
        // The separate test for zero and below keeps out negative amounts even if the configured
        // minimum is 0; a negative amount would turn the hold below into a credit.
        if (w.Amount <= 0 || w.Amount < minimum) return new WalletResult(WalletStatus.BelowMinimum, p.Balance, p.Wincoin);
        // The limit is wincoin, not the balance. At 500/200, a request for 250 is Insufficient
        // although the balance would cover it.
        if (w.Amount > p.Wincoin) return new WalletResult(WalletStatus.Insufficient, p.Balance, p.Wincoin);
        // Inserted before the wallet move because the new id becomes the ledger reference of the
        // hold.
        var id = Convert.ToInt64(await t.ScalarAsync(
            "INSERT INTO withdrawals (player_id, amount, method, account, upi_id, paytm_id, bank_name, ifsc, created_at) " +
            "VALUES (@p, @a, @m, @acc, @u, @pt, @bn, @i, @at) RETURNING id",
            ("@p", playerId), ("@a", w.Amount), ("@m", w.Method), ("@acc", w.Account), ("@u", w.UpiId), ("@pt", w.PaytmId),
            ("@bn", w.BankName), ("@i", w.Ifsc), ("@at", Now)));
        // The amount is held (taken off the wallet) while the request waits; a rejection gives it back.
        var (balance, wincoin) = await MoveAsync(t, p, -w.Amount, -w.Amount, "withdraw_hold", id.ToString());
        // Only bank requests update the details saved on the player. The holder's name is taken
        // from the username, not from the request.
        if (w.Method == "bank")
            await t.ExecAsync("UPDATE players SET bank_holder = @h, bank_account = @a, bank_ifsc = @i, bank_name = @n WHERE id = @id",
                ("@h", p.Username), ("@a", w.Account), ("@i", w.Ifsc), ("@n", w.BankName), ("@id", playerId));
        return new WalletResult(WalletStatus.Ok, balance, wincoin, id);
    });

    /// <summary>
    /// Approval moves no money, since the amount left the wallet when the request was made. For a
    /// request of 150 from 500/200 the wallet stands at 350/50: approval leaves it there, rejection
    /// restores 500/200.
    /// </summary>
    public Task<WalletResult> DecideWithdrawalAsync(long withdrawalId, bool approve) => db.WriteAsync(async t =>
    {
        // An unlocked read that only finds which player to lock; the decision itself rests on the
        // request row read again below.
        var owner = await t.ScalarAsync("SELECT player_id FROM withdrawals WHERE id = @id", ("@id", withdrawalId));
        if (owner == null) return new WalletResult(WalletStatus.NotFound);
        // Player first, then the request: the same order as a new request takes.
        var p = await LockPlayerAsync(t, Convert.ToInt64(owner));
        var w = await t.OneAsync($"SELECT {WithdrawalColumns} FROM withdrawals WHERE id = @id{t.ForUpdate}", MapWithdrawal, ("@id", withdrawalId));
        if (p == null || w == null) return new WalletResult(WalletStatus.NotFound);
        // A second decision on the same request stops here and returns the current wallet, so a
        // refund is not paid twice.
        if (w.Status != 0) return new WalletResult(WalletStatus.AlreadyDecided, p.Balance, p.Wincoin, w.Id);
        // Stores 1 for approved and 2 for rejected, both of which take the request out of the
        // waiting state 0.
        await t.ExecAsync("UPDATE withdrawals SET status = @s, decided_at = @at WHERE id = @id AND status = 0",
            ("@s", approve ? 1L : 2L), ("@at", Now), ("@id", w.Id));
        var (balance, wincoin) = (p.Balance, p.Wincoin);
        if (!approve) (balance, wincoin) = await MoveAsync(t, p, w.Amount, w.Amount, "withdraw_refund", w.Id.ToString());
        return new WalletResult(WalletStatus.Ok, balance, wincoin, w.Id);
    });

    /// <summary>
    /// The reason is stored as the ledger reference. With winnings set, a credit of 100 also adds
    /// 100 to wincoin, making it withdrawable, and to total_won, which ranks the leaderboard;
    /// without it only the balance grows.
    /// </summary>
    public Task<WalletResult> AdminCreditAsync(long playerId, long amount, string reason, bool winnings = false) => db.WriteAsync(async t =>
    {
        var p = await LockPlayerAsync(t, playerId);
        if (p == null) return new WalletResult(WalletStatus.NoPlayer);
        if (amount <= 0) return new WalletResult(WalletStatus.InvalidAmount, p.Balance, p.Wincoin);
        var (balance, wincoin) = await MoveAsync(t, p, amount, winnings ? amount : 0, "admin", reason);
        if (winnings) await t.ExecAsync("UPDATE players SET total_won = total_won + @c WHERE id = @id", ("@c", amount), ("@id", p.Id));
        return new WalletResult(WalletStatus.Ok, balance, wincoin);
    });

    /// <summary>
    /// A null status lists all requests; otherwise only those with that status.
    /// </summary>
    public async Task<IReadOnlyList<WithdrawalRow>> ListWithdrawalsAsync(int? status) => await db.ReadAsync(t => status is { } s
        ? t.ListAsync($"SELECT {WithdrawalColumns} FROM withdrawals WHERE status = @s ORDER BY id", MapWithdrawal, ("@s", (long)s))
        : t.ListAsync($"SELECT {WithdrawalColumns} FROM withdrawals ORDER BY id", MapWithdrawal));

    public async Task<IReadOnlyList<WithdrawalRow>> PlayerWithdrawalsAsync(long playerId) => await db.ReadAsync(t =>
        t.ListAsync($"SELECT {WithdrawalColumns} FROM withdrawals WHERE player_id = @p ORDER BY id", MapWithdrawal, ("@p", playerId)));

    public async Task<IReadOnlyList<LedgerRow>> LedgerAsync(long playerId) => await db.ReadAsync(t => t.ListAsync(
        "SELECT id, player_id, amount, win_change, balance_after, wincoin_after, kind, ref, created_at FROM ledger WHERE player_id = @p ORDER BY id",
        r => new LedgerRow(r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.Long(4), r.Long(5), r.Text(6), r.Text(7), r.Long(8)),
        ("@p", playerId)));

    /// <summary>
    /// The values follow the order of PaymentColumns, with NULL for completed_at. Status and
    /// creation time come from the caller; CompletePaymentAsync will settle only a payment stored
    /// as PENDING.
    /// </summary>
    public Task CreatePaymentAsync(PaymentRow p) => db.WriteAsync(t => t.ExecAsync(
        $"INSERT INTO payments ({PaymentColumns}) VALUES (@id, @p, @a, @s, @rb, @at, NULL)",
        ("@id", p.Id), ("@p", p.PlayerId), ("@a", p.Amount), ("@s", p.Status), ("@rb", p.ReturnBase), ("@at", p.CreatedAt)));

    public Task<PaymentRow?> GetPaymentAsync(string id) =>
        db.ReadAsync(t => t.OneAsync($"SELECT {PaymentColumns} FROM payments WHERE id = @id", MapPayment, ("@id", id)));

    /// <summary>
    /// Settles a payment once. It finds the owner, locks the player, then reads the payment again
    /// under its own lock before trusting its status.
    /// </summary>
    public Task<PaymentResult> CompletePaymentAsync(string id, bool paid) => db.WriteAsync(async t =>
    {
        var owner = await t.ScalarAsync("SELECT player_id FROM payments WHERE id = @id", ("@id", id));
        if (owner == null) return new PaymentResult(PaymentStatus.NotFound, null);
        var p = await LockPlayerAsync(t, Convert.ToInt64(owner));
        var pay = await t.OneAsync($"SELECT {PaymentColumns} FROM payments WHERE id = @id{t.ForUpdate}", MapPayment, ("@id", id));
        if (p == null || pay == null) return new PaymentResult(PaymentStatus.NotFound, null);
        // A repeated notice for the same payment ends here with the stored row, so the deposit
        // isn't credited again, and a FAILED payment can't later turn into SUCCESS.
        if (pay.Status != "PENDING") return new PaymentResult(PaymentStatus.AlreadyCompleted, pay);
        var status = paid ? "SUCCESS" : "FAILED";
        await t.ExecAsync("UPDATE payments SET status = @s, completed_at = @at WHERE id = @id AND status = 'PENDING'",
            ("@s", status), ("@at", Now), ("@id", id));
        // A deposit adds to the balance with no wincoin, so the money can be spent but not
        // withdrawn as it is. A failed payment leaves the wallet alone.
        if (paid) await MoveAsync(t, p, pay.Amount, 0, "deposit", id);
        return new PaymentResult(PaymentStatus.Completed, pay with { Status = status, CompletedAt = Now });
    });

    /// <summary>
    /// Payment ids are text set by the caller and say nothing about order, so the rows are sorted
    /// by seq, which PaymentColumns does not select.
    /// </summary>
    public async Task<IReadOnlyList<PaymentRow>> PlayerPaymentsAsync(long playerId) => await db.ReadAsync(t =>
        t.ListAsync($"SELECT {PaymentColumns} FROM payments WHERE player_id = @p ORDER BY seq", MapPayment, ("@p", playerId)));

    /// <summary>
    /// Leaves out banned players and those who have won nothing. Equal totals are ordered by lower
    /// id, which keeps the ranking stable between calls.
    /// </summary>
    public async Task<IReadOnlyList<LeaderRow>> LeaderboardAsync(int count) => await db.ReadAsync(t => t.ListAsync(
        "SELECT username, total_won, photo FROM players WHERE banned = 0 AND total_won > 0 ORDER BY total_won DESC, id LIMIT @n",
        r => new LeaderRow(r.Text(0), r.Long(1), r.TextOrNull(2)), ("@n", (long)count)));

    public async Task<IReadOnlyDictionary<string, string>> GetSettingsAsync() => await db.ReadAsync(async t =>
        (await t.ListAsync("SELECT key, value FROM settings", r => (r.Text(0), r.Text(1))))
            .ToDictionary(x => x.Item1, x => x.Item2));

    /// <summary>
    /// Inserts or overwrites in one statement. ON CONFLICT relies on key being unique, as does the
    /// dictionary built in GetSettingsAsync, which would throw on a repeated key.
    /// </summary>
    public Task SetSettingAsync(string key, string value) => db.WriteAsync(t => t.ExecAsync(
        "INSERT INTO settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
        ("@k", key), ("@v", value)));

    public Task<VerificationRow?> GetVerificationAsync(string mobile) => db.ReadAsync(t => t.OneAsync(
        "SELECT mobile, code_hash, expires_at, attempts, window_start, sends_in_window, last_sent FROM verifications WHERE mobile = @m",
        r => new VerificationRow(r.Text(0), r.TextOrNull(1), r.Long(2), (int)r.Long(3), r.Long(4), (int)r.Long(5), r.Long(6)),
        ("@m", mobile)));

    /// <summary>
    /// Records that a code is being sent, within two limits: a minimum gap between sends and a
    /// maximum per hour. A refusal writes nothing, so the earlier code and its expiry stay in
    /// force.
    /// </summary>
    public Task<SendStatus> StartVerificationAsync(string mobile, string codeHash, long expiresAt, long minIntervalMs, int maxPerHour) =>
        db.WriteAsync(async t =>
        {
            var now = Now;
            var v = await t.OneAsync(
                $"SELECT mobile, code_hash, expires_at, attempts, window_start, sends_in_window, last_sent FROM verifications WHERE mobile = @m{t.ForUpdate}",
                r => new VerificationRow(r.Text(0), r.TextOrNull(1), r.Long(2), (int)r.Long(3), r.Long(4), (int)r.Long(5), r.Long(6)),
                ("@m", mobile));
            // The hour is a fixed window that opens with its first send. With maxPerHour 3 and
            // sends at minutes 0, 10 and 20, a fourth at minute 30 is TooMany; at minute 60 the
            // window restarts and the stored count becomes 1.
            var windowStart = v?.WindowStart ?? now;
            var sends = v?.SendsInWindow ?? 0;
            if (now - windowStart >= 3_600_000) { windowStart = now; sends = 0; }
            // Tested apart from the window, so a fresh hour does not lift the minimum gap since
            // the last send.
            if (v != null && now - v.LastSent < minIntervalMs) return SendStatus.TooSoon;
            if (sends >= maxPerHour) return SendStatus.TooMany;
            // One row per mobile: a new code replaces the old one and sets attempts back to 0, so
            // only the latest code can be verified.
            await t.ExecAsync(
                "INSERT INTO verifications (mobile, code_hash, expires_at, attempts, window_start, sends_in_window, last_sent) " +
                "VALUES (@m, @h, @e, 0, @ws, @s, @l) ON CONFLICT (mobile) DO UPDATE SET code_hash = excluded.code_hash, " +
                "expires_at = excluded.expires_at, attempts = 0, window_start = excluded.window_start, " +
                "sends_in_window = excluded.sends_in_window, last_sent = excluded.last_sent",
                ("@m", mobile), ("@h", codeHash), ("@e", expiresAt), ("@ws", windowStart), ("@s", (long)(sends + 1)), ("@l", now));
            return SendStatus.Sent;
        });

    /// <summary>
    /// Checks a code hash and updates the attempt count under one row lock, so parallel guesses are
    /// counted one after another.
    /// </summary>
    public Task<CheckStatus> CheckVerificationAsync(string mobile, string codeHash, int maxAttempts) => db.WriteAsync(async t =>
    {
        var v = await t.OneAsync(
            $"SELECT code_hash, expires_at, attempts FROM verifications WHERE mobile = @m{t.ForUpdate}",
            r => new { Hash = r.TextOrNull(0), Expires = r.Long(1), Attempts = (int)r.Long(2) }, ("@m", mobile));
        // Covers both a mobile with no row and one whose code has already been used, as success
        // sets code_hash to NULL.
        if (v?.Hash == null) return CheckStatus.NoCode;
        if (Now >= v.Expires) return CheckStatus.Expired;
        // With maxAttempts 5, five checks are compared; the sixth is refused even if the code is
        // right, until a new code resets the count.
        if (v.Attempts >= maxAttempts) return CheckStatus.TooManyAttempts;
        // The compare takes the same time wherever the first difference lies, so timing does not
        // show how much of a hash matched. Hashes of different length simply do not match.
        var match = CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(v.Hash), System.Text.Encoding.ASCII.GetBytes(codeHash));
        // A used code is cleared so it cannot be replayed; a wrong one counts against the attempts.
        await t.ExecAsync(match
                ? "UPDATE verifications SET code_hash = NULL, attempts = attempts + 1 WHERE mobile = @m"
                : "UPDATE verifications SET attempts = attempts + 1 WHERE mobile = @m",
            ("@m", mobile));
        return match ? CheckStatus.Verified : CheckStatus.Wrong;
    });

    /// <summary>
    /// A new session starts unrevoked and without a previous hash; RotateSessionAsync fills that in
    /// at the first refresh.
    /// </summary>
    public Task CreateSessionAsync(SessionRow session) => db.WriteAsync(t => t.ExecAsync(
        "INSERT INTO sessions (id, player_id, secret_hash, expires_at, revoked_at, created_at) VALUES (@id, @p, @h, @e, NULL, @c)",
        ("@id", session.Id), ("@p", session.PlayerId), ("@h", session.SecretHash), ("@e", session.ExpiresAt), ("@c", session.CreatedAt)));

    public Task<SessionRow?> GetSessionAsync(string id) => db.ReadAsync(t => t.OneAsync(
        "SELECT id, player_id, secret_hash, expires_at, revoked_at, created_at FROM sessions WHERE id = @id",
        r => new SessionRow(r.Text(0), r.Long(1), r.Text(2), r.Long(3), r.LongOrNull(4), r.Long(5)), ("@id", id)));

    /// <summary>
    /// Swaps a session's secret for a new one. The current secret gives Rotated, the one just
    /// replaced gives Raced for a short while, and anything else revokes the session.
    /// </summary>
    public Task<RotateOutcome> RotateSessionAsync(string id, string presentedHash, string newHash, long expiresAt, long raceWindowMs) =>
        db.WriteAsync(async t =>
        {
            var now = Now;
            // The row is held from the read to the write, so two refreshes of one secret are told apart here.
            var row = await t.OneAsync($"SELECT secret_hash, previous_hash, rotated_at, revoked_at, expires_at FROM sessions WHERE id = @id{t.ForUpdate}",
                r => new { Hash = r.Text(0), Previous = r.TextOrNull(1), RotatedAt = r.LongOrNull(2), Revoked = r.LongOrNull(3), Expires = r.Long(4) },
                ("@id", id));
            // A session whose expiry equals now already counts as ended, and rotation can't revive
            // it.
            if (row == null || row.Revoked != null || row.Expires <= now) return RotateOutcome.Ended;
            if (SameHash(row.Hash, presentedHash))
            {
                // The outgoing hash is kept together with the time of the change, which is what
                // lets a late request with the old secret be recognised. Only one earlier hash is
                // remembered.
                await t.ExecAsync("UPDATE sessions SET secret_hash = @n, previous_hash = @o, rotated_at = @now, expires_at = @e WHERE id = @id",
                    ("@n", newHash), ("@o", presentedHash), ("@now", now), ("@e", expiresAt), ("@id", id));
                return RotateOutcome.Rotated;
            }
            // Two refreshes sent together carry the same secret, and the slower one arrives after
            // the swap. With a window of 10000 ms and a rotation at 50000, the old secret gives
            // Raced up to and including 60000. Nothing is written, so the new secret stays valid.
            if (row.Previous != null && SameHash(row.Previous, presentedHash) && row.RotatedAt is { } at && now - at <= raceWindowMs)
                return RotateOutcome.Raced;
            // Ends the session for everyone holding it, the owner of the current secret included,
            // since an outdated or unknown secret means it can't be told who is genuine.
            await t.ExecAsync("UPDATE sessions SET revoked_at = @now WHERE id = @id AND revoked_at IS NULL", ("@now", now), ("@id", id));
            return RotateOutcome.Replayed;
        });

    private static bool SameHash(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(a), System.Text.Encoding.ASCII.GetBytes(b));

    /// <summary>
    /// True only for the call that ended the session; an unknown id or one already revoked gives
    /// false, and the first revocation time is kept.
    /// </summary>
    public async Task<bool> RevokeSessionAsync(string id) =>
        await db.WriteAsync(t => t.ExecAsync("UPDATE sessions SET revoked_at = @now WHERE id = @id AND revoked_at IS NULL",
            ("@now", Now), ("@id", id))) == 1;

    /// <summary>
    /// The bound is inclusive, so a caller that passes its last check time may get an id twice but
    /// does not miss one revoked in that same millisecond. Sessions still active have NULL here and
    /// drop out.
    /// </summary>
    public async Task<IReadOnlyList<string>> RevokedSessionsSinceAsync(long since) => await db.ReadAsync(t =>
        t.ListAsync("SELECT id FROM sessions WHERE revoked_at >= @s", r => r.Text(0), ("@s", since)));

    /// <summary>The database belongs to whoever made it (the service container), which closes it.</summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
