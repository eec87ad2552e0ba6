namespace Tavlora.Game.Core;

/// <summary>
/// The local player's data record of the shop, wheel and result screens. It holds no live data:
/// balances and counters live in the backend and in the preference keys of the screens that use them;
/// the owned chat and emoji packs are the records the shops keep from the server's list.
/// </summary>
public sealed class MyPlayerData
{
    public string AvlCoins = "0";
    public string TotalEarnings = "0";
    public string GamesPlayed = "0";
    public string TwoPlayerWins = "0";
    public string FourPlayerWins = "0";
    public string PlayerNames = "";
    public string LastUrl = "";

    public int GetCoins() => 0;
    public int GetTotalEarnings() => 0;
    public int GetTwoPlayerWins() => 0;
    public int GetFourPlayerWins() => 0;
    public int GetPlayedGamesCount() => 0;
    public string GetAvatarIndex() => "0";
    public string GetReferCode() => "0";
    /// <summary>The phrase packs the account owns, as the shop last heard from the server.</summary>
    public string GetChats() => Extras.OwnedPacks.ChatRecord(Platform.AppHost.Current.Preferences);
    /// <summary>The emoji packs the account owns, as the shop last heard from the server.</summary>
    public string GetEmoji() => Extras.OwnedPacks.EmojiRecord(Platform.AppHost.Current.Preferences);
    public string GetLastFortuneTime() => "0";
    public string GetPlayerName() => " 0";
    public void UpdateUserData(IDictionary<string, string> data) { }
}
