using System.Text.Json;
using System.Text.Json.Serialization;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Settlement;

/// <summary>One money call still owed to the backend: a win claim or a match record, for the account that made it.</summary>
public sealed record OwedCall(long Id, WinRequest? Win = null, HistoryRequest? Record = null)
{
    [JsonIgnore] public string PlayerId => Win?.PlayerId ?? Record?.PlayerId ?? "";
    [JsonIgnore] public string What => Win != null ? "win claim" : "match record";
}

/// <summary>
/// The owed calls, kept in the preference store under a key of their own that logout leaves in place
/// (the store writes its file atomically), so a claim survives a logout or a quit and goes out after
/// that account's next sign-in. Bounded: past <see cref="MaxOwed"/> the oldest is dropped with an error line.
/// </summary>
public static class OwedSettlements
{
    public const string StoreKey = "SettlementOwed";
    public const int MaxOwed = 64;

    private sealed record Stored(long Next, List<OwedCall> Owed);

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public static IReadOnlyList<OwedCall> All(AppHost host) => Load(host).Owed;

    /// <summary>Stores a call as owed and gives it its id.</summary>
    public static OwedCall Add(AppHost host, WinRequest? win, HistoryRequest? record)
    {
        var s = Load(host);
        var call = new OwedCall(s.Next, win, record);
        s.Owed.Add(call);
        while (s.Owed.Count > MaxOwed)
        {
            host.Log.Error($"too many unsent money calls; the oldest ({s.Owed[0].What} of player {s.Owed[0].PlayerId}) is dropped");
            s.Owed.RemoveAt(0);
        }
        Save(host, s with { Next = s.Next + 1 });
        return call;
    }

    public static void Remove(AppHost host, long id)
    {
        var s = Load(host);
        if (s.Owed.RemoveAll(c => c.Id == id) > 0) Save(host, s);
    }

    private static Stored Load(AppHost host)
    {
        var text = host.Preferences.GetString(StoreKey, "");
        if (text.Length == 0) return new Stored(1, new List<OwedCall>());
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(text, Json);
            if (s?.Owed != null) return s with { Owed = s.Owed.Where(c => c.Win != null || c.Record != null).ToList() };
        }
        catch (JsonException) { }
        // Kept aside rather than lost: an operator can still read what was owed.
        host.Log.Error($"unsent money calls could not be read; kept under '{StoreKey}.unreadable'");
        host.Preferences.SetString(StoreKey + ".unreadable", text);
        host.Preferences.DeleteKey(StoreKey);
        host.Preferences.Save();
        return new Stored(1, new List<OwedCall>());
    }

    private static void Save(AppHost host, Stored s)
    {
        if (s.Owed.Count == 0) host.Preferences.DeleteKey(StoreKey);
        else host.Preferences.SetString(StoreKey, JsonSerializer.Serialize(s, Json));
        host.Preferences.Save();
    }
}
