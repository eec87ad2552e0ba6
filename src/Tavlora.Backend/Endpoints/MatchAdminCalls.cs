/*
 * Registers read-only GET routes on a route group handed in by the caller. A handler checks its
 * query values where it takes any, asks IMatchStore for rows or totals, and turns the result into
 * text fields through Reply, so the store does the counting and this code the formatting. Nothing
 * is kept between calls. Bad input is answered before the store is touched.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>Operator views of paid matches: one match, the bots' win rate per table, accounts that keep meeting, and the books.</summary>
public static class MatchAdminCalls
{
    /// <summary>
    /// Paths are relative to the group, so its prefix and filters apply to these routes; the
    /// handlers do no caller check of their own.
    /// </summary>
    public static void Map(RouteGroupBuilder admin)
    {
        admin.MapGet("match", async (HttpContext ctx, IMatchStore store) =>
        {
            // A missing "id" becomes an empty string here, which the length test below refuses
            // along with ids over 64 characters.
            var id = ctx.Request.Query["id"].ToString();
            if (id.Length is 0 or > 64) return Reply.InvalidRequest();
            // An unknown id is still answered with status 200; the notice text alone tells it from
            // a hit.
            if (await store.GetMatchAsync(id) is not { } m) return Reply.Notice("Match Not Found");
            // Commission is what the kept percentage leaves: 95 kept gives 5. Empty ranking and
            // events are tested first because splitting an empty string yields one empty entry,
            // not an empty list. A seat's refund is its fee once the match state is Refunded,
            // otherwise 0.
            return Reply.Notice("Match",
                ("id", m.Id), ("table", m.TableKey), ("private", m.IsPrivate ? "1" : "0"), ("stake", Reply.Num(m.Stake)),
                ("seat_count", Reply.Num(m.SeatCount)), ("commission", Reply.Num(100 - m.KeepPercent)),
                ("state", m.State.ToString().ToLowerInvariant()), ("outcome", m.Outcome),
                ("ranking", m.Ranking.Length == 0 ? new List<string>() : m.Ranking.Split(',').ToList()),
                ("events", m.Events.Length == 0 ? new List<string>() : m.Events.Split('\n').ToList()),
                ("house_take", Reply.Num(m.HouseTake)), ("created_at", Reply.Time(m.CreatedAt)),
                ("settled_at", m.SettledAt is { } at ? Reply.Time(at) : "null"),
                ("seats", m.Seats.Select(s => new Dictionary<string, string>
                {
                    ["seat"] = Reply.Num(s.Seat),
                    ["id"] = s.SeatId,
                    ["name"] = s.Name,
                    ["bot"] = s.IsBot ? "1" : "0",
                    ["fee"] = Reply.Num(s.Fee),
                    ["place"] = Reply.Num(s.Place),
                    ["payout"] = Reply.Num(s.Payout),
                    ["refund"] = Reply.Num(m.State == MatchState.Refunded ? s.Fee : 0),
                }).ToList()));
        });

        admin.MapGet("matches/bots", async (HttpContext ctx, IMatchStore store) =>
        {
            var table = ctx.Request.Query["table"].ToString();
            // An absent or empty "table" is passed as null, the store's argument for no table
            // named.
            var rates = await store.BotRatesAsync(table.Length == 0 ? null : table);
            // Wins are multiplied by 1000 before the integer division, which rounds down: 2 wins
            // in 3 bot seats give 666. Dividing first would give 0. A row without bot seats
            // reports 0 instead of dividing by zero.
            return Reply.Notice("Bot Win Rate", ("tables", rates.Select(r => new Dictionary<string, string>
            {
                ["table"] = r.TableKey,
                ["matches"] = Reply.Num(r.Matches),
                ["bot_seats"] = Reply.Num(r.BotSeats),
                ["bot_wins"] = Reply.Num(r.BotWins),
                // Wins per bot seat, in per mille, so the figure stays a whole number like every other.
                ["win_rate_permille"] = Reply.Num(r.BotSeats == 0 ? 0 : r.BotWins * 1000 / r.BotSeats),
                ["house_from_bots"] = Reply.Num(r.HouseFromBots),
            }).ToList()));
        });

        // Pairs of accounts that often play each other, most one-sided first: "min" paid matches together
        // at least (default 5), "limit" pairs at most (default 100).
        admin.MapGet("matches/pairs", async (HttpContext ctx, IMatchStore store) =>
        {
            // Values out of range are refused, not clamped: "limit" of 1001 or "min" of 0 gives
            // Invalid Request.
            if (!Count(ctx, "min", 5, 1, 1_000_000, out var min) || !Count(ctx, "limit", 100, 1, 1000, out var limit))
                return Reply.InvalidRequest();
            var pairs = await store.AccountPairsAsync(min, limit);
            return Reply.Notice("Account Pairs", ("pairs", pairs.Select(p => new Dictionary<string, string>
            {
                ["player1"] = Reply.Num(p.First),
                ["player2"] = Reply.Num(p.Second),
                ["matches"] = Reply.Num(p.Matches),
                ["player1_ahead"] = Reply.Num(p.FirstAhead),
                ["player2_ahead"] = Reply.Num(p.SecondAhead),
                // What each won less what it paid over their matches together.
                ["player1_net"] = Reply.Num(p.FirstNet),
                ["player2_net"] = Reply.Num(p.SecondNet),
                ["same_device"] = p.SameDevice ? "1" : "0",
                ["same_address"] = p.SameAddress ? "1" : "0",
            }).ToList()));
        });

        admin.MapGet("ledger/check", async (IMatchStore store) =>
        {
            var c = await store.CheckLedgerAsync();
            // The flags go out as "true" or "false", unlike the "1" and "0" of the other replies.
            // At most 50 faults are listed, so a list of 50 may be incomplete.
            return Reply.Notice("Ledger Check", ("ledger_ok", c.Ok ? "true" : "false"),
                ("balances_match", c.BalancesMatch ? "true" : "false"), ("no_match_paid_twice", c.NoMatchPaidTwice ? "true" : "false"),
                ("matches_balance", c.MatchesBalance ? "true" : "false"),
                ("fees", Reply.Num(c.Fees)), ("payouts", Reply.Num(c.Payouts)), ("refunds", Reply.Num(c.Refunds)),
                ("house_take", Reply.Num(c.HouseTake)), ("commission", Reply.Num(c.Commission)),
                ("paid_matches", Reply.Num(c.PaidMatches)), ("refunded_matches", Reply.Num(c.RefundedMatches)),
                ("live_matches", Reply.Num(c.LiveMatches)), ("faults", c.Faults.Take(50).ToList()));
        });
    }

    /// <summary>
    /// Reads an optional whole number from the query. True means value holds the fallback or a
    /// number from least to most, both included; after false the caller must not use value.
    /// </summary>
    private static bool Count(HttpContext ctx, string name, int fallback, int least, int most, out int value)
    {
        value = fallback;
        var text = ctx.Request.Query[name].ToString();
        if (text.Length == 0) return true;
        // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as does a number too
        // large for int. A failed parse overwrites the fallback with 0.
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value)
            && value >= least && value <= most;
    }
}
