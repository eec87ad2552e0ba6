/*
 * Runs a stand-alone payment flow for development. Open checks the player and the amount, stores a
 * pending payment under a random id and shows a page with two buttons. Both buttons post to
 * Complete, which asks the store to end the payment and redirects to the success or failure page
 * according to the status the store holds. The address to return to is worked out in Open and kept
 * with the payment, so Complete takes it from the row. The two end pages are fixed texts and
 * change nothing when reloaded.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tavlora.Backend.Config;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>
/// The development payment page of the add-cash flow: "Pay" credits the wallet once per payment and
/// "Fail" ends it unpaid; both land on the end page whose address the client watches. A deployment
/// with a real provider switches it off ("Payments:Sandbox" = false).
/// </summary>
public static class PaymentEndpoints
{
    /// <summary>
    /// Written without a leading slash because Open also cuts it off the end of the request path.
    /// The form actions in Open repeat its last segment, "payment", so a change here must be made
    /// there too.
    /// </summary>
    private const string PagePath = "cashfree/payment";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(PagePath, Open);
        app.MapPost(PagePath + "/{id}/pay", (string id, IBackendStore s, ILoggerFactory l, HttpContext c, BackendSettings b) => Complete(id, true, s, l, c, b));
        app.MapPost(PagePath + "/{id}/fail", (string id, IBackendStore s, ILoggerFactory l, HttpContext c, BackendSettings b) => Complete(id, false, s, l, c, b));
        app.MapGet("payment/success", () => Page("Payment successful", "<p>Your coins have been added. You can close this page.</p>"));
        app.MapGet("payment/failed", () => Page("Payment failed", "<p>No money was taken. You can close this page.</p>"));
    }

    /// <summary>
    /// The title is encoded here but the body goes in as it stands, so a caller must encode any
    /// request text it puts in the body.
    /// </summary>
    private static IResult Page(string title, string body, int status = 200) => Results.Content(
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        $"<title>{WebUtility.HtmlEncode(title)}</title><style>body{{font-family:sans-serif;margin:2em;text-align:center}}" +
        "button{font-size:1.2em;margin:.5em;padding:.5em 2em}</style></head>" +
        $"<body><h1>{WebUtility.HtmlEncode(title)}</h1>{body}</body></html>", "text/html; charset=utf-8", statusCode: status);

    private static async Task<IResult> Open(HttpContext ctx, IBackendStore store, BackendSettings settings, BackendClock clock, ILoggerFactory logs)
    {
        if (!settings.PaymentSandbox) return Page("Payments unavailable", "<p>Adding cash is not available on this server.</p>", 404);
        var q = ctx.Request.Query;
        // The pattern fails for a missing player as well as a banned one, and both get the same
        // page.
        if (!long.TryParse(q["Player_ID"], out var playerId) || await store.GetPlayerAsync(playerId) is not { Banned: false })
            return Page("Payment not possible", "<p>Unknown player.</p>", 400);
        if (!long.TryParse(q["amount"], out var amount) || amount <= 0 || amount > settings.MaxPaymentAmount)
            return Page("Payment not possible", "<p>Invalid amount.</p>", 400);
        // 16 random bytes give 32 hex digits, the length Complete insists on.
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var path = ctx.Request.Path.Value ?? "/" + PagePath;
        // Keeps whatever stands before the page's own path: "/x/cashfree/payment" gives "/x/". A
        // path that ends differently, for example in other letter case, gives "/".
        var prefix = path.EndsWith(PagePath, StringComparison.Ordinal) ? path[..^PagePath.Length] : "/";
        var returnBase = $"{ctx.Request.Scheme}://{ctx.Request.Host}{ctx.Request.PathBase}{prefix}";
        // Stored before the page is shown, so the id in the buttons already exists when one is
        // pressed.
        await store.CreatePaymentAsync(new PaymentRow(id, playerId, amount, "PENDING", returnBase, clock.Time.GetUtcNow().ToUnixTimeMilliseconds(), null));
        logs.CreateLogger("Tavlora.Backend.Payments").LogInformation("sandbox payment {Payment} of {Amount} opened for {Player}", id, amount, playerId);
        // Comes from the query and is only displayed; it is encoded because Page does not encode
        // the body.
        var name = WebUtility.HtmlEncode(q["name"].ToString());
        return Page("Add cash (sandbox)",
            $"<p>Player {playerId} {name}</p><p style=\"font-size:2em\">₹ {amount}</p>" +
            "<p>This is the development payment page: no real money is moved.</p>" +
            $"<form method=\"post\" action=\"payment/{id}/pay\" style=\"display:inline\"><button id=\"pay\">Pay</button></form>" +
            $"<form method=\"post\" action=\"payment/{id}/fail\" style=\"display:inline\"><button id=\"fail\">Fail</button></form>");
    }

    private static async Task<IResult> Complete(string id, bool paid, IBackendStore store, ILoggerFactory logs, HttpContext ctx, BackendSettings settings)
    {
        if (!settings.PaymentSandbox) return Results.NotFound();
        // An id that Open could not have made is turned away without asking the store.
        if (id.Length != 32 || !id.All(Uri.IsHexDigit)) return Page("Payment not found", "", 404);
        var r = await store.CompletePaymentAsync(id, paid);
        if (r.Payment == null) return Page("Payment not found", "", 404);
        // Only a call that the store reports as Completed is logged; a repeated press skips the
        // log and is still redirected.
        if (r.Status == PaymentStatus.Completed)
            logs.CreateLogger("Tavlora.Backend.Payments").LogInformation("sandbox payment {Payment} {Outcome}", id, paid ? "paid" : "failed");
        // A payment ends once; pressing a button again shows how it ended.
        var end = r.Payment.Status == "SUCCESS" ? "/payment/success" : "/payment/failed";
        // The target depends on how the payment ended, so browsers and proxies are told not to
        // keep the redirect.
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Redirect(r.Payment.ReturnBase + end);
    }
}
