using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tavlora.Backend.Auth;
using Tavlora.Backend.Config;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>
/// Adding cash. The signed-in client creates an order ("api/payment/order"); the order's id is the only
/// thing its payment page trusts, so an address naming a player and an amount opens nothing. The order
/// ends once: paid by the development page's "Pay" (or a provider's signed confirmation), or failed;
/// the client learns the end from "api/payment/status", never from which page its browser shows.
/// </summary>
public static class PaymentEndpoints
{
    private const string PagePath = "cashfree/payment";
    public const string SignatureHeader = "X-Payment-Signature";

    public static void Map(IEndpointRouteBuilder app, IEndpointRouteBuilder player)
    {
        player.MapPost("api/payment/order", CreateOrder);
        player.MapPost("api/payment/status", OrderStatus);
        app.MapGet(PagePath, Open);
        app.MapPost(PagePath + "/{id}/pay", (string id, IBackendStore s, ILoggerFactory l, HttpContext c, BackendSettings b) => Complete(id, true, s, l, c, b));
        app.MapPost(PagePath + "/{id}/fail", (string id, IBackendStore s, ILoggerFactory l, HttpContext c, BackendSettings b) => Complete(id, false, s, l, c, b));
        app.MapPost("payment/callback", Callback);
        app.MapGet("payment/success", () => Page("Payment successful", "<p>Your coins have been added. You can close this page.</p>"));
        app.MapGet("payment/failed", () => Page("Payment failed", "<p>No money was taken. You can close this page.</p>"));
    }

    private static bool Available(BackendSettings s) => s.PaymentSandbox || s.PaymentCallbackSecret != null;

    private static bool IsOrderId(string? id) => id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static ContentHttpResult Page(string title, string body, int status = 200, string script = "") => TypedResults.Content(
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        $"<title>{WebUtility.HtmlEncode(title)}</title><style>body{{font-family:sans-serif;margin:2em;text-align:center}}" +
        "button{font-size:1.2em;margin:.5em;padding:.5em 2em}</style></head>" +
        $"<body><h1>{WebUtility.HtmlEncode(title)}</h1>{body}{script}</body></html>", "text/html; charset=utf-8", statusCode: status);

    private static async Task<ReplyResult> CreateOrder(PlayerCall call, HttpContext ctx, IBackendStore store, BackendSettings settings,
        BackendClock clock, ILoggerFactory logs)
    {
        var (form, id) = (call.Form, call.Id);
        if (!Available(settings)) return Reply.Notice("Payments Unavailable");
        if (form.Coins("amount") is not { } amount || amount <= 0 || amount > settings.MaxPaymentAmount) return Reply.Notice("Invalid Amount");
        if (await store.GetPlayerAsync(id) is not { } player) return Reply.Unauthorized();
        if (player.Banned) return Reply.Notice("User Banned");
        var order = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // The end pages live beside the payment page, at the address the client reached us by.
        var returnBase = $"{ctx.Request.Scheme}://{ctx.Request.Host}{ctx.Request.PathBase}/";
        await store.CreatePaymentAsync(new PaymentRow(order, id, amount, "PENDING", returnBase, clock.Time.GetUtcNow().ToUnixTimeMilliseconds(), null));
        logs.CreateLogger("Tavlora.Backend.Payments").LogInformation("payment order of {Amount} created for {Player}", amount, id);
        return Reply.Notice("Order Created", ("order_id", order), ("amount", Reply.Num(amount)));
    }

    private static async Task<ReplyResult> OrderStatus(PlayerCall call, IBackendStore store)
    {
        var (form, id) = (call.Form, call.Id);
        var order = form["order_id"];
        // Another player's order is as unknown as one that does not exist.
        if (!IsOrderId(order) || await store.GetPaymentAsync(order!) is not { } p || p.PlayerId != id) return Reply.Notice("Order Not Found");
        return Reply.Notice("Order Status", ("status", p.Status), ("amount", Reply.Num(p.Amount)));
    }

