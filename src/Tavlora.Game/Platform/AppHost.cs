
namespace Tavlora.Game.Platform;

/// <summary>
/// One running copy of the game: its screens, clock, main-thread queue, services and the records the
/// game is written against. <see cref="Current"/> is the host whose frame runs on this thread, so two
/// hosts in one process never see each other's state.
/// </summary>
public sealed class AppHost
{
    [ThreadStatic] private static AppHost? _current;
    private readonly Dictionary<object, object?> _locals = new();
    private readonly HostSynchronizationContext _sync;

    public AppHost(HostServices? services = null)
    {
        services ??= new HostServices();
        Log = services.Log ?? new MemoryLog();
        Time = new GameClock();
        if (services.UtcNow != null) Time.UtcNow = services.UtcNow;
        MainThread = new MainThreadQueue();
        _sync = new HostSynchronizationContext(MainThread);
        Runtime = new Runtime(this);
        Scenes = new Scenes(this);
        Preferences = services.Preferences ?? new MemoryPreferences();
        Random = services.Random ?? new SeededRandom(1);
        Audio = services.Audio ?? new RecordingAudio();
        Vibration = services.Vibration ?? new RecordingVibration();
        Notifications = services.Notifications ?? new RecordingNotifications();
        ShareSheet = services.ShareSheet ?? new RecordingShareSheet();
        UrlOpener = services.UrlOpener ?? new RecordingUrlOpener();
        Screenshot = services.Screenshot ?? new FakeScreenshot();
        DeviceInfo = services.DeviceInfo ?? new FixedDeviceInfo("device-0");
        Settings = GameSettings.FromConfiguration(services.Configuration, Log);
        Http = new HttpService(this, services.Http ?? new NoHttp()) { Ready = services.ServerReady };
        SessionStore = services.SessionStore ?? new MemorySessionStore();
        ImagePicker = services.ImagePicker ?? new NoImagePicker();
        GoogleSignIn = services.GoogleSignIn ?? new NoGoogleSignIn();
        InAppBrowser = services.InAppBrowser ?? new NoInAppBrowser();
        _localCode = services.LocalServerCode;
        using (Enter())
            RoomService = services.RoomService ?? services.RoomServiceFactory?.Invoke(this) ?? new OfflineRoomService(Log);
    }

    /// <summary>The host whose frame is running on this thread (or that a test entered). Game code that runs
    /// outside any host is a fault: a shared stand-in host would hide it and mix two games' state.</summary>
    public static AppHost Current => _current ?? throw new InvalidOperationException(
        "no game host runs on this thread: run the code inside AppHost.Run, a frame, or an AppHost.Enter scope");
    public static bool HasCurrent => _current != null;

    public GameClock Time { get; }
    public MainThreadQueue MainThread { get; }
    public Runtime Runtime { get; }
    public Scenes Scenes { get; }
    public ILog Log { get; }
    public IPreferences Preferences { get; }
    public IRandom Random { get; set; }
    public IRoomService RoomService { get; set; }
    public IAudio Audio { get; set; }
    public IVibration Vibration { get; set; }
    public INotifications Notifications { get; set; }
    public IShareSheet ShareSheet { get; set; }
    public IUrlOpener UrlOpener { get; set; }
    public IScreenshot Screenshot { get; set; }
    public IDeviceInfo DeviceInfo { get; set; }
    public HttpService Http { get; }
    public ISessionStore SessionStore { get; }
    public IImagePicker ImagePicker { get; }
    public IGoogleSignIn GoogleSignIn { get; }
    public IInAppBrowser InAppBrowser { get; }

    /// <summary>Files dropped on the window, by path.</summary>
    public event Action<string>? FileDropped;
    public void DropFile(string path) { using (Enter()) FileDropped?.Invoke(path); }
    private readonly Func<string?>? _localCode;
    /// <summary>The development code of a server this app started itself; null for any other server.</summary>
    public string? LocalServerCode => _localCode?.Invoke();
    /// <summary>The changeable settings behind <c>StaticStrings</c>.</summary>
    public GameSettings Settings { get; }
    public bool QuitRequested { get; private set; }
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>Makes this host current on this thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        var prev = _current;
        var prevSync = SynchronizationContext.Current;
        _current = this;
        SynchronizationContext.SetSynchronizationContext(_sync);
        return new Scope(prev, prevSync);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(double dt)
    {
        using (Enter()) Runtime.Frame(dt);
    }

