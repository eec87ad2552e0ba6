using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tavlora.Rules;

/// <summary>
/// One match as plain state: the seats in play order, every pawn by path index, joints, whose turn it is and
/// what the turn waits for, finishes in order and the ranking. Commands (<see cref="Throw"/>,
/// <see cref="Move"/>, <see cref="PassTurn"/>, <see cref="RecordSkip"/>, <see cref="SetOut"/>,
/// <see cref="SetGone"/>) change it and say what happened; nothing here reads a clock or a random source.
/// Pawns are addressed by seat and pawn number 0 to 3; masks use bit seat × 4 + pawn.
/// </summary>
public sealed class MatchState
{
    public const int SkipLimit = 3;
    private const int SquareSlots = 16;

    private readonly string[] _ids;
    private readonly bool[] _bots;
    private readonly int[] _corners;
    private readonly int[] _pos;
    private readonly int[] _partner;
    private readonly bool[] _leader;
    // Pawns on each square in order of arrival, as seat × 4 + pawn (a byte each: the board has 16 pawns).
    private readonly byte[] _squares = new byte[Board.SquareCount * SquareSlots];
    // The board's tables, held here so the hot paths read them without a static field access.
    private readonly int[] _squareAt = Board.SquareAt;
    private readonly bool[] _protectedAt = Board.ProtectedAt;
    private readonly int[] _placesOf = Board.PlacesOf;
    // Per corner, bit i set while path square i blocks (two or more pawns, the first in a joint): kept up to
    // date with the squares, so the blockade check is one test instead of a walk.
    private readonly ulong[] _blocking = new ulong[Board.Corners];
    // Bit seat × 4 + pawn set while the pawn is in base and its seat in play ("can some seat still bring a
    // pawn out" without a walk over the pawns), and bit 16 + seat × 4 + pawn while it stands on the final
    // square, where no throw moves it. One field: the object stays within the size it had.
    private int _pawnBits;
    private const int BaseBits = 0xFFFF;
    private const int FinalShift = 16;
    private readonly byte[] _squareCount = new byte[Board.SquareCount];
    private readonly SeatStatus[] _status;
    private readonly int[] _home;
    private readonly bool[] _canEnterHome;
    private readonly int[] _skips;
    private readonly int[] _finishes;
    private readonly int[] _departures;
    // At most four of each: bytes, so that the pawn bits above fit in the object's old size.
    private byte _finishCount;
    private byte _departureCount;
    private int _inPlay;
    private Ranking? _ranking;

    /// <param name="variant">The rule variant.</param>
    /// <param name="seatIds">Player ids in play order (<see cref="SeatOrder.Sort"/> gives the order every client shares).</param>
    /// <param name="firstSeat">The seat that moves first.</param>
    /// <param name="corners">The board corner of each seat; by default <see cref="Board.CornersFor"/> with seat 0 local.</param>
    public MatchState(Variant variant, IReadOnlyList<string> seatIds, int firstSeat = 0, IReadOnlyList<int>? corners = null)
    {
        ArgumentNullException.ThrowIfNull(seatIds);
        var n = seatIds.Count;
        if (n < 1 || n > Board.MaxSeats) throw new ArgumentException("a match has 1 to 4 seats", nameof(seatIds));
        if (firstSeat < 0 || firstSeat >= n) throw new ArgumentOutOfRangeException(nameof(firstSeat), firstSeat, "not a seat");
        Variant = variant;
        Rules = VariantRules.Of(variant);
        SeatCount = n;
        _ids = new string[n];
        _bots = new bool[n];
        for (var s = 0; s < n; s++)
        {
            _ids[s] = seatIds[s] ?? "";
            _bots[s] = SeatId.IsBot(_ids[s]);
        }
        _corners = corners == null ? Board.CornersFor(n) : CheckCorners(corners, n);
        _pos = new int[n * Board.PawnsPerSeat];
        _partner = new int[n * Board.PawnsPerSeat];
        _leader = new bool[n * Board.PawnsPerSeat];
        Array.Fill(_pos, Board.Base);
        Array.Fill(_partner, -1);
        _pawnBits = (1 << (n * Board.PawnsPerSeat)) - 1;
        _status = new SeatStatus[n];
        _home = new int[n];
        _canEnterHome = new bool[n];
        _skips = new int[n];
        _finishes = new int[n];
        _departures = new int[n];
        _inPlay = n;
        FirstSeat = firstSeat;
        CurrentSeat = firstSeat;
        Phase = TurnPhase.AwaitingThrow;
        TurnsGiven = 1;
        if (_inPlay <= 1) End(MatchEnd.Decided);
    }

