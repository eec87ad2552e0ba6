/*
 * Checks what reaches the log, from three sides. One test plays a match in the real app and reads
 * its console output, one feeds ConsoleLog directly at two minimum levels, and one follows the
 * game code's Debug calls through an AppHost into a MemoryLog. Together they hold that the trace
 * is logged at Debug level and that the default console log leaves it out.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Tests;

[Collection(Lanes.WholeMatch)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xunit makes an instance for each case, so the in-process cases below get a display too,
    /// though they start no app.
    /// </summary>
    private readonly VirtualDisplay _display = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() => _display.Dispose();

    [Fact]
    public void A_minute_of_a_match_at_four_times_speed_logs_what_a_player_needs_and_no_trace()
    {
        Directory.CreateDirectory(_dir);
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(script, new[]
        {
            "waitscene MenuScene 20", "tap PlayComputerButton", "waitfor PlayComputerWindow 10", "tap TwoPlayers", "tap ClassicMode",
            "tap PlayButton", "waitscene GameScene 20", "autoplay", "wait 60", "autoplay off",
        });
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--speed", "4", "--mute");
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(3)) == 0, app.Output);
        var lines = app.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A cap on the amount as well as the content: a message logged on each frame would pass
        // 200 lines quickly.
        Assert.True(lines.Length < 200, $"{lines.Length} lines:\n{app.Output}");
        Assert.Contains(lines, l => l.Contains("match: against the computer, 2 seats, Classic rules"));
        Assert.Contains(lines, l => l.Contains("screen: GameScene"));
        // The developers' trace (turn and clock steps) stays out of the default log.
        Assert.DoesNotContain(lines, l => l.Contains(" DBG "));
        Assert.DoesNotContain(lines, l => l.Contains("TIME 0") || l.Contains("SET TURN"));
    }

    [Theory]
    [InlineData(LogLevel.Info, new[] { "INF shown", "WRN warned" })]
    [InlineData(LogLevel.Debug, new[] { "DBG traced", "INF shown", "WRN warned" })]
    public void The_console_log_drops_lines_below_its_level(LogLevel min, string[] expected)
    {
        var to = new StringWriter();
        ILog log = new ConsoleLog(to) { MinLevel = min };
        log.Debug("traced");
        log.Info("shown");
        log.Warn("warned");
        // Cuts the first 13 characters, which stand before the level tag, so that "INF shown" can
        // be compared exactly. A change to the line's prefix has to be matched here.
        var got = to.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[13..].TrimEnd()).ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_game_code_trace_is_written_at_debug_level()
    {
        var log = new MemoryLog();
        var host = new AppHost(new HostServices { Log = log });
        // The calls are made inside host.Run and land in that host's log: Debug.Log at Debug
        // level, Debug.Info at Info level.
        host.Run(() => { Debug.Log("TIME 0"); Debug.Info("match: started"); });
        Assert.Equal(new[] { (LogLevel.Debug, "TIME 0"), (LogLevel.Info, "match: started") }, log.Lines.Select(l => (l.Level, l.Text)));
    }
}
