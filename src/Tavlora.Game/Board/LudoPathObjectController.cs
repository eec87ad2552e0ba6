using Tavlora.Game.Platform;

namespace Tavlora.Game.Board;

/// <summary>
/// One square of the board: a position marker over the board picture, with the pawns standing on it in
/// order of arrival. Squares off the shared ring keep ring number 150.
/// </summary>
public sealed class LudoPathObjectController : Behaviour
{
    public const int OffRing = Tavlora.Rules.Board.OffRing;

    public List<LudoPawnController> pawns = new(4);
    public bool isProtectedPlace;
    public int BoardPos = OffRing;

    public int SiblingIndex => control.SiblingIndex;

    protected internal override void Awake()
    {
        // The board picture underneath draws the squares; the marker only keeps its place and tag.
        if (control is Image img) img.Picture = null;
    }

    public void AddPawn(LudoPawnController pawn)
    {
        pawns.Add(pawn);
        pawn.BoardPos = BoardPos;
    }

    public bool RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);

    public void SetBoardPos(int value) => BoardPos = value;

    /// <summary>How many pawns of seat <paramref name="playerIndex"/> stand here.</summary>
    public int CountOf(int playerIndex)
    {
        var n = 0;
        foreach (var p in pawns) if (p.playerIndex == playerIndex) n++;
        return n;
    }
}
