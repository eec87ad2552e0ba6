/*
 * Tests that a paid match handed from one room-service node to another is settled exactly once.
 * Two Node objects share one BackendHost, and so one database, but each has its own MatchKeeper
 * and RoomServer. The test starts and partly plays a match on node-a, takes its record as JSON,
 * and resumes it on node-b, while a second keeper named node-a runs recovery. Whichever of resume
 * and recovery comes first decides the outcome: recovery first refunds both players, resume first
 * lets node-b play on and pay the winner.
 */
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Backend.Storage;
using Tavlora.Protocol;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;
using Tavlora.Rules;
using MatchState = Tavlora.Backend.Storage.MatchState;

namespace Tavlora.Backend.Tests;

/// <summary>
/// A paid match of two real accounts, written down on one room-service node and carried on by another against
/// this backend, while the first node comes back and recovers what it ran.
/// </summary>
public class CarriedMatchTests
{
    /// <summary>
    /// Stands in for a connected client. It keeps the texts of failures and errors and ignores the
    /// other notices, since the test reads state from the keeper and the backend instead.
    /// </summary>
    private sealed class Sink : IPeerSink
    {
        public readonly List<string> Errors = new();
        public void Master(int countOfPlayers) { }
        public void LobbyJoined(WireRoom[] rooms) { }
        public void LobbyLeft() { }
        public void RoomList(WireRoom[] changed) { }
        public void Created() { }
        public void Joined(WireJoined joined) { }
        public void Failed(FailedOp op, short code, string message) => Error("failed", code, message);
        public void Left() { }
        public void Entered(WirePlayer player) { }
        public void PlayerLeft(int actor) { }
        public void MasterSwitched(int actor) { }
        public void Props(Dictionary<string, WireValue> changed) { }
        public void Flags(bool open, bool visible) { }
        public void Nick(int actor, string nick) { }
        public void Event(byte code, WireValue content, int sender) { }
        public void Rpc(string method, WireValue[] args, int sender) { }
        public void Count(int countOfPlayers) { }
        /// <summary>
        /// Failed comes through here too, so refused operations land in the same list. The lock
        /// keeps additions from different threads apart.
        /// </summary>
        public void Error(string operation, short code, string message) { lock (Errors) Errors.Add(message); }
    }

    /// <summary>One room-service node on the virtual clock, reporting to the backend in process.</summary>
    private sealed class Node
    {
        public double Now;
        public readonly MatchKeeper Keeper;
        public readonly RoomServer Server;
        public readonly List<(RoomPeer Peer, Sink Sink, string Id)> Players = new();

        /// <summary>
        /// Seats the players in the order given: the first creates the two-player room and the rest
        /// join it by name. No game is started here, so node-a has to raise StartGame while node-b
        /// can resume into a waiting room.
        /// </summary>
        public Node(BackendHost host, string name, Func<int> dice, BackendHost.Player[] players)
        {
            Keeper = new MatchKeeper(new Tavlora.Server.InProcessMatchBank(host.Money()),
                new MatchKeeperOptions { Node = name, FirstRetrySeconds = 0.01, MaxRetrySeconds = 0.05 }, dice: dice);
            Server = new RoomServer(new RoomServerOptions { MaxEventsPerSecond = 0 }, new FuncRoomClock(() => Now), null, Keeper) { FirstSeatDraw = _ => 0 };
            foreach (var p in players)
            {
                var sink = new Sink();
                var peer = Server.Connect(sink, p.Id);
                Server.Hello(peer, "app", "1.4", "Name " + p.Id + "|" + p.Id);
                if (Players.Count == 0)
                    Server.Create(peer, "room", new WireRoomOptions { MaxPlayers = 2, Props = new() { ["m"] = WireValue.Of("ClassicTwoPlayer100") } });
                else Server.Join(peer, "room");
                Players.Add((peer, sink, p.Id));
            }
        }

        internal Room Room => Players[0].Peer.Room!;
        /// <summary>
        /// Single throws unless exactly one match is running, so read this after the start has
        /// settled and before the match ends.
        /// </summary>
        public PaidMatch Match => Keeper.Running.Single();

        /// <summary>Plays up to <paramref name="steps"/> steps as the people do: ask for the throw, move the rules' bot's pick, pass.</summary>
        public void Play(int steps)
        {
            // State is read afresh on each step, because the event raised before may have changed
            // the phase or the seat. The loop stops early once the match has left the keeper or
            // the rules have ended it.
            for (var i = 0; i < steps && Keeper.Running.Count == 1; i++)
            {
                var m = Match;
                var rules = m.Rules!;
                if (rules.Ended) return;
                var seat = rules.CurrentSeat;
                // Finds the player by account id, since seat order need not follow the order of
                // connection.
                var peer = Players.Single(p => p.Id == m.Seats[seat].SeatId).Peer;
                if (rules.Phase == TurnPhase.AwaitingThrow) Server.Raise(peer, EventCodes.AskThrow, WireValue.Of(seat));
                else if (rules.Phase == TurnPhase.AwaitingMove)
                    Server.Raise(peer, EventCodes.PawnMove, WireValue.Of(EventText.PawnMove(Bot.Choose(rules, seat, rules.Thrown, rules.LegalPawns), seat, rules.Thrown)));
                else Server.Raise(peer, EventCodes.NextPlayerTurn, WireValue.Of(seat));
            }
        }
    }

