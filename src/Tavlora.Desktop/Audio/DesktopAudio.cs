using Raylib_cs;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Audio;

/// <summary>
/// The game's sounds through raylib's audio device. Without a device (a server, CI) the game goes on
/// silently after one log line. The sound switch of the settings ("EnableSounds", 0 = on) mutes it.
/// </summary>
public sealed class DesktopAudio : IAudio, IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new();
    private readonly IPreferences _prefs;
    private readonly ILog _log;
    private readonly HashSet<string> _unknown = new();

    public DesktopAudio(IPreferences prefs, ILog log, bool enabled = true)
    {
        _prefs = prefs;
        _log = log;
        if (!enabled) { log.Info("sound: off (--mute)"); return; }
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warn("sound: no audio device could be opened; the game runs silently");
            return;
        }
        Ready = true;
        foreach (var name in SoundSynth.Names) _sounds[name] = Load(SoundSynth.Make(name));
        log.Info($"sound: {_sounds.Count} sounds ready");
    }

    public bool Ready { get; }
    public bool MusicOn { get; set; }

    private static unsafe Sound Load(short[] pcm)
    {
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.Rate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(string sound)
    {
        if (!Ready) return;
        if (_prefs.GetInt(StaticStrings.SoundsKey, 0) != 0) return;
        if (_sounds.TryGetValue(sound, out var s)) Raylib.PlaySound(s);
        else if (_unknown.Add(sound)) _log.Warn($"sound: no sound named '{sound}'");
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
