namespace Tavlora.Game.Platform;

/// <summary>What a host gets from the outside. Anything left unset gets its in-memory or recording form.</summary>
public sealed class HostServices
{
    public IPreferences? Preferences { get; init; }
    public IRandom? Random { get; init; }
    public ILog? Log { get; init; }
    public IRoomService? RoomService { get; init; }
    /// <summary>Made with the host, for room services that deliver notices through its queue.</summary>
    public Func<AppHost, IRoomService>? RoomServiceFactory { get; init; }
    public IAudio? Audio { get; init; }
    public IVibration? Vibration { get; init; }
    public INotifications? Notifications { get; init; }
    public IShareSheet? ShareSheet { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public IScreenshot? Screenshot { get; init; }
    public IDeviceInfo? DeviceInfo { get; init; }
    /// <summary>Deployment settings by key ("Backend:BaseUrl" and the rest), as configuration gives them.</summary>
    public IReadOnlyDictionary<string, string?>? Configuration { get; init; }
    public Func<DateTime>? UtcNow { get; init; }
    /// <summary>The network under the game's HTTP calls; none means every call fails.</summary>
    public IHttp? Http { get; init; }
    public ISessionStore? SessionStore { get; init; }
    public IImagePicker? ImagePicker { get; init; }
    public IGoogleSignIn? GoogleSignIn { get; init; }
    public IInAppBrowser? InAppBrowser { get; init; }
    /// <summary>Completes when the server the game talks to can take requests (a local server still starting); calls wait for it.</summary>
    public Task<bool>? ServerReady { get; init; }
    /// <summary>The development code of the server this app started itself; null for any other server.</summary>
    public Func<string?>? LocalServerCode { get; init; }
}
