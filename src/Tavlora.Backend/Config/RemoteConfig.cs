/*
 * Serves the game settings as one prepared snapshot, so callers get parsed numbers and ready JSON
 * without a database read on each call. GetAsync returns the cached snapshot while it is fresh;
 * otherwise one caller at a time reads the stored settings and hands them to Build. Build walks
 * the Keys table, picks a value for each key and passes it through Validate, the same check
 * offered for new operator values. Invalidate drops the cache so that a stored change is picked up
 * early.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Config;

/// <summary>
/// The configuration the client receives with the player details: defaults from configuration
/// ("Game:..." and "Links:..."), overridden by values an operator stored in the database.
/// </summary>
public sealed class RemoteConfig(IConfiguration configuration, IBackendStore store, BackendClock backendClock)
{
    /// <summary>Reply key, configuration key, default.</summary>
    public static readonly IReadOnlyList<(string Key, string Setting, string Default)> Keys =
    [
        ("commission", "Game:Commission", "10"),
        ("bot_status", "Game:BotStatus", "1"),
        // Bots at tables with a stake: fair dice only (1), and shown with the computer mark (1).
        ("bot_fair_stakes", "Game:BotFairAtStakes", "1"),
        ("bot_mark_stakes", "Game:BotMarkAtStakes", "1"),
        ("min_withdraw", "Game:MinWithdraw", "50"),
        ("bidvalues", "Game:Stakes", "10,25,50,100,250,500,1000"),
        ("shop_coin", "Game:ShopPacks", "50,100,200,500,1000"),
        ("signup_bonus", "Game:SignupBonus", "10"),
        ("website_name", "Game:Name", "Tavlora"),
        ("notification", "Game:Notice", "Welcome to Tavlora!"),
        ("youtube_link", "Links:Youtube", ""),
        ("whatsapp_link", "Links:Whatsapp", ""),
        ("telegram_link", "Links:Telegram", ""),
        ("website_url", "Links:Website", ""),
        ("pemail", "Links:SupportEmail", ""),
        ("review_switch", "App:ReviewSwitch", "1"),
        ("server_status", "App:ServerStatus", "1"),
        ("app_version", "App:Version", "1.4"),
    ];

    /// <summary>Kept beside the game configuration but not sent in "gameconfig".</summary>
    private static bool InGameConfig(string key) =>
        key is not ("bidvalues" or "shop_coin" or "review_switch" or "server_status" or "app_version");

    private readonly TimeProvider clock = backendClock.Time;
    /// <summary>
    /// Age at which a snapshot is rebuilt, measured on the backend clock: at 4.9 seconds it is
    /// still reused, at 5 it is not. A stored change without Invalidate shows up after this delay.
    /// </summary>
    private static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(5);
    private readonly SemaphoreSlim _reload = new(1, 1);
    /// <summary>
    /// Null until the first load and after Invalidate. It is replaced whole and its snapshot is not
    /// edited here, so GetAsync can read it before taking the semaphore.
    /// </summary>
    private Snapshot? _current;

    public sealed class Snapshot
    {
        public required IReadOnlyDictionary<string, string> Values { get; init; }
        public required double Commission { get; init; }
        public required long MinWithdraw { get; init; }
        public required long SignupBonus { get; init; }
        public required IReadOnlyList<long> Stakes { get; init; }
        public required IReadOnlyList<long> ShopPacks { get; init; }
        /// <summary>"gameconfig", "shop_coin" and "bidvalues" of the details reply, already serialised.</summary>
        public required byte[] GameConfigJson { get; init; }
        public required byte[] ShopJson { get; init; }
        public required byte[] StakesJson { get; init; }
        public required DateTimeOffset LoadedAt { get; init; }
    }

    /// <summary>Checks a value an operator wants to store; null when it is acceptable.</summary>
    public static string? Validate(string key, string value)
    {
        switch (key)
        {
            case "commission":
                return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var c) && c is >= 0 and <= 100
                    ? null : "commission must be a number from 0 to 100";
            case "bot_status":
            case "bot_fair_stakes":
            case "bot_mark_stakes":
            case "server_status":
                return value is "0" or "1" ? null : key + " must be 0 or 1";
            case "min_withdraw":
            case "signup_bonus":
                // NumberStyles.None takes digits alone: "0" passes, while "-5", " 5", "1.5" and
                // values too large for a long are refused.
                return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : key + " must be a whole number";
            case "bidvalues":
            case "shop_coin":
                // ParseList gives null for a bad part and an empty list for "" or ","; both fail
                // the Count pattern.
                return ParseList(value) is { Count: > 0 } l && l.All(x => x > 0) ? null : key + " must be a comma-separated list of positive whole numbers";
            default:
                return Keys.Any(k => k.Key == key) ? null : "unknown setting " + key;
        }
    }

    public async ValueTask<Snapshot> GetAsync()
    {
        var snap = _current;
        if (snap != null && clock.GetUtcNow() - snap.LoadedAt < MaxAge) return snap;
        await _reload.WaitAsync();
        try
        {
            // Another caller may have reloaded while this one waited, so the check is repeated to
            // spare a second database read.
            snap = _current;
            if (snap != null && clock.GetUtcNow() - snap.LoadedAt < MaxAge) return snap;
            // If the read throws, _current is not replaced, the error reaches this caller and the
            // next call tries again.
            _current = snap = Build(await store.GetSettingsAsync());
            return snap;
        }
        finally
        {
            _reload.Release();
        }
    }

    public void Invalidate() => _current = null;

    private Snapshot Build(IReadOnlyDictionary<string, string> stored)
    {
        var values = new Dictionary<string, string>();
        foreach (var (key, setting, fallback) in Keys)
        {
            // A stored value wins over configuration, and configuration over the built-in default.
            // An empty text counts as a value in both places, since ?? replaces null alone.
            var v = stored.TryGetValue(key, out var s) ? s : configuration[setting] ?? fallback;
            // An invalid value falls to the built-in default, not to the next source: stored
            // commission "150" with "15" in configuration gives "10". The parses below rely on
            // this, so each default in Keys must itself pass Validate.
            if (Validate(key, v) != null) v = fallback;
            values[key] = v;
        }
        var commission = double.Parse(values["commission"], CultureInfo.InvariantCulture);
        var stakes = ParseList(values["bidvalues"])!;
        var packs = ParseList(values["shop_coin"])!;

        var gameconfig = new Dictionary<string, string>();
        foreach (var (key, _, _) in Keys)
            if (InGameConfig(key)) gameconfig[key] = values[key];
        // Amounts are written as JSON strings inside one-key objects: stakes 10,25 become
        // [{"bid_value":"10"},{"bid_value":"25"}].
        return new Snapshot
        {
            Values = values,
            Commission = commission,
            MinWithdraw = long.Parse(values["min_withdraw"], CultureInfo.InvariantCulture),
            SignupBonus = long.Parse(values["signup_bonus"], CultureInfo.InvariantCulture),
            Stakes = stakes,
            ShopPacks = packs,
            GameConfigJson = JsonSerializer.SerializeToUtf8Bytes(gameconfig),
            ShopJson = JsonSerializer.SerializeToUtf8Bytes(packs.Select(p => new Dictionary<string, string> { ["shop_coin"] = Num(p) })),
            StakesJson = JsonSerializer.SerializeToUtf8Bytes(stakes.Select(p => new Dictionary<string, string> { ["bid_value"] = Num(p) })),
            LoadedAt = clock.GetUtcNow(),
        };
    }

    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Null means that some part is not a plain whole number. Blank parts are skipped, and order
    /// and repeats are kept: "10, 25,,10" gives 10, 25, 10.
    /// </summary>
    private static List<long>? ParseList(string text)
    {
        var list = new List<long>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) return null;
            list.Add(v);
        }
        return list;
    }
}
