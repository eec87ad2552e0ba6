namespace Tavlora.Game.Platform;

/// <summary>
/// The game's HTTP calls: addresses under the backend base URL, the session's bearer token, a timeout,
/// and cancellation of everything in flight (logout). Replies are handed to the frame thread through
/// the host's main-thread queue, so the task a caller awaits always completes there.
/// </summary>
public sealed class HttpService
{
    private readonly AppHost _host;
    private readonly IHttp _transport;
    private CancellationTokenSource _session = new();

    public HttpService(AppHost host, IHttp transport)
    {
        _host = host;
        _transport = transport;
    }

    /// <summary>Seconds before a request is given up.</summary>
    public double TimeoutSeconds { get; set; } = 15;

    /// <summary>The session's access token, sent as the bearer of every call; null before login.</summary>
    public string? Bearer { get; set; }

    /// <summary>Counts logouts: a reply that finds another number than its request saw belongs to a gone session.</summary>
    public int Generation { get; private set; }

    public int InFlight { get; private set; }

    /// <summary>A server still starting: requests wait for it; false means it will not come up.</summary>
    public Task<bool>? Ready { get; set; }

    /// <summary>False while a local server is still starting.</summary>
    public bool IsReady => Ready is not { IsCompleted: false };

    /// <summary>Cancels every request in flight and forgets the token; their callers see a cancelled reply.</summary>
    public void CancelAll()
    {
        Generation++;
        Bearer = null;
        var old = _session;
        _session = new CancellationTokenSource();
        old.Cancel();
        old.Dispose();
    }

    public Task<HttpReply> PostForm(string path, params (string Key, string Value)[] fields) =>
        Send(new HttpRequest("POST", path, fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToArray(), Bearer));

    public Task<HttpReply> Get(string path) => Send(new HttpRequest("GET", path, null, Bearer));

    /// <summary>A GET of a full address (pictures), without the bearer token: it may lie on another host.</summary>
    public Task<HttpReply> GetAbsolute(string url) => Send(new HttpRequest("GET", url));

    /// <summary>Sends a request; a path (no "://") is joined to the base URL when it goes out, since a local server's address comes late.</summary>
    public Task<HttpReply> Send(HttpRequest request)
    {
        var done = new TaskCompletionSource<HttpReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        InFlight++;
        var session = _session.Token;
        var timeout = TimeSpan.FromSeconds(TimeoutSeconds);
        var ready = Ready;
        var settings = _host.Settings;
        _ = Task.Run(async () =>
        {
            HttpReply reply;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(session);
            try
            {
                if (ready != null && !await ready.WaitAsync(session).ConfigureAwait(false))
                    throw new HttpRequestException("the local server did not start");
                // The address may only be known once a local server is up.
                var req = request.Url.Contains("://", StringComparison.Ordinal) ? request : request with { Url = settings.baseURL + request.Url };
                if (!req.Url.Contains("://", StringComparison.Ordinal)) throw new HttpRequestException("no server address is configured");
                limit.CancelAfter(timeout);
                reply = await _transport.SendAsync(req, limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                reply = session.IsCancellationRequested
                    ? HttpReply.Failed("cancelled") with { Cancelled = true }
                    : HttpReply.Failed($"no answer within {timeout.TotalSeconds:0} s");
            }
            catch (Exception e)
            {
                reply = HttpReply.Failed(e.GetType().Name + ": " + e.Message);
            }
            if (session.IsCancellationRequested && !reply.Cancelled) reply = HttpReply.Failed("cancelled") with { Cancelled = true };
            _host.MainThread.Post(() =>
            {
                InFlight--;
                done.SetResult(reply);
            });
        });
        return done.Task;
    }
}
