namespace Tavlora.Desktop.Services;

/// <summary>Where the app keeps its files: $XDG_CONFIG_HOME/tavlora (else ~/.config/tavlora), and the cache beside it.</summary>
public static class UserFolders
{
    public static string Config => Under("XDG_CONFIG_HOME", ".config");
    public static string Cache => Under("XDG_CACHE_HOME", ".cache");
    /// <summary>$XDG_DATA_HOME/tavlora/<paramref name="sub"/>, else ~/.local/share/tavlora/<paramref name="sub"/>.</summary>
    public static string Data(string sub) => Path.Combine(Under("XDG_DATA_HOME", Path.Combine(".local", "share")), sub);

    private static string Under(string variable, string fallback)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        // XDG base directories must be absolute; a relative one is ignored.
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(root, "tavlora");
    }
}
