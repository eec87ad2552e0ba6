/*
 * Builds a fixed 720 by 1280 screen in code from labels, toggles, a text field, a scroll list,
 * images, an animator and a button. Register hands Build to the scene system under Name, and
 * loading the scene by that name brings it up. Nothing here reacts to taps; script steps look the
 * controls up by the names given in Build, so renaming one breaks scripts that use it.
 */
using System.Numerics;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Desktop.Testing;

/// <summary>
/// A screen with one of every control kind, for looking at the renderer and testing it through the
/// window (the game's own screens do not use every kind yet). Opened by the test script step "demo".
/// </summary>
public static class ControlsDemo
{
    public const string Name = "ControlsDemo";

    public static void Register(AppHost host) => host.Scenes.Register(Name, Build);

    private static void Build(AppHost host)
    {
        var root = new Panel(Name, host) { Color = new Rgba(30, 36, 72), Size = new Vector2(720, 1280) };
        // Attaches the control to the root before placing it, and returns it with its own type so
        // that callers can go on to fill it.
        T Add<T>(T c, float x, float y, float w, float h) where T : Control
        {
            root.Add(c);
            c.Position = new Vector2(x, y);
            c.Size = new Vector2(w, h);
            return c;
        }
        Add(new Label("Title", host) { Text = "Controls \u20B9 500", FontSize = 48, Bold = true }, 0, 30, 720, 70);
        Add(new Toggle("Switch", host) { IsOn = true }, 60, 130, 120, 60);
        var chip = Add(new Toggle("Chip", host), 220, 130, 200, 60);
        // Add has already set the chip's size, so the label copies 200 by 60 and covers it.
        chip.Add(new Label("Text", host) { Text = "Chip", FontSize = 26, Size = chip.Size });
        Add(new TextInput("Field", host) { Placeholder = "Type here" }, 450, 130, 220, 60);

        var list = Add(new ScrollList("DemoList", host) { Color = new Rgba(0, 0, 0, 90), Spacing = 8 }, 60, 230, 600, 400);
        // The rows alone are 20 × 72 = 1440 high in a view of 400, which leaves plenty to scroll.
        for (var i = 0; i < 20; i++)
        {
            var row = new Panel("Row" + i, host) { Color = i % 2 == 0 ? new Rgba(236, 138, 22) : new Rgba(46, 120, 222), CornerRadius = 12, Size = new Vector2(600, 72) };
            list.Add(row);
            row.Add(new Label("Text", host) { Text = "Row " + (i + 1), FontSize = 30, Size = row.Size, Bold = true });
        }

        Add(new Image("Radial", host) { Picture = Art.Pic(Art.TimerRing), Color = new Rgba(250, 196, 40), FillAmount = 0.6f }, 60, 680, 200, 200);
        Add(new Image("Horizontal", host) { Picture = Art.Pic(Art.Board), FillMethod = FillMethod.Horizontal, FillAmount = 0.5f }, 300, 680, 200, 200);
        Add(new Image("Vertical", host) { Picture = Art.Pic(Art.Avatar(3)), FillMethod = FillMethod.Vertical, FillAmount = 0.5f }, 540, 680, 140, 140);
        Add(new Label("Turned", host) { Text = "Turned text", FontSize = 34, Rotation = -20, Color = new Rgba(140, 230, 160) }, 60, 930, 300, 60);
        Add(new Image("Faded", host) { Picture = Art.Pic(Art.Crown), Alpha = 0.4f, Scale = new Vector2(1.5f, 1.5f) }, 450, 930, 128, 100);
        var roll = Add(new Animator("Roll", host), 300, 1080, 100, 100);
        // The clip is added before Play asks for it by the same name.
        roll.AddClip(new AnimationClip("RollDiceAnimation", 1f, Loop: true));
        roll.Play("RollDiceAnimation");
        Add(new Button("Button", host) { Color = new Rgba(46, 178, 92), CornerRadius = 22 }, 440, 1090, 220, 80)
            .Add(new Label("Text", host) { Text = "Button", FontSize = 32, Bold = true, Size = new Vector2(220, 80) });
    }
}
