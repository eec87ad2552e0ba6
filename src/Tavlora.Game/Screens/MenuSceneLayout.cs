/*
 * Builds the main menu on a 720 by 1280 canvas, for signed-in and signed-out players alike. Build
 * settles the player's name and picture, picks one of two sets of vertical places by sign-in
 * state, and lays out the title, emblem, card and two entries. MenuAccountLayout.Attach then
 * completes the card, and OnlineMenuLayout.Build runs only when signed in. ComputerSheet and
 * LocalSheet make the dialogs that the entries open; their controllers receive the controls as
 * fields, and the buttons call back into those controllers.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using static Tavlora.Game.Platform.MenuUi;

namespace Tavlora.Game.Screens;

/// <summary>
/// The menu screen ("MenuScene"): the title, the entries that work today (play against the computer,
/// pass-and-play) and their set-up sheets. Sections that need an account or a server (wallet, tables,
/// profile) join this frame when they exist.
/// </summary>
public static class MenuSceneLayout
{
    public const string DefaultName = "Player";
    private static readonly string[] Ordinals = { "Second", "Third", "Fourth" };

    public static void Build(AppHost host)
    {
        var game = host.Game;
        // A name already in the game wins, then the one stored under "N", then DefaultName. Blank
        // text counts as missing at both steps, so a stored string of spaces still gives "Player".
        if (string.IsNullOrWhiteSpace(game.nameMy))
        {
            var stored = host.Preferences.GetString("N", "");
            game.nameMy = string.IsNullOrWhiteSpace(stored) ? DefaultName : stored;
        }
        // Fills in only a missing picture, so one set earlier survives a rebuild of the menu.
        game.avatarMy ??= Art.Pic(Art.Avatar(0));

        // The root has no parent; everything below is placed on it, directly or through a child.
        var root = Panel(host, null, "MenuScene", 0, 0, 720, 1280, Background);
        Decor(host, root);

        // Signed in, the online rows fill the screen's foot; without them the title, emblem, player and the
        // two entries spread down over the whole height, so no empty band is left under the entries.
        var signedIn = Account.AccountSession.IsSignedIn(host);
        var l = signedIn ? SignedInPlaces : OfflinePlaces;
        Label(host, root, "Title", "Tavlora", 0, l.Title, 720, 110, 96, Rgba.White, bold: true);
        Label(host, root, "Subtitle", "Ludo for two to four players", 0, l.Title + 112, 720, 44, 30, new Rgba(200, 206, 236));
        // Subtracting the size from 720 and halving centres the emblem: 250 wide gives a left edge
        // of 235, 300 gives 210. In both sets it ends 40 above the player's card, for example 150
        // + 180 + 250 = 580 against 620.
        var emblem = Image(host, root, "Emblem", Art.Emblem, (720 - l.Emblem) / 2, l.Title + 180, l.Emblem, l.Emblem);
        emblem.Rotation = -8;

        var player = Panel(host, root, "PlayerCard", 150, l.Player, 420, 84, Card, 42);
        Image(host, player, "Avatar", Art.Avatar(0), 10, 8, 68, 68);
        var name = Label(host, player, "Name", game.nameMy ?? DefaultName, 92, 0, 310, 84, 32, Rgba.White, bold: true, align: TextAlign.Left);
        // Needs the avatar and the name in the card first, since it finds the card through the
        // label and the avatar by its name.
        MenuAccountLayout.Attach(host, root, name);

        var computer = Entry(host, root, "PlayComputerButton", "Play with Computer", "Two or four seats, three rule sets", "computer", l.Entries, new Rgba(46, 120, 222));
        var local = Entry(host, root, "PassAndPlayButton", "Pass and Play", "Two to four friends on this computer", "people", l.Entries + 160, new Rgba(226, 70, 70));
        Label(host, root, "Footer", "Esc to quit", 0, 1250, 720, 26, 18, new Rgba(150, 156, 190));

        // Follows Attach because it looks up the InitMenuScript that Attach put on the root.
        if (signedIn) OnlineMenuLayout.Build(host, root);
        ExtrasMenuLayout.Build(host, root);
        var computerSheet = ComputerSheet(host, root);
        var localSheet = LocalSheet(host, root);
        // Entry has already given the button its sound, so this second listener makes one tap both
        // play it and open the sheet.
        computer.AddListener(() => computerSheet.Active = true);
        local.AddListener(() => localSheet.Active = true);
    }

    /// <summary>Tops of the title, the player's card and the first entry, and the emblem's size, in canvas units.</summary>
    public readonly record struct Places(float Title, float Emblem, float Player, float Entries);
    /// <summary>
    /// Signed in, the second entry ends at 740 + 160 + 130 = 1030, just above the online buttons at
    /// 1050. Signed out, it may reach 840 + 160 + 130 = 1130. Moving Entries down in the first set
    /// would push it into those buttons.
    /// </summary>
    public static readonly Places SignedInPlaces = new(150, 250, 620, 740);
    public static readonly Places OfflinePlaces = new(190, 300, 710, 840);

    /// <summary>Soft coloured discs behind the title, in the four seat colours.</summary>
    private static void Decor(AppHost host, Control root)
    {
        // Colours and spots are paired by index. R is the full width of a disc, and the corner
        // radius of half that makes the panel round; negative positions let a disc run off the
        // canvas edge. Build calls this straight after making the root, so the rest is added on
        // top.
        var colours = new[] { new Rgba(226, 54, 54, 60), new Rgba(38, 166, 78, 60), new Rgba(246, 192, 28, 60), new Rgba(36, 112, 222, 60) };
        var spots = new (float X, float Y, float R)[] { (-80, 1050, 260), (-120, -60, 300), (520, -100, 320), (540, 1000, 280) };
        for (var i = 0; i < 4; i++)
            Panel(host, root, "Decor" + i, spots[i].X, spots[i].Y, spots[i].R, spots[i].R, colours[i], spots[i].R / 2);
    }

    /// <summary>
    /// Returns the button without an opening action, which the caller adds once the matching sheet
    /// exists.
    /// </summary>
    private static Button Entry(AppHost host, Control root, string name, string title, string line, string icon, float y, Rgba colour)
    {
        var b = new Button(name, host) { Color = colour, CornerRadius = 30 }.Place(root, 60, y, 600, 130);
        var disc = Panel(host, b, "IconDisc", 24, 21, 88, 88, new Rgba(255, 255, 255, 40), 44);
        Image(host, disc, "Icon", Art.Icon(icon), 14, 14, 60, 60);
        Label(host, b, "Text", title, 136, 20, 440, 52, 38, Rgba.White, bold: true, align: TextAlign.Left);
        Label(host, b, "Line", line, 136, 72, 440, 36, 24, new Rgba(255, 255, 255, 210), align: TextAlign.Left);
        b.AddListener(() => host.Audio.Play("step"));
        return b;
    }

    private static Button CloseButton(AppHost host, Control sheet, Control dialog)
    {
        var close = new Button("CloseButton", host) { Color = new Rgba(255, 255, 255, 30), CornerRadius = 28 }.Place(sheet, 584, 20, 56, 56);
        Image(host, close, "Icon", Art.Icon("close"), 12, 12, 32, 32);
        // Closing only hides the dialog. Its controls and their state stay in place for the next
        // opening.
        close.AddListener(() => dialog.Active = false);
        return close;
    }

    private static Panel ComputerSheet(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "PlayComputerWindow", 250, 760);
        var panel = sheet.AddBehaviour<PlayWithComputerPanel>();
        Label(host, sheet, "Title", "Play with Computer", 0, 30, 660, 60, 42, Rgba.White, bold: true);
        CloseButton(host, sheet, dialog);

        Label(host, sheet, "SeatsLabel", "Players", 40, 120, 580, 40, 28, new Rgba(200, 206, 236), align: TextAlign.Left);
        var two = Choice(host, sheet, "TwoPlayers", "2 Players", 40, 170, 280, 90, () => panel.SetSeats(2));
        var four = Choice(host, sheet, "FourPlayers", "4 Players", 340, 170, 280, 90, () => panel.SetSeats(4));
        panel.seatsLine = Label(host, sheet, "SeatsLine", PlayWithComputerPanel.DescribeSeats(MyGameType.TwoPlayer), 40, 268, 580, 36, 22, new Rgba(170, 176, 210), align: TextAlign.Left);
        // Read once while the sheet is built: with the setting off, the choice stays in view but
        // can't be pressed, and a later change shows only after the menu is built again.
        four.Button.Interactable = host.Settings.isFourPlayerModeEnabled;
        panel.seatMarks = new Control?[] { two.Mark, four.Mark };

        Label(host, sheet, "RulesLabel", "Rules", 40, 330, 580, 40, 28, new Rgba(200, 206, 236), align: TextAlign.Left);
        var names = new[] { "Classic", "Quick", "Master" };
        panel.modeMarks = new Control?[3];
        for (var i = 0; i < 3; i++)
        {
            // A copy made inside the loop gives each button its own mode. Reading Modes[i] in the
            // lambda would use the i left after the loop, which is 3. The names above must keep
            // the order of Modes, since both are read with the same index.
            var mode = PlayWithComputerPanel.Modes[i];
            var c = Choice(host, sheet, names[i] + "Mode", names[i], 40 + i * 200, 380, 180, 90, () => panel.SetMode(mode));
            panel.modeMarks[i] = c.Mark;
        }
        panel.modeDescription = Label(host, sheet, "ModeDescription", PlayWithComputerPanel.Describe(MyGameMode.Classic), 40, 485, 580, 100, 26, new Rgba(230, 232, 246));

        Button(host, sheet, "PlayButton", "Play", 130, 620, 400, 100, Go, panel.Play, 40);
        return dialog;
    }

    private static Panel LocalSheet(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "PassAndPlayWindow", 150, 980);
        // Its top stays put while the count changes what it holds, so the choices stay under the pointer.
        sheet.AddBehaviour<FitSheet>();
        var setup = sheet.AddBehaviour<LocalMultiplayer>();
        setup.playerPicture = Art.Pic(Art.Avatar(0));
        Label(host, sheet, "Title", "Pass and Play", 0, 30, 660, 60, 42, Rgba.White, bold: true);
        CloseButton(host, sheet, dialog);

        Label(host, sheet, "CountLabel", "How many players?", 40, 110, 580, 40, 28, new Rgba(200, 206, 236), align: TextAlign.Left);
        var marks = new Control?[3];
        for (var i = 0; i < 3; i++)
        {
            // SelectPlayers is given the number of other players, one less than the caption: "3
            // Players" passes 2. The local copy also keeps each lambda from sharing the loop's i.
            var dex = i + 1;
            var c = Choice(host, sheet, $"Players{dex + 1}", $"{dex + 1} Players", 40 + i * 200, 160, 180, 90, () => setup.SelectPlayers(dex));
            marks[i] = c.Mark;
        }
        setup.choiceMarks = marks;

        setup.myNameField = NameField(host, sheet, "MyNameField", "You", "Your name", 290);
        for (var i = 0; i < 3; i++)
        {
            // The rows start at 400, 510 and 620 and are 96 high, so the last ends at 716, clear
            // of the hint at 735.
            var f = NameField(host, sheet, $"OtherNameField{i + 1}", Ordinals[i] + " player", "Name, at least 5 letters", 400 + i * 110);
            // Hides the whole row with its caption; hiding only the field would leave the caption
            // standing alone. Your own name row above stays visible.
            f.Parent!.Active = false;
            setup.otherNameFields[i] = f;
        }
        // The field rows, not the bare fields, are what shows and hides with the player count.
        var rows = setup.otherNameFields.Select(f => f!.Parent!).ToArray();
        var hintLabel = Label(host, sheet, "Hint", PassAndPlayHint.ChooseText, 40, 735, 580, 60, 26, new Rgba(255, 214, 120));
        var start = Button(host, sheet, "StartButton", "Start", 130, 830, 400, 100, Go, setup.LocalMultiplayer4, 40);
        // Comes last because it is handed the start button, the hint label and the rows, which
        // must all exist by now.
        var hint = sheet.AddBehaviour<PassAndPlayHint>();
        hint.setup = setup;
        hint.hint = hintLabel;
        hint.startButton = start;
        hint.rows = rows;
        return dialog;
    }

    /// <summary>
    /// Returns the field, not the row, so callers reach the row through Parent. The caption takes
    /// the top 34 units and the field runs from 36 to 96, filling the row exactly.
    /// </summary>
    private static TextInput NameField(AppHost host, Control sheet, string name, string caption, string placeholder, float y)
    {
        var row = new Panel(name + "Row", host).Place(sheet, 40, y, 580, 96);
        Label(host, row, "Caption", caption, 0, 0, 580, 34, 24, new Rgba(200, 206, 236), align: TextAlign.Left);
        return new TextInput(name, host) { Placeholder = placeholder, CharacterLimit = 16, Content = InputContent.Name, FontSize = 30 }.Place(row, 0, 36, 580, 60);
    }
}
