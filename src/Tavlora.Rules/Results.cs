namespace Tavlora.Rules;

/// <summary>What a throw did.</summary>
public readonly struct ThrowResult
{
    internal ThrowResult(MoveError error, int seat, int value, int legalMask, bool thirdSix, int forcedPawn)
    {
        Error = error;
        Seat = seat;
        Value = value;
        LegalMask = legalMask;
        ThirdSix = thirdSix;
        ForcedPawn = forcedPawn;
    }

    public MoveError Error { get; }
    public bool Ok => Error == MoveError.None;
    public int Seat { get; }
    public int Value { get; }
    /// <summary>Bit k set when pawn k of the seat may move for the throw.</summary>
    public int LegalMask { get; }
    /// <summary>The third six in a row: the throw is not played and the turn is over.</summary>
    public bool ThirdSix { get; }
    /// <summary>No pawn can move (or a third six): the turn is over.</summary>
    public bool TurnOver => Ok && LegalMask == 0;
    /// <summary>The pawn that moves without a choice: the only movable one, or the non-leading half when
    /// the two movable pawns are the halves of one joint; -1 when the seat chooses.</summary>
    public int ForcedPawn { get; }
}

/// <summary>What a move did: where the pawn went and what its landing caused.</summary>
public readonly struct MoveResult
{
    internal MoveResult(MoveError error, int seat, int pawn) : this()
    {
        Error = error;
        Seat = seat;
        Pawn = pawn;
        Partner = -1;
    }

    public MoveError Error { get; init; }
    public bool Ok => Error == MoveError.None;
    public int Seat { get; init; }
    public int Pawn { get; init; }
    /// <summary>The other half when a joint moved, else -1.</summary>
    public int Partner { get; init; }
    public int From { get; init; }
    public int To { get; init; }
    /// <summary>Squares walked (half the throw for a joint; 0 when leaving base).</summary>
    public int Steps { get; init; }
    public bool LeftBase { get; init; }
    /// <summary>Pawns sent back to base, as bits seat × 4 + pawn.</summary>
    public int CapturedMask { get; init; }
    public bool JointFormed { get; init; }
    /// <summary>A joint came apart on a protected square or on the final square.</summary>
    public bool JointDissolved { get; init; }
    /// <summary>Pawns that reached the final square with this move (2 for a joint).</summary>
    public int ReachedHome { get; init; }
    public bool SeatFinished { get; init; }
    /// <summary>The same seat throws again (a six, a capture, a pawn home without finishing).</summary>
    public bool AnotherThrow { get; init; }
    public bool MatchEnded { get; init; }

    public int Captured => System.Numerics.BitOperations.PopCount((uint)CapturedMask);
}
