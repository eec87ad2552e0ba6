using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Rooms;

/// <summary>A paid match the server would not start: every player of the table is told why and goes back.</summary>
public sealed partial class PlayFabManager
{
    /// <summary>What the server says when it does not start a paid match; the reason follows it.</summary>
    public const string StartRefusedMark = "the paid match cannot start: ";

    public const string SameDeviceText = "Two accounts of one device cannot play at one table with a stake. The match did not start and nothing was charged.";
    public const string SameAddressText = "Two accounts from one connection cannot play at one table with a stake. The match did not start and nothing was charged.";
    public const string NotCoveredText = "A player at the table could not cover the entry, so the match did not start. Nothing was charged.";
    public const string StartRefusedText = "The match could not start, and nothing was charged. Please choose a table again.";

    /// <summary>The player's words for the server's reason.</summary>
    public static string StartRefusal(string reason) =>
        reason.StartsWith("SameDevice", StringComparison.Ordinal) ? SameDeviceText
        : reason.StartsWith("SameAddress", StringComparison.Ordinal) ? SameAddressText
        : reason.StartsWith("Insufficient", StringComparison.Ordinal) ? NotCoveredText
        : StartRefusedText;

    private bool _startRefusalShown;

    private void OnServerRefused(string operation, string message)
    {
        var at = message.IndexOf(StartRefusedMark, StringComparison.Ordinal);
        if (operation != "RaiseEvent" || at < 0 || !Rooms.InRoom || _startRefusalShown) return;
        if (Search is not (SearchState.Waiting or SearchState.Starting or SearchState.Match)) return;
        var reason = message[(at + StartRefusedMark.Length)..];
        Host.Log.Warn("the server did not start the paid match: " + reason);
        _startRefusalShown = true;
        MatchNotice.Show(Host, StartRefusal(reason), () =>
        {
            _startRefusalShown = false;
            if (Host.Scenes.ActiveScene == ScreenNames.GameScene) CloseGame();
            else if (ControlAvatarsOnScreen is { } waiting) waiting.cancelMatching();
            else CancelSearch();
        });
    }
}
