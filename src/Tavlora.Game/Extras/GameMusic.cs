using Tavlora.Game.Platform;

namespace Tavlora.Game.Extras;

/// <summary>
/// Which music a screen wants: the brighter menu piece on the login and menu screens, the calmer one in a
/// match. The music switch and the master volume come from the preferences when the host starts.
/// </summary>
public static class GameMusic
{
    public const string Menu = "menu";
    public const string Match = "match";

    public static void Attach(AppHost host)
    {
        Apply(host);
        host.Scenes.SceneLoaded += scene => host.Audio.Music = For(scene);
    }

    public static string? For(string scene) => scene switch
    {
        ScreenNames.GameScene => Match,
        ScreenNames.MenuScene or ScreenNames.LoginSplash => Menu,
        _ => null,
    };

    /// <summary>The stored switch and volume, applied to the sound device.</summary>
    public static void Apply(AppHost host)
    {
        host.Audio.MusicOn = SettingsKeys.MusicOn(host.Preferences);
        host.Audio.MasterVolume = SettingsKeys.Volume(host.Preferences);
    }
}
