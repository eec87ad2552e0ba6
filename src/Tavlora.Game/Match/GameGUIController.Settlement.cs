using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Settlement;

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

    public const string EntryRefusedText = "The entry fee could not be charged, so you left the table.";

    /// <summary>Offline against the computer or pass-and-play: no room, no money calls.</summary>
    public bool IsLocalMatch => Session?.Setup.IsLocal ?? Game.isLocalMultiplayer;

    /// <summary>Charges the entry fee and says "ready" once the backend confirmed it; a refusal or no answer leaves the match.</summary>
    private async void ChargeEntryThenReady()
    {
        var fee = Prefs.GetInt("EN", 0);
        Debug.Log("entry fee: " + fee);
        var host = Host;
        SettlementReply reply;
        try { reply = await MatchSettlement.Current.JoinFeesAsync(new JoinFeeRequest(PlayerId, fee)); }
        catch (Exception e) { host.Log.Error("entry fee call failed: " + e.Message); reply = new SettlementReply(false, null, Answered: false); }
        if (IsDestroyed) return;
        if (!reply.Confirmed)
        {
            // The fee check is a cross-check of what the server charged: where the two disagree, the server's
            // record is what the player is told, and a charged entry is never given up by leaving on a message.
            var seat = await AskServerSeatAsync(host);
            if (IsDestroyed) return;
            if (seat is { Found: true, Live: true })
            {
                host.Log.Warn($"entry fee check of {fee} not confirmed; the server charged {seat.Stake} for this match");
                if (seat.Stake != fee)
                {
                    host.Preferences.SetInt("EN", (int)Math.Min(int.MaxValue, seat.Stake));
                    MatchNotice.Show(host, string.Format(CultureInfo.InvariantCulture, ChargedByServerText,
                        Tavlora.Game.Account.InitMenuScript.Coins(seat.Stake)), null);
                }
                Room.RaiseEvent((byte)EnumNetwork.ReadyToPlay, 0);
                return;
            }
            if (seat is { Answered: true })
            {
                host.Log.Warn("entry fee refused and no paid match at the server; leaving the match");
                MatchNotice.Show(host, EntryRefusedText, () => Tavlora.Game.Rooms.PlayFabManager.Ensure(host).CloseGame());
                return;
            }
            // Nobody to ask: a table the server runs starts only once every entry is charged, so play on.
            host.Log.Warn("entry fee not confirmed and the server's record could not be read; playing on");
            MatchNotice.Show(host, EntryUncheckedText, null);
            Room.RaiseEvent((byte)EnumNetwork.ReadyToPlay, 0);
            return;
        }
        if (reply.TotalCoin is { } coins) { host.Preferences.SetInt("Coins", coins); Game.TotalCoins = coins; }
        Room.RaiseEvent((byte)EnumNetwork.ReadyToPlay, 0);
    }

    public const string ChargedByServerText = "The server charged this table's entry of {0} when the match started.";
    public const string EntryUncheckedText = "Your entry could not be checked with the wallet just now. The server charges every entry before a match starts.";

    /// <summary>The server's record of this match; null where nobody can be asked.</summary>
    private static async Task<ServerSeat?> AskServerSeatAsync(AppHost host)
    {
        try { return await MatchSettlement.Current.SeatAsync(host.Preferences.GetString("PID", "")); }
        catch (Exception e)
        {
            host.Log.Warn("match record call failed: " + e.Message);
            return new ServerSeat(false, false, false, 0);
        }
    }

    /// <summary>Credits a paid place: the prize minus the player's own fee.</summary>
    private void StartWinAmount(int win)
    {
        WonApicalled = false;
        var fee = Session?.Setup.Stake ?? Game.payoutCoins;
        // The prize already returns the player's own fee; a prize below the fee (a commission near 100) credits nothing.
        var amount = (int)Tavlora.Rules.Prize.WinAmount(win, fee);
        Debug.Log("win claim: prize " + win + ", fee " + fee + ", credited " + amount);
        // Nothing to claim at a table without a stake, and nothing ever in a local match.
        if (IsLocalMatch || fee <= 0) return;
        var request = new WinRequest(PlayerId, fee, amount, "win", Wintype);
        // Sent from the persistent outbox: the claim outlives this screen and is retried without an answer.
        // Owed until answered, across a logout or a quit too.
        SettlementOutbox.Ensure(Host).SendWin(request, reply =>
        {
            if (!reply.Confirmed) return;
            PaidWin = amount;
            Host.Log.Info("Won Amount added !");
            if (!IsDestroyed) WonApicalled = true;
        });
    }

    /// <summary>What the win claim actually credited (0 until it is confirmed).</summary>
    public int PaidWin { get; private set; }

    /// <summary>The finish window's match record.</summary>
    public void History(string status, int winAmount)
    {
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
        Game.Historycalled = true;
        // Odd but required: the table's stored prize is cleared to 0 and read back as the amount sent.
        Prefs.SetInt("WINAMT", 0);
        SendHistory("loss", Prefs.GetInt("WINAMT", 0));
    }

    private void SendHistory(string status, int winAmount)
    {
        var game = Game;
        if (IsLocalMatch) return;
        var fee = Prefs.GetInt("EN", 0);
        // The record says what was paid: a win the backend did not confirm is not recorded as paid.
        var paid = status == "win" ? Math.Min(winAmount, PaidWin) : winAmount;
        var request = new HistoryRequest(PlayerId, status, fee, paid, fee, SeatLimit(game.type),
            game.Name1 ?? "", game.Name2 ?? "", game.Name3 ?? "");
        SettlementOutbox.Ensure(Host).SendRecord(request);
    }
}
