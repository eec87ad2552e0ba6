/*
 * Builds the match screen as a tree of controls in one pass and wires it to GameGUIController,
 * whose fields receive the references. Open lays down the root and the board first, because the
 * seats take their dice, pawns and home locks from the finished board parts, then adds the HUD,
 * chat, menu, tip and windows. Each helper either writes its controls into the gui fields or
 * returns a controller for Open to connect. Seats share one index, slot 0 to 3, across the gui
 * arrays, and slot 0 is the local player. Positions inside a panel are relative to that panel.
 */
using System.Numerics;
using Tavlora.Game.Board;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Screens;

/// <summary>
/// The match screen "GameScene" in the 720 x 1280 canvas: the board (built by
/// <see cref="GameSceneBoardLayout"/>), the four avatar panels with their turn clocks, skip marks, crown,
/// position badge, left mark and chat bubble, the prize bar, the in-match menu, the tip button, the chat
/// button and window, the player info window, the friend request dialog and the finish window, with
/// every controller field pointing at its control.
/// </summary>
public static class GameSceneLayout
{
    /// <summary>
    /// Length of the clip that BuildSeat gives each chat bubble. The bubble hides itself when the
    /// clip ends, so this number also sets how long a message stays in sight once the clip plays.
    /// </summary>
    public const float BubbleClipLength = 3f;
    /// <summary>
    /// Taken from the board geometry so that the seat panels built here and the avatar positions
    /// they are placed at keep to one size.
    /// </summary>
    public const float AvatarSize = BoardGeometry.AvatarSize;
    /// <summary>Where the open chat sits: between the top of the screen's buttons and the board's top edge.</summary>
    public const float ChatLeft = 15, ChatTop = 84, ChatWidth = 690, ChatHeight = 206;
    /// <summary>
    /// Both counts serve twice in BuildChat, as the Columns of a scroll list and in the templates'
    /// position sums, so one constant keeps the two in step. Phrase buttons shrink to fit more
    /// columns, but the emoji step is fixed at 51: 13 columns end at 12 * 51 + 44 = 656 in a list
    /// 670 wide, and a fourteenth would end at 707, past its edge.
    /// </summary>
    private const int PhraseColumns = 4, EmojiColumns = 13;

    private static readonly Rgba Background = Rgba.FromHex("16233F");
    private static readonly Rgba Card = Rgba.FromHex("24365E");
    private static readonly Rgba CardDark = Rgba.FromHex("1A2846");
    private static readonly Rgba Gold = Rgba.FromHex("F5C542");
    private static readonly Rgba Accent = Rgba.FromHex("3FA7F5");
    /// <summary>
    /// Black at alpha 170 of 255, about two thirds opaque, so what lies beneath still shows
    /// through. It backs the player info and finish windows and covers the avatar of a seat marked
    /// as left.
    /// </summary>
    private static readonly Rgba Dim = new(0, 0, 0, 170);
    /// <summary>
    /// Indexed by seat slot in BuildSeat, so it needs an entry for each of the four slots, and its
    /// order decides which corner gets which colour.
    /// </summary>
    private static readonly Rgba[] SeatTints =
    {
        Rgba.FromHex("D64545"), Rgba.FromHex("3BAA5C"), Rgba.FromHex("E8B923"), Rgba.FromHex("3C7DD9"),
    };

    /// <summary>
    /// Drops the board parts that Open returns, which gives the method the plain shape GameScreens
    /// passes to the scene registration.
    /// </summary>
    public static void Build(AppHost host) => Open(host);

