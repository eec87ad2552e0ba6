using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Tavlora.Protocol;
using Tavlora.RoomService.Cluster.Grains;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Cluster.Hosting;

/// <summary>
/// The cluster front of one node: the connections this node holds, their sessions and notices as in the
/// plain front, their room requests forwarded to the room, lobby and session grains of the cluster, one
/// request of a session at a time in the order the client made them. The node's delivery point
/// (<see cref="INodeInbox"/>) plays the grains' notices into the sessions' sinks. Budgets of events and
/// room requests are counted here, per connection, as on a single server.
/// </summary>
internal sealed class ClusterRoomFront : IRoomFront, INodeInbox
{
    private const string Unreachable = "the room could not be reached (its server may have just stopped): try again";
    private static readonly TimeSpan BarrierWait = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan HandoverWait = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan RegistryWait = TimeSpan.FromSeconds(12);

    private readonly IGrainFactory _grains;
    private readonly ILocalSiloDetails _silo;
    private readonly IClusterMembershipService _membership;
    private readonly RoomServer _server;
    private readonly RoomSessions _sessions;
    private readonly RoomServiceSettings _settings;
    private readonly RoomConnections _connections;
    private readonly RoomMetrics _metrics;
    private readonly RoomDrain? _drain;
    private readonly IHubProtocol _protocol;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SourceMark> _marks = new(StringComparer.Ordinal);
    /// <summary>Per session of any node: the last of its requests whose notices reached this node, and when.</summary>
    private readonly ConcurrentDictionary<string, (long Number, long At)> _applied = new(StringComparer.Ordinal);
    private string? _node;

    public ClusterRoomFront(IGrainFactory grains, ILocalSiloDetails silo, IClusterMembershipService membership, RoomServer server, RoomSessions sessions,
        RoomServiceSettings settings, RoomConnections connections, RoomMetrics metrics, IEnumerable<IHubProtocol> protocols, ILogger<ClusterRoomFront> log,
        RoomDrain? drain = null)
    {
        _grains = grains;
        _silo = silo;
        _membership = membership;
        _server = server;
        _sessions = sessions;
        _settings = settings;
        _connections = connections;
        _metrics = metrics;
        _drain = drain;
        _protocol = protocols.First(p => p.Name == "json");
        _log = log;
        sessions.Ending = Ending;
    }

    /// <summary>This node's name in the cluster: its silo's address.</summary>
    public string Node => _node ??= _silo.SiloAddress.ToParsableString();

    private ILobbyGrain Lobby(NodeSession ns) => _grains.GetGrain<ILobbyGrain>(ns.LobbyKey!);

    /// <summary>Where a search goes: the matchmaking of its table key when it asks for one, else the whole lobby.</summary>
    private ILobbyGrain Search(NodeSession ns, Dictionary<string, WireValue>? expected) =>
        expected != null && expected.TryGetValue(TableTerms.TableKey, out var m) && m is { T: WireValue.Text, S: { } key }
            ? _grains.GetGrain<ILobbyGrain>(Keys.Table(ns.App!, ns.Version!, key))
            : Lobby(ns);
    private IRoomGrain Room(NodeSession ns, string name) => _grains.GetGrain<IRoomGrain>(Keys.Room(ns.App!, ns.Version!, name));
    private ISessionGrain SessionOf(string token) => _grains.GetGrain<ISessionGrain>(token);
    private Member MemberOf(NodeSession ns, long processed) => new(ns.Token, ns.Session.Peer.UserId, ns.Session.Peer.Nick, Node, processed, Inbox);

    /// <summary>This node's delivery point, once registered; grains learn it from the members it sends.</summary>
    internal INodeInbox? Inbox { get; set; }

    // ---- connections ----

    public void Connected(HubCallerContext context, string? userId)
    {
        if (RoomServerFront.Refused(context, userId, _settings, _drain, _log)) return;
        var s = RoomServerFront.Open(context, _server.Connect, userId, _sessions, _settings, _connections, _metrics, _log, _server.Clock);
        var ns = new NodeSession(s);
        s.Front = ns;
        // Its grain is written once it says hello: a session that never did has nothing to resume.
        s.Sink.Control(RoomProtocol.Session, s.Token);
    }

    public void Disconnected(HubCallerContext context)
    {
        if (RoomServerFront.Current(context) is not { } s) return;
        lock (s)
        {
            if (s.Ended || s.ConnectionId != context.ConnectionId) return;
            // Held for the background timeout from when the client was last heard, as on a single server.
            var until = _settings.SeatHeldUntil(s.Heard.At);
            if (until <= _server.Clock.NowSeconds || s.Sink.CutOff) _sessions.End(s);
            else _sessions.Hold(s, until);
        }
    }

    /// <summary>The session ended here (session lock held): its room, lobby and session grain learn it, after its requests still waiting.</summary>
    private void Ending(RoomSession s)
    {
        if (s.Front is not NodeSession ns || ns.Gone) return;
        ns.Gone = true;
        Enqueue(ns, async () =>
        {
            if (ns.Room is { } room) await Try(() => Room(ns, room).Gone(ns.Token, Node), "leaving a room");
            if (ns.App == null) return;
            await Try(() => Lobby(ns).Bye(ns.Token, Node), "leaving the lobby");
            await Try(() => SessionOf(ns.Token).End(Node), "ending a session");
        });
    }

