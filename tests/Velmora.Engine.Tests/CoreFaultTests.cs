/*
 * Checks that a failure in game code or in an engine system is logged and contained while the rest
 * of the frame carries on. Faulty throws at one chosen place and BrokenSystem in one chosen phase,
 * while a healthy object in the same scene records what it still receives. The remaining tests
 * cover misuse of the world: odd frame times, a step inside a step, and adding to a destroyed
 * object. LogCapture is created before the action under test, so the expected errors can be read
 * back from it.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class CoreFaultTests
{
    sealed class Faulty : Component
    {
        public string Where = "";
        public int Updates, Ticks;
        /// <summary>
        /// Throws only at the place the test selected, so each case has a single source of failure.
        /// </summary>
        void Fail(string at) { if (Where == at) throw new InvalidOperationException("broke in " + at); }
        protected override void OnWake() => Fail("wake");
        protected override void OnEnabled() => Fail("enable");
        protected override void OnStart()
        {
            // Started before anything in this method can throw, so the ticking sequence exists
            // even in the case where OnStart itself fails.
            StartSequence(Ticking());
            if (Where == "sequence") StartSequence(FailsLater());
            if (Where == "condition") StartSequence(FailingCondition());
            if (Where == "delayed call") Invoke(nameof(Explode), 0.05f);
            Fail("start");
        }
        /// <summary>
        /// Counts before it may throw, so the failing frame is included. Throwing in frame 3 only
        /// leaves later frames to show that updates go on.
        /// </summary>
        protected override void OnUpdate() { Updates++; if (World.FrameCount == 3) Fail("update"); }
        protected override void OnLateUpdate() { if (World.FrameCount == 3) Fail("late update"); }
        IEnumerator Ticking() { while (true) { Ticks++; yield return null; } }
        /// <summary>
        /// Gets through two yields first, so the exception comes from a later resume and not from
        /// the StartSequence call.
        /// </summary>
        IEnumerator FailsLater() { yield return null; yield return null; throw new InvalidOperationException("broke in sequence"); }
        /// <summary>
        /// Here the wait condition throws, not the iterator body, so the failure arises while the
        /// engine is deciding whether to resume.
        /// </summary>
        IEnumerator FailingCondition() { yield return Wait.Until(() => World.FrameCount == 3 ? throw new InvalidOperationException("broke in condition") : false); }
        void Explode() => throw new InvalidOperationException("broke in delayed call");
    }

    sealed class BrokenSystem : EngineSystem
    {
        public string Phase = "";
        protected internal override void Contacts() { if (Phase == "contacts") throw new InvalidOperationException("broke in contacts"); }
        protected internal override void Draw() { if (Phase == "draw") throw new InvalidOperationException("broke in draw"); }
    }

    [Theory]
    [InlineData("wake")]
    [InlineData("enable")]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("late update")]
    [InlineData("sequence")]
    [InlineData("condition")]
    [InlineData("delayed call")]
    public void AnExceptionInOneCallbackOrSequence_IsLoggedWithTheComponentAndObject_AndEverythingElseGoesOn(string where)
    {
        var journal = new List<string>();
        Faulty bad = null!;
        Runner healthy = null!;
        using var host = CoreKit.Host(ctx =>
        {
            bad = ctx.Create("Bad").AddComponent<Faulty>();
            // Set only after AddComponent has returned, so the wake and enable cases depend on
            // those callbacks running later than this builder line.
            bad.Where = where;
            var r = ctx.Create("Good").AddComponent<Recorder>();
            r.Journal = journal; r.Label = "good";
            healthy = r.gameObject.AddComponent<Runner>();
        });
        using var log = new LogCapture();
        host.Step();
        // Started between frames 1 and 2, yet tick@1 is expected below: a sequence runs up to its
        // first yield as soon as it is started.
        healthy.StartSequence(healthy.Forever("tick"));
        host.Step(5);

        var errors = log.Lines(LogLevel.Error).ToList();
        // Exactly one entry, so the fault must neither be logged twice nor happen again in later
        // frames.
        Assert.Single(errors);
        Assert.StartsWith($"Exception in Faulty on 'Bad': InvalidOperationException: broke in {where}", errors[0]);
        Assert.Equal(6, host.World.FrameCount);
        Assert.Contains("good.late@6", journal);
        Assert.Equal(new[] { "tick@1", "tick@2", "tick@3", "tick@4", "tick@5", "tick@6" }, healthy.Journal);
        Assert.True(bad.IsPresent());
        // One tick when OnStart starts the sequence in frame 1, then one in each of the five
        // following frames.
        Assert.Equal(6, bad.Ticks);        // its other sequence goes on too
        Assert.Equal(6, bad.Updates);       // and so do its updates, whatever failed
    }

    [Theory]
    [InlineData("contacts")]
    [InlineData("draw")]
    public void AnExceptionInAnEngineSystem_IsLogged_AndTheFrameGoesOn(string phase)
    {
        var journal = new List<string>();
        using var host = CoreKit.Host(ctx => { var r = ctx.Create("Good").AddComponent<Recorder>(); r.Journal = journal; r.Label = "good"; });
        // The phase is chosen after the host is built but before its first step, so both frames
        // below fail.
        host.World.GetSystem<BrokenSystem>().Phase = phase;
        using var log = new LogCapture();
        host.Step(2);
        // The system throws in each frame and is called again in the next, so two steps give two
        // errors, each naming the phase.
        Assert.Equal(2, log.Lines(LogLevel.Error).Count(l => l.StartsWith($"Exception in BrokenSystem ({phase}): InvalidOperationException")));
        Assert.Contains("good.update@2", journal);
        Assert.Contains("good.late@2", journal);
    }

    [Fact]
    public void AWrongFrameTime_StillAdvancesTime_AndStepInsideAFrameIsRefused()
    {
        Recorder r = null!;
        using var host = CoreKit.Host(ctx => r = ctx.Create("R").AddComponent<Recorder>());
        using var log = new LogCapture();
        // Zero and NaN are both replaced by a positive time, and 5 seconds is cut to MaxFrameTime.
        host.World.Step(0f);
        Assert.True(host.World.UnscaledDeltaTime > 0f);
        host.World.Step(float.NaN);
        Assert.True(host.World.UnscaledDeltaTime > 0f);
        host.World.Step(5f);
        Assert.Equal(World.MaxFrameTime, host.World.UnscaledDeltaTime);
        // From now on the recorder's update tries to start a frame within the running one. Three
        // direct steps and one host step make 4; an accepted inner step would push the count
        // higher.
        r.OnUpdateDo = self => self.World.Step(1f / 64f);
        host.Step();
        Assert.Equal(4, host.World.FrameCount);
        Assert.True(log.Contains(LogLevel.Error, "inside a frame"));
    }

    [Fact]
    public void AddingAComponentToADestroyedObject_IsLogged_AndTheComponentStaysAbsent()
    {
        GameObject go = null!;
        using var host = CoreKit.Host(ctx => go = ctx.Create("Gone"));
        host.Step();
        Objects.DestroyImmediate(go);
        using var log = new LogCapture();
        // The call returns an object rather than null or an exception, so the caller can go on,
        // but the component is not present and gets no callbacks in the next step.
        var c = go.AddComponent<Recorder>();
        Assert.False(c.IsPresent());
        Assert.True(log.Contains(LogLevel.Error, "'Gone'"));
        host.Step();
        Assert.Empty(c.Journal);
    }
}
