using System.Globalization;
using Tavlora.RoomService.Logic;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Bench;

/// <summary>
/// One client's copy of a paid match at a table the server runs: the room's events it receives are followed
/// into the rules' state (the server's throws and its bots' play, the other people's moves and turn ends, the
/// turn clock's run-outs, seats whose player left), and it says what this client sends when its seat is to
/// play: a request for a throw, the move the rules' bot would pick for the server's throw, or its turn end.
/// Whatever does not fit the match as this copy has it is kept in <see cref="Faults"/>, never dropped silently.
/// Not thread-safe: its client calls it under one lock.
/// </summary>
internal sealed class MoneyMatchFollower
{
    private readonly List<string> _faults = new();

    /// <param name="myId">This client's player id.</param>
    /// <param name="seatIds">The match's seats (people and the server's bots), in any order: sorted here as everywhere.</param>
    /// <param name="drawn">The room's "fp", the server's draw of who moves first.</param>
    public MoneyMatchFollower(string myId, IEnumerable<string> seatIds, int drawn, Variant variant = Variant.Classic)
    {
        var ids = SeatOrder.Sort(seatIds);
        State = new MatchState(variant, ids, SeatOrder.FirstSeat(drawn, ids.Length));
        MySeat = State.SeatOf(myId);
        if (MySeat < 0) throw new ArgumentException($"{myId} has no seat among {string.Join(",", ids)}", nameof(myId));
    }

    public MatchState State { get; }
    public int MySeat { get; }
    /// <summary>A throw was asked for and the server's answer has not come yet.</summary>
    public bool Asking { get; private set; }
    /// <summary>Events received and taken into the match.</summary>
    public int Followed { get; private set; }
    /// <summary>Turns the server's clock ended.</summary>
    public int TimeOuts { get; private set; }
    public IReadOnlyList<string> Faults => _faults;

    /// <summary>
    /// A room event this client received. <paramref name="senderId"/> is the player id of the sending actor
    /// (null when the actor is not in the room as this client knows it); the server's own events carry
    /// <see cref="EventCodes.ServerActor"/>.
    /// </summary>
    public void OnEvent(int code, WireValue content, int sender, string? senderId)
    {
        var fromServer = sender == EventCodes.ServerActor;
        switch (code)
        {
            case EventCodes.DiceRoll:
            {
                if (!fromServer) { Fault($"throw {content} from actor {sender}: the server throws at this table"); return; }
                if (!Read(content, 2, out var f)) { Fault($"throw {content} is not \"value;player\""); return; }
                if (f[1] == MySeat)
                {
                    if (!Asking) Fault($"throw {content} for this client's seat, which did not ask for one");
                    Asking = false;
                }
                Follow(MatchEvent.Room(EventCodes.DiceRoll, content.S));
                return;
            }
            case EventCodes.PawnMove or EventCodes.PawnRemove:
            {
                var fields = code == EventCodes.PawnMove ? 3 : 2;
                if (!Read(content, fields, out var f)) { Fault($"event {code} {content} is malformed"); return; }
                var seat = code == EventCodes.PawnMove ? f[1] : f[0];
                int from;
                if (fromServer)
                {
                    if ((uint)seat >= (uint)State.SeatCount || !State.IsBot(seat)) { Fault($"event {code} {content} from the server for seat {seat}, which is not its bot"); return; }
                    from = -1;
                }
                else
                {
                    from = State.SeatOf(senderId);
                    if (from < 0) { Fault($"event {code} {content} from actor {sender}, who has no seat in this match"); return; }
                    if (from != seat) { Fault($"event {code} {content} from seat {from}, who does not play seat {seat}"); return; }
                }
                Follow(MatchEvent.Room((byte)code, content.S, from));
                return;
            }
            case EventCodes.NextPlayerTurn:
            {
                if (content.T != WireValue.Int) { Fault($"turn end {content} carries no seat number"); return; }
                var from = State.SeatOf(senderId);
                if (fromServer || from < 0 || from != content.I) { Fault($"turn end of seat {content.I} from actor {sender}, who does not play it"); return; }
                Follow(MatchEvent.NextPlayerTurn(content.I, from));
                return;
            }
            case EventCodes.TurnTimedOut:
            {
                if (!fromServer) { Fault($"turn clock event {content} from actor {sender}, not from the server"); return; }
                if (!Read(content, 2, out var f)) { Fault($"turn clock event {content} is not \"seat;skips\""); return; }
                int seat = f[0], skips = f[1];
                TimeOuts++;
                if (seat == MySeat) Asking = false;
                // The server records a run-out as the seat's own turn end, which the rules count as a skip.
                Follow(MatchEvent.NextPlayerTurn(seat, seat));
                var counted = (uint)seat < (uint)State.SeatCount ? State.Skips(seat) : -1;
                if (counted != skips) Fault($"the server counts {skips} skips for seat {seat}, this client {counted}");
                return;
            }
            default:
                // Start, chat, finish announcements and the like change nothing in the match.
                return;
        }
    }

    /// <summary>The player of seat <paramref name="playerId"/> left the room: the rules pass that seat's turns from now on.</summary>
    public void OnLeft(string playerId)
    {
        var seat = State.SeatOf(playerId);
        if (seat < 0 || State.IsBot(seat)) return;
        Follow(MatchEvent.Left(seat));
    }

    /// <summary>
    /// What this client sends now, or null when it is not its seat's turn (or it waits for the server's throw).
    /// A move or a turn end is taken into this copy as it is sent: the server relays it to the others only.
    /// </summary>
    public MatchEvent? Next()
    {
        if (State.Ended || State.CurrentSeat != MySeat || !State.InPlay(MySeat)) return null;
        MatchEvent e;
        switch (State.Phase)
        {
            case TurnPhase.AwaitingThrow:
                if (Asking) return null;
                Asking = true;
                return MatchEvent.Room(EventCodes.AskThrow, MySeat, MySeat);
            case TurnPhase.AwaitingMove:
                e = MatchEvent.PawnMove(Bot.Choose(State, MySeat, State.Thrown, State.LegalPawns), MySeat, State.Thrown, MySeat);
                break;
            case TurnPhase.TurnOver:
                e = MatchEvent.NextPlayerTurn(MySeat, MySeat);
                break;
            default:
                return null;
        }
        return Follow(e) ? e : null;
    }

    /// <summary>True when both copies decided the match alike.</summary>
    public bool SameEnd(MoneyMatchFollower other) => State.Ended && other.State.Ended && State.Ranking!.SameAs(other.State.Ranking);

    private bool Follow(MatchEvent e)
    {
        var r = Replay.Run(State, [e]);
        if (r.Status == ReplayStatus.Refused) { Fault($"{e} does not fit this client's match: {r.Reason}"); return false; }
        Followed++;
        return true;
    }

    private void Fault(string what) =>
        _faults.Add(string.Create(CultureInfo.InvariantCulture, $"seat {MySeat} after {Followed} events: {what}"));

    private static bool Read(WireValue content, int count, out int[] fields)
    {
        fields = new int[count];
        return content.T == WireValue.Text && content.S != null && EventText.TryRead(content.S, fields);
    }
}
