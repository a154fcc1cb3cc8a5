/*
 * Checks ramps, routines that pass a value moving from a start to a target to a callback once per
 * pass. Each test starts a ramp on one running component, steps the host and compares the values
 * received. The first pass happens inside the start call, so a ramp of n frames needs only n - 1
 * further steps.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class SequenceRampTests
{
    static HeadlessHost OneRunner(out Runner runner)
    {
        Runner made = null!;
        var host = CoreKit.Host(ctx => made = ctx.Create("R").AddComponent<Runner>());
        host.Step();
        runner = made;
        return host;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ARampWithNoDuration_SetsTheTargetAtOnce(float duration)
    {
        using var host = OneRunner(out var r);
        var values = new List<float>();
        var h = r.StartSequence(Ramp.Run(3f, 7f, duration, values.Add));
        // The value is there without a step: the ramp called back once with the target and ended
        // inside the start call.
        Assert.Equal(new[] { 7f }, values);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void ARamp_TakesItsFirstPassAtOnce_StepsByFrameTime_AndEndsExactlyOnTheTarget()
    {
        using var host = OneRunner(out var r);
        var values = new List<float>();
        var h = r.StartSequence(Ramp.Run(2f, 10f, 0.25f, values.Add));
        Assert.Equal(new[] { 2.5f }, values);     // one frame time (1/64 s) of 0.25 s, right away
        host.Step(14);
        Assert.True(h.IsRunning);
        host.Step();
        Assert.False(h.IsRunning);
        // Pass i gives 2 + 8 * i / 16, so the first is 2.5 and the sixteenth 10. Sixteenths are
        // exact in a float, which allows an exact comparison.
        var expected = Enumerable.Range(1, 16).Select(i => 2f + 8f * (i / 16f)).ToArray();
        Assert.Equal(expected, values);
        Assert.Equal(10f, values[^1]);
    }

    [Fact]
    public void ARampLandsOnTheExactTarget_EvenWhenTheStepsDoNotAddUp()
    {
        using var host = OneRunner(out var r);
        float last = -1f;
        int passes = 0;
        r.StartSequence(Ramp.Run(0.1f, 0.7f, 0.3f, v => { last = v; passes++; }));
        host.Step(30);
        Assert.Equal(0.7f, last);
        Assert.Equal(20, passes);   // 0.3 s is 19.2 frames: the 20th pass passes the end and sets the target
    }

    [Fact]
    public void AScaledRampHoldsAtTimeScaleZero_WhileAnUnscaledOneGoesOn()
    {
        using var host = OneRunner(out var r);
        host.World.TimeScale = 0f;
        // Without this step the first pass would still use the frame time from before the pause,
        // and the scaled ramp would move.
        host.Step();   // the pause reaches the frame time
        float scaled = -1f, unscaled = -1f;
        var hs = r.StartSequence(Ramp.Run(1f, 0f, 0.125f, v => scaled = v));
        var hu = r.StartSequence(Ramp.Run(1f, 0f, 0.125f, v => unscaled = v, unscaled: true));
        host.Step(10);
        Assert.Equal(1f, scaled);
        Assert.True(hs.IsRunning);
        Assert.Equal(0f, unscaled);
        Assert.False(hu.IsRunning);
        host.World.TimeScale = 1f;
        // The first pass added no time, so all of the 0.125 s, 8 frames, is still to run.
        host.Step(8);
        Assert.Equal(0f, scaled);
        Assert.False(hs.IsRunning);
    }

    [Fact]
    public void ARampCurve_ShapesTheFactor_ButNotTheEnds()
    {
        using var host = OneRunner(out var r);
        var values = new List<float>();
        r.StartSequence(Ramp.Run(0f, 1f, 4f / 64f, values.Add, curve: MathUtil.EaseInOut));
        host.Step(5);
        // The raw factors are 0.25, 0.5, 0.75 and 1. The fifth step adds no value because the ramp
        // has ended.
        Assert.Equal(new[] { MathUtil.EaseInOut(0.25f), 0.5f, MathUtil.EaseInOut(0.75f), 1f }, values);
    }
}