    public void Ack(HubCallerContext context, long received) => RoomServerFront.Current(context)?.Sink.Ack(received);

    public void Bye(HubCallerContext context)
    {
        if (RoomServerFront.Current(context) is not { } s) return;
        lock (s) if (!s.Ended && s.ConnectionId == context.ConnectionId) _sessions.End(s);
    }

    // ---- resuming, here or from another node ----

    public async Task Resume(HubCallerContext context, string? token, long received)
    {
        if (RoomServerFront.Current(context) is not { } fresh) return;
        if (token == null || token == fresh.Token)
        {
            fresh.Sink.Control(RoomProtocol.ResumeFailed, "the session is over");
            return;
        }
        // A session of this node is taken over as on a single server, after the requests it still has waiting.
        if (_sessions.ByToken.TryGetValue(token, out var local) && local.Front is NodeSession ns)
            await OnQueue(ns, () => { RoomServerFront.TakeOver(context, fresh, local, received, _sessions, _settings, _connections, _log); return true; });
        else await ResumeFromAfar(context, fresh, token, received);
    }

    /// <summary>
    /// The session was another node's: its grain checks the player, its room seats it on this node, and
    /// the old node (when it lives) hands over the notices the client has not seen and the count of its
    /// requests. When the old node died, what it had not sent is lost; the count is the room's.
    /// </summary>
    private async Task ResumeFromAfar(HubCallerContext context, RoomSession fresh, string token, long received)
    {
        var userId = RoomServerFront.UserIdOf(context, _settings);
        // A session or room whose grain was on a node that was killed answers once the cluster has declared
        // that node dead (some seconds): until then the resume waits, rather than call the session over.
        // A client that gave up on this node meanwhile (its connection closed) may be resuming on another: the
        // session is not taken from there.
        var (reached, r) = await Patiently(() => SessionOf(token).Resume(Node, userId, fresh.Peer.PlayerId, received), "resuming a session",
            context.ConnectionAborted);
        if (context.ConnectionAborted.IsCancellationRequested)
        {
            _log.LogInformation("room service: connection {Id} closed while its session was being resumed", context.ConnectionId);
            if (!reached || r == null) return;
        }
        if (!reached)
        {
            fresh.Sink.Control(RoomProtocol.ResumeFailed, "the session could not be reached: its server may have just stopped");
            return;
        }
        if (r == null)
        {
            fresh.Sink.Control(RoomProtocol.ResumeFailed, "the session is over");
            return;
        }
        var sink = new HubPeerSink(_connections.Find(context.ConnectionId), context, _settings.MaxQueuedNotices, _log, _metrics);
        var peer = _server.Connect(sink, userId);
        peer.Nick = r.Nick;
        var s = new RoomSession(token, peer, sink, context.ConnectionId, fresh.Heard);
        // Notices for it are held from now until it is set up.
        var ns = new NodeSession(s) { App = r.App, Version = r.Version, Busy = true, SetUp = new(TaskCreationOptions.RunContinuationsAsynchronously) };
        s.Front = ns;
        sink.Overflowed = () => _sessions.EndOverflowed(s);
        _sessions.ByToken[token] = s;
        RoomMove? move = null;
        if (r.Room != null && r.App != null) (_, move) = await Patiently(() => Room(ns, r.Room).Moved(token, Node, Inbox), "moving a seat");
        ns.Room = move != null ? r.Room : null;
        SessionHandover? handover = null;
        if (r.OldNode is { } old && old != Node && !IsDead(old))
        {
            var inbox = await Try(() => _grains.GetGrain<INodeRegistryGrain>(0).Find(old), "finding a node");
            // A registry that lost its own node fills again as nodes register: a living old node is waited
            // for, or the session would go on here without what that node still holds of it.
            for (var deadline = Environment.TickCount64 + (long)RegistryWait.TotalMilliseconds; inbox == null && !IsDead(old) && Environment.TickCount64 < deadline;)
            {
                await Task.Delay(500);
                inbox = await Try(() => _grains.GetGrain<INodeRegistryGrain>(0).Find(old), "finding a node");
            }
            // A node that was killed but not yet declared dead never answers: the resume does not wait on it long.
            if (inbox != null)
            {
                try { handover = await inbox.Handover(token, received, move?.Source, move?.Barrier ?? 0).WaitAsync(HandoverWait); }
                catch (Exception e) { _log.LogWarning("room service: node {Node} did not hand the session over: {Error}", old, e.Message); }
            }
        }
        ns.InLobby = handover?.InLobby ?? false;
        if (r.App != null) await Try(() => Lobby(ns).Moved(token, Node, ns.InLobby, Inbox), "moving a lobby member");
        // Without a hand-over (the old node was lost) neither the session's grain nor a room restored from
        // storage counts a free table's events: the nodes that got their notices know how far they went.
        var processed = handover?.Processed ?? Math.Max(Math.Max(r.Processed, move?.Processed ?? 0), await AppliedAnywhere(token, r.OldNode));
        lock (fresh) _sessions.End(fresh);
        context.Items[RoomServerFront.SessionKey] = s;
        lock (s)
        {
            s.Processed = processed;
            if (handover?.LastFrom is { } lastFrom) ns.LastFrom = new(lastFrom);
            sink.TakeOver(handover?.NextSeq ?? received + 1, handover?.Pending ?? [], handover?.Protocol ?? _protocol.Name,
                (RoomProtocol.Resumed, new object?[] { processed }));
            foreach (var h in ns.Held) Play(ns, h.Notice);
            ns.Held.Clear();
            ns.Busy = false;
            // Its client left while it was set up (it went on to another node, or comes back later): the
            // session is held as after any break, for a hand-over or until its hold runs out.
            if (context.ConnectionAborted.IsCancellationRequested && !s.Ended) _sessions.Hold(s, _settings.SeatHeldUntil(s.Heard.At));
        }
        ns.SetUp.TrySetResult();
        _log.LogInformation("room service: peer {Peer} resumed on connection {Id}, its session carried over from node {Node}", peer.Id, context.ConnectionId, r.OldNode);
    }

