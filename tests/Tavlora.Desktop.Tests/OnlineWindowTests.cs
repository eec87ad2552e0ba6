using System.Text.Json;
using System.Text.RegularExpressions;
using Tavlora.Rules;

namespace Tavlora.Desktop.Tests;

/// <summary>
/// Two real windows on one display, two players of one machine sharing its local server: each signs up
/// with its own number, the operator credits both, and they play an online match against each other to
/// both results windows. Both windows must show the same ranking, and the balances the server holds must
/// follow the fee and prize rule.
/// </summary>
[Collection(Lanes.OnlineWindows)]
public sealed partial class OnlineWindowTests : IDisposable
{
    private const string Code = "135790";
    private const string AdminKey = "window-test-admin-key-0123456789";
    private const int Credit = 1000;
    /// <summary>The sign-up bonus every new account starts with (the server's default).</summary>
    private const int Bonus = 10;
    private const int Commission = 10;
    private const string Speed = "10";
    private readonly VirtualDisplay _display = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));
    private static readonly string Shots = ShotFolder.Dir;

    private readonly List<AppProcess> _apps = new();

    public void Dispose()
    {
        foreach (var app in _apps) app.Dispose();
        _display.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DataHome => Path.Combine(_dir, "shared-data");
    private string Go(string who) => Path.Combine(_dir, "go-" + who);

    /// <summary>One player's window: sign up, wait for the credit and the go signal, then the given table steps.</summary>
    private AppProcess Window(string who, string number, string name, string[] table, params string[] serverSettings)
    {
        var dir = Path.Combine(_dir, who);
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, [
            "waitscene LoginSplash 20", "waitgone LoadingScreen 60", "tap CheckMark_privacy", "tap Check_Age",
            "tap MobileLogin", "tap mobilenumber", $"type {number}", "tap GetOTP", "waitfor otp 20",
            "tap otp", $"type {Code}", "tap PhoneVerifyCode", "waitfor username 20",
            "tap username", $"type {name}", "tap OnClickRegister", "waitscene MenuScene 20", "log signed in",
            "expecttext Balance 1010",
            .. table.Select(step => step.Replace("{go}", Go(who))),
            // Both windows show their results before either leaves the match.
            "waitfor GameFinishWindow/Window 400", "autoplay off", "results", "wait 1",
            "tap LeaveButton", "waitscene MenuScene 30", "log back at the menu",
            // The last window to close stops the local server: both stay until the balances are read.
            $"waitfile {Go(who)}-end 120"]);
        return AppProcess.WithDataHome(_display.Display, dir, DataHome, ["--script", script, "--mute", "--speed", Speed,
            "--Verification:DevelopmentCode=" + Code, "--Admin:Key=" + AdminKey, "--Game:Commission=" + Commission,
            // The server's bots keep the pace of the windows' sped-up game clocks.
            "--RoomService:Matches:Pace=" + (1 / double.Parse(Speed, System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            .. serverSettings]);
    }

    /// <summary>The first table of a type in the Quick variant, taken once the go signal ("{go}") comes.</summary>
    private static string[] PublicTable(int type, string? shot = null) =>
    [
        $"tap ShowGameConfiguration{type}", "waitfor TableList 10", "tap QuickMode", "wait 0.3",
        .. shot == null ? Array.Empty<string>() : [$"shot {shot}"],
        "waitfile {go} 120", "tap Table0/StartGame", "waitfor matchPlayersCanvas 10", "waitinroom 30", "log waiting room",
    ];

    private static string[] Play(string? shot = null) =>
    [
        "waitscene GameScene 120", "autoplay",
        .. shot == null ? Array.Empty<string>() : ["wait 4", $"shot {shot}"],
    ];

    [Fact]
    public async Task Two_windows_at_one_two_seat_table_play_each_other_to_the_same_results()
    {
        // With the bot switch off the table waits for the second player however long it takes.
        var (a, b) = await Pair(
            [.. PublicTable(0, Path.Combine(Shots, "online-tables.png")), .. Play(Path.Combine(Shots, "online-match.png"))],
            [.. PublicTable(0), .. Play()], "--Game:BotStatus=0");
        await Settle(a, b, seats: 2, humans: 2);
    }

    [Fact]
    public async Task Two_windows_and_two_bots_at_a_four_seat_table_play_to_the_same_results()
    {
        var (a, b) = await Pair(
            [.. PublicTable(1), "waitfor ComputerMark1 120", "wait 0.1", $"shot {Path.Combine(Shots, "online-waiting-bot.png")}", .. Play()],
            [.. PublicTable(1), .. Play()]);
        // The two seats nobody took are the bots the first window seated (shown with the computer mark above).
        await Settle(a, b, seats: 4, humans: 2);
    }

    [Fact]
    public async Task A_friend_joins_a_private_room_by_its_code_and_both_play_to_the_same_results()
    {
        var code = Path.Combine(_dir, "room-code.txt");
        var (a, b) = await Pair(
            ["waitfile {go} 120", "tap ShowGameConfiguration2", "waitfor TableList 10", "tap QuickMode", "tap Private2Player", "tap Table0/StartGame",
             "waitfor matchPlayersCanvas 10", @"expectmatch RoomIDText ^\d{8}$", "tap ShareButton",
             // "Copied" shows inside the card, under the code, clear of the code and of the buttons.
             "expectnotice inside matchPlayersCanvas/Sheet 10", "expectnotice clear RoomIDObject", "expectnotice clear startButtonPrivate",
             "wait 0.5",
             $"shot {Path.Combine(Shots, "online-private-code.png")}", $"savetext RoomIDText {code}", "log waiting room", .. Play()],
            ["waitfile {go} 120", "tap ShowGameConfiguration2", "waitfor TableList 10", "tap JoinOption", "waitfor JoinByCodeDialog 10", $"waitfile {code} 60",
             "tap code", $"typefile {code}", "tap JoinByCode", .. Play()],
            "--Game:BotStatus=0");
        Assert.Contains("shared to the clipboard", a.App.Output);
        foreach (var check in new[] { "inside of matchPlayersCanvas/Sheet", "clear of RoomIDObject", "clear of startButtonPrivate" })
            Assert.Contains("script: notice " + check + ": ", a.App.Output);
        await Settle(a, b, seats: 2, humans: 2);
    }

    private sealed record Seat(AppProcess App, string Id, string Name);

    /// <summary>
    /// Starts both windows (the second once the first's local server is up, so it joins that one),
    /// credits both, lets the first reach its waiting room, then the second, and waits for both to end.
    /// </summary>
    private async Task<(Seat, Seat)> Pair(string[] first, string[] second, params string[] serverSettings)
    {
        Directory.CreateDirectory(_dir);
        var a = Window("a", "9812300001", "Asha Kumar", first, serverSettings);
        _apps.Add(a);
        await Until(a, "local server: ready", 90);
        var b = Window("b", "9812300002", "Ravi Das", second, serverSettings);
        _apps.Add(b);
        var url = ServerUrl();
        // Each is credited as soon as it is signed in: its menu waits for the balance.
        async Task<Seat> SignedIn(AppProcess app, string who, string name)
        {
            await Until(app, "script: signed in", 90);
            var seat = new Seat(app, await PidOf(who), name);
            await Admin(url, "admin/wallet/credit", ("playerid", seat.Id), ("amount", Credit.ToString()), ("reason", "window test"));
            return seat;
        }
        var seatA = await SignedIn(a, "a", "Asha Kumar");
        var seatB = await SignedIn(b, "b", "Ravi Das");
        File.WriteAllText(Go("a"), "");
        await Until(a, "script: waiting room", 60);
        File.WriteAllText(Go("b"), "");
        await Task.WhenAll(Until(a, "script: back at the menu", 360), Until(b, "script: back at the menu", 360));
        _url = url;
        return (seatA, seatB);
    }

    private string? _url;

    /// <summary>Both windows showed one ranking, with both players in it; each balance follows the prize of its place.</summary>
    private async Task Settle(Seat a, Seat b, int seats, int humans)
    {
        var shownA = Results(a.App.Output);
        var shownB = Results(b.App.Output);
        Assert.Equal(shownA, shownB);
        Assert.Equal(seats, shownA.Length);
        Assert.Contains(shownA, r => r.Id == a.Id);
        Assert.Contains(shownA, r => r.Id == b.Id);
        Assert.Equal(seats - humans, shownA.Count(r => r.Id != a.Id && r.Id != b.Id));
        Assert.Equal("1", shownA[0].Place);
        // The fee the table charged, as each window wrote it when the start was taken.
        var fee = await Fee("a");
        Assert.Equal(fee, await Fee("b"));
        Assert.True(fee > 0);
        var prizes = Prize.For(fee, Commission, seats);
        foreach (var s in new[] { a, b })
        {
            var row = Array.FindIndex(shownA, r => r.Id == s.Id);
            var place = shownA[row].Place == "-" ? 0 : row + 1;
            var want = Bonus + Credit - fee + prizes.ForPlace(place);
            // The server settles from its own record of the match; wait for it rather than guess when.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            long have;
            while ((have = await Balance(s.Id)) != want && DateTime.UtcNow < deadline) await Task.Delay(200);
            Assert.True(have == want, $"{s.Name} (place {place}) holds {have}, not {want}; results: {string.Join(" | ", shownA.Select(r => r.ToString()))}");
        }
        File.WriteAllText(Go("a") + "-end", "");
        File.WriteAllText(Go("b") + "-end", "");
        Assert.True(a.App.WaitForExit(TimeSpan.FromSeconds(60)) == 0, a.App.Output);
        Assert.True(b.App.WaitForExit(TimeSpan.FromSeconds(60)) == 0, b.App.Output);
    }

    private sealed record Row(string Place, string Name, string Id);

    /// <summary>The rows the results window showed, as the script wrote them (the local win or loss left out).</summary>
    private static Row[] Results(string output)
    {
        var m = ResultsLine().Match(output);
        Assert.True(m.Success, "no results line: " + output);
        return m.Groups[1].Value.Split(" | ").Select(r =>
        {
            var row = RowText().Match(r);
            Assert.True(row.Success, "row: " + r);
            return new Row(row.Groups[1].Value, row.Groups[2].Value, row.Groups[3].Value);
        }).ToArray();
    }

    [GeneratedRegex(@"script: results (.*) \((win|loss)\)")]
    private static partial Regex ResultsLine();

    [GeneratedRegex(@"^(\S+) (.*) \[([^\]]*)\]")]
    private static partial Regex RowText();

    private static async Task Until(AppProcess app, string line, int seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!app.Output.Contains(line))
        {
            if (app.HasExited) throw new InvalidOperationException($"the window closed before '{line}': " + app.Output);
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no '{line}' within {seconds} s: " + app.Output);
            await Task.Delay(50);
        }
    }

    private string ServerUrl()
    {
        var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataHome, "tavlora", "server", "server.json"))).RootElement;
        return state.GetProperty("Url").GetString()!;
    }

    private async Task<long> Fee(string who) =>
        long.Parse(FindKey(JsonDocument.Parse(await File.ReadAllTextAsync(Prefs(who))).RootElement, "EN") ?? "0");

    private string Prefs(string who) => Path.Combine(_dir, who, "config", "tavlora", "preferences.json");

    private async Task<string> PidOf(string who)
    {
        var prefs = Prefs(who);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                if (FindKey(JsonDocument.Parse(await File.ReadAllTextAsync(prefs)).RootElement, "PID") is { Length: > 0 } id) return id;
            }
            catch (Exception e) when (e is IOException or JsonException) { }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no PID in " + prefs);
            await Task.Delay(50);
        }
    }

    /// <summary>A preference by key, wherever the store nests it.</summary>
    private static string? FindKey(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == key) return p.Value.ValueKind == JsonValueKind.Object ? FindKey(p.Value, key) ?? p.Value.ToString() : p.Value.ToString();
            if (p.Value.ValueKind == JsonValueKind.Object && FindKey(p.Value, key) is { } inner) return inner;
        }
        return null;
    }

    private async Task<long> Balance(string id)
    {
        var reply = await Admin(_url!, "admin/ledger?playerid=" + id);
        return long.Parse(reply.GetProperty("totalcoin").GetString()!);
    }

    private static Task<JsonElement> Admin(string url, string path, params (string, string)[] form) => AdminApi.CallAsync(url, AdminKey, path, form);
}
