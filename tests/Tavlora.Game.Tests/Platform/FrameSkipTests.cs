/*
 * Checks that an AppHost which skips frames still counts them as if each had run. A behaviour can
 * name the time of its next useful update, and the host may then jump ahead to it; a behaviour
 * that names no time holds the host to every frame. The tests set the frame numbers, at 60 per
 * second, against the number of updates that really ran.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Platform;

public class FrameSkipTests
{
    /// <summary>Counts its updates; says it has nothing to do before <see cref="Due"/>.</summary>
    private sealed class Sleeper : Behaviour, IIdleUpdate
    {
        public double Due = double.MaxValue;
        public int Updates;
        public long FirstFrameAtOrAfterDue = -1;
        public double NextUpdateDue => Due;
        protected internal override void Update()
        {
            Updates++;
            // The 1e-9 absorbs rounding in the clock, and the negative start value lets only the
            // first matching frame be stored.
            if (FirstFrameAtOrAfterDue < 0 && Host.Time.Now >= Due - 1e-9) FirstFrameAtOrAfterDue = Host.Time.FrameCount;
        }
    }

    private sealed class Busy : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void An_idle_until_behaviour_lets_frames_be_skipped_up_to_its_due_time()
    {
        var host = new AppHost();
        Sleeper s = null!;
        host.Run(() => s = new Panel("p").AddBehaviour<Sleeper>(b => b.Due = 5.0));
        host.RunFor(10);
        Assert.Equal(600, host.Time.FrameCount);
        Assert.Equal(300, s.FirstFrameAtOrAfterDue); // the frame that reaches 5 s runs
        // Due stays at 5.0 once it has passed, so the frames from 300 on all update, about 300 of
        // them. The bound of 330 leaves room for only a few before.
        Assert.True(s.Updates < 330, $"{s.Updates} updates: frames before the due time were not skipped");
    }

    [Fact]
    public void A_plain_updater_keeps_every_frame()
    {
        var host = new AppHost();
        Busy b = null!;
        host.Run(() =>
        {
            var p = new Panel("p");
            p.AddBehaviour<Sleeper>();
            b = p.AddBehaviour<Busy>();
        });
        host.RunFor(2);
        Assert.Equal(120, b.Updates); // every frame, the first included
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Animations_end_on_the_same_frame_when_their_frames_are_skipped(bool skip)
    {
        var host = new AppHost { SkipAnimationFrames = skip };
        long clipEnd = -1, tweenEnd = -1;
        var updates = 0;
        host.Run(() =>
        {
            var a = new Animator("a");
            a.AddClip(new AnimationClip("roll", 0.5f));
            a.ClipEnded += _ => clipEnd = host.Time.FrameCount;
            a.Play("roll");
            // 0.13f * 7 is about 0.91 s, or 54.6 frames, so the tween ends on frame 55; the clip's
            // 0.5 s ends on frame 30.
            Tween.Value(0.13f * 7, Ease.OutExpo, _ => updates++, () => tweenEnd = host.Time.FrameCount, a);
        });
        host.RunFor(3);
        Assert.Equal(30, clipEnd);
        Assert.Equal(55, tweenEnd);
        if (skip) Assert.True(updates <= 3, $"{updates} tween updates");
        else Assert.True(updates > 50);
    }
}
