/*
 * Tells the player that the server gave no answer and offers a way on. Show gets the single dialog
 * from Ensure, which builds it on first use and registers it in Host.Game.connectionLost, then
 * stores the caller's retry action and raises the dialog. The player's choice either runs that
 * action or quits.
 */
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;
using static Tavlora.Game.Screens.MenuUi;

namespace Tavlora.Game.Account;

/// <summary>
/// The connection-lost dialog: a persistent object above every screen, destroyed only at logout.
/// Nothing reconnects by itself; the player may try again or quit.
/// </summary>
public sealed class ConnectionLostController : Behaviour
{
    public const string ObjectName = "ConnectionLost";
    public const string Text = "Cannot reach the server. Check your connection and try again.";
    public Control? canvas;
    private Action? _retry;

    public static ConnectionLostController Show(AppHost host, Action? retry)
    {
        var c = Ensure(host);
        // The newest caller wins: a second Show replaces the action still waiting, and with null
        // the button only closes the dialog.
        c._retry = retry;
        c.showDialog();
        return c;
    }

    public static ConnectionLostController Ensure(AppHost host)
    {
        if (host.Game.connectionLost is ConnectionLostController live && !live.IsDestroyed) return live;
        var (dialog, sheet) = Dialog(host, null, ObjectName, 470, 340);
        host.Scenes.DontDestroyOnLoad(dialog);
        var c = dialog.AddBehaviour<ConnectionLostController>();
        c.canvas = dialog;
        Label(host, sheet, "Title", "Connection lost", 0, 30, 660, 60, 40, Rgba.White, bold: true);
        Label(host, sheet, "Text", Text, 40, 100, 580, 100, 28, new Rgba(220, 224, 244));
        Button(host, sheet, "Retry", "Try again", 40, 230, 280, 84, Go, c.Retry);
        Button(host, sheet, "closeApp", "Quit", 340, 230, 280, 84, new Rgba(200, 60, 60), c.closeApp);
        host.Game.connectionLost = c;
        return c;
    }

    public void showDialog()
    {
        if (canvas == null) return;
        canvas.Active = true;
        // The dialog is reused, so it is moved to the front again each time it is shown.
        canvas.SetAsLastSibling();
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
        if (ReferenceEquals(Host.Game.connectionLost, this)) Host.Game.connectionLost = null;
    }
}
