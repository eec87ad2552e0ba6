/*
 * Checks the platform layer that game code runs on: behaviour lifecycle, named calls, timed tasks,
 * tweens, scenes, the frame-thread queue, controls, random numbers and preferences. Tests that
 * need a host make their own, enter it with Run to build or change things, then step its clock
 * with RunFrames or RunFor and look at what was recorded. The expected numbers rest on a clock of
 * 60 frames a second. Probe, Plain, Waiter and Mixed are small behaviours that record calls, or
 * only carry them, so order and timing can be compared exactly.
 */
using System.Collections;
using Tavlora.Game.Platform;
using Tavlora.Game.Core;

namespace Tavlora.Game.Tests.Platform;

public class RuntimeTests
{
    /// <summary>Writes each lifecycle call it gets to a shared journal.</summary>
    private sealed class Probe : Behaviour
    {
        public List<string> Journal = new();
        public string Tag = "";
        /// <summary>
        /// Called after "Update" is written, so a test can destroy a control or load a scene from
        /// inside a running frame.
        /// </summary>
        public Action<Probe>? OnUpdate;
        /// <summary>
        /// Journal and Tag are read at the moment of the call. Both must therefore be set before
        /// Awake runs, which is why most tests set them in the callback given to AddBehaviour.
        /// </summary>
        private void W(string s) => Journal.Add(Tag + s);
        protected internal override void Awake() => W("Awake");
        protected internal override void OnEnable() => W("OnEnable");
        protected internal override void Start() => W("Start");
        protected internal override void Update() { W("Update"); OnUpdate?.Invoke(this); }
        protected internal override void OnDisable() => W("OnDisable");
        protected internal override void OnDestroy() => W("OnDestroy");
    }

    private sealed class Plain : Behaviour { }

    private static AppHost NewHost() => new(new HostServices());

    [Fact]
    public void Game_code_outside_any_host_fails_loudly_and_each_host_sees_only_its_own_record()
    {
        Exception? outside = null;
        // A fresh thread, so no host can be current on it.
        var t = new Thread(() => outside = Record.Exception(() => GameManager.Instance));
        t.Start();
        // The assertion below reads a variable written by the other thread, so that thread must
        // have finished first.
        t.Join();
        Assert.IsType<InvalidOperationException>(outside);

        var a = NewHost();
        var b = NewHost();
        // Both writes go through the same static Instance; only the host being run decides which
        // record they reach.
        a.Run(() => GameManager.Instance.nameMy = "A");
        b.Run(() => GameManager.Instance.nameMy = "B");
        Assert.Equal(("A", "B"), (a.Game.nameMy, b.Game.nameMy));
    }

    [Fact]
    public void Lifecycle_runs_in_engine_order_and_updates_only_while_shown()
    {
        var host = NewHost();
        var journal = new List<string>();
        Control c = null!;
        host.Run(() =>
        {
            c = new Panel("p");
            c.AddBehaviour<Probe>(p => p.Journal = journal);
        });
        // Awake and OnEnable have already run here, before any frame; Start waits for the first
        // frame and comes just ahead of the first Update.
        Assert.Equal(new[] { "Awake", "OnEnable" }, journal);

        host.RunFrames(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, journal);

        journal.Clear();
        host.Run(() => c.Active = false);
        host.RunFrames(3);
        host.Run(() => c.Active = true);
        host.RunFrames(1);
        // The three hidden frames add no Update, and showing the control again repeats neither
        // Awake nor Start.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update" }, journal);

        journal.Clear();
        host.Run(() => Behaviour.Destroy(c));
        host.RunFrames(2);
        // Destroying a shown control disables it first, and the two frames that follow add no
        // Update.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, journal);
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void Hidden_parent_defers_awake_and_child_follows_parent_activity()
    {
        var host = NewHost();
        var journal = new List<string>();
        Control parent = null!, child = null!;
        host.Run(() =>
        {
            parent = new Panel("parent") { Active = false };
            child = parent.Add(new Panel("child"));
            child.AddBehaviour<Probe>(p => p.Journal = journal);
        });
        host.RunFrames(2);
        // Even Awake is held back while the parent is hidden, although the child itself is active;
        // showing the parent below releases the whole sequence.
        Assert.Empty(journal);

        host.Run(() => parent.Active = true);
        host.RunFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, journal);

        journal.Clear();
        host.Run(() => { child.Active = false; parent.Active = false; parent.Active = true; });
        host.RunFrames(1);
        Assert.Equal(new[] { "OnDisable" }, journal); // the child stays hidden: no OnEnable with its parent
    }

