using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>The in-match Leave: asked first while the match is in play for the local player, saying what leaving costs.</summary>
public static class LeaveQuestion
{
    public const string Question = "Leave the match?";
    public const string LocalText = "This match ends here and is not kept.";
    public const string FreeText = "The others play on without you.";

    public static string PaidText(long stake) => "The others play on and your entry of " + Money.Text(stake) + " is lost.";

    /// <summary>What leaving now costs; null when the match is over for the local player (nothing to ask).</summary>
    public static string? Consequence(AppHost host, GameGUIController gui)
    {
        if (gui.iFinished || gui.FinishWindowActive) return null;
        var g = host.Game;
        if (gui.IsLocalMatch || g.isLocalMultiplayer) return LocalText;
        var stake = gui.Session?.Setup.Stake ?? g.payoutCoins;
        return stake > 0 ? PaidText(stake) : FreeText;
    }

    public static void Leave(AppHost host, GameGUIController gui)
    {
        if (Consequence(host, gui) is not { } text) { gui.LeaveGame(false); return; }
        ConfirmQuestion.Ask(host, Question, text, "Leave", () => gui.LeaveGame(false));
    }
}
