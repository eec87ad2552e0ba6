/*
 * Puts up a message that stays through screen changes. Show looks among the root controls for a
 * live notice and refills it, building the dialog only when there is none. Ok, reached by the
 * button or Escape, hides it and runs the stored follow-up.
 */
using static Tavlora.Game.Platform.MenuUi;

namespace Tavlora.Game.Platform;

/// <summary>A one-button message above every screen (the entry fee was refused); its OK runs what follows.</summary>
public sealed class MatchNotice : Behaviour
{
    public const string ObjectName = "MatchNotice";
    public Label? text;
    private Action? _then;

    public static MatchNotice Show(AppHost host, string message, Action? then)
    {
        var live = host.Scenes.Roots.FirstOrDefault(r => r.Name == ObjectName && !r.IsDestroyed)?.GetBehaviour<MatchNotice>();
        if (live == null)
        {
            var (dialog, sheet) = Dialog(host, null, ObjectName, 470, 340, closeOnBack: false);
            host.Scenes.DontDestroyOnLoad(dialog);
            live = dialog.AddBehaviour<MatchNotice>();
            // Escape is its OK: what follows still runs.
            dialog.AddBehaviour<CloseOnBack>().Close = live.Ok;
            live.text = Label(host, sheet, "Text", "", 40, 50, 580, 150, 30, Rgba.White, bold: true);
            Button(host, sheet, "OkButton", "OK", 180, 230, 300, 84, Go, live.Ok, 32);
        }
        if (live.text != null) live.text.Text = message;
        live._then = then;
        live.control.Active = true;
        live.control.SetAsLastSibling();
        return live;
    }

    private void Ok()
    {
        // The notice is hidden and its follow-up cleared before the call, so a follow-up that
        // calls Show again keeps its new message and action.
        control.Active = false;
        var then = _then;
        _then = null;
        then?.Invoke();
    }
}
