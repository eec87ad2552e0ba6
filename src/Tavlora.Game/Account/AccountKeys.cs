using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The preference keys that belong to the signed-in account. Logout deletes these and nothing else:
/// the settings switches and the device id stay.
/// </summary>
public static class AccountKeys
{
    public static readonly IReadOnlyList<string> All =
    [
        "login", "PID", "N", "g_name", "g_email", "pic_url", "pic_name", "playerid", "device_token", "userphone",
        "Coins", "ReferCode", "SignupBonus", "GameName", "MW", "Comm", "Bank", "refrelCoin", "GamesPlayed",
        "EN", "WINAMT", "api_key", "HN", "AN", "IFSC",
    ];

    public static void DeleteAll(IPreferences prefs)
    {
        foreach (var key in All) prefs.DeleteKey(key);
        prefs.Save();
    }

    /// <summary>Display names are joined with the player id by "|" in network names, so a name never carries one.</summary>
    public static string CleanName(string name) => name.Replace("|", "", StringComparison.Ordinal).Trim();
}
