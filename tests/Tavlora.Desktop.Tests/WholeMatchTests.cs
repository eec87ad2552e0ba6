namespace Tavlora.Desktop.Tests;

[Collection(Lanes.WholeMatch)]
public sealed class WholeMatchTests : IClassFixture<WholeMatchRun>
{
    private readonly WholeMatchRun _run;

    public WholeMatchTests(WholeMatchRun run) => _run = run;

    private string Why => "app output:\n" + _run.Output[Math.Max(0, _run.Output.Length - 6000)..];

    [Fact]
    public void The_app_plays_both_kinds_of_match_to_the_end_returns_to_the_menu_and_quits_cleanly()
    {
        Assert.True(_run.ExitCode == 0, $"exit code {_run.ExitCode?.ToString() ?? "none (stopped)"}; " + Why);
        Assert.Contains("closing: quit", _run.Output);
        Assert.DoesNotContain(" ERR ", _run.Output);
        Assert.DoesNotContain("Unhandled exception", _run.Output);
        Assert.Contains("art: ", _run.Output);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("match")]
    [InlineData("finish")]
    [InlineData("menu-again")]
    [InlineData("local-finish")]
    [InlineData("chat-open")]
    public void Every_screenshot_has_the_default_window_size(string which)
    {
        var path = which switch
        {
            "menu" => _run.Menu, "match" => _run.Match, "finish" => _run.Finish, "local-finish" => _run.LocalFinish,
            "chat-open" => _run.ChatOpen, _ => _run.MenuAgain,
        };
        Assert.True(File.Exists(path), $"{which} screenshot missing; " + Why);
        var shot = new Screenshot(path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    [Fact]
    public void The_menu_shows_its_title_and_the_two_play_entries()
    {
        var shot = new Screenshot(_run.Menu);
        // The entries are the blue (computer) and red (pass-and-play) cards.
        var computer = shot.AtCanvas(600, 905);
        var local = shot.AtCanvas(600, 1065);
        Assert.True(computer.B > 180 && computer.R < 90, $"computer entry colour {computer}");
        Assert.True(local.R > 190 && local.G < 100, $"pass-and-play entry colour {local}");
        // The title is white text on the dark ground: many bright pixels in its band.
        Assert.True(shot.ColourCount(100, 110, 440, 190) > 6, "the title band looks blank");
    }

    [Theory]
    [InlineData(3.0f, 9.5f, "red")]    // bottom-left base
    [InlineData(3.0f, 0.5f, "green")]  // top-left base
    [InlineData(12.0f, 0.5f, "yellow")] // top-right base
    [InlineData(12.0f, 9.5f, "blue")]  // bottom-right base
    public void The_board_has_each_seat_colour_in_its_corner(float col, float row, string colour)
    {
        var shot = new Screenshot(_run.Match);
        var c = shot.AtCanvas(15 + col * 46, 295 + row * 46);
        Assert.Equal(colour, Screenshot.Hue(c));
    }

    [Fact]
    public void The_match_screen_shows_pawns_dice_and_avatars_around_the_board()
    {
        var shot = new Screenshot(_run.Match);
        // Two seats sit on the diagonal: the player bottom-left, the computer top-right. Their avatar
        // panels and dice are detailed pictures, not flat colour.
        Assert.True(shot.ColourCount(337, 75, 540, 217) > 20, "top-right seat area looks blank");
        Assert.True(shot.ColourCount(0, 754, 202, 844) > 20, "bottom-left seat area looks blank");
        // The track squares are white.
        var track = shot.AtCanvas(15 + 7.5f * 46, 295 + 0.5f * 46);
        Assert.True(track.R > 220 && track.G > 220 && track.B > 220, $"track square colour {track}");
    }

    [Fact]
    public void Against_the_computer_no_chat_is_offered_and_pass_and_play_keeps_it()
    {
        Assert.Contains("script: no chat against the computer", _run.Output);
        Assert.True(File.Exists(_run.ChatOpen), "the pass-and-play match's chat was not opened; " + Why);
        // Its button, at canvas (360, 1222), reads X in white on blue while the panel is open.
        var button = new Screenshot(_run.ChatOpen).AtCanvas(300, 1222);
        Assert.True(button.B > 200 && button.R < 120, $"no chat button in the pass-and-play match: {button}");
    }

    [Fact]
    public void The_open_chat_leaves_the_board_and_the_players_seat_in_sight()
    {
        var shot = new Screenshot(_run.ChatOpen);
        // The panel fills the band above the board: its dark body with phrase buttons on it.
        Assert.True(shot.ColourCount(20, 70, 520, 215) > 8, "the chat panel looks empty");
        // Every corner of the board shows its base colour, and its top row of track squares is white.
        Assert.Equal("green", Screenshot.Hue(shot.AtCanvas(15 + 3.0f * 46, 295 + 0.5f * 46)));
        Assert.Equal("yellow", Screenshot.Hue(shot.AtCanvas(15 + 12.0f * 46, 295 + 0.5f * 46)));
        Assert.Equal("red", Screenshot.Hue(shot.AtCanvas(15 + 3.0f * 46, 295 + 9.5f * 46)));
        Assert.Equal("blue", Screenshot.Hue(shot.AtCanvas(15 + 12.0f * 46, 295 + 9.5f * 46)));
        var track = shot.AtCanvas(15 + 7.5f * 46, 295 + 0.5f * 46);
        Assert.True(track.R > 220 && track.G > 220 && track.B > 220, $"the board's top row is covered: {track}");
        // The player's own seat below the board (avatar and dice) is not covered either.
        Assert.True(shot.ColourCount(0, 754, 202, 844) > 20, "the player's seat is covered");
    }

    [Fact]
    public void A_chat_phrase_shows_in_a_bubble_beside_the_players_dice()
    {
        var shot = new Screenshot(_run.ChatBubble);
        // The chat phrase just sent shows in a white bubble in the player's row, right of its dice
        // (canvas x 262 to 462), and leaves the player's base on the board in sight.
        var bubble = shot.AtCanvas(262 + 24, 1005 + 60);
        Assert.True(bubble.R > 230 && bubble.G > 230 && bubble.B > 230, $"no chat bubble beside the player's dice: {bubble}");
        Assert.Equal("red", Screenshot.Hue(shot.AtCanvas(20 + 115, 1005 - 14 - 38)));
    }

    [Fact]
    public void The_share_notice_leaves_the_seats_and_the_board_in_sight()
    {
        foreach (var what in new[] { "Hud/Player0", "Hud/Player2", "Hud/Player2/Name", "BoardFrame" })
            Assert.True(_run.Output.Contains($"script: notice clear of {what}: "), $"the notice was not checked against {what}; " + Why);
    }

    [Fact]
    public void Sharing_from_the_match_menu_saves_a_screenshot_and_copies_its_path()
    {
        var line = _run.Output.Split('\n').FirstOrDefault(l => l.Contains("shared to the clipboard"));
        Assert.True(line != null, "nothing was shared; " + Why);
        var path = line![(line.IndexOf(", picture ", StringComparison.Ordinal) + ", picture ".Length)..].TrimEnd(')', '\r');
        Assert.EndsWith(".png", path);
        var shot = new Screenshot(path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    [Fact]
    public void The_share_notice_wraps_its_long_path_inside_the_window()
    {
        // The picture's path is far wider than the window; the notice breaks it into lines within its box.
        var line = _run.Output.Split('\n').FirstOrDefault(l => l.Contains("script: notice fits in "));
        Assert.True(line != null, "the share notice was not checked; " + Why);
        var lines = int.Parse(line![(line.IndexOf("fits in ", StringComparison.Ordinal) + 8)..].Split(' ')[0]);
        Assert.InRange(lines, 2, 6);
    }

    [Theory]
    [InlineData("against the computer")]
    [InlineData("pass and play")]
    public void The_finish_window_is_drawn_over_the_board(string match)
    {
        var shot = new Screenshot(match == "pass and play" ? _run.LocalFinish : _run.Finish);
        // The results card has a gold frame and dims the board behind it.
        var gold = Enumerable.Range(20, 40).Select(x => shot.At(x, 480)).Any(c => c.R > 200 && c.G > 150 && c.B < 120);
        Assert.True(gold, "no gold card frame on the left edge of the results card");
        var dimmedBase = shot.AtCanvas(15 + 0.3f * 46, 295 + 14.6f * 46);
        Assert.True(dimmedBase.R < 160, $"the board behind the window is not dimmed: {dimmedBase}");
        Assert.True(shot.ColourCount(60, 150, 480, 720) > 30, "the results card looks empty");
    }
}
