using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlora.Backend.Auth;
using Tavlora.Backend.Config;
using Tavlora.Backend.Matches;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>Entry fees, win credits, match records, withdrawals and the payment history.</summary>
public static partial class WalletEndpoints
{
    /// <summary>
    /// Longest account, bank name and IFSC, in characters, that Withdraw accepts.
    /// </summary>
    private const int MaxFieldLength = 64;

    public static void Map(IEndpointRouteBuilder player)
    {
        player.MapPost("api/join/game", JoinGame);
        player.MapPost("api/match/seat", MatchSeat);
        player.MapPost("api/gameplay/status", GameplayStatus);
        player.MapPost("api/player/playerhistory", PlayerHistory);
        player.MapPost("api/amount/withdraw", Withdraw);
        player.MapPost("api/payment/history", PaymentHistory);
    }

    private static ReplyResult Refusal(WalletResult r) => r.Status switch
    {
        WalletStatus.NoPlayer => Reply.Unauthorized(),
        WalletStatus.Banned => Reply.Notice("User Banned"),
        WalletStatus.Insufficient => Reply.Notice("Insufficient Balance", ("totalcoin", Reply.Num(r.Balance))),
        WalletStatus.NoEntry => Reply.Notice("No Entry Found"),
        _ => Reply.Notice("Invalid Amount"),
    };

    // The client's three match calls are cross-checks: the room service opened the match (every seat paid
    // the room's stake) and reported its result; these only confirm what the server decided.

    private static async Task<ReplyResult> JoinGame(PlayerCall call, HttpContext ctx, IBackendStore store, MatchSettlement money)
    {
        var (form, id) = (call.Form, call.Id);
        if (form.Coins("bidamount") is not { } fee) return Reply.Notice("Invalid Amount");
        if (await store.GetPlayerAsync(id) is not { } player) return Reply.Unauthorized();
        if (player.Banned) return Reply.Notice("User Banned");
        // A local match moves no money; older clients still announce it with a fee of 0.
        if (fee == 0) return Reply.Notice("Coin Updated", ("totalcoin", Reply.Num(player.Balance)));
        var seats = form["seat_limit"] switch { "2" => 2, "4" => 4, null => 0, _ => -1 };
        // The room service's report may still be on its way when the match screen opens.
        var seat = await money.WaitForSeatAsync(id, s => s is { State: MatchState.Live } && s.Stake == fee, ctx.RequestAborted);
        if (seat is not { State: MatchState.Live }) return Reply.Notice("No Match Found");
        if (seat.Stake != fee || seats != 0 && (seat.IsPrivate || seats != seat.SeatCount)) return Reply.Notice("Invalid Amount");
        var now = await store.GetPlayerAsync(id);
        return Reply.Notice("Coin Updated", ("totalcoin", Reply.Num(now?.Balance ?? player.Balance)));
    }

    /// <summary>
    /// The caller's latest paid match as the server recorded it: what a client shows when its own fee check and
    /// the server disagree, so that it never says a fee was not charged when it was.
    /// </summary>
    private static async Task<ReplyResult> MatchSeat(PlayerCall call, IMatchStore matches)
    {
        var id = call.Id;
        var seat = await matches.LatestSeatAsync(id);
        if (seat == null) return Reply.Notice("No Match Found");
        var state = seat.State switch { MatchState.Live => "live", MatchState.Paid => "paid", _ => "refunded" };
        return Reply.Notice("Seat Found", ("state", state), ("stake", Reply.Num(seat.Stake)), ("seat_limit", Reply.Num(seat.SeatCount)),
            ("private", seat.IsPrivate ? "1" : "0"), ("payout", Reply.Num(seat.Payout)));
    }

    private static async Task<ReplyResult> GameplayStatus(PlayerCall call, HttpContext ctx, IBackendStore store, IMatchStore matches,
        MatchSettlement money)
    {
        var (form, id) = (call.Form, call.Id);
        if (form["status"] != "win") return Reply.Notice("Invalid Status");
        if (form.Coins("entrycoin") is not { } fee || form.Coins("winamount") is not { } win || form["wintype"] is not { } type)
            return Reply.Notice("Invalid Win Amount");
        if (await store.GetPlayerAsync(id) is not { } player) return Reply.Unauthorized();
        if (player.Banned) return Reply.Notice("User Banned");
        // The claimant's own finish may reach us before the room service's report of the match's end.
        var seat = await money.WaitForSeatAsync(id, s => s is not { State: MatchState.Live }, ctx.RequestAborted);
        if (seat == null) return Reply.Notice("No Entry Found");
        if (seat.State == MatchState.Refunded) return Reply.Notice("Match Refunded");
        // At four seats a place is final long before the match ends; the claim is read again once it is paid.
        if (seat.State == MatchState.Live) return Reply.Notice("Match In Progress");
        if (seat.State != MatchState.Paid || seat.Payout == 0) return Reply.Notice("No Win Found");
        var kind = seat.IsPrivate ? "Private" : seat.SeatCount == 4 ? "fourplayerwin" : "twoplayerwin";
        // Older clients send |prize - fee|, newer ones max(0, prize - fee).
        var over = seat.Payout - seat.Stake;
        if (fee != seat.Stake || type != kind || win != Math.Abs(over) && win != Math.Max(0, over)) return Reply.Notice("Invalid Win Amount");
        await matches.MarkSeatAsync(id, seat.MatchId, claimed: true);
        var now = await store.GetPlayerAsync(id);
        return Reply.Notice("User Win Status Update", ("totalcoin", Reply.Num(now?.Balance ?? player.Balance)));
    }

