namespace Tavlora.Game.Core;

/// <summary>
/// The local player's data record of the shop, wheel and result screens. It holds no live data:
/// balances and counters live in the backend and in the preference keys of the screens that use them.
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
    public string GetChats() => "0";
    public string GetEmoji() => "0";
    public string GetLastFortuneTime() => "0";
    public string GetPlayerName() => " 0";
    public void UpdateUserData(IDictionary<string, string> data) { }
}
