/*
 * Runs the real app with a short script on a virtual display and checks the "finishpawns" step
 * from outside, by exit code, output and picture. Run gives each call its own display and folder
 * and returns what the app printed; its exit code is null if the app gave none.
 */
namespace Tavlora.Desktop.Tests;

/// <summary>The script runner's "finishpawns" step, which sets up the picture of the board's middle.</summary>
[Collection(Lanes.Window)]
public sealed class FinishedPawnsWindowTests
{
    private static (int? Exit, string Output) Run(string name, params string[] steps)
    {
        using var display = new VirtualDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, name + ".txt");
        File.WriteAllLines(script, steps);
        using var app = new AppProcess(display.Display, dir, "--script", script, "--speed", "4", "--mute", "--step", WholeMatchRun.FrameStep);
        var exit = app.WaitForExit(TimeSpan.FromMinutes(2));
        return (exit, app.Output);
    }

    [Fact]
    public void Pawns_of_every_seat_of_a_pass_and_play_match_for_four_go_to_their_final_squares()
    {
        // Kept outside Run's folder, whose random name the caller doesn't learn; the GUID keeps
        // parallel runs from writing the same picture.
        var shot = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N") + "-finished-pawns.png");
        var (exit, output) = Run("finished", "waitscene MenuScene 20",
            "tap PassAndPlayButton", "waitfor PassAndPlayWindow 10", "tap Players4", "wait 0.3", "tap StartButton",
            "waitscene GameScene 20", "wait 1", "finishpawns 3", "wait 0.5", $"shot {shot}", "askquit", "wait 0.3", "confirmquit");
        Assert.True(exit == 0, $"exit code {exit?.ToString() ?? "none (stopped)"}; output:\n{output}");
        Assert.Contains("script: 3 pawns of each of 4 seats on their final square", output);
        var picture = new Screenshot(shot);
        // Reading the picture back proves that the shot was written at the window's full size.
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        ShotFolder.Keep(shot, "finished-pawns.png");
    }

    [Fact]
    public void Without_a_seated_match_the_step_fails_the_script()
    {
        // The script is still on the menu, so there are no seats to act on. Exit code 3 sets a
        // failed step apart from a normal end.
        var (exit, output) = Run("no-match", "waitscene MenuScene 20", "finishpawns 2");
        Assert.Equal(3, exit);
        Assert.Contains("finishpawns: no seated match on the screen", output);
    }
}
