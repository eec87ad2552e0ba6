using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.Tokens;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Auth;

/// <summary>What a login hands the client: a short-lived access token and the refresh token that renews it.</summary>
public sealed record SessionGrant(long PlayerId, string AccessToken, string RefreshToken);

public enum RefreshOutcome { Refreshed, Invalid, Banned }

/// <summary>
/// Sign-in sessions. A login opens one; its refresh token ("session id.secret", only the secret's hash
/// is stored) is swapped for a new pair on every refresh, so a copied refresh token works once at most.
/// Logout revokes the session and every access token issued under it.
/// </summary>
public sealed class SessionService(IBackendStore store, SessionTokens tokens, TimeProvider clock, TimeSpan refreshLifetime,
    ClientAddresses? addresses = null)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(secret)));
    private static string NewSecret() => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));

    /// <summary>Loads the sessions revoked recently enough that their access tokens could still be live.</summary>
    public async Task LoadRevokedAsync()
    {
        var since = Now - (long)tokens.Lifetime.TotalMilliseconds - 60_000;
        foreach (var id in await store.RevokedSessionsSinceAsync(since)) tokens.MarkRevoked(id);
    }

    /// <param name="address">The client address the sign-in came from, kept as the account's last one.</param>
    public async Task<SessionGrant> StartAsync(long playerId, string? address = null)
    {
        if (addresses != null) await addresses.NoteAsync(playerId, address);
        var id = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(16));
        var secret = NewSecret();
        await store.CreateSessionAsync(new SessionRow(id, playerId, Hash(secret), Now + (long)refreshLifetime.TotalMilliseconds, null, Now));
        return new SessionGrant(playerId, tokens.Issue(playerId, id), id + "." + secret);
    }

    /// <summary>
    /// Refreshes of one token that arrive together (a client whose calls all found the access token run out)
    /// within this long of the renewal are refused without ending the session; the same secret later, or an
    /// older one, ends it. Kept short: inside it a copied token is still refused, only not yet punished.
    /// </summary>
    public const long RaceWindowMs = 5_000;

    public async Task<(RefreshOutcome Outcome, SessionGrant? Grant)> RefreshAsync(string? refreshToken, string? address = null)
    {
        if (!TrySplit(refreshToken, out var id, out var secret)) return (RefreshOutcome.Invalid, null);
        var session = await store.GetSessionAsync(id);
        if (session == null || session.RevokedAt != null || session.ExpiresAt <= Now) return (RefreshOutcome.Invalid, null);
        var presented = Hash(secret);
        var player = await store.GetPlayerAsync(session.PlayerId);
        if (player == null) return (RefreshOutcome.Invalid, null);
        if (player.Banned)
            return (CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(session.SecretHash), Encoding.ASCII.GetBytes(presented))
                ? RefreshOutcome.Banned : RefreshOutcome.Invalid, null);
        // Checking the secret and swapping it are one step in the store: of refreshes at the same moment exactly one renews.
        var next = NewSecret();
        switch (await store.RotateSessionAsync(id, presented, Hash(next), Now + (long)refreshLifetime.TotalMilliseconds, RaceWindowMs))
        {
            case RotateOutcome.Rotated:
                break;
            case RotateOutcome.Replayed:
                // A refresh secret that was already swapped is being replayed: someone holds a copy; the store ended the session.
                tokens.MarkRevoked(id);
                return (RefreshOutcome.Invalid, null);
            default:
                return (RefreshOutcome.Invalid, null);
        }
        if (addresses != null) await addresses.NoteAsync(player.Id, address);
        return (RefreshOutcome.Refreshed, new SessionGrant(player.Id, tokens.Issue(player.Id, id), id + "." + next));
    }

    /// <summary>True when the refresh token carries the session's current secret.</summary>
    public async Task<bool> MatchesAsync(string refreshToken)
    {
        if (!TrySplit(refreshToken, out var id, out var secret)) return false;
        var session = await store.GetSessionAsync(id);
        return session != null && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(session.SecretHash), Encoding.ASCII.GetBytes(Hash(secret)));
    }

    /// <summary>Ends a session by its refresh token or by the session id of an access token.</summary>
    public async Task RevokeAsync(string sessionId)
    {
        tokens.MarkRevoked(sessionId);
        await store.RevokeSessionAsync(sessionId);
    }

    public static bool TrySplit(string? refreshToken, out string id, out string secret)
    {
        id = secret = "";
        if (refreshToken is not { Length: > 3 and < 200 }) return false;
        var dot = refreshToken.IndexOf('.');
        if (dot <= 0 || dot == refreshToken.Length - 1) return false;
        id = refreshToken[..dot];
        secret = refreshToken[(dot + 1)..];
        return true;
    }
}
