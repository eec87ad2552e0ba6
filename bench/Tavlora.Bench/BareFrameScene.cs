/*
 * Draws a fixed match-like scene with plain raylib calls and reports the time to the first frame
 * and the CPU time of each later one. Run opens the window, builds the textures, draws one frame
 * for the start-up figure and 30 more unmeasured ones, then records the requested number.
 * DrawScene holds the whole scene and times itself, so the warm-up and the measured frames do the
 * same work. Window, textures and drawing belong to one thread, and the window must be open before
 * any texture is loaded.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavlora.Desktop.Rendering;
using Tavlora.Desktop.Services;
using MemoryLog = Tavlora.Game.Platform.MemoryLog;

namespace Tavlora.Bench;

/// <summary>
/// The yardstick for the frame bench: a bare raylib program drawing a scene the size of a match
/// (a board of 225 squares and four bases, 16 pawn pictures, four dice with pips, avatars, names and a
/// clock ring, in the same system font), in a window opened like the game's (same size, vsync hint,
/// 60 frames a second, no multisampling) and measured the same way: process start to the first drawn
/// frame, peak memory, and thread CPU per frame up to the buffer swap.
/// </summary>
public static class BareFrameScene
{
    public static (double FirstFrameMs, double[] CpuMs) Run(int frames)
    {
        // In UTC, because it is subtracted from DateTime.UtcNow below.
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags take effect when the window is created, so they must be set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Tavlora bare");
        Raylib.SetTargetFPS(60);
        var log = new MemoryLog();
        var fontPath = FontLocator.Find(false, log);
        var font = fontPath != null ? Raylib.LoadFontEx(fontPath, 64, null, 0) : Raylib.GetFontDefault();
        var board = Texture(Raylib.GenImageChecked(1024, 1024, 68, 68, Color.White, Color.LightGray));
        var pawns = Enumerable.Range(0, 4).Select(i => Texture(Raylib.GenImageGradientRadial(128, 128, 0.4f, Seat(i), Color.Blank))).ToArray();
        var avatar = Texture(Raylib.GenImageGradientLinear(256, 256, 45, Color.SkyBlue, Color.DarkBlue));
        try
        {
            // DrawScene returns after the buffer swap, so the first-frame time covers process
            // start, window, font, textures and one complete frame.
            DrawScene(font, board, pawns, avatar, 0);
            var firstFrame = (DateTime.UtcNow - started).TotalMilliseconds;
            for (var i = 0; i < 30; i++) DrawScene(font, board, pawns, avatar, i);
            var cpu = new double[frames];
            // DrawScene returns seconds; the factor 1000 makes them milliseconds.
            for (var i = 0; i < frames; i++) cpu[i] = DrawScene(font, board, pawns, avatar, i) * 1000;
            return (firstFrame, cpu);
        }
        finally
        {
            // Textures live in the graphics context, which CloseWindow destroys, so they are
            // released first.
            Raylib.UnloadTexture(board);
            foreach (var p in pawns) Raylib.UnloadTexture(p);
            Raylib.UnloadTexture(avatar);
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Uploads the image and frees the memory copy, so the caller must not use the image again and
    /// has only the texture to unload.
    /// </summary>
    private static Texture2D Texture(Raylib_cs.Image image)
    {
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return t;
    }

    private static Color Seat(int i) => i switch { 0 => Color.Red, 1 => Color.Green, 2 => Color.Gold, _ => Color.Blue };

    /// <summary>One frame; the thread CPU seconds spent before the swap.</summary>
    private static double DrawScene(Font font, Texture2D board, Texture2D[] pawns, Texture2D avatar, int frame)
    {
        var cpu0 = ThreadCpuClock.Now();
        // The layout is written for 720 by 1280 units. The 540 by 960 window gives 0.75 both ways;
        // in another shape the smaller ratio wins, so the scene still fits.
        var scale = MathF.Min(Raylib.GetScreenWidth() / 720f, Raylib.GetScreenHeight() / 1280f);
        Vector2 P(float x, float y) => new(x * scale, y * scale);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 20, 30, 255));
        Raylib.DrawRectangleV(P(0, 0), P(720, 1280), new Color(28, 32, 52, 255));
        Raylib.DrawTexturePro(board, new Rectangle(0, 0, 1024, 1024), new Rectangle(15 * scale, 295 * scale, 690 * scale, 690 * scale), Vector2.Zero, 0, Color.White);
        for (var r = 0; r < 15; r++)
        for (var c = 0; c < 15; c++)
            Raylib.DrawRectangleRounded(new Rectangle((17 + c * 46) * scale, (297 + r * 46) * scale, 42 * scale, 42 * scale), 0.15f, 4,
                (r + c) % 7 == 0 ? Seat((r + c) % 4) : new Color(252, 249, 240, 255));
        for (var s = 0; s < 4; s++)
        {
            // Bases are six squares wide (276) and begin nine squares apart (414). Seat 3 lands at
            // 429, 709 and ends at 705, 985, the board's far corner.
            var (bx, by) = (15 + (s % 2) * 414, 295 + (s / 2) * 414);
            Raylib.DrawRectangleRounded(new Rectangle(bx * scale, by * scale, 276 * scale, 276 * scale), 0.12f, 8, Seat(s));
            Raylib.DrawRectangleRounded(new Rectangle((bx + 40) * scale, (by + 40) * scale, 196 * scale, 196 * scale), 0.12f, 8, Color.RayWhite);
            for (var k = 0; k < 4; k++)
            {
                var centre = P(bx + 90 + (k % 2) * 96, by + 90 + (k / 2) * 96);
                Raylib.DrawCircleV(centre, 34 * scale, Seat(s));
                var at = P(bx + 70 + (k % 2) * 96, by + 66 + (k / 2) * 96 + MathF.Sin((frame + k * 9) * 0.1f) * 4);
                Raylib.DrawTexturePro(pawns[s], new Rectangle(0, 0, 128, 128), new Rectangle(at.X, at.Y, 40 * scale, 40 * scale), Vector2.Zero, 0, Color.White);
            }
            var dice = P(s % 2 == 0 ? 170 : 460, s / 2 == 0 ? 160 : 1005);
            Raylib.DrawRectangleRounded(new Rectangle(dice.X, dice.Y, 90 * scale, 90 * scale), 0.2f, 6, Color.White);
            // Shows 1 to 6 pips, changing every 30 frames: at frame 30, seat 3 shows 1 + (1 + 3) %
            // 6 = 5.
            for (var pip = 0; pip < 1 + (frame / 30 + s) % 6; pip++)
                Raylib.DrawCircleV(dice + P(22 + (pip % 3) * 23, 25 + (pip / 3) * 40), 8 * scale, Color.DarkGray);
            var av = P(s % 2 == 0 ? 20 : 580, s / 2 == 0 ? 145 : 1000);
            Raylib.DrawTexturePro(avatar, new Rectangle(0, 0, 256, 256), new Rectangle(av.X, av.Y, 120 * scale, 120 * scale), Vector2.Zero, 0, Color.White);
            // Grows by one degree a frame from the top and starts over after 360 frames.
            Raylib.DrawRing(av + P(60, 60), 60 * scale, 66 * scale, -90, -90 + (frame % 360), 48, Color.Gold);
            Raylib.DrawTextEx(font, "Computer " + (s + 1), av + P(0, 124), 26 * scale, 0, Color.White);
        }
        Raylib.DrawTextEx(font, "CHAT", P(330, 1200), 30 * scale, 0, Color.White);
        // Read before EndDrawing, which swaps the buffers and waits for the frame rate, so neither
        // is counted.
        var cpu = ThreadCpuClock.Now() - cpu0;
        Raylib.EndDrawing();
        return cpu;
    }
}
