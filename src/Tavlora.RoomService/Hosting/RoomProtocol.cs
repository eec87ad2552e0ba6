namespace Tavlora.RoomService.Hosting;

/// <summary>Method names on the wire, both directions. Short, since events carry them on every message.</summary>
public static class RoomProtocol
{
    // server to client
    public const string Master = "master";
    public const string LobbyJoined = "lobby";
    public const string LobbyLeft = "lobbyLeft";
    public const string RoomList = "rooms";
    public const string Created = "created";
    public const string Joined = "joined";
    public const string Failed = "failed";
    public const string Left = "left";
    public const string Entered = "entered";
    public const string PlayerLeft = "playerLeft";
    public const string MasterSwitched = "master2";
    public const string Props = "props";
    public const string Flags = "flags";
    public const string Nick = "nick";
    public const string Event = "e";
    public const string Rpc = "r";
    public const string Count = "count";
    public const string Error = "error";
    // session bookkeeping, not counted among the notices
    public const string Session = "session";
    public const string Resumed = "resumed";
    public const string ResumeFailed = "resumeFailed";
    public const string RequestsAck = "ack";
    /// <summary>The server is shutting down: resume the session on a new connection after the given seconds.</summary>
    public const string Shutdown = "shutdown";

    // client to server: the hub's method names
    public const string Hello = "Hello";
    public const string SetNick = "SetNick";
    public const string JoinLobby = "JoinLobby";
    public const string LeaveLobby = "LeaveLobby";
    public const string JoinRandom = "JoinRandom";
    /// <summary>Join a random room that matches, else create one, in one step (expected, expected size, options).</summary>
    public const string JoinOrCreate = "JoinOrCreate";
    public const string Create = "Create";
    public const string Join = "Join";
    public const string Leave = "Leave";
    public const string SetOpen = "SetOpen";
    public const string SetVisible = "SetVisible";
    public const string SetProps = "SetProps";
    public const string Raise = "Raise";
    public const string CallOthers = "Rpc";
    public const string RequestCount = "Count";
    // session bookkeeping, not counted among the requests
    public const string Resume = "Resume";
    public const string NoticesAck = "Ack";
    public const string Bye = "Bye";
    /// <summary>What the server's protocol makes of a fire-and-forget call it could not bind: answered with an error notice.</summary>
    public const string Malformed = "Malformed";
    /// <summary>Answered at once: an idle client asks it to learn within seconds that the server went quiet.</summary>
    public const string Ping = "Ping";
    /// <summary>The server acknowledges requests in steps of this many.</summary>
    public const int RequestAckEvery = 32;
    /// <summary>Clients acknowledge notices in steps of this many; the server keeps at most about this many per client.</summary>
    public const int NoticeAckEvery = 8;
}