    [Fact]
    public void Layout_batch_wakes_behaviours_after_fields_are_wired()
    {
        var host = NewHost();
        string? seen = null;
        // The layout runs inside LoadScene, and behaviours must wake only once it has returned. An
        // Awake run directly by AddBehaviour would be written without the tag, into the list that
        // is replaced two lines later, and "wired:Awake" would not be seen.
        host.Scenes.Register("S", h =>
        {
            var a = new Panel("a");
            var probe = a.AddBehaviour<Probe>();
            probe.Tag = "wired:"; // set after AddBehaviour, as a layout does
            probe.Journal = new List<string>();
            // Takes the first entry at the moment the scene reports itself loaded, so Awake must
            // have run before that event too.
            host.Scenes.SceneLoaded += _ => seen = probe.Journal.FirstOrDefault();
        });
        host.Scenes.LoadScene("S");
        Assert.Equal("wired:Awake", seen);
    }

    [Fact]
    public void Destroy_during_update_finishes_the_frame_and_then_nothing_more_runs()
    {
        var host = NewHost();
        var journal = new List<string>();
        Control a = null!, b = null!;
        host.Run(() =>
        {
            a = new Panel("a");
            b = new Panel("b");
            // Runs on each update of a, so b is destroyed again in later frames; the count of one
            // "b.OnDestroy" below shows that repeats have no effect.
            a.AddBehaviour<Probe>(p => { p.Journal = journal; p.Tag = "a."; p.OnUpdate = _ => Behaviour.Destroy(b); });
            b.AddBehaviour<Probe>(p => { p.Journal = journal; p.Tag = "b."; });
            b.GetBehaviour<Probe>()!.Invoke("late", 0.5f, () => journal.Add("b.invoked"));
        });
        // One second goes well past the 0.5 s delay of "late", so a missing "b.invoked" means the
        // call was dropped, not that it was still waiting.
        host.RunFor(1.0);
        var destroyedAt = journal.IndexOf("b.OnDestroy");
        // IndexOf gives -1 when the entry is missing, and 0 would put the destruction before
        // anything else was recorded; both fail here.
        Assert.True(destroyedAt > 0);
        Assert.DoesNotContain(journal.Skip(destroyedAt + 1), j => j.StartsWith("b."));
        Assert.DoesNotContain("b.invoked", journal);
        Assert.Equal(1, journal.Count(j => j == "b.OnDestroy"));
        Assert.Contains("a.Update", journal.Skip(destroyedAt + 1));
        Assert.True(b.IsDestroyed);
        Assert.Empty(((MemoryLog)host.Log).Errors);
    }

    [Fact]
    public void Cancelled_and_reinvoked_call_waits_its_full_delay_from_the_new_start()
    {
        var host = NewHost();
        Plain p = null!;
        double? firedAt = null;
        host.Run(() => p = new Panel().AddBehaviour<Plain>());
        host.Run(() => p.Invoke("Go", 2f, () => firedAt = host.Time.Now));
        host.RunFor(1.5);
        // The first call was due at 2.0 s. Cancelled at about 1.5 s and started anew, it is due at
        // about 3.5 s: nothing may have fired at 3.4 s, and it must have by 3.6 s.
        host.Run(() => { p.CancelInvoke("Go"); p.Invoke("Go", 2f, () => firedAt = host.Time.Now); });
        var restartedAt = host.Time.Now;
        host.RunFor(1.9);
        Assert.Null(firedAt);
        Assert.True(p.IsInvoking("Go"));
        host.RunFor(0.2);
        Assert.NotNull(firedAt);
        // A call fires in the first frame at or after its due time, so it may be up to one frame,
        // 1/60 s, late; 1e-6 allows for rounding.
        Assert.InRange(firedAt!.Value - restartedAt, 2.0 - 1e-6, 2.0 + 1.0 / 60 + 1e-6);
        Assert.False(p.IsInvoking("Go"));

        host.Run(() => p.CancelInvoke("nothing pending")); // does nothing, no error
        Assert.Empty(((MemoryLog)host.Log).Errors);
    }

