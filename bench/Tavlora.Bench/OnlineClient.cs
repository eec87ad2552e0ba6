using System.Diagnostics;
using System.Globalization;
using Tavlora.Desktop.Services;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Screens;

namespace Tavlora.Bench;

/// <summary>
/// One headless copy of the game on its own thread, on the real network: signs up by SMS code through the
/// login screen, then picks the run's table from the menu's list and plays whole matches through the
/// controls a person uses, until the run has no seat left for it. Its frames run in real time times the
/// run's speed factor.
/// </summary>
internal sealed class OnlineClient
{
    private readonly OnlineRun _run;
    private readonly Stopwatch _real = new();
    private readonly HeadlessPlayer _player;
    private readonly RefusalWatch _refusals;
    private DesktopHttp? _http;

    public OnlineClient(OnlineRun run, int index, Uri server, CutProxy? proxy)
    {
        _run = run;
        Index = index;
        Proxy = proxy;
        Name = "Bench Player " + (index + 1).ToString(CultureInfo.InvariantCulture);
        Mobile = "98" + (10_000_000 + run.MobileBase + index).ToString(CultureInfo.InvariantCulture);
        var address = proxy?.Address ?? server;
        _http = new DesktopHttp();
        _refusals = new RefusalWatch(run.Verbose ? new PrefixedConsoleLog("client " + (index + 1).ToString(CultureInfo.InvariantCulture)) : null);
        Log = new MemoryLog(_refusals);
        Host = new AppHost(new HostServices
        {
            Random = new SeededRandom(1000 + index),
            Log = Log,
            DeviceInfo = new FixedDeviceInfo("bench-device-" + Mobile),
            Configuration = new Dictionary<string, string?> { ["Backend:BaseUrl"] = address.ToString().TrimEnd('/') },
            UtcNow = () => DateTime.UtcNow,
            Http = _http,
            RoomServiceFactory = h => new TimedRoomService(RoomServiceChoice.Make(h), run.Events, run.Throws),
            SessionStore = new MemorySessionStore(),
        })
        {
            // Nothing is drawn: frames where only tweens and clips move are skipped (each still ends on its frame).
            SkipAnimationFrames = true,
        };
        _player = new HeadlessPlayer(Host);
        // Said on the client's own thread, in the middle of its frame: the room is still the one it leaves.
        _refusals.LeftRoom = () =>
        {
            if (Host.RoomService.CurrentRoom?.Name is { Length: > 0 } room && Id.Length > 0) _run.LeftBeforeStart(room, Id);
        };
        Host.Run(() => GameScreens.Register(Host));
    }

    public int Index { get; }
    public string Name { get; }
    public string Mobile { get; }
    /// <summary>
    /// Empty until SignUp has read it from the preferences; FeeCheck skips clients that never got
    /// that far.
    /// </summary>
    public string Id { get; private set; } = "";
    public AppHost Host { get; }
    public MemoryLog Log { get; }
    public CutProxy? Proxy { get; }
    public Exception? Failure { get; private set; }
    public Thread? Thread { get; private set; }
    /// <summary>
    /// Raised whenever PlayMatch returns, which includes a match that stalled and was left.
    /// </summary>
    public int Played { get; private set; }

    public void Start()
    {
        // A background thread does not keep the process alive if a client hangs.
        Thread = new Thread(Main) { IsBackground = true, Name = "bench client " + Index.ToString(CultureInfo.InvariantCulture) };
        Thread.Start();
    }

    private void Main()
    {
        _real.Start();
        try
        {
            SignUp();
            if (_run.Private) PlayPrivate();
            else if (_run.Bots) while (ClaimSearch()) PlayOne();
            else while (_run.ClaimSeat())
                    if (!PlayOne()) _run.GiveBackSeat();
        }
        catch (Exception e)
        {
            Failure = e;
            Console.Error.WriteLine($"online bench: client {Index + 1} ({Id}) stopped: {e.Message}\n  {Recent()}");
            if (_run.Private && Index % 3 == 0) _run.GroupOf(Index).Finish();
        }
        finally
        {
            EndSearch();
            try { Host.Run(() => Host.RoomService.Disconnect()); Pump(); } catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
            _http?.Dispose();
            _http = null;
        }
    }

