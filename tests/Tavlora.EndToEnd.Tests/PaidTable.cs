using Tavlora.Game.Platform;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// A paid table at the real server: its players' game hosts in one room, the master starting the match,
/// and the match played as the game plays it there: each person asks the server for its throws and sends
/// its own moves and turn ends, and the server throws, plays its bots and keeps the clock.
/// </summary>
public sealed class PaidTable
{
    private readonly ClientGroup _group;
    private int _read;

    public PaidTable(ClientGroup group, IReadOnlyList<GameClient> clients, string key, int seats)
    {
        _group = group;
        Clients = clients;
        Key = key;
        SeatCount = seats;
    }

    public IReadOnlyList<GameClient> Clients { get; }
    public GameClient Master => Clients[0];
    public string Key { get; }
    public int SeatCount { get; }
    /// <summary>The ids of the bots the server seated.</summary>
    public string[] Bots { get; private set; } = [];
    public MatchState? Mirror { get; private set; }
    public string[] SeatIds { get; private set; } = [];

    /// <param name="bots">Empty seats the master asks the server to fill with bots.</param>
    public static PaidTable Seat(ClientGroup group, ServerProcess server, string appId, string key, int seats, IReadOnlyList<Player> players,
        int bots = 0, int? roomSize = null)
    {
        var clients = players.Select(p => group.Add(new GameClient(p, server.RoomsAddress))).ToList();
        foreach (var c in clients) c.Connect(appId, "1.0");
        group.Until(() => clients.All(c => c.Has("master")), "the players connected");
        var props = new Dictionary<string, object> { ["m"] = key, ["fp"] = 0 };
        var name = "table-" + Guid.NewGuid().ToString("N")[..10];
        clients[0].Do(r => r.CreateRoom(name, new RoomOptions { MaxPlayers = roomSize ?? seats, CustomProperties = props }));
        group.Until(() => clients[0].Rooms.InRoom, "the table created");
        foreach (var c in clients.Skip(1)) c.Do(r => r.JoinRoom(name));
        group.Until(() => clients.All(c => c.Rooms.InRoom) && clients[0].Rooms.PlayerList.Count == clients.Count, "everyone seated");
        var table = new PaidTable(group, clients, key, seats);
        if (bots > 0) table.AskForBots(bots);
        return table;
    }

    /// <summary>The master asks for bots; the server seats them in the room ("bs") for every member.</summary>
    public void AskForBots(int expected)
    {
        Master.Do(r => r.RaiseEvent(173, null));
        _group.Until(() => Clients.All(c => BotsOf(c).Length == expected), "the server seated its bots");
        Bots = BotsOf(Master);
    }

    private static string[] BotsOf(GameClient c) =>
        c.Rooms.CurrentRoom?.Properties.TryGetValue(TableTerms.BotSeats, out var bs) == true && bs is string list && list.Length > 0
            ? list.Split(',').Select(e => NetworkName.Parse(e).Id).ToArray()
            : [];

    /// <summary>The master opens the match screen and raises 174; true when the others got it (the stakes were charged).</summary>
    public bool Start(double timeoutSeconds = 10)
    {
        Master.Do(r => r.RaiseEvent(174, null));
        try
        {
            _group.Until(() => Clients.Skip(1).All(c => c.Has("event:174")) || Clients.Count == 1 && Master.Has("flags") || Refused(Master, "cannot start"),
                "the match started", timeoutSeconds);
        }
        catch (TimeoutException) { return false; }
        if (Refused(Master, "cannot start") || !Clients.Skip(1).All(c => c.Has("event:174"))) return false;
        var fp = Convert.ToInt32(Master.Rooms.CurrentRoom!.Properties["fp"]);
        SeatIds = SeatOrder.Sort(Clients.Select(c => c.Player.Id).Concat(Bots));
        Mirror = new MatchState(Variant.Classic, SeatIds, SeatOrder.FirstSeat(fp, SeatIds.Length));
        _read = Master.Events.Count;
        return true;
    }

