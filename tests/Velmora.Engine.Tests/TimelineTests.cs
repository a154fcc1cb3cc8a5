/*
 * Exercises timelines on a headless host: signals that call methods by name, the play states,
 * scaled time and clip tracks. Build puts a Runner and a Timeline in a fresh scene, lets the test
 * fill them, and runs one frame before handing them over, so that frame counts in later frame
 * numbers. The tests then change the play state, step the host, and read the timeline's time and
 * the Runner's Calls. Times can be compared exactly because steps of 1/64 s add up in a float
 * without rounding.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class TimelineTests
{
    /// <summary>
    /// Has to match the test host's step. Being a power of two it is exact in binary, so 16 frames
    /// make precisely 0.25 s.
    /// </summary>
    const float Frame = 1f / 64f;

    class Runner : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Stamps the frame number, so a test can check in which frame the signal fired as well as
        /// how often.
        /// </summary>
        public void MovePlayer() => Calls.Add("move@" + Log.Str(World.FrameCount));
        public void Mark(string what) => Calls.Add(what);
    }

    /// <summary>
    /// The locals are filled inside the scene callback, so that callback must have run by the time
    /// Host returns.
    /// </summary>
    static (HeadlessHost host, Timeline tl, Runner runner) Build(Action<Timeline, Runner> fill)
    {
        Timeline tl = null!;
        Runner runner = null!;
        var host = TestScene.Host(ctx =>
        {
            runner = ctx.Create("Player").AddComponent<Runner>();
            tl = ctx.Create("StartTimeline").AddComponent<Timeline>();
            fill(tl, runner);
        });
        host.Step();
        return (host, tl, runner);
    }

    [Fact]
    public void Signals_FireOnceEachAsPassed_ThenTheTimelineStopsAtItsEnd()
    {
        var (host, tl, r) = Build((tl, r) =>
        {
            tl.duration = 1f;
            // Added out of time order on purpose: the calls must come back sorted by time. The
            // signals at 0 and at the very end are the boundary cases.
            tl.AddSignal(0.5f, r, "Mark", "half").AddSignal(0f, r, "Mark", "zero").AddSignal(1f, r, "Mark", "end");
        });
        using var _ = host;
        Assert.Equal(TimelinePlayState.Stopped, tl.state);
        Assert.Empty(r.Calls);   // not playing on its own

        tl.Play();
        host.Step();
        Assert.Equal(new[] { "zero" }, r.Calls);
        Assert.Equal(Frame, tl.time);
        // Steps far past the 1 s duration, so the time must be held at 1 and not run on to 3.
        host.StepSeconds(3f);
        Assert.Equal(new[] { "zero", "half", "end" }, r.Calls);
        Assert.Equal(TimelinePlayState.Stopped, tl.state);
        Assert.Equal(1f, tl.time);
    }

    [Fact]
    public void PauseKeepsTheTime_ResumeGoesOn_PlayRestartsFromZero_StopRewinds()
    {
        var (host, tl, r) = Build((tl, r) => { tl.duration = 2f; tl.AddSignal(0f, r, "Mark", "zero").AddSignal(0.5f, r, "Mark", "half"); });
        using var _ = host;

        tl.Play();
        host.Step(16);
        tl.Pause();
        host.Step(64);
        Assert.Equal(TimelinePlayState.Paused, tl.state);
        Assert.Equal(0.25f, tl.time);
        Assert.Equal(new[] { "zero" }, r.Calls);

        tl.Resume();
        // 0.25 s plus 16/64 s lands exactly on 0.5, and a signal at the time just reached fires in
        // that same frame.
        host.Step(16);
        Assert.Equal(0.5f, tl.time);
        Assert.Equal(new[] { "zero", "half" }, r.Calls);

        // Play on a timeline that is already running rewinds it to 0, so both signals fire a
        // second time.
        tl.Play();
        host.Step(32);
        Assert.Equal(0.5f, tl.time);
        Assert.Equal(new[] { "zero", "half", "zero", "half" }, r.Calls);

        tl.Stop();
        Assert.Equal(0f, tl.time);
        host.Step(10);
        Assert.Equal(0f, tl.time);
        Assert.Equal(4, r.Calls.Count);
    }

    /// <summary>
    /// The expected time is 32/64 s times the scale. The 5 s duration keeps the end out of reach,
    /// and at scale 0 the timeline still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    public void Advances_InScaledTime(float timeScale, float expected)
    {
        var (host, tl, _) = Build((tl, _) => tl.duration = 5f);
        using var __ = host;
        host.World.TimeScale = timeScale;
        tl.Play();
        host.Step(32);
        Assert.Equal(expected, tl.time, 5);
        Assert.True(tl.IsPlaying);
    }

    [Fact]
    public void StartTimeline_StandingPaused_ResumeCallsMovePlayerOnce()
    {
        var (host, tl, r) = Build((tl, r) => { tl.AddSignal(0f, r, "MovePlayer"); tl.duration = 1f; tl.Pause(); });
        using var _ = host;

        host.Step(30);
        Assert.Empty(r.Calls);
        Assert.Equal(TimelinePlayState.Paused, tl.state);

        tl.Resume();
        host.StepSeconds(2f);
        // One frame in Build, 30 while paused, then the first after Resume: 1 + 30 + 1 = 32.
        Assert.Equal(new[] { "move@32" }, r.Calls);
    }

    [Fact]
    public void PlayOnAwake_StartsInTheLoadFrame_AndHidingFreezesIt()
    {
        var (host, tl, r) = Build((tl, r) => { tl.playOnAwake = true; tl.duration = 1f; tl.AddSignal(0.5f, r, "MovePlayer"); });
        using var _ = host;
        Assert.Equal(Frame, tl.time);

        tl.gameObject.SetActive(false);
        host.Step(64);
        Assert.Equal(Frame, tl.time);
        Assert.Empty(r.Calls);

        tl.gameObject.SetActive(true);
        // The time goes on from 1/64, so 31 more frames reach 32/64 = 0.5. The frame counter kept
        // running while the object was hidden: 1 + 64 + 31 = 96.
        host.Step(31);
        Assert.Equal(new[] { "move@96" }, r.Calls);
    }

    [Fact]
    public void ASignalThatPausesItsOwnTimeline_StopsTheAdvanceThere()
    {
        var (host, tl, r) = Build((tl, r) =>
        {
            tl.duration = 1f;
            // Both signals fall due in frame 16. The pause was added first, so it is called first
            // and keeps the Runner's signal from being called.
            tl.AddSignal(0.25f, tl, "Pause").AddSignal(0.25f, r, "Mark", "same time, after the pause");
        });
        using var _ = host;
        tl.Play();
        host.Step(40);
        Assert.Equal(TimelinePlayState.Paused, tl.state);
        Assert.Equal(0.25f, tl.time);
        Assert.Empty(r.Calls);

        // The later signal at the same time already counts as passed.
        tl.Resume();
        host.Step(64);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void ClipTrack_PosesItsTargetInsideItsRange_AndLandsOnItsLastPose()
    {
        var slide = new AnimationClip("Slide", 1f).Curve("", "position.x", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        GameObject panel = null!;
        var (host, tl, r) = Build((tl, r) =>
        {
            panel = r.gameObject;
            panel.transform.localPosition = new System.Numerics.Vector3(-3f, 0f, 0f);
            // The track starts at 0.5 s and lasts 0.75 s, so it ends at 1.25 s. The clip itself is
            // 1 s long, so its last pose here is 7.5, not 10.
            tl.AddClip(slide, panel, 0.5f, 0.75f);
            tl.AddSignal(2f, r, "Mark", "done");
        });
        using var _ = host;
        // The signal at 2 s lies beyond the track's end at 1.25 s, so it decides the end time.
        Assert.Equal(2f, tl.EndTime);

        tl.Play();
        host.Step(16);
        Assert.Equal(-3f, panel.transform.localPosition.X);   // before the track: untouched
        // 16 + 32 frames make 0.75 s, which is 0.25 s into the track and so a quarter of the way
        // to 10.
        host.Step(32);
        Assert.Equal(2.5f, panel.transform.localPosition.X, 4);
        // Coarse frames step over the end of the track: the pose still lands at its last value, then stays.
        host.FrameTime = 0.1f;
        host.Step(5);
        Assert.Equal(7.5f, panel.transform.localPosition.X, 4);
        // A position written by hand must survive, which shows that the track no longer writes
        // once its last pose is set.
        panel.transform.localPosition = new System.Numerics.Vector3(1f, 0f, 0f);
        host.Step(3);
        Assert.Equal(1f, panel.transform.localPosition.X);
    }

    [Fact]
    public void ASignalWithoutATarget_IsWarnedAndTheOthersStillFire()
    {
        Runner gone = null!;
        var (host, tl, r) = Build((tl, r) =>
        {
            gone = r.gameObject.AddComponent<Runner>();
            tl.AddSignal(0.1f, null, "MovePlayer").AddSignal(0.2f, gone, "MovePlayer").AddSignal(0.3f, r, "Mark", "ok");
        });
        using var _ = host;
        using var log = new LogCapture();
        // The second way to lose a target: the component goes after its signal was added. Together
        // with the null target that makes two warnings.
        r.gameObject.RemoveComponent(gone);

        tl.Play();
        host.StepSeconds(1f);
        Assert.Equal(new[] { "ok" }, r.Calls);
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count(l => l.Contains("has no target")));
    }
}
