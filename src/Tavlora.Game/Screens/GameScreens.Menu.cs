/*
 * Implements the partial method called by GameScreens.Register, passing the host to MenuScreens.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Game.Screens;

public static partial class GameScreens
{
    static partial void RegisterMenuScreens(AppHost host) => MenuScreens.Register(host);
}
