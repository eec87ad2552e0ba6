using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Game.Rooms;

/// <summary>Bots in the empty seats of a public table that waited too long; only the master seats them.</summary>
public sealed partial class PlayFabManager
{
    public const string BotSeatsCall = "BotSeats";
    private const string AddBotsCall = "AddBots";
    private const string AddBotCall = "AddBot";

    /// <summary>The backend's bot switch ("bot_status"); bots are seated only when it is 1.</summary>
    public int botEnebal = 1;
    private bool _botsSeated;
    /// <summary>At tables with a stake bots throw fair dice (no planned throws).</summary>
    public bool FairBotsAtStakes { get; set; } = true;
    /// <summary>At tables with a stake a bot seat shows the computer mark.</summary>
    public bool ComputerMarkAtStakes = true;

    public void TakeBotSettings(int? seated, bool? fairAtStakes, bool? markAtStakes)
    {
        if (seated is { } s) botEnebal = s;
        if (fairAtStakes is { } f) FairBotsAtStakes = f;
        if (markAtStakes is { } m) ComputerMarkAtStakes = m;
    }


    public bool ShowsComputerMark(string? id) =>
        ComputerMarkAtStakes && SeatId.IsBot(id) && Host.Game.payoutCoins > 0;

    /// <summary>The bot timer fired: on the master a short table gets bots.</summary>
    public void StartGameWithBots()
    {
        if (!Rooms.IsMasterClient) { Debug.Log("Not Master client"); return; }
        if (Search != SearchState.Waiting) return;
        if (Rooms.PlayerList.Count + SeatedBots() < G.requiredPlayers) LoadBots();
    }

    public void LoadBots()
    {
        y = 0;
        e = 0;
        Array.Fill(dexes, 100);
        Array.Fill(dexe, 100);
        Debug.Log("Bot switch: " + botEnebal.ToString(CultureInfo.InvariantCulture));
        // Without bots the room stays open: closing it would leave the table waiting for ever.
        if (botEnebal != 1) return;
        Debug.Log("Close room - add bots");
        Rooms.SetRoomOpen(false);
        Rooms.SetRoomVisible(false);
        Invoke(AddBotsCall, 3f, AddBots);
    }

    public void AddBots()
    {
        Debug.Log("Add Bots with delay");
        if (Search != SearchState.Waiting || !Rooms.IsMasterClient) return;
        var game = G;
        if (Rooms.PlayerList.Count + SeatedBots() >= game.requiredPlayers) return;
        Rooms.RaiseEvent((byte)EnumNetwork.StartWithBots, null);
        // At a table the server runs, the server seats its bots ("bs") and every client takes them from there.
        if (ServerTable.Runs(Rooms)) return;
        for (var k = 0; k <= game.requiredPlayers - 2; k++)
        {
            Debug.Log("seat " + k.ToString(CultureInfo.InvariantCulture) + ": " + (game.opponentsIDs[k] ?? "free"));
            if (game.opponentsIDs[k] != null) continue;
            var seat = k;
            Invoke(AddBotCall + seat.ToString(CultureInfo.InvariantCulture), seat + Host.Random.Range(0f, 0.9f), () => AddBot(seat));
        }
    }

    /// <summary>Seats a bot in seat <paramref name="k"/> unless somebody took the seat meanwhile.</summary>
    public void AddBot(int k)
    {
        var game = G;
        if (Search != SearchState.Waiting || !Rooms.IsMasterClient) return;
        if (game.opponentsIDs[k] != null) { Debug.Log("seat " + k.ToString(CultureInfo.InvariantCulture) + " was taken; no bot"); return; }
        if (Rooms.PlayerList.Count + SeatedBots() >= game.requiredPlayers) return;
        var avatar = DistinctDraw(avatarSprites.Count, dexes, ref y);
        var name = DistinctDraw(game.botsName.Length, dexe, ref e);
        var id = SeatId.OnlineBot(k);
        game.opponentsAvatars[k] = avatar >= 0 ? avatarSprites[avatar] : null;
        game.opponentsAvatarsIndex[k] = Math.Max(0, avatar);
        game.opponentsIDs[k] = id;
        var botName = name >= 0 ? game.botsName[name] : "Player " + (k + 2).ToString(CultureInfo.InvariantCulture);
        game.opponentsNames[k] = botName;
        SetNameSlot(k, botName);
        _botsSeated = true;
        Debug.Log("Name: " + botName);
        PlayerJoined(k, id);
    }

    /// <summary>
    /// An index below <paramref name="count"/> not yet in <paramref name="used"/>, recorded there; a few draws
    /// at most, so a list shorter than the bots repeats instead of looping for ever. -1 for an empty list.
    /// </summary>
    private int DistinctDraw(int count, int[] used, ref int next)
    {
        if (count <= 0) return -1;
        var pick = Host.Random.Range(0, count);
        for (var tries = 0; tries < 32 && Array.IndexOf(used, pick) >= 0; tries++) pick = Host.Random.Range(0, count);
        if (next < used.Length && used[next] == 100) used[next++] = pick;
        return pick;
    }