    /// <summary>Builds the screen and hands back its board, for a caller that drives the board directly.</summary>
    public static GameSceneBoardLayout.BoardParts Open(AppHost host)
    {
        // The root is given the host directly. Controls added beneath it are mostly created
        // without one, and helpers that need the host reach it through root.Host.
        var root = new Panel("GameScene", host) { Size = new Vector2(BoardGeometry.CanvasWidth, BoardGeometry.CanvasHeight), Color = Background };
        var guiObject = root.Add(new Panel("GameGUI") { Size = root.Size });
        // The board comes before the controller and the seats: its Engine and Planner go into gui
        // fields just below, and BuildSeat reads Dice, Pawns and HomeLocks from the same parts by
        // slot.
        var parts = GameSceneBoardLayout.Build(root, guiObject);
        var gui = guiObject.AddBehaviour<GameGUIController>();
        // The match arrives through the scene change as a loosely typed handoff. The cast gives
        // null when the handoff is empty or of another type, so Session can be null once the
        // screen is built.
        gui.Session = host.Scenes.Handoff as Tavlora.Game.Session.MatchSession;
        gui.ludoGameController = parts.Engine;
        gui.botIntel = parts.Planner;

        var hud = root.Add(new Panel("Hud") { Size = root.Size });
        BuildPrizeBar(hud, gui);
        for (var slot = 0; slot < 4; slot++) BuildSeat(hud, gui, parts, slot);

        var chat = BuildChat(root, gui);
        BuildMenu(root, gui);
        BuildTip(root, gui);
        // Short notices (a shared picture's path) take the band over the menu button and prize bar, clear of
        // every seat: the player just used the menu, and the seats and board stay in sight.
        // It ends above the top seats' names (at 126).
        NoticeSpot.Add(root, new Vector2(40, 4), new Vector2(640, 118));
        gui.PlayerInfoWindow = BuildPlayerInfo(root);
        gui.FriendRequestDialog = BuildFriendRequest(root);
        gui.GameFinishWindow = BuildFinishWindow(root, gui);
        // The chat controller gets direct references to the local player's bubble, slot 0. This
        // works only after BuildSeat has filled the arrays, and the cast succeeds because
        // BuildSeat makes each bubble an Animator; another control type there would leave
        // myChatBubble null.
        chat.myChatBubble = gui.PlayersChatBubbles[0] as Animator;
        chat.myChatBubbleText = gui.PlayersChatBubblesText[0];
        chat.myChatBubbleImage = gui.PlayersChatBubblesImage[0];
        // These are the same parts that were wired into gui, so a caller driving the board through
        // them acts on the board of this screen.
        return parts;
    }

    private static Label Text(Control parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, Rgba colour,
        TextAlign align = TextAlign.Center, bool bold = false) =>
        parent.Add(new Label(name) { Text = text, Position = pos, Size = size, FontSize = fontSize, Color = colour, Align = align, Bold = bold });

    /// <summary>
    /// The caption is a child label that starts at the button's corner and takes its full size, so
    /// the default alignment centres it. A listener is required; callers that leave the action to a
    /// controller pass an empty one.
    /// </summary>
    private static Button TextButton(Control parent, string name, string caption, Vector2 pos, Vector2 size, Rgba colour, Action onClick, float fontSize = 26)
    {
        var b = parent.Add(new Button(name) { Position = pos, Size = size, Color = colour, CornerRadius = 14 });
        Text(b, "Label", caption, Vector2.Zero, size, fontSize, Rgba.White, bold: true);
        b.AddListener(onClick);
        return b;
    }

    private static void BuildPrizeBar(Control hud, GameGUIController gui)
    {
        // Centred on the 720-wide canvas, 150 + 420 + 150, and split into two halves of 210. Both
        // halves can use the same inner offsets because those are relative to the half.
        var bar = hud.Add(new Panel("PrizeTopBar") { Position = new Vector2(150, 14), Size = new Vector2(420, 64), Color = Card, CornerRadius = 20 });
        var first = bar.Add(new Panel("FirstPrize") { Size = new Vector2(210, 64) });
        first.Add(new Image("Coin") { Position = new Vector2(14, 14), Size = new Vector2(36, 36), Picture = Art.Pic(Art.Coin) });
        Text(first, "Caption", "1st", new Vector2(54, 4), new Vector2(150, 22), 18, Gold);
        var firstText = Text(first, "Amount", "₹ 0", new Vector2(54, 26), new Vector2(150, 32), 24, Rgba.White, bold: true);
        var second = bar.Add(new Panel("SecondPrize") { Position = new Vector2(210, 0), Size = new Vector2(210, 64) });
        second.Add(new Image("Coin") { Position = new Vector2(14, 14), Size = new Vector2(36, 36), Picture = Art.Pic(Art.Coin) });
        Text(second, "Caption", "2nd", new Vector2(54, 4), new Vector2(150, 22), 18, Rgba.FromHex("C0C8D8"));
        var secondText = Text(second, "Amount", "₹ 0", new Vector2(54, 26), new Vector2(150, 32), 24, Rgba.White, bold: true);
        gui.PrizeTopBar = bar;
        gui.firstPrizeText = firstText;
        gui.secondPrizeText = secondText;
        // The whole right half is handed over, coin and caption included, so one control is enough
        // to show or hide the second prize.
        gui.SecondPrizeObject = second;
    }

