/*
 * Checks the painted pictures, the synthesised sounds and the chosen system font by measuring what
 * comes out, with no stored samples to compare against. The picture tests read one lazily painted
 * dictionary, so they must leave its pixels untouched; the buffer test paints its own canvases and
 * compares them with that set. Dice, pawn and board tests sample pixels at fixed points or at
 * points worked out from BoardGeometry. The sound test writes a WAV file to the temp folder and
 * measures it, and the font test asks fc-query which characters the found font covers.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.Desktop.Audio;
using Tavlora.Desktop.Painting;
using Tavlora.Desktop.Rendering;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Desktop.Tests;

public sealed class ArtAndSoundTests
{
    /// <summary>
    /// Painted on first use and then shared by the tests of this class, so the whole book is
    /// painted once rather than once per theory case.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, Canvas>> All = new(() => ArtBook.PaintAll());

    public static IEnumerable<object[]> KeysTheScreensUse()
    {
        yield return new object[] { Art.Board };
        yield return new object[] { Art.Emblem };
        foreach (var k in new[] { Art.Square, Art.Star, Art.Highlight, Art.Crown, Art.SkipOn, Art.SkipOff, Art.LeftMark, Art.TimerRing,
                     Art.DiceShadow, Art.DiceArrow, Art.HomeLock, Art.ChatBubble, Art.Coin })
            yield return new object[] { k };
        // Seats count from 0, while dice faces and badges below count from 1; a shifted range
        // would ask for a key that may not exist.
        for (var s = 0; s < 4; s++)
        {
            yield return new object[] { Art.Pawn(s) };
            yield return new object[] { Art.PawnJoint(s) };
            yield return new object[] { Art.StartArrow(s) };
        }
        for (var f = 1; f <= 6; f++) yield return new object[] { Art.Dice(f) };
        for (var b = 1; b <= 4; b++) yield return new object[] { Art.Badge(b) };
    }

    [Theory]
    [MemberData(nameof(KeysTheScreensUse))]
    public void Every_picture_key_is_painted_and_not_blank(string key)
    {
        Assert.True(All.Value.TryGetValue(key, out var cv), $"no art for '{key}'");
        var painted = 0;
        // Pixels holds four bytes per pixel with alpha last, so starting at 3 and stepping by 4
        // visits alpha only.
        for (var i = 3; i < cv!.Pixels.Length; i += 4) if (cv.Pixels[i] > 0) painted++;
        // More than a twentieth of the pixels must be non-transparent: a 100 by 100 picture has
        // 40000 bytes, hence 10000 pixels, and needs at least 501.
        Assert.True(painted > cv.Pixels.Length / 4 / 20, $"'{key}' is almost empty");
    }

    [Theory]
    [InlineData("avatar/", Art.AvatarCount, 12)]
    [InlineData("emoji/", Art.EmojiCount, 10)]
    public void Avatars_and_emoji_are_all_different(string prefix, int count, int atLeast)
    {
        // The hash check alone would still pass if the set shrank, so the minimum is checked
        // separately.
        Assert.True(count >= atLeast);
        // Equal pixels give equal hashes, which the set merges, so any duplicate makes the set
        // smaller than count. A missing index throws at the dictionary lookup.
        var hashes = Enumerable.Range(0, count).Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(All.Value[prefix + i].Pixels))).ToHashSet();
        Assert.Equal(count, hashes.Count);
    }

    [Fact]
    public void Pictures_painted_into_the_buffers_of_earlier_ones_come_out_as_painted_fresh()
    {
        // Must be read before Canvas.Buffers is set: this may be the first use of the lazy set,
        // and the reference pictures have to be painted without reused buffers.
        var fresh = All.Value;
        var buffers = new CanvasBuffers();
        // Compares arrays by identity, since the question is whether the very same array came
        // back, not whether the contents match.
        var given = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        void Give(Canvas cv)
        {
            var px = cv.GiveUpPixels();
            given.Add(px);
            buffers.Give(px);
        }
        // Every size the art uses, left painted: a buffer taken again must start clear.
        foreach (var (_, paint) in ArtBook.Jobs()) Give(ArtBook.Paint(paint));
        var reused = 0;
        // A static setting that outlives this test, so the finally block clears it even when a
        // comparison fails.
        Canvas.Buffers = buffers;
        try
        {
            // The reverse order differs from the order in which the buffers were given.
            // AsEnumerable selects LINQ's Reverse, which leaves the job list itself as it is.
            foreach (var (key, paint) in ArtBook.Jobs().AsEnumerable().Reverse())
            {
                var cv = ArtBook.Paint(paint);
                // Both this check and the comparison come before Give: Give adds the canvas's own
                // array to the set, which would make every picture count as reused, and takes the
                // pixels away from the canvas.
                if (given.Contains(cv.Pixels)) reused++;
                Assert.True(cv.Pixels.AsSpan().SequenceEqual(fresh[key].Pixels), $"'{key}' differs when painted into a used buffer");
                Give(cv);
            }
        }
        finally { Canvas.Buffers = null; }
        // Without this the test could pass with every picture painted into a new array, proving
        // nothing about reuse.
        Assert.True(reused > ArtBook.Jobs().Count / 2, $"only {reused} pictures reused a buffer");
    }

    // What the first screens and every match show is painted behind the first frames; only pictures of
    // screens met later wait until a screen asks (and show a few frames after it did).
    public static TheoryData<string, bool> WhenPainted() => new()
    {
        { Art.Emblem, false }, { Art.Board, false }, { Art.Avatar(0), false }, { Art.Dice(6), false }, { Art.Pawn(2), false },
        { Art.TimerRing, false }, { Art.ChatBubble, false }, { Art.Icon("close"), false },
        { Art.Avatar(1), true }, { Art.Avatar(Art.AvatarCount - 1), true }, { Art.Emoji(0), true }, { Art.WheelPointer, true }, { Art.Wheel(8), true },
    };

    [Theory]
    [MemberData(nameof(WhenPainted))]
    public void Only_pictures_of_later_screens_wait_to_be_asked_for(string key, bool onDemand)
    {
        // Makes sure the key is a real job first, so that the answer below is about a picture that
        // exists and not a misspelt key.
        Assert.Contains(ArtBook.Jobs(), j => j.Key == key);
        Assert.Equal(onDemand, ArtBook.PaintedOnDemand(key));
        // The menu's own pictures come first of those painted at start.
        Assert.DoesNotContain(ArtBook.Jobs().Take(ArtBook.FirstScreenCount), j => ArtBook.PaintedOnDemand(j.Key));
    }

    [Fact]
    public void Dice_faces_show_their_number_of_pips()
    {
        for (var face = 1; face <= 6; face++)
        {
            var cv = All.Value[Art.Dice(face)];
            // Count dark (or the red ace) blobs along the pip grid.
            var pips = 0;
            // Samples the nine centres of a 3 by 3 grid, one pixel each, so these coordinates
            // depend on the size and layout of the dice picture.
            foreach (var y in new[] { 31, 61, 91 })
            foreach (var x in new[] { 33, 63, 93 })
            {
                var c = cv.Get(x, y);
                // The channel sum separates pips from the face: white gives 765 and pure red 255,
                // so a red pip counts as well as a dark one.
                if (c.R + c.G + c.B < 450) pips++;
            }
            Assert.Equal(face, pips);
        }
    }

    /// <summary>Relative luminance of a colour, for contrast ratios.</summary>
    private static double Luminance(Rgba c)
    {
        // Undoes the sRGB curve for one channel; bytes 0 to 10 fall on its straight part. The
        // weights below add up to 1, so white gives 1 and black 0.
        static double Lin(byte v) { var s = v / 255.0; return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>
    /// Blends a partly transparent colour over one taken as opaque. A channel of 200 with alpha 230
    /// over 100 gives 200 * 0.902 + 100 * 0.098, rounded to 190.
    /// </summary>
    private static Rgba Over(Rgba top, Rgba under)
    {
        var a = top.A / 255.0;
        byte Mix(byte t, byte u) => (byte)Math.Round(t * a + u * (1 - a));
        return new Rgba(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B));
    }

    // The pawn standing on its own start square (its colour, with the white arrow) and on a plain white square two steps on.
    [Theory]
    [InlineData(0, 0)] [InlineData(1, 0)] [InlineData(2, 0)] [InlineData(3, 0)]
    [InlineData(0, 2)] [InlineData(1, 2)] [InlineData(2, 2)] [InlineData(3, 2)]
    public void A_pawn_keeps_a_clear_edge_on_its_own_start_square_and_on_white(int slot, int stepsFromStart)
    {
        var board = All.Value[Art.Board];
        var pawn = All.Value[Art.Pawn(slot)];
        var cellPx = board.Width / 15f;
        var square = Tavlora.Game.Board.BoardGeometry.RingCell(Tavlora.Game.Board.BoardGeometry.StartRing(slot) + stepsFromStart);
        // Pawn picture pixels per board cell: the pawn control is PawnSize wide, centred on a Cell-wide square.
        var perCell = pawn.Width / Tavlora.Game.Board.BoardGeometry.PawnSize * Tavlora.Game.Board.BoardGeometry.Cell;
        // Points outside the picture count as not solid, so a shape that touches the picture's
        // border still has an edge there.
        bool Solid(int x, int y) => x >= 0 && y >= 0 && x < pawn.Width && y < pawn.Height && pawn.Get(x, y).A >= 230;
        int edge = 0, weak = 0;
        for (var y = 0; y < pawn.Height; y++)
        for (var x = 0; x < pawn.Width; x++)
        {
            // Keeps only solid pixels with at least one non-solid neighbour among the four beside
            // them, which is the pawn's outline, including the rims of any holes.
            if (!Solid(x, y) || (Solid(x - 1, y) && Solid(x + 1, y) && Solid(x, y - 1) && Solid(x, y + 1))) continue;
            // Maps the middle of a pawn pixel to board cells, with the picture's centre on the
            // square's centre. The outline may reach past the square, so the board is sampled
            // under each pixel separately.
            var col = square.Col + 0.5f + (x + 0.5f - pawn.Width / 2f) / perCell;
            var row = square.Row + 0.5f + (y + 0.5f - pawn.Height / 2f) / perCell;
            var under = board.Get((int)(col * cellPx), (int)(row * cellPx));
            var seen = Over(pawn.Get(x, y), under);
            var (l1, l2) = (Luminance(seen), Luminance(under));
            edge++;
            // Contrast ratio with the lighter colour on top, so it is at least 1. Luminances 1 and
            // 0.4 give 1.05 / 0.45, about 2.3, which is weak; 1 and 0.25 give 3.5, which is not.
            if ((Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05) < 3) weak++;
        }
        // Guards the next check, which an empty outline would pass with 0 weak of 0. There the
        // division is whole: 110 edge pixels allow 5 weak ones.
        Assert.True(edge > 100, $"only {edge} edge pixels");
        Assert.True(weak <= edge / 20, $"{weak} of {edge} edge pixels of pawn {slot} hardly differ from the square under them");
    }

    [Fact]
    public void The_board_picture_matches_the_board_geometry()
    {
        var cv = All.Value[Art.Board];
        // The board is 15 cells wide, and this one scale serves both directions.
        var cell = cv.Width / 15f;
        (int, int, int) At(float row, float col)
        {
            var c = cv.Get((int)((col + 0.5f) * cell), (int)((row + 0.5f) * cell));
            return (c.R, c.G, c.B);
        }
        for (var slot = 0; slot < 4; slot++)
        {
            // Goes through SeatColours because a slot is a place on the board, and its colour is
            // looked up rather than being the slot number.
            var expected = Palette.Seat(Art.SeatColours[slot]);
            var start = Tavlora.Game.Board.BoardGeometry.RingCell(Tavlora.Game.Board.BoardGeometry.StartRing(slot));
            // The start square is the seat's colour (its arrow is in the middle, so look near the edge).
            var edge = cv.Get((int)((start.Col + 0.15f) * cell), (int)((start.Row + 0.2f) * cell));
            // Each channel may be off by up to 59, so shading passes but another colour should
            // not; the star below must match exactly.
            Assert.True(Math.Abs(edge.R - expected.R) < 60 && Math.Abs(edge.G - expected.G) < 60 && Math.Abs(edge.B - expected.B) < 60,
                $"start square of slot {slot} is {edge}, expected near {expected}");
            var home = Tavlora.Game.Board.BoardGeometry.HomeCell(slot, 2);
            var h = cv.Get((int)((home.Col + 0.5f) * cell), (int)((home.Row + 0.5f) * cell));
            Assert.True(Math.Abs(h.R - expected.R) < 60 && Math.Abs(h.G - expected.G) < 60 && Math.Abs(h.B - expected.B) < 60,
                $"home column of slot {slot} is {h}, expected near {expected}");
            var star = Tavlora.Game.Board.BoardGeometry.RingCell(Tavlora.Game.Board.BoardGeometry.StarRing(slot));
            Assert.Equal((150, 146, 140), At(star.Row, star.Col));
        }
    }

    [Theory]
    [InlineData("dice", 0.3, 0.6)]
    [InlineData("step", 0.04, 0.15)]
    [InlineData("kill", 0.2, 0.6)]
    [InlineData("home", 0.3, 0.7)]
    [InlineData("win", 0.9, 1.6)]
    [InlineData("tick", 0.03, 0.15)]
    [InlineData("turn", 0.2, 0.6)]
    [InlineData("oppturn", 0.15, 0.4)]
    public void Each_sound_has_its_length_and_is_clearly_audible_without_clipping(string name, double minSeconds, double maxSeconds)
    {
        // The random part keeps parallel or repeated runs from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"tavlora-{name}-{Guid.NewGuid():N}.wav");
        SoundSynth.WriteWav(path, SoundSynth.Make(name));
        try
        {
            var (length, peak) = SoxStat(path);
            Assert.InRange(length, minSeconds, maxSeconds);
            // The lower bound catches a sound too faint to hear, and the upper one keeps the peak
            // below full scale, where clipping would show.
            Assert.InRange(peak, 0.3, 0.95);
        }
        finally { File.Delete(path); }
    }

    /// <summary>Length in seconds and peak level (0 to 1) as sox measures them; falls back to reading the samples.</summary>
    private static (double Length, double Peak) SoxStat(string path)
    {
        try
        {
            var psi = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { path, "-n", "stat" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // The stat effect prints its figures to standard error, not standard output.
            var text = p.StandardError.ReadToEnd();
            p.WaitForExit();
            double Field(string label) => double.Parse(text.Split('\n').First(l => l.StartsWith(label)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
            // The minimum is normally negative, so it is negated before comparing: 0.6 and -0.7
            // give a peak of 0.7.
            return (Field("Length (seconds)"), Math.Max(Field("Maximum amplitude"), -Field("Minimum amplitude")));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Reached when sox can't be started, for instance when it isn't installed. Assumes a
            // 44-byte header followed by 16-bit samples of one channel.
            var bytes = File.ReadAllBytes(path);
            var n = (bytes.Length - 44) / 2;
            var peak = 0;
            // Widened to int first, because Math.Abs on the short -32768 would overflow and throw.
            for (var i = 0; i < n; i++) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, 44 + i * 2)));
            return (n / (double)SoundSynth.Rate, peak / 32768.0);
        }
    }

    [Fact]
    public void A_system_font_with_the_rupee_sign_is_found()
    {
        var path = FontLocator.Find(false, new MemoryLog());
        Assert.NotNull(path);
        var psi = new ProcessStartInfo("fc-query") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-f", "%{charset}", path! }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var charset = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Both must hold: the font file has the sign, and FontLocator lists it among its
        // codepoints.
        Assert.True(CoversCodepoint(charset, 0x20B9), $"{path} has no \u20B9");
        Assert.Contains(0x20B9, FontLocator.Codepoints());
    }

    /// <summary>fontconfig prints a charset as hex ranges ("20-7e a0-17f 20b9").</summary>
    private static bool CoversCodepoint(string charset, int cp) =>
        charset.Split(' ', StringSplitOptions.RemoveEmptyEntries).Any(r =>
        {
            var parts = r.Split('-');
            var lo = Convert.ToInt32(parts[0], 16);
            // A lone value is a range of one: "20b9" gives 20b9 to 20b9, while "a0-17f" covers 160
            // to 383.
            var hi = parts.Length > 1 ? Convert.ToInt32(parts[1], 16) : lo;
            return cp >= lo && cp <= hi;
        });
}
