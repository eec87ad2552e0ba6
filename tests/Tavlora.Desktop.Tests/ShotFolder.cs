namespace Tavlora.Desktop.Tests;

/// <summary>
/// Where the window tests put the pictures meant for docs/screenshots: $TAVLORA_SHOTS when set, else
/// artifacts/screenshots in the repository (ignored by git). A run never touches the tracked pictures;
/// `bash scripts/screenshots.sh` copies this folder's pictures over them.
/// </summary>
public static class ShotFolder
{
    public static string Dir { get; } = Create();

    /// <summary>The path of the picture <paramref name="name"/> (such as "login.png"), for a script's "shot" step.</summary>
    public static string For(string name) => Path.Combine(Dir, name);

    /// <summary>Keeps a picture a test took in a folder of its own, under <paramref name="name"/>.</summary>
    public static void Keep(string taken, string name) => File.Copy(taken, For(name), overwrite: true);

    private static string Create()
    {
        var dir = Environment.GetEnvironmentVariable("TAVLORA_SHOTS");
        if (string.IsNullOrEmpty(dir)) dir = Environment.GetEnvironmentVariable("TAVLORA_SCREENSHOT_DIR");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(AppProcess.RepoRoot, "artifacts", "screenshots");
        Directory.CreateDirectory(dir);
        return Path.GetFullPath(dir);
    }
}