    public async Task<SessionHandover?> Handover(string token, long received, string? source, long barrier)
    {
        if (!_sessions.ByToken.TryGetValue(token, out var s) || s.Front is not NodeSession ns) return null;
        // A session still being resumed here has no count of its requests yet: handed over now, the next
        // node would number them from nothing and its room would drop them all as done.
        if (ns.SetUp is { Task.IsCompleted: false } setUp)
        {
            try { await setUp.Task.WaitAsync(HandoverWait); }
            catch (TimeoutException)
            {
                _log.LogWarning("room service: a session still being resumed here was asked for by another node; not handed over");
                return null;
            }
        }
        // What the room sent here before the seat moved goes with the session.
        if (source != null && barrier > 0) await Delivered(source, barrier);
        return await OnQueue(ns, () =>
        {
            lock (s)
            {
                if (s.Ended || ns.Gone) return null;
                s.Ended = true;
                ns.Gone = true;
                _sessions.Unhold(s);
                _sessions.ByToken.TryRemove(token, out _);
                _server.Disconnect(s.Peer);
                var (next, pending) = s.Sink.HandOver(received, _protocol);
                _log.LogInformation("room service: session of peer {Peer} handed over to another node", s.Peer.Id);
                return new SessionHandover { Processed = s.Processed, NextSeq = next, Pending = pending, Protocol = _protocol.Name, InLobby = ns.InLobby, LastFrom = new(ns.LastFrom) };
            }
        });
    }

