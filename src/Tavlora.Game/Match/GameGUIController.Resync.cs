using System.Globalization;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// Back from the background: a short absence asks the other client for the clocks and skip counts of
/// the two-seat screen ("TellServerToSync", answered by "SyncPos"); a long one ends the match.
/// </summary>
public sealed partial class GameGUIController
{
    public const int MaxSecondsAway = 59;

    /// <summary>The platform's pause notice: true when the app goes to the background, false when it returns.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!SeatsBuilt) return;
        if (paused)
        {
            WasInBG = true;
            AllowRejoin = true;
            leavetime = SecondsNow();
            return;
        }
        var away = (int)(SecondsNow() - leavetime);
        if (away > MaxSecondsAway || !Room.InRoom)
        {
            StopTimers();
            ShowGameFinishWindow();
            return;
        }
        if (!AllowRejoin) return;
        AllowRejoin = false;
        if (IsLocalMatch || Game.isPlayingWithComputer) return;
        if (WasInBG) Room.Rpc("TellServerToSync", RpcTarget.Others);
        WasInBG = false;
    }

    private double SecondsNow() => (Host.Time.UtcNow() - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Another client returned from the background and asks for this client's view.</summary>
    private void TellServerToSync()
    {
        if (WasInBG || IsLocalMatch) return;
        var t = Fill(0).ToString("R", CultureInfo.InvariantCulture) + "|" + Fill(2).ToString("R", CultureInfo.InvariantCulture);
        var o = Game.isMyTurn ? "1" : "2";
        var sk = SlotPanel(0)?.skipsCOunt.ToString(CultureInfo.InvariantCulture) + "|" + SlotPanel(2)?.skipsCOunt.ToString(CultureInfo.InvariantCulture);
        Room.Rpc("SyncPos", RpcTarget.Others, t, o, sk);
    }

    /// <summary>
    /// The other client's clocks and skip counts, its own first: in a two-seat match each client sees
    /// itself in slot 0 and the other in slot 2, so their slot 2 is this client's slot 0.
    /// </summary>
    public void PawnPos(string t, string o, string sk)
    {
        var fills = t.Split('|');
        var skips = sk.Split('|');
        if (fills.Length < 2 || skips.Length < 2
            || !float.TryParse(fills[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var theirFill)
            || !float.TryParse(fills[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var myFill)
            || !int.TryParse(skips[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var mine)
            || !int.TryParse(skips[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var theirs))
        {
            Debug.LogWarning("SyncPos with unreadable values ignored");
            return;
        }
        SetFill(0, myFill);
        SetFill(2, theirFill);
        // Where the server keeps the clock, skips are the server's alone: another client's count is not taken.
        if (ServerKeepsClock) return;
        if (SlotPanel(0) is { } me && me.skipsCOunt != mine)
        {
            me.skipsCOunt = mine;
            me.ShowSkips(true);
        }
        if (SlotPanel(2) is { } other && other.skipsCOunt != theirs)
        {
            other.skipsCOunt = theirs;
            other.ShowSkips(false);
        }
    }

    private void OnResyncCall(string method, object?[] args, RoomPlayer? sender)
    {
        switch (method)
        {
            case "TellServerToSync":
                TellServerToSync();
                break;
            case "SyncPos":
                // Only the player seated opposite may report this screen's clocks and skips.
                var opposite = SlotPanel(2) is { seatIndex: >= 0 } p ? playerObjects[p.seatIndex].id : null;
                if (sender == null || opposite == null || IdPart(sender.NickName) != opposite)
                {
                    Debug.LogWarning("SyncPos from a player who is not the opponent ignored");
                    return;
                }
                if (args.Length == 3 && args[0] is string t && args[1] is string o && args[2] is string sk) PawnPos(t, o, sk);
                else Debug.LogWarning("SyncPos with unexpected arguments ignored");
                break;
        }
    }

    private PlayerAvatarController? SlotPanel(int slot) => Players[slot]?.GetBehaviour<PlayerAvatarController>();

    private float Fill(int slot) => PlayersTimers[slot]?.GetBehaviour<UpdatePlayerTimer>()?.Fill ?? 1f;

    private void SetFill(int slot, float fill)
    {
        if (PlayersTimers[slot]?.GetBehaviour<UpdatePlayerTimer>() is { } clock) clock.SetFill(fill);
    }
}
