/*
 * Holds the fixed colours that the painters share and maps a seat's colour name to one of them.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Painting;

/// <summary>The colours the art is painted in, by seat colour name.</summary>
public static class Palette
{
    public static readonly Rgba Red = new(226, 54, 54);
    public static readonly Rgba Green = new(38, 166, 78);
    public static readonly Rgba Yellow = new(246, 192, 28);
    public static readonly Rgba Blue = new(36, 112, 222);
    public static readonly Rgba Ink = new(40, 44, 60);
    public static readonly Rgba Cream = new(252, 249, 240);
    public static readonly Rgba Line = new(178, 170, 156);
    public static readonly Rgba Gold = new(250, 196, 40);
    public static readonly Rgba GoldDark = new(196, 132, 16);

    /// <summary>
    /// The match is exact and case-sensitive; any other name, null included, gives grey rather than
    /// an exception, so a misspelt seat shows up as a grey piece.
    /// </summary>
    public static Rgba Seat(string colour) => colour switch
    {
        "red" => Red,
        "green" => Green,
        "yellow" => Yellow,
        "blue" => Blue,
        _ => Rgba.Gray,
    };
}
