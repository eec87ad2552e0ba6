/*
 * Holds one host's settings as mutable properties with built-in defaults. FromConfiguration starts
 * from a fresh object and overlays the values it finds under the key constants, so a missing or
 * blank entry never stops start-up. The two ids are checked for form, and a malformed one is
 * logged and skipped. The stakes and the members after them are not read from configuration.
 */
namespace Tavlora.Game.Platform;

/// <summary>
/// The settings of <c>StaticStrings</c> that are chosen at deployment or change while the app
/// runs (the stake steps, which the backend replaces). One per host.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The app's package name in the store.</summary>
    public const string AndroidPackageName = "com.quillmark.tavlora";
    public const string BaseUrlKey = "Backend:BaseUrl";
    public const string PaymentUrlKey = "Payment:PageUrl";
    public const string RoomServiceAppIdKey = "RoomService:AppId";
    public const string RoomServiceAddressKey = "RoomService:Address";
    public const string PictureBaseUrlKey = "Pictures:BaseUrl";
    public const string StoreAppDetailsUrlKey = "Store:AppDetailsUrl";
    public const string SupportEmailKey = "Support:Email";
    public const string WebsiteKey = "Links:Website";
    public const string LegalPageIdKey = "Legal:PageId";

    public string baseURL { get; set; } = "";
    public string paymentURl { get; set; } = "";
    public string RoomServiceAppID { get; set; } = "";
    public string RoomServiceAddress { get; set; } = "";
    public string PictureBaseURL { get; set; } = "";
    public string StoreAppDetailsURL { get; set; } = "https://play.google.com/store/apps/details?id=";
    public string SupportEmail { get; set; } = "";
    public string Website { get; set; } = "";
    /// <summary>The fixed 16-digit hexadecimal id the legal pages are asked for with.</summary>
    public string LegalPageId { get; set; } = "0000000000000000";
    /// <summary>
    /// Worked out on each read, so it follows a changed StoreAppDetailsURL; the package name is
    /// appended as is, so that address must end where the id belongs, as in "?id=".
    /// </summary>
    public string ShareApkLink => StoreAppDetailsURL + AndroidPackageName;

    /// <summary>
    /// Runs parallel to bidValuesStrings: index 2 is 10000 here and "10k" there, so replace both
    /// together, with equal lengths.
    /// </summary>
    public int[] bidValues { get; set; } = { 500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000, 6000000, 8000000, 9000000 };
    public string[] bidValuesStrings { get; set; } = { "500", "2000", "10k", "50k", "250k", "1M", "2M", "5M", "6M", "8M", "9M" };
    public bool isFourPlayerModeEnabled { get; set; } = true;
    public bool hideCoinsTabInShop { get; set; }
    public int PawnIndex { get; set; }

    public static GameSettings FromConfiguration(IReadOnlyDictionary<string, string?>? config, ILog log)
    {
        var s = new GameSettings();
        if (config == null) return s;
        // Missing, null and blank values all come back as null, which lets each ?? below pick the
        // fallback; others are trimmed.
        string? Get(string key) => config.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;
        // HttpService joins this directly to a relative path, hence the closing slash; left empty,
        // such a request fails for want of an address.
        s.baseURL = EndWithSlash(Get(BaseUrlKey)) ?? "";
        s.paymentURl = Get(PaymentUrlKey) ?? "";
        s.RoomServiceAddress = Get(RoomServiceAddressKey) ?? "";
        s.PictureBaseURL = EndWithSlash(Get(PictureBaseUrlKey)) ?? "";
        s.StoreAppDetailsURL = Get(StoreAppDetailsUrlKey) ?? s.StoreAppDetailsURL;
        s.SupportEmail = Get(SupportEmailKey) ?? "";
        s.Website = Get(WebsiteKey) ?? "";
        if (Get(LegalPageIdKey) is { } legal)
        {
            if (legal.Length == 16 && legal.All(Uri.IsHexDigit)) s.LegalPageId = legal;
            else log.Warn($"setting {LegalPageIdKey} is not 16 hexadecimal digits; ignored");
        }
        var appId = Get(RoomServiceAppIdKey);
        if (appId != null)
        {
            // Guid.TryParse also takes forms without hyphens or with braces (32 or 38 characters);
            // the length check leaves the plain hyphenated one.
            if (appId.Length == 36 && Guid.TryParse(appId, out _)) s.RoomServiceAppID = appId;
            else log.Warn($"setting {RoomServiceAppIdKey} is not a 36-character GUID text; ignored");
        }
        return s;
    }

    /// <summary>
    /// Null passes through so that the caller's ?? still applies; "host/api" becomes "host/api/",
    /// and "host/api/" stays unchanged.
    /// </summary>
    private static string? EndWithSlash(string? url) => url == null ? null : url.EndsWith('/') ? url : url + "/";
}
