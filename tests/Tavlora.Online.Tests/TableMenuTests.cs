/*
 * Drives the online menu by tapping controls by name, then reads labels, visibility, preferences
 * and positions. Menu sets up one player and Friends two; the coins are set before they go online.
 * The usual path taps "ShowGameConfiguration" with 0 for two seats, 1 for four or 2 for private
 * rooms, then StartGame on a stake row, which begins the search or creates the room. CreatePrivate
 * and OpenJoin cover the two ends of a private room, joined by the code shown to the creator. The
 * tests near the end measure the layout, with Bottom giving a control's lower edge.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Rules;

namespace Tavlora.Online.Tests;

public sealed class TableMenuTests
{
    /// <summary>
    /// The default wallet of a million keeps the coin check out of the way, so only tests about
    /// that check pass a smaller one.
    /// </summary>
    private static (OnlineTable, Player) Menu(int coins = 1_000_000, float commission = 10f)
    {
        var t = new OnlineTable();
        var p = t.Add("Asha", "1000", menu: true);
        p.Host.Run(() =>
        {
            p.Game.TotalCoins = coins;
            p.Host.Preferences.SetFloat("Comm", commission);
        });
        t.AllOnline();
        return (t, p);
    }

    [Theory]
    [InlineData(0, "1 vs 1", 2)]
    [InlineData(1, "1 vs 3", 4)]
    public void The_table_list_has_one_row_per_stake_in_order_with_the_rules_prize(int type, string heading, int seats)
    {
        // A fractional commission tells the rounding rule from a plain share: two stakes of 500
        // less 12.9 percent would be 871, while the row must show 880.
        var (_, p) = Menu(commission: 12.9f);
        p.Tap(p.Find("ShowGameConfiguration" + type));
        var stakes = p.Host.Run(() => StaticStrings.bidValues);
        for (var i = 0; i < stakes.Length; i++)
        {
            var row = p.Find("Table" + i);
            Assert.True(row.ActiveInHierarchy);
            Assert.Equal(heading, ((Label)row.Find("Heading")!).Text);
            // One money format on every screen, and the stake on the button that starts the table.
            Assert.Equal("Entry " + Money.Text(stakes[i]), ((Label)row.Find("Entry")!).Text);
            // The expected prize comes from the rules' own Prize.For, so this checks that the
            // screen follows the rules. The literal amount below pins the rule itself.
            Assert.Equal("Win " + Money.Text(Prize.For(stakes[i], 12.9, seats).First), ((Label)row.Find("Win")!).Text);
            Assert.Equal("Play " + Money.Text(stakes[i]), ((Label)row.Find("StartGame/Text")!).Text);
        }
        // A commission of 12.9 keeps 88 of each hundred: 500 at two seats gives 880.
        if (seats == 2) Assert.Equal("Win ₹ 880", ((Label)p.Find("Table0").Find("Win")!).Text);
        // Joining by code belongs to the private list only, so it is hidden for both public types.
        Assert.False(p.Find("JoinOption").ActiveInHierarchy);
    }

    [Fact]
    public void The_table_list_shows_how_many_players_the_room_service_has_online()
    {
        var (t, p) = Menu();
        t.Add("Ravi", "1001", menu: true);
        t.Add("Meera", "1002", menu: true);
        t.AllOnline();
        // Asha from Menu plus the two added here make three. The count is waited for because it
        // reaches the client from the service.
        Assert.True(t.Until(() => p.Rooms.PlayersOnline == 3), "the service counts three players");
        p.Tap(p.Find("ShowGameConfiguration0"));
        var menu = p.Host.Scenes.FindObjectOfType<Tavlora.Game.Account.InitMenuScript>()!;
        // Called directly so that the label is refreshed after the count is known to be three.
        p.Host.Run(menu.ShowOnline);
        Assert.Equal("Online Player - 3", p.Find<Label>("OnlinePlayers").Text);
    }

    /// <summary>
    /// The first row's stake is 500, so these two wallets sit on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void A_wallet_equal_to_the_fee_plays_and_one_coin_less_shows_the_dialog_and_starts_nothing(int coins, bool plays)
    {
        var (t, p) = Menu(coins);
        // A marker that differs from the row's stake: if 7 is still there afterwards, the refused
        // start wrote no stake.
        p.Host.Preferences.SetInt("EN", 7);
        p.Tap(p.Find("ShowGameConfiguration0"));
        p.Tap(p.Find("Table0").Find("StartGame")!);
        t.Frames(30);
        Assert.Equal(!plays, p.Find(TableStart.NotEnoughCoinsName).Active);
        Assert.Equal(plays, p.Find("matchPlayersCanvas").Active);
        Assert.Equal(plays, p.Manager.Search != SearchState.Idle);
        Assert.Equal(plays ? 500 : 7, p.Host.Preferences.GetInt("EN", 0));
    }

    [Fact]
    public void The_quick_game_goes_through_the_same_wallet_check()
    {
        // With an empty wallet the quick game must end in the same dialog as a table row, and no
        // search may begin.
        var (t, p) = Menu(coins: 0);
        p.Tap(p.Find("QuickGame"));
        t.Frames(10);
        Assert.True(p.Find(TableStart.NotEnoughCoinsName).Active);
        Assert.Equal(SearchState.Idle, p.Manager.Search);
    }

    [Fact]
    public void The_stepper_stays_within_the_stakes_and_shows_their_labels()
    {
        var (_, p) = Menu();
        p.Tap(p.Find("ShowGameConfiguration0"));
        p.Tap(p.Find("Stepper"));
        var minus = p.Find<Button>("MinusButton");
        var plus = p.Find<Button>("PlusButton");
        var label = p.Find<Label>("bidText");
        var (stakes, labels) = p.Host.Run(() => (StaticStrings.bidValues, StaticStrings.bidValuesStrings));
        Assert.False(minus.Interactable);
        Assert.Equal(labels[0], label.Text);
        // Reaching the last stake takes Length - 1 clicks, so the remaining four press against the
        // end and must change nothing.
        for (var i = 0; i < stakes.Length + 3; i++) p.Host.Run(() => plus.Click());
        Assert.Equal(labels[^1], label.Text);
        Assert.False(plus.Interactable);
        p.Tap(minus);
        // One step back must show the last label but one. If the extra clicks had been counted
        // past the end, the label would not have moved here.
        Assert.Equal(labels[^2], label.Text);
    }

    [Fact]
    public void The_countdown_counts_down_in_two_digits_to_the_notice()
    {
        var (t, p) = Menu();
        p.Manager.botEnebal = 0;
        p.Tap(p.Find("ShowGameConfiguration0"));
        p.Tap(p.Find("Table0").Find("StartGame")!);
        var label = p.Find<Label>("botTimer");
        // Read before any time has run, so the full 60 is still showing. The later steps of 1, 50
        // and 9 seconds add up to exactly 60.
        Assert.Equal("Waiting for Opponent 60 sec.", label.Text);
        p.Host.RunFor(1.0);
        Assert.Equal("Waiting for Opponent 59 sec.", label.Text);
        p.Host.RunFor(50.0);
        Assert.Equal("Waiting for Opponent 09 sec.", label.Text);
        // Nine seconds remain, so the notice must still be hidden; it may appear only when the
        // count reaches 00.
        Assert.False(p.Find("botNotice").Active);
        p.Host.RunFor(9.0);
        Assert.Equal("Waiting for Opponent 00 sec.", label.Text);
        Assert.True(p.Find("botNotice").Active);
        // The seats fill after the countdown has ended: the card says so, and no longer asks to wait.
        p.Host.Run(() => p.Game.currentPlayersCount = p.Game.requiredPlayers);
        // The card takes up the new player count while frames run, not at the moment it is set.
        p.Host.RunFrames(2);
        Assert.Equal(ControlAvatars.AllSeatsText, label.Text);
        Assert.False(p.Find("botNotice").Active);
    }

    /// <summary>Two players on the menu with coins for any private stake, online.</summary>
    private static (OnlineTable, Player, Player) Friends()
    {
        var t = new OnlineTable();
        var a = t.Add("Asha", "1000", menu: true);
        var b = t.Add("Bilal", "2000", menu: true);
        foreach (var p in t.Players) p.Host.Run(() => p.Game.TotalCoins = 5000);
        t.AllOnline();
        return (t, a, b);
    }

    /// <summary>The creator opens a private room at a stake row; the code label once the server named the room.</summary>
    private static Label CreatePrivate(OnlineTable t, Player creator, string row, bool fourSeats = false)
    {
        creator.Tap(creator.Find("ShowGameConfiguration2"));
        Assert.True(creator.Find("JoinOption").ActiveInHierarchy);
        // The number of seats has to be chosen before the row is tapped, because that tap already
        // creates the room.
        if (fourSeats) creator.Tap(creator.Find("Private4Player"));
        creator.Tap(creator.Find(row).Find("StartGame")!);
        var code = creator.Find<Label>("RoomIDText");
        // "Fetching..." stands in the label until the code arrives. The label itself is returned,
        // so callers read the code from it when they need it.
        Assert.True(t.Until(() => code.Text != "Fetching..."));
        return code;
    }

    /// <summary>A friend opens the join-by-code entry: its text input and its join button.</summary>
    private static (TextInput, Button) OpenJoin(Player friend)
    {
        friend.Tap(friend.Find("ShowGameConfiguration2"));
        friend.Tap(friend.Find("JoinOption"));
        // Nothing is typed here, so a caller can check the button with an incomplete code first.
        return (friend.Find<TextInput>("code"), friend.Find<Button>("JoinByCode"));
    }

    [Fact]
    public void A_private_room_gets_an_8_digit_code_a_friend_joins_by_it_and_two_seats_start_by_themselves()
    {
        var (t, a, b) = Friends();
        var code = CreatePrivate(t, a, "Table1");
        Assert.Matches("^[0-9]{8}$", code.Text);
        // Private rooms are never listed.
        Assert.DoesNotContain(b.Rooms.RoomList, r => r.Name == code.Text);

        a.Tap(a.Find("ShareButton"));
        var (field, join) = OpenJoin(b);
        // Seven digits must leave the join button disabled; only the full eight enable it.
        b.Host.Run(() => field.Text = code.Text[..7]);
        Assert.False(join.Interactable);
        b.Host.Run(() => field.Text = code.Text);
        b.Tap(join);
        // Nobody taps a start button: the second player's arrival fills the room, and that alone
        // must load the game on both clients.
        Assert.True(t.Until(() => a.GameSceneLoads == 1 && b.GameSceneLoads == 1, 600));
        // The friend never picked a stake. The 2000 of the creator's row reaches it with the room,
        // both in the game and in the preference.
        Assert.Equal(2000, b.Game.payoutCoins);
        Assert.Equal(2000, b.Host.Preferences.GetInt("EN", 0));
    }

    /// <summary>
    /// The player's own seat is not counted, so two seats show one place and four show three. Type
    /// 2 opens as a two-seat private room and uses the other cancel button.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "cancelGameButton")]
    [InlineData(1, 3, "cancelGameButton")]
    [InlineData(2, 1, "CancelButton")]
    public void The_waiting_room_shows_a_place_per_opponent_seat_and_one_cancel(int type, int places, string cancel)
    {
        var (t, p) = Menu();
        p.Tap(p.Find("ShowGameConfiguration" + type));
        p.Tap(p.Find("Table0").Find("StartGame")!);
        Assert.True(t.Until(() => p.Rooms.InRoom));
        t.Frames(5);
        Assert.Equal(places, Enumerable.Range(0, 3).Count(k => p.Find("OppoSeat" + k).ActiveInHierarchy));
        var cancels = new[] { "cancelGameButton", "CancelButton" }.Where(n => p.Find(n).ActiveInHierarchy);
        // Both buttons are looked up, so a second cancel showing beside the expected one fails as
        // well.
        Assert.Equal([cancel], cancels);
    }

    /// <summary>
    /// The friend's own choice differs from the creator's in each row, so a match cannot come about
    /// by chance.
    /// </summary>
    [Theory]
    [InlineData("QuickMode", "MasterMode", MyGameMode.Quick)]
    [InlineData("MasterMode", "ClassicMode", MyGameMode.Master)]
    [InlineData("ClassicMode", "QuickMode", MyGameMode.Classic)]
    public void A_friend_who_joins_by_code_plays_the_creators_rules_whatever_it_chose_itself(string creators, string friends, MyGameMode mode)
    {
        var (t, a, b) = Friends();
        a.Tap(a.Find("ShowGameConfiguration2"));
        a.Tap(a.Find("TableList").Find(creators)!);
        a.Tap(a.Find("Table0").Find("StartGame")!);
        var code = a.Find<Label>("RoomIDText");
        Assert.True(t.Until(() => code.Text != "Fetching..."));
        b.Tap(b.Find("ShowGameConfiguration2"));
        // Tapped before joining, so there is a choice for the creator's rules to override.
        b.Tap(b.Find("TableList").Find(friends)!);
        b.Tap(b.Find("JoinOption"));
        b.Host.Run(() => b.Find<TextInput>("code").Text = code.Text);
        b.Tap(b.Find("JoinByCode"));
        Assert.True(t.Until(() => a.GameSceneLoads == 1 && b.GameSceneLoads == 1, 600));
        Assert.Equal((mode, mode), (a.Game.mode, b.Game.mode));
    }

    [Fact]
    public void A_four_seat_private_room_starts_by_the_creators_button_once_a_friend_is_in()
    {
        var (t, a, b) = Friends();
        var code = CreatePrivate(t, a, "Table0", fourSeats: true);
        var start = a.Find<Button>("startButtonPrivate");
        // Alone in the room, the creator cannot start yet.
        Assert.False(start.Interactable);
        var (field, join) = OpenJoin(b);
        b.Host.Run(() => field.Text = code.Text);
        b.Tap(join);
        Assert.True(t.Until(() => start.Interactable));
        // The friend is told the start is the host's, over a cancel of its own in the middle.
        Assert.True(t.Until(() => b.Find("HostWaitText").ActiveInHierarchy));
        Assert.False(a.Find("HostWaitText").ActiveInHierarchy);
        var cancel = b.Find("CancelButton");
        // Compares the middle of the button with the middle of its parent, to one decimal place.
        Assert.Equal(cancel.Parent!.Size.X / 2, cancel.Position.X + cancel.Size.X / 2, 1);
        // Two of four seats are taken. These frames show that the room does not start by itself,
        // as a full two-seat room does.
        t.Frames(300);
        Assert.Equal(0, a.GameSceneLoads);
        a.Tap(start);
        Assert.True(t.Until(() => a.GameSceneLoads == 1 && b.GameSceneLoads == 1, 600));
    }

    [Fact]
    public void An_unknown_code_shows_the_failed_window_whose_close_returns_to_the_tables()
    {
        var (t, p) = Menu();
        p.Tap(p.Find("ShowGameConfiguration2"));
        p.Tap(p.Find("JoinOption"));
        // Eight digits, so the entry accepts the code and the failure comes from the search for
        // the room. No room has been created in this test.
        p.Host.Run(() => p.Find<TextInput>("code").Text = "00000000");
        p.Tap(p.Find("JoinByCode"));
        Assert.True(t.Until(() => p.Find("FailedToJoinRoomWindow").ActiveInHierarchy));
        // In the player's words, not the server's.
        Assert.Equal("No room has this code. Check the eight digits with your friend.", ((Label)p.Find("FailedToJoinRoomWindow").Find("Sheet/Reason")!).Text);
        p.Tap(p.Find("FailedToJoinRoomWindow").Find("CloseButton")!);
        Assert.False(p.Find("matchPlayersCanvas").Active);
        Assert.True(p.Find("TableList").Active);
        Assert.Equal(SearchState.Idle, p.Manager.Search);
    }

    /// <summary>
    /// Y grows downwards and the result is in the parent's coordinates, so compare it only with
    /// siblings or with the parent's own height.
    /// </summary>
    private static float Bottom(Control c) => c.Position.Y + c.Size.Y;

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_table_list_ends_under_its_last_row_with_its_buttons_right_under_it(int type, bool join)
    {
        var (t, p) = Menu();
        p.Tap(p.Find("ShowGameConfiguration" + type));
        t.Frames(2);
        var sheet = p.Find("TableList").Find("Sheet")!;
        // Hidden rows are left out, since the list must end under the last row that shows.
        var rows = Enumerable.Range(0, Tavlora.Game.Screens.OnlineMenuLayout.RowCount).Select(i => p.Find("Table" + i)).Where(r => r.ActiveInHierarchy).ToList();
        Assert.NotEmpty(rows);
        var stepper = p.Find("Stepper");
        // The lower bound of 0 catches an overlap and the upper one an empty band. The other gap
        // checks work the same way.
        Assert.InRange(stepper.Position.Y - Bottom(rows[^1]), 0, 24);
        Assert.InRange(sheet.Size.Y - Bottom(stepper), 20, 50);
        Assert.Equal(join, p.Find("JoinOption").ActiveInHierarchy);
        if (join) Assert.Equal(stepper.Position.Y, p.Find("JoinOption").Position.Y);
        // Alone, "Other stakes" sits in the middle: no empty band beside it.
        else Assert.Equal(sheet.Size.X / 2, stepper.Position.X + stepper.Size.X / 2, 1);
        // The rows follow one another from under the choices.
        for (var i = 1; i < rows.Count; i++) Assert.InRange(rows[i].Position.Y - Bottom(rows[i - 1]), 0, 12);
    }

    [Theory]
    [InlineData("JoinByCodeDialog", "JoinOption", "JoinByCode")]
    [InlineData("GameConfiguration", "Stepper", "PlayButton")]
    public void The_code_and_stake_dialogs_end_under_their_button(string dialog, string opener, string button)
    {
        var (t, p) = Menu();
        p.Tap(p.Find("ShowGameConfiguration2"));
        p.Tap(p.Find(opener));
        t.Frames(2);
        var d = p.Find(dialog);
        Assert.True(d.Active);
        var sheet = d.Find("Sheet")!;
        // The button's lower edge is set against the sheet's height, so the dialog must neither
        // cut the button off nor trail far below it.
        Assert.InRange(sheet.Size.Y - Bottom(d.Find(button)!), 20, 50);
    }

    [Fact]
    public void The_searching_card_ends_under_its_cancel_button()
    {
        var (t, p) = Menu();
        p.Tap(p.Find("ShowGameConfiguration1"));
        p.Tap(p.Find("Table0").Find("StartGame")!);
        t.Frames(5);
        var canvas = p.Find("matchPlayersCanvas");
        Assert.True(canvas.Active);
        var sheet = canvas.Find("Sheet")!;
        var cancel = p.Find("cancelGameButton");
        Assert.True(cancel.ActiveInHierarchy);
        // Measured from the notice's place whether or not it is showing, so the card keeps room
        // for it above the cancel button.
        Assert.InRange(cancel.Position.Y - Bottom(p.Find("botNotice")), 0, 40);
        Assert.InRange(sheet.Size.Y - Bottom(cancel), 20, 50);
    }
}
