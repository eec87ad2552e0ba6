namespace Tavlora.Game.Platform;

/// <summary>
/// The names the screens are registered under, here so that code below the layouts can open a screen
/// or ask which one is showing without reaching up to where the screens are built.
/// </summary>
public static class ScreenNames
{
    public const string GameScene = "GameScene";
    public const string MenuScene = "MenuScene";
    public const string LoginSplash = "LoginSplash";
}
