using Tavlora.Game.Platform;
using Tavlora.Game.Session;
using Tavlora.Rules;

namespace Tavlora.Game.Core;

/// <summary>
/// The game-state record shared by every screen: match set-up, seats, turn state, play-mode flags and
/// handles to the long-lived objects. One per running host.
/// </summary>
public sealed class GameManager
{
    /// <summary>The record of the host whose frame is running.</summary>
    public static GameManager Instance => AppHost.Current.Game;

    // match set-up
    public MyGameMode mode = MyGameMode.Classic;
    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameSubType Subtype = MyGameSubType.PrivateTwoPlayer;
    public int payoutCoins = 15000000;
    public int requiredPlayers = 4;
    public int tableNumber;
    /// <summary>The player joined a private room by its code (false: created it).</summary>
    public bool JoinedByID;
    public string privateRoomID = "";
    public float playerTime = 20.0f;
    public bool needToKillOpponentToEnterHome;
    public int firstPlayerInGame;
    public string GameScene = "GameScene";
    public bool gameSceneStarted;
    public int TotalCoins;
    public bool Historycalled;

    // seats and players
    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public List<string?> opponentsIDs = ThreeNulls<string>();
    public List<string?> opponentsNames = ThreeNulls<string>();
    public List<Picture?> opponentsAvatars = ThreeNulls<Picture>();
    public List<int> opponentsAvatarsIndex = new() { 5, 5, 5 };
    public string Name1 = "", Name2 = "", Name3 = "";
    public string[] botsName = Tavlora.Rules.BotNames.All.ToArray();
    public string? nameMy;
    public Picture? avatarMy;
    public string avatarIndex = "0";
    public int currentPlayersCount;
    public int readyPlayersCount = 1;

    // turn state
    public bool isMyTurn;
    public bool diceShot;
    public bool MadeLocalMove;
    public bool CountedSkip;
    public bool WonBySkip;
    public bool stopTimer;

    // bot tuning
    /// <summary>The bots' planned throws for the next match, as one value; the match screen's session takes a copy.</summary>
    public BotPlan botPlan = BotPlan.None;
    public int BotMoves1 { get => botPlan.First; set => botPlan.First = value; }
    public int BotMoves2 { get => botPlan.Second; set => botPlan.Second = value; }
    public int BotMoves3 { get => botPlan.Third; set => botPlan.Third = value; }
    public int IntelPlayerBot { get => botPlan.Seat; set => botPlan.Seat = value; }
    public List<int> botDiceValues = new();
    public List<float> botDelays = new();

    // play-mode flags, all read from the one play mode
    /// <summary>How the match being set up (or played) is played; back to a public table between matches.</summary>
    public PlayMode playMode = PlayMode.PublicTable;
    /// <summary>This device created the public table it sits at (the room service confirmed it), so it makes the room's bot script.</summary>
    public bool createdPublicTable;
    /// <summary>Offline against the computer.</summary>
    public bool offlineMode => playMode == PlayMode.VsComputer;
    /// <summary>A match without the room service: offline or pass-and-play.</summary>
    public bool isLocalMultiplayer => playMode.IsLocal();
    /// <summary>Pass-and-play on one machine.</summary>
    public bool isLocalPLay => playMode == PlayMode.PassAndPlay;
    /// <summary>Bots play in this match without being online seats: every local match, and online the public table's creator.</summary>
    public bool isPlayingWithComputer => playMode.IsLocal() || (playMode == PlayMode.PublicTable && createdPublicTable);
    public bool roomOwner;
    public bool opponentDisconnected;
    public bool opponentActive = true;

    // references: screens store these when they open; the record does not own them. The objects only their
    // own layer reaches (the matchmaking entry, the menu's account controller, the connection-lost dialog)
    // keep themselves in a slot of their own class, typed, instead of here.
    public IMiniGame? miniGame;
    public MyPlayerData myPlayerData = new();
    /// <summary>The persistent room manager, once sign-in made it (see <see cref="RoomManagerHost"/>).</summary>
    public IRoomManager? playfabManager;
    /// <summary>The waiting room's controller while the menu shows it.</summary>
    public IWaitingRoom? controlAvatars;
    /// <summary>A player is signed in (set by the matchmaking entry object when it is made).</summary>
    public bool logged;
    /// <summary>The match screen's in-match menu, handed over when the screen opens.</summary>
    public Control? dropdownButton;

    /// <summary>Back to the between-matches state (a public table, not created here). Keeps the rule variant,
    /// table size, stake, avatar numbers, the seat list and the bot queue.</summary>
    public void resetAllData()
    {
        readyPlayersCount = 1;
        gameSceneStarted = false;
        avatarIndex = "0";
        opponentsIDs = ThreeNulls<string>();
        opponentsAvatars = ThreeNulls<Picture>();
        opponentsNames = ThreeNulls<string>();
        currentPlayersCount = 0;
        opponentDisconnected = false;
        playMode = PlayMode.PublicTable;
        createdPublicTable = false;
        stopTimer = false;
        opponentActive = true;
    }

    public void resetTurnVariables() => stopTimer = false;

    private static List<T?> ThreeNulls<T>() where T : class => new() { null, null, null };
}
