namespace Tavlora.Desktop.Audio;

/// <summary>
/// The background music, synthesised as 16-bit mono loops that end where they begin: a light piece for
/// the menu (eight bars of four chords, its tune varied on the repeat) and a slower, softer one for a match.
/// </summary>
public static class MusicSynth
{
    public const int Rate = SoundSynth.Rate;
    public static readonly string[] Names = { "menu", "match" };

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static short[] Make(string name) => name switch
    {
        "menu" => Menu(),
        "match" => Match(),
        _ => throw new ArgumentException($"no music named '{name}'", nameof(name)),
    };

    public static double Seconds(short[] pcm) => pcm.Length / (double)Rate;

    /// <summary>A 16-bit mono WAV file's bytes.</summary>
    public static byte[] WavBytes(short[] pcm)
    {
        var bytes = new byte[44 + pcm.Length * 2];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (var v in pcm) w.Write(v);
        return bytes;
    }

    /// <summary>Adds a note; what runs past the loop's end comes in again at its start, so the loop has no seam.</summary>
    private static void Note(float[] s, double at, double length, double freq, double level, double attack, double decay, double bright)
    {
        var start = (int)(at * Rate);
        var n = (int)((length + decay * 3) * Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var env = t < attack ? t / attack : t < length ? 1.0 : Math.Exp(-(t - length) / decay);
            var v = Math.Sin(2 * Math.PI * freq * t) + bright * Math.Sin(4 * Math.PI * freq * t) + bright * 0.4 * Math.Sin(6 * Math.PI * freq * t);
            s[(start + i) % s.Length] += (float)(v * level * env);
        }
    }

    private static short[] ToPcm(float[] s, float peakLevel)
    {
        var peak = 1e-6f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        var gain = peakLevel / peak;
        var pcm = new short[s.Length];
        for (var i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp(s[i] * gain * short.MaxValue, short.MinValue, short.MaxValue);
        return pcm;
    }

    private static short[] Menu()
    {
        const double beat = 60.0 / 104;
        // C, A minor, F, G: two bars each, twice; roots as MIDI notes.
        int[] roots = { 48, 45, 41, 43 };
        int[][] chords = { new[] { 0, 4, 7 }, new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };
        const int bars = 16;
        var s = new float[(int)(bars * 4 * beat * Rate)];
        // The tune: pentatonic steps per bar, a different line on the second pass.
        int[][] tune =
        {
            new[] { 76, 79, 81, 79 }, new[] { 76, 74, 72, -1 }, new[] { 72, 74, 76, 72 }, new[] { 74, -1, 67, -1 },
            new[] { 76, 79, 81, 84 }, new[] { 81, 79, 76, -1 }, new[] { 77, 76, 74, 72 }, new[] { 74, 76, 79, -1 },
            new[] { 79, 76, 74, 76 }, new[] { 72, -1, 69, 72 }, new[] { 74, 72, 69, 67 }, new[] { 69, -1, 71, -1 },
            new[] { 76, 74, 72, 74 }, new[] { 76, 79, 81, -1 }, new[] { 79, 77, 76, 74 }, new[] { 72, -1, -1, -1 },
        };
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = bar / 2 % 4;
            var root = roots[chord];
            var t0 = bar * 4 * beat;
            Note(s, t0, beat * 1.6, Midi(root - 12), 0.30, 0.01, 0.25, 0.2);
            Note(s, t0 + 2 * beat, beat * 1.2, Midi(root - 12), 0.24, 0.01, 0.25, 0.2);
            for (var e = 0; e < 8; e++)
            {
                var step = chords[chord][e % 3] + (e % 4 == 3 ? 12 : 0);
                Note(s, t0 + e * beat / 2, 0.02, Midi(root + 12 + step), 0.10, 0.005, 0.18, 0.35);
            }
            for (var q = 0; q < 4; q++)
                if (tune[bar][q] > 0) Note(s, t0 + q * beat, beat * 0.7, Midi(tune[bar][q]), 0.16, 0.02, 0.2, 0.15);
        }
        return ToPcm(s, 0.5f);
    }

    private static short[] Match()
    {
        const double beat = 60.0 / 72;
        // A minor, F, C, G: slow pads, one chord a bar, with a sparse bell line over them.
        int[] roots = { 45, 41, 48, 43 };
        int[][] chords = { new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };
        int[] bells = { 76, 72, 74, 71, 69, 72, 67, 71 };
        const int bars = 8;
        var s = new float[(int)(bars * 4 * beat * Rate)];
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = bar % 4;
            var t0 = bar * 4 * beat;
            foreach (var step in chords[chord])
            {
                var f = Midi(roots[chord] + step);
                // Two voices a hair apart make the pad breathe.
                Note(s, t0, 4 * beat - 0.4, f, 0.07, 0.8, 0.6, 0.05);
                Note(s, t0, 4 * beat - 0.4, f * 1.003, 0.07, 0.8, 0.6, 0.05);
            }
            Note(s, t0, 3 * beat, Midi(roots[chord] - 12), 0.12, 0.3, 0.6, 0.0);
            Note(s, t0 + 2 * beat, 0.02, Midi(bells[bar]), 0.09, 0.004, 0.7, 0.5);
        }
        return ToPcm(s, 0.35f);
    }
}
