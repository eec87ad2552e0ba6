/*
 * Holds a colour as four bytes compared by value, with a set of named colours and a parser for hex
 * text.
 */
namespace Tavlora.Game.Platform;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(220, 40, 40);
    public static readonly Rgba Green = new(40, 170, 70);
    public static readonly Rgba Yellow = new(245, 200, 30);
    public static readonly Rgba Blue = new(40, 110, 220);
    public static readonly Rgba Gray = new(128, 128, 128);

    /// <summary>
    /// Takes RRGGBB or RRGGBBAA, with or without leading '#': "#28AA46" gives 40, 170, 70 with
    /// alpha 255, the same value as Green. Another length throws FormatException, and so do digits
    /// such as "GG", from Convert.ToByte.
    /// </summary>
    public static Rgba FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        // Reads the two hex digits that start at index i; the length switch runs first, so i + 2
        // stays within the text.
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return h.Length switch
        {
            6 => new Rgba(P(0), P(2), P(4)),
            8 => new Rgba(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException($"not a colour: '{hex}'"),
        };
    }

    public Rgba WithAlpha(byte a) => this with { A = a };
}
