using Tavlora.Game.Platform;

namespace Tavlora.Game.Board;

/// <summary>One pawn.</summary>
public sealed class LudoPawnController : Behaviour
{
}
