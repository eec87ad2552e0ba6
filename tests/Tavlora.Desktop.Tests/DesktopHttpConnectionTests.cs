/*
 * Checks that DesktopHttp sends overlapping and successive calls over a single kept-alive
 * connection. CountingServer accepts connections in one loop and serves each in its own task,
 * recording the paths and counting the connections. It holds its first reply until Release, so the
 * test can start eight calls while none has been answered, then release them and make three more
 * in turn.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavlora.Desktop.Services;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Tests;

public sealed class DesktopHttpConnectionTests
{
    /// <summary>
    /// A plain HTTP/1.1 server on a loopback socket that answers every request on a connection in turn
    /// and counts the connections it was given. The first reply waits for <see cref="Release"/>.
    /// </summary>
    private sealed class CountingServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free one; BaseUrl reads it back, which works because the
        /// constructor has already started the listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps the waiting ServeAsync from resuming inside the caller's Release call.
        /// </summary>
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly List<string> _paths = [];
        private int _connections;
        private int _requests;

        public CountingServer()
        {
            _listener.Start();
            _ = AcceptAsync();
        }

        public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        public int Connections => Volatile.Read(ref _connections);
        public IReadOnlyList<string> Paths { get { lock (_paths) return _paths.ToList(); } }
        public void Release() => _release.TrySetResult();

        private async Task AcceptAsync()
        {
            while (true)
            {
                TcpClient c;
                // Stopping the listener makes the pending accept throw, which is how this endless
                // loop ends.
                try { c = await _listener.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                Interlocked.Increment(ref _connections);
                _ = ServeAsync(c);
            }
        }

        private async Task ServeAsync(TcpClient c)
        {
            using var _ = c;
            var stream = c.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[4096];
            try
            {
                while (true)
                {
                    int end;
                    // One read may bring part of a request or more than one, so bytes gather in
                    // the buffer until the blank line is there.
                    while ((end = HeaderEnd(buffer)) < 0)
                    {
                        var n = await stream.ReadAsync(chunk);
                        if (n == 0) return;
                        buffer.AddRange(chunk.AsSpan(0, n));
                    }
                    var head = Encoding.ASCII.GetString(buffer.GetRange(0, end).ToArray());
                    // A request without the header, such as a GET, gets length 0 from
                    // FirstOrDefault.
                    var length = head.Split("\r\n").Select(l => l.Split(':', 2))
                        .Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                        .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
                    while (buffer.Count < end + 4 + length)
                    {
                        var n = await stream.ReadAsync(chunk);
                        if (n == 0) return;
                        buffer.AddRange(chunk.AsSpan(0, n));
                    }
                    // Removes just this request: a 100-byte head, the 4-byte blank line and a
                    // 3-byte body make 107. Later bytes stay for the next round.
                    buffer.RemoveRange(0, end + 4 + length);
                    lock (_paths) _paths.Add(head.Split(' ')[1]);
                    // The count spans all connections, so only the very first request waits; its
                    // path is already recorded.
                    if (Interlocked.Increment(ref _requests) == 1) await _release.Task;
                    var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\n\r\n{}");
                    await stream.WriteAsync(reply);
                }
            }
            catch (IOException) { }
        }

        private static int HeaderEnd(List<byte> b)
        {
            // Gives the index where the head ends, before the four separator bytes, or -1 while
            // more must be read.
            for (var i = 0; i + 3 < b.Count; i++)
                if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
            return -1;
        }

        public void Dispose()
        {
            // Lets a held reply go even when the test failed before releasing it; a second Release
            // does nothing.
            Release();
            _listener.Stop();
        }
    }

    [Fact]
    public async Task Calls_made_together_and_one_after_another_share_one_kept_alive_connection()
    {
        using var server = new CountingServer();
        using var http = new DesktopHttp();
        // Eight calls at once while the first is held: each further connection would be opened now.
        var together = Enumerable.Range(0, 8)
            .Select(i => http.SendAsync(new HttpRequest("POST", server.BaseUrl + "together/" + i, [new("n", i.ToString())]), CancellationToken.None))
            .ToList();
        server.Release();
        var replies = await Task.WhenAll(together);
        for (var i = 0; i < 3; i++)
            replies = [.. replies, await http.SendAsync(new HttpRequest("GET", server.BaseUrl + "after/" + i), CancellationToken.None)];

        Assert.All(replies, r => Assert.Equal(200, r.Status));
        Assert.Equal(11, server.Paths.Count);
        Assert.Equal(1, server.Connections);
        // The first eight paths are skipped because the test sets no order for the overlapping
        // calls; the last three were each awaited, so theirs is certain.
        Assert.Equal(["/after/0", "/after/1", "/after/2"], server.Paths.Skip(8));
    }
}
