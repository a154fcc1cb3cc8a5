/*
 * Checks the timed sequences, delayed calls and time scale of a headless world by journalling the
 * frame in which each thing happens. StartSequence runs a routine at once up to its first wait,
 * and every later Step resumes what is due. OneRunner has already stepped once, so a sequence
 * started right after it begins in frame 1 and Step(n) then covers frames 2 to n + 1. A frame
 * lasts 1/64 s, which turns waits into frame numbers: 0.25 s is 16 frames. Sequences belong to the
 * component that started them and end with it, while handles to ended runs must stay harmless
 * after the run is reused.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class SequenceTests
{
    static HeadlessHost OneRunner(out Runner runner, string name = "R")
    {
        // A lambda cannot capture an out parameter, so the builder fills this local, and it is
        // copied to runner after the Step that runs the builder.
        Runner made = null!;
        var host = CoreKit.Host(ctx => made = ctx.Create(name).AddComponent<Runner>());
        host.Step();   // frame 1: loaded and started
        runner = made;
        return host;
    }

    /// <summary>
    /// Marks three moments: before the child, right after it ends, and one frame later. The gap
    /// between the child's last mark and "parent-resumed" is what nesting costs.
    /// </summary>
    static IEnumerator Parent(Runner r, IEnumerator child)
    {
        r.Journal.Add($"parent@{r.Frame}");
        yield return child;
        r.Journal.Add($"parent-resumed@{r.Frame}");
        yield return null;
        r.Journal.Add($"parent-next@{r.Frame}");
    }

    static IEnumerator Frames(Runner r, string label, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            r.Journal.Add($"{label}@{r.Frame}");
            yield return null;
        }
        r.Journal.Add($"{label}-end@{r.Frame}");
    }

    static IEnumerator Instant(Runner r)
    {
        r.Journal.Add($"instant@{r.Frame}");
        // Makes the method an iterator; without a yield it would not compile as a routine that
        // ends in its first pass.
        yield break;
    }

    [Fact]
    public void ANestedSequence_LetsItsParentGoOnInTheFrameItEnds()
    {
        using var host = OneRunner(out var r);
        var parent = r.StartSequence(Parent(r, Frames(r, "child", 2)));
        host.Step(4);
        Assert.Equal(new[] { "parent@1", "child@1", "child@2", "child-end@3", "parent-resumed@3", "parent-next@4" }, r.Journal);
        Assert.False(parent.IsRunning);
    }

    [Fact]
    public void AChildThatEndsInItsFirstPass_CostsTheParentNoFrame()
    {
        using var host = OneRunner(out var r);
        r.StartSequence(Parent(r, Instant(r)));
        // Read before any Step: parent, child and resumed parent all ran inside the StartSequence
        // call.
        Assert.Equal(new[] { "parent@1", "instant@1", "parent-resumed@1" }, r.Journal);
        host.Step();
        Assert.Equal("parent-next@2", r.Journal[^1]);
    }

    [Fact]
    public void AParentWaitingOnAnotherComponentsSequence_ResumesWhenThatOneEnds_OrNextResumeWhenItIsStopped()
    {
        Runner a = null!, b = null!;
        using var host = CoreKit.Host(ctx => { a = ctx.Create("A").AddComponent<Runner>(); b = ctx.Create("B").AddComponent<Runner>(); });
        host.Step();
        // The routine writes to a's journal but runs on b, so one list shows the order across both
        // components while the owner is still b.
        var onB = b.StartSequence(Frames(a, "b-work", 1));
        Assert.Same(b, onB.Owner);
        IEnumerator WaitFor(TimedSequence s, string label) { yield return s; a.Journal.Add($"{label}@{a.Frame}"); }
        a.StartSequence(WaitFor(onB, "after-ended"));
        host.Step();
        Assert.Equal(new[] { "b-work@1", "b-work-end@2", "after-ended@2" }, a.Journal);

        a.Journal.Clear();
        // Forever here writes to b's journal, so an entry in a's can come from the waiter alone.
        var endless = b.StartSequence(b.Forever("spin"));
        var waiter = a.StartSequence(WaitFor(endless, "after-stopped"));
        endless.Stop();                 // nothing of the waiter runs inside the stop
        Assert.Empty(a.Journal);
        host.Step();
        // The stop fell between frames 2 and 3, so the waiter goes on in frame 3, its next regular
        // resume.
        Assert.Equal(new[] { "after-stopped@3" }, a.Journal);
        Assert.False(waiter.IsRunning);
    }

    [Fact]
    public void HidingTheOwnerOfAParentAndItsChild_RunsNoMoreOfEither()
    {
        using var host = OneRunner(out var r);
        var parent = r.StartSequence(Parent(r, Frames(r, "child", 5)));
        host.Step();
        // Hidden and shown again with no frame between: hiding ends the run on the spot, and
        // showing the object does not revive it. Left alone, the child would have marked frames 3
        // to 5 and ended in frame 6, well within the eight steps.
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        host.Step(8);
        Assert.False(parent.IsRunning);
        Assert.Equal(new[] { "parent@1", "child@1", "child@2" }, r.Journal);
    }

    [Fact]
    public void SequencesResumeInTheOrderTheyWereStarted_AndWaitForAsyncOperations()
    {
        using var host = OneRunner(out var r);
        var op = new AsyncOperation();
        IEnumerator Await(IAsyncOperation o, string label) { yield return o; r.Journal.Add($"{label}@{r.Frame}"); }
        r.StartSequence(r.Forever("first"));
        r.StartSequence(Await(op, "op"));
        r.StartSequence(Await(AsyncOperation.Done(), "done-op"));   // a finished operation costs no frame
        r.StartSequence(r.Forever("second"));
        host.Step(2);
        // Completed between frames 3 and 4. The waiter is not resumed inside this call but in
        // frame 4, in its own place between "first" and "second", since a wait does not cost a
        // sequence its turn.
        op.Complete();
        host.Step();
        Assert.Equal(new[] { "first@1", "done-op@1", "second@1", "first@2", "second@2", "first@3", "second@3", "first@4", "op@4", "second@4" }, r.Journal);
    }

    /// <summary>
    /// Multiplies the delta by 64, so a frame of 1/64 s at scale 1 reads as 1 and the number shown
    /// is the scale in force. The late entry shows that a write made in OnUpdate leaves the rest of
    /// that frame alone.
    /// </summary>
    sealed class ScaleWriter : Component
    {
        public List<string> Seen = new();
        protected override void OnUpdate()
        {
            Seen.Add(FormattableString.Invariant($"update{World.FrameCount}:{World.DeltaTime * 64f}"));
            if (World.FrameCount == 2) World.TimeScale = 0f;
            if (World.FrameCount == 4) World.TimeScale = 0.5f;
        }
        protected override void OnLateUpdate() => Seen.Add(FormattableString.Invariant($"late{World.FrameCount}:{World.DeltaTime * 64f}"));
    }

    [Fact]
    public void ATimeScaleWrite_TakesEffectFromTheNextFrame()
    {
        ScaleWriter w = null!;
        using var host = CoreKit.Host(ctx => w = ctx.Create("W").AddComponent<ScaleWriter>());
        host.Step(5);
        Assert.Equal(new[] { "update1:1", "late1:1", "update2:1", "late2:1", "update3:0", "late3:0", "update4:0", "late4:0", "update5:0.5", "late5:0.5" }, w.Seen);
        Assert.Equal(0.5f, host.World.TimeScale);
        Assert.Equal(1f / 64f, host.World.UnscaledDeltaTime);
        // Frames 1 and 2 run at scale 1, frames 3 and 4 at 0 and frame 5 at 0.5, which adds up to
        // 2.5 frames of scaled time; the unscaled clock counts all 5.
        Assert.Equal((2 + 0.5) / 64, host.World.Time, 9);
        Assert.Equal(5.0 / 64, host.World.UnscaledTime, 9);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnImpossibleTimeScale_IsLoggedAndIgnored(float value)
    {
        using var host = OneRunner(out _);
        using var log = new LogCapture();
        // A valid value other than the normal 1 goes in first, so keeping the old scale can be
        // told apart from falling back to the default.
        host.World.TimeScale = 0.25f;
        host.World.TimeScale = value;
        Assert.Equal(0.25f, host.World.TimeScale);
        Assert.True(log.Contains(LogLevel.Warning, "Time scale"));
    }

    /// <summary>
    /// The wait begins in frame 1 and is rounded up to whole frames: 0.25 s is exactly 16, so it
    /// ends in frame 17, while 0.26 s is 16.64, so it ends in frame 18.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]          // a wait of 0 or less still resumes next frame
    [InlineData(-3f, 2)]
    [InlineData(1f / 64f, 2)]
    [InlineData(0.25f, 17)]
    [InlineData(0.26f, 18)]
    public void AScaledWait_ResumesInTheFirstFrameItsTimeHasPassed(float seconds, long frame)
    {
        using var host = OneRunner(out var r);
        r.StartSequence(r.Mark("w", new WaitSeconds(seconds)));
        host.Step(20);
        Assert.Equal(new[] { "w@1", $"w-done@{frame}" }, r.Journal);
    }

    [Fact]
    public void ARealWaitAndAConditionGoOnAtTimeScaleZero_AndAnEndOfFrameWaitAskedLateWaitsForTheNextEnd()
    {
        using var host = OneRunner(out var r);
        host.World.TimeScale = 0f;
        bool open = false;
        var scaled = r.StartSequence(r.Mark("scaled", new WaitSeconds(0.01f)));
        // 0.0625 s is 4 frames of real time, so it ends in frame 5 although scaled time stands
        // still.
        r.StartSequence(r.Mark("real", new WaitRealSeconds(0.0625f)));
        r.StartSequence(r.Mark("cond", Wait.Until(() => open)));
        host.Step(6);
        // Six steps after frame 1 the world is at frame 7, so the condition is first seen true in
        // frame 8.
        open = true;
        host.Step(2);
        Assert.True(scaled.IsRunning);
        Assert.Contains("real-done@5", r.Journal);
        Assert.Contains("cond-done@8", r.Journal);
        // Joined into one string so that the mark is found whatever frame number follows it.
        Assert.DoesNotContain("scaled-done", string.Join(" ", r.Journal));
    }

    sealed class Owner : Component
    {
        public Runner Runner = null!;
    }

    /// <summary>
    /// Each case ends the owner's sequences by another road, directly, through its parent or with
    /// the scene, and all must leave the same journal.
    /// </summary>
    [Theory]
    [InlineData("hide owner")]
    [InlineData("hide ancestor")]
    [InlineData("destroy owner")]
    [InlineData("destroy ancestor")]
    [InlineData("unload the scene")]
    public void ASequenceEnds_WhenItsOwnerIsHiddenOrDestroyed(string how)
    {
        Runner inner = null!, bystander = null!;
        GameObject root = null!;
        using var host = CoreKit.Host(ctx =>
        {
            root = ctx.Create("Root");
            inner = ctx.Create("Inner", root).AddComponent<Runner>();
            bystander = ctx.Create("Bystander").AddComponent<Runner>();
        });
        host.Step();
        // Without this the bystander would go with its scene in the unload case, and its sequence
        // could not serve as the one that must keep running.
        Objects.KeepAcrossLoads(bystander.gameObject);
        var seq = inner.StartSequence(inner.Forever("x"));
        var other = bystander.StartSequence(bystander.Forever("y"));
        // Due after 32 frames, in frame 33. The 40 steps further down go past that, so a wait that
        // outlived its owner would show up in the journal.
        var delayed = inner.StartSequence(inner.Mark("late", new WaitSeconds(0.5f)));
        host.Step();
        switch (how)
        {
            case "hide owner": inner.gameObject.SetActive(false); break;
            case "hide ancestor": root.SetActive(false); break;
            case "destroy owner": Objects.DestroyImmediate(inner.gameObject); break;
            case "destroy ancestor": Objects.DestroyImmediate(root); break;
            // Only requests the load; the scene goes at the start of frame 3, before sequences
            // resume, which is why "x@3" is missing here as in the other cases.
            case "unload the scene": host.World.LoadScene(1); break;
        }
        host.Step(40);
        Assert.False(seq.IsRunning);
        Assert.False(delayed.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Equal(new[] { "x@1", "late@1", "x@2" }, inner.Journal);
    }

    [Fact]
    public void AnEndedRunIsReused_AndItsOldHandleNeitherReadsAsRunningNorStopsTheNewRoutine()
    {
        using var host = OneRunner(out var r);
        var old = r.StartSequence(Frames(r, "old", 1));
        host.Step(2);                                  // ended, and handed back at the end of the frame
        Assert.False(old.IsRunning);
        var next = r.StartSequence(r.Forever("next"));
        Assert.True(next.IsRunning);
        // The handles must differ even when the same pooled run serves both, otherwise the old one
        // would speak for the new routine.
        Assert.NotEqual(old, next);
        old.Stop();                                    // a stale stop does nothing
        r.StopSequence(old);
        host.Step();
        Assert.True(next.IsRunning);
        Assert.False(old.IsRunning);
        // "next@4" proves that neither way of stopping through the old handle, Stop or
        // StopSequence, reached the new routine.
        Assert.Equal(new[] { "old@1", "old-end@2", "next@3", "next@4" }, r.Journal);
        next.Stop();
        Assert.False(next.IsRunning);
    }

    [Fact]
    public void AParentWaitingOnAChildThatWasStoppedAndReused_GoesOnOnce_AndTheNewRoutineRunsUndisturbed()
    {
        using var host = OneRunner(out var r);
        var child = r.StartSequence(r.Forever("child"));
        // Waits on the same handle twice: first when the child has been stopped, then again when
        // it is long over. Both marks fall in frame 2 because the second wait is passed in the
        // same resume.
        IEnumerator WaitFor(TimedSequence s) { yield return s; r.Journal.Add($"parent-resumed@{r.Frame}"); yield return s; r.Journal.Add($"parent-again@{r.Frame}"); }
        var parent = r.StartSequence(WaitFor(child));
        child.Stop();
        host.Step();                                   // the parent goes on; the stopped child's run goes back to the pool
        // Started once the stopped child's run is free again. If the parent were still tied to
        // that run, it would now be waiting on this endless routine.
        var reuse = r.StartSequence(r.Forever("reuse"));
        host.Step();
        Assert.True(reuse.IsRunning);
        Assert.False(parent.IsRunning);                // its second wait named the ended child: no wait at all
        Assert.Equal(new[] { "child@1", "parent-resumed@2", "parent-again@2", "reuse@2", "reuse@3" }, r.Journal);
    }

    [Fact]
    public void NestedRoutines_StartedOverAndOver_EachRunOnceInOrder_AndStartingAllocatesNothingOnceWarm()
    {
        using var host = OneRunner(out var r);
        // Both routines are objects made once and rewound by Begin. An iterator method would
        // create a new enumerator at each call, and that would be counted as a cost of starting.
        var leaf = new CountedRoutine();
        var outer = new NestingRoutine(leaf);
        long bytes = AllocationProbe.Steady(() =>
        {
            var h = r.StartSequence(outer.Begin());
            // The outer routine waits one frame, starts the leaf in the first step, and both end
            // in the second; the third leaves a frame to spare before the next start.
            host.Step(3);
            if (h.IsRunning) throw new InvalidOperationException("the routine should have ended");
        });
        Assert.Equal(0, bytes);
        Assert.Equal(4, outer.Ends);                   // four starts (the warm-up and three trials), each to its end
        Assert.Equal(4, leaf.Ends);
    }

    // A routine kept by its owner and started again, as hot game routines are: one frame, then a nested one that waits a frame.
    sealed class NestingRoutine : IEnumerator
    {
        readonly CountedRoutine leaf;
        int state;
        public int Ends;
        public NestingRoutine(CountedRoutine leaf) { this.leaf = leaf; }
        /// <summary>
        /// Rewinds this same object, so it may be called again only after the previous run has
        /// ended; otherwise the run under way would jump back to its beginning.
        /// </summary>
        public NestingRoutine Begin() { state = 0; return this; }
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            // Switches on the value before the increment: 0 waits a frame, 1 hands over the leaf,
            // and 2 counts the end. Begin must set state back to 0, or the next start would end in
            // its first pass.
            switch (state++)
            {
                case 0: Current = null; return true;
                case 1: Current = leaf.Begin(); return true;
                default: Ends++; return false;
            }
        }
        public void Reset() => state = 0;
    }

    sealed class CountedRoutine : IEnumerator
    {
        int state;
        public int Ends;
        public CountedRoutine Begin() { state = 0; return this; }
        public object? Current => null;
        /// <summary>
        /// The first call after Begin waits a frame and the second counts the end, so Ends grows by
        /// one for each completed run.
        /// </summary>
        public bool MoveNext() { if (state++ == 0) return true; Ends++; return false; }
        public void Reset() => state = 0;
    }

    [Fact]
    public void StopOne_StopAll_AndStoppingAnEndedOrForeignHandle()
    {
        Runner a = null!, b = null!;
        using var host = CoreKit.Host(ctx => { a = ctx.Create("A").AddComponent<Runner>(); b = ctx.Create("B").AddComponent<Runner>(); });
        host.Step();
        var one = a.StartSequence(a.Forever("one"));
        var two = a.StartSequence(a.Forever("two"));
        var three = a.StartSequence(a.Forever("three"));
        // Ends inside StartSequence, so the two stops below are given a handle that is already
        // over and must do nothing.
        var ended = a.StartSequence(Instant(a));
        Assert.False(ended.IsRunning);
        ended.Stop();
        a.StopSequence(ended);
        a.StopSequence(null);
        b.StopSequence(two);           // not b's to stop
        a.StopSequence(one);
        host.Step();
        Assert.False(one.IsRunning);
        Assert.True(two.IsRunning && three.IsRunning);
        // Called after frame 2, so the missing "two@3" and "three@3" show that the stop holds
        // before the next resume.
        a.StopAllSequences();
        host.Step();
        Assert.False(two.IsRunning || three.IsRunning);
        Assert.Equal(new[] { "one@1", "two@1", "three@1", "instant@1", "two@2", "three@2" }, a.Journal);
        Assert.Equal(0, host.World.Sequences.RunningCount);
    }

    [Fact]
    public void ARoutineThatStopsItsOwnersSequences_EndsWithoutRunningFurther()
    {
        using var host = OneRunner(out var r);
        IEnumerator StopsItself()
        {
            r.Journal.Add("before");
            yield return null;
            // Stops the very routine that is running. The current pass cannot be cut short and
            // goes on to its next yield, but it is not resumed from there.
            r.StopAllSequences();
            r.Journal.Add("after-stop");   // the rest of this step still runs
            yield return null;
            r.Journal.Add("never");
        }
        var s = r.StartSequence(StopsItself());
        host.Step(3);
        Assert.False(s.IsRunning);
        Assert.Equal(new[] { "before", "after-stop" }, r.Journal);
    }

    [Fact]
    public void ASequenceStartedByName_RunsOnThatComponent_AndAnUnknownNameIsLogged()
    {
        Runner a = null!, carousel = null!;
        using var host = CoreKit.Host(ctx => { a = ctx.Create("A").AddComponent<Runner>(); carousel = ctx.Create("Carousel").AddComponent<Runner>(); });
        host.Step();
        using var log = new LogCapture();
        var pulse = carousel.StartSequence("PulseMoonsEffect");
        Assert.NotNull(pulse);
        Assert.Same(carousel, pulse!.Value.Owner);
        a.gameObject.SetActive(false);          // the caller's fate does not matter
        host.Step();
        Assert.Equal(new[] { "pulse@1", "pulse-done@2" }, carousel.Journal);
        // An unknown name gives a null handle and an error line instead of an exception, as does a
        // method that is no routine; the count below expects one line for each.
        Assert.Null(carousel.StartSequence("NoSuchRoutine"));
        Assert.Null(carousel.StartSequence("Ping"));   // a method, but not a routine
        Assert.Equal(2, log.Lines(LogLevel.Error).Count(l => l.Contains("Runner on 'Carousel'")));
    }

    [Fact]
    public void ASequenceCannotStartOnAHiddenOrDestroyedOwner_AndSaysSo()
    {
        using var host = OneRunner(out var r);
        using var log = new LogCapture();
        r.gameObject.SetActive(false);
        var s = r.StartSequence(r.Forever("x"));
        Assert.False(s.IsRunning);
        // The routine's body was not entered at all: Forever would have written its first mark
        // during the start.
        Assert.Empty(r.Journal);
        Assert.True(log.Contains(LogLevel.Warning, "'R'"));
        // The cast picks the overload that takes a routine, since a bare null would fit the one
        // that takes a name as well.
        var nothing = r.StartSequence((IEnumerator?)null);
        Assert.False(nothing.IsRunning);
        Assert.True(log.Contains(LogLevel.Error, "null"));
    }

    /// <summary>
    /// All calls are made in frame 1. Pong's 0.125 s is 8 frames, so it fires in frame 9. The Pings
    /// would be due in frames 17 and 33, but frames 10 to 29 add no scaled time, which moves them
    /// by 20 to 37 and 53.
    /// </summary>
    [Fact]
    public void DelayedCalls_FireInScaledTime_SeveralAtOnce_AndAreDroppedWithTheirOwner()
    {
        Runner a = null!, b = null!;
        using var host = CoreKit.Host(ctx => { a = ctx.Create("A").AddComponent<Runner>(); b = ctx.Create("B").AddComponent<Runner>(); });
        host.Step();
        using var log = new LogCapture();
        a.Invoke("Ping", 0.25f);
        a.Invoke("Pong", 0.125f);
        a.Invoke("Ping", 0.5f);
        a.Invoke("PulseMoonsEffect", 0f);      // a routine called later runs as a sequence
        a.Invoke("NoSuchMethod", 0.1f);
        b.Invoke("Ping", 0.125f);
        // Logged by the Invoke itself, before any Step, so a wrong name shows up at the call and
        // not when it would fall due.
        Assert.True(log.Contains(LogLevel.Error, "NoSuchMethod"));
        Assert.True(a.IsInvoking("Ping") && a.IsInvoking("Pong"));
        Assert.False(a.IsInvoking("NoSuchMethod"));
        host.Step(4);
        // Destroyed after frame 5, while its Ping was due in frame 9, so the call is dropped with
        // its owner.
        Objects.DestroyImmediate(b.gameObject);
        host.Step(4);
        host.World.TimeScale = 0f;      // frozen for 20 frames: nothing fires
        host.Step(20);
        host.World.TimeScale = 1f;
        host.Step(60);
        Assert.Equal(new[] { "pulse@2", "pulse-done@3", "pong@9", "ping@37", "ping@53" }, a.Journal);
        Assert.Empty(b.Journal);
        Assert.False(a.IsInvoking("Ping"));

        a.Invoke("Ping", 0.1f);
        a.CancelInvoke();
        // 0.1 s is 6.4 frames, so the call would have fired in the seventh step had it not been
        // cancelled.
        host.Step(20);
        Assert.Equal("ping@53", a.Journal[^1]);
    }
}
