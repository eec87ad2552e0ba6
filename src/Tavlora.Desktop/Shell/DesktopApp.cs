using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Raylib_cs;
using Tavlora.Desktop.Audio;
using Tavlora.Desktop.Input;
using Tavlora.Desktop.Painting;
using Tavlora.Desktop.Rendering;
using Tavlora.Desktop.Services;
using Tavlora.Desktop.Testing;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Desktop.Shell;

/// <summary>
/// The desktop shell: one window, one game host. Each frame takes input, ticks the host with the real
/// frame time (which drains the main-thread queue and runs the game), then draws the control tree.
/// </summary>
public sealed class DesktopApp : IDisposable, IScriptedWindow
{
    private readonly DesktopOptions _options;
    private readonly Stopwatch _work = new();
    private bool _closeSeen;
    private long _frames;
    private double _now;

    private DesktopApp(DesktopOptions options, ILog log)
    {
        _options = options;
        Log = log;
    }

    public ILog Log { get; }
    public AppHost Host { get; private set; } = null!;
    public Renderer Renderer { get; private set; } = null!;
    public InputRouter Input { get; private set; } = null!;
    public Overlay Overlay { get; private set; } = null!;
    public FrameScreenshot Screenshot { get; private set; } = null!;
    public DesktopAudio Audio { get; private set; } = null!;
    public JsonFilePreferences Preferences { get; private set; } = null!;
    public ShakeVibration Vibration { get; private set; } = null!;
    public DesktopNotifications Notifications { get; private set; } = null!;
    public ScriptRunner? Script { get; private set; }
    public ServerChoice Server { get; private set; } = null!;
    public ChromiumBrowser Browser { get; private set; } = null!;
    public FontSet Fonts { get; private set; } = null!;
    public TextureBook Textures { get; private set; } = null!;
    private Utf8Cache _utf8 = null!;
    private Task? _art;
    private readonly KeyPresses _keys = new();
    /// <summary>The keys of this frame; the test script presses keys through it.</summary>
    public KeyPresses Keys => _keys;
    private readonly YoungCollection _young = new();
    private LostClicks? _lostClicks;
    private KeyboardPlay _keyboardPlay = null!;
    public KeyboardPlay Keyboard => _keyboardPlay;

    /// <summary>CPU seconds of the last frame spent in input, game update and building the draw calls (not the buffer swap).</summary>
    public double LastWorkSeconds { get; private set; }
    /// <summary>The same span as thread CPU time (NaN where the system cannot tell).</summary>
    public double LastWorkCpuSeconds { get; private set; }
    /// <summary>The part of it spent in the game's own frame (timers, controllers, tweens).</summary>
    public double LastTickSeconds { get; private set; }
    public int ExitCode { get; private set; }
    public bool Finished { get; private set; }

    public static DesktopApp Start(DesktopOptions options, ILog log)
    {
        var app = new DesktopApp(options, log);
        app.Init();
        return app;
    }

