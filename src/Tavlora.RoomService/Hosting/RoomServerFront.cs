using System.Security.Cryptography;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Tavlora.RoomService.Logic;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// The plain front: the hub's connections tied to their sessions in this process's <see cref="RoomServer"/>.
/// A client whose connection broke may carry its session over to a new connection (<see cref="Resume"/>)
/// within the background timeout; the session's notices and requests are counted so that nothing is
/// lost or done twice on the way.
/// </summary>
public sealed class RoomServerFront : IRoomFront
{
    internal const string SessionKey = "tavlora.session";
    internal const string HeardKey = "tavlora.heard";
    private readonly RoomServer _server;
    private readonly RoomServiceSettings _settings;
    private readonly ILogger _log;
    private readonly RoomDrain? _drain;
    private readonly RoomSessions _sessions;
    private readonly RoomMetrics _metrics;
    private readonly RoomConnections _connections;

    public RoomServerFront(RoomServer server, RoomSessions sessions, RoomServiceSettings settings, ILogger<RoomHub> log,
        RoomMetrics metrics, RoomConnections connections, RoomDrain? drain = null)
    {
        _server = server;
        _sessions = sessions;
        _settings = settings;
        _log = log;
        _metrics = metrics;
        _connections = connections;
        _drain = drain;
    }

    public void Connected(HubCallerContext context, string? userId)
    {
        if (Refused(context, userId, _settings, _drain, _log)) return;
        var session = Open(context, _server.Connect, userId, _sessions, _settings, _connections, _metrics, _log, _server.Clock);
        session.Sink.Control(RoomProtocol.Session, session.Token);
    }

    /// <summary>Whether a new connection is turned away: shutting down, or no player id where sign-in is on.</summary>
    internal static bool Refused(HubCallerContext context, string? userId, RoomServiceSettings settings, RoomDrain? drain, ILogger log)
    {
        if (drain is { Accepting: false })
        {
            // Shutting down: the client keeps trying to resume until a server takes it.
            context.Abort();
            return true;
        }
        if (settings.AuthEnabled && string.IsNullOrEmpty(userId))
        {
            // The endpoint already demands a valid token; this guards a host that mapped it without authorization.
            log.LogWarning("room service: connection {Id} has no authenticated player id; closing it", context.ConnectionId);
            context.Abort();
            return true;
        }
        return false;
    }

    /// <summary>A new session for a new connection, with its numbered notices and its resume token.</summary>
    internal static RoomSession Open(HubCallerContext context, Func<IPeerSink, string?, RoomPeer> connect, string? userId, RoomSessions sessions,
        RoomServiceSettings settings, RoomConnections connections, RoomMetrics metrics, ILogger log, IRoomClock clock)
    {
        var sink = new HubPeerSink(connections.Find(context.ConnectionId), context, settings.MaxQueuedNotices, log, metrics);
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        var session = new RoomSession(token, connect(sink, userId), sink, context.ConnectionId, Heard(context, clock));
        sink.Overflowed = () => sessions.EndOverflowed(session);
        sessions.ByToken[token] = session;
        context.Items[SessionKey] = session;
        return session;
    }

    public void Disconnected(HubCallerContext context)
    {
        if (Current(context) is not { } s) return;
        lock (s)
        {
            // A session that moved to another connection, or that its client ended, is not this one's to end.
            if (s.Ended || s.ConnectionId != context.ConnectionId) return;
            // The transport took a while to call the connection dead (the client timeout for a silent one,
            // then the window for a stateful reconnect): the seat is held for the background timeout from
            // when the client was last heard, not from now.
            var until = _settings.SeatHeldUntil(s.Heard.At);
            if (until <= _server.Clock.NowSeconds || s.Sink.CutOff) _sessions.End(s);
            else _sessions.Hold(s, until);
        }
    }

    /// <summary>When this connection last heard its client: stamped by the transport, or here by each request where no middleware stamps it.</summary>
    internal static TransportHeard Heard(HubCallerContext context, IRoomClock clock)
    {
        if (context.Features.Get<TransportHeard>() is { } h) return h;
        h = new TransportHeard(clock);
        context.Items[HeardKey] = h;
        return h;
    }

    internal static RoomSession? Current(HubCallerContext context) =>
        context.Items.TryGetValue(SessionKey, out var v) ? v as RoomSession : null;

