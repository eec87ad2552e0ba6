using Microsoft.Extensions.Logging;
using Tavlora.RoomService.Logic;
using Tavlora.Rules;

namespace Tavlora.RoomService.Matches;

/// <summary>
/// A paid match written down and carried on: the record a host keeps of each paid room, and the take-over
/// of a record on another node (or a later boot of this one).
/// </summary>
public sealed partial class MatchKeeper
{
    private const string ResumingNote = "the match is being carried on by this server; try again in a moment";

    /// <summary>
    /// Raised under the room's lock whenever the record of the room's paid match changed: opened, started, each
    /// accepted or refused event, the server's own throws and moves, a turn's clock ending, a departure, decided,
    /// paid or refunded. A handler only notes the room (it must not block or call back into the room); the host
    /// takes <see cref="Record"/> when it writes.
    /// </summary>
    internal event Action<Room>? Changed;

    private void Touch(PaidMatch match) => Changed?.Invoke(match.Room);

    /// <summary>The room's paid match written down, or null when the room plays none. Takes the room's lock.</summary>
    internal PaidMatchRecord? Record(Room room)
    {
        lock (room)
        {
            if (room.Match is not { State: not (PaidMatchState.Refused or PaidMatchState.Released) } m) return null;
            // A match still being taken over is written as it was given: nothing of it has been played here yet.
            if (m is { State: PaidMatchState.Resuming, ResumedFrom: { } given }) return PaidMatchRecord.FromJson(given.ToJson());
            var now = Now;
            var events = new List<RecordedEvent>(m.Events.Count);
            foreach (var e in m.Events) events.Add(RecordedEvent.From(e));
            return new PaidMatchRecord
            {
                MatchId = m.Id,
                Node = Node,
                Boot = Boot,
                TableKey = m.Table.Key,
                Mode = m.Table.Mode,
                IsPrivate = m.Table.IsPrivate,
                Stake = m.Table.Stake,
                TableSeats = m.Table.Seats,
                Seats = m.Seats.ToList(),
                FirstSeat = m.FirstSeat,
                State = m.State,
                Events = events,
                Notes = m.Notes.Select(n => new RecordedNote(n.At, n.Text)).ToList(),
                Refused = m.Refused,
                Ranking = m.Ranking?.ToList(),
                Outcome = m.Outcome,
                PeoplePlayed = m.PeoplePlayed,
                Throws = m.Throws,
                TimeOuts = m.TimeOuts,
                TurnLeft = double.IsNaN(m.Deadline) ? null : Math.Max(0, m.Deadline - now),
                BotDueIn = double.IsNaN(m.BotDue) ? null : Math.Max(0, m.BotDue - now),
                ShowsFor = Math.Max(0, m.ShowsUntil - now),
                SinceLastMove = Math.Max(0, now - m.LastMoveAt),
            };
        }
    }

    /// <summary>
    /// The room leaves this node (its host hands it to another): the match is written down one last time and
    /// dropped here without a report, so that no clock or stall check of this node ends a match another node
    /// carries on. A report already on its way still goes (each is idempotent). Null when the room plays no match.
    /// </summary>
    internal PaidMatchRecord? Release(Room room)
    {
        lock (room)
        {
            var record = Record(room);
            if (room.Match is { State: PaidMatchState.Opening or PaidMatchState.Live or PaidMatchState.Resuming } m)
            {
                m.State = PaidMatchState.Released;
                _running.TryRemove(m.Id, out _);
                _log.LogInformation("paid match {Match} handed over: no longer played here", m.Id);
            }
            return record;
        }
    }

    /// <summary>Carries on a match from its JSON record; a record that cannot be read is refused whole, with a log line.</summary>
    internal Task<PaidMatchState> Resume(Room room, string json)
    {
        PaidMatchRecord record;
        try
        {
            record = PaidMatchRecord.FromJson(json);
        }
        catch (InvalidDataException e)
        {
            _log.LogError("room {Room}: {Problem}; the paid match is not carried on", room.Name, e.Message);
            lock (room) TellAll(room, "the paid match cannot be carried on: its record cannot be read");
            return Task.FromResult(PaidMatchState.Refused);
        }
        return Resume(room, record);
    }

