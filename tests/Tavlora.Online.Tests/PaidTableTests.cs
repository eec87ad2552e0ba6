/*
 * Plays matches for a stake from seating to payout, with headless clients on one side and a
 * MatchKeeper over a stub bank on the other. Table builds the keeper, the OnlineTable on top of it
 * and the clients. A test then puts the stake in the "EN" preference, seats the players and waits
 * through Opened for the one running match. After that HeadlessPlayer acts for the clients frame
 * by frame, and the test compares what they show with the keeper's match and with the ranking the
 * bank received. The keeper charges and pays on other threads, so its work is waited for before
 * results are read.
 */
using Tavlora.Game.Platform;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Rooms;
using Tavlora.RoomService.Matches;
using Tavlora.Protocol;
using Tavlora.Game.Settlement;

namespace Tavlora.Online.Tests;

/// <summary>Paid tables through the server's paid-match keeper: the clients play the match the server checks.</summary>
public sealed class PaidTableTests
{
    /// <summary>The backend as the keeper sees it: every stake charged, every report taken.</summary>
    private sealed class Bank : IMatchBank
    {
        /// <summary>
        /// Stays null until SettleAsync is called, so a non-null value also means the server has
        /// paid. It is volatile because the paying thread writes it while the test thread polls it.
        /// </summary>
        public volatile IReadOnlyList<string>? Ranking;
        /// <summary>
        /// The answer to an opening, accepted unless a test sets a refusal with its reason before
        /// handing the bank to Table.
        /// </summary>
        public BankReply OpenReply = new(true, "");
        public Task<BankReply> OpenAsync(PaidMatchOpening opening, CancellationToken ct) => Task.FromResult(OpenReply);
        public Task<bool> SettleAsync(string matchId, IReadOnlyList<string> ranking, string events, CancellationToken ct)
        {
            Ranking = ranking;
            return Task.FromResult(true);
        }
        public Task<bool> RefundAsync(string matchId, string reason, string events, CancellationToken ct) => Task.FromResult(true);
        public Task RecoverAsync(string node, string boot, CancellationToken ct) => Task.CompletedTask;
        public Task<AdoptReply> AdoptAsync(string matchId, string node, string boot, CancellationToken ct) => Task.FromResult(new AdoptReply(AdoptStatus.Adopted));
    }

    /// <summary>The client's fee check, confirmed as the backend does once the keeper charged the seat.</summary>
    private sealed class ChargedFees : IMatchSettlement
    {
        public Task<SettlementReply> JoinFeesAsync(JoinFeeRequest request) => Task.FromResult(new SettlementReply(true, 1000));
        public Task<SettlementReply> WinAmountAsync(WinRequest request) => Task.FromResult(new SettlementReply(true, 1000));
        public Task<SettlementReply> HistoryAsync(HistoryRequest request) => Task.FromResult(new SettlementReply(true));
    }

    /// <summary>
    /// The bank is not handed back, so a test that reads the ranking or wants a refusal creates its
    /// own and uses the other overload.
    /// </summary>
    private static (OnlineTable, MatchKeeper) Table(int humans, int drawn) => Table(humans, drawn, new Bank());

    /// <summary>A paid match is running; the stakes are charged on another thread, so an opening on its way is waited for.</summary>
    private static bool Opened(MatchKeeper keeper)
    {
        // The wait is bounded: after ten seconds it returns without throwing, the count below is
        // read as it stands, and a polling caller simply asks again.
        keeper.WhenIdleAsync().Wait(TimeSpan.FromSeconds(10));
        // Callers go on to take Running.Single(), which throws unless exactly one match is there.
        return keeper.Running.Count == 1;
    }

    /// <summary>
    /// Seats are not taken here; the clients are only added, with ids counted up from 1000, so the
    /// second one is "Player1" with id "1001".
    /// </summary>
    private static (OnlineTable, MatchKeeper) Table(int humans, int drawn, Bank bank)
    {
        var keeper = new MatchKeeper(bank);
        var t = new OnlineTable(keeper);
        // Fixes the draw before any client exists. The argument is ignored, so the same number
        // comes back even when fewer people than that are playing.
        t.Server.Logic.FirstSeatDraw = _ => drawn;
        for (var i = 0; i < humans; i++)
        {
            var p = t.Add("Player" + i, (1000 + i).ToString(), matchScreen: true);
            p.Host.Run(() =>
            {
                MatchSettlement.Current = new ChargedFees();
                // Enough for the largest stake played here, 500.
                p.Game.TotalCoins = 1000;
            });
        }
        return (t, keeper);
    }

