/*
 * Builds the online controls on the menu root and connects them to the controllers behind them.
 * Build makes the table list, stake sheet, code dialog and waiting room first, then the buttons
 * that lead to them. The three type buttons set the game's type and show the list, while Quick
 * goes straight to TableStart.Begin. The game object on the host is the shared state: this code
 * writes its type, table number and waiting-room controller, and reads its mode and type to decide
 * what the list shows.
 */
using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using static Tavlora.Game.Platform.MenuUi;

namespace Tavlora.Game.Screens;

/// <summary>
/// The menu's online part: the table types, the table list with its stakes, the stake stepper, the
/// join-by-code dialog and the waiting room. Shown only to a signed-in player.
/// </summary>
public static class OnlineMenuLayout
{
    private static readonly Rgba Soft = new(200, 206, 236);
    /// <summary>
    /// With a step of 74 from 244, the eleventh row starts at 984 and ends at 1050, above the
    /// buttons at 1080. A twelfth would end at 1124 and cover them.
    /// </summary>
    public const int RowCount = 11;

    public static void Build(AppHost host, Control root)
    {
        var game = host.Game;
        // The matchmaking entry (and the room manager beside it) lives from the first signed-in menu to logout.
        FacebookManager.Ensure(host);
        var list = TableList(host, root);
        // The count of players the room service has online, refreshed by the menu's details pass.
        if (root.GetBehaviour<Account.InitMenuScript>() is { } menu)
        {
            var online = Label(host, list.control.Find("Sheet")!, "OnlinePlayers", "", 30, 40, 190, 30, 20, Soft, align: TextAlign.Left);
            // Both fields share one label, so a write to either shows in the same spot and the
            // later write is the one seen.
            menu.TwoplayerOnline = online;
            menu.FourplayerOnline = online;
        }
        var config = ConfigSheet(host, root);
        var join = CodeDialog(host, root, config);
        // A second listener on this button: the first, set in TableList, hides the list, and this
        // one opens the code dialog in its place.
        list.JoinButton!.AddListener(join.Open);
        var waiting = WaitingRoom(host, root);
        // Gives the waiting room its way back to the table list without it having to know the
        // list.
        waiting.ReturnToTables = list.Show;
        NotEnoughCoins(host, root);

        var names = new[] { "2 Players", "4 Players", "Private" };
        // Paired by index with the names above, so both arrays must change together.
        var types = new[] { MyGameType.TwoPlayer, MyGameType.FourPlayer, MyGameType.Private };
        for (var i = 0; i < 3; i++)
        {
            // Each lambda needs its own type; the loop's i would be 3 by the time of a tap.
            var type = types[i];
            Button(host, root, "ShowGameConfiguration" + i, names[i], 60 + i * 155, 1050, 145, 66, i == 2 ? new Rgba(140, 70, 200) : Accent, () =>
            {
                // Must be set before Show, because the handler on list.Shown compares it with
                // Private to decide whether the size choice appears.
                game.type = type;
                list.Show();
            }, 26);
        }
        // The stake is looked up on each tap, not while building, so bid values that arrive later
        // are used. The type buttons end at 370 + 145 = 515, which leaves a gap of 10 before this
        // one.
        var quick = Button(host, root, "QuickGame", "Quick", 525, 1050, 135, 66, Go, () => startQuickGameTableNumer(host, 0, QuickStake()), 22);
        // Its caption carries the stake it plays for, which comes with the player details.
        quick.AddBehaviour<StakeCaption>(c => { c.Caption = "Quick\n"; c.Stake = QuickStake; });
        var listSheet = list.control.Find("Sheet")!;
        var stepper = Button(host, listSheet, "Stepper", "Other stakes", 40, 1080, 280, 64, Card, config.Show, 26);
        // Hands over the parts of the sheet whose presence changes with the kind of list. The
        // stepper and the join button share one line, at 40 to 320 and 340 to 620.
        listSheet.AddBehaviour<TableListFlow>(f =>
        {
            f.list = list;
            f.sizes = listSheet.Find("PrivateSizes");
            f.stepper = stepper;
            f.join = list.JoinButton;
        });
        // 640 is half the canvas height of 1280, so the sheet is centred on the screen.
        listSheet.AddBehaviour<FitSheet>(f => f.CentreY = 640);
    }

    /// <summary>The quick game's stake: the smallest table's.</summary>
    public static int QuickStake() => StaticStrings.bidValues.Length > 0 ? StaticStrings.bidValues[0] : 0;

