namespace Tavlora.Game.Core;

/// <summary>
/// The match screen's controller as sign-in and the rooms see it: whether its seats are up, whether the
/// match is played on this device only, whether the results are showing, and the way out of the match.
/// </summary>
public interface IMatchScreen
{
    bool SeatsBuilt { get; }
    bool IsLocalMatch { get; }
    bool FinishWindowActive { get; }
    /// <summary>Leaves the match; with <paramref name="finishWindow"/> the results card is shown first.</summary>
    void LeaveGame(bool finishWindow);
}
