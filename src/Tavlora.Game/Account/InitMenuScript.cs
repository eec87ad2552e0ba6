using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The menu's account side: the player-details pass every 4 s after each reply (balance, name,
/// counters and the remote configuration), read field by field with the invariant culture so one bad
/// field spoils only itself. A reply that comes back after logout is dropped. When the access token
/// has run out the stored session renews it; a session the server has ended logs the player out.
/// </summary>
public sealed class InitMenuScript : Behaviour
{
    public const float PollSeconds = 4f;
    /// <summary>The menu's controller of the host whose frame is running.</summary>
    public static InitMenuScript? inst => Of(AppHost.Current);

    private static readonly HostSlot<InitMenuScript> Slot = new();

    /// <summary>The latest menu's controller of <paramref name="host"/>; null while no menu is open.</summary>
    public static InitMenuScript? Of(AppHost host) => Slot.Of(host);

    public Label? coinsText, playerName, TwoplayerOnline, FourplayerOnline, NoticeText;
    public EditProfileController? profileEditor;
    /// <summary>What the store-review switch hides: every part of the menu that shows or moves money.</summary>
    public List<Control> moneyTabs = new();
    public PlayerInfoController? profilePanel;

    /// <summary>Opens the profile panel with the figures of the last details reply.</summary>
    public void FillProPanel() => profilePanel?.FillProfileData(Host.Game.avatarMy, Host.Game.nameMy, DataArray);
    public readonly string?[] DataArray = new string?[7];
    public int botEnebal;
    public string YoutubeLink = "", WhatsappLink = "", FacebookLink = "", PrivacyPolicyLink = "", ContactUSLink = "";
    /// <summary>The shop's coin packs as the backend lists them; replaced only when the list changes.</summary>
    public IReadOnlyList<string> CoinPacks = Array.Empty<string>();
    public int CoinPacksRebuilt { get; private set; }
    public int Passes { get; private set; }

    private AppHost H => Host;

    protected internal override void Awake() => Slot.Set(H, this);

    protected internal override void OnDestroy() => Slot.Clear(H, this);

    protected internal override void Start()
    {
        if (coinsText != null) coinsText.Text = Plain(H.Game.TotalCoins);
        if (!AccountSession.IsSignedIn(H)) return;
        // Back in the menu after a lost connection the room service is tried again (the menu's online part
        // made the matchmaking entry, and with it the room manager).
        H.EnsureRoomManager()?.GoOnline();
        ShowMoney();
        InvokeRepeating("checkandupdate", 5f, 5f, checkandupdate);
        Details();
    }

    /// <summary>Asks for the review switch and, without waiting for it, applies the one stored last.</summary>
    public void checkandupdate()
    {
        GetAppInfo();
        ShowMoney();
    }

    private void ShowMoney()
    {
        var shown = H.Preferences.GetString("playstore", "") != "0";
        foreach (var c in moneyTabs) c.Active = shown;
    }

    private async void GetAppInfo()
    {
        var r = await H.Http.Get("/check.text");
        if (IsDestroyed || r.Cancelled) return;
        if (r.IsTransportError) { H.Log.Warn("review switch not read: " + (r.Status == 0 ? r.Error : "HTTP error " + r.Status)); return; }
        H.Preferences.SetString("playstore", r.Body.Trim());
    }

    public void OpenMail()
    {
        var address = ContactUSLink.Length > 0 ? ContactUSLink : H.Settings.SupportEmail;
        ContactUs.Open(H, address, "Contact us");
    }