    [Fact]
    public void Repeating_call_fires_at_each_period_until_cancelled_and_survives_hiding()
    {
        var host = NewHost();
        Plain p = null!;
        var times = new List<double>();
        host.Run(() => p = new Panel().AddBehaviour<Plain>());
        host.Run(() => p.InvokeRepeating("Tick", 0.5f, 1f, () => times.Add(host.Time.Now)));
        host.Run(() => p.control.Active = false); // named calls keep running while hidden
        host.RunFor(3.6);
        // Calls are due at 0.5, 1.5, 2.5 and 3.5 s, so four fit into 3.6 s and the fifth would
        // come at 4.5 s.
        Assert.Equal(4, times.Count);
        // Each time is measured against the start and not against the call before, so small delays
        // must not add up from one period to the next.
        for (var i = 0; i < times.Count; i++) Assert.InRange(times[i], 0.5 + i - 1e-6, 0.5 + i + 1.0 / 60 + 1e-6);
        host.Run(() => p.CancelInvoke("Tick"));
        host.RunFor(3);
        Assert.Equal(4, times.Count);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays null until the wait is over, which lets a test tell "not yet resumed" from any
        /// frame number.
        /// </summary>
        public long? ResumedFrame;
        public List<string> Steps = new();
        public IEnumerator WaitOne()
        {
            yield return new WaitForSeconds(1.0f);
            ResumedFrame = Time.frameCount;
        }
        /// <summary>
        /// Goes through the kinds of wait one after another: a frame, a condition, a Task and a
        /// nested enumerator. A step is written as soon as its wait ends, so Steps shows how far
        /// the run has come.
        /// </summary>
        public IEnumerator Kinds(Func<bool> gate, Task task)
        {
            Steps.Add("begin");
            yield return null;
            Steps.Add("next frame " + Time.frameCount);
            yield return new WaitUntil(gate);
            Steps.Add("gate");
            yield return task;
            Steps.Add("task");
            yield return Nested();
            Steps.Add("after nested");
        }
        /// <summary>
        /// "nested" is written at once and "end of frame" after the wait; only then may the outer
        /// run write "after nested".
        /// </summary>
        private IEnumerator Nested() { Steps.Add("nested"); yield return WaitForEndOfFrame.Instance; Steps.Add("end of frame"); }
    }

    [Fact]
    public void Timed_task_waiting_one_second_resumes_sixty_frames_later()
    {
        var host = NewHost();
        Waiter w = null!;
        host.Run(() => w = new Panel().AddBehaviour<Waiter>());
        host.RunFrames(1);
        var startFrame = host.Time.FrameCount;
        host.Run(() => w.StartCoroutine(w.WaitOne()));
        // One second is 60 frames of 1/60 s. Stopping at 59 and then adding one catches a wait
        // that rounding makes a frame too short or too long.
        host.RunFrames(59);
        Assert.Null(w.ResumedFrame);
        host.RunFrames(1);
        Assert.Equal(startFrame + 60, w.ResumedFrame);
    }