    /// <summary>
    /// Carries on the match of <paramref name="record"/> in <paramref name="room"/>, a room with the record's terms
    /// and its members as they were (a seat whose player is not among them has left). The log is replayed through
    /// the rules first (a log they refuse is refused whole and the match refunded); then the match is taken over at
    /// the backend, so the old node's recovery leaves it alone. A match paid or refunded first stays so, and the
    /// room is told how it ended. Once taken over, play goes on from the last accepted event: the turn clock with
    /// the time that was left, the bot to move when it was due, the server's throws. The task ends with the
    /// match's state once the backend answered (retried until it does).
    /// </summary>
    internal Task<PaidMatchState> Resume(Room room, PaidMatchRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (room)
        {
            var problem = record.Problem();
            var table = problem == null ? PaidTable.From(room.Props, room.MaxPlayers, out _) : null;
            if (problem == null && (table == null || table.Key != record.TableKey || table.Stake != record.Stake || table.Mode != record.Mode
                                    || table.IsPrivate != record.IsPrivate || table.Seats != record.TableSeats))
                problem = $"the room's terms ({table?.Key ?? "no paid table"}) are not the record's ({record.TableKey})";
            if (problem == null && room.Match is { State: PaidMatchState.Opening or PaidMatchState.Live or PaidMatchState.Closing or PaidMatchState.Resuming } playing)
                problem = $"the room already plays match {playing.Id}";
            if (problem != null)
            {
                _log.LogError("paid match {Match}: the record is refused, nothing of it is applied: {Problem}", record.MatchId, problem);
                TellAll(room, "the paid match cannot be carried on: its record is not sound");
                return Task.FromResult(PaidMatchState.Refused);
            }

            var match = new PaidMatch(room, record.MatchId, table!, record.Seats.ToList(), record.FirstSeat, Now)
            {
                Refused = record.Refused,
                Ranking = record.Ranking?.ToList(),
                Outcome = record.Outcome,
                PeoplePlayed = record.PeoplePlayed,
                Throws = record.Throws,
                TimeOuts = record.TimeOuts,
            };
            foreach (var e in record.Events) match.Events.Add(e.ToEvent());
            foreach (var n in record.Notes) match.Notes.Add((n.At, n.Text));
            room.Match = match;

            if (record.State == PaidMatchState.Closed)
            {
                // Paid or refunded before the node stopped: nothing is left to do but show it.
                match.State = PaidMatchState.Closed;
                Touch(match);
                return Task.FromResult(PaidMatchState.Closed);
            }
            if (record.State == PaidMatchState.Opening)
            {
                // Its start was never relayed: nobody played, so whatever was charged goes back.
                _log.LogWarning("paid match {Match} was still opening on node {Node}: refunded", match.Id, record.Node);
                TellAll(room, "the paid match cannot be carried on: it had not started; every fee is refunded");
                CloseLocked(match, refund: "server stopped while the match opened");
                return Task.FromResult(match.State);
            }
            var rules = new MatchState(table!.Mode, match.Seats.Select(s => s.SeatId).ToList(), match.FirstSeat);
            var verdict = Replay.Run(rules, match.Events);
            if (verdict.Status == ReplayStatus.Refused)
            {
                _log.LogError("paid match {Match}: the recorded log is refused by the rules ({Result}); refunding", match.Id, verdict);
                TellAll(room, "the paid match cannot be carried on: its log is not sound; every fee is refunded");
                CloseLocked(match, refund: "undecidable: the recorded log is refused: " + verdict.Reason);
                return Task.FromResult(match.State);
            }
            match.State = PaidMatchState.Resuming;
            match.ResumedFrom = record;
            Touch(match);
            Begin();
            return Task.Run(() => TakeOverAsync(match, record, rules));
        }
    }

