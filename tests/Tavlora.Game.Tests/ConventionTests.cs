/*
 * Reads the game's source files as text and matches each line against a table of banned patterns.
 * FindRoot locates the repository from the test's own folder, and the test gathers every offence
 * before it fails, so one run shows the full list.
 */
using System.Text.RegularExpressions;

namespace Tavlora.Game.Tests;

/// <summary>
/// The habits that keep the game replayable and its frame thread free: game code gets time, randomness
/// and I/O from its host and never blocks on a task. Only the platform layer touches the real ones.
/// </summary>
public class ConventionTests
{
    /// <summary>
    /// Each entry pairs the words for the failure message with its pattern. The task pattern wants
    /// empty brackets after Wait, so a call such as Wait(0.5) does not match.
    /// </summary>
    private static readonly (string What, Regex Pattern)[] Banned =
    {
        ("blocks on a task", new Regex(@"\.Result\b|\.Wait\(\)|GetAwaiter\(\)\.GetResult\(\)")),
        ("sleeps the frame thread", new Regex(@"Thread\.Sleep|Task\.Delay")),
        ("reads the wall clock", new Regex(@"DateTime(Offset)?\.(Now|UtcNow|Today)|Stopwatch|Environment\.TickCount")),
        ("uses a random source of its own", new Regex(@"new\s+Random\s*\(|Random\.Shared")),
        ("touches the disk or the network", new Regex(@"\bFile\.|\bDirectory\.|HttpClient|\bSocket\b")),
    };

    [Fact]
    public void Game_code_outside_the_platform_layer_keeps_to_the_host()
    {
        var root = FindRoot();
        var game = Path.Combine(root, "src", "Tavlora.Game");
        var platform = Path.Combine(game, "Platform") + Path.DirectorySeparatorChar;
        var offences = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // The platform path ends in a separator, so a sibling folder whose name merely starts
            // with Platform is still checked. Build output under obj and bin is skipped.
            if (file.StartsWith(platform, StringComparison.Ordinal) || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                // Text after a comment sign is cut off, so a comment may name a banned call.
                var code = lines[i].Split("//")[0];
                foreach (var (what, pattern) in Banned)
                    if (pattern.IsMatch(code)) offences.Add($"{Path.GetRelativePath(root, file)}:{i + 1} {what}: {lines[i].Trim()}");
            }
        }
        Assert.True(offences.Count == 0, string.Join(Environment.NewLine, offences));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries, so the working directory does not matter. Past
    /// the drive root the parent is null, and the search throws rather than let the test scan a
    /// wrong folder.
    /// </summary>
    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavlora.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Tavlora.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
