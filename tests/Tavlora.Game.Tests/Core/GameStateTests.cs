/*
 * Checks the state and settings that one running game holds, and the fixed numbers and tables
 * other code relies on. `GameManager.Instance` and settings such as `StaticStrings.baseURL` stand
 * for the host whose `Run` is executing, so tests with several hosts read them inside `Run`. Tests
 * of defaults and of the reset build a `GameManager` or `GameSettings` directly and need no host.
 */
using Tavlora.Game.Session;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Core;

public class GameStateTests
{
    [Fact]
    public void Two_hosts_in_one_process_hold_separate_records_and_settings()
    {
        var a = new AppHost(new HostServices { Configuration = new Dictionary<string, string?> { [GameSettings.BaseUrlKey] = "http://a.example/api" } });
        var b = new AppHost(new HostServices());
        // Changes one plain value and replaces one array, so sharing of either kind would show up
        // in the second host.
        a.Run(() => { GameManager.Instance.payoutCoins = 500; StaticStrings.bidValues = new[] { 1, 2 }; });
        b.Run(() =>
        {
            Assert.Equal(15000000, GameManager.Instance.payoutCoins);
            Assert.Equal(11, StaticStrings.bidValues.Length);
            Assert.Equal("", StaticStrings.baseURL);
        });
        a.Run(() =>
        {
            Assert.Same(a.Game, GameManager.Instance);
            // The configured address has no slash at its end; the settings add one, so paths can
            // be appended directly.
            Assert.Equal("http://a.example/api/", StaticStrings.baseURL);
        });
        Assert.NotSame(a.Game, b.Game);
    }

    [Fact]
    public void Parallel_hosts_see_only_their_own_record()
    {
        var failures = 0;
        // Each of the 8 hosts writes its own index and reads it back 200 times while the others do
        // the same. If the current host were one process-wide value, some reads would find another
        // index. The lambdas run on several threads, so failures are counted with `Interlocked`; a
        // plain increment could lose some.
        Parallel.For(0, 8, i =>
        {
            var h = new AppHost();
            h.Run(() => GameManager.Instance.tableNumber = i);
            for (var k = 0; k < 200; k++)
                h.Run(() => { if (GameManager.Instance.tableNumber != i) Interlocked.Increment(ref failures); });
        });
        Assert.Equal(0, failures);
    }

    /// <summary>
    /// The mark is `_BOT` anywhere in the id, at the start, in the middle or at the end. Case and
    /// underscore count, so `bot_123` is a person.
    /// </summary>
    [Theory]
    [InlineData("555_BOT", true)]
    [InlineData("_BOT2", true)]
    [InlineData("abc_BOTx", true)]
    [InlineData("12345", false)]
    [InlineData("bot_123", false)]
    public void Bot_seats_are_known_by_their_id(string id, bool isBot)
    {
        var p = new PlayerObject("n", id, null);
        Assert.Equal(isBot, p.isBot);
        Assert.True(p.isActive);
    }

    [Fact]
    public void Reset_returns_to_between_matches_but_keeps_table_choice()
    {
        // The values differ from the start values, so a field the reset misses, or clears by
        // mistake, shows below.
        var g = new GameManager
        {
            mode = MyGameMode.Quick, type = MyGameType.FourPlayer, payoutCoins = 2000, playMode = PlayMode.PassAndPlay,
            readyPlayersCount = 4, gameSceneStarted = true, avatarIndex = "7", currentPlayersCount = 3,
            stopTimer = true, opponentActive = false, createdPublicTable = true, opponentDisconnected = true, BotMoves1 = 6,
        };
        g.opponentsIDs[0] = "x";
        g.opponentsNames[1] = "y";
        g.opponentsAvatarsIndex[2] = 9;
        g.playerObjects = new List<PlayerObject> { new("a", "1", null) };
        g.resetAllData();

        Assert.Equal((MyGameMode.Quick, MyGameType.FourPlayer, 2000), (g.mode, g.type, g.payoutCoins));
        // Back to one rather than zero, the same as in a new record.
        Assert.Equal(1, g.readyPlayersCount);
        // Between matches the record is at a public table nobody created here: a pass-and-play match left
        // behind no flag that would make the next online match local.
        Assert.Equal(PlayMode.PublicTable, g.playMode);
        Assert.False(g.gameSceneStarted || g.offlineMode || g.isLocalPLay || g.stopTimer || g.isLocalMultiplayer || g.isPlayingWithComputer || g.opponentDisconnected);
        Assert.True(g.opponentActive);
        Assert.Equal("0", g.avatarIndex);
        Assert.Equal(0, g.currentPlayersCount);
        Assert.Equal(new string?[] { null, null, null }, g.opponentsIDs);
        Assert.Equal(new string?[] { null, null, null }, g.opponentsNames);
        Assert.Equal(3, g.opponentsAvatars.Count);
        // The reset clears the opponents' ids and names but leaves their avatar numbers, the
        // player list and the bots' moves as they were. Code that starts the next match cannot
        // count on those being fresh.
        Assert.Equal(9, g.opponentsAvatarsIndex[2]);
        Assert.Single(g.playerObjects);
        Assert.Equal(6, g.BotMoves1);
    }