    // ---- the frame loop ----

    private double GameTimeDue => _real.Elapsed.TotalSeconds * _run.Speed;

    /// <summary>Runs the frames the real time since the start is owed, at the host's frame time.</summary>
    private void Pump()
    {
        // At speed 4, 10 real seconds make 40 game seconds due; a host standing at 39.5 is run for
        // 0.5. A late call catches up on all missed time at once.
        var due = GameTimeDue;
        if (Host.Time.Now < due) Host.RunFor(due - Host.Time.Now);
    }

    /// <summary>Runs frames until the condition holds; a person's pace: one look per frame or so.</summary>
    private void WaitFor(Func<bool> condition, double realSeconds, string what, Action? meanwhile = null)
    {
        // The limit is in real seconds, so a higher speed allows more game time within it. The
        // condition is checked first, and one that already holds costs no frame.
        var end = _real.Elapsed.TotalSeconds + realSeconds;
        while (!Host.Run(condition))
        {
            if (_real.Elapsed.TotalSeconds > end) throw new TimeoutException($"waited {realSeconds:F0} s for {what}");
            if (meanwhile != null) Host.Run(meanwhile);
            Idle();
        }
    }

    private void Idle()
    {
        Pump();
        // As a game on a display does: one look a real frame, running the game time owed since the last
        // (at a speed above 1, several of its frames).
        Thread.Sleep(TimeSpan.FromMilliseconds(_run.PollMs));
    }

    private Control? Shown(string name) => Host.Run(() => Host.Scenes.Find(name));

    private void Tap(string name) => Tap(Shown(name) ?? throw new InvalidOperationException($"no shown control {name} on {Host.Scenes.ActiveScene}"));

    private void Tap(Control c)
    {
        // Only buttons and toggles can be tapped. A control that refuses the click throws, so a
        // step that had no effect is reported here and not by a later timeout.
        var ok = Host.Run(() => c switch { Button b => b.Click(), Toggle t => t.Click(), _ => false });
        if (!ok) throw new InvalidOperationException($"{c.Name} did not take the tap");
        Pump();
    }

    /// <summary>
    /// Sets the whole text at once instead of key by key; the field must already be shown.
    /// </summary>
    private void Type(string name, string text)
    {
        var input = Shown(name) as TextInput ?? throw new InvalidOperationException("no text field " + name);
        Host.Run(() => input.Text = text);
    }

    // ---- sign-up ----

    private void SignUp()
    {
        // Each screen is awaited before its controls are used, since Tap and Type throw on a
        // control that is not there yet.
        Host.Run(() => Host.Scenes.LoadScene(GameScreens.LoginSplash));
        WaitFor(() => Host.Scenes.Find("MobileLogin") != null, 60, "the login screen");
        Tap("CheckMark_privacy");
        Tap("Check_Age");
        Tap("MobileLogin");
        WaitFor(() => Host.Scenes.Find("mobilenumber") != null, 30, "the mobile number field");
        Type("mobilenumber", Mobile);
        Tap("GetOTP");
        WaitFor(() => Host.Scenes.Find("otp") != null, 60, "the code field");
        Type("otp", _run.Code);
        Tap("PhoneVerifyCode");
        // This field is expected only for a number without an account, so a number that is already
        // registered would time out here.
        WaitFor(() => Host.Scenes.Find("username") != null, 60, "the name field of a new number");
        Type("username", Name);
        Type("refercode", "");
        Tap("OnClickRegister");
        WaitFor(() => Host.Scenes.ActiveScene == GameScreens.MenuScene, 60, "the menu after registering");
        Id = Host.Run(() => Host.Preferences.GetString("PID", ""));
        if (Id.Length == 0) throw new InvalidOperationException("registered, but no player id was stored");
        // The request runs beside the frame loop, so the game keeps going meanwhile. WaitFor only
        // sees that it has completed; GetResult then throws if it failed.
        var credit = _run.CreditAsync(Id, _run.Coins);
        WaitFor(() => credit.IsCompleted, 60, "the admin credit");
        credit.GetAwaiter().GetResult();
        WaitFor(() => Host.Game.TotalCoins >= _run.Coins, 120, "the credited coins on the menu");
        _run.Progress($"client {Index + 1} signed up as {Id} ({Mobile}), {Host.Game.TotalCoins} coins");
    }

