using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Session;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Game.Board;

/// <summary>
/// The board game's side of a turn: gets the throw, decides which pawns may move, moves a forced pawn or
/// a bot's choice, hands the turn back to the match controller, and sends and applies the board events.
/// One per match screen; it lives on the board's "GameSpecific" control.
/// </summary>
public sealed class LudoGameController : Behaviour, IMiniGame
{
    public GameDiceController?[] dice = new GameDiceController?[4];
    public Control? GameGui;
    public ITurnHost? gUIController;
    public LudoPawnController?[] Pawns1 = new LudoPawnController?[4];
    public LudoPawnController?[] Pawns2 = new LudoPawnController?[4];
    public LudoPawnController?[] Pawns3 = new LudoPawnController?[4];
    public LudoPawnController?[] Pawns4 = new LudoPawnController?[4];
    public Control? gameBoard;
    public Control? gameBoardScaler;
    public BotIntel? botIntel;
    /// <summary>The throw being played, as the rules have it (0 before the turn's first throw).</summary>
    public int steps => Match?.Thrown ?? 0;
    public bool nextShotPossible;
    /// <summary>Sixes thrown in a row in this turn, as the rules count them.</summary>
    public int SixStepsCount => Match?.SixesInRow ?? 0;
    public List<LudoPawnController> botPawns = new(4);

    /// <summary>The match as the rules keep it: the one judge of throws, moves, landings and turns. The
    /// match controller builds it when it seats the players; the board only animates its answers.</summary>
    public MatchState? Match;
    /// <summary>The match being played (set with <see cref="Match"/> by the match screen): the bots' plan lives there.</summary>
    public Tavlora.Game.Session.MatchSession? Session;

    /// <summary>Each seat's dice and pawns, in seat order (the order of <see cref="GameManager.playerObjects"/>):
    /// the match screen places them when it seats the players; empty before.</summary>
    public IReadOnlyList<SeatView> Seats = Array.Empty<SeatView>();

    /// <summary>The board controllers of seat <paramref name="seat"/>; null for a seat not at the table.</summary>
    public SeatView? ViewOf(int seat) => seat >= 0 && seat < Seats.Count ? Seats[seat] : null;

    /// <summary>The board controllers of <paramref name="seat"/>; null when it does not sit at this board.</summary>
    public SeatView? ViewOf(PlayerObject? seat)
    {
        if (seat == null) return null;
        // By index: a foreach over the interface would make an enumerator at every throw and landing.
        for (var i = 0; i < Seats.Count; i++)
            if (Seats[i].seat == seat) return Seats[i];
        return null;
    }

    /// <summary>The board controllers of the seat whose turn it is.</summary>
    public SeatView? CurrentView => ViewOf(GM.currentPlayer);

    /// <summary>The match's board events as this client played them (throws, moves, turn passes, seats
    /// leaving play), each with the seat that made it: what a replay of the match reads.</summary>
    public readonly MatchLog MatchLog = new();

    private IRoomService? _room;
    private LudoPawnController? _pendingBotPawn;
    private Action? _rollDiceWithDelay, _sendFinishTurn, _moveBotPawn;
    private bool _warnedNoHost;

    private GameManager GM => Host.Game;

    protected internal override void Awake()
    {
        _rollDiceWithDelay = RollDiceWithDelay;
        _sendFinishTurn = sendFinishTurnWithDelay;
        _moveBotPawn = MoveBotPawn;
        GM.miniGame = this;
        _room = Host.RoomService;
        _room.EventReceived += OnRoomEvent;
    }

    protected internal override void Start()
    {
        FitBoard();
        gUIController ??= GameGui?.GetBehaviour<ITurnHost>() ?? Host.Scenes.FindObjectOfType<ITurnHost>();
        if (gUIController == null) Host.Log.Warn("turn engine: no match controller on the screen");
    }

    protected internal override void OnDestroy()
    {
        _held.Clear();
        if (_room != null) _room.EventReceived -= OnRoomEvent;
        _room = null;
        if (ReferenceEquals(GM.miniGame, this)) GM.miniGame = null;
    }

    /// <summary>Scales the board uniformly to the width of its frame.</summary>
    public void FitBoard()
    {
        if (gameBoard == null || gameBoardScaler == null || gameBoard.Size.X <= 0) return;
        var s = gameBoardScaler.Size.X / gameBoard.Size.X;
        gameBoard.Scale = new System.Numerics.Vector2(s, s);
    }