    [Fact]
    public void Start_values_match_the_record()
    {
        var g = new GameManager();
        Assert.Equal((MyGameMode.Classic, MyGameType.TwoPlayer, MyGameSubType.PrivateTwoPlayer), (g.mode, g.type, g.Subtype));
        Assert.Equal((15000000, 4, 20.0f, "GameScene", 1), (g.payoutCoins, g.requiredPlayers, g.playerTime, g.GameScene, g.readyPlayersCount));
        Assert.Equal((100, 100, 100), (g.BotMoves1, g.BotMoves2, g.BotMoves3));
        Assert.Equal(new[] { 5, 5, 5 }, g.opponentsAvatarsIndex);
        Assert.Equal(39, g.botsName.Length);
        // No name appears twice in the list.
        Assert.Equal(39, g.botsName.Distinct().Count());
        Assert.True(g.opponentActive);
        Assert.Null(g.playerObjects);
        g.stopTimer = true;
        // The reset between turns also releases a stopped timer; otherwise the next turn would
        // begin with it stopped.
        g.resetTurnVariables();
        Assert.False(g.stopTimer);
    }

    [Fact]
    public void Sounds_and_music_have_their_own_switches_and_enumerations_keep_their_numbers()
    {
        Assert.Equal(("EnableSounds", "EnableMusic"), (StaticStrings.SoundsKey, StaticStrings.MusicKey));
        var prefs = new MemoryPreferences();
        prefs.SetInt(StaticStrings.SoundsKey, 1);
        Assert.False(prefs.HasKey(StaticStrings.MusicKey));

        Assert.Equal((0, 1, 2), ((int)MyGameType.TwoPlayer, (int)MyGameType.FourPlayer, (int)MyGameType.Private));
        Assert.Equal((0, 1, 2), ((int)MyGameMode.Classic, (int)MyGameMode.Master, (int)MyGameMode.Quick));
        // These are the codes under which board events travel, so renumbering them would break
        // play between devices. The network events fill 171 to 179 without a gap.
        Assert.Equal((50, 51, 52), ((int)EnumGame.DiceRoll, (int)EnumGame.PawnMove, (int)EnumGame.PawnRemove));
        Assert.Equal(Enumerable.Range(171, 9), Enum.GetValues<EnumNetwork>().Select(v => (int)v));
    }

    [Fact]
    public void Chat_tables_and_stakes_are_complete()
    {
        Assert.Equal(18, StaticStrings.chatMessages.Count);
        Assert.Equal("Nice move", StaticStrings.chatMessages[17]);
        Assert.Equal(6, StaticStrings.chatNames.Count);
        Assert.All(StaticStrings.chatMessagesExtended, pack => Assert.Equal(6, pack.Count));
        Assert.Equal("Muuuuuuuhhh!", StaticStrings.chatMessagesExtended[4][5]);
        var s = new GameSettings();
        // The two arrays are matched by length, so a stake added to one needs its text in the
        // other.
        Assert.Equal(s.bidValues.Length, s.bidValuesStrings.Length);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.quillmark.tavlora", s.ShareApkLink);
    }

    [Fact]
    public void Deployment_settings_come_from_configuration_and_bad_app_ids_are_refused()
    {
        var log = new MemoryLog();
        var s = GameSettings.FromConfiguration(new Dictionary<string, string?>
        {
            [GameSettings.BaseUrlKey] = "http://127.0.0.1:5000",
            [GameSettings.RoomServiceAppIdKey] = "not-a-guid",
        }, log);
        // Accepted, with the closing slash added.
        Assert.Equal("http://127.0.0.1:5000/", s.baseURL);
        // A malformed id does not throw: it is dropped, and the log names the setting so the
        // operator can find it.
        Assert.Equal("", s.RoomServiceAppID);
        Assert.True(log.Contains("RoomService:AppId"));
        var id = Guid.NewGuid().ToString();
        // A real GUID comes through unchanged, so the check does not reformat it.
        Assert.Equal(id, GameSettings.FromConfiguration(new Dictionary<string, string?> { [GameSettings.RoomServiceAppIdKey] = id }, log).RoomServiceAppID);
    }

    [Fact]
    public void Player_data_record_reads_the_packs_the_shops_kept()
    {
        var host = new AppHost(new HostServices());
        var d = new MyPlayerData();
        Assert.Equal(("0", "0"), host.Run(() => (d.GetChats(), d.GetEmoji())));
        host.Preferences.SetString(Tavlora.Game.Extras.OwnedPacks.ChatRecordKey, "0'3'");
        // The same `MyPlayerData` returns the new record, so it reads the preferences at each call
        // instead of keeping what it first saw. The call goes through `Run` so that it finds this
        // host's preferences.
        Assert.Equal("0'3'", host.Run(() => d.GetChats()));
    }
}