    [Fact]
    public void Timed_task_yields_resume_in_order_and_stop_when_hidden()
    {
        var host = NewHost();
        Waiter w = null!;
        var open = false;
        var tcs = new TaskCompletionSource();
        host.Run(() => w = new Panel().AddBehaviour<Waiter>());
        host.Run(() => w.StartCoroutine(w.Kinds(() => open, tcs.Task)));
        Assert.Equal(new[] { "begin" }, w.Steps); // runs to its first wait at once
        host.RunFrames(3);
        // Three frames have passed but only "begin" and the "next frame" step are there, because
        // the gate is still closed.
        Assert.Equal(2, w.Steps.Count);
        // The lambda captured the variable itself, so the waiting condition sees this change at
        // its next check.
        open = true;
        host.RunFrames(1);
        Assert.Equal("gate", w.Steps[^1]);
        tcs.SetResult();
        host.RunFrames(1);
        // All four steps fall within the single frame just run: a finished nested run hands back
        // to its caller without costing another frame.
        Assert.Equal(new[] { "task", "nested", "end of frame", "after nested" }, w.Steps.Skip(3));

        var w2Steps = new List<string>();
        Waiter w2 = null!;
        host.Run(() => { w2 = new Panel().AddBehaviour<Waiter>(); w2.Steps = w2Steps; });
        host.Run(() => w2.StartCoroutine(w2.WaitOne()));
        host.Run(() => w2.control.Active = false);
        host.RunFor(2);
        Assert.Null(w2.ResumedFrame);
        // Hiding ends the run for good instead of pausing it. The count covers the whole host, so
        // it also shows that the first waiter's completed run was removed.
        Assert.Equal(0, host.Runtime.CoroutineCount);
    }

    [Fact]
    public void Tween_ends_exactly_at_target_and_completes_once()
    {
        var host = NewHost();
        Control c = null!;
        var completions = 0;
        var values = new List<float>();
        host.Run(() =>
        {
            c = new Panel { Size = new(10, 10) };
            c.LocalCenter = new(0, 0);
            Tween.Move(c, new(100, 33.3f), 0.25f, Ease.Linear, () => completions++);
            Tween.Value(0.5f, Ease.OutExpo, values.Add);
        });
        // The move lasts 0.25 s, or 15 frames, so after 7 it is still on its way. The 60 frames
        // that follow also outlast the 0.5 s value tween.
        host.RunFrames(7);
        Assert.NotEqual(new System.Numerics.Vector2(100, 33.3f), c.WorldCenter);
        host.RunFrames(60);
        // Compared without tolerance: the last step must set the target itself, not a sum or
        // interpolation that only comes close to 33.3.
        Assert.Equal(new System.Numerics.Vector2(100, 33.3f), c.WorldCenter);
        Assert.Equal(1, completions);
        Assert.Equal(1f, values[^1]);
        // Zip pairs each value with the next one, so a single step backwards fails.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First <= p.Second));
        Assert.True(values[0] > 0.1f); // ease-out moves fast at first
        Assert.Equal(0, host.Runtime.TweenCount);
    }

    [Fact]
    public void Scene_load_destroys_old_controls_but_keeps_persistent_ones()
    {
        var host = NewHost();
        var journal = new List<string>();
        host.Scenes.Register("A", h =>
        {
            new Panel("screenA").AddBehaviour<Probe>(p => { p.Journal = journal; p.Tag = "A."; });
            var keep = new Panel("Keeper");
            keep.AddBehaviour<Probe>(p => { p.Journal = journal; p.Tag = "K."; });
            // Marks only this control as persistent; screenA, made by the same layout, is left to
            // be destroyed when B loads.
            Behaviour.DontDestroyOnLoad(keep);
        });
        host.Scenes.Register("B", h => new Panel("screenB"));
        host.Scenes.LoadScene("A");
        host.RunFrames(1);
        // The request comes from inside screenA's own Update, so loading at once would destroy the
        // control being updated.
        host.Run(() => host.Scenes.Find("screenA")!.GetBehaviour<Probe>()!.OnUpdate = _ => host.Scenes.LoadScene("B"));
        host.RunFrames(1);
        Assert.Equal("A", host.Scenes.ActiveScene); // asked for during a frame, it waits for the next one
        host.RunFrames(1);
        Assert.Equal("B", host.Scenes.ActiveScene);
        Assert.Contains("A.OnDestroy", journal);
        Assert.DoesNotContain("K.OnDestroy", journal);
        host.Run(() =>
        {
            Assert.NotNull(host.Scenes.Find("Keeper"));
            Assert.NotNull(host.Scenes.Find("screenB"));
            Assert.Null(host.Scenes.Find("screenA"));
        });
    }

