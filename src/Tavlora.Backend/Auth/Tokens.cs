using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tavlora.Backend.Auth;

/// <summary>The HS256 key shared by the backend and the room service ("Auth:SigningKey").</summary>
public static class SigningKey
{
    public const string Setting = "Auth:SigningKey";
    public const string FileName = "signing-key";

    /// <summary>
    /// The configured key, or the development key kept in the data folder (made on first use).
    /// The key's UTF-8 bytes are the HMAC key; it must be at least 32 bytes long.
    /// </summary>
    public static string Resolve(IConfiguration configuration, string dataDir, out bool fromFile)
    {
        var key = configuration[Setting];
        fromFile = false;
        if (!string.IsNullOrWhiteSpace(key))
        {
            if (Encoding.UTF8.GetByteCount(key) < 32)
                throw new InvalidOperationException($"{Setting} must be at least 32 bytes long");
            return key;
        }
        fromFile = true;
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (Encoding.UTF8.GetByteCount(stored) >= 32) return stored;
        }
        var made = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(48));
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(new FileStream(path, options))) w.Write(made);
        return made;
    }
}

/// <summary>
/// Access tokens: JWT, HS256, claim "sub" = player id and "sid" = the sign-in session, with a short
/// expiry; a revoked session's tokens stop working at once.
/// </summary>
public sealed class SessionTokens
{
    public const string Issuer = "tavlora";
    public const string Audience = "tavlora";

    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SigningCredentials _credentials;
    private readonly TokenValidationParameters _validation;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;

    public SessionTokens(string key, TimeProvider clock, TimeSpan lifetime)
    {
        var securityKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(key));
        _credentials = new SigningCredentials(securityKey, SecurityAlgorithms.HmacSha256);
        _clock = clock;
        _lifetime = lifetime;
        _validation = new TokenValidationParameters
        {
            IssuerSigningKey = securityKey,
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            // Expiry is checked against our own clock below.
            ValidateLifetime = false,
            RequireExpirationTime = true,
        };
    }

    public TimeSpan Lifetime => _lifetime;

    /// <summary>Sessions revoked while their access tokens may still be unexpired.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _revoked = new(StringComparer.Ordinal);

    public void MarkRevoked(string sessionId) => _revoked[sessionId] = 0;
    public bool IsRevoked(string? sessionId) => sessionId != null && _revoked.ContainsKey(sessionId);

    public string Issue(long playerId, string? sessionId = null)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        var claims = new List<Claim> { new("sub", playerId.ToString()) };
        if (sessionId != null) claims.Add(new Claim("sid", sessionId));
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Subject = new ClaimsIdentity(claims),
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + _lifetime,
            SigningCredentials = _credentials,
        });
    }

    /// <summary>The player id of a valid, unexpired token; null otherwise.</summary>
    public async ValueTask<long?> ValidateAsync(string token)
    {
        if (token.Length is 0 or > 4096) return null;
        var now = _clock.GetUtcNow().UtcDateTime;
        // Every poll carries the same token: a token whose signature was checked once is remembered
        // (with its expiry, still checked on every use) instead of being parsed and verified again.
        if (_checked.TryGetValue(token, out var known))
            return known.Expires > now && !IsRevoked(known.SessionId) ? known.PlayerId : null;
        var result = await _handler.ValidateTokenAsync(token, _validation);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt) return null;
        if (jwt.ValidTo <= now || jwt.ValidFrom > now.AddMinutes(1)) return null;
        if (!long.TryParse(jwt.Subject, out var id)) return null;
        var sid = jwt.TryGetPayloadValue<string>("sid", out var s) ? s : null;
        if (IsRevoked(sid)) return null;
        if (_checked.Count >= MaxRemembered) _checked.Clear();
        _checked[token] = (id, jwt.ValidTo, sid);
        return id;
    }

    /// <summary>The session of a token that <see cref="ValidateAsync"/> has accepted.</summary>
    public string? SessionIdOf(string token) => _checked.TryGetValue(token, out var k) ? k.SessionId : null;

    private const int MaxRemembered = 100_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long PlayerId, DateTime Expires, string? SessionId)> _checked = new(StringComparer.Ordinal);
}

/// <summary>
/// Proof that a mobile number passed its SMS code, handed to registration. Signed with a key derived
/// from the session key, so it can never pass as a session token.
/// </summary>
public sealed class VerificationTokens
{
    private const string Audience = "tavlora-mobile-verification";
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SigningCredentials _credentials;
    private readonly TokenValidationParameters _validation;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;

    public VerificationTokens(string key, TimeProvider clock, TimeSpan lifetime)
    {
        var derived = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), "tavlora mobile verification"u8);
        var securityKey = new SymmetricSecurityKey(derived);
        _credentials = new SigningCredentials(securityKey, SecurityAlgorithms.HmacSha256);
        _clock = clock;
        _lifetime = lifetime;
        _validation = new TokenValidationParameters
        {
            IssuerSigningKey = securityKey,
            ValidIssuer = SessionTokens.Issuer,
            ValidAudience = Audience,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidateLifetime = false,
            RequireExpirationTime = true,
        };
    }

    public string Issue(string mobile)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Claims = new Dictionary<string, object> { ["mobile"] = mobile },
            Issuer = SessionTokens.Issuer,
            Audience = Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + _lifetime,
            SigningCredentials = _credentials,
        });
    }

    public async ValueTask<bool> IsValidForAsync(string token, string mobile)
    {
        if (token.Length is 0 or > 4096) return false;
        var result = await _handler.ValidateTokenAsync(token, _validation);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt) return false;
        if (jwt.ValidTo <= _clock.GetUtcNow().UtcDateTime) return false;
        return jwt.TryGetPayloadValue<string>("mobile", out var m) && m == mobile;
    }
}
