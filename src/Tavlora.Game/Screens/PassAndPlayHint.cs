using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;

namespace Tavlora.Game.Screens;

/// <summary>Tells the players on the pass-and-play set-up what the start button still waits for.</summary>
public sealed class PassAndPlayHint : Behaviour
{
    public LocalMultiplayer? setup;
    public Label? hint;
    public Button? startButton;
    /// <summary>The rows holding the other name fields; a row shows while its field does.</summary>
    public Control[] rows = System.Array.Empty<Control>();

    public const string ChooseText = "Choose how many players.";
    public const string NamesText = "Every name needs at least 5 letters.";
    public const string ReadyText = "Ready! Pass the mouse around on each turn.";

    public static string TextFor(LocalMultiplayer s)
    {
        if (s.playersCount == 0) return ChooseText;
        if (s.myNameField is { } mine && mine.Text.Length < LocalMultiplayer.MinNameLength) return NamesText;
        // One seat belongs to myNameField, so four players check indices 0 to 2 here. A missing
        // entry counts as an empty name and holds back ReadyText.
        for (var i = 0; i < s.playersCount - 1; i++)
            if ((s.otherNameFields[i]?.Text ?? "").Length < LocalMultiplayer.MinNameLength) return NamesText;
        return ReadyText;
    }

    protected internal override void Update()
    {
        if (setup == null || hint == null) return;
        var text = TextFor(setup);
        if (!ReferenceEquals(hint.Text, text)) hint.Text = text;
        hint.Color = text == ReadyText ? new Rgba(140, 230, 160) : new Rgba(255, 214, 120);
        if (startButton != null) startButton.Interactable = text == ReadyText;
        var bottom = setup.myNameField?.Parent is { } mine ? mine.Position.Y + mine.Size.Y : 0f;
        for (var i = 0; i < rows.Length && i < setup.otherNameFields.Length; i++)
        {
            var shown = setup.playersCount > 0 && i < setup.playersCount - 1;
            if (rows[i].Active != shown) rows[i].Active = shown;
            if (shown) bottom = Math.Max(bottom, rows[i].Position.Y + rows[i].Size.Y);
        }
        // The hint and the start button follow the last name shown: no empty band above them for two players.
        MoveTo(hint, bottom + HintGap);
        if (startButton != null) MoveTo(startButton, bottom + HintGap + hint.Size.Y + StartGap);
    }

    public const float HintGap = 20, StartGap = 16;

    private static void MoveTo(Control c, float y)
    {
        if (c.Position.Y != y) c.Position = new System.Numerics.Vector2(c.Position.X, y);
    }
}
