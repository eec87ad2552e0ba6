using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;

namespace Tavlora.Game.Tests.Match;

public sealed class OnlineSettlementTests
{
    /// <summary>Answers each call with the next scripted reply, or holds it until the test releases it.</summary>
    private sealed class ScriptedSettlement : IMatchSettlement
    {
        public readonly Queue<SettlementReply> Replies = new();
        public readonly List<object> Calls = new();
        public TaskCompletionSource<SettlementReply>? Held;

        private Task<SettlementReply> Next(object r)
        {
            Calls.Add(r);
            if (Held != null) return Held.Task;
            return Task.FromResult(Replies.Count > 0 ? Replies.Dequeue() : new SettlementReply(true, 1234));
        }

        public Task<SettlementReply> JoinFeesAsync(JoinFeeRequest request) => Next(request);
        public Task<SettlementReply> WinAmountAsync(WinRequest request) => Next(request);
        public Task<SettlementReply> HistoryAsync(HistoryRequest request) => Next(request);
    }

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
        Assert.Empty(room.RaisedWith((byte)EnumNetwork.ReadyToPlay));
        Assert.Equal(500, Assert.IsType<JoinFeeRequest>(Assert.Single(s.Calls)).BidAmount);
        h.Run(() => s.Held!.SetResult(new SettlementReply(true, 4500)));
        h.Host.RunFrames(2);
        Assert.Single(room.RaisedWith((byte)EnumNetwork.ReadyToPlay));
        Assert.Equal(4500, h.Game.TotalCoins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_or_unanswered_fee_never_says_ready_and_leaves_with_a_dialog(bool answered)
    {
        var (h, room, _) = Online(x => x.Replies.Enqueue(new SettlementReply(false, null, answered)));
        h.Host.RunFrames(3);
        Assert.Empty(room.RaisedWith((byte)EnumNetwork.ReadyToPlay));
        var notice = h.Run(() => h.Host.Scenes.Roots.First(r => r.Name == MatchNotice.ObjectName));
        Assert.True(notice.Active);
        Assert.Equal(GameGUIController.EntryRefusedText, ((Label)notice.Find("Text")!).Text);
        h.Run(() => ((Button)notice.Find("OkButton")!).Click());
        Assert.Equal("MenuScene", h.Host.Scenes.ActiveScene);
        Assert.False(room.InRoom);
    }

    [Fact]
    public void The_outbox_tries_an_unanswered_call_again_after_the_screen_closed_and_stops_once_answered()
    {
        var h = new MatchHarness();
        var attempts = 0;
        SettlementReply? final = null;
        h.Run(() => SettlementOutbox.Ensure(h.Host).Send("win claim", () =>
        {
            attempts++;
            return Task.FromResult(attempts < 3 ? new SettlementReply(false, null, Answered: false) : new SettlementReply(true, 10));
        }, r => final = r));
        // The screen changes; the persistent outbox keeps going.
        h.Run(() => h.Host.Scenes.LoadScene("MenuScene"));
        h.Host.RunFor(1.5);
        Assert.Equal(1, attempts);
        h.Host.RunFor(7);
        Assert.Equal(3, attempts);
        Assert.True(final!.Confirmed);
        h.Host.RunFor(120);
        Assert.Equal(3, attempts);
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
}
