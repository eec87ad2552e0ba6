/*
 * Builds the help text by gathering rows of key, default and meaning, then laying them out in
 * columns. All joins a hand-written table with rows made from the keys sent to clients and from
 * the public properties of three room service option types. Those types are read by reflection on
 * newly made instances, so the defaults printed are the ones in their code and not the
 * configuration of a running server. Text takes that list, measures its columns and puts the usage
 * lines in front. Nothing here applies a setting: a default typed into the table is plain text and
 * has to be kept equal to the code that reads the key.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Tavlora.Backend.Config;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.Server.Operations;

/// <summary>The text of "--help": usage, then every setting with its default as shipped.</summary>
public static class SettingsHelp
{
    /// <summary>
    /// Default is text for display, not a value to parse: it may be a remark in brackets such as
    /// "(none)" or a path pattern such as "&lt;DataDir&gt;/tavlora.db".
    /// </summary>
    public sealed record Setting(string Key, string Default, string Meaning);

    /// <summary>Settings read by the server and the backend, grouped as the README lists them.</summary>
    private static readonly Setting[] Server =
    [
        new("DataDir", "~/.local/share/Tavlora", "data folder: database, signing key, pictures, legal texts (also --data-dir)"),
        new("Urls", "http://127.0.0.1:5080", "addresses to listen on, ';' between them (also --urls)"),
        new("AllowedHosts", "*", "host names the server answers to"),
        new("Logging:Format", "text", "text, or json for one JSON object a line"),
        new("Logging:LogLevel:Default", "Information", "least level logged; Logging:LogLevel:<category> per category"),
        new("Shutdown:TimeoutSeconds", F(OperationsSettings.DefaultShutdownTimeoutSeconds), "after SIGTERM the process is gone within this"),
        new("Shutdown:DrainSeconds", F(OperationsSettings.DefaultDrainSeconds), "of that, the longest spent telling clients and finishing requests"),
        new("Storage:Provider", "sqlite", "sqlite or postgres"),
        new("Storage:SqlitePath", "<DataDir>/tavlora.db", "SQLite database file"),
        new("Storage:ConnectionString", "(none)", "PostgreSQL connection string (secret: pass it as TAVLORA__Storage__ConnectionString)"),
        new("Auth:SigningKey", "(kept in <DataDir>/signing-key)", "HS256 key of session tokens, at least 32 bytes (secret)"),
        new("Auth:SessionMinutes", "60", "life of an access token; the game renews it with its refresh token"),
        new("Auth:RefreshDays", "30", "life of a refresh token (a signed-in device stays signed in this long unused)"),
        new("Admin:Key", "(none: admin API off)", "operator key for /admin and for /metrics from other machines (secret)"),
        new("Payments:Sandbox", "false", "top-ups without a real payment: development only"),
        new("Payments:MaxAmount", "100000", "largest single payment, in coins"),
        new("Payments:SandboxAutoPay", "false", "the sandbox page pays by itself after a second: scripted development runs only"),
        new("Payments:CallbackSecret", "(none: confirmations off)", "key of the payment provider's signed confirmations (payment/callback; secret)"),
        new("Profile:MaxImageBytes", "2097152", "largest profile picture upload"),
        new("App:ApiKey", "(empty)", "key the client sends with its calls"),
        new("Verification:CodeLifetimeSeconds", "300", "life of an SMS code"),
        new("Verification:MaxAttempts", "5", "wrong tries before a code is used up"),
        new("Verification:ResendIntervalSeconds", "30", "least time between two codes to one number"),
        new("Verification:MaxSendsPerHour", "5", "codes per number and hour"),
        new("Verification:MaxSendsPerAddressPerHour", "60", "codes per client address and hour"),
        new("Verification:MaxSendsPerHourTotal", "2000", "codes per hour in all"),
        new("Verification:DevelopmentCode", "(none)", "one code accepted for every number: loopback-only servers without an SMS gateway"),
        new("Verification:TokenLifetimeSeconds", "900", "life of the proof that a number was verified"),
        new("Verification:WebhookUrl", "(none: codes go to the log)", "where SMS codes are posted for sending"),
        new("Matches:ServerKey", "(none: reports only in-process)", "key a room service in another process reports paid matches with, 16 characters or more (secret)"),
        new("Matches:ClientWaitSeconds", "5", "how long a fee or win call waits for the room service's report"),
        new("Matches:RefuseSameAddress", "false", "also refuse a paid match two of whose players were last seen at one client address (accounts of one device are always refused)"),
        new("Google:ClientId", "(none: Google sign-in off)", "OAuth client id the Google tokens must be issued to"),
        new("Google:Authority", "https://accounts.google.com", "issuer of Google tokens"),
        new("Game:LeaderboardSize", "10", "rows of the leaderboard"),
        new("Wheel:PeriodSeconds", "14400", "time between two free spins of the fortune wheel, by this server's clock"),
        new("Wheel:SpinCost", "25", "coins a paid spin costs"),
        new("Wheel:Slices", "10:200,25:120,5:300,50:60,15:160,100:20,0:100,200:5", "the wheel's slices in order, prize:weight each"),
        new("Shop:ChatPrices", "10,10,10,10,10,10", "prices of the chat phrase packs"),
        new("Shop:EmojiPrices", "10,10,10,10,10", "prices of the emoji packs after the free first one"),
        new("Legal:Terms", "(built-in text)", "terms text, unless <DataDir>/terms-conditions.txt exists"),
        new("Legal:Privacy", "(built-in text)", "privacy text, unless <DataDir>/privacy-policy.txt exists"),
        new(LocalGamesWatch.FolderKey, "(none)", "folder of the running games of a machine's own server: it stops when none is left"),
        new(LocalGamesWatch.GraceKey, "10", "how long that server waits after the last game is gone"),
        new(Cluster.ClusterSettings.EnabledKey, "false", "true: as --cluster"),
        new(Cluster.ClusterSettings.ConnectionKey, "(none)", "with --cluster: PostgreSQL connection of the cluster and every node's backend (secret: TAVLORA__Cluster__Connection)"),
        new(Cluster.ClusterSettings.SiloPortKey, Cluster.ClusterSettings.DefaultSiloPort.ToString(CultureInfo.InvariantCulture), "with --cluster: port the nodes talk to each other on"),
        new(Cluster.ClusterSettings.IdKey, Cluster.ClusterSettings.DefaultId, "with --cluster: the cluster's name; nodes with the same name form one"),
        new(Cluster.ClusterSettings.AddressKey, "127.0.0.1", "with --cluster: IP address the other nodes reach this one at"),
    ];

    /// <summary>
    /// Keyed by property name through nameof, so renaming a property without its entry here fails
    /// to compile. A property with no entry still gets a row in All, with the plain meaning "room
    /// service".
    /// </summary>
    private static readonly Dictionary<string, string> RoomMeanings = new(StringComparer.Ordinal)
    {
        [nameof(RoomServiceSettings.BackgroundTimeoutSeconds)] = "how long a player keeps its seat without a working connection, from when its client was last heard",
        [nameof(RoomServiceSettings.ClientTimeoutSeconds)] = "silence after which a connection counts as dead",
        [nameof(RoomServiceSettings.KeepAliveSeconds)] = "server pings",
        [nameof(RoomServiceSettings.TransportReconnectSeconds)] = "how long a dropped transport is kept for a quick reconnect",
        [nameof(RoomServiceSettings.MaxMessageBytes)] = "largest incoming message",
        [nameof(RoomServiceSettings.MaxQueuedNotices)] = "a client that stops reading is cut off past this and its session ends",
        [nameof(RoomServiceSettings.ReconnectBufferBytes)] = "per-connection buffer kept for a quick reconnect",
    };

    /// <summary>
    /// The keys are plain strings that must equal the property names of MatchKeeperOptions, case
    /// included. Nothing ties them at compile time: after a rename the entry is no longer found,
    /// and the row falls back to "paid matches".
    /// </summary>
    private static readonly Dictionary<string, string> MatchMeanings = new()
    {
        ["StallSeconds"] = "a paid match with no accepted event for this long is refunded",
        ["TurnSeconds"] = "the server's turn clock at paid tables: seconds for each throw and each pawn choice",
        ["GraceSeconds"] = "added to each deadline for the network",
        ["StartSeconds"] = "from a paid match's start to its first clock (clients open the match)",
        ["BotThrowMinSeconds"] = "the server's bots pause before a throw, at least",
        ["BotThrowMaxSeconds"] = "and at most",
        ["BotMoveMinSeconds"] = "the server's bots pause before a pawn choice with options, at least",
        ["BotMoveMaxSeconds"] = "and at most",
        ["Pace"] = "multiplies the bots' pauses and the time allowed for the clients' animations (benches; 1 in play)",
        ["TickSeconds"] = "how often the server's clocks and bots are looked at",
    };

    /// <summary>Every setting: the server's, the game defaults sent to clients, and the room service's (read off its types).</summary>
    public static IReadOnlyList<Setting> All()
    {
        // A copy, so that the rows added below do not touch the shared table. The order of adding
        // is the order printed.
        var list = new List<Setting>(Server);
        foreach (var (_, key, def) in RemoteConfig.Keys)
            list.Add(new(key, def.Length == 0 ? "(empty)" : def, "sent to clients; an operator's stored value wins (admin API)"));
        // Nothing is bound to this instance, so each property still holds what its type starts
        // with, and that is what the row shows as the default.
        var room = new RoomServiceSettings();
        foreach (var p in Settable(typeof(RoomServiceSettings)))
        {
            // Limits and Matches are objects whose properties get rows of their own below, under
            // longer keys. The signing key already stands in the table above as Auth:SigningKey.
            if (p.Name is nameof(RoomServiceSettings.SigningKey) or nameof(RoomServiceSettings.Limits) or nameof(RoomServiceSettings.Matches)) continue;
            list.Add(new($"{RoomServiceSettings.Section}:{p.Name}", Value(p.GetValue(room)), RoomMeanings.GetValueOrDefault(p.Name, "room service")));
        }
        // Same method one level deeper, with keys of the form section, Matches, property name.
        // Node is the exception: its row describes the default in words, and the property's value
        // is not read, so the help does not print a particular machine's name.
        var matches = new Tavlora.RoomService.Matches.MatchKeeperOptions();
        foreach (var p in Settable(typeof(Tavlora.RoomService.Matches.MatchKeeperOptions)))
            list.Add(new($"{RoomServiceSettings.Section}:Matches:{p.Name}", p.Name == "Node" ? "(the machine's name; with --cluster name:SiloPort)" : Value(p.GetValue(matches)),
                MatchMeanings.GetValueOrDefault(p.Name, "paid matches")));
        // These rows all carry the meaning "room limit", so the property name has to explain
        // itself. A new settable property on the type appears in the help without a change here.
        var limits = new RoomServerOptions();
        foreach (var p in Settable(typeof(RoomServerOptions)))
            list.Add(new($"{RoomServiceSettings.Section}:Limits:{p.Name}", Value(p.GetValue(limits)), "room limit"));
        return list;
    }

    /// <summary>
    /// Picks the properties that can be set from outside: computed ones have no setter, and those
    /// with a private setter are dropped by the second test. CanWrite has to come first, because
    /// SetMethod is null for a property without a setter. Inherited public properties count too.
    /// </summary>
    private static IEnumerable<PropertyInfo> Settable(Type t) =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.SetMethod!.IsPublic);

    /// <summary>
    /// The order of the arms matters little except that null comes first, but bool needs its own
    /// arm: it is not IFormattable and would print as "True", unlike the lower-case values in the
    /// table. Numbers go through the invariant culture, so 0.5 does not become "0,5" on some
    /// machines. Strings reach the last arm unchanged.
    /// </summary>
    private static string Value(object? v) => v switch
    {
        null => "(none)",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// For the shutdown defaults in the table, which are numbers in OperationsSettings: taking them
    /// from there keeps the help in step with the code, and the invariant culture keeps the decimal
    /// point.
    /// </summary>
    private static string F(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Lays out the whole help and returns it as one string; printing it is left to the caller.
    /// </summary>
    public static string Text()
    {
        // Fetched once, since each call of All runs the reflection again and the widths must be
        // measured on the same rows that are printed. The list has the fixed table in it, so Max
        // below does not meet an empty sequence.
        var all = All();
        var width = all.Max(s => s.Key.Length);
        // The cap keeps one long default from pushing all meanings far to the right. A longer
        // default is not cut, because PadRight leaves it as it is: the wheel's slices take 51
        // characters, so the meaning in that row starts 15 columns after the others.
        var dwidth = Math.Min(36, all.Max(s => s.Default.Length));
        var b = new StringBuilder();
        b.AppendLine("Tavlora server: the backend and the room service in one process.");
        b.AppendLine();
        b.AppendLine("Usage:");
        b.AppendLine("  Tavlora.Server [--data-dir DIR] [--urls URL] [--Section:Key=value ...]");
        b.AppendLine("  Tavlora.Server --cluster ...                     a node of a room-service cluster on PostgreSQL (Cluster:*);");
        b.AppendLine("                                                   needs Auth:SigningKey, the same on every node");
        b.AppendLine("  Tavlora.Server backup --data-dir DIR --to FILE   consistent copy of a running server's SQLite database");
        b.AppendLine("  Tavlora.Server --help                            this text");
        b.AppendLine();
        b.AppendLine("Settings come from appsettings.json beside the executable, then TAVLORA__Section__Key environment");
        b.AppendLine("variables, then the command line (--Section:Key=value); later ones win. Pass secrets as variables.");
        b.AppendLine("Endpoints: /healthz (process up), /readyz (storage migrated, accepting), /metrics (Prometheus text).");
        b.AppendLine();
        // The heading is padded with the same two widths as the rows and has the same two-space
        // gaps; change them together or the columns part.
        b.AppendLine($"  {"Setting".PadRight(width)}  {"Default".PadRight(dwidth)}  Meaning");
        foreach (var s in all)
            b.AppendLine($"  {s.Key.PadRight(width)}  {s.Default.PadRight(dwidth)}  {s.Meaning}");
        return b.ToString();
    }
}
