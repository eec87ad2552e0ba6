using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// The preference store as a JSON file. Every write goes to a temporary file that is flushed to disk
/// and then renamed over the old one, so a crash mid-write leaves either the old or the new file,
/// never half of one. A file that cannot be read is set aside and logged; the game starts with no values.
/// Changes are written at the end of the frame in which they happen (at most twice a second) and by Save.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    // Values are string, int or double, as they were set (a float key read as an int gives the default).
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private bool _dirty;

    public JsonFilePreferences(string path, ILog log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Opens a file for writing; tests swap it to cut a write off half-way.</summary>
    internal Func<string, FileStream> CreateFile { get; init; } =
        path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath));
            if (node is not JsonObject obj) throw new JsonException("the top level is not an object");
            foreach (var (key, value) in obj)
            {
                var e = value is JsonValue v ? v.GetValue<JsonElement>() : default;
                if (e.ValueKind == JsonValueKind.String) _values[key] = e.GetString()!;
                else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) && !e.GetRawText().Contains('.')) _values[key] = i;
                else if (e.ValueKind == JsonValueKind.Number) _values[key] = e.GetDouble();
                else _log.Warn($"preferences: value of '{key}' is neither text nor a number; ignored");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            _log.Error($"preferences file {FilePath} could not be read ({e.Message}); kept as {aside}, starting with no saved values");
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (IOException) { }
            _values.Clear();
        }
    }

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) ? v switch { double d => (float)d, int i => i, _ => defaultValue } : defaultValue;

    public void SetString(string key, string value) => Put(key, value ?? "");
    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, (double)value);
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    private void Put(string key, object value)
    {
        _values[key] = value;
        _dirty = true;
    }

    public void FlushIfDirty()
    {
        if (_dirty) Save();
    }

    private double _lastFlush = double.NegativeInfinity;

    /// <summary>Writes pending changes, at most twice a second (a screen that sets a value every frame must not fsync every frame).</summary>
    public void FlushIfDirty(double now, double minInterval = 0.5)
    {
        if (!_dirty || now - _lastFlush < minInterval) return;
        _lastFlush = now;
        Save();
    }

    public void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            obj[k] = v switch
            {
                string s => JsonValue.Create(s),
                int i => JsonValue.Create(i),
                double d => JsonValue.Create(double.IsFinite(d) ? d : 0.0),
                _ => null,
            };
        var json = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var dir = Path.GetDirectoryName(FilePath)!;
        var temp = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Environment.ProcessId + ".tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = CreateFile(temp))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(json);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            SyncDirectory(dir);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences could not be saved to {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Makes the rename itself durable (the directory entry), where the system allows it.</summary>
    private static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var fd = Native.open(dir, 0);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
