using System.Runtime.InteropServices;
using Raylib_cs;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Audio;

/// <summary>
/// The game's sounds and music through raylib's audio device. Without a device (a server, CI) the game
/// goes on silently after one log line. The sound switch ("EnableSounds", 0 = on) mutes the short
/// sounds; the music plays while the music switch is on and a screen asks for a piece; the master
/// volume scales both. A tape, when given, records what would be heard.
/// </summary>
public sealed class DesktopAudio : IAudio, IDisposable
{
    /// <summary>The music sits under the sounds.</summary>
    public const float MusicLevel = 0.55f;

    private readonly Dictionary<string, Sound> _sounds = new();
    private readonly Dictionary<string, short[]> _pcm = new();
    private readonly IPreferences _prefs;
    private readonly ILog _log;
    private readonly HashSet<string> _unknown = new();
    private readonly bool _enabled;
    private readonly Task<Dictionary<string, short[]>>? _tracks;
    private readonly Dictionary<string, (Music Stream, IntPtr Data)> _streams = new();
    private Dictionary<string, short[]>? _music;
    private string? _playing;
    private string? _wanted;
    private bool _musicOn;
    private float _volume = 1f;
    private double _now;

    public DesktopAudio(IPreferences prefs, ILog log, bool enabled = true, AudioTape? tape = null)
    {
        _prefs = prefs;
        _log = log;
        _enabled = enabled;
        Tape = tape;
        if (!enabled) { log.Info("sound: off (--mute)"); return; }
        // The music takes a moment to make; the menu starts without it and it comes in when ready.
        _tracks = Task.Run(() => MusicSynth.Names.ToDictionary(n => n, MusicSynth.Make));
        foreach (var name in SoundSynth.Names) _pcm[name] = SoundSynth.Make(name);
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warn("sound: no audio device could be opened; the game runs silently");
            return;
        }
        Ready = true;
        foreach (var (name, pcm) in _pcm) _sounds[name] = Load(pcm);
        log.Info($"sound: {_sounds.Count} sounds ready");
    }

    public bool Ready { get; }
    public AudioTape? Tape { get; }
    /// <summary>The music has been made (it is made in the background at start).</summary>
    public bool MusicReady => _music != null;

    public bool MusicOn
    {
        get => _musicOn;
        set { _musicOn = value; Sync(); }
    }

    public string? Music
    {
        get => _wanted;
        set { _wanted = value; Sync(); }
    }

    public float MasterVolume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (Ready) Raylib.SetMasterVolume(_volume);
            Sync();
        }
    }

    /// <summary>The piece that should be heard now, if any.</summary>
    public string? Audible => _enabled && _musicOn && _volume > 0 ? _wanted : null;

    private static unsafe Sound Load(short[] pcm)
    {
        // The array is pinned only for this call, because raylib copies the samples into its own
        // buffer.
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.Rate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>A music stream reads its WAV bytes while it plays, so they live in native memory until it is unloaded.</summary>
    private static unsafe (Music, IntPtr) LoadStream(short[] pcm)
    {
        var bytes = MusicSynth.WavBytes(pcm);
        var data = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        var type = ".wav"u8;
        fixed (byte* t = type)
        {
            var ext = stackalloc sbyte[5];
            for (var i = 0; i < 4; i++) ext[i] = (sbyte)t[i];
            ext[4] = 0;
            var music = Raylib.LoadMusicStreamFromMemory(ext, (byte*)data, bytes.Length);
            music.Looping = true;
            return (music, data);
        }
    }

    public void Play(string sound)
    {
        if (!_enabled) return;
        if (_prefs.GetInt(StaticStrings.SoundsKey, 0) != 0) return;
        if (!_pcm.TryGetValue(sound, out var pcm))
        {
            if (_unknown.Add(sound)) _log.Warn($"sound: no sound named '{sound}'");
            return;
        }
        if (Ready) Raylib.PlaySound(_sounds[sound]);
        Tape?.Sound(pcm, _volume, _now);
    }

    /// <summary>Once a frame: feeds the music stream and moves the tape on.</summary>
    public void Update(double now)
    {
        var before = _now;
        _now = now;
        if (_music == null && _tracks is { IsCompleted: true })
        {
            if (_tracks.IsFaulted) _log.Error($"music could not be made: {_tracks.Exception?.GetBaseException().Message}");
            else
            {
                _music = _tracks.Result;
                _log.Info("music: ready");
            }
            Sync();
        }
        if (Ready && _playing != null && _streams.TryGetValue(_playing, out var s)) Raylib.UpdateMusicStream(s.Stream);
        var piece = _playing != null && _music != null && _music.TryGetValue(_playing, out var pcm) ? pcm : null;
        Tape?.Advance(before, now, piece, _volume * MusicLevel);
    }

    private void Sync()
    {
        var want = _music != null ? Audible : null;
        if (want == _playing) return;
        if (_playing != null && Ready && _streams.TryGetValue(_playing, out var old)) Raylib.StopMusicStream(old.Stream);
        _playing = want;
        if (want == null || _music == null || !_music.TryGetValue(want, out var pcm)) { _playing = null; return; }
        _log.Info($"music: {want}");
        if (!Ready) return;
        if (!_streams.TryGetValue(want, out var stream))
        {
            stream = LoadStream(pcm);
            Raylib.SetMusicVolume(stream.Stream, MusicLevel);
            _streams[want] = stream;
        }
        Raylib.PlayMusicStream(stream.Stream);
    }

    public unsafe void Dispose()
    {
        if (!Ready) return;
        foreach (var (stream, data) in _streams.Values)
        {
            Raylib.UnloadMusicStream(stream);
            NativeMemory.Free((void*)data);
        }
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
