using System.Collections;
using System.Numerics;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Board;

/// <summary>
/// One pawn: where it is on its path, how it walks, the move rules it applies for a throw, and what its
/// landing does (joints, captures, reaching home, another throw or the end of the turn).
/// The pawn's control is a button that is tappable only while the pawn is highlighted as movable.
/// </summary>
public sealed class LudoPawnController : Behaviour
{
    public int currentPosition = -1;
    public bool isOnBoard;
    public LudoPathObjectController[] path = Array.Empty<LudoPathObjectController>();
    public int playerIndex;
    public int index;
    public bool isMinePawn;
    public bool isBot;
    public int BoardPos;
    public LudoPawnController? pawnInJoint;
    public bool mainInJoint;
    public bool canMakeJoint = true;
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
    private int _carriedArrivals;

    public int CurrentPosition => currentPosition;

    /// <summary>Sibling index of the square the pawn stands on, or -1 in base.</summary>
    public int SiblingIndex => currentPosition >= 0 && currentPosition < path.Length ? path[currentPosition].SiblingIndex : -1;

    private static GameManager GM => GameManager.Instance;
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

    protected internal override void Start()
    {
        if (GM.mode == MyGameMode.Master) canMakeJoint = false;
    }

    /// <summary>A tap on the highlighted pawn: the local player's move, or a pass-and-play seat's.</summary>
    private void OnTap()
    {
        if (GM.isLocalPLay && !isMinePawn) MakeLocalMove();
        else MakeMove();
    }

    // ---- seat and ring number ----

    public void setPlayerIndex(int index)
    {
        playerIndex = index;
        // In base a pawn counts as standing on its corner's start square (the bot planner measures from it).
        if (path.Length > 0 && path[0].BoardPos != LudoPathObjectController.OffRing) _baseBoardPos = path[0].BoardPos;
        if (currentPosition == -1 && _baseBoardPos != 0) BoardPos = _baseBoardPos;
    }

    public int GetPlayerIndex() => playerIndex;

