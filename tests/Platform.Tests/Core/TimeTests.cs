/*
 * Checks how frame time drives a world: physics steps, clock values, routines, delayed calls,
 * posted work, static resets and scene hooks. A test builds a TestWorld, adds a small component
 * that counts or logs, advances frames with Tick or TickSeconds, then compares the record with
 * numbers worked out from the frame length. A plain Tick lasts 1/60 s while a physics step lasts
 * 0.02 s, so frames and steps do not pair up. Time and the hook journal are static, so a test that
 * reads the journal clears it first.
 */
using System.Collections;
using Platform;
using TestKit;

namespace Platform.Tests.Core;

public class TimeTests
{
    private sealed class StepCounter : Component
    {
        public int steps;
        public float lastDelta;
        /// <summary>
        /// Time.Delta is read inside the hook because there it holds the length of the step; after
        /// the tick it holds the length of the frame.
        /// </summary>
        protected override void OnPhysicsStep() { steps++; lastDelta = Time.Delta; }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 25)]
    [InlineData(1f, 50)]
    public void TimeScaleSetsPhysicsStepsPerSecond(float scale, int expectedSteps)
    {
        using var w = new TestWorld();
        var c = w.Add<StepCounter>();
        Time.Scale = scale;
        // 60 frames make 1 s of real time, which the scale turns into game time: at 0.5 that is
        // 0.5 s / 0.02 s = 25 steps.
        w.Tick(60);
        Assert.Equal(expectedSteps, c.steps);
        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(scale, Time.Elapsed, 3);
        Assert.Equal(1f, Time.UnscaledElapsed, 3);
        // At scale 0 no step runs, so lastDelta was never written and there is nothing to compare.
        if (expectedSteps > 0) Assert.Equal(0.02f, c.lastDelta);
    }

    /// <summary>
    /// The cap counts unscaled seconds and is multiplied by the scale: 0.1 s * 2 / 0.02 s = 10
    /// steps, and at half speed 0.05 s gives 2 whole steps. The wider cap gives 0.25 / 0.02 = 12.5,
    /// so 12.
    /// </summary>
    [Theory]
    [InlineData("a normal frame", 0.02f, 1f, null, 1)]
    [InlineData("a long frame, the default cap", 1f, 1f, null, 5)]
    [InlineData("a frame just over the cap", 0.13f, 1f, null, 5)]
    [InlineData("a frame of the whole cap", 0.1f, 1f, null, 5)]
    [InlineData("a long frame, a wider cap", 1f, 1f, 0.25f, 12)]
    [InlineData("a long frame at half speed", 1f, 0.5f, null, 2)]
    [InlineData("a long frame at double speed", 1f, 2f, null, 10)]
    public void A_long_frame_runs_the_steps_of_the_cap_at_most_and_leaves_no_backlog(string frame, float seconds, float scale, float? cap, int steps)
    {
        Assert.NotNull(frame);
        using var w = new TestWorld(cap is { } c ? new RuntimeOptions { MaxPhysicsFrameTime = c } : null);
        // The journal has to be empty before the recorder is added, since the expected list starts
        // with its create and enabled entries.
        HookRecorder.Journal.Clear();
        w.Object("A").AddComponent<HookRecorder>();
        var counter = w.Add<StepCounter>();
        Time.Scale = scale;
        w.Tick(1, seconds);
        Assert.Equal(steps, counter.steps);
        Assert.Equal(0.02f, counter.lastDelta);
        // Steps, then the frame's hooks, as in any frame.
        Assert.Equal(["A:create", "A:enabled", "A:first", .. Enumerable.Repeat("A:physics", steps), "A:frame", "A:after", "A:gui"], HookRecorder.Journal);
        // Scaled time the game sees is not cut to the physics cap.
        Assert.Equal(MathF.Min(seconds, 0.25f) * scale, Time.Delta, 5);

        // Nothing carried over: the next frames step at the normal rate.
        counter.steps = 0;
        // Back to normal speed, so that 50 frames of 0.02 s are worth exactly 50 steps; one whole
        // step left over from the long frame would make it 51.
        Time.Scale = 1;
        w.Tick(50, 0.02f);
        Assert.Equal(50, counter.steps);
    }

    [Fact]
    public void A_bad_physics_cap_is_refused_and_the_default_kept()
    {
        // NaN fails ordinary range comparisons, so it shows that the cap is really checked: the
        // clock logs the refusal and runs with the default.
        using var w = new TestWorld(new RuntimeOptions { MaxPhysicsFrameTime = float.NaN });
        Assert.True(w.Log.Contains("Longest physics frame"));
        Assert.Equal(RuntimeOptions.DefaultMaxPhysicsFrameTime, w.Runtime.Clock.MaxPhysicsFrame);
    }

    [Fact]
    public void SmoothedDeltaFollowsTheFrameDuration()
    {
        using var w = new TestWorld();
        // The slow frames come first, so a smoothed value still near 1/30 (0.033) would fail
        // against 1/60 (0.017) at three decimals.
        w.Tick(30, 1f / 30f);
        w.Tick(60, 1f / 60f);
        Assert.Equal(1f / 60f, Time.SmoothDelta, 3);
        Assert.Equal(1f / 60f, Time.Delta, 5);
    }

    private sealed class Routines : Component
    {
        public readonly List<string> log = [];
        public bool gate;

        /// <summary>
        /// Goes through the kinds of yield in turn: null waits for the next frame, WaitSeconds for
        /// game time, a nested enumerator until it has ended, and WaitUntil until its condition
        /// holds.
        /// </summary>
        public IEnumerator Sequence()
        {
            log.Add($"start {Time.FrameCount}");
            yield return null;
            log.Add($"next {Time.FrameCount}");
            yield return new WaitSeconds(0.5f);
            log.Add($"waited {Time.FrameCount}");
            yield return Nested();
            yield return new WaitUntil(() => gate);
            log.Add("gate");
        }

        private IEnumerator Nested()
        {
            log.Add("nested");
            yield return null;
            log.Add("nested done");
        }

        public void Ping() => log.Add($"ping {Time.FrameCount}");
    }

    [Fact]
    public void RoutinesResumeOncePerFrameOrAfterTheirWait()
    {
        using var w = new TestWorld();
        var r = w.Add<Routines>();
        var routine = r.StartRoutine(r.Sequence());
        Assert.Equal(["start 0"], r.log); // runs to its first yield at once
        w.Tick(); // frame 1
        Assert.Equal("next 1", r.log[^1]);
        w.Tick(29); // 0.483 s after the wait began
        Assert.Equal("next 1", r.log[^1]);
        // The wait began in frame 1 and 0.5 s is 30 frames, so it ends in frame 31. Nested starts
        // in that same frame, without a frame in between.
        w.Tick(2);
        Assert.Equal("waited 31", r.log[2]);
        Assert.Equal("nested", r.log[3]);
        // Enough frames for Nested to end; the routine then stays at WaitUntil, still running,
        // because gate is false.
        w.Tick(5);
        Assert.Equal("nested done", r.log[^1]);
        Assert.True(routine.IsRunning);
        r.gate = true;
        w.Tick();
        Assert.Equal("gate", r.log[^1]);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void RoutinesStopWhenTheObjectIsDeactivated()
    {
        using var w = new TestWorld();
        var r = w.Add<Routines>();
        var routine = r.StartRoutine(r.Sequence());
        // Deactivating ends the routine for good: activating the object again does not resume it,
        // so the log keeps its single entry.
        r.SceneObject.SetActive(false);
        w.Tick(5);
        r.SceneObject.SetActive(true);
        w.Tick(5);
        Assert.Equal(["start 0"], r.log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void DelayedAndRepeatingInvocationsWithCancel()
    {
        using var w = new TestWorld();
        var r = w.Add<Routines>();
        // 0.1 s is 6 frames. The repeating call starts at 0.5 s, frame 30, and then comes each
        // 0.25 s, or 15 frames: 45 and 60.
        r.Invoke(nameof(Routines.Ping), 0.1f);
        r.InvokeRepeating(() => r.log.Add($"tick {Time.FrameCount}"), 0.5f, 0.25f);
        w.TickSeconds(1.0f);
        Assert.Equal(["ping 6", "tick 30", "tick 45", "tick 60"], r.log);
        Assert.True(r.IsInvoking());
        r.CancelInvoke();
        w.TickSeconds(1f);
        Assert.Equal(4, r.log.Count);
        Assert.False(r.IsInvoking());

        // The method is looked up by name at run time, so a wrong name ends in a logged error, not
        // an exception.
        r.Invoke("Missing", 0f);
        Assert.True(w.Log.Contains("has no method 'Missing'", LogLevel.Error));
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheFrameThreadNextFrame()
    {
        using var w = new TestWorld();
        int ranOn = -1;
        var t = new Thread(() => w.Runtime.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining first makes sure the work is already posted, so the -1 below proves it is
        // waiting in the queue and did not run on the posting thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        w.Tick();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    private static class Registry
    {
        public static readonly List<string> Items = [];
        public static int Counter;
        /// <summary>
        /// The explicit static constructor runs at the first use of a member and registers the
        /// reset. Resetting to -1 instead of 0 lets the test tell a reset from a field that was
        /// never set.
        /// </summary>
        static Registry() => StaticState.Register("test registry", () => { Items.Clear(); Counter = -1; });
        public static void Touch() { }
    }

    [Fact]
    public void AFreshRuntimeResetsRegisteredStaticState()
    {
        using (var w = new TestWorld())
        {
            // The empty call is enough to trigger the static constructor, so the reset is
            // registered before the state is dirtied.
            Registry.Touch();
            Registry.Items.Add("left over");
            Registry.Counter = 7;
        }
        using var fresh = new TestWorld();
        Assert.Empty(Registry.Items);
        Assert.Equal(-1, Registry.Counter);
        Assert.Contains("test registry", StaticState.Registered);
    }

    [Fact]
    public void SceneLoadedPauseAndQuitHooks()
    {
        HookRecorder.Journal.Clear();
        using var w = new TestWorld();
        var keep = w.Object("keep");
        keep.SurvivesSceneLoad = true;
        keep.AddComponent<HookRecorder>();
        w.Object("old").AddComponent<HookRecorder>();
        // Drops the create and enable entries, leaving just what the scene change causes.
        HookRecorder.Journal.Clear();
        w.Runtime.ReplaceScene("Next", 3, null, null);
        Assert.Equal(["old:disabled", "old:destroyed", "keep:scene3"], HookRecorder.Journal);
        Assert.Equal("Next", w.Runtime.ActiveScene.Name);
        Assert.Same(w.Runtime.ActiveScene, keep.Scene);
        Assert.Equal(0f, Time.SinceSceneLoad);

        HookRecorder.Journal.Clear();
        w.Runtime.NotifyPause(true);
        // Repeating the same pause state must not call the hook again; the journal below holds one
        // pause entry.
        w.Runtime.NotifyPause(true);
        w.Runtime.Shutdown();
        Assert.Equal(["keep:pauseTrue", "keep:quit"], HookRecorder.Journal);
    }
}
