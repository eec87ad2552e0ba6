using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Tavlora.RoomService.Logic;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// The room service's SignalR face: it only ties a connection to its session in <see cref="RoomServer"/>
/// and passes calls through. The sender of everything is the connection itself, never a field of a call.
/// A client whose connection broke may carry its session over to a new connection (<see cref="Resume"/>)
/// within the background timeout; the session's notices and requests are counted so that nothing is
/// lost or done twice on the way.
/// </summary>
public sealed class RoomHub : Hub
{
    private const string SessionKey = "tavlora.session";
    private readonly RoomServer _server;
    private readonly RoomServiceSettings _settings;
    private readonly ILogger<RoomHub> _log;
    private readonly RoomDrain? _drain;
    private readonly RoomSessions _sessions;
    private readonly RoomMetrics _metrics;
    private readonly RoomConnections _connections;

    private readonly ConcurrentDictionary<string, RoomSession> Sessions;

    public RoomHub(RoomServer server, RoomSessions sessions, RoomServiceSettings settings, ILogger<RoomHub> log,
        RoomMetrics metrics, RoomConnections connections, RoomDrain? drain = null)
    {
        _connections = connections;
        _metrics = metrics;
        _drain = drain;
        _server = server;
        _sessions = sessions;
        Sessions = sessions.ByToken;
        _settings = settings;
        _log = log;
    }

    private string? UserId => _settings.AuthEnabled ? Context.User?.FindFirst("sub")?.Value : null;

    public override Task OnConnectedAsync()
    {
        _metrics.ClientConnected();
        if (_drain is { Accepting: false })
        {
            // Shutting down: the client keeps trying to resume until a server takes it.
            Context.Abort();
            return Task.CompletedTask;
        }
        var userId = UserId;
        if (_settings.AuthEnabled && string.IsNullOrEmpty(userId))
        {
            // The endpoint already demands a valid token; this guards a host that mapped it without authorization.
            _log.LogWarning("room service: connection {Id} has no authenticated player id; closing it", Context.ConnectionId);
            Context.Abort();
            return Task.CompletedTask;
        }
        var sink = new HubPeerSink(_connections.Find(Context.ConnectionId), Context, _settings.MaxQueuedNotices, _log, _metrics);
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        var session = new RoomSession(token, _server.Connect(sink, userId), sink, Context.ConnectionId, Heard());
        var sessions = _sessions;
        sink.Overflowed = () => sessions.EndOverflowed(session);
        Sessions[token] = session;
        Context.Items[SessionKey] = session;
        sink.Control(RoomProtocol.Session, token);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        _metrics.ClientDisconnected();
        if (Current is not { } s) return Task.CompletedTask;
        lock (s)
        {
            // A session that moved to another connection, or that its client ended, is not this one's to end.
            if (s.Ended || s.ConnectionId != Context.ConnectionId) return Task.CompletedTask;
            // The transport took a while to call the connection dead (the client timeout for a silent one,
            // then the window for a stateful reconnect): the seat is held for the background timeout from
            // when the client was last heard, not from now.
            var until = _settings.SeatHeldUntil(s.Heard.At);
            if (until <= _server.Clock.NowSeconds || s.Sink.CutOff) End(s);
            else _sessions.Hold(s, until);
        }
        return Task.CompletedTask;
    }

    private void End(RoomSession s) => _sessions.End(s);

    /// <summary>When this connection last heard its client: stamped by the transport, or here by each request where no middleware stamps it.</summary>
    private TransportHeard Heard()
    {
        if (Context.Features.Get<TransportHeard>() is { } h) return h;
        h = new TransportHeard(_server.Clock);
        Context.Items[HeardKey] = h;
        return h;
    }

    private const string HeardKey = "tavlora.heard";

    private RoomSession? Current => Context.Items.TryGetValue(SessionKey, out var v) ? v as RoomSession : null;

    /// <summary>
    /// Does one request of the session, counting it so a resumed client knows what was done. Counting and
    /// doing happen under the session's lock, so a resume lands either before a request (which then is not
    /// done: it came on a connection the session has left, and the resumed client sends it again) or after
    /// it (which the count handed to the client includes), never in between.
    /// </summary>
    private void Request(Action<RoomPeer> handle)
    {
        if (Current is not { } s) return;
        if (Context.Items.TryGetValue(HeardKey, out var h)) ((TransportHeard)h!).Stamp();
        lock (s)
        {
            if (s.Ended || s.ConnectionId != Context.ConnectionId) return;
            var n = ++s.Processed;
            if (n % RoomProtocol.RequestAckEvery == 0) s.Sink.Control(RoomProtocol.RequestsAck, n);
            handle(s.Peer);
        }
    }

