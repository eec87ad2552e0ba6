using System.Globalization;
using Microsoft.Extensions.Logging;
using Tavlora.RoomService.Logic;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Matches;

/// <summary>
/// The server's side of play at a table it runs: it seats the bots, draws every throw, plays the bots'
/// turns with a person's pauses and keeps each person's turn clock. Everything here runs under the room's lock.
/// </summary>
public sealed partial class MatchKeeper
{
    // How long the clients take to show an event: the roll, a walk of so many squares, the pause before a turn passes.
    private const double RollShows = 0.6, StepShows = 0.13, LandingShows = 0.6, TurnEndShows = 0.5;

    /// <summary>Seats bots in every empty seat of a public table the server runs, on its master's request.</summary>
    private void SeatBots(Room room, RoomPeer p, WireValue content)
    {
        var table = PaidTable.From(room.Props, room.MaxPlayers, out _);
        if (table == null || table.IsPrivate) { Refuse(p, room.Match, EventCodes.StartWithBots, content, "this table has no bots"); return; }
        if (room.Match is { State: not PaidMatchState.Refused }) { Refuse(p, room.Match, EventCodes.StartWithBots, content, "the match has started"); return; }
        var free = room.MaxPlayers - room.Actors.Count - room.BotSeats;
        if (free <= 0) return;
        var entries = new List<string>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        if (room.Props.TryGetValue(TableTerms.BotSeats, out var bs) && bs.T == WireValue.Text && !string.IsNullOrEmpty(bs.S))
            foreach (var entry in bs.S.Split(','))
            {
                entries.Add(entry);
                var (name, id) = NetworkName.Parse(entry);
                taken.Add(id);
                taken.Add(name);
            }
        var names = BotNames.All;
        for (int k = 0, added = 0; added < free && k < 16; k++)
        {
            var id = SeatId.OnlineBot(k);
            if (taken.Contains(id)) continue;
            // A name no other bot of the room has, where the list allows; a few draws at most.
            var name = names[(int)(_random() * names.Count) % names.Count];
            for (var tries = 0; tries < 8 && taken.Contains(name); tries++) name = names[(int)(_random() * names.Count) % names.Count];
            taken.Add(name);
            entries.Add(NetworkName.Format(name.Replace(',', ' '), id));
            added++;
        }
        room.BotSeats = entries.Count;
        var value = WireValue.Of(string.Join(",", entries));
        room.Props[TableTerms.BotSeats] = value;
        var changed = new Dictionary<string, WireValue>(StringComparer.Ordinal) { [TableTerms.BotSeats] = value };
        foreach (var a in room.Actors) a.Sink.Props(changed);
        _log.LogInformation("room {Room}: {Count} bot seats filled by the server", room.Name, free);
        // Nobody else comes in now; the room leaves the lists (partition lock first, so not from here).
        var server = Server;
        if (server != null) _ = Task.Run(() => server.CloseForMatch(room));
    }

