using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Board;

/// <summary>
/// The bot planner: at the start of each bot turn and after each bot capture it looks at the board and
/// queues dice values (GameManager.BotMoves1 to 3) that bring a bot pawn exactly onto its final square or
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

    private static void ClearQueue(GameManager gm) => gm.BotMoves1 = gm.BotMoves2 = gm.BotMoves3 = 100;

    private static bool QueueEmpty(GameManager gm) => gm.BotMoves1 == 100 && gm.BotMoves2 == 100 && gm.BotMoves3 == 100;

    public void GetSteps()
    {
        var gm = GameManager.Instance;
        ClearQueue(gm);
        ClearMarks(8);
        if (HomeReach()) return;

        ClearMarks(16);
        CapturePlan(gm, testHunterShown: false);
        if (QueueEmpty(gm)) CapturePlan(gm, testHunterShown: true);

        if (gm.type == MyGameType.FourPlayer && QueueEmpty(gm))
        {
            ClearMarks(16);
            HomeReach();
        }
    }

    private void ClearMarks(int count)
    {
        for (var i = 0; i < count && i < Pawns.Length; i++)
            if (Pawns[i] != null) Pawns[i]!.IntelBotmove = false;
    }

    private bool HomeReach()
    {
        for (var i = 4; i < 16 && i < Pawns.Length; i++)
        {
            var p = Pawns[i];
            if (p == null || !Shown(p) || !p.isBot) continue;
            if (p.CheckHomePossibilty()) return true;
        }
        return false;
    }

    private void CapturePlan(GameManager gm, bool testHunterShown)
    {
        for (var t = 0; t < 4 && t < Pawns.Length; t++)
        {
            var target = Pawns[t];
            if (target == null || target.currentPosition == -1) continue;
            var d = 0;
            for (var h = 4; h < 16 && h < Pawns.Length; h++)
            {
                var hunter = Pawns[h];
                if (hunter == null) continue;
                if (Shown(testHunterShown ? hunter : target))
                {
                    if (!OnProtectedSquare(target)) d = target.BoardPos - hunter.BoardPos;
                    if (d > 0)
                    {
                        if (Plan(gm, d, hunter.currentPosition != -1))
                        {
                            hunter.IntelBotmove = true;
                            gm.IntelPlayerBot = hunter.playerIndex;
                            break;
                        }
                        ClearQueue(gm);
                    }
                }
                if (gm.BotMoves1 != 100) break;
            }
        }
    }

    /// <summary>Queues the throws that carry a hunter <paramref name="d"/> ring squares forward; false when none do.</summary>
    public static bool Plan(GameManager gm, int d, bool hunterOnBoard)
    {
        (int, int, int)? q = (d, hunterOnBoard) switch
        {
            ( >= 1 and <= 5, true) => (d, 100, 100),
            ( >= 1 and <= 5, false) => (6, d, 100),
            (6, true) => (6, 100, 100),
            ( >= 7 and <= 12, true) => (6, d - 6, 100),
            ( >= 7 and <= 12, false) => (6, 6, d - 6),
            ( >= 13 and <= 17, true) => (6, 6, d - 12),
            _ => null,
        };
        if (q == null) return false;
        (gm.BotMoves1, gm.BotMoves2, gm.BotMoves3) = q.Value;
        return true;
    }

    private static bool Shown(LudoPawnController p) => p.control.ActiveInHierarchy;

    private static bool OnProtectedSquare(LudoPawnController p) =>
        p.currentPosition >= 0 && p.currentPosition < p.path.Length && p.path[p.currentPosition].isProtectedPlace;
}
