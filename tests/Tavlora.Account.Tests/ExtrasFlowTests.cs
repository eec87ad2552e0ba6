/*
 * Drives the menu's fortune wheel and its chat and emoji shops through the game's own screens and
 * checks what the player sees against what the server recorded. ExtrasFlowTests runs against a
 * real backend held by a LoginRig: a test signs up, taps controls, lets host time pass, and then
 * reads balance and ledger on the backend. The server's clock is moved separately from the host's
 * time, so a test about waiting has to advance both. ExtrasBadReplyTests replaces the server with
 * scripted replies, to give broken answers first and a good one after. Requests are settled before
 * their effects are checked.
 */
using Tavlora.Backend.Tests;
using Tavlora.Game.Account;
using Tavlora.Game.Extras;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;
using Tavlora.Game.Core;

namespace Tavlora.Account.Tests;

/// <summary>The fortune wheel and the chat and emoji shops of the menu, against the real backend.</summary>
public sealed class ExtrasFlowTests
{
    /// <summary>
    /// A period of 600 seconds keeps the waits short and gives the round figures checked below. The
    /// second wheel test copies this dictionary before adding its slices, so the shared one stays
    /// as it is.
    /// </summary>
    private static readonly Dictionary<string, string?> Wheel = new() { ["Wheel:PeriodSeconds"] = "600", ["Wheel:SpinCost"] = "25" };

    /// <summary>
    /// The signed-up player as the backend's helpers want it, for crediting and for reading balance
    /// and ledger. Call it after SignUp, when the preferences hold the player id and the host has
    /// its bearer token.
    /// </summary>
    private static BackendHost.Player Me(LoginRig rig, string mobile) =>
        new(rig.Prefs.GetString("PID"), rig.Host.Http.Bearer!, mobile, "device-A");

    /// <summary>
    /// Runs just past the menu's polling interval, so that the client learns of coins credited
    /// directly on the backend. Without it the client would go on with its old balance and refuse
    /// what the player can now afford.
    /// </summary>
    private static void Poll(LoginRig rig)
    {
        rig.Host.RunFor(InitMenuScript.PollSeconds + 0.1);
        rig.Settle();
    }

