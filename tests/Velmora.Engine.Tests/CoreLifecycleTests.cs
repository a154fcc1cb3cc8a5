/*
 * Checks when components wake, start, update, stop and go away, by driving a headless host one
 * frame at a time. A scene's build callback runs in the first Step, so frame 1 is over once that
 * call returns, and each further step raises World.FrameCount by one. Recorder and the small
 * private components note callbacks together with their frame number, and the asserts compare
 * those notes with exact lists, so both order and frame count. Actions needed in mid-frame go
 * through Recorder.OnUpdateDo or Activator behind a frame check; actions between steps carry the
 * number of the last finished frame.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class CoreLifecycleTests
{
    [Fact]
    public void AnObjectDestroyedAtOnce_IsAbsentEverywhere_AndGetsNothingMore()
    {
        var journal = new List<string>();
        Recorder a = null!, b = null!;
        Runner bRunner = null!;
        using var host = CoreKit.Host(ctx =>
        {
            a = ctx.Create("A").AddComponent<Recorder>();
            var bo = ctx.Create("B");
            bo.tag = "Enemy";
            b = bo.AddComponent<Recorder>();
            bRunner = bo.AddComponent<Runner>();
            // One list serves both recorders, so their lines appear in true call order. Setting
            // the fields after AddComponent is early enough because components wake after the
            // build code has returned.
            a.Journal = b.Journal = journal; a.Label = "a"; b.Label = "b";
        });
        host.Step();
        // Called between steps, so StartSequence itself runs the first step and "loop@1" is
        // already in the journal when it returns.
        var seq = bRunner.StartSequence(bRunner.Forever("loop"));
        // 0.05 s is 3.2 steps of 1/64 s, so the call would fall due on the fourth step from here,
        // in frame 5. The ten steps below go past that, so a missing "ping" means the call was
        // dropped and is not merely still waiting.
        bRunner.Invoke("Ping", 0.05f);
        // Starts as true so that the test fails if the callback below never gets to its check.
        bool seenInFrame = true;
        a.OnUpdateDo = self =>
        {
            if (self.World.FrameCount != 2) return;
            Objects.DestroyImmediate(b.gameObject);
            // Gone at once, still inside the frame.
            seenInFrame = b.IsPresent() || b.gameObject.IsPresent() || Objects.Find("B") != null
                          || Objects.FindWithTag("Enemy") != null || Objects.FindFirst<Runner>() != null;
        };
        journal.Clear();
        host.Step(10);

        Assert.False(seenInFrame);
        Assert.False(seq.IsRunning);
        Assert.False(bRunner.IsInvoking("Ping"));
        Assert.DoesNotContain(bRunner.Journal, j => j.StartsWith("ping"));
        Assert.Equal(new[] { "loop@1" }, bRunner.Journal);   // the first step ran at start; no resume after
        // A was created first and updates first, so b is gone before its own turn in frame 2 and
        // no "b.update@2" comes before the two closing callbacks.
        Assert.Equal(new[] { "b.disable@2", "b.destroy@2" }, journal.Where(j => j.StartsWith("b.")));
        Assert.False(b.isActiveAndEnabled);
        Assert.DoesNotContain(host.World.AllObjects, o => o.name == "B");   // dropped from the lists at the frame's end
    }

    [Fact]
    public void ADeferredDestroy_LeavesTheObjectPresentUntilTheEndOfTheFrame()
    {
        var journal = new List<string>();
        Recorder a = null!, b = null!;
        using var host = CoreKit.Host(ctx =>
        {
            a = ctx.Create("A").AddComponent<Recorder>();
            b = ctx.Create("B").AddComponent<Recorder>();
            a.Journal = b.Journal = journal; a.Label = "a"; b.Label = "b";
        });
        host.Step();
        // Starts as false, so the assert also proves that the callback ran in frame 2.
        bool presentDuringFrame = false;
        a.OnUpdateDo = self =>
        {
            if (self.World.FrameCount != 2) return;
            Objects.Destroy(b.gameObject);
            Objects.Destroy(b.gameObject);   // asking twice is harmless
            presentDuringFrame = b.IsPresent() && Objects.Find("B") != null;
        };
        journal.Clear();
        host.Step();
        Assert.True(presentDuringFrame);
        Assert.False(b.IsPresent());
        Assert.Null(Objects.Find("B"));
        // The request comes from a's update, yet b still gets the update and late update of that
        // frame. Disable and destroy then follow once, although the destroy was asked for twice.
        Assert.Equal(new[] { "b.update@2", "b.late@2", "b.disable@2", "b.destroy@2" }, journal.Where(j => j.StartsWith("b.")));
        host.Step(3);
        // These are the four lines above; any callback to b in frames 3 to 5 would raise the
        // count.
        Assert.Equal(4, journal.Count(j => j.StartsWith("b.")));
    }

    /// <summary>
    /// Holds the kept instance for one test, where a static field would carry it over into other
    /// tests.
    /// </summary>
    sealed class Box { public Singleton? Instance; }

    /// <summary>The shape of a persistent service: the first copy is kept, a later copy removes its whole object.</summary>
    sealed class Singleton : Component
    {
        public Box Shared = null!;
        protected override void OnWake()
        {
            // Instance is null at the first wake, so the first copy falls through and registers
            // itself. A later copy finds a present instance that is not itself and removes its
            // object.
            if (Shared.Instance.IsPresent() && Shared.Instance != this)
            {
                Objects.DestroyImmediate(gameObject);
                // Without the return the destroyed copy would go on to replace the kept one in
                // Shared.Instance.
                return;
            }
            Shared.Instance = this;
            Objects.KeepAcrossLoads(gameObject);
        }
    }

    [Fact]
    public void ADuplicateThatDestroysItselfInItsWake_NeverWakesOrStartsItsOtherComponents()
    {
        var box = new Box();
        var journal = new List<string>();
        int built = 0;
        using var host = CoreKit.Host(ctx =>
        {
            // The same build code runs for both loads of scene 0, so the labels end in 1 for the
            // first set of objects and in 2 for the second.
            built++;
            var service = ctx.Create("Service");
            // Singleton is added before the Recorder and the child, so its wake comes first and
            // can stop theirs. Adding it last would let "copy2.wake" into the journal.
            service.AddComponent<Singleton>().Shared = box;
            var r = service.AddComponent<Recorder>();
            r.Journal = journal; r.Label = "copy" + built;
            var child = ctx.Create("ServiceChild", service).AddComponent<Recorder>();
            child.Journal = journal; child.Label = "child" + built;
            var after = ctx.Create("After").AddComponent<Recorder>();   // later objects of the scene still wake
            after.Journal = journal; after.Label = "after" + built;
        });
        host.Step(2);
        var original = box.Instance;
        // Frames 1 and 2 are done. The load asked for here is carried out in frame 3, and frame 4
        // shows who still gets updates.
        host.World.LoadScene(0);
        host.Step(2);

        Assert.Equal(2, built);
        Assert.Same(original, box.Instance);
        // Not even a disable or destroy line is allowed: a component that never woke gets no
        // closing callbacks either.
        Assert.DoesNotContain(journal, j => j.StartsWith("copy2.") || j.StartsWith("child2."));
        Assert.Contains("after2.start@3", journal);
        Assert.Contains("copy1.update@4", journal);    // the kept original goes on
        Assert.Contains("child1.update@4", journal);
        Assert.Same(original!.gameObject, Objects.Find("Service"));
        Assert.Contains("after1.destroy@3", journal);   // the first scene's own objects went with it
    }

    sealed class SelfDestructs : Component
    {
        protected override void OnWake() => Objects.DestroyImmediate(gameObject);
    }

    [Fact]
    public void AChildThatDestroysItselfInItsWake_DoesNotCostItsSiblingsTheirWake()
    {
        var journal = new List<string>();
        GameObject parent = null!;
        var template = new Template("Row", row =>
        {
            foreach (var name in new[] { "a", "b", "c" })
            {
                var child = new GameObject(row.World, name, row);
                // SelfDestructs goes in ahead of the Recorder, so child a is gone before its
                // Recorder's turn to wake. This happens while the new row's children are being
                // woken, where removing one must not make the walk pass over b.
                if (name == "a") child.AddComponent<SelfDestructs>();
                var r = child.AddComponent<Recorder>();
                r.Journal = journal; r.Label = name;
            }
        });
        using var host = CoreKit.Host(ctx => parent = ctx.Create("Parent"));
        host.Step();
        var row = Objects.Instantiate(template, System.Numerics.Vector3.Zero, 0f, parent);
        // Instantiate is called between steps, so the wakes ran inside that call and carry frame
        // 1.
        Assert.Equal(new[] { "b.wake@1", "b.enable@1", "c.wake@1", "c.enable@1" }, journal);
        Assert.Equal(new[] { "b", "c" }, row.Children.Select(c => c.name));
    }

    sealed class Coin : Component
    {
        public List<string> Journal = new();
        protected override void OnWake() => Journal.Add($"coin.wake@{World.FrameCount}");
        protected override void OnStart() => Journal.Add($"coin.start@{World.FrameCount}");
        protected override void OnUpdate() => Journal.Add($"coin.update@{World.FrameCount}");
        protected override void OnLateUpdate() => Journal.Add($"coin.late@{World.FrameCount}");
    }

    [Fact]
    public void ATemplateCopy_IsPlacedAtThePositionAndRotation_WakesAtOnce_AndStartsInThatFrame()
    {
        var journal = new List<string>();
        GameObject holder = null!;
        GameObject? made = null;
        Recorder spawner = null!;
        using var host = CoreKit.Host(ctx =>
        {
            holder = ctx.Create("Holder").At(10f, 0f);
            // A parent that is both moved and turned makes any mix-up of local and world values
            // show in the asserts below.
            holder.transform.localRotation = 90f;
            spawner = ctx.Create("Spawner").AddComponent<Recorder>();
        });
        host.Step();
        var coin = new Template("Coin", go => go.AddComponent<Coin>().Journal = journal);
        spawner.OnUpdateDo = self =>
        {
            if (self.World.FrameCount != 2) return;
            made = Objects.Instantiate(coin, new Vector3(3f, 4f, 1f), 30f, holder);
            journal.Add("made");
        };
        host.Step(2);

        Assert.NotNull(made);
        // "coin.wake" stands before "made", so the wake ran inside Instantiate. The coin still
        // starts and gets a late update in frame 2, but its first update waits for frame 3.
        Assert.Equal(new[] { "coin.wake@2", "made", "coin.start@2", "coin.late@2", "coin.update@3", "coin.late@3" }, journal);
        Assert.Same(holder, made!.Parent);
        var p = made.transform.position;
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(4f, p.Y, 4);
        Assert.Equal(1f, p.Z, 4);
        Assert.Equal(30f, made.transform.rotation, 4);
        // The values given to Instantiate are in world space: 30 degrees under a parent at 90
        // leaves 30 - 90 = -60 as the local rotation.
        Assert.Equal(-60f, made.transform.localRotation, 4);
        Assert.Equal(host.World.ActiveScene, made.Scene);
    }

    [Fact]
    public void KeptObjectsSurviveALoad_WithTheirSequences_WhileTheSceneIsCleared()
    {
        Runner kept = null!, local = null!;
        using var host = CoreKit.Host(ctx =>
        {
            kept = ctx.Create("Kept").AddComponent<Runner>();
            ctx.Create("KeptChild", kept.gameObject);
            local = ctx.Create("Local").AddComponent<Runner>();
        });
        host.Step();
        // The call names just the parent; KeptChild is expected to survive along with it.
        Objects.KeepAcrossLoads(kept.gameObject);
        var keptSeq = kept.StartSequence(kept.Forever("k"));
        var localSeq = local.StartSequence(local.Forever("l"));
        // Takes effect in the next step, so both sequences have already run their first step in
        // frame 1.
        host.World.LoadScene(1);
        host.Step();
        Assert.Equal("Other", host.World.ActiveScene!.Name);
        Assert.True(kept.IsPresent());
        Assert.True(keptSeq.IsRunning);
        Assert.NotNull(Objects.Find("KeptChild"));
        Assert.False(local.IsPresent());
        Assert.False(localSeq.IsRunning);
        host.Step(2);
        // The load happens in frame 2, and the kept sequence still resumes in that frame and in
        // the two after it, without a gap or a repeat.
        Assert.Equal(new[] { "k@1", "k@2", "k@3", "k@4" }, kept.Journal);
        Assert.Equal(new[] { "l@1" }, local.Journal);
    }

    sealed class StartClock : Component
    {
        /// <summary>
        /// -1 means "not yet", which cannot be mistaken for a frame number and lets OnUpdate record
        /// its first call alone.
        /// </summary>
        public long WokeAt = -1, StartedAt = -1, FirstUpdateAt = -1;
        protected override void OnWake() => WokeAt = World.FrameCount;
        protected override void OnStart() => StartedAt = World.FrameCount;
        protected override void OnUpdate() { if (FirstUpdateAt < 0) FirstUpdateAt = World.FrameCount; }
    }

    /// <summary>
    /// Shows Target in frame At, at the point of the frame that When names. The two sequence cases
    /// begin in OnStart and yield one frame at a time until At is reached.
    /// </summary>
    sealed class Activator : Component
    {
        public string When = "";
        public GameObject Target = null!;
        public long At;
        bool Now => World.FrameCount == At;
        protected override void OnUpdate() { if (When == "update" && Now) Target.SetActive(true); }
        protected override void OnLateUpdate() { if (When == "late" && Now) Target.SetActive(true); }
        protected override void OnStart()
        {
            if (When == "sequence") StartSequence(Later());
            if (When == "end of frame") StartSequence(AtEnd());
        }
        System.Collections.IEnumerator Later()
        {
            while (!Now) yield return null;
            Target.SetActive(true);
        }
        System.Collections.IEnumerator AtEnd()
        {
            while (!Now) yield return null;
            // Resumes later in the same frame, so Target is shown at the last of the four moments
            // under test.
            yield return Wait.EndOfFrame;
            Target.SetActive(true);
        }
    }

    [Theory]
    [InlineData("update")]
    [InlineData("sequence")]
    [InlineData("late")]
    [InlineData("end of frame")]
    public void AnObjectShownDuringAFrame_WakesAndStartsInThatFrame_AndUpdatesFromTheNext(string when)
    {
        StartClock clock = null!;
        using var host = CoreKit.Host(ctx =>
        {
            var hidden = ctx.Create("Hidden");
            clock = hidden.AddComponent<StartClock>();
            // Hidden while the scene is still being built, so the object does not wake in frame 1
            // and WokeAt stays -1 until the Activator shows it in frame 3.
            hidden.SetActive(false);
            var act = ctx.Create("Activator").AddComponent<Activator>();
            act.When = when; act.Target = hidden; act.At = 3;
        });
        host.Step(5);
        Assert.Equal(3, clock.WokeAt);
        // Holds for the end-of-frame case too, so objects shown that late must still get their
        // start before the frame closes.
        Assert.Equal(3, clock.StartedAt);
        Assert.Equal(4, clock.FirstUpdateAt);
    }

    [Fact]
    public void HidingDisablesTheSubtree_ShowingEnablesItAgain_WithoutASecondWakeOrStart()
    {
        var journal = new List<string>();
        GameObject parent = null!;
        using var host = CoreKit.Host(ctx =>
        {
            parent = ctx.Create("Parent");
            var p = parent.AddComponent<Recorder>(); p.Journal = journal; p.Label = "p";
            var c = ctx.Create("Child", parent).AddComponent<Recorder>(); c.Journal = journal; c.Label = "c";
        });
        host.Step();
        parent.SetActive(false);
        host.Step(2);   // hidden: no callbacks at all
        parent.SetActive(true);
        host.Step();
        // Wake and enable run as a pair for each component, parent first, while start, update and
        // late update each reach both before the next begins. The disable lines carry frame 1 and
        // the second enable lines frame 3, because SetActive calls them at once, between steps.
        Assert.Equal(new[]
        {
            "p.wake@1", "p.enable@1", "c.wake@1", "c.enable@1", "p.start@1", "c.start@1", "p.update@1", "c.update@1", "p.late@1", "c.late@1",
            "p.disable@1", "c.disable@1",
            "p.enable@3", "c.enable@3",
            "p.update@4", "c.update@4", "p.late@4", "c.late@4",
        }, journal);
    }

    [Fact]
    public void ADisabledComponent_GetsNoUpdates_ButItsSequencesGoOn()
    {
        Runner r = null!;
        StartClock clock = null!;
        using var host = CoreKit.Host(ctx =>
        {
            var go = ctx.Create("R");
            r = go.AddComponent<Runner>();
            clock = go.AddComponent<StartClock>();
            clock.enabled = false;
        });
        host.Step();
        var seq = r.StartSequence(r.Forever("x"));
        // Disabling the component leaves its sequence running; hiding the whole object would end
        // it.
        r.enabled = false;
        host.Step(2);
        Assert.True(seq.IsRunning);
        Assert.Equal(new[] { "x@1", "x@2", "x@3" }, r.Journal);
        Assert.Equal(1, clock.WokeAt);        // a disabled component still wakes with its object
        Assert.Equal(-1, clock.StartedAt);    // but starts only once enabled
        clock.enabled = true;
        host.Step();
        Assert.Equal(4, clock.StartedAt);
        // Enabled between frames, the component has its start and first update together in frame
        // 4. An object shown in mid-frame has to wait one frame for its update.
        Assert.Equal(4, clock.FirstUpdateAt);
    }

    [Fact]
    public void AnOrderlyQuit_IsHeardByEveryComponent()
    {
        var journal = new List<string>();
        GameObject hidden = null!;
        using var host = CoreKit.Host(ctx =>
        {
            var a = ctx.Create("A").AddComponent<Recorder>(); a.Journal = journal; a.Label = "a";
            hidden = ctx.Create("B");
            var b = hidden.AddComponent<Recorder>(); b.Journal = journal; b.Label = "b";
        });
        host.Step();
        Objects.DestroyImmediate(hidden);
        // Drops the lines of frame 1 and also b's disable and destroy, so what remains comes from
        // Quit alone.
        journal.Clear();
        host.World.Quit();
        // Quit calls the components directly, with no step, hence frame 1. The destroyed b hears
        // nothing.
        Assert.Equal(new[] { "a.quit@1" }, journal);
    }
}
