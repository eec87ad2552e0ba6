using Tavlora.Game.Board;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Core;

/// <summary>
/// One seat of a match: who sits there (name, id, picture), what the rules decide about the seat (read from
/// the rules' match once the seat is placed in it) and the controls it is drawn with (<see cref="view"/>).
/// </summary>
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

    /// <summary>The controls of the screen slot the seat sits at (none until the match screen places it).</summary>
    public SeatView view = new();

    public GameDiceController? dice { get => view.dice; set => view.dice = value; }
    public LudoPawnController?[] pawns => view.pawns;
    public Control? homeLockObjects { get => view.homeLockObjects; set => view.homeLockObjects = value; }
    public Control? timer { get => view.timer; set => view.timer = value; }
    public Control? AvatarObject { get => view.AvatarObject; set => view.AvatarObject = value; }
    public Control? ChatBubble { get => view.ChatBubble; set => view.ChatBubble = value; }
    public Control? ChatBubbleText { get => view.ChatBubbleText; set => view.ChatBubbleText = value; }
    public Control? ChatbubbleImage { get => view.ChatbubbleImage; set => view.ChatbubbleImage = value; }

    public override string ToString() => $"{name} ({id})";
}
