/*
 * Plays cheating and honest clients against a running server process and checks the result in the
 * clients' logs and events, the players' wallets and the admin ledger. Each test signs up and
 * credits its players, seats them with PaidTable.Seat inside a ClientGroup, calls Start, and then
 * acts through GameClient.Do or PaidTable.Play. Refusals and events arrive later, so the tests
 * wait for them before asserting. Tests share the fixture's server, except the one that needs
 * short turn clocks, which starts its own.
 */
using Tavlora.Game.Platform;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// A modified copy of the game at a paid table against an honest one, on the real server: each way a
/// client once took money there (rewriting the table's terms, playing the house's bots, naming its own
/// dice, going silent when behind) gains it nothing.
/// </summary>
[Collection("server")]
public sealed class CheatTests(ServerFixture fixture)
{
    private BackendClient Backend => fixture.Backend;
    private static string NewAppId() => "tavlora-e2e-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Signs up without naming a device, so SignUpAsync makes a new one for each account; accounts
    /// sharing a device would be refused at a paid table. The coins are credited before seating,
    /// because the stake comes out of them.
    /// </summary>
    private static async Task<Player[]> PlayersAsync(BackendClient backend, int n, long coins)
    {
        var players = new Player[n];
        for (var i = 0; i < n; i++)
        {
            players[i] = await backend.SignUpAsync("Player " + Guid.NewGuid().ToString("N")[..6]);
            await backend.CreditAsync(players[i], coins);
        }
        return players;
    }

    /// <summary>
    /// Counts over the client's whole log, so the number only grows and callers wait for at least a
    /// given count. The cast requires the client's host to log to a MemoryLog.
    /// </summary>
    private static int Refusals(GameClient c) => ((MemoryLog)c.Host.Log).Lines.Count(l => l.Text.Contains(" refused", StringComparison.Ordinal));

