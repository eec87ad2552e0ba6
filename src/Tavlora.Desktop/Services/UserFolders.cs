namespace Tavlora.Desktop.Services;

/// <summary>Where the app keeps its files: $XDG_CONFIG_HOME/tavlora (else ~/.config/tavlora), and the cache beside it.</summary>
public static class UserFolders
{
    public static string Config => Under("XDG_CONFIG_HOME", ".config");
    public static string Cache => Under("XDG_CACHE_HOME", ".cache");

    private static string Under(string variable, string fallback)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        // The base directory specification ignores relative paths.
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(root, "tavlora");
    }
}
