/*
 * Keeps the books of paid matches, from charging the stakes to paying prizes or giving the fees
 * back. OpenMatchAsync writes the match, its seats and the entry fees; SettleMatchAsync or
 * RefundMatchAsync then moves the match from state 0 to 1 or 2, once, while AdoptMatchAsync only
 * changes which node and boot hold a live one. Closing a match locks its row first and then the
 * players in id order, the order opening uses as well. Balance changes carry the reference
 * "match:" plus the match id, by which CheckLedgerAsync later sets the ledger against the match
 * and seat rows. PrizeOf is the shared prize calculation for settlement, bot figures and that
 * check.
 */
using System.Data.Common;

namespace Tavlora.Backend.Storage;

public sealed partial class SqlBackendStore
{
    /// <summary>
    /// MapMatch reads these columns by position, so a column added, dropped or moved here must be
    /// changed there too.
    /// </summary>
    private const string MatchColumns =
        "seq, id, node, boot, table_key, is_private, stake, seat_count, keep_pct, state, outcome, ranking, events, house_take, created_at, settled_at";
    /// <summary>
    /// Read by position in MapSeat, and in CheckLedgerAsync with match_seq in front, which shifts
    /// each index by one.
    /// </summary>
    private const string SeatColumns = "seat, seat_id, name, is_bot, player_id, fee, fee_from_win, place, payout";

    /// <summary>The one prize rule, with the commission the match started with; place 0 = unranked.</summary>
    private static long PrizeOf(long stake, int keepPercent, int seats, int place) =>
        place == 0 ? 0 : Tavlora.Rules.Prize.ForKeep(stake, keepPercent, seats).ForPlace(place);

    /// <summary>
    /// Seats start out empty here: LoadMatchAsync fills them in, while CheckLedgerAsync keeps them
    /// in a lookup of its own.
    /// </summary>
    private static PaidMatchRow MapMatch(DbDataReader r) => new(
        r.Long(0), r.Text(1), r.Text(2), r.Text(3), r.Text(4), r.Long(5) != 0, r.Long(6), (int)r.Long(7), (int)r.Long(8),
        (MatchState)r.Long(9), r.Text(10), r.Text(11), r.Text(12), r.Long(13), r.Long(14), r.LongOrNull(15), []);

    private static MatchSeatRow MapSeat(DbDataReader r) => new(
        (int)r.Long(0), r.Text(1), r.Text(2), r.Long(3) != 0, r.LongOrNull(4), r.Long(5), r.Long(6), (int)r.Long(7), r.Long(8));

    /// <summary>
    /// With forUpdate only the match row is locked, not its seats. That is enough for settling,
    /// refunding and adopting, since each of them takes this row first. Gives null for an unknown
    /// id.
    /// </summary>
    private static async Task<PaidMatchRow?> LoadMatchAsync(Db t, string matchId, bool forUpdate)
    {
        var m = await t.OneAsync($"SELECT {MatchColumns} FROM paid_matches WHERE id = @id{(forUpdate ? t.ForUpdate : "")}", MapMatch, ("@id", matchId));
        if (m == null) return null;
        var seats = await t.ListAsync($"SELECT {SeatColumns} FROM match_seats WHERE match_seq = @s ORDER BY seat", MapSeat, ("@s", m.Seq));
        return m with { Seats = seats };
    }

