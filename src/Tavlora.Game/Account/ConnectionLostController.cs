using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using static Tavlora.Game.Platform.MenuUi;

namespace Tavlora.Game.Account;

/// <summary>
/// The connection-lost dialog: a persistent object above every screen, destroyed only at logout. It
/// shows once a session could not be resumed; the player may try again, quit, or (past the login
/// screen) go back to the menu, and in a match it says what became of the entry.
/// </summary>
public sealed class ConnectionLostController : Behaviour
{
    public const string ObjectName = "ConnectionLost";
    public const string Text = "Cannot reach the server. Check your connection and try again.";
    public Control? canvas;
    public Label? text;
    public Control? menuButton;
    private Action? _retry;

    /// <summary>A match that could not be resumed: what became of its entry.</summary>
    public static string MatchLostText(long stake) => stake > 0
        ? "The match could not be resumed. If the server restarted, your entry of " + Money.Text(stake) +
          " is refunded; if only your connection broke, the match went on without you."
        : "The match could not be resumed.";

    public static ConnectionLostController Show(AppHost host, Action? retry)
    {
        var c = Ensure(host);
        // The newest caller wins: a second Show replaces the action still waiting, and with null
        // the button only closes the dialog.
        c._retry = retry;
        c.showDialog();
        return c;
    }

    private static readonly HostSlot<ConnectionLostController> Slot = new();

    /// <summary>The host's dialog once it was made (and until logout destroys it).</summary>
    public static ConnectionLostController? Of(AppHost host) => Slot.Of(host);

    public static ConnectionLostController Ensure(AppHost host)
    {
        if (Slot.Of(host) is { } live) return live;
        var (dialog, sheet) = Dialog(host, null, ObjectName, 440, 440, closeOnBack: false);
        host.Scenes.DontDestroyOnLoad(dialog);
        var c = dialog.AddBehaviour<ConnectionLostController>();
        c.canvas = dialog;
        Label(host, sheet, "Title", "Connection lost", 0, 30, 660, 60, 40, Rgba.White, bold: true);
        c.text = Label(host, sheet, "Text", Text, 40, 100, 580, 130, 26, new Rgba(220, 224, 244));
        Button(host, sheet, "Retry", "Try again", 40, 240, 280, 84, Go, c.Retry);
        Button(host, sheet, "closeApp", "Quit", 340, 240, 280, 84, new Rgba(200, 60, 60), c.closeApp);
        c.menuButton = Button(host, sheet, "BackToMenu", "Back to menu", 40, 340, 580, 76, new Rgba(255, 255, 255, 40), c.BackToMenu);
        Slot.Set(host, c);
        return c;
    }

    public void showDialog()
    {
        if (canvas == null) return;
        var scene = Host.Scenes.ActiveScene;
        var gui = scene == ScreenNames.GameScene ? Host.Scenes.FindObjectOfType<IMatchScreen>() : null;
        var inMatch = gui != null && !gui.IsLocalMatch && !Host.Game.isLocalMultiplayer && !gui.FinishWindowActive;
        if (text != null) text.Text = inMatch ? MatchLostText(Host.Game.payoutCoins) : Text;
        // The login screen has no menu to go back to.
        if (menuButton != null) menuButton.Active = scene != ScreenNames.LoginSplash;
        canvas.Active = true;
        canvas.SetAsLastSibling();
    }

    /// <summary>Out of the match (or the waiting room) to the menu; the connection is tried again there.</summary>
    public void BackToMenu()
    {
        if (canvas != null) canvas.Active = false;
        var retry = _retry;
        _retry = null;
        if (Host.Scenes.ActiveScene == ScreenNames.GameScene && Host.Scenes.FindObjectOfType<IMatchScreen>() is { } gui) gui.LeaveGame(true);
        else if (Host.Game.controlAvatars is { IsDestroyed: false } waiting) waiting.cancelMatching();
        retry?.Invoke();
    }

    private void Retry()
    {
        if (canvas != null) canvas.Active = false;
        // The action is taken out before it runs, because it may fail and call Show again;
        // clearing the field afterwards would erase the action just stored.
        var retry = _retry;
        _retry = null;
        retry?.Invoke();
    }

    public void closeApp() => Host.Quit();

    protected internal override void OnDestroy()
    {
        Slot.Clear(Host, this);
    }
}
