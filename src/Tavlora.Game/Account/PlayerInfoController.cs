using System.Globalization;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>The profile panel: the player's picture, name and figures from the last details reply.</summary>
public sealed class PlayerInfoController : Behaviour
{
    public Image? avatar;
    public Label? playername, TotalEarningsValue, ReferralEarningValue, GamesPlayedValue, CurrentMoneyValue,
        GamesWonValue, WinRateValue, TwoPlayerWinsValue, FourPlayerWinsValue, FourPlayerWinsText;
    public Picture? defaultAvatar;
    public Control? window;

    protected internal override void Start()
    {
        if (!Host.Settings.isFourPlayerModeEnabled)
        {
            if (FourPlayerWinsValue != null) FourPlayerWinsValue.Active = false;
            if (FourPlayerWinsText != null) FourPlayerWinsText.Active = false;
        }
    }

    /// <param name="data">[0] winnings, [1] games played, [2] total coins, [3] two-seat wins, [4] four-seat wins, [5] games played.</param>
    public void FillProfileData(Picture? avatarSprite, string? name, IReadOnlyList<string?> data)
    {
        if (avatar != null) avatar.Picture = avatarSprite ?? defaultAvatar;
        if (playername != null) playername.Text = name ?? "";
        Set(TotalEarningsValue, At(data, 0));
        Set(ReferralEarningValue, Host.Preferences.GetString("refrelCoin", "0"));
        Set(GamesPlayedValue, At(data, 1));
        Set(CurrentMoneyValue, At(data, 2));
        var wins = Count(At(data, 3)) + Count(At(data, 4));
        Set(GamesWonValue, wins.ToString(CultureInfo.InvariantCulture));
        Set(WinRateValue, WinRate(wins, Count(At(data, 5))));
        Set(TwoPlayerWinsValue, At(data, 3));
        Set(FourPlayerWinsValue, At(data, 4));
        if (window == null) return;
        window.Active = true;
        // Over every other part of the menu, whatever order the menu was built in.
        window.SetAsLastSibling();
    }

    /// <summary>Wins over games played in whole percent, halves to even; "0%" when either is 0.</summary>
    public static string WinRate(long wins, long played) =>
        wins == 0 || played == 0 ? "0%" : Math.Round(wins * 100.0 / played, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    private static string? At(IReadOnlyList<string?> data, int i) => i < data.Count ? data[i] : null;
    private static long Count(string? s) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    private static void Set(Label? l, string? v) { if (l != null) l.Text = v ?? "null"; }
}
