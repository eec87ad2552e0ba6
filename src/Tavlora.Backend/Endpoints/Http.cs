using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.Extensions.Primitives;
using Tavlora.Backend.Auth;

namespace Tavlora.Backend.Endpoints;

/// <summary>Replies as the client reads them: one JSON object, the outcome under "notice" or "message", numbers as text.</summary>
public static class Reply
{
    public static ReplyResult Notice(string text, params (string Key, object? Value)[] data) => Outcome("notice", text, 200, data);
    public static ReplyResult Message(string text, params (string Key, object? Value)[] data) => Outcome("message", text, 200, data);

    public static ReplyResult Outcome(string key, string text, int status, params (string Key, object? Value)[] data)
    {
        var body = new Dictionary<string, object?>(data.Length + 1) { [key] = text };
        foreach (var (k, v) in data) body[k] = v;
        return new ReplyResult(body, status);
    }

    public static ReplyResult Unauthorized() => Outcome("notice", "Unauthorized", 401);

    /// <summary>A form that could not be read, answered under the route's outcome key.</summary>
    public static ReplyResult InvalidRequest(string key = "notice") => Outcome(key, "Invalid Request", 400);

    public static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Absent values go out as the text "null", which the client reads as absent.</summary>
    public static string OrNull(string? v) => string.IsNullOrEmpty(v) ? "null" : v;

    public static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

/// <summary>One reply of <see cref="Reply"/>: its JSON object and status code, written with the host's JSON settings.</summary>
public sealed class ReplyResult(Dictionary<string, object?> body, int status)
    : IResult, IStatusCodeHttpResult, IValueHttpResult<Dictionary<string, object?>>, IValueHttpResult
{
    public int? StatusCode => status;
    public Dictionary<string, object?> Value => body;
    object? IValueHttpResult.Value => body;

    public Task ExecuteAsync(HttpContext httpContext) => TypedResults.Json(body, statusCode: status).ExecuteAsync(httpContext);
}

/// <summary>Form fields as the client posts them; "null" and blanks count as absent.</summary>
public sealed class Form(IFormCollection form)
{
    public IFormCollection Raw => form;

    public string? this[string key]
    {
        get
        {
            if (!form.TryGetValue(key, out StringValues v) || v.Count != 1) return null;
            var s = v[0]?.Trim();
            return string.IsNullOrEmpty(s) || s == "null" ? null : s;
        }
    }

    /// <summary>A whole number of coins: digits only, no sign, no fraction.</summary>
    public long? Coins(string key)
    {
        var s = this[key];
        return s is { Length: <= 12 } && s.All(char.IsAsciiDigit) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v : null;
    }

    public static async Task<Form?> ReadAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return null;
        try
        {
            return new Form(await ctx.Request.ReadFormAsync(ctx.RequestAborted));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }
}

/// <summary>The session check of every player call: a valid bearer token whose player is the form's "playerid".</summary>
public static class Session
{
    public static async ValueTask<long?> PlayerAsync(HttpContext ctx, SessionTokens tokens, Form form)
    {
        var id = await TokenPlayerAsync(ctx, tokens);
        if (id == null) return null;
        return form["playerid"] == Reply.Num(id.Value) ? id : null;
    }

    public static async ValueTask<long?> TokenPlayerAsync(HttpContext ctx, SessionTokens tokens)
    {
        var header = ctx.Request.Headers.Authorization;
        if (header.Count != 1) return null;
        var value = header[0];
        if (value == null || !value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var id = await tokens.ValidateAsync(value[7..].Trim());
        // The address a signed-in player calls from is the one the paid tables compare.
        if (id is { } player && ctx.RequestServices.GetService(typeof(Auth.ClientAddresses)) is Auth.ClientAddresses addresses)
            await addresses.NoteAsync(player, ctx.Connection.RemoteIpAddress?.ToString());
        return id;
    }
}
