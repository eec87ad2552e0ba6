using System.Text.Json;

namespace Tavlora.Desktop.Tests;

/// <summary>
/// The settings window, the fortune wheel and the shops in the real window. What the game would make
/// heard is written to a WAV file by the app ("--audio-out"), so sound and music can be checked without
/// a sound card.
/// </summary>
[Collection("window")]
public sealed class ExtrasWindowTests : IDisposable
{
    private const string Code = "135790";
    private const string AdminKey = "window-test-admin-key-0123456789";
    private static readonly string Shots = Path.Combine(AppProcess.RepoRoot, "docs", "screenshots");
    private readonly VirtualDisplay _display = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _display.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly string[] Switches = { "BackgroundMusic", "Sounds", "Notifications", "Vibrations", "FriendsRequests", "PrivateRoomRequests" };

    /// <summary>One run of the app on the shared settings folder; the audio it would have played, as (peak, loudest 0.1 s) from 0 to 1.</summary>
    private (double Peak, double LoudestRms, string Output) Run(string name, params string[] steps)
    {
        var script = Path.Combine(_dir, name + ".txt");
        var tape = Path.Combine(_dir, name + ".wav");
        File.WriteAllLines(script, steps);
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--audio-out", tape);
        var exit = app.WaitForExit(TimeSpan.FromMinutes(2));
        Assert.True(exit == 0, app.Output);
        var (peak, rms) = Level(tape);
        return (peak, rms, app.Output);
    }

    /// <summary>Peak and the loudest tenth of a second (RMS) of a 16-bit mono WAV file.</summary>
    private static (double Peak, double LoudestRms) Level(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var n = (bytes.Length - 44) / 2;
        Assert.True(n > 44100, $"{path} holds only {n} samples");
        double peak = 0, loudest = 0, sum = 0;
        const int window = 4410;
        for (var i = 0; i < n; i++)
        {
            var v = BitConverter.ToInt16(bytes, 44 + i * 2) / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
            if (i % window == window - 1) { loudest = Math.Max(loudest, Math.Sqrt(sum / window)); sum = 0; }
        }
        return (peak, loudest);
    }

    [Fact]
    public void Each_switch_changed_in_the_settings_window_survives_a_restart_and_sound_and_music_off_are_silent()
    {
        Directory.CreateDirectory(_dir);
        // Music plays on the menu and a tap on an entry sounds.
        var heard = Run("before", "waitscene MenuScene 20", "wait 3", "tap PlayComputerButton", "wait 1");
        Assert.True(heard.LoudestRms > 0.02, $"the music and sounds are hardly there: {heard}");
        Assert.InRange(heard.Peak, 0.05, 0.99);

        var steps = new List<string> { "waitscene MenuScene 20", "tap SettingsButton", "waitfor SettingsWindow 10" };
        foreach (var s in Switches) steps.AddRange(new[] { $"expecton {s} 5", $"tap {s}", $"expectoff {s} 5" });
        steps.AddRange(new[] { "tap VolumeDown", "tap VolumeDown", "expecttext VolumeText 80 %", "wait 0.3", $"shot {Path.Combine(Shots, "settings.png")}" });
        Run("change", steps.ToArray());

        // After the restart every switch is still off, and nothing at all is heard.
        var after = new List<string> { "waitscene MenuScene 20", "wait 3", "tap PlayComputerButton", "wait 1", "tap PlayComputerWindow/CloseButton",
            "tap SettingsButton", "waitfor SettingsWindow 10", "expecttext VolumeText 80 %" };
        foreach (var s in Switches) after.Add($"expectoff {s} 5");
        var silent = Run("after", after.ToArray());
        Assert.Equal(0, silent.Peak);
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "config", "tavlora", "preferences.json"))).RootElement.ToString();
        foreach (var key in new[] { "EnableSounds", "EnableVibrations", "EnableNotifications", "EnableFriendsRequestes", "EnablePrivateRoomRequestes" })
            Assert.Contains($"\"{key}\":1", prefs.Replace(" ", ""));

        // Music back on alone: it is heard again.
        var musicOnly = Run("music", "waitscene MenuScene 20", "tap SettingsButton", "waitfor SettingsWindow 10", "tap BackgroundMusic",
            "expecton BackgroundMusic 5", "expectoff Sounds 5", "tap DoneButton", "wait 3");
        Assert.True(musicOnly.LoudestRms > 0.01, $"no music: {musicOnly}");
    }
}
