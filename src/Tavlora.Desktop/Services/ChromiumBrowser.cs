using System.Runtime.InteropServices;
using PuppeteerSharp;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// The in-app browser on the desktop: the machine's own Chromium (from its packages; nothing is ever
/// downloaded) in an app window beside the game, driven over the DevTools protocol. Every finished page
/// load is reported with the page's address. Each opening gets a fresh profile folder, removed again
/// when the window closes; closing the window by hand is noticed.
/// </summary>
public sealed class ChromiumBrowser : IInAppBrowser, IDisposable
{
    public const string PathKey = "Browser:ChromiumPath";
    private static readonly string[] Names = ["chromium", "chromium-browser"];
    private readonly ILog _log;
    private readonly string? _executable;
    private readonly Func<(int X, int Y, int Width, int Height)> _gameWindow;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private IBrowser? _browser;
    private IPage? _page;
    private string? _profile;
    private volatile bool _open;

    public ChromiumBrowser(IReadOnlyDictionary<string, string?> settings, Func<(int X, int Y, int Width, int Height)> gameWindow, ILog log)
    {
        _log = log;
        _gameWindow = gameWindow;
        _executable = Find(settings.TryGetValue(PathKey, out var p) ? p : null);
        if (_executable == null) log.Info("no Chromium found (PATH or " + PathKey + "): payment pages open in the system browser");
    }

    /// <summary>The set path when it is an executable file, else the first Chromium on PATH.</summary>
    public static string? Find(string? configured, string? searchPath = null)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        var path = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        foreach (var name in Names)
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public bool Available => _executable != null;
    public bool IsOpen => _open;
    /// <summary>The address of the page shown now; null while closed.</summary>
    public string? CurrentUrl => _open ? _page?.Url : null;
    public string? LastOpened { get; private set; }
    public event Action<string>? PageFinished;

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    private static bool IsRoot()
    {
        try { return OperatingSystem.IsLinux() && GetEuid() == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public void Open(string url, string title)
    {
        if (_executable == null) return;
        LastOpened = url;
        // Read on the frame thread, where the window's place may be asked.
        var place = _gameWindow();
        _ = Task.Run(() => OpenAsync(url, place));
    }

    private async Task OpenAsync(string url, (int X, int Y, int Width, int Height) place)
    {
        await _gate.WaitAsync();
        try
        {
            if (_browser is not { IsConnected: true }) await LaunchAsync(place);
            await _page!.GoToAsync(url, new NavigationOptions { WaitUntil = [WaitUntilNavigation.Load], Timeout = 30_000 });
        }
        catch (Exception e)
        {
            // The page shows its own error; a window that could not start is reported here.
            _log.Warn("in-app browser: " + e.GetBaseException().Message);
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task LaunchAsync((int X, int Y, int Width, int Height) place)
    {
        var (x, y, w, h) = place;
        _profile = Directory.CreateTempSubdirectory("tavlora-browser-").FullName;
        var args = new List<string>
        {
            "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run",
            "--no-default-browser-check", "--app=about:blank",
            $"--window-position={x + w + 8},{y}", $"--window-size={Math.Max(420, w)},{Math.Max(560, h)}",
        };
        // Chromium refuses to run as root with its sandbox on.
        if (IsRoot()) args.Add("--no-sandbox");
        _browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = _executable,
            Headless = false,
            UserDataDir = _profile,
            DefaultViewport = null,
            Args = args.ToArray(),
            IgnoredDefaultArgs = ["--enable-automation"],
        });
        _browser.Disconnected += (_, _) => Gone();
        var pages = await _browser.PagesAsync();
        _page = pages.FirstOrDefault() ?? await _browser.NewPageAsync();
        var page = _page;
        page.Load += (_, _) =>
        {
            var at = page.Url;
            if (at != "about:blank") PageFinished?.Invoke(at);
        };
        page.Close += (_, _) => _ = Task.Run(Close);
        _open = true;
        _log.Info("in-app browser opened");
    }

    private void Gone()
    {
        if (!_open) return;
        _open = false;
        _log.Info("in-app browser closed");
        RemoveProfile();
    }

    public void Close()
    {
        _ = Task.Run(async () =>
        {
            await _gate.WaitAsync();
            try
            {
                var b = _browser;
                _browser = null;
                _page = null;
                if (b != null)
                {
                    try { await b.CloseAsync(); }
                    catch (Exception e) { _log.Warn("in-app browser did not close cleanly: " + e.GetBaseException().Message); }
                    b.Dispose();
                }
                Gone();
            }
            finally
            {
                _gate.Release();
            }
        });
    }

    public void ClearCache()
    {
        _ = Task.Run(async () =>
        {
            await _gate.WaitAsync();
            try
            {
                if (_page is { } p)
                {
                    await p.Client.SendAsync("Network.clearBrowserCache");
                    await p.Client.SendAsync("Network.clearBrowserCookies");
                }
            }
            catch (Exception e) { _log.Warn("in-app browser cache not cleared: " + e.GetBaseException().Message); }
            finally { _gate.Release(); }
        });
    }

    /// <summary>For the test mode: clicks an element of the page shown now.</summary>
    public async Task ClickAsync(string selector)
    {
        if (_page is not { } p) throw new InvalidOperationException("no page is open");
        await p.WaitForSelectorAsync(selector, new WaitForSelectorOptions { Timeout = 20_000 });
        await p.ClickAsync(selector);
    }

    /// <summary>For the test mode: a PNG of the page shown now.</summary>
    public async Task<byte[]> PictureAsync()
    {
        if (_page is not { } p) throw new InvalidOperationException("no page is open");
        return await p.ScreenshotDataAsync(new ScreenshotOptions { Type = ScreenshotType.Png });
    }

    private void RemoveProfile()
    {
        var dir = _profile;
        _profile = null;
        if (dir == null) return;
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        try { _browser?.CloseAsync().Wait(TimeSpan.FromSeconds(5)); }
        catch (Exception e) { _log.Warn("in-app browser did not close cleanly: " + e.GetBaseException().Message); }
        _browser?.Dispose();
        RemoveProfile();
    }
}
