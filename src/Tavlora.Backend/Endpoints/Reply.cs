using System.Globalization;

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
