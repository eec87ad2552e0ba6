/*
 * Checks the command line in two ways: the help test runs the built app as a separate process,
 * while the others call DesktopOptions.Parse directly.
 */
using System.Diagnostics;

namespace Tavlora.Desktop.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_without_a_display(string option)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppProcess.ExecutablePath);
        psi.ArgumentList.Add(option);
        // With neither variable set no display can be found, so exit code 0 shows that help needs
        // none.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while waiting; a full one would block the app until the time
        // limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "still running");
        Assert.Equal(0, p.ExitCode);
        Assert.StartsWith("Usage: Tavlora.Desktop", output.Result);
        Assert.Contains("--server URL", output.Result);
        Assert.Equal("", errors.Result);
    }

    [Fact]
    public void The_app_draws_from_the_system_and_takes_real_frame_times_unless_a_test_run_fixes_both()
    {
        var plain = Tavlora.Desktop.Shell.DesktopOptions.Parse([]);
        Assert.Null(plain.Seed);
        Assert.Null(plain.FrameStep);
        // The negative seed checks that a value starting with a dash isn't taken for an option.
        var fixedRun = Tavlora.Desktop.Shell.DesktopOptions.Parse(["--seed", "-12", "--step", "0.02"]);
        Assert.Equal(-12, fixedRun.Seed);
        Assert.Equal(0.02, fixedRun.FrameStep);
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException; a derived type fails.
    /// </summary>
    [Theory]
    [InlineData("--step", "0")]
    [InlineData("--step", "-0.1")]
    [InlineData("--step", "0.5")]
    public void A_frame_step_outside_a_frame_is_refused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => Tavlora.Desktop.Shell.DesktopOptions.Parse([option, value]));
}
