using System.Numerics;

namespace Tavlora.Game.Platform;

/// <summary>Small builders for the menu's controls, so the layout reads as a list of what is where.</summary>
public static class MenuUi
{
    public static readonly Rgba Background = new(30, 36, 72);
    public static readonly Rgba Card = new(255, 255, 255, 26);
    public static readonly Rgba Accent = new(236, 138, 22);
    public static readonly Rgba Go = new(46, 178, 92);
    public static readonly Rgba Sheet = new(248, 246, 240);
    public static readonly Rgba Ink = new(34, 38, 56);

    public static T Place<T>(this T c, Control? parent, float x, float y, float w, float h) where T : Control
    {
        parent?.Add(c);
        c.Position = new Vector2(x, y);
        c.Size = new Vector2(w, h);
        return c;
    }

    public static Panel Panel(AppHost host, Control? parent, string name, float x, float y, float w, float h, Rgba colour, float radius = 0) =>
        new Panel(name, host) { Color = colour, CornerRadius = radius }.Place(parent, x, y, w, h);

    public static Label Label(AppHost host, Control parent, string name, string text, float x, float y, float w, float h,
        float size = 28, Rgba? colour = null, bool bold = false, TextAlign align = TextAlign.Center) =>
        new Label(name, host) { Text = text, FontSize = size, Color = colour ?? Rgba.White, Bold = bold, Align = align }.Place(parent, x, y, w, h);

    public static Image Image(AppHost host, Control parent, string name, string artKey, float x, float y, float w, float h, Rgba? tint = null) =>
        new Image(name, host) { Picture = Picture.Art(artKey), Color = tint ?? Rgba.White }.Place(parent, x, y, w, h);

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(AppHost host, Control parent, string name, string caption, float x, float y, float w, float h,
        Rgba colour, Action onClick, float fontSize = 32, Rgba? textColour = null)
    {
        var b = new Button(name, host) { Color = colour, CornerRadius = Math.Min(h / 2, 22) }.Place(parent, x, y, w, h);
        Label(host, b, "Text", caption, 0, 0, w, h, fontSize, textColour ?? Rgba.White, bold: true);
        b.AddListener(onClick);
        return b;
    }

    /// <summary>A choice button with a gold mark behind its caption that the screen shows on the chosen one.</summary>
    public static (Button Button, Panel Mark) Choice(AppHost host, Control parent, string name, string caption,
        float x, float y, float w, float h, Action onClick)
    {
        var b = new Button(name, host) { Color = new Rgba(255, 255, 255, 34), CornerRadius = 18 }.Place(parent, x, y, w, h);
        var mark = Panel(host, b, "Mark", 0, 0, w, h, Accent, 18);
        mark.Active = false;
        Label(host, b, "Text", caption, 0, 0, w, h, 28, Rgba.White, bold: true);
        b.AddListener(onClick);
        return (b, mark);
    }

    /// <summary>
    /// A full-screen dark backdrop that keeps taps off the menu, with a sheet on it: the one dialog style
    /// of the game. Escape closes it (hides it) unless <paramref name="closeOnBack"/> is false, for dialogs
    /// that wait for a choice.
    /// </summary>
    public static (Panel Backdrop, Panel Sheet) Dialog(AppHost host, Control? parent, string name, float sheetY, float sheetH, bool closeOnBack = true)
    {
        var back = new Panel(name, host) { Color = new Rgba(8, 10, 24, 200), BlocksInput = true }.Place(parent, 0, 0, 720, 1280);
        if (closeOnBack) back.AddBehaviour<CloseOnBack>();
        var sheet = Panel(host, back, "Sheet", 30, sheetY, 660, sheetH, new Rgba(44, 52, 98), 32);
        sheet.BorderColor = new Rgba(255, 255, 255, 40);
        sheet.BorderWidth = 2;
        back.Active = false;
        return (back, sheet);
    }
}