    private async Task<PaidMatchState> TakeOverAsync(PaidMatch match, PaidMatchRecord record, MatchState rules)
    {
        var room = match.Room;
        try
        {
            AdoptReply reply = null!;
            await RetryAsync($"take-over of paid match {match.Id}",
                async () => reply = await _bank.AdoptAsync(match.Id, Node, Boot, CancellationToken.None), CancellationToken.None);
            var close = false;
            lock (room)
            {
                if (room.Match != match || match.State != PaidMatchState.Resuming) return match.State;
                switch (reply.Status)
                {
                    case AdoptStatus.Adopted:
                        close = GoOn(match, record, rules);
                        break;
                    case AdoptStatus.Paid:
                    case AdoptStatus.Refunded:
                        // The old node's report, or its recovery, came first: the match ended as the backend says.
                        match.State = PaidMatchState.Closed;
                        match.ResumedFrom = null;
                        match.Outcome = reply.Status == AdoptStatus.Paid ? "paid" : "refunded" + (reply.Detail.Length > 0 ? ": " + reply.Detail : "");
                        _log.LogWarning("paid match {Match} had already ended when this node took it over: {Outcome}", match.Id, match.Outcome);
                        TellAll(room, reply.Status == AdoptStatus.Paid
                            ? "the paid match is over: it was paid as decided"
                            : "the paid match is over: every fee was refunded");
                        break;
                    default:
                        _log.LogError("paid match {Match}: the backend does not know it; it is not carried on", match.Id);
                        match.State = PaidMatchState.Refused;
                        room.Match = null;
                        TellAll(room, "the paid match cannot be carried on: the wallet service does not know it");
                        break;
                }
                Touch(match);
            }
            if (close) Server?.CloseForMatch(room);
            return match.State;
        }
        finally
        {
            End();
        }
    }

    /// <summary>The match is this node's now: its rules' state, its clocks, and play from where it stopped. Room lock held.
    /// True when the room is to be closed to newcomers.</summary>
    private bool GoOn(PaidMatch match, PaidMatchRecord record, MatchState rules)
    {
        var room = match.Room;
        var now = Now;
        match.Rules = rules;
        match.State = PaidMatchState.Live;
        match.ResumedFrom = null;
        match.LastMoveAt = now - record.SinceLastMove;
        match.ShowsUntil = now + record.ShowsFor;
        match.Deadline = record.TurnLeft is { } left ? now + left : double.NaN;
        match.BotDue = record.BotDueIn is { } due ? now + due : double.NaN;
        _running[match.Id] = (room, match);
        _log.LogInformation("paid match {Match} carried on from node {Node} after {Events} events", match.Id, record.Node, match.Events.Count);
        if (record.State == PaidMatchState.Closing)
        {
            // Decided or given up before the old node's report got through: the same report again (each is idempotent).
            if (match.Ranking != null) Decide(match);
            else CloseLocked(match, refund: match.Outcome ?? "undecidable: the match was closing when its server stopped");
            return false;
        }
        var before = rules.Ended ? -1 : rules.CurrentSeat;
        foreach (var seat in match.Seats)
            if (!seat.IsBot && rules.InPlay(seat.Seat) && !room.Actors.Any(a => IdOf(a) == seat.SeatId)) Depart(match, seat.Seat);
        if (room.Actors.Count == 0 && !match.PeoplePlayed)
        {
            CloseLocked(match, refund: "abandoned by every player");
            return false;
        }
        // The clock that was running goes on with what was left; a fresh one where the turn changed hands, or none ran.
        if (rules.Ended || rules.CurrentSeat != before) match.Deadline = match.BotDue = double.NaN;
        else if (match.Seats[before].IsBot) match.Deadline = double.NaN;
        else match.BotDue = double.NaN;
        if (double.IsNaN(match.Deadline) && double.IsNaN(match.BotDue)) Advance(match);
        return true;
    }
}
