using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>The world steps at one rate whatever the display does, and what is drawn moves evenly between steps.</summary>
public class FixedClockTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public FixedClockTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData(1f / 60f, 2)]
    [InlineData(1f / 120f, 1)]
    [InlineData(1f / 30f, 4)]
    public void FramesThatAreWholeStepsTakeExactlyThatManyEveryTime(float frame, int steps)
    {
        var clock = new FixedClock();
        for (int i = 0; i < 600; i++) Assert.Equal(steps, clock.Advance(frame));
    }

    [Fact]
    public void AStallTakesAtMostTheCap_ABadTimeAddsNothing_AndTheDrawnPointStaysBetweenSteps()
    {
        var clock = new FixedClock();
        Assert.Equal(FixedClock.MaxStepsPerFrame, clock.Advance(3f));
        // What the stall owed beyond the cap is dropped, not caught up frame after frame.
        Assert.Equal(2, clock.Advance(1f / 60f));
        foreach (float bad in new[] { 0f, -1f, float.NaN, float.NegativeInfinity })
        {
            Assert.Equal(0, clock.Advance(bad));
        }
        for (int i = 0; i < 500; i++)
        {
            clock.Advance(1f / 144f);
            Assert.InRange(clock.Alpha, 0f, 1f);
        }
    }

    sealed class Mover : Component
    {
        public float Speed = 3f;
        protected override void OnUpdate() => transform.position += new Vector3(Speed * GameTime.deltaTime, 0f, 0f);
    }

    /// <summary>
    /// A sprite moving at a steady speed, drawn frame by frame at a display's rate: the distance it is drawn to move
    /// from one frame to the next is the same every frame (no judder), at 144 Hz too, where a frame holds one step
    /// or two; where it actually is at each frame (no drawing between steps) jumps by one step or two there. The
    /// world takes the same number of steps in a second at every rate.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(144)]
    public void MotionIsDrawnEvenlyAtEveryDisplayRate(int hz)
    {
        SpriteRenderer sprite = null!;
        using var host = TestScene.Host(ctx =>
        {
            var go = ctx.Create("Runner");
            go.AddComponent<Mover>();
            sprite = go.AddComponent<SpriteRenderer>();
        });
        host.Step();   // the scene loads
        // From a few frames after it appeared, when its first two steps are behind it.
        for (int i = 0; i < 10 || sprite.drawnPosition.X <= 0f; i++) host.Frame(1f / hz);
        var drawn = new List<float>();
        var actual = new List<float>();
        long stepsBefore = host.Clock.Steps;
        for (int i = 0; i < 2 * hz; i++)
        {
            host.Frame(1f / hz);
            drawn.Add(sprite.drawnPosition.X);
            actual.Add(sprite.transform.position.X);
        }
        Assert.InRange(host.Clock.Steps - stepsBefore, 2 * FixedClock.StepsPerSecond - 1, 2 * FixedClock.StepsPerSecond + 1);
        var (mean, spread) = Spread(drawn);
        output.WriteLine($"{hz} Hz: drawn motion per frame {mean:0.00000} units, spread {spread:P2}; undrawn (pose at the last step) spread {Spread(actual).spread:P1}");
        Assert.Equal(3f / hz, mean, 3f / hz * 0.01f);
        Assert.True(spread < 0.02f, $"at {hz} Hz the drawn motion per frame varies by {spread:P1}");
        if (FixedClock.StepsPerSecond % hz != 0)
            Assert.True(Spread(actual).spread > 0.5f, "without drawing between steps the motion should jump");
    }

    static (float mean, float spread) Spread(List<float> xs)
    {
        var d = new List<float>();
        for (int i = 1; i < xs.Count; i++) d.Add(xs[i] - xs[i - 1]);
        float mean = d.Average();
        return (mean, (d.Max() - d.Min()) / mean);
    }

    sealed class Waiter : Component
    {
        public double RealDoneAt = -1, ScaledDoneAt = -1;
        public IEnumerator Real() { yield return new WaitRealSeconds(0.5f); RealDoneAt = World.UnscaledTime; }
        public IEnumerator Scaled() { yield return new WaitSeconds(0.5f); ScaledDoneAt = World.UnscaledTime; }
    }

    /// <summary>A real-time wait ends after its real time and a scaled one after its scaled time, at any display
    /// rate: the steps carry the real time of the frames, whatever their number per frame.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void RealAndScaledWaitsKeepTheirLengthAtEveryDisplayRate(int hz)
    {
        Waiter w = null!;
        using var host = TestScene.Host(ctx => w = ctx.Create("W").AddComponent<Waiter>());
        host.Step();   // the scene loads
        host.World.TimeScale = 0.5f;
        double start = host.World.UnscaledTime;
        w.StartSequence(w.Real());
        w.StartSequence(w.Scaled());
        for (int i = 0; i < 2 * hz; i++) host.Frame(1f / hz);
        Assert.Equal(0.5, w.RealDoneAt - start, 2 * FixedClock.Step);
        Assert.Equal(1.0, w.ScaledDoneAt - start, 2 * FixedClock.Step);
    }

    /// <summary>A window's pointer as the window's loop sees it: what happened since the last drawn frame, the same
    /// at every sample until the next frame polls again.</summary>
    sealed class PolledPointer : IInputBackend
    {
        public bool Held;
        public void Sample(InputState state) => state.SetPointer(new Vector2(10f, 10f), Held);
    }

    sealed class DownCounter : Component
    {
        public readonly List<long> DownAt = new();
        protected override void OnUpdate() { if (Input.GetMouseButtonDown(0)) DownAt.Add(World.FrameCount); }
    }

    /// <summary>A press seen by a drawn frame is taken at the first step of that frame, once, however many steps
    /// the frame holds; a frame with no step takes it at the next step there is.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void APressIsTakenOnceAtTheFirstStepAfterItArrived(int hz)
    {
        DownCounter c = null!;
        using var host = TestScene.Host(ctx => c = ctx.Create("C").AddComponent<DownCounter>());
        var pointer = new PolledPointer();
        host.World.GetSystem<InputSystem>().Backend = pointer;
        host.Step();
        for (int i = 0; i < 7; i++) host.Frame(1f / hz);
        long before = host.World.FrameCount;
        pointer.Held = true;
        int steps = 0;
        while (steps == 0) steps = host.Frame(1f / hz);
        for (int i = 0; i < 10; i++) host.Frame(1f / hz);
        Assert.Equal(new[] { before + 1 }, c.DownAt);
    }
}
