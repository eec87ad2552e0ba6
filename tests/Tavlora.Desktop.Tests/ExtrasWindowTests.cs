/*
 * Drives the real app with script files and judges it by exit code, printed output, recorded audio
 * and the files it leaves on disk. The settings test starts the app several times on one folder
 * through Run, so a later run reads the preferences an earlier one saved, and Level turns each
 * recording into two numbers. The wheel and shop test keeps one app open and talks to its local
 * server through Admin. There the two sides take turns: Until waits for a line the script logs,
 * and the script waits for marker files the test creates. Both tests must create their folder
 * before they write a script into it.
 */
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
    /// <summary>
    /// Handed to the local server as its development code and typed by the script at sign-in, so
    /// the two uses have to stay equal.
    /// </summary>
    private const string Code = "135790";
    private const string AdminKey = "window-test-admin-key-0123456789";
    private static readonly string Shots = ShotFolder.Dir;
    private readonly VirtualDisplay _display = new();
    /// <summary>
    /// xunit builds a new instance for each test, so the GUID keeps the tests' settings apart,
    /// while the runs within one test share them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The display goes first, then the folder. A folder that was never made or can't be
        // removed raises an IOException, which is dropped so that tidying up doesn't fail the
        // test.
        _display.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Control names in the settings window, which differ from the keys in preferences.json (the
    /// control Sounds, the key EnableSounds).
    /// </summary>
    private static readonly string[] Switches = { "BackgroundMusic", "Sounds", "Notifications", "Vibrations", "FriendsRequests", "PrivateRoomRequests" };

    /// <summary>One run of the app on the shared settings folder; the audio it would have played, as (peak, loudest 0.1 s) from 0 to 1.</summary>
    private (double Peak, double LoudestRms, string Output) Run(string name, params string[] steps)
    {
        var script = Path.Combine(_dir, name + ".txt");
        var tape = Path.Combine(_dir, name + ".wav");
        File.WriteAllLines(script, steps);
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--audio-out", tape);
        var exit = app.WaitForExit(TimeSpan.FromMinutes(2));
        // A script step that fails ends the app with a nonzero code, so this also checks the
        // expect steps; the app's output becomes the failure message.
        Assert.True(exit == 0, app.Output);
        var (peak, rms) = Level(tape);
        return (peak, rms, app.Output);
    }

    /// <summary>Peak and the loudest tenth of a second (RMS) of a 16-bit mono WAV file.</summary>
    private static (double Peak, double LoudestRms) Level(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The samples start after a 44-byte header and take two bytes each: a file of 132,344
        // bytes holds 66,150 samples. The check below wants more than one second at 44,100 samples
        // per second, so an almost empty recording can't pass as silence.
        var n = (bytes.Length - 44) / 2;
        Assert.True(n > 44100, $"{path} holds only {n} samples");
        double peak = 0, loudest = 0, sum = 0;
        const int window = 4410;
        for (var i = 0; i < n; i++)
        {
            // Dividing by 32768 maps -32768 to -1.0 and 32767 to just under 1.
            var v = BitConverter.ToInt16(bytes, 44 + i * 2) / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
            // A window closes at i = 4409, 8819 and so on, and the sum starts again. Samples after
            // the last full window count for the peak but not for the loudest RMS.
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

        // Vibrations is tapped twice, before and after the picture, so it is on again when the
        // loop below expects to find it on.
        var steps = new List<string> { "waitscene MenuScene 20", "tap SettingsButton", "waitfor SettingsWindow 10", "tap Vibrations", "wait 0.3",
            $"shot {Path.Combine(Shots, "settings.png")}", "tap Vibrations" };
        // Checking for on before the tap proves that the tap made the change, not that the switch
        // was off from the start.
        foreach (var s in Switches) steps.AddRange(new[] { $"expecton {s} 5", $"tap {s}", $"expectoff {s} 5" });
        steps.AddRange(new[] { "tap VolumeDown", "tap VolumeDown", "expecttext VolumeText 80 %" });
        Run("change", steps.ToArray());

        // After the restart every switch is still off, and nothing at all is heard.
        var after = new List<string> { "waitscene MenuScene 20", "wait 3", "tap PlayComputerButton", "wait 1", "tap PlayComputerWindow/CloseButton",
            "tap SettingsButton", "waitfor SettingsWindow 10", "expecttext VolumeText 80 %" };
        foreach (var s in Switches) after.Add($"expectoff {s} 5");
        var silent = Run("after", after.ToArray());
        // A peak of exactly 0 means that not one sample differs from zero, which is stricter than
        // a low level.
        Assert.Equal(0, silent.Peak);
        // The switches are off, yet 1 is what the file holds: these keys store 1 for off. Spaces
        // are removed so that the file's formatting doesn't matter. The music switch is not in
        // this list; the expectoff steps above cover it.
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "config", "tavlora", "preferences.json"))).RootElement.ToString();
        foreach (var key in new[] { "EnableSounds", "EnableVibrations", "EnableNotifications", "EnableFriendsRequestes", "EnablePrivateRoomRequestes" })
            Assert.Contains($"\"{key}\":1", prefs.Replace(" ", ""));

        // Music back on alone: it is heard again.
        var musicOnly = Run("music", "waitscene MenuScene 20", "tap SettingsButton", "waitfor SettingsWindow 10", "tap BackgroundMusic",
            "expecton BackgroundMusic 5", "expectoff Sounds 5", "tap DoneButton", "wait 3");
        Assert.True(musicOnly.LoudestRms > 0.01, $"no music: {musicOnly}");
    }

    private string Prefs(string who) => Path.Combine(_dir, who, "config", "tavlora", "preferences.json");

    /// <summary>
    /// Polls the preferences file until the app has saved a player id there. A file that is missing
    /// or half written raises IOException or JsonException, which counts as not yet; after 30
    /// seconds the wait ends in a TimeoutException.
    /// </summary>
    private async Task<string> PidOf(string who)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(Prefs(who)));
                if (Find(doc.RootElement, "PID") is { Length: > 0 } id) return id;
            }
            catch (Exception e) when (e is IOException or JsonException) { }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no PID in " + Prefs(who));
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Searches depth first and returns the first value under the key that is not itself an object,
    /// as text. {"a":{"PID":"7"}} gives "7". Arrays are not searched, and null means the key was
    /// not found.
    /// </summary>
    private static string? Find(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == key && p.Value.ValueKind != JsonValueKind.Object) return p.Value.ToString();
            if (p.Value.ValueKind == JsonValueKind.Object && Find(p.Value, key) is { } inner) return inner;
        }
        return null;
    }

    private static Task<JsonElement> Admin(string url, string path, params (string, string)[] form) => AdminApi.CallAsync(url, AdminKey, path, form);

    private static async Task Until(AppProcess app, string line, int seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The output is checked before the exit, so an app that logged the line and then closed
        // still counts as having reached it.
        while (!app.Output.Contains(line))
        {
            if (app.HasExited) throw new InvalidOperationException($"the window closed before '{line}': " + app.Output);
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no '{line}' within {seconds} s: " + app.Output);
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// The sums are closed: no signup bonus, a credit of 100 from the test, a possible wheel prize
    /// and a pack for 10. A prize of 50 would leave 100 + 50 - 10 = 140, no prize 90.
    /// </summary>
    [Fact]
    public async Task The_wheel_spins_for_the_servers_prize_and_a_pack_bought_in_the_shop_is_charged_once()
    {
        var who = Path.Combine(_dir, "a");
        Directory.CreateDirectory(who);
        var script = Path.Combine(who, "script.txt");
        // Marker file that holds the script back until the credit has been made; its "-end" twin
        // holds the window open at the end.
        var go = Path.Combine(_dir, "go");
        File.WriteAllLines(script, [
            "waitscene LoginSplash 20", "waitgone LoadingScreen 60", "tap CheckMark_privacy", "tap Check_Age",
            "tap MobileLogin", "tap mobilenumber", "type 9812300031", "tap GetOTP", "waitfor otp 20",
            "tap otp", $"type {Code}", "tap PhoneVerifyCode", "waitfor username 20",
            "tap username", "type Meera Iyer", "tap OnClickRegister", "waitscene MenuScene 20", "log signed in",
            "expecttext Balance 100", $"waitfile {go} 60",
            "tap FortuneWheelButton", "waitfor FortuneWheelWindow 10", "waittappable FreeTurnButton 20", "tap FreeTurnButton",
            "wait 1.6", $"shot {Path.Combine(Shots, "wheel-spin.png")}", "wait 3.5", "log spun",
            "tap FortuneWheelWindow/Sheet/CloseButton", "waitgone FortuneWheelWindow 10",
            "tap ChatShopButton", "waitfor ChatShopWindow 10", "tap ChatPack3/BuyButton", "expecttext ChatPack3/BuyButton/Text Owned",
            "wait 0.3", $"shot {Path.Combine(Shots, "chat-shop.png")}", "tap ChatShopWindow/Sheet/CloseButton", "waitgone ChatShopWindow 10",
            "tap EmojiShopButton", "waitfor EmojiShopWindow 10", "wait 0.3", $"shot {Path.Combine(Shots, "emoji-shop.png")}", "log shopped",
            // The local server stops with its last window: the window stays until the ledger is read.
            $"waitfile {go}-end 60",
        ]);
        // Settings live in the player's folder but server data in "data", which is why server.json
        // is read from there and the PID from folder "a".
        using var app = AppProcess.WithDataHome(_display.Display, who, Path.Combine(_dir, "data"), ["--script", script, "--mute", "--speed", "2",
            "--Verification:DevelopmentCode=" + Code, "--Admin:Key=" + AdminKey, "--Game:SignupBonus=0"]);
        // The script has signed in through the local server by this line, so server.json exists
        // and names the address to call.
        await Until(app, "script: signed in", 120);
        var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "data", "tavlora", "server", "server.json"))).RootElement;
        var url = state.GetProperty("Url").GetString()!;
        var id = await PidOf("a");
        await Admin(url, "admin/wallet/credit", ("playerid", id), ("amount", "100"), ("reason", "window test"));
        File.WriteAllText(go, "");
        await Until(app, "script: shopped", 120);
        var ledger = await Admin(url, "admin/ledger?playerid=" + id);
        var kinds = ledger.GetProperty("ledger").EnumerateArray().Select(r => r.GetProperty("kind").GetString()!).ToArray();
        // Amounts arrive as text and are parsed before adding. With no wheel_prize entry the sum
        // is 0 and the balance check below still holds.
        var prize = ledger.GetProperty("ledger").EnumerateArray().Where(r => r.GetProperty("kind").GetString() == "wheel_prize").Sum(r => long.Parse(r.GetProperty("amount").GetString()!));
        Assert.Equal(1, kinds.Count(k => k == "pack"));
        // None is accepted as well as one; a second entry would mean that one spin was paid twice.
        Assert.True(kinds.Count(k => k == "wheel_prize") <= 1, string.Join(",", kinds));
        Assert.Equal((100 + prize - 10).ToString(), ledger.GetProperty("totalcoin").GetString());
        // Releases the script's last wait, so that the app can end by itself with exit code 0.
        File.WriteAllText(go + "-end", "");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)) == 0, app.Output);
    }
}