    [Theory]
    [InlineData(Store.Sqlite, true)]
    [InlineData(Store.Sqlite, false)]
    [PostgresTheoryCase(true)]
    [PostgresTheoryCase(false)]
    public async Task A_match_carried_on_by_another_node_is_paid_or_refunded_once_whichever_comes_first(Store store, bool recoveryFirst)
    {
        await using var host = await BackendHost.StartAsync(store);
        var players = await host.FundedAsync(2, 100);
        // A fixed seed makes the throws repeatable. Both nodes draw from this one source, so
        // node-b goes on in the sequence where node-a stopped.
        var dice = new SeededRandomSource(3);
        int Throw() => Dice.Plain(dice);

        var a = new Node(host, "node-a", Throw, players);
        a.Server.Raise(a.Players[0].Peer, EventCodes.StartGame, WireValue.Nothing);
        // The keeper talks to the bank asynchronously, so the test waits before reading the match
        // and the balances. Both players then stand at 0, their 100 having gone on the fee.
        await a.Keeper.WhenIdleAsync();
        var id = a.Match.Id;
        Assert.Equal((0L, 0L), (await host.BalanceAsync(players[0]), await host.BalanceAsync(players[1])));
        a.Play(40);
        // The record and the log text are taken at the same point, after at most 40 steps, so the
        // log can later be checked as the beginning of the finished one.
        var json = a.Keeper.Record(a.Room)!.ToJson();
        var playedOnA = a.Match.EventText;

        // node-a comes back under a new boot; node-b carries the match on, with the same two players.
        var restarted = new MatchKeeper(new Tavlora.Server.InProcessMatchBank(host.Money()), new MatchKeeperOptions { Node = "node-a" });
        var b = new Node(host, "node-b", Throw, players);
        // Exactly one of the two recovery calls runs, before or after Resume, and that order is
        // the whole difference between the cases.
        if (recoveryFirst) await restarted.RecoverAsync(CancellationToken.None);
        var state = await b.Keeper.Resume(b.Room, json);
        if (!recoveryFirst) await restarted.RecoverAsync(CancellationToken.None);

        var matches = host.Services.GetRequiredService<IMatchStore>();
        if (recoveryFirst)
        {
            // Recovery has already closed the match and given both fees back, so Resume must
            // refuse to play on and each player must be told why.
            Assert.Equal(PaidMatchState.Closed, state);
            Assert.All(b.Players, p => Assert.Contains(p.Sink.Errors, e => e.Contains("every fee was refunded")));
            Assert.Equal((100L, 100L), (await host.BalanceAsync(players[0]), await host.BalanceAsync(players[1])));
            Assert.Equal(MatchState.Refunded, (await matches.GetMatchAsync(id))!.State);
        }
        else
        {
            Assert.Equal(PaidMatchState.Live, state);
            Assert.Equal(MatchState.Live, (await matches.GetMatchAsync(id))!.State);
            // Each pass plays up to 100 steps, and 200 passes bound the loop, so a match that
            // never ends fails the checks below instead of hanging the test.
            for (var i = 0; i < 200 && b.Keeper.Running.Count == 1; i++) b.Play(100);
            await b.Keeper.WhenIdleAsync();
            var row = (await matches.GetMatchAsync(id))!;
            Assert.Equal((MatchState.Paid, "node-b"), (row.State, row.Node));
            var winner = row.Ranking.Split(',')[0];
            // The first id in Ranking is the winner. Two fees of 100 make 200, of which 180 is
            // paid out; the loser stays at 0.
            Assert.Equal(players.Select(p => p.Id == winner ? 180L : 0L), [await host.BalanceAsync(players[0]), await host.BalanceAsync(players[1])]);
            // The whole log is the match's: the moves played on node-a, then node-b's.
            Assert.StartsWith(playedOnA + "\n", row.Events);
        }
        // Checked for both orders: the match counts once, as paid or as refunded but not both, and
        // none is left live.
        var check = await matches.CheckLedgerAsync();
        Assert.True(check.Ok, string.Join("; ", check.Faults));
        Assert.Equal(1, check.PaidMatches + check.RefundedMatches);
        Assert.Equal(0, check.LiveMatches);
    }
}
