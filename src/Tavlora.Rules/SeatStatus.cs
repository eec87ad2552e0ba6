namespace Tavlora.Rules;

/// <summary>Where a seat stands in the match.</summary>
public enum SeatStatus
{
    Playing,
    /// <summary>All its needed pawns reached the final square.</summary>
    Finished,
    /// <summary>Put out of the match by skipped turns.</summary>
    Out,
    /// <summary>Its player left the room.</summary>
    Gone,
}

/// <summary>What the match waits for.</summary>
public enum TurnPhase
{
    /// <summary>The current seat throws.</summary>
    AwaitingThrow,
    /// <summary>The current seat picks one of the pawns the throw lets move.</summary>
    AwaitingMove,
    /// <summary>The current seat's turn is over and waits to be passed on (<see cref="MatchState.PassTurn"/>).</summary>
    TurnOver,
    Ended,
}

/// <summary>Why a match ended.</summary>
public enum MatchEnd
{
    None,
    /// <summary>At most one seat is left in play.</summary>
    Decided,
    /// <summary>No pawn of any seat in play can move for any throw: ranked by pawns home, steps travelled, turn order.</summary>
    NoMoveLeft,
}
