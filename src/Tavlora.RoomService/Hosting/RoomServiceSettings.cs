using Microsoft.Extensions.Configuration;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// The room service's deployment settings. Keys: "Auth:SigningKey" (HS256 key of the backend's session
/// tokens; none = development mode), and under "RoomService": "BackgroundTimeoutSeconds",
/// "ClientTimeoutSeconds", "KeepAliveSeconds", "TransportReconnectSeconds", "MaxMessageBytes", "MaxQueuedNotices",
/// "ReconnectBufferBytes", "Limits:*" (the fields of <see cref="RoomServerOptions"/>), and for paid matches
/// "MatchesEnabled", "MatchBackendUrl", "Matches:*" (<see cref="Matches.MatchKeeperOptions"/>) beside the shared
/// "Matches:ServerKey".
/// </summary>
public sealed class RoomServiceSettings
{
    public const string SigningKeyKey = "Auth:SigningKey";
    public const string Section = "RoomService";

    public string? SigningKey { get; set; }
    public bool AuthEnabled => !string.IsNullOrEmpty(SigningKey);
    /// <summary>The longest a player keeps its seat without a working connection, silent drops included.</summary>
    public double BackgroundTimeoutSeconds { get; set; } = 180;
    /// <summary>Silence after which the server takes a connection's transport for dead.</summary>
    public double ClientTimeoutSeconds { get; set; } = 30;
    public double KeepAliveSeconds { get; set; } = 10;
    /// <summary>How long SignalR keeps a dropped transport for its own quick reconnect.</summary>
    public double TransportReconnectSeconds { get; set; } = 15;
    public long MaxMessageBytes { get; set; } = 64 * 1024;
    public int MaxQueuedNotices { get; set; } = 20_000;
    public long ReconnectBufferBytes { get; set; } = 256 * 1024;
    public RoomServerOptions Limits { get; set; } = new();

    public const string ServerKeyKey = "Matches:ServerKey";
    /// <summary>Checks and settles paid matches when a backend to report to is known (in-process or by address).</summary>
    public bool MatchesEnabled { get; set; } = true;
    /// <summary>The backend's base address for match reports, when it runs in another process.</summary>
    public string? MatchBackendUrl { get; set; }
    /// <summary>The key shared with that backend ("Matches:ServerKey"); never logged.</summary>
    public string? MatchServerKey { get; set; }
    public Matches.MatchKeeperOptions Matches { get; set; } = new();

    /// <summary>How long a dropped transport may take to come back by SignalR's stateful reconnect.</summary>
    public TimeSpan ReconnectWindow => TimeSpan.FromSeconds(Math.Clamp(TransportReconnectSeconds, 1, Math.Max(1, BackgroundTimeoutSeconds - ClientTimeoutSeconds)));

    /// <summary>
    /// Until when (on the room server's clock) a dropped client keeps its seat: the background timeout from
    /// when it was last heard. Of that, the client timeout (silence before the transport is called dead)
    /// and the reconnect window have passed by the time the connection is given up; the rest the seat
    /// waits for the client to resume its session on a new connection.
    /// </summary>
    public double SeatHeldUntil(double lastHeard) => lastHeard + BackgroundTimeoutSeconds;

    public static RoomServiceSettings From(IConfiguration config)
    {
        var s = new RoomServiceSettings();
        config.GetSection(Section).Bind(s);
        s.SigningKey = config[SigningKeyKey];
        s.MatchServerKey = string.IsNullOrWhiteSpace(config[ServerKeyKey]) ? null : config[ServerKeyKey];
        if (string.IsNullOrWhiteSpace(s.MatchBackendUrl)) s.MatchBackendUrl = null;
        if (s.Matches.StallSeconds <= 0) s.Matches.StallSeconds = 600;
        if (s.ClientTimeoutSeconds <= 0) s.ClientTimeoutSeconds = 30;
        if (s.KeepAliveSeconds <= 0 || s.KeepAliveSeconds * 2 > s.ClientTimeoutSeconds) s.KeepAliveSeconds = s.ClientTimeoutSeconds / 2;
        if (s.BackgroundTimeoutSeconds <= 0) s.BackgroundTimeoutSeconds = 180;
        return s;
    }
}
