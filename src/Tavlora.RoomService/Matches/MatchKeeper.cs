using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlora.RoomService.Logic;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Matches;

/// <summary>
/// The room service's hold on paid matches. When the master starts a paid table, the start is held
/// until the backend has charged every player seat the room's stake; then every board event is checked
/// by the rules before it is relayed (an illegal one goes to nobody, and its sender is told); when the
/// rules say the match is over, the server replays it and reports the ranking it decided. A match
/// abandoned by everyone, or without a move for too long, is refunded. Called by <see cref="RoomServer"/>
/// under the room's lock.
/// </summary>
public sealed partial class MatchKeeper : IRoomReferee
{
    private readonly IMatchBank _bank;
    private readonly MatchKeeperOptions _options;
    private readonly ILogger _log;
    private readonly Func<int> _dice;
    private readonly Func<double> _random;
    private readonly ConcurrentDictionary<string, (Room Room, PaidMatch Match)> _running = new();
    private int _pending;
    private TaskCompletionSource _idle = NewIdle();

    /// <param name="dice">The server's throws, 1 to 6; by default the system's cryptographically secure source.</param>
    /// <param name="random">Numbers in [0, 1) for the bots' pauses and names; by default a shared generator.</param>
    public MatchKeeper(IMatchBank bank, MatchKeeperOptions? options = null, ILogger? log = null, Func<int>? dice = null, Func<double>? random = null)
    {
        _bank = bank;
        _options = options ?? new MatchKeeperOptions();
        _log = log ?? NullLogger.Instance;
        _dice = dice ?? SecureThrow;
        _random = random ?? Random.Shared.NextDouble;
        Boot = Guid.NewGuid().ToString("N");
    }

