using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>A legal text window: each time it opens it fetches its page from the backend and shows the text.</summary>
public class LegalWindowController : Behaviour
{
    public const string ErrorText = "There is an error, please try again!";
    public string page = "";
    public Label? text;

    protected internal override void OnEnable() => Load();

    public async void Load()
    {
        if (text != null) text.Text = "Loading…";
        var url = page + "?player_id=" + Host.Settings.LegalPageId;
        var r = await Host.Http.Get(url);
        if (IsDestroyed || r.Cancelled || text == null) return;
        text.Text = r.IsTransportError || string.IsNullOrWhiteSpace(r.Body) ? ErrorText : r.Body.Trim();
        FitHeight();
    }

    /// <summary>Labels centre their text, so the box is cut to about the text's height to keep it at the top.</summary>
    private void FitHeight()
    {
        if (text == null) return;
        if (_fullHeight == 0) _fullHeight = text.Size.Y;
        var perLine = Math.Max(10, (int)(text.Size.X / (text.FontSize * 0.52f)));
        var lines = text.Text.Split('\n').Sum(p => Math.Max(1, (p.Length + perLine - 1) / perLine));
        text.Size = new System.Numerics.Vector2(text.Size.X, Math.Min(_fullHeight, lines * text.FontSize * 1.3f + text.FontSize));
    }

    private float _fullHeight;
}

/// <summary>The terms window ("terms-conditions.php").</summary>
public sealed class TermsConditions : LegalWindowController
{
    public TermsConditions() => page = "terms-conditions.php";
}

/// <summary>The privacy window ("privacy-policy.php").</summary>
public sealed class PrivacyPolicyWindowController : LegalWindowController
{
    public PrivacyPolicyWindowController() => page = "privacy-policy.php";
}