    private static async Task<ReplyResult> PlayerHistory(PlayerCall call, IMatchStore matches)
    {
        var (form, id) = (call.Form, call.Id);
        if (form["status"] is not ("win" or "loss")) return Reply.Notice("Invalid Request");
        if ((form["seat_limit"] ?? "") is not ("" or "2" or "4")) return Reply.Notice("Invalid Request");
        // The record itself is written by the server when the match is paid or refunded; the client's
        // post is acknowledged once per seat.
        var seat = await matches.LatestSeatAsync(id);
        if (seat == null || !await matches.MarkSeatAsync(id, seat.MatchId, claimed: false)) return Reply.Notice("No Entry Found");
        return Reply.Notice("History Updated");
    }

    private static async Task<ReplyResult> Withdraw(PlayerCall call, IBackendStore store, RemoteConfig config)
    {
        var (form, id) = (call.Form, call.Id);
        if (form.Coins("requestAmount") is not { } amount || amount == 0) return Reply.Notice("Invalid Amount");
        var method = form["withdrawmethod"];
        var account = method switch
        {
            "upi" => form["upi_id"] ?? form["account_number"],
            "paytm" => form["Paytm_ID"] ?? form["account_number"],
            "bank" => form["account_number"],
            _ => null,
        };
        var bankName = form["bank_name"] ?? "";
        var ifsc = (form["ifsc"] ?? "").ToUpperInvariant();
        var valid = account is { Length: <= MaxFieldLength } && bankName.Length <= MaxFieldLength && ifsc.Length <= MaxFieldLength
            && method switch
            {
                "upi" => UpiHandle().IsMatch(account),
                "paytm" => account.Length == 10 && account.All(char.IsAsciiDigit),
                _ => account.Length is >= 9 and <= 18 && account.All(char.IsAsciiDigit) && bankName.Length > 0 && Ifsc().IsMatch(ifsc),
            };
        if (!valid) return Reply.Notice("Invalid Withdrawal Details");
        var minimum = (await config.GetAsync()).MinWithdraw;
        var request = new WithdrawRequest(amount, method!, account!, form["upi_id"] ?? "", form["Paytm_ID"] ?? "",
            method == "bank" ? bankName : "", method == "bank" ? ifsc : "");
        var r = await store.RequestWithdrawalAsync(id, request, minimum);
        return r.Status switch
        {
            WalletStatus.Ok => Reply.Notice("Final Amount Update", ("wincoin", Reply.Num(r.Wincoin))),
            WalletStatus.AlreadyRequested => Reply.Notice("Already Requested"),
            WalletStatus.BelowMinimum => Reply.Notice("Below Minimum Withdrawal", ("min_withdraw", Reply.Num(minimum))),
            WalletStatus.Insufficient => Reply.Notice("Insufficient Winnings", ("wincoin", Reply.Num(r.Wincoin))),
            _ => Refusal(r),
        };
    }

    /// <summary>A UPI handle: a name, "@", and the letters of the bank's handle.</summary>
    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z0-9._-]{2,64}@[A-Za-z][A-Za-z0-9]{1,63}$")]
    private static partial System.Text.RegularExpressions.Regex UpiHandle();

    /// <summary>An IFSC: four letters of the bank, a zero, six letters or digits of the branch.</summary>
    [System.Text.RegularExpressions.GeneratedRegex("^[A-Z]{4}0[A-Z0-9]{6}$")]
    private static partial System.Text.RegularExpressions.Regex Ifsc();

    /// <summary>A payout destination as the history shows it: all but its last 4 characters hidden.</summary>
    public static string Mask(string account) =>
        account.Length <= 4 ? new string('*', account.Length) : new string('*', account.Length - 4) + account[^4..];

    private static async Task<ReplyResult> PaymentHistory(PlayerCall call, IBackendStore store)
    {
        var id = call.Id;
        var withdrawals = await store.PlayerWithdrawalsAsync(id);
        var payments = await store.PlayerPaymentsAsync(id);
        if (withdrawals.Count == 0 && payments.Count == 0) return Reply.Notice("No Any History Found");
        return Reply.Notice("Player Withdraw & Transaction History",
            ("withdrawhistory", withdrawals.Select(w => new Dictionary<string, string>
            {
                ["amount"] = Reply.Num(w.Amount),
                ["payment_method"] = w.Method,
                ["account_number"] = Mask(w.Account),
                ["status"] = Reply.Num(w.Status),
                ["created_at"] = Reply.Time(w.CreatedAt),
            }).ToList()),
            ("transactionhistory", payments.Select(p => new Dictionary<string, string>
            {
                ["amount"] = Reply.Num(p.Amount),
                ["txn_id"] = p.Id,
                ["status"] = p.Status,
                ["created_at"] = Reply.Time(p.CreatedAt),
            }).ToList()));
    }
}
