using System.Globalization;
using Tavlora.Game.Board;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Session;
using Tavlora.Rules;

namespace Tavlora.Game.Match;

/// <summary>
/// The match screen's binding to its <see cref="MatchSession"/>: builds the seats from the room and the record,
/// places them on the four screen slots, forwards room events, clocks and the board's reports to the session,
/// and shows what it decides (the turn given to the board engine, skips, finishes and places, the end, the
/// money calls and the finish window). The layout sets the public slot arrays and handles; the match's state
/// is the session's, and the fields here that read it are forwarders.
/// </summary>
public sealed partial class GameGUIController : Behaviour, ITurnHost, IMatchScreen
{
    public const string ReadyWaitName = "WaitForReadyPlayers";
    public const string HistoryRepeatName = "HistoryRepeat";

    // ---- per screen slot (0 = the local player's), set by the layout ----
    public Control?[] Players = new Control?[4];
    public Control?[] PlayersTimers = new Control?[4];
    public Control?[] PlayersChatBubbles = new Control?[4];
    public Label?[] PlayersChatBubblesText = new Label?[4];
    public Image?[] PlayersChatBubblesImage = new Image?[4];
    public Button?[] PlayersAvatarsButton = new Button?[4];
    public GameDiceController?[] PlayersDices = new GameDiceController?[4];
    public LudoPawnController?[][] PlayersPawns = { new LudoPawnController?[4], new LudoPawnController?[4], new LudoPawnController?[4], new LudoPawnController?[4] };
    public Control?[] HomeLockObjects = new Control?[4];

    // ---- further handles ----
    public Control? PrizeTopBar;
    public Label? firstPrizeText;
    public Label? secondPrizeText;
    public Control? SecondPrizeObject;
    public Control? TIPButtonObject;
    public Control? TIPObject;
    public Control? ChatWindow;
    public Button? ChatButton;
    public GameFinishWindowController? GameFinishWindow;
    public SeatInfoWindowController? PlayerInfoWindow;
    public FriendRequestDialog? FriendRequestDialog;
    /// <summary>The in-match menu that <see cref="ShowHideDropdown"/> opens and closes.</summary>
    public Control? dropdownBtn;
    public string WinSound = "win";
    public string oppoTurnSource = "oppturn";
    /// <summary>The board's turn engine and bot planner (found on the screen when not set).</summary>
    public LudoGameController? ludoGameController;
    public BotIntel? botIntel;

    // ---- seats ----
    public List<PlayerObject> playerObjects = new();
    /// <summary>Each seat's dice and pawns, in the order of <see cref="playerObjects"/> (handed to the board engine too).</summary>
    public IReadOnlyList<SeatView> SeatViews { get; private set; } = Array.Empty<SeatView>();
    public List<string> PlayersIDs = new();
    public List<string?> names = new();
    public List<Picture?> avatars = new();
    public int myIndex;
    public string myId = "";
    /// <summary>The seat whose turn this screen gives: the session's.</summary>
    public int currentPlayerIndex
    {
        get => Session?.Turn ?? 0;
        set { if (Session != null) Session.Turn = value; }
    }
    /// <summary>Seats still in play, as the rules count them (every seat until the seats are built).</summary>
    public int ActivePlayersInRoom => Match?.SeatsInPlay ?? playerObjects.Count;
    public int requiredToStart;
    public bool AllPlayersReady;
    /// <summary>The placed seats in the session's order (the rules' ranking).</summary>
    public List<PlayerObject> playersFinished => SeatsOf(Session?.PlacedSeats());
    /// <summary>The local player has taken a place: the session's.</summary>
    public bool iFinished => Session?.LocalFinished ?? false;
    public bool FinishWindowActive;
    bool IMatchScreen.FinishWindowActive => FinishWindowActive;
    /// <summary>The table's prizes as the session worked them out, in whole coins.</summary>
    public int firstPlacePrize => Coins(Session?.Prizes.First ?? 0);
    public int secondPlacePrize => Coins(Session?.Prizes.Second ?? 0);
    public string Wintype = "twoplayerwin";
    public bool WonApicalled;
    public bool SecondPlayerOnDiagonal = true;
    public bool WasInBG;
    public bool AllowRejoin;
    public double leavetime;
    public Picture[] emojiSprites = Array.Empty<Picture>();

