using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// One session's notices, written by a single pump so they leave in exactly the order the room logic
/// produced them. Notices are numbered and kept until the client acknowledges them, so a client that
/// comes back on a new connection gets what it missed, once. A client that stops reading is cut off
/// before its backlog grows without bound.
/// </summary>
internal sealed class HubPeerSink : IPeerSink
{
    private readonly object _gate = new();
    // Kept in order; Seq 0 marks a control message of one connection, never replayed. Events, the bulk,
    // share one serialized message with the other receivers of the same relay (see SharedEvent).
    private readonly List<Item> _items = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ILogger _log;
    private readonly int _maxQueued;
    private readonly RoomMetrics? _metrics;
    // Null when the connection closed before it could be written to: notices wait for a resume.
    private HubConnectionContext? _client;
    private HubCallerContext _context;
    private long _nextSeq = 1;
    private int _next;
    private int _generation;
    private bool _waiting;
    private bool _closed;
    // A notice being written by the thread that queued it (the pump was idle and nothing else waited);
    // the pump stays asleep until that write is through, so notices keep their order.
    private bool _writingInline;
    // That write did not finish at once: the pump waits for it before it writes the next one.
    private Task? _inlineWrite;

    public HubPeerSink(HubConnectionContext? client, HubCallerContext context, int maxQueued, ILogger log, RoomMetrics? metrics = null)
    {
        _metrics = metrics;
        _client = client;
        _context = context;
        _maxQueued = maxQueued;
        _log = log;
        var gen = _generation;
        _ = Task.Run(() => PumpAsync(gen));
    }

    /// <summary>
    /// Called once, on a pool thread, when the client is cut off for not reading its notices: the session
    /// ends there (never under the room logic's locks, which are held while notices are queued).
    /// </summary>
    public Action? Overflowed { get; set; }

    private volatile bool _cutOff;
    /// <summary>The client was cut off for not reading; nothing is sent any more.</summary>
    public bool CutOff => _cutOff;

    /// <summary>Notices kept for a possible resume (sent or waiting), for diagnostics.</summary>
    internal int Retained { get { lock (_gate) return _items.Count; } }

    public void Close()
    {
        lock (_gate) { _closed = true; _items.Clear(); _next = 0; }
        _wake.Release();
    }

    /// <summary>A message for the current connection only (session and acknowledgement bookkeeping).</summary>
    public void Control(string method, params object?[] args) => Add(0, method, args);

    // At: when a relayed event was queued (a Stopwatch timestamp), for the relay delay; 0 when not measured.
    private readonly record struct Item(long Seq, SerializedHubMessage Message, long At = 0);

    private static SerializedHubMessage Message(string method, object?[] args) => new(new InvocationMessage(method, args));

    private void Q(string method, params object?[] args) => Add(-1, new Item(0, Message(method, args)));

    private void Add(long seq, string method, object?[] args) => Add(seq, new Item(0, Message(method, args)));

    /// <summary>
    /// The last event message made on this thread. The room logic hands one relayed event to each receiver
    /// in turn on the same thread, so they all get the one message, serialized once for all of them.
    /// </summary>
    [ThreadStatic] private static (byte Code, WireValue? Content, int Sender, SerializedHubMessage? Message) _lastEvent;

    private static SerializedHubMessage SharedEvent(byte code, WireValue content, int sender)
    {
        var last = _lastEvent;
        if (last.Message != null && ReferenceEquals(last.Content, content) && last.Code == code && last.Sender == sender) return last.Message;
        var message = Message(RoomProtocol.Event, new object?[] { (int)code, content, sender });
        _lastEvent = (code, content, sender, message);
        return message;
    }

