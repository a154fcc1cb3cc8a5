/*
 * Runs the animator inside a headless host and checks its state, time, events, animated values and
 * log output after a counted number of frames. A test builds an AnimatorController in code,
 * attaches it to an object through Build, BuildLazy or its own scene callback, then alternates
 * between giving the animator input and stepping the host. The scene comes into being on the first
 * step, so whatever must hold for that first frame is set in the callback or on the host before
 * stepping. Small nested components take the event calls and animated values, and their fields are
 * what the assertions read.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// One host step in seconds. 1/64 is exact in binary floating point, so 32 steps add up to
    /// exactly 0.5 and many assertions can compare times without a tolerance.
    /// </summary>
    const float Frame = 1f / 64f;

    /// <summary>Notes every method an animation event calls on it.</summary>
    class Receiver : Component
    {
        /// <summary>
        /// Kept in call order, because tests compare the whole list, its first entry or its last
        /// one.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Events find these methods by the name given as a string in the clip, so renaming one
        /// here breaks the tests without a compile error. Between them the four cover a string, no
        /// argument, an int and a float.
        /// </summary>
        public void Entered(string state) => Calls.Add("enter " + state);
        public void Ping() => Calls.Add("ping");
        public void Count(int n) => Calls.Add("count " + n);
        public void Weigh(float f) => Calls.Add("weigh " + Log.Str(f));
    }

    class OtherReceiver : Component
    {
        /// <summary>
        /// Counted apart from Receiver.Calls, so a test can tell that one event reached two
        /// components on the same object.
        /// </summary>
        public int Pings;
        public void Ping() => Pings++;
    }

    /// <summary>Stands in for a fade overlay's graphic.</summary>
    class Fader : Component, IAnimatable
    {
        public float alpha = 1f;
        /// <summary>
        /// Takes the value only for "alpha" and returns false for another name, which tells the
        /// caller that nothing was written.
        /// </summary>
        public bool TrySetAnimatedFloat(string property, float value)
        {
            if (property != "alpha") return false;
            alpha = value;
            return true;
        }
    }

    /// <summary>The scene navigator's shape: a route starts the fade, the fade's last event loads the stored scene.</summary>
    class Navigator : Component
    {
        public Animator FadeAnimator = null!;
        /// <summary>
        /// Written before the fade starts and read when the fade's event fires, so the choice of
        /// scene has to survive the whole clip.
        /// </summary>
        public int LoadingLevelsIndexNumber;
        public int Loads;
        /// <summary>
        /// Stores the index first and only then asks for the fade; LoadLevel takes no argument and
        /// depends on that stored value.
        /// </summary>
        public void RestartLevel() { LoadingLevelsIndexNumber = 1; FadeAnimator.Play("Fade_Out"); }
        /// <summary>
        /// Called by name from the fade clip's end event. Loads lets a test see the call itself,
        /// apart from the scene change that follows it.
        /// </summary>
        public void LoadLevel() { Loads++; World.LoadScene(LoadingLevelsIndexNumber); }
    }

    /// <summary>
    /// Puts an event at time 0 that passes the clip's own name, so a pass starting at the beginning
    /// shows up in the receiver as "enter Idle" and the like.
    /// </summary>
    static AnimationClip Marked(string name, float length, bool loop = false) =>
        new AnimationClip(name, length, loop).Event(0f, "Entered", name);

    /// <summary>
    /// One animated object. The scene is built by the first step, so the returned animator and receiver are
    /// only filled in after it; set anything needed before that in <paramref name="more"/>.
    /// </summary>
    static (HeadlessHost host, Func<Animator> anim, Receiver rx) BuildLazy(AnimatorController controller, Action<GameObject, Animator>? more = null)
    {
        // Assigned inside the scene callback, which has not run when BuildLazy returns.
        Animator anim = null!;
        var rx = new Receiver();
        var host = TestScene.Host(ctx =>
        {
            var go = ctx.Create("Animated");
            go.AddComponent(rx);
            anim = go.AddComponent<Animator>();
            anim.controller = controller;
            // Runs last, so the callback can override settings on an animator that already has its
            // controller, or add further components beside it.
            more?.Invoke(go, anim);
        });
        // The animator goes out as a function because its value would still be null here; the
        // receiver was created up front and can be returned directly.
        return (host, () => anim, rx);
    }

    /// <summary>One animated object after the scene's first frame (its default state entered and one frame in).</summary>
    static (HeadlessHost host, Animator anim, Receiver rx) Build(AnimatorController controller, Action<GameObject, Animator>? more = null)
    {
        var (host, anim, rx) = BuildLazy(controller, more);
        // This uses up one frame of clip time, which is why callers that want to land on an exact
        // time step for that time minus Frame.
        host.Step();
        return (host, anim(), rx);
    }

    [Fact]
    public void Play_StartsFromTheBeginning_LastPlayInAFrameWins_AndTheStatePlayingGoesOnUnlessATimeIsGiven()
    {
        var c = new AnimatorController();
        c.AddState("Idle", Marked("Idle", 1f, loop: true));
        c.AddState("Fade_Out", Marked("Fade_Out", 1f));
        c.AddState("FadeIn", Marked("FadeIn", 1f));
        var (host, anim, rx) = Build(c);
        using var _ = host;
        using var log = new LogCapture();

        Assert.True(anim.IsInState("Idle"));
        // Idle was the first state added and was entered without a Play call, so the first state
        // serves as the default.
        Assert.Equal(new[] { "enter Idle" }, rx.Calls);

        // Two plays in one call: only the last one is ever entered.
        anim.Play("Fade_Out");
        anim.Play("FadeIn");
        Assert.Equal("Idle", anim.CurrentStateName);   // takes effect at the animator's advance
        host.Step();
        Assert.Equal("FadeIn", anim.CurrentStateName);
        // A state entered through Play also advances in that same step, so it already stands one
        // frame in. A state entered by a transition stands at 0 after its first step instead.
        Assert.Equal(Frame, anim.NormalizedTime);
        Assert.Equal(new[] { "enter Idle", "enter FadeIn" }, rx.Calls);

        host.Step(15);
        anim.Play("FadeIn");                         // already playing: goes on
        host.Step();
        // One frame from entry, 15 more and one after the repeated Play make 17; a restart would
        // have given 1.
        Assert.Equal(17 * Frame, anim.NormalizedTime);

        anim.Play("FadeIn", 0, 0f);                  // asked for the beginning: restarts
        host.Step();
        Assert.Equal(Frame, anim.NormalizedTime);
        Assert.Equal("enter FadeIn", rx.Calls[^1]);
        // Idle once and FadeIn twice: the Play without a time added no entry, the one with time 0
        // did.
        Assert.Equal(3, rx.Calls.Count);

        anim.Play("FadeIn", 0, 0.5f);                // a given time starts there
        host.Step();
        Assert.Equal(0.5f + Frame, anim.NormalizedTime);

        // Neither a missing state nor a missing layer may disturb what is playing; each request is
        // dropped with a warning.
        anim.Play("Missing");
        anim.Play("Idle", 3);
        host.Step();
        Assert.Equal("FadeIn", anim.CurrentStateName);
        Assert.True(log.Contains(LogLevel.Warning, "no state named \"Missing\""));
        Assert.True(log.Contains(LogLevel.Warning, "no layer 3"));
        Assert.True(anim.HasState("Fade_Out"));
        Assert.False(anim.HasState("Missing"));
    }

    [Fact]
    public void Trigger_StaysSetUntilATransitionConsumesIt()
    {
        var c = new AnimatorController();
        c.AddState("Locked", new AnimationClip("Locked", 0.5f));
        c.AddState("Reveal", new AnimationClip("Reveal", 0.25f));
        c.AddTrigger("LevelComplete");
        // The transition waits for the end of the clip, so the trigger must survive the frames before it.
        c.AddTransition("Locked", "Reveal", AnimatorCondition.Trigger("LevelComplete")).WithExitTime(1f);
        var (host, anim, _) = Build(c);
        using var __ = host;

        anim.SetTrigger("LevelComplete");
        // With the frame spent in Build this is frame 17 of 32: the trigger is set, but the exit
        // time is not reached.
        host.Step(16);
        Assert.True(anim.IsInState("Locked"));
        Assert.True(anim.IsTriggerSet("LevelComplete"));

        host.StepUntil(() => anim.IsInState("Reveal"), 64);
        Assert.True(anim.IsInState("Reveal"));
        Assert.False(anim.IsTriggerSet("LevelComplete"));

        // A trigger nothing tests in the current state stays set as well; reset clears it.
        anim.SetTrigger("LevelComplete");
        // Reveal has no outgoing transition, so 40 frames pass without anything consuming the
        // trigger.
        host.Step(40);
        Assert.True(anim.IsTriggerSet("LevelComplete"));
        anim.ResetTrigger("LevelComplete");
        Assert.False(anim.IsTriggerSet("LevelComplete"));
    }

    /// <summary>
    /// Each row holds a label, a setter that leaves the condition false and one that makes it true.
    /// The label also selects the matching condition in the test's switch, so the two lists must be
    /// kept in step.
    /// </summary>
    public static TheoryData<string, Action<Animator>, Action<Animator>> ConditionCases => new()
    {
        { "bool ==", a => a.SetBool("Unlocked", false), a => a.SetBool("Unlocked", true) },
        { "float >", a => a.SetFloat("Speed", 0.01f), a => a.SetFloat("Speed", 0.5f) },
        { "float <", a => a.SetFloat("Speed", 0.01f), a => a.SetFloat("Speed", -1f) },
        { "int ==", a => a.SetInteger("Mode", 2), a => a.SetInteger("Mode", 1) },
        { "trigger", a => a.ResetTrigger("Go"), a => a.SetTrigger("Go") },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Transition_IsTakenTheFrameItsConditionHolds(string kind, Action<Animator> miss, Action<Animator> hit)
    {
        var c = new AnimatorController();
        // All four parameters are declared for each row, so the setters find theirs whichever
        // condition is under test.
        c.AddBool("Unlocked").AddFloat("Speed").AddInt("Mode").AddTrigger("Go");
        c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        c.AddState("Target", new AnimationClip("Target", 1f));
        var cond = kind switch
        {
            "bool ==" => AnimatorCondition.Bool("Unlocked", true),
            "float >" => AnimatorCondition.Greater("Speed", 0.1f),
            "float <" => AnimatorCondition.Less("Speed", 0f),
            "int ==" => AnimatorCondition.IntEquals("Mode", 1),
            _ => AnimatorCondition.Trigger("Go"),
        };
        c.AddTransition("Idle", "Target", cond);
        var (host, anim, _) = Build(c);
        using var __ = host;

        miss(anim);
        // Ten frames with a near miss, such as 0.01 against "greater than 0.1", show that the
        // transition waits for its condition and not merely for time to pass.
        host.Step(10);
        Assert.True(anim.IsInState("Idle"), kind);
        hit(anim);
        host.Step();
        Assert.True(anim.IsInState("Target"), kind);
        Assert.Equal(0f, anim.NormalizedTime);   // entered at its start this frame
    }

    [Fact]
    public void AnyStateTransition_DoesNotRestartTheStateItLeadsTo_UnlessAllowed()
    {
        var c = new AnimatorController();
        c.AddTrigger("ComboPulse").AddBool("PauseGame");
        // A state may have no clip; with none there is no entry event, so the receiver's list
        // starts out empty.
        c.AddState("Idle", null);
        c.AddState("Pulse", Marked("Pulse", 0.5f));
        c.AddState("Paused", Marked("Paused", 0.5f));
        // Allowed to lead to itself, so a second trigger during Pulse starts it over. The Paused
        // transition below lacks this permission.
        c.AddAnyStateTransition("Pulse", AnimatorCondition.Trigger("ComboPulse")).ToSelfAllowed();
        c.AddAnyStateTransition("Paused", AnimatorCondition.Bool("PauseGame", true));
        var (host, anim, rx) = Build(c);
        using var _ = host;

        anim.SetTrigger("ComboPulse");
        host.Step(8);
        anim.SetTrigger("ComboPulse");
        host.Step();
        // Nine frames in, the 0.5 s clip is far from its end, so the second entry can only come
        // from the second trigger.
        Assert.Equal(new[] { "enter Pulse", "enter Pulse" }, rx.Calls);

        // A bool is not consumed as a trigger is: it stays true for all 20 frames, and without the
        // self rule Paused would be entered again and again.
        anim.SetBool("PauseGame", true);
        host.Step(20);
        Assert.True(anim.IsInState("Paused"));
        Assert.Equal(19 * Frame / 0.5f, anim.NormalizedTime, 5);   // entered at 0 on the first of the 20
        Assert.Single(rx.Calls, "enter Paused");
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void Event_CallsTheNamedMethodOncePerPass_OnEveryComponentThatHasIt(bool loop, int expectedPings)
    {
        var c = new AnimatorController();
        // The events are added out of time order on purpose; the last assertion checks that they
        // fire by time, with the one at 0 first.
        c.AddState("S", new AnimationClip("S", 1f, loop)
            .Event(0.5f, "Ping")
            .Event(0f, "Count", 7)
            .Event(1f, "Weigh", 0.25f));
        OtherReceiver other = null!;
        var (host, anim, rx) = Build(c, (go, _) => other = go.AddComponent<OtherReceiver>());
        using var _ = host;

        // 3 s is 192 frames; 190 here plus the one in Build make 191. The looping clip has then
        // passed 0.5 at 0.5, 1.5 and 2.5 s, and time 0 at 0, 1 and 2 s, hence three calls each.
        host.StepSeconds(3f - 2 * Frame);   // one frame built the scene: ends just short of 3 s
        Assert.Equal(expectedPings, rx.Calls.Count(x => x == "ping"));
        Assert.Equal(expectedPings, other.Pings);
        Assert.Equal(expectedPings, rx.Calls.Count(x => x == "count 7"));
        // The event at the clip's end has come round at 1 s and 2 s only, since the run stops one
        // frame before 3 s. The clip that does not loop reaches its end once.
        Assert.Equal(loop ? 2 : 1, rx.Calls.Count(x => x == "weigh 0.25"));
        Assert.Equal("count 7", rx.Calls[0]);   // the entry event fires first, on the first frame
    }

    [Fact]
    public void Event_WithoutAReceiver_IsLoggedAndPlayGoesOn()
    {
        var c = new AnimatorController();
        // The second event comes after the one nobody answers, so its ping shows that the failure
        // did not stop later events.
        c.AddState("S", new AnimationClip("S", 0.25f).Event(0.125f, "Nobody").Event(0.2f, "Ping"));
        var (host, anim, rx) = Build(c);
        using var _ = host;
        using var log = new LogCapture();

        host.StepSeconds(0.5f - Frame);
        Assert.True(log.Contains(LogLevel.Error, "\"Nobody\""));
        Assert.Equal(new[] { "ping" }, rx.Calls);
        // 31 frames plus the one in Build are 0.5 s, twice the 0.25 s clip. Time has gone on past
        // the end, yet the ping came only once.
        Assert.Equal(2f, anim.NormalizedTime);
    }

    [Fact]
    public void FadeOut_ItsEndEventLoadsTheStoredScene_AfterTheOverlayIsFullyShown()
    {
        // The event sits on the same time as the last key, so the test can check that the overlay
        // has reached full alpha when the load is asked for.
        var fadeOut = new AnimationClip("Fade_Out", 0.5f)
            .Curve("", "alpha", CurveInterpolation.Linear, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f))
            .Event(0.5f, "LoadLevel");
        var fadeIn = new AnimationClip("FadeIn", 0.5f)
            .Curve("", "alpha", CurveInterpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.5f, 0f));
        var c = new AnimatorController("Fader");
        // Added first, so the scene opens with this fade and needs no Play call.
        c.AddState("FadeIn", fadeIn);
        c.AddState("Fade_Out", fadeOut);

        Navigator nav = null!;
        Fader fader = null!;
        var host = TestScene.Host(ctx =>
        {
            var overlay = ctx.Create("FadeOverlay");
            fader = overlay.AddComponent<Fader>();
            var anim = overlay.AddComponent<Animator>();
            anim.controller = c;
            // On the same object as the animator, where the event named "LoadLevel" finds it.
            nav = overlay.AddComponent<Navigator>();
            nav.FadeAnimator = anim;
        });
        using var _ = host;

        // 32 frames, the first of which also builds the scene, play the opening fade to its end
        // and leave alpha at 0.
        host.StepSeconds(0.5f);
        Assert.Equal(0f, fader.alpha);

        nav.RestartLevel();
        host.StepSeconds(0.25f);
        // 16 of the clip's 32 frames lie halfway between the keys 0 and 1.
        Assert.Equal(0.5f, fader.alpha, 4);
        Assert.Equal(0, nav.Loads);

        // The wait ends on the frame in which the event fires, so the next lines see the overlay
        // and the active scene just as they are at that moment.
        host.StepUntil(() => nav.Loads > 0, 64);
        Assert.Equal(1f, fader.alpha);
        Assert.Equal("Test", host.World.ActiveScene!.Name);   // the load happens at the start of the next frame
        host.Step();
        Assert.Equal("Other", host.World.ActiveScene!.Name);
        Assert.Equal(1, nav.Loads);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Scaled, 1f, 1f, 1f, 0.5f)]
    [InlineData(AnimatorUpdateMode.Scaled, 0.5f, 1f, 1f, 0.25f)]
    [InlineData(AnimatorUpdateMode.Scaled, 0f, 1f, 1f, 0f)]
    [InlineData(AnimatorUpdateMode.Unscaled, 0f, 1f, 1f, 0.5f)]
    [InlineData(AnimatorUpdateMode.Unscaled, 0f, 0f, 1f, 0f)]      // the pause freezes pop-ups through their speed
    [InlineData(AnimatorUpdateMode.Scaled, 1f, 2f, 1f, 1f)]
    [InlineData(AnimatorUpdateMode.Scaled, 1f, 2f, 0.5f, 0.5f)]    // animator speed times state speed
    [InlineData(AnimatorUpdateMode.Scaled, 1f, -1f, 1f, 0f)]
    public void Advance_FollowsUpdateModeTimeScaleAndSpeeds(AnimatorUpdateMode mode, float timeScale, float speed, float stateSpeed, float expected)
    {
        var c = new AnimatorController();
        c.AddState("S", new AnimationClip("S", 1f), stateSpeed);
        var (host, anim, _) = BuildLazy(c, (_, a) => { a.updateMode = mode; a.speed = speed; });
        using var __ = host;
        // Set before any step; Build would already have run one frame at the default scale.
        host.World.TimeScale = timeScale;

        host.Step(32);
        // The function may be called only now, after the steps have built the scene and assigned
        // the animator.
        Assert.Equal(expected, anim().NormalizedTime, 5);
    }

    [Theory]
    [InlineData("hide object")]
    [InlineData("hide parent")]
    [InlineData("switch off")]
    public void Frozen_WhileHiddenOrOff_ThenGoesOnFromWhereItWas(string how)
    {
        var c = new AnimatorController();
        c.AddState("S", new AnimationClip("S", 1f).Event(0.5f, "Ping"));
        Animator anim = null!;
        Receiver rx = null!;
        GameObject parent = null!;
        var host = TestScene.Host(ctx =>
        {
            parent = ctx.Create("Panel");
            var go = ctx.Create("Graphic", parent);
            rx = go.AddComponent<Receiver>();
            anim = go.AddComponent<Animator>();
            anim.controller = c;
        });
        using var _ = host;

        host.Step(16);
        // Three ways to stop the animator: its own object, an ancestor, or the component alone.
        // They must behave alike, so the rest of the test uses this one switch.
        Action<bool> set = how switch
        {
            "hide object" => on => anim.gameObject.SetActive(on),
            "hide parent" => on => parent.SetActive(on),
            _ => on => anim.enabled = on,
        };
        set(false);
        // 64 frames would be the whole 1 s clip, so any leak of time while frozen would move the
        // position and fire the ping.
        host.Step(64);
        Assert.Equal(0.25f, anim.NormalizedTime);
        Assert.Empty(rx.Calls);

        set(true);
        // 16 frames before and 16 after make exactly 0.5 s; the event there fires on the frame
        // that reaches its time, not on the one after.
        host.Step(16);
        Assert.Equal(0.5f, anim.NormalizedTime);
        Assert.Equal(new[] { "ping" }, rx.Calls);
    }

    [Fact]
    public void NormalizedTime_GrowsPastOne_WhileTheNonLoopingPoseHoldsItsEnd()
    {
        var c = new AnimatorController();
        // The curve runs from 1 at time 0 to 2 at 0.5 s, and the single "scale" property drives
        // both X and Y.
        c.AddState("S", new AnimationClip("S", 0.5f).Curve("", "scale", AnimationCurve.Linear(0f, 1f, 0.5f, 2f)));
        var (host, anim, _) = Build(c);
        using var __ = host;

        host.StepSeconds(1.25f - Frame);
        // 79 frames plus the one in Build are 1.25 s, and 1.25 / 0.5 = 2.5: the time keeps
        // counting passes although the clip does not loop.
        Assert.Equal(2.5f, anim.NormalizedTime);
        Assert.Equal(2f, anim.transform.localScale.X);
        Assert.Equal(2f, anim.transform.localScale.Y);
    }

    /// <summary>The level button's completion wait: trigger, wait for the state by name, then for its end.</summary>
    class CompletionWaiter : Component
    {
        public Animator levelAnimator = null!;
        /// <summary>
        /// -1 means not reached yet, which the test's "DoneAt &gt; 0" relies on.
        /// </summary>
        public long FoundLevelAt = -1, DoneAt = -1;
        public IEnumerator Run()
        {
            levelAnimator.SetTrigger("LevelComplete");
            yield return new WaitUntil(() => levelAnimator.IsInState("Level"));
            FoundLevelAt = World.FrameCount;
            // Asks only for the time, not the state, so it is sound only after the first wait has
            // seen Level; the state before could also read 1 or more.
            yield return new WaitUntil(() => levelAnimator.NormalizedTime >= 1f);
            DoneAt = World.FrameCount;
        }
    }

    [Fact]
    public void CompletionShape_TriggerLeadsThroughTheCompletionClipIntoLevel_WhoseEndIsSeen()
    {
        var c = new AnimatorController();
        c.AddTrigger("LevelComplete");
        c.AddState("Unlocked", new AnimationClip("Unlocked", 1f, loop: true));
        // Leads on to Level by itself when its clip ends, without a condition, so the single
        // trigger is enough for the whole chain.
        c.AddState("Completing", new AnimationClip("Completing", 0.5f), nextState: "Level");
        c.AddState("Level", new AnimationClip("Level", 0.25f));
        c.AddTransition("Unlocked", "Completing", AnimatorCondition.Trigger("LevelComplete"));
        CompletionWaiter waiter = null!;
        var (host, _, _) = Build(c, (go, a) => { waiter = go.AddComponent<CompletionWaiter>(); waiter.levelAnimator = a; });
        using var __ = host;

        waiter.StartSequence(waiter.Run());
        Assert.True(host.StepUntil(() => waiter.DoneAt > 0, 200));
        // Frame 2 takes the transition, 32 frames of completion clip lead into "Level" at frame 34, seen by
        // the wait at frame 35; its 0.25 s (16 frames) are seen complete at frame 51.
        Assert.Equal(35, waiter.FoundLevelAt);
        // The wait sees the animator's progress one frame late both times: Level entered at 34 is
        // noticed at 35, and its end at 34 + 16 = 50 is noticed at 51.
        Assert.Equal(51, waiter.DoneAt);
    }

    [Fact]
    public void Parameters_UnknownOrWrongType_AreWarnedOnceAndIgnored()
    {
        var c = new AnimatorController();
        c.AddFloat("Speed", 0.5f);
        c.AddState("S", null);
        var (host, anim, _) = Build(c);
        using var __ = host;
        using var log = new LogCapture();

        // Both mistakes are repeated ten times, but each may be logged just once; otherwise a
        // per-frame caller would flood the log.
        for (int i = 0; i < 10; i++) { anim.SetFloat("Sped", 1f); anim.SetBool("Speed", true); }
        Assert.Equal(0.5f, anim.GetFloat("Speed"));
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("\"Sped\"")));
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("is a Float, not a Bool")));

        // An animator without a controller must take parameters, Play and a step without throwing,
        // and answer with a warning.
        var bare = new GameObject(host.World, "Bare").AddComponent<Animator>();
        bare.SetBool("Any", true);
        bare.Play("Any");
        host.Step();
        Assert.Equal("", bare.CurrentStateName);
        Assert.True(log.Contains(LogLevel.Warning, "has no controller"));
    }

    [Fact]
    public void Controller_BadReferences_AreLoggedAndTheTransitionDropped()
    {
        var c = new AnimatorController("Broken");
        c.AddBool("Flag");
        c.AddState("A", null);
        c.AddState("B", null);
        // Three separate mistakes: a target that does not exist, a comparison that does not fit
        // the parameter's type, and a parameter that was never declared.
        c.AddTransition("A", "Nowhere", AnimatorCondition.Bool("Flag", true));
        c.AddTransition("A", "B", AnimatorCondition.Greater("Flag", 0f));
        c.AddTransition("A", "B", AnimatorCondition.Trigger("Ghost"));
        // Opened before Build, so messages logged while the controller is attached or first
        // stepped are caught as well.
        using var log = new LogCapture();
        var (host, anim, _) = Build(c);
        using var __ = host;

        // Meets the condition of the transition to Nowhere, so staying in A shows that it was
        // dropped and not merely waiting.
        anim.SetBool("Flag", true);
        host.Step(10);
        Assert.True(anim.IsInState("A"));
        Assert.True(log.Contains(LogLevel.Error, "A -> Nowhere leads to a state that does not exist"));
        Assert.True(log.Contains(LogLevel.Error, "tests the Bool parameter \"Flag\" with Greater"));
        Assert.True(log.Contains(LogLevel.Error, "\"Ghost\", which does not exist"));
    }

    /// <summary>Writes a parameter every frame, as the runner does with its speed.</summary>
    class SpeedWriter : Component
    {
        public Animator anim = null!;
        /// <summary>
        /// Switches between 1 and 0 every 20 frames, which carries the value across the 0.5
        /// threshold and keeps both transitions in use.
        /// </summary>
        protected override void OnUpdate() => anim.SetFloat("Speed", (World.FrameCount % 40) < 20 ? 1f : 0f);
    }

    [Fact]
    public void SteadyPlay_AllocatesNothingPerFrame()
    {
        var run = new AnimationClip("Run", 0.5f, loop: true)
            .Curve("", "scale", AnimationCurve.Smooth(0f, 1f, 0.5f, 1.2f))
            .Curve("Glow", "alpha", AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        var idle = new AnimationClip("Idle", 0.25f, loop: true).Curve("", "rotation", AnimationCurve.Linear(0f, 0f, 0.25f, 5f));
        var c = new AnimatorController();
        c.AddFloat("Speed").AddTrigger("Unused");
        c.AddState("Idle", idle);
        c.AddState("Run", run);
        c.AddTransition("Idle", "Run", AnimatorCondition.Greater("Speed", 0.5f));
        c.AddTransition("Run", "Idle", AnimatorCondition.Less("Speed", 0.5f));
        var slide = new AnimationClip("Slide", 1f, loop: true).Curve("", "position.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        Timeline tl = null!;
        using var host = TestScene.Host(ctx =>
        {
            for (int i = 0; i < 4; i++)
            {
                var go = ctx.Create("Runner" + i);
                ctx.Create("Glow", go).AddComponent<Fader>();
                var a = go.AddComponent<Animator>();
                a.controller = c;
                go.AddComponent<SpeedWriter>().anim = a;
                // One of the four runs on unscaled time, so both update modes are measured.
                if (i == 1) a.updateMode = AnimatorUpdateMode.Unscaled;
            }
            tl = ctx.Create("Director").AddComponent<Timeline>();
            // Far longer than the 500 frames run here, about 7.8 s, so the timeline is still
            // playing when the measurement ends.
            tl.duration = 1000f;
            tl.AddClip(slide, tl.gameObject, 0f, 1000f);
            tl.playOnAwake = true;
        });
        // 100 frames cover two and a half of the 40-frame speed cycles, so one-time setup costs
        // fall outside the measurement.
        host.Step(100);   // every state, transition and binding has been met once

        // Counts this thread's allocations only, so it measures work the host does on the calling
        // thread. Nothing that allocates may be put between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(tl.IsPlaying);
    }
}
