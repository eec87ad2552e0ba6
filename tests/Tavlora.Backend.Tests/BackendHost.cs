/*
 * Runs the whole backend inside the test process and gives tests the steps a player or operator
 * would take over HTTP. StartAsync builds the settings, puts a hand-moved clock, a captured log
 * and a local Google signing key in place, then starts the server and wraps it in a BackendHost.
 * Requests go through PostAsync or GetAsync into SendAsync, which turns the reply into an Answer.
 * Higher helpers build on these: RegisterAsync verifies a new mobile number with the code found in
 * the log, and the returned Player carries the id and token that CallAsync sends. Disposing the
 * host stops the server and removes a data folder it made itself.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;
using Npgsql;
using Tavlora.Backend.Hosting;
using Tavlora.Backend.Config;

namespace Tavlora.Backend.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Read and changed through Interlocked, because server threads may ask for the time while a
    /// test moves it. The time stands still between calls to Advance.
    /// </summary>
    private long _ticks = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    /// <summary>
    /// Moves what GetUtcNow returns and nothing else. Timers and timestamps taken from this
    /// provider keep the base class behaviour and follow the system clock.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Keeps every log line, so tests can read what the development SMS sender wrote.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Request threads write while a test reads. Enumerating a ConcurrentQueue works on a snapshot,
    /// so searching it needs no lock.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void Dispose() { }

    private sealed class Logger(CapturedLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        /// <summary>
        /// The message comes first and the exception text after it, so a search by the start of a
        /// line still works for entries that carry an exception.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(formatter(state, exception) + (exception == null ? "" : " " + exception));
    }
}

public enum Store { Sqlite, Postgres }

/// <summary>The backend on an in-memory test server, with its own data folder and database.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    public const string AdminKey = "test-admin-key-0123456789";
    public const string ClientAddressHeader = "X-Test-Client-Address";
    public const string GoogleClientId = "test-client.apps.example";

    /// <summary>
    /// One key pair per test process, shared by each host. A token signed with its private half
    /// matches the key that StartAsync hands to the backend's OpenID configuration.
    /// </summary>
    public static readonly RsaSecurityKey GoogleKey = new(System.Security.Cryptography.RSA.Create(2048)) { KeyId = "test-google" };

    private readonly WebApplication _app;
    public HttpClient Client { get; }
    public ManualClock Clock { get; }
    public CapturedLog Log { get; }
    public string DataDir { get; }
    public Store Store { get; }
    public string? PostgresConnection { get; }
    public IServiceProvider Services => _app.Services;

    private BackendHost(WebApplication app, ManualClock clock, CapturedLog log, string dataDir, Store store, string? pg)
    {
        _app = app;
        Clock = clock;
        Log = log;
        DataDir = dataDir;
        Store = store;
        PostgresConnection = pg;
        Client = app.GetTestClient();
        Client.BaseAddress = new Uri("http://localhost/");
    }

    /// <summary>
    /// Without arguments beyond the store, this gives a fresh temporary folder and, for Postgres, a
    /// fresh database. Passing dataDir or postgres reuses existing ones, which is how RestartAsync
    /// keeps the data.
    /// </summary>
    public static async Task<BackendHost> StartAsync(Store store, string? dataDir = null, string? postgres = null,
        IDictionary<string, string?>? extra = null, ManualClock? clock = null)
    {
        // Must be read before the next line fills dataDir in; afterwards a folder made here looks
        // the same as one the caller passed.
        var owns = dataDir == null;
        dataDir ??= Directory.CreateTempSubdirectory("tavlora-test-").FullName;
        if (store == Store.Postgres) postgres ??= await PostgresServer.CreateDatabaseAsync();
        var settings = new Dictionary<string, string?>
        {
            ["DataDir"] = dataDir,
            ["Storage:Provider"] = store == Store.Sqlite ? "sqlite" : "postgres",
            ["Storage:ConnectionString"] = postgres,
            ["Admin:Key"] = AdminKey,
            ["Payments:Sandbox"] = "true",
            ["Google:ClientId"] = GoogleClientId,
            ["Profile:MaxImageBytes"] = "65536",
            // A fee or win call with no match on its way is refused after this wait.
            ["Matches:ClientWaitSeconds"] = "0.3",
            // Most tests count money from an empty wallet; the sign-up bonus has tests of its own.
            ["Game:SignupBonus"] = "0",
        };
        // Applied last, so a caller's value replaces a default with the same key, for example to
        // turn the sign-up bonus on.
        if (extra != null) foreach (var (k, v) in extra) settings[k] = v;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { EnvironmentName = "Testing", Args = [] });
        builder.WebHost.UseTestServer();
        builder.Configuration.AddInMemoryCollection(settings);
        var log = new CapturedLog();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(log);
        clock ??= new ManualClock();
        builder.Services.AddSingleton(new BackendClock(clock));
        var google = new OpenIdConnectConfiguration { Issuer = "https://accounts.google.com" };
        google.SigningKeys.Add(GoogleKey);
        // Returns the fixed configuration as it stands, so the signing keys aren't fetched over
        // the network and GoogleKey is the one on offer.
        builder.Services.AddSingleton<IConfigurationManager<OpenIdConnectConfiguration>>(new StaticConfigurationManager<OpenIdConnectConfiguration>(google));
        builder.AddTavloraBackend();
        var app = builder.Build();
        // The in-memory server has no client address; a test names one with this header.
        app.Use((ctx, next) =>
        {
            // A missing header reads as an empty string, which doesn't parse, so the address stays
            // unset. This middleware is added before the backend is mapped so that the address is
            // in place when an endpoint runs.
            if (System.Net.IPAddress.TryParse(ctx.Request.Headers[ClientAddressHeader].ToString(), out var from))
                ctx.Connection.RemoteIpAddress = from;
            return next(ctx);
        });
        app.MapTavloraBackend();
        await app.StartAsync();
        return new BackendHost(app, clock, log, dataDir, store, postgres) { _ownsDataDir = owns };
    }

    /// <summary>
    /// True when StartAsync created the data folder, which makes this host responsible for deleting
    /// it. A folder passed in by the caller is left alone.
    /// </summary>
    private bool _ownsDataDir;

    /// <summary>Stops this host and starts a new one on the same data folder and database.</summary>
    public async Task<BackendHost> RestartAsync()
    {
        // The old server must let go of the folder and database before the next one opens them,
        // and StopAsync deletes nothing. The new host gets default settings and a new ManualClock
        // at its starting time; extra settings and advanced time don't carry over.
        await StopAsync();
        var next = await StartAsync(Store, DataDir, PostgresConnection);
        // StartAsync saw a folder passed in and took it as the caller's, so ownership is copied by
        // hand. Otherwise a temporary folder would outlive the new host.
        next._ownsDataDir = _ownsDataDir;
        return next;
    }

    private async Task StopAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // Runs after the stop, when the server's files should be closed. An IOException, such as
        // from a file still in use, is ignored so that cleanup can't fail a test.
        if (_ownsDataDir)
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
    }

    public IConfiguration Configuration => _app.Configuration;

    // ---- requests ----

    public sealed record Answer(HttpStatusCode Status, JsonElement Json, string Body)
    {
        /// <summary>
        /// Strings come back unquoted and other values as raw JSON, so 5 gives "5" and a JSON null
        /// gives the text "null". A missing key, or a body that isn't a JSON object, gives a null
        /// reference.
        /// </summary>
        public string? this[string key] => Json.ValueKind == JsonValueKind.Object && Json.TryGetProperty(key, out var v)
            ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText() : null;
        /// <summary>
        /// Unlike the indexer, this throws when the key is missing; it suits nested objects and
        /// arrays the test can't go on without.
        /// </summary>
        public JsonElement Get(string key) => Json.GetProperty(key);
    }

    public async Task<Answer> PostAsync(string path, IDictionary<string, string> fields, string? token = null, IDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (headers != null) foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);
        return await SendAsync(request);
    }

    public Task<Answer> AdminPostAsync(string path, IDictionary<string, string> fields) =>
        PostAsync(path, fields, headers: new Dictionary<string, string> { ["X-Admin-Key"] = AdminKey });

    public async Task<Answer> GetAsync(string path, IDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (headers != null) foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);
        return await SendAsync(request);
    }

    public async Task<Answer> SendAsync(HttpRequestMessage request)
    {
        using var reply = await Client.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();
        JsonElement json = default;
        // Clone detaches the element from its JsonDocument, so it can live on in the Answer. Other
        // content types leave the default element, whose kind is Undefined, and the body text is
        // still there to read.
        if (reply.Content.Headers.ContentType?.MediaType == "application/json") json = JsonDocument.Parse(body).RootElement.Clone();
        return new Answer(reply.StatusCode, json, body);
    }

    // ---- steps a player takes ----

    private static int _nextNumber = 100000;
    /// <summary>
    /// Gives ten digits, unique within the process even when tests run in parallel: the first call
    /// raises the counter to 100001 and returns 9800100001.
    /// </summary>
    public static string NewMobile() => "98" + Interlocked.Increment(ref _nextNumber).ToString("D8");

    /// <summary>The code the development sender wrote to the log for this number (or the development code).</summary>
    public string LastCode(string mobile)
    {
        // A server with a development code sends nothing: every number gets that code.
        if (Configuration["Verification:DevelopmentCode"] is { Length: 6 } fixedCode) return fixedCode;
        var prefix = $"verification code for +91{mobile}: ";
        // Takes the newest entry, since a number may have been sent several codes. Last throws if
        // none was logged for this number, so the send must come first.
        var line = Log.Lines.Last(l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.Matches(new Regex("^[0-9]{6}$"), line[prefix.Length..]);
        return line[prefix.Length..];
    }

    /// <summary>
    /// Asks for a code, reads it back through LastCode and checks it. The returned token is the
    /// proof that registration wants; either step going wrong fails the test here.
    /// </summary>
    public async Task<string> VerifyAsync(string mobile)
    {
        Assert.Equal("Code Sent", (await PostAsync("api/verify/send", new Dictionary<string, string> { ["mobilenumber"] = mobile }))["notice"]);
        var check = await PostAsync("api/verify/check", new Dictionary<string, string> { ["mobilenumber"] = mobile, ["code"] = LastCode(mobile) });
        Assert.Equal("Code Verified", check["notice"]);
        return check["verification_token"]!;
    }

    public sealed record Player(string Id, string Token, string Mobile, string Device);

    /// <param name="address">The client address the registration (a sign-in) comes from.</param>
    public async Task<Player> RegisterAsync(string? referCode = null, string name = "Player One", string? device = null, string? address = null)
    {
        var mobile = NewMobile();
        // Derived from the new number, so players get different devices unless a test passes the
        // same one on purpose.
        device ??= "device-" + mobile;
        var proof = await VerifyAsync(mobile);
        var reg = await PostAsync("api/mobile/registration", new Dictionary<string, string>
        {
            ["device_token"] = device, ["mobilenumber"] = mobile, ["playername"] = name,
            ["refer_code"] = referCode ?? "", ["verification_token"] = proof,
        }, headers: address == null ? null : new Dictionary<string, string> { [ClientAddressHeader] = address });
        Assert.Equal("User Created Successfully !", reg["message"]);
        return new Player(reg["playerid"]!, reg["token"]!, mobile, device);
    }

    public async Task<Answer> CallAsync(Player p, string path, IDictionary<string, string>? fields = null)
    {
        // The caller's fields are written over this one, so a test can send another playerid
        // together with this player's token.
        var f = new Dictionary<string, string> { ["playerid"] = p.Id };
        if (fields != null) foreach (var (k, v) in fields) f[k] = v;
        return await PostAsync(path, f, p.Token);
    }

    public async Task<JsonElement> DetailsAsync(Player p)
    {
        var d = await CallAsync(p, "api/player/details");
        Assert.Equal("All Details Fetched Successfully", d["message"]);
        return d.Get("playerdata");
    }

    /// <summary>
    /// The backend sends totalcoin as a JSON string, hence GetString before the parse; a JSON
    /// number here would throw.
    /// </summary>
    public async Task<long> BalanceAsync(Player p) => long.Parse((await DetailsAsync(p)).GetProperty("totalcoin").GetString()!);

    public async Task CreditAsync(Player p, long amount)
    {
        var r = await AdminPostAsync("admin/wallet/credit", new Dictionary<string, string> { ["playerid"] = p.Id, ["amount"] = amount.ToString(), ["reason"] = "test" });
        Assert.Equal("Wallet Credited", r["notice"]);
    }

    /// <summary>
    /// Returns the answer unchecked, unlike CreditAsync, so a test can look at a refusal as well as
    /// a success.
    /// </summary>
    public async Task<Answer> AdminConfigAsync(string key, string value) =>
        await AdminPostAsync("admin/config", new Dictionary<string, string> { ["key"] = key, ["value"] = value });

    /// <summary>The ledger as the operator sees it; also checks that it sums to the balance.</summary>
    public async Task<JsonElement> LedgerAsync(Player p)
    {
        var r = await GetAsync("admin/ledger?playerid=" + p.Id, new Dictionary<string, string> { ["X-Admin-Key"] = AdminKey });
        Assert.Equal("Ledger", r["notice"]);
        var rows = r.Get("ledger");
        // Amounts are strings and are parsed one by one. The sums start from zero, so the rows
        // returned must explain the whole of totalcoin, and win_change in the same way the whole
        // of wincoin.
        var sum = rows.EnumerateArray().Sum(x => long.Parse(x.GetProperty("amount").GetString()!));
        var winSum = rows.EnumerateArray().Sum(x => long.Parse(x.GetProperty("win_change").GetString()!));
        Assert.Equal(long.Parse(r["totalcoin"]!), sum);
        Assert.Equal(long.Parse(r["wincoin"]!), winSum);
        return rows;
    }
}