    // ---- the match controller, as the engine reaches it ----

    private ITurnHost? TurnHost
    {
        get
        {
            if (gUIController == null && !_warnedNoHost)
            {
                _warnedNoHost = true;
                Host.Log.Error("turn engine: no match controller to report to");
            }
            return gUIController;
        }
    }

    internal void PauseTimers() => TurnHost?.PauseTimers();
    internal void RestartTimer() => TurnHost?.restartTimer();
    internal void SendFinishTurn() => TurnHost?.SendFinishTurn();
    internal void FinishedGame() => TurnHost?.FinishedGame();
    /// <summary>The rules moved the turn on (or ended the match) by themselves: the match controller follows.</summary>
    internal void FollowMatch() => TurnHost?.FollowMatch();
    private int CurrentPlayerIndex => TurnHost?.currentPlayerIndex ?? 0;

    // ---- IMiniGame ----

    public void setMyTurn()
    {
        TurnEndPending = false;
        CancelPendingBotMove();
        GM.diceShot = false;
        dice[0]?.EnableShot();
    }

    public void setOpponentTurn()
    {
        TurnEndPending = false;
        CancelPendingBotMove();
        GM.diceShot = false;
        dice[0]?.DisableShot();
        Unhighlight();
    }

    public void CheckShot() => Host.Log.Error("CheckShot is not supported by the board game");

    public void BotTurn(bool first)
    {
        if (first) { TurnEndPending = false; CancelPendingBotMove(); }
        // Online the master throws for the bots; the others show its throws as they come. At a table the server
        // runs, the server plays them and every client shows its events.
        if (InRoomMatch && (ServerRuns || !Host.RoomService.IsMasterClient)) return;
        Invoke(nameof(RollDiceWithDelay), Host.Random.Range(1.0f, 5.0f), _rollDiceWithDelay!);
    }

    // ---- throws ----

    /// <summary>A bot's throw: random, or the next planned value when the plan is for the bot to move.</summary>
    public void RollDiceWithDelay()
    {
        var gm = GM;
        var seat = CurrentView;
        var seatDice = seat?.dice;
        if (seat == null || seatDice == null)
        {
            Host.Log.Warn("bot throw: no seat to move or it has no dice");
            return;
        }
        if (LocalMatch)
        {
            // Pass-and-play seats throw by tapping their dice.
            if (Mode == PlayMode.VsComputer) seatDice.RollDiceBot(Dice.Plain(Host.Random));
            return;
        }
        // At a table with a stake the bots throw fair dice when the backend says so: no planned throws.
        ref var plan = ref BotPlanOf(gm);
        if (plan.First == BotPlan.Empty || plan.First == 0 || (InRoomMatch && (Session?.Setup.Stake ?? gm.payoutCoins) > 0 && Host.FairBotsNow))
        {
            seatDice.RollDiceBot(Dice.Plain(Host.Random));
            return;
        }
        var first = seat.pawns[0];
        if (first != null && plan.Seat == first.playerIndex)
        {
            var value = plan.First;
            plan.Advance();
            seatDice.RollDiceBot(value);
            return;
        }
        seatDice.RollDiceBot(Dice.Plain(Host.Random));
    }

    /// <summary>The bots' plan of the match being played (the record's, before a match screen has a session).</summary>
    public ref BotPlan BotPlanOf(GameManager gm)
    {
        if (Session is { } session) return ref session.Bots;
        return ref gm.botPlan;
    }