    private static int SecureThrow() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, 7);

    /// <summary>This run of the node: matches opened under another boot of the same node died with it.</summary>
    public string Boot { get; }
    public string Node => _options.Node;
    internal RoomServer? Server { get; private set; }
    /// <summary>Counts matches started, paid and refunded for the operator's metrics, when the host has them.</summary>
    public IMatchMetrics? Metrics { get; set; }
    private double Now => Server?.Clock.NowSeconds ?? 0;

    /// <summary>Paid matches started and not yet paid or refunded.</summary>
    public IReadOnlyList<PaidMatch> Running => _running.Values.Select(v => v.Match).ToList();

    /// <summary>Refunds what this node left unfinished when it last stopped; retried until the backend answers.</summary>
    public Task RecoverAsync(CancellationToken ct) => RetryAsync("recovery of unfinished matches", () => _bank.RecoverAsync(Node, Boot, ct), ct);

    /// <summary>Completes when no report is on its way.</summary>
    public Task WhenIdleAsync()
    {
        lock (_running) return _pending == 0 ? Task.CompletedTask : _idle.Task;
    }

    private static bool IsBoard(byte code) => code is EventCodes.DiceRoll or EventCodes.PawnMove or EventCodes.PawnRemove or EventCodes.NextPlayerTurn;
    /// <summary>The room is a paid table, or claims to be one: its board events wait for a paid match.</summary>
    private static bool ClaimsMoney(Room room) =>
        (room.Props.ContainsKey(TableTerms.TableKey) || room.Props.ContainsKey(TableTerms.PrivateStake))
        && (PaidTable.From(room.Props, room.MaxPlayers, out var problem) != null || problem != null);

    /// <summary>Whether the server runs a room made with these properties: a table with a stake (or one that claims to be).</summary>
    internal bool Runs(Room room) => ClaimsMoney(room);

    void IRoomReferee.Attach(RoomServer server) => Server = server;
    bool IRoomReferee.Runs(Room room) => Runs(room);
    void IRoomReferee.Made(Room room) => Made(room);
    bool IRoomReferee.OnEvent(Room room, RoomPeer p, byte code, WireValue content) => OnEvent(room, p, code, content);
    void IRoomReferee.OnLeft(Room room, RoomPeer p) => OnLeft(room, p);

    /// <summary>A room the server runs was made: its clients learn so, and the length of its turn clock, from the room.</summary>
    internal void Made(Room room)
    {
        room.ServerRuns = true;
        room.Props[TableTerms.ServerRuns] = WireValue.Of(1);
        room.Props[TableTerms.TurnSeconds] = WireValue.Of((int)Math.Ceiling(_options.TurnSeconds));
        // The bots of such a table are seated by the server alone, on the master's request.
        room.Props.Remove(TableTerms.BotSeats);
    }

    /// <summary>Refusals kept in a match's log; beyond this only counted, so a flood cannot grow it.</summary>
    private const int MaxLoggedRefusals = 200;

    /// <summary>
    /// Sees an event before it is relayed. True: the keeper dealt with it (held, relayed itself or
    /// refused); false: relay it as usual. Room lock held.
    /// </summary>
    internal bool OnEvent(Room room, RoomPeer p, byte code, WireValue content)
    {
        var match = room.Match;
        if (code is EventCodes.StartGame or EventCodes.BeginPrivateGame) return OnStart(room, p, code, content);
        if (code == EventCodes.StartWithBots && room.ServerRuns)
        {
            // Only the master asks for bots at a table the server runs, and the server seats them.
            if (p.Actor != room.MasterActor) Refuse(p, match, code, content, "only the room's master starts with bots");
            else SeatBots(room, p, content);
            return true;
        }
        if (code == EventCodes.AskThrow && room.ServerRuns) return OnAskThrow(room, p, content);
        if (match == null || match.State == PaidMatchState.Refused)
        {
            if (!IsBoard(code) || !ClaimsMoney(room)) return false;
            Refuse(p, match, code, content, "no paid match is running in this room");
            return true;
        }
        if (IsBoard(code))
        {
            if (code == EventCodes.DiceRoll)
            {
                Refuse(p, match, code, content, "the server throws the dice at this table: ask for a throw");
                return true;
            }
            return OnBoard(room, match, p, code, content);
        }
        if (code == EventCodes.FinishedGame && match.State is PaidMatchState.Live or PaidMatchState.Closing) return !FinishIsTrue(room, match, p, content);
        return false;
    }

    private bool OnStart(Room room, RoomPeer p, byte code, WireValue content)
    {
        var match = room.Match;
        if (match is { State: PaidMatchState.Live or PaidMatchState.Closing or PaidMatchState.Closed }) return false;
        var table = PaidTable.From(room.Props, room.MaxPlayers, out var problem);
        if (table == null && problem == null) return false;
        if (match is { State: PaidMatchState.Opening or PaidMatchState.Resuming })
        {
            Refuse(p, null, code, content, "the match is already starting");
            return true;
        }
        if (p.Actor != room.MasterActor) { Refuse(p, null, code, content, "only the room's master starts the match"); return true; }
        var seats = table == null ? null : SeatsOf(room, table, out problem);
        if (table == null || seats == null)
        {
            TellAll(room, $"the paid match cannot start: {problem}");
            return true;
        }
        // The server's own draw, read by every client by the same rule.
        var first = SeatOrder.FirstSeat(room.Props.TryGetValue(TableTerms.FirstPlayer, out var fp) && fp.T == WireValue.Int ? fp.I : 0, seats.Count);
        match = new PaidMatch(room, Guid.NewGuid().ToString("N"), table, seats, first, Now) { State = PaidMatchState.Opening, Start = (code, content, p.Actor) };
        room.Match = match;
        Touch(match);
        var opening = new PaidMatchOpening(match.Id, Node, Boot, table.Key, table.IsPrivate, table.Stake,
            table.IsPrivate ? seats.Count : table.Seats, seats);
        Begin();
        _ = Task.Run(() => OpenAsync(room, match, opening));
        return true;
    }

    /// <summary>The room's seats in play order: its signed-in players and, at public tables, the bots the master declared in "bs".</summary>
    private static List<PaidSeat>? SeatsOf(Room room, PaidTable table, out string? problem)
    {
        problem = null;
        var all = new List<(string Id, string Name, bool Bot)>();
        foreach (var a in room.Actors)
        {
            var (name, id) = NetworkName.Parse(a.Nick);
            id = a.UserId ?? id;
            if (string.IsNullOrEmpty(id) || SeatId.IsBot(id)) { problem = $"player {a.Actor} has no account id"; return null; }
            all.Add((id, name, false));
        }
        if (room.Props.TryGetValue(TableTerms.BotSeats, out var bs) && bs.T == WireValue.Text && !string.IsNullOrEmpty(bs.S))
        {
            if (table.IsPrivate) { problem = "private tables have no bots"; return null; }
            foreach (var entry in bs.S.Split(','))
            {
                var (name, id) = NetworkName.Parse(entry);
                if (!SeatId.IsBot(id)) { problem = $"'{entry}' is not a bot seat"; return null; }
                all.Add((id, name, true));
            }
        }
        if (all.Select(s => s.Id).Distinct(StringComparer.Ordinal).Count() != all.Count) { problem = "a seat id appears twice"; return null; }
        if (table.IsPrivate ? all.Count < 2 || all.Count > table.Seats : all.Count != table.Seats)
        {
            problem = $"{all.Count} seats filled at a table of {table.Seats}";
            return null;
        }
        // The play order every client builds: ids sorted ordinally.
        var order = SeatOrder.Sort(all.Select(s => s.Id));
        return order.Select((id, i) => { var s = all.First(x => x.Id == id); return new PaidSeat(i, s.Id, s.Name, s.Bot); }).ToList();
    }

    private async Task OpenAsync(Room room, PaidMatch match, PaidMatchOpening opening)
    {
        BankReply reply;
        try
        {
            reply = await _bank.OpenAsync(opening, CancellationToken.None);
        }
        catch (Exception e)
        {
            _log.LogWarning("paid match {Match}: the backend could not be reached to charge the stakes ({Error})", match.Id, e.Message);
            reply = new BankReply(false, "the wallet service is not reachable; try again");
            // The charge may have gone through unanswered: the match does not start, so whatever it took goes back.
            Begin();
            _ = Task.Run(async () =>
            {
                try
                {
                    await RetryAsync($"refund of the unanswered opening of paid match {match.Id}",
                        () => _bank.RefundAsync(match.Id, "the opening was not answered", "", CancellationToken.None), CancellationToken.None);
                }
                finally
                {
                    End();
                }
            });
        }
        var close = false;
        lock (room)
        {
            if (match.State == PaidMatchState.Released)
            {
                // The room went to another node meanwhile: that node carries the match on, or refunds it.
            }
            else if (!reply.Ok)
            {
                match.State = PaidMatchState.Refused;
                if (room.Match == match) room.Match = null;
                TellAll(room, "the paid match cannot start: " + reply.Detail);
            }
            else
            {
                match.State = PaidMatchState.Live;
                Metrics?.Started(match.Table.Key);
                match.Rules = new MatchState(match.Table.Mode, match.Seats.Select(x => x.SeatId).ToList(), match.FirstSeat);
                match.LastMoveAt = Now;
                _running[match.Id] = (room, match);
                var (code, content, actor) = match.Start;
                foreach (var a in room.Actors)
                    if (a.Actor != actor) a.Sink.Event(code, content, actor);
                _log.LogInformation("paid match {Match} started at {Table}: {Seats}", match.Id, match.Table.Key,
                    string.Join(", ", match.Seats.Select(s => s.SeatId)));
                // Players who left while the stakes were charged are gone from the match.
                foreach (var seat in match.Seats)
                    if (!seat.IsBot && !room.Actors.Any(a => IdOf(a) == seat.SeatId)) Depart(match, seat.Seat);
                if (room.Actors.Count == 0) CloseLocked(match, refund: "abandoned by every player");
                else if (match.Rules.Ended) Decide(match);
                else
                {
                    close = true;
                    // Every client opens its match screen and confirms its fee before the first turn.
                    match.ShowsUntil = Now + _options.StartSeconds * _options.Pace;
                    Advance(match);
                }
            }
            Touch(match);
        }
        // Nobody joins a match in play; partition lock first, as everywhere.
        if (close) Server?.CloseForMatch(room);
        End();
    }

    private bool OnBoard(Room room, PaidMatch match, RoomPeer p, byte code, WireValue content)
    {
        if (match.State != PaidMatchState.Live)
        {
            // The mover's client ends its turn after the move that decided the match: nothing to play, nothing to refuse.
            if (code == EventCodes.NextPlayerTurn && match.State is PaidMatchState.Closing or PaidMatchState.Closed) return true;
            Refuse(p, match, code, content, match.State switch
            {
                PaidMatchState.Opening => "the match has not started",
                PaidMatchState.Resuming => ResumingNote,
                _ => "the match is over",
            });
            return true;
        }
        var text = content.T == WireValue.Int ? content.I.ToString(CultureInfo.InvariantCulture) : content.S;
        var seat = text == null ? -1 : SeatField(code, text);
        if (seat < 0 || seat >= match.Seats.Count) { Refuse(p, match, code, content, "the event names no seat of this match"); return true; }
        if (!Owns(match.Seats[seat], p)) { Refuse(p, match, code, content, $"seat {seat} is not the sender's to play"); return true; }
        var sender = match.SeatOf(IdOf(p));
        var e = code == EventCodes.NextPlayerTurn
            ? content.T == WireValue.Int ? MatchEvent.Room(code, content.I, sender) : MatchEvent.Room(code, content.S, sender)
            : MatchEvent.Room(code, content.T == WireValue.Text ? content.S : null, sender);
        var verdict = Replay.Run(match.Rules!, [e]);
        if (verdict.Status == ReplayStatus.Refused) { Refuse(p, match, code, content, verdict.Reason); return true; }
        match.Events.Add(e);
        match.LastMoveAt = Now;
        match.PeoplePlayed = true;
        foreach (var a in room.Actors)
            if (a != p) a.Sink.Event(code, content, p.Actor);
        Shown(match, code, content);
        Advance(match);
        Touch(match);
        return true;
    }

    private static string IdOf(RoomPeer p) => p.PlayerId;

    /// <summary>A seat's player left the room: the rules pass its turns from now on.</summary>
    private static void Depart(PaidMatch match, int seat)
    {
        var e = MatchEvent.Left(seat);
        if (Replay.Run(match.Rules!, [e]).Status == ReplayStatus.Refused) return;
        match.Events.Add(e);
    }

    /// <summary>The seat an event is played for: the player field of its payload (-1 when there is none).</summary>
    private static int SeatField(byte code, string text)
    {
        // 50 "value;player", 51 "pawn;player;value", 52 "player;pawn", 172 the seat alone.
        var field = code switch { EventCodes.DiceRoll or EventCodes.PawnMove => 1, _ => 0 };
        var span = text.AsSpan();
        for (var i = 0; i < field; i++)
        {
            var cut = span.IndexOf(';');
            if (cut < 0) return -1;
            span = span[(cut + 1)..];
        }
        var end = span.IndexOf(';');
        if (end >= 0) span = span[..end];
        return int.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out var seat) ? seat : -1;
    }

    /// <summary>A player plays its own seat; the bots are the server's, and no client sends for them.</summary>
    private static bool Owns(PaidSeat seat, RoomPeer p) => !seat.IsBot && seat.SeatId == IdOf(p);

    private bool FinishIsTrue(Room room, PaidMatch match, RoomPeer p, WireValue content)
    {
        var seat = content.T == WireValue.Text && content.S != null ? match.SeatOf(content.S) : -1;
        if (seat >= 0 && Owns(match.Seats[seat], p) && match.Rules!.StatusOf(seat) == SeatStatus.Finished) return true;
        Refuse(p, match, EventCodes.FinishedGame, content, "that seat has not finished");
        return false;
    }

    private void Decide(PaidMatch match)
    {
        match.State = PaidMatchState.Closing;
        // The ranking is the replay's, from the recorded events alone, not the running referee's.
        var replay = Replay.Run(match.Table.Mode, match.Seats.Select(s => s.SeatId).ToList(), match.FirstSeat, match.Events);
        if (replay.Ranking is { } ranking && ranking.SameAs(match.Rules!.Ranking))
        {
            match.Ranking = ranking.Seats.Select(i => match.Seats[i].SeatId).ToList();
            match.Outcome = "decided";
            Report(match, settle: true, reason: "decided");
            Touch(match);
        }
        else
        {
            _log.LogError("paid match {Match}: the replay does not decide it ({Result}); refunding", match.Id, replay);
            CloseLocked(match, refund: "undecidable: " + (replay.Status == ReplayStatus.Refused ? replay.Reason : "no ranking"));
        }
    }

    /// <summary>After <paramref name="p"/> left the room. Room lock held.</summary>
    internal void OnLeft(Room room, RoomPeer p)
    {
        if (room.Match is not { State: PaidMatchState.Live } match) return;
        // Gone before anyone played: the match never was. Once a person has played, leaving is losing, even
        // for the last person at a table of bots, which the server plays out.
        if (room.Actors.Count == 0 && !match.PeoplePlayed) { CloseLocked(match, refund: "abandoned by every player"); return; }
        var seat = match.SeatOf(IdOf(p));
        if (seat < 0 || room.Actors.Any(a => IdOf(a) == match.Seats[seat].SeatId)) return;
        Depart(match, seat);
        Advance(match);
        Touch(match);
    }

    /// <summary>Refunds matches in which nothing was played for the stall time: they cannot be decided.</summary>
    public void Sweep()
    {
        var now = Now;
        foreach (var entry in _running)
        {
            var (room, match) = entry.Value;
            // Most matches are moving: only a stalled-looking one is looked at again under its room's lock.
            if (now - match.LastMoveAt < _options.StallSeconds) continue;
            lock (room)
                if (match.State == PaidMatchState.Live && now - match.LastMoveAt >= _options.StallSeconds)
                    CloseLocked(match, refund: $"undecidable: no move for {_options.StallSeconds:0} s");
        }
    }

    private void CloseLocked(PaidMatch match, string refund)
    {
        match.State = PaidMatchState.Closing;
        match.Outcome = refund;
        Report(match, settle: false, reason: refund);
        Touch(match);
    }

    private void Report(PaidMatch match, bool settle, string reason)
    {
        var events = match.EventText;
        var ranking = match.Ranking ?? [];
        Begin();
        _ = Task.Run(async () =>
        {
            try
            {
                var done = false;
                await RetryAsync($"report of paid match {match.Id}", async () =>
                {
                    done = settle
                        ? await _bank.SettleAsync(match.Id, ranking, events, CancellationToken.None)
                        : await _bank.RefundAsync(match.Id, reason, events, CancellationToken.None);
                }, CancellationToken.None);
                if (!done && settle)
                {
                    _log.LogError("paid match {Match}: the backend refused its ranking; refunding", match.Id);
                    await RetryAsync($"refund of paid match {match.Id}",
                        () => _bank.RefundAsync(match.Id, "undecidable: ranking refused", events, CancellationToken.None), CancellationToken.None);
                }
                else if (!done) _log.LogError("paid match {Match}: the backend does not know it; nothing to refund", match.Id);
                if (settle && done) Metrics?.Finished(match.Table.Key);
                else if (settle || done) Metrics?.Refunded(match.Table.Key);
                lock (match.Room)
                {
                    match.State = PaidMatchState.Closed;
                    Touch(match);
                }
                _log.LogInformation("paid match {Match} {What}", match.Id, settle ? "paid: " + string.Join(",", ranking) : "refunded: " + reason);
            }
            finally
            {
                _running.TryRemove(match.Id, out _);
                End();
            }
        });
    }

    private async Task RetryAsync(string what, Func<Task> call, CancellationToken ct)
    {
        var delay = _options.FirstRetrySeconds;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await call();
                return;
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                _log.LogWarning("{What} failed (attempt {Attempt}: {Error}); retrying in {Delay} s", what, attempt, e.Message, delay);
                await Task.Delay(TimeSpan.FromSeconds(delay), ct);
                delay = Math.Min(delay * 2, _options.MaxRetrySeconds);
            }
        }
    }

    private void Refuse(RoomPeer p, PaidMatch? match, byte code, WireValue content, string reason)
    {
        if (match != null)
        {
            if (++match.Refused <= MaxLoggedRefusals) match.Notes.Add((match.Events.Count, $"refused {code} {content} from {IdOf(p)}: {reason}"));
            Touch(match);
        }
        _log.LogInformation("room service: peer {Peer} event {Code} refused: {Reason}", p.Id, code, reason);
        p.Sink.Error("RaiseEvent", RoomErrorCodes.Invalid, $"event {code} refused: {reason}");
    }

    private static void TellAll(Room room, string message)
    {
        foreach (var a in room.Actors) a.Sink.Error("RaiseEvent", RoomErrorCodes.Invalid, message);
    }

    private void Begin()
    {
        lock (_running) _pending++;
    }

    private void End()
    {
        lock (_running)
        {
            if (--_pending > 0) return;
            var done = _idle;
            _idle = NewIdle();
            done.TrySetResult();
        }
    }

    private static TaskCompletionSource NewIdle() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}

