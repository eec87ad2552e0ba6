using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

public sealed partial class GameGUIController
{
    private string PlayerId => Prefs.GetString("PID", "");

    private static string SeatLimit(MyGameType type) => type switch
    {
        MyGameType.TwoPlayer => "2",
        MyGameType.FourPlayer => "4",
        _ => "",
    };

    /// <summary>Charges the entry fee, on every client for its own player.</summary>
    private async void StartJoinFees()
    {
        var fee = Prefs.GetInt("EN", 0);
        Debug.Log("Bud amount" + fee);
        Debug.Log(StaticStrings.baseURL + "api/join/game");
        var host = Host;
        SettlementReply reply;
        try { reply = await MatchSettlement.Current.JoinFeesAsync(new JoinFeeRequest(PlayerId, fee)); }
        catch (Exception e) { host.Log.Error("entry fee call failed: " + e.Message); return; }
        if (IsDestroyed || !reply.Confirmed) return;
        Debug.Log("Entry Charged !");
        if (reply.TotalCoin is { } coins) host.Preferences.SetInt("Coins", coins);
    }

    /// <summary>Credits a paid place: the prize minus the player's own fee.</summary>
    private async void StartWinAmount(int win)
    {
        WonApicalled = false;
        var fee = Game.payoutCoins;
        // The prize already returns the player's own fee; a prize below the fee (a commission near 100) credits nothing.
        var amount = (int)Tavlora.Rules.Prize.WinAmount(win, fee);
        Debug.Log("total win--->" + win);
        Debug.Log("winamount-->" + amount);
        Debug.Log("entrycoin-->" + fee);
        var host = Host;
        SettlementReply reply;
        try { reply = await MatchSettlement.Current.WinAmountAsync(new WinRequest(PlayerId, fee, amount, "win", Wintype)); }
        catch (Exception e) { host.Log.Error("Error: " + e.Message); return; }
        if (IsDestroyed || !reply.Confirmed) return;
        Debug.Log("Won Amount added !");
        if (reply.TotalCoin is { } coins) host.Preferences.SetInt("Coins", coins);
        WonApicalled = true;
    }

    /// <summary>The finish window's match record.</summary>
    public void History(string status, int winAmount)
    {
        Debug.Log("$$$$$$$$$$$$$$$ this is history $$$$$$$$$$$$$$$$$$$$$$$$$$");
        Game.Historycalled = true;
        SendHistory(status, winAmount);
    }

    /// <summary>Waits, a check a second, for the win call before sending the finish window's record.</summary>
    public void HistoryRepeat(string status, int winAmount)
    {
        if (IsInvoking(HistoryRepeatName)) return;
        InvokeRepeating(HistoryRepeatName, 1f, 1f, () =>
        {
            if (Game.Historycalled) { CancelInvoke(HistoryRepeatName); return; }
            if (!WonApicalled) return;
            CancelInvoke(HistoryRepeatName);
            History(status, winAmount);
        });
    }

    /// <summary>The record of a player who leaves before any record was sent: always a loss.</summary>
    public void LeaveHistory()
    {
        Debug.Log("######## leave histpry api &&&&&");
        Game.Historycalled = true;
        // Odd but required: the table's stored prize is cleared to 0 and read back as the amount sent.
        Prefs.SetInt("WINAMT", 0);
        SendHistory("loss", Prefs.GetInt("WINAMT", 0));
    }

    private async void SendHistory(string status, int winAmount)
    {
        var game = Game;
        var fee = Prefs.GetInt("EN", 0);
        var request = new HistoryRequest(PlayerId, status, fee, winAmount, fee, SeatLimit(game.type),
            game.Name1 ?? "", game.Name2 ?? "", game.Name3 ?? "");
        var log = Host.Log;
        try { await MatchSettlement.Current.HistoryAsync(request); }
        catch (Exception e) { log.Error("match record call failed: " + e.Message); }
    }
}
