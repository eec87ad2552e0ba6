using System.Runtime.InteropServices;

namespace Tavlora.Desktop.Rendering;

/// <summary>Zero-terminated UTF-8 copies of the texts drawn, kept between frames so drawing text allocates nothing.</summary>
public sealed unsafe class Utf8Cache : IDisposable
{
    private const int Limit = 4096;
    private readonly Dictionary<string, IntPtr> _map = new(StringComparer.Ordinal);

    public sbyte* Get(string s)
    {
        if (_map.TryGetValue(s, out var p)) return (sbyte*)p;
        if (_map.Count >= Limit) Clear();
        p = Marshal.StringToCoTaskMemUTF8(s);
        _map[s] = p;
        return (sbyte*)p;
    }

    private void Clear()
    {
        foreach (var p in _map.Values) Marshal.FreeCoTaskMem(p);
        _map.Clear();
    }

    public void Dispose() => Clear();
}
