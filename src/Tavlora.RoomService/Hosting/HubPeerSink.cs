using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// One connection's notices, queued and written by a single pump so they leave in exactly the order
/// the room logic produced them. A client that stops reading is cut off before its queue grows unbounded.
/// </summary>
internal sealed class HubPeerSink : IPeerSink
{
    private readonly Channel<(string Method, object?[] Args)> _queue =
        Channel.CreateUnbounded<(string, object?[])>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IClientProxy _client;
    private readonly HubCallerContext _context;
    private readonly ILogger _log;
    private readonly int _maxQueued;
    private int _queued;
    private int _overflowed;

    public HubPeerSink(IClientProxy client, HubCallerContext context, int maxQueued, ILogger log)
    {
        _client = client;
        _context = context;
        _maxQueued = maxQueued;
        _log = log;
        _ = Task.Run(PumpAsync);
    }

    public void Complete() => _queue.Writer.TryComplete();

    private void Q(string method, params object?[] args)
    {
        if (Interlocked.Increment(ref _queued) > _maxQueued)
        {
            if (Interlocked.Exchange(ref _overflowed, 1) == 0)
            {
                _log.LogWarning("room service: connection {Id} does not read its notices ({Count} queued); closing it", _context.ConnectionId, _maxQueued);
                _queue.Writer.TryComplete();
                _context.Abort();
            }
            return;
        }
        _queue.Writer.TryWrite((method, args));
    }

    private async Task PumpAsync()
    {
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var m))
                {
                    Interlocked.Decrement(ref _queued);
                    await _client.SendCoreAsync(m.Method, m.Args).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e)
        {
            _log.LogWarning("room service: sending to connection {Id} failed, closing it: {Error}", _context.ConnectionId, e.Message);
            _context.Abort();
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
    public void Event(byte code, WireValue content, int sender) => Q(RoomProtocol.Event, (int)code, content, sender);
    public void Rpc(string method, WireValue[] args, int sender) => Q(RoomProtocol.Rpc, method, args, sender);
    public void Count(int countOfPlayers) => Q(RoomProtocol.Count, countOfPlayers);
    public void Error(string operation, short code, string message) => Q(RoomProtocol.Error, operation, (int)code, message);
}