    /// <summary>
    /// Builds one seat and stores its controls at index slot of the gui arrays. Slots 1 and 2 are
    /// the top seats, 0 and 3 the bottom ones; slots 0 and 1 open their bubble to the right of the
    /// dice, 2 and 3 to the left.
    /// </summary>
    private static void BuildSeat(Control hud, GameGUIController gui, GameSceneBoardLayout.BoardParts parts, int slot)
    {
        var top = slot is 1 or 2;
        var tint = SeatTints[slot];
        var panel = hud.Add(new Panel($"Player{slot}") { Position = BoardGeometry.AvatarPosition(slot), Size = new Vector2(AvatarSize, AvatarSize) });

        // Starts at -8 and is 16 larger than the avatar, so it reaches 8 beyond the Main panel on
        // each side. The radial fill allows a partial ring to be drawn for the time left.
        var ring = panel.Add(new Image("TurnClock")
        {
            Position = new Vector2(-8, -8), Size = new Vector2(AvatarSize + 16, AvatarSize + 16),
            Picture = Art.Pic(Art.TimerRing), Color = Gold, FillMethod = FillMethod.Radial, Active = false,
        });
        var main = panel.Add(new Panel("Main") { Size = panel.Size, Color = tint, CornerRadius = 18, BorderColor = Rgba.White, BorderWidth = 3 });
        var avatar = main.Add(new Image("Avatar") { Position = new Vector2(8, 8), Size = new Vector2(AvatarSize - 16, AvatarSize - 16), Picture = Art.Pic(Art.Avatar(slot)) });
        // The clear colour leaves the avatar visible while the button covers the whole panel as
        // its click area. No listener is added here; the button is only stored in
        // PlayersAvatarsButton.
        var button = main.Add(new Button("AvatarButton") { Size = panel.Size, Color = Rgba.Clear, CornerRadius = 18 });

        // The name goes above a top seat and below a bottom one, on the outer side. Its label is
        // 40 wider than the avatar and starts 20 to the left, which keeps it centred.
        var namePos = top ? new Vector2(-20, -34) : new Vector2(-20, AvatarSize + 4);
        var name = Text(panel, "Name", "", namePos, new Vector2(AvatarSize + 40, 30), 22, Rgba.White, bold: true);

        // Three marks of 18 at a step of 26 start at 0, 26 and 52 and end at 70, inside the
        // strip's 72. The controller receives the strip and not the single marks, so their number
        // and order as its children matter.
        var skips = panel.Add(new Panel("Skips") { Position = new Vector2(24, AvatarSize - 22), Size = new Vector2(72, 18) });
        for (var i = 0; i < 3; i++)
            skips.Add(new Image($"Skip{i}") { Position = new Vector2(i * 26, 0), Size = new Vector2(18, 18), Picture = Art.Pic(Art.SkipOn), Color = PlayerAvatarController.SkipGreen });

        var left = panel.Add(new Panel("LeftRoom") { Size = panel.Size, Color = Dim, CornerRadius = 18, Active = false });
        // The mark is centred by plain numbers, 30 + 60 / 2 = 60, which is the middle of an avatar
        // 120 wide. A change of AvatarSize would not move it, so this offset has to be changed
        // along with the size.
        left.Add(new Image("Mark") { Position = new Vector2(30, 16), Size = new Vector2(60, 60), Picture = Art.Pic(Art.LeftMark) });
        Text(left, "Caption", "LEFT", new Vector2(0, 78), new Vector2(AvatarSize, 30), 22, Rgba.White, bold: true);

        var crown = panel.Add(new Image("Crown") { Position = new Vector2(34, -34), Size = new Vector2(52, 40), Picture = Art.Pic(Art.Crown), Active = false });
        var badge = panel.Add(new Image("PositionBadge") { Position = new Vector2(AvatarSize - 30, -14), Size = new Vector2(44, 44), Active = false });

        // The seconds left, on a dark disc over the avatar's outer corner, away from its name; shown with the ring.
        var countdownDisc = panel.Add(new Panel("Countdown")
        {
            Position = new Vector2(AvatarSize - 26, top ? AvatarSize - 22 : -18), Size = new Vector2(46, 46),
            Color = new Rgba(20, 24, 40, 235), CornerRadius = 23, BorderColor = Gold, BorderWidth = 2, Active = false,
        });
        var countdown = Text(countdownDisc, "Seconds", "", Vector2.Zero, countdownDisc.Size, 24, Rgba.White, bold: true);
        // The clock sits on the ring it fills, and the ring starts inactive. Only slot 0 gets
        // myTimer set to true, which marks the local player's clock.
        var clock = ring.AddBehaviour<UpdatePlayerTimer>(t =>
        {
            t.countdown = countdown;
            t.timer = ring;
            t.GUIController = gui;
            t.myTimer = slot == 0;
        });
        var controller = panel.AddBehaviour<PlayerAvatarController>(a =>
        {
            a.Name = name;
            a.Avatar = avatar;
            a.Timer = ring;
            a.leftRoomObject = left;
            a.MainObject = main;
            a.Crown = crown;
            a.Position = badge;
            // Turns places into indexes: index 0 holds the badge for place 1 and index 3 the badge
            // for place 4.
            for (var p = 0; p < 4; p++) a.PositionSprites[p] = Art.Pic(Art.Badge(p + 1));
            a.Skips = skips;
            a.LifeLeft = Art.Pic(Art.SkipOn);
            a.LifeSpent = Art.Pic(Art.SkipOff);
            a.GUIController = gui;
        });
        // The clock is created before the avatar controller exists, so this link can only be made
        // afterwards.
        clock.avatar = controller;

        // The bubble pops up in the avatar's row beside its dice, toward the middle, so it covers neither
        // the board's bases nor the dice; its clip's end hides it.
        var bubbleSize = new Vector2(200, 76);
        var av = BoardGeometry.AvatarPosition(slot);
        var dice = BoardGeometry.DicePosition(slot);
        // Slots 0 and 1 start 10 to the right of the die. The others also subtract the bubble's
        // width, so that its right edge ends 10 before the die: with a die at X = 500 the bubble
        // starts at 290 and ends at 490. The Y term centres the bubble on the avatar's height.
        var bubblePos = new Vector2(slot is 0 or 1 ? dice.X + BoardGeometry.DiceSize + 10 : dice.X - 10 - bubbleSize.X, av.Y + (AvatarSize - bubbleSize.Y) / 2);
        var bubble = hud.Add(new Animator($"ChatBubble{slot}") { Position = bubblePos, Size = bubbleSize, Active = false });
        bubble.AddClip(new AnimationClip(ChatWindowController.BubbleClip, BubbleClipLength));
        // The handler captures the bubble of this call, so the end of a clip hides that seat's
        // bubble alone. It ignores which clip ended, so a second clip on this animator would hide
        // the bubble too.
        bubble.ClipEnded += _ => bubble.Active = false;
        bubble.Add(new Panel("Body") { Size = bubbleSize, Color = Rgba.White, CornerRadius = 22, Picture = Art.Pic(Art.ChatBubble) });
        // Leaves margins of 10 at the sides and 8 above and below, a text area of 180 by 60. The
        // emoji image lies over the same area; the text starts empty and the image hidden, so
        // whoever fills the bubble has to settle both.
        var bubbleText = Text(bubble, "Text", "", new Vector2(10, 8), bubbleSize - new Vector2(20, 16), 22, Rgba.FromHex("1B2A49"), bold: true);
        var bubbleImage = bubble.Add(new Image("Emoji") { Position = new Vector2((bubbleSize.X - 60) / 2, 8), Size = new Vector2(60, 60), Active = false });

        gui.Players[slot] = panel;
        gui.PlayersTimers[slot] = ring;
        gui.PlayersChatBubbles[slot] = bubble;
        gui.PlayersChatBubblesText[slot] = bubbleText;
        gui.PlayersChatBubblesImage[slot] = bubbleImage;
        gui.PlayersAvatarsButton[slot] = button;
        gui.PlayersDices[slot] = parts.Dice[slot];
        // The cast gives the nullable element type the gui array holds, and ToArray makes a
        // separate array, so replacing an element in parts.Pawns later would not reach gui.
        gui.PlayersPawns[slot] = parts.Pawns[slot].Cast<LudoPawnController?>().ToArray();
        gui.HomeLockObjects[slot] = parts.HomeLocks[slot];
    }

