/*
 * Checks the platform services below the screens, without a backend. The HTTP tests put a SlowHttp
 * under the host, start a request with Run, wait in real time for work to be queued, and then run
 * one frame to have it delivered. The session file test works on a real file in a temporary
 * directory and uses Unix file modes.
 */
using Tavlora.Desktop.Services;
using Tavlora.Game.Platform;

namespace Tavlora.Account.Tests;

/// <summary>The HTTP service's hand-over to the frame thread, its timeout and cancel; the session file's rights.</summary>
public sealed class PlatformTests
{
    /// <summary>
    /// Answers only when the test completes Answer, so a request can be kept open as long as
    /// needed. WaitAsync ends early when the service cancels its token, which the timeout and
    /// CancelAll both rely on.
    /// </summary>
    private sealed class SlowHttp : IHttp
    {
        public readonly TaskCompletionSource<HttpReply> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool Sent;
        public async Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken)
        {
            Sent = true;
            return await Answer.Task.WaitAsync(cancellationToken);
        }
    }

    private static AppHost Host(IHttp http) => new(new HostServices
    {
        Http = http,
        Configuration = new Dictionary<string, string?> { ["Backend:BaseUrl"] = "http://game.test/" },
    });

    [Fact]
    public void A_reply_completes_only_in_a_frame_on_the_frame_thread()
    {
        var http = new SlowHttp();
        var host = Host(http);
        var t = host.Run(() => host.Http.PostForm("api/x", ("a", "b")));
        SpinWait.SpinUntil(() => http.Sent, 5000);
        http.Answer.SetResult(new HttpReply(200, "{}"));
        SpinWait.SpinUntil(() => !host.MainThread.IsEmpty, 5000);
        // The reply is already queued at this point, yet the task must still be open: game code
        // awaiting it may go on only inside a frame.
        Assert.False(t.IsCompleted);
        host.RunFrames(1);
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(200, t.Result.Status);
        Assert.Equal(0, host.Http.InFlight);
    }

    [Fact]
    public void A_request_gives_up_at_its_timeout_and_logout_cancels_what_is_in_flight()
    {
        var host = Host(new SlowHttp());
        // 0.05 s of real time, and Answer is never set, so the timeout alone can end this request.
        host.Http.TimeoutSeconds = 0.05;
        var late = host.Run(() => host.Http.Get("api/y"));
        SpinWait.SpinUntil(() => !host.MainThread.IsEmpty, 5000);
        host.RunFrames(1);
        // A timeout gives status 0 with an error text but is not marked as cancelled, which lets
        // callers tell it from a logout.
        Assert.Equal(0, late.Result.Status);
        Assert.False(late.Result.Cancelled);
        Assert.Contains("no answer within", late.Result.Error);

        // Long enough that the timeout cannot end the next request first, so its result must come
        // from CancelAll.
        host.Http.TimeoutSeconds = 30;
        host.Http.Bearer = "token";
        var generation = host.Http.Generation;
        var cut = host.Run(() => host.Http.Get("api/z"));
        host.Http.CancelAll();
        SpinWait.SpinUntil(() => !host.MainThread.IsEmpty, 5000);
        host.RunFrames(1);
        Assert.True(cut.Result.Cancelled);
        Assert.Null(host.Http.Bearer);
        // CancelAll also moves Generation on, so a value remembered before a logout no longer
        // matches afterwards.
        Assert.NotEqual(generation, host.Http.Generation);
    }

    [Fact]
    public void The_session_file_is_readable_by_its_user_only_and_a_shared_one_is_not_trusted()
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-session-").FullName;
        try
        {
            var log = new MemoryLog();
            var path = Path.Combine(dir, "session");
            var file = new SessionFile(path, log);
            Assert.Null(file.Load());
            file.Save("sid.secret");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // A second SessionFile on the same path shows that the token comes from the disk and
            // not from a field of the first.
            Assert.Equal("sid.secret", new SessionFile(path, log).Load());
            // Lets other users read the file. Load must then refuse it and delete it, even though
            // its content is unchanged.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            Assert.Null(file.Load());
            Assert.False(File.Exists(path));
            file.Save("next.secret");
            file.Delete();
            Assert.Null(file.Load());
            // Both saved tokens contain "secret", so one search covers them across saving,
            // refusing and deleting.
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("secret", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }
}
