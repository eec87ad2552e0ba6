using Microsoft.AspNetCore.Http;

namespace Tavlora.Backend.Endpoints;

/// <summary>One reply of <see cref="Reply"/>: its JSON object and status code, written with the host's JSON settings.</summary>
public sealed class ReplyResult(Dictionary<string, object?> body, int status)
    : IResult, IStatusCodeHttpResult, IValueHttpResult<Dictionary<string, object?>>, IValueHttpResult
{
    public int? StatusCode => status;
    public Dictionary<string, object?> Value => body;
    object? IValueHttpResult.Value => body;

    public Task ExecuteAsync(HttpContext httpContext) => TypedResults.Json(body, statusCode: status).ExecuteAsync(httpContext);
}
