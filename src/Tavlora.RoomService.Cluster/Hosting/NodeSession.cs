using Tavlora.RoomService.Cluster.Grains;
using Tavlora.RoomService.Hosting;

namespace Tavlora.RoomService.Cluster.Hosting;

/// <summary>
/// What a node keeps of a session whose connection it holds: where the session is (application, room,
/// lobby), its requests waiting to go to the grains one at a time in the client's order, and the notices
/// held back while one of them is out (they are written around its answer, in the grains' order).
/// </summary>
internal sealed class NodeSession(RoomSession session)
{
    public RoomSession Session { get; } = session;
    public string Token => Session.Token;
    public string? App;
    public string? Version;
    public string? Room;
    public bool InLobby;
    /// <summary>Ended or handed over to another node: nothing more is done for it here.</summary>
    public bool Gone;

    public string? LobbyKey => App == null ? null : Keys.Lobby(App, Version!);

    // Guarded by the session's lock.
    public bool Busy;
    /// <summary>
    /// Per member of the session's room (its actor number), the number of its last request whose event or
    /// call was played to this session: anything of that member numbered as high or lower is not played
    /// again. Emptied as the session enters or leaves a room, carried along when the session moves node.
    /// </summary>
    public Dictionary<int, long> LastFrom = new();

    /// <summary>For a session resumed from another node: done once it is set up here (its count of requests known).</summary>
    public TaskCompletionSource? SetUp;
    public readonly List<(string Source, long Seq, Notice Notice)> Held = new();

    // Guarded by Steps itself.
    public readonly Queue<Func<Task>> Steps = new();
    public bool Running;
}