    private static ChatWindowController BuildChat(Control root, GameGUIController gui)
    {
        // Starts with the closed caption because the window below starts hidden. The same gui
        // method serves for opening and closing.
        var chatButton = TextButton(root, "ChatButton", ChatWindowController.ClosedLabel, new Vector2(290, 1190), new Vector2(140, 64), Accent, gui.ShowHideChatWindow);
        // A compact panel in the band above the board, over the top seats' row: the whole board stays in
        // sight and playable, and so do the player's own avatar, turn clock and dice. Phrases and emoji
        // beyond what the panel holds scroll.
        var window = root.Add(new Panel("ChatWindow") { Position = new Vector2(ChatLeft, ChatTop), Size = new Vector2(ChatWidth, ChatHeight), Color = CardDark, CornerRadius = 20, BorderColor = Accent, BorderWidth = 2, BlocksInput = true, Active = false });
        // Rows start every 42 and are 36 high, so the third ends at 120 of the 136 available:
        // twelve phrases show in full and the top of a fourth row peeps in.
        var grid = window.Add(new ScrollList("Phrases") { Position = new Vector2(10, 10), Size = new Vector2(ChatWidth - 20, 136), Columns = PhraseColumns, Spacing = 6 });
        // Starts 6 below the phrase list, which ends at 146, and is 46 high, room for a single row
        // of 44-high emoji.
        var emojiRow = window.Add(new ScrollList("Emoji") { Position = new Vector2(10, 152), Size = new Vector2(ChatWidth - 20, 46), Columns = EmojiColumns, Spacing = 4 });
        // The controller has a panel of its own instead of sitting on the window, so hiding the
        // window does not deactivate the control that carries it. The two templates return buttons
        // without a parent; adding them to a list is left to the caller.
        var controller = root.Add(new Panel("ChatController")).AddBehaviour<ChatWindowController>(c =>
        {
            c.gridView = grid;
            c.horizontalEmojiView = emojiRow;
            c.ChatButton = chatButton;
            c.chatWindow = window;
            c.phraseButtonTemplate = (n, phrase) =>
            {
                // What remains after the side margins and three gaps, shared by four: (690 - 20 -
                // 18) / 4 = 163. Buttons then step by 169 across and 42 down. The division of n is
                // a whole-number one, so n = 6 goes to column 2, row 1, at X = 338 and Y = 42.
                const float w = (ChatWidth - 20 - (PhraseColumns - 1) * 6) / PhraseColumns;
                var b = new Button("Phrase" + n, root.Host)
                {
                    Position = new Vector2(n % PhraseColumns * (w + 6), n / PhraseColumns * 42), Size = new Vector2(w, 36), Color = Card, CornerRadius = 10,
                };
                Text(b, "Label", phrase, Vector2.Zero, b.Size, 18, Rgba.White);
                return b;
            };
            c.emojiButtonTemplate = (n, picture) =>
            {
                // Placed like the phrases but with fixed steps, so n = 14 goes to column 1, row 1,
                // at (51, 48). The host is passed in because the button has no parent to get it
                // from.
                var b = new Button("Emoji" + n, root.Host) { Position = new Vector2(n % EmojiColumns * 51, n / EmojiColumns * 48), Size = new Vector2(44, 44), Color = Rgba.Clear };
                b.Add(new Image("Picture") { Size = b.Size, Picture = picture });
                return b;
            };
        });
        gui.ChatWindow = window;
        gui.ChatButton = chatButton;
        return controller;
    }

