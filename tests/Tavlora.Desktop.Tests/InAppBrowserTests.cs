/*
 * Checks how ChromiumBrowser picks its program, using empty files in a temporary folder, so that
 * the result doesn't depend on what the machine has installed.
 */
using Tavlora.Desktop.Services;

namespace Tavlora.Desktop.Tests;

/// <summary>Which Chromium the in-app browser uses: the set path, else the first on PATH; none means the system browser.</summary>
public sealed class InAppBrowserTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavlora-chromium-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_set_path_wins_a_missing_one_turns_the_browser_off_and_else_PATH_is_searched()
    {
        var own = Path.Combine(_dir, "my-chromium");
        File.WriteAllText(own, "");
        Assert.Equal(own, ChromiumBrowser.Find(own));
        Assert.Null(ChromiumBrowser.Find(Path.Combine(_dir, "missing")));

        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        // The first folder doesn't exist and the second is still empty, so the search finds
        // nothing until the file is written below. It must skip the missing folder without
        // failing.
        var search = Path.Combine(_dir, "empty") + ":" + bin;
        Assert.Null(ChromiumBrowser.Find(null, search));
        File.WriteAllText(Path.Combine(bin, "chromium-browser"), "");
        Assert.Equal(Path.Combine(bin, "chromium-browser"), ChromiumBrowser.Find("", search));

        var log = new Tavlora.Game.Platform.MemoryLog();
        var off = new ChromiumBrowser(new Dictionary<string, string?> { [ChromiumBrowser.PathKey] = Path.Combine(_dir, "missing") }, () => (0, 0, 540, 960), log);
        Assert.False(off.Available);
        // With no program found, Open has to return quietly and leave the browser closed instead
        // of throwing.
        off.Open("http://127.0.0.1/", " ");
        Assert.False(off.IsOpen);
    }
}
