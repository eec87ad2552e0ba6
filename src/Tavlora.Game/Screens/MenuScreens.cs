using Tavlora.Game.Platform;

namespace Tavlora.Game.Screens;

/// <summary>Registers the menu and login screens with a host.</summary>
public static class MenuScreens
{
    public const string MenuScene = "MenuScene";

    public static void Register(AppHost host)
    {
        host.Scenes.Register(MenuScene, MenuSceneLayout.Build);
        host.Scenes.Register(GameScreens.LoginSplash, LoginSplashLayout.Build);
        Extras.GameMusic.Attach(host);
    }
}
