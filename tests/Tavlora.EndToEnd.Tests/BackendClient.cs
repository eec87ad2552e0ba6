using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavlora.EndToEnd.Tests;

/// <summary>A backend reply: HTTP status and the JSON object the client reads.</summary>
public sealed record BackendReply(int Status, JsonElement Body, string Raw)
{
    /// <summary>
    /// Strings come back without quotes and other values as their JSON text, so a number 5 reads as
    /// "5" and a JSON null as "null". A missing key, or a body that is not an object, gives null.
    /// </summary>
    public string? this[string key] =>
        Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty(key, out var v)
            ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()
            : null;

    public string? Notice => this["notice"];
    public string? Message => this["message"];
    public override string ToString() => $"{Status} {Raw}";
}

/// <summary>A signed-up player as the game client keeps it: id, session token, number and device.</summary>
public sealed record Player(string Id, string Token, string Mobile, string Name, string Device)
{
    /// <summary>The network name the game gives the room service.</summary>
    public string NetworkName => $"{Name}|{Id}";
}

/// <summary>
/// Talks to a server's backend the way the game client does: form posts to the base URL plus the path,
/// the session token as a bearer header beside the "playerid" field.
/// </summary>
public sealed class BackendClient : IDisposable
{
    /// <summary>
    /// Starts at a random point so that separate runs seldom meet the same numbers, and is raised
    /// with Interlocked because tests may ask in parallel. It fills the six middle digits, between
    /// a leading 9 and three random ones, and wraps after a million.
    /// </summary>
    private static int _nextNumber = Random.Shared.Next(0, 1_000_000);
    private readonly HttpClient _http;
    private readonly ServerProcess _server;
    private readonly string? _adminKey;