    private void Add(long seq, Item item)
    {
        bool wake;
        HubConnectionContext? inlineTo = null;
        int gen;
        lock (_gate)
        {
            gen = _generation;
            if (_closed) return;
            if (_items.Count >= _maxQueued)
            {
                _closed = true;
                _cutOff = true;
                _items.Clear();
                _log.LogWarning("room service: connection {Id} does not read its notices ({Count} waiting); closing it", _context.ConnectionId, _maxQueued);
                _context.Abort();
                if (Overflowed is { } ended) ThreadPool.QueueUserWorkItem(_ => ended());
                return;
            }
            item = item with { Seq = seq < 0 ? _nextSeq++ : 0 };
            _items.Add(item);
            if (_writingInline) return;
            if (_waiting && _next == _items.Count - 1 && _client != null)
            {
                // Nothing is on its way: this one is written here and now, without a hop to the pump.
                _next++;
                _writingInline = true;
                inlineTo = _client;
                wake = false;
            }
            else
            {
                wake = _waiting;
                _waiting = false;
            }
        }
        if (wake) _wake.Release();
        if (inlineTo != null) WriteInline(inlineTo, item, gen);
    }

    private void WriteInline(HubConnectionContext client, Item item, int gen)
    {
        Task? pending = null;
        try
        {
            var write = client.WriteAsync(item.Message);
            if (write.IsCompletedSuccessfully)
            {
                if (item.At != 0) _metrics?.Delivered(item.At);
            }
            else pending = write.AsTask();
        }
        catch (Exception e)
        {
            _log.LogInformation("room service: sending on connection {Id} stopped: {Error}", _context.ConnectionId, e.Message);
            lock (_gate) if (gen == _generation) _client = null;
        }
        bool wake;
        lock (_gate)
        {
            // A resume in between started a new pump for a new connection; this write was the old one's.
            if (gen != _generation) return;
            _writingInline = false;
            _inlineWrite = pending;
            wake = _waiting && (pending != null || _next < _items.Count);
            if (wake) _waiting = false;
        }
        if (wake) _wake.Release();
    }

    /// <summary>The client has every notice up to <paramref name="received"/>: they need not be kept.</summary>
    public void Ack(long received)
    {
        lock (_gate)
        {
            var n = 0;
            while (n < _next && n < _items.Count && (_items[n].Seq == 0 || _items[n].Seq <= received)) n++;
            _items.RemoveRange(0, n);
            _next -= n;
        }
    }

    /// <summary>
    /// The session continues on a new connection: notices after <paramref name="received"/> go again,
    /// preceded by <paramref name="first"/>, and the old connection's pump stops.
    /// </summary>
    public void Rebind(HubConnectionContext? client, HubCallerContext context, long received, (string Method, object?[] Args) first)
    {
        int gen;
        lock (_gate)
        {
            _items.RemoveAll(i => i.Seq == 0 || i.Seq <= received);
            _items.Insert(0, new Item(0, Message(first.Method, first.Args)));
            _next = 0;
            _client = client;
            _context = context;
            gen = ++_generation;
            _waiting = false;
            _writingInline = false;
            _inlineWrite = null;
        }
        _ = Task.Run(() => PumpAsync(gen));
        _wake.Release();
    }

    /// <summary>
    /// The session leaves for another node: its connection is closed, nothing more is sent from here, and
    /// the notices after <paramref name="received"/> are handed back serialized for <paramref name="protocol"/>,
    /// with the number the next notice would have had.
    /// </summary>
    public (long NextSeq, byte[][] Pending) HandOver(long received, IHubProtocol protocol)
    {
        byte[][] pending;
        long next;
        lock (_gate)
        {
            pending = _items.Where(i => i.Seq > received).Select(i => i.Message.GetSerializedMessage(protocol).ToArray()).ToArray();
            next = _nextSeq;
            _closed = true;
            _items.Clear();
            _next = 0;
            _context.Abort();
        }
        _wake.Release();
        return (next, pending);
    }

