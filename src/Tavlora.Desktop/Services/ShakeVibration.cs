using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>A desktop has no vibration motor: the picture shakes briefly instead.</summary>
public sealed class ShakeVibration : IVibration
{
    private const double Length = 0.3;
    private double _until = double.NegativeInfinity;

    public double Now { get; set; }
    public int Count { get; private set; }

    public void Vibrate()
    {
        Count++;
        _until = Now + Length;
    }

    /// <summary>The canvas offset for this moment: a fast, fading side-to-side shake.</summary>
    public Vector2 Offset()
    {
        var left = _until - Now;
        if (left <= 0) return Vector2.Zero;
        var strength = (float)(left / Length) * 9f;
        return new Vector2(MathF.Sin((float)Now * 70f) * strength, MathF.Cos((float)Now * 53f) * strength * 0.4f);
    }
}
