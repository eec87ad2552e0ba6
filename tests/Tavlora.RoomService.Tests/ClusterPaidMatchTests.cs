/*
 * Plays a two-player match between one client on each of two nodes and stops one node part way,
 * with an in-memory bank shared by both nodes recording what the match costs. The test keeps its
 * own MatchState beside the server's: throws and timed-out turns reach it from bob's event list,
 * the players' moves directly from the loop that raises them. That copy decides who acts next and
 * when the loop ends. Each pass waits until its request shows up at a client before the next
 * begins. At the end the order of the bank calls and the list of money movements must match
 * exactly.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Game.Platform;
using Tavlora.Protocol;
using Tavlora.RoomService.Matches;
using Tavlora.Rules;

namespace Tavlora.RoomService.Tests;

/// <summary>
/// A paid match whose players sit on different nodes, the node running the room's grain stopping mid-match:
/// the room comes back on the other node, which takes the match over at the backend and plays it to its end
/// from the last accepted event, each fee charged and paid once.
/// </summary>
public sealed class ClusterPaidMatchTests : IAsyncLifetime
{
    private const string AppId = "6f0c2a56-1d3e-4b7a-9a55-0b8f6f4e2c11";
    private const int Hold = 30;
    private readonly CapturedLogs _logs = new();
    private readonly Books _bank = new();
    private ClusterNodes _cluster = null!;

    /// <summary>The backend's books of paid matches, shared by both nodes: who owns each, and money moved once per match.</summary>
    private sealed class Books : IMatchBank
    {
        public readonly ConcurrentQueue<string> Calls = new();
        public readonly ConcurrentQueue<string> Moved = new();
        public volatile PaidMatchOpening? Opened;
        private readonly Dictionary<string, (string Node, string Boot, string State)> _owners = new();

        /// <summary>
        /// Moves a live match to its final state and records the money once. A known match that is
        /// already closed still gives true but adds nothing to Moved, so settling the same match
        /// twice yields one "paid" entry. An id with no owner entry gives false.
        /// </summary>
        private bool Close(string id, string state)
        {
            lock (_owners)
            {
                if (!_owners.TryGetValue(id, out var b)) return false;
                if (b.State == "live") { _owners[id] = b with { State = state }; Moved.Enqueue(state + " " + id); }
                return true;
            }
        }

        /// <summary>
        /// TryAdd keeps the first owner if the same match is opened again. Opened is set after the
        /// owner entry, so a test that sees it non-null can count on the bank knowing the match.
        /// </summary>
        public Task<BankReply> OpenAsync(PaidMatchOpening o, CancellationToken ct)
        {
            Calls.Enqueue("open");
            lock (_owners) _owners.TryAdd(o.MatchId, (o.Node, o.Boot, "live"));
            Opened = o;
            return Task.FromResult(new BankReply(true, ""));
        }

        public Task<bool> SettleAsync(string matchId, IReadOnlyList<string> ranking, string events, CancellationToken ct)
        {
            Calls.Enqueue("settle");
            return Task.FromResult(Close(matchId, "paid"));
        }

        public Task<bool> RefundAsync(string matchId, string reason, string events, CancellationToken ct)
        {
            Calls.Enqueue("refund");
            return Task.FromResult(Close(matchId, "refunded"));
        }

        /// <summary>
        /// Refunds live matches held by an earlier boot of the same node. A match that another node
        /// has adopted carries that node's name by then, so the restarted node leaves it alone.
        /// </summary>
        public Task RecoverAsync(string node, string boot, CancellationToken ct)
        {
            // Close takes the same lock again, which C# allows on one thread. ToList makes a copy,
            // so Close can write to the dictionary while the loop runs.
            lock (_owners)
                foreach (var (id, b) in _owners.ToList())
                    if (b.State == "live" && b.Node == node && b.Boot != boot) Close(id, "refunded");
            return Task.CompletedTask;
        }

        /// <summary>
        /// A live match changes hands whoever held it before; a closed one keeps its owner and
        /// reports how it ended, so the caller can tell paid from refunded.
        /// </summary>
        public Task<AdoptReply> AdoptAsync(string matchId, string node, string boot, CancellationToken ct)
        {
            Calls.Enqueue("adopt " + node);
            lock (_owners)
            {
                if (!_owners.TryGetValue(matchId, out var b)) return Task.FromResult(new AdoptReply(AdoptStatus.Unknown));
                if (b.State != "live") return Task.FromResult(new AdoptReply(b.State == "paid" ? AdoptStatus.Paid : AdoptStatus.Refunded, b.State));
                _owners[matchId] = (node, boot, "live");
                return Task.FromResult(new AdoptReply(AdoptStatus.Adopted));
            }
        }
    }

    public async Task InitializeAsync()
    {
        _cluster = await ClusterNodes.StartAsync(2, ClusterNodes.QuickSettings(Hold), _logs, s => s.AddSingleton<IMatchBank>(_bank));
    }

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    private TestClient Connect(string name, string id, ClusterNodes.Node node) => _cluster.Connect(name, id, node, AppId, "1.4", Hold);

    /// <summary>
    /// The bank's calls are added to the message through a lambda, so they are read when it is
    /// invoked and not when the wait starts.
    /// </summary>
    private void Until(Func<bool> condition, string what, double seconds = 20) =>
        _cluster.Until(condition, what, seconds, () => $"the bank saw {string.Join(",", _bank.Calls)}");

    /// <summary>
    /// Events is counted under the lock on Notices, because notices can arrive while the test is
    /// counting.
    /// </summary>
    private static int Count(TestClient c, Func<RoomEvent, bool> which) { lock (c.Notices) return c.Events.Count(which); }

    [Fact]
    public async Task A_paid_match_whose_room_node_stops_mid_way_is_taken_over_and_finished_with_each_fee_paid_once()
    {
        // Ann sits on the node that is stopped later and bob on the one that stays, so bob's event
        // list can serve as the record of the whole match.
        var ann = Connect("ann", "100001", _cluster.Nodes[1]);
        ann.Do(r => r.CreateRoom("paid", new RoomOptions { MaxPlayers = 2, CustomProperties = new() { ["m"] = "ClassicTwoPlayer500", ["fp"] = 0 } }));
        Until(() => ann.Rooms.InRoom, "ann in the paid room");
        var bob = Connect("bob", "100002", _cluster.Nodes[0]);
        bob.Do(r => r.JoinRoom("paid"));
        Until(() => ann.Rooms.PlayerList.Count == 2, "bob seated");
        ann.Do(r => r.RaiseEvent(EventCodes.StartGame, null));
        // Both conditions are needed: the seats are read from Opened just below, and bob's list
        // must already hold the start of the game.
        Until(() => _bank.Opened != null && bob.Events.Any(e => e.Code == EventCodes.StartGame), "the match charged and started");

        var opened = _bank.Opened!;
        var first = (int)ann.Rooms.CurrentRoom!.Properties[TableTerms.FirstPlayer]!;
        // Seats go in by the order of the opening, and the player array below uses the same order,
        // so rules.CurrentSeat indexes straight into it.
        var rules = new MatchState(Variant.Classic, opened.Seats.Select(s => s.SeatId).ToList(), first);
        var player = opened.Seats.Select(s => s.SeatId == ann.Id ? ann : bob).ToArray();
        var read = 0;
        var steps = 0;
        var stopped = false;
        while (!rules.Ended)
        {
            Assert.True(++steps < 5000, "the match did not end");
            // The server's throws and turn ends, as bob's client heard them.
            List<RoomEvent> fresh;
            // Takes what bob heard since the last pass. With read at 12 and 15 events in the list,
            // three are fresh and read becomes 15, so no event is replayed twice.
            lock (bob.Notices) fresh = bob.Events.Skip(read).ToList();
            read += fresh.Count;
            // Players' own moves are left out because the loop applies them itself when raising
            // them; replaying them here too would apply them twice. StartGame is left out because
            // the state was already built from the opening.
            foreach (var e in fresh.Where(e => e.Sender == EventCodes.ServerActor && e.Code != EventCodes.StartGame))
            {
                // A timed-out turn carries text split by semicolons with the seat first, so
                // content starting "1;" becomes the end of seat 1's turn.
                var me = e.Code == EventCodes.TurnTimedOut
                    ? MatchEvent.NextPlayerTurn(int.Parse(((string)e.Content!).Split(';')[0]))
                    : MatchEvent.Room(e.Code, e.Content as string);
                Assert.NotEqual(ReplayStatus.Refused, Replay.Run(rules, [me]).Status);
            }
            if (rules.Ended) break;
            // The stop falls on the first pass after the thirtieth that gets this far. The
            // previous pass waited for its request to be heard, so no move is still on its way.
            if (!stopped && steps > 30)
            {
                // The node running the room's grain stops between two moves; ann's network leads to the other one.
                stopped = true;
                // The link is pointed at the other node before the stop, so that ann's reconnect
                // finds a running node.
                _cluster.Link(ann).Target = _cluster.Nodes[0].EndPoint;
                await _cluster.StopAsync(_cluster.Nodes[1]);
                Until(() => _bank.Calls.Any(c => c.StartsWith("adopt ", StringComparison.Ordinal)), "the match taken over");
                // Starts a new pass, so that server events heard during the takeover are replayed
                // before the next move is chosen.
                continue;
            }
            var seat = rules.CurrentSeat;
            var mover = player[seat];
            var other = player[1 - seat];
            // Counted before the request is raised; an answer that came before the count was taken
            // would otherwise be missed and the wait would time out.
            var heard = Count(bob, e => e.Sender == EventCodes.ServerActor);
            if (rules.Phase == TurnPhase.AwaitingThrow)
            {
                mover.Do(r => r.RaiseEvent(EventCodes.AskThrow, seat));
                // Any new server event ends this wait. The next pass replays it, and the phase
                // then tells whether a throw is still due.
                Until(() => Count(bob, e => e.Sender == EventCodes.ServerActor) > heard, $"the server's throw for seat {seat}");
                continue;
            }
            var move = rules.Phase == TurnPhase.AwaitingMove
                ? MatchEvent.PawnMove(Bot.Choose(rules, seat, rules.Thrown, rules.LegalPawns), seat, rules.Thrown)
                : MatchEvent.NextPlayerTurn(seat);
            var seen = Count(other, e => e.Code == move.Code);
            // A move carries either text or a number, and the event's content has to be of the
            // same kind.
            mover.Do(r => { if (move.Text != null) r.RaiseEvent(move.Code, move.Text); else r.RaiseEvent(move.Code, move.Number); });
            // Advances the test's own state, since the filter on server events above skips this
            // move when it comes back.
            Assert.NotEqual(ReplayStatus.Refused, Replay.Run(rules, [move]).Status);
            Until(() => Count(other, e => e.Code == move.Code) > seen, $"seat {seat}'s move reaching the other");
        }

        // Without this check a match that ended within the first passes would go through without
        // testing a takeover.
        Assert.True(stopped, "the match ended before the node stopped");
        Until(() => _bank.Calls.Contains("settle"), "the match settled");
        // The exact list rules out a refund, a second opening and a second takeover, as well as a
        // settlement before the takeover.
        Assert.Equal(["open", "adopt node-0", "settle"], _bank.Calls.ToArray());
        Assert.Equal([$"paid {opened.MatchId}"], _bank.Moved.ToArray());
        // Ann is actor 1 and bob actor 2; neither may have seen the other leave while ann changed
        // nodes.
        Assert.False(bob.Has("playerLeft:1") || ann.Has("playerLeft:2"));
        Assert.DoesNotContain(bob.Snapshot(), n => n.StartsWith("refused:RaiseEvent"));
    }
}