    // ---- one match ----

    private bool _searchClaimed;
    private SemaphoreSlim? _gate;

    /// <summary>With bots: waits on the menu until the run lets this client look for a table; false when the run has its matches.</summary>
    private bool ClaimSearch()
    {
        var claim = OnlineRun.Claim.Wait;
        WaitFor(() => (claim = _run.ClaimSearch()) != OnlineRun.Claim.Wait, _run.StallSeconds + 600, "a search the run has room for");
        _searchClaimed = claim == OnlineRun.Claim.Go;
        return _searchClaimed;
    }

    /// <summary>The search is over (in a match, or the client stopped): the run's count and the row's gate are let go.</summary>
    private void EndSearch()
    {
        if (_searchClaimed) _run.SearchEnded();
        _searchClaimed = false;
        _gate?.Release();
        _gate = null;
    }

    /// <summary>The row of the stakes list this client plays: the run's, or with <see cref="OnlineRun.Solo"/> one by the client's number.</summary>
    private int Row => _run.Solo ? Index % Math.Max(1, Math.Min(OnlineMenuLayout.RowCount, Host.Run(() => StaticStrings.bidValues.Length))) : _run.TableRow;

    /// <summary>Looks for a table and plays the match it gets; false when the server never started that match.</summary>
    private bool PlayOne()
    {
        var manager = Host.Run(() => PlayFabManager.Ensure(Host));
        WaitFor(() => Host.Scenes.ActiveScene == GameScreens.MenuScene && manager.LobbyReady, 120, "the lobby");
        var waitedSince = -1.0;
        var random = new Random(Index * 7919 + Played);
        var refusals = 0;
        while (true)
        {
            // A person looks at the menu for a moment before choosing, and not all at the same moment.
            var think = Host.Time.Now + 0.5 + random.NextDouble() * 4;
            WaitFor(() => Host.Time.Now >= think, 30, "a moment on the menu");
            if (_run.Solo && _gate == null)
            {
                // Alone on the row while looking: nobody else of the row can join this client's table.
                var gate = _run.RowGate(Row);
                WaitFor(() => gate.Wait(0), _run.StallSeconds + 600, "the table row to be free");
                _gate = gate;
            }
            OpenTable();
            var patience = 62 + random.NextDouble() * 20;
            var searched = Host.Time.Now;
            // A person alone at a table after the countdown tries again: two players who made rooms at the
            // same moment would otherwise each wait alone.
            var retry = false;
            // A refusal may come while the table waits, or once the match screen is open.
            refusals = _refusals.Count;
            var idleSince = -1.0;
            WaitFor(() => InMatch() || retry, 600, "a match to start", () =>
            {
                if (Host.Scenes.Find("FailedToJoinRoomWindow") != null) { retry = true; return; }
                // The server would not start the table's match: the player reads why, and chooses again.
                if (DismissNotice()) { retry = true; return; }
                // Nothing is being looked for (a search given up on a slow server, a table left): choose again.
                if (manager.Search == SearchState.Idle)
                {
                    if (idleSince < 0) idleSince = Host.Time.Now;
                    else if (Host.Time.Now - idleSince > 3) { retry = true; return; }
                }
                else idleSince = -1;
                var alone = manager.Search == SearchState.Waiting && Host.RoomService.PlayerList.Count <= 1;
                if (!alone) { waitedSince = -1; return; }
                if (waitedSince < 0) waitedSince = Host.Time.Now;
                if (Host.Time.Now - waitedSince > patience) retry = true;
            });
            if (!retry) break;
            waitedSince = -1;
            Host.Run(() =>
            {
                if (Host.Scenes.Find("FailedToJoinRoomWindow") is { } failed) Host.Scenes.FindObjectOfType<ControlAvatars>()?.CloseJoinFailed();
                else manager.CancelSearch();
            });
            Host.Log.Info($"bench: searched {Host.Time.Now - searched:F0} s alone; searching again");
            Pump();
        }
        if (!PlayMatch(refusals)) return false;
        Played++;
        return true;
    }