    [Fact]
    public void Main_thread_queue_runs_work_from_other_threads_at_frame_start()
    {
        var host = NewHost();
        var ranOn = new List<int>();
        var frameThread = Environment.CurrentManagedThreadId;
        var t = new Thread(() => host.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        t.Start();
        t.Join();
        // Post only queues the work; it has not run on the posting thread, nor anywhere else
        // before a frame.
        Assert.Empty(ranOn);
        host.RunFrames(1);
        Assert.Equal(new[] { frameThread }, ranOn);
    }

    [Fact]
    public void Await_in_game_code_continues_on_the_frame_thread_in_a_later_frame()
    {
        var host = NewHost();
        // With this option SetResult does not run the continuation inline. The setting thread can
        // therefore end before the continuation has been posted, which is why the test waits for
        // Pending after Join.
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? got = null;
        long? frame = null;
        async void Game() { got = await tcs.Task; frame = host.Time.FrameCount; }
        host.Run(Game);
        var t = new Thread(() => tcs.SetResult(7));
        t.Start();
        t.Join();
        // The continuation is posted to the frame queue, not run on the thread that completed the task.
        Assert.True(SpinWait.SpinUntil(() => host.MainThread.Pending > 0, TimeSpan.FromSeconds(10)), "the continuation was never posted");
        Assert.Null(got);
        host.RunFrames(1);
        Assert.Equal(7, got);
        // Just one frame has run, and the continuation already sees that frame's number.
        Assert.Equal(1, frame);
    }

    [Fact]
    public void Sibling_order_and_lookup()
    {
        var host = NewHost();
        host.Run(() =>
        {
            var root = new Panel("root");
            var a = root.Add(new Panel("a"));
            var b = root.Add(new Panel("b"));
            var c = root.Add(new Label("c"));
            a.SetAsLastSibling();
            Assert.Equal(new[] { "b", "c", "a" }, root.Children.Select(x => x.Name));
            c.SetAsFirstSibling();
            Assert.Equal(0, c.SiblingIndex);
            var deep = b.Add(new Panel("deep"));
            Assert.Same(deep, root.Find("b/deep"));
            // A bare name is found at any depth, here two levels down, while "b/deep" above spells
            // out the path.
            Assert.Same(deep, root.Find("deep"));
            b.Active = false;
            // Hiding b changes only what deep inherits; its own Active flag stays true, so it
            // would show again with b.
            Assert.False(deep.ActiveInHierarchy);
            Assert.True(deep.Active);
            // deep is a descendant of root, so this move would close the tree into a loop.
            Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
        });
    }

    [Fact]
    public void Buttons_ignore_taps_while_hidden_or_not_tappable()
    {
        var host = NewHost();
        var taps = 0;
        host.Run(() =>
        {
            var b = new Button("b");
            b.AddListener(() => taps++);
            Assert.True(b.Click());
            b.Interactable = false;
            Assert.False(b.Click());
            // Made tappable again, so that hiding alone must account for the next refusal.
            b.Interactable = true;
            b.Active = false;
            Assert.False(b.Click());
        });
        Assert.Equal(1, taps);
    }

    [Fact]
    public void Animator_raises_its_end_event_once_when_the_clip_ends()
    {
        var host = NewHost();
        var ended = new List<string>();
        Animator a = null!;
        host.Run(() =>
        {
            a = new Animator("dice");
            a.AddClip(new AnimationClip("Roll", 0.5f));
            a.ClipEnded += ended.Add;
            a.Play("Roll");
        });
        // A clip of 0.5 s lasts 30 frames: nothing may be raised after 29, and by 34 the event
        // must have come just once.
        host.RunFrames(29);
        Assert.Empty(ended);
        host.RunFrames(5);
        Assert.Equal(new[] { "Roll" }, ended);
        // The time stays at the end of the clip and does not wrap round to the start.
        Assert.Equal(1f, a.NormalizedTime);
    }

    [Fact]
    public void Text_input_filters_digits_and_keeps_to_its_limit()
    {
        var host = NewHost();
        host.Run(() =>
        {
            var t = new TextInput { Content = InputContent.Phone, CharacterLimit = 10 };
            // Without the letter and the dash, 12 digits remain, 987654321099; the limit of 10
            // drops the last two.
            t.Type("98a76-54321099");
            Assert.Equal("9876543210", t.Text);
            t.Backspace();
            Assert.Equal("987654321", t.Text);
        });
    }

    [Fact]
    public void Random_ranges_follow_the_engine_convention_and_replay_from_a_seed()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var ints = Enumerable.Range(0, 5000).Select(_ => a.Range(1, 7)).ToArray();
        // b must make the same draws in the same order as a, since each draw moves the generator
        // on.
        Assert.Equal(ints, Enumerable.Range(0, 5000).Select(_ => b.Range(1, 7)));
        // The upper bound of a whole-number range is left out: 1 to 7 gives just the six values 1
        // to 6. Equal bounds, as in Range(3, 3) below, give that bound back.
        Assert.Equal(6, ints.Distinct().Count());
        Assert.DoesNotContain(7, ints);
        Assert.Equal(3, a.Range(3, 3));
        var floats = Enumerable.Range(0, 5000).Select(_ => a.Range(1f, 5f)).ToArray();
        // For fractions the upper bound 5 is accepted, unlike for whole numbers.
        Assert.All(floats, f => Assert.InRange(f, 1f, 5f));
    }

