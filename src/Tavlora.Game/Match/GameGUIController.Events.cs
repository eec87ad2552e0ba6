using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Game.Match;

public sealed partial class GameGUIController
{
    private void OnEvent(RoomEvent e)
    {
        if (IsDestroyed) return;
        if (e.Code == EventCodes.TurnTimedOut)
        {
            if (e.Sender != EventCodes.ServerActor || !ServerTable.Runs(Room)) { Debug.LogWarning("turn clock event not from the server ignored"); return; }
            Span<int> f = stackalloc int[2];
            if (e.Content is not string text || !EventText.TryRead(text, f)) { Debug.LogWarning("turn clock event without \"seat;skips\" ignored"); return; }
            int seat = f[0], skips = f[1];
            if (ludoGameController is { } held) held.Follow("turn clock event", () => OnServerTimeOut(seat, skips));
            else OnServerTimeOut(seat, skips);
            return;
        }
        switch ((EnumNetwork)e.Code)
        {
            case EnumNetwork.NextPlayerTurn:
                if (e.Content is not int c) { Debug.LogWarning("turn event without a seat number ignored"); return; }
                // Only the room player of the seat may pass its turn; an actor not in the room is nobody's.
                if (SenderId(e.Sender) is not { } sender || c < 0 || c >= playerObjects.Count || playerObjects[c].id != sender)
                {
                    Debug.LogWarning("turn event for a seat that is not the sender's ignored");
                    return;
                }
                // After the board events before it: the pass must not meet a move still playing out here.
                if (ludoGameController is { } board) board.Follow("turn event", () => OnNextPlayerTurn(c));
                else OnNextPlayerTurn(c);
                break;
            case EnumNetwork.SendChatMessage:
                if (e.Content is string phrase) OnChatMessage(phrase, e.Sender);
                else Debug.LogWarning("chat event without text ignored");
                break;
            case EnumNetwork.SendChatEmojiMessage:
                if (e.Content is string emoji) OnChatEmoji(emoji, e.Sender);
                else Debug.LogWarning("emoji event without text ignored");
                break;
            case EnumNetwork.AddFriend:
                if (e.Content is string invite) OnAddFriend(invite);
                break;
            case EnumNetwork.FinishedGame:
                if (e.Content is not string id) { Debug.LogWarning("finish event without an id ignored"); return; }
                // A client may only announce its own finish.
                if (SenderId(e.Sender) is { } from && from != id) { Debug.LogWarning("finish event for another player ignored: " + id); return; }
                // After the board events before it: the move that finished must play out here first, or this
                // client's rules never see the finish and put the seat out with its move still to come.
                if (ludoGameController is { } held) held.Follow("finish event", () => SetFinishGame(id, false));
                else SetFinishGame(id, false);
                break;
        }
    }

    /// <summary>The player id of an event's sender, or null when the sender is not in the room.</summary>
    private string? SenderId(int actor)
    {
        // The actor number belongs to the room connection; the nickname found through it yields
        // the id that seats are compared by.
        foreach (var p in Room.PlayerList)
            if (p.ActorNumber == actor) return IdPart(p.NickName);
        return null;
    }

    /// <summary>
    /// The server's clock ended seat <paramref name="seat"/>'s turn at a table it runs: the seat's skip marks
    /// show the server's count (the rules put it out at the limit) and the turn passes, here as everywhere.
    /// </summary>
    public void OnServerTimeOut(int seat, int skips)
    {
        if (Stopped || Match is not { } match || seat < 0 || seat >= playerObjects.Count || !match.InPlay(seat)) return;
        var mine = seat == myIndex;
        if (mine) { ludoGameController?.Unhighlight(); Game.miniGame?.setOpponentTurn(); }
        if (skips > match.Skips(seat) && Panel(seat) is { } panel)
        {
            // The panel counts one more and hands the count to the rules; at the limit the seat leaves play.
            panel.skipsCOunt = Math.Min(skips, MatchState.SkipLimit) - 1;
            panel.CountSkips(mine);
        }
        if (Stopped || Session?.HoldsTurn(seat) != true) return;
        setCurrentPlayerIndex(seat);
        SetTurn();
    }

    public void OnNextPlayerTurn(int c)
    {
        if (Stopped || !InPlay(c) || Session?.HoldsTurn(c) != true) return;
        setCurrentPlayerIndex(c);
        SetTurn();
    }