    /// <summary>
    /// Polls for conditions that need a backend request, such as a wallet total. The condition is
    /// tested before the deadline, so it runs at least once.
    /// </summary>
    private static async Task WaitForAsync(Func<Task<bool>> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!await done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task A_member_who_rewrites_the_stake_or_the_bot_seats_is_refused_and_both_are_charged_the_tables_stake()
    {
        var players = await PlayersAsync(Backend, 2, 5000);
        using var group = new ClientGroup();
        var table = PaidTable.Seat(group, fixture.Server, NewAppId(), "ClassicTwoPlayer10", 2, players);
        var cheat = table.Clients[1];
        cheat.Do(r => r.SetRoomProperties(new Dictionary<string, object> { ["m"] = "ClassicTwoPlayer1000" }));
        cheat.Do(r => r.SetRoomProperties(new Dictionary<string, object> { ["bs"] = "Bot|_BOT0", ["pc"] = 1000, ["vr"] = "Quick" }));
        table.Master.Do(r => r.SetRoomProperties(new Dictionary<string, object> { ["m"] = "ClassicTwoPlayer1000" }));
        // Two changes came from the member and one from the master. Without this wait the
        // properties could be read before the server had handled them, and the check below would
        // prove nothing.
        group.Until(() => Refusals(cheat) >= 2 && Refusals(table.Master) >= 1, "the three changes refused");
        Assert.All(table.Clients, c => Assert.Equal("ClassicTwoPlayer10", c.Rooms.CurrentRoom!.Properties["m"]));
        Assert.True(table.Start());
        // The honest client's fee check agrees with what was charged: the table's own stake.
        foreach (var p in players)
        {
            // 5000 - 10 = 4990 shows the table's stake taken once; the rewritten stake of 1000
            // would leave 4000, and a second charge of 10 would leave 4980.
            Assert.Equal("4990", BackendClient.Expect(await Backend.PostAsync("api/join/game", p, ("bidamount", "10")), "notice", "Coin Updated")["totalcoin"]);
            // A client whose check disagreed would ask the server's record, and be told the same.
            var seat = BackendClient.Expect(await Backend.PostAsync("api/match/seat", p), "notice", "Seat Found");
            Assert.Equal(("live", "10", "2"), (seat["state"], seat["stake"], seat["seat_limit"]));
        }
    }

    [Fact]
    public async Task A_client_alone_at_a_bot_table_cannot_play_the_bots_or_name_its_own_dice()
    {
        var players = await PlayersAsync(Backend, 1, 1000);
        using var group = new ClientGroup();
        var table = PaidTable.Seat(group, fixture.Server, NewAppId(), "ClassicTwoPlayer100", 2, players, bots: 1);
        Assert.True(table.Start());
        var cheat = table.Master;
        var me = table.SeatOf(cheat);
        // The two seats are 0 and 1, so the bot has the one this client does not.
        var bot = 1 - me;
        // Marks the end of the events received so far, so the sender check below looks only at
        // what follows the forged ones.
        var seen = cheat.Events.Count;
        // The worst throws for the bot, the best for itself, and the bot's turn passed by hand.
        cheat.Do(r =>
        {
            r.RaiseEvent(EventCodes.DiceRoll, EventText.DiceRoll(1, bot));
            r.RaiseEvent(EventCodes.PawnMove, EventText.PawnMove(0, bot, 1));
            r.RaiseEvent(EventCodes.NextPlayerTurn, bot);
            r.RaiseEvent(EventCodes.DiceRoll, EventText.DiceRoll(6, me));
            r.RaiseEvent(EventCodes.AskThrow, bot);
        });
        group.Until(() => Refusals(cheat) >= 5, "every event for the bot and every named throw refused");
        Assert.DoesNotContain(cheat.Events.Skip(seen), e => e.Sender != EventCodes.ServerActor);
        // The match is played out: the server threw every dice and moved every bot pawn.
        table.Play();
        Assert.True(table.Mirror!.Ended);
        Assert.All(cheat.Events.Where(e => e.Code is EventCodes.DiceRoll), e => Assert.Equal(EventCodes.ServerActor, e.Sender));
        // The seat is the second field of the semicolon-separated move text; this proves that the
        // bot really moved.
        Assert.Contains(cheat.Events, e => e.Code == EventCodes.PawnMove && e.Content is string s && s.Split(';')[1] == bot.ToString());
        // The stake leaves 1000 - 100 = 900, so the total ends at 1080 if this client won and at
        // 900 if the bot did.
        var paid = table.Winner == cheat.Player.Id ? 180L : 0L;
        await WaitForAsync(async () => (await Backend.WalletAsync(cheat.Player)).Total == 900 + paid, "the match paid as the rules ranked it");
        Assert.Equal("true", (await Backend.AdminGetAsync("admin/ledger/check"))["ledger_ok"]);
    }

    [Fact]
    public async Task A_player_who_goes_silent_when_behind_is_put_out_by_the_servers_clock_and_the_other_player_is_paid()
    {
        using var data = new TempFolder();
        var options = ServerFixture.Options();
        options["RoomService:Matches:TurnSeconds"] = "1";
        options["RoomService:Matches:GraceSeconds"] = "0.5";
        options["RoomService:Matches:StartSeconds"] = "0.2";
        var admin = ServerFixture.RandomText(24);
        using var server = await ServerProcess.StartAsync(data.Path, new Dictionary<string, string>
        {
            ["Auth:SigningKey"] = ServerFixture.RandomText(48),
            ["Admin:Key"] = admin,
        }, options);
        using var backend = new BackendClient(server, admin);
        var players = await PlayersAsync(backend, 2, 100);
        using var group = new ClientGroup();
        var table = PaidTable.Seat(group, server, NewAppId(), "ClassicTwoPlayer100", 2, players);
        Assert.True(table.Start());
        // Silencing whoever moves first makes the match depend on the server's clock from its
        // first turn.
        var silent = table.ClientOf(table.Mirror!.FirstSeat);
        var honest = table.Clients.Single(c => c != silent);
        var seat = table.SeatOf(silent);
        // The silent player never throws; the honest one plays each of its turns at once.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!table.Mirror.Ended && DateTime.UtcNow < until)
        {
            // The mirror must take in new events before its turn is read, and those events may
            // already have ended the match.
            table.CatchUp();
            if (table.Mirror.Ended) break;
            if (table.Mirror.CurrentSeat == seat)
            {
                var before = honest.Events.Count;
                // A timeout here is no failure: the loop looks again until its own 30-second
                // deadline, and the assertion after it decides.
                try { group.Until(() => honest.Events.Count > before, "the server's clock", 5); } catch (TimeoutException) { }
                continue;
            }
            // One step at a time, so the loop sees when the turn passes back to the silent seat.
            table.Play(steps: 1);
        }
        Assert.True(table.Mirror.Ended, "the server's clock did not end the match");
        Assert.Equal(3, honest.Events.Count(e => e.Code == EventCodes.TurnTimedOut && e.Sender == EventCodes.ServerActor && ((string)e.Content!).StartsWith(seat + ";")));
        Assert.Equal(honest.Player.Id, table.Winner);
        // 100 - 100 + 180 = 180 for the winner, while the silent player is left with nothing.
        await WaitForAsync(async () => (await backend.WalletAsync(honest.Player)).Total == 180, "the honest player paid");
        Assert.Equal((0L, 0L), await backend.WalletAsync(silent.Player));
        var check = await backend.AdminGetAsync("admin/ledger/check");
        // The exact counts hold because this server has run only this one match.
        Assert.Equal(("true", "1", "0"), (check["ledger_ok"], check["paid_matches"], check["refunded_matches"]));
    }

    [Fact]
    public async Task Two_accounts_of_one_device_cannot_sit_at_one_paid_table_and_nobody_is_charged()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        var players = new[]
        {
            await Backend.SignUpAsync("Twin One", device: device),
            await Backend.SignUpAsync("Twin Two", device: device),
        };
        foreach (var p in players) await Backend.CreditAsync(p, 1000);
        using var group = new ClientGroup();
        var table = PaidTable.Seat(group, fixture.Server, NewAppId(), "ClassicTwoPlayer100", 2, players);
        Assert.False(table.Start());
        Assert.True(PaidTable.Refused(table.Master, "one device"), string.Join("\n", table.Clients));
        // The full 1000 is still there, and credited coins do not count as withdrawable winnings,
        // hence the 0.
        foreach (var p in players) Assert.Equal((1000L, 0L), await Backend.WalletAsync(p));
    }
}