    [Fact]
    public void Preferences_store_values_by_kind_with_defaults()
    {
        var p = new MemoryPreferences();
        Assert.Equal("d", p.GetString("N", "d"));
        p.SetString("N", "Asha");
        p.SetInt("EN", 500);
        p.SetFloat("Comm", 12.5f);
        Assert.Equal("Asha", p.GetString("N"));
        Assert.Equal(500, p.GetInt("EN"));
        Assert.Equal(12.5f, p.GetFloat("Comm"));
        Assert.Equal(7, p.GetInt("N", 7)); // stored as text, read as a number: the default
        p.DeleteKey("EN");
        Assert.False(p.HasKey("EN"));
        p.DeleteAll();
        Assert.False(p.HasKey("N"));
    }

    /// <summary>
    /// Sets three kinds of timer going at delays that do not fall together, and notes frame and
    /// time at each firing, so a frame wrongly skipped or a shifted clock shows in the log.
    /// </summary>
    private sealed class Mixed : Behaviour
    {
        public List<(string, long, double)> Log = new();
        protected internal override void Start()
        {
            Invoke("a", 0.7f, () => Log.Add(("a", Time.frameCount, Time.timeAsDouble)));
            InvokeRepeating("r", 0.3f, 1.1f, () => Log.Add(("r", Time.frameCount, Time.timeAsDouble)));
            StartCoroutine(Run());
        }
        private IEnumerator Run()
        {
            yield return new WaitForSeconds(2.05f);
            Log.Add(("w", Time.frameCount, Time.timeAsDouble));
            yield return new WaitForSeconds(0.5f);
            Log.Add(("w2", Time.frameCount, Time.timeAsDouble));
        }
    }

    [Fact]
    public void Skipping_idle_frames_is_unobservable()
    {
        List<(string, long, double)> Play(bool skip)
        {
            var host = NewHost();
            host.SkipIdleFrames = skip;
            Mixed m = null!;
            host.Run(() => m = new Panel().AddBehaviour<Mixed>());
            host.RunFor(5);
            host.RunFrames(100);
            // Notes the final clock as well, so that skipped frames must still be counted and
            // their time added, even after the last timer has fired.
            m.Log.Add(("end", host.Time.FrameCount, host.Time.Now));
            return m.Log;
        }
        // The tuples are compared exactly, times included, so skipping may not introduce even a
        // rounding difference.
        Assert.Equal(Play(false), Play(true));
    }
}