    public static string Coins(long n) => Money.Text(n);
    /// <summary>The balance label's form: the bare number of coins beside the coin icon.</summary>
    public static string Plain(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>One pass; the next follows 4 s after it ends, whatever happened.</summary>
    public async void Details()
    {
        var generation = H.Http.Generation;
        try
        {
            var r = await H.Http.PostAsync("api/player/details", ("playerid", H.Preferences.GetString("PID", "")));
            if (IsDestroyed || r.Cancelled || generation != H.Http.Generation) return;
            Passes++;
            if (r.Http.Status == 401)
            {
                await Renew(generation);
                return;
            }
            if (r.Outcome("message") != "All Details Fetched Successfully")
            {
                H.Log.Warn(r.Json == null ? r.Why("api/player/details") : "player details: " + (r.Outcome("message") ?? "no outcome"));
                return;
            }
            Apply(r.Json!);
        }
        catch (Exception e)
        {
            H.Log.Error($"player details could not be applied: {e.Message}");
        }
        finally
        {
            if (!IsDestroyed && generation == H.Http.Generation && AccountSession.IsSignedIn(H))
            {
                CancelInvoke("Details");
                Invoke("Details", PollSeconds, Details);
            }
        }
    }

    private async Task Renew(int generation)
    {
        var refresh = H.SessionStore.Load();
        if (refresh == null) { AccountSession.Logout(H); return; }
        var r = await H.Http.PostAsync("api/session/refresh", ("refresh_token", refresh));
        if (IsDestroyed || r.Cancelled || generation != H.Http.Generation) return;
        if (r.Outcome("notice") == "Session Refreshed" && AccountSession.Begin(H, r.Json!)) return;
        if (r.NoAnswer) return;
        H.Log.Info("the session has ended; signing out");
        AccountSession.Logout(H);
    }

    /// <summary>Applies a details reply; each field on its own, so a malformed one leaves the rest in place.</summary>
    public void Apply(JsonReply d)
    {
        var prefs = H.Preferences;
        var balance = Long(d.Text("playerdata", "playcoin")) ?? Long(d.Text("playerdata", "totalcoin"));
        if (balance is { } coins)
        {
            H.Game.TotalCoins = (int)Math.Clamp(coins, 0, int.MaxValue);
            if (coinsText != null) coinsText.Text = Plain(coins);
            prefs.SetInt("Coins", H.Game.TotalCoins);
        }
        if (Int(d.Text("playerdata", "refer_code")) is { } refer) prefs.SetInt("ReferCode", refer);
        if (Int(d.Text("gameconfig", "signup_bonus")) is { } bonus) prefs.SetInt("SignupBonus", bonus);
        if (d.Text("gameconfig", "website_name") is { } gameName) prefs.SetString("GameName", gameName);
        if (d.Text("gameconfig", "notification") is { } notice && NoticeText != null) NoticeText.Text = notice;

        var packs = d.List("shop_coin").Select(e => e.Text("shop_coin")).Where(t => t != null).Select(t => t!).ToArray();
        if (!packs.SequenceEqual(CoinPacks))
        {
            CoinPacks = packs;
            CoinPacksRebuilt++;
        }

        var mw = d.Text("gameconfig", "min_withdraw");
        prefs.SetInt("MW", string.IsNullOrEmpty(mw) ? 50 : Int(mw) ?? prefs.GetInt("MW", 50));
        YoutubeLink = d.Text("gameconfig", "youtube_link") ?? YoutubeLink;
        WhatsappLink = d.Text("gameconfig", "whatsapp_link") ?? WhatsappLink;
        FacebookLink = d.Text("gameconfig", "telegram_link") ?? FacebookLink;
        PrivacyPolicyLink = d.Text("gameconfig", "website_url") ?? PrivacyPolicyLink;
        ContactUSLink = d.Text("gameconfig", "pemail") ?? ContactUSLink;
        if (Int(d.Text("gameconfig", "bot_status")) is { } bots) botEnebal = bots;
        // The room manager seats and plays the bots, so it takes the bot settings as they come.
        H.RoomManager?.TakeBotSettings(
            Int(d.Text("gameconfig", "bot_status")),
            Int(d.Text("gameconfig", "bot_fair_stakes")) is { } fair and (0 or 1) ? fair == 1 : null,
            Int(d.Text("gameconfig", "bot_mark_stakes")) is { } mark and (0 or 1) ? mark == 1 : null);
        // Bank details stay on the server; the device only notes whether there are any.
        prefs.SetString("Bank", d.Text("playerdata", "accountHolder") is { Length: > 0 } ? "YES" : "NO");
        if (d.Text("gameconfig", "commission") is { Length: > 0 } comm
            && float.TryParse(comm, NumberStyles.Float, CultureInfo.InvariantCulture, out var commission)
            && commission is >= 0 and <= 100)
            prefs.SetFloat("Comm", commission);

        ApplyStakes(d.List("bidvalues"));

        if (d.Text("playerdata", "photo") is { } photo)
        {
            if (photo != prefs.GetString("pic_name", "")) prefs.SetString("pic_name", photo);
            profileEditor?.LoadImageProfile(photo);
        }

        if (d.Text("playerdata", "username") is { Length: > 0 } name)
        {
            name = AccountKeys.CleanName(name);
            if (playerName != null) playerName.Text = name;
            H.Game.nameMy = name;
            if (prefs.GetString("N", "") != name) prefs.SetString("N", name);
        }
        DataArray[0] = d.Text("playerdata", "wincoin");
        DataArray[1] = d.Text("playerdata", "GamePlayed");
        DataArray[2] = d.Text("playerdata", "totalcoin");
        DataArray[3] = d.Text("playerdata", "twoPlayWin");
        DataArray[4] = d.Text("playerdata", "FourPlayWin");
        DataArray[5] = DataArray[1];
        prefs.SetString("refrelCoin", d.Text("playerdata", "refrelCoin") ?? "0");
        ShowOnline();
        prefs.Save();
    }

    /// <summary>Stakes: one integer per entry; a list with any bad entry is not taken at all (a stake list with holes would mislead).</summary>
    private void ApplyStakes(IReadOnlyList<JsonReply> entries)
    {
        if (entries.Count == 0) return;
        var values = new int[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            if (Int(entries[i].Text("bid_value")) is not { } v || v <= 0)
            {
                H.Log.Warn($"player details: stake {i + 1} is not a whole number; stakes left as they were");
                return;
            }
            values[i] = v;
        }
        var labels = H.Settings.bidValuesStrings.ToArray();
        for (var i = 0; i < values.Length && i < labels.Length; i++) labels[i] = values[i].ToString(CultureInfo.InvariantCulture);
        H.Settings.bidValues = values;
        H.Settings.bidValuesStrings = labels;
    }

    /// <summary>The room service's real count of connected players, shown on the table list at every details pass.</summary>
    public void ShowOnline()
    {
        var room = H.RoomService;
        var text = "Online Player - " + room.PlayersOnline.ToString(CultureInfo.InvariantCulture);
        if (TwoplayerOnline != null) TwoplayerOnline.Text = text;
        if (FourplayerOnline != null) FourplayerOnline.Text = text;
    }

    private static long? Long(string? s) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
    private static int? Int(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
}
