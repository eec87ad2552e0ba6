using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Screens;

/// <summary>
/// Keeps a dialog's sheet as tall as what it shows, plus a margin, so steps, rows and buttons that come
/// and go leave no empty band at its foot. With <see cref="CentreY"/> set the sheet stays centred on
/// that line; without it its top stays where the layout put it.
/// </summary>
public sealed class FitSheet : Behaviour
{
    public float Margin = 40;
    public float? CentreY;
    /// <summary>Never shorter than this (a sheet with little in it still reads as a card).</summary>
    public float MinHeight = 200;

    protected internal override void Start() => Fit();
    protected internal override void Update() => Fit();

    public void Fit()
    {
        var sheet = control;
        var height = Math.Max(MinHeight, ContentBottom(sheet, 0) + Margin);
        if (sheet.Size.Y != height) sheet.Size = new Vector2(sheet.Size.X, height);
        if (CentreY is { } c && sheet.Position.Y != c - height / 2) sheet.Position = new Vector2(sheet.Position.X, c - height / 2);
    }

    /// <summary>The lowest edge, in the sheet's units, of what it shows: filled panels, pictures, buttons,
    /// fields and labels with text; clear holders (a step, a row) count by what they hold.</summary>
    public static float ContentBottom(Control c, float top)
    {
        var bottom = 0f;
        foreach (var child in c.Children)
        {
            if (!child.Active || child.IsDestroyed) continue;
            var y = top + child.Position.Y;
            var seen = child switch
            {
                Label l => l.Text.Length > 0,
                Panel p => p.Color.A > 0 || p.Picture != null,
                Button or Image or TextInput or Toggle or ScrollList => true,
                _ => false,
            };
            bottom = Math.Max(bottom, seen ? y + child.Size.Y : ContentBottom(child, y));
        }
        return bottom;
    }
}
