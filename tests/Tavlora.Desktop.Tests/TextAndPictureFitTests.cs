using Tavlora.Desktop.Rendering;

namespace Tavlora.Desktop.Tests;

/// <summary>How long texts are fitted to fields and notices, and how players' pictures are cut round.</summary>
public sealed class TextAndPictureFitTests
{
    // Every character 10 units wide: widths read as character counts.
    private static float Mono(string s) => s.Length * 10f;

    [Theory]
    [InlineData("/home/asha/me.png", 300, "/home/asha/me.png")]
    [InlineData("/home/asha/pictures/2026/holiday/me.png", 200, "/home/asha/p…/me.png")]
    [InlineData("/home/asha/pictures/2026/holiday/me.png", 120, "/hom…/me.png")]
    [InlineData("/tmp/a-very-long-file-name-indeed.png", 150, "…ame-indeed.png")]
    [InlineData("no-separators-in-this-long-name", 120, "…s-long-name")]
    public void A_long_path_keeps_its_start_and_its_file_name(string text, float width, string shown)
    {
        var fitted = TextFit.Middle(text, width, Mono);
        Assert.Equal(shown, fitted);
        Assert.True(Mono(fitted) <= width, $"'{fitted}' is wider than {width}");
    }

    [Theory]
    // "/tmp/desk_shots/cache/" fits (22 characters): the cut falls after the last folder that fits.
    [InlineData("/tmp/desk_shots/cache/tavlora-20261223.png", 25, 22)]
    // No folder separator before the end of the line: after a dash late enough in it.
    [InlineData("tavlora-20261223-215812-251.png", 20, 17)]
    // Only an early dash: cut where the line is full.
    [InlineData("ab-cdefghijklmnopqrstuvwxyz", 20, 20)]
    [InlineData("short", 20, 5)]
    public void A_word_too_wide_for_its_line_breaks_between_folders_before_inside_a_name(string word, int fit, int cut)
    {
        Assert.Equal(cut, TextLayouts.BreakAt(word, fit));
    }

    [Fact]
    public void A_picture_is_cut_round_with_its_middle_and_rim_kept()
    {
        const int side = 40;
        var rgba = new byte[side * side * 4];
        Array.Fill(rgba, (byte)255);
        RoundPicture.Mask(rgba, side);
        byte Alpha(int x, int y) => rgba[(y * side + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(side - 1, side - 1));
        Assert.Equal(0, Alpha(3, 3));
        Assert.Equal(255, Alpha(side / 2, side / 2));
        // The circle touches each edge's middle: the picture is not shrunk.
        Assert.InRange(Alpha(0, side / 2), 240, 255);
        Assert.InRange(Alpha(side / 2, side - 1), 240, 255);
        // The colours stay; only the alpha changes.
        Assert.Equal(255, rgba[0]);
        Assert.Throws<ArgumentException>(() => RoundPicture.Mask(new byte[10], side));
    }
}