    /// <summary>A quick game: the table number and fee given, through the one start with its check.</summary>
    public static void startQuickGameTableNumer(AppHost host, int tableNumer, int fee)
    {
        var game = host.Game;
        // Private may still be set from the last list shown. A quick game then becomes a
        // two-player one, and the change stays in the game; the two public types are kept as they
        // are.
        if (game.type == MyGameType.Private) game.type = MyGameType.TwoPlayer;
        // Begin is given only the host and the fee, so the table number has to be in the game
        // before the call.
        game.tableNumber = tableNumer;
        TableStart.Begin(host, fee);
    }

    /// <summary>
    /// Takes the action from the caller, since the stake sheet closes through its controller while
    /// other dialogs are simply hidden.
    /// </summary>
    private static Button Close(AppHost host, Control sheet, Action close)
    {
        var b = new Button("CloseButton", host) { Color = new Rgba(255, 255, 255, 30), CornerRadius = 28 }.Place(sheet, 584, 20, 56, 56);
        Label(host, b, "Text", "✕", 0, 0, 56, 56, 30, Rgba.White, bold: true);
        b.AddListener(close);
        return b;
    }

    private static Showlist TableList(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "TableList", 40, 1180);
        var list = dialog.AddBehaviour<Showlist>();
        Close(host, sheet, () => dialog.Active = false);
        list.Title = Label(host, sheet, "Title", "Two Players", 0, 24, 660, 60, 40, Rgba.White, bold: true);
        var modes = new[] { MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master };
        var marks = new Panel[3];
        for (var i = 0; i < 3; i++)
        {
            var mode = modes[i];
            // A copy of the index for this button. The inner loop compares every mark with it, so
            // exactly one mark is on after a tap. The marks array is complete by then, although
            // the lambda is made while it is still being filled.
            var k = i;
            var (_, mark) = Choice(host, sheet, mode + "Mode", mode.ToString(), 40 + i * 200, 96, 180, 64, () =>
            {
                list.ChangeGameMode(mode);
                for (var j = 0; j < 3; j++) marks[j].Active = j == k;
            });
            marks[i] = mark;
        }
        // The marks start from the mode already in the game, so a choice made earlier is still
        // shown when the menu is built again.
        marks[0].Active = host.Game.mode == MyGameMode.Classic;
        marks[1].Active = host.Game.mode == MyGameMode.Quick;
        marks[2].Active = host.Game.mode == MyGameMode.Master;
        // A clear container for both size choices, so one switch shows or hides them together.
        var sizes = Panel(host, sheet, "PrivateSizes", 40, 172, 580, 60, Rgba.Clear);
        var (two, twoMark) = Choice(host, sizes, "Private2Player", "2 Players", 0, 0, 280, 60, list.Private2Player);
        var (four, fourMark) = Choice(host, sizes, "Private4Player", "4 Players", 300, 0, 280, 60, list.Private4Player);
        list.PLayer2 = twoMark;
        list.PLayer4 = fourMark;
        for (var i = 0; i < RowCount; i++)
        {
            var row = Panel(host, sheet, "Table" + i, 40, 244 + i * 74, 580, 66, Card, 16);
            var data = row.AddBehaviour<TableData>();
            data.Heading = Label(host, row, "Heading", "1 vs 1", 14, 0, 84, 66, 22, Soft, bold: true, align: TextAlign.Left);
            data.EnrtyText = Label(host, row, "Entry", "", 98, 0, 158, 66, 22, Rgba.White, align: TextAlign.Left);
            data.Wintext = Label(host, row, "Win", "", 256, 0, 150, 66, 22, new Rgba(255, 214, 90), bold: true, align: TextAlign.Left);
            // Bound to this row's own TableData, so each Play button starts the table of its row.
            var play = Button(host, row, "StartGame", "Play", 410, 8, 162, 50, Go, data.StartGame, 22);
            data.PlayText = (Label?)play.Find("Text");
            list.Rows.Add(data);
        }
        // The list hides itself here; Build adds the listener that opens the code dialog.
        // JoinButton and JoinOption are then the same control.
        list.JoinButton = Button(host, sheet, "JoinOption", "Join by code", 340, 1080, 280, 64, new Rgba(140, 70, 200), () => dialog.Active = false, 26);
        list.JoinOption = list.JoinButton;
        // Shown with the private list only.
        host.Run(() => sizes.Active = false);
        // Without the size choice the rows move up into its place (see TableListFlow), so no empty band sits over them.
        list.Shown += () => sizes.Active = host.Game.type == MyGameType.Private;
        return list;
    }

    private static GameConfigrationController ConfigSheet(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "GameConfiguration", 360, 520);
        sheet.AddBehaviour<FitSheet>();
        // The controller sits on the dialog, while FitSheet sits on the sheet inside it, so each
        // works on its own layer.
        var c = dialog.AddBehaviour<GameConfigrationController>();
        Close(host, sheet, c.HideThisScreen);
        c.TitleText = Label(host, sheet, "TitleText", "Two Players", 0, 30, 660, 60, 40, Rgba.White, bold: true);
        Label(host, sheet, "StakeCaption", "Entry fee", 0, 120, 660, 40, 26, Soft);
        c.MinusButton = Button(host, sheet, "MinusButton", "−", 80, 180, 110, 110, Card, c.DecreaseBid, 56);
        c.bidText = Label(host, sheet, "bidText", "500", 200, 180, 260, 110, 56, Rgba.White, bold: true);
        c.PlusButton = Button(host, sheet, "PlusButton", "+", 470, 180, 110, 110, Card, c.IncreaseBid, 56);
        var play = Button(host, sheet, "PlayButton", "Play", 130, 360, 400, 100, Go, c.startGame, 40);
        // The caption label is looked up inside the button just made, so the controller can reword
        // it.
        c.PlaybtnText = (Label)play.Find("Text")!;
        return c;
    }

    private static EnterPrivateCodeDialogController CodeDialog(AppHost host, Control root, GameConfigrationController config)
    {
        var (dialog, sheet) = Dialog(host, root, "JoinByCodeDialog", 360, 520);
        // It ends under the join button, and grows down when a failure is written under it.
        sheet.AddBehaviour<FitSheet>();
        var c = dialog.AddBehaviour<EnterPrivateCodeDialogController>();
        Close(host, sheet, () => dialog.Active = false);
        Label(host, sheet, "Title", "Join a private room", 0, 30, 660, 60, 38, Rgba.White, bold: true);
        c.inputField = new TextInput("code", host) { Placeholder = "8-digit room code", CharacterLimit = 12, FontSize = 34, Content = InputContent.Integer }.Place(sheet, 80, 140, 500, 90);
        c.confirmationText = Label(host, sheet, "confirmationText", "A room code has 8 digits", 0, 240, 660, 40, 24, new Rgba(255, 214, 120));
        c.joinButton = Button(host, sheet, "JoinByCode", "Join", 130, 320, 400, 100, Go, c.JoinByRoomID, 40);
        // Starts at 440, below the Join button's end at 420, and is empty until there is a failure
        // to show.
        c.failedText = Label(host, sheet, "failedDialog", "", 0, 440, 660, 40, 24, new Rgba(255, 150, 150));
        return c;
    }

    /// <summary>
    /// No reference to this dialog is kept or returned; its only handle is the name constant from
    /// TableStart, so the dialog must be built under exactly that name.
    /// </summary>
    private static void NotEnoughCoins(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, TableStart.NotEnoughCoinsName, 480, 320);
        Label(host, sheet, "Text", TableStart.NotEnoughCoinsText, 40, 60, 580, 100, 32, Rgba.White, bold: true);
        Button(host, sheet, "OkButton", "OK", 180, 190, 300, 84, Go, () => dialog.Active = false, 32);
    }

    private static ControlAvatars WaitingRoom(AppHost host, Control root)
    {
        // With closeOnBack off, going back can't hide the room while a search is still running.
        // The cancel buttons are the way out, and they call cancelMatching.
        var (canvas, sheet) = Dialog(host, root, "matchPlayersCanvas", 140, 1040, closeOnBack: false);
        // Public, host and guest show different things under the seats; the card ends under the last of
        // them, its top kept while buttons come as the room fills.
        sheet.AddBehaviour<FitSheet>();
        var c = canvas.AddBehaviour<ControlAvatars>();
        // Puts the controller where other game code can reach it; each build of the signed-in menu
        // replaces the earlier one.
        host.Game.controlAvatars = c;
        c.matchPlayersCanvas = canvas;
        Label(host, sheet, "Title", "Finding players", 0, 24, 660, 60, 40, Rgba.White, bold: true);
        var me = Panel(host, sheet, "MyAvatar", 230, 100, 200, 250, Card, 24);
        c.avatar = Image(host, me, "Avatar", Art.Avatar(0), 30, 20, 140, 140);
        c.playerName = Label(host, me, "Name", "", 0, 170, 200, 60, 26, Rgba.White, bold: true);
        for (var k = 0; k < 3; k++)
        {
            // The first opponent sits in the middle, under the player: a two-seat table shows only that place.
            var x = k switch { 0 => 240, 1 => 40, _ => 440 };
            // The place is the fixed card for a seat. The label inside it stands for a seat still
            // searched for, and the OppoAvatar panel of the same size holds the picture, name and
            // computer mark, so a player can be shown or hidden as one without moving the card.
            var place = Panel(host, sheet, "OppoSeat" + k, x, 380, 180, 250, Card, 24);
            c.OppoPlace[k] = place;
            c.OppoProgressBar[k] = Label(host, place, "OppoProgressBar" + k, "Searching…", 0, 90, 180, 60, 24, Soft);
            var seat = Panel(host, place, "OppoAvatar" + k, 0, 0, 180, 250, Rgba.Clear);
            c.OppoAvatar[k] = seat;
            c.OppoAvatarImage[k] = Image(host, seat, "OppoAvatarImage" + k, Art.Avatar(1), 25, 20, 130, 130);
            c.OppoName[k] = Label(host, seat, "OppoName" + k, "", 0, 160, 180, 50, 24, Rgba.White, bold: true);
            var mark = Panel(host, seat, "ComputerMark" + k, 120, 14, 46, 46, new Rgba(36, 112, 222), 23);
            Image(host, mark, "Icon", Art.Icon("computer"), 7, 7, 32, 32);
            c.OppoComputerMark[k] = mark;
            c.InviteToJoinButtons[k] = Label(host, place, "InviteToJoin" + k, "Invite a friend", 0, 200, 180, 40, 20, new Rgba(255, 214, 120));
        }
        c.botTimer = Label(host, sheet, "botTimer", "Waiting for Opponent 60 sec.", 0, 650, 660, 50, 30, Rgba.White);
        c.botNotice = Label(host, sheet, "botNotice", "No opponent yet. Keep waiting or cancel.", 0, 700, 660, 40, 24, new Rgba(255, 214, 120));
        // Takes the band from 650 to 780, which the timer and notice above also use, so the two
        // groups are alternatives and must not be visible together.
        var code = Panel(host, sheet, "RoomIDObject", 80, 650, 500, 130, Card, 20);
        c.RoomIDObject = code;
        Label(host, code, "Caption", "Room code", 0, 6, 500, 36, 22, Soft);
        c.RoomIDText = Label(host, code, "RoomIDText", "Fetching...", 0, 40, 340, 80, 48, Rgba.White, bold: true);
        Button(host, code, "ShareButton", "Copy", 350, 50, 130, 64, Accent, c.ShareCode, 26);
        // "Copied" shows in its own band under the code, inside the card, with the code's own width.
        NoticeSpot.Add(code, new System.Numerics.Vector2(0, 136), new System.Numerics.Vector2(500, 60));
        // The manager is fetched when Start is tapped, not while the menu is built.
        c.startButtonPrivate = Button(host, sheet, "startButtonPrivate", "Start", 80, ControlAvatars.PrivateButtonsY, 240, 90, Go, () => PlayFabManager.Ensure(host).StartGamePrivate(), 34);
        // This one is centred for use alone: 210 on either side of 240 makes the sheet's 660.
        // CancelButton below stands beside Start instead, at 340 after Start ends at 320. Both do
        // the same thing, and backButton is another name for this one.
        c.cancelGameButton = Button(host, sheet, "cancelGameButton", "Cancel", 210, 770, 240, 90, new Rgba(200, 60, 60), c.cancelMatching, 34);
        c.CancelButton = Button(host, sheet, "CancelButton", "Cancel", 340, ControlAvatars.PrivateButtonsY, 240, 90, new Rgba(200, 60, 60), c.cancelMatching, 34);
        c.backButton = c.cancelGameButton;
        c.hostWaitText = Label(host, sheet, "HostWaitText", ControlAvatars.WaitingForHostText, 0, 660, 660, 40, 26, Soft);
        c.hostWaitText.Active = false;

        // A child of the waiting room's canvas, not of the menu root, so it belongs to that room
        // and goes out of view with it. It is built last, over the seats, and its button leaves
        // through CloseJoinFailed.
        var (failed, failedSheet) = Dialog(host, canvas, "FailedToJoinRoomWindow", 440, 360, closeOnBack: false);
        Label(host, failedSheet, "Text", "Could not join the room.", 40, 50, 580, 60, 34, Rgba.White, bold: true);
        c.FailedText = Label(host, failedSheet, "Reason", "", 40, 120, 580, 80, 24, Soft);
        Button(host, failedSheet, "CloseButton", "Back to tables", 130, 230, 400, 90, Go, c.CloseJoinFailed, 32);
        c.FailedToJoinRoomWindow = failed;
        return c;
    }
}