    /// <summary>
    /// Follows one player through a free spin, a refusal while the period still runs, and a second
    /// free spin after it. The slice is not chosen by the test, so the prize is read from the wheel
    /// and compared with the backend's figures.
    /// </summary>
    [Fact]
    public async Task A_free_spin_turns_to_the_servers_slice_once_and_comes_back_after_the_period_by_the_servers_clock()
    {
        await using var rig = await LoginRig.StartAsync(Wheel);
        var number = BackendHost.NewMobile();
        rig.SignUp(number, "Wheel Spinner");
        var me = Me(rig, number);
        var wheel = rig.Host.Scenes.FindObjectOfType<FortuneWheelManager>()!;
        rig.Host.RunFrames(1);
        Assert.True(wheel.Known);
        Assert.True(wheel.IsFreeTurnAvailable);
        Assert.Equal(25, wheel.TurnCost);
        var notes = (RecordingNotifications)rig.Host.Notifications;
        // No reminder is due while the free spin is on offer; one is expected after the spin has
        // been used.
        Assert.Empty(notes.Scheduled);

        rig.Tap("FortuneWheelButton");
        Assert.Equal(FortuneWheelManager.ReadyText, rig.Text("NextFreeTurnTimerText"));
        rig.Tap("FreeTurnButton");
        Assert.True(wheel.IsSpinning);
        // Mid-spin every tap is ignored: no second spin is asked for or charged.
        rig.Host.RunFor(1.5);
        var midway = ((Image)rig.Host.Scenes.Find("Circle")!).Rotation;
        // The furthest stop is that of the last slice, 360 + 1800 = 2160 degrees, so a value from
        // 1 to 2159 shows that the circle has left its start and is still short of that.
        Assert.InRange(midway, 1, 2159);
        // The handler is called directly, past the buttons, so this tests the wheel's own guard
        // and not just a control that is switched off. Three calls must leave both the spin count
        // and the request count at one.
        for (var i = 0; i < 3; i++) { rig.Host.Run(wheel.TurnWheelButtonClick); rig.Settle(); }
        Assert.Equal(1, wheel.Spins);
        Assert.Equal(1, rig.Http.Count("api/wheel/spin"));
        Assert.False(rig.Find<Button>("PaidTurnButton").Interactable);

        // With the 1.5 seconds run before, this makes 4.1 seconds, enough for the turn to end.
        rig.Host.RunFor(2.6);
        Assert.False(wheel.IsSpinning);
        // Kept in a variable because the second spin replaces FinalSector, and the last balance
        // check needs both prizes.
        var won = long.Parse(wheel.FinalSector!.RewardValue);
        var rows = (await rig.Backend.LedgerAsync(me)).EnumerateArray().Select(r => r.GetProperty("kind").GetString()).ToArray();
        // A slice worth 0 is possible, and then the ledger must have no row at all; any prize
        // above 0 leaves exactly one.
        Assert.Equal(won > 0 ? ["wheel_prize"] : Array.Empty<string>(), rows);
        Assert.Equal(won, await rig.Backend.BalanceAsync(me));
        Assert.Equal(InitMenuScript.Coins(won), rig.Text("Balance"));
        // The wheel stops with the winning slice under the pointer at the top.
        var slice = wheel.Sectors.IndexOf(wheel.FinalSector);
        var rotation = ((Image)rig.Host.Scenes.Find("Circle")!).Rotation;
        // Five whole turns are 1800 degrees, and the slice adds its share: with eight slices,
        // index 2 stops at 45 * 3 + 1800 = 1935.
        Assert.Equal(360f / wheel.Sectors.Count * (slice + 1) + 1800, rotation, 3);
        // The label's own turn and the circle's must cancel out to whole turns, so that the
        // winning text stands upright. Adding 360 and taking the remainder again turns a negative
        // remainder into a positive one, for example -10 into 350.
        Assert.Equal(0, ((wheel.FinalSector.ValueTextObject!.Rotation + rotation) % 360 + 360) % 360, 3);

        // The reminder waits for the server's next free spin.
        Assert.Equal(TimeSpan.FromSeconds(600), notes.Scheduled[SettingsWindowController.ReminderId].Delay);
        Assert.Equal("Get your FREE fortune spin!", notes.Scheduled[SettingsWindowController.ReminderId].Text);
        rig.Host.RunFor(1);
        // The prefix accepts 590 to 599 seconds left, so the check does not hang on how many
        // seconds the spin and the frames took.
        Assert.StartsWith("00:09:5", rig.Text("NextFreeTurnTimerText"));

        // A client whose clock runs ahead thinks the spin is due: the server says no and the countdown follows it.
        rig.Backend.Clock.Advance(TimeSpan.FromSeconds(300));
        rig.Host.Run(() => wheel.SetNextFreeTime(0));
        rig.Host.RunFrames(2);
        Assert.True(wheel.IsFreeTurnAvailable);
        rig.Tap("FreeTurnButton");
        Assert.False(wheel.IsSpinning);
        Assert.False(wheel.IsFreeTurnAvailable);
        Assert.Equal(won, await rig.Backend.BalanceAsync(me));
        // Half of the 600 seconds has passed on the server, so its refusal must also move the
        // reminder to the 300 that remain.
        Assert.Equal(TimeSpan.FromSeconds(300), notes.Scheduled[SettingsWindowController.ReminderId].Delay);

        // The period passes on both clocks: the free spin is back and credited once more.
        rig.Backend.Clock.Advance(TimeSpan.FromSeconds(300));
        rig.Host.RunFor(300);
        rig.Settle();
        Assert.True(wheel.IsFreeTurnAvailable);
        Assert.Equal(FortuneWheelManager.ReadyText, rig.Text("NextFreeTurnTimerText"));
        rig.Tap("FreeTurnButton");
        rig.Host.RunFor(4.2);
        Assert.Equal(2, wheel.Spins);
        Assert.Equal(won + long.Parse(wheel.FinalSector!.RewardValue), await rig.Backend.BalanceAsync(me));
    }