    private static int[] CheckCorners(IReadOnlyList<int> corners, int n)
    {
        if (corners.Count != n) throw new ArgumentException("one corner per seat", nameof(corners));
        var c = new int[n];
        var used = 0;
        for (var s = 0; s < n; s++)
        {
            c[s] = corners[s];
            if (c[s] < 0 || c[s] >= Board.Corners || (used & (1 << c[s])) != 0)
                throw new ArgumentException("each seat needs its own corner 0 to 3", nameof(corners));
            used |= 1 << c[s];
        }
        return c;
    }

    // ---- the match ----

    public Variant Variant { get; }
    public VariantRules Rules { get; }
    public int SeatCount { get; }
    public int FirstSeat { get; }
    public int CurrentSeat { get; private set; }
    public TurnPhase Phase { get; private set; }
    public bool Ended => Phase == TurnPhase.Ended;
    public MatchEnd EndReason { get; private set; }
    /// <summary>The throw being played (0 before the turn's first throw).</summary>
    public int Thrown { get; private set; }
    /// <summary>While the match waits for a move: bit k set when pawn k of the current seat may move for the throw.</summary>
    public int LegalPawns
    {
        get
        {
            if (_legalPawns < 0) _legalPawns = Phase == TurnPhase.AwaitingMove ? LegalMask(CurrentSeat, Thrown) : 0;
            return _legalPawns;
        }
        private set => _legalPawns = value;
    }

    /// <summary>-1 while the legal pawns of the throw under way were not worked out yet.</summary>
    private int _legalPawns;
    /// <summary>Sixes thrown in a row in this turn.</summary>
    public int SixesInRow { get; private set; }
    /// <summary>The current seat throws again after the move under way.</summary>
    public bool AnotherThrow { get; private set; }
    /// <summary>Turns given so far, the first included.</summary>
    public int TurnsGiven { get; private set; }
    public int SeatsInPlay => _inPlay;
    /// <summary>Whether run-outs of a turn clock count as skips. Offline and pass-and-play they do not: a
    /// run-out there only passes the turn, and a replay of such a match must read it the same way.</summary>
    public bool CountsSkips { get; init; } = true;

    public string SeatIdOf(int seat) => _ids[seat];
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsBot(int seat) => _bots[seat];
    public int CornerOf(int seat) => _corners[seat];
    public SeatStatus StatusOf(int seat) => _status[seat];
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool InPlay(int seat) => (uint)seat < (uint)SeatCount && _status[seat] == SeatStatus.Playing;
    public int PawnsHome(int seat) => _home[seat];
    public bool CanEnterHome(int seat) => _canEnterHome[seat];
    public int Skips(int seat) => _skips[seat];

    /// <summary>The seat of a player id, or -1.</summary>
    public int SeatOf(string? id)
    {
        for (var s = 0; s < SeatCount; s++)
            if (string.Equals(_ids[s], id, StringComparison.Ordinal)) return s;
        return -1;
    }

    /// <summary>Recorded finishes in finishing order.</summary>
    public ReadOnlySpan<int> Finishes => _finishes.AsSpan(0, _finishCount);

    /// <summary>The ranking once the match has ended, else null.</summary>
    public Ranking? Ranking => _ranking;

    /// <summary>The standings as they are now: the ranking at the end, the order so far before it.</summary>
    public Ranking Standings() => _ranking ?? BuildRanking(MatchEnd.None);

    // ---- pawns ----

    /// <summary>Path index of a pawn: <see cref="Board.Base"/> in base, 0 to 56 on its path.</summary>
    public int PositionOf(int seat, int pawn) => _pos[seat * 4 + pawn];

    /// <summary>The other half of the pawn's joint (its pawn number), or -1.</summary>
    public int JointPartnerOf(int seat, int pawn)
    {
        var p = _partner[seat * 4 + pawn];
        return p < 0 ? -1 : p & 3;
    }

    /// <summary>The pawn leads its joint (it is the one whose landing the rules look at).</summary>
    public bool LeadsJoint(int seat, int pawn) => _leader[seat * 4 + pawn];

