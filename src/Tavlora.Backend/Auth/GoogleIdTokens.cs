/*
 * Turns a Google ID token into a subject and e-mail address, or null when any check fails.
 * ValidateAsync fetches the signing keys through the configuration manager, lets the token handler
 * check signature, issuer and audience, then checks expiry and e-mail claims itself. Callers get
 * no reason for a refusal; some are logged.
 */
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;
using Tavlora.Backend.Config;

namespace Tavlora.Backend.Auth;

public sealed record GoogleIdentity(string Subject, string Email);

/// <summary>
/// Checks the ID token sent with a Google registration: signed by Google's published keys, issued for
/// our client id ("Google:ClientId"), unexpired, with a verified e-mail address. Without a client id
/// Google registration is off.
/// </summary>
public sealed class GoogleIdTokens(
    BackendSettings settings, IConfigurationManager<OpenIdConnectConfiguration> keys, BackendClock clock, ILogger<GoogleIdTokens> log)
{
    private readonly JsonWebTokenHandler _handler = new();

    public bool Enabled => settings.GoogleClientId != null;

    public async Task<GoogleIdentity?> ValidateAsync(string idToken)
    {
        if (!Enabled)
        {
            log.LogWarning("Google registration refused: Google:ClientId is not configured");
            return null;
        }
        // Empty or oversized input is dropped before any key lookup or parsing.
        if (idToken.Length is 0 or > 8192) return null;
        OpenIdConnectConfiguration config;
        try
        {
            config = await keys.GetConfigurationAsync(CancellationToken.None);
        }
        catch (Exception e)
        {
            log.LogError("Google sign-in keys could not be loaded: {Error}", e.Message);
            return null;
        }
        // Lifetime validation is off because expiry is compared with the backend's clock below.
        var result = await _handler.ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            IssuerSigningKeys = config.SigningKeys,
            ValidIssuers = ["accounts.google.com", "https://accounts.google.com"],
            ValidAudience = settings.GoogleClientId,
            ValidateLifetime = false,
            RequireExpirationTime = true,
        });
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
        {
            log.LogInformation("Google ID token refused: {Reason}", result.Exception?.GetType().Name ?? "invalid");
            return null;
        }
        // A token expiring exactly now is refused. One without an expiry reads as
        // DateTime.MinValue and is refused too.
        if (jwt.ValidTo <= clock.Time.GetUtcNow().UtcDateTime) return null;
        if (!jwt.TryGetPayloadValue<string>("email", out var email) || string.IsNullOrEmpty(email)) return null;
        // The claim is accepted as a JSON boolean or as the exact string "true"; a missing claim
        // counts as unverified.
        var verified = jwt.TryGetPayloadValue<bool>("email_verified", out var b) && b
            || jwt.TryGetPayloadValue<string>("email_verified", out var s) && s == "true";
        return verified ? new GoogleIdentity(jwt.Subject, email) : null;
    }
}
