using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Tavlora.Backend.Endpoints;

/// <summary>
/// Lets a call through only when the one value of its <paramref name="header"/> is the configured key; anything else
/// is answered "Unauthorized" (401). Keys are compared by their SHA-256 hashes in fixed time, so neither a key's
/// length nor its first differing character shows in how long the answer takes.
/// </summary>
public sealed class KeyFilter(string header, string key) : IEndpointFilter
{
    private readonly byte[] _expected = SHA256.HashData(Encoding.UTF8.GetBytes(key));

    public string Header => header;

    public bool Admits(HttpRequest request)
    {
        var given = request.Headers[header];
        return given.Count == 1 && given[0] is { } value
            && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(value)), _expected);
    }

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        Admits(context.HttpContext.Request) ? await next(context) : Reply.Unauthorized();
}
