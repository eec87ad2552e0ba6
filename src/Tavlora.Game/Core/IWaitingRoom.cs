namespace Tavlora.Game.Core;

/// <summary>The waiting room's controller as the lost-connection notice reaches it (<see cref="GameManager.controlAvatars"/>).</summary>
public interface IWaitingRoom
{
    bool IsDestroyed { get; }
    /// <summary>Leaves the search or the room and closes the waiting room.</summary>
    void cancelMatching();
}