    /// <summary>The seat to move asks for its throw: the server draws it and every client, the asker too, gets it.</summary>
    private bool OnAskThrow(Room room, RoomPeer p, WireValue content)
    {
        var match = room.Match;
        if (match is not { State: PaidMatchState.Live })
        {
            Refuse(p, match, EventCodes.AskThrow, content, match switch
            {
                null or { State: PaidMatchState.Opening } => "the match has not started",
                { State: PaidMatchState.Resuming } => ResumingNote,
                _ => "the match is over",
            });
            return true;
        }
        var seat = content.T == WireValue.Int ? content.I
            : content.T == WireValue.Text && int.TryParse(content.S, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1;
        if (seat < 0 || seat >= match.Seats.Count) { Refuse(p, match, EventCodes.AskThrow, content, "the request names no seat of this match"); return true; }
        if (!Owns(match.Seats[seat], p)) { Refuse(p, match, EventCodes.AskThrow, content, $"seat {seat} is not the sender's to play"); return true; }
        var e = MatchEvent.DiceRoll(_dice(), seat, seat);
        var verdict = Replay.Run(match.Rules!, [e]);
        if (verdict.Status == ReplayStatus.Refused) { Refuse(p, match, EventCodes.AskThrow, content, verdict.Reason); return true; }
        match.PeoplePlayed = true;
        Played(room, match, e);
        return true;
    }

    /// <summary>An event the server made (a throw, a bot's move, a clock's end) is in the match: recorded, sent to
    /// every client and followed.</summary>
    private void Played(Room room, PaidMatch match, MatchEvent e)
    {
        match.Events.Add(e);
        match.LastMoveAt = Now;
        var content = e.Text != null ? WireValue.Of(e.Text) : WireValue.Of(e.Number);
        if (e.Code == EventCodes.DiceRoll) match.Throws++;
        foreach (var a in room.Actors) a.Sink.Event(e.Code, content, EventCodes.ServerActor);
        Shown(match, e.Code, content);
        Advance(match);
        Touch(match);
    }

    /// <summary>Adds the time the clients take to show an event to the server's estimate.</summary>
    private void Shown(PaidMatch match, byte code, WireValue content)
    {
        var seconds = code switch
        {
            EventCodes.DiceRoll => RollShows,
            EventCodes.PawnMove => LandingShows + StepShows * MoveLength(content),
            _ => TurnEndShows,
        };
        match.ShowsUntil = Math.Max(Now, match.ShowsUntil) + seconds * _options.Pace;
    }

    private static int MoveLength(WireValue content)
    {
        Span<int> f = stackalloc int[3];
        return content.T == WireValue.Text && content.S != null && EventText.TryRead(content.S, f) ? Math.Clamp(f[2], 1, 6) : 6;
    }

    /// <summary>After every change: ends a decided match, or sets the clock of the seat to move (a person's
    /// deadline, or when the bot acts).</summary>
    private void Advance(PaidMatch match)
    {
        var rules = match.Rules!;
        if (match.State != PaidMatchState.Live) return;
        if (rules.Ended)
        {
            match.Deadline = match.BotDue = double.NaN;
            Decide(match);
            return;
        }
        var seat = rules.CurrentSeat;
        var from = Math.Max(Now, match.ShowsUntil);
        if (match.Seats[seat].IsBot)
        {
            match.Deadline = double.NaN;
            if (!double.IsNaN(match.BotDue)) return;
            // With no person left in play nobody waits on the bots: they play the rest out at once, and the
            // players' places are paid without waiting for it.
            match.BotDue = PersonInPlay(match) ? from + BotPause(rules, seat) : Now;
        }
        else
        {
            match.BotDue = double.NaN;
            match.Deadline = from + _options.TurnSeconds + _options.GraceSeconds;
        }
    }

    private static bool PersonInPlay(PaidMatch match)
    {
        for (var i = 0; i < match.Seats.Count; i++)
            if (!match.Seats[i].IsBot && match.Rules!.InPlay(i)) return true;
        return false;
    }

    /// <summary>A person's pause before a bot's next step: a throw, a choice to think about, or a forced move.</summary>
    private double BotPause(MatchState rules, int seat)
    {
        double min, max;
        if (rules.Phase == TurnPhase.AwaitingMove)
        {
            if (rules.ForcedPawn(seat, rules.LegalPawns) >= 0) return 0.2 * _options.Pace;
            (min, max) = (_options.BotMoveMinSeconds, _options.BotMoveMaxSeconds);
        }
        else (min, max) = (_options.BotThrowMinSeconds, _options.BotThrowMaxSeconds);
        return (min + (max - min) * _random()) * _options.Pace;
    }

    internal double TickSeconds => _options.TickSeconds;

    internal void LogTickFailure(Exception e) => _log.LogError(e, "paid matches: the clocks' tick failed");

    /// <summary>Plays whatever is due: the bots' steps and the turn clocks that ran out. The host calls it every
    /// <see cref="MatchKeeperOptions.TickSeconds"/>; tests call it after moving the room clock.</summary>
    public void Tick()
    {
        var now = Now;
        // Enumerated in place: the dictionary's Values would take every lock of it and copy thousands of
        // entries to a new list on each tick.
        foreach (var entry in _running)
        {
            var (room, match) = entry.Value;
            if (match.State != PaidMatchState.Live || !(match.BotDue <= now || match.Deadline <= now)) continue;
            lock (room)
            {
                // A bot may take several steps within one tick (a forced move right after its throw; bots playing
                // out a match no person is left in), a bounded number so that one match never holds the tick.
                for (var steps = 0; steps < 256 && match.State == PaidMatchState.Live && room.Match == match; steps++)
                {
                    if (match.BotDue <= Now) BotStep(room, match);
                    else if (match.Deadline <= Now) TimeOut(room, match);
                    else break;
                }
            }
        }
    }

    /// <summary>The bot to move throws, or moves the pawn the rules' bot picks.</summary>
    private void BotStep(Room room, PaidMatch match)
    {
        match.BotDue = double.NaN;
        var rules = match.Rules!;
        var seat = rules.CurrentSeat;
        if (!match.Seats[seat].IsBot) { Advance(match); Touch(match); return; }
        MatchEvent e;
        if (rules.Phase == TurnPhase.AwaitingThrow) e = MatchEvent.DiceRoll(_dice(), seat);
        else if (rules.Phase == TurnPhase.AwaitingMove)
        {
            var pawn = Bot.Choose(rules, seat, rules.Thrown, rules.LegalPawns);
            e = MatchEvent.PawnMove(pawn, seat, rules.Thrown);
        }
        else
        {
            rules.PassTurn();
            Advance(match);
            Touch(match);
            return;
        }
        var verdict = Replay.Run(rules, [e]);
        if (verdict.Status == ReplayStatus.Refused)
        {
            // The rules' own bot cannot make an illegal move; if it ever did, the match cannot be decided.
            _log.LogError("paid match {Match}: the server's bot step {Event} was refused ({Reason}); refunding", match.Id, e, verdict.Reason);
            CloseLocked(match, refund: "undecidable: the server's bot could not move");
            return;
        }
        Played(room, match, e);
    }

    /// <summary>The person to move ran out of time: the turn is over, counted as a skip where one was still to play,
    /// and every client is told the seat's skips; the rules put the seat out at the limit.</summary>
    private void TimeOut(Room room, PaidMatch match)
    {
        match.Deadline = double.NaN;
        var rules = match.Rules!;
        var seat = rules.CurrentSeat;
        if (match.Seats[seat].IsBot) { Advance(match); Touch(match); return; }
        // Recorded as the seat's own turn end, which the replay counts as a skip the same way.
        var e = MatchEvent.NextPlayerTurn(seat, seat);
        var verdict = Replay.Run(rules, [e]);
        if (verdict.Status == ReplayStatus.Refused)
        {
            _log.LogError("paid match {Match}: the clock's turn end {Event} was refused ({Reason}); refunding", match.Id, e, verdict.Reason);
            CloseLocked(match, refund: "undecidable: the turn clock could not pass the turn");
            return;
        }
        match.Events.Add(e);
        match.TimeOuts++;
        match.LastMoveAt = Now;
        var content = WireValue.Of(EventText.TurnTimedOut(seat, rules.Skips(seat)));
        foreach (var a in room.Actors) a.Sink.Event(EventCodes.TurnTimedOut, content, EventCodes.ServerActor);
        _log.LogDebug("paid match {Match}: seat {Seat} ran out of time ({Skips} skips)", match.Id, seat, rules.Skips(seat));
        Shown(match, EventCodes.TurnTimedOut, content);
        Advance(match);
        Touch(match);
    }
}
