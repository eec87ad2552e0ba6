using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Screens;
using Tavlora.Game.Settlement;

namespace Tavlora.Game.Tests.Match;

public sealed class OnlineSettlementTests
{
    /// <summary>Answers each call with the next scripted reply, or holds it until the test releases it.</summary>
    private sealed class ScriptedSettlement : IMatchSettlement
    {
        public readonly Queue<SettlementReply> Replies = new();
        public readonly List<object> Calls = new();
        public TaskCompletionSource<SettlementReply>? Held;

        /// <summary>
        /// The call is recorded before any reply is chosen, so a held call shows in Calls too. A
        /// held task wins over the queue, and an empty queue confirms with 1234 coins, so a test
        /// scripts just the replies it cares about.
        /// </summary>
        private Task<SettlementReply> Next(object r)
        {
            Calls.Add(r);
            if (Held != null) return Held.Task;
            return Task.FromResult(Replies.Count > 0 ? Replies.Dequeue() : new SettlementReply(true, 1234));
        }

        public Task<SettlementReply> JoinFeesAsync(JoinFeeRequest request) => Next(request);
        public Task<SettlementReply> WinAmountAsync(WinRequest request) => Next(request);
        public Task<SettlementReply> HistoryAsync(HistoryRequest request) => Next(request);
        /// <summary>The server's record of the match; null: there is none to ask.</summary>
        public ServerSeat? Seat;
        public Task<ServerSeat?> SeatAsync(string playerId) => Task.FromResult(Seat);
    }

