namespace Tavlora.Protocol;

/// <summary>
/// The codes of the events the devices of a room and the room service send each other: the board events
/// (50 to 53), the match events (171 to 180), and the actor number the server's own events carry.
/// </summary>
public static class EventCodes
{
    /// <summary>"value;player": a seat's throw.</summary>
    public const byte DiceRoll = 50;
    /// <summary>"pawn;player;value": a seat's move, with the full thrown value.</summary>
    public const byte PawnMove = 51;
    /// <summary>"player;pawn": a pawn sent back to base.</summary>
    public const byte PawnRemove = 52;

    /// <summary>No content. The master of a private table opened the match screen; the others open it too.</summary>
    public const byte BeginPrivateGame = 171;
    /// <summary>The sender's seat number (an integer): the sender's turn is over.</summary>
    public const byte NextPlayerTurn = 172;
    /// <summary>No content. The master started filling the empty seats with bots.</summary>
    public const byte StartWithBots = 173;
    /// <summary>No content. The master of a public table opened the match screen; the others open it too.</summary>
    public const byte StartGame = 174;
    /// <summary>"phrase;network name": a chat phrase of the sender.</summary>
    public const byte SendChatMessage = 175;
    /// <summary>"emoji number;network name": a chat emoji of the sender.</summary>
    public const byte SendChatEmojiMessage = 176;
    /// <summary>"friend id;name;network name": a friend request (received only).</summary>
    public const byte AddFriend = 177;
    /// <summary>The player id of a seat (its text): that seat has brought home every pawn it needs.</summary>
    public const byte FinishedGame = 178;
    /// <summary>The integer 0: the sender's match screen is ready.</summary>
    public const byte ReadyToPlay = 179;

    // At a table the server runs (one with a stake) the server throws every dice and keeps the turn clock.

    /// <summary>Client to server: the sender's seat number (an integer); the seat to move asks for its throw.
    /// The server answers every client, the asker too, with a <see cref="DiceRoll"/> it drew.</summary>
    public const byte AskThrow = 53;
    /// <summary>Server to clients: "seat;skips". The seat's turn clock ran out; its turn is over and it has
    /// this many skips now (the rules put it out at the limit).</summary>
    public const byte TurnTimedOut = 180;
    /// <summary>The actor number the server's own events carry: no client has it.</summary>
    public const int ServerActor = 0;

    /// <summary>The board events: a throw, a move, a pawn sent back.</summary>
    public static bool IsBoardEvent(byte code) => code is DiceRoll or PawnMove or PawnRemove;
}
