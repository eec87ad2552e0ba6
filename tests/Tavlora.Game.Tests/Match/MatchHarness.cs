using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Screens;

namespace Tavlora.Game.Tests.Match;

/// <summary>A host with the screens registered, a seeded random source and a signed-in player id.</summary>
internal sealed class MatchHarness
{
    public MatchHarness(int seed = 1, string playerId = "1000", IRoomService? room = null)
    {
        Log = new MemoryLog();
        Host = new AppHost(new HostServices { Random = new SeededRandom(seed), Log = Log, RoomService = room });
        Host.Run(() =>
        {
            GameScreens.Register(Host);
            Host.Scenes.Register(GameScreens.MenuScene, _ => { });
            Host.Preferences.SetString("PID", playerId);
            Host.Game.nameMy = "Asha";
            PlayFabManager.Ensure(Host);
        });
        Player = new HeadlessPlayer(Host);
    }

    public AppHost Host { get; }
    public MemoryLog Log { get; }
    public HeadlessPlayer Player { get; }
    public GameManager Game => Host.Game;
    public GameGUIController Gui => Host.Run(() => Host.Scenes.FindObjectOfType<GameGUIController>())!;
    public GameFinishWindowController Finish => Gui.GameFinishWindow!;

    public void StartOffline(MyGameType type, MyGameMode mode) => OfflinePlay.Start(Host, type, mode);

    /// <summary>Opens the match screen for seats already written into the game record.</summary>
    public void OpenGameScene() => Host.Run(() => Host.Scenes.LoadScene(GameScreens.GameScene));

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);
}
