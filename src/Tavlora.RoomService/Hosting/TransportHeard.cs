using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// When a connection last received anything from its client (calls, acknowledgements, pings), on the
/// room server's clock: a dropped client's seat is held for the background timeout from that moment,
/// however long the transport took to notice the silence.
/// </summary>
internal sealed class TransportHeard
{
    private readonly IRoomClock _clock;
    private double _at;

    public TransportHeard(IRoomClock clock)
    {
        _clock = clock;
        _at = clock.NowSeconds;
    }

    public double At => Volatile.Read(ref _at);

    public void Stamp() => Volatile.Write(ref _at, _clock.NowSeconds);

    /// <summary>Connection middleware: every connection gets one, stamped by each read of its transport.</summary>
    internal static ConnectionDelegate Middleware(IRoomClock clock, ConnectionDelegate next) => connection =>
    {
        var heard = new TransportHeard(clock);
        connection.Features.Set(heard);
        var transport = connection.Transport;
        connection.Transport = new Pipe(new NotingReader(transport.Input, heard), transport.Output);
        return next(connection);
    };

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    private sealed class NotingReader(PipeReader inner, TransportHeard heard) : PipeReader
    {
        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);
        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);
        public override void CancelPendingRead() => inner.CancelPendingRead();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            Note(result);
            return true;
        }

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var read = inner.ReadAsync(cancellationToken);
            if (!read.IsCompletedSuccessfully) return Later(read);
            Note(read.Result);
            return read;
        }

        private async ValueTask<ReadResult> Later(ValueTask<ReadResult> read)
        {
            var result = await read.ConfigureAwait(false);
            Note(result);
            return result;
        }

        private void Note(in ReadResult result)
        {
            if (!result.Buffer.IsEmpty) heard.Stamp();
        }
    }
}
