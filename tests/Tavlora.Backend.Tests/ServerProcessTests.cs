/*
 * Runs the built server as a child process and talks to it over real sockets, which covers
 * start-up, command line, environment and console output. ServerProcess starts it, collects what
 * it prints and kills it on disposal; tests wait for the address line before the first request,
 * because the port is not served earlier. One test posts oversized reports through a hand-written
 * HTTP exchange. The other registers a player, kills the server and starts it again on the same
 * data folder and port.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavlora.Backend.Tests;

/// <summary>The real executable: started as a user would start it, on a fresh data folder.</summary>
public class ServerProcessTests
{
    /// <summary>
    /// Owns the child process and a client bound to its address. Disposal kills the process, so a
    /// using block marks exactly how long the server lives.
    /// </summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the process's output events on other threads while a test reads it, hence a
        /// concurrent queue. Lines stay in it after a match, so later checks can search the whole
        /// output.
        /// </summary>
        public ConcurrentQueue<string> Output { get; } = new();
        public HttpClient Http { get; }
        public string Root { get; }

        public ServerProcess(string dataDir, int port, params string[] extraArgs)
        {
            Root = $"http://127.0.0.1:{port}/";
            var dir = AppContext.BaseDirectory;
            var start = new ProcessStartInfo("dotnet")
            {
                // Somewhere else than the executable: its appsettings.json must still be found.
                WorkingDirectory = Path.GetTempPath(),
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Passed as separate arguments, so a data folder with spaces needs no quoting. Extra
            // arguments such as --Admin:Key=... set configuration for this one start.
            foreach (var a in new[] { Path.Combine(dir, "Tavlora.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir }.Concat(extraArgs))
                start.ArgumentList.Add(a);
            // This name comes back as website_name in the player details, which proves that the
            // environment reaches the game's settings.
            start.Environment["TAVLORA__Game__Name"] = "Name From Environment";
            // With single-line logging a message and its category share one output line.
            // WaitForLineAsync tests one line at a time, and one caller looks for two addresses in
            // the same line.
            start.Environment["Logging__Console__FormatterName"] = "simple";
            start.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
            _process = Process.Start(start)!;
            // A null Data marks the end of the stream and is not a line. Standard error goes into
            // the same queue, so a start-up failure shows up in the exceptions below.
            _process.OutputDataReceived += (_, e) => { if (e.Data != null) Output.Enqueue(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) Output.Enqueue(e.Data); };
            // Reading must begin at once: a redirected pipe that nobody drains fills up and blocks
            // the server at its next write.
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            Http = new HttpClient { BaseAddress = new Uri(Root), Timeout = TimeSpan.FromSeconds(20) };
        }

        /// <summary>
        /// Looks through the collected output every 50 ms for at most 90 seconds and returns the
        /// first match, which may have been printed before the call.
        /// </summary>
        public async Task<string> WaitForLineAsync(Func<string, bool> match)
        {
            var until = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < until)
            {
                var line = Output.FirstOrDefault(match);
                if (line != null) return line;
                // Checked after the search, so a line found in the queue is returned even if the
                // server has exited. Otherwise an early exit fails at once with the whole output
                // instead of using up the 90 seconds.
                if (_process.HasExited) throw new InvalidOperationException("server exited: " + string.Join("\n", Output));
                await Task.Delay(50);
            }
            throw new TimeoutException("no such line in: " + string.Join("\n", Output));
        }

        /// <summary>
        /// Returns the JSON body whatever the status code, so callers judge by the notice or
        /// message. A body that is not JSON throws here.
        /// </summary>
        public async Task<JsonElement> PostAsync(string path, Dictionary<string, string> fields, string? token = null, string? adminKey = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (adminKey != null) request.Headers.Add("X-Admin-Key", adminKey);
            using var reply = await Http.SendAsync(request);
            // Clone copies the element out of its JsonDocument, so it can be used without keeping
            // the document.
            return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            if (!_process.HasExited)
            {
                // A hard kill, with no chance to shut down cleanly; the restart test depends on
                // that. Waiting for the exit matters because the next process takes the same port
                // and data folder.
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
            _process.Dispose();
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The number is read while the
    /// listener is open, and leaving the method releases it for the server.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Throws when the key is missing or holds something other than a string, so an unexpected
    /// answer fails where it is read.
    /// </summary>
    private static string S(JsonElement e, string key) => e.GetProperty(key).GetString()!;

    /// <summary>
    /// Posts an oversized body over a bare socket: the server answers as soon as the body passes its limit and
    /// closes on the unread rest, which makes a client still writing (HttpClient) lose the answer it was sent.
    /// Here the writer runs on its own and its failure is ignored while the answer is read.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> PostPastTheLimit(int port, string key, string body, bool chunked)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        // Exactly one of the two framing headers is sent. Content-Length counts the encoded bytes,
        // and the empty line at the end closes the head.
        var head = "POST /internal/matches/settle HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n"
                   + $"X-Server-Key: {key}\r\n"
                   + (chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {bytes.Length}\r\n") + "\r\n";
        // Started but not awaited. Once the answer is read, disposing the client closes the
        // stream, and a write still under way ends in one of the exceptions caught here.
        var writer = Task.Run(async () =>
        {
            try
            {
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
                if (!chunked) await stream.WriteAsync(bytes);
                else
                {
                    // Each chunk is its size in hex, a line break, the data and another line
                    // break. The test's body of 2,097,195 bytes goes out as 32 chunks marked 10000
                    // and a last one of 43 bytes marked 2b.
                    for (var at = 0; at < bytes.Length; at += 64 * 1024)
                    {
                        var n = Math.Min(64 * 1024, bytes.Length - at);
                        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"{n:x}\r\n"));
                        await stream.WriteAsync(bytes.AsMemory(at, n));
                        await stream.WriteAsync("\r\n"u8.ToArray());
                    }
                    // A chunk of size zero ends the body.
                    await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
                }
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
        var reply = new MemoryStream();
        var buffer = new byte[8192];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            // Decodes everything received so far on each turn, because a single read may end in
            // the middle of the headers or the body.
            var text = System.Text.Encoding.UTF8.GetString(reply.ToArray());
            var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (split > 0)
            {
                var headers = text[..split];
                var rest = text[(split + 4)..];
                // The second word of the status line, such as 400 in "HTTP/1.1 400 Bad Request".
                var status = (HttpStatusCode)int.Parse(text.Split(' ', 3)[1]);
                var length = Regex.Match(headers, @"(?im)^Content-Length:\s*(\d+)");
                // Content-Length is in bytes, so the text is measured as UTF-8 again before the
                // two are compared. A shorter rest means another read.
                if (length.Success && System.Text.Encoding.UTF8.GetByteCount(rest) >= int.Parse(length.Groups[1].Value))
                    return (status, rest);
                if (Regex.IsMatch(headers, @"(?im)^Transfer-Encoding:\s*chunked") && rest.EndsWith("0\r\n\r\n", StringComparison.Ordinal))
                    return (status, Unchunk(rest));
            }
            int read;
            // A connection reset counts as the end of the stream. The 20-second limit is not
            // caught here, so a silent server ends the test with a cancellation.
            try { read = await stream.ReadAsync(buffer, timeout.Token); }
            catch (IOException) { read = 0; }
            if (read == 0) throw new Xunit.Sdk.XunitException("the server closed without a whole answer: " + text);
            reply.Write(buffer, 0, read);
        }
    }

    /// <summary>
    /// Joins the data of a complete chunked body of ASCII text, where a character is a byte long.
    /// For "5\r\nhello\r\n0\r\n\r\n" the first size ends at 1, five characters are taken from 3,
    /// and at moves to 1 + 2 + 5 + 2 = 10, where the zero size ends the loop.
    /// </summary>
    private static string Unchunk(string body)
    {
        var text = new System.Text.StringBuilder();
        for (var at = 0; ;)
        {
            var end = body.IndexOf("\r\n", at, StringComparison.Ordinal);
            var size = Convert.ToInt32(body[at..end], 16);
            if (size == 0) return text.ToString();
            text.Append(body, end + 2, size);
            at = end + 2 + size + 2;
        }
    }

    /// <summary>
    /// Both ways of sending are tried because the server learns the size differently:
    /// Content-Length announces it beforehand, while a chunked body shows it only as the bytes
    /// arrive.
    /// </summary>
    [Fact]
    public async Task A_match_report_past_the_size_limit_is_a_bad_request_however_it_is_sent()
    {
        var dataDir = Directory.CreateTempSubdirectory("tavlora-server-").FullName;
        var port = FreePort();
        const string key = "process-server-key-0123456789abcdef";
        await using var server = new ServerProcess(dataDir, port, "--Matches:ServerKey=" + key);
        await server.WaitForLineAsync(l => l.Contains("backend http://", StringComparison.Ordinal));
        // Well-formed JSON with a filler of 2 << 20 = 2,097,152 letters in events, which takes it
        // past the limit.
        var body = "{\"matchId\":\"m\",\"ranking\":[\"1\"],\"events\":\"" + new string('e', 2 << 20) + "\"}";
        foreach (var chunked in new[] { false, true })
        {
            var (status, text) = await PostPastTheLimit(port, key, body, chunked);
            Assert.Equal((HttpStatusCode.BadRequest, "Invalid Request"),
                (status, JsonDocument.Parse(text).RootElement.GetProperty("notice").GetString()));
        }
        Directory.Delete(dataDir, true);
    }

    [Fact]
    public async Task The_server_starts_on_an_empty_folder_prints_its_addresses_and_keeps_data_when_killed_and_restarted()
    {
        using var temp = new TempFolder("tavlora-server-");
        // The test does not create this subfolder; the server has to do so itself. The temp folder
        // around it is removed after both server blocks have ended.
        var dataDir = Path.Combine(temp.Path, "data");
        var port = FreePort();
        var mobile = BackendHost.NewMobile();
        string playerId, token;
        await using (var server = new ServerProcess(dataDir, port, "--Admin:Key=process-admin-key"))
        {
            await server.WaitForLineAsync(l => l.Contains($"backend http://127.0.0.1:{port}/", StringComparison.Ordinal)
                                               && l.Contains($"room service http://127.0.0.1:{port}/rooms", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(dataDir, "tavlora.db")));
            // Root already ends in a slash, so the path asked for is //check.text, and the server
            // must answer that too.
            using (var check = await server.Http.GetAsync(server.Root + "/check.text"))
                Assert.Equal("1", await check.Content.ReadAsStringAsync());

            Assert.Equal("Code Sent", S(await server.PostAsync("api/verify/send", new() { ["mobilenumber"] = mobile }), "notice"));
            // The server prints the code in this setup, so the test takes it from the output, as a
            // person at the console would. The proof earned with it is then required by the
            // registration.
            var line = await server.WaitForLineAsync(l => l.Contains("verification code for +91" + mobile, StringComparison.Ordinal));
            var code = Regex.Match(line, @"verification code for \+91\d{10}: (\d{6})").Groups[1].Value;
            var proof = S(await server.PostAsync("api/verify/check", new() { ["mobilenumber"] = mobile, ["code"] = code }), "verification_token");
            var reg = await server.PostAsync("api/mobile/registration", new()
            {
                ["device_token"] = "pc-1", ["mobilenumber"] = mobile, ["playername"] = "Process Player", ["refer_code"] = "", ["verification_token"] = proof,
            });
            Assert.Equal("User Created Successfully !", S(reg, "message"));
            (playerId, token) = (S(reg, "playerid"), S(reg, "token"));
            Assert.Equal("Wallet Credited", S(await server.PostAsync("admin/wallet/credit",
                new() { ["playerid"] = playerId, ["amount"] = "250", ["reason"] = "test" }, adminKey: "process-admin-key"), "notice"));
            var details = await server.PostAsync("api/player/details", new() { ["playerid"] = playerId }, token);
            Assert.Equal("Name From Environment", S(details.GetProperty("gameconfig"), "website_name"));
            // A deployment ships without the payment sandbox: anyone could top up any wallet through it.
            using (var page = await server.Http.GetAsync($"cashfree/payment?Player_ID={playerId}&amount=10"))
                Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
            // Neither the player's token nor the signing key may appear in anything the server has
            // printed.
            Assert.DoesNotContain(server.Output, l => l.Contains(token, StringComparison.Ordinal));
            Assert.DoesNotContain(server.Output, l => l.Contains(File.ReadAllText(Path.Combine(dataDir, "signing-key")).Trim(), StringComparison.Ordinal));
        }

        // Killed without a clean shutdown: everything committed is still there, and the session still works.
        await using (var again = new ServerProcess(dataDir, port))
        {
            await again.WaitForLineAsync(l => l.Contains("backend http://", StringComparison.Ordinal));
            // The token was issued by the killed process. It is accepted because the new one uses
            // the same data folder, where the signing key is kept.
            var details = await again.PostAsync("api/player/details", new() { ["playerid"] = playerId }, token);
            // The sign-up bonus of 10 and the credit of 250.
            Assert.Equal("260", S(details.GetProperty("playerdata"), "totalcoin"));
            Assert.Equal("Process Player", S(details.GetProperty("playerdata"), "username"));
            // This start was given no Admin:Key, and without one the operator route answers 404,
            // as if it did not exist.
            using var admin = await again.Http.PostAsync("admin/wallet/credit", new FormUrlEncodedContent(new Dictionary<string, string> { ["playerid"] = playerId, ["amount"] = "1" }));
            Assert.Equal(HttpStatusCode.NotFound, admin.StatusCode);
        }
    }
}

/// <summary>A folder under the system's temp folder, deleted with everything in it when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The system adds a random part to the prefix, so runs side by side get separate folders.
    /// </summary>
    public TempFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;
    public string Path { get; }
    /// <summary>
    /// A folder that is in use, protected or already gone is left as it is, so cleaning up cannot
    /// turn a passed test into a failed one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