    /// <summary>
    /// Uses up the free spin first, because the paid button is what the wheel offers afterwards,
    /// then pays for a second one. With all prizes at 0, the cost is the only thing that can change
    /// the balance during a spin. The last part checks the wheel without a server.
    /// </summary>
    [Fact]
    public async Task A_paid_spin_shows_its_cost_and_the_wheel_offers_nothing_without_a_server()
    {
        // Six slices with no prize: the screen lays its eight slices out again as the server's six.
        await using var rig = await LoginRig.StartAsync(new Dictionary<string, string?>(Wheel) { ["Wheel:Slices"] = "0:5,0:3,0:2,0:1,0:1,0:1" });
        var number = BackendHost.NewMobile();
        rig.SignUp(number, "Paying Spinner");
        var me = Me(rig, number);
        var wheel = rig.Host.Scenes.FindObjectOfType<FortuneWheelManager>()!;
        rig.Tap("FortuneWheelButton");
        Assert.Equal(6, wheel.Sectors.Count);
        Assert.Equal(6, rig.Host.Scenes.Find("Circle")!.Children.Count);
        Assert.Equal(Art.Wheel(6), ((Image)rig.Host.Scenes.Find("Circle")!).Picture!.Key);
        rig.Tap("FreeTurnButton");
        rig.Host.RunFor(4.2);
        Assert.Equal("No prize this time.", rig.Text("StatusText"));
        // Below the cost the paid button is shown but off.
        Assert.True(rig.Shown("PaidTurnButton"));
        Assert.False(rig.Find<Button>("PaidTurnButton").Interactable);
        // Enough for one spin and not for two: 40 - 25 leaves 15.
        await rig.Backend.CreditAsync(me, 40);
        Poll(rig);
        var before = await rig.Backend.BalanceAsync(me);
        Assert.True(rig.Find<Button>("PaidTurnButton").Interactable);
        rig.Tap("PaidTurnButton");
        Assert.Equal("-25", rig.Text("DeltaCoinsText"));
        rig.Host.RunFor(4.2);
        Assert.Equal(before - 25, await rig.Backend.BalanceAsync(me));
        Assert.Equal(InitMenuScript.Coins(before - 25), rig.Text("Balance"));

        // A separate host whose scripted HTTP has no reply for any route, which stands for a
        // server that does not answer.
        var down = new AppHost(new HostServices { Http = new ScriptedHttp(), Configuration = new Dictionary<string, string?> { ["Backend:BaseUrl"] = "http://down.test/" } });
        GameScreens.Register(down);
        down.Run(() => down.Scenes.LoadScene(GameScreens.MenuScene));
        LoginRig.Settle(down);
        // A player who is not signed in has no wheel; one whose server does not answer cannot spin it.
        Assert.Null(down.Scenes.Find("FortuneWheelButton"));
        // The menu of this host has no wheel to test, so one is put on a bare panel with the three
        // controls given here.
        var offline = new Panel("W", down).AddBehaviour<FortuneWheelManager>();
        offline.FreeTurnButton = new Button("Free", down);
        offline.PaidTurnButton = new Button("Paid", down);
        offline.StatusText = new Label("Status", down);
        down.Http.Bearer = "token";
        LoginRig.Settle(down);
        down.RunFrames(2);
        Assert.False(offline.Known);
        Assert.False(offline.PaidTurnButton.Interactable);
        // Called directly because the button is off; the wheel must refuse by itself and say why.
        down.Run(offline.TurnWheelButtonClick);
        Assert.Equal(0, offline.Spins);
        Assert.Equal(FortuneWheelManager.NoServerText, offline.StatusText.Text);
    }

    /// <summary>
    /// Each shop entry has a child of the same name, so the button is looked up inside its entry.
    /// IsType also fails the test when nothing is found.
    /// </summary>
    private static Button BuyButton(AppHost host, string entry) =>
        Assert.IsType<Button>(host.Scenes.Find(entry)!.Find("BuyButton"));