    /// <summary>
    /// A session handed over from another node starts here: <paramref name="first"/> goes first, then the
    /// handed-over notices (already serialized for <paramref name="protocol"/>), numbered up to
    /// <paramref name="nextSeq"/> - 1, and every new notice after them.
    /// </summary>
    public void TakeOver(long nextSeq, IReadOnlyList<byte[]> pending, string protocol, (string Method, object?[] Args) first)
    {
        int gen;
        lock (_gate)
        {
            _items.RemoveAll(i => i.Seq != 0);
            _items.Add(new Item(0, Message(first.Method, first.Args)));
            var seq = nextSeq - pending.Count;
            foreach (var bytes in pending)
                _items.Add(new Item(seq++, new SerializedHubMessage(new[] { new SerializedMessage(protocol, bytes) })));
            _nextSeq = nextSeq;
            _next = 0;
            gen = ++_generation;
            _waiting = false;
            _writingInline = false;
            _inlineWrite = null;
        }
        _ = Task.Run(() => PumpAsync(gen));
        _wake.Release();
    }

    private async Task PumpAsync(int gen)
    {
        while (true)
        {
            Item item = default;
            HubConnectionContext? client;
            Task? inline;
            var have = false;
            lock (_gate)
            {
                if (_closed || gen != _generation) return;
                client = _client;
                inline = _inlineWrite;
                _inlineWrite = null;
                if (inline == null && !_writingInline && _next < _items.Count) { item = _items[_next++]; have = true; }
                else if (inline == null) _waiting = true;
            }
            if (inline != null)
            {
                // The write begun by the queuing thread comes first.
                try { await inline.ConfigureAwait(false); }
                catch (Exception e)
                {
                    _log.LogInformation("room service: sending on connection {Id} stopped: {Error}", _context.ConnectionId, e.Message);
                    return;
                }
                continue;
            }
            if (!have)
            {
                await _wake.WaitAsync().ConfigureAwait(false);
                continue;
            }
            try
            {
                // A closed connection takes nothing; what it missed stays kept for a resume.
                if (client != null) await client.WriteAsync(item.Message).ConfigureAwait(false);
                if (item.At != 0) _metrics?.Delivered(item.At);
            }
            catch (Exception e)
            {
                // The connection is gone; whatever it missed stays kept for a resume.
                _log.LogInformation("room service: sending on connection {Id} stopped: {Error}", _context.ConnectionId, e.Message);
                return;
            }
        }
    }

    public void Master(int countOfPlayers) => Q(RoomProtocol.Master, countOfPlayers);
    public void LobbyJoined(WireRoom[] rooms) => Q(RoomProtocol.LobbyJoined, (object)rooms);
    public void LobbyLeft() => Q(RoomProtocol.LobbyLeft);
    public void RoomList(WireRoom[] changed) => Q(RoomProtocol.RoomList, (object)changed);
    public void Created() => Q(RoomProtocol.Created);
    public void Joined(WireJoined joined) => Q(RoomProtocol.Joined, joined);
    public void Failed(FailedOp op, short code, string message) => Q(RoomProtocol.Failed, (int)op, (int)code, message);
    public void Left() => Q(RoomProtocol.Left);
    public void Entered(WirePlayer player) => Q(RoomProtocol.Entered, player);
    public void PlayerLeft(int actor) => Q(RoomProtocol.PlayerLeft, actor);
    public void MasterSwitched(int actor) => Q(RoomProtocol.MasterSwitched, actor);
    public void Props(Dictionary<string, WireValue> changed) => Q(RoomProtocol.Props, changed);
    public void Flags(bool open, bool visible) => Q(RoomProtocol.Flags, open, visible);
    public void Nick(int actor, string nick) => Q(RoomProtocol.Nick, actor, nick);
    public void Event(byte code, WireValue content, int sender) => Add(-1, new Item(0, SharedEvent(code, content, sender),
        _metrics is { MeasuresDelay: true } ? System.Diagnostics.Stopwatch.GetTimestamp() : 0));
    public void Rpc(string method, WireValue[] args, int sender) => Q(RoomProtocol.Rpc, method, args, sender);
    public void Count(int countOfPlayers) => Q(RoomProtocol.Count, countOfPlayers);
    public void Error(string operation, short code, string message) => Q(RoomProtocol.Error, operation, (int)code, message);
}