    /// <summary>
    /// Each refusal returns before the first insert or move, which is how a refused table charges
    /// nobody. The cheap checks on the report itself come before the player locks.
    /// </summary>
    public Task<MatchOpenResult> OpenMatchAsync(MatchOpening o, int keepPercent, IReadOnlyCollection<long> stakes, bool botsAllowed,
        bool refuseSameAddress = false) => db.WriteAsync(async t =>
    {
        // A repeated report of the same match charges nothing and counts as Ok. Asking this first
        // means the repeat gets that answer even if the stakes or the bot setting have changed
        // since.
        if (await t.ScalarAsync("SELECT seq FROM paid_matches WHERE id = @id", ("@id", o.MatchId)) != null)
            return new MatchOpenResult(MatchOpenStatus.AlreadyOpen);
        if (o.Stake <= 0 || !stakes.Contains(o.Stake))
            return new MatchOpenResult(MatchOpenStatus.StakeNotOffered, $"stake {o.Stake} is not one of the tables' stakes");
        // Must come before the seat ids are parsed below: it has checked that each player seat
        // holds a number, so long.Parse does not throw.
        if (SeatProblem(o) is { } why) return new MatchOpenResult(MatchOpenStatus.BadSeats, why);
        if (!botsAllowed && o.Seats.Any(s => s.IsBot)) return new MatchOpenResult(MatchOpenStatus.BotsOff, "bots are switched off");

        // Players are locked in id order, so two matches sharing players cannot deadlock.
        var humans = o.Seats.Where(s => !s.IsBot).Select(s => (Seat: s, Id: long.Parse(s.SeatId))).OrderBy(h => h.Id).ToList();
        // Filled in the order of humans, so rows[i] is the account of humans[i]; the charging loop
        // relies on that.
        var rows = new List<PlayerRow>();
        foreach (var h in humans)
        {
            var p = await LockPlayerAsync(t, h.Id);
            if (p == null) return new MatchOpenResult(MatchOpenStatus.PlayerUnknown, $"player {h.Id} has no account");
            if (p.Banned) return new MatchOpenResult(MatchOpenStatus.PlayerBanned, $"player {h.Id} is banned");
            // Compared with the whole balance, winnings included. The row stays locked, so the
            // amount still covers the stake when it is charged below.
            if (p.Balance < o.Stake) return new MatchOpenResult(MatchOpenStatus.Insufficient, $"player {h.Id} cannot cover the stake");
            rows.Add(p);
        }
        // One person, one seat: accounts of one device never sit together where money is at stake.
        if (SharedBy(rows, p => p.DeviceToken) is { } device)
            return new MatchOpenResult(MatchOpenStatus.SameDevice,
                $"two seats at this table are accounts of one device (players {device.First} and {device.Second})");
        if (refuseSameAddress && rows.Count > 1)
        {
            // PlayerRow has no address, so it is read here, and only when the check is on. A
            // missing address becomes null, which SharedBy passes over.
            var addresses = new List<(long Id, string? Address)>();
            foreach (var p in rows)
                addresses.Add((p.Id, await t.ScalarAsync("SELECT last_address FROM players WHERE id = @id", ("@id", p.Id)) as string));
            if (SharedBy(addresses, a => a.Address, a => a.Id) is { } address)
                return new MatchOpenResult(MatchOpenStatus.SameAddress,
                    $"two seats at this table are accounts last seen at one client address (players {address.First} and {address.Second})");
        }
        // The generated seq links the seats and history rows to the match. The commission's keep
        // percentage is stored with it, so a later change of the setting does not alter this
        // match's prizes.
        var seq = Convert.ToInt64(await t.ScalarAsync(
            "INSERT INTO paid_matches (id, node, boot, table_key, is_private, stake, seat_count, keep_pct, created_at) " +
            "VALUES (@id, @n, @b, @k, @pr, @st, @sc, @kp, @at) RETURNING seq",
            ("@id", o.MatchId), ("@n", o.Node), ("@b", o.Boot), ("@k", o.TableKey), ("@pr", o.IsPrivate ? 1L : 0L), ("@st", o.Stake),
            ("@sc", (long)o.SeatCount), ("@kp", (long)keepPercent), ("@at", Now)));
        // A bot seat has no account and a fee of 0; nobody is charged for its stake.
        foreach (var s in o.Seats.Where(s => s.IsBot))
            await InsertSeatAsync(t, seq, s, null, 0, 0);
        for (var i = 0; i < humans.Count; i++)
        {
            var p = rows[i];
            // Deposits and bonuses are spent before winnings, so winnings stay withdrawable as long as possible.
            var fromWin = o.Stake - Math.Min(o.Stake, p.Balance - p.Wincoin);
            // With a balance of 100, 70 of it winnings, and a stake of 50, the 30 other coins go
            // first and 20 come from winnings, so the move is -50 and -20.
            await MoveAsync(t, p, -o.Stake, -fromWin, "entry", "match:" + o.MatchId);
            // The seat remembers how much of the fee came from winnings; RefundMatchAsync needs
            // that split to restore both amounts.
            await InsertSeatAsync(t, seq, humans[i].Seat, p.Id, o.Stake, fromWin);
        }
        return new MatchOpenResult(MatchOpenStatus.Opened);
    });

