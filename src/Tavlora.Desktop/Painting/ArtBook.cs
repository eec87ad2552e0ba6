using System.Collections.Concurrent;
using Tavlora.Game.Screens;

namespace Tavlora.Desktop.Painting;

/// <summary>Every picture the screens name by key, and how to paint it (the pictures are independent of each other).</summary>
public static class ArtBook
{
    /// <summary>Paints them all at once, in parallel.</summary>
    public static IReadOnlyDictionary<string, Canvas> PaintAll(BoardDrawing? board = null)
    {
        var result = new ConcurrentDictionary<string, Canvas>();
        Parallel.ForEach(Jobs(board), job => result[job.Key] = Paint(job.Paint));
        return result;
    }

    /// <summary>A picture as the renderer takes it: painted, with its edge colours bled into the clear pixels.</summary>
    public static Canvas Paint(Func<Canvas> paint)
    {
        var cv = paint();
        cv.Bleed();
        return cv;
    }

    /// <summary>
    /// Pictures that only some screens show (the fortune wheel, the emoji, the avatars other than the
    /// player's first one): they are painted once a screen asks for them, not behind the first frames,
    /// so a game holds only those its player has met.
    /// </summary>
    public static bool PaintedOnDemand(string key) =>
        key.StartsWith("wheel/", StringComparison.Ordinal) || key.StartsWith("emoji/", StringComparison.Ordinal)
        || key.StartsWith("avatar/", StringComparison.Ordinal) && key != Art.Avatar(0);

    /// <summary>How many of <see cref="Jobs"/> the menu shows: they come first.</summary>
    public static int FirstScreenCount => 2 + IconPainter.Names.Length;

    /// <summary>The pictures in the order a start needs them: the menu's first.</summary>
    public static List<(string Key, Func<Canvas> Paint)> Jobs(BoardDrawing? board = null)
    {
        var drawing = board ?? BoardDrawing.FromGeometry(Art.SeatColours);
        var jobs = new List<(string Key, Func<Canvas> Paint)>
        {
            (Art.Emblem, () => BoardPainter.Paint(drawing, 300)),
            (Art.Avatar(0), () => FacePainter.Avatar(0)),
        };
        foreach (var name in IconPainter.Names) { var n = name; jobs.Add((Art.Icon(n), () => IconPainter.Paint(n))); }
        jobs.AddRange(new (string, Func<Canvas>)[]
        {
            (Art.Board, () => BoardPainter.Paint(drawing)),
            (Art.Square, PiecePainter.Square),
            (Art.Star, PiecePainter.Star),
            (Art.Highlight, PiecePainter.Highlight),
            (Art.Crown, PiecePainter.Crown),
            (Art.SkipOn, () => PiecePainter.Skip(true)),
            (Art.SkipOff, () => PiecePainter.Skip(false)),
            (Art.LeftMark, PiecePainter.LeftMark),
            (Art.TimerRing, PiecePainter.TimerRing),
            (Art.DiceShadow, PiecePainter.DiceShadow),
            (Art.DiceArrow, () => PiecePainter.Arrow(Palette.Gold)),
            (Art.HomeLock, PiecePainter.HomeLock),
            (Art.ChatBubble, PiecePainter.Bubble),
            (Art.Coin, PiecePainter.Coin),
            (Art.WheelPointer, WheelPainter.Pointer),
        });
        foreach (var n in Art.WheelSizes) { var count = n; jobs.Add((Art.Wheel(count), () => WheelPainter.Wheel(count))); }
        for (var s = 0; s < Art.SeatColours.Length; s++)
        {
            var colour = Palette.Seat(Art.SeatColours[s]);
            jobs.Add((Art.Pawn(s), () => PiecePainter.Pawn(colour, false)));
            jobs.Add((Art.PawnJoint(s), () => PiecePainter.Pawn(colour, true)));
            jobs.Add((Art.StartArrow(s), () => PiecePainter.Arrow(colour)));
        }
        for (var f = 1; f <= 6; f++) { var face = f; jobs.Add((Art.Dice(face), () => PiecePainter.Dice(face))); }
        for (var i = 1; i < Art.AvatarCount; i++) { var k = i; jobs.Add((Art.Avatar(k), () => FacePainter.Avatar(k))); }
        for (var i = 0; i < Art.EmojiCount; i++) { var k = i; jobs.Add((Art.Emoji(k), () => FacePainter.Emoji(k))); }
        for (var b = 1; b <= 4; b++) { var pos = b; jobs.Add((Art.Badge(pos), () => PiecePainter.Badge(pos))); }
        return jobs;
    }
}