    public void setBoardPos(int value) => BoardPos = value;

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
        if (currentPosition < 0 || currentPosition >= path.Length) return;
        var n = path[currentPosition].pawns.Count;
        if (n >= 2) RepositionPawns(n, currentPosition);
    }

    public void Highlight(bool active)
    {
        var cp = GM.currentPlayer;
        if (cp == null || !cp.isBot) control.Interactable = active;
        else control.Interactable = active && GM.isLocalPLay;
        if (active)
        {
            highlight?.SetActive(true);
            control.Scale = initScale;
        }
        else
        {
            highlight?.SetActive(false);
            if (currentPosition >= 0) CheckIfPawnInJoint();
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
        if (currentPosition >= 0 && currentPosition < path.Length)
        {
            var left = path[currentPosition];
            left.RemovePawn(this);
            if (left.pawns.Count > 0) RepositionPawns(left.pawns.Count, currentPosition);
        }
        control.SetAsLastSibling();
        isWalking = true;
        if (steps <= 0 || currentPosition < 0 || currentPosition + steps >= path.Length)
        {
            Host.Log.Error($"pawn {index} of seat {playerIndex} cannot walk {steps} from {currentPosition}");
            MoveFinished();
            return;
        }
        var from = currentPosition;
        // The logical position reaches the target at once; the pawn joins its square when the last leg lands.
        currentPosition += steps;
        control.Scale = new Vector2(1.2f * initScale.X, 1.2f * initScale.Y);
        if (!control.ActiveInHierarchy)
        {
            UpdatePosition(PointOf(path[currentPosition]));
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

    public void GoToStartPosition()
    {
        StopWalk();
        control.SetAsLastSibling();
        currentPosition = 0;
        isOnBoard = true;
        isWalking = true;
        if (path.Length > 0) MoveDelayed(0, initPosition, PointOf(path[0]), MoveToStartPositionSpeed, true, true);
        if (pawnInJoint != null)
        {
            var partner = pawnInJoint;
            partner.pawnInJoint = null;
            partner.mainInJoint = false;
            partner.GoToStartPosition();
            pawnInJoint = null;
            mainInJoint = false;
        }
    }

    /// <summary>A captured pawn goes back to its base spot (with its joint partner). It stays in its square's
    /// list: the caller takes it off.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        StopWalk();
        Host.Audio.Play(killedPawnSound);
        control.SetAsLastSibling();
        isOnBoard = false;
        currentPosition = -1;
        if (_baseBoardPos != 0) BoardPos = _baseBoardPos;
        pawnTop?.SetActive(true);
        pawnTopMultiple?.SetActive(false);
        isWalking = true;
        MoveDelayed(0, control.LocalCenter, initPosition, MoveToStartPositionSpeed, true, false);
        if (pawnInJoint != null)
        {
            var partner = pawnInJoint;
            partner.pawnInJoint = null;
            partner.mainInJoint = false;
            partner.GoToInitPosition(callEnd);
            pawnInJoint = null;
        }
        mainInJoint = false;
    }

    /// <summary>Places the pawn on a path square (or in base for -1) without animation.</summary>
    public void AddInstantly(int position)
    {
        if (position < -1 || position >= path.Length)
        {
            Host.Log.Error($"pawn {index} of seat {playerIndex}: no path square {position}");
            return;
        }
        currentPosition = position;
        if (position == -1)
        {
            isOnBoard = false;
            UpdatePosition(initPosition);
            return;
        }
        isOnBoard = true;
        UpdatePosition(PointOf(path[position]));
        var square = path[position];
        square.AddPawn(this);
        RepositionPawns(square.pawns.Count, position);
    }

    // ---- move rules ----

    /// <summary>Whether this pawn may move for the throw; a movable pawn lights up.</summary>
    public bool CheckIfCanMove(int steps) => CanMove(steps, true);

    /// <summary>The legality check, optionally without lighting the pawn up.</summary>
    public bool CanMove(int steps, bool highlightIt)
    {
        if (!isOnBoard)
        {
            if (steps != 6) return false;
            if (highlightIt) Highlight(true);
            return true;
        }
        if (pawnInJoint != null)
        {
            if (steps % 2 != 0) return false;
            steps /= 2;
        }
        var target = currentPosition + steps;
        var last = path.Length - 1;
        if (target >= 0 && target <= last)
        {
            var t = path[target].pawns;
            if (t.Count == 2 && t[0].pawnInJoint != null)
            {
                if (pawnInJoint == null) return false;
                if (t[0].playerIndex == playerIndex) return false;
                if (highlightIt) Highlight(true);
                return true;
            }
        }
        for (var i = currentPosition + 1; i <= target && i <= last; i++)
        {
            var p = path[i].pawns;
            if (p.Count >= 2 && p[0].pawnInJoint != null) return false;
        }
        if (currentPosition == last || target > last) return false;
        if (target <= path.Length - 7)
        {
            if (highlightIt) Highlight(true);
            return true;
        }
        if (!GM.needToKillOpponentToEnterHome || SeatOf(playerIndex)?.canEnterHome == true)
        {
            if (highlightIt) Highlight(true);
            return true;
        }
        return false;
    }

    private static PlayerObject? SeatOf(int seat)
    {
        var seats = GM.playerObjects;
        return seats != null && seat >= 0 && seat < seats.Count ? seats[seat] : null;
    }

    /// <summary>The local player's own move (tap or forced move): announced to the room.</summary>
    public void MakeMove()
    {
        var gm = GM;
        if (gm.isLocalPLay && !isMinePawn) return;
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
        if (GM.isLocalPLay) { MakeLocalMove(); return; }
        myTurn = false;
        StartMove();
    }

    /// <summary>A pass-and-play move: at most one per throw.</summary>
    public void MakeLocalMove()
    {
        var gm = GM;
        if (gm.isLocalPLay)
        {
            if (gm.MadeLocalMove) return;
            gm.MadeLocalMove = true;
            ludoController?.Unhighlight();
        }
        myTurn = false;
        StartMove();
    }

    private void StartMove()
    {
        var engine = ludoController;
        if (engine == null) { Host.Log.Error("pawn has no turn engine"); return; }
        engine.CancelPendingBotMove();
        if (pawnInJoint != null) engine.steps /= 2;
        _carriedArrivals = 0;
        if (pawnInJoint != null) pawnInJoint._carriedArrivals = 0;
        engine.PauseTimers();
        if (!isOnBoard) GoToStartPosition();
        else if (pawnInJoint != null)
        {
            // Both halves belong to this move, so either one's landing may end it.
            pawnInJoint.myTurn = myTurn;
            pawnInJoint.MoveBySteps(engine.steps);
            MoveBySteps(engine.steps);
        }
        else MoveBySteps(engine.steps);
        isOnBoard = true;
    }

    // ---- landing ----

    public void MoveFinished()
    {
        isWalking = false;
        resetScale();
        if (currentPosition == -1) return;
        if (currentPosition < 0 || currentPosition >= path.Length) return;
        var engine = ludoController;
        var gm = GM;
        var square = path[currentPosition];
        square.AddPawn(this);
        if (pawnInJoint != null && !mainInJoint) return;

        var final = currentPosition == path.Length - 1;
        // Pawns on the final square are done: they neither capture nor join there.
        if (!square.isProtectedPlace && !final) MeetOthers(square, engine);
        else if (square.isProtectedPlace && pawnInJoint != null)
        {
            var partner = pawnInJoint;
            DissolveJoint();
            // Whichever half lands last ends the move.
            if (partner.isWalking) { engine?.RestartTimer(); return; }
        }

        var arrived = 1 + _carriedArrivals;
        _carriedArrivals = 0;
        if (final && pawnInJoint != null)
        {
            // Both halves are home: they count twice and must not block the final square as a joint.
            var partner = pawnInJoint;
            DissolveJoint();
            if (partner.isWalking)
            {
                // The half still walking counts this one too and ends the move.
                partner._carriedArrivals += arrived;
                RepositionPawns(square.pawns.Count, currentPosition);
                Host.Audio.Play(inHomeSound);
                engine?.RestartTimer();
                return;
            }
            arrived++;
        }
        if (pawnInJoint == null) RepositionPawns(square.pawns.Count, currentPosition);
        if (final) Host.Audio.Play(inHomeSound);

        var cp = gm.currentPlayer;
        var botToMove = cp?.isBot == true;
        if (engine == null || cp == null) return;
        if ((myTurn || botToMove) && final)
        {
            cp.finishedPawns += arrived;
            if (cp.finishedPawns >= (gm.mode == MyGameMode.Quick ? 1 : 4))
            {
                engine.FinishedGame();
                return;
            }
            engine.nextShotPossible = true;
        }
        if (!((myTurn && gm.diceShot) || botToMove))
        {
            engine.RestartTimer();
            return;
        }
        if (engine.nextShotPossible)
        {
            cp.dice?.EnableShot();
            engine.RestartTimer();
        }
        else engine.StartCoroutine(CheckTurnDelay());
    }

    private void MeetOthers(LudoPathObjectController square, LudoGameController? engine)
    {
        var others = engine?.Scratch ?? new List<LudoPawnController>(4);
        others.Clear();
        others.AddRange(square.pawns);
        for (var i = others.Count - 1; i >= 0; i--)
        {
            var other = others[i];
            if (other == this || !square.pawns.Contains(other)) continue;
            if (other.playerIndex == playerIndex)
            {
                if (canMakeJoint && pawnInJoint == null && other.pawnInJoint == null) MakeJoint(other);
            }
            else if (square.CountOf(other.playerIndex) == 1 || canMakeJoint)
                Capture(other, square, engine);
        }
        others.Clear();
    }

    private void MakeJoint(LudoPawnController other)
    {
        mainInJoint = true;
        pawnInJoint = other;
        other.mainInJoint = false;
        other.pawnInJoint = this;
        ShowJoint(true);
        other.ShowJoint(true);
    }

    private void DissolveJoint()
    {
        var partner = pawnInJoint;
        pawnInJoint = null;
        mainInJoint = false;
        ShowJoint(false);
        if (partner == null) return;
        partner.pawnInJoint = null;
        partner.mainInJoint = false;
        partner.ShowJoint(false);
    }

    private void ShowJoint(bool joint)
    {
        pawnTop?.SetActive(!joint);
        pawnTopMultiple?.SetActive(joint);
    }

    private void Capture(LudoPawnController other, LudoPathObjectController square, LudoGameController? engine)
    {
        if (engine != null) engine.nextShotPossible = true;
        var seat = SeatOf(playerIndex);
        if (seat != null)
        {
            seat.canEnterHome = true;
            seat.homeLockObjects?.SetActive(false);
        }
        Host.Audio.Play(killedPawnSound);
        if (isBot) engine?.botIntel?.GetSteps();
        square.RemovePawn(other);
        var partner = other.pawnInJoint;
        if (partner != null && partner.currentPosition >= 0 && partner.currentPosition < partner.path.Length)
            partner.path[partner.currentPosition].RemovePawn(partner);
        other.GoToInitPosition(false);
    }

    /// <summary>Ends the turn a second after the move.</summary>
    public IEnumerator CheckTurnDelay()
    {
        if (GM.currentPlayer?.isBot == true) ludoController?.Unhighlight();
        yield return OneSecond;
        ludoController?.SendFinishTurn();
    }

    // ---- bot scoring and planning ----

    /// <summary>The value of moving this pawn by the throw; the first rule that applies gives the score.</summary>
    public int GetMoveScore(int steps)
    {
        if (!isOnBoard) return steps == 6 ? 300 : 0;
        var gm = GM;
        if (gm.mode == MyGameMode.Quick && gm.currentPlayer?.canEnterHome == true) return 500;
        var s = pawnInJoint != null ? steps / 2 : steps;
        var target = currentPosition + s;
        if (target == path.Length - 1) return 1000;
        if (currentPosition < 0 || currentPosition >= path.Length || target < 0 || target >= path.Length) return 0;
        var here = path[currentPosition];
        var there = path[target];
        if (!here.isProtectedPlace && there.isProtectedPlace) return 400;
        foreach (var p in there.pawns) if (p.playerIndex == playerIndex) return 700;
        foreach (var p in there.pawns) if (p.playerIndex != playerIndex) return 500;
        if (here.isProtectedPlace) return -100;
        return 0;
    }

    /// <summary>For a bot pawn close to its final square, queues the throws that reach it exactly.</summary>
    public bool CheckHomePossibilty()
    {
        YesHome = false;
        var gm = GM;
        if (!isBot)
        {
            gm.BotMoves1 = gm.BotMoves2 = gm.BotMoves3 = 100;
            return false;
        }
        var r = path.Length - 1 - currentPosition;
        if (r < 1 || r > 17) return false;
        YesHome = true;
        IntelBotmove = true;
        if (r <= 6) (gm.BotMoves1, gm.BotMoves2, gm.BotMoves3) = (r, 100, 100);
        else if (r <= 11) (gm.BotMoves1, gm.BotMoves2, gm.BotMoves3) = (6, r - 6, 100);
        else (gm.BotMoves1, gm.BotMoves2, gm.BotMoves3) = (6, 6, r - 12);
        return true;
    }
}