    /// <summary>The throw is known: the rules play it; light up the movable pawns and move where the choice
    /// is forced or a bot moves.</summary>
    public void HighlightPawnsToMove(int player, int steps)
    {
        CancelPendingBotMove();
        botPawns.Clear();
        RestartTimer();
        var seat = CurrentView;
        var match = Match;
        if (seat == null || match == null) { Host.Log.Error("a throw with no match to play it in"); return; }
        var seatIndex = match.CurrentSeat;
        var received = _thrownAhead;
        _thrownAhead = null;
        var r = received ?? match.Throw(steps);
        if (!r.Ok)
        {
            Host.Log.Warn($"throw of {steps} for seat {seatIndex} not played: {r.Error} ({match.Phase})");
            return;
        }
        if (received == null) MatchLog.Throw(seatIndex, steps);
        nextShotPossible = match.AnotherThrow;
        if (r.ThirdSix)
        {
            // The third six in a row is not played and the turn is lost.
            Unhighlight();
            TurnEndPending = true;
            Invoke(nameof(sendFinishTurnWithDelay), 0.5f, _sendFinishTurn!);
            return;
        }
        for (var k = 0; k < seat.pawns.Length; k++)
        {
            var p = seat.pawns[k];
            if (p == null || (r.LegalMask & (1 << k)) == 0) continue;
            p.Highlight(true);
            botPawns.Add(p);
        }
        if (botPawns.Count == 0)
        {
            PauseTimers();
            TurnEndPending = true;
            Invoke(nameof(sendFinishTurnWithDelay), 0.5f, _sendFinishTurn!);
            return;
        }

        var human = !seat.seat.isBot;
        if (r.ForcedPawn >= 0 && seat.pawns[r.ForcedPawn] is { } forced)
        {
            // One movable pawn, or the two halves of one joint (the half that does not lead walks).
            if (human) forced.MakeMove();
            else movePawn(forced, false);
            return;
        }
        if (human) return; // the player taps one

        var gm = GM;
        var planned = 0;
        // Online, a client that did not make the table's bot script takes the planner's marked pawn first.
        if (!gm.isPlayingWithComputer)
            for (var k = 0; k < seat.pawns.Length; k++)
                if (seat.pawns[k] is { IntelBotmove: true }) planned |= 1 << k;
        var chosen = Bot.Choose(match, seatIndex, steps, r.LegalMask, planned);
        if (chosen >= 0 && seat.pawns[chosen] is { } pick) movePawn(pick, true);
    }

    /// <summary>The throw of the roll under way, already played in the rules: as the roll started on this
    /// machine, or when the room's event of a bot's throw (or the server's answer to the local player) came.
    /// It is followed through when the roll ends.</summary>
    private ThrowResult? _thrownAhead;

    /// <summary>
    /// A dice starts rolling: a throw made here for the seat to move is played in the rules at once, so the
    /// throw the board then shows and plays on is the rules' one. A roll of another seat's dice, or one while
    /// the rules await no throw, is not theirs to play. True when the rules play the roll's throw (played now,
    /// or already when its room event came).
    /// </summary>
    internal bool RollStarted(GameDiceController rolled, int value)
    {
        if (Match is not { } match || ViewOf(Host.Game.currentPlayer)?.dice != rolled) return false;
        // A throw from the room was played in the rules when its event came.
        if (_receivedNow) return match.Thrown == value;
        if (_thrownAhead != null || match.Phase != TurnPhase.AwaitingThrow) return false;
        var seat = match.CurrentSeat;
        var r = match.Throw(value);
        if (!r.Ok) return false;
        MatchLog.Throw(seat, value);
        _thrownAhead = r;
        return true;
    }

    /// <summary>A throw's room event was just played in the rules and its roll is being started.</summary>
    private bool _receivedNow;

    /// <summary>The rules' throw that a dice stands for: the throw being played, while the dice is the dice of
    /// the seat playing it; null otherwise.</summary>
    internal int? ThrowOf(GameDiceController shown) =>
        Match is { Thrown: > 0 } match && !match.Ended && ViewOf(Host.Game.currentPlayer)?.dice == shown ? match.Thrown : null;

    /// <summary>How the match is played: its session's play mode (the record's before the screen has a session).</summary>
    public PlayMode Mode => Session?.Mode ?? GM.playMode;

    /// <summary>Every seat plays on this machine (offline or pass-and-play).</summary>
    public bool LocalMatch => Mode.IsLocal();

    /// <summary>A match at a table of the room service, this client in its room: bots are played by the master
    /// (or the server) and seen by the others through their events.</summary>
    internal bool InRoomMatch => !LocalMatch && Host.RoomService.InRoom;

    /// <summary>The server runs this match (a table with a stake): it throws every dice, plays the bots and
    /// keeps the turn clock; this client asks for its throws and shows what the server sends.</summary>
    public bool ServerRuns => InRoomMatch && ServerTable.Runs(Host.RoomService);