    public static bool Refused(GameClient c, string fragment) => ((MemoryLog)c.Host.Log).Contains(fragment);

    public GameClient ClientOf(int seat) => Clients.FirstOrDefault(c => c.Player.Id == SeatIds[seat]) ?? Master;

    public int SeatOf(GameClient c) => Array.IndexOf(SeatIds, c.Player.Id);

    /// <summary>Sends one event and waits until another client got it, so events of different senders reach the server in order.</summary>
    public void Send(GameClient from, byte code, object content)
    {
        var other = Clients.FirstOrDefault(c => c != from);
        var before = other?.Events.Count ?? 0;
        from.Do(r => r.RaiseEvent(code, content));
        // Alone at a bot table: one connection's events reach the server in the order sent.
        if (other != null) _group.Until(() => other.Events.Count > before, $"event {code} {content} relayed");
    }

    /// <summary>Plays the mirror on with the server's own events (its throws, its bots' moves, its clock's turn ends) as the master saw them.</summary>
    public void CatchUp()
    {
        for (; _read < Master.Events.Count; _read++)
        {
            var e = Master.Events[_read];
            if (e.Sender != EventCodes.ServerActor) continue;
            var m = e.Code == EventCodes.TurnTimedOut
                ? MatchEvent.NextPlayerTurn(int.Parse(((string)e.Content!).Split(';')[0], System.Globalization.CultureInfo.InvariantCulture))
                : MatchEvent.Room(e.Code, e.Content as string);
            var r = Replay.Run(Mirror!, [m]);
            if (r.Status == ReplayStatus.Refused) throw new InvalidOperationException("the server sent an event the rules refuse: " + r.Reason);
        }
    }

    /// <summary>
    /// Plays until the match ends or <paramref name="steps"/> steps were played: each person asks for its throw,
    /// picks with the rules' bot and passes its turn; the server's bots play by themselves.
    /// </summary>
    public void Play(int steps = int.MaxValue)
    {
        for (var n = 0; n < steps && !Mirror!.Ended; n++)
        {
            CatchUp();
            if (Mirror.Ended) break;
            var seat = Mirror.CurrentSeat;
            if (SeatIds[seat].Contains(SeatId.BotMark, StringComparison.Ordinal))
            {
                var seen = Master.Events.Count;
                try { _group.Until(() => Master.Events.Count > seen, "the server's bot played", 30); }
                catch (TimeoutException) { }
                continue;
            }
            var client = ClientOf(seat);
            switch (Mirror.Phase)
            {
                case TurnPhase.AwaitingThrow:
                {
                    // As the game does: an ask that gets no throw (the match was still being charged, say) is
                    // asked again a moment later.
                    var seen = Master.Events.Count;
                    bool Thrown() => Master.Events.Skip(seen).Any(e => e.Code == EventCodes.DiceRoll && e.Sender == EventCodes.ServerActor);
                    for (var ask = 1; ; ask++)
                    {
                        client.Do(r => r.RaiseEvent(EventCodes.AskThrow, seat));
                        try { _group.Until(Thrown, "the server's throw", ask < 5 ? 3 : 20); break; }
                        catch (TimeoutException) when (ask < 5) { }
                    }
                    break;
                }
                case TurnPhase.AwaitingMove:
                {
                    var e = MatchEvent.PawnMove(Bot.Choose(Mirror, seat, Mirror.Thrown, Mirror.LegalPawns), seat, Mirror.Thrown);
                    Apply(e);
                    Send(client, e.Code, e.Text!);
                    break;
                }
                default:
                {
                    var e = MatchEvent.NextPlayerTurn(seat);
                    Apply(e);
                    Send(client, e.Code, e.Number);
                    break;
                }
            }
        }
    }

    private void Apply(MatchEvent e)
    {
        var r = Replay.Run(Mirror!, [e]);
        if (r.Status == ReplayStatus.Refused) throw new InvalidOperationException("the test's own move is refused: " + r.Reason);
    }

    public string Winner => SeatIds[Mirror!.Ranking!.Seats[0]];
}