    /// <summary>
    /// Checks that a purchase belongs to the account and not to the device: it has to survive the
    /// loss of the local record and reach a second window that never bought anything.
    /// </summary>
    [Fact]
    public async Task A_pack_bought_once_with_coins_is_owned_after_a_restart_and_in_a_second_window_whose_chat_offers_it()
    {
        await using var rig = await LoginRig.StartAsync();
        var number = BackendHost.NewMobile();
        rig.SignUp(number, "Chatty Player");
        var me = Me(rig, number);
        // 15 coins buy one pack at the default price of 10 and leave 5, too few for the second
        // attempt below.
        await rig.Backend.CreditAsync(me, 15);
        Poll(rig);

        rig.Tap("ChatShopButton");
        Assert.Equal("Gags", ((Label)rig.Host.Scenes.Find("ChatPack3")!.Find("Name")!).Text);
        Assert.Equal("10", ((Label)rig.Host.Scenes.Find("ChatPack3")!.Find("Price")!).Text);
        rig.Host.Run(() => BuyButton(rig.Host, "ChatPack3").Click());
        rig.Settle();
        Assert.Equal(5, await rig.Backend.BalanceAsync(me));
        Assert.Equal(InitMenuScript.Coins(5), rig.Text("Balance"));
        Assert.Equal(PackShopController.OwnedLabel, ((Label)BuyButton(rig.Host, "ChatPack3").Find("Text")!).Text);
        Assert.False(BuyButton(rig.Host, "ChatPack3").Interactable);

        // Five coins do not buy a ten-coin pack: the dialog says so and the server is not asked.
        rig.Host.Run(() => BuyButton(rig.Host, "ChatPack1").Click());
        rig.Settle();
        Assert.True(rig.Shown("ShopMessageDialog"));
        Assert.Equal(PackShopController.NotEnoughCoinsText, ((Label)rig.Host.Scenes.Find("ShopMessageDialog")!.Find("Sheet/Text")!).Text);
        Assert.Equal(1, rig.Http.Count("api/shop/buy"));
        Assert.Equal(5, await rig.Backend.BalanceAsync(me));
        // The credit from the test and the one purchase, in that order; the refused attempt must
        // leave no row.
        Assert.Equal(["admin", "pack"], (await rig.Backend.LedgerAsync(me)).EnumerateArray().Select(r => r.GetProperty("kind").GetString()!));

        // A restart with the local records gone: the server's list comes back at menu start.
        rig.Prefs.DeleteKey(OwnedPacks.ChatRecordKey);
        rig.Open();
        Assert.Equal(GameScreens.MenuScene, rig.Host.Scenes.ActiveScene);
        Assert.True(ChatWindowController.Owns(OwnedPacks.ChatRecord(rig.Prefs), 3));
        rig.Tap("ChatShopButton");
        Assert.False(BuyButton(rig.Host, "ChatPack3").Interactable);
        // Pack 1 can be tapped although 5 coins do not pay for it: the button is off for owned
        // packs, and the price is checked on the tap.
        Assert.True(BuyButton(rig.Host, "ChatPack1").Interactable);

        // A second window of the same account, with preferences of its own, signs in by code.
        var second = new Window(rig);
        second.SignIn(number);
        Assert.Equal(GameScreens.MenuScene, second.Host.Scenes.ActiveScene);
        Assert.True(ChatWindowController.Owns(OwnedPacks.ChatRecord(second.Prefs), 3));
        Assert.False(ChatWindowController.Owns(OwnedPacks.ChatRecord(second.Prefs), 1));
        second.Tap("PlayComputerButton");
        second.Tap("TwoPlayers");
        second.Tap("PlayButton");
        Assert.Equal(GameScreens.GameScene, second.Host.Scenes.ActiveScene);
        var chat = second.Host.Scenes.FindObjectOfType<ChatWindowController>()!;
        var phrases = chat.gridView!.Descendants().OfType<Label>().Select(l => l.Text).ToList();
        // Built-in phrases plus the six of the one bought pack; a higher count would mean that
        // packs not owned are offered too.
        Assert.Equal(Tavlora.Game.Core.StaticStrings.chatMessages.Count + 6, chat.gridView.Children.Count);
        Assert.Contains("ROFL", phrases);
        Assert.DoesNotContain("You can do it", phrases);
    }

