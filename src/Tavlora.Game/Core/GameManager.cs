using Tavlora.Game.Board;
using Tavlora.Game.Platform;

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
    public int BotMoves1 = 100, BotMoves2 = 100, BotMoves3 = 100;
    public int IntelPlayerBot;
    public List<int> botDiceValues = new();
    public List<float> botDelays = new();

    // play-mode flags
    public bool offlineMode;
    public bool isLocalMultiplayer;
    public bool isLocalPLay;
    public bool isPlayingWithComputer;
    public bool roomOwner;
    public bool opponentDisconnected;
    public bool opponentActive = true;

    // references: screens store these when they open; the record does not own them
    public IMiniGame? miniGame;
    public MyPlayerData myPlayerData = new();
    public object? playfabManager;
    public object? facebookManager;
    /// <summary>The waiting room's controller while the menu shows it.</summary>
    public object? controlAvatars;
    /// <summary>A player is signed in (set by the matchmaking entry object when it is made).</summary>
    public bool logged;
    public object? initMenuScript;
    public object? connectionLost;
    /// <summary>The match screen's in-match menu, handed over when the screen opens.</summary>
    public Control? dropdownButton;

    /// <summary>Back to the between-matches state. Keeps the rule variant, table size, stake,
    /// pass-and-play flag, avatar numbers, the seat list and the bot queue.</summary>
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
        offlineMode = false;
        stopTimer = false;
        opponentActive = true;
        isLocalMultiplayer = false;
        isPlayingWithComputer = false;
    }

    public void resetTurnVariables() => stopTimer = false;

    private static List<T?> ThreeNulls<T>() where T : class => new() { null, null, null };
}
