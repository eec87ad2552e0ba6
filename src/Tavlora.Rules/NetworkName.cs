namespace Tavlora.Rules;

/// <summary>
/// The name a player goes by in the room service: display name, "|", player id. Names never carry a "|"
/// (it is stripped when the name is written), and a name is read by splitting at the last "|", so the id
/// comes out whole whatever the name held.
/// </summary>
public static class NetworkName
{
    public const char Separator = '|';

    /// <summary>"name|id", with every "|" taken out of the name. An id may not hold a "|".</summary>
    public static string Format(string? name, string? id)
    {
        id ??= "";
        if (id.Contains(Separator)) throw new ArgumentException("a player id never holds a '|'", nameof(id));
        return CleanName(name) + Separator + id;
    }

    /// <summary>A display name as it may appear in a network name: without "|".</summary>
    public static string CleanName(string? name) =>
        string.IsNullOrEmpty(name) ? "" : name.Contains(Separator) ? name.Replace("|", "", StringComparison.Ordinal) : name;

    /// <summary>Splits at the last "|". Without one, the whole text is the name and the id is empty.</summary>
    public static (string Name, string Id) Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return ("", "");
        var cut = text.LastIndexOf(Separator);
        return cut < 0 ? (text, "") : (text[..cut], text[(cut + 1)..]);
    }

    /// <summary>The player id part of a network name ("" when there is none).</summary>
    public static string IdOf(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.LastIndexOf(Separator);
        return cut < 0 ? "" : text[(cut + 1)..];
    }

    /// <summary>The display name part of a network name.</summary>
    public static string NameOf(string? text) => Parse(text).Name;

    /// <summary>Whether the network name carries exactly this player id, without allocating.</summary>
    public static bool HasId(string? text, string? id)
    {
        if (string.IsNullOrEmpty(text) || id == null) return false;
        var cut = text.LastIndexOf(Separator);
        return cut >= 0 && text.AsSpan(cut + 1).SequenceEqual(id);
    }
}
