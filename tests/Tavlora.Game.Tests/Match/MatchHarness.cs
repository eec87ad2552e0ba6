using Tavlora.Game.Session;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Screens;
using Tavlora.Game.Settlement;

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

    public void StartOffline(MyGameType type, MyGameMode mode)
    {
        OfflinePlay.Start(Host, type, mode);
        Host.RunFrames(1); // the screen's controllers start on its first frame
    }

    /// <summary>
    /// A room match as its master sees it: the local player and the given opponent ids (bots contain
    /// "_BOT"; humans are not in the room's player list unless <paramref name="present"/> names them).
    /// </summary>
    public void StartRoomMatch(FakeRoomService room, MyGameType type, MyGameMode mode, int fee, float commission,
        string[] opponents, int firstPlayer = 0, params string[] present)
    {
        Run(() =>
        {
            var g = Game;
            g.resetAllData();
            g.type = type;
            g.mode = mode;
            g.payoutCoins = fee;
            g.requiredPlayers = opponents.Length + 1;
            g.firstPlayerInGame = firstPlayer;
            room.NickName = g.nameMy + "|" + PlayerId;
            room.Players.Add(new RoomPlayer(1, room.NickName, true, room.Master));
            for (var k = 0; k < opponents.Length; k++)
            {
                g.opponentsIDs[k] = opponents[k];
                g.opponentsNames[k] = "Opp " + opponents[k];
                if (present.Contains(opponents[k])) room.Players.Add(new RoomPlayer(2 + k, "Opp " + opponents[k] + "|" + opponents[k], false, false));
            }
            Host.Preferences.SetInt("EN", fee);
            Host.Preferences.SetFloat("Comm", commission);
            MatchStart.Open(Host);
        });
        Host.RunFrames(1);
    }

    public string PlayerId => Host.Preferences.GetString("PID", "");
    public OfflineMatchSettlement Settlement => (OfflineMatchSettlement)Host.Run(() => MatchSettlement.Current);

    /// <summary>Opens the match screen for seats already written into the game record.</summary>
    public void OpenGameScene() => Host.Run(() => MatchStart.Open(Host));

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);
}
