using System.Diagnostics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Rendering;

/// <summary>Finds a system font file that has the glyphs the game writes (the rupee sign included).</summary>
public static class FontLocator
{
    private static readonly string[] WellKnownRegular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    };
    private static readonly string[] WellKnownBold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    };

    /// <summary>fontconfig first (asking for a sans face that covers U+20B9), then well-known paths; null when none.</summary>
    public static string? Find(bool bold, ILog log)
    {
        var pattern = bold ? "sans-serif:bold:charset=20b9" : "sans-serif:charset=20b9";
        var viaFc = FcMatch(pattern, log);
        if (viaFc != null) return viaFc;
        foreach (var p in bold ? WellKnownBold : WellKnownRegular)
            if (File.Exists(p)) return p;
        return null;
    }

    private static string? FcMatch(string pattern, ILog log)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            // Only TrueType/OpenType outlines load; fontconfig may offer bitmap fonts.
            return p.ExitCode == 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Info($"fc-match not available ({e.Message}); looking in the usual font folders");
            return null;
        }
    }

    /// <summary>The characters loaded into the font atlas: Latin text, money signs, arrows and the marks the screens use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // The Latin Extended-A letters most often met in names.
        list.AddRange(new[] { 0x0100, 0x0101, 0x0106, 0x0107, 0x010C, 0x010D, 0x0110, 0x0111, 0x011A, 0x011B, 0x0141, 0x0142, 0x0143, 0x0144, 0x0150, 0x0151, 0x0152, 0x0153, 0x0158, 0x0159, 0x015A, 0x015B, 0x0160, 0x0161, 0x016A, 0x016B, 0x0170, 0x0171, 0x0178, 0x0179, 0x017A, 0x017B, 0x017C, 0x017D, 0x017E });
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20B9, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715, 0x2605, 0x2606, 0x2665, 0x25B6 });
        return list.ToArray();
    }
}
