namespace Tavlora.Game.Platform;

/// <summary>Preferences kept in memory. A value read as another kind than it was stored gives the default,
/// as a phone's store does.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> Values = new();

    public int SaveCount { get; private set; }
    public IReadOnlyDictionary<string, object> Snapshot => new Dictionary<string, object>(Values);

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetString(string key, string value) { Values[key] = value ?? ""; Changed(); }
    public void SetInt(string key, int value) { Values[key] = value; Changed(); }
    public void SetFloat(string key, float value) { Values[key] = value; Changed(); }
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) { if (Values.Remove(key)) Changed(); }
    public void DeleteAll() { Values.Clear(); Changed(); }

    public virtual void Save() => SaveCount++;

    protected virtual void Changed() { }

    /// <summary>Loads values as they were stored (string, int or float), replacing what is there.</summary>
    public void Load(IEnumerable<KeyValuePair<string, object>> values)
    {
        Values.Clear();
        foreach (var (k, v) in values)
            if (v is string or int or float) Values[k] = v;
    }
}