    /// <summary>Taps OK on a notice over the screen, as the player does once read; true when there was one.</summary>
    private bool DismissNotice()
    {
        var ok = Host.Scenes.Roots.FirstOrDefault(r => r.Name == MatchNotice.ObjectName && !r.IsDestroyed && r.ActiveInHierarchy)?.Find("OkButton");
        if (ok is not Button b || !b.ActiveInHierarchy) return false;
        Host.Log.Info("bench: notice read: " + (ok.Parent?.Find("Text") is Label l ? l.Text : ""));
        b.Click();
        return true;
    }

    private void OpenTable()
    {
        var index = Row;
        var row = "Table" + index.ToString(CultureInfo.InvariantCulture);
        for (var tries = 1; ; tries++)
        {
            // Without its room connection (a loaded server, a dropped network) the game refuses the table and
            // says the server cannot be reached: the player waits for the connection and taps "Try again".
            WaitFor(() => Host.RoomService.IsConnected, 120, "the room connection before choosing a table");
            if (Shown(row) == null) Tap("ShowGameConfiguration" + (_run.Seats == 4 ? "1" : "0"));
            var start = Host.Run(() => Host.Scenes.Find(row)?.Find("StartGame")) ?? throw new InvalidOperationException("no play button on " + row);
            var entry = Host.Run(() => Host.Scenes.Find(row)?.GetBehaviour<TableData>()?.Entry);
            Tap(start);
            if (Shown(TableStart.NotEnoughCoinsName) is { } poor)
            {
                // The run credited every player for all its tables; a balance read before the credit and answered
                // after it can show the old figure until the menu's next refresh. The player taps OK and waits.
                if (tries == 5 || entry == null || _run.Coins < entry) break;
                Host.Log.Info($"bench: the menu shows {Host.Game.TotalCoins} coins, short of {entry}; waiting for the credited balance");
                if (Host.Run(() => poor.Find("OkButton")) is { } ok) Tap(ok);
                WaitFor(() => Host.Game.TotalCoins >= entry, 120, "the menu to show the credited coins");
                continue;
            }
            var lost = Host.Run(() => Host.Scenes.Roots.FirstOrDefault(r => r.Name == ConnectionLostController.ObjectName && !r.IsDestroyed && r.ActiveInHierarchy));
            // Taken: the game holds the row's stake for the search it started.
            if (lost == null && (entry == null || Host.Run(() => Host.Game.payoutCoins) == entry)) break;
            var shown = Host.Run(() => string.Join(", ", Host.Scenes.Roots.Where(r => !r.IsDestroyed && r.ActiveInHierarchy).Select(r => r.Name)));
            if (tries == 5) throw new InvalidOperationException($"the table was not taken in five taps (room service {Host.RoomService.State}; shown: {shown})");
            Host.Log.Info($"bench: the table was not taken (room service {Host.RoomService.State}; shown: {shown}); trying again");
            if (lost != null) Tap(Host.Run(() => lost.Find("Retry")) ?? throw new InvalidOperationException("no \"Try again\" on the connection notice"));
            var again = Host.Time.Now + 1;
            WaitFor(() => Host.Time.Now >= again, 30, "a moment before tapping the table again");
        }
        if (Shown(TableStart.NotEnoughCoinsName) != null) throw new InvalidOperationException($"the wallet check refused the table ({Host.Game.TotalCoins} coins)");
        // The stake the game took for the table, as the server's stake list gave it.
        var fee = Host.Run(() => (long)Host.Game.payoutCoins);
        _run.StakeOfRow(index, fee);
    }

    // ---- private rooms of three ----

