using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Screens;
using Tavlora.RoomService.Client;

namespace Tavlora.Online.Tests;

/// <summary>
/// Several signed-in game hosts on one in-process room server. The server's clock is the first host's
/// virtual clock, and <see cref="Frames"/> steps every host together.
/// </summary>
internal sealed class OnlineTable
{
    private readonly List<Player> _players = new();

    /// <param name="matches">The server's paid-match keeper; without one every table plays unpaid.</param>
    /// <param name="options">The server's limits; the defaults unless given.</param>
    public OnlineTable(Tavlora.RoomService.Matches.MatchKeeper? matches = null, Tavlora.RoomService.Logic.RoomServerOptions? options = null)
    {
        Server = new InProcessRoomServer(options, clock: () => _players.Count == 0 ? 0 : _players[0].Host.Time.Now, matches: matches);
    }

    public InProcessRoomServer Server { get; }
    public IReadOnlyList<Player> Players => _players;

    /// <summary>A host whose player is signed in as <paramref name="id"/> with display name <paramref name="name"/>.</summary>
    public Player Add(string name, string id, bool signIn = true, bool menu = false, bool matchScreen = false, IHttp? http = null)
    {
        var log = new MemoryLog();
        InProcessRoomService? client = null;
        var host = new AppHost(new HostServices
        {
            Random = new SeededRandom(_players.Count + 7),
            Log = log,
            Http = http,
            RoomServiceFactory = h => client = Server.CreateClient(h, id),
        });
        var p = new Player(host, log, client!, id);
        host.Run(() =>
        {
            // Unless asked for, the match screen is a counting stand-in: most tests are about what leads to it.
            if (matchScreen)
            {
                GameScreens.Register(host);
                host.Scenes.SceneLoaded += s => { if (s == GameScreens.GameScene) p.GameSceneLoads++; };
            }
            else host.Scenes.Register(GameScreens.GameScene, _ => p.GameSceneLoads++);
            if (menu) MenuScreens.Register(host);
            else if (!matchScreen) host.Scenes.Register(GameScreens.MenuScene, _ => p.MenuLoads++);
            if (name != "") host.Preferences.SetString("N", name);
            host.Preferences.SetString("PID", id);
            if (signIn) host.Http.Bearer = "session-" + id;
        });
        _players.Add(p);
        if (menu)
        {
            host.Run(() => host.Scenes.LoadScene(GameScreens.MenuScene));
            host.RunFrames(1);
        }
        return p;
    }

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            foreach (var p in _players) p.Host.RunFrames(1);
            Server.Tick();
        }
    }

    /// <summary>Steps every host until <paramref name="condition"/> holds; false after <paramref name="maxFrames"/>.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames();
        }
        return condition();
    }

    /// <summary>
    /// Like <see cref="Until"/>, for conditions that wait on HTTP replies: those come from other threads,
    /// so while any is on its way the frames wait (a short real-time wait) for it to reach a frame queue.
    /// </summary>
    public bool UntilReplies(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (_players.Any(p => p.Host.Http.InFlight > 0))
                SpinWait.SpinUntil(() => _players.Any(p => !p.Host.MainThread.IsEmpty), 100);
            Frames();
        }
        return condition();
    }

    /// <summary>Every player online and in the lobby.</summary>
    public void AllOnline()
    {
        foreach (var p in _players) p.Host.Run(() => p.Manager.GoOnline());
        Assert.True(Until(() => _players.All(p => p.Manager.LobbyReady)), "players did not reach the lobby: " + string.Join(" / ", _players[0].Log.Lines.Select(l => l.Text)));
    }

    /// <summary>Every player searches the same public table, one after the other; the first makes the room.</summary>
    public string SeatAll(MyGameType type = MyGameType.FourPlayer, int fee = 500)
    {
        AllOnline();
        foreach (var p in _players)
        {
            p.Host.Run(() =>
            {
                p.Game.type = type;
                p.Game.mode = MyGameMode.Classic;
                p.Game.payoutCoins = fee;
                p.Manager.JoinRoomAndStartGame();
            });
            Assert.True(Until(() => p.Rooms.InRoom && p.Manager.Search >= SearchState.Waiting), p.Id + " did not get into a room: " + string.Join(" / ", p.Log.Lines.Select(l => l.Text)));
        }
        Assert.True(Until(() => _players.All(p => p.Rooms.PlayerList.Count == _players.Count)));
        return _players[0].Rooms.CurrentRoom!.Name;
    }
}

internal sealed class Player
{
    public Player(AppHost host, MemoryLog log, InProcessRoomService client, string id)
    {
        Host = host;
        Log = log;
        Client = client;
        Id = id;
        Manager = host.Run(() => PlayFabManager.Ensure(host));
    }

    public AppHost Host { get; }
    public MemoryLog Log { get; }
    public InProcessRoomService Client { get; }
    public IRoomService Rooms => Client;
    public string Id { get; }
    public PlayFabManager Manager { get; }
    public GameManager Game => Host.Game;
    public int GameSceneLoads;
    public int MenuLoads;

    /// <summary>A control of the open screen by name, shown or hidden.</summary>
    public Control Find(string name) => TableStart.FindHidden(Host, name) ?? throw new InvalidOperationException("no control " + name);

    public T Find<T>(string path) where T : Control => (T)Find(path);

    /// <summary>Taps a shown button, as a player would; fails when it cannot be tapped.</summary>
    public void Tap(Control button) => Assert.True(Host.Run(() => ((Button)button).Click()), "could not tap " + button.Name);

    public void Raise(EnumNetwork code, object? content = null) => Host.Run(() => Rooms.RaiseEvent((byte)code, content));
}
