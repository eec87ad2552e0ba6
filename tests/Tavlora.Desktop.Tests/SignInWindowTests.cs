using System.Net.Http.Headers;
using System.Text.Json;

namespace Tavlora.Desktop.Tests;

/// <summary>
/// The real app with its real local server: sign up by code, see the name and the balance the server
/// holds, come back without a code, log out, and be asked for a code again.
/// </summary>
[Collection(Lanes.WholeMatch)]
public sealed class SignInWindowTests : IDisposable
{
    private const string Code = "246810";
    private const string AdminKey = "window-test-admin-key-0123456789";
    private const string ContactUsNone = Tavlora.Game.Account.ContactUs.NoAddressText;
    private readonly VirtualDisplay _display = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _display.Dispose();
        // A folder that cannot be removed at this moment is left behind, so that clean-up does not
        // fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private AppProcess Run(string name, params string[] steps)
    {
        // Each run needs its own name, or it would overwrite an earlier script. The folder must
        // exist by now, since writing a file does not create it.
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(script, steps);
        // Settings given to the app reach its local server.
        return new AppProcess(_display.Display, _dir, online: true, "--script", script, "--mute",
            "--Verification:DevelopmentCode=" + Code, "--Admin:Key=" + AdminKey, "--Verification:ResendIntervalSeconds=1");
    }

    /// <summary>
    /// These steps lead to the login page and tick both boxes; a run that signs in puts them first.
    /// </summary>
    private static string[] ToLogin => ["waitscene LoginSplash 20", "waitgone LoadingScreen 60", "tap CheckMark_privacy", "tap Check_Age"];

    [Fact]
    public async Task A_new_number_signs_up_by_code_comes_back_without_one_and_logs_out()
    {
        Directory.CreateDirectory(_dir);
        var shots = ShotFolder.Dir;
        using (var first = Run("signup", [.. ToLogin,
            $"shot {Path.Combine(shots, "login.png")}",
            "tap MobileLogin", "tap mobilenumber", "type 9812345678", "wait 0.3",
            $"shot {Path.Combine(shots, "mobile-number.png")}",
            "tap GetOTP", "waitfor otp 20",
            $"expecttext LocalCodeNotice Local server: your code is {Code}",
            $"shot {Path.Combine(shots, "code.png")}",
            "tap otp", $"type {Code}", "tap PhoneVerifyCode", "waitfor username 20",
            "tap username", "type Asha Kumar", "tap OnClickRegister",
            "waitscene MenuScene 20", "expecttext Name Asha Kumar",
            // The first menu shows the sign-up bonus the server credited with the account.
            "expecttext Balance 10", $"shot {Path.Combine(shots, "menu-first.png")}",
            // Escape closes the open sheet first; only on the bare menu does it ask to quit.
            "tap TermsButton", "waitfor TermsWindow 10", "press escape", "waitgone TermsWindow 5", "wait 0.2", "expectnoquit",
            // No contact address is configured: "Contact us" says so on screen.
            "tap OpenMail", "waitfor MatchNotice 5", $"expecttext MatchNotice/Sheet/Text {ContactUsNone}", "wait 0.2",
            $"shot {Path.Combine(shots, "contact-none.png")}", "press escape", "waitgone MatchNotice 5", "wait 0.2", "expectnoquit",
            "press escape", "waitquitasked 5", "wait 0.2", $"shot {Path.Combine(shots, "quit-menu.png")}", "stay",
            // Logging out asks first.
            "tap Logout", "waitfor ConfirmQuestion 5", "wait 0.2", $"shot {Path.Combine(shots, "logout-question.png")}", "press escape",
            "waitgone ConfirmQuestion 5", "expecttext Name Asha Kumar"]))
            Assert.True(first.WaitForExit(TimeSpan.FromMinutes(2)) == 0, first.Output);

        // Second start: straight to the menu. The operator credits the wallet while it runs; the
        // player changes the picture from a file (a large one, scaled before the upload).
        var picture = Path.Combine(_dir, "me.png");
        var rgba = new byte[900 * 700 * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(i / 4 % 900 / 4), 120, (byte)(i / 3600 / 3), 255);
        Tavlora.Desktop.Painting.Png.Write(picture, 900, 700, rgba);
        using (var second = Run("again", ["waitscene MenuScene 60", "log menu again", "expecttext Name Asha Kumar",
            "expecttext Balance 1260", $"shot {Path.Combine(shots, "menu-signed-in.png")}",
            "tap ProfileButton", "waitfor PlayerInfoWindow 10", "tap PicturePath", $"type {picture}", "tap ChangePicture",
            "expecttext PictureNotice Picture changed.", "expecttext CurrentMoneyValue 1260", "wait 0.5",
            $"shot {Path.Combine(shots, "profile.png")}", "tap CloseButton", "tap Logout", "waitfor ConfirmQuestion 5", "tap ConfirmGo", "waitscene LoginSplash 20"]))
        {
            await Credit(second, 1250);
            Assert.True(second.WaitForExit(TimeSpan.FromMinutes(2)) == 0, second.Output);
            Assert.DoesNotContain("verification code for", second.Output);
        }
        var uploaded = Directory.GetFiles(Path.Combine(_dir, "data", "tavlora", "server", "Profile"), "pp*.jpg").Single();
        var (w, h, _) = Tavlora.Desktop.Painting.Png.Read(uploaded);
        Assert.Equal((512, 398), (w, h));
        Assert.False(File.Exists(Path.Combine(_dir, "config", "tavlora", "session")));
        var prefs = File.ReadAllText(Path.Combine(_dir, "config", "tavlora", "preferences.json"));
        Assert.DoesNotContain("\"PID\"", prefs);

        // After logout a start asks for a code again.
        using (var third = Run("after", [.. ToLogin, "wait 2", "waitscene LoginSplash 5",
            // The login screen's quit question is the same as every other screen's.
            "press escape", "waitquitasked 5", "wait 0.2", $"shot {Path.Combine(shots, "quit-login.png")}", "stay", "tap MobileLogin",
            "tap mobilenumber", "type 9812345678", "tap GetOTP", "waitfor otp 20"]))
        {
            Assert.True(third.WaitForExit(TimeSpan.FromMinutes(2)) == 0, third.Output);
            Assert.DoesNotContain("signed in as player", third.Output);
        }
        // The last game to quit stopped the server.
        Assert.False(File.Exists(Path.Combine(_dir, "data", "tavlora", "server", "server.json")));
    }

