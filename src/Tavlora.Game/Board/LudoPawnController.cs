using System.Collections;
using System.Numerics;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Board;

/// <summary>
/// One pawn on the screen: how it walks to where the rules put it, and how its landing shows what the rules
/// decided (joints, captures, reaching home, another throw or the end of the turn). Its position and joint
/// are read from the rules' match once the pawn is seated; the pawn itself keeps only the square it is drawn
/// on. The pawn's control is a button that is tappable only while the pawn is highlighted as movable.
/// </summary>
public sealed class LudoPawnController : Behaviour
{
    /// <summary>Path index of the pawn as the rules have it (-1 in base); a pawn not seated in a match is
    /// where it was last put.</summary>
    public int currentPosition => Rules is { } m ? m.PositionOf(playerIndex, index) : _square;
    /// <summary>The pawn has left its base.</summary>
    public bool isOnBoard => currentPosition >= 0;
    /// <summary>The path index of the square the pawn is drawn on (or walking to), -1 in base: the drawing's own
    /// state, which a walk or a return to base brings to the rules' position when it lands.</summary>
    public int ShownSquare => _square;
    private int _square = -1;
    public LudoPathObjectController[] path = Array.Empty<LudoPathObjectController>();
    public int playerIndex;
    public int index;
    public bool isMinePawn;
    /// <summary>The pawn belongs to a bot's seat, as the rules know the seat (false until the pawn is seated).</summary>
    public bool isBot => _seated && ludoController?.Match is { } match && (uint)playerIndex < (uint)match.SeatCount && match.IsBot(playerIndex);
    private bool _seated;
    /// <summary>The ring number of the pawn's square (its start square's while in base, 150 on its home
    /// stretch): the rules' once the pawn is seated, before that the one of the square it was put on.</summary>
    public int BoardPos
    {
        get => Rules is { } m ? m.RingOf(playerIndex, index) : _boardPos;
        set => _boardPos = value;
    }
    private int _boardPos;
    /// <summary>The other pawn of this pawn's joint, as the rules have it.</summary>
    public LudoPawnController? pawnInJoint =>
        Rules is { } m && m.JointPartnerOf(playerIndex, index) is var k and >= 0 ? Mate(k) : null;
    /// <summary>The pawn leads its joint, as the rules have it.</summary>
    public bool mainInJoint => Rules is { } m && m.LeadsJoint(playerIndex, index);
    public bool myTurn;
    public bool IntelBotmove;
    public bool YesHome;
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public Vector2 initPosition;
    public Vector2 initScale = Vector2.One;
    public string[] sound = { "step" };
    public int currentAudioSource;
    public string killedPawnSound = "kill";
    public string inHomeSound = "home";
    public Control? pawnTop;
    public Control? pawnTopMultiple;
    public Control? highlight;
    public Control? dice;
    public GameDiceController? diceController;
    public LudoGameController? ludoController;

    /// <summary>The walk (or jump) started last has not landed yet.</summary>
    public bool isWalking { get; private set; }

    private readonly List<LudoPawnController> _order = new(4);
    private Action? _moveFinished;
    private int _baseBoardPos;

    public int CurrentPosition => currentPosition;

    /// <summary>The rules' match this pawn plays in, once it is seated in it.</summary>
    private MatchState? Rules => _seated && ludoController?.Match is { } match && (uint)playerIndex < (uint)match.SeatCount ? match : null;

    /// <summary>Sibling index of the square the pawn is drawn on, or -1 in base.</summary>
    public int SiblingIndex => _square >= 0 && _square < path.Length ? path[_square].SiblingIndex : -1;

    private GameManager GM => Host.Game;
    /// <summary>The match is pass-and-play (the play mode of the engine's session).</summary>
    private bool PassAndPlay => (ludoController?.Mode ?? GM.playMode) == Tavlora.Game.Session.PlayMode.PassAndPlay;
    private static readonly WaitForSeconds OneSecond = new(1.0f);

    protected internal override void Awake()
    {
        _moveFinished = MoveFinished;
        diceController ??= dice?.GetBehaviour<GameDiceController>();
        ludoController ??= Host.Scenes.Find("GameSpecific")?.GetBehaviour<LudoGameController>();
        if (path.Length > 0 && path[0].BoardPos != LudoPathObjectController.OffRing) _baseBoardPos = path[0].BoardPos;
        initScale = control.Scale;
        initPosition = control.LocalCenter;
        control.Interactable = false;
        if (control is Button b) b.AddListener(OnTap);
    }

