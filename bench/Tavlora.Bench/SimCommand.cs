using System.Diagnostics;
using System.Globalization;
using Tavlora.Game.Board;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Screens;

namespace Tavlora.Bench;

/// <summary>
/// Plays whole offline matches headless on the virtual clock: the player's own seat through the controls
/// a person uses (dice, highlighted pawns), the computer seats by themselves. A table of three has no
/// offline form against the computer (the menu offers two or four seats), so three seats are played as
/// pass-and-play: three people at one machine, each seat through the same controls.
/// </summary>
public sealed class SimCommand : IBenchCommand
{
    /// <summary>
    /// Limit in game seconds, not wall time: 7200 s, or 432,000 frames at the default 1/60 s. The
    /// "not completed" line in Run spells out 2 h as text, so change both together.
    /// </summary>
    public const double MatchLimitSeconds = 2 * 3600;

    public string Name => "sim";
    public string Usage => "sim --matches N --seats 2|3|4 --mode Classic|Master|Quick --seed S [--frame 0.016667] [--all-frames]";

    public int Run(BenchArgs args)
    {
        var matches = args.Int("matches", 100);
        var seats = args.Int("seats", 4);
        var modeText = args.Get("mode", "Classic");
        var seed = args.Int("seed", 1);
        var frame = args.Double("frame", 1.0 / 60.0);
        // Frames in which nothing observable happens are skipped (nothing is drawn); --all-frames runs every one.
        var noSkip = args.Has("all-frames");
        if (matches < 1 || seats is not (2 or 3 or 4) || !Enum.TryParse<MyGameMode>(modeText, true, out var mode) || frame <= 0)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }

