using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;

namespace Tavlora.Game.Screens;

/// <summary>
/// Registers the screens with a host, and tells it how sign-in makes its room manager. The match screen is
/// built here; the menu and login screens are added by <c>RegisterMenuScreens</c>, implemented beside their layouts.
/// </summary>
public static partial class GameScreens
{
    public const string GameScene = ScreenNames.GameScene;
    public const string MenuScene = ScreenNames.MenuScene;
    public const string LoginSplash = ScreenNames.LoginSplash;

    public static void Register(AppHost host)
    {
        host.MakeRoomManagerWith(PlayFabManager.Ensure);
        host.Scenes.Register(GameScene, GameSceneLayout.Build);
        RegisterMenuScreens(host);
    }

    static partial void RegisterMenuScreens(AppHost host);
}
