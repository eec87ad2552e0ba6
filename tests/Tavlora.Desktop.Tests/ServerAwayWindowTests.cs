using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tavlora.Desktop.Tests;

/// <summary>
/// A real window in a paid match on a real server process that goes away mid-match: stopped (as a
/// paused or hung process) and continued, then killed and started again on the same data. The
/// window says so within seconds, goes on when the server answers again, and when the match cannot be
/// resumed offers the way back to the menu, saying what became of the entry.
/// </summary>
[Collection("window")]
public sealed partial class ServerAwayWindowTests : IDisposable
{
    private const string Code = "424242";
    private readonly VirtualDisplay _display = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));
    private Process? _server;

    public void Dispose()
    {
        StopServer();
        _display.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private const int SigKill = 9, SigCont = 18, SigStop = 19;

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task StartServer(int port)
    {
        var dll = Path.Combine(AppProcess.RepoRoot, "src", "Tavlora.Server", "bin", "Release", "net10.0", "Tavlora.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", Path.Combine(_dir, "server") }) psi.ArgumentList.Add(a);
        psi.Environment["TAVLORA__Verification__DevelopmentCode"] = Code;
        _server = Process.Start(psi)!;
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            try { if ((await http.GetAsync($"http://127.0.0.1:{port}/healthz")).IsSuccessStatusCode) return; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not start");
    }

    private void StopServer()
    {
        if (_server == null) return;
        try { Kill(_server.Id, SigCont); if (!_server.HasExited) _server.Kill(true); _server.WaitForExit(10000); } catch (InvalidOperationException) { }
        _server.Dispose();
        _server = null;
    }

    private static async Task<TimeSpan> Until(AppProcess app, string line, int seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!app.Output.Contains("script: " + line))
        {
            if (app.HasExited) throw new InvalidOperationException($"the window closed before '{line}': " + app.Output);
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no '{line}' within {seconds} s: " + app.Output);
            await Task.Delay(50);
        }
        return sw.Elapsed;
    }

    [Fact]
    public async Task A_server_stopped_and_continued_then_killed_and_restarted_mid_match_is_explained_and_resumed_or_left()
    {
        Directory.CreateDirectory(_dir);
        var port = FreePort();
        await StartServer(port);
        var shots = ShotFolder.Dir;
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(script, [
            "waitscene LoginSplash 20", "waitgone LoadingScreen 60", "tap CheckMark_privacy", "tap Check_Age",
            "tap MobileLogin", "tap mobilenumber", "type 9812300077", "tap GetOTP", "waitfor otp 20",
            // A development server of this machine named with --server: the game shows the code it was given.
            $"expecttext LocalCodeNotice Local server: your code is {Code}",
            "tap otp", $"type {Code}", "tap PhoneVerifyCode", "waitfor username 20",
            "tap username", "type Meera Shah", "tap OnClickRegister", "waitscene MenuScene 20",
            // The sign-up bonus pays for the smallest table, whose button says its stake.
            "expecttext Balance 10",
            "tap ShowGameConfiguration0", "waitfor TableList 10", "expecttext Table0/StartGame/Text Play ₹ 10", "wait 0.3",
            $"shot {Path.Combine(shots, "online-tables-stakes.png")}", "tap Table0/StartGame",
            "waitscene GameScene 120", "autoplay", "wait 4", "log in the match",
            "waitfor ReconnectingNotice 30", "log reconnecting shown", "wait 0.3", $"shot {Path.Combine(shots, "reconnecting.png")}",
            "waitgone ReconnectingNotice 60", "log resumed", "wait 3", "waitscene GameScene 1", "log still playing",
            "waitfor ConnectionLost 90", "log lost shown", "wait 0.3", $"shot {Path.Combine(shots, "match-lost.png")}",
            "tap BackToMenu", "waitscene MenuScene 30", "log back at the menu"]);
        using var app = new AppProcess(_display.Display, _dir, online: true, "--script", script, "--mute", "--speed", "4",
            "--server", $"http://127.0.0.1:{port}/", "--Verification:DevelopmentCode=" + Code);

        await Until(app, "in the match", 240);
        // Stopped: the process holds its connections but answers nothing.
        Assert.Equal(0, Kill(_server!.Id, SigStop));
        var shown = await Until(app, "reconnecting shown", 30);
        Assert.True(shown.TotalSeconds < 5, $"\"Reconnecting…\" took {shown.TotalSeconds:0.0} s");
        await Task.Delay(3000);
        Assert.Equal(0, Kill(_server.Id, SigCont));
        var back = await Until(app, "resumed", 30);
        await Until(app, "still playing", 30);

        // Killed and started again on the same data: the old sessions are gone, the match cannot be resumed.
        Assert.Equal(0, Kill(_server.Id, SigKill));
        _server.WaitForExit(10000);
        _server.Dispose();
        _server = null;
        await StartServer(port);
        await Until(app, "lost shown", 90);
        await Until(app, "back at the menu", 60);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)) == 0, app.Output);
        var output = app.Output;
        Assert.Contains("the server is not answering; reconnecting", output);
        Assert.Contains("the server answers again", output);
        // The dead server's refusals are said once, not once a second.
        Assert.True(output.Split('\n').Count(l => l.Contains("reconnect failed")) <= 2, output);
    }
}
