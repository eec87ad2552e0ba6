using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Backend.Tests;
using Tavlora.Desktop.Services;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Account.Tests;

/// <summary>Counts requests by path and can hold the replies of one path until released.</summary>
public sealed class WatchedHttp(IHttp inner) : IHttp
{
    /// <summary>
    /// Guarded by its own lock, as requests may be sent on other threads than the one that reads
    /// the counts.
    /// </summary>
    private readonly Dictionary<string, int> _counts = new();
    private TaskCompletionSource? _gate;
    private string? _held;

    public int Count(string path) { lock (_counts) return _counts.GetValueOrDefault(path); }

    /// <summary>Replies to this path wait until <see cref="Release"/>.</summary>
    public void Hold(string path) { _held = path; _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously); }
    /// <summary>
    /// Lets held replies go on. The path stays marked, but its gate is now complete, so later
    /// replies to it pass at once until Hold is called again. Without a Hold before it, this does
    /// nothing.
    /// </summary>
    public void Release() => _gate?.TrySetResult();

    public async Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        var path = new Uri(request.Url).AbsolutePath.TrimStart('/');
        lock (_counts) _counts[path] = _counts.GetValueOrDefault(path) + 1;
        // The caller's token is left out on purpose of the inner call, so a request the game has
        // cancelled still reaches the backend and its reply still comes back.
        var reply = await inner.SendAsync(request, CancellationToken.None);
        // Held past any cancel, as a slow network would: the game must drop it itself.
        if (_held == path && _gate != null) await _gate.Task;
        return reply;
    }
}

/// <summary>Pictures by path: a small valid PNG for any path that names one, nothing otherwise.</summary>
public sealed class FakePictures : IImagePicker
{
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
    public List<(string Path, int MaxSize)> Prepared { get; } = new();
    public bool CanChoose => false;
    public Task<string?> ChooseAsync() => Task.FromResult<string?>(null);
    /// <summary>
    /// Goes by the ending of the path alone and opens no file: "/home/player/me.png" gives Png,
    /// "/tmp/notes.txt" gives null. The call is recorded in both cases, so tests can check the size
    /// asked for.
    /// </summary>
    public Task<byte[]?> PrepareAsync(string path, int maxSize)
    {
        Prepared.Add((path, maxSize));
        return Task.FromResult(path.EndsWith(".png", StringComparison.Ordinal) ? Png : null);
    }
}

/// <summary>Canned bodies by path; a path without one gets no answer.</summary>
public sealed class ScriptedHttp : IHttp
{
    public Dictionary<string, string> Bodies { get; } = new();
    public List<HttpRequest> Requests { get; } = new();

    /// <summary>
    /// Answers at once and ignores the token. A path with a body gives status 200, any other a
    /// failed reply, so an empty Bodies acts as a server that is down.
    /// </summary>
    public Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        lock (Requests) Requests.Add(request);
        var path = new Uri(request.Url).AbsolutePath.TrimStart('/');
        return Task.FromResult(Bodies.TryGetValue(path, out var body) ? new HttpReply(200, body) : HttpReply.Failed("connection refused"));
    }
}

/// <summary>The game on one side, the real backend on its in-process test server on the other.</summary>
public sealed class LoginRig : IAsyncDisposable
{
    /// <summary>
    /// Given to the backend as its development code and to the game as the local server's code, so
    /// both sides agree on it.
    /// </summary>
    public const string DevCode = "246810";
    public BackendHost Backend { get; private init; } = null!;
    public WatchedHttp Http { get; private init; } = null!;
    public MemoryPreferences Prefs { get; private init; } = new();
    public MemorySessionStore Session { get; private init; } = new();
    public FakePictures Pictures { get; } = new();
    public AppHost Host { get; private set; } = null!;
    /// <summary>
    /// Kept only so that DisposeAsync can dispose it, since WatchedHttp does not pass disposal on.
    /// </summary>
    private DesktopHttp _desktopHttp = null!;

