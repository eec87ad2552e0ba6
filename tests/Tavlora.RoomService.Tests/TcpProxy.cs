using System.Net;
using System.Net.Sockets;

namespace Tavlora.RoomService.Tests;

/// <summary>
/// A loopback forwarder between clients and the server, so tests can break the network: drop every
/// connection (as a lost Wi-Fi does), refuse new ones, or go silent without closing anything.
/// </summary>
public sealed class TcpProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private volatile IPEndPoint _target;
    /// <summary>Where new connections go; changing it leaves open ones as they are.</summary>
    public IPEndPoint Target { get => _target; set => _target = value; }
    private readonly List<Socket> _sockets = new();
    private readonly CancellationTokenSource _cts = new();

    public TcpProxy(IPEndPoint target)
    {
        _target = target;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Connections let through so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);
    /// <summary>Connections turned away while <see cref="Refuse"/> was set.</summary>
    public int Refused => Volatile.Read(ref _refused);
    private int _refused;
    private int _accepted;

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    /// <summary>New connections are closed at once.</summary>
    public volatile bool Refuse;
    /// <summary>Bytes are swallowed in both directions while sockets stay open: a client that vanished.</summary>
    public volatile bool Silent;
    /// <summary>Bytes wait in both directions until it is cleared: a server process that is stopped and later continued.</summary>
    public volatile bool Held;

    public void DropAll()
    {
        lock (_sockets)
        {
            foreach (var s in _sockets)
            {
                try { s.LingerState = new LingerOption(true, 0); s.Close(); } catch { }
            }
            _sockets.Clear();
        }
    }

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            Socket a;
            try { a = await _listener.AcceptSocketAsync(_cts.Token); }
            catch { return; }
            if (Refuse) { Interlocked.Increment(ref _refused); a.Close(); continue; }
            var b = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try { await b.ConnectAsync(_target); }
            catch { a.Close(); b.Dispose(); continue; }
            lock (_sockets) { _sockets.Add(a); _sockets.Add(b); }
            Interlocked.Increment(ref _accepted);
            _ = Pump(a, b);
            _ = Pump(b, a);
        }
    }

    private async Task Pump(Socket from, Socket to)
    {
        var buf = new byte[16384];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buf, SocketFlags.None);
                if (n == 0) break;
                if (Silent) continue;
                while (Held) await Task.Delay(5);
                await to.SendAsync(buf.AsMemory(0, n), SocketFlags.None);
            }
        }
        catch { }
        try { to.Shutdown(SocketShutdown.Send); } catch { }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
        DropAll();
    }
}