    /// <summary>Turns given so far (each <see cref="SetTurn"/>): the session's count.</summary>
    public int TurnsGiven => Session?.TurnsGiven ?? 0;
    /// <summary>The seats were built (<see cref="Proceed"/> ran).</summary>
    public bool SeatsBuilt { get; private set; }
    /// <summary>Screen slot of each seat, by seat index.</summary>
    public int[] SeatSlots { get; private set; } = Array.Empty<int>();

    /// <summary>The match this screen plays, handed over by whatever opened the screen.</summary>
    public MatchSession? Session { get; set; }

    /// <summary>How this match is played: the session's play mode (the record's until the screen has its session).</summary>
    public PlayMode Mode => Session?.Mode ?? Game.playMode;

    /// <summary>The match as the rules keep it (null until the seats are built).</summary>
    public MatchState? Match => Session?.Match;

    private IRoomService Room => Host.RoomService;
    private GameManager Game => Host.Game;
    private IPreferences Prefs => Host.Preferences;
    private bool _subscribed;
    private bool _proceeded;

    protected internal override void Awake()
    {
        Room.EventReceived += OnEvent;
        Room.RpcReceived += OnRpc;
        Room.PlayerLeft += OnPlayerLeft;
        Room.MasterSwitched += OnMasterSwitched;
        Host.ApplicationPaused += OnApplicationPause;
        _subscribed = true;
    }

    private float? _ownPlayerTime;

    protected internal override void OnDestroy()
    {
        // The bots' queue outlives the match in the record, as it always has.
        if (Session is { } played) Game.botPlan = played.Bots with { Marks = 0 };
        if (_ownPlayerTime is { } own) Game.playerTime = own;
        _ownPlayerTime = null;
        if (!_subscribed) return;
        Room.EventReceived -= OnEvent;
        Room.RpcReceived -= OnRpc;
        Room.PlayerLeft -= OnPlayerLeft;
        Room.MasterSwitched -= OnMasterSwitched;
        Host.ApplicationPaused -= OnApplicationPause;
        _subscribed = false;
    }

    protected internal override void Start()
    {
        var game = Game;
        ludoGameController ??= Host.Scenes.FindObjectOfType<LudoGameController>();
        botIntel ??= Host.Scenes.FindObjectOfType<BotIntel>();
        var manager = PlayFabManager.Ensure(Host);
        if (Session == null)
        {
            Debug.Log("match screen opened without a session; it plays the match the game record holds");
            Session = MatchStart.SessionOf(Host);
        }

        requiredToStart = Session.Setup.Seats;
        if (game.type == MyGameType.Private) requiredToStart = 2;
        // At a table the server runs, the rings show the server's turn clock.
        if (!IsLocalMatch && ServerTable.Runs(Room) && ServerTable.TurnSeconds(Room) is { } seconds)
        {
            _ownPlayerTime = game.playerTime;
            game.playerTime = seconds;
        }
        game.dropdownButton = dropdownBtn;
        // Online, "ready" goes out only once the entry fee is charged; a local match pays nothing.
        if (IsLocalMatch) { }
        else if (Prefs.GetInt("EN", 0) > 0) ChargeEntryThenReady();
        else Room.RaiseEvent((byte)EnumNetwork.ReadyToPlay, 0);
        WonApicalled = false;
        emojiSprites = StaticGameVariablesController.Ensure(Host).emoji;
        myId = manager.PlayFabId;
        game.Historycalled = false;

        if (IsLocalMatch)
        {
            if (PrizeTopBar != null) PrizeTopBar.Active = false;
            requiredToStart = 0;
            Prefs.SetInt("EN", 0);
            Proceed();
        }
        else if (Room.IsMasterClient)
        {
            Room.Rpc("SyncNames", RpcTarget.OthersBuffered,
                game.opponentsNames[0], game.opponentsNames[1], game.opponentsNames[2],
                game.opponentsAvatarsIndex[0], game.opponentsAvatarsIndex[1], game.opponentsAvatarsIndex[2]);
            Proceed();
        }
        else if (manager.TakePendingSyncNames() is { } early)
        {
            // The master's call came before this screen existed; the room service hands it over now.
            HandleSyncNames(early);
        }
    }