    /// <summary>Ring number of the square the pawn stands on (<see cref="Board.RingAt"/>).</summary>
    public int RingOf(int seat, int pawn) => Board.RingAt(_corners[seat], _pos[seat * 4 + pawn]);

    /// <summary>Steps a seat's pawns have travelled: leaving base counts one, each square after it one more.</summary>
    public int StepsTravelled(int seat)
    {
        var sum = 0;
        for (var k = 0; k < 4; k++) sum += _pos[seat * 4 + k] + 1;
        return sum;
    }

    /// <summary>How many pawns stand on the square at a corner's path index (pawns of seats out of play do not count).</summary>
    public int PawnsOnSquare(int corner, int pathIndex) =>
        pathIndex < 0 || pathIndex > Board.FinalIndex ? 0 : _squareCount[SquareId(corner, pathIndex)];

    /// <summary>The i-th pawn on a square, in order of arrival, as seat × 4 + pawn.</summary>
    public int PawnOnSquare(int corner, int pathIndex, int i) => _squares[SquareId(corner, pathIndex) * SquareSlots + i];

    // ---- legality ----

    /// <summary>Whether pawn <paramref name="pawn"/> of <paramref name="seat"/> may move for a throw of <paramref name="value"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public MoveError Check(int seat, int pawn, int value)
    {
        if ((uint)seat >= (uint)SeatCount) return MoveError.UnknownSeat;
        if ((uint)pawn >= Board.PawnsPerSeat) return MoveError.UnknownPawn;
        if (_status[seat] != SeatStatus.Playing) return MoveError.SeatNotInPlay;
        if (value < 1 || value > 6) return MoveError.InvalidValue;
        return CheckPawn(seat * 4 + pawn, value);
    }

    public bool CanMove(int seat, int pawn, int value) => Check(seat, pawn, value) == MoveError.None;

    /// <summary>Bit k set when pawn k of the seat may move for the throw.</summary>
    public int LegalMask(int seat, int value)
    {
        if (!InPlay(seat) || value < 1 || value > 6) return 0;
        return Legal(seat, value, firstOnly: false);
    }