    /// <summary>
    /// The client's part in its group of three: the first makes a private room of four seats at the first stake
    /// of the list, publishes its code and starts it once the other two are in; they join by the code.
    /// </summary>
    private void PlayPrivate()
    {
        var group = _run.GroupOf(Index);
        var creator = Index % 3 == 0;
        var seen = 0;
        while (true)
        {
            var manager = Host.Run(() => PlayFabManager.Ensure(Host));
            WaitFor(() => Host.Scenes.ActiveScene == GameScreens.MenuScene && manager.LobbyReady, 120, "the lobby");
            if (creator)
            {
                if (!_run.ClaimMatch()) { group.Finish(); return; }
                var stake = Host.Run(() => (long)StaticStrings.bidValues[0]);
                _run.StakeOfRow(0, stake);
                if (stake > Host.Run(() => Host.Game.TotalCoins)) throw new InvalidOperationException($"{Host.Game.TotalCoins} coins cannot pay the stake {stake}");
                Host.Run(() =>
                {
                    Host.Game.mode = MyGameMode.Classic;
                    Host.Game.Subtype = MyGameSubType.PrivateFourPlayer;
                    Host.Game.payoutCoins = (int)stake;
                    Host.Preferences.SetInt("EN", (int)stake);
                    manager.CreatePrivateRoom();
                });
                WaitFor(() => manager.Search == SearchState.Waiting && Host.RoomService.CurrentRoom != null, 60, "the private room");
                group.Publish(Host.Run(() => Host.RoomService.CurrentRoom!.Name));
                WaitFor(() => Host.RoomService.PlayerList.Count >= 3, 120, "the two who join by code");
                Host.Run(manager.StartGamePrivate);
            }
            else
            {
                var round = 0;
                var code = "";
                var done = false;
                WaitFor(() => group.TryNext(seen, out round, out code, out done), _run.StallSeconds + 600, "the creator's room code");
                if (done) return;
                seen = round;
                Host.Run(() => manager.JoinPrivateRoom(code));
                WaitFor(() => manager.Search is SearchState.Waiting or SearchState.Starting or SearchState.Match, 60, "the private room of code " + code);
            }
            var refusals = _refusals.Count;
            WaitFor(InMatch, 120, "the private match to start");
            if (!PlayMatch(refusals)) throw new InvalidOperationException("the server did not start the private match");
            Played++;
        }
    }

    /// <summary>
    /// Waits for SeatsBuilt as well as the scene, because PlayMatch reads the seat ids straight
    /// away.
    /// </summary>
    private bool InMatch() => Host.Scenes.ActiveScene == GameScreens.GameScene && _player.Controller is { SeatsBuilt: true };

    /// <summary>
    /// Plays the match on screen to its results and leaves them once every client of it has finished; false
    /// when the server never started it (a seat emptied before the start, an entry refused): the match is
    /// given back to the run and the client chooses a table again.
    /// </summary>
    /// <param name="refusals">The client's count of refused starts when it began looking for this table.</param>
    private bool PlayMatch(int refusals)
    {
        var gui = Host.Run(() => _player.Controller!);
        var room = Host.Run(() => Host.RoomService.CurrentRoom?.Name ?? "");
        var seats = Host.Run(() => gui.playerObjects.Select(p => p.id).ToArray());
        var match = _run.Started(room, seats, Host.Run(() => (long)Host.Game.payoutCoins), this);
        EndSearch();
        var startedReal = _real.Elapsed.TotalSeconds;
        var cut = false;
        bool NotStarted() => _refusals.Count != refusals;
        while (!Host.Run(() => gui.FinishWindowActive || gui.IsDestroyed))
        {
            if (NotStarted()) return GiveUp(match, gui, "");
            if (_real.Elapsed.TotalSeconds - startedReal > _run.StallSeconds)
            {
                _run.Stalled(match, this, Describe(gui));
                Host.Run(() => gui.LeaveGame(false));
                WaitFor(() => Host.Scenes.ActiveScene == GameScreens.MenuScene, 60, "the menu after leaving a stalled match");
                return true;
            }
            if (!cut && Proxy != null && match.Dropped == this && Host.Run(() => gui.TurnsGiven) >= match.DropTurn)
            {
                cut = true;
                Host.Log.Info($"bench: network cut for {_run.Drop.TotalSeconds:F0} s at turn {match.DropTurn}");
                Proxy.Cut(_run.Drop);
            }
            Host.Run(() => { if (!DismissNotice()) _player.Act(gui); });
            Idle();
        }
        if (NotStarted()) return GiveUp(match, gui, "");
        if (gui.IsDestroyed) throw new InvalidOperationException("the match screen closed without a finish window");
        var ranking = Host.Run(() => gui.playersFinished.Select(p => p.id).ToArray());
        _run.Finished(match, this, ranking);
        // On the results window until every client of the match is there (or the match is given up). A refusal
        // may come after the results of a match whose other seat emptied before the server started it.
        WaitFor(() => match.Settled || NotStarted(), _run.StallSeconds + 60, "the other clients of the match to finish", () => DismissNotice());
        if (NotStarted()) return GiveUp(match, gui, " after its results window");
        var leave = Host.Run(() => Host.Scenes.FindObjectOfType<GameFinishWindowController>()?.leaveButton);
        if (leave != null && leave.ActiveInHierarchy) Tap(leave);
        else Host.Run(() => gui.LeaveGame(true));
        WaitFor(() => Host.Scenes.ActiveScene == GameScreens.MenuScene, 60, "the menu after the results window");
        return true;
    }

