using System.Security.Claims;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Auth;

/// <summary>
/// Whether a session token whose signature and expiry another service has already checked may still be used: a
/// token stays valid for its whole life, so its session must not have been ended by a logout, and its "sub" must
/// name an account that exists and is not banned. The room service asks this before a player takes a seat.
/// </summary>
public sealed class SessionTokenPolicy(SessionTokens tokens, IBackendStore store)
{
    /// <summary>Why the token's holder may not go on (the text its authentication fails with), or null when it may.</summary>
    public async Task<string?> RefusalAsync(ClaimsPrincipal? principal)
    {
        // A session ended by logout ends its room connections too.
        if (tokens.IsRevoked(principal?.FindFirst("sid")?.Value)) return "the session has ended";
        var sub = principal?.FindFirst("sub")?.Value;
        if (!long.TryParse(sub, out var id) || await store.GetPlayerAsync(id) is not { Banned: false })
            return "the account is banned or unknown";
        return null;
    }
}