    /// <summary>Seconds the client waits for the server's answer to a throw request before the dice may be tapped again.</summary>
    public const float ThrowAnswerSeconds = 4f;
    private const string ThrowAnswerLate = "ThrowAnswerLate";
    private Action? _throwAnswerLate;

    /// <summary>Asks the server for the local player's throw. False when it is not the local player's turn to throw.</summary>
    internal bool AskThrow()
    {
        if (Match is not { Phase: TurnPhase.AwaitingThrow } match || TurnHost is not { } host || match.CurrentSeat != host.currentPlayerIndex)
            return false;
        Host.RoomService.RaiseEvent(EventCodes.AskThrow, host.currentPlayerIndex);
        // An answer that never comes (refused: the match had not started; or lost) gives the dice back.
        _throwAnswerLate ??= () =>
        {
            if (Match is { Phase: TurnPhase.AwaitingThrow } m && TurnHost is { } h && m.CurrentSeat == h.currentPlayerIndex
                && GM.isMyTurn && h.currentPlayerIndex == GM.myPlayerIndex)
            {
                Host.Log.Warn("no throw came from the server; the dice may be tapped again");
                RestartTimer();
                dice[0]?.EnableShot();
            }
        };
        CancelInvoke(ThrowAnswerLate);
        Invoke(ThrowAnswerLate, ThrowAnswerSeconds, _throwAnswerLate);
        return true;
    }

    /// <summary>Starts a bot's move, after a pause of 1 to 4 s when it had a choice.</summary>
    public void movePawn(LudoPawnController pawn, bool delay)
    {
        if (InRoomMatch && (ServerRuns || !Host.RoomService.IsMasterClient)) return;
        if (!delay)
        {
            MoveBot(pawn);
            return;
        }
        _pendingBotPawn = pawn;
        Invoke(nameof(movePawn), Host.Random.Range(1.0f, 4.0f), _moveBotPawn!);
    }

    /// <summary>Drops a bot pick that is still waiting: a move of the throw has started some other way,
    /// or a new throw or turn came first (a pass-and-play player may tap before the phone picks).</summary>
    public void CancelPendingBotMove()
    {
        if (_pendingBotPawn == null) return;
        _pendingBotPawn = null;
        CancelInvoke(nameof(movePawn));
    }

    private void MoveBotPawn()
    {
        var pawn = _pendingBotPawn;
        _pendingBotPawn = null;
        if (pawn != null) MoveBot(pawn);
    }

    private void MoveBot(LudoPawnController pawn)
    {
        if (InRoomMatch)
        {
            // A master that lost its role while the pick waited leaves the move to the new master.
            if (ServerRuns || !Host.RoomService.IsMasterClient) return;
            SendPawnMove(pawn.index, steps);
        }
        pawn.MakeMovePC();
    }

    public void sendFinishTurnWithDelay()
    {
        TurnEndPending = false;
        SendFinishTurn();
    }

    /// <summary>The turn clock ran out: in pass-and-play the turn moves on 1.5 s later.</summary>
    public void NextPersonTurn()
    {
        if (Mode == PlayMode.PassAndPlay) Invoke(nameof(sendFinishTurnWithDelay), 1.5f, _sendFinishTurn!);
    }

    public void Unhighlight()
    {
        Unhighlight(Pawns1);
        Unhighlight(Pawns2);
        Unhighlight(Pawns3);
        Unhighlight(Pawns4);
    }

    private static void Unhighlight(LudoPawnController?[] pawns)
    {
        foreach (var p in pawns) p?.Highlight(false);
    }

    // ---- board events ----

    internal void SendDiceRoll(int value) =>
        Host.RoomService.RaiseEvent((byte)EnumGame.DiceRoll, EventText.DiceRoll(value, CurrentPlayerIndex));

    internal void SendPawnMove(int pawn, int value) =>
        Host.RoomService.RaiseEvent((byte)EnumGame.PawnMove, EventText.PawnMove(pawn, CurrentPlayerIndex, value));

    private void OnRoomEvent(RoomEvent e)
    {
        if (!EventCodes.IsBoardEvent(e.Code)) return;
        Follow("board event " + ((EnumGame)e.Code).ToString(), () => OnEvent(e.Code, e.Content, e.Sender));
    }

