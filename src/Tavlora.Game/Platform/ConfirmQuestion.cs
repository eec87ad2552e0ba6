using static Tavlora.Game.Platform.MenuUi;

namespace Tavlora.Game.Platform;

/// <summary>
/// A yes-or-no question before a step that costs something (leaving a match, logging out), in the one
/// dialog style. One per screen, made on first use; Escape or "Stay" keeps things as they are.
/// </summary>
public sealed class ConfirmQuestion : Behaviour
{
    public const string ObjectName = "ConfirmQuestion";
    public Label? title, text, goText;
    private Action? _go;

    public static ConfirmQuestion Ask(AppHost host, string question, string consequence, string goCaption, Action go)
    {
        var live = host.Scenes.Roots.FirstOrDefault(r => r.Name == ObjectName && !r.IsDestroyed)?.GetBehaviour<ConfirmQuestion>();
        if (live == null)
        {
            var (dialog, sheet) = Dialog(host, null, ObjectName, 460, 360);
            live = dialog.AddBehaviour<ConfirmQuestion>();
            live.title = Label(host, sheet, "Title", "", 0, 28, 660, 56, 38, Rgba.White, bold: true);
            live.text = Label(host, sheet, "Text", "", 40, 96, 580, 120, 26, new Rgba(220, 224, 244));
            Button(host, sheet, "ConfirmStay", "Stay", 40, 240, 280, 84, new Rgba(255, 255, 255, 40), live.Stay, 30);
            var goButton = Button(host, sheet, "ConfirmGo", goCaption, 340, 240, 280, 84, new Rgba(200, 60, 60), live.Go, 30);
            live.goText = (Label?)goButton.Find("Text");
        }
        if (live.title != null) live.title.Text = question;
        if (live.text != null) live.text.Text = consequence;
        if (live.goText != null) live.goText.Text = goCaption;
        live._go = go;
        live.control.Active = true;
        live.control.SetAsLastSibling();
        return live;
    }

    public void Stay()
    {
        control.Active = false;
        _go = null;
    }

    private void Go()
    {
        control.Active = false;
        var go = _go;
        _go = null;
        go?.Invoke();
    }
}
