/*
 * Drives the settings window as a player would, from the menu scene through its named controls,
 * and checks what reaches the preferences, the audio and the notifications. Each `Menu` starts a
 * fresh host; building a second one over the same preferences plays the part of a restart.
 * Switches are stored inverted, 0 for on and 1 for off, so a player with nothing stored finds them
 * on.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Extras;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Game.Tests.Extras;

public sealed class SettingsWindowTests
{
    /// <summary>
    /// Holds the recording services next to the host that uses them, so a test can act on the
    /// screen and then read the effects.
    /// </summary>
    private sealed class Menu
    {
        public readonly MemoryPreferences Prefs;
        public readonly RecordingAudio Audio = new();
        public readonly RecordingNotifications Notifications = new();
        public readonly MemoryLog Log = new();
        public readonly AppHost Host;

        public Menu(MemoryPreferences? prefs = null)
        {
            Prefs = prefs ?? new MemoryPreferences();
            Host = new AppHost(new HostServices { Preferences = Prefs, Audio = Audio, Notifications = Notifications, Log = Log });
            // The screens must be registered before the menu scene is loaded by name, and the
            // frames after that let the load finish before controls are looked up.
            GameScreens.Register(Host);
            Host.Run(() => Host.Scenes.LoadScene(GameScreens.MenuScene));
            Host.RunFrames(2);
        }

        /// <summary>
        /// Fails the test when the control is missing or of another type, so callers never handle
        /// null.
        /// </summary>
        public T Find<T>(string name) where T : Control => Assert.IsAssignableFrom<T>(Host.Scenes.Find(name));

        public void OpenSettings()
        {
            Host.Run(() => Assert.True(Find<Button>("SettingsButton").Click()));
            Host.RunFrames(1);
            Assert.NotNull(Host.Scenes.Find("SettingsWindow"));
        }

        public void Flip(string toggle) => Host.Run(() => Assert.True(Find<Toggle>(toggle).Click()));
    }

    /// <summary>
    /// Pairs the name of each toggle with the preference key it must write; a new switch belongs
    /// here to be covered.
    /// </summary>
    public static TheoryData<string, string> Switches => new()
    {
        { "BackgroundMusic", StaticStrings.MusicKey },
        { "Sounds", StaticStrings.SoundsKey },
        { "Notifications", StaticStrings.NotificationsKey },
        { "Vibrations", StaticStrings.VibrationsKey },
        { "FriendsRequests", StaticStrings.FriendsRequestesKey },
        { "PrivateRoomRequests", StaticStrings.PrivateRoomKey },
    };

    [Theory, MemberData(nameof(Switches))]
    public void Each_switch_saves_its_own_key_at_once_and_opens_as_stored_after_a_restart(string toggle, string key)
    {
        var menu = new Menu();
        menu.OpenSettings();
        Assert.All(Switches, s => Assert.True(menu.Find<Toggle>(s[0].ToString()!).IsOn));
        // Taken after the window has opened, so only the save made by the flip is counted.
        var saves = menu.Prefs.SaveCount;
        menu.Flip(toggle);
        Assert.Equal(1, menu.Prefs.GetInt(key, 0));
        Assert.Equal(saves + 1, menu.Prefs.SaveCount);
        // The other keys are untouched: music and sounds no longer share one.
        foreach (var other in Switches.Where(s => (string)s[1] != key)) Assert.Equal(0, menu.Prefs.GetInt((string)other[1], 0));

        var again = new Menu(menu.Prefs);
        again.OpenSettings();
        // Just the flipped switch is off after the restart; the others are still on.
        foreach (var s in Switches) Assert.Equal((string)s[0] != toggle, again.Find<Toggle>((string)s[0]).IsOn);
        again.Flip(toggle);
        // The fallback is 1 on purpose: a key that was removed rather than set to 0 would fail
        // here.
        Assert.Equal(0, again.Prefs.GetInt(key, 1));
        var third = new Menu(again.Prefs);
        third.OpenSettings();
        Assert.True(third.Find<Toggle>(toggle).IsOn);
    }

    [Fact]
    public void Music_follows_its_switch_and_the_screen_and_starts_off_for_a_player_who_had_muted_the_sounds()
    {
        var old = new MemoryPreferences();
        old.SetInt(StaticStrings.SoundsKey, 1);
        var muted = new Menu(old);
        Assert.Equal((false, GameMusic.Menu), (muted.Audio.MusicOn, muted.Audio.Music));
        // The player had stored only the sounds key. Starting the menu carries that 1 over to the
        // missing music key, so an update does not start music for someone who had muted the game.
        Assert.Equal(1, old.GetInt(StaticStrings.MusicKey, 0));
        muted.OpenSettings();
        Assert.False(muted.Find<Toggle>("BackgroundMusic").IsOn);
        muted.Flip("BackgroundMusic");
        Assert.True(muted.Audio.MusicOn);
        // Sounds stay off: the two switches are apart now.
        Assert.Equal(1, old.GetInt(StaticStrings.SoundsKey, 0));
        Assert.True(muted.Log.Contains("MUSIC KEY IS : 0"));

        var fresh = new Menu();
        Assert.True(fresh.Audio.MusicOn);
        fresh.OpenSettings();
        fresh.Flip("BackgroundMusic");
        Assert.False(fresh.Audio.MusicOn);
        Assert.Equal(GameMusic.Match, GameMusic.For(GameScreens.GameScene));
    }

    [Fact]
    public void The_volume_steps_by_a_tenth_within_its_range_and_is_kept()
    {
        var menu = new Menu();
        menu.OpenSettings();
        Assert.Equal("100 %", menu.Find<Label>("VolumeText").Text);
        menu.Host.Run(() => menu.Find<Button>("VolumeUp").Click());
        // Already at the top, so a step up leaves it at 1.
        Assert.Equal(1f, menu.Audio.MasterVolume);
        for (var i = 0; i < 3; i++) menu.Host.Run(() => menu.Find<Button>("VolumeDown").Click());
        // Compared to three decimals, because repeated steps of a tenth are not exact in floating
        // point.
        Assert.Equal(0.7f, menu.Audio.MasterVolume, 3);
        Assert.Equal("70 %", menu.Find<Label>("VolumeText").Text);
        // Seven steps take 0.7 to zero and the other five must not push it below.
        for (var i = 0; i < 12; i++) menu.Host.Run(() => menu.Find<Button>("VolumeDown").Click());
        Assert.Equal(0f, menu.Audio.MasterVolume);

        var again = new Menu(menu.Prefs);
        // A stored zero is a real choice and must not be taken for a missing value.
        Assert.Equal(0f, again.Audio.MasterVolume);
        menu.Prefs.SetFloat(SettingsKeys.MasterVolumeKey, float.NaN);
        // NaN slips through ordinary range comparisons, so it needs its own case and falls back to
        // full volume.
        Assert.Equal(1f, new Menu(menu.Prefs).Audio.MasterVolume);
    }

    [Fact]
    public void Turning_reminders_off_cancels_the_wheels_reminder_and_turning_them_on_schedules_nothing()
    {
        var menu = new Menu();
        // Scheduled directly under the wheel's id, so there is something to cancel without playing
        // the wheel.
        menu.Notifications.Schedule(SettingsWindowController.ReminderId, TimeSpan.FromHours(1), "t", "m");
        menu.OpenSettings();
        menu.Flip("Notifications");
        Assert.Empty(menu.Notifications.Scheduled);
        Assert.True(menu.Log.Contains("Clear notifications!"));
        menu.Flip("Notifications");
        Assert.Empty(menu.Notifications.Scheduled);
    }

    [Fact]
    public void Reopening_the_window_attaches_each_handler_once()
    {
        var menu = new Menu();
        for (var i = 0; i < 3; i++)
        {
            menu.OpenSettings();
            menu.Host.Run(() => menu.Find<Button>("DoneButton").Click());
        }
        menu.OpenSettings();
        menu.Flip("Vibrations");
        // The window has been opened four times by now. If each opening added a handler, this one
        // flip would log four lines instead of one.
        Assert.Single(menu.Log.Lines, l => l.Text.Contains("hello====", StringComparison.Ordinal));
    }
}
