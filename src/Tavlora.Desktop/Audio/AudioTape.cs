namespace Tavlora.Desktop.Audio;

/// <summary>
/// Everything the game would make heard, mixed in software by the app's clock and written as one WAV
/// file at the end (the test mode's "--audio-out FILE"): what a player would hear, sound card or not.
/// </summary>
public sealed class AudioTape
{
    public const int Rate = SoundSynth.Rate;
    private readonly List<float> _mix = new();
    private double? _start;
    private long _musicCursor;

    private int Index(double now)
    {
        _start ??= now;
        return (int)Math.Max(0, (now - _start.Value) * Rate);
    }

    private void Grow(int length)
    {
        while (_mix.Count < length) _mix.Add(0);
    }

    public void Sound(short[] pcm, float gain, double now)
    {
        var at = Index(now);
        Grow(at + pcm.Length);
        for (var i = 0; i < pcm.Length; i++) _mix[at + i] += pcm[i] / 32768f * gain;
    }

    /// <summary>The app's time moved from one frame to the next; the music (when it plays) fills the span.</summary>
    public void Advance(double from, double to, short[]? music, float gain)
    {
        var a = Index(from);
        var b = Index(to);
        Grow(b);
        if (music == null || music.Length == 0 || gain <= 0) return;
        for (var i = a; i < b; i++) _mix[i] += music[_musicCursor++ % music.Length] / 32768f * gain;
    }

    public void Write(string path)
    {
        var pcm = new short[_mix.Count];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(_mix[i] * 32767f, short.MinValue, short.MaxValue);
        SoundSynth.WriteWav(path, pcm);
    }
}
