/*
 * Runs one browser sign-in per SignInAsync call, with a fresh verifier, state and port each time.
 * The listener is started before the browser opens, then requests are read until one carries the
 * matching state. Its code is posted to the token endpoint, and Profile decodes the returned ID
 * token into the result. Expected failures come back as a status with an error text, not as
 * exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// Google sign-in for a desktop app: the system browser opens the provider's consent page, which
/// redirects to a one-off listener on 127.0.0.1 with an authorization code; the code is exchanged with
/// PKCE (S256) for the ID token. The state value ties the redirect to this attempt. The token's
/// signature is checked by our backend, not here; the profile is read from it only for display.
/// </summary>
public sealed class LoopbackGoogleSignIn : IGoogleSignIn
{
    public const string ClientIdKey = "Google:WebClientId";
    private readonly string? _clientId;
    private readonly string? _clientSecret;
    private readonly string _authorize;
    private readonly string _token;
    private readonly IUrlOpener _browser;
    private readonly HttpMessageHandler? _handler;
    private readonly ILog _log;

    public LoopbackGoogleSignIn(IReadOnlyDictionary<string, string?> settings, IUrlOpener browser, ILog log, HttpMessageHandler? handler = null)
    {
        // A missing or blank setting counts as null, so the endpoints fall back to their defaults
        // and a blank client id makes Available false.
        string? Get(string k) => settings.TryGetValue(k, out var v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;
        _clientId = Get(ClientIdKey);
        // An installed-app client's "secret" is not secret; some providers still ask for it.
        _clientSecret = Get("Google:ClientSecret");
        _authorize = Get("Google:AuthorizationEndpoint") ?? "https://accounts.google.com/o/oauth2/v2/auth";
        _token = Get("Google:TokenEndpoint") ?? "https://oauth2.googleapis.com/token";
        _browser = browser;
        _log = log;
        _handler = handler;
    }

    public bool Available => _clientId != null;
    /// <summary>
    /// One budget for the whole attempt: the wait for the browser and the token exchange share the
    /// same linked token.
    /// </summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(5);

    public async Task<GoogleSignInResult> SignInAsync(CancellationToken cancellationToken)
    {
        if (_clientId == null) return new GoogleSignInResult(SignInStatus.Failed, Error: "Google sign-in is not configured");
        // 48 random bytes give 64 base64url characters, within the 43 to 128 that PKCE allows.
        // Only the hash goes into the browser's URL; the verifier itself is first sent with the
        // token request.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(48));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var state = Base64Url(RandomNumberGenerator.GetBytes(24));
        var port = FreePort();
        var redirect = $"http://127.0.0.1:{port}/";
        using var listener = new HttpListener();
        listener.Prefixes.Add(redirect);
        try { listener.Start(); }
        catch (HttpListenerException e) { return new GoogleSignInResult(SignInStatus.Failed, Error: "the sign-in listener could not start: " + e.Message); }

        var url = _authorize + "?" + Query(("client_id", _clientId), ("redirect_uri", redirect), ("response_type", "code"),
            ("scope", "openid email profile"), ("code_challenge", challenge), ("code_challenge_method", "S256"), ("state", state));
        _browser.Open(url);

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(Timeout);
        string? code = null;
        try
        {
            while (code == null)
            {
                // GetContextAsync takes no cancellation token, so WaitAsync ends the wait on
                // cancel or timeout, and disposing the listener on return closes the port.
                var ctx = await listener.GetContextAsync().WaitAsync(limit.Token);
                var q = ctx.Request.QueryString;
                // Only the redirect of this attempt counts; anything else (a favicon, a stray request) is ignored.
                if (q["state"] != state) { Answer(ctx, 400, "This page is not part of a Tavlora sign-in."); continue; }
                // The provider reports a refusal in the error parameter. Only access_denied counts
                // as the player cancelling; other values are failures.
                if (q["error"] is { } error)
                {
                    Answer(ctx, 200, "Sign-in was cancelled. You can close this window.");
                    return new GoogleSignInResult(error == "access_denied" ? SignInStatus.Cancelled : SignInStatus.Failed, Error: error);
                }
                code = q["code"];
                Answer(ctx, 200, code == null ? "Sign-in failed. You can close this window." : "Signed in. You can close this window and return to Tavlora.");
                if (code == null) return new GoogleSignInResult(SignInStatus.Failed, Error: "no authorization code");
            }
        }
        catch (OperationCanceledException)
        {
            // The caller's cancellation and the timeout both give Cancelled; only the error text
            // tells them apart.
            return new GoogleSignInResult(SignInStatus.Cancelled, Error: cancellationToken.IsCancellationRequested ? "cancelled" : "no answer from the browser");
        }

        // An injected handler belongs to the caller and must outlive this client, so it isn't
        // disposed with it.
        using var http = _handler == null ? new HttpClient() : new HttpClient(_handler, disposeHandler: false);
        // The redirect address must be the same one sent in the authorization request, port
        // included. The provider hashes the verifier and compares it with the earlier challenge.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("code", code), new("client_id", _clientId), new("redirect_uri", redirect),
            new("grant_type", "authorization_code"), new("code_verifier", verifier),
        };
        if (_clientSecret != null) fields.Add(new("client_secret", _clientSecret));
        try
        {
            using var reply = await http.PostAsync(_token, new FormUrlEncodedContent(fields), limit.Token);
            var body = await reply.Content.ReadAsStringAsync(limit.Token);
            if (!reply.IsSuccessStatusCode) return new GoogleSignInResult(SignInStatus.Failed, Error: $"token exchange: HTTP {(int)reply.StatusCode}");
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("id_token", out var idToken) || idToken.GetString() is not { Length: > 0 } token)
                return new GoogleSignInResult(SignInStatus.Failed, Error: "token exchange: no ID token");
            return Profile(token);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or OperationCanceledException)
        {
            // Only the exception's type is logged. Running out of time or being cancelled at this
            // stage gives Failed, unlike during the browser wait.
            _log.Warn($"Google sign-in: the token exchange failed ({e.GetType().Name})");
            return new GoogleSignInResult(SignInStatus.Failed, Error: "token exchange failed");
        }
    }

    private static GoogleSignInResult Profile(string idToken)
    {
        // A signed token has three parts separated by dots: header, payload and signature. Only
        // the payload is decoded.
        var parts = idToken.Split('.');
        if (parts.Length != 3) return new GoogleSignInResult(SignInStatus.Failed, Error: "malformed ID token");
        try
        {
            var json = Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1].Replace('-', '+').Replace('_', '/'))));
            using var doc = JsonDocument.Parse(json);
            // A claim that is absent or not a string becomes null, so a Succeeded result can still
            // lack an email, name or picture.
            string? S(string k) => doc.RootElement.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return new GoogleSignInResult(SignInStatus.Succeeded, idToken, S("sub"), S("email"), S("name"), S("picture"));
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return new GoogleSignInResult(SignInStatus.Failed, Error: "malformed ID token");
        }
    }

    /// <summary>
    /// Restores the padding that base64url drops: length 10 gets two '=' to reach 12, while length
    /// 12 gets none because the outer % 4 turns 4 into 0.
    /// </summary>
    private static string Pad(string s) => s + new string('=', (4 - s.Length % 4) % 4);
    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    /// <summary>
    /// Only values are escaped, so keys must already be URL-safe, as the literals in SignInAsync
    /// are.
    /// </summary>
    private static string Query(params (string K, string V)[] q) => string.Join("&", q.Select(x => x.K + "=" + Uri.EscapeDataString(x.V)));

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. It is released again so that HttpListener
        // can bind it; if that bind fails, SignInAsync returns Failed.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static void Answer(HttpListenerContext ctx, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes("<!doctype html><meta charset=utf-8><title>Tavlora</title><p style=\"font:20px sans-serif\">" + WebUtility.HtmlEncode(text) + "</p>");
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.OutputStream.Write(bytes);
        // Closing sends the response and ends the request; without it the browser tab would keep
        // loading.
        ctx.Response.Close();
    }
}