    private static (long First, long Second)? SharedBy(IReadOnlyList<PlayerRow> rows, Func<PlayerRow, string?> key) =>
        SharedBy(rows, key, p => p.Id);

    /// <summary>The first two entries with one non-empty key, or null when every key is its own.</summary>
    private static (long First, long Second)? SharedBy<T>(IReadOnlyList<T> rows, Func<T, string?> key, Func<T, long> id)
    {
        var seen = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var r in rows)
        {
            // Null and empty keys are skipped, so two accounts with no device token or no known
            // address are not taken for one person.
            if (key(r) is not { Length: > 0 } k) continue;
            // Stops at the first repeat. For keys x, y, x held by players 3, 5 and 9 the answer is
            // (3, 9).
            if (seen.TryGetValue(k, out var first)) return (first, id(r));
            seen[k] = id(r);
        }
        return null;
    }

    /// <summary>
    /// Names are cut to 64 characters. Place and payout are not set here; settlement writes them.
    /// </summary>
    private static Task InsertSeatAsync(Db t, long seq, MatchSeat s, long? playerId, long fee, long fromWin) => t.ExecAsync(
        "INSERT INTO match_seats (match_seq, seat, seat_id, name, is_bot, player_id, fee, fee_from_win) VALUES (@m, @s, @i, @n, @b, @p, @f, @w)",
        ("@m", seq), ("@s", (long)s.Seat), ("@i", s.SeatId), ("@n", s.Name.Length > 64 ? s.Name[..64] : s.Name), ("@b", s.IsBot ? 1L : 0L),
        ("@p", playerId), ("@f", fee), ("@w", fromWin));

    /// <summary>
    /// Gives the reason for a refusal as text, or null when the seating is in order. OpenMatchAsync
    /// and SettleMatchAsync build on what it has checked.
    /// </summary>
    private static string? SeatProblem(MatchOpening o)
    {
        // A public table plays full, with 2 or 4 seats; a private one with the 2 to 4 players it has.
        if (o.IsPrivate ? o.SeatCount is < 2 or > 4 : o.SeatCount is not (2 or 4)) return $"a table of {o.SeatCount} seats is not offered";
        if (o.Seats.Count != o.SeatCount) return $"{o.Seats.Count} seats filled at a table of {o.SeatCount}";
        // The count already equals SeatCount, so distinct numbers within range mean that each seat
        // is filled exactly once: 0, 1, 2, 3 at a table of four.
        if (o.Seats.Select(s => s.Seat).Distinct().Count() != o.Seats.Count || o.Seats.Any(s => s.Seat < 0 || s.Seat >= o.SeatCount))
            return "seat numbers must be distinct and within the table";
        // Bots are included: SettleMatchAsync uses the seat id as a dictionary key, and a repeated
        // one would throw there.
        if (o.Seats.Select(s => s.SeatId).Distinct(StringComparer.Ordinal).Count() != o.Seats.Count) return "a player sits only once";
        var humans = o.Seats.Count(s => !s.IsBot);
        if (o.Seats.Any(s => !s.IsBot && !long.TryParse(s.SeatId, out _))) return "a player seat needs an account id";
        if (o.IsPrivate && o.Seats.Any(s => s.IsBot)) return "private tables have no bots";
        // The && binds before the ||: a public table needs one player, whose opponents may all be
        // bots, and a private one needs two.
        if (humans < 1 || o.IsPrivate && humans < 2) return "too few players for a paid match";
        return null;
    }

    /// <summary>
    /// Works in two passes: the first writes place and payout on each seat and adds up the players'
    /// prizes, the second pays the accounts and writes their history. An exception in either leaves
    /// no result status for the caller.
    /// </summary>
    public Task<MatchCloseResult> SettleMatchAsync(string matchId, IReadOnlyList<string> ranking, string events) => db.WriteAsync(async t =>
    {
        var m = await LoadMatchAsync(t, matchId, forUpdate: true);
        if (m == null) return new MatchCloseResult(MatchCloseStatus.NotFound);
        // A second report waits for the row lock, then finds the match ended and gets its final
        // state, so no prize is paid twice.
        if (m.State != MatchState.Live) return new MatchCloseResult(MatchCloseStatus.AlreadyClosed, m.State);
        var bySeatId = m.Seats.ToDictionary(s => s.SeatId, StringComparer.Ordinal);
        // The ranking may leave seats out, but not be empty, repeat a seat or name a stranger. A
        // bad one changes nothing, so the match stays live and can still be settled or refunded.
        if (ranking.Count == 0 || ranking.Distinct(StringComparer.Ordinal).Count() != ranking.Count || ranking.Any(r => !bySeatId.ContainsKey(r)))
            return new MatchCloseResult(MatchCloseStatus.BadRanking, m.State);
        // Seats not in the ranking (still in play at the end, or put out) share the last place: no prize.
        var fees = m.Seats.Sum(s => s.Fee);
        // Counts players' prizes only; fees less this sum is the house take. With three players
        // and a bot at stake 100, fees are 300: prizes of 250 leave 50, while prizes of 360 leave
        // -60, because the bot's stake was never collected.
        long paidOut = 0;
        var places = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < ranking.Count; i++) places[ranking[i]] = i + 1;
        // Sorted by account id, the same order in which OpenMatchAsync locks players, so matches
        // sharing players do not wait on each other in a circle.
        var players = m.Seats.Where(s => s.PlayerId != null).OrderBy(s => s.PlayerId).ToList();
        foreach (var s in m.Seats)
        {
            // A seat missing from the ranking gets 0, the default, for which PrizeOf pays nothing.
            var place = places.GetValueOrDefault(s.SeatId);
            var prize = PrizeOf(m.Stake, m.KeepPercent, m.SeatCount, place);
            // A bot keeps its place but shows a payout of 0. Whoever needs a bot's prize has to
            // work it out again from the place, as BotRatesAsync and CheckLedgerAsync do.
            await t.ExecAsync("UPDATE match_seats SET place = @pl, payout = @pa WHERE match_seq = @m AND seat = @s",
                ("@pl", (long)place), ("@pa", s.IsBot ? 0L : prize), ("@m", m.Seq), ("@s", (long)s.Seat));
            if (s.IsBot || prize == 0) continue;
            paidOut += prize;
        }
        foreach (var s in players)
        {
            var place = places.GetValueOrDefault(s.SeatId);
            var prize = PrizeOf(m.Stake, m.KeepPercent, m.SeatCount, place);
            // Relies on the account still existing since the opening; a missing row is not handled
            // here.
            var p = (await LockPlayerAsync(t, s.PlayerId!.Value))!;
            if (prize > 0)
            {
                // The prize is passed both as amount and as win change, so the whole of it counts
                // as winnings, the player's own stake within it included.
                await MoveAsync(t, p, prize, prize, "win", "match:" + m.Id);
                await t.ExecAsync("UPDATE players SET total_won = total_won + @c WHERE id = @id", ("@c", prize), ("@id", p.Id));
            }
            var won = place == 1;
            // Only first place counts as a win, and only at tables of two or four. A private table
            // of three adds to games_played alone.
            await t.ExecAsync(
                "UPDATE players SET games_played = games_played + 1, two_wins = two_wins + @two, four_wins = four_wins + @four WHERE id = @id",
                ("@two", won && m.SeatCount == 2 ? 1L : 0L), ("@four", won && m.SeatCount == 4 ? 1L : 0L), ("@id", p.Id));
            await InsertRecordAsync(t, m, s, won ? "win" : "loss", prize);
        }
        // The house keeps the commission and whatever bots won.
        await t.ExecAsync("UPDATE paid_matches SET state = 1, outcome = 'decided', ranking = @r, events = @e, house_take = @h, settled_at = @at " +
                          "WHERE seq = @s AND state = 0",
            ("@r", string.Join(",", ranking)), ("@e", events), ("@h", fees - paidOut), ("@at", Now), ("@s", m.Seq));
        return new MatchCloseResult(MatchCloseStatus.Closed, MatchState.Paid);
    });

    /// <summary>
    /// Without staleOf a live match is refunded whoever holds it. With staleOf ("A", "b2"), a match
    /// of node A under boot b1 is refunded, while one under A and b2, or under node B, answers
    /// Moved. An ended match answers AlreadyClosed before that is looked at.
    /// </summary>
    public Task<MatchCloseResult> RefundMatchAsync(string matchId, string reason, string events, (string Node, string CurrentBoot)? staleOf = null) =>
        db.WriteAsync(async t =>
    {
        var m = await LoadMatchAsync(t, matchId, forUpdate: true);
        if (m == null) return new MatchCloseResult(MatchCloseStatus.NotFound);
        if (m.State != MatchState.Live) return new MatchCloseResult(MatchCloseStatus.AlreadyClosed, m.State);
        // Read under the row's lock: a take-over either came first and keeps the match, or waits and finds it refunded.
        if (staleOf is { } owner && (m.Node != owner.Node || m.Boot == owner.CurrentBoot)) return new MatchCloseResult(MatchCloseStatus.Moved, m.State);
        // Bots are left out, having paid nothing. Account id order matters here for the same
        // reason as in settlement.
        foreach (var s in m.Seats.Where(s => s.PlayerId != null).OrderBy(s => s.PlayerId))
        {
            var p = (await LockPlayerAsync(t, s.PlayerId!.Value))!;
            // Each part goes back where it came from: what was withdrawable stays withdrawable.
            await MoveAsync(t, p, s.Fee, s.FeeFromWin, "refund", "match:" + m.Id);
            // A refund adds a history row with no win or loss, but leaves games_played and the win
            // counters as they were.
            await InsertRecordAsync(t, m, s, "refund", 0);
        }
        // The reason is cut to 200 characters and becomes the outcome, which AdoptMatchAsync hands
        // to a node asking for the match later.
        await t.ExecAsync("UPDATE paid_matches SET state = 2, outcome = @o, events = @e, settled_at = @at WHERE seq = @s AND state = 0",
            ("@o", reason.Length > 200 ? reason[..200] : reason), ("@e", events), ("@at", Now), ("@s", m.Seq));
        return new MatchCloseResult(MatchCloseStatus.Closed, MatchState.Refunded);
    });

    public Task<MatchAdoptResult> AdoptMatchAsync(string matchId, string node, string boot) => db.WriteAsync(async t =>
    {
        // The row is mapped as Closed from the start, so an ended match can be returned as it is,
        // with its state and outcome.
        var m = await t.OneAsync($"SELECT state, outcome, node, boot FROM paid_matches WHERE id = @id{t.ForUpdate}",
            r => new MatchAdoptResult(MatchAdoptStatus.Closed, (MatchState)r.Long(0), r.Text(1), r.Text(2), r.Text(3)), ("@id", matchId));
        if (m == null) return new MatchAdoptResult(MatchAdoptStatus.NotFound);
        if (m.State != MatchState.Live) return m;
        await t.ExecAsync("UPDATE paid_matches SET node = @n, boot = @b WHERE id = @id AND state = 0", ("@n", node), ("@b", boot), ("@id", matchId));
        // Only the status changes in the copy: FromNode and FromBoot still name the holder read
        // before the update.
        return m with { Status = MatchAdoptStatus.Adopted };
    });

    /// <summary>The player's match history row, written by the server from its own result.</summary>
    private async Task InsertRecordAsync(Db t, PaidMatchRow m, MatchSeatRow s, string status, long won)
    {
        // The history row has three opponent columns, so blanks are added and the first three
        // taken: a table of two gives one name and two blanks, a table of four gives three names.
        var others = m.Seats.Where(o => o.Seat != s.Seat).Select(o => o.Name).Concat(["", "", ""]).Take(3).ToArray();
        // The entry id is the match's seq, not its text id. The seat limit is left blank for a
        // private table.
        await t.ExecAsync(
            "INSERT INTO matches (player_id, entry_id, status, bid_amount, win_amount, loss_amount, seat_limit, oppo1, oppo2, oppo3, created_at) " +
            "VALUES (@p, @e, @s, @b, @w, @l, @sl, @o1, @o2, @o3, @at)",
            ("@p", s.PlayerId), ("@e", m.Seq), ("@s", status), ("@b", m.Stake), ("@w", won), ("@l", status == "refund" ? 0L : m.Stake),
            ("@sl", m.IsPrivate ? "" : m.SeatCount.ToString()), ("@o1", others[0]), ("@o2", others[1]), ("@o3", others[2]), ("@at", Now));
    }

    /// <summary>
    /// Read without locks, so a match may be adopted or closed before its refund. The caller
    /// therefore passes node and boot to RefundMatchAsync, which tests them again under the row
    /// lock.
    /// </summary>
    public async Task<IReadOnlyList<string>> StaleMatchesAsync(string node, string currentBoot) => await db.ReadAsync(t =>
        t.ListAsync("SELECT id FROM paid_matches WHERE state = 0 AND node = @n AND boot <> @b ORDER BY seq",
            r => r.Text(0), ("@n", node), ("@b", currentBoot)));

    public Task<PaidMatchRow?> GetMatchAsync(string matchId) => db.ReadAsync(t => LoadMatchAsync(t, matchId, forUpdate: false));

    /// <summary>
    /// The latest match is the one opened last, whatever its state, so a live match hides an
    /// earlier paid one. Null when the player has no seat in any.
    /// </summary>
    public Task<PlayerSeat?> LatestSeatAsync(long playerId) => db.ReadAsync(t => t.OneAsync(
        "SELECT m.id, m.state, m.is_private, m.stake, m.seat_count, s.place, s.payout, s.claimed, s.recorded " +
        "FROM match_seats s JOIN paid_matches m ON m.seq = s.match_seq WHERE s.player_id = @p ORDER BY m.seq DESC LIMIT 1",
        r => new PlayerSeat(r.Text(0), (MatchState)r.Long(1), r.Long(2) != 0, r.Long(3), (int)r.Long(4), (int)r.Long(5), r.Long(6),
            r.Long(7) != 0, r.Long(8) != 0),
        ("@p", playerId)));

    /// <summary>
    /// The test for 0 lets each flag be set once: the first call updates one row and gives true. A
    /// repeat, an unknown match or a player without a seat there updates none and gives false.
    /// </summary>
    public Task<bool> MarkSeatAsync(long playerId, string matchId, bool claimed) => db.WriteAsync(async t =>
        await t.ExecAsync(
            $"UPDATE match_seats SET {(claimed ? "claimed" : "recorded")} = 1 WHERE player_id = @p AND {(claimed ? "claimed" : "recorded")} = 0 " +
            "AND match_seq = (SELECT seq FROM paid_matches WHERE id = @id)",
            ("@p", playerId), ("@id", matchId)) == 1);

    public async Task<IReadOnlyList<BotRate>> BotRatesAsync(string? tableKey)
    {
        // One row comes back per bot seat of a paid match. The place is read instead of the
        // payout, which is stored as 0 for bots.
        var sql = "SELECT m.table_key, m.seq, m.stake, m.keep_pct, m.seat_count, s.place FROM paid_matches m " +
                  "JOIN match_seats s ON s.match_seq = m.seq WHERE m.state = 1 AND s.is_bot = 1" +
                  (tableKey == null ? "" : " AND m.table_key = @k");
        var rows = await db.ReadAsync(t => t.ListAsync(sql,
            r => (Key: r.Text(0), Seq: r.Long(1), Stake: r.Long(2), Keep: (int)r.Long(3), Seats: (int)r.Long(4), Place: (int)r.Long(5)),
            tableKey == null ? [] : [("@k", tableKey)]));
        // Matches are counted by distinct seq and seats by row, so a match with three bots is one
        // match and three bot seats. The last sum is the prizes bots won, without taking off their
        // stakes.
        return rows.GroupBy(r => r.Key, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => new BotRate(g.Key,
            g.Select(r => r.Seq).Distinct().Count(), g.Count(), g.Count(r => r.Place == 1),
            g.Sum(r => PrizeOf(r.Stake, r.Keep, r.Seats, r.Place)))).ToList();
    }

    /// <summary>
    /// A match in which neither account was ranked counts for the pair but for neither side, so the
    /// two Ahead figures may add up to less than Matches. Net is payout less fee: a stake of 100
    /// without a prize is -100.
    /// </summary>
    public async Task<IReadOnlyList<AccountPair>> AccountPairsAsync(int minMatches, int limit)
    {
        // Each pair once (lower id first), over the paid matches they both sat in. "Ahead": a place, and
        // either the other has none (still in play or put out at the end) or a later one.
        const string sql =
            "SELECT a.player_id, b.player_id, COUNT(*), " +
            "SUM(CASE WHEN a.place > 0 AND (b.place = 0 OR a.place < b.place) THEN 1 ELSE 0 END), " +
            "SUM(CASE WHEN b.place > 0 AND (a.place = 0 OR b.place < a.place) THEN 1 ELSE 0 END), " +
            "SUM(a.payout - a.fee), SUM(b.payout - b.fee), " +
            "MAX(CASE WHEN pa.device_token <> '' AND pa.device_token = pb.device_token THEN 1 ELSE 0 END), " +
            "MAX(CASE WHEN pa.last_address IS NOT NULL AND pa.last_address <> '' AND pa.last_address = pb.last_address THEN 1 ELSE 0 END) " +
            "FROM match_seats a " +
            "JOIN match_seats b ON b.match_seq = a.match_seq AND b.player_id > a.player_id " +
            "JOIN paid_matches m ON m.seq = a.match_seq " +
            "JOIN players pa ON pa.id = a.player_id JOIN players pb ON pb.id = b.player_id " +
            "WHERE m.state = 1 AND a.player_id IS NOT NULL " +
            "GROUP BY a.player_id, b.player_id HAVING COUNT(*) >= @min";
        // The minimum is raised to at least 1. The limit is applied only after sorting, so the
        // pairs cut off are the least one-sided: 9 to 1, a gap of 8, comes before 17 to 13, a gap
        // of 4.
        var rows = await db.ReadAsync(t => t.ListAsync(sql, r => new AccountPair(r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.Long(4),
            r.Long(5), r.Long(6), r.Long(7) != 0, r.Long(8) != 0), ("@min", (long)Math.Max(1, minMatches))));
        // Most one-sided first: the gap in places, then the money that went one way.
        return rows.OrderByDescending(p => Math.Abs(p.FirstAhead - p.SecondAhead))
            .ThenByDescending(p => Math.Abs(p.FirstNet - p.SecondNet)).ThenBy(p => p.First).ThenBy(p => p.Second)
            .Take(limit).ToList();
    }

    /// <summary>
    /// Changes nothing and does not stop at the first mismatch: it gathers a line for each and
    /// clears the flag it belongs to.
    /// </summary>
    public Task<LedgerCheck> CheckLedgerAsync() => db.ReadAsync(async t =>
    {
        var faults = new List<string>();
        // The left join keeps players without ledger rows, whose sums become 0, so a balance with
        // no ledger behind it is reported too.
        var players = await t.ListAsync(
            "SELECT p.id, p.balance, p.wincoin, COALESCE(SUM(l.amount), 0), COALESCE(SUM(l.win_change), 0) FROM players p " +
            "LEFT JOIN ledger l ON l.player_id = p.id GROUP BY p.id, p.balance, p.wincoin",
            r => (Id: r.Long(0), Balance: r.Long(1), Wincoin: r.Long(2), Sum: r.Long(3), WinSum: r.Long(4)));
        foreach (var p in players.Where(p => p.Balance != p.Sum || p.Wincoin != p.WinSum))
            faults.Add($"player {p.Id}: balance {p.Balance}/{p.Wincoin} but the ledger sums to {p.Sum}/{p.WinSum}");
        // Must be taken here, while the list holds only balance faults; the match checks below add
        // to the same list.
        var balancesMatch = faults.Count == 0;

        // Grouping by match, kind and player makes a double booking show as a count above 1. The
        // [6..] cuts off "match:" and leaves the match id.
        var moves = await t.ListAsync(
            "SELECT ref, kind, player_id, COUNT(*), SUM(amount) FROM ledger WHERE ref LIKE 'match:%' GROUP BY ref, kind, player_id",
            r => (Match: r.Text(0)[6..], Kind: r.Text(1), Player: r.Long(2), Count: r.Long(3), Sum: r.Long(4)));
        var byMatch = moves.ToLookup(m => m.Match, StringComparer.Ordinal);
        var matches = await t.ListAsync($"SELECT {MatchColumns} FROM paid_matches ORDER BY seq", MapMatch);
        var seats = (await t.ListAsync($"SELECT match_seq, {SeatColumns} FROM match_seats",
            r => (Seq: r.Long(0), Seat: new MatchSeatRow((int)r.Long(1), r.Text(2), r.Text(3), r.Long(4) != 0, r.LongOrNull(5), r.Long(6), r.Long(7), (int)r.Long(8), r.Long(9)))))
            .ToLookup(s => s.Seq, s => s.Seat);
        bool paidOnce = true, matchesBalance = true;
        long fees = 0, payouts = 0, refunds = 0, house = 0, commission = 0;
        foreach (var m in matches)
        {
            var mv = byMatch[m.Id].ToList();
            var humans = seats[m.Seq].Where(s => s.PlayerId != null).ToList();
            var entry = mv.Where(x => x.Kind == "entry").ToList();
            var win = mv.Where(x => x.Kind == "win").ToList();
            var refund = mv.Where(x => x.Kind == "refund").ToList();
            // Each player seat needs exactly one entry move of minus the stake. Bot seats are not
            // in humans, so none is expected for them.
            if (entry.Count != humans.Count || entry.Any(e => e.Count != 1 || e.Sum != -m.Stake))
            { matchesBalance = false; faults.Add($"match {m.Id}: entry fees do not match its player seats"); }
            // A refunded match needs one refund per player seat and no win; a live one may have
            // neither; a paid one may have wins but no refund. A missing win is not seen here but
            // in the house take below.
            if (win.Any(w => w.Count != 1) || refund.Any(r => r.Count != 1) || win.Count > 0 && refund.Count > 0
                || m.State == MatchState.Refunded && (win.Count > 0 || refund.Count != humans.Count)
                || m.State != MatchState.Refunded && refund.Count > 0 || m.State == MatchState.Live && win.Count > 0)
            { paidOnce = false; faults.Add($"match {m.Id}: paid or refunded more than once, or both"); }
            // Entry moves are negative, so the sign is turned to get the fees as a positive sum.
            var f = -entry.Sum(e => e.Sum);
            var w = win.Sum(x => x.Sum);
            var back = refund.Sum(x => x.Sum);
            fees += f; payouts += w; refunds += back;
            if (m.State == MatchState.Refunded && back != f) { matchesBalance = false; faults.Add($"match {m.Id}: refund {back} of fees {f}"); }
            // Live and refunded matches have been counted in the fees and refunds by now, but they
            // have no house take or commission to check.
            if (m.State != MatchState.Paid) continue;
            var all = seats[m.Seq].ToList();
            var prizes = all.Sum(s => PrizeOf(m.Stake, m.KeepPercent, m.SeatCount, s.Place));
            var botPrizes = all.Where(s => s.IsBot).Sum(s => PrizeOf(m.Stake, m.KeepPercent, m.SeatCount, s.Place));
            // The commission is worked out as if each seat had paid, bots included. At stake 100
            // with four seats and prizes of 360 it is 40. With one bot that takes all the prizes,
            // expected is 40 + 360 - 100 = 300, which equals three fees less no payout.
            var cut = m.Stake * m.SeatCount - prizes;
            // The house sits in for the bots: it is short their stakes and keeps their prizes.
            var expected = cut + botPrizes - m.Stake * all.Count(s => s.IsBot);
            commission += cut;
            house += m.HouseTake;
            // The stored house take is tested two ways: against the ledger's fees less payouts,
            // and against the prizes recomputed from the seats' places. A prize that was never
            // booked, or a wrong place, breaks one of them.
            if (m.HouseTake != f - w || m.HouseTake != expected)
            { matchesBalance = false; faults.Add($"match {m.Id}: house take {m.HouseTake}, fees less payouts {f - w}, commission and bots {expected}"); }
        }
        return new LedgerCheck(balancesMatch, paidOnce, matchesBalance, fees, payouts, refunds, house, commission,
            matches.Count(m => m.State == MatchState.Paid), matches.Count(m => m.State == MatchState.Refunded),
            matches.Count(m => m.State == MatchState.Live), faults);
    });
}
