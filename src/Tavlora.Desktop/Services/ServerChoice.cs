using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// Which server the game talks to: the configured one (Backend:BaseUrl, or --server URL), else the
/// machine's local server, started on demand. Offline runs have none.
/// </summary>
public sealed class ServerChoice : IDisposable
{
    private readonly TaskCompletionSource<bool>? _ready;
    private readonly EmbeddedServer? _embedded;

    private ServerChoice(IHttp http, EmbeddedServer? embedded)
    {
        Http = http;
        _embedded = embedded;
        if (embedded != null) _ready = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public IHttp Http { get; }
    public EmbeddedServer? Embedded => _embedded;
    /// <summary>Completes once the local server's address is in the host's settings; null for a configured server.</summary>
    public Task<bool>? Ready => _ready?.Task;
    /// <summary>Codes are shown in the game only for the local server, which sends no SMS.</summary>
    public Func<string?>? LocalCode => _embedded == null ? null : () => _embedded.Ready.IsCompletedSuccessfully && _embedded.Ready.Result ? _embedded.ActiveCode : null;

    public static ServerChoice Make(DesktopOptions options, IReadOnlyDictionary<string, string?> settings, ILog log)
    {
        if (options.Offline) return new ServerChoice(new NoHttp(), null);
        var http = new DesktopHttp();
        if (settings.TryGetValue(GameSettings.BaseUrlKey, out var url) && !string.IsNullOrWhiteSpace(url))
        {
            log.Info($"server: {url}");
            return new ServerChoice(http, null);
        }
        return new ServerChoice(http, EmbeddedServer.Start(options.ConfigArgs, settings, log));
    }

    /// <summary>Puts the local server's address into the host's settings when it is known.</summary>
    public void Attach(AppHost host)
    {
        if (_embedded == null || _ready == null) return;
        _embedded.Ready.ContinueWith(t =>
        {
            var ok = t.IsCompletedSuccessfully && t.Result && _embedded.BaseUrl != null;
            if (ok)
            {
                host.Settings.baseURL = _embedded.BaseUrl!;
                host.Settings.RoomServiceAddress = _embedded.BaseUrl + "rooms";
                if (string.IsNullOrEmpty(host.Settings.PictureBaseURL)) host.Settings.PictureBaseURL = _embedded.BaseUrl + "storage/";
            }
            _ready.TrySetResult(ok);
        }, TaskScheduler.Default);
    }

    public void Dispose()
    {
        _embedded?.Dispose();
        (Http as IDisposable)?.Dispose();
    }
}
