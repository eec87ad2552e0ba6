using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Matches;

/// <summary>
/// Where a paid match stands. <see cref="Resuming"/>: written down by another node and being taken over at the
/// backend; nothing is played until it is. <see cref="Released"/>: its room went to another node, which carries
/// it on; this node neither plays nor reports it.
/// </summary>
public enum PaidMatchState { Opening, Live, Closing, Closed, Refused, Resuming, Released }

/// <summary>
/// One paid match of a room: its table, its seats in play order, and every board event the room relayed
/// or refused, in order. Guarded by the room's lock.
/// </summary>
public sealed class PaidMatch : Tavlora.RoomService.Logic.IRoomMatch
{
    internal PaidMatch(Tavlora.RoomService.Logic.Room room, string id, PaidTable table, IReadOnlyList<PaidSeat> seats, int firstSeat, double openedAt)
    {
        Room = room;
        Id = id;
        Table = table;
        Seats = seats;
        FirstSeat = firstSeat;
        LastMoveAt = openedAt;
    }

    /// <summary>The room the match is played in.</summary>
    internal Tavlora.RoomService.Logic.Room Room { get; }
    public string Id { get; }
    public PaidTable Table { get; }
    /// <summary>Seats in play order: sorted by id, ordinal, as every client sorts them.</summary>
    public IReadOnlyList<PaidSeat> Seats { get; }
    public int FirstSeat { get; }
    public PaidMatchState State { get; internal set; }
    /// <summary>For a match being taken over: the record it is carried on from.</summary>
    internal PaidMatchRecord? ResumedFrom { get; set; }
    /// <summary>The match as the rules see it after every accepted event.</summary>
    internal MatchState? Rules { get; set; }
    /// <summary>Board events the rules accepted and departures, in the order the room saw them: the replay's log.</summary>
    public List<MatchEvent> Events { get; } = new(256);
    /// <summary>Refused events, each with the number of accepted events before it.</summary>
    public List<(int At, string Text)> Notes { get; } = new();
    public int Refused { get; internal set; }
    public IReadOnlyList<string>? Ranking { get; internal set; }
    public string? Outcome { get; internal set; }
    internal double LastMoveAt { get; set; }
    /// <summary>When the clients will have shown every event sent so far (the server's estimate of their animations).</summary>
    internal double ShowsUntil { get; set; }
    /// <summary>When the person to move runs out of time; NaN while a bot moves or no clock runs.</summary>
    public double Deadline { get; internal set; } = double.NaN;
    /// <summary>When the bot to move acts next; NaN while a person moves.</summary>
    public double BotDue { get; internal set; } = double.NaN;
    /// <summary>A person asked for a throw or sent an accepted event: from then on, leaving is losing.</summary>
    public bool PeoplePlayed { get; internal set; }
    /// <summary>Throws the server drew in this match.</summary>
    public int Throws { get; internal set; }
    /// <summary>Turns the server's clock ended.</summary>
    public int TimeOuts { get; internal set; }
    /// <summary>The event that starts the match, held until its stakes are charged.</summary>
    internal (byte Code, Tavlora.RoomService.Logic.WireValue Content, int Actor) Start { get; set; }

    public int SeatOf(string seatId)
    {
        for (var i = 0; i < Seats.Count; i++) if (Seats[i].SeatId == seatId) return i;
        return -1;
    }

    /// <summary>Every board event as relayed, and the refused ones in their places, one a line: what the match view shows.</summary>
    public string EventText
    {
        get
        {
            var sb = new System.Text.StringBuilder(Events.Count * 10);
            var note = 0;
            for (var i = 0; i <= Events.Count; i++)
            {
                for (; note < Notes.Count && Notes[note].At == i; note++) Line(sb).Append(Notes[note].Text);
                if (i == Events.Count) break;
                var e = Events[i];
                if (e.Kind != MatchEventKind.Room) Line(sb).Append(e.ToString());
                else if (e.Text != null) Line(sb).Append(e.Code).Append(' ').Append(e.Text);
                else Line(sb).Append(e.Code).Append(' ').Append(e.Number);
            }
            return sb.ToString();
        }
    }

    private static System.Text.StringBuilder Line(System.Text.StringBuilder sb) => sb.Length == 0 ? sb : sb.Append('\n');
}
