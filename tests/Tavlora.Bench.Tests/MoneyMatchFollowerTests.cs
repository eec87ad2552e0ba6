using Tavlora.RoomService.Logic;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Bench.Tests;

/// <summary>
/// The money bench's copy of a server-run match: followed from the events a client receives, it must end as
/// the server's own state does, and anything that does not fit is kept as a fault.
/// </summary>
public sealed class MoneyMatchFollowerTests
{
    /// <summary>
    /// Plays a whole match the way the room service runs a paid table: the server's rules state throws every
    /// dice on request, plays its bots without a turn end of theirs, sends a person's move to the other people
    /// only, and now and then runs a person's clock out. Every client's copy must end with the server's ranking.
    /// </summary>
    [Theory]
    [InlineData(new[] { "101", "102" }, 0, 1)]
    [InlineData(new[] { "101", "102" }, 1, 2)]
    [InlineData(new[] { "101", "102", "103", "_BOT0" }, 3, 3)]
    [InlineData(new[] { "101", "102", "103", "_BOT0" }, 2, 4)]
    [InlineData(new[] { "205", "101", "_BOT1", "_BOT0" }, 1, 5)]
    public void Every_copy_ends_as_the_server_decided(string[] seats, int drawn, int seed)
    {
        var ids = SeatOrder.Sort(seats);
        var server = new MatchState(Variant.Classic, ids, SeatOrder.FirstSeat(drawn, ids.Length));
        var people = ids.Where(id => !SeatId.IsBot(id)).ToList();
        // Actor numbers from 1: 0 is the server's.
        var actorOf = people.Select((id, i) => (id, i + 1)).ToDictionary(x => x.id, x => x.Item2);
        var clients = people.ToDictionary(id => id, id => new MoneyMatchFollower(id, seats, drawn));
        var dice = new Random(seed);
        var timeOuts = 0;

        void ToAll(int code, WireValue content, int sender, string? except = null)
        {
            foreach (var (id, c) in clients)
                if (id != except) c.OnEvent(code, content, sender, people.FirstOrDefault(p => actorOf[p] == sender));
        }

        for (var step = 0; !server.Ended; step++)
        {
            Assert.True(step < 20_000, "the match did not end");
            var seat = server.CurrentSeat;
            var id = ids[seat];
            if (SeatId.IsBot(id))
            {
                MatchEvent e;
                if (server.Phase == TurnPhase.AwaitingThrow) e = MatchEvent.DiceRoll(dice.Next(1, 7), seat);
                else if (server.Phase == TurnPhase.AwaitingMove) e = MatchEvent.PawnMove(Bot.Choose(server, seat, server.Thrown, server.LegalPawns), seat, server.Thrown);
                else { server.PassTurn(); continue; }
                Assert.NotEqual(ReplayStatus.Refused, Replay.Run(server, [e]).Status);
                ToAll(e.Code, WireValue.Of(e.Text!), EventCodes.ServerActor);
                continue;
            }
            foreach (var (other, c) in clients)
                if (other != id) Assert.Null(c.Next());
            if (step % 37 == 36)
            {
                // The seat's clock ran out before it acted: the server records its turn end and tells everyone the skips.
                Assert.NotEqual(ReplayStatus.Refused, Replay.Run(server, [MatchEvent.NextPlayerTurn(seat, seat)]).Status);
                ToAll(EventCodes.TurnTimedOut, WireValue.Of(EventText.TurnTimedOut(seat, server.Skips(seat))), EventCodes.ServerActor);
                timeOuts++;
                continue;
            }
            var mine = clients[id].Next();
            Assert.NotNull(mine);
            var sent = mine.Value;
            if (sent.Code == EventCodes.AskThrow)
            {
                Assert.Equal(seat, sent.Number);
                Assert.Null(clients[id].Next());
                var thrown = MatchEvent.DiceRoll(dice.Next(1, 7), seat, seat);
                Assert.NotEqual(ReplayStatus.Refused, Replay.Run(server, [thrown]).Status);
                ToAll(thrown.Code, WireValue.Of(thrown.Text!), EventCodes.ServerActor);
                continue;
            }
            var received = sent.Text != null ? MatchEvent.Room(sent.Code, sent.Text, seat) : MatchEvent.Room(sent.Code, sent.Number, seat);
            var verdict = Replay.Run(server, [received]);
            Assert.True(verdict.Status != ReplayStatus.Refused, verdict.Reason);
            ToAll(sent.Code, sent.Text != null ? WireValue.Of(sent.Text) : WireValue.Of(sent.Number), actorOf[id], except: id);
        }

        Assert.True(timeOuts > 0);
        foreach (var (id, c) in clients)
        {
            Assert.Empty(c.Faults);
            Assert.True(c.State.Ended, $"{id}'s copy has not ended");
            Assert.True(server.Ranking!.SameAs(c.State.Ranking), $"{id}'s copy ranks {c.State.Ranking}, the server {server.Ranking}");
            Assert.Equal(timeOuts, c.TimeOuts);
            Assert.Null(c.Next());
        }
    }