    /// <summary>
    /// Takes a private room from creation to the creator's start, one confirmed step at a time. It
    /// returns as soon as the start is requested, so the caller still has to wait for the match to
    /// open.
    /// </summary>
    private static void OpenPrivate(OnlineTable t, int seats, int stake)
    {
        t.AllOnline();
        var creator = t.Players[0];
        creator.Host.Run(() =>
        {
            creator.Game.Subtype = seats == 4 ? MyGameSubType.PrivateFourPlayer : MyGameSubType.PrivateTwoPlayer;
            creator.Game.payoutCoins = stake;
            // The stake is held both in payoutCoins and in this preference, and the two are kept
            // equal here.
            creator.Host.Preferences.SetInt("EN", stake);
            creator.Manager.CreatePrivateRoom();
        });
        // The room's name is the code the others join by, and CurrentRoom is read without a null
        // check, so the creator has to be waiting in the room first.
        Assert.True(t.Until(() => creator.Manager.Search == SearchState.Waiting));
        var code = creator.Rooms.CurrentRoom!.Name;
        foreach (var p in t.Players.Skip(1))
        {
            p.Host.Run(() => p.Manager.JoinPrivateRoom(code));
            Assert.True(t.Until(() => p.Manager.Search == SearchState.Waiting), p.Id + " did not get in");
        }
        // Starts only when each client lists all the people present. With two people in a
        // four-seat room that means lists of two, not four.
        Assert.True(t.Until(() => t.Players.All(p => p.Rooms.PlayerList.Count == t.Players.Count)));
        creator.Host.Run(() => creator.Manager.StartGamePrivate());
    }

    [Theory]
    // A private room of four seats started with fewer: the draw is over more seats than are played.
    [InlineData(true, 2, 3)]
    [InlineData(true, 3, 3)]
    [InlineData(true, 4, 3)]
    [InlineData(false, 2, 1)]
    public void Every_client_of_a_paid_table_gives_the_first_turn_to_the_seat_the_server_checks_against(bool isPrivate, int humans, int drawn)
    {
        var (t, keeper) = Table(humans, drawn);
        if (isPrivate) OpenPrivate(t, 4, 100);
        else
        {
            foreach (var p in t.Players) p.Host.Run(() => p.Host.Preferences.SetInt("EN", 500));
            t.SeatAll(MyGameType.TwoPlayer, fee: 500);
        }
        // Both sides must be ready: the server's match gives the first seat, and each client needs
        // its seats built before playerObjects can be indexed.
        Assert.True(t.Until(() => Opened(keeper) && t.Players.All(p => p.Host.Run(() => new HeadlessPlayer(p.Host).Controller?.SeatsBuilt == true)), 60 * 20),
            "the paid match did not start: " + string.Join(" / ", t.Players[0].Log.Lines.Select(l => l.Text)));
        var match = keeper.Running.Single();
        // FirstSeat indexes the server's seats and currentPlayerIndex a client's own list. The two
        // need not share an order or a length, so the seat id is what gets compared.
        var first = match.Seats[match.FirstSeat].SeatId;
        foreach (var p in t.Players)
        {
            var gui = p.Host.Run(() => new HeadlessPlayer(p.Host).Controller!);
            Assert.Equal(first, gui.playerObjects[gui.currentPlayerIndex].id);
        }
        // The first turns play through the server's check: nothing is refused.
        var players = t.Players.Select(p => (p, new HeadlessPlayer(p.Host))).ToArray();
        for (var f = 0; f < 60 * 60; f++)
        {
            foreach (var (p, hp) in players) p.Host.Run(() => { if (hp.Controller is { FinishWindowActive: false } g) hp.Act(g); });
            t.Frames(1);
        }
        // Without accepted moves the check for refusals below would pass on a match nobody played.
        Assert.True(match.Events.Count > 4, "no moves were accepted");
        Assert.True(match.Refused == 0, string.Join(" / ", match.Notes.Take(3).Select(n => n.Text)));
    }

    /// <summary>
    /// Warnings and worse, for failure messages. Distinct runs before Take, so a warning repeated
    /// each frame fills only one of the eight places.
    /// </summary>
    private static string Seen(Player p) => string.Join(" / ", p.Log.Lines.Where(l => l.Level >= Tavlora.Game.Platform.LogLevel.Warning).Select(l => l.Text).Distinct().Take(8));

