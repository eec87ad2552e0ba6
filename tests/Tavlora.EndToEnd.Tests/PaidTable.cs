using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// A paid table at the real server: its players' game hosts in one room, the master starting the match,
/// and the match played by the rules through the room, each event from the client that plays the seat
/// (the master for the bots), as the game sends them.
/// </summary>
public sealed class PaidTable
{
    private readonly ClientGroup _group;

    public PaidTable(ClientGroup group, IReadOnlyList<GameClient> clients, string key, int seats, string[]? bots = null)
    {
        _group = group;
        Clients = clients;
        Key = key;
        SeatCount = seats;
        Bots = bots ?? [];
    }

    public IReadOnlyList<GameClient> Clients { get; }
    public GameClient Master => Clients[0];
    public string Key { get; }
    public int SeatCount { get; }
    public string[] Bots { get; }
    public MatchState? Mirror { get; private set; }
    public string[] SeatIds { get; private set; } = [];

    public static PaidTable Seat(ClientGroup group, ServerProcess server, string appId, string key, int seats, IReadOnlyList<Player> players,
        string[]? bots = null, int? roomSize = null)
    {
        var clients = players.Select(p => group.Add(new GameClient(p, server.RoomsAddress))).ToList();
        foreach (var c in clients) c.Connect(appId, "1.0");
        group.Until(() => clients.All(c => c.Has("master")), "the players connected");
        var props = new Dictionary<string, object> { ["m"] = key, ["fp"] = 0 };
        if (bots is { Length: > 0 }) props["bs"] = string.Join(",", bots.Select(b => NetworkName.Format("Bot", b)));
        var name = "table-" + Guid.NewGuid().ToString("N")[..10];
        clients[0].Do(r => r.CreateRoom(name, new RoomOptions { MaxPlayers = roomSize ?? seats, CustomProperties = props }));
        group.Until(() => clients[0].Rooms.InRoom, "the table created");
        foreach (var c in clients.Skip(1)) c.Do(r => r.JoinRoom(name));
        group.Until(() => clients.All(c => c.Rooms.InRoom) && clients[0].Rooms.PlayerList.Count == clients.Count, "everyone seated");
        return new PaidTable(group, clients, key, seats, bots);
    }

    /// <summary>The master opens the match screen and raises 174; true when the others got it (the stakes were charged).</summary>
    public bool Start(double timeoutSeconds = 10)
    {
        Master.Do(r => r.RaiseEvent(174, null));
        try
        {
            _group.Until(() => Clients.Skip(1).All(c => c.Has("event:174")) || Refused(Master, "cannot start"), "the match started", timeoutSeconds);
        }
        catch (TimeoutException) { return false; }
        if (!Clients.Skip(1).All(c => c.Has("event:174"))) return false;
        var fp = Convert.ToInt32(Master.Rooms.CurrentRoom!.Properties["fp"]);
        SeatIds = SeatOrder.Sort(Clients.Select(c => c.Player.Id).Concat(Bots));
        Mirror = new MatchState(Variant.Classic, SeatIds, fp);
        return true;
    }

    public static bool Refused(GameClient c, string fragment) => ((MemoryLog)c.Host.Log).Contains(fragment);

    public GameClient ClientOf(int seat) => Clients.FirstOrDefault(c => c.Player.Id == SeatIds[seat]) ?? Master;

    /// <summary>Sends one event and waits until another client got it, so events of different senders reach the server in order.</summary>
    public void Send(GameClient from, byte code, object content)
    {
        var other = Clients.First(c => c != from);
        var before = other.Events.Count;
        from.Do(r => r.RaiseEvent(code, content));
        _group.Until(() => other.Events.Count > before, $"event {code} {content} relayed");
    }

    /// <summary>Plays by the rules until the match ends or <paramref name="steps"/> steps were played.</summary>
    public void Play(int seed, int steps = int.MaxValue)
    {
        var random = new SeededRandomSource(seed);
        var log = new List<MatchEvent>();
        for (var n = 0; n < steps && !Mirror!.Ended; n++)
        {
            var seat = Mirror.CurrentSeat;
            log.Clear();
            BotPlayer.Step(Mirror, random, log);
            foreach (var e in log)
                Send(ClientOf(seat), e.Code, e.Text != null ? e.Text : e.Number);
        }
    }

    public string Winner => SeatIds[Mirror!.Ranking!.Seats[0]];
}