    /// <summary>
    /// Begins one request of the session, counting it so a resumed client knows what was done: the
    /// session's lock is taken and held until <see cref="Done"/>, so a resume lands either before a request
    /// (which then is not done: it came on a connection the session has left, and the resumed client
    /// sends it again) or after it (which the count handed to the client includes), never in between.
    /// Null when the request is not this connection's to do; no lock is held then.
    /// </summary>
    private static RoomSession? Begin(HubCallerContext context)
    {
        if (Current(context) is not { } s) return null;
        if (context.Items.TryGetValue(HeardKey, out var h)) ((TransportHeard)h!).Stamp();
        Monitor.Enter(s);
        if (s.Ended || s.ConnectionId != context.ConnectionId)
        {
            Monitor.Exit(s);
            return null;
        }
        var n = ++s.Processed;
        if (n % RoomProtocol.RequestAckEvery == 0) s.Sink.Control(RoomProtocol.RequestsAck, n);
        return s;
    }

    private static void Done(RoomSession s) => Monitor.Exit(s);

    /// <summary>Takes over the session <paramref name="token"/> of a broken connection.</summary>
    public Task Resume(HubCallerContext context, string? token, long received)
    {
        if (Current(context) is { } fresh) Resume(context, fresh, token, received);
        return Task.CompletedTask;
    }

    private void Resume(HubCallerContext context, RoomSession fresh, string? token, long received)
    {
        if (token == null || !_sessions.ByToken.TryGetValue(token, out var s) || s == fresh)
        {
            fresh.Sink.Control(RoomProtocol.ResumeFailed, "the session is over");
            return;
        }
        TakeOver(context, fresh, s, received, _sessions, _settings, _connections, _log);
    }

    /// <summary>
    /// The new connection's session <paramref name="fresh"/> takes over <paramref name="s"/>, a session of this
    /// process: when it is the same player's and still going, <paramref name="fresh"/> ends, the connection and
    /// its sink move over, and the client is answered with how many of its requests were done; else the client
    /// is told the session is over and goes on with <paramref name="fresh"/>.
    /// </summary>
    internal static void TakeOver(HubCallerContext context, RoomSession fresh, RoomSession s, long received,
        RoomSessions sessions, RoomServiceSettings settings, RoomConnections connections, ILogger log)
    {
        lock (s)
        {
            if (s.Ended || !SamePlayer(s.Peer, fresh.Peer, settings, context))
            {
                fresh.Sink.Control(RoomProtocol.ResumeFailed, "the session is over");
                return;
            }
            if (s.Sink.CutOff)
            {
                // Its notices overflowed: nothing would reach the client any more. It goes on with the new session.
                sessions.End(s);
                fresh.Sink.Control(RoomProtocol.ResumeFailed, "the session is over: its notices piled up unread");
                return;
            }
            lock (fresh) sessions.End(fresh);
            sessions.Unhold(s);
            s.ConnectionId = context.ConnectionId;
            s.Heard = fresh.Heard;
            context.Items[SessionKey] = s;
            s.Sink.Rebind(connections.Find(context.ConnectionId), context, received, (RoomProtocol.Resumed, new object?[] { s.Processed }));
        }
        log.LogInformation("room service: peer {Peer} resumed on connection {Id}", s.Peer.Id, context.ConnectionId);
    }

    /// <summary>
    /// Whether the new connection may carry the session: signed in as the session's player, or without
    /// sign-in (development mode) not yet named as anyone else.
    /// </summary>
    internal static bool SamePlayer(RoomPeer session, RoomPeer fresh, RoomServiceSettings settings, HubCallerContext context)
    {
        if (settings.AuthEnabled) return session.UserId == UserIdOf(context, settings);
        var named = fresh.PlayerId;
        return named.Length == 0 || string.Equals(named, session.PlayerId, StringComparison.Ordinal);
    }

    internal static string? UserIdOf(HubCallerContext context, RoomServiceSettings settings) =>
        settings.AuthEnabled ? context.User?.FindFirst("sub")?.Value : null;

    public void Ack(HubCallerContext context, long received) => Current(context)?.Sink.Ack(received);

    public void Bye(HubCallerContext context)
    {
        if (Current(context) is not { } s) return;
        lock (s) if (!s.Ended && s.ConnectionId == context.ConnectionId) _sessions.End(s);
    }

    public void Hello(HubCallerContext context, string? appId, string? gameVersion, string? nick)
    {
        if (Begin(context) is not { } s) return;
        try { _server.Hello(s.Peer, appId, gameVersion, nick); } finally { Done(s); }
    }

    public void SetNick(HubCallerContext context, string? nick)
    {
        if (Begin(context) is not { } s) return;
        try { _server.SetNick(s.Peer, nick); } finally { Done(s); }
    }

    public void JoinLobby(HubCallerContext context)
    {
        if (Begin(context) is not { } s) return;
        try { _server.JoinLobby(s.Peer); } finally { Done(s); }
    }

