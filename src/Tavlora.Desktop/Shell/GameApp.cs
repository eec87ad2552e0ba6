using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Desktop.Shell;

/// <summary>The screens the desktop app opens.</summary>
public static class GameApp
{
    public static void RegisterScreens(AppHost host)
    {
        GameScreens.Register(host);
    }
}