    private void Init()
    {
        StartupTrace.Mark(Log, "app start");
        // Finding the font files, drawing their glyphs and painting the menu's few pictures run while the window opens. The
        // rest of the art is painted behind the first frames (see TakePaintedArt); a picture a screen
        // needs before then is painted on the spot. Each goes to the GPU and its pixels are dropped.
        var fonts = Task.Run(() => FontSet.Prepare(Log));
        Textures = new TextureBook(Log);
        Textures.Register(ArtBook.Jobs(), ArtBook.PaintedOnDemand);
        _ = Task.Run(() =>
        {
            Textures.PaintFirst(ArtBook.FirstScreenCount);
            StartupTrace.Mark(Log, "the first screen's pictures painted");
        });
        // raylib crashes when it cannot reach a display, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display (DISPLAY is not set); bash scripts/run.sh starts the game inside a virtual display when there is none");
        // The local server takes about a second to answer, longer than the window takes to open: it is
        // found or started first, beside the window, fonts and art.
        var chosen = Task.Run(() =>
        {
            var given = DesktopConfiguration.Build(_options.ConfigArgs.ToArray());
            StartupTrace.Mark(Log, "settings read");
            return (Settings: given, Server: ServerChoice.Make(_options.Offline, _options.ConfigArgs, given, Log));
        });
        try { OpenWindow(); }
        catch
        {
            // No window, no game: a server started for it is let go at once.
            try { chosen.GetAwaiter().GetResult().Server.Dispose(); }
            catch (Exception e) { Log.Warn($"local server: not let go ({e.Message})"); }
            throw;
        }
        Fonts = FontSet.Load(Log, fonts.GetAwaiter().GetResult());
        // The glyphs were drawn on another thread, whose C heap would keep their freed pages.
        ProcessMemory.TrimNativeHeaps();
        StartupTrace.Mark(Log, "fonts loaded");
        var (settings, server) = chosen.GetAwaiter().GetResult();
        Server = server;
        StartupTrace.Mark(Log, "settings read, server chosen");
        MakeHost(settings);
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Multisampling costs a software renderer about 30 MB; the art is anti-aliased already.
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "Tavlora");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display? see the README for xvfb-run)");
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        StartupTrace.Mark(Log, "window open");

        Log.Info($"memory after the window opened: {ProcessMemory.Read().RssMb:F0} MB");
    }

    private void MakeHost(Dictionary<string, string?> settings)
    {
        _utf8 = new Utf8Cache();
        Renderer = new Renderer(Textures, Fonts, _utf8);
        Input = new InputRouter(Renderer, _keys);
        _lostClicks = LostClicks.Open(Log);
        _keyboardPlay = new KeyboardPlay(Renderer, _keys);
        Overlay = new Overlay(Renderer.Layouts) { FindSpot = () => Tavlora.Game.Platform.NoticeSpot.Find(Host) };

        var config = UserFolders.Config;
        Preferences = new JsonFilePreferences(Path.Combine(config, "preferences.json"), Log);
        Audio = new DesktopAudio(Preferences, Log, enabled: !_options.Mute, tape: _options.AudioOut != null ? new AudioTape() : null);
        Notifications = new DesktopNotifications(Log);
        Vibration = new ShakeVibration();
        Screenshot = new FrameScreenshot(Path.Combine(UserFolders.Cache, "screenshots"), Log);

        var urls = new XdgUrlOpener(Log);
        Browser = new ChromiumBrowser(settings, () =>
        {
            var at = Raylib.GetWindowPosition();
            return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }, Log);
        Host = new AppHost(new HostServices
        {
            Preferences = Preferences,
            Random = _options.Seed is { } seed ? new SeededRandom(seed) : SeededRandom.FromSystem(),
            Log = Log,
            Audio = Audio,
            Vibration = Vibration,
            Notifications = Notifications,
            ShareSheet = new ClipboardShareSheet(Overlay, Log),
            UrlOpener = urls,
            Screenshot = Screenshot,
            DeviceInfo = new MachineDeviceInfo(config, Log),
            Configuration = settings,
            UtcNow = () => DateTime.UtcNow,
            Http = Server.Http,
            RoomServiceFactory = _options.Offline ? null : RoomServiceChoice.Make,
            SessionStore = new SessionFile(Path.Combine(config, "session"), Log),
            ServerReady = Server.Ready,
            LocalServerCode = Server.LocalCode,
            ImagePicker = new DesktopImagePicker(Path.Combine(UserFolders.Cache, "pictures"), Log),
            GoogleSignIn = new LoopbackGoogleSignIn(settings, urls, Log),
            InAppBrowser = Browser,
        });
        // Escape on a bare screen reaches the overlay's question, in one style on every screen.
        Host.ShellAsksToQuit = true;
        Server.Attach(Host);
        StartupTrace.Mark(Log, "host made");

        GameApp.RegisterScreens(Host);
        if (_options.Script != null) Script = ScriptRunner.Load(_options.Script, this);
        Host.Scenes.LoadScene(_options.FirstScene);
        StartupTrace.Mark(Log, $"{_options.FirstScene} loaded");
    }

    private static unsafe void SetIcon(Canvas pawn)
    {
        fixed (byte* p = pawn.Pixels)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = pawn.Width, Height = pawn.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>One frame; false once the app should stop.</summary>
    public bool RunFrame()
    {
        if (Finished) return false;
        var dtReal = _options.FrameStep ?? Math.Clamp(Raylib.GetFrameTime(), 0, 0.25);
        if (_frames == 0) dtReal = 1.0 / 60;
        _now += dtReal;
        _work.Restart();
        var cpuStart = ThreadCpuClock.Now();
        _young.Step();
        if (_frames == 0) StartupTrace.Mark(Log, "first frame: started");

        Renderer.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Overlay.Now = _now;
        Vibration.Now = _now;
        Renderer.Shake = Vibration.Offset();

        // The close button asks first, like Escape.
        var closing = Raylib.WindowShouldClose();
        if (closing && !_closeSeen) Overlay.AskQuit();
        _closeSeen = closing;
        _keys.Poll();
        var escape = _keys.Pressed(KeyboardKey.Escape);
        var lostClick = _lostClicks?.Poll(Raylib.IsMouseButtonPressed(MouseButton.Left)) ?? false;
        var modal = Overlay.Update(Raylib.GetMousePosition(), Raylib.IsMouseButtonReleased(MouseButton.Left) || lostClick,
            _keys.Pressed(KeyboardKey.Enter) || _keys.Pressed(KeyboardKey.KpEnter), escape);
        if (!modal && escape && !Input.Unfocus(Host) && !Host.PressBack()) Overlay.AskQuit();
        // Enter first leaves a text field (the router's job); only then does it play.
        var typing = Input.Focused != null;
        Input.Update(Host, modal || Overlay.QuitAsked, lostClick);
        _keyboardPlay.Update(Host, modal || Overlay.QuitAsked || typing || Input.Focused != null);
        Script?.Step(_now);
        if (Raylib.IsFileDropped()) foreach (var path in Raylib.GetDroppedFiles()) Host.DropFile(path);

        // A minimised window is the app in the background: the match and waiting room get their pause notices.
        Host.SetPaused(Raylib.IsWindowMinimized());
        if (_frames == 0) StartupTrace.Mark(Log, "first frame: input done");
        var tickStart = _work.Elapsed;
        // A match on this device waits behind the quit question; an online one runs on and the question says so.
        Overlay.MatchNote = Overlay.QuitAsked ? QuitQuestion.Note(QuitQuestion.For(Host)) : null;
        QuitQuestion.Tick(Host, Overlay.QuitAsked, dtReal * _options.Speed);
        Preferences.FlushIfDirty(_now);
        Audio.Update(_now);
        LastTickSeconds = (_work.Elapsed - tickStart).TotalSeconds;
        if (_frames == 1) _art = Textures.PaintInBackground();
        if (_art != null) TakePaintedArt();
        else if (Textures.Pending > 0) Textures.UploadPainted(6);

        if (_frames == 0) StartupTrace.Mark(Log, "first frame: input and tick done");
        Raylib.BeginDrawing();
        Renderer.Draw(Host, _now);
        if (_frames == 0) StartupTrace.Mark(Log, "first frame: drawn, before the swap");
        Overlay.Draw(Renderer);
        _work.Stop();
        LastWorkSeconds = _work.Elapsed.TotalSeconds;
        LastWorkCpuSeconds = ThreadCpuClock.Now() - cpuStart;
        Screenshot.AfterDraw();
        Raylib.EndDrawing();
        if (_frames == 0) StartupTrace.Mark(Log, "first frame drawn");
        _frames++;

        if (Overlay.QuitConfirmed || Host.QuitRequested) Finish(0, "quit");
        else if (_options.MaxFrames > 0 && _frames >= _options.MaxFrames) Finish(0, $"stopped after {_frames} frames");
        else if (Script is { Failed: true }) Finish(3, "test script failed");
        else if (Script is { Done: true }) Finish(0, "test script done");
        return !Finished;
    }

    /// <summary>A few finished pictures a frame go to the GPU; once all are there, their memory is given back.</summary>
    private void TakePaintedArt()
    {
        Textures.UploadPainted(6);
        // The painters' pixel buffers are large objects, which only a full collection frees, and their
        // sizes differ too much to be reused: left to the end of the art they would add some 10 MB to
        // the peak. A collection that also gives the freed pages back, every few megabytes painted,
        // keeps the peak down for a few milliseconds each.
        var painted = GC.GetTotalAllocatedBytes();
        if (painted - _artCollectedAt >= ArtCollectionBytes)
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _artCollectedAt = GC.GetTotalAllocatedBytes();
            _artCollections++;
        }
        if (_art is not { IsCompleted: true } || Textures.Pending > 0) return;
        if (_art.IsFaulted) Log.Error($"painting the art failed: {_art.Exception?.GetBaseException()}");
        _art = null;
        SetIcon(PiecePainter.Pawn(Palette.Seat(Art.SeatColours[0]), false));
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info($"art: {Textures.Count} pictures; memory {ProcessMemory.Read().RssMb:F0} MB");
        Log.Debug($"art: {_artCollections} collections while painting");
        StartupTrace.Mark(Log, "art on the GPU");
    }

    private const long ArtCollectionBytes = 4L << 20;
    private long _artCollectedAt = GC.GetTotalAllocatedBytes();
    private int _artCollections;
    public long Frames => _frames;
    public double Now => _now;

    public void Finish(int code, string why)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = code;
        Log.Info($"closing: {why}");
    }

    /// <summary>The canvas point at the centre of a control as drawn (where a tap on it lands).</summary>
    public Vector2 CanvasCentre(Control c) => c.WorldCenter;

    public void Dispose()
    {
        Preferences?.FlushIfDirty();
        Browser?.Dispose();
        Server?.Dispose();
        Notifications?.Dispose();
        if (_options.AudioOut != null && Audio?.Tape != null)
        {
            Audio.Tape.Write(_options.AudioOut);
            Log.Info($"sound: what would be heard is written to {_options.AudioOut}");
        }
        Audio?.Dispose();
        _lostClicks?.Dispose();
        Textures?.Dispose();
        Fonts?.Dispose();
        _utf8?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