    public void LeaveLobby(HubCallerContext context)
    {
        if (Begin(context) is not { } s) return;
        try { _server.LeaveLobby(s.Peer); } finally { Done(s); }
    }

    public void JoinRandom(HubCallerContext context, Dictionary<string, WireValue>? expected, int expectedMaxPlayers)
    {
        if (Begin(context) is not { } s) return;
        try { if (Seating(s.Peer, FailedOp.JoinRandom, _drain)) _server.JoinRandom(s.Peer, expected, expectedMaxPlayers); } finally { Done(s); }
    }

    public void JoinOrCreate(HubCallerContext context, Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions? options)
    {
        if (Begin(context) is not { } s) return;
        try { if (Seating(s.Peer, FailedOp.JoinOrCreate, _drain)) _server.JoinOrCreate(s.Peer, expected, expectedMaxPlayers, options); } finally { Done(s); }
    }

    public void Create(HubCallerContext context, string? name, WireRoomOptions? options)
    {
        if (Begin(context) is not { } s) return;
        try { if (Seating(s.Peer, FailedOp.Create, _drain)) _server.Create(s.Peer, name, options); } finally { Done(s); }
    }

    public void Join(HubCallerContext context, string? name)
    {
        if (Begin(context) is not { } s) return;
        try { if (Seating(s.Peer, FailedOp.Join, _drain)) _server.Join(s.Peer, name); } finally { Done(s); }
    }

    public void Leave(HubCallerContext context)
    {
        if (Begin(context) is not { } s) return;
        try { _server.Leave(s.Peer); } finally { Done(s); }
    }

    public void SetOpen(HubCallerContext context, bool open)
    {
        if (Begin(context) is not { } s) return;
        try { _server.SetOpen(s.Peer, open); } finally { Done(s); }
    }

    public void SetVisible(HubCallerContext context, bool visible)
    {
        if (Begin(context) is not { } s) return;
        try { _server.SetVisible(s.Peer, visible); } finally { Done(s); }
    }

    public void SetProps(HubCallerContext context, Dictionary<string, WireValue>? props)
    {
        if (Begin(context) is not { } s) return;
        try { _server.SetProps(s.Peer, props); } finally { Done(s); }
    }

    public void Count(HubCallerContext context)
    {
        if (Begin(context) is not { } s) return;
        try { _server.RequestCount(s.Peer); } finally { Done(s); }
    }

    public void Raise(HubCallerContext context, int code, WireValue? content)
    {
        if (Begin(context) is not { } s) return;
        try
        {
            if (code is < 0 or > 255) s.Peer.Sink.Error("RaiseEvent", RoomErrorCodes.Invalid, $"event code {code} refused: codes are below 200");
            else _server.Raise(s.Peer, (byte)code, content);
        }
        finally { Done(s); }
    }

    public void Rpc(HubCallerContext context, string? method, int target, WireValue[]? args)
    {
        if (Begin(context) is not { } s) return;
        try { _server.Rpc(s.Peer, method, (RpcTargets)target, args); } finally { Done(s); }
    }

    public void Malformed(HubCallerContext context, string? method, string? error)
    {
        var (name, message) = MalformedNotice(context, method, error, _log);
        var s = Current(context);
        if (method is RoomProtocol.Resume or RoomProtocol.NoticesAck or RoomProtocol.Bye) { s?.Sink.Error(name, RoomErrorCodes.Invalid, message); return; }
        if (Begin(context) is not { } b) return;
        try { b.Peer.Sink.Error(name, RoomErrorCodes.Invalid, message); } finally { Done(b); }
    }

    /// <summary>Logs a call whose arguments could not be read and words the error its sender gets.</summary>
    internal static (string Name, string Message) MalformedNotice(HubCallerContext context, string? method, string? error, ILogger log)
    {
        var name = Printable(method, 64);
        var why = Printable(error, 200);
        log.LogInformation("room service: peer {Peer} sent '{Method}' with arguments that could not be read: {Error}", Current(context)?.Peer.Id, name, why);
        return (name, $"the call '{name}' was refused: its arguments could not be read ({why})");
    }

    private static string Printable(string? s, int max)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var chars = s.Length > max ? s[..max].ToCharArray() : s.ToCharArray();
        for (var i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    /// <summary>No new rooms or seats once shutdown has begun.</summary>
    internal static bool Seating(RoomPeer p, FailedOp op, RoomDrain? drain)
    {
        if (drain is not { Accepting: false }) return true;
        p.Sink.Failed(op, RoomErrorCodes.NotReady, "the server is shutting down: try again in a moment");
        return false;
    }
}
