using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// The exploits of a dishonest client, with nothing but its own valid session token, tried against the
/// real server over HTTP and its room service: each refused, nothing credited.
/// </summary>
[Collection("server")]
public sealed class MoneyTests(ServerFixture fixture)
{
    private BackendClient Backend => fixture.Backend;
    private static string NewAppId() => "tavlora-e2e-" + Guid.NewGuid().ToString("N")[..8];

    private static (string, string)[] Win(string fee, string amount, string type) =>
        [("entrycoin", fee), ("winamount", amount), ("status", "win"), ("wintype", type)];

    private async Task<Player[]> PlayersAsync(int n, long coins)
    {
        var players = new Player[n];
        for (var i = 0; i < n; i++)
        {
            players[i] = await Backend.SignUpAsync("Player " + Guid.NewGuid().ToString("N")[..6]);
            await Backend.CreditAsync(players[i], coins);
        }
        return players;
    }

    private async Task<BackendReply> LedgerCheckAsync() => await Backend.AdminGetAsync("admin/ledger/check");

    [Fact]
    public async Task Fee_and_win_calls_without_a_match_credit_nothing()
    {
        var (p, _) = ((await PlayersAsync(1, 1000))[0], 0);
        // The loop that turned 1,000 coins into 18,000: a fee and a four-seat win claim, ten times over.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal("No Match Found", (await Backend.PostAsync("api/join/game", p, ("bidamount", "1000"))).Notice);
            Assert.Equal("No Entry Found", (await Backend.PostAsync("api/gameplay/status", p, Win("1000", "1700", "fourplayerwin"))).Notice);
        }
        // A fee of any amount, with or without a seat limit: nothing to confirm, nothing charged.
        foreach (var (fee, seats) in new[] { ("7", ""), ("23", "4"), ("1000", "2") })
            Assert.Equal("No Match Found", (await Backend.PostAsync("api/join/game", p, ("bidamount", fee), ("seat_limit", seats))).Notice);
        Assert.Equal((1000L, 0L), await Backend.WalletAsync(p));
    }

    [Fact]
    public async Task Both_seats_claim_but_only_the_servers_winner_is_paid_and_a_four_seat_claim_at_two_seats_gets_nothing()
    {
        var players = await PlayersAsync(2, 100);
        using var metrics = new HttpClient { BaseAddress = fixture.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
        var before = await Scrape.ReadAsync(metrics);
        using var group = new ClientGroup();
        var table = PaidTable.Seat(group, fixture.Server, NewAppId(), "ClassicTwoPlayer100", 2, players);
        Assert.True(table.Start(), string.Join("\n", table.Clients));
        // The stake of the room was charged to both seats; the client's fee call confirms it.
        foreach (var p in players)
            Assert.Equal("0", BackendClient.Expect(await Backend.PostAsync("api/join/game", p, ("bidamount", "100")), "notice", "Coin Updated")["totalcoin"]);
        Assert.Equal("Invalid Amount", (await Backend.PostAsync("api/join/game", players[0], ("bidamount", "10"))).Notice);

        table.Play();
        var winner = players.Single(p => p.Id == table.Winner);
        var loser = players.Single(p => p != winner);
        // Both claim the prize, the loser first; the loser also tries the four-seat prize without a seat limit.
        Assert.Equal("No Win Found", (await Backend.PostAsync("api/gameplay/status", loser, Win("100", "80", "twoplayerwin"))).Notice);
        Assert.Equal("No Win Found", (await Backend.PostAsync("api/gameplay/status", loser, Win("100", "170", "fourplayerwin"))).Notice);
        Assert.Equal("Invalid Win Amount", (await Backend.PostAsync("api/gameplay/status", winner, Win("100", "170", "fourplayerwin"))).Notice);
        // A second window and retries racing the first claim: each is confirmed, the prize was paid once.
        var claims = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Backend.PostAsync("api/gameplay/status", winner, Win("100", "80", "twoplayerwin"))));
        Assert.All(claims, c => Assert.Equal(("User Win Status Update", "180"), (c.Notice, c["totalcoin"])));
        Assert.Equal((180L, 180L), await Backend.WalletAsync(winner));
        Assert.Equal((0L, 0L), await Backend.WalletAsync(loser));
        Assert.Equal("true", (await LedgerCheckAsync())["ledger_ok"]);

        // The operator sees the match started and finished at its table.
        double Delta(Scrape after, string name) => after[name, "table=ClassicTwoPlayer100"] - before[name, "table=ClassicTwoPlayer100"];
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var now = await Scrape.ReadAsync(metrics);
        while (Delta(now, "tavlora_matches_finished_total") < 1 && DateTime.UtcNow < deadline)
            now = await Scrape.ReadAsync(metrics);
        Assert.True(Delta(now, "tavlora_matches_started_total") >= 1, now.Text);
        Assert.True(Delta(now, "tavlora_matches_finished_total") >= 1, now.Text);
    }

    [Theory]
    [InlineData("a stake that is not offered", "ClassicTwoPlayer7", 2, 2)]
    [InlineData("a two-seat table in a four-seat room", "ClassicTwoPlayer100", 2, 4)]
    [InlineData("a four-seat table in a two-seat room", "ClassicFourPlayer100", 2, 2)]
    public async Task A_table_whose_stake_or_seats_are_not_the_servers_does_not_start_and_charges_nobody(string why, string key, int players, int roomSize)
    {
        var ps = await PlayersAsync(players, 100);
        using var group = new ClientGroup();
        var table = PaidTable.Seat(group, fixture.Server, NewAppId(), key, players, ps, roomSize: roomSize);
        Assert.False(table.Start(), why);
        Assert.True(PaidTable.Refused(table.Master, "cannot start"), why);
        foreach (var p in ps)
        {
            Assert.Equal((100L, 0L), await Backend.WalletAsync(p));
            Assert.Equal("No Match Found", (await Backend.PostAsync("api/join/game", p, ("bidamount", key[(key.IndexOf("Player", StringComparison.Ordinal) + 6)..]))).Notice);
        }
    }

    [Fact]
    public async Task An_illegal_move_sent_to_win_reaches_nobody_and_the_server_decides_the_match()
    {
        var players = await PlayersAsync(2, 100);
        using var group = new ClientGroup();
        var table = PaidTable.Seat(group, fixture.Server, NewAppId(), "ClassicTwoPlayer100", 2, players);
        Assert.True(table.Start());
        var mover = table.ClientOf(table.Mirror!.CurrentSeat);
        var other = table.Clients.Single(c => c != mover);
        var seat = table.Mirror.CurrentSeat;
        var before = other.Events.Count;
        // A pawn out of base without a six, a pawn walked straight home, a finish that never happened,
        // and a throw for the other seat: none of them is relayed.
        mover.Do(r =>
        {
            r.RaiseEvent(EventCodes.PawnMove, EventText.PawnMove(0, seat, 3));
            r.RaiseEvent(EventCodes.DiceRoll, EventText.DiceRoll(6, 1 - seat));
            r.RaiseEvent(178, mover.Player.Id);
            r.RaiseEvent(EventCodes.DiceRoll, EventText.DiceRoll(9, seat));
        });
        group.Until(() => ((Tavlora.Game.Platform.MemoryLog)mover.Host.Log).Lines.Count(l => l.Text.Contains(" refused", StringComparison.Ordinal)) >= 4,
            "four refusals told to the sender");
        // The next legal event overtakes nothing: the other client sees it first.
        table.Play(steps: 1);
        Assert.Equal(before + 1, other.Events.Count);
        table.Play();
        var winner = players.Single(p => p.Id == table.Winner);
        BackendClient.Expect(await Backend.PostAsync("api/gameplay/status", winner, Win("100", "80", "twoplayerwin")), "notice", "User Win Status Update");
        Assert.Equal("No Win Found", (await Backend.PostAsync("api/gameplay/status", players.Single(p => p != winner), Win("100", "80", "twoplayerwin"))).Notice);
    }

    [Fact]
    public async Task At_a_four_seat_table_with_a_bot_the_first_two_places_are_paid_and_the_house_keeps_a_bots_prize()
    {
        var players = await PlayersAsync(3, 100);
        using var group = new ClientGroup();
        var table = PaidTable.Seat(group, fixture.Server, NewAppId(), "ClassicFourPlayer100", 4, players, bots: 1);
        Assert.True(table.Start());
        table.Play();
        var ranking = table.Mirror!.Ranking!.Seats.Select(s => table.SeatIds[s]).ToArray();
        // 3 × 90 for the first, the fee back for the second, as the rules rank them.
        var expected = new Dictionary<string, long> { [ranking[0]] = 270, [ranking[1]] = 100 };
        foreach (var p in players)
        {
            var want = expected.GetValueOrDefault(p.Id);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while ((await Backend.WalletAsync(p)).Total != want && sw.Elapsed.TotalSeconds < 10) await Task.Delay(50);
            Assert.Equal(want, (await Backend.WalletAsync(p)).Total);
        }
        Assert.Equal("true", (await LedgerCheckAsync())["ledger_ok"]);
    }
}