    private static void BuildMenu(Control root, GameGUIController gui)
    {
        var open = root.Add(new Button("MenuButton") { Position = new Vector2(20, 14), Size = new Vector2(64, 64), Color = Card, CornerRadius = 16 });
        open.Add(new Image("Icon") { Position = new Vector2(14, 14), Size = new Vector2(36, 36), Picture = Art.Pic(Art.Icon("menu")) });
        open.AddListener(gui.ShowHideDropdown);
        // Hangs 8 below the menu button, which ends at 78. Three buttons of 56 at a step of 66 end
        // at 202, which leaves the same 14 under the last as above the first; another entry needs
        // a taller panel.
        var menu = root.Add(new Panel("InMatchMenu") { Position = new Vector2(20, 86), Size = new Vector2(240, 216), Color = CardDark, CornerRadius = 18, BlocksInput = true, Active = false });
        // Closes the menu before the leave question comes up. This is the same call the opening
        // button makes, and it closes here because the button can be clicked only while the menu
        // is open.
        TextButton(menu, "LeaveButton", "Leave", new Vector2(14, 14), new Vector2(212, 56), Rgba.FromHex("C84848"), () => { gui.ShowHideDropdown(); LeaveQuestion.Leave(root.Host, gui); });
        // The menu is closed first, so ShareScreenShot is called after the menu has been told to
        // hide.
        TextButton(menu, "ShareButton", "Share", new Vector2(14, 80), new Vector2(212, 56), Accent, () => { gui.ShowHideDropdown(); gui.ShareScreenShot(); });
        TextButton(menu, "CloseButton", "Close", new Vector2(14, 146), new Vector2(212, 56), Card, gui.ShowHideDropdown);
        gui.dropdownBtn = menu;
    }

