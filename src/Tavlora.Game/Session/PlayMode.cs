namespace Tavlora.Game.Session;

/// <summary>How a match is played: on this machine alone, or at a table of the room service.</summary>
public enum PlayMode
{
    /// <summary>Offline against computer players.</summary>
    VsComputer = 0,
    /// <summary>Two to four people taking turns on this machine.</summary>
    PassAndPlay = 1,
    /// <summary>A public table found by its key, bots filling the seats nobody takes.</summary>
    PublicTable = 2,
    /// <summary>A room entered by its eight-digit code.</summary>
    PrivateRoom = 3,
}