    /// <summary>
    /// Covers the exact price as well: 10 coins buy a pack of 10 and leave 0. The poll before the
    /// shop is needed because the client refuses a purchase it believes the player cannot pay.
    /// </summary>
    [Fact]
    public async Task An_emoji_pack_bought_shows_its_pictures_in_the_matchs_chat()
    {
        await using var rig = await LoginRig.StartAsync();
        var number = BackendHost.NewMobile();
        rig.SignUp(number, "Emoji Sender");
        var me = Me(rig, number);
        await rig.Backend.CreditAsync(me, 10);
        Poll(rig);
        rig.Tap("EmojiShopButton");
        rig.Host.Run(() => BuyButton(rig.Host, "EmojiPack0").Click());
        rig.Settle();
        Assert.Equal(0, await rig.Backend.BalanceAsync(me));
        Assert.Equal("0;'0'", OwnedPacks.EmojiRecord(rig.Prefs));
        rig.Tap("CloseButton");
        rig.Tap("PlayComputerButton");
        rig.Tap("TwoPlayers");
        rig.Tap("PlayButton");
        var chat = rig.Host.Scenes.FindObjectOfType<ChatWindowController>()!;
        Assert.Equal(12, chat.horizontalEmojiView!.Children.Count);
    }

    /// <summary>Another copy of the game on this machine: its own preferences and session, the same server.</summary>
    private sealed class Window
    {
        /// <summary>
        /// Kept for the backend's clock, which SignIn has to move.
        /// </summary>
        private readonly LoginRig _rig;
        public MemoryPreferences Prefs { get; } = new();
        public AppHost Host { get; }

        /// <summary>
        /// Shares the rig's HTTP, so both windows talk to one backend, but starts with empty
        /// preferences and an empty session store and therefore has to sign in. The device id is
        /// the same as the first window's.
        /// </summary>
        public Window(LoginRig rig)
        {
            _rig = rig;
            Host = new AppHost(new HostServices
            {
                Http = rig.Http,
                Preferences = Prefs,
                SessionStore = new MemorySessionStore(),
                DeviceInfo = new FixedDeviceInfo("device-A"),
                Configuration = new Dictionary<string, string?> { ["Backend:BaseUrl"] = "http://localhost/" },
                LocalServerCode = () => LoginRig.DevCode,
            });
            GameScreens.Register(Host);
            Host.Run(() => Host.Scenes.LoadScene(GameScreens.LoginSplash));
            LoginRig.Settle(Host);
        }

        /// <summary>
        /// A tap is also a check: the test fails, naming the control, if it is missing, is neither
        /// a Button nor a Toggle, or does not accept the click.
        /// </summary>
        public void Tap(string name)
        {
            var c = Host.Scenes.Find(name);
            Host.Run(() => Assert.True(c is Button b ? b.Click() : Assert.IsType<Toggle>(c).Click(), name));
            LoginRig.Settle(Host);
        }

        /// <summary>
        /// Goes through the login by code: both check marks, the number, then the code. It expects
        /// an account that already exists for the number.
        /// </summary>
        public void SignIn(string number)
        {
            Tap("CheckMark_privacy");
            Tap("Check_Age");
            Tap("MobileLogin");
            // The number was already sent a code at sign-up, and the default least time between
            // two codes to one number is 30 seconds, so 31 lets the next request through.
            _rig.Backend.Clock.Advance(TimeSpan.FromSeconds(31));
            Host.Run(() => ((TextInput)Host.Scenes.Find("mobilenumber")!).Text = number);
            Tap("GetOTP");
            Host.Run(() => ((TextInput)Host.Scenes.Find("otp")!).Text = LoginRig.DevCode);
            Tap("PhoneVerifyCode");
        }
    }
}

/// <summary>The wheel and the shops when the server answers badly: a clear message, nothing spun or owned, a retry works.</summary>
public sealed class ExtrasBadReplyTests
{
    /// <summary>
    /// Player id and token are set before the menu loads, because a menu without a signed-in player
    /// has no wheel. The scripted HTTP is returned with the host, so that a test can change the
    /// replies between two taps.
    /// </summary>
    private static (AppHost Host, ScriptedHttp Http) SignedInMenu()
    {
        var http = new ScriptedHttp();
        var host = new AppHost(new HostServices { Http = http, Configuration = new Dictionary<string, string?> { ["Backend:BaseUrl"] = "http://game.test/" } });
        host.Preferences.SetString("PID", "100001");
        host.Http.Bearer = "token";
        GameScreens.Register(host);
        host.Run(() => host.Scenes.LoadScene(GameScreens.MenuScene));
        LoginRig.Settle(host);
        return (host, http);
    }

