/*
 * Pins down the order of things within a world's frame: waking, scene-loaded notices, starts,
 * updates, drawing by system order, and the moments at which sequences resume. Small components
 * and systems write to journals while a headless host is stepped, and the tests compare the
 * entries or ask a sequence's handle whether it still runs. A host's first step loads its scene,
 * so a component caught in the build callback can be used only after that step. Waits are counted
 * in frames of 1/64 s.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class FrameTests
{
    [Fact]
    public void SceneLoadFrame_WakesThenNotifiesThenStarts_AndEndOfFrameWaitsResumeThatFrame()
    {
        var journal = new List<string>();
        using var host = TestScene.Host(ctx =>
        {
            var keeper = ctx.Create("Keeper");
            var k = keeper.AddComponent<Listener>();
            k.Journal = journal;
            var a = ctx.Create("A").AddComponent<Probe>();
            a.Journal = journal; a.Label = "a";
        });
        host.Step();
        // "eof-asked" directly follows "loaded Test" because a sequence runs to its first yield as
        // soon as it is started. Its end-of-frame wait then lets the start and update of the same
        // frame go by before it resumes.
        Assert.Equal(new[] { "keeper.wake", "a.wake", "a.enable", "loaded Test", "eof-asked", "a.start", "a.update", "eof-resumed" }, journal);
    }

    /// <summary>
    /// Static so that every Drawing system can reach it without being handed a list; the test
    /// clears it before the step it measures.
    /// </summary>
    static readonly List<string> drawJournal = new();
    abstract class Drawing : EngineSystem { protected internal override void Draw() => drawJournal.Add(GetType().Name); }
    sealed class Presenter : Drawing { protected internal override int Order => SystemOrder.Presenting; }
    sealed class Overlay : Drawing { protected internal override int Order => SystemOrder.Ui; }
    sealed class Scenery : Drawing { protected internal override int Order => SystemOrder.WorldDrawing; }
    /// <summary>
    /// Keeps the default order, which the test expects to come before world drawing.
    /// </summary>
    sealed class Plain : Drawing { }

    [Fact]
    public void SystemsRunByTheirOrder_WhateverOrderTheyWereAskedFor()
    {
        // The presenter is asked for first, as a host that installs its window early would.
        using var host = TestScene.Host(_ => { });
        // Requested almost in reverse of the expected drawing order, so a world that ran systems
        // in the order of creation would fail.
        host.World.GetSystem<Presenter>();
        host.World.GetSystem<Overlay>();
        host.World.GetSystem<Scenery>();
        host.World.GetSystem<Plain>();
        drawJournal.Clear();
        host.Step();
        Assert.Equal(new[] { "Plain", "Scenery", "Overlay", "Presenter" }, drawJournal);
    }

    class Listener : Component
    {
        public List<string> Journal = null!;
        protected override void OnWake()
        {
            Journal.Add("keeper.wake");
            // Subscribing during wake is early enough to hear of the very load that created this
            // component.
            World.SubscribeSceneLoaded(this, s => { Journal.Add("loaded " + s.Name); StartSequence(AtEnd()); });
        }
        IEnumerator AtEnd()
        {
            Journal.Add("eof-asked");
            yield return Wait.EndOfFrame;
            Journal.Add("eof-resumed");
        }
    }

    /// <summary>
    /// Journals the step before its wait at once and the one after it with the frame number, which
    /// shows when the wait ended.
    /// </summary>
    class Steps : Component
    {
        public List<string> Journal = new();
        public IEnumerator Run(float wait)
        {
            Journal.Add("first");
            yield return new WaitSeconds(wait);
            Journal.Add("after-wait@" + World.FrameCount);
        }
    }

    [Fact]
    public void FirstStepRunsAtOnce_AndZeroWaitResumesNextFrame()
    {
        Steps s = null!;
        using var host = TestScene.Host(ctx => s = ctx.Create("S").AddComponent<Steps>());
        host.Step();
        var h = s.StartSequence(s.Run(0f));
        Assert.Equal(new[] { "first" }, s.Journal);
        Assert.True(h.IsRunning);
        host.Step();
        // The scene load was frame 1, so a wait of zero seconds still costs one step and resumes
        // in frame 2.
        Assert.Equal("after-wait@2", s.Journal[1]);
        Assert.False(h.IsRunning);
        h.Stop();   // harmless
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZero_WhileConditionAndRealWaitsGoOn()
    {
        Steps s = null!;
        using var host = TestScene.Host(ctx => s = ctx.Create("S").AddComponent<Steps>());
        host.Step();
        host.World.TimeScale = 0f;
        bool flag = false;
        var scaled = s.StartSequence(s.Run(0.5f));
        var real = s.StartSequence(RealWait(0.5f));
        var cond = s.StartSequence(Until(() => flag));
        // 40 frames are 0.625 s of real time, enough for the 0.5 s real wait, while the scaled
        // wait gets nowhere.
        host.Step(40);
        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);
        flag = true;
        host.Step();
        Assert.False(cond.IsRunning);
        host.World.TimeScale = 1f;
        // The scaled wait still needs its full 0.5 s, or 32 frames: it runs after 31 and is over
        // after one more.
        host.Step(31);
        Assert.True(scaled.IsRunning);
        host.Step(1);
        Assert.False(scaled.IsRunning);
    }

    static IEnumerator RealWait(float s) { yield return new WaitRealSeconds(s); }
    static IEnumerator Until(Func<bool> c) { yield return new WaitUntil(c); }

    [Fact]
    public void HidingTheOwnerEndsItsSequences_AndAnExceptionEndsOnlyItsOwnSequence()
    {
        Steps s = null!, t = null!;
        using var host = TestScene.Host(ctx => { s = ctx.Create("S").AddComponent<Steps>(); t = ctx.Create("T").AddComponent<Steps>(); });
        using var log = new LogCapture();
        host.Step();
        // Ten seconds are 640 frames, so this sequence cannot end by itself during the test; only
        // hiding its owner can stop it, and that takes effect without a step.
        var a = s.StartSequence(s.Run(10f));
        var bad = t.StartSequence(Throws());
        var good = t.StartSequence(t.Run(0.1f));
        host.Step();
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.True(log.Contains(LogLevel.Error, "Steps on 'T'"));
        s.gameObject.SetActive(false);
        Assert.False(a.IsRunning);
        // The 0.1 s wait is 6.4 frames, so it ends well within these ten, although its neighbour
        // on the same component has thrown.
        host.Step(10);
        Assert.False(good.IsRunning);
        Assert.Contains(t.Journal, j => j.StartsWith("after-wait"));
    }

    static IEnumerator Throws()
    {
        // Yielding once puts the throw inside the host's next step rather than inside
        // StartSequence, where it would occur before the handle was returned.
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