    private int SeatedBots() => G.opponentsIDs.Count(id => id != null && SeatId.IsBot(id));

    private void CancelBotCalls()
    {
        CancelInvoke(AddBotsCall);
        for (var k = 0; k < 3; k++) CancelInvoke(AddBotCall + k.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The master tells every client the bot seats (id, name, picture) before the start event.</summary>
    private void PublishBotSeats()
    {
        // The server seated them itself at a table it runs.
        if (ServerTable.Runs(Rooms)) return;
        var game = G;
        var args = new List<object?>();
        var declared = new List<string>();
        for (var k = 0; k < 3; k++)
        {
            var id = game.opponentsIDs[k];
            if (id == null || !SeatId.IsBot(id)) continue;
            args.Add(id);
            args.Add(game.opponentsNames[k] ?? "");
            args.Add(game.opponentsAvatarsIndex[k]);
            declared.Add(NetworkName.Format((game.opponentsNames[k] ?? "").Replace(',', ' '), id));
        }
        if (args.Count == 0) return;
        // The room service seats a paid table's bots from the room itself ("bs", set before the start event),
        // so the seats it charges and checks are the ones every client builds.
        Rooms.SetRoomProperties(new Dictionary<string, object> { [TableTerms.BotSeats] = string.Join(",", declared) });
        Rooms.Rpc(BotSeatsCall, RpcTarget.OthersBuffered, args.ToArray());
    }

    /// <summary>Takes the master's bot seats: each bot keeps its id, so every client orders the seats alike.</summary>
    private void TakeBotSeats(object?[] args, RoomPlayer? sender)
    {
        if (sender is not { IsMaster: true } || Search is not (SearchState.Waiting or SearchState.Starting)) return;
        if (args.Length % 3 != 0) { Host.Log.Warn("bot seats call with a broken argument list ignored"); return; }
        var game = G;
        for (var i = 0; i < args.Length; i += 3)
        {
            if (args[i] is not string id || !SeatId.IsBot(id) || args[i + 1] is not string name || args[i + 2] is not int pic)
            {
                Host.Log.Warn("bot seat with broken values ignored");
                continue;
            }
            if (game.opponentsIDs.Contains(id)) continue;
            var seat = SeatIndexFromBotId(id);
            if (seat < 0 || game.opponentsIDs[seat] != null) seat = game.opponentsIDs.IndexOf(null);
            if (seat < 0) { Host.Log.Warn("no free seat for bot " + id); continue; }
            game.opponentsIDs[seat] = id;
            game.opponentsNames[seat] = name;
            SetNameSlot(seat, name);
            game.opponentsAvatarsIndex[seat] = pic;
            game.opponentsAvatars[seat] = pic >= 0 && pic < avatarSprites.Count ? avatarSprites[pic] : null;
            game.currentPlayersCount++;
            ControlAvatarsOnScreen?.ShowSeat(seat);
        }
        SeatsChanged?.Invoke();
    }

    /// <summary>
    /// The bot seats the server wrote into the room ("bs": "name|id" joined by ","), at a table it runs: each bot
    /// takes the slot its id names where that is free, and a face picked by its id, alike on every client.
    /// </summary>
    private void TakeServerBots(object? value)
    {
        if (!ServerTable.Runs(Rooms) || value is not string list || Search is not (SearchState.Waiting or SearchState.Starting)) return;
        var game = G;
        foreach (var entry in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, id) = NetworkName.Parse(entry);
            if (!SeatId.IsBot(id)) { Host.Log.Warn("bot seat without a bot id ignored: " + entry); continue; }
            if (game.opponentsIDs.Contains(id)) continue;
            var seat = SeatIndexFromBotId(id);
            if (seat < 0 || seat >= game.requiredPlayers - 1 || game.opponentsIDs[seat] != null) seat = game.opponentsIDs.IndexOf(null);
            if (seat < 0 || seat >= game.requiredPlayers - 1) { Host.Log.Warn("no free seat for bot " + id); continue; }
            game.opponentsIDs[seat] = id;
            game.opponentsNames[seat] = name;
            SetNameSlot(seat, name);
            var face = StandInFor(id);
            game.opponentsAvatars[seat] = face;
            game.opponentsAvatarsIndex[seat] = Math.Max(0, face == null ? 0 : avatarSprites.IndexOf(face));
            _botsSeated = true;
            PlayerJoined(seat, id);
        }
    }

    private static int SeatIndexFromBotId(string id)
    {
        var digits = id.Replace("_BOT", "", StringComparison.Ordinal);
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k is >= 0 and <= 2 ? k : -1;
    }
}
