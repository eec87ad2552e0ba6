using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tavlora.Desktop.Tests;

/// <summary>The machine's own server outlives no game: a game killed hard takes it down within the grace period.</summary>
[Collection("window")]
public sealed partial class LocalServerLifetimeTests : IDisposable
{
    private readonly VirtualDisplay _display = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _display.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private static bool Alive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    [Fact]
    public async Task A_game_whose_process_group_is_killed_leaves_no_server_behind()
    {
        Directory.CreateDirectory(_dir);
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(script, ["waitscene LoginSplash 20", "waitgone LoadingScreen 60", "log login shown", "wait 600"]);
        const double grace = 3;
        using var app = AppProcess.InOwnGroup(_display.Display, _dir, "--script", script, "--mute", "--Local:GraceSeconds=3");
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!app.Output.Contains("script: login shown") && DateTime.UtcNow < deadline && !app.HasExited) await Task.Delay(100);
        Assert.True(app.Output.Contains("script: login shown"), app.Output);

        var data = Path.Combine(_dir, "data", "tavlora", "server");
        var server = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "server.json"))).RootElement.GetProperty("Pid").GetInt32();
        Assert.True(Alive(server));
        // The server keeps its own session: a signal to the game's group is not one to the server.
        Assert.NotEqual(app.Id, Getpgid(server));

        // As a crash or a hard kill would: the whole group at once, nothing runs to stop the server.
        Assert.Equal(0, Kill(-app.Id, 9));
        app.WaitForExit(TimeSpan.FromSeconds(10));
        var killedAt = Stopwatch.StartNew();
        while (Alive(server) && killedAt.Elapsed.TotalSeconds < grace + 15) await Task.Delay(100);
        Assert.False(Alive(server), $"the server still runs {killedAt.Elapsed.TotalSeconds:0} s after its game was killed");
        // It stopped by itself, cleanly, and said why.
        Assert.Contains("no game has been running", File.ReadAllText(Path.Combine(data, "server.log")));
        Assert.InRange(killedAt.Elapsed.TotalSeconds, 0, grace + 12);
    }

    [LibraryImport("libc", EntryPoint = "getpgid")]
    private static partial int Getpgid(int pid);
}