public sealed class MatchKeeperOptions
{
    /// <summary>This node's name: a restart refunds what the node was running.</summary>
    public string Node { get; set; } = Environment.MachineName;
    /// <summary>A paid match without an accepted move for this long cannot be decided and is refunded.</summary>
    public double StallSeconds { get; set; } = 600;
    public double FirstRetrySeconds { get; set; } = 1;
    public double MaxRetrySeconds { get; set; } = 60;
    /// <summary>Seconds a person has for each throw and each pawn choice (the clients' ring shows it).</summary>
    public double TurnSeconds { get; set; } = 20;
    /// <summary>Added to every deadline for the network and a client that shows the clock a little late.</summary>
    public double GraceSeconds { get; set; } = 3;
    /// <summary>From the start to the first turn's clock: the clients open the match screen and confirm their fees.</summary>
    public double StartSeconds { get; set; } = 8;
    /// <summary>A bot's pause before each throw, in seconds (drawn evenly between the two).</summary>
    public double BotThrowMinSeconds { get; set; } = 1;
    public double BotThrowMaxSeconds { get; set; } = 5;
    /// <summary>A bot's pause before a pawn choice it has to think about (a forced move goes at once).</summary>
    public double BotMoveMinSeconds { get; set; } = 1;
    public double BotMoveMaxSeconds { get; set; } = 4;
    /// <summary>
    /// Multiplies the bots' pauses and the time the clients take to show each event (a bench playing its clients
    /// faster than real time sets it below 1). The turn clock is not scaled.
    /// </summary>
    public double Pace { get; set; } = 1;
    /// <summary>How often the clocks and the bots are looked at, in seconds.</summary>
    public double TickSeconds { get; set; } = 0.05;
}