    /// <summary>
    /// A next_free of 0 makes the free spin available at once. The eight prizes all differ, so the
    /// value the wheel stops on tells which slice it was: index 2 is the 9.
    /// </summary>
    private const string Status = """{"notice":"Wheel Status","next_free":"0","period":"600","cost":"25","slices":[{"prize":"5","weight":"1"},{"prize":"7","weight":"1"},{"prize":"9","weight":"1"},{"prize":"0","weight":"1"},{"prize":"1","weight":"1"},{"prize":"2","weight":"1"},{"prize":"3","weight":"1"},{"prize":"4","weight":"1"}]}""";

    /// <summary>
    /// The four cases are JSON cut short, a page that is not JSON, valid JSON with an error notice,
    /// and null, where no reply is scripted for the route. All must end alike: no spin, a message,
    /// a log line and the free turn still there.
    /// </summary>
    [Theory]
    [InlineData("{\"notice\":\"Spin Done\",\"sector\":\"x\"")]
    [InlineData("<html>502</html>")]
    [InlineData("{\"notice\":\"Server Error\"}")]
    [InlineData(null)]
    public void A_bad_spin_reply_spins_nothing_says_so_and_the_next_tap_asks_again(string? body)
    {
        var (host, http) = SignedInMenu();
        http.Bodies["api/wheel/status"] = Status;
        var wheel = host.Scenes.FindObjectOfType<FortuneWheelManager>()!;
        host.Run(wheel.AskStatus);
        LoginRig.Settle(host);
        host.RunFrames(2);
        Assert.True(wheel.IsFreeTurnAvailable);
        if (body != null) http.Bodies["api/wheel/spin"] = body;
        host.Run(wheel.TurnWheelButtonClick);
        LoginRig.Settle(host);
        Assert.False(wheel.IsSpinning);
        Assert.True(wheel.IsFreeTurnAvailable);
        Assert.Equal(FortuneWheelManager.NoServerText, wheel.StatusText!.Text);
        // Either prefix will do, since the cases may be reported by the wheel or under the route's
        // name.
        Assert.Contains(((MemoryLog)host.Log).Lines, l => l.Text.StartsWith("wheel:", StringComparison.Ordinal) || l.Text.StartsWith("api/wheel/spin", StringComparison.Ordinal));

        http.Bodies["api/wheel/spin"] = """{"notice":"Spin Done","sector":"2","prize":"9","totalcoin":"9","next_free":"600"}""";
        host.Run(wheel.TurnWheelButtonClick);
        LoginRig.Settle(host);
        Assert.True(wheel.IsSpinning);
        host.RunFor(4.1);
        Assert.Equal("9", wheel.FinalSector!.RewardValue);
        // The total comes from the totalcoin field of the good reply; the failed one must have
        // added nothing.
        Assert.Equal(9, host.Game.TotalCoins);
    }

    /// <summary>
    /// The coins are set on the client alone, so that its own check of the price lets the purchase
    /// go out to the scripted server. The good reply then carries 50 - 10 = 40 coins and lists pack
    /// 4 as owned.
    /// </summary>
    [Fact]
    public void A_failed_purchase_says_so_and_the_pack_can_be_bought_again()
    {
        var (host, http) = SignedInMenu();
        host.Game.TotalCoins = 50;
        var shop = host.Scenes.FindObjectOfType<ChatShopController>()!;
        host.Run(shop.Open);
        LoginRig.Settle(host);
        http.Bodies["api/shop/buy"] = "not json";
        host.Run(() => shop.Buy(4));
        LoginRig.Settle(host);
        Assert.Equal(PackShopController.FailedText, shop.dialogText!.Text);
        Assert.False(shop.Owns(4));
        // The button has to be usable again after the failure, or the player could not retry.
        Assert.True(shop.entries[4].buyButton!.Interactable);
        http.Bodies["api/shop/buy"] = """{"notice":"Pack Bought","totalcoin":"40","chat":["4"],"emoji":[],"chat_prices":["10","10","10","10","10","10"],"emoji_prices":["10"]}""";
        host.Run(() => shop.Buy(4));
        LoginRig.Settle(host);
        Assert.True(shop.Owns(4));
        Assert.Equal(40, host.Game.TotalCoins);
        Assert.False(shop.entries[4].buyButton!.Interactable);
    }
}
