using Microsoft.Extensions.Configuration;

namespace Tavlora.Backend.Config;

/// <summary>Deployment settings of the backend, read once at start from configuration.</summary>
public sealed class BackendSettings
{
    public required string DataDir { get; init; }
    public string StorageProvider { get; init; } = "sqlite";
    public string? PostgresConnectionString { get; init; }
    public required string SqlitePath { get; init; }

    /// <summary>Operator key for the admin API; null switches the admin API off.</summary>
    public string? AdminKey { get; init; }

    /// <summary>Life of an access token; the client renews it with its refresh token.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(1);
    /// <summary>Life of a sign-in session without a refresh (each refresh extends it).</summary>
    public TimeSpan RefreshLifetime { get; init; } = TimeSpan.FromDays(30);
    public bool PaymentSandbox { get; init; }
    public long MaxPaymentAmount { get; init; } = 100_000;
    /// <summary>The sandbox page presses its own pay button after a second: unattended development runs.</summary>
    public bool PaymentSandboxAutoPay { get; init; }
    /// <summary>Key of a payment provider's signed confirmations; null leaves the confirmation path off.</summary>
    public string? PaymentCallbackSecret { get; init; }
    public int MaxImageBytes { get; init; } = 2 * 1024 * 1024;

    public string ServerApiKey { get; init; } = "";

    public int CodeLifetimeSeconds { get; init; } = 300;
    public int MaxCodeAttempts { get; init; } = 5;
    public int ResendIntervalSeconds { get; init; } = 30;
    public int MaxSendsPerHour { get; init; } = 5;
    /// <summary>Codes one client address may ask for in an hour, whatever the numbers (mobile networks put many players behind one address).</summary>
    public int MaxSendsPerAddressPerHour { get; init; } = 60;
    /// <summary>Codes the whole server sends in an hour: a ceiling on what an attack can cost.</summary>
    public int MaxSendsPerHourTotal { get; init; } = 2000;
    /// <summary>A fixed code every number accepts; loopback-only servers without an SMS gateway.</summary>
    public string? DevelopmentCode { get; init; }
    public int VerificationTokenLifetimeSeconds { get; init; } = 900;
    public string? SmsWebhookUrl { get; init; }

    public string? GoogleClientId { get; init; }
    public string GoogleAuthority { get; init; } = "https://accounts.google.com";

    public int LeaderboardSize { get; init; } = 10;

    /// <summary>Shared key of the room service's match reports over HTTP; null when they only come in-process.</summary>
    public string? MatchServerKey { get; init; }
    /// <summary>How long a client's fee or win call waits for the room service's report on its way.</summary>
    public double MatchClientWaitSeconds { get; init; } = 5;
    /// <summary>Also refuse a paid match two of whose players were last seen at one client address (off: many players share one).</summary>
    public bool RefuseSameAddress { get; init; }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "Tavlora");

    public static BackendSettings From(IConfiguration c)
    {
        var dataDir = c["data-dir"] ?? c["DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir)) dataDir = DefaultDataDir();
        dataDir = Path.GetFullPath(dataDir);
        var provider = (c["Storage:Provider"] ?? "sqlite").Trim().ToLowerInvariant();
        var sqlite = c["Storage:SqlitePath"];
        return new BackendSettings
        {
            DataDir = dataDir,
            StorageProvider = provider,
            PostgresConnectionString = c["Storage:ConnectionString"],
            SqlitePath = string.IsNullOrWhiteSpace(sqlite) ? Path.Combine(dataDir, "tavlora.db") : Path.GetFullPath(sqlite),
            AdminKey = string.IsNullOrWhiteSpace(c["Admin:Key"]) ? null : c["Admin:Key"],
            SessionLifetime = TimeSpan.FromMinutes(Int(c, "Auth:SessionMinutes", 60)),
            RefreshLifetime = TimeSpan.FromDays(Int(c, "Auth:RefreshDays", 30)),
            PaymentSandbox = Bool(c, "Payments:Sandbox", false),
            MaxPaymentAmount = Int(c, "Payments:MaxAmount", 100_000),
            PaymentSandboxAutoPay = Bool(c, "Payments:SandboxAutoPay", false),
            PaymentCallbackSecret = string.IsNullOrWhiteSpace(c["Payments:CallbackSecret"]) ? null : c["Payments:CallbackSecret"],
            MaxImageBytes = Int(c, "Profile:MaxImageBytes", 2 * 1024 * 1024),
            ServerApiKey = c["App:ApiKey"] ?? "",
            CodeLifetimeSeconds = Int(c, "Verification:CodeLifetimeSeconds", 300),
            MaxCodeAttempts = Int(c, "Verification:MaxAttempts", 5),
            ResendIntervalSeconds = Int(c, "Verification:ResendIntervalSeconds", 30),
            MaxSendsPerHour = Int(c, "Verification:MaxSendsPerHour", 5),
            MaxSendsPerAddressPerHour = Int(c, "Verification:MaxSendsPerAddressPerHour", 60),
            MaxSendsPerHourTotal = Int(c, "Verification:MaxSendsPerHourTotal", 2000),
            DevelopmentCode = string.IsNullOrWhiteSpace(c["Verification:DevelopmentCode"]) ? null : c["Verification:DevelopmentCode"]!.Trim(),
            VerificationTokenLifetimeSeconds = Int(c, "Verification:TokenLifetimeSeconds", 900),
            SmsWebhookUrl = string.IsNullOrWhiteSpace(c["Verification:WebhookUrl"]) ? null : c["Verification:WebhookUrl"],
            GoogleClientId = string.IsNullOrWhiteSpace(c["Google:ClientId"]) ? null : c["Google:ClientId"],
            GoogleAuthority = c["Google:Authority"] ?? "https://accounts.google.com",
            LeaderboardSize = Int(c, "Game:LeaderboardSize", 10),
            MatchServerKey = string.IsNullOrWhiteSpace(c["Matches:ServerKey"]) ? null : c["Matches:ServerKey"],
            MatchClientWaitSeconds = double.TryParse(c["Matches:ClientWaitSeconds"], System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var wait) && wait >= 0 ? wait : 5,
            RefuseSameAddress = Bool(c, "Matches:RefuseSameAddress", false),
        };
    }

    private static int Int(IConfiguration c, string key, int fallback) =>
        int.TryParse(c[key], out var v) ? v : fallback;

    private static bool Bool(IConfiguration c, string key, bool fallback) =>
        bool.TryParse(c[key], out var v) ? v : fallback;
}