    public IGoogleSignIn? Google { get; set; }
    public ScriptedInAppBrowser Browser { get; } = new();
    public RecordingShareSheet Shares { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();

    public static async Task<LoginRig> StartAsync(IDictionary<string, string?>? extra = null)
    {
        var settings = new Dictionary<string, string?> { ["Verification:DevelopmentCode"] = DevCode };
        // Applied after the default, so a caller can replace the development code as well as add
        // settings.
        if (extra != null) foreach (var (k, v) in extra) settings[k] = v;
        var backend = await BackendHost.StartAsync(Store.Sqlite, extra: settings);
        var server = (TestServer)backend.Services.GetRequiredService<IServer>();
        var desktop = new DesktopHttp(server.CreateHandler());
        var rig = new LoginRig { Backend = backend, Http = new WatchedHttp(desktop), _desktopHttp = desktop };
        rig.Open();
        return rig;
    }

    /// <summary>Starts the app (again) on the same preferences and session file, on the login screen.</summary>
    public AppHost Open(string device = "device-A")
    {
        Host = new AppHost(new HostServices
        {
            Http = Http,
            Preferences = Prefs,
            SessionStore = Session,
            DeviceInfo = new FixedDeviceInfo(device),
            Configuration = new Dictionary<string, string?> { ["Backend:BaseUrl"] = "http://localhost/", ["Pictures:BaseUrl"] = "http://localhost/storage/" },
            LocalServerCode = () => DevCode,
            ImagePicker = Pictures,
            GoogleSignIn = Google,
            InAppBrowser = Browser,
            ShareSheet = Shares,
            UrlOpener = Urls,
        });
        GameScreens.Register(Host);
        Host.Scenes.LoadScene(GameScreens.LoginSplash);
        Settle();
        return Host;
    }

    /// <summary>Runs frames until no request is in flight and nothing waits for the frame thread.</summary>
    public void Settle() => Settle(Host);

    /// <summary>
    /// Asks for three quiet frames in a row, because a reply handled in one frame may start another
    /// request in the next. Any activity sets the count back to zero.
    /// </summary>
    public static void Settle(AppHost host)
    {
        // Real time, not game time: after 20 s the test fails instead of hanging.
        var deadline = Environment.TickCount64 + 20_000;
        var quiet = 0;
        while (quiet < 3)
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("requests did not settle");
            host.RunFrames(1);
            if (host.Http.InFlight == 0 && host.MainThread.IsEmpty) { quiet++; continue; }
            quiet = 0;
            // Frames alone do not make a reply come sooner, so this waits in real time, up to 5 s,
            // until something is queued for the frame thread.
            SpinWait.SpinUntil(() => !host.MainThread.IsEmpty, 5_000);
        }
    }

    /// <summary>A shown control by name, or by a path of names from one ("WithdrawMessage/Sheet/Text").</summary>
    public Control? Get(string path)
    {
        var parts = path.Split('/');
        var c = Host.Scenes.Find(parts[0]);
        for (var i = 1; c != null && i < parts.Length; i++) c = c.Find(parts[i]);
        return c is { ActiveInHierarchy: true } ? c : null;
    }

    public T Find<T>(string name) where T : Control => Assert.IsAssignableFrom<T>(Get(name));
    public bool Shown(string name) => Get(name) != null;
    public string Text(string name) => Get(name) switch { Label l => l.Text, TextInput t => t.Text, var c => throw new InvalidOperationException($"{name}: {c}") };

    public void Tap(string name)
    {
        var c = Get(name);
        Assert.True(c is Button or Toggle, $"'{name}' is not shown as a button");
        Host.Run(() => Assert.True(c is Button b ? b.Click() : ((Toggle)c!).Click(), $"'{name}' did not take the tap"));
        Settle();
    }

    /// <summary>
    /// Replaces the whole text and does not settle, as typing alone is not expected to send
    /// anything.
    /// </summary>
    public void Type(string name, string text)
    {
        var t = Find<TextInput>(name);
        Host.Run(() => t.Text = text);
    }

    /// <summary>Ticks both boxes and opens the mobile panel.</summary>
    public void OpenMobile()
    {
        Tap("CheckMark_privacy");
        Tap("Check_Age");
        Tap("MobileLogin");
    }

    public void AskCode(string number)
    {
        // The backend's resend interval runs on its own clock, not the game's.
        Backend.Clock.Advance(TimeSpan.FromSeconds(31));
        Type("mobilenumber", number);
        Tap("GetOTP");
    }

    /// <summary>
    /// For a number the server does not know yet, from a freshly opened login screen: a known
    /// number goes to the menu after the code and never shows the name field.
    /// </summary>
    public void SignUp(string number, string name, string refer = "")
    {
        OpenMobile();
        AskCode(number);
        Type("otp", DevCode);
        Tap("PhoneVerifyCode");
        Type("username", name);
        Type("refercode", refer);
        Tap("OnClickRegister");
    }

    public async ValueTask DisposeAsync()
    {
        // The game's client goes first, then the server it talks to.
        _desktopHttp.Dispose();
        await Backend.DisposeAsync();
    }
}
