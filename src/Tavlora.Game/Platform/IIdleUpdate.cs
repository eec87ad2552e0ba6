namespace Tavlora.Game.Platform;

/// <summary>
/// A behaviour whose Update changes nothing observable before <see cref="NextUpdateDue"/> (game time),
/// and that works out its state from elapsed time, so headless stepping may skip the frames before it.
/// </summary>
public interface IIdleUpdate
{
    double NextUpdateDue { get; }
}
