/*
 * Runs a client against room logic living in the same process, so play needs no network.
 * StartConnection makes a Link, registers it with the logic as a peer and posts OnTransportUp,
 * after which the base class sends its hello. The Link wraps requests and notices as actions:
 * requests call the logic directly, while notices go through the main-thread queue to the base
 * class handlers. A drop diverts both kinds into two queues that ResumeConnection empties.
 * StopConnection and Expire both detach the link, disconnect the peer and post one OnDisconnected.
 */
using Tavlora.Game.Platform;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Client;

/// <summary>
/// The room service over the in-process room logic. Requests reach the logic at once; its notices are
/// posted to this host's main-thread queue. <see cref="DropConnection"/> and <see cref="ResumeConnection"/>
/// play a network drop: requests and notices wait, and flow again in order on resume.
/// </summary>
public sealed class InProcessRoomService : RoomClientBase
{
    private readonly InProcessRoomServer _server;
    /// <summary>
    /// Null while there is no connection. Each connect makes a new Link, so the Closed flag of an
    /// old one discards its late notices without touching the new session.
    /// </summary>
    private Link? _link;

    internal InProcessRoomService(InProcessRoomServer server, AppHost host) : base(host) => _server = server;

    /// <summary>The player id this client proves, as a session token would; null = development mode.</summary>
    public string? PlayerId { get; set; }
    public bool IsDropped => _link?.Dropped == true;
    /// <summary>
    /// Read from the server's clock at the latest drop; resuming does not reset it, so it means
    /// something only while IsDropped is true.
    /// </summary>
    internal double DroppedAt { get; private set; }
    internal override IRoomTransport? Transport => _link;

    protected override void StartConnection()
    {
        if (_server.RequirePlayerId && string.IsNullOrEmpty(PlayerId))
        {
            // Posted rather than called, so Connect returns before the game hears of the refusal.
            // No link exists at this point, and Transport stays null.
            Host.MainThread.Post(() => OnDisconnected("connection refused: no valid session token"));
            return;
        }
        var link = new Link(this);
        // The peer is stored before the link is published in _link, because every request passes
        // Peer on to the logic and must not find it null.
        link.Peer = _server.Logic.Connect(link, PlayerId);
        _link = link;
        Host.MainThread.Post(OnTransportUp);
    }

    protected override void StopConnection()
    {
        var link = _link;
        // Cleared first, so Transport is null from here on and a second stop or a later Expire
        // returns without disconnecting the peer twice.
        _link = null;
        if (link == null) return;
        _server.Resumed(this);
        _server.Logic.Disconnect(link.Peer!);
        // Set after the logic's Disconnect: a notice posted during that call still checks Closed
        // when it runs on the main thread, and is then discarded.
        link.Closed = true;
        Host.MainThread.Post(() => OnDisconnected("disconnected by the client"));
    }

    /// <summary>The network goes away: nothing is sent or received until <see cref="ResumeConnection"/>.</summary>
    public void DropConnection()
    {
        if (_link == null || _link.Dropped) return;
        _link.Dropped = true;
        DroppedAt = _server.Clock.NowSeconds;
        _server.Dropped(this);
        // As over the network: the game hears at once that the server is away.
        Host.MainThread.Post(() => OnReconnecting(true));
    }

    /// <summary>The network is back: held requests go out and held notices come in, in order.</summary>
    public void ResumeConnection()
    {
        var link = _link;
        if (link == null || !link.Dropped) return;
        _server.Resumed(this);
        // Held notices and requests are released before the news that the server is back is
        // posted, so the game handles what it missed while Reconnecting is still true.
        link.Resume();
        Host.MainThread.Post(() => OnReconnecting(false));
    }

    /// <summary>
    /// Ends the session from the server's side with the same teardown as StopConnection. The base
    /// state has not been set to Disconnecting here, and if the client was dropped, OnDisconnected
    /// first reports the end of reconnecting.
    /// </summary>
    internal void Expire()
    {
        var link = _link;
        if (link == null) return;
        _link = null;
        _server.Logic.Disconnect(link.Peer!);
        link.Closed = true;
        Host.MainThread.Post(() => OnDisconnected("connection lost: not back within the background timeout"));
    }

    /// <summary>One connection: the transport to the logic and the sink of its notices.</summary>
    private sealed class Link : IRoomTransport, IPeerSink
    {
        private readonly InProcessRoomService _c;
        private readonly Queue<Action> _heldOut = new();
        private readonly Queue<Action> _heldIn = new();
        /// <summary>
        /// Guards _dropped and both queues. Requests run outside it, so the logic is not called
        /// with the lock held; notices are posted inside it, which fixes their order against a drop
        /// or resume.
        /// </summary>
        private readonly object _gate = new();
        public Link(InProcessRoomService c) => _c = c;

        public RoomPeer? Peer;
        public volatile bool Closed;
        private bool _dropped;
        public bool Dropped { get { lock (_gate) return _dropped; } set { lock (_gate) _dropped = value; } }
        private RoomServer S => _c._server.Logic;