    /// <summary>A tap on the highlighted pawn: the local player's move, or a pass-and-play seat's.</summary>
    private void OnTap()
    {
        if (PassAndPlay && !isMinePawn) MakeLocalMove();
        else MakeMove();
    }

    // ---- seat and ring number ----

    public void setPlayerIndex(int index)
    {
        playerIndex = index;
        _seated = true;
        // In base a pawn counts as standing on its corner's start square (the bot planner measures from it).
        if (path.Length > 0 && path[0].BoardPos != LudoPathObjectController.OffRing) _baseBoardPos = path[0].BoardPos;
        if (_square == -1 && _baseBoardPos != 0) BoardPos = _baseBoardPos;
    }

    // ---- screen placement ----

    public void UpdatePosition(Vector2 point) => control.LocalCenter = point;

    /// <summary>The centre of a square in the coordinates the pawn is placed in.</summary>
    public Vector2 PointOf(LudoPathObjectController square)
    {
        var world = square.control.WorldCenter;
        var parent = control.Parent;
        if (parent == null) return world;
        var r = parent.WorldRect();
        return (world - r.TopLeft) / r.ChildScale;
    }

    public void resetScale() => control.Scale = initScale;

    /// <summary>Lays out the pawns of a shared square across a 20-unit band, the local player's on top.</summary>
    public void RepositionPawns(int count, int position)
    {
        if (count <= 0 || position < 0 || position >= path.Length) return;
        var square = path[position];
        _order.Clear();
        var me = GM.myPlayerIndex;
        foreach (var p in square.pawns)
        {
            if (p.playerIndex == me) _order.Add(p);
            else _order.Insert(0, p);
        }
        var n = Math.Min(count, _order.Count);
        if (position == path.Length - 1)
        {
            // The final square is a narrow wedge: its pawns stand side by side in it, each one whole.
            for (var k = 0; k < n; k++)
            {
                var p = _order[k];
                p.UpdatePosition(BoardGeometry.FinalSpot(p.PointOf(square), k, n));
                p.control.Scale = p.initScale * BoardGeometry.FinalPawnScale;
            }
            _order.Clear();
            return;
        }
        var step = 20f / count;
        var scale = 1.05f - 0.05f * count;
        for (var k = 0; k < n; k++)
        {
            var p = _order[k];
            var centre = p.PointOf(square);
            p.UpdatePosition(new Vector2(centre.X + step * k + step * 0.5f - step * 0.5f * count, centre.Y));
            p.control.Scale = p.initScale * scale;
            p.control.SetAsLastSibling();
        }
        _order.Clear();
    }

    public void CheckIfPawnInJoint()
    {
        if (_square < 0 || _square >= path.Length) return;
        var n = path[_square].pawns.Count;
        if (n >= 2) RepositionPawns(n, _square);
    }

    public void Highlight(bool active)
    {
        var cp = GM.currentPlayer;
        if (cp == null || !cp.isBot) control.Interactable = active;
        else control.Interactable = active && PassAndPlay;
        if (active)
        {
            highlight?.SetActive(true);
            control.Scale = initScale;
        }
        else
        {
            highlight?.SetActive(false);
            if (_square >= 0) CheckIfPawnInJoint();
        }
    }

    // ---- walking ----

    /// <summary>One leg of a walk: grow, wait <c>singlePathSpeed × delay</c>, step sound, glide with exponential ease-out.</summary>
    public void MoveDelayed(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        control.Scale = new Vector2(1.2f * initScale.X, 1.2f * initScale.Y);
        if (!control.ActiveInHierarchy)
        {
            // A hidden pawn has no animation to wait for.
            UpdatePosition(to);
            if (last) MoveFinished();
            return;
        }
        if (delay <= 0)
        {
            Leg(from, to, time, last, playSound, new LegState(this));
            return;
        }
        StartCoroutine(MoveDelayedRoutine(delay, from, to, time, last, playSound));
    }

    private IEnumerator MoveDelayedRoutine(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        yield return new WaitForSeconds(singlePathSpeed * delay);
        Leg(from, to, time, last, playSound, new LegState(this));
    }

    private void Leg(Vector2 from, Vector2 to, float time, bool last, bool playSound, LegState state)
    {
        if (playSound && sound.Length > 0)
        {
            Host.Audio.Play(sound[currentAudioSource % sound.Length]);
            currentAudioSource++;
        }
        state.From = from;
        state.To = to;
        state.Running = Tween.Value(time, Ease.OutExpo, state.Update, last ? _moveFinished : null, control);
    }