    /// <summary>The highest number of a request of <paramref name="token"/> that any living node saw the notices of.</summary>
    private async Task<long> AppliedAnywhere(string token, string? lost)
    {
        var best = _applied.TryGetValue(token, out var here) ? here.Number : 0;
        // A registry that lost its node fills again as nodes register (every few seconds): wait for the living ones.
        var deadline = Environment.TickCount64 + (long)RegistryWait.TotalMilliseconds;
        Dictionary<string, INodeInbox>? nodes;
        while (true)
        {
            nodes = await Try(() => _grains.GetGrain<INodeRegistryGrain>(0).All(), "listing the nodes");
            var living = _membership.CurrentSnapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).Select(m => m.SiloAddress.ToParsableString());
            if (nodes != null && living.All(n => n == lost || nodes.ContainsKey(n)) || Environment.TickCount64 >= deadline) break;
            await Task.Delay(500);
        }
        if (nodes == null) return best;
        var asks = nodes.Where(n => n.Key != Node && n.Key != lost && !IsDead(n.Key))
            .Select(async n =>
            {
                try { return await n.Value.Applied(token).WaitAsync(HandoverWait); }
                catch (Exception e)
                {
                    _log.LogWarning("room service: node {Node} did not say how far a session's requests went: {Error}", n.Key, e.Message);
                    return 0L;
                }
            });
        foreach (var n in await Task.WhenAll(asks)) best = Math.Max(best, n);
        return best;
    }

    public Task<long> Applied(string token) => Task.FromResult(_applied.TryGetValue(token, out var a) ? a.Number : 0L);

    private bool IsDead(string node)
    {
        try { return _membership.CurrentSnapshot.GetSiloStatus(SiloAddress.FromParsableString(node)) == SiloStatus.Dead; }
        catch (FormatException) { return true; }
    }

    // ---- notices from the grains ----

    public Task Deliver(NoticeBatch batch)
    {
        var started = ClusterProbe.Start();
        var first = batch.Last - batch.Notices.Length + 1;
        for (var i = 0; i < batch.Notices.Length; i++)
        {
            if (!_sessions.ByToken.TryGetValue(batch.Tokens[i], out var s) || s.Front is not NodeSession ns) continue;
            lock (s)
            {
                if (ns.Busy) ns.Held.Add((batch.Source, first + i, batch.Notices[i]));
                else Play(ns, batch.Notices[i]);
            }
        }
        if (batch.Applied != null)
        {
            var now = Environment.TickCount64;
            foreach (var (token, number) in batch.Applied)
                _applied.AddOrUpdate(token, (number, now), (_, was) => (Math.Max(was.Number, number), now));
        }
        Mark(batch.Source).Reached(batch.Last);
        if (started != 0) ClusterProbe.Play.Add(started, batch.Notices.Length);
        return Task.CompletedTask;
    }

    /// <summary>Writes a grain's notice to the session's sink (session lock held).</summary>
    private void Play(NodeSession ns, Notice n)
    {
        if (n.Kind == NoticeKind.RoomList && !ns.InLobby) return;
        if (n.Kind is NoticeKind.Joined or NoticeKind.Left) ns.LastFrom.Clear();
        else if (n.Relayed && n.Number > 0)
        {
            // A request done twice (sent again after its node was lost) or a copy older than one already
            // played would replay or reorder that member's moves on the client: it is not played.
            if (ns.LastFrom.TryGetValue(n.RelayedFrom, out var last) && n.Number <= last)
            {
                _log.LogInformation("room service: {Kind} of request {Number} of actor {Actor} dropped for peer {Peer}: it had request {Last} of that actor already",
                    n.Kind, n.Number, n.RelayedFrom, ns.Session.Peer.Id, last);
                return;
            }
            ns.LastFrom[n.RelayedFrom] = n.Number;
        }
        var count = ns.LobbyKey is { } key ? _counts.GetValueOrDefault(key) : 0;
        n.ApplyTo(ns.Session.Peer.Sink, count);
    }

    private sealed class SourceMark
    {
        private long _last;
        private readonly List<(long Seq, TaskCompletionSource Done)> _waiting = new();
        public long Touched = Environment.TickCount64;

        public void Reached(long seq)
        {
            List<TaskCompletionSource>? done = null;
            lock (this)
            {
                Touched = Environment.TickCount64;
                if (seq > _last) _last = seq;
                for (var i = _waiting.Count - 1; i >= 0; i--)
                    if (_waiting[i].Seq <= _last) { (done ??= new()).Add(_waiting[i].Done); _waiting.RemoveAt(i); }
            }
            if (done != null) foreach (var d in done) d.TrySetResult();
        }

        public Task Until(long seq)
        {
            lock (this)
            {
                Touched = Environment.TickCount64;
                if (_last >= seq) return Task.CompletedTask;
                var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _waiting.Add((seq, done));
                return done.Task;
            }
        }
    }

    private SourceMark Mark(string source) => _marks.GetOrAdd(source, _ => new SourceMark());

    /// <summary>Waits (a few seconds at most) until the notices of <paramref name="source"/> up to <paramref name="seq"/> have been played here.</summary>
    private async Task Delivered(string source, long seq)
    {
        var until = Mark(source).Until(seq);
        if (until.IsCompleted) return;
        // WaitAsync drops its timer as soon as the notices arrive (a Task.Delay would stay queued for the whole wait).
        try { await until.WaitAsync(BarrierWait); }
        catch (TimeoutException)
        {
            // Lost on the way (a delivery that failed): no later request waits for them again.
            _log.LogWarning("room service: notices of {Source} up to {Seq} did not arrive in time; going on", source, seq);
            Mark(source).Reached(seq);
        }
    }

    /// <summary>
    /// Tells each lobby that lacks them (it lost its node, or is new) which players of its application and
    /// version this node holds, and which of them look at the room list.
    /// </summary>
    internal async Task CensusAsync()
    {
        var byLobby = new Dictionary<string, (List<string> Tokens, List<string> Watchers)>(StringComparer.Ordinal);
        foreach (var s in _sessions.ByToken.Values)
        {
            if (s.Front is not NodeSession { Gone: false, LobbyKey: { } key } ns) continue;
            if (!byLobby.TryGetValue(key, out var lists)) byLobby[key] = lists = (new(), new());
            lists.Tokens.Add(ns.Token);
            if (ns.InLobby) lists.Watchers.Add(ns.Token);
        }
        foreach (var (key, lists) in byLobby)
        {
            var lobby = _grains.GetGrain<ILobbyGrain>(key);
            if (await Try(() => lobby.NeedsCensus(Node), "asking a lobby"))
                await Try(() => lobby.Census(Node, lists.Tokens.ToArray(), lists.Watchers.ToArray(), Inbox), "counting a lobby's players");
        }
    }

    /// <summary>Forgets the marks of grains not heard from for ten minutes.</summary>
    internal void SweepMarks()
    {
        var old = Environment.TickCount64 - 600_000;
        foreach (var (k, m) in _marks)
            if (m.Touched < old) _marks.TryRemove(k, out _);
        foreach (var (k, a) in _applied)
            if (a.At < old) _applied.TryRemove(k, out _);
    }

    // ---- the requests of a session, one at a time ----

    private void Enqueue(NodeSession ns, Func<Task> step)
    {
        lock (ns.Steps)
        {
            ns.Steps.Enqueue(step);
            if (ns.Running) return;
            ns.Running = true;
        }
        _ = Task.Run(() => RunAsync(ns));
    }

    private async Task RunAsync(NodeSession ns)
    {
        while (true)
        {
            Func<Task> step;
            lock (ns.Steps)
            {
                if (ns.Steps.Count == 0) { ns.Running = false; return; }
                step = ns.Steps.Dequeue();
            }
            try { await step(); }
            catch (Exception e) { _log.LogWarning(e, "room service: a request of peer {Peer} failed", ns.Session.Peer.Id); }
        }
    }

    /// <summary>Runs <paramref name="f"/> after the session's requests waiting now; its result.</summary>
    private Task<T> OnQueue<T>(NodeSession ns, Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(ns, () =>
        {
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
            return Task.CompletedTask;
        });
        return done.Task;
    }

    /// <summary>A grain call, tried again once after a short pause (a grain whose node just stopped comes back elsewhere); default when both fail.</summary>
    private async Task<T?> Try<T>(Func<Task<T>> call, string what)
    {
        for (var attempt = 0; ; attempt++)
        {
            try { return await call(); }
            catch (Exception e) when (attempt == 0)
            {
                if (_log.IsEnabled(LogLevel.Debug)) _log.LogDebug("room service: {What} failed, trying again: {Error}", what, e.Message);
                await Task.Delay(500);
            }
            catch (Exception e)
            {
                _log.LogWarning("room service: {What} failed: {Error}", what, e.Message);
                return default;
            }
        }
    }

    private async Task Try(Func<Task> call, string what) => await Try(async () => { await call(); return true; }, what);

    /// <summary>
    /// A grain call tried again every second for as long as the cluster may take to declare a killed node
    /// dead (at most 20 s, and half the background timeout); whether it was answered, and the answer.
    /// </summary>
    private async Task<(bool Reached, T? Value)> Patiently<T>(Func<Task<T>> call, string what, CancellationToken abandoned = default)
    {
        var deadline = Environment.TickCount64 + (long)(Math.Min(20, _settings.BackgroundTimeoutSeconds / 2) * 1000);
        for (var attempt = 1; ; attempt++)
        {
            try { return (true, await call()); }
            catch (Exception e) when (Environment.TickCount64 < deadline && !abandoned.IsCancellationRequested)
            {
                if (_log.IsEnabled(LogLevel.Debug)) _log.LogDebug("room service: {What} failed (attempt {Attempt}), trying again: {Error}", what, attempt, e.Message);
                await Task.Delay(1000);
                if (abandoned.IsCancellationRequested) return (false, default);
            }
            catch (Exception e)
            {
                _log.LogWarning("room service: {What} failed: {Error}", what, e.Message);
                return (false, default);
            }
        }
    }

    /// <summary>Counts one request of the connection's session as it arrives; null when it is not this connection's to do.</summary>
    private NodeSession? Begin(HubCallerContext context, out long n)
    {
        n = 0;
        if (RoomServerFront.Current(context) is not { } s || s.Front is not NodeSession ns) return null;
        if (context.Items.TryGetValue(RoomServerFront.HeardKey, out var h)) ((TransportHeard)h!).Stamp();
        lock (s)
        {
            if (s.Ended || s.ConnectionId != context.ConnectionId) return null;
            n = ++s.Processed;
            if (n % RoomProtocol.RequestAckEvery == 0) s.Sink.Control(RoomProtocol.RequestsAck, n);
        }
        return ns;
    }

    /// <summary>Whether the session said hello; refused to it otherwise (as a failure of <paramref name="failAs"/> when given).</summary>
    private bool Ready(NodeSession ns, string op, FailedOp? failAs = null)
    {
        if (ns.App != null) return true;
        const string why = "not connected: send the application id and game version first";
        if (failAs is { } f) _server.Fail(ns.Session.Peer, f, RoomErrorCodes.NotReady, why);
        else _server.Refuse(ns.Session.Peer, op, RoomErrorCodes.NotReady, why);
        return false;
    }

    /// <summary>Spends one room request of the session's budget as it arrives.</summary>
    private bool RoomBudget(NodeSession ns) => _server.TakeRoomToken(ns.Session.Peer);

    private bool Budgeted(NodeSession ns, string op, FailedOp? failAs, bool budget)
    {
        if (!Ready(ns, op, failAs)) return false;
        if (budget) return true;
        _server.RefuseRoomRequest(ns.Session.Peer, op, failAs);
        return false;
    }

    /// <summary>
    /// Sends one request to a grain and writes its answer: first what the grains sent the session before
    /// it, then the answer's own notices, then what came after; a room it was seated in takes it out of
    /// the lobby first. A grain that cannot be reached is answered with a clear error.
    /// </summary>
    private async Task<RoomReply?> Ask(NodeSession ns, Func<Task<RoomReply>> call, string op, FailedOp? failAs)
    {
        lock (ns.Session) ns.Busy = true;
        var started = ClusterProbe.Start();
        var reply = await Try(call, op);
        if (started != 0) ClusterProbe.Call.Add(started);
        // The answer's own notices come after what the grains sent the session before it; an answer with
        // none (an event passed on) orders nothing, and the session's next request need not wait for it.
        if (reply?.Source != null && reply.Barrier > 0 && (reply.Own.Length > 0 || reply.Seated || reply.Room != ns.Room))
            await Delivered(reply.Source, reply.Barrier);
        var leftLobby = false;
        lock (ns.Session)
        {
            var sink = ns.Session.Peer.Sink;
            var later = new List<Notice>();
            foreach (var h in ns.Held)
                if (reply != null && h.Source == reply.Source && h.Seq > reply.Barrier) later.Add(h.Notice);
                else Play(ns, h.Notice);
            ns.Held.Clear();
            if (reply == null)
            {
                if (failAs is { } f) sink.Failed(f, RoomErrorCodes.NotReady, Unreachable);
                else sink.Error(op, RoomErrorCodes.NotReady, Unreachable);
            }
            else
            {
                if (reply.Seated && ns.InLobby)
                {
                    ns.InLobby = false;
                    leftLobby = true;
                    sink.LobbyLeft();
                }
                foreach (var n in reply.Own) Play(ns, n);
            }
            foreach (var n in later) Play(ns, n);
            ns.Busy = false;
        }
        if (leftLobby) await Try(() => Lobby(ns).Exit(ns.Token), "leaving the lobby list");
        return reply;
    }

    /// <summary>Keeps the session's room as its answer says, and its grain in step when it changed.</summary>
    private async Task Seat(NodeSession ns, RoomReply? reply, long n)
    {
        if (reply == null || reply.Room == ns.Room) return;
        ns.Room = reply.Room;
        await Try(() => SessionOf(ns.Token).Seated(ns.Room, n), "noting a seat");
    }

    // ---- requests ----

    public void Hello(HubCallerContext context, string? appId, string? gameVersion, string? nick)
    {
        if (Begin(context, out _) is not { } ns) return;
        Enqueue(ns, async () =>
        {
            var p = ns.Session.Peer;
            if (ns.App != null) { _server.Refuse(p, "Connect", RoomErrorCodes.Invalid, "already connected"); return; }
            var app = appId ?? "";
            var version = gameVersion ?? "";
            if (!_server.CheckIds(p, app, version)) return;
            if (nick != null && _server.CheckNick(p, nick, "Connect")) p.Nick = nick;
            var key = Keys.Lobby(app, version);
            var count = await Try(() => _grains.GetGrain<ILobbyGrain>(key).Hello(ns.Token, Node), "greeting the lobby");
            if (count == 0)
            {
                _server.Refuse(p, "Connect", RoomErrorCodes.NotReady, Unreachable);
                return;
            }
            ns.App = app;
            ns.Version = version;
            _counts[key] = count;
            lock (ns.Session) p.Sink.Master(count);
            await Try(() => SessionOf(ns.Token).Greeted(p.UserId, Node, app, version, p.Nick, p.PlayerId), "noting a greeting");
        });
    }

    public void SetNick(HubCallerContext context, string? nick)
    {
        if (Begin(context, out var n) is not { } ns) return;
        Enqueue(ns, async () =>
        {
            if (!Ready(ns, "SetNickName")) return;
            var p = ns.Session.Peer;
            if (nick == null || !_server.CheckNick(p, nick, "SetNickName")) return;
            p.Nick = nick;
            if (ns.Room is { } room) await Ask(ns, () => Room(ns, room).Do(MemberOf(ns, n), new RoomCall { Kind = RoomCallKind.SetNick, Text = nick }), "SetNickName", null);
            await Try(() => SessionOf(ns.Token).Greeted(p.UserId, Node, ns.App!, ns.Version!, nick, p.PlayerId), "noting a name");
        });
    }

    public void JoinLobby(HubCallerContext context)
    {
        if (Begin(context, out _) is not { } ns) return;
        var budget = RoomBudget(ns);
        Enqueue(ns, async () =>
        {
            if (!Budgeted(ns, "JoinLobby", null, budget)) return;
            var p = ns.Session.Peer;
            if (ns.Room != null) { _server.Refuse(p, "JoinLobby", RoomErrorCodes.NotReady, "cannot join the lobby while in a room"); return; }
            lock (ns.Session) { ns.InLobby = true; ns.Busy = true; }
            var list = await Try(() => Lobby(ns).Enter(ns.Token, Node, Inbox), "entering the lobby");
            lock (ns.Session)
            {
                if (list == null)
                {
                    ns.InLobby = false;
                    p.Sink.Error("JoinLobby", RoomErrorCodes.NotReady, Unreachable);
                }
                else p.Sink.LobbyJoined(list);
                foreach (var h in ns.Held) Play(ns, h.Notice);
                ns.Held.Clear();
                ns.Busy = false;
            }
        });
    }

    public void LeaveLobby(HubCallerContext context)
    {
        if (Begin(context, out _) is not { } ns) return;
        Enqueue(ns, async () =>
        {
            if (!Ready(ns, "LeaveLobby") || !ns.InLobby) return;
            lock (ns.Session)
            {
                ns.InLobby = false;
                ns.Session.Peer.Sink.LobbyLeft();
            }
            await Try(() => Lobby(ns).Exit(ns.Token), "leaving the lobby");
        });
    }

    private bool InRoomAlready(NodeSession ns, FailedOp op)
    {
        if (ns.Room is not { } r) return false;
        _server.Fail(ns.Session.Peer, op, RoomErrorCodes.LimitExceeded, $"already in room '{r}': one room per connection");
        return true;
    }

    public void JoinRandom(HubCallerContext context, Dictionary<string, WireValue>? expected, int expectedMaxPlayers)
    {
        if (Begin(context, out var n) is not { } ns) return;
        var budget = RoomBudget(ns);
        Enqueue(ns, async () =>
        {
            var p = ns.Session.Peer;
            if (!Budgeted(ns, "JoinRandomRoom", FailedOp.JoinRandom, budget) || !RoomServerFront.Seating(p, FailedOp.JoinRandom, _drain)) return;
            if (!_server.CheckExpected(p, FailedOp.JoinRandom, expected, expectedMaxPlayers) || InRoomAlready(ns, FailedOp.JoinRandom)) return;
            var reply = await Ask(ns, () => Search(ns, expected).JoinRandom(MemberOf(ns, n), expected, expectedMaxPlayers), "JoinRandomRoom", FailedOp.JoinRandom);
            await Seat(ns, reply, n);
        });
    }

    public void JoinOrCreate(HubCallerContext context, Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions? options)
    {
        if (Begin(context, out var n) is not { } ns) return;
        var budget = RoomBudget(ns);
        Enqueue(ns, async () =>
        {
            var p = ns.Session.Peer;
            if (!Budgeted(ns, "JoinOrCreateRoom", FailedOp.JoinOrCreate, budget) || !RoomServerFront.Seating(p, FailedOp.JoinOrCreate, _drain)) return;
            var o = options ?? new WireRoomOptions();
            if (!_server.CheckExpected(p, FailedOp.JoinOrCreate, expected, expectedMaxPlayers)) return;
            if (!_server.CheckCreate(p, FailedOp.JoinOrCreate, o, out _, out _) || InRoomAlready(ns, FailedOp.JoinOrCreate)) return;
            var reply = await Ask(ns, () => Search(ns, expected).JoinOrCreate(MemberOf(ns, n), expected, expectedMaxPlayers, o), "JoinOrCreateRoom", FailedOp.JoinOrCreate);
            await Seat(ns, reply, n);
        });
    }

    public void Create(HubCallerContext context, string? name, WireRoomOptions? options)
    {
        if (Begin(context, out var n) is not { } ns) return;
        var budget = RoomBudget(ns);
        Enqueue(ns, async () =>
        {
            var p = ns.Session.Peer;
            if (!Budgeted(ns, "CreateRoom", FailedOp.Create, budget) || !RoomServerFront.Seating(p, FailedOp.Create, _drain)) return;
            var o = options ?? new WireRoomOptions();
            if (!string.IsNullOrEmpty(name) && !_server.CheckName(name, out var why)) { _server.Fail(p, FailedOp.Create, RoomErrorCodes.Invalid, why); return; }
            if (!_server.CheckCreate(p, FailedOp.Create, o, out _, out _) || InRoomAlready(ns, FailedOp.Create)) return;
            var member = MemberOf(ns, n);
            RoomReply? reply;
            if (!string.IsNullOrEmpty(name)) reply = await Ask(ns, () => Room(ns, name).Create(member, o, FailedOp.Create), "CreateRoom", FailedOp.Create);
            else
            {
                // A name of the server's making, drawn again in the rare case it is taken.
                reply = await Ask(ns, async () =>
                {
                    for (var attempt = 0; ; attempt++)
                    {
                        var made = o.IsVisible ? Guid.NewGuid().ToString("N")[..16] : RoomServer.RoomCode();
                        var r = await Room(ns, made).Create(member, o, FailedOp.Create);
                        if (attempt >= 5 || !r.Own.Any(x => x.Kind == NoticeKind.Failed && x.B == RoomErrorCodes.NameTaken)) return r;
                    }
                }, "CreateRoom", FailedOp.Create);
            }
            await Seat(ns, reply, n);
        });
    }

    public void Join(HubCallerContext context, string? name)
    {
        if (Begin(context, out var n) is not { } ns) return;
        var budget = RoomBudget(ns);
        Enqueue(ns, async () =>
        {
            var p = ns.Session.Peer;
            if (!Budgeted(ns, "JoinRoom", FailedOp.Join, budget) || !RoomServerFront.Seating(p, FailedOp.Join, _drain)) return;
            var why = "a room name is needed";
            if (name == null || !_server.CheckName(name, out why)) { _server.Fail(p, FailedOp.Join, RoomErrorCodes.Invalid, why); return; }
            if (InRoomAlready(ns, FailedOp.Join)) return;
            var reply = await Ask(ns, () => Room(ns, name).Join(MemberOf(ns, n), FailedOp.Join), "JoinRoom", FailedOp.Join);
            await Seat(ns, reply, n);
        });
    }

    public void Leave(HubCallerContext context)
    {
        if (Begin(context, out var n) is not { } ns) return;
        Enqueue(ns, async () =>
        {
            if (!Ready(ns, "LeaveRoom")) return;
            if (ns.Room is not { } room) { _server.Refuse(ns.Session.Peer, "LeaveRoom", RoomErrorCodes.NotReady, "not in a room"); return; }
            var reply = await Ask(ns, () => Room(ns, room).Do(MemberOf(ns, n), new RoomCall { Kind = RoomCallKind.Leave }), "LeaveRoom", null);
            await Seat(ns, reply, n);
        });
    }

    public void SetOpen(HubCallerContext context, bool open) => RoomRequest(context, "SetRoomOpen", new RoomCall { Kind = RoomCallKind.SetFlags, Open = open });

    public void SetVisible(HubCallerContext context, bool visible) => RoomRequest(context, "SetRoomVisible", new RoomCall { Kind = RoomCallKind.SetFlags, Visible = visible });

    public void SetProps(HubCallerContext context, Dictionary<string, WireValue>? props)
    {
        if (Begin(context, out var n) is not { } ns) return;
        var budget = RoomBudget(ns);
        Enqueue(ns, async () =>
        {
            if (!Budgeted(ns, "SetRoomProperties", null, budget) || props == null || props.Count == 0) return;
            await InRoom(ns, n, "SetRoomProperties", new RoomCall { Kind = RoomCallKind.SetProps, Props = props });
        });
    }

    private void RoomRequest(HubCallerContext context, string op, RoomCall call)
    {
        if (Begin(context, out var n) is not { } ns) return;
        Enqueue(ns, async () =>
        {
            if (Ready(ns, op)) await InRoom(ns, n, op, call);
        });
    }

    /// <summary>A request to the session's room; refused when it is in none.</summary>
    private async Task InRoom(NodeSession ns, long n, string op, RoomCall call)
    {
        if (ns.Room is not { } room) { _server.Refuse(ns.Session.Peer, op, RoomErrorCodes.NotReady, "not in a room"); return; }
        var reply = await Ask(ns, () => Room(ns, room).Do(MemberOf(ns, n), call), op, null);
        await Seat(ns, reply, n);
    }

    public void Count(HubCallerContext context)
    {
        if (Begin(context, out _) is not { } ns) return;
        Enqueue(ns, async () =>
        {
            if (!Ready(ns, "CountOfPlayers")) return;
            var count = await Try(() => Lobby(ns).Count(), "counting players");
            if (count > 0) _counts[ns.LobbyKey!] = count;
            lock (ns.Session) ns.Session.Peer.Sink.Count(count > 0 ? count : _counts.GetValueOrDefault(ns.LobbyKey!));
        });
    }

    public void Raise(HubCallerContext context, int code, WireValue? content)
    {
        if (Begin(context, out var n) is not { } ns) return;
        var budget = _server.TakeToken(ns.Session.Peer);
        var started = ClusterProbe.Start();
        Enqueue(ns, async () =>
        {
            var p = ns.Session.Peer;
            if (code is < 0 or > 255) { p.Sink.Error("RaiseEvent", RoomErrorCodes.Invalid, $"event code {code} refused: codes are below 200"); return; }
            if (ns.Room == null) { _server.Refuse(p, "RaiseEvent", RoomErrorCodes.NotReady, "not in a room"); return; }
            if (!budget) { _server.RefuseEvent(p, "RaiseEvent"); return; }
            await InRoom(ns, n, "RaiseEvent", new RoomCall { Kind = RoomCallKind.Raise, Code = (byte)code, Content = content });
            if (started != 0) ClusterProbe.Raise.Add(started);
        });
    }

    public void Rpc(HubCallerContext context, string? method, int target, WireValue[]? args)
    {
        if (Begin(context, out var n) is not { } ns) return;
        var budget = _server.TakeToken(ns.Session.Peer);
        Enqueue(ns, async () =>
        {
            var p = ns.Session.Peer;
            if (ns.Room == null) { _server.Refuse(p, "Rpc", RoomErrorCodes.NotReady, "not in a room"); return; }
            if (!budget) { _server.RefuseEvent(p, "Rpc"); return; }
            await InRoom(ns, n, "Rpc", new RoomCall { Kind = RoomCallKind.Rpc, Text = method, Target = target, Args = args });
        });
    }

    public void Malformed(HubCallerContext context, string? method, string? error)
    {
        var (name, message) = RoomServerFront.MalformedNotice(context, method, error, _log);
        if (method is RoomProtocol.Resume or RoomProtocol.NoticesAck or RoomProtocol.Bye)
        {
            RoomServerFront.Current(context)?.Sink.Error(name, RoomErrorCodes.Invalid, message);
            return;
        }
        if (Begin(context, out _) is not { } ns) return;
        Enqueue(ns, () =>
        {
            ns.Session.Peer.Sink.Error(name, RoomErrorCodes.Invalid, message);
            return Task.CompletedTask;
        });
    }
}