        public void Resume()
        {
            // Clearing the flag and posting the held notices under one lock keeps a new notice
            // from slipping ahead of older ones.
            lock (_gate)
            {
                _dropped = false;
                while (_heldIn.Count > 0) _c.Host.MainThread.Post(_heldIn.Dequeue());
            }
            // Takes one request at a time and runs it unlocked. With A and B held, a request C
            // made while A runs finds B still queued and lines up behind it.
            while (true)
            {
                Action a;
                lock (_gate) { if (_heldOut.Count == 0) break; a = _heldOut.Dequeue(); }
                a();
            }
        }

        private void Out(Action a)
        {
            if (Closed) return;
            // A non-empty queue holds back a request even when the connection is up again, since
            // Resume may still be working through older ones.
            lock (_gate)
                if (_dropped || _heldOut.Count > 0) { _heldOut.Enqueue(a); return; }
            a();
        }

        private void In(Action a)
        {
            if (Closed) return;
            lock (_gate)
            {
                if (_dropped) { _heldIn.Enqueue(a); return; }
                // Closed is checked again when the action runs, because the connection may end
                // between the posting and that frame.
                _c.Host.MainThread.Post(() => { if (!Closed) a(); });
            }
        }

        // requests
        public void Hello(string appId, string gameVersion, string nick) => Out(() => S.Hello(Peer!, appId, gameVersion, nick));
        public void SetNick(string nick) => Out(() => S.SetNick(Peer!, nick));
        public void JoinLobby() => Out(() => S.JoinLobby(Peer!));
        public void LeaveLobby() => Out(() => S.LeaveLobby(Peer!));
        public void JoinRandom(Dictionary<string, WireValue>? expected, int expectedMaxPlayers) => Out(() => S.JoinRandom(Peer!, expected, expectedMaxPlayers));
        public void Create(string? name, WireRoomOptions options) => Out(() => S.Create(Peer!, name, options));
        public void JoinOrCreate(Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions options) =>
            Out(() => S.JoinOrCreate(Peer!, expected, expectedMaxPlayers, options));
        public void Join(string name) => Out(() => S.Join(Peer!, name));
        public void Leave() => Out(() => S.Leave(Peer!));
        public void SetOpen(bool open) => Out(() => S.SetOpen(Peer!, open));
        public void SetVisible(bool visible) => Out(() => S.SetVisible(Peer!, visible));
        /// <summary>
        /// A held request keeps the dictionary it was given; the base class builds a new one for
        /// each call, so later changes by the game do not reach it.
        /// </summary>
        public void SetProps(Dictionary<string, WireValue> props) => Out(() => S.SetProps(Peer!, props));
        public void Raise(byte code, WireValue content) => Out(() => S.Raise(Peer!, code, content));
        public void Rpc(string method, RpcTargets target, WireValue[] args) => Out(() => S.Rpc(Peer!, method, target, args));
        public void Count() => Out(() => S.RequestCount(Peer!));

        // notices
        void IPeerSink.Master(int countOfPlayers) => In(() => _c.OnMaster(countOfPlayers));
        void IPeerSink.LobbyJoined(WireRoom[] rooms) => In(() => _c.OnLobbyJoined(rooms));
        void IPeerSink.LobbyLeft() => In(_c.OnLobbyLeft);
        void IPeerSink.RoomList(WireRoom[] changed) => In(() => _c.OnRoomList(changed));
        void IPeerSink.Created() => In(_c.OnCreated);
        void IPeerSink.Joined(WireJoined joined) => In(() => _c.OnJoined(joined));
        /// <summary>
        /// The operation is passed as a number because OnFailed takes an int for it and casts it
        /// back.
        /// </summary>
        void IPeerSink.Failed(FailedOp op, short code, string message) => In(() => _c.OnFailed((int)op, code, message));
        void IPeerSink.Left() => In(_c.OnLeft);
        void IPeerSink.Entered(WirePlayer player) => In(() => _c.OnEntered(player));
        void IPeerSink.PlayerLeft(int actor) => In(() => _c.OnPlayerLeft(actor));
        void IPeerSink.MasterSwitched(int actor) => In(() => _c.OnMasterSwitched(actor));
        void IPeerSink.Props(Dictionary<string, WireValue> changed) => In(() => _c.OnProps(changed));
        void IPeerSink.Flags(bool open, bool visible) => In(() => _c.OnFlags(open, visible));
        void IPeerSink.Nick(int actor, string nick) => In(() => _c.OnNick(actor, nick));
        void IPeerSink.Event(byte code, WireValue content, int sender) => In(() => _c.OnEvent(code, content, sender));
        void IPeerSink.Rpc(string method, WireValue[] args, int sender) => In(() => _c.OnRpc(method, args, sender));
        void IPeerSink.Count(int countOfPlayers) => In(() => _c.OnCount(countOfPlayers));
        void IPeerSink.Error(string operation, short code, string message) => In(() => _c.OnError(operation, code, message));
    }
}
