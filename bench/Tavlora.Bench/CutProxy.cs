/*
 * Passes bytes between a client and the server so that a test can break the connection at will.
 * AcceptAsync runs from construction until Dispose and starts a RelayAsync for each accepted
 * client, which pumps both directions until one of them ends. Cut sets a deadline that the accept
 * loop and the pumps check, then resets the sockets in the live set. That set is shared between
 * threads and is touched only under the gate.
 */
using System.Net;
using System.Net.Sockets;

namespace Tavlora.Bench;

/// <summary>
/// One client's network: a TCP relay on a loopback port in front of the server. <see cref="Cut"/> takes
/// the network away for a while: live connections are reset and new ones are refused until it is back.
/// </summary>
public sealed class CutProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly HashSet<Socket> _live = new();
    /// <summary>
    /// An Environment.TickCount64 value in milliseconds; the network counts as cut while the clock
    /// is below it.
    /// </summary>
    private long _cutUntil;

    public CutProxy(Uri server)
    {
        // The host must be localhost or an IPv4 address, as names are not resolved and the relay
        // socket is IPv4.
        var address = server.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(server.Host);
        _server = new IPEndPoint(address, server.Port);
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = AcceptAsync();
    }

    /// <summary>The base address a client uses instead of the server's.</summary>
    public Uri Address { get; }
    public bool IsCut => Environment.TickCount64 < Interlocked.Read(ref _cutUntil);
    public int Cuts { get; private set; }

    public void Cut(TimeSpan length)
    {
        // The deadline is set before the sockets are reset, so a client that reconnects at once is
        // refused. A later call replaces the deadline, even with an earlier one.
        Interlocked.Exchange(ref _cutUntil, Environment.TickCount64 + (long)length.TotalMilliseconds);
        Cuts++;
        Socket[] live;
        lock (_gate) live = _live.ToArray();
        foreach (var s in live) Reset(s);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            if (IsCut) { Reset(client); continue; }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(Socket client)
    {
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.NoDelay = true;
        // Registered before connecting, so Cut and Dispose can also reach a relay that is still
        // being set up.
        lock (_gate) { _live.Add(client); _live.Add(server); }
        try
        {
            await server.ConnectAsync(_server, _stop.Token);
            // Either direction ending ends both, as a broken path does.
            await Task.WhenAny(PumpAsync(client, server), PumpAsync(server, client));
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            lock (_gate) { _live.Remove(client); _live.Remove(server); }
            Reset(client);
            Reset(server);
        }
    }

    private async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                // Zero bytes mean the sender closed its side. Bytes that arrive during a cut are
                // dropped, not delivered.
                if (n == 0 || IsCut) return;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _stop.Token);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private static void Reset(Socket s)
    {
        // Lingering for zero seconds makes Close send a reset instead of an orderly shutdown, so
        // the peer sees a broken connection.
        try { s.LingerState = new LingerOption(true, 0); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        try { s.Close(); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Socket[] live;
        lock (_gate) live = _live.ToArray();
        foreach (var s in live) Reset(s);
    }
}