    /// <summary>Takes over the session <paramref name="token"/> of a broken connection.</summary>
    public void Resume(string? token, long received)
    {
        if (Current is not { } fresh) return;
        if (token == null || !Sessions.TryGetValue(token, out var s) || s == fresh)
        {
            fresh.Sink.Control(RoomProtocol.ResumeFailed, "the session is over");
            return;
        }
        lock (s)
        {
            if (s.Ended || !SamePlayer(s, fresh))
            {
                fresh.Sink.Control(RoomProtocol.ResumeFailed, "the session is over");
                return;
            }
            if (s.Sink.CutOff)
            {
                // Its notices overflowed: nothing would reach the client any more. It goes on with the new session.
                End(s);
                fresh.Sink.Control(RoomProtocol.ResumeFailed, "the session is over: its notices piled up unread");
                return;
            }
            lock (fresh) End(fresh);
            _sessions.Unhold(s);
            s.ConnectionId = Context.ConnectionId;
            s.Heard = fresh.Heard;
            Context.Items[SessionKey] = s;
            s.Sink.Rebind(_connections.Find(Context.ConnectionId), Context, received, (RoomProtocol.Resumed, new object?[] { s.Processed }));
        }
        _log.LogInformation("room service: peer {Peer} resumed on connection {Id}", s.Peer.Id, Context.ConnectionId);
    }

    /// <summary>
    /// Whether the new connection may carry the session: signed in as the session's player, or without
    /// sign-in (development mode) not yet named as anyone else.
    /// </summary>
    private bool SamePlayer(RoomSession s, RoomSession fresh)
    {
        if (_settings.AuthEnabled) return s.Peer.UserId == UserId;
        var named = fresh.Peer.PlayerId;
        return named.Length == 0 || string.Equals(named, s.Peer.PlayerId, StringComparison.Ordinal);
    }

    public void Ack(long received) => Current?.Sink.Ack(received);

    /// <summary>An idle client's check that the server still answers; touches nothing.</summary>
    public int Ping() => 0;

    /// <summary>The client leaves for good: no seat is held for it.</summary>
    public void Bye()
    {
        if (Current is not { } s) return;
        lock (s) if (!s.Ended && s.ConnectionId == Context.ConnectionId) End(s);
    }

    public void Hello(string? appId, string? gameVersion, string? nick) => Request(p => _server.Hello(p, appId, gameVersion, nick));
    public void SetNick(string? nick) => Request(p => _server.SetNick(p, nick));
    public void JoinLobby() => Request(_server.JoinLobby);
    public void LeaveLobby() => Request(_server.LeaveLobby);
    public void JoinRandom(Dictionary<string, WireValue>? expected, int expectedMaxPlayers) => Request(p => { if (Seating(p, FailedOp.JoinRandom)) _server.JoinRandom(p, expected, expectedMaxPlayers); });
    public void JoinOrCreate(Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions? options) =>
        Request(p => { if (Seating(p, FailedOp.JoinOrCreate)) _server.JoinOrCreate(p, expected, expectedMaxPlayers, options); });
    public void Create(string? name, WireRoomOptions? options) => Request(p => { if (Seating(p, FailedOp.Create)) _server.Create(p, name, options); });
    public void Join(string? name) => Request(p => { if (Seating(p, FailedOp.Join)) _server.Join(p, name); });
    public void Leave() => Request(_server.Leave);
    public void SetOpen(bool open) => Request(p => _server.SetOpen(p, open));
    public void SetVisible(bool visible) => Request(p => _server.SetVisible(p, visible));
    public void SetProps(Dictionary<string, WireValue>? props) => Request(p => _server.SetProps(p, props));
    public void Count() => Request(_server.RequestCount);

    public void Raise(int code, WireValue? content) => Request(p =>
    {
        if (code is < 0 or > 255) { p.Sink.Error("RaiseEvent", RoomErrorCodes.Invalid, $"event code {code} refused: codes are below 200"); return; }
        _server.Raise(p, (byte)code, content);
    });

    public void Rpc(string? method, int target, WireValue[]? args) => Request(p => _server.Rpc(p, method, (RpcTargets)target, args));

    /// <summary>
    /// A fire-and-forget call whose arguments could not be read, or of a method there is none of: the
    /// protocol hands it here instead of dropping it, so its sender gets an error notice. Counted as a
    /// request (the client counted it); calls of the session bookkeeping are not.
    /// </summary>
    [HubMethodName(RoomProtocol.Malformed)]
    public void Malformed(string? method, string? error)
    {
        var name = Printable(method, 64);
        var why = Printable(error, 200);
        var s = Current;
        _log.LogInformation("room service: peer {Peer} sent '{Method}' with arguments that could not be read: {Error}", s?.Peer.Id, name, why);
        var message = $"the call '{name}' was refused: its arguments could not be read ({why})";
        if (method is RoomProtocol.Resume or RoomProtocol.NoticesAck or RoomProtocol.Bye) s?.Sink.Error(name, RoomErrorCodes.Invalid, message);
        else Request(p => p.Sink.Error(name, RoomErrorCodes.Invalid, message));
    }

    private static string Printable(string? s, int max)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var chars = s.Length > max ? s[..max].ToCharArray() : s.ToCharArray();
        for (var i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    /// <summary>No new rooms or seats once shutdown has begun.</summary>
    private bool Seating(RoomPeer p, FailedOp op)
    {
        if (_drain is not { Accepting: false }) return true;
        p.Sink.Failed(op, RoomErrorCodes.NotReady, "the server is shutting down: try again in a moment");
        return false;
    }
}
