using System.Numerics;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Desktop.Rendering;

/// <summary>
/// What an animator shows for its clip. The dice roll tumbles through random faces; clips named as
/// showing or hiding something pop or fade their control; any other clip leaves the children as they are.
/// </summary>
public static class ClipPainter
{
    public const string RollDice = "RollDiceAnimation";

    public static void Draw(Renderer r, Animator a, Vector2 centre, Vector2 size, float rot, float alpha, double now)
    {
        var clip = a.CurrentClip;
        if (clip == null) return;
        var t = a.NormalizedTime;
        if (clip.Name == RollDice || clip.Name.Contains("Dice", StringComparison.OrdinalIgnoreCase))
        {
            DrawRoll(r, a, centre, size, rot, alpha, t, clip.Length);
        }
    }

    /// <summary>Dice tumbling: a face every few hundredths of a second, spinning and bouncing, settling as the clip ends.</summary>
    private static void DrawRoll(Renderer r, Animator a, Vector2 centre, Vector2 size, float rot, float alpha, float t, float length)
    {
        if (!a.IsPlaying && t >= 1f) return;
        var elapsed = t * Math.Max(0.05f, length);
        var tick = (int)(elapsed / 0.055f);
        var face = 1 + (int)((uint)(tick * 2654435761u + (uint)a.GetHashCode()) % 6u);
        var settle = 1 - t;
        var spin = rot + settle * 360f * 1.5f * t + MathF.Sin(elapsed * 25) * 12 * settle;
        var bounce = MathF.Abs(MathF.Sin(elapsed * 14)) * 0.18f * settle;
        var s = size * (0.82f + bounce);
        r.DrawPicture(Art.Pic(Art.Dice(face)), centre - new Vector2(0, bounce * size.Y * 0.4f), s, spin, Renderer.ToColor(Rgba.White, alpha));
    }
}