    private static void BuildTip(Control root, GameGUIController gui)
    {
        var tip = TextButton(root, "TIPButton", "TIP", new Vector2(636, 14), new Vector2(64, 64), Gold, gui.TIPButton, 22);
        // Button and panel both start hidden, since the panel's text suits only a player who has
        // finished while others play on. Gui receives both and can show them separately.
        tip.Active = false;
        var panel = root.Add(new Panel("TIPPanel") { Position = new Vector2(300, 86), Size = new Vector2(400, 150), Color = CardDark, CornerRadius = 18, Active = false });
        Text(panel, "Text", "You have finished! The others play on.\nLeave to see the results.", new Vector2(16, 16), new Vector2(368, 118), 22, Rgba.White);
        gui.TIPButtonObject = tip;
        gui.TIPObject = panel;
        // The first online match's word on the turn clock, above the local player's corner.
        var hint = root.Add(new Panel("TurnClockHint") { Position = new Vector2(60, 860), Size = new Vector2(600, 118), Color = CardDark, CornerRadius = 18, BorderColor = Gold, BorderWidth = 2, Active = false });
        // The text starts empty and is handed over apart from its panel, so showing the hint takes
        // two steps: set this label and activate TurnClockHint.
        gui.TurnClockHintText = Text(hint, "Text", "", new Vector2(18, 10), new Vector2(564, 98), 22, Rgba.White);
        gui.TurnClockHint = hint;
    }