    /// <summary>The legal mask of a seat in play for a throw of 1 to 6, or (firstOnly) just its lowest bit.
    /// A pawn in base needs nothing but a six, so only pawns on the board go through the full check.</summary>
    private int Legal(int seat, int value, bool firstOnly)
    {
        var inBase = (_pawnBits >> (seat * 4)) & 0xF;
        var mask = value == 6 ? inBase : 0;
        if (firstOnly && mask != 0) return mask & -mask;
        for (var onBoard = ~(inBase | (_pawnBits >> (FinalShift + seat * 4))) & 0xF; onBoard != 0; onBoard &= onBoard - 1)
        {
            var k = BitOperations.TrailingZeroCount(onBoard);
            if (CheckPawn(seat * 4 + k, value) != MoveError.None) continue;
            if (firstOnly) return 1 << k;
            mask |= 1 << k;
        }
        return mask;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private MoveError CheckPawn(int g, int value)
    {
        var pos = _pos[g];
        if (pos == Board.Base) return value == 6 ? MoveError.None : MoveError.NeedsSix;
        var steps = value;
        var inJoint = _partner[g] >= 0;
        if (inJoint)
        {
            if ((steps & 1) != 0) return MoveError.OddThrowForJoint;
            steps >>= 1;
        }
        var seat = g >> 2;
        var row = _corners[seat] * Board.PathLength;
        var squareAt = _squareAt;
        var target = pos + steps;
        if (target <= Board.FinalIndex)
        {
            var sq = squareAt[row + target];
            if (_squareCount[sq] == 2)
            {
                var first = _squares[sq * SquareSlots];
                if (_partner[first] >= 0)
                {
                    // Only a joint may land on a joint, and only on another seat's (it captures both).
                    if (!inJoint || first >> 2 == seat) return MoveError.LandsOnJoint;
                    return MoveError.None;
                }
            }
        }
        var width = Math.Min(target, Board.FinalIndex) - pos;
        if (width > 0 && ((_blocking[_corners[seat]] >> (pos + 1)) & ((1UL << width) - 1)) != 0) return MoveError.ThroughJoint;
        if (pos == Board.FinalIndex) return MoveError.AtFinal;
        if (target > Board.FinalIndex) return MoveError.BeyondFinal;
        if (target <= Board.LastRingIndex) return MoveError.None;
        if (!Rules.CaptureToEnterHome || _canEnterHome[seat]) return MoveError.None;
        return MoveError.HomeLocked;
    }

    /// <summary>The pawn that moves without a choice for a legal mask of the seat, or -1 (see <see cref="ThrowResult.ForcedPawn"/>).</summary>
    public int ForcedPawn(int seat, int legalMask)
    {
        var count = BitOperations.PopCount((uint)legalMask);
        if (count == 1) return BitOperations.TrailingZeroCount(legalMask);
        if (count != 2) return -1;
        var a = BitOperations.TrailingZeroCount(legalMask);
        var b = 31 - BitOperations.LeadingZeroCount((uint)legalMask);
        var ga = seat * 4 + a;
        if (_partner[ga] != seat * 4 + b) return -1;
        // Either half moves the joint; the half that does not lead is the one named.
        return _leader[ga] ? b : a;
    }

    /// <summary>Whether some pawn of some seat in play can move for some throw. When none can, the match
    /// can never change again.</summary>
    public bool AnyMovePossible()
    {
        // A pawn in base can always leave it with a six.
        if ((_pawnBits & BaseBits) != 0) return true;
        for (var s = 0; s < SeatCount; s++)
        {
            if (_status[s] != SeatStatus.Playing) continue;
            // A pawn at the end of the ring of a seat that may not enter home cannot move for any throw.
            var parkedFrom = Rules.CaptureToEnterHome && !_canEnterHome[s] ? Board.LastRingIndex : Board.FinalIndex;
            for (var k = 0; k < 4; k++)
            {
                var g = s * 4 + k;
                if (_pos[g] >= parkedFrom) continue;
                for (var v = 1; v <= 6; v++)
                    if (CheckPawn(g, v) == MoveError.None) return true;
            }
        }
        return false;
    }

    // ---- commands ----

    /// <summary>The current seat's throw. A six earns another throw; the third six in a row is not played
    /// and ends the turn; a throw no pawn can play ends the turn.</summary>
    public ThrowResult Throw(int value) => Throw(value, full: true);

    /// <summary>A throw that only works out whether some pawn can play it (what a replay needs); the legal
    /// pawns are worked out when asked for.</summary>
    internal ThrowResult Throw(int value, bool full)
    {
        var seat = CurrentSeat;
        if (Phase == TurnPhase.Ended) return new ThrowResult(MoveError.MatchEnded, seat, value, 0, false, -1);
        if (Phase != TurnPhase.AwaitingThrow) return new ThrowResult(MoveError.NotAwaitingThrow, seat, value, 0, false, -1);
        if (value < 1 || value > 6) return new ThrowResult(MoveError.InvalidValue, seat, value, 0, false, -1);
        Thrown = value;
        if (value == 6)
        {
            AnotherThrow = true;
            if (++SixesInRow >= 3)
            {
                AnotherThrow = false;
                Phase = TurnPhase.TurnOver;
                return new ThrowResult(MoveError.None, seat, value, 0, true, -1);
            }
        }
        else
        {
            SixesInRow = 0;
            AnotherThrow = false;
        }
        if (!full)
        {
            var any = Legal(seat, value, firstOnly: true) != 0;
            LegalPawns = any ? -1 : 0;
            Phase = any ? TurnPhase.AwaitingMove : TurnPhase.TurnOver;
            return new ThrowResult(MoveError.None, seat, value, -1, false, -1);
        }
        var mask = LegalMask(seat, value);
        LegalPawns = mask;
        Phase = mask == 0 ? TurnPhase.TurnOver : TurnPhase.AwaitingMove;
        return new ThrowResult(MoveError.None, seat, value, mask, false, mask == 0 ? -1 : ForcedPawn(seat, mask));
    }

    /// <summary>The current seat moves one of its pawns by the throw; a pawn of a joint moves the joint.</summary>
    public MoveResult Move(int pawn)
    {
        var seat = CurrentSeat;
        var described = new Described();
        var error = Play(pawn, ref described);
        return error == MoveError.None ? described.Result : new MoveResult(error, seat, pawn);
    }

    /// <summary><see cref="Move"/> for a caller that needs only whether the move was legal (the replay): the
    /// same move, without building its description.</summary>
    internal MoveError MoveUndescribed(int pawn)
    {
        var ignored = new Ignored();
        return Play(pawn, ref ignored);
    }

    /// <summary>Takes what a move did; a struct, so that each kind gets its own compiled move and the one that
    /// ignores it costs nothing.</summary>
    private interface IMoveOutcome
    {
        void Set(int seat, int pawn, int partner, int from, int to, int steps, int captured, bool formed, bool dissolved,
            int reached, bool finished, bool again, bool ended);
    }

    private struct Described : IMoveOutcome
    {
        public MoveResult Result;

        public void Set(int seat, int pawn, int partner, int from, int to, int steps, int captured, bool formed, bool dissolved,
            int reached, bool finished, bool again, bool ended) =>
            Result = new MoveResult(MoveError.None, seat, pawn)
            {
                Partner = partner < 0 ? -1 : partner & 3,
                From = from,
                To = to,
                Steps = steps,
                LeftBase = from == Board.Base,
                CapturedMask = captured,
                JointFormed = formed,
                JointDissolved = dissolved,
                ReachedHome = reached,
                SeatFinished = finished,
                AnotherThrow = again,
                MatchEnded = ended,
            };
    }

    private struct Ignored : IMoveOutcome
    {
        public void Set(int seat, int pawn, int partner, int from, int to, int steps, int captured, bool formed, bool dissolved,
            int reached, bool finished, bool again, bool ended)
        {
        }
    }

    private MoveError Play<TOutcome>(int pawn, ref TOutcome outcome) where TOutcome : struct, IMoveOutcome
    {
        var seat = CurrentSeat;
        if (Phase == TurnPhase.Ended) return MoveError.MatchEnded;
        if (Phase != TurnPhase.AwaitingMove) return MoveError.NotAwaitingMove;
        var error = Check(seat, pawn, Thrown);
        if (error != MoveError.None) return error;

        LegalPawns = 0;
        var g = seat * 4 + pawn;
        var corner = _corners[seat];
        var from = _pos[g];
        var partner = _partner[g];
        int to, steps, lead;
        if (from == Board.Base)
        {
            to = 0;
            steps = 0;
            lead = g;
            _pos[g] = 0;
            _pawnBits &= ~(1 << g);
            Add(SquareId(corner, 0), g);
        }
        else if (partner >= 0)
        {
            steps = Thrown / 2;
            to = from + steps;
            var fromSq = SquareId(corner, from);
            Remove(fromSq, g);
            Remove(fromSq, partner);
            Refresh(fromSq);
            _pos[g] = _pos[partner] = to;
            lead = _leader[g] ? g : partner;
            var toSq = SquareId(corner, to);
            Add(toSq, lead == g ? partner : g);
            Add(toSq, lead);
        }
        else
        {
            steps = Thrown;
            to = from + steps;
            var fromSq = SquareId(corner, from);
            Remove(fromSq, g);
            Refresh(fromSq);
            _pos[g] = to;
            Add(SquareId(corner, to), g);
            lead = g;
        }

        var sq = SquareId(corner, to);
        var final = to == Board.FinalIndex;
        if (final) _pawnBits |= (partner < 0 ? 1 << g : (1 << g) | (1 << partner)) << FinalShift;
        var captured = 0;
        var formed = false;
        var dissolved = false;
        if (!_protectedAt[corner * Board.PathLength + to] && !final)
        {
            // Alone on the square (the common landing): nothing to meet.
            if (_squareCount[sq] > 1) captured = MeetOthers(sq, lead, seat, ref formed);
        }
        else if (_partner[lead] >= 0)
        {
            // A joint comes apart on a protected square, and on the final square, where both halves count.
            Dissolve(lead);
            dissolved = true;
        }
        Refresh(sq);
        if (captured != 0)
        {
            AnotherThrow = true;
            _canEnterHome[seat] = true;
        }

        var reached = 0;
        var finished = false;
        if (final)
        {
            reached = partner >= 0 ? 2 : 1;
            _home[seat] += reached;
            if (_home[seat] >= Rules.PawnsToFinish) finished = true;
            else AnotherThrow = true;
        }

        var again = !finished && AnotherThrow;
        if (finished)
        {
            _finishes[_finishCount++] = seat;
            LeavePlay(seat, SeatStatus.Finished);
        }
        else Phase = again ? TurnPhase.AwaitingThrow : TurnPhase.TurnOver;

        outcome.Set(seat, pawn, partner, from, to, steps, captured, formed, dissolved, reached, finished, again, Phase == TurnPhase.Ended);
        return MoveError.None;
    }

    /// <summary>The landing of a pawn (or a joint's leader) on an unprotected ring or home square: joints with
    /// its own seat's pawns and captures of others, looking from the pawn that arrived last to the first.</summary>
    private int MeetOthers(int sq, int lead, int seat, ref bool formed)
    {
        var n = _squareCount[sq];
        Span<byte> others = stackalloc byte[SquareSlots];
        _squares.AsSpan(sq * SquareSlots, n).CopyTo(others);
        var captured = 0;
        for (var i = n - 1; i >= 0; i--)
        {
            var other = others[i];
            if (other == lead || _pos[other] == Board.Base) continue;
            if (other >> 2 == seat)
            {
                if (Rules.Joints && _partner[lead] < 0 && _partner[other] < 0)
                {
                    _partner[lead] = other;
                    _partner[other] = lead;
                    _leader[lead] = true;
                    _leader[other] = false;
                    formed = true;
                }
            }
            else if (!Rules.StacksSafe || CountOfSeat(sq, other >> 2) == 1)
            {
                captured |= SendToBase(other, sq);
            }
        }
        return captured;
    }

    private int SendToBase(int g, int sq)
    {
        var mask = 1 << g;
        Remove(sq, g);
        _pos[g] = Board.Base;
        _pawnBits |= mask;
        var p = _partner[g];
        if (p >= 0)
        {
            var psq = SquareId(_corners[p >> 2], _pos[p]);
            Remove(psq, p);
            if (psq != sq) Refresh(psq);
            _pos[p] = Board.Base;
            _pawnBits |= 1 << p;
            _partner[p] = -1;
            _leader[p] = false;
            mask |= 1 << p;
        }
        _partner[g] = -1;
        _leader[g] = false;
        return mask;
    }

    private void Dissolve(int g)
    {
        var p = _partner[g];
        _partner[g] = -1;
        _leader[g] = false;
        if (p >= 0)
        {
            _partner[p] = -1;
            _leader[p] = false;
        }
        if (_pos[g] >= 0) Refresh(SquareId(_corners[g >> 2], _pos[g]));
    }

    /// <summary>Ends the current turn and gives the next one to the next seat in play. When no pawn of any
    /// seat in play can move for any throw any more, the match ends instead. False once the match has ended.</summary>
    public bool PassTurn()
    {
        if (Phase == TurnPhase.Ended) return false;
        GiveNextTurn(CurrentSeat);
        return true;
    }

    private void GiveNextTurn(int after)
    {
        LegalPawns = 0;
        Thrown = 0;
        SixesInRow = 0;
        AnotherThrow = false;
        var next = -1;
        for (var step = 1; step <= SeatCount; step++)
        {
            var s = after + step;
            if (s >= SeatCount) s -= SeatCount;
            if (_status[s] == SeatStatus.Playing) { next = s; break; }
        }
        if (next < 0 || _inPlay <= 1)
        {
            End(MatchEnd.Decided);
            return;
        }
        CurrentSeat = next;
        Phase = TurnPhase.AwaitingThrow;
        TurnsGiven++;
        // A pawn in base settles it without the call (most turns of a match).
        if ((_pawnBits & BaseBits) == 0 && !AnyMovePossible()) End(MatchEnd.NoMoveLeft);
    }

    /// <summary>Counts a run-out of the seat's turn clock; the skip that reaches <see cref="SkipLimit"/>
    /// puts the seat out (true). Skips of a seat out of play change nothing.</summary>
    public bool RecordSkip(int seat)
    {
        if (!CountsSkips || !InPlay(seat) || Phase == TurnPhase.Ended) return false;
        if (++_skips[seat] < SkipLimit) return false;
        LeavePlay(seat, SeatStatus.Out);
        return true;
    }

    /// <summary>Sets a seat's skip count as another client counted it (a resync); reaching the limit puts it out.</summary>
    public bool SetSkips(int seat, int skips)
    {
        if (!CountsSkips || !InPlay(seat) || Phase == TurnPhase.Ended) return false;
        _skips[seat] = Math.Clamp(skips, 0, SkipLimit);
        if (_skips[seat] < SkipLimit) return false;
        LeavePlay(seat, SeatStatus.Out);
        return true;
    }

    /// <summary>The seat is put out of the match (skips). Its pawns leave the board; its turn passes.</summary>
    public bool SetOut(int seat) => InPlay(seat) && Phase != TurnPhase.Ended && LeavePlay(seat, SeatStatus.Out);

    /// <summary>
    /// Records as finished a seat in play whose finish this state did not see played (its player's client
    /// announced it): it takes the next place, its pawns leave the board and its turn passes. False for a seat
    /// not in play or a match that is over.
    /// </summary>
    public bool RecordFinish(int seat)
    {
        if (!InPlay(seat) || Phase == TurnPhase.Ended) return false;
        _finishes[_finishCount++] = seat;
        return LeavePlay(seat, SeatStatus.Finished);
    }

    /// <summary>The seat's player left the room. Its pawns leave the board; its turn passes.</summary>
    public bool SetGone(int seat) => InPlay(seat) && Phase != TurnPhase.Ended && LeavePlay(seat, SeatStatus.Gone);

    /// <summary>A seat leaves play: its pawns take no further part (they neither block, capture nor are
    /// captured), and when it held the turn the turn passes.</summary>
    private bool LeavePlay(int seat, SeatStatus status)
    {
        _status[seat] = status;
        // Its pawns leaving the board may free (or stop threatening) pawns of the seat choosing a move.
        _legalPawns = -1;
        _pawnBits &= ~(0xF << (seat * 4));
        _inPlay--;
        if (status != SeatStatus.Finished) _departures[_departureCount++] = seat;
        var corner = _corners[seat];
        for (var k = 0; k < 4; k++)
        {
            var g = seat * 4 + k;
            if (_pos[g] >= 0)
            {
                var sq = SquareId(corner, _pos[g]);
                Remove(sq, g);
                Refresh(sq);
            }
            if (_partner[g] >= 0) Dissolve(g);
        }
        if (_inPlay <= 1) End(MatchEnd.Decided);
        else if (seat == CurrentSeat) GiveNextTurn(seat);
        else if (!AnyMovePossible()) End(MatchEnd.NoMoveLeft);
        return true;
    }

    private void End(MatchEnd reason)
    {
        Phase = TurnPhase.Ended;
        EndReason = reason;
        _ranking = BuildRanking(reason);
    }

    private Ranking BuildRanking(MatchEnd reason)
    {
        var order = new int[SeatCount];
        var n = 0;
        for (var i = 0; i < _finishCount; i++) order[n++] = _finishes[i];
        var playingFrom = n;
        for (var step = 0; step < SeatCount; step++)
        {
            var s = (FirstSeat + step) % SeatCount;
            if (_status[s] == SeatStatus.Playing) order[n++] = s;
        }
        // Seats still in play: more pawns home first, then more steps travelled, then earlier in the turn order
        // (an insertion sort keeps the turn order among equals).
        for (var i = playingFrom + 1; i < n; i++)
        {
            var s = order[i];
            var j = i - 1;
            while (j >= playingFrom && Ahead(s, order[j])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = s;
        }
        // Seats that left or were put out, the last to go first.
        for (var i = _departureCount - 1; i >= 0; i--) order[n++] = _departures[i];
        return new Ranking(order, reason, _finishCount);
    }

    private bool Ahead(int a, int b)
    {
        if (_home[a] != _home[b]) return _home[a] > _home[b];
        return StepsTravelled(a) > StepsTravelled(b);
    }

    // ---- setting up a position ----

    /// <summary>
    /// Puts a pawn of a seat in play on a path index (or in base) without a move: no landing rule runs and no
    /// seat finishes. For setting up a position (a resumed match, a puzzle, a test). The pawn leaves any joint.
    /// </summary>
    public void PlacePawn(int seat, int pawn, int pathIndex)
    {
        if (!InPlay(seat)) throw new InvalidOperationException($"seat {seat} is not in play");
        if ((uint)pawn >= Board.PawnsPerSeat) throw new ArgumentOutOfRangeException(nameof(pawn));
        if (pathIndex < Board.Base || pathIndex > Board.FinalIndex) throw new ArgumentOutOfRangeException(nameof(pathIndex));
        var g = seat * 4 + pawn;
        _legalPawns = -1;
        if (_partner[g] >= 0) Dissolve(g);
        if (_pos[g] >= 0)
        {
            var from = SquareId(_corners[seat], _pos[g]);
            Remove(from, g);
            Refresh(from);
        }
        _pos[g] = pathIndex;
        if (pathIndex == Board.Base) _pawnBits |= 1 << g;
        else _pawnBits &= ~(1 << g);
        if (pathIndex == Board.FinalIndex) _pawnBits |= 1 << (FinalShift + g);
        else _pawnBits &= ~(1 << (FinalShift + g));
        if (pathIndex >= 0)
        {
            var to = SquareId(_corners[seat], pathIndex);
            Add(to, g);
            Refresh(to);
        }
        var home = 0;
        for (var k = 0; k < 4; k++) if (_pos[seat * 4 + k] == Board.FinalIndex) home++;
        _home[seat] = home;
    }

    /// <summary>Locks two pawns of a seat that stand on the same ring or home square into a joint, the first leading.</summary>
    public void FormJoint(int seat, int leader, int other)
    {
        if (!InPlay(seat)) throw new InvalidOperationException($"seat {seat} is not in play");
        int a = seat * 4 + leader, b = seat * 4 + other;
        if (leader == other || _pos[a] < 0 || _pos[a] >= Board.FinalIndex || _pos[a] != _pos[b] || _partner[a] >= 0 || _partner[b] >= 0)
            throw new InvalidOperationException("a joint is two free pawns of one seat on one square short of the final one");
        _partner[a] = b;
        _partner[b] = a;
        _leader[a] = true;
        _leader[b] = false;
        _legalPawns = -1;
        Refresh(SquareId(_corners[seat], _pos[a]));
    }

    /// <summary>Lets a seat enter its home stretch, as its first capture does.</summary>
    public void AllowHome(int seat)
    {
        _canEnterHome[seat] = true;
        _legalPawns = -1;
    }

    // ---- squares ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SquareId(int corner, int pathIndex) => _squareAt[corner * Board.PathLength + pathIndex];

    // Add and Remove leave the blocking bits to the caller, which refreshes each square it changed once.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Add(int sq, int g)
    {
        var n = _squareCount[sq];
        if (n >= SquareSlots) throw new InvalidOperationException("more pawns on one square than a board holds");
        _squares[sq * SquareSlots + n] = (byte)g;
        _squareCount[sq] = (byte)(n + 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Remove(int sq, int g)
    {
        var n = _squareCount[sq];
        var b = sq * SquareSlots;
        // The pawn that arrived last leaves first most of the time (a pawn alone on its square above all).
        if (n > 0 && _squares[b + n - 1] == g)
        {
            _squareCount[sq] = (byte)(n - 1);
            return;
        }
        RemoveInside(sq, g, n, b);
    }

    private void RemoveInside(int sq, int g, int n, int b)
    {
        for (var i = 0; i < n; i++)
        {
            if (_squares[b + i] != g) continue;
            for (var j = i + 1; j < n; j++) _squares[b + j - 1] = _squares[b + j];
            _squareCount[sq] = (byte)(n - 1);
            return;
        }
    }

    /// <summary>Brings the square's blocking bits on every path it lies on up to date.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh(int sq)
    {
        var blocks = _squareCount[sq] >= 2 && _partner[_squares[sq * SquareSlots]] >= 0;
        // Every square lies on some path, and its bits on all of them agree: the first one says whether the
        // square blocks now, so a refresh that changes nothing touches no bits.
        var first = _placesOf[sq * 4];
        if (((_blocking[first >> 6] >> (first & 63)) & 1) != (blocks ? 1UL : 0UL)) SetBlocking(sq, blocks);
    }

    private void SetBlocking(int sq, bool blocks)
    {
        var places = _placesOf;
        for (var i = sq * 4; i < sq * 4 + 4; i++)
        {
            var place = places[i];
            if (place < 0) break;
            var bit = 1UL << (place & 63);
            if (blocks) _blocking[place >> 6] |= bit;
            else _blocking[place >> 6] &= ~bit;
        }
    }

    /// <summary>Whether the blocking bits agree with the squares (for tests).</summary>
    internal bool BlockingIsConsistent()
    {
        for (var c = 0; c < Board.Corners; c++)
            for (var i = 0; i < Board.PathLength; i++)
            {
                var sq = SquareId(c, i);
                var blocks = _squareCount[sq] >= 2 && _partner[_squares[sq * SquareSlots]] >= 0;
                if (blocks != ((_blocking[c] >> i & 1) != 0)) return false;
            }
        return true;
    }

    private int CountOfSeat(int sq, int seat)
    {
        var n = _squareCount[sq];
        var b = sq * SquareSlots;
        var c = 0;
        for (var i = 0; i < n; i++)
            if (_squares[b + i] >> 2 == seat) c++;
        return c;
    }
}
