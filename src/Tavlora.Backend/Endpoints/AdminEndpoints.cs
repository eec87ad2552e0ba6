/*
 * Lets an operator credit wallets, decide withdrawals, read ledgers, ban players and change
 * settings over HTTP. Map builds one "admin" group with a KeyFilter on it, so requests to routes
 * added to that group meet the filter before their handler. Handlers parse the form or query, call
 * IBackendStore and turn its result into a notice. Unreadable forms and bad query values get
 * status 400, while refused operations answer 200 with a text that names the reason.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tavlora.Backend.Config;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>Operator calls behind the "X-Admin-Key" header ("Admin:Key"); absent when no key is configured.</summary>
public static class AdminEndpoints
{
    public const string KeyHeader = "X-Admin-Key";

    public static void Map(IEndpointRouteBuilder app, BackendSettings settings)
    {
        // Without a key no admin route is mapped, so there is no unguarded variant of these calls.
        if (settings.AdminKey == null) return;
        // The filter sits on the group, so a route has to be mapped on admin, not on app, to be
        // covered.
        var admin = app.MapGroup("admin").AddEndpointFilter(new KeyFilter(KeyHeader, settings.AdminKey));

        admin.MapPost("wallet/credit", async (HttpContext ctx, IBackendStore store, ILoggerFactory logs) =>
        {
            if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest();
            if (!long.TryParse(form["playerid"], out var id)) return Reply.Notice("Player Not Found");
            // Coins takes at most 12 digits and no sign, so this call can only add coins, up to
            // 999999999999. Zero passes Coins and is refused here.
            if (form.Coins("amount") is not { } amount || amount == 0) return Reply.Notice("Invalid Amount");
            var reason = form["reason"] ?? "";
            // Cut before the prefix is added, so the text handed to the store has at most 207
            // characters: 7 for "admin: " and 200 of reason.
            if (reason.Length > 200) reason = reason[..200];
            // Three states: absent or "0" is false, "1" is true, and null marks other text such as
            // "yes", refused on the next line instead of being read as false.
            var winnings = form["winnings"] switch { null or "0" => (bool?)false, "1" => true, _ => null };
            if (winnings == null) return Reply.Notice("Invalid Request");
            var r = await store.AdminCreditAsync(id, amount, "admin: " + reason, winnings.Value);
            if (r.Status == WalletStatus.NoPlayer) return Reply.Notice("Player Not Found");
            // Failures other than an unknown player are reported as a bad amount.
            if (!r.Ok) return Reply.Notice("Invalid Amount");
            logs.CreateLogger("Tavlora.Backend.Admin").LogInformation("operator credited {Amount} to {Player}", amount, id);
            return Reply.Notice("Wallet Credited", ("totalcoin", Reply.Num(r.Balance)));
        });

        // Both routes share Decide and differ only in the flag.
        admin.MapPost("withdrawals/approve", (HttpContext ctx, IBackendStore store, ILoggerFactory logs) => Decide(ctx, store, logs, true));
        admin.MapPost("withdrawals/reject", (HttpContext ctx, IBackendStore store, ILoggerFactory logs) => Decide(ctx, store, logs, false));

        admin.MapGet("withdrawals", async (HttpContext ctx, IBackendStore store) =>
        {
            int? status = null;
            if (ctx.Request.Query.TryGetValue("status", out var s))
            {
                // A given status must be 0, 1 or 2; "3" or "abc" gets a 400. A repeated parameter
                // is joined to text like "1,2" and fails the parse. Without the parameter, status
                // stays null.
                if (!int.TryParse(s, out var v) || v is < 0 or > 2) return Reply.InvalidRequest();
                status = v;
            }
            var list = await store.ListWithdrawalsAsync(status);
            return Reply.Notice("Withdrawals", ("withdrawals", list.Select(w => new Dictionary<string, string>
            {
                ["id"] = Reply.Num(w.Id),
                ["playerid"] = Reply.Num(w.PlayerId),
                ["amount"] = Reply.Num(w.Amount),
                ["payment_method"] = w.Method,
                ["account_number"] = w.Account,
                ["bank_name"] = w.BankName,
                ["ifsc"] = w.Ifsc,
                ["status"] = Reply.Num(w.Status),
                ["created_at"] = Reply.Time(w.CreatedAt),
            }).ToList()));
        });

        admin.MapGet("ledger", async (HttpContext ctx, IBackendStore store) =>
        {
            // A missing playerid fails the parse as well, and gets a 400 instead of "Player Not
            // Found".
            if (!long.TryParse(ctx.Request.Query["playerid"], out var id)) return Reply.InvalidRequest();
            // Looked up first, so an unknown id gets a notice and not an empty ledger, and because
            // the reply needs the player's current totals.
            var player = await store.GetPlayerAsync(id);
            if (player == null) return Reply.Notice("Player Not Found");
            var rows = await store.LedgerAsync(id);
            return Reply.Notice("Ledger", ("totalcoin", Reply.Num(player.Balance)), ("wincoin", Reply.Num(player.Wincoin)),
                ("ledger", rows.Select(r => new Dictionary<string, string>
                {
                    ["id"] = Reply.Num(r.Id),
                    ["amount"] = Reply.Num(r.Amount),
                    ["win_change"] = Reply.Num(r.WinChange),
                    ["balance_after"] = Reply.Num(r.BalanceAfter),
                    ["kind"] = r.Kind,
                    ["ref"] = r.Ref,
                    ["created_at"] = Reply.Time(r.CreatedAt),
                }).ToList()));
        });

        admin.MapPost("players/ban", async (HttpContext ctx, IBackendStore store) =>
        {
            if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest();
            if (!long.TryParse(form["playerid"], out var id)) return Reply.Notice("Player Not Found");
            // Only an explicit "0" or "1" goes on. Without this test a missing flag would compare
            // unequal to "1" and lift a ban.
            if (form["banned"] is not ("0" or "1")) return Reply.Notice("Invalid Request");
            return await store.SetBannedAsync(id, form["banned"] == "1") ? Reply.Notice("Player Updated") : Reply.Notice("Player Not Found");
        });

        admin.MapPost("config", async (HttpContext ctx, IBackendStore store, RemoteConfig config) =>
        {
            if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest();
            var key = form["key"];
            // Only texts may be emptied; numbers and lists must be valid.
            var value = form.Raw.TryGetValue("value", out var v) && v.Count == 1 ? v[0]?.Trim() ?? "" : null;
            // The value is read from the raw form because the indexer turns an empty text into
            // null. Here an empty field gives "", which may be a valid setting, while a missing or
            // repeated field gives null and is refused.
            if (key == null || value == null) return Reply.Notice("Invalid Request");
            // Validate returns the error text, or null when the pair is acceptable, so nothing is
            // stored before it passes.
            if (RemoteConfig.Validate(key, value) is { } error) return Reply.Notice("Invalid Setting", ("error", error));
            await store.SetSettingAsync(key, value);
            // Comes after the write; done earlier, a read in between could load the old value
            // again.
            config.Invalidate();
            return Reply.Notice("Setting Updated");
        });

        // Passing the group gives those routes the same prefix and key filter.
        MatchAdminCalls.Map(admin);
    }

    /// <summary>
    /// Approves or rejects one withdrawal. The store makes the decision and reports if it was
    /// already decided, so a repeated call gets that notice, not a second success.
    /// </summary>
    private static async Task<ReplyResult> Decide(HttpContext ctx, IBackendStore store, ILoggerFactory logs, bool approve)
    {
        if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest();
        if (!long.TryParse(form["id"], out var id)) return Reply.Notice("Withdrawal Not Found");
        var r = await store.DecideWithdrawalAsync(id, approve);
        // Only these two statuses stop here; others reach the log and the success reply, so a new
        // refusal status needs its own case.
        switch (r.Status)
        {
            case WalletStatus.NotFound: return Reply.Notice("Withdrawal Not Found");
            case WalletStatus.AlreadyDecided: return Reply.Notice("Withdrawal Already Decided");
        }
        logs.CreateLogger("Tavlora.Backend.Admin").LogInformation("withdrawal {Id} {Decision}", id, approve ? "approved" : "rejected");
        return Reply.Notice(approve ? "Withdrawal Approved" : "Withdrawal Rejected", ("wincoin", Reply.Num(r.Wincoin)));
    }
}
