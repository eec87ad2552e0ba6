using Tavlora.Game.Platform;
using Tavlora.Game.Core;

namespace Tavlora.Game.Board;

/// <summary>
/// The backend's switch of how bots throw at a table with a stake, as the room manager keeps it. The
/// turn engine reads it through the game-state record's room-manager handle.
/// </summary>
public interface IBotDiceSwitch
{
    /// <summary>At tables with a stake bots throw fair dice (no planned throws).</summary>
    bool FairBotsAtStakes { get; }
}

public static class BotDiceSwitch
{
    /// <summary>Whether bots throw fair dice at a stake table now (true when no room manager runs).</summary>
    public static bool FairBotsNow(AppHost host) =>
        host.Game.playfabManager is Behaviour { IsDestroyed: false } and IBotDiceSwitch m ? m.FairBotsAtStakes : true;
}
