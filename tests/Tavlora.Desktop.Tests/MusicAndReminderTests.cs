/*
 * Tests sound, painted pictures and reminders in process, without a sound card or a real
 * notification service. The music pieces are checked as raw samples, while Tape runs DesktopAudio
 * on a made-up clock and measures what it would have played. The wheel test reads pixels from the
 * painted canvas, and the reminder test puts a small shell script in place of notify-send and
 * reads back what it was given.
 */
using Tavlora.Desktop.Audio;
using Tavlora.Desktop.Painting;
using Tavlora.Desktop.Services;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;

namespace Tavlora.Desktop.Tests;

public sealed class MusicAndReminderTests
{
    /// <summary>
    /// Made once, on first use, and shared by the tests, which must therefore leave the arrays
    /// unchanged.
    /// </summary>
    private static readonly Lazy<Dictionary<string, short[]>> Music = new(() => MusicSynth.Names.ToDictionary(n => n, MusicSynth.Make));

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (v / 32768.0) * (v / 32768.0);
        // Dividing by at least 1 gives an empty span the level 0 instead of NaN. A span filled
        // with 16384 gives 0.5.
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [InlineData("menu", 15, 40, 0.4, 0.6)]
    [InlineData("match", 20, 40, 0.25, 0.45)]
    public void Each_piece_is_a_long_even_loop_that_never_clips(string name, double minSeconds, double maxSeconds, double minPeak, double maxPeak)
    {
        var pcm = Music.Value[name];
        Assert.InRange(MusicSynth.Seconds(pcm), minSeconds, maxSeconds);
        // Widened to int first, because Math.Abs on the short -32768 throws an OverflowException.
        var peak = pcm.Max(v => Math.Abs((int)v)) / 32768.0;
        Assert.InRange(peak, minPeak, maxPeak);
        // No silent stretch and no burst: every second stays within a band of the whole piece's level.
        var whole = Rms(pcm);
        // Steps through whole seconds; a shorter rest at the end of the piece is not measured.
        for (var s = 0; s + MusicSynth.Rate <= pcm.Length; s += MusicSynth.Rate)
            Assert.InRange(Rms(pcm.AsSpan(s, MusicSynth.Rate)), whole * 0.25, whole * 3);
        // The loop joins without a click: the jump from the last sample to the first is like any other step.
        var steps = new List<int>();
        for (var i = 1; i < pcm.Length; i++) steps.Add(Math.Abs(pcm[i] - pcm[i - 1]));
        // The piece's own largest step is the limit, so the seam is judged against this piece and
        // not a fixed number.
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= steps.Max(), "the loop's seam is a jump");
    }

    [Fact]
    public void The_match_piece_is_calmer_than_the_menus()
    {
        Assert.True(Rms(Music.Value["match"]) < Rms(Music.Value["menu"]) * 0.8);
        // Compares seconds per bar, with 8 bars for the match and 16 for the menu. Lengths of 24 s
        // and 32 s, for example, would give 3 s against 2 s.
        Assert.True(MusicSynth.Seconds(Music.Value["match"]) / 8 > MusicSynth.Seconds(Music.Value["menu"]) / 16, "the match's bars are not slower");
    }

    /// <summary>
    /// Plays the given steps into a tape and returns its peak and number of samples. The steps
    /// receive the audio, its preferences and a function that moves time on; the audio is disposed
    /// before the tape is written.
    /// </summary>
    private static (double Peak, int Samples) Tape(Action<DesktopAudio, MemoryPreferences, Action<double>> steps)
    {
        var prefs = new MemoryPreferences();
        var tape = new AudioTape();
        var audio = new DesktopAudio(prefs, new MemoryLog(), enabled: true, tape: tape);
        var now = 0.0;
        // Advances the clock in steps of 1/60 s and keeps it between calls, so a second of sound
        // takes no real second.
        void Run(double seconds) { for (var t = 0.0; t < seconds; t += 1 / 60.0) audio.Update(now += 1 / 60.0); }
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The music becomes ready in real time, not on the made-up clock, so updates go on until
        // then, for 60 real seconds at most.
        while (!audio.MusicReady && DateTime.UtcNow < deadline) { Run(1 / 60.0); Thread.Yield(); }
        Assert.True(audio.MusicReady);
        steps(audio, prefs, Run);
        audio.Dispose();
        var path = Path.Combine(Path.GetTempPath(), $"tavlora-tape-{Guid.NewGuid():N}.wav");
        try
        {
            tape.Write(path);
            var bytes = File.ReadAllBytes(path);
            var n = (bytes.Length - 44) / 2;
            var peak = Enumerable.Range(0, n).Max(i => Math.Abs((int)BitConverter.ToInt16(bytes, 44 + i * 2))) / 32768.0;
            return (peak, n);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_tape_hears_the_music_and_sounds_only_while_their_switches_and_the_volume_let_them()
    {
        var heard = Tape((audio, prefs, run) =>
        {
            audio.MusicOn = true;
            audio.Music = "menu";
            run(1);
            audio.Play("win");
            run(1);
        });
        Assert.True(heard.Peak > 0.2, $"peak {heard.Peak}");

        // Volume down and up again: the music comes back without a change of screen.
        var back = Tape((audio, prefs, run) =>
        {
            audio.MusicOn = true;
            audio.Music = "menu";
            audio.MasterVolume = 0;
            run(1);
            // Music is still chosen and switched on here; the zero volume alone makes nothing
            // audible.
            Assert.Null(audio.Audible);
            audio.MasterVolume = 0.5f;
            run(1);
        });
        // The upper limit is the volume of 0.5 times the music's own level; the lower one shows
        // that the music did return.
        Assert.InRange(back.Peak, 0.01, 0.5 * DesktopAudio.MusicLevel);

        var silent = Tape((audio, prefs, run) =>
        {
            audio.Music = "menu";
            audio.MusicOn = false;
            // The stored value is reversed: 1 turns sounds off, and 0, set further down, turns
            // them on.
            prefs.SetInt(StaticStrings.SoundsKey, 1);
            audio.Play("win");
            run(1);
            // Both on again, but the master volume down.
            audio.MasterVolume = 0;
            prefs.SetInt(StaticStrings.SoundsKey, 0);
            audio.MusicOn = true;
            audio.Play("win");
            run(1);
        });
        // Two seconds were run and more than 1.5 s (66,150 samples) must be on the tape, so the
        // zero peak below can't come from an empty recording.
        Assert.True(silent.Samples > 44100 * 3 / 2, $"{silent.Samples} samples");
        Assert.Equal(0, silent.Peak);
    }

    [Fact]
    public void The_wheel_pictures_have_their_slices_in_turn_and_the_icon_and_pointer_are_painted()
    {
        foreach (var n in Art.WheelSizes)
        {
            var cv = WheelPainter.Wheel(n);
            var c = cv.Width / 2f;
            var colours = new List<Rgba>();
            for (var k = 0; k < n; k++)
            {
                // The angle runs clockwise from the top, and the pixel is taken at 60 % of the
                // radius. With 8 slices, k = 2 gives a quarter turn, a point straight to the right
                // of the centre.
                var a = k * 2 * MathF.PI / n;
                colours.Add(cv.Get((int)(c + MathF.Sin(a) * c * 0.6f), (int)(c - MathF.Cos(a) * c * 0.6f)));
            }
            // The modulo compares the last slice with the first as well, since they touch on the
            // wheel.
            for (var k = 0; k < n; k++) Assert.NotEqual(colours[k], colours[(k + 1) % n]);
        }
        foreach (var key in new[] { Art.WheelPointer, Art.Wheel(8), Art.Icon("wheel") })
            Assert.Contains(ArtBook.Jobs(), j => j.Key == key);
    }

    [Fact]
    public void A_reminder_runs_notify_send_with_its_text_once_and_a_cancelled_one_never()
    {
        var bin = Directory.CreateTempSubdirectory("tavlora-notify-").FullName;
        try
        {
            var record = Path.Combine(bin, "shown.txt");
            var fake = Path.Combine(bin, "notify-send");
            // Appends each argument as a line of its own, so the record shows the exact call, and
            // a second call would add lines and break the comparison below.
            File.WriteAllText(fake, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var n = new DesktopNotifications(new MemoryLog(), bin);
            Assert.True(n.Available);
            // All of these use id 1: the first is cancelled, and the one due in two hours gives
            // way to the one due at once. Just the last may be shown.
            n.Schedule(1, TimeSpan.FromHours(1), "Tavlora", "cancelled");
            n.Cancel(1);
            n.Schedule(1, TimeSpan.FromHours(2), "Tavlora", "replaced");
            n.Schedule(1, TimeSpan.Zero, StaticStrings.notificationTitle, StaticStrings.notificationMessage);
            // The reminder is shown in the background, so the test waits for the counter, for 20
            // seconds at most.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (n.Shown == 0 && DateTime.UtcNow < deadline) Thread.Yield();
            Assert.Equal(1, n.Shown);
            var lines = File.ReadAllLines(record);
            Assert.Equal(["--app-name=Tavlora", "--urgency=normal", "Tavlora", "Get your FREE fortune spin!"], lines);

            // This folder is never created, so no notify-send is found there; Schedule must then
            // do nothing, even for a reminder that is already due.
            using var none = new DesktopNotifications(new MemoryLog(), Path.Combine(bin, "empty"));
            Assert.False(none.Available);
            none.Schedule(1, TimeSpan.Zero, "Tavlora", "nothing");
            Assert.Equal(0, none.Shown);
        }
        finally { Directory.Delete(bin, true); }
    }
}