    // ---- set-up ----

    public void SyncNames(string? name1, string? name2, string? name3, int b1, int b2, int b3)
    {
        if (Room.IsMasterClient) return;
        var game = Game;
        var avatarTable = StaticGameVariablesController.Ensure(Host).avatars;
        var given = new[] { name1, name2, name3 };
        var pics = new[] { b1, b2, b3 };
        for (var k = 0; k < 3; k++)
        {
            var id = game.opponentsIDs[k];
            if (id == null || !id.Contains("BOT", StringComparison.Ordinal)) continue;
            game.opponentsNames[k] = given[k];
            if (pics[k] >= 0 && pics[k] < avatarTable.Length) game.opponentsAvatars[k] = avatarTable[pics[k]];
        }
        Proceed();
    }

    public void Proceed()
    {
        if (_proceeded) { Debug.LogWarning("seats already built; a repeated set-up is ignored"); return; }
        _proceeded = true;
        var game = Game;

        names = new List<string?> { game.nameMy ?? "You" };
        avatars = new List<Picture?> { game.avatarMy };
        PlayersIDs = new List<string> { myId };
        for (var k = 0; k < 3; k++)
        {
            names.Add(game.opponentsNames[k]);
            avatars.Add(game.opponentsAvatars[k]);
            if (game.opponentsIDs[k] is { } id) PlayersIDs.Add(id);
        }

        playerObjects = new List<PlayerObject>();
        for (var i = 0; i < PlayersIDs.Count; i++)
            playerObjects.Add(new PlayerObject(names[i] ?? "", PlayersIDs[i], avatars[i]));

        // Every client sorts the same ids the same way, so the play order is shared whatever its own seat;
        // each seat's screen slot is its board corner, the shared layout turned so the local player is at slot 0.
        var session = Session!;
        var match = session.Seat(playerObjects.Select(p => p.id), myId, SecondPlayerOnDiagonal);
        var table = session.Seats!;
        var built = playerObjects;
        playerObjects = table.Ids.Select(id => built.First(p => p.id == id)).ToList();
        for (var s = 0; s < playerObjects.Count; s++) playerObjects[s].SeatIn(match, s);

        myIndex = table.LocalSeat;
        game.myPlayerIndex = myIndex;
        for (var s = 0; s < 4; s++)
        {
            if (table.Uses(s)) continue;
            SetActive(Players[s], false);
            SetActive(PlayersDices[s]?.control, false);
            SetActive(PlayersTimers[s], false);
            SetActive(HomeLockObjects[s], false);
            foreach (var pawn in PlayersPawns[s]) SetActive(pawn?.control, false);
        }

        SeatSlots = table.Corners.ToArray();
        var views = new SeatView[playerObjects.Count];
        var first = true;
        foreach (var seat in table.PlacementOrder())
        {
            var slot = table.SlotOf(seat);
            var p = playerObjects[seat];
            views[seat] = PlaceAt(slot, p);
            foreach (var pawn in views[seat].pawns) pawn?.setPlayerIndex(seat);
            if (Panel(seat) is { } panel)
            {
                panel.seatIndex = seat;
                panel.GUIController = this;
                if (panel.Name != null) panel.Name.Text = p.name;
                if (panel.Avatar != null && p.avatar != null) panel.Avatar.Picture = p.avatar;
            }
            if (PlayersTimers[slot]?.GetBehaviour<UpdatePlayerTimer>() is { } clock)
            {
                clock.GUIController = this;
                clock.avatar = Panel(seat);
                clock.myTimer = slot == 0;
            }
            if (!first && PlayersAvatarsButton[slot] is { } button)
            {
                var id = p.id;
                button.RemoveAllListeners();
                button.AddListener(() => ButtonClick(id));
            }
            first = false;
        }

        // The room's "fp" is the server's draw; the server's paid-match check reads it by this same rule.
        // The rules judge every throw, move and turn of the match; the session gives the first turn to its first seat.
        game.currentPlayer = playerObjects[currentPlayerIndex];
        SeatViews = views;
        if (ludoGameController != null)
        {
            ludoGameController.Session = session;
            ludoGameController.Match = match;
            ludoGameController.Seats = views;
            session.Journal = ludoGameController.MatchLog;
        }
        game.playerObjects = playerObjects;

        SetPrizes();

        var lockedHome = session.Setup.Rules.CaptureToEnterHome;
        game.needToKillOpponentToEnterHome = lockedHome;
        foreach (var p in playerObjects) SetActive(p.homeLockObjects, lockedHome);

        foreach (var p in playerObjects)
        {
            if (!SeatId.IsBot(p.id)) continue;
            game.readyPlayersCount++;
        }

        if (Mode != PlayMode.PassAndPlay)
        {
            var present = Room.PlayerList.Select(pl => IdPart(pl.NickName)).ToHashSet();
            foreach (var p in playerObjects)
            {
                // Bots were counted above; only a human who is not (or no longer) in the room counts here.
                if (p.id == myId || p.isBot || present.Contains(p.id)) continue;
                game.readyPlayersCount++;
                Debug.Log("Ready players: " + game.readyPlayersCount);
            }
        }

        SeatsBuilt = true;
        // With nobody but computer players at the table (offline against the computer, or online with bots
        // only) there is no one to chat with; pass-and-play players share the screen and keep it.
        if (!Game.isLocalPLay && ChatButton != null && playerObjects.All(p => p.id == myId || p.isBot)) ChatButton.Active = false;
        ShowOpponentPictures();
        CheckPlayersIfShouldFinishGame(true);
        if (!FinishWindowActive) InvokeRepeating(ReadyWaitName, 0.1f, 0.1f, ReadyWait);
    }

