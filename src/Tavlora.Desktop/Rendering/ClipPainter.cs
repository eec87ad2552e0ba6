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

    /// <summary>
    /// How a clip scales and fades its control and children at this moment: a chat bubble pops up and
    /// fades at its end; a dialog's show clip grows in; clips that hide something shrink away.
    /// </summary>
    public static (float Scale, float Alpha) Effect(Animator a)
    {
        var clip = a.CurrentClip!;
        if (clip.Name == RollDice) return (1, 1);
        var t = a.NormalizedTime;
        var seconds = t * clip.Length;
        var name = clip.Name;
        if (name.Contains("Bubble", StringComparison.OrdinalIgnoreCase) || name.Contains("Message", StringComparison.OrdinalIgnoreCase))
        {
            var pop = Math.Clamp(seconds / 0.22f, 0, 1);
            var fade = clip.Length - seconds < 0.35f ? Math.Clamp((clip.Length - seconds) / 0.35f, 0, 1) : 1;
            return (0.55f + 0.45f * BackOut(pop), fade * Math.Clamp(pop * 2, 0, 1));
        }
        if (name.Contains("Hide", StringComparison.OrdinalIgnoreCase) || name.Contains("Out", StringComparison.OrdinalIgnoreCase))
            return (1 - 0.2f * t, 1 - t);
        // Show clips (and any other named clip) grow in during their first 0.4 s.
        var grow = Math.Clamp(seconds / Math.Min(0.4f, Math.Max(0.05f, clip.Length)), 0, 1);
        return (0.8f + 0.2f * BackOut(grow), grow);
    }

    private static float BackOut(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        var u = x - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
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
