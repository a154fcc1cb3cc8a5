/*
 * Runs a scene that exercises lookups, waits, activation and each overridable system phase, and
 * asserts that its frames allocate nothing once warm. Fifty Busy components do the per-frame work
 * and share one blinking subtree, while EveryPhase counts the calls made to engine systems. The
 * test first runs enough frames to fill pools and lists, then measures. The counters are checked
 * afterwards, because a result of zero would mean little if the work had not been done.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>The frame loop makes no garbage once a scene is running.</summary>
public class CoreAllocationTests
{
    sealed class Busy : Component
    {
        public GameObject Blinker = null!;
        public int Found;
        /// <summary>
        /// The wait objects are made once and yielded again and again; a new one for each yield
        /// would itself count as garbage.
        /// </summary>
        static readonly WaitSeconds Short = new(0.05f);
        static readonly WaitRealSeconds ShortReal = new(0.03f);
        WaitUntil? everyOther;

        protected override void OnStart()
        {
            // Built here because the condition reads this component's World, and built once so
            // that the closure is allocated before measuring starts.
            everyOther = new WaitUntil(() => World.FrameCount % 2 == 0);
            StartSequence(EveryFrame());
            StartSequence(Timed());
            StartSequence(AtTheEnd());
        }

        protected override void OnUpdate()
        {
            // The lookups game code makes every frame.
            if (Objects.FindWithTag("Player") != null) Found++;
            if (Objects.Find("Obj7") != null) Found++;
            if (Objects.FindFirst<Busy>() != null) Found++;
            if (GetComponent<Busy>() != null && gameObject.GetComponentInChildren<Busy>() != null) Found++;
            transform.localRotation += 10f * World.DeltaTime;
            // Hiding and showing a subtree every few frames walks the activation paths.
            if (World.FrameCount % 5 == 0) Blinker.SetActive(!Blinker.ActiveSelf);
        }

        protected override void OnLateUpdate() => transform.localPosition += new System.Numerics.Vector3(0f, World.UnscaledDeltaTime, 0f);

        IEnumerator EveryFrame() { while (true) yield return null; }

        IEnumerator Timed()
        {
            while (true)
            {
                yield return Short;
                yield return ShortReal;
                yield return everyOther;
            }
        }

        IEnumerator AtTheEnd() { while (true) yield return Wait.EndOfFrame; }
    }

    sealed class Blink : Component
    {
        public int Shown;
        protected override void OnEnabled() => Shown++;
        protected override void OnDisabled() { }
        protected override void OnUpdate() { }
    }

    /// <summary>
    /// Each phase adds one to the same counter, so a frame that skips or repeats a phase changes
    /// the total.
    /// </summary>
    sealed class EveryPhase : EngineSystem
    {
        public int Calls;
        protected internal override void Input() => Calls++;
        protected internal override void Contacts() => Calls++;
        protected internal override void Followers() => Calls++;
        protected internal override void Animate() => Calls++;
        protected internal override void Draw() => Calls++;
        protected internal override void EndOfFrame() => Calls++;
    }

    [Fact]
    public void SteadyFrames_AllocateNothing()
    {
        Busy first = null!;
        Blink blink = null!;
        using var host = CoreKit.Host(ctx =>
        {
            var blinker = ctx.Create("Blinker");
            blink = blinker.AddComponent<Blink>();
            ctx.Create("BlinkChild", blinker).AddComponent<Blink>();
            ctx.Create("Player").tag = "Player";
            for (int i = 0; i < 50; i++)
            {
                var b = ctx.Create("Obj" + i).AddComponent<Busy>();
                // All fifty components get the same object, so on each fifth frame it is flipped
                // fifty times, an even number.
                b.Blinker = blinker;
                first ??= b;
            }
        });
        var system = host.World.GetSystem<EveryPhase>();
        host.Step(200);   // warm: every path taken, every pool and list grown
        // Four stretches of 75 frames, the steadiest of the last three counted (a busy test host can
        // compile a method mid-run, which is not the frame's garbage).
        Assert.Equal(0, AllocationProbe.Steady(() => host.Step(75)));
        // 200 warm-up frames plus four stretches of 75 make 500 frames, with six phases in each.
        Assert.Equal(500 * 6, system.Calls);
        // Found rises by up to four a frame, so this bound requires each of the four lookups to
        // succeed in each frame.
        Assert.True(first.Found >= 4 * 500);
        Assert.True(blink.Shown > 40);
        // Fifty components with three endless sequences each; a lower number would mean that one
        // had died unnoticed.
        Assert.Equal(150, host.World.Sequences.RunningCount);
    }
}