    /// <summary>Each other player's own picture replaces the stand-in when it arrives; none arrives after this screen closed.</summary>
    private void ShowOpponentPictures()
    {
        if (IsLocalMatch) return;
        var pictures = Tavlora.Game.Rooms.OpponentPictures.For(Host);
        for (var seat = 0; seat < playerObjects.Count; seat++)
        {
            var p = playerObjects[seat];
            if (p.id == myId || p.isBot) continue;
            var s = seat;
            pictures.Request(p.id, pic =>
            {
                if (IsDestroyed) return;
                p.avatar = pic.Or(p.avatar);
                if (Panel(s)?.Avatar is { } img) img.Picture = p.avatar;
            });
        }
    }

    /// <summary>Gives <paramref name="seat"/> the controls of a screen slot, as the layout set them: the plain ones
    /// to the seat, its dice and pawns to the view returned.</summary>
    private SeatView PlaceAt(int slot, PlayerObject seat)
    {
        seat.homeLockObjects = HomeLockObjects[slot];
        seat.timer = PlayersTimers[slot];
        seat.AvatarObject = Players[slot];
        seat.ChatBubble = PlayersChatBubbles[slot];
        seat.ChatBubbleText = PlayersChatBubblesText[slot];
        seat.ChatbubbleImage = PlayersChatBubblesImage[slot];
        var view = new SeatView(seat) { dice = PlayersDices[slot] };
        for (var k = 0; k < 4; k++) view.pawns[k] = PlayersPawns[slot][k];
        return view;
    }

    private void SetPrizes()
    {
        var setup = Session!.Setup;
        // The misspelt text is the required log line, kept letter for letter.
        Debug.Log("Payout Commision is : " + Prize.KeepPercent(setup.Commission));
        // A table left with one seat (or none) gets the fee back.
        if (firstPrizeText != null) firstPrizeText.Text = Money.Text(firstPlacePrize);
        if (secondPrizeText != null) secondPrizeText.Text = Money.Text(secondPlacePrize);
        if (secondPlacePrize == 0) SetActive(SecondPrizeObject, false);
    }

    /// <summary>Prizes are 64-bit in the rules; the screen's fields and the settlement carry whole coins within 32 bits.</summary>
    private static int Coins(long amount) => (int)Math.Clamp(amount, 0, int.MaxValue);

    private void ReadyWait()
    {
        if (FinishWindowActive) { CancelInvoke(ReadyWaitName); return; }
        if (Game.readyPlayersCount < requiredToStart) return;
        CancelInvoke(ReadyWaitName);
        AllPlayersReady = true;
        SetTurn();
    }

    // ---- turns ----

    /// <summary>The first online match's note on what a missed turn costs, shown once per installation.</summary>
    public Control? TurnClockHint;
    public Label? TurnClockHintText;
    public const string TurnClockHintKey = "TurnClockHintShown";
    public const float TurnClockHintSeconds = 8f;

