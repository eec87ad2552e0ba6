using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// SignalR's JSON protocol with one change: a fire-and-forget call whose arguments cannot be read (or of
/// a method that does not exist) is handed to the hub's <see cref="RoomProtocol.Malformed"/> method
/// instead of being dropped, so its sender is told. Calls that wait for a result already get an error
/// completion and pass unchanged.
/// </summary>
internal sealed class CallCheckingJsonProtocol(IOptions<JsonHubProtocolOptions> options) : IHubProtocol
{
    private readonly JsonHubProtocol _inner = new(options);

    public string Name => _inner.Name;
    public int Version => _inner.Version;
    public TransferFormat TransferFormat => _inner.TransferFormat;
    public bool IsVersionSupported(int version) => _inner.IsVersionSupported(version);
    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => _inner.GetMessageBytes(message);
    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => _inner.WriteMessage(message, output);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (!_inner.TryParseMessage(ref input, binder, out message)) return false;
        if (message is InvocationBindingFailureMessage { InvocationId: null } bad && bad.Target != RoomProtocol.Malformed)
            message = new InvocationMessage(RoomProtocol.Malformed, new object?[] { bad.Target, bad.BindingFailure.SourceException.Message });
        return true;
    }
}