    /// <summary>The server never started the match: back to the menu, the match given back to the run.</summary>
    private bool GiveUp(BenchMatch match, GameGUIController gui, string when)
    {
        _run.NotStarted(match, this, _refusals.Last + when);
        var left = false;
        WaitFor(() => Host.Scenes.ActiveScene == GameScreens.MenuScene, 60, "the menu after a match the server did not start", () =>
        {
            if (DismissNotice() || left || gui.IsDestroyed) return;
            left = true;
            gui.LeaveGame(false);
        });
        return false;
    }

    /// <summary>
    /// Gathers the state within one Host.Run call, so the turn, seat and room values are read
    /// together.
    /// </summary>
    private string Describe(GameGUIController g) => Host.Run(() =>
        $"{Id}: seat {g.currentPlayerIndex} of {string.Join(",", g.playerObjects.Select(x => x.id))}, {g.TurnsGiven} turns, finished {g.FinishWindowActive}, room {Host.RoomService.State}; {Recent()}");

    /// <summary>
    /// Repeated messages are dropped before the last six are taken, so one recurring warning cannot
    /// crowd out the others.
    /// </summary>
    public string Recent() => string.Join(" / ", Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).Distinct().TakeLast(6));
}

/// <summary>A client's log lines on the error stream, marked with the client (the bench's --verbose).</summary>
internal sealed class PrefixedConsoleLog(string prefix) : ILog
{
    public void Write(LogLevel level, string text)
    {
        // Levels below Debug are dropped.
        if (level >= LogLevel.Debug) Console.Error.WriteLine($"{prefix} {level}: {text}");
    }
}

/// <summary>
/// Passes a client's log lines on and counts those that say the server did not start the match the client was
/// seated at (what the player is told in a notice), so the bench knows the match never was.
/// </summary>
internal sealed class RefusalWatch(ILog? next) : ILog
{
    private int _count;
    private string _last = "";

    public int Count => Volatile.Read(ref _count);
    /// <summary>Called when the game leaves a room it joined after giving up its search.</summary>
    public Action? LeftRoom { get; set; }
    public string Last { get { lock (this) return _last; } }

    public void Write(LogLevel level, string text)
    {
        if (level >= LogLevel.Warning && (text.StartsWith("the server did not start the paid match", StringComparison.Ordinal)
                || text.StartsWith("entry fee refused and no paid match at the server", StringComparison.Ordinal)))
        {
            lock (this) _last = text;
            Interlocked.Increment(ref _count);
        }
        if (level >= LogLevel.Warning && text.StartsWith("joined a room while not searching", StringComparison.Ordinal)) LeftRoom?.Invoke();
        next?.Write(level, text);
    }
}
