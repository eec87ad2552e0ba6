/*
 * Open resets the dialog, each edit re-evaluates the hint and the join button, and JoinByRoomID
 * checks the code again before it writes the game record, starts the join and shows the waiting
 * room.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Rooms;

/// <summary>The join-by-code dialog: an 8-digit code, joined by name on the server (private rooms are unlisted).</summary>
public sealed class EnterPrivateCodeDialogController : Behaviour
{
    public const int CodeLength = 8;
    public static readonly Rgba HintColour = new(200, 206, 236);
    public static readonly Rgba WarningColour = new(255, 214, 120);
    public TextInput? inputField;
    public Label? confirmationText;
    public Button? joinButton;
    public Label? failedText;

    public void Open()
    {
        control.Active = true;
        control.SetAsLastSibling();
        if (inputField != null)
        {
            // Removing the handler first keeps a single subscription however often the dialog is
            // opened.
            inputField.ValueChanged -= OnEdit;
            inputField.ValueChanged += OnEdit;
            inputField.Text = "";
        }
        if (failedText != null) failedText.Text = "";
        onValueChanged();
    }

    private void OnEdit(string _) => onValueChanged();

    /// <summary>
    /// Only the trimmed length counts here: "1234567" keeps the warning up, "12345678" hides it and
    /// enables the button. Digits are checked on joining.
    /// </summary>
    public void onValueChanged()
    {
        var code = (inputField?.Text ?? "").Trim();
        var ok = code.Length >= CodeLength;
        if (confirmationText != null)
        {
            confirmationText.Active = !ok;
            // A hint before anything is typed; a warning only once a code is on its way and still short.
            confirmationText.Color = code.Length == 0 ? HintColour : WarningColour;
        }
        if (joinButton != null) joinButton.Interactable = ok;
    }

    public void JoinByRoomID()
    {
        var code = (inputField?.Text ?? "").Trim();
        if (code.Length != CodeLength || !code.All(char.IsAsciiDigit))
        {
            if (failedText != null) failedText.Text = "No room has this code.";
            return;
        }
        var game = Host.Game;
        // Both fields must be set before MatchPlayer, whose reset reads them to hide the host's
        // start button, room code and invite places from a guest.
        game.type = MyGameType.Private;
        game.JoinedByID = true;
        control.Active = false;
        var manager = PlayFabManager.Ensure(Host);
        manager.JoinPrivateRoom(code);
        if (ControlAvatars.OnScreen(Host) is { } room) room.MatchPlayer();
    }
}
