/*
 * Turns the callbacks of a room service into short text notices that tests can search by value and
 * by position. The constructor subscribes to the service's events, and the handlers pass strings
 * such as "joined" or "entered:2" to Add, which appends them under the same lock the query methods
 * take. Payloads that tests may want to examine further also go to Events, Calls or LastFailure.
 * Tests act on the service through Do, which runs their call inside the host.
 */
using Tavlora.Game.Platform;

namespace Tavlora.RoomService.Tests;

/// <summary>One game host with its room service and a record of every notice it got, in order.</summary>
public sealed class TestClient
{
    public TestClient(string name, string id, AppHost host, IRoomService rooms)
    {
        Name = name;
        Id = id;
        Host = host;
        Rooms = rooms;
        rooms.ConnectedToMaster += () => Add("master");
        rooms.Disconnected += r => Add("disconnected");
        rooms.ReconnectingChanged += on => Add(on ? "away" : "back");
        rooms.JoinedLobby += () => Add("lobby");
        rooms.LeftLobby += () => Add("lobbyLeft");
        rooms.CreatedRoom += () => Add("created");
        rooms.CreateRoomFailed += (c, m) => { Add($"createFailed:{c}"); LastFailure = m; };
        rooms.JoinedRoom += () => Add("joined");
        rooms.JoinRoomFailed += (c, m) => { Add($"joinFailed:{c}"); LastFailure = m; };
        rooms.JoinRandomFailed += (c, m) => { Add($"randomFailed:{c}"); LastFailure = m; };
        rooms.LeftRoom += () => Add("leftRoom");
        rooms.PlayerEntered += p => Add($"entered:{p.ActorNumber}");
        rooms.PlayerLeft += p => Add($"playerLeft:{p.ActorNumber}");
        rooms.MasterSwitched += p => Add($"masterSwitched:{p.ActorNumber}");
        // Sorted by key, so the text does not depend on the order in which the changes arrive: b=2
        // and a=1 give "props:a=1,b=2".
        rooms.RoomPropertiesChanged += d => Add("props:" + string.Join(",", d.OrderBy(k => k.Key).Select(k => $"{k.Key}={k.Value}")));
        rooms.EventReceived += e =>
        {
            // A marker leaves only its notice. Other events are stored before their notice is
            // added, so whoever sees "event:5" finds the event already in Events.
            if (e.Code == MarkerCode) { Add($"marker:{e.Content}"); return; }
            Events.Add(e);
            Add($"event:{e.Code}");
        };
        if (rooms is Tavlora.RoomService.Client.RoomClientBase client) client.RequestRefused += (op, code) => Add($"refused:{op}:{code}");
        rooms.RpcReceived += (m, a, s) => { Calls.Add((m, a, s)); Add($"rpc:{m}"); };
    }

    /// <summary>The event code the tests send as a marker: kept out of <see cref="Events"/>.</summary>
    public const byte MarkerCode = 199;

    public string Name { get; }
    public string Id { get; }
    public string Nick => $"{Name}|{Id}";
    public AppHost Host { get; }
    public IRoomService Rooms { get; }
    public List<string> Notices { get; } = new();
    public List<RoomEvent> Events { get; } = new();
    public List<(string Method, object?[] Args, RoomPlayer? Sender)> Calls { get; } = new();
    public string? LastFailure { get; private set; }
    /// <summary>
    /// 0 while the service has no local player.
    /// </summary>
    public int Actor => Rooms.LocalPlayer?.ActorNumber ?? 0;
    public MemoryLog Log => (MemoryLog)Host.Log;

    private void Add(string n)
    {
        lock (Notices) Notices.Add(n);
    }

    /// <summary>
    /// Compares the whole notice, suffix included: "createFailed" does not match "createFailed:5".
    /// </summary>
    public bool Has(string notice) { lock (Notices) return Notices.Contains(notice); }
    public int CountOf(string notice) { lock (Notices) return Notices.Count(n => n == notice); }
    public int IndexOf(string notice) { lock (Notices) return Notices.IndexOf(notice); }
    public string[] Snapshot() { lock (Notices) return Notices.ToArray(); }

    /// <summary>Runs an action as this host's code (room-service calls come from the frame thread).</summary>
    public void Do(Action<IRoomService> a) => Host.Run(() => a(Rooms));
}
