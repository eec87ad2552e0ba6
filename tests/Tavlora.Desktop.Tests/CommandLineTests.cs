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
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "still running");
        Assert.Equal(0, p.ExitCode);
        Assert.StartsWith("Usage: Tavlora.Desktop", output.Result);
        Assert.Contains("--server URL", output.Result);
        Assert.Equal("", errors.Result);
    }
}