        var results = new List<MatchResult>(matches);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < matches; i++) results.Add(PlayOne(seats, mode, seed + i, frame, noSkip));
        var wall = clock.Elapsed.TotalSeconds;
        // Processor time of the whole process (one game thread, the collector included): on a shared machine
        // wall time also counts waiting for a core.
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var collections = GC.CollectionCount(0) - gcBefore;

        var ic = CultureInfo.InvariantCulture;
        // Every match that ends has a ranking, one that froze (nothing could move any more) included: those
        // are listed on their own line as well. Undecided are the matches that never ended.
        var completed = results.Count(r => r.Completed);
        var throws = results.Sum(r => r.Throws);
        var sixes = results.Sum(r => r.Sixes);
        Console.WriteLine(string.Create(ic,
            $"matches={matches} seats={seats} mode={mode} completed={completed} undecided={matches - completed} turns_mean={results.Average(r => r.Turns):F1} " +
            $"sixes_share={(throws == 0 ? 0 : (double)sixes / throws):F4} wall_s={wall:F3} matches_per_s={matches / wall:F1}"));
        var wins = new int[seats];
        foreach (var r in results) if (r.Completed && r.WinnerSeat >= 0) wins[r.WinnerSeat]++;
        Console.WriteLine("wins " + string.Join(" ", Enumerable.Range(0, seats).Select(s =>
            string.Create(ic, $"seat{s}{(s == 0 ? "(player)" : "")}={(completed == 0 ? 0 : (double)wins[s] / completed):F3}"))));
        var stuck = results.Where(r => r.NoMoveLeft).ToList();
        if (stuck.Count > 0)
            Console.WriteLine($"ended ranked with no pawn able to move ({stuck.Count}): seeds " + string.Join(",", stuck.Select(r => r.Seed)));
        var notCompleted = results.Where(r => !r.Completed).ToList();
        if (notCompleted.Count > 0)
            Console.WriteLine("not completed within 2 h of game time: seeds " + string.Join(",", notCompleted.Select(r => r.Seed)));
        var errors = results.Sum(r => r.Errors);
        if (errors > 0) Console.WriteLine($"errors logged: {errors}");
        Console.WriteLine(string.Create(ic,
            $"game_s_mean={results.Average(r => r.GameSeconds):F1} frames_mean={results.Average(r => r.Frames):F0} " +
            $"frames_run_mean={results.Average(r => r.FramesRun):F0} alloc_kb_per_match={allocated / 1024.0 / matches:F0} gen0_gcs={collections} " +
            $"cpu_s={cpu:F3} matches_per_cpu_s={matches / cpu:F1} setup_ms_mean={results.Average(r => r.SetupSeconds) * 1000:F2}"));
        return 0;
    }

    /// <summary>
    /// WinnerSeat is -1 when nobody finished. Frames is the host's frame count, while FramesRun
    /// counts the frames in which ThrowCounter was updated, so the two can differ when frames are
    /// skipped.
    /// </summary>
    private sealed record MatchResult(int Seed, bool Completed, int Turns, int Throws, int Sixes, int WinnerSeat,
        double GameSeconds, long Frames, long FramesRun, int Errors, double SetupSeconds, bool NoMoveLeft);

    private static MatchResult PlayOne(int seats, MyGameMode mode, int seed, double frame, bool noSkip)
    {
        var setup = Stopwatch.StartNew();
        var log = new ProblemLog();
        var host = new AppHost(new HostServices { Random = new SeededRandom(seed), Log = log }) { FrameSeconds = frame, SkipIdleFrames = !noSkip, SkipAnimationFrames = !noSkip };
        ThrowCounter counter = null!;
        host.Run(() =>
        {
            GameScreens.Register(host);
            host.Scenes.Register(GameScreens.MenuScene, _ => { });
            host.Preferences.SetString("PID", "1000");
            host.Game.nameMy = "Player";
            var watcher = new Panel("ThrowCounter", host);
            host.Scenes.DontDestroyOnLoad(watcher);
            counter = watcher.AddBehaviour<ThrowCounter>();
        });
        if (seats == 3)
        {
            if (!OfflinePlay.StartLocal(host, mode, "Player", "Second Seat", "Third Seat"))
                throw new InvalidOperationException("a three-seat pass-and-play table could not be set up");
        }
        else OfflinePlay.Start(host, seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, mode);
        host.RunFrames(1);
        var setupSeconds = setup.Elapsed.TotalSeconds;
        var player = new HeadlessPlayer(host);
        var completed = player.PlayToEnd(MatchLimitSeconds);
        var gui = host.Run(() => host.Scenes.FindObjectOfType<GameGUIController>());
        var winner = gui is { playersFinished.Count: > 0 } ? gui.playerObjects.IndexOf(gui.playersFinished[0]) : -1;
        return new MatchResult(seed, completed, gui?.TurnsGiven ?? 0, counter.Throws, counter.Sixes, winner,
            host.Time.Now, host.Time.FrameCount, counter.FramesRun, log.Errors.Count, setupSeconds, gui?.EndedWithNoMoveLeft ?? false);
    }

    /// <summary>Keeps warnings and errors only: a match writes thousands of info lines nobody reads here.</summary>
    private sealed class ProblemLog : ILog
    {
        public List<string> Errors { get; } = new();
        public void Write(LogLevel level, string text)
        {
            // Only Error entries are stored; their number becomes MatchResult.Errors.
            if (level == LogLevel.Error) Errors.Add(text);
        }
    }

    /// <summary>Counts finished throws by watching each dice's roll clip end. Never keeps a frame from being skipped.</summary>
    private sealed class ThrowCounter : Behaviour, IIdleUpdate
    {
        /// <summary>
        /// Whether each dice was rolling at the previous update; comparing it with the current
        /// state reveals the end of a roll.
        /// </summary>
        private readonly bool[] _rolling = new bool[4];
        private GameDiceController?[]? _dice;
        public int Throws, Sixes;
        public long FramesRun;

        public double NextUpdateDue => double.MaxValue;

        protected override void Update()
        {
            FramesRun++;
            if (_dice == null)
            {
                // The game controller may not exist yet, so the search repeats on each update
                // until it is found, and the dice array is then kept. Frames before that still
                // count in FramesRun.
                var gui = Host.Scenes.FindObjectOfType<GameGUIController>();
                if (gui == null) return;
                _dice = gui.PlayersDices;
            }
            for (var i = 0; i < 4; i++)
            {
                var d = _dice[i];
                var rolling = d?.diceAnim is { IsPlaying: true };
                // A throw is counted on the change from playing to stopped: playing states of no,
                // yes, yes, no give one throw. The steps value is read at that moment, and a dice
                // that has become null is not counted.
                if (_rolling[i] && !rolling && d != null)
                {
                    Throws++;
                    if (d.steps == 6) Sixes++;
                }
                _rolling[i] = rolling;
            }
        }
    }
}
