using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Extras;

/// <summary>
/// Reading the settings switches' keys (0 = on, 1 = off, missing = on) and the master volume. The
/// music has its own key; a player who switched the sounds off before the music had one starts with
/// the music off too.
/// </summary>
public static class SettingsKeys
{
    public const string MasterVolumeKey = "MasterVolume";
    public const float DefaultVolume = 1f;

    public static bool IsOn(IPreferences prefs, string key) => prefs.GetInt(key, 0) == 0;

    public static bool MusicOn(IPreferences prefs)
    {
        if (!prefs.HasKey(StaticStrings.MusicKey))
        {
            prefs.SetInt(StaticStrings.MusicKey, prefs.GetInt(StaticStrings.SoundsKey, 0) == 0 ? 0 : 1);
            prefs.Save();
        }
        return IsOn(prefs, StaticStrings.MusicKey);
    }

    /// <summary>The stored master volume, 0 to 1; anything unreadable counts as full volume.</summary>
    public static float Volume(IPreferences prefs)
    {
        var v = prefs.GetFloat(MasterVolumeKey, DefaultVolume);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultVolume;
    }

    public static string Percent(float volume) => Math.Round(volume * 100).ToString(CultureInfo.InvariantCulture) + " %";
}
