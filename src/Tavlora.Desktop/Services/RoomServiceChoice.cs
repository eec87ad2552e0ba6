using Tavlora.Game.Platform;
using Tavlora.RoomService.Client;

namespace Tavlora.Desktop.Services;

/// <summary>
/// The room service at the same server as the backend: the configured address (RoomService:Address),
/// else the backend's base address with "rooms". The session token of the signed-in player is its key.
/// </summary>
public static class RoomServiceChoice
{
    public static IRoomService Make(AppHost host)
    {
        var client = new SignalRRoomService(host, () => AddressOf(host))
        {
            AccessTokenProvider = () => host.Http.Bearer,
        };
        return client;
    }

    /// <summary>Null while no server is known (an offline run, or a local server still starting).</summary>
    public static Uri? AddressOf(AppHost host)
    {
        var s = host.Settings;
        var text = !string.IsNullOrWhiteSpace(s.RoomServiceAddress) ? s.RoomServiceAddress
            : !string.IsNullOrWhiteSpace(s.baseURL) ? s.baseURL.TrimEnd('/') + "/rooms" : null;
        if (text == null) return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return uri;
        host.Log.Warn("room service address is not an http(s) address; not connecting");
        return null;
    }
}
