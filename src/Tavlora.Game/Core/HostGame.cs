using Tavlora.Game.Platform;

namespace Tavlora.Game.Core;

/// <summary>Gives every host its game-state record, kept among the host's own slots.</summary>
public static class HostGame
{
    private static readonly object Slot = new();

    extension(AppHost host)
    {
        /// <summary>This host's game-state record, made on first use.</summary>
        public GameManager Game => host.GetLocal(Slot, static () => new GameManager());
    }
}