    // ---- events from the room, in order ----

    /// <summary>Longest a room event waits at the front for the board to settle before it is played anyway.</summary>
    public const double HoldLimitSeconds = 10;

    private readonly Queue<(string What, Action Play)> _held = new();
    private double _frontSince;
    private bool _playingHeld;

    /// <summary>A local turn end is scheduled (the pause after a landing, or after a throw with no move).</summary>
    internal bool TurnEndPending;

    /// <summary>
    /// The board is still playing out an earlier event: a throw's roll, a move's walk, or the pause before
    /// the turn passes. Another client may already be past that point (it started first, or this one comes
    /// back from a drop with a backlog), so its next events wait here instead of meeting the turn before.
    /// </summary>
    public bool Busy
    {
        get
        {
            if (TurnEndPending) return true;
            foreach (var d in dice) if (d is { Rolling: true }) return true;
            return Moving(Pawns1) || Moving(Pawns2) || Moving(Pawns3) || Moving(Pawns4);
        }
    }

    private static bool Moving(LudoPawnController?[] pawns)
    {
        foreach (var p in pawns) if (p is { MoveUnderWay: true }) return true;
        return false;
    }

    /// <summary>Plays a room event of the match (board events and turn passes, in the order they came) once
    /// the board has played out the ones before it.</summary>
    public void Follow(string what, Action play)
    {
        if (_held.Count == 0) _frontSince = Host.Time.Now;
        _held.Enqueue((what, play));
        PlayHeld();
    }

    /// <summary>Room events waiting for the board.</summary>
    public int HeldEvents => _held.Count;

    private void PlayHeld()
    {
        if (_playingHeld) return;
        _playingHeld = true;
        try
        {
            while (_held.Count > 0)
            {
                var (what, play) = _held.Peek();
                if (Busy)
                {
                    if (Host.Time.Now - _frontSince < HoldLimitSeconds) return;
                    Host.Log.Warn($"{what} waited {HoldLimitSeconds:0} s for the board to settle; played as things stand");
                    TurnEndPending = false;
                }
                _held.Dequeue();
                _frontSince = Host.Time.Now;
                play();
            }
        }
        finally { _playingHeld = false; }
    }

    protected internal override void Update() => PlayHeld();

    public void OnEvent(byte code, object? content, int sender)
    {
        switch (code)
        {
            case (byte)EnumGame.DiceRoll: OnDiceRoll(content, sender); break;
            case (byte)EnumGame.PawnMove: OnPawnMove(content, sender); break;
            case (byte)EnumGame.PawnRemove: OnPawnRemove(content, sender); break;
        }
    }

    private void OnDiceRoll(object? content, int sender)
    {
        Span<int> f = stackalloc int[2];
        if (!EventText.TryReadFields(content, f, out var error)) { Ignored("DiceRoll", error); return; }
        int value = f[0], player = f[1];
        if (value < 1 || value > 6) { Ignored("DiceRoll", $"no dice shows {value}"); return; }
        var seat = ViewOf(player);
        if (seat?.dice == null) { Ignored("DiceRoll", $"no player {player}"); return; }
        var server = ServerRuns;
        if (server ? sender != EventCodes.ServerActor : !SenderPlays(seat.seat, sender, "DiceRoll"))
        {
            if (server) Ignored("DiceRoll", $"sender {sender} is not the server, which throws at this table");
            return;
        }
        if (Match is not { } match) { Ignored("DiceRoll", "no match"); return; }
        if (match.CurrentSeat != player) { Ignored("DiceRoll", $"it is not player {player}'s turn"); return; }
        var r = match.Throw(value);
        if (!r.Ok) { Ignored("DiceRoll", $"throw not expected ({r.Error})"); return; }
        // A bot's throw, or the server's answer to the local player's request, played here already, is followed
        // through when its roll ends (see HighlightPawnsToMove).
        var mine = server && seat.dice.isMyDice;
        if (mine) CancelInvoke(ThrowAnswerLate);
        _thrownAhead = seat.seat.isBot || mine ? r : null;
        MatchLog.Throw(player, value);
        // Only a throw that counts stops the clock: a malformed or refused one leaves the seat's turn running.
        PauseTimers();
        _receivedNow = true;
        try { seat.dice.RollDiceStart(value); }
        finally { _receivedNow = false; }
    }