    /// <summary>
    /// Player 300 meets player 100 at a 500 stake. The setup callback runs before the match starts,
    /// so the reply to the entry fee is already scripted when the request goes out.
    /// </summary>
    private static (MatchHarness, FakeRoomService, ScriptedSettlement) Online(Action<ScriptedSettlement>? setUp = null)
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(playerId: "300", room: room);
        var s = new ScriptedSettlement();
        setUp?.Invoke(s);
        h.Run(() => MatchSettlement.Current = s);
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 500, 10f, new[] { "100" }, 0, "100");
        return (h, room, s);
    }

    [Fact]
    public void Ready_goes_out_only_after_the_entry_fee_is_confirmed()
    {
        var (h, room, s) = Online(x => x.Held = new TaskCompletionSource<SettlementReply>());
        h.Host.RunFor(2);
        // Two seconds in, the fee request has been made but its task is still open, so nothing may
        // have been raised.
        Assert.Empty(room.RaisedWith((byte)EnumNetwork.ReadyToPlay));
        Assert.Equal(500, Assert.IsType<JoinFeeRequest>(Assert.Single(s.Calls)).BidAmount);
        h.Run(() => s.Held!.SetResult(new SettlementReply(true, 4500)));
        h.Host.RunFrames(2);
        Assert.Single(room.RaisedWith((byte)EnumNetwork.ReadyToPlay));
        // The balance comes from the reply (4500), not from taking the stake off a local count.
        Assert.Equal(4500, h.Game.TotalCoins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_or_unanswered_fee_with_no_paid_match_at_the_server_never_says_ready_and_leaves_with_a_dialog(bool answered)
    {
        var (h, room, _) = Online(x =>
        {
            x.Replies.Enqueue(new SettlementReply(false, null, answered));
            x.Seat = new ServerSeat(true, false, false, 0);
        });
        h.Host.RunFrames(3);
        Assert.Empty(room.RaisedWith((byte)EnumNetwork.ReadyToPlay));
        var notice = h.Run(() => h.Host.Scenes.Roots.First(r => r.Name == MatchNotice.ObjectName));
        Assert.True(notice.Active);
        Assert.Equal(GameGUIController.EntryRefusedText, ((Label)notice.Find("Text")!).Text);
        h.Run(() => ((Button)notice.Find("OkButton")!).Click());
        Assert.Equal("MenuScene", h.Host.Scenes.ActiveScene);
        Assert.False(room.InRoom);
    }

    public static TheoryData<string, ServerSeat?, string> ServerSays => new()
    {
        // The check says no, but the server charged a stake for this match: the player is told what, and plays.
        { "charged another stake", new ServerSeat(true, true, true, 1000), string.Format(System.Globalization.CultureInfo.InvariantCulture, GameGUIController.ChargedByServerText, InitMenuScript.Coins(1000)) },
        // Nobody answers: a table the server runs starts only with every entry charged, so leaving would forfeit it.
        { "no answer", new ServerSeat(false, false, false, 0), GameGUIController.EntryUncheckedText },
    };

    [Theory, MemberData(nameof(ServerSays))]
    public void A_fee_check_that_disagrees_with_the_server_shows_the_servers_record_and_never_makes_the_player_leave(string why, ServerSeat? seat, string text)
    {
        var (h, room, _) = Online(x =>
        {
            x.Replies.Enqueue(new SettlementReply(false, null, Answered: seat!.Answered));
            x.Seat = seat;
        });
        h.Host.RunFrames(3);
        Assert.Single(room.RaisedWith((byte)EnumNetwork.ReadyToPlay));
        var notice = h.Run(() => h.Host.Scenes.Roots.First(r => r.Name == MatchNotice.ObjectName));
        Assert.Equal(text, ((Label)notice.Find("Text")!).Text);
        h.Run(() => ((Button)notice.Find("OkButton")!).Click());
        Assert.True(room.InRoom, why);
        Assert.NotEqual("MenuScene", h.Host.Scenes.ActiveScene);
        if (seat.Live) Assert.Equal(1000, h.Host.Preferences.GetInt("EN", 0));
    }

    [Fact]
    public void The_outbox_tries_an_unanswered_call_again_after_the_screen_closed_and_stops_once_answered()
    {
        var h = new MatchHarness();
        var attempts = 0;
        SettlementReply? final = null;
        // The outbox calls this delegate once per attempt. Attempts 1 and 2 go unanswered and the
        // third is confirmed, which is the reply the callback keeps.
        h.Run(() => SettlementOutbox.Ensure(h.Host).Send("win claim", () =>
        {
            attempts++;
            return Task.FromResult(attempts < 3 ? new SettlementReply(false, null, Answered: false) : new SettlementReply(true, 10));
        }, r => final = r));
        // The screen changes; the persistent outbox keeps going.
        h.Run(() => h.Host.Scenes.LoadScene("MenuScene"));
        // The first retry waits longer than 1.5 s, and both retries fall within the next 7 s, so
        // attempt 3 is made by 8.5 s.
        h.Host.RunFor(1.5);
        Assert.Equal(1, attempts);
        h.Host.RunFor(7);
        Assert.Equal(3, attempts);
        Assert.True(final!.Confirmed);
        // Two more minutes would expose a retry still scheduled after the confirmed reply.
        h.Host.RunFor(120);
        Assert.Equal(3, attempts);
    }

    [Fact]
    public void A_claim_for_a_place_that_finished_before_the_end_is_asked_again_until_the_match_is_paid()
    {
        var h = new MatchHarness();
        var attempts = 0;
        SettlementReply? final = null;
        // Four seats: the winner's claim arrives while the other three still play for ten minutes.
        h.Run(() => SettlementOutbox.Ensure(h.Host).Send("win claim", () =>
        {
            attempts++;
            // Later marks a reply that asks the outbox to come back, as opposed to plain silence.
            // It is given for the first 600 s of host time, and the run of 700 s leaves 100 s for
            // the attempt that is confirmed.
            return Task.FromResult(h.Host.Time.Now < 600 ? new SettlementReply(false, null, Answered: false, Later: true) : new SettlementReply(true, 10));
        }, r => final = r));
        h.Host.RunFor(700);
        Assert.True(final!.Confirmed);
        // More than MaxAttempts proves that Later replies are held to the larger limit; with the
        // ordinary one the claim would be dropped before the match is paid.
        Assert.InRange(attempts, SettlementOutbox.MaxAttempts + 1, SettlementOutbox.MaxAttemptsWhilePlaying);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void The_outbox_gives_up_after_its_attempts_and_says_so()
    {
        var h = new MatchHarness();
        var attempts = 0;
        SettlementReply? final = null;
        h.Run(() => SettlementOutbox.Ensure(h.Host).Send("match record", () => { attempts++; return Task.FromResult(new SettlementReply(false, null, Answered: false)); }, r => final = r));
        h.Host.RunFor(600);
        Assert.Equal(SettlementOutbox.MaxAttempts, attempts);
        Assert.False(final!.Answered);
        Assert.Contains(h.Log.Errors, e => e.Contains("given up", StringComparison.Ordinal));
    }
    /// <summary>The backend as the outbox sees it: records each call with the session it went out under.</summary>
    private sealed class SessionSettlement : IMatchSettlement
    {
        public AppHost Host = null!;
        public readonly List<(object Request, string? Bearer)> Calls = new();
        public SettlementReply Reply = new(false, null, Answered: false);

        private Task<SettlementReply> Next(object r)
        {
            Calls.Add((r, Host.Http.Bearer));
            return Task.FromResult(Reply);
        }

        public Task<SettlementReply> JoinFeesAsync(JoinFeeRequest request) => Next(request);
        public Task<SettlementReply> WinAmountAsync(WinRequest request) => Next(request);
        public Task<SettlementReply> HistoryAsync(HistoryRequest request) => Next(request);
        /// <summary>The server's record of the match; null: there is none to ask.</summary>
        public ServerSeat? Seat;
        public Task<ServerSeat?> SeatAsync(string playerId) => Task.FromResult(Seat);
    }

    /// <summary>One run of the game on a preference store that outlives it, as the file on disk does.</summary>
    private static AppHost Start(MemoryPreferences prefs, SessionSettlement backend)
    {
        var host = new AppHost(new HostServices { Preferences = prefs, Log = new MemoryLog() });
        host.Run(() =>
        {
            // Both scenes get empty builders, so signing in and out can change screens without
            // building any.
            host.Scenes.Register(GameScreens.LoginSplash, _ => { });
            host.Scenes.Register(GameScreens.MenuScene, _ => { });
            MatchSettlement.Current = backend;
        });
        backend.Host = host;
        return host;
    }

    /// <summary>
    /// With two dollar signs, double braces insert a value and single braces stay as JSON. The
    /// token given here is the bearer later seen on the calls.
    /// </summary>
    private static void SignIn(AppHost host, string id, string token) => host.Run(() => Assert.True(AccountSession.Begin(host,
        JsonReply.Parse($$"""{"playerid":"{{id}}","token":"{{token}}","refresh_token":"r-{{token}}"}""")!)));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unanswered_claim_and_record_outlive_a_logout_or_a_quit_and_go_out_after_that_accounts_next_sign_in(bool quit)
    {
        var prefs = new MemoryPreferences();
        var backend = new SessionSettlement();
        var host = Start(prefs, backend);
        SignIn(host, "300", "a-1");
        var win = new WinRequest("300", 500, 400, "win", "twoplayerwin");
        var record = new HistoryRequest("300", "win", 500, 900, 500, "2", "Bilal", "", "");
        host.Run(() =>
        {
            SettlementOutbox.Ensure(host).SendWin(win);
            SettlementOutbox.Ensure(host).SendRecord(record);
        });
        host.RunFor(1);
        // One attempt each for the claim and the record, both unanswered, so both stay owed.
        Assert.Equal(2, backend.Calls.Count);

        // A quit is a new host on the same preferences, with no logout first; whatever survives
        // must have been stored there.
        if (quit) host = Start(prefs, backend);
        else host.Run(() => AccountSession.Logout(host));
        // Another account on this machine: nothing owed by player 300 goes out under its session.
        SignIn(host, "301", "b-1");
        host.RunFor(200);
        Assert.Equal(2, backend.Calls.Count);

        host.Run(() => AccountSession.Logout(host));
        backend.Reply = new SettlementReply(true, 4321);
        SignIn(host, "300", "a-2");
        host.RunFor(1);
        // Skips the two calls made before the logout or quit, leaving those sent after player 300
        // signed in again.
        var again = backend.Calls.Skip(2).ToList();
        Assert.Equal(2, again.Count);
        Assert.Contains(again, c => Equals(c.Request, win));
        Assert.Contains(again, c => Equals(c.Request, record));
        // The resent calls carry the new session's token, not the a-1 they were first sent with.
        Assert.All(again, c => Assert.Equal("a-2", c.Bearer));
        Assert.Equal(4321, prefs.GetInt("Coins"));
        // Answered once: nothing is owed any more, even after another sign-in.
        host.Run(() => AccountSession.Logout(host));
        SignIn(host, "300", "a-3");
        host.RunFor(200);
        // Two first attempts plus two confirmed resends make 4; a further sign-in adds none.
        Assert.Equal(4, backend.Calls.Count);
        Assert.Empty(host.Run(() => OwedSettlements.All(host)));
    }

    private static readonly WinRequest Win300 = new("300", 500, 400, "win", "twoplayerwin");
    private static readonly HistoryRequest Record300 = new("300", "win", 500, 900, 500, "2", "Bilal", "", "");

    /// <summary>
    /// The backend does not answer for the whole session, so both calls run out of attempts; then the same
    /// account comes back: after a logout, after a quit, or by a session refresh on the same run (a sign-in
    /// that meets the outbox that gave up). Each time what is owed goes out again, once, under the new token.
    /// </summary>
    [Theory]
    [InlineData("logout")]
    [InlineData("quit")]
    [InlineData("refresh")]
    public void A_claim_and_record_that_gave_up_in_their_session_stay_owed_for_the_next_sign_in(string then)
    {
        var prefs = new MemoryPreferences();
        var backend = new SessionSettlement();
        var host = Start(prefs, backend);
        SignIn(host, "300", "a-1");
        host.Run(() =>
        {
            SettlementOutbox.Ensure(host).SendWin(Win300);
            SettlementOutbox.Ensure(host).SendRecord(Record300);
        });
        host.RunFor(600);
        Assert.Equal(2 * SettlementOutbox.MaxAttempts, backend.Calls.Count);
        Assert.Equal(2, ((MemoryLog)host.Log).Errors.Count(e => e.Contains("given up", StringComparison.Ordinal)));
        Assert.Equal(2, host.Run(() => OwedSettlements.All(host)).Count);

        switch (then)
        {
            case "logout": host.Run(() => AccountSession.Logout(host)); break;
            case "quit": host = Start(prefs, backend); break;
        }
        backend.Reply = new SettlementReply(true, 4321);
        SignIn(host, "300", "a-2");
        host.RunFor(1);
        var again = backend.Calls.Skip(2 * SettlementOutbox.MaxAttempts).ToList();
        Assert.Equal(2, again.Count);
        Assert.Contains(again, c => Equals(c.Request, Win300));
        Assert.Contains(again, c => Equals(c.Request, Record300));
        Assert.All(again, c => Assert.Equal("a-2", c.Bearer));
        Assert.Empty(host.Run(() => OwedSettlements.All(host)));
        Assert.Equal(4321, prefs.GetInt("Coins"));
    }

    /// <summary>
    /// A refused session refresh signs out from its reply, which is handled at the start of a frame; the
    /// outbox is only taken down at that frame's end. A retry that falls due in that very frame finds the
    /// session gone (no token, no player id): it must stay owed rather than go out with no session, and go
    /// out after the account's next sign-in.
    /// </summary>
    [Fact]
    public void A_retry_due_in_the_frame_of_a_sign_out_stays_owed_instead_of_going_out_without_a_session()
    {
        var prefs = new MemoryPreferences();
        var backend = new SessionSettlement();
        var host = Start(prefs, backend);
        SignIn(host, "300", "a-1");
        host.Run(() => SettlementOutbox.Ensure(host).SendWin(Win300));
        Assert.Single(backend.Calls);
        // The first retry follows the unanswered attempt after 2 s.
        var due = host.Time.Now + 2;
        host.SkipIdleFrames = false;
        while (host.Time.Now + host.FrameSeconds + Time.Epsilon < due) host.RunFrames(1);
        Assert.Single(backend.Calls);
        host.MainThread.Post(() => AccountSession.Logout(host));
        host.RunFrames(1);
        Assert.True(host.Time.Now + Time.Epsilon >= due, "the sign-out did not land in the retry's frame");
        Assert.Single(backend.Calls);
        Assert.Contains(((MemoryLog)host.Log).Lines, l => l.Text.Contains("win claim: kept for its account's next sign-in", StringComparison.Ordinal));
        host.RunFor(200);
        Assert.Single(backend.Calls);

        backend.Reply = new SettlementReply(true, 4321);
        SignIn(host, "300", "a-2");
        host.RunFor(1);
        Assert.Equal(2, backend.Calls.Count);
        Assert.Equal((Win300, "a-2"), ((WinRequest)backend.Calls[1].Request, backend.Calls[1].Bearer));
        Assert.Empty(host.Run(() => OwedSettlements.All(host)));
    }
}
