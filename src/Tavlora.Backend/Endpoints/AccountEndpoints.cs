/*
 * Signs players in by phone or Google account and keeps their sessions going, from SMS code to
 * logout. Handlers read the form first, check its fields, ask a service or the store for an
 * outcome and map that to a reply text. The phone path has an order: SendCode, then CheckCode,
 * which hands out a verification token, then CheckUser or MobileRegistration, which take that
 * token as proof of the number. Successful sign-ins go through SessionService and Grant, so they
 * carry the same three fields. The class keeps no state of its own between requests.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tavlora.Backend.Auth;
using Tavlora.Backend.Config;
using Tavlora.Backend.Storage;
using Tavlora.Backend.Verification;

namespace Tavlora.Backend.Endpoints;

/// <summary>SMS verification, mobile and Google sign-in, referral codes.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// MobileRegistration refuses a longer name, while GoogleRegister cuts it to this length.
    /// </summary>
    private const int MaxNameLength = 30;

    /// <summary>
    /// ReferPlayer takes a PlayerCall, so it is mapped on the player builder; the handlers on app
    /// take the raw HttpContext and do their own token or proof checks.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, IEndpointRouteBuilder player)
    {
        app.MapPost("api/verify/send", SendCode);
        app.MapPost("api/verify/check", CheckCode);
        app.MapPost("api/mobile/checkuser", CheckUser);
        app.MapPost("api/mobile/registration", MobileRegistration);
        app.MapPost("api/register", GoogleRegister);
        app.MapPost("api/session/refresh", RefreshSession);
        app.MapPost("api/logout", Logout);
        player.MapPost("api/refer/player", ReferPlayer);
    }

    /// <summary>The client address a sign-in comes from, kept on the account for the paid tables' same-address check.</summary>
    private static string? From(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString();

    /// <summary>
    /// The fields of a new session in the shape Reply takes, so callers can pass them alone or
    /// spread them after other fields, as CheckCode does.
    /// </summary>
    private static (string, object?)[] Grant(SessionGrant g) =>
        [("playerid", Reply.Num(g.PlayerId)), ("token", g.AccessToken), ("refresh_token", g.RefreshToken)];

    /// <summary>Automatic login: the stored refresh token, swapped for a new pair.</summary>
    private static async Task<ReplyResult> RefreshSession(HttpContext ctx, SessionService sessions)
    {
        // ReadAsync gives null for a body that is not a form or cannot be read, which becomes a
        // 400 here instead of an exception.
        if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest();
        // The form gives null for a field that is missing, blank, repeated or the text "null", so
        // RefreshAsync can be handed null.
        var (outcome, grant) = await sessions.RefreshAsync(form["refresh_token"], From(ctx));
        // The grant is only read for Refreshed, the one outcome that needs it. A ban is answered
        // with status 200 and its own text; the remaining outcomes share the 401.
        return outcome switch
        {
            RefreshOutcome.Refreshed => Reply.Notice("Session Refreshed", Grant(grant!)),
            RefreshOutcome.Banned => Reply.Notice("User Banned"),
            _ => Reply.Outcome("notice", "Session Expired", 401),
        };
    }

    /// <summary>Ends the session of the bearer token, or of the refresh token when the access token has run out.</summary>
    private static async Task<ReplyResult> Logout(HttpContext ctx, SessionService sessions, SessionTokens tokens)
    {
        if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest();
        var header = ctx.Request.Headers.Authorization.ToString();
        // The order protects the slice: TokenPlayerAsync gives an id only for a single header that
        // starts with "Bearer ", which is 7 characters, so header[7..] cannot run out of range.
        // "Bearer abc" leaves "abc".
        if (await Session.TokenPlayerAsync(ctx, tokens) is not null && tokens.SessionIdOf(header[7..].Trim()) is { } sid)
        {
            // Revokes by session id, not by player id.
            await sessions.RevokeAsync(sid);
            return Reply.Notice("Logged Out");
        }
        // Only a holder of the current refresh secret may end the session without an access token.
        var refresh = form["refresh_token"];
        // The secret is matched before the id is taken from the token, so an id with a wrong
        // secret stops at MatchesAsync and revokes nothing.
        if (refresh != null && await sessions.MatchesAsync(refresh) && SessionService.TrySplit(refresh, out var id, out _))
        {
            await sessions.RevokeAsync(id);
            return Reply.Notice("Logged Out");
        }
        // Reached when neither token proves a session, including when both are missing.
        return Reply.Unauthorized();
    }

    /// <summary>
    /// Starts the phone path; the number's format is judged by SendAsync, not here.
    /// </summary>
    private static async Task<ReplyResult> SendCode(HttpContext ctx, VerificationService verification)
    {
        if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest();
        // An unknown address is passed as an empty string. TooSoon and TooMany get the same 429,
        // so the caller cannot tell which limit it met.
        return await verification.SendAsync(form["mobilenumber"], ctx.Connection.RemoteIpAddress?.ToString() ?? "") switch
        {
            SendOutcome.Sent => Reply.Notice("Code Sent"),
            SendOutcome.InvalidNumber => Reply.Notice("Invalid Mobile Number"),
            SendOutcome.TooSoon or SendOutcome.TooMany => Reply.Outcome("notice", "Too Many Requests", 429),
            _ => Reply.Outcome("notice", "Code Not Sent", 503),
        };
    }

    /// <summary>
    /// Checks an SMS code and returns a verification token for it, adding a session when the
    /// account and device already match.
    /// </summary>
    private static async Task<ReplyResult> CheckCode(HttpContext ctx, VerificationService verification, IBackendStore store, SessionService sessions)
    {
        if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest();
        var mobile = form["mobilenumber"];
        var (outcome, token) = await verification.CheckAsync(mobile, form["code"]);
        switch (outcome)
        {
            // The ! on mobile relies on CheckAsync not answering Verified for a missing number.
            case CheckOutcome.Verified:
                // A verified code is a login for an existing account on its own device.
                var player = await store.FindByMobileAsync(mobile!);
                var device = form["device_token"];
                // The pattern also fails for null, so an unknown number, a banned account and
                // another device all fall to the reply below, with the verification token and no
                // session. The null test keeps a missing device field from counting as a match.
                if (player is { Banned: false } && device != null && player.DeviceToken == device)
                    return Reply.Notice("Code Verified", [("verification_token", token), .. Grant(await sessions.StartAsync(player.Id, From(ctx)))]);
                return Reply.Notice("Code Verified", ("verification_token", token));
            case CheckOutcome.InvalidNumber: return Reply.Notice("Invalid Mobile Number");
            case CheckOutcome.Expired: return Reply.Notice("Code Expired");
            case CheckOutcome.TooManyAttempts: return Reply.Notice("Too Many Attempts");
            default: return Reply.Notice("Incorrect Code");
        }
    }

    /// <summary>
    /// Tells whether a number has an account usable on this device, under the "message" key. The
    /// first check that fails decides the text, so their order is part of the behaviour.
    /// </summary>
    private static async Task<ReplyResult> CheckUser(HttpContext ctx, IBackendStore store, SessionTokens tokens, SessionService sessions, VerificationTokens verified)
    {
        if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest("message");
        var mobile = form["mobilenumber"];
        var device = form["device_token"];
        if (!VerificationService.IsMobileNumber(mobile)) return Reply.Message("Invalid Mobile Number");
        if (device == null) return Reply.Message("Something is wrong");
        var player = await store.FindByMobileAsync(mobile!);
        if (player == null) return Reply.Message("User Not Exist !");
        if (player.Banned) return Reply.Message("User Banned");
        // A different device is turned away before any token is looked at, so even a valid proof
        // does not help here.
        if (player.DeviceToken != device) return Reply.Message("User Used Diffrent Device");
        // The number alone names the account but never opens a session: that takes the stored
        // session token (automatic login) or a fresh SMS verification of this number.
        var tokenPlayer = await Session.TokenPlayerAsync(ctx, tokens);
        var proof = form["verification_token"];
        // && binds tighter than ||, so a matching access token is enough and the verification
        // token is only checked without one. A null tokenPlayer never equals an id.
        if (tokenPlayer == player.Id || proof != null && await verified.IsValidForAsync(proof, mobile!))
            return Reply.Message("User Already Exist !", Grant(await sessions.StartAsync(player.Id, From(ctx))));
        // Same text as the reply above; the token fields are what tell the two apart.
        return Reply.Message("User Already Exist !", ("playerid", Reply.Num(player.Id)));
    }

    /// <summary>
    /// Creates a phone account. Field checks, proof of the number and the refer code all come
    /// before CreatePlayerAsync, so a refused request creates no player.
    /// </summary>
    private static async Task<ReplyResult> MobileRegistration(HttpContext ctx, IBackendStore store, SessionService sessions,
        VerificationTokens verified, RemoteConfig config, ILoggerFactory logs)
    {
        if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest("message");
        var mobile = form["mobilenumber"];
        var device = form["device_token"];
        var name = form["playername"];
        var proof = form["verification_token"];
        // The form has already trimmed the name, so 5 to 30 characters count: "Anna" is refused
        // and "Annas" passes.
        if (!VerificationService.IsMobileNumber(mobile) || device == null || device.Length > 200
            || name == null || name.Length <= 4 || name.Length > MaxNameLength)
            return Reply.Message("Something is wrong");
        // A missing or invalid proof gets the same text as a bad field.
        if (proof == null || !await verified.IsValidForAsync(proof, mobile!)) return Reply.Message("Something is wrong");
        long? referCode = null;
        var referText = form["refer_code"];
        if (referText != null)
        {
            // An absent code is fine and stays null, but one that is present and not a number ends
            // the registration: "abc" is refused, not ignored.
            if (!long.TryParse(referText, out var code)) return Reply.Message("Invalid Refer Code");
            referCode = code;
        }
        var bonus = (await config.GetAsync()).SignupBonus;
        // The refer code and the bonus go in with the new player, so the store handles all three
        // in one call.
        var result = await store.CreatePlayerAsync(new NewPlayer("mobile", mobile, null, name, device), referCode, bonus);
        // Statuses without a case go on to result.Player!, so a new failure status needs its own
        // case here.
        switch (result.Status)
        {
            case CreateStatus.InvalidReferCode: return Reply.Message("Invalid Refer Code");
            case CreateStatus.Duplicate: return Reply.Message("Something is wrong");
        }
        var player = result.Player!;
        // Logs the player id only, not the phone number.
        logs.CreateLogger("Tavlora.Backend.Accounts").LogInformation("mobile account {Player} created", player.Id);
        return Reply.Message("User Created Successfully !", Grant(await sessions.StartAsync(player.Id, From(ctx))));
    }

    /// <summary>
    /// Signs in or registers by Google account in one call: a known address gets a session, an
    /// unknown one a new player.
    /// </summary>
    private static async Task<ReplyResult> GoogleRegister(HttpContext ctx, IBackendStore store, SessionService sessions,
        GoogleIdTokens google, RemoteConfig config, ILoggerFactory logs)
    {
        if (await Form.ReadAsync(ctx) is not { } form) return Reply.InvalidRequest();
        var device = form["device_token"];
        var email = form["email"];
        var idToken = form["id_token"];
        // The first name is not required; a default is used further down.
        if (device == null || device.Length > 200 || email == null || idToken == null) return Reply.Notice("Something is wrong");
        var identity = await google.ValidateAsync(idToken);
        // The address must be the one Google vouches for; the form's own address is not trusted.
        if (identity == null || !string.Equals(identity.Email, email, StringComparison.OrdinalIgnoreCase))
            return Reply.Notice("Sign In Failed");
        // Lower case makes one key for both the lookup and the stored account, so an address
        // spelled with other capitals finds the same player.
        var address = identity.Email.ToLowerInvariant();
        var existing = await store.FindByEmailAsync(address);
        if (existing != null)
        {
            // Checked before the device, so a banned account can neither change its device nor get
            // a session.
            if (existing.Banned) return Reply.Notice("User Banned");
            if (existing.DeviceToken == device)
                return Reply.Notice("User Already Exists !", Grant(await sessions.StartAsync(existing.Id, From(ctx))));
            // Unlike CheckUser, another device is accepted, because the Google identity has
            // already proved the owner; the stored device token is replaced before the session
            // starts.
            await store.UpdateDeviceAsync(existing.Id, device);
            return Reply.Notice("Device ID Update", Grant(await sessions.StartAsync(existing.Id, From(ctx))));
        }
        var name = form["first_name"] ?? "Player";
        // A long name is cut, not refused: 35 characters become 30. The five-character minimum of
        // MobileRegistration does not apply.
        if (name.Length > MaxNameLength) name = name[..MaxNameLength];
        // No refer code is taken here; a signed-in player can send one through ReferPlayer.
        var result = await store.CreatePlayerAsync(new NewPlayer("google", null, address, name, device), null, (await config.GetAsync()).SignupBonus);
        if (result.Status != CreateStatus.Created)
        {
            // Lost a race with the same account's other request: answer as the existing account.
            var again = await store.FindByEmailAsync(address);
            // Finding no account now means the failure was not a clash over this address.
            return again == null ? Reply.Notice("Something is wrong")
                : Reply.Notice("User Already Exists !", Grant(await sessions.StartAsync(again.Id, From(ctx))));
        }
        var player = result.Player!;
        logs.CreateLogger("Tavlora.Backend.Accounts").LogInformation("Google account {Player} created", player.Id);
        return Reply.Notice("User Successfully Created !", Grant(await sessions.StartAsync(player.Id, From(ctx))));
    }

    /// <summary>
    /// Applies a refer code to a player who already has an account, with the same signup bonus
    /// setting that registration uses.
    /// </summary>
    private static async Task<ReplyResult> ReferPlayer(PlayerCall call, IBackendStore store, RemoteConfig config)
    {
        var (form, playerId) = (call.Form, call.Id);
        // TryParse is false for null too, so a missing code gets the same answer as a malformed
        // one.
        if (!long.TryParse(form["refercode"], out var code)) return Reply.Notice("Invalid Refer Code");
        var bonus = (await config.GetAsync()).SignupBonus;
        // NoPlayer becomes a 401, since the caller's own account was not found; other unlisted
        // outcomes read as a bad code.
        return await store.ApplyReferralAsync(playerId, code, bonus) switch
        {
            ReferStatus.Success => Reply.Notice("Refer Success"),
            ReferStatus.OwnCode => Reply.Notice("Own Refer Code Not Allowed"),
            ReferStatus.AlreadyReferred => Reply.Notice("Already Referred"),
            ReferStatus.NoPlayer => Reply.Unauthorized(),
            _ => Reply.Notice("Invalid Refer Code"),
        };
    }
}
