using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using static Tavlora.Game.Platform.MenuUi;

namespace Tavlora.Game.Rooms;

/// <summary>
/// Over an online match whose server went away: "Reconnecting…" while the client resumes its session,
/// what leaving now does to the stake, and a way back to the menu. It goes by itself when the server
/// answers again. A persistent object, made with the network manager.
/// </summary>
public sealed class ReconnectingNotice : Behaviour
{
    public const string ObjectName = "ReconnectingNotice";
    public const string Title = "Reconnecting…";
    public const string WaitText = "The server is not answering. The match goes on as soon as it is back.";
    public const string FreeLeaveText = "Back to menu leaves the match.";

    /// <summary>What leaving a paid match while the server is away does to its entry.</summary>
    public static string PaidLeaveText(long stake) =>
        "Back to menu leaves the match: the others play on and your entry of " + Money.Text(stake) +
        " is lost. If the server itself restarted, every unfinished match is refunded.";

    public Control? canvas;
    public Label? leaveText;
    private IRoomService? _room;

    public static ReconnectingNotice Ensure(AppHost host)
    {
        var live = host.Scenes.Roots.FirstOrDefault(r => r.Name == ObjectName && !r.IsDestroyed)?.GetBehaviour<ReconnectingNotice>();
        if (live != null) return live;
        var (dialog, sheet) = Dialog(host, null, ObjectName, 430, 420, closeOnBack: false);
        // Lighter than other dialogs: the board behind it stays readable.
        dialog.Color = new Rgba(8, 10, 24, 110);
        host.Scenes.DontDestroyOnLoad(dialog);
        var c = dialog.AddBehaviour<ReconnectingNotice>();
        c.canvas = dialog;
        Label(host, sheet, "Title", Title, 0, 26, 660, 60, 40, Rgba.White, bold: true);
        Label(host, sheet, "Text", WaitText, 40, 92, 580, 80, 26, new Rgba(220, 224, 244));
        c.leaveText = Label(host, sheet, "LeaveText", FreeLeaveText, 40, 176, 580, 110, 24, new Rgba(255, 214, 150));
        Button(host, sheet, "BackToMenu", "Back to menu", 150, 300, 360, 84, new Rgba(200, 60, 60), c.BackToMenu, 30);
        // Listening starts here, not in Awake: the dialog is made hidden and wakes only when first shown.
        c._room = host.RoomService;
        c._room.ReconnectingChanged += c.OnChanged;
        host.Scenes.SceneLoaded += c.OnSceneLoaded;
        return c;
    }

    protected internal override void OnDestroy()
    {
        if (_room != null) _room.ReconnectingChanged -= OnChanged;
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnChanged(bool away) => Refresh();
    private void OnSceneLoaded(string scene) => Refresh();

    /// <summary>Shown while the server is away during an online match in play; hidden otherwise.</summary>
    public void Refresh()
    {
        if (IsDestroyed || canvas == null || canvas.IsDestroyed || _room == null) return;
        var gui = Host.Scenes.ActiveScene == ScreenNames.GameScene ? Host.Scenes.FindObjectOfType<IMatchScreen>() : null;
        var game = Host.Game;
        var online = gui != null && !gui.IsLocalMatch && !game.isLocalMultiplayer;
        var show = _room.Reconnecting && online && !gui!.FinishWindowActive;
        if (show && leaveText != null) leaveText.Text = game.payoutCoins > 0 ? PaidLeaveText(game.payoutCoins) : FreeLeaveText;
        if (show == canvas.Active) return;
        canvas.Active = show;
        if (show) canvas.SetAsLastSibling();
    }

    public void BackToMenu()
    {
        if (canvas != null) canvas.Active = false;
        Host.Log.Info("left the match while the server was away");
        if (Host.Scenes.FindObjectOfType<IMatchScreen>() is { } gui) gui.LeaveGame(true);
        else PlayFabManager.Ensure(Host).CloseGame();
    }
}
