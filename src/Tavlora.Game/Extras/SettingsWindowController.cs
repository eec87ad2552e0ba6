using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Extras;

/// <summary>
/// The menu's settings window: six switches, each set from its stored key when the window opens and
/// saved as soon as it changes, and the master volume. The sound switch mutes the short sounds, the
/// music switch the music, the vibration switch the board's shake when the dice land.
/// </summary>
public sealed class SettingsWindowController : Behaviour
{
    public const int ReminderId = 1;
    public const float VolumeStep = 0.1f;

    public Toggle? Sounds, Vibrations, Notifications, FriendsRequests, PrivateRoomRequests, BackgroundMusic;
    public Control? window;
    public Label? volumeText;

    private readonly List<(Toggle Toggle, Action<bool> Handler)> _attached = new();
    private IPreferences Prefs => Host.Preferences;

    /// <summary>Shows the window with the switches as stored.</summary>
    public void Open()
    {
        if (window != null)
        {
            window.Active = true;
            window.SetAsLastSibling();
        }
        var switches = new (Toggle? Toggle, string Key)[]
        {
            (Sounds, StaticStrings.SoundsKey), (BackgroundMusic, StaticStrings.MusicKey), (Notifications, StaticStrings.NotificationsKey),
            (Vibrations, StaticStrings.VibrationsKey), (FriendsRequests, StaticStrings.FriendsRequestesKey), (PrivateRoomRequests, StaticStrings.PrivateRoomKey),
        };
        // Reading the music switch first gives it its own key when it has none yet.
        SettingsKeys.MusicOn(Prefs);
        foreach (var (toggle, key) in switches)
            toggle?.SetIsOnWithoutNotify(SettingsKeys.IsOn(Prefs, key));
        foreach (var (toggle, handler) in _attached) toggle.ValueChanged -= handler;
        _attached.Clear();
        Attach(Sounds, OnSounds);
        Attach(BackgroundMusic, OnMusic);
        Attach(Notifications, OnNotifications);
        Attach(Vibrations, on => Store(StaticStrings.VibrationsKey, on, log: "hello===="));
        Attach(FriendsRequests, on => Store(StaticStrings.FriendsRequestesKey, on));
        Attach(PrivateRoomRequests, on => Store(StaticStrings.PrivateRoomKey, on));
        ShowVolume();
    }

    public void Close()
    {
        if (window != null) window.Active = false;
    }

    private void Attach(Toggle? toggle, Action<bool> handler)
    {
        if (toggle == null) return;
        toggle.ValueChanged += handler;
        _attached.Add((toggle, handler));
    }

    private int Store(string key, bool on, string? log = null)
    {
        Prefs.SetInt(key, on ? 0 : 1);
        Prefs.Save();
        var stored = Prefs.GetInt(key, 0);
        if (log != null) Host.Log.Info(log + stored.ToString(CultureInfo.InvariantCulture));
        return stored;
    }

    private void OnSounds(bool on) => Store(StaticStrings.SoundsKey, on);

    private void OnMusic(bool on)
    {
        var stored = Store(StaticStrings.MusicKey, on, log: "MUSIC KEY IS : ");
        Host.Audio.MusicOn = stored == 0 && on;
    }

    private void OnNotifications(bool on)
    {
        Store(StaticStrings.NotificationsKey, on);
        if (on) return;
        Host.Log.Info("Clear notifications!");
        Host.Notifications.Cancel(ReminderId);
    }

    public void VolumeUp() => SetVolume(SettingsKeys.Volume(Prefs) + VolumeStep);
    public void VolumeDown() => SetVolume(SettingsKeys.Volume(Prefs) - VolumeStep);

    public void SetVolume(float volume)
    {
        volume = MathF.Round(Math.Clamp(volume, 0f, 1f) * 10f) / 10f;
        Prefs.SetFloat(SettingsKeys.MasterVolumeKey, volume);
        Prefs.Save();
        Host.Audio.MasterVolume = volume;
        ShowVolume();
    }

    private void ShowVolume()
    {
        if (volumeText != null) volumeText.Text = SettingsKeys.Percent(SettingsKeys.Volume(Prefs));
    }
}