    private static async Task<Results<ContentHttpResult, RedirectHttpResult>> Open(HttpContext ctx, IBackendStore store, BackendSettings settings)
    {
        if (!settings.PaymentSandbox) return Page("Payments unavailable", "<p>Adding cash is not available on this server.</p>", 404);
        // "Player_ID", "amount", "name" and "email" may ride along in the address; none of them is believed.
        var order = ctx.Request.Query["order"].ToString();
        if (!IsOrderId(order) || await store.GetPaymentAsync(order) is not { } p)
            return Page("Payment not possible", "<p>There is no such order. Start again from the shop in the game.</p>", 400);
        ctx.Response.Headers.CacheControl = "no-store";
        // An order pays once: opened again (a reload, a second window) it shows how it ended.
        if (p.Status != "PENDING") return TypedResults.Redirect(p.ReturnBase + EndPath(p.Status));
        var auto = settings.PaymentSandboxAutoPay
            ? "<script>setTimeout(function(){document.getElementById('pay').click()},1000)</script>"
            : "";
        return Page("Add cash (sandbox)",
            $"<p id=\"amount\" style=\"font-size:2em\">₹ {p.Amount.ToString(CultureInfo.InvariantCulture)}</p>" +
            "<p>This is the development payment page: no real money is moved.</p>" +
            $"<form method=\"post\" action=\"payment/{p.Id}/pay\" style=\"display:inline\"><button id=\"pay\">Pay</button></form>" +
            $"<form method=\"post\" action=\"payment/{p.Id}/fail\" style=\"display:inline\"><button id=\"fail\">Fail</button></form>",
            script: auto);
    }

    private static string EndPath(string status) => status == "SUCCESS" ? "/payment/success" : "/payment/failed";

    private static async Task<Results<NotFound, ContentHttpResult, RedirectHttpResult>> Complete(string id, bool paid, IBackendStore store, ILoggerFactory logs, HttpContext ctx, BackendSettings settings)
    {
        if (!settings.PaymentSandbox) return TypedResults.NotFound();
        if (!IsOrderId(id)) return Page("Payment not found", "", 404);
        var r = await store.CompletePaymentAsync(id, paid);
        if (r.Payment == null) return Page("Payment not found", "", 404);
        if (r.Status == PaymentStatus.Completed)
            logs.CreateLogger("Tavlora.Backend.Payments").LogInformation("sandbox payment {Outcome} for {Player}", paid ? "paid" : "failed", r.Payment.PlayerId);
        // A payment ends once; pressing a button again shows how it ended.
        ctx.Response.Headers.CacheControl = "no-store";
        return TypedResults.Redirect(r.Payment.ReturnBase + EndPath(r.Payment.Status));
    }

    /// <summary>The text a provider signs: order id, outcome and amount, joined by "|".</summary>
    public static string Signed(string order, string status, long amount) =>
        order + "|" + status + "|" + amount.ToString(CultureInfo.InvariantCulture);

    public static string Sign(string secret, string text) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text))).ToLowerInvariant();

    /// <summary>
    /// A provider's server-side confirmation: form "order_id", "status" (SUCCESS or FAILED) and "amount",
    /// with the HMAC-SHA256 of <see cref="Signed"/> under "Payments:CallbackSecret" in the signature header.
    /// Only a confirmation that checks out ends an order; a repeat changes nothing.
    /// </summary>
    private static async Task<Results<NotFound, ReplyResult>> Callback(HttpContext ctx, IBackendStore store, BackendSettings settings, ILoggerFactory logs)
    {
        if (settings.PaymentCallbackSecret is not { } secret) return TypedResults.NotFound();
        var log = logs.CreateLogger("Tavlora.Backend.Payments");
        var form = await Form.ReadAsync(ctx);
        var order = form?["order_id"];
        var status = form?["status"];
        var amount = form?.Coins("amount");
        var given = ctx.Request.Headers[SignatureHeader].ToString();
        if (form == null || !IsOrderId(order) || status is not ("SUCCESS" or "FAILED") || amount == null || given.Length != 64)
            return Reply.InvalidRequest();
        var want = Sign(secret, Signed(order!, status, amount.Value));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(want), Encoding.ASCII.GetBytes(given.ToLowerInvariant())))
        {
            log.LogWarning("payment confirmation with a wrong signature refused");
            return Reply.Outcome("notice", "Invalid Signature", 401);
        }
        if (await store.GetPaymentAsync(order!) is not { } p) return Reply.Outcome("notice", "Order Not Found", 404);
        if (p.Amount != amount)
        {
            log.LogWarning("payment confirmation for another amount than the order's refused");
            return Reply.Outcome("notice", "Invalid Amount", 400);
        }
        var r = await store.CompletePaymentAsync(order!, status == "SUCCESS");
        if (r.Status == PaymentStatus.Completed) log.LogInformation("payment confirmed {Outcome} for {Player}", status, p.PlayerId);
        return Reply.Notice("Order Status", ("status", r.Payment?.Status ?? p.Status), ("amount", Reply.Num(p.Amount)));
    }
}