    /// <summary>
    /// The controller is attached to the window itself, which starts inactive. The friend request
    /// and finish windows differ: theirs sits on an outer holder.
    /// </summary>
    private static SeatInfoWindowController BuildPlayerInfo(Control root)
    {
        var window = root.Add(new Panel("PlayerInfoWindow") { Size = root.Size, Color = Dim, BlocksInput = true, Active = false });
        var card = window.Add(new Panel("Card") { Position = new Vector2(110, 420), Size = new Vector2(500, 420), Color = Card, CornerRadius = 26 });
        var avatar = card.Add(new Image("Avatar") { Position = new Vector2(180, 30), Size = new Vector2(140, 140) });
        var name = Text(card, "Name", "", new Vector2(0, 186), new Vector2(500, 40), 30, Rgba.White, bold: true);
        // Takes the same place on the card as the edit button below, so the two are meant to be
        // shown one at a time, and edit starts hidden. The empty actions only satisfy TextButton;
        // the controller receives the buttons through its fields.
        var add = TextButton(card, "AddFriendButton", "Add friend", new Vector2(110, 250), new Vector2(280, 60), Accent, () => { }, 24);
        var edit = TextButton(card, "EditProfileButton", "Edit profile", new Vector2(110, 250), new Vector2(280, 60), Accent, () => { }, 24);
        edit.Active = false;
        var close = TextButton(card, "CloseButton", "Close", new Vector2(150, 330), new Vector2(200, 60), CardDark, () => { }, 24);
        return window.AddBehaviour<SeatInfoWindowController>(c =>
        {
            c.window = window;
            c.avatar = avatar;
            c.playername = name;
            c.addFriendButton = add;
            c.editProfileButton = edit;
            c.closeButton = close;
        });
    }

    private static FriendRequestDialog BuildFriendRequest(Control root)
    {
        // The holder is left active while the dialog inside starts hidden, so the controller sits
        // on a control that hiding the dialog does not touch.
        var holder = root.Add(new Panel("FriendRequest") { Size = root.Size });
        var window = holder.Add(new Animator("FriendRequestDialog") { Position = new Vector2(110, 500), Size = new Vector2(500, 240), Active = false });
        // Registered under the name FriendRequestDialog defines. No ClipEnded handler is added, so
        // unlike a chat bubble the dialog is not hidden by this layout when its clip ends.
        window.AddClip(new AnimationClip(FriendRequestDialog.ShowClip, 0.4f));
        // Blocks input over the dialog's own 500 by 240, where the player info and finish windows
        // block the full screen.
        window.Add(new Panel("Card") { Size = window.Size, Color = Card, CornerRadius = 24, BlocksInput = true });
        var text = Text(window, "Text", "", new Vector2(20, 20), new Vector2(460, 110), 26, Rgba.White);
        var accept = TextButton(window, "AcceptButton", "Accept", new Vector2(40, 150), new Vector2(190, 60), Rgba.FromHex("3BAA5C"), () => { });
        var reject = TextButton(window, "RejectButton", "Reject", new Vector2(270, 150), new Vector2(190, 60), Rgba.FromHex("C84848"), () => { });
        return holder.AddBehaviour<FriendRequestDialog>(d =>
        {
            d.window = window;
            d.text = text;
            d.acceptButton = accept;
            d.rejectButton = reject;
        });
    }

