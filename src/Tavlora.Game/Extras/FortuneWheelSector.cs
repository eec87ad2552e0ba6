using Tavlora.Game.Platform;

namespace Tavlora.Game.Extras;

/// <summary>One slice of the fortune wheel, in wheel order.</summary>
public sealed class FortuneWheelSector
{
    /// <summary>The text drawn on the slice; may be absent.</summary>
    public Label? ValueTextObject;
    public string RewardValue = "100";
    public int Probability = 100;
    /// <summary>Runs once when this slice wins.</summary>
    public Action? RewardCallback;
}
