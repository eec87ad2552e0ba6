using System.Collections.Concurrent;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;

namespace Tavlora.Online.Tests;

/// <summary>Other players' own pictures in the waiting room and on the match screen.</summary>
public sealed class OpponentPictureTests
{
    /// <summary>
    /// The length matters as well as the content: picture keys end in the byte count, so these 12
    /// bytes give "player/2000/12".
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];

    /// <summary>The picture store: answers by address, counts what was asked and under which token; can hold its answers.</summary>
    private sealed class PictureStore : IHttp
    {
        /// <summary>
        /// Several downloads can enter SendAsync at once, hence a concurrent queue. The token is
        /// kept beside the address so a test can show that none was sent.
        /// </summary>
        public readonly ConcurrentQueue<(string Url, string? Bearer)> Asked = new();
        public Func<string, HttpReply> Answer = url => new HttpReply(200, "", null, Png);
        /// <summary>
        /// Null lets requests answer at once. When set, each request waits on this task after it
        /// has been counted, so one SetResult releases them all.
        /// </summary>
        public TaskCompletionSource? Hold;
        private int _open;
        public int MostAtOnce;

        /// <summary>
        /// The request is recorded before any waiting, so a held download already shows in Asked
        /// and in MostAtOnce.
        /// </summary>
        public async Task<HttpReply> SendAsync(HttpRequest request, CancellationToken ct)
        {
            Asked.Enqueue((request.Url, request.Bearer));
            var open = Interlocked.Increment(ref _open);
            // Comparing and storing are two steps; without the lock a thread holding 3 could
            // overwrite another thread's 4.
            lock (this) MostAtOnce = Math.Max(MostAtOnce, open);
            try
            {
                // Cancelling ends the wait with an exception, and the finally block still lowers
                // the open count.
                if (Hold is { } hold) await hold.Task.WaitAsync(ct);
                return Answer(request.Url);
            }
            finally { Interlocked.Decrement(ref _open); }
        }

        /// <summary>
        /// Matching the end of the address works for either base address, and the "pp" before the
        /// id keeps "1000" from matching a longer id such as "11000".
        /// </summary>
        public int Count(string id) => Asked.Count(a => a.Url.EndsWith("/Profile/pp" + id + ".jpg", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both hosts share one store, so its counts cover the whole table. The picture address is set
    /// before anyone is seated, because requests start from the waiting room.
    /// </summary>
    private static (OnlineTable, PictureStore) TwoAtATable()
    {
        var store = new PictureStore();
        var t = new OnlineTable();
        foreach (var (name, id) in new[] { ("Asha", "1000"), ("Bilal", "2000") })
        {
            var p = t.Add(name, id, matchScreen: true, http: store);
            p.Host.Run(() => p.Host.Settings.PictureBaseURL = "http://pictures.test/");
        }
        return (t, store);
    }

    private static GameGUIController? Gui(Player p) => p.Host.Run(() => new HeadlessPlayer(p.Host).Controller);

    /// <summary>
    /// The seat is found by account id because its index may differ from client to client. The
    /// match screen must already exist, so callers wait for SeatsBuilt first.
    /// </summary>
    private static Picture? SeatPicture(Player p, string id) => p.Host.Run(() =>
    {
        var gui = new HeadlessPlayer(p.Host).Controller!;
        return gui.Panel(gui.playerObjects.FindIndex(x => x.id == id))?.Avatar?.Picture;
    });

    [Fact]
    public void Each_opponents_own_picture_replaces_the_stand_in_and_is_fetched_once_a_session()
    {
        var (t, store) = TwoAtATable();
        var (a, b) = (t.Players[0], t.Players[1]);
        t.SeatAll(MyGameType.TwoPlayer, fee: 0);
        Assert.True(t.UntilReplies(() => a.Game.opponentsAvatars[0]?.Key.StartsWith("player/2000/", StringComparison.Ordinal) == true
            && b.Game.opponentsAvatars[0]?.Key.StartsWith("player/1000/", StringComparison.Ordinal) == true));
        Assert.Equal(Png, a.Game.opponentsAvatars[0]!.Bytes);
        Assert.True(t.UntilReplies(() => Gui(a)?.SeatsBuilt == true && Gui(b)?.SeatsBuilt == true, 60 * 20));
        Assert.Equal("player/2000/" + Png.Length, SeatPicture(a, "2000")?.Key);
        Assert.Equal("player/1000/" + Png.Length, SeatPicture(b, "1000")?.Key);
        // Bytes that only look like a picture (these do not decode) are drawn as the art the seat had before.
        Assert.StartsWith("avatar/", SeatPicture(a, "2000")!.StandIn!.Key);
        Assert.StartsWith("avatar/", a.Game.opponentsAvatars[0]!.StandIn!.Key);
        // The match screen took the picture the waiting room fetched; no token goes to the picture store.
        Assert.Equal(1, store.Count("2000"));
        Assert.Equal(1, store.Count("1000"));
        // Both hosts are signed in with a bearer, so null here means the token was held back, not
        // that there was none.
        Assert.All(store.Asked, x => Assert.Null(x.Bearer));
        Assert.All(store.Asked, x => Assert.StartsWith("http://pictures.test/Profile/pp", x.Url));
    }

    [Theory]
    [InlineData(404, "none")]
    [InlineData(200, "text")]
    [InlineData(200, "huge")]
    [InlineData(0, "none")]
    public void A_missing_or_broken_picture_keeps_the_stand_in_with_a_log_line(int status, string body)
    {
        var (t, store) = TwoAtATable();
        // The "huge" body is MaxBytes + 12 bytes long and begins like the good picture, so its
        // size is what sets it apart. Status 0 stands for a connection that never answered.
        store.Answer = _ => status == 0 ? HttpReply.Failed("connection refused") : new HttpReply(status, "", null, body switch
        {
            "text" => "<html>not found</html>"u8.ToArray(),
            "huge" => [.. Png, .. new byte[OpponentPictures.MaxBytes]],
            _ => null,
        });
        var a = t.Players[0];
        t.SeatAll(MyGameType.TwoPlayer, fee: 0);
        Assert.True(t.UntilReplies(() => a.Log.Contains("picture of player 2000 not shown")));
        Assert.True(t.UntilReplies(() => Gui(a)?.SeatsBuilt == true, 60 * 20));
        var standIn = a.Host.Run(() => a.Manager.StandInFor("2000"))!;
        Assert.NotEqual(a.Host.Run(() => a.Game.avatarMy?.Key ?? Tavlora.Game.Screens.Art.Avatar(0)), standIn.Key);
        Assert.Equal(standIn.Key, a.Game.opponentsAvatars[0]?.Key);
        Assert.Equal(standIn.Key, SeatPicture(a, "2000")?.Key);
        // Still one request after the match screen opened, so a failed picture is not asked for
        // again there.
        Assert.Equal(1, store.Count("2000"));
    }

    [Fact]
    public void A_picture_that_arrives_after_the_match_screen_closed_changes_nothing()
    {
        var (t, store) = TwoAtATable();
        var a = t.Players[0];
        // Asynchronous continuations keep SetResult from running the waiting downloads inside the
        // test's own call.
        store.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SeatAll(MyGameType.TwoPlayer, fee: 0);
        // Until is used because the held download stays in flight; UntilReplies would spend up to
        // 100 ms of real time on each frame.
        Assert.True(t.Until(() => Gui(a)?.SeatsBuilt == true, 60 * 20));
        // The panel is kept from before the close, since it could not be looked up through the
        // controller afterwards.
        var panel = a.Host.Run(() => Gui(a)!.Panel(Gui(a)!.playerObjects.FindIndex(x => x.id == "2000"))!.Avatar!);
        var shown = panel.Picture;
        a.Host.Run(() => a.Manager.CloseGame());
        t.Frames(2);
        store.Hold.SetResult();
        Assert.True(t.UntilReplies(() => a.Host.Http.InFlight == 0));
        // An empty flight list does not mean the callbacks have run; two more frames let a queued
        // one do its damage before the check.
        t.Frames(2);
        Assert.Same(shown, panel.Picture);
        Assert.All(a.Game.opponentsAvatars, x => Assert.Null(x));
    }

    [Fact]
    public void Downloads_are_bounded_at_once_and_in_a_session()
    {
        var store = new PictureStore { Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000", http: store);
        var got = 0;
        // Without a picture store of its own the backend serves the pictures.
        a.Host.Run(() => a.Host.Settings.baseURL = "http://backend.test/");
        a.Host.Run(() =>
        {
            var pictures = OpponentPictures.For(a.Host);
            // Six more distinct ids than a session allows, so the limit is reached by number of
            // players and not by repeats.
            for (var i = 0; i < OpponentPictures.MaxPlayers + 6; i++) pictures.Request((3000 + i).ToString(), _ => got++);
            // Bots and anything that is not an account id have no picture to fetch.
            pictures.Request("_BOT0", _ => got++);
            pictures.Request("../../etc/passwd", _ => got++);
        });
        // With all replies held, the count can only stop at the limit for simultaneous downloads.
        Assert.True(SpinWait.SpinUntil(() => store.Asked.Count == OpponentPictures.MaxInFlight, 2000));
        store.Hold.SetResult();
        Assert.True(t.UntilReplies(() => got == OpponentPictures.MaxPlayers, 2000));
        Assert.Equal(OpponentPictures.MaxPlayers, store.Asked.Count);
        // Equality shows that freed places were refilled up to the limit and never past it.
        Assert.Equal(OpponentPictures.MaxInFlight, store.MostAtOnce);
        Assert.True(a.Log.Contains("pictures this session already"));
        // A logout ends the session: the next one fetches again.
        a.Host.Run(() => a.Host.Http.CancelAll());
        // Player 3000 was already fetched, so another callback and request show that both the kept
        // pictures and the session count were reset.
        a.Host.Run(() => OpponentPictures.For(a.Host).Request("3000", _ => got++));
        Assert.True(t.UntilReplies(() => got == OpponentPictures.MaxPlayers + 1));
        Assert.All(store.Asked, x => Assert.StartsWith("http://backend.test/storage/Profile/pp", x.Url));
    }
}