    [Theory]
    [InlineData(MyGameType.TwoPlayer, 1)]
    [InlineData(MyGameType.FourPlayer, 2)]
    [InlineData(MyGameType.TwoPlayer, 2)]
    public void Clients_play_a_whole_paid_match_on_the_servers_dice_and_bots_and_show_the_ranking_it_paid(MyGameType type, int humans)
    {
        var bank = new Bank();
        var (t, keeper) = Table(humans, 1, bank);
        foreach (var p in t.Players) p.Host.Run(() => p.Host.Preferences.SetInt("EN", 500));
        t.SeatAll(type, fee: 500);
        Assert.True(t.Until(() => Opened(keeper), 60 * 120), "the paid match did not start: " + Seen(t.Players[0]));
        var match = keeper.Running.Single();
        // Bots fill the seats people leave: two people at a four-seat table give 4 - 2 = 2 bots,
        // and two at a two-seat table give none.
        Assert.Equal(type == MyGameType.TwoPlayer ? 2 - humans : 4 - humans, match.Seats.Count(s => s.IsBot));
        var players = t.Players.Select(p => (p, new HeadlessPlayer(p.Host))).ToArray();
        // The chat button is read from the controller next, so each client must have built its
        // seats.
        Assert.True(t.Until(() => players.All(x => x.Item2.Controller is { SeatsBuilt: true })));
        // Chat is offered only where another person is at the table.
        foreach (var (p, hp) in players) Assert.Equal(humans > 1, p.Host.Run(() => hp.Controller!.ChatButton!.Active));
        // A limit of 14,400 seconds on the first client's host clock, which keeps a stalled match
        // from looping for ever.
        var end = t.Players[0].Host.Time.Now + 4 * 3600;
        while (t.Players[0].Host.Time.Now < end && !players.All(x => x.Item2.Controller is { FinishWindowActive: true }))
        {
            foreach (var (p, hp) in players) p.Host.Run(() => { if (hp.Controller is { FinishWindowActive: false } g) hp.Act(g); });
            t.Frames(1);
        }
        Assert.True(players.All(x => x.Item2.Controller is { FinishWindowActive: true }), "the match stalled: " + string.Join(" || ", t.Players.Select(Seen)));
        // A local function, so each assert describes the match as it stands at that moment.
        string State() => $"{match.State}, {match.Events.Count} events, {match.TimeOuts} time-outs, last: "
            + string.Join(" / ", match.EventText.Split('\n').TakeLast(12)) + "; seats " + string.Join(",", match.Seats.Select(x => x.SeatId));
        // The server pays from another thread once the bots played out whatever was left.
        Assert.True(t.Until(() =>
        {
            // While the match is live, frames have to run for it to progress. Once it is over only
            // the paying thread is left, so the test blocks for it instead of racing through
            // frames.
            if (match.State != PaidMatchState.Live) keeper.WhenIdleAsync().Wait(TimeSpan.FromSeconds(10));
            return bank.Ranking != null;
        }, 60 * 3600), "the server paid nothing: " + State());
        // No time-outs means the clients made their moves themselves, so the ranking comes from
        // play and not from the clock.
        Assert.True(match.Refused == 0 && match.TimeOuts == 0, State());
        // Every throw was the server's; each client's places are the ranking the server paid.
        Assert.True(match.Throws > 20);
        foreach (var (p, hp) in players)
        {
            var shown = p.Host.Run(() => hp.Controller!.playersFinished.Select(x => x.id).ToList());
            // A client may list fewer finishers than the server ranked, so only that many leading
            // places are compared: one id shown is checked against the winner alone.
            Assert.Equal(bank.Ranking!.Take(shown.Count), shown);
        }
    }