    /// <summary>Stops a walk in progress where it is (the pawn is being sent elsewhere).</summary>
    private void StopWalk()
    {
        if (_walk != null) StopCoroutine(_walk);
        _walk = null;
        if (_walkLegs == null) return;
        foreach (var leg in _walkLegs)
        {
            leg.Running?.Cancel();
            leg.Running = null;
        }
    }

    /// <summary>Where one leg glides from and to; a walk reuses a few of these instead of making one per leg.</summary>
    private sealed class LegState
    {
        public Vector2 From, To;
        public Tween? Running;
        public readonly Action<float> Update;
        public LegState(LudoPawnController pawn) => Update = v => pawn.UpdatePosition(Vector2.Lerp(From, To, v));
    }

    private LegState[]? _walkLegs;
    private Coroutine? _walk;

    public void MoveBySteps(int steps)
    {
        LeaveSquare(relayout: true);
        control.SetAsLastSibling();
        isWalking = true;
        if (steps <= 0 || _square < 0 || _square + steps >= path.Length)
        {
            Host.Log.Error($"pawn {index} of seat {playerIndex} cannot walk {steps} from {_square}");
            MoveFinished();
            return;
        }
        var from = _square;
        // The drawing heads for the target at once (where the rules put the pawn); it joins its square when the
        // last leg lands.
        _square += steps;
        control.Scale = new Vector2(1.2f * initScale.X, 1.2f * initScale.Y);
        if (!control.ActiveInHierarchy)
        {
            UpdatePosition(PointOf(path[_square]));
            MoveFinished();
            return;
        }
        _walk = StartCoroutine(Walk(from, steps));
    }

    /// <summary>The legs of a walk: leg i starts <c>singlePathSpeed × i</c> after the first and lasts
    /// <c>singlePathSpeed</c>; only the last one ends in <see cref="MoveFinished"/>.</summary>
    private IEnumerator Walk(int from, int steps)
    {
        // Consecutive legs overlap by at most a frame, so three reused leg states never clash.
        _walkLegs ??= new[] { new LegState(this), new LegState(this), new LegState(this) };
        var start = Host.Time.Now;
        for (var i = 0; i < steps; i++)
        {
            if (i > 0)
            {
                var wait = start + singlePathSpeed * i - Host.Time.Now;
                if (wait > Time.Epsilon) yield return new WaitForSeconds((float)wait);
            }
            Leg(PointOf(path[from + i]), PointOf(path[from + i + 1]), singlePathSpeed, i == steps - 1, true, _walkLegs[i % 3]);
        }
    }

    /// <summary>Takes the pawn off the list of the square it is drawn on; <paramref name="relayout"/> lays out
    /// the pawns left there.</summary>
    public void LeaveSquare(bool relayout = false)
    {
        if (_square < 0 || _square >= path.Length) return;
        var left = path[_square];
        left.RemovePawn(this);
        if (relayout && left.pawns.Count > 0) RepositionPawns(left.pawns.Count, _square);
    }

    /// <summary>The pawn walks out of base onto its first square (the rules moved it there).</summary>
    public void GoToStartPosition()
    {
        StopWalk();
        control.SetAsLastSibling();
        _square = 0;
        isWalking = true;
        if (path.Length > 0) MoveDelayed(0, initPosition, PointOf(path[0]), MoveToStartPositionSpeed, true, true);
    }

