using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>A backend reply as the screens use it: the transport result and, when the body is a JSON object, its values.</summary>
public sealed record BackendReply(HttpReply Http, JsonReply? Json)
{
    public bool Cancelled => Http.Cancelled;
    /// <summary>No answer at all (a refused 401 or 429 still carries an outcome text).</summary>
    public bool NoAnswer => Http.Status == 0;
    public string? Outcome(string key) => Json?.Text(key);
}

public static class BackendCalls
{
    public static async Task<BackendReply> PostAsync(this HttpService http, string path, params (string Key, string Value)[] fields)
    {
        var reply = await http.PostForm(path, fields);
        return new BackendReply(reply, reply.Status == 0 ? null : JsonReply.Parse(reply.Body));
    }

    public static async Task<BackendReply> GetJsonAsync(this HttpService http, string path)
    {
        var reply = await http.Get(path);
        return new BackendReply(reply, reply.Status == 0 ? null : JsonReply.Parse(reply.Body));
    }

    /// <summary>The log line of a failed call: where and why, never the body.</summary>
    public static string Why(this BackendReply r, string path) =>
        $"{path}: {(r.NoAnswer ? r.Http.Error : r.Json == null ? $"HTTP {r.Http.Status}, not a JSON reply" : $"HTTP {r.Http.Status}")}";
}