    public BackendClient(ServerProcess server, string? adminKey)
    {
        _server = server;
        _adminKey = adminKey;
        _http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>A ten-digit number no other test of this run uses (each has its own code limits).</summary>
    public static string NewMobileNumber() =>
        "9" + (Interlocked.Increment(ref _nextNumber) % 1_000_000).ToString("D6") + Random.Shared.Next(0, 1000).ToString("D3");

    /// <summary>
    /// Without a bearer the request carries no Authorization header, which is how calls before
    /// sign-up are sent.
    /// </summary>
    public Task<BackendReply> PostAsync(string path, IEnumerable<(string Key, string Value)> fields, string? bearer = null) =>
        SendAsync(path, fields, bearer == null ? null : new AuthenticationHeaderValue("Bearer", bearer), admin: false);

    /// <summary>
    /// Puts the player's id in front of the given fields and sends the matching session token, so
    /// callers list just what is special to the request.
    /// </summary>
    public Task<BackendReply> PostAsync(string path, Player p, params (string Key, string Value)[] fields) =>
        PostAsync(path, fields.Prepend(("playerid", p.Id)), p.Token);

    /// <summary>
    /// The key is an argument and not the client's own, so a test can send a different one, or null
    /// to leave the header out.
    /// </summary>
    public Task<BackendReply> AdminPostAsync(string path, string? key, params (string Key, string Value)[] fields) =>
        SendAsync(path, fields, null, admin: true, key);

    private async Task<BackendReply> SendAsync(string path, IEnumerable<(string Key, string Value)> fields,
        AuthenticationHeaderValue? auth, bool admin, string? adminKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        request.Headers.Authorization = auth;
        if (admin && adminKey != null) request.Headers.Add("X-Admin-Key", adminKey);
        using var reply = await _http.SendAsync(request);
        return await ReadAsync(reply);
    }

    /// <summary>
    /// Unlike AdminPostAsync, this uses the key the client was built with.
    /// </summary>
    public async Task<BackendReply> AdminGetAsync(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("X-Admin-Key", _adminKey);
        using var reply = await _http.SendAsync(request);
        return await ReadAsync(reply);
    }

    public async Task<BackendReply> GetAsync(string path)
    {
        using var reply = await _http.GetAsync(path);
        return await ReadAsync(reply);
    }

    private static async Task<BackendReply> ReadAsync(HttpResponseMessage reply)
    {
        var text = await reply.Content.ReadAsStringAsync();
        JsonElement body;
        // Clone detaches the element from its JsonDocument, so it stays usable without keeping the
        // document. Text that is not JSON, an empty reply included, leaves a default body: the
        // indexer then gives null and Raw still holds the text.
        try { body = JsonDocument.Parse(text).RootElement.Clone(); }
        catch (JsonException) { body = default; }
        return new BackendReply((int)reply.StatusCode, body, text);
    }

    // ---- the mobile sign-up, step by step ----

    public Task<BackendReply> CheckUserAsync(string mobile, string device, string? bearer = null) =>
        PostAsync("api/mobile/checkuser", [("mobilenumber", mobile), ("device_token", device)], bearer);

    public Task<BackendReply> SendCodeAsync(string mobile) => PostAsync("api/verify/send", [("mobilenumber", mobile)]);

    /// <summary>The development sender writes the code to the server's log instead of a phone.</summary>
    public async Task<string> ReadCodeAsync(string mobile, int fromLine)
    {
        // The word boundary after the six digits rejects a longer run of digits.
        var pattern = new Regex($@"verification code for \+91{mobile}: (\d{{6}})\b");
        var line = await _server.WaitForLineAsync(pattern, TimeSpan.FromSeconds(20), $"verification code for {mobile}", fromLine);
        return pattern.Match(line).Groups[1].Value;
    }

    public Task<BackendReply> CheckCodeAsync(string mobile, string code) =>
        PostAsync("api/verify/check", [("mobilenumber", mobile), ("code", code)]);

    /// <summary>
    /// With a null proof the verification_token field is left out altogether, not sent empty, so
    /// registering without a verified number can be tried.
    /// </summary>
    public Task<BackendReply> RegisterAsync(string mobile, string device, string name, string? proof, string referCode = "") =>
        PostAsync("api/mobile/registration",
            new (string, string)[] { ("device_token", device), ("mobilenumber", mobile), ("playername", name), ("refer_code", referCode) }
                .Concat(proof == null ? [] : [("verification_token", proof)]));

    /// <summary>A new mobile player: code sent, read from the log, verified, account created.</summary>
    /// <param name="device">The device the account is made on; a new one when not given.</param>
    public async Task<Player> SignUpAsync(string name, string referCode = "", string? device = null)
    {
        var mobile = NewMobileNumber();
        device ??= "device-" + Guid.NewGuid().ToString("N");
        var from = _server.LineCount;
        Expect(await SendCodeAsync(mobile), "notice", "Code Sent");
        var code = await ReadCodeAsync(mobile, from);
        var check = Expect(await CheckCodeAsync(mobile, code), "notice", "Code Verified");
        var created = Expect(await RegisterAsync(mobile, device, name, check["verification_token"], referCode), "message", "User Created Successfully !");
        return new Player(created["playerid"]!, created["token"]!, mobile, name, device);
    }

    /// <summary>
    /// Sends the client's own admin key and fails the test unless the credit is confirmed, so
    /// callers can rely on the balance afterwards.
    /// </summary>
    public async Task<BackendReply> CreditAsync(Player p, long amount) =>
        Expect(await AdminPostAsync("admin/wallet/credit", _adminKey, ("playerid", p.Id), ("amount", amount.ToString()), ("reason", "e2e top-up")),
            "notice", "Wallet Credited");

    public async Task<BackendReply> LedgerAsync(Player p)
    {
        // The id becomes part of the query string, so it is escaped; form fields get this from
        // FormUrlEncodedContent.
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin/ledger?playerid=" + Uri.EscapeDataString(p.Id));
        request.Headers.Add("X-Admin-Key", _adminKey);
        using var reply = await _http.SendAsync(request);
        return Expect(await ReadAsync(reply), "notice", "Ledger");
    }

    public Task<BackendReply> DetailsAsync(Player p) => PostAsync("api/player/details", p);

    /// <summary>The wallet as the player-details reply shows it: total and withdrawable winnings.</summary>
    public async Task<(long Total, long Win)> WalletAsync(Player p)
    {
        var d = Expect(await DetailsAsync(p), "message", "All Details Fetched Successfully");
        var data = d.Body.GetProperty("playerdata");
        // Both amounts are expected as JSON strings holding whole numbers; a bare JSON number
        // would make GetString throw.
        return (long.Parse(data.GetProperty("totalcoin").GetString()!), long.Parse(data.GetProperty("wincoin").GetString()!));
    }

    /// <summary>
    /// Needs status 200 and the exact outcome text, so a 200 reply with a different notice fails
    /// too, showing its status and raw text. The same reply is returned, so the call can wrap a
    /// request whose values are read next.
    /// </summary>
    public static BackendReply Expect(BackendReply r, string key, string outcome)
    {
        Assert.True(r.Status == 200 && r[key] == outcome, $"expected {key} \"{outcome}\", got {r}");
        return r;
    }

    public void Dispose() => _http.Dispose();
}
