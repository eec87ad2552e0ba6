using Tavlora.Game.Platform;
using Tavlora.RoomService.Client;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// A headless copy of the game connected to the server's room service over SignalR, signed in with its
/// player's session token, with a record of every notice it got in arrival order.
/// </summary>
public sealed class GameClient
{
    private readonly List<string> _notices = new();

    /// <param name="networkName">Null: the player's own "name|id".</param>
    public GameClient(Player player, Uri rooms, string? networkName = null)
    {
        Player = player;
        NetworkName = networkName ?? player.NetworkName;
        // An empty token: the connection goes without one.
        var accessToken = string.IsNullOrEmpty(player.Token) ? null : player.Token;
        Host = new AppHost(new HostServices
        {
            RoomServiceFactory = SignalRRoomService.Factory(rooms, () => accessToken),
        });
        Rooms = Host.RoomService;
        Rooms.ConnectedToMaster += () => Add("master");
        Rooms.Disconnected += why => { DisconnectReason = why; Add("disconnected"); };
        Rooms.CreatedRoom += () => Add("created");
        Rooms.JoinedRoom += () => Add("joined");
        Rooms.JoinRandomFailed += (code, _) => Add($"randomFailed:{code}");
        Rooms.JoinRoomFailed += (code, _) => Add($"joinFailed:{code}");
        Rooms.LeftRoom += () => Add("left");
        Rooms.PlayerEntered += p => Add($"entered:{p.NickName}");
        Rooms.PlayerLeft += p => Add($"playerLeft:{p.NickName}");
        Rooms.MasterSwitched += p => Add($"master:{p.NickName}");
        Rooms.EventReceived += e => { Events.Add(e); Add($"event:{e.Code}"); };
        Rooms.RpcReceived += (method, args, sender) => { Calls.Add((method, args, sender)); Add($"rpc:{method}"); };
        if (Rooms is Tavlora.RoomService.Client.RoomClientBase client) client.RequestRefused += (op, code) => Add($"refused:{op}:{code}");
    }

    public Player Player { get; }
    public string NetworkName { get; }
    public AppHost Host { get; }
    public IRoomService Rooms { get; }
    public List<RoomEvent> Events { get; } = new();
    public List<(string Method, object?[] Args, RoomPlayer? Sender)> Calls { get; } = new();
    public string? DisconnectReason { get; private set; }
    public int Actor => Rooms.LocalPlayer?.ActorNumber ?? 0;
    public IReadOnlyList<string> Notices => _notices;

    // Notices are raised during the host's frames, which the test thread runs: no other thread writes here.
    private void Add(string notice) => _notices.Add(notice);

    public bool Has(string notice) => _notices.Contains(notice);
    public int IndexOf(string notice) => _notices.IndexOf(notice);

    /// <summary>Runs game code on this host, as its frame thread would.</summary>
    public void Do(Action<IRoomService> action) => Host.Run(() => action(Rooms));

    public void Connect(string appId, string version)
    {
        Do(r =>
        {
            r.AppId = appId;
            r.NickName = NetworkName;
            r.Connect(version);
        });
    }

    public override string ToString() => $"{NetworkName}: {string.Join(", ", _notices)}";
}
