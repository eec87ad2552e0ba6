using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlora.Backend.Auth;
using Tavlora.Backend.Config;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>Entry fees, win credits, match records, withdrawals and the payment history.</summary>
public static class WalletEndpoints
{
    private const int MaxFieldLength = 64;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("api/join/game", JoinGame);
        app.MapPost("api/gameplay/status", GameplayStatus);
        app.MapPost("api/player/playerhistory", PlayerHistory);
        app.MapPost("api/amount/withdraw", Withdraw);
        app.MapPost("api/payment/history", PaymentHistory);
    }

    private static IResult Refusal(WalletResult r) => r.Status switch
    {
        WalletStatus.NoPlayer => Reply.Unauthorized(),
        WalletStatus.Banned => Reply.Notice("User Banned"),
        WalletStatus.Insufficient => Reply.Notice("Insufficient Balance", ("totalcoin", Reply.Num(r.Balance))),
        WalletStatus.NoEntry => Reply.Notice("No Entry Found"),
        _ => Reply.Notice("Invalid Amount"),
    };

    private static async Task<IResult> JoinGame(HttpContext ctx, IBackendStore store, SessionTokens sessions, RemoteConfig config)
    {
        var form = await Form.ReadAsync(ctx);
        if (form == null) return Reply.Outcome("notice", "Invalid Request", 400);
        if (await Session.PlayerAsync(ctx, sessions, form) is not { } id) return Reply.Unauthorized();
        if (form.Coins("bidamount") is not { } fee) return Reply.Notice("Invalid Amount");
        var keep = Prize.KeepPercent((await config.GetAsync()).Commission);
        // Optional: a client that names its table's seats ("2" or "4") binds the prize kind to this entry.
        var seats = form["seat_limit"] switch { "2" => 2, "4" => 4, _ => 0 };
        var r = await store.ChargeEntryAsync(id, fee, keep, seats);
        return r.Ok ? Reply.Notice("Coin Updated", ("totalcoin", Reply.Num(r.Balance))) : Refusal(r);
    }

    private static async Task<IResult> GameplayStatus(HttpContext ctx, IBackendStore store, SessionTokens sessions)
    {
        var form = await Form.ReadAsync(ctx);
        if (form == null) return Reply.Outcome("notice", "Invalid Request", 400);
        if (await Session.PlayerAsync(ctx, sessions, form) is not { } id) return Reply.Unauthorized();
        if (form["status"] != "win") return Reply.Notice("Invalid Status");
        if (form.Coins("entrycoin") is not { } fee || form.Coins("winamount") is not { } win || form["wintype"] is not { } type)
            return Reply.Notice("Invalid Win Amount");
        var r = await store.CreditWinAsync(id, fee, win, type);
        if (r.Ok) return Reply.Notice("User Win Status Update", ("totalcoin", Reply.Num(r.Balance)));
        return r.Status == WalletStatus.InvalidAmount ? Reply.Notice("Invalid Win Amount") : Refusal(r);
    }

    private static async Task<IResult> PlayerHistory(HttpContext ctx, IBackendStore store, SessionTokens sessions)
    {
        var form = await Form.ReadAsync(ctx);
        if (form == null) return Reply.Outcome("notice", "Invalid Request", 400);
        if (await Session.PlayerAsync(ctx, sessions, form) is not { } id) return Reply.Unauthorized();
        var status = form["status"];
        if (status is not ("win" or "loss")) return Reply.Notice("Invalid Request");
        var seats = form["seat_limit"] ?? "";
        if (seats is not ("" or "2" or "4")) return Reply.Notice("Invalid Request");
        string Name(string key) => (form[key] ?? "") is var n && n.Length > MaxFieldLength ? n[..MaxFieldLength] : n;
        var record = new MatchRecord(status, form.Coins("bid_amount") ?? 0, form.Coins("Win_amount") ?? 0,
            form.Coins("loss_amount") ?? 0, seats, Name("oppo1"), Name("oppo2"), Name("oppo3"));
        var r = await store.RecordMatchAsync(id, record);
        return r.Ok ? Reply.Notice("History Updated") : Refusal(r);
    }

    private static async Task<IResult> Withdraw(HttpContext ctx, IBackendStore store, SessionTokens sessions, RemoteConfig config)
    {
        var form = await Form.ReadAsync(ctx);
        if (form == null) return Reply.Outcome("notice", "Invalid Request", 400);
        if (await Session.PlayerAsync(ctx, sessions, form) is not { } id) return Reply.Unauthorized();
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
        var ifsc = form["ifsc"] ?? "";
        var valid = account is { Length: <= MaxFieldLength } && bankName.Length <= MaxFieldLength && ifsc.Length <= MaxFieldLength
            && (method != "paytm" || account.Length == 10)
            && (method != "bank" || bankName.Length > 0 && ifsc.Length > 0);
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

    private static async Task<IResult> PaymentHistory(HttpContext ctx, IBackendStore store, SessionTokens sessions)
    {
        var form = await Form.ReadAsync(ctx);
        if (form == null) return Reply.Outcome("notice", "Invalid Request", 400);
        if (await Session.PlayerAsync(ctx, sessions, form) is not { } id) return Reply.Unauthorized();
        var withdrawals = await store.PlayerWithdrawalsAsync(id);
        var payments = await store.PlayerPaymentsAsync(id);
        if (withdrawals.Count == 0 && payments.Count == 0) return Reply.Notice("No Any History Found");
        return Reply.Notice("Player Withdraw & Transaction History",
            ("withdrawhistory", withdrawals.Select(w => new Dictionary<string, string>
            {
                ["amount"] = Reply.Num(w.Amount),
                ["payment_method"] = w.Method,
                ["account_number"] = w.Account,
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
