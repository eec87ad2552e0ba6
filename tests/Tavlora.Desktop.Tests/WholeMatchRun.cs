namespace Tavlora.Desktop.Tests;

/// <summary>
/// One run of the real app under a display: the menu, a two-seat quick match against the computer
/// played by synthetic taps to its finish window, back to the menu, a pass-and-play match for two
/// (with a chat phrase sent) played to its finish window, back to the menu again, then quit.
/// </summary>
public sealed class WholeMatchRun : IDisposable
{
    private readonly VirtualDisplay _display = new();

    public WholeMatchRun()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Menu = Path.Combine(dir, "menu.png");
        Match = Path.Combine(dir, "match.png");
        Finish = Path.Combine(dir, "finish.png");
        MenuAgain = Path.Combine(dir, "menu-again.png");
        LocalFinish = Path.Combine(dir, "local-finish.png");
        ChatOpen = Path.Combine(dir, "chat-open.png");
        ChatBubble = Path.Combine(dir, "chat-bubble.png");
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, new[]
        {
            "waitscene MenuScene 20",
            "wait 0.5",
            $"shot {Menu}",
            "tap PlayComputerButton",
            "waitfor PlayComputerWindow 10",
            "wait 0.3",
            $"shot {ShotFolder.For("computer-sheet.png")}",
            "tap TwoPlayers",
            "tap QuickMode",
            "tap PlayButton",
            "waitscene GameScene 20",
            "autoplay",
            "wait 5",
            // Nobody to chat with: the match offers no chat.
            "waitgone ChatButton 5",
            "log no chat against the computer",
            $"shot {Match}",
            "tap MenuButton",
            "waitfor InMatchMenu 10",
            "tap ShareButton",
            "expectnoticefits 10",
            // The notice leaves the seats and the board in sight.
            "expectnotice clear Hud/Player0 10",
            "expectnotice clear Hud/Player2 10",
            "expectnotice clear Hud/Player2/Name 10",
            "expectnotice clear BoardFrame 10",
            $"shot {ShotFolder.For("share-notice.png")}",
            "wait 0.3",
            // Leaving a match in play asks first; Stay goes on with it.
            "tap MenuButton",
            "waitfor InMatchMenu 10",
            "tap InMatchMenu/LeaveButton",
            "waitfor ConfirmQuestion 5",
            "wait 0.2",
            $"shot {ShotFolder.For("leave-question.png")}",
            "tap ConfirmStay",
            "waitgone ConfirmQuestion 5",
            "waitfor GameFinishWindow/Window 400",
            "autoplay off",
            "wait 1",
            $"shot {Finish}",
            "tap LeaveButton",
            "waitscene MenuScene 20",
            "wait 0.5",
            $"shot {MenuAgain}",
            "tap PassAndPlayButton",
            "waitfor PassAndPlayWindow 10",
            "tap Players2",
            "wait 0.3",
            $"shot {ShotFolder.For("pass-and-play-sheet.png")}",
            "tap StartButton",
            "waitscene GameScene 20",
            // Players sharing the screen keep the chat: open, it leaves the board in sight.
            "wait 1",
            "tap ChatButton",
            "waitfor ChatWindow 10",
            "wait 0.3",
            $"shot {ChatOpen}",
            // The bubble lives 3 s of game time, a fraction of a second at this speed, and one slow frame on a
            // busy machine moves the clock by up to 2.5 s: the picture is taken in the very frame the phrase goes.
            "tap Phrase1",
            $"shot {ChatBubble}",
            "autoplay",
            "waitfor GameFinishWindow/Window 400",
            "autoplay off",
            "wait 1",
            $"shot {LocalFinish}",
            "tap LeaveButton",
            "waitscene MenuScene 20",
            "askquit",
            "wait 0.3",
            "confirmquit",
        });
        // Frames of a fixed length (and the test runs' fixed seed) make the run repeat picture for picture.
        using var app = new AppProcess(_display.Display, dir, "--script", script, "--speed", "10", "--mute", "--step", FrameStep);
        ExitCode = app.WaitForExit(TimeSpan.FromMinutes(8));
        Output = app.Output;
        if (ExitCode == 0)
            foreach (var (src, name) in new[] { (Menu, "menu.png"), (Match, "match.png"), (Finish, "finish.png"), (ChatOpen, "chat-open.png"), (ChatBubble, "chat-bubble.png") })
                ShotFolder.Keep(src, name);
    }

    /// <summary>The real time every frame of the run counts as: the display's 60 frames a second.</summary>
    public const string FrameStep = "0.0166666667";

    public string Menu { get; }
    public string Match { get; }
    public string Finish { get; }
    public string MenuAgain { get; }
    public string LocalFinish { get; }
    public string ChatOpen { get; }
    public string ChatBubble { get; }
    public int? ExitCode { get; }
    public string Output { get; }

    /// <summary>
    /// The app was already disposed of at the end of the constructor, so only the display is left.
    /// The temporary folder stays, because the path properties point into it.
    /// </summary>
    public void Dispose() => _display.Dispose();
}