    public static TheoryData<string, int, string, int> Misfits => new()
    {
        // What arrives at seat 0's client ("101", which asked for the first throw) of a match of "101", "102" and the server's bot "_BOT0".
        { "a throw from a person", EventCodes.DiceRoll, "6;0", 2 },
        { "the server's throw for a seat not to move", EventCodes.DiceRoll, "6;1", EventCodes.ServerActor },
        { "a throw without its seat", EventCodes.DiceRoll, "6", EventCodes.ServerActor },
        { "a throw no dice shows", EventCodes.DiceRoll, "7;0", EventCodes.ServerActor },
        { "the server moving a person's pawn", EventCodes.PawnMove, "0;0;6", EventCodes.ServerActor },
        { "a person moving another's pawn", EventCodes.PawnMove, "0;0;6", 2 },
        { "a move from an actor not in the room", EventCodes.PawnMove, "0;1;6", 9 },
        { "a move out of turn", EventCodes.PawnMove, "0;1;6", 2 },
        { "a turn end from the server", EventCodes.NextPlayerTurn, "0", EventCodes.ServerActor },
        { "a person ending another's turn", EventCodes.NextPlayerTurn, "0", 2 },
        { "a clock run-out from a person", EventCodes.TurnTimedOut, "0;1", 2 },
        { "a run-out whose skips this copy does not count", EventCodes.TurnTimedOut, "0;2", EventCodes.ServerActor },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void An_event_that_does_not_fit_is_a_fault(string what, int code, string content, int sender)
    {
        var c = new MoneyMatchFollower("101", ["101", "102", "_BOT0"], drawn: 0);
        var value = code == EventCodes.NextPlayerTurn ? WireValue.Of(int.Parse(content)) : WireValue.Of(content);
        var senderId = sender switch { 1 => "101", 2 => "102", _ => null };
        Assert.Equal(EventCodes.AskThrow, c.Next()!.Value.Code);

        c.OnEvent(code, value, sender, senderId);

        Assert.True(c.Faults.Count == 1, $"{what}: {c.Faults.Count} faults");
        if (code != EventCodes.TurnTimedOut)
        {
            // Not taken into the match: seat 0 still throws first.
            Assert.Equal(0, c.State.CurrentSeat);
            Assert.Equal(TurnPhase.AwaitingThrow, c.State.Phase);
        }
    }

    [Fact]
    public void A_seat_whose_player_left_is_passed_and_the_last_person_ends_a_table_of_two()
    {
        var three = new MoneyMatchFollower("102", ["101", "102", "_BOT0"], drawn: 0);
        three.OnLeft("101");
        Assert.Equal(SeatStatus.Gone, three.State.StatusOf(0));
        // Seat 0 was to throw: the turn is this client's now.
        Assert.Equal(1, three.State.CurrentSeat);
        Assert.Equal(MatchEvent.Room(EventCodes.AskThrow, 1).ToString(), three.Next().ToString());
        Assert.Empty(three.Faults);

        var two = new MoneyMatchFollower("101", ["101", "102"], drawn: 1);
        two.OnLeft("102");
        Assert.True(two.State.Ended);
        Assert.Equal(0, two.State.Ranking!.Winner);
    }
}