    [Fact]
    public void A_player_who_goes_silent_is_put_out_by_the_servers_clock_and_the_other_player_wins()
    {
        var bank = new Bank();
        var (t, keeper) = Table(2, 0, bank);
        foreach (var p in t.Players) p.Host.Run(() => p.Host.Preferences.SetInt("EN", 500));
        t.SeatAll(MyGameType.TwoPlayer, fee: 500);
        Assert.True(t.Until(() => Opened(keeper), 60 * 60), "the paid match did not start");
        var match = keeper.Running.Single();
        // The player drawn to go first is the silent one. Its host keeps running and stays
        // connected, but no HeadlessPlayer acts for it, so its turns can only run out.
        var silent = t.Players.Single(p => p.Id == match.Seats[match.FirstSeat].SeatId);
        var active = t.Players.Single(p => p != silent);
        var hp = new HeadlessPlayer(active.Host);
        var end = active.Host.Time.Now + 600;
        while (active.Host.Time.Now < end && hp.Controller is not { FinishWindowActive: true })
        {
            active.Host.Run(() => { if (hp.Controller is { FinishWindowActive: false } g) hp.Act(g); });
            t.Frames(1);
        }
        Assert.True(hp.Controller is { FinishWindowActive: true }, "the active player's match did not end: " + Seen(active));
        Assert.True(t.Until(() =>
        {
            // The same split as in the whole-match test: frames while the match is live, a
            // blocking wait once it has ended.
            if (match.State != PaidMatchState.Live) keeper.WhenIdleAsync().Wait(TimeSpan.FromSeconds(10));
            return bank.Ranking != null;
        }, 60 * 600));
        Assert.Equal([active.Id, silent.Id], bank.Ranking);
        Assert.Equal(3, match.TimeOuts);
        // Both clients showed the server's skips on the silent seat, the silent player's own too.
        foreach (var p in t.Players)
        {
            // Each client looks up its own panel position from the seat id, since an index valid
            // on one client may mean another seat on the other.
            var panel = p.Host.Run(() => { var g = new HeadlessPlayer(p.Host).Controller!; return g.Panel(g.GetPlayerPosition(silent.Id))!; });
            Assert.Equal(3, panel.skipsCOunt);
        }
        Assert.Equal([active.Id], active.Host.Run(() => hp.Controller!.playersFinished.Select(x => x.id).Take(1).ToList()));
    }

    [Fact]
    public void Skip_counts_another_client_reports_are_not_taken_where_the_server_keeps_the_clock()
    {
        var (t, keeper) = Table(2, 0);
        foreach (var p in t.Players) p.Host.Run(() => p.Host.Preferences.SetInt("EN", 500));
        t.SeatAll(MyGameType.TwoPlayer, fee: 500);
        Assert.True(t.Until(() => Opened(keeper) && t.Players.All(p => p.Host.Run(() => new HeadlessPlayer(p.Host).Controller?.SeatsBuilt == true)), 60 * 60));
        var (honest, cheat) = (t.Players[0], t.Players[1]);
        // "You have three skips": on a free table the opponent's resync would end the honest player's match.
        cheat.Host.Run(() => cheat.Rooms.Rpc("SyncPos", Tavlora.Game.Platform.RpcTarget.Others, "1|1", "1", "0|3"));
        // Gives the message time to arrive. Checked at once, the asserts would pass merely because
        // nothing had been delivered.
        t.Frames(30);
        var gui = honest.Host.Run(() => new HeadlessPlayer(honest.Host).Controller!);
        Assert.False(gui.FinishWindowActive);
        Assert.Equal(0, honest.Host.Run(() => gui.Panel(gui.myIndex)!.skipsCOunt));
    }

    /// <summary>
    /// The bank's reason goes in raw, and the notice must equal the player's text exactly, so no
    /// part of the raw reason may show.
    /// </summary>
    [Theory]
    [InlineData("SameDevice: two seats at this table are accounts of one device", PlayFabManager.SameDeviceText)]
    [InlineData("Insufficient: player 1001 cannot cover the stake", PlayFabManager.NotCoveredText)]
    public void A_paid_match_the_server_does_not_start_is_explained_to_every_player_who_goes_back(string reason, string text)
    {
        var bank = new Bank { OpenReply = new BankReply(false, reason) };
        var (t, keeper) = Table(2, 0, bank);
        foreach (var p in t.Players) p.Host.Run(() => p.Host.Preferences.SetInt("EN", 500));
        t.SeatAll(MyGameType.TwoPlayer, fee: 500);
        // Null until the notice is up and active, which lets the same helper serve for polling and
        // for reading.
        Control? Notice(Player p) => p.Host.Run(() => p.Host.Scenes.Roots.FirstOrDefault(r => r.Name == MatchNotice.ObjectName && r.Active));
        Assert.True(t.Until(() =>
        {
            // Lets the refusal finish on the keeper's side; the frames that Until runs then carry
            // it to the clients.
            keeper.WhenIdleAsync().Wait(TimeSpan.FromSeconds(10));
            return t.Players.All(p => Notice(p) != null);
        }, 60 * 60), "no notice: " + Seen(t.Players[0]) + " || " + Seen(t.Players[1]));
        foreach (var p in t.Players)
        {
            var notice = Notice(p)!;
            Assert.Equal(text, p.Host.Run(() => ((Label)notice.Find("Text")!).Text));
            p.Host.Run(() => ((Button)notice.Find("OkButton")!).Click());
        }
        // Leaving is expected only after each player has pressed OK above, and it takes further
        // frames to reach the room.
        Assert.True(t.Until(() => t.Players.All(p => !p.Rooms.InRoom)), "a player stayed at the table");
        Assert.Empty(keeper.Running);
    }
}
