using Orleans.Placement;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>
/// A client's session by its resume token, kept in the grain storage "rooms": its player, application,
/// room and the node that holds its connection, so that the client may resume on any node. The seat
/// itself is kept by the room, and the count of requests done by the node that held the session.
/// </summary>
[PreferLocalPlacement]
internal sealed class SessionGrain([PersistentState("session", "rooms")] IPersistentState<SessionState> state) : Grain, ISessionGrain
{
    public async Task Greeted(string? userId, string node, string app, string version, string nick, string playerId)
    {
        var s = state.State;
        s.Exists = true;
        s.UserId = userId;
        s.Node = node;
        s.App = app;
        s.Version = version;
        s.Nick = nick;
        s.PlayerId = playerId;
        await state.WriteStateAsync();
    }

    public async Task Seated(string? room, long processed)
    {
        var s = state.State;
        if (!s.Exists) return;
        s.Room = room;
        s.Processed = processed;
        await state.WriteStateAsync();
    }

    public async Task<SessionResume?> Resume(string node, string? userId, string playerId, long received)
    {
        var s = state.State;
        if (!s.Exists) return null;
        // Signed in as the session's player, or without sign-in not yet named as anyone else.
        if (s.UserId != null ? s.UserId != userId : playerId.Length > 0 && playerId != s.PlayerId) return null;
        var old = s.Node;
        s.Node = node;
        await state.WriteStateAsync();
        return new SessionResume { App = s.App, Version = s.Version, Room = s.Room, Nick = s.Nick, Processed = s.Processed, OldNode = old };
    }

    public async Task End(string node)
    {
        if (state.State.Exists && state.State.Node != node) return;
        if (state.State.Exists) await state.ClearStateAsync();
        DeactivateOnIdle();
    }
}

/// <summary>Which node has which delivery point; nodes register again now and then, so a registry that lost its node fills up again.</summary>
internal sealed class NodeRegistryGrain : Grain, INodeRegistryGrain
{
    private readonly Dictionary<string, INodeInbox> _nodes = new(StringComparer.Ordinal);

    public Task Register(string node, INodeInbox inbox)
    {
        _nodes[node] = inbox;
        return Task.CompletedTask;
    }

    public Task<INodeInbox?> Find(string node) => Task.FromResult(_nodes.GetValueOrDefault(node));

    public Task<Dictionary<string, INodeInbox>> All() => Task.FromResult(new Dictionary<string, INodeInbox>(_nodes, StringComparer.Ordinal));
}
