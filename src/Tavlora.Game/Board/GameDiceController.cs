using Tavlora.Game.Platform;

namespace Tavlora.Game.Board;

/// <summary>A seat's dice.</summary>
public sealed class GameDiceController : Behaviour
{
}
