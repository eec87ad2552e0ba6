using System.Net.Http.Headers;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// The game's HTTP transport on <see cref="HttpClient"/>. The handler can be swapped (tests hand in the
/// backend's in-process test server). Nothing here logs a body, a token or a query.
/// </summary>
/// <remarks>
/// Every call of the game (details, pictures, fee and win checks, history) goes over one kept-alive
/// connection per server, one call after another: a server with thousands of players holds every one of
/// these connections. None of the game's calls needs another to run beside it; a call made while the
/// win check waits for the server's report of the match (a few seconds at most) starts once that is
/// answered, and each call's own timeout still counts from when it was made.
/// </remarks>
public sealed class DesktopHttp : IHttp, IDisposable
{
    private const int MaxBodyBytes = 8 * 1024 * 1024;
    /// <summary>Connections to one server at most.</summary>
    public const int MaxConnectionsPerServer = 1;
    private readonly HttpClient _client;

    public DesktopHttp(HttpMessageHandler? handler = null)
    {
        _client = handler == null
            ? new HttpClient(new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                PooledConnectionIdleTimeout = TimeSpan.FromMinutes(2),
                MaxConnectionsPerServer = MaxConnectionsPerServer,
                ConnectTimeout = TimeSpan.FromSeconds(10),
            })
            : new HttpClient(handler, disposeHandler: false);
        // The service's own timeout applies; this one only stops a request that ignores cancellation.
        _client.Timeout = TimeSpan.FromMinutes(2);
        _client.MaxResponseContentBufferSize = MaxBodyBytes;
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Tavlora-Desktop/1.4");
    }

    public async Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        using var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, request.Url);
        if (request.Bearer != null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", request.Bearer);
        // One file is enough to make the body multipart, with the form fields as parts beside it;
        // an empty list falls through to the URL-encoded form.
        if (request.Files is { Count: > 0 } files)
        {
            var multi = new MultipartFormDataContent();
            foreach (var (k, v) in request.Form ?? []) multi.Add(new StringContent(v), k);
            foreach (var f in files)
            {
                var part = new ByteArrayContent(f.Bytes);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.ContentType);
                multi.Add(part, f.Field, f.FileName);
            }
            message.Content = multi;
        }
        else if (request.Form != null)
        {
            message.Content = new FormUrlEncodedContent(request.Form);
        }
        try
        {
            using var reply = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
            var bytes = await reply.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            // An answer without a content type is decoded as text too; the raw bytes go along
            // either way.
            var text = reply.Content.Headers.ContentType?.MediaType is { } type && type.StartsWith("image/", StringComparison.Ordinal)
                ? "" : System.Text.Encoding.UTF8.GetString(bytes);
            var status = (int)reply.StatusCode;
            return new HttpReply(status, text, status is >= 200 and < 300 ? null : $"HTTP {status}", bytes);
        }
        catch (HttpRequestException e)
        {
            return HttpReply.Failed(e.HttpRequestError + ": " + e.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}
