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

    private readonly string? _givenCode;

    private ServerChoice(IHttp http, EmbeddedServer? embedded, string? givenCode = null)
    {
        Http = http;
        _embedded = embedded;
        _givenCode = givenCode;
        if (embedded != null) _ready = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public IHttp Http { get; }
    public EmbeddedServer? Embedded => _embedded;
    /// <summary>Completes once the local server's address is in the host's settings; null for a configured server.</summary>
    public Task<bool>? Ready => _ready?.Task;
    /// <summary>
    /// Codes are shown in the game only for a development server, which sends no SMS: the local one, or
    /// a server of this machine named with --server whose development code was given to this game too
    /// (--Verification:DevelopmentCode=...) or is in this user's local-server record.
    /// </summary>
    public Func<string?>? LocalCode => _embedded != null
        ? () => _embedded.Ready.IsCompletedSuccessfully && _embedded.Ready.Result ? _embedded.ActiveCode : null
        : _givenCode != null ? () => _givenCode : null;

    /// <param name="offline">No server at all: the game plays offline only.</param>
    /// <param name="configArgs">The command line's configuration options, handed on to a local server.</param>
    public static ServerChoice Make(bool offline, IReadOnlyList<string> configArgs, IReadOnlyDictionary<string, string?> settings, ILog log)
    {
        if (offline) return new ServerChoice(new NoHttp(), null);
        var http = new DesktopHttp();
        if (settings.TryGetValue(GameSettings.BaseUrlKey, out var url) && !string.IsNullOrWhiteSpace(url))
        {
            log.Info($"server: {url}");
            return new ServerChoice(http, null, DevelopmentCodeFor(url!, configArgs));
        }
        return new ServerChoice(http, EmbeddedServer.Start(configArgs, settings, log));
    }

    /// <summary>The code of a development server on this machine, when this game can know it; null otherwise.</summary>
    private static string? DevelopmentCodeFor(string url, IReadOnlyList<string> configArgs)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsLoopback) return null;
        var given = configArgs.Select(a => a.TrimStart('-')).FirstOrDefault(a => a.StartsWith("Verification:DevelopmentCode=", StringComparison.OrdinalIgnoreCase));
        if (given != null) return given.Split('=', 2)[1];
        return EmbeddedServer.RecordedCode(uri);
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
