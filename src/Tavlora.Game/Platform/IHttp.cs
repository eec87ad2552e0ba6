namespace Tavlora.Game.Platform;

/// <summary>One request as the game makes them: a GET, or a POST of form fields, with an optional bearer token.</summary>
public sealed record HttpRequest(string Method, string Url, IReadOnlyList<KeyValuePair<string, string>>? Form = null, string? Bearer = null)
{
    /// <summary>Files of a multipart post: field name, file name, content type, bytes.</summary>
    public IReadOnlyList<(string Field, string FileName, string ContentType, byte[] Bytes)>? Files { get; init; }

    /// <summary>The address without its query, for log lines (queries may carry ids).</summary>
    public string SafeUrl => Url.Split('?')[0];
}

/// <summary>
/// A reply. <see cref="Status"/> 0 means the request never got an answer (no connection, timeout,
/// cancelled); <see cref="Error"/> then says why. The body is kept whole; callers never log it.
/// </summary>
public sealed record HttpReply(int Status, string Body, string? Error = null, byte[]? Bytes = null)
{
    public bool Cancelled { get; init; }
    /// <summary>No connection, a timeout, or an HTTP error status: Part of the game treats these alike.</summary>
    public bool IsTransportError => Status is < 200 or >= 300;
    public static HttpReply Failed(string why) => new(0, "", why);
}

/// <summary>The network transport behind <see cref="HttpService"/>: sends one request on any thread.</summary>
public interface IHttp
{
    Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken);
}

/// <summary>No network at all: every request fails at once with a clear reason.</summary>
public sealed class NoHttp : IHttp
{
    public Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken) =>
        Task.FromResult(HttpReply.Failed("no server is configured"));
}
