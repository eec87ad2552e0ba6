using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Board;

/// <summary>
/// The bot planner: at the start of each bot turn and after each bot capture it looks at the board and
/// queues dice values (the match's bot plan) that bring a bot pawn exactly onto its final square or
/// onto one of the local player's pawns, and marks the pawn meant to move.
/// </summary>
public sealed class BotIntel : Behaviour
{
    /// <summary>The 16 pawns of the board: the local player's corner (screen slot 0) first, then slots 1 to 3.</summary>
    public LudoPawnController?[] Pawns = new LudoPawnController?[16];

    private static readonly HostLocal<BotIntel?> Current = new();

    /// <summary>The planner of the match screen now open, if any.</summary>
    public static BotIntel? instance => Current.Value;

    protected internal override void Awake() => Current.Value = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(Current.Value, this)) Current.Value = null;
    }

    /// <summary>
    /// Plans with the rules' planner and shows its answer in the game record: the queue in
    /// <c>BotMoves1</c> to <c>BotMoves3</c>, the bot it is meant for in <c>IntelPlayerBot</c>, and the marked
    /// pawns (<c>IntelBotmove</c>; <c>YesHome</c> for a pawn the queue brings home).
    /// </summary>
    public void GetSteps()
    {
        var gm = Host.Game;
        var engine = gm.miniGame as LudoGameController;
        var match = engine?.Match;
        if (engine == null || match == null)
        {
            gm.BotMoves1 = gm.BotMoves2 = gm.BotMoves3 = BotPlan.Empty;
            return;
        }
        ref var plan = ref engine.BotPlanOf(gm);
        plan.Marks = 0;
        for (var e = 0; e < 16 && e < Pawns.Length; e++)
            if (Pawns[e] is { IntelBotmove: true }) plan.Marks |= 1 << e;
        BotPlanner.Plan(match, ref plan);
        for (var e = 0; e < 16 && e < Pawns.Length; e++)
        {
            if (Pawns[e] is not { } p) continue;
            p.IntelBotmove = (plan.Marks & (1 << e)) != 0;
            var left = Tavlora.Rules.Board.FinalIndex - p.currentPosition;
            p.YesHome = p.IntelBotmove && p.isBot && left >= 1 && left <= 17;
        }
    }
}
