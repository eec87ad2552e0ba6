using Tavlora.Game.Platform;

namespace Tavlora.Game.Board;

/// <summary>The shared ring's container: numbers its squares 1 to 52 in child order when the board opens.</summary>
public sealed class SetRealBoardPos : Behaviour
{
    protected internal override void Awake() => Number();

    public void Number()
    {
        var n = 0;
        foreach (var child in control.Children)
        {
            var square = child.GetBehaviour<LudoPathObjectController>();
            if (square == null) continue;
            square.SetBoardPos(++n);
        }
    }
}
