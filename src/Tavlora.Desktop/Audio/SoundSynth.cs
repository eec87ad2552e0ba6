/*
 * Make picks a recipe by name; the recipe fills a float buffer at Rate samples a second, shapes
 * its waves with Env and hands it to ToPcm for the 16-bit result. Mixing in floats lets
 * overlapping notes add up past 1 before they are scaled. Names is what the audio device loads
 * from, so a new sound needs an entry there and a case in Make. WriteWav stores such samples as a
 * file.
 */
namespace Tavlora.Desktop.Audio;

/// <summary>The game's short sounds, synthesised as 16-bit mono samples at start.</summary>
public static class SoundSynth
{
    public const int Rate = 44100;
    public static readonly string[] Names = { "dice", "step", "kill", "home", "win", "tick", "turn", "oppturn" };

    public static short[] Make(string name) => name switch
    {
        "dice" => Dice(),
        "step" => Step(),
        "kill" => Kill(),
        "home" => Arpeggio(new[] { 523.25, 659.25, 783.99, 1046.5 }, 0.08, 0.22),
        "win" => Win(),
        "tick" => Tone(1320, 0.07, 0.35, 0.002, 0.05),
        "turn" => Chime(),
        // Another player's turn: one soft, low note, quieter than the player's own chime.
        "oppturn" => Tone(523.25, 0.25, 0.45, 0.006, 0.07),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };

    /// <summary>
    /// Only loud buffers are scaled: a peak of 1.8 gets gain 0.5 and lands on 0.9, while a peak of
    /// 0.45 stays, so quiet sounds remain quieter than loud ones.
    /// </summary>
    private static short[] ToPcm(float[] s)
    {
        var peak = 1e-6f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        var gain = peak > 0.9f ? 0.9f / peak : 1f;
        var pcm = new short[s.Length];
        for (var i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp(s[i] * gain * short.MaxValue, short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>
    /// Rises in a line from 0 to 1 over attack seconds, then falls to about 37% for each further
    /// decay seconds. Starting at 0 avoids a click.
    /// </summary>
    private static float Env(double t, double attack, double decay) =>
        (float)(t < attack ? t / attack : Math.Exp(-(t - attack) / decay));

    /// <summary>
    /// The length cuts the tone and decay fades it: with 0.25 s and decay 0.07, about 3% of the
    /// level is left at the cut.
    /// </summary>
    private static short[] Tone(double freq, double length, double level, double attack, double decay)
    {
        var n = (int)(length * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            s[i] = (float)(Math.Sin(2 * Math.PI * freq * t) * level) * Env(t, attack, decay);
        }
        return ToPcm(s);
    }

    /// <summary>A rattle: a handful of woody clicks of falling loudness.</summary>
    private static short[] Dice()
    {
        var n = (int)(0.42 * Rate);
        var s = new float[n];
        // The fixed seed gives the same rattle at each start; pitch and noise share it, so an
        // extra draw changes all that follows.
        var rng = new Random(7);
        var hits = new[] { 0.0, 0.05, 0.09, 0.15, 0.2, 0.26, 0.31, 0.36 };
        for (var h = 0; h < hits.Length; h++)
        {
            var start = (int)(hits[h] * Rate);
            var freq = 900 + rng.Next(700);
            var level = 0.8 - h * 0.08;
            // Bursts last 30 ms and hits lie at least 40 ms apart, so they do not overlap.
            for (var i = 0; i < 0.03 * Rate && start + i < n; i++)
            {
                var t = i / (double)Rate;
                var noise = rng.NextDouble() * 2 - 1;
                s[start + i] += (float)((Math.Sin(2 * Math.PI * freq * t) * 0.6 + noise * 0.4) * level) * Env(t, 0.001, 0.006);
            }
        }
        return ToPcm(s);
    }

    /// <summary>A soft wooden tap for each square a pawn walks.</summary>
    private static short[] Step()
    {
        var n = (int)(0.08 * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            // As f is multiplied by t again below, the heard pitch falls twice as fast: from 620
            // Hz to about 300 Hz at 0.08 s.
            var f = 620 - 2000 * t;
            s[i] = (float)(Math.Sin(2 * Math.PI * f * t) * 0.7) * Env(t, 0.002, 0.02);
        }
        return ToPcm(s);
    }

    /// <summary>A falling zap with a thump: a pawn sent back to base.</summary>
    private static short[] Kill()
    {
        var n = (int)(0.45 * Rate);
        var s = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var f = 900 * Math.Exp(-t * 6) + 80;
            // The phase is summed sample by sample so the wave stays continuous while f glides
            // from 980 Hz down towards 80.
            phase += 2 * Math.PI * f / Rate;
            var square = Math.Sign(Math.Sin(phase)) * 0.35 + Math.Sin(phase) * 0.4;
            var thump = Math.Sin(2 * Math.PI * 60 * t) * Env(t, 0.002, 0.08) * 0.8;
            s[i] = (float)(square * Env(t, 0.003, 0.16) + thump);
        }
        return ToPcm(s);
    }

    private static short[] Arpeggio(double[] notes, double spacing, double tail)
    {
        // Four notes 0.08 s apart with a 0.22 s tail make 0.54 s; the last starts at 0.24.
        var n = (int)((notes.Length * spacing + tail) * Rate);
        var s = new float[n];
        for (var k = 0; k < notes.Length; k++)
        {
            var start = (int)(k * spacing * Rate);
            // Each note rings to the end of the buffer, so later ones are added on top.
            for (var i = 0; start + i < n; i++)
            {
                var t = i / (double)Rate;
                var v = Math.Sin(2 * Math.PI * notes[k] * t) * 0.5 + Math.Sin(4 * Math.PI * notes[k] * t) * 0.15;
                s[start + i] += (float)v * Env(t, 0.004, 0.12);
            }
        }
        return ToPcm(s);
    }

    private static short[] Win()
    {
        // Frequency, start and length in seconds; the last three start together as the closing
        // chord. The length sets only the decay, not a cut.
        var notes = new[] { (523.25, 0.0, 0.14), (659.25, 0.14, 0.14), (783.99, 0.28, 0.14), (1046.5, 0.42, 0.6), (783.99, 0.42, 0.6), (659.25, 0.42, 0.6) };
        var n = (int)(1.3 * Rate);
        var s = new float[n];
        foreach (var (f, at, len) in notes)
        {
            var start = (int)(at * Rate);
            for (var i = 0; start + i < n; i++)
            {
                var t = i / (double)Rate;
                var v = (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(6 * Math.PI * f * t)) * 0.35;
                s[start + i] += (float)v * Env(t, 0.01, len * 0.6);
            }
        }
        return ToPcm(s);
    }

    /// <summary>Two rising bell notes: it is your turn.</summary>
    private static short[] Chime() => Arpeggio(new[] { 880.0, 1318.5 }, 0.11, 0.25);

    public static void WriteWav(string path, short[] pcm)
    {
        using var w = new BinaryWriter(File.Create(path));
        // Sizes are in bytes, two a sample: 100 samples give 200 of data and 236 here, which
        // leaves out the first 8 bytes of the file.
        w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
        // The casts matter, since each field's width follows from its argument's type.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (var v in pcm) w.Write(v);
    }
}