    /// <summary>
    /// Compares the id named in the message with the id of the actor who sent it, so a client can't
    /// put words in another seated player's bubble. Two players with the same display name are
    /// still told apart.
    /// </summary>
    private bool SenderMatches(string networkName, int actor)
    {
        var sender = SenderId(actor);
        if (sender == null || sender == IdPart(networkName)) return true;
        Debug.LogWarning("chat event naming another player ignored");
        return false;
    }

    public void OnChatMessage(string content, int actor = -1)
    {
        var parts = content.Split(';');
        if (parts.Length < 2) { Debug.LogWarning("chat event without a sender ignored"); return; }
        if (actor >= 0 && !SenderMatches(parts[1], actor)) return;
        var (name, id) = NetworkName.Parse(parts[1]);
        foreach (var p in playerObjects)
        {
            if (p.id != id) continue;
            SetActive(p.ChatBubbleText, true);
            SetActive(p.ChatbubbleImage, false);
            if (p.ChatBubbleText is Label l) l.Text = parts[0];
            ChatWindowController.PlayBubble(p.ChatBubble);
        }
    }

    /// <summary>
    /// Same form as a chat message, with a number as the first field: "7;" followed by the network
    /// name shows entry 7 of this client's emoji table.
    /// </summary>
    public void OnChatEmoji(string content, int actor = -1)
    {
        var parts = content.Split(';');
        if (parts.Length < 2) { Debug.LogWarning("emoji event without a sender ignored"); return; }
        Debug.Log("Received message " + parts[0] + " from " + parts[1]);
        if (actor >= 0 && !SenderMatches(parts[1], actor)) return;
        var id = IdPart(parts[1]);
        // An empty table must be ruled out before the next step, where the upper limit would
        // become -1 and the lookup would fail.
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || emojiSprites.Length == 0)
            return;
        // A number past the end shows the last emoji: with 40 entries, 55 becomes 39.
        n = Math.Min(n, emojiSprites.Length - 1);
        foreach (var p in playerObjects)
        {
            if (p.id != id) continue;
            SetActive(p.ChatBubbleText, false);
            SetActive(p.ChatbubbleImage, true);
            if (p.ChatbubbleImage is Image img) img.Picture = emojiSprites[n];
            ChatWindowController.PlayBubble(p.ChatBubble);
        }
    }

    private void OnAddFriend(string content)
    {
        // Zero, which is also the result for a key not yet stored, means requests are allowed.
        if (Prefs.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0)
        {
            Debug.Log("Invitations OFF");
            return;
        }
        var f = content.Split(';');
        // The fields are the sender's id, the sender's name and the nickname of the player being
        // asked.
        if (f.Length < 3) { Debug.LogWarning("friend request without three fields ignored"); return; }
        // The invitation names its target, so every other client that receives it drops it here.
        // The full nickname is compared, not just the id.
        if (f[2] == Room.NickName) FriendRequestDialog?.showInvitationDialog(f[0], f[1], null);
    }

    private void OnRpc(string method, object?[] args, RoomPlayer? sender)
    {
        if (IsDestroyed) return;
        // SyncNames is the one call handled here; the others go to the resync code, which makes
        // its own checks on the sender.
        if (method != "SyncNames") { OnResyncCall(method, args, sender); return; }
        if (sender is { IsMaster: false }) { Debug.LogWarning("SyncNames from a client that is not the master ignored"); return; }
        HandleSyncNames(args);
    }

    private void HandleSyncNames(object?[] args)
    {
        // The arguments come untyped from another client, so names and bot values are applied
        // together or, if any can't be read, not at all.
        if (!PlayFabManager.TryReadSyncNames(args, out var n1, out var n2, out var n3, out var b1, out var b2, out var b3))
        {
            Debug.LogWarning("SyncNames with unexpected arguments ignored");
            return;
        }
        SyncNames(n1, n2, n3, b1, b2, b3);
    }

    private void OnPlayerLeft(RoomPlayer player)
    {
        if (IsDestroyed) return;
        Debug.Log("Player disconnected: " + player.NickName);
        var seat = GetPlayerPosition(IdPart(player.NickName));
        if (seat < 0) return;
        setPlayerDisconnected(seat);
    }
}