    /// <summary>
    /// Headless stepping skips frames in which provably nothing would run (no per-frame work, only
    /// delayed calls and timed waits pending); the clock and frame count advance exactly as if they ran.
    /// </summary>
    public bool SkipIdleFrames { get; set; } = true;

    /// <summary>
    /// For runs that draw nothing (benchmarks): frames in which only tweens and animation clips advance
    /// may be skipped too. Tweens then see fewer in-between values; every tween and clip still ends on
    /// the same frame, with the same calls, as when every frame runs. Off by default.
    /// </summary>
    public bool SkipAnimationFrames { get; set; }

    /// <summary>Runs <paramref name="n"/> frames of the host's frame time.</summary>
    public void RunFrames(int n)
    {
        using (Enter())
            for (var i = 0; i < n; i++) Step(ref i, n);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Time.Now + seconds - Platform.Time.Epsilon;
        using (Enter())
            while (Time.Now < end) StepUntil(end);
    }

    /// <summary>Runs frames until the condition holds or the time limit passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var end = Time.Now + maxSeconds;
        using (Enter())
        {
            while (!condition())
            {
                if (Time.Now >= end) return false;
                StepUntil(end);
            }
        }
        return true;
    }

    private void Step(ref int i, int n)
    {
        var dt = FrameSeconds;
        if (SkipIdleFrames && Runtime.NextWakeIfIdle() is { } wake)
        {
            // Skip while the frame after the skipped one would still be before the wake time.
            while (i < n - 1 && Time.Now + dt + Platform.Time.Epsilon < wake)
            {
                Runtime.SkipFrame(dt);
                i++;
            }
        }
        Runtime.Frame(dt);
    }

    private void StepUntil(double end)
    {
        var dt = FrameSeconds;
        if (SkipIdleFrames && Runtime.NextWakeIfIdle() is { } wake)
        {
            var limit = Math.Min(wake, end);
            while (Time.Now + dt + Platform.Time.Epsilon < limit) Runtime.SkipFrame(dt);
            if (Time.Now >= end) return;
        }
        Runtime.Frame(dt);
    }

    /// <summary>Runs an action as this host's code, between frames.</summary>
    public void Run(Action action)
    {
        using (Enter()) action();
    }

    public T Run<T>(Func<T> f)
    {
        using (Enter()) return f();
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The app went to the background (true: minimised) or came back (false).</summary>
    public event Action<bool>? ApplicationPaused;
    public bool IsPaused { get; private set; }

    /// <summary>Raises <see cref="ApplicationPaused"/> on a change only.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        using (Enter()) ApplicationPaused?.Invoke(paused);
    }

    /// <summary>The shell (the desktop window) asks "quit?" itself when Back reaches it; screens then ask nothing of their own.</summary>
    public bool ShellAsksToQuit { get; set; }

    /// <summary>The Back key (Escape on the desktop) asks the screens first; true when one took it.</summary>
    public event Func<bool>? BackPressed;

    /// <summary>The top open sheet or dialog (<see cref="CloseOnBack"/>) closes first; then the screens are asked.</summary>
    public bool PressBack()
    {
        using (Enter())
        {
            if (CloseOnBack.CloseTop(this)) return true;
            if (BackPressed == null) return false;
            foreach (var h in BackPressed.GetInvocationList())
                if (((Func<bool>)h)()) return true;
            return false;
        }
    }

    internal T GetLocal<T>(object key, Func<T>? create)
    {
        if (_locals.TryGetValue(key, out var v)) return (T)v!;
        var made = create != null ? create() : default!;
        _locals[key] = made;
        return made;
    }

    internal void SetLocal<T>(object key, T value) => _locals[key] = value;

    public readonly struct Scope : IDisposable
    {
        private readonly AppHost? _prev;
        private readonly SynchronizationContext? _prevSync;
        internal Scope(AppHost? prev, SynchronizationContext? prevSync) { _prev = prev; _prevSync = prevSync; }
        public void Dispose()
        {
            _current = _prev;
            SynchronizationContext.SetSynchronizationContext(_prevSync);
        }
    }
}