    [Fact]
    public void A_server_that_cannot_start_leaves_the_window_up_with_the_connection_lost_dialog()
    {
        Directory.CreateDirectory(_dir);
        var script = Path.Combine(_dir, "broken.txt");
        // The final log step is reached only if the window outlived the failed start and the
        // retry.
        File.WriteAllLines(script, ["waitscene LoginSplash 20", "waitfor ConnectionLost 60", "tap Retry", "waitfor ConnectionLost 30", "log still up"]);
        using var app = new AppProcess(_display.Display, _dir, online: true, "--script", script, "--mute", "--Server:Path=/nonexistent/Tavlora.Server.dll");
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(2)) == 0, app.Output);
        Assert.Contains("still up", app.Output);
    }

    /// <summary>Credits the signed-in player through the admin API of the running local server.</summary>
    private async Task Credit(AppProcess app, long amount)
    {
        // One deadline covers both waits below, so together they take about a minute at most.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!app.Output.Contains("menu again"))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(app.Output);
            await Task.Delay(50);
        }
        var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "data", "tavlora", "server", "server.json"))).RootElement;
        var url = state.GetProperty("Url").GetString()!;
        string? id = null;
        while (id == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no PID in the preferences");
            // The app may not have written the file yet, or it may be unreadable for a moment. A
            // missing file raises an IOException as well, so either case just leads to another
            // try.
            try { id = FindPid(JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "config", "tavlora", "preferences.json"))).RootElement); }
            catch (Exception e) when (e is IOException or JsonException) { }
            if (id == null) await Task.Delay(50);
        }
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, url + "admin/wallet/credit")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["playerid"] = id, ["amount"] = amount.ToString(), ["reason"] = "window test" }),
        };
        request.Headers.TryAddWithoutValidation("X-Admin-Key", AdminKey);
        using var reply = await http.SendAsync(request);
        // Success is judged by the text of the reply, not by its status code.
        Assert.Contains("Wallet Credited", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Searches depth first, so it does not depend on how deep the store nests its values:
    /// {"a":{"PID":"7"}} gives 7, as does {"PID":"7"}. If PID holds an object with no PID inside,
    /// that object's JSON text is returned. Null means the key was not found, and Credit then tries
    /// again.
    /// </summary>
    private static string? FindPid(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "PID") return p.Value.ValueKind == JsonValueKind.Object ? FindPid(p.Value) ?? p.Value.ToString() : p.Value.ToString();
            if (p.Value.ValueKind == JsonValueKind.Object && FindPid(p.Value) is { } inner) return inner;
        }
        return null;
    }
}
