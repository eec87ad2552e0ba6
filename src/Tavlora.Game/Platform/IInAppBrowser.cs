namespace Tavlora.Game.Platform;

/// <summary>
/// A browser window the game opens over itself for the payment page: open an address, close, clear the
/// cache, and a notice each time a page has finished loading, with that page's address. The notice may
/// come on any thread; the game hands it to its frame thread.
/// </summary>
public interface IInAppBrowser
{
    /// <summary>False when this machine has no such browser; the game then opens pages in the system browser.</summary>
    bool Available { get; }
    /// <summary>True while a window of this browser is open.</summary>
    bool IsOpen { get; }
    void Open(string url, string title);
    void Close();
    void ClearCache();
    event Action<string>? PageFinished;
}

/// <summary>No in-app browser on this machine.</summary>
public sealed class NoInAppBrowser : IInAppBrowser
{
    public bool Available => false;
    public bool IsOpen => false;
    public void Open(string url, string title) { }
    public void Close() { }
    public void ClearCache() { }
    public event Action<string>? PageFinished { add { } remove { } }
}

/// <summary>A browser for tests: records what the game asks and lets the test say which page finished loading.</summary>
public sealed class ScriptedInAppBrowser : IInAppBrowser
{
    public bool Available { get; set; } = true;
    public bool IsOpen { get; private set; }
    public List<string> Opened { get; } = new();
    public int Closed { get; private set; }
    public int CacheCleared { get; private set; }
    public event Action<string>? PageFinished;

    public void Open(string url, string title)
    {
        Opened.Add(url);
        IsOpen = true;
    }

    public void Close()
    {
        if (IsOpen) Closed++;
        IsOpen = false;
    }

    public void ClearCache() => CacheCleared++;

    /// <summary>A page finished loading, as a real browser would tell it (from another thread, say).</summary>
    public void Finish(string url) => PageFinished?.Invoke(url);
}