    /// <summary>The note's words: the clock's length and what three missed turns cost at this table.</summary>
    public static string TurnClockHintFor(float seconds, bool stake) => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "Your turn! You have {0:0} seconds for each throw and each move.\nMiss three turns and you are out of the match{1}. The hearts by your picture are the turns you may still miss.",
        seconds, stake ? " and lose your entry" : "");

    private void ShowTurnClockHintOnce()
    {
        if (TurnClockHint == null || IsLocalMatch || Prefs.GetInt(TurnClockHintKey, 0) != 0) return;
        Prefs.SetInt(TurnClockHintKey, 1);
        if (TurnClockHintText != null) TurnClockHintText.Text = TurnClockHintFor(Game.playerTime, Session?.Setup.Stake > 0);
        TurnClockHint.Active = true;
        Invoke(nameof(TurnClockHint), TurnClockHintSeconds, () => { if (TurnClockHint != null) TurnClockHint.Active = false; });
    }

    public void SetTurn()
    {
        if (Stopped || playerObjects.Count == 0 || Session is not { } session) return;
        if (session.NoMoveLeft) { EndWithRanking(); return; }
        Debug.Log("SET TURN CALLED");
        var current = playerObjects[session.GiveTurn()];
        var mine = current.id == myId;
        if (!mine)
        {
            Debug.Log(current.isBot ? "Bot Turn" : "Opponent turn");
            Host.Audio.Play(oppoTurnSource);
        }
        TurnDispatch.Begin(Game, SeatViews, currentPlayerIndex, mine, botIntel);
        StartTimer();
        if (mine) ShowTurnClockHintOnce();
    }

    /// <summary>Whether a seat still plays: not finished, not left, not put out (the rules' seat status).</summary>
    public bool InPlay(int seat) =>
        seat >= 0 && seat < playerObjects.Count && (Session?.InPlay(seat) ?? true);

    /// <summary>Ends the turn of seat <paramref name="current"/> through the session (once) and shows whose turn it is now.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        if (Session is not { } session || playerObjects.Count == 0) return;
        if (session.EndTurn(current)) Game.currentPlayer = playerObjects[currentPlayerIndex];
    }

    public void FollowMatch()
    {
        if (Stopped || Session is not { Seated: true } session) return;
        if (session.NoMoveLeft) { EndWithRanking(); return; }
        if (!session.FollowRules()) return;
        Game.currentPlayer = playerObjects[currentPlayerIndex];
        if (AllPlayersReady) SetTurn();
    }

    public void SendFinishTurn()
    {
        if (Stopped || ActivePlayersInRoom < 2) return;
        if (playerObjects[currentPlayerIndex].isBot)
        {
            BotDelay();
            return;
        }
        Room.RaiseEvent((byte)EnumNetwork.NextPlayerTurn, myIndex);
        setCurrentPlayerIndex(myIndex);
        SetTurn();
        Game.miniGame?.setOpponentTurn();
    }

    public void BotDelay()
    {
        if (Stopped) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    // ---- turn clocks ----

    private UpdatePlayerTimer? Clock(int seat) =>
        seat >= 0 && seat < playerObjects.Count ? playerObjects[seat].timer?.GetBehaviour<UpdatePlayerTimer>() : null;

    public void StartTimer()
    {
        for (var s = 0; s < playerObjects.Count; s++)
            if (s != currentPlayerIndex) SetActive(playerObjects[s].timer, false);
        var clock = playerObjects[currentPlayerIndex].timer;
        if (clock == null) return;
        if (clock.Active) clock.GetBehaviour<UpdatePlayerTimer>()?.restartTimer();
        else clock.Active = true;
    }

    /// <summary>The server keeps the turn clock of this match (a table it runs); the clients' rings only show it.</summary>
    public bool ServerKeepsClock => ludoGameController is { ServerRuns: true };

    /// <summary>The local player's ring emptied at a table whose clock the server keeps: no more input this turn.</summary>
    public void LocalClockRanOut()
    {
        if (currentPlayerIndex != myIndex || Stopped) return;
        ludoGameController?.Unhighlight();
        Game.miniGame?.setOpponentTurn();
    }

    public void StopTimers()
    {
        foreach (var p in playerObjects) SetActive(p.timer, false);
    }

    public void PauseTimers() => Clock(currentPlayerIndex)?.Pause();

    public void restartTimer() => Clock(currentPlayerIndex)?.restartTimer();

    /// <summary>The clock ran out in pass-and-play: the engine moves the turn on.</summary>
    public void NextPersonTurn() => ludoGameController?.NextPersonTurn();

    // ---- finishes and the end ----

    public void FinishedGame()
    {
        var id = Game.currentPlayer?.id ?? "";
        SetFinishGame(id, id == myId);
    }

    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    /// <summary>The seat's place among the placed seats (1 for the first), 0 while it has none: the session's.</summary>
    public int PlaceOf(int seat) => seat >= 0 && seat < playerObjects.Count ? Session?.PlaceOf(seat) ?? 0 : 0;

    public void SetFinishGame(string id, bool me)
    {
        if (Stopped || Session is not { } session) return;
        var seat = GetPlayerPosition(id);
        if (seat < 0)
        {
            Debug.LogWarning("finish for an id that is not seated: " + id + "; recorded against seat 0");
            seat = 0;
        }
        if (seat >= playerObjects.Count) return;
        var player = playerObjects[seat];
        var panel = Panel(seat);
        // Once per seat: a repeated or late finish of the same seat, or one of a seat that left, changes nothing.
        var taken = session.Finish(seat, me);
        if (taken.RecordedUnseen) Debug.LogWarning("finish of seat " + seat + " that the rules did not see; it is recorded as finished");
        if (taken.OutOfPlay) Debug.LogWarning("finish of seat " + seat + " that is out of play is ignored");
        var n = taken.Place;
        if (n == 0) return;
        if (panel != null)
        {
            if (panel.Name != null) panel.Name.Text = "";
            panel.Active = false;
            panel.finished = true;
            if (n == 1) SetActive(panel.Crown, true);
        }
        var view = SeatViews[seat];
        SetActive(view.dice?.control, false);
        // A finished seat's pawns short of home (Quick finishes on the first pawn) take no further part:
        // left on the ring they would block, capture or be captured for the rest of the match.
        foreach (var pawn in view.pawns)
            if (pawn != null && pawn.currentPosition != pawn.path.Length - 1) RemoveFromBoard(pawn);

        if (!me)
        {
            // A bot (or a pass-and-play seat) that finished here hands its turn on; a remote finisher's own client does.
            if (player.isBot && seat == currentPlayerIndex) SendFinishTurn();
        }
        else
        {
            Room.BackgroundTimeout = StaticStrings.networkDisconnectTimeoutLong;
            if (ActivePlayersInRoom >= 0)
            {
                Room.RaiseEvent((byte)EnumNetwork.FinishedGame, myId);
                SendFinishTurn();
            }
            PayPlace(n);
        }
        panel?.setPositionSprite(n);
        CheckPlayersIfShouldFinishGame(false);
        FollowMatch();
    }

    /// <summary>Shows and claims the local player's place: the win sound for the first, and the prize the session pays it.</summary>
    private void PayPlace(int n)
    {
        if (n == 1)
        {
            Host.Audio.Play(WinSound);
            Wintype = Game.type switch
            {
                MyGameType.TwoPlayer => "twoplayerwin",
                MyGameType.FourPlayer => "fourplayerwin",
                _ => "Private",
            };
        }
        if (Session?.PaidPrize(n) is { } prize) StartWinAmount(Coins(prize));
    }

    /// <summary>
    /// A seat's skip count as its panel now shows it (a run-out counted here, or a count another client sent):
    /// the session decides whether it puts the seat out (true).
    /// </summary>
    public bool SkipsCounted(int seat, int count) => Session?.CountSkips(seat, count) ?? false;

    /// <summary>A seat left the room or was put out (from its avatar panel).</summary>
    public void SeatLeftPlay(PlayerAvatarController panel, bool won)
    {
        requiredToStart--;
        var seat = panel.seatIndex;
        panel.leftGame = true;
        // Put out by skips (the rules usually know already from the count; a seat that left the room is gone there).
        Session?.SeatLeft(seat);
        // A finished seat's pawns stay where they finished.
        if (seat >= 0 && seat < playerObjects.Count && Match?.StatusOf(seat) != SeatStatus.Finished)
            foreach (var pawn in SeatViews[seat].pawns)
                if (pawn != null) RemoveFromBoard(pawn);
        CheckPlayersIfShouldFinishGame(won);
        // A seat put out by skips never sends its turn's end (its window is open), so every client passes it.
        if (!FinishWindowActive && Session is { } session && session.PassesTurnOf(seat))
        {
            setCurrentPlayerIndex(seat);
            if (AllPlayersReady) SetTurn();
        }
        if (Session is { NoMoveLeft: true }) EndWithRanking();
    }

    /// <summary>The local player is out of play: left or put out by skips (the session's).</summary>
    public bool LocalOut => Session?.LocalOut ?? false;

    /// <summary>Shows what the session says of the match after a finish or a departure.</summary>
    public void CheckPlayersIfShouldFinishGame(bool won)
    {
        if (FinishWindowActive || !SeatsBuilt || Session is not { } session) return;
        switch (session.Outlook(won))
        {
            case MatchOutlook.PlaysOn:
                if (iFinished) SetActive(TIPButtonObject, true);
                return;
            case MatchOutlook.LocalTakesPlace:
                // Everyone else left or was put out: the local player takes the next place.
                StopAndFinishGame(true);
                return;
            default:
                // Over, or the local player put out by skips (shown as out).
                StopTimers();
                ShowGameFinishWindow();
                return;
        }
    }

    public void StopAndFinishGame(bool won)
    {
        StopTimers();
        if (won) SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    public void WonGame() => StopAndFinishGame(true);

    public void LostGame()
    {
        // Put out by skips counted on the other client: shown as out, like a local third skip.
        if (!iFinished && Panel(myIndex) is { } me && !me.leftGame)
        {
            me.leftGame = true;
            Session?.SeatLeft(myIndex);
        }
        StopTimers();
        ShowGameFinishWindow();
    }

    /// <summary>The match ended because no pawn of any seat could ever move again (the session's).</summary>
    public bool EndedWithNoMoveLeft => Session?.EndedWithNoMoveLeft ?? false;

    /// <summary>
    /// No pawn of any seat in play can move for any throw any more (in Master and Quick, pawns that may not
    /// enter home park before it, and joints block each other), so the match ends at once: the seats still
    /// in play take the next places in the rules' ranking, the same on every client and in a replay.
    /// </summary>
    private void EndWithRanking()
    {
        if (FinishWindowActive || Session is not { Match.Ranking: not null } session) return;
        Debug.Log("no pawn of any seat can move any more: the match ends ranked by pawns home, steps and turn order");
        foreach (var s in session.PlaceTheRest())
        {
            // Each seat still in play takes the next place, in the order the rules rank it.
            var player = playerObjects[s];
            var n = PlaceOf(s);
            if (Panel(s) is { } panel)
            {
                if (panel.Name != null) panel.Name.Text = "";
                panel.Active = false;
                panel.finished = true;
                if (n == 1) SetActive(panel.Crown, true);
                panel.setPositionSprite(n);
            }
            if (player.id != myId) continue;
            PayPlace(n);
        }
        ShowGameFinishWindow();
    }

    /// <summary>Seats the rules still have in play and the session has not placed, in seat order.</summary>
    public List<PlayerObject> SeatsInPlay() => Session is { Seated: true } session ? SeatsOf(session.UnplacedInPlay()) : playerObjects.ToList();

    /// <summary>Seats the rules have out of play (left or put out) without a recorded finish, the last to go
    /// first, as the rules rank them.</summary>
    public List<PlayerObject> SeatsOut()
    {
        if (Session is not { Seated: true } session)
            return playerObjects.Where((p, i) => Panel(i) is { leftGame: true }).ToList();
        return SeatsOf(session.OutSeats());
    }

    private List<PlayerObject> SeatsOf(int[]? seats)
    {
        var list = new List<PlayerObject>(seats?.Length ?? 0);
        if (seats != null) foreach (var s in seats) if (s < playerObjects.Count) list.Add(playerObjects[s]);
        return list;
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        FinishWindowActive = true;
        CancelInvoke(ReadyWaitName);
        StopTimers();
        SetActive(TIPButtonObject, false);
        Game.isMyTurn = false;
        Game.miniGame?.setOpponentTurn(); // no dice or pawn of the local player stays tappable
        GameFinishWindow?.showWindow(playersFinished, SeatsInPlay(), SeatsOut(), firstPlacePrize, secondPlacePrize);
        if (GameFinishWindow is { } w)
            Host.Log.Info($"match: over, {(w.status == "win" ? "won" : "lost")} by this player{(EndedWithNoMoveLeft ? " (no move left)" : "")}; " +
                $"places {string.Join(", ", w.Rows.Select(p => p.name))}; prize {firstPlacePrize}");
    }

    // ---- leaving and departures ----

    public void setPlayerDisconnected(int i)
    {
        if (FinishWindowActive || i < 0 || i >= playerObjects.Count) return;
        Debug.Log("Active players: " + ActivePlayersInRoom);
        if (Session is { } session && session.PassesTurnOf(i))
        {
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
        Session?.SeatGone(i);
        var panel = Panel(i);
        var wasFinished = panel?.finished ?? false;
        panel?.PlayerLeftRoom(true);
        var seat = SeatViews[i];
        SetActive(seat.dice?.control, false);
        if (!wasFinished)
            foreach (var pawn in seat.pawns)
                if (pawn != null) RemoveFromBoard(pawn);
    }

    /// <summary>A leaving seat's pawns leave the board, so no square keeps them for captures or joints.</summary>
    private static void RemoveFromBoard(LudoPawnController pawn)
    {
        pawn.LeaveSquare();
        pawn.control.Active = false;
    }

    public void LeaveGame(bool finishWindow)
    {
        var game = Game;
        var manager = PlayFabManager.Ensure(Host);
        var historyWasSent = game.Historycalled;
        var local = IsLocalMatch;
        if (iFinished && !finishWindow && !FinishWindowActive)
        {
            ShowGameFinishWindow();
        }
        else
        {
            Prefs.SetInt("GamesPlayed", Prefs.GetInt("GamesPlayed", 1) + 1);
            Host.Scenes.LoadScene("MenuScene");
            Room.BackgroundTimeout = StaticStrings.networkDisconnectTimeoutLong;
            Room.LeaveRoom();
            manager.roomOwner = false;
            game.roomOwner = false;
            game.resetAllData();
        }
        if (!local && !historyWasSent && !game.Historycalled) LeaveHistory();
    }

    // ---- buttons ----

    public void ButtonClick(string id)
    {
        var seat = GetPlayerPosition(id);
        if (seat < 0 || Panel(seat) is not { Active: true }) return;
        var p = playerObjects[seat];
        PlayerInfoWindow?.ShowPlayerInfo(p.avatar, p.name, p.data);
    }

    public void ShowHideChatWindow()
    {
        if (ChatWindow == null) return;
        ChatWindow.Active = !ChatWindow.Active;
        ChatWindowController.SetLabel(ChatButton, ChatWindow.Active ? ChatWindowController.OpenLabel : ChatWindowController.ClosedLabel);
    }

    public void ShowHideDropdown()
    {
        if (dropdownBtn != null) dropdownBtn.Active = !dropdownBtn.Active;
    }

    public void TIPButton()
    {
        if (TIPObject != null) TIPObject.Active = !TIPObject.Active;
    }

    public async void ShareScreenShot()
    {
        var text = StaticStrings.ShareScreenShotText + " " + StaticStrings.baseURL + StaticStrings.AndroidPackageName;
        string? path;
        try { path = await Host.Screenshot.CaptureAsync(); }
        catch (Exception e) { Debug.LogWarning("screenshot failed: " + e.Message); path = null; }
        if (IsDestroyed) return;
        Host.ShareSheet.Share(text, path);
    }

    // ---- helpers ----

    public PlayerAvatarController? Panel(int seat) =>
        seat >= 0 && seat < playerObjects.Count ? playerObjects[seat].AvatarObject?.GetBehaviour<PlayerAvatarController>() : null;

    /// <summary>The id part of a network name ("display name|player id").</summary>
    public static string IdPart(string? networkName) => NetworkName.IdOf(networkName);

    private static void SetActive(Control? c, bool on) { if (c != null) c.Active = on; }
}