    private static GameFinishWindowController BuildFinishWindow(Control root, GameGUIController gui)
    {
        var holder = root.Add(new Panel("GameFinishWindow") { Size = root.Size });
        var window = holder.Add(new Panel("Window") { Size = root.Size, Color = Dim, BlocksInput = true, Active = false });
        // Centred on the canvas: 50 + 620 + 50 across and 192 + 896 + 192 down.
        var card = window.Add(new Panel("Card") { Position = new Vector2(50, 192), Size = new Vector2(620, 896), Color = Card, CornerRadius = 30, BorderColor = Gold, BorderWidth = 4 });
        Text(card, "Title", "RESULTS", new Vector2(0, 24), new Vector2(620, 56), 44, Gold, bold: true);

        var prizeObjects = new Control?[2];
        var prizeTexts = new Label?[2];
        for (var i = 0; i < 2; i++)
        {
            // The two boxes span 40 to 300 and 320 to 580, which leaves 40 at either side of the
            // card.
            var prize = card.Add(new Panel($"Prize{i}") { Position = new Vector2(40 + i * 280, 100), Size = new Vector2(260, 80), Color = CardDark, CornerRadius = 18 });
            prize.Add(new Image("Coin") { Position = new Vector2(14, 20), Size = new Vector2(40, 40), Picture = Art.Pic(Art.Coin) });
            Text(prize, "Caption", i == 0 ? "1st prize" : "2nd prize", new Vector2(60, 6), new Vector2(190, 26), 20, i == 0 ? Gold : Rgba.FromHex("C0C8D8"));
            prizeTexts[i] = Text(prize, "Amount", "0", new Vector2(60, 34), new Vector2(190, 38), 30, Rgba.White, bold: true);
            prizeObjects[i] = prize;
        }

        // Six parallel arrays in which index r means the same row. The loop fills each of them
        // before they go to the controller, so a new row count has to change the arrays and the
        // loop together.
        var rows = new Control?[4];
        var images = new Image?[4];
        var names = new Label?[4];
        var backgrounds = new Control?[4];
        var places = new Control?[4];
        var notes = new Label?[4];
        for (var r = 0; r < 4; r++)
        {
            // Rows start at 210, 340, 470 and 600 with gaps of 14. A fifth would run from 730 to
            // 846, over the outcome line and the buttons.
            var row = card.Add(new Panel($"Row{r}") { Position = new Vector2(30, 210 + r * 130), Size = new Vector2(560, 116), Color = CardDark, CornerRadius = 20 });
            backgrounds[r] = row.Add(new Panel("Highlight") { Size = row.Size, Color = Accent.WithAlpha(110), CornerRadius = 20, BorderColor = Accent, BorderWidth = 3, Active = false });
            var place = row.Add(new Panel("Place") { Position = new Vector2(16, 30), Size = new Vector2(56, 56), Color = Gold, CornerRadius = 28 });
            // The number is fixed at r + 1 and its label is not handed over, so a row stands for a
            // finishing place and not for a seat. The controller gets only the disc around it.
            Text(place, "Number", (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, place.Size, 30, Rgba.FromHex("1B2A49"), bold: true);
            places[r] = place;
            images[r] = row.Add(new Image("Avatar") { Position = new Vector2(88, 13), Size = new Vector2(90, 90) });
            names[r] = Text(row, "Name", "", new Vector2(196, 22), new Vector2(340, 40), 30, Rgba.White, TextAlign.Left, true);
            notes[r] = Text(row, "Note", "", new Vector2(196, 66), new Vector2(340, 30), 22, Rgba.FromHex("C0C8D8"), TextAlign.Left);
            rows[r] = row;
        }
        // What the player won or lost, over the buttons; the rows end at 716.
        var outcome = Text(card, "Outcome", "", new Vector2(30, 736), new Vector2(560, 44), 26, Gold, bold: true);
        // The buttons end at 866, 30 above the card's lower edge. Both carry empty actions and
        // reach the controller through its fields.
        var leave = TextButton(card, "LeaveButton", "LEAVE", new Vector2(50, 790), new Vector2(250, 76), Rgba.FromHex("C84848"), () => { }, 32);
        var again = TextButton(card, "PlayAgainButton", "PLAY AGAIN", new Vector2(320, 790), new Vector2(250, 76), Rgba.FromHex("3BAA5C"), () => { }, 30);

        return holder.AddBehaviour<GameFinishWindowController>(w =>
        {
            w.Window = window;
            w.AvatarsMain = rows;
            w.AvatarsImage = images;
            w.Names = names;
            w.Backgrounds = backgrounds;
            w.PrizeMainObjects = prizeObjects;
            w.prizeText = prizeTexts;
            w.placeIndicators = places;
            w.statusTexts = notes;
            w.leaveButton = leave;
            w.outcomeText = outcome;
            w.playAgainButton = again;
            w.defaultAvatar = Art.Pic(Art.Avatar(0));
            w.GUIController = gui;
        });
    }
}
