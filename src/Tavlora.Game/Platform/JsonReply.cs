using System.Text.Json;

namespace Tavlora.Game.Platform;

/// <summary>
/// A backend reply read as the game reads it: values by key (nested by several keys), every value as
/// text (numbers arrive as text; a number or boolean gives its JSON text), and "null" counting as absent.
/// </summary>
public sealed class JsonReply
{
    private readonly JsonElement _root;
    private JsonReply(JsonElement root) => _root = root;

    /// <summary>The reply as an object; null when the body is not a JSON object.</summary>
    public static JsonReply? Parse(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? new JsonReply(doc.RootElement.Clone()) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The text at the path; null when missing, JSON null, the text "null", or an object or list.</summary>
    public string? Text(params string[] path)
    {
        if (!TryGet(path, out var e)) return null;
        var s = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            _ => null,
        };
        return s == "null" ? null : s;
    }

    /// <summary>The entries of a list at the path (empty when there is none).</summary>
    public IReadOnlyList<JsonReply> List(params string[] path)
    {
        if (!TryGet(path, out var e) || e.ValueKind != JsonValueKind.Array) return Array.Empty<JsonReply>();
        return e.EnumerateArray().Select(x => new JsonReply(x)).ToArray();
    }

    public bool Has(params string[] path) => TryGet(path, out _);

    private bool TryGet(string[] path, out JsonElement e)
    {
        e = _root;
        foreach (var key in path)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out e)) return false;
        }
        return true;
    }
}
