using Tavlora.Game.Platform;

namespace Tavlora.Game.Core;

/// <summary>
/// One seat of a match: who sits there (name, id, picture), what the rules decide about the seat (read from
/// the rules' match once the seat is placed in it) and the plain controls of its screen slot (lock marker,
/// turn clock, avatar panel, chat bubble). Its dice and pawns are board controllers and sit beside it in the
/// board's <c>SeatView</c>, which the board engine keeps per seat.
/// </summary>
public sealed class PlayerObject
{
    public PlayerObject(string name, string id, Picture? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        isActive = true;
        // Worked out once from the id passed in; assigning the id field later leaves this flag as
        // it was.
        isBot = Tavlora.Rules.SeatId.IsBot(id);
    }

    public string name;
    public Picture? avatar;
    public string id;
    public bool isActive;
    public MyPlayerData? data;
    public bool isBot;

    /// <summary>The seat may enter its home stretch (it has captured once), as the rules know it.</summary>
    public bool canEnterHome => _match?.CanEnterHome(_seat) ?? false;
    /// <summary>Pawns of the seat on its final square, as the rules count them.</summary>
    public int finishedPawns => _match?.PawnsHome(_seat) ?? 0;

    private Tavlora.Rules.MatchState? _match;
    private int _seat;

    /// <summary>Ties the seat to its place in the rules' match: what the rules decide about it is read there.</summary>
    public void SeatIn(Tavlora.Rules.MatchState match, int seat)
    {
        _match = match;
        _seat = seat;
    }

    // The controls of the screen slot the seat sits at (none until the match screen places it).
    /// <summary>Marker on the seat's home entry while it may not enter home.</summary>
    public Control? homeLockObjects;
    /// <summary>The seat's turn-clock ring.</summary>
    public Control? timer;
    public Control? AvatarObject;
    public Control? ChatBubble;
    public Control? ChatBubbleText;
    public Control? ChatbubbleImage;

    public override string ToString() => $"{name} ({id})";
}
