/*
 * Plays the menu without a window: MenuHost builds an AppHost with the menu scene loaded, Tap
 * clicks a control by name, and the tests read the scene and host.Game afterwards. Time moves just
 * when a test runs frames, so a change has to be followed by RunFrames or RunFor before its effect
 * is checked. Hidden controls are not found by Find, which is how the tests tell an open sheet
 * from a closed one.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Desktop.Tests;

/// <summary>The menu screen headless: the taps a player makes and where they lead.</summary>
public sealed class MenuScreenTests
{
    /// <summary>
    /// The fixed seed makes random choices repeat from run to run, and the two frames let the
    /// loaded scene update before a test looks at it.
    /// </summary>
    private static AppHost MenuHost()
    {
        var host = new AppHost(new HostServices { Random = new SeededRandom(3) });
        GameScreens.Register(host);
        host.Scenes.LoadScene(MenuScreens.MenuScene);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Fails when the name is missing, hidden or not a Button, and also when Click reports that the
    /// tap was not taken. The frames afterwards let the tap's effect show.
    /// </summary>
    private static void Tap(AppHost host, string name)
    {
        var b = host.Scenes.Find(name) as Button;
        Assert.NotNull(b);
        Assert.True(host.Run(() => b!.Click()), $"'{name}' did not take the tap");
        host.RunFrames(2);
    }

    /// <summary>
    /// The last number is the count of computer players, one less than the seats: 2 seats give 1, 4
    /// seats give 3.
    /// </summary>
    [Theory]
    [InlineData("TwoPlayers", "ClassicMode", MyGameType.TwoPlayer, MyGameMode.Classic, 1)]
    [InlineData("FourPlayers", "QuickMode", MyGameType.FourPlayer, MyGameMode.Quick, 3)]
    [InlineData("FourPlayers", "MasterMode", MyGameType.FourPlayer, MyGameMode.Master, 3)]
    public void Play_with_computer_opens_the_match_with_the_chosen_seats_and_rules(string seats, string rules, MyGameType type, MyGameMode mode, int computers)
    {
        var host = MenuHost();
        Assert.Null(host.Scenes.Find("PlayComputerWindow"));
        Tap(host, "PlayComputerButton");
        Assert.NotNull(host.Scenes.Find("PlayComputerWindow"));
        Tap(host, seats);
        Tap(host, rules);
        Assert.Equal(PlayWithComputerPanel.Describe(mode), ((Label)host.Scenes.Find("ModeDescription")!).Text);
        Assert.Equal(computers == 1 ? "You against one computer player" : "You against three computer players",
            ((Label)host.Scenes.Find("SeatsLine")!).Text);
        Tap(host, "PlayButton");
        // The scene changes over time, so the match is looked for after a second of frames, not
        // straight after the tap.
        host.RunFor(1);
        Assert.Equal("GameScene", host.Scenes.ActiveScene);
        var game = host.Game;
        Assert.Equal(type, game.type);
        Assert.Equal(mode, game.mode);
        Assert.True(game.offlineMode && game.isPlayingWithComputer && !game.isLocalPLay);
        // Unused seats can be null, so these are passed over before the text is searched.
        Assert.Equal(computers, game.opponentsIDs.Count(id => id != null && id.Contains("_BOT")));
    }

    [Fact]
    public void The_close_button_hides_a_sheet_and_the_menu_is_tappable_again()
    {
        var host = MenuHost();
        Tap(host, "PlayComputerButton");
        Tap(host, "CloseButton");
        Assert.Null(host.Scenes.Find("PlayComputerWindow"));
        // Tap asserts that the click was taken, so this line also proves that the closed sheet no
        // longer blocks the menu.
        Tap(host, "PassAndPlayButton");
        Assert.NotNull(host.Scenes.Find("PassAndPlayWindow"));
    }

    [Fact]
    public void Pass_and_play_waits_for_a_choice_and_long_enough_names_then_seats_everyone()
    {
        var host = MenuHost();
        Tap(host, "PassAndPlayButton");
        // Hint and button are fetched once and read again after each change; the hint goes from
        // ChooseText to NamesText to ReadyText, and the button must stay off until the last.
        var hint = (Label)host.Scenes.Find("Hint")!;
        var start = (Button)host.Scenes.Find("StartButton")!;
        Assert.Equal(PassAndPlayHint.ChooseText, hint.Text);
        Assert.False(start.Interactable);

        Tap(host, "Players3");
        // Two other name rows show, the third stays hidden.
        Assert.NotNull(host.Scenes.Find("OtherNameField2"));
        Assert.Null(host.Scenes.Find("OtherNameField3"));
        var second = (TextInput)host.Scenes.Find("OtherNameField2")!;
        // Four letters are too few, while "Asha Rani" with nine passes below. The first field is
        // left alone, and its ready-made "Player 1" is accepted.
        host.Run(() => second.Text = "Ravi");
        host.RunFrames(2);
        Assert.Equal(PassAndPlayHint.NamesText, hint.Text);
        Assert.False(start.Interactable);
        Assert.Equal("MenuScene", host.Scenes.ActiveScene);

        host.Run(() => second.Text = "Ravi Kumar");
        var mine = (TextInput)host.Scenes.Find("MyNameField")!;
        // The player's own name is held to the same rule.
        host.Run(() => mine.Text = "Asha");
        host.RunFrames(2);
        Assert.Equal(PassAndPlayHint.NamesText, hint.Text);
        Assert.False(start.Interactable);
        host.Run(() => mine.Text = "Asha Rani");
        host.RunFrames(2);
        Assert.Equal(PassAndPlayHint.ReadyText, hint.Text);
        Tap(host, "StartButton");
        host.RunFor(1);
        Assert.Equal("GameScene", host.Scenes.ActiveScene);
        var game = host.Game;
        Assert.Equal("Asha Rani", game.nameMy);
        // The name is kept for the next start of the game.
        var again = new AppHost(new HostServices { Preferences = host.Preferences });
        // The new host shares nothing with the first but the preferences, so the name can have
        // come from nowhere else.
        GameScreens.Register(again);
        again.Scenes.LoadScene(MenuScreens.MenuScene);
        Assert.Equal("Asha Rani", again.Game.nameMy);
        Assert.Equal(3, game.requiredPlayers);
        // Three players: the second field's name takes seat 0, the first field's seat 1.
        Assert.Equal(new[] { "Ravi Kumar", "Player 1", null }, game.opponentsNames.ToArray());
        Assert.True(game.isLocalPLay);
    }

    [Fact]
    public void Without_a_stored_name_the_player_is_called_player_and_a_stored_one_is_used()
    {
        Assert.Equal(MenuSceneLayout.DefaultName, MenuHost().Game.nameMy);
        var prefs = new MemoryPreferences();
        prefs.SetString("N", "Meera");
        var host = new AppHost(new HostServices { Preferences = prefs });
        GameScreens.Register(host);
        // No frame is run after this, so loading the scene must by itself fill in both the game's
        // name and the label on the card.
        host.Scenes.LoadScene(MenuScreens.MenuScene);
        Assert.Equal("Meera", host.Game.nameMy);
        Assert.Equal("Meera", ((Label)host.Scenes.Find("PlayerCard")!.Find("Name")!).Text);
    }

    /// <summary>
    /// Lower edge, with Y growing downward: Y 100 and height 40 give 140. Positions count from the
    /// parent, so compare controls of one parent, or a child's edge with its parent's height.
    /// </summary>
    private static float Bottom(Control c) => c.Position.Y + c.Size.Y;

    [Theory]
    [InlineData("Players2", 1)]
    [InlineData("Players3", 2)]
    [InlineData("Players4", 3)]
    public void The_pass_and_play_sheet_ends_under_its_last_name_whatever_the_count(string count, int others)
    {
        var host = MenuHost();
        Tap(host, "PassAndPlayButton");
        var sheet = host.Scenes.Find("PassAndPlayWindow")!.Find("Sheet")!;
        // Read before the count is chosen, because that choice resizes the sheet.
        var top = sheet.Position.Y;
        Tap(host, count);
        var lastRow = host.Scenes.Find($"OtherNameField{others}Row")!;
        Assert.True(lastRow.ActiveInHierarchy);
        var hint = host.Scenes.Find("PassAndPlayWindow")!.Find("Hint")!;
        var start = host.Scenes.Find("StartButton")!;
        // The hint right under the last name, the start button right under the hint, the sheet's foot right
        // under the button: no band of nothing anywhere.
        Assert.InRange(hint.Position.Y - Bottom(lastRow), 0, 30);
        Assert.InRange(start.Position.Y - Bottom(hint), 0, 30);
        // The button lies inside the sheet, so its lower edge is compared with the sheet's height,
        // not with its position on the screen.
        Assert.InRange(sheet.Size.Y - Bottom(start), 20, 50);
        // The count's choices stay under the pointer: the sheet grows downward only.
        Assert.Equal(top, sheet.Position.Y);
    }

    [Fact]
    public void The_offline_menu_spreads_its_entries_down_the_screen()
    {
        var host = MenuHost();
        var local = host.Scenes.Find("PassAndPlayButton")!;
        var footer = host.Scenes.Find("MenuScene")!.Find("Footer")!;
        // Both limits matter: under 60 the last entry crowds the footer, over 160 the entries
        // leave an empty foot.
        Assert.InRange(footer.Position.Y - Bottom(local), 60, 160);
        Assert.True(host.Scenes.Find("Title")!.Position.Y > 150, "the title sits high over an empty foot");
    }
}