    private void OnPawnMove(object? content, int sender)
    {
        Span<int> f = stackalloc int[3];
        if (!EventText.TryReadFields(content, f, out var error)) { Ignored("PawnMove", error); return; }
        int pawnIndex = f[0], player = f[1], value = f[2];
        var pawn = Pawn(player, pawnIndex);
        if (pawn == null) { Ignored("PawnMove", $"no pawn {pawnIndex} of player {player}"); return; }
        if (!SenderPlays(ViewOf(player)!.seat, sender, "PawnMove")) return;
        if (value < 1 || value > 6) { Ignored("PawnMove", $"no throw of {value}"); return; }
        if (Match is not { } match) { Ignored("PawnMove", "no match"); return; }
        if (match.CurrentSeat != player) { Ignored("PawnMove", $"it is not player {player}'s turn"); return; }
        // A move carries its throw: one that arrives before (or without) the throw's own event plays it.
        if (match.Phase == TurnPhase.AwaitingThrow)
        {
            if (!match.Throw(value).Ok) { Ignored("PawnMove", $"no throw of {value} now"); return; }
            MatchLog.Throw(player, value);
        }
        if (match.Phase != TurnPhase.AwaitingMove || match.Thrown != value) { Ignored("PawnMove", $"{value} is not the throw being played"); return; }
        if (match.Check(player, pawnIndex, value) is var why && why != MoveError.None)
        {
            Ignored("PawnMove", $"pawn {pawnIndex} of player {player} may not move {value}: {why}");
            return;
        }
        pawn.MakeMovePC();
    }

    private void OnPawnRemove(object? content, int sender)
    {
        Span<int> f = stackalloc int[2];
        if (!EventText.TryReadFields(content, f, out var error)) { Ignored("PawnRemove", error); return; }
        int player = f[0], pawnIndex = f[1];
        var pawn = Pawn(player, pawnIndex);
        if (pawn == null) { Ignored("PawnRemove", $"no pawn {pawnIndex} of player {player}"); return; }
        if (RoomPlayerOf(sender) == null) { Ignored("PawnRemove", $"sender {sender} is not in the room"); return; }
        if (pawn.ShownSquare < 0) return;
        // Off its square first, so that no later landing meets a pawn that is back in base; going back puts it
        // (and the other pawn of its joint) in base in the rules too.
        if (pawn.ShownSquare < pawn.path.Length)
        {
            var square = pawn.path[pawn.ShownSquare];
            square.RemovePawn(pawn);
            if (pawn.pawnInJoint is { } partner) square.RemovePawn(partner);
        }
        pawn.GoToInitPosition(false);
    }

    /// <summary>
    /// Only the player of a seat throws and moves for it (the room service stamps who sent an event); a bot
    /// seat's events could only come from the room's master. Anything else is refused.
    /// </summary>
    private bool SenderPlays(PlayerObject seat, int sender, string what)
    {
        if (ServerRuns)
        {
            // The server plays the bots and throws; a person's own client moves its pawns.
            if (sender == EventCodes.ServerActor) return true;
            if (seat.isBot) { Ignored(what, $"sender {sender} may not play the server's bot '{seat.id}'"); return false; }
        }
        var from = RoomPlayerOf(sender);
        if (from == null) { Ignored(what, $"sender {sender} is not in the room"); return false; }
        var id = NetworkName.IdOf(from.NickName);
        if (!from.IsLocal && (seat.isBot ? from.IsMaster : id == seat.id)) return true;
        Ignored(what, $"sender {sender} does not play seat '{seat.id}'");
        return false;
    }

    private RoomPlayer? RoomPlayerOf(int sender)
    {
        foreach (var p in Host.RoomService.PlayerList)
            if (p.ActorNumber == sender) return p;
        return null;
    }

    private void Ignored(string what, string why) => Host.Log.Warn($"board event {what} ignored: {why}");

    /// <summary>Pawn <paramref name="pawn"/> of seat <paramref name="player"/>; null when there is none.</summary>
    public LudoPawnController? Pawn(int player, int pawn)
    {
        var seat = ViewOf(player);
        return seat != null && pawn >= 0 && pawn < seat.pawns.Length ? seat.pawns[pawn] : null;
    }
}
