namespace Tavlora.Rules;

/// <summary>Why a pawn may not move (or a command does not fit the match); <see cref="None"/> when it may.</summary>
public enum MoveError
{
    None,
    UnknownSeat,
    UnknownPawn,
    /// <summary>The seat has finished, is out or has gone.</summary>
    SeatNotInPlay,
    /// <summary>A throw outside 1 to 6.</summary>
    InvalidValue,
    /// <summary>A pawn in base leaves only with a six.</summary>
    NeedsSix,
    /// <summary>A joint moves by half the throw, so an odd throw cannot move it.</summary>
    OddThrowForJoint,
    /// <summary>A single pawn may not land on a joint, nor a joint on a joint of its own seat.</summary>
    LandsOnJoint,
    /// <summary>A joint stands on a square between the pawn and its target.</summary>
    ThroughJoint,
    AtFinal,
    BeyondFinal,
    /// <summary>The seat must capture once before its pawns enter the home stretch.</summary>
    HomeLocked,
    /// <summary>The match is not waiting for a throw from this seat.</summary>
    NotAwaitingThrow,
    /// <summary>The match is not waiting for a move: nothing was thrown, or the throw was played.</summary>
    NotAwaitingMove,
    MatchEnded,
}