    /// <summary>A captured or removed pawn goes back to its base spot, and with it the other pawn of its joint:
    /// both are in base in the rules too. It stays in its square's list: the caller takes it off.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        var partner = pawnInJoint;
        StopWalk();
        Host.Audio.Play(killedPawnSound);
        control.SetAsLastSibling();
        _square = -1;
        // The rules have a captured pawn in base already; one sent back by a room's word is put there now.
        if (Rules is { } m && m.InPlay(playerIndex) && m.PositionOf(playerIndex, index) != Tavlora.Rules.Board.Base)
            m.PlacePawn(playerIndex, index, Tavlora.Rules.Board.Base);
        if (_baseBoardPos != 0) BoardPos = _baseBoardPos;
        pawnTop?.SetActive(true);
        pawnTopMultiple?.SetActive(false);
        isWalking = true;
        MoveDelayed(0, control.LocalCenter, initPosition, MoveToStartPositionSpeed, true, false);
        partner?.GoToInitPosition(callEnd);
    }

    /// <summary>Places the pawn on a path square (or in base for -1) without animation, in the rules too
    /// while its seat plays.</summary>
    public void AddInstantly(int position)
    {
        if (position < -1 || position >= path.Length)
        {
            Host.Log.Error($"pawn {index} of seat {playerIndex}: no path square {position}");
            return;
        }
        _square = position;
        if (ludoController?.Match is { } match && match.InPlay(playerIndex)) match.PlacePawn(playerIndex, index, position);
        if (position == -1)
        {
            UpdatePosition(initPosition);
            return;
        }
        UpdatePosition(PointOf(path[position]));
        var square = path[position];
        square.AddPawn(this);
        RepositionPawns(square.pawns.Count, position);
    }

    // ---- move rules ----

    /// <summary>Whether this pawn may move for the throw; a movable pawn lights up.</summary>
    public bool CheckIfCanMove(int steps) => CanMove(steps, true);

    /// <summary>The rules' answer for this pawn and a throw, optionally lighting the pawn up.</summary>
    public bool CanMove(int steps, bool highlightIt)
    {
        var match = ludoController?.Match;
        if (match == null || match.Check(playerIndex, index, steps) != MoveError.None) return false;
        if (highlightIt) Highlight(true);
        return true;
    }

    /// <summary>The local player's own move (tap or forced move): announced to the room.</summary>
    public void MakeMove()
    {
        var gm = GM;
        if (PassAndPlay && !isMinePawn) return;
        var engine = ludoController;
        if (engine == null) { Host.Log.Error("pawn has no turn engine"); return; }
        engine.SendPawnMove(index, engine.steps);
        gm.diceShot = true;
        myTurn = true;
        engine.Unhighlight();
        StartMove();
    }

    /// <summary>A move received from the room, or a bot's move: not announced.</summary>
    public void MakeMovePC()
    {
        if (PassAndPlay) { MakeLocalMove(); return; }
        myTurn = false;
        StartMove();
    }

    /// <summary>A pass-and-play move: at most one per throw.</summary>
    public void MakeLocalMove()
    {
        var gm = GM;
        if (PassAndPlay)
        {
            if (gm.MadeLocalMove) return;
            gm.MadeLocalMove = true;
            ludoController?.Unhighlight();
        }
        myTurn = false;
        StartMove();
    }

    /// <summary>The move under way that this pawn walks in (both halves of a joint share one).</summary>
    private MoveResult? _move;

    /// <summary>A move of this pawn has started and not yet landed.</summary>
    internal bool MoveUnderWay => _move != null;

    private void StartMove()
    {
        var engine = ludoController;
        var match = engine?.Match;
        if (engine == null || match == null) { Host.Log.Error("pawn has no match to move in"); return; }
        engine.CancelPendingBotMove();
        var thrown = match.Thrown;
        var r = match.Move(index);
        if (!r.Ok)
        {
            Host.Log.Warn($"pawn {index} of seat {playerIndex} not moved for {engine.steps}: {r.Error}");
            return;
        }
        engine.MatchLog.Move(playerIndex, index, thrown);
        var partner = r.Partner >= 0 ? Peer(playerIndex, r.Partner) : null;
        _move = r;
        if (partner != null)
        {
            // Both halves belong to this move, so either one's landing may end it.
            partner._move = r;
            partner.myTurn = myTurn;
        }
        engine.PauseTimers();
        if (r.LeftBase) GoToStartPosition();
        else if (partner != null)
        {
            partner.MoveBySteps(r.Steps);
            MoveBySteps(r.Steps);
        }
        else MoveBySteps(r.Steps);
    }

    /// <summary>Pawn <paramref name="pawn"/> of this pawn's seat.</summary>
    private LudoPawnController? Mate(int pawn) => Peer(playerIndex, pawn);

    private LudoPawnController? Peer(int seat, int pawn) => ludoController?.Pawn(seat, pawn);

    // ---- landing ----

    /// <summary>The walk has landed: the pawn joins its square, and the last pawn of a move to land shows what
    /// the rules decided for it (captures, joints, home) and plays the turn on.</summary>
    public void MoveFinished()
    {
        isWalking = false;
        resetScale();
        if (_square < 0 || _square >= path.Length) return;
        var square = path[_square];
        square.AddPawn(this);
        var move = _move;
        _move = null;
        // The other pawn of a joint's move: the one that was moved, or the partner that came along.
        var partner = move is { Partner: >= 0 } m ? Peer(m.Seat, m.Pawn == index ? m.Partner : m.Pawn) : null;
        if (move == null || (partner != null && partner.isWalking))
        {
            // Not a move's last landing: the other half (or nothing) ends it.
            RepositionPawns(square.pawns.Count, _square);
            return;
        }
        if (partner != null) partner._move = null;
        var r = move.Value;
        var engine = ludoController;
        var gm = GM;
        ShowLanding(r, square);

        var cp = gm.currentPlayer;
        var botToMove = cp?.isBot == true;
        if (engine == null || cp == null) return;
        if (SeatOf(r.Seat) is { } mover && mover != cp)
        {
            // The turn is already past this move's seat (its finish came from the room while the pawn
            // walked): the board only catches up, and nothing is decided for the seat now to move.
            if (r.SeatFinished || r.MatchEnded) engine.FollowMatch();
            return;
        }
        engine.nextShotPossible = r.AnotherThrow;
        if ((myTurn || botToMove) && r.ReachedHome > 0)
        {
            if (r.SeatFinished)
            {
                engine.FinishedGame();
                return;
            }
        }
        if (!((myTurn && gm.diceShot) || botToMove))
        {
            engine.RestartTimer();
            // Another device's move that finished its seat is that seat's finish here, in the order the rules saw
            // it: the finisher's own announcement can come after later events (a bot the server plays finishing
            // next) and is then a repeat.
            if (r.SeatFinished && !myTurn) { engine.FinishedGame(); return; }
            // A move replayed from the room that finished its seat already moved the rules' turn on.
            if (r.SeatFinished || r.MatchEnded) engine.FollowMatch();
            return;
        }
        if (r.AnotherThrow)
        {
            engine.ViewOf(cp)?.dice?.EnableShot();
            engine.RestartTimer();
        }
        else
        {
            engine.TurnEndPending = true;
            engine.StartCoroutine(CheckTurnDelay());
        }
    }

    /// <summary>Shows a landing as the rules decided it: captured pawns go back to base, joints form or come
    /// apart, the home lock opens, and the square's pawns are laid out.</summary>
    private void ShowLanding(MoveResult r, LudoPathObjectController square)
    {
        var engine = ludoController;
        var match = engine?.Match;
        var seats = GM.playerObjects;
        if (r.CapturedMask != 0 && seats != null)
        {
            for (var g = 0; g < seats.Count * 4; g++)
            {
                if ((r.CapturedMask & (1 << g)) == 0 || Peer(g >> 2, g & 3) is not { } victim) continue;
                victim.LeaveSquare();
                // Both halves of a captured joint are in the mask (the rules broke the joint): each goes back by itself.
                victim.GoToInitPosition(false);
            }
            var seat = SeatOf(playerIndex);
            // The rules let the seat home now; its lock goes.
            seat?.homeLockObjects?.SetActive(false);
            Host.Audio.Play(killedPawnSound);
            if (isBot) engine?.botIntel?.GetSteps();
        }
        if (match != null) ShowJoints(match, r.Seat);
        if (pawnInJoint == null) RepositionPawns(square.pawns.Count, _square);
        if (r.ReachedHome > 0) Host.Audio.Play(inHomeSound);
    }

    /// <summary>Joint pictures of a seat's pawns as the rules have the joints.</summary>
    private void ShowJoints(MatchState match, int seat)
    {
        for (var k = 0; k < 4; k++)
            if (Peer(seat, k) is { } p) p.ShowJoint(match.JointPartnerOf(seat, k) >= 0);
    }

    private void ShowJoint(bool joint)
    {
        pawnTop?.SetActive(!joint);
        pawnTopMultiple?.SetActive(joint);
    }

    private PlayerObject? SeatOf(int seat)
    {
        var seats = GM.playerObjects;
        return seats != null && seat >= 0 && seat < seats.Count ? seats[seat] : null;
    }

    /// <summary>Ends the turn a second after the move.</summary>
    public IEnumerator CheckTurnDelay()
    {
        if (GM.currentPlayer?.isBot == true) ludoController?.Unhighlight();
        yield return OneSecond;
        if (ludoController != null) ludoController.TurnEndPending = false;
        ludoController?.SendFinishTurn();
    }

    // ---- bot scoring and planning ----

    /// <summary>The value of moving this pawn by the throw (the bot's score, the rules' own).</summary>
    public int GetMoveScore(int steps) =>
        ludoController?.Match is { } match ? Bot.Score(match, playerIndex, index, steps) : 0;
}
