using Tavlora.Game.Board;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Core;

/// <summary>One seat of a match.</summary>
public sealed class PlayerObject
{
    public PlayerObject(string name, string id, Picture? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        isActive = true;
        isBot = Tavlora.Rules.SeatId.IsBot(id);
    }

    public GameDiceController? dice;
    public LudoPawnController?[] pawns = new LudoPawnController?[4];
    public Control? homeLockObjects;
    /// <summary>The seat may enter its home stretch (it has captured once), as the rules know it.</summary>
    public bool canEnterHome => _match?.CanEnterHome(_seat) ?? false;
    public string name;
    public Picture? avatar;
    public string id;
    public Control? timer;
    public bool isActive;
    public Control? AvatarObject;
    public Control? ChatBubble;
    public Control? ChatBubbleText;
    public Control? ChatbubbleImage;
    public MyPlayerData? data;
    public bool isBot;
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

    public override string ToString() => $"{name} ({id})";
}
