/*
 * Checks how the three pad sequences write the follower's speed and direction, alone and while
 * another is running. They share state on the runner: originalSpeed, the lane in Switch, and the
 * flags cancelSpeedBoost and isReverseBoosting. A boost writes the speed while it ramps but not
 * while it holds, and several cases depend on that gap. Frame counts rest on a step of 1/64 s: a
 * ramp takes 32 steps, and the hold ends 2 s after the pad. Logged messages and one-shot sounds
 * show which sequences ran and how often.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

/// <summary>
/// Speed, reverse and reverse-boost pads. Most cases start the pad's sequence on a runner standing at the start
/// (follow off), so the speeds can be read frame by frame without the runner riding off its tracks; one case
/// rides into the pads through the contact table. A sequence started between frames takes its first step at
/// once, so after <c>Step(n)</c> it has taken n + 1 steps.
/// </summary>
public class RunnerPadTests
{
    /// <summary>
    /// Written one frame after the ramp down, and only by a boost that ran its full course, so
    /// counting it tells a finished boost from one that was cut short or cancelled.
    /// </summary>
    const string BoostEnded = "Speed boost ended.";

    static int Lines(RunnerFixture fx, string message) => fx.log.Entries.Count(e => e.Message == message);

    static void StartBoost(RunnerFixture fx) => fx.runner.StartSequence(fx.runner.SpeedBoost());

    [Theory]
    [InlineData(13.5f)]
    [InlineData(-13.5f)]
    public void ABoost_RampsToTopSpeed_HoldsUntilTwoSecondsAfterThePad_AndRampsBackToCruising(float cruise)
    {
        using var fx = new RunnerFixture();
        fx.follower.followSpeed = cruise;
        float sign = MathF.Sign(cruise);

        StartBoost(fx);
        Assert.Equal(1, fx.OneShots(fx.sfx1, "boost"));
        Assert.Equal(1, Lines(fx, "Hit speed boost zone! Speed increased."));
        // 16 of the ramp's 32 steps are done, so each value is halfway: speed (13.5 + 30) / 2 =
        // 21.75, spread (0.35 + 1) / 2 = 0.675, and speed line alpha 0.1 / 2 = 0.05.
        fx.Step(15);
        Assert.Equal(sign * 21.75f, fx.follower.followSpeed, 3);
        Assert.Equal(0.675f, fx.vfx.GetFloat("Spark_Spread"), 3);
        Assert.Equal(0.05f, fx.speedlines!.startColor.a, 4);
        fx.Step(16);
        Assert.Equal(sign * 30f, fx.follower.followSpeed);
        Assert.Equal(1f, fx.vfx.GetFloat("Spark_Spread"), 4);
        Assert.Equal(0.1f, fx.speedlines.startColor.a, 4);
        fx.Step(96);   // 2 s after the pad, less one frame
        Assert.Equal(sign * 30f, fx.follower.followSpeed);

        // The way down mirrors the way up: 16 steps to the halfway speed and 16 more to cruising.
        // The sign is kept throughout, so a backward runner goes from -13.5 to -30 and back.
        fx.Step(16);
        Assert.Equal(sign * 21.75f, fx.follower.followSpeed, 3);
        fx.Step(16);
        Assert.Equal(cruise, fx.follower.followSpeed, 4);
        Assert.Equal(0.35f, fx.vfx.GetFloat("Spark_Spread"), 4);
        Assert.Equal(0f, fx.speedlines.startColor.a, 4);
        Assert.Equal(sign < 0 ? SplineDirection.Backward : SplineDirection.Forward, fx.follower.direction);
        Assert.Equal(0, Lines(fx, BoostEnded));
        fx.Step();
        Assert.Equal(1, Lines(fx, BoostEnded));
    }

    [Theory]
    [InlineData("died", true)]
    [InlineData("hop", true)]
    [InlineData("clock", true)]
    [InlineData("no clock", false)]
    public void AnInterruptedHold_RampsDownAtOnce_AndDoesNotReportTheBoostEnded(string interruption, bool leavesEarly)
    {
        // The missing clock is the control case: the hold must not take an absent clock for an
        // ended level.
        using var fx = new RunnerFixture(l => l.Clock = interruption != "no clock");
        StartBoost(fx);
        fx.Step(63);   // 1 s into the boost
        // Only the flag is set, without the death, hop or level end that goes with it, so the
        // boost's own check is what gets tested.
        switch (interruption)
        {
            case "died": fx.runner.died = true; break;
            case "hop": fx.runner.isTransitioning = true; break;
            case "clock": fx.clock!.levelEnded = true; break;
        }

        // 32 steps are just one ramp: an interrupted boost is back at cruising, while the control
        // case is at step 96 of 128 and still holds 30.
        fx.Step(32);
        if (leavesEarly) Assert.Equal(RunnerFixture.CruiseSpeed, fx.follower.followSpeed, 4);
        else Assert.Equal(30f, fx.follower.followSpeed);
        fx.Step(200);
        Assert.Equal(RunnerFixture.CruiseSpeed, fx.follower.followSpeed, 4);
        Assert.Equal(leavesEarly ? 0 : 1, Lines(fx, BoostEnded));
    }

    [Fact]
    public void ASecondPad_StretchesTheHoldOfBothBoosts_AndBothReturnToCruising()
    {
        using var fx = new RunnerFixture();
        StartBoost(fx);
        fx.Step(63);
        StartBoost(fx);   // 1 s later

        // This is step 174 of the first boost, which alone would be back at cruising after 160.
        // The second pad moves the end of the hold to step 64 + 128 = 192 for both.
        fx.Step(110);     // 2.75 s after the first pad: alone it would be over
        Assert.Equal(30f, fx.follower.followSpeed);
        Assert.Equal(0.1f, fx.speedlines!.startColor.a, 4);
        fx.Step(40);      // 3.375 s: both ramp down
        Assert.InRange(fx.follower.followSpeed, 13.6f, 29.9f);
        // The second boost began at 30, so ending here shows that it does not take the speed it
        // found for the cruising speed.
        fx.Step(30);
        Assert.Equal(RunnerFixture.CruiseSpeed, fx.follower.followSpeed, 4);
        Assert.Equal(2, Lines(fx, BoostEnded));
        Assert.Equal(0f, fx.speedlines.startColor.a, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReversePad_SendsTheRunnerBackAtCruisingSpeed_OnTheOtherLane_UnlessReversingIsSet(bool reversing)
    {
        using var fx = new RunnerFixture();
        // Set apart from the speed being ridden, so that the -20 below can only come from
        // originalSpeed.
        fx.runner.originalSpeed = 20f;
        fx.runner.Reversing = reversing;
        // The lines start visible, so that their fading, or their staying as they are when
        // Reversing is set, can be seen.
        fx.speedlines!.startColor = Color.White.WithAlpha(0.1f);

        fx.runner.StartSequence(fx.runner.Reverse());
        fx.Step(15);   // 0.25 s

        if (reversing)
        {
            Assert.Equal(RunnerFixture.CruiseSpeed, fx.follower.followSpeed);
            Assert.Equal(SplineDirection.Forward, fx.follower.direction);
            Assert.True(fx.runner.Switch);
            Assert.Equal(0, fx.OneShots(fx.sfx1, "lanes"));
            Assert.Equal(0.1f, fx.speedlines.startColor.a);
            return;
        }
        Assert.Equal(-20f, fx.follower.followSpeed);
        Assert.Equal(SplineDirection.Backward, fx.follower.direction);
        Assert.False(fx.runner.Switch);
        Assert.Equal(new Vector2(1.5f, 0f), fx.follower.motionOffset);
        Assert.True(fx.sprite.flipY);
        Assert.Equal(1, fx.OneShots(fx.sfx1, "lanes"));
        Assert.Equal(0f, fx.speedlines.startColor.a, 4);
    }

    [Fact]
    public void AReverseBoostPad_EndsABackwardBoostWhereItIs_AndTheRunnerRidesForwardAtRespawnSpeedForGood()
    {
        using var fx = new RunnerFixture();
        fx.runner.originalSpeed = 20f;
        fx.follower.followSpeed = -20f;
        StartBoost(fx);
        fx.Step(40);
        Assert.Equal(-30f, fx.follower.followSpeed);

        // The flag has to be set by hand because the sequence is started directly here; the
        // sequence clears it again after about half a second.
        fx.runner.isReverseBoosting = true;   // as the contact table does
        fx.runner.StartSequence(fx.runner.ReverseBoosted());
        Assert.True(fx.runner.cancelSpeedBoost);
        Assert.Equal(1, Lines(fx, "ReverseBoost triggered"));
        // cancelSpeedBoost is up only until the next frame, long enough for the running boost to
        // see it and quit without ramping down from -30.
        fx.Step();

        Assert.False(fx.runner.cancelSpeedBoost);
        Assert.Equal(SplineDirection.Forward, fx.follower.direction);
        Assert.Equal(13.5f, fx.follower.followSpeed);
        Assert.Equal(13.5f, fx.runner.originalSpeed);
        Assert.False(fx.runner.Switch);
        Assert.Equal(1, Lines(fx, "direction updated"));
        Assert.Equal(1, Lines(fx, "speed updated"));
        fx.Step(30);
        Assert.True(fx.runner.isReverseBoosting);
        fx.Step(3);
        Assert.False(fx.runner.isReverseBoosting);

        fx.Step(200);   // the cancelled boost never writes again
        Assert.Equal(13.5f, fx.follower.followSpeed);
        Assert.Equal(0, Lines(fx, BoostEnded));

        // Reverse takes its speed from originalSpeed, so -13.5 instead of -20 shows that the
        // reverse-boost pad replaced that value too.
        fx.runner.StartSequence(fx.runner.Reverse());
        Assert.Equal(-13.5f, fx.follower.followSpeed);
    }

    [Fact]
    public void ASpeedPadTouchedInTheSameStepAsAReverseBoostPad_DoesNotSaveTheOldBoost()
    {
        using var fx = new RunnerFixture();
        fx.runner.originalSpeed = 20f;
        fx.follower.followSpeed = -20f;
        StartBoost(fx);
        fx.Step(40);

        // Both contacts in one physics step, the reverse-boost pad reported first.
        fx.runner.isReverseBoosting = true;
        // The new boost starts while cancelSpeedBoost is up and must leave it up. If starting
        // cleared it, the old boost would live on and write its backward speed again. Both boosts
        // end cancelled, hence no ended message.
        fx.runner.StartSequence(fx.runner.ReverseBoosted());
        StartBoost(fx);
        fx.Step();
        Assert.Equal(13.5f, fx.follower.followSpeed);

        fx.Step(240);
        Assert.Equal(13.5f, fx.follower.followSpeed);
        Assert.Equal(SplineDirection.Forward, fx.follower.direction);
        Assert.Equal(0, Lines(fx, BoostEnded));
    }

    [Theory]
    [InlineData(7, 0)]     // in the ramp: the next ramp step overwrites the stop
    [InlineData(63, 31)]   // in the hold: the stop lasts its whole half second
    public void APenaltyStopDuringABoost_LastsUntilTheBoostWritesTheSpeedAgain(int boostSteps, int stoppedFrames)
    {
        using var fx = new RunnerFixture(l => l.EasyMode = true);
        StartBoost(fx);
        fx.Step(boostSteps);
        fx.runner.StartSequence(fx.runner.TriggerRedFeedback(fx.follower, 0.5f));
        Assert.Equal(0f, fx.follower.followSpeed);

        // The stop takes its first step when started, so 31 more frames make 32 steps, or 0.5 s.
        // In the ramp case the count is 0 and the very next frame already brings speed back.
        fx.Step(stoppedFrames);
        Assert.Equal(0f, fx.follower.followSpeed);
        fx.Step();
        Assert.NotEqual(0f, fx.follower.followSpeed);
        if (stoppedFrames > 0) Assert.Equal(30f, fx.follower.followSpeed);   // the speed the stop found

        Assert.True(fx.StepUntil(() => Lines(fx, BoostEnded) == 1, 300));
        Assert.False(fx.runner.RedFeedbackActive);
        Assert.Equal(RunnerFixture.CruiseSpeed, fx.follower.followSpeed);
    }

    [Fact]
    public void RidingIntoThePads_ReverseBoostActsOnlyOnABackwardRunner()
    {
        using var fx = new RunnerFixture(l => l
            .Trigger(Tags.ReverseBoost, 0, 1.5f)          // met going forward: nothing
            .Trigger(Tags.Reverse, 0, 4f)                 // back, onto the offset lane
            .Trigger(Tags.ReverseBoost, 0, 2.5f, 1.5f));  // met going back there: forward again
        fx.StartRun();

        // Past x 2.5 the runner has crossed the first pad and gone by the one on the offset lane,
        // so a count of 0 covers both.
        Assert.True(fx.StepUntil(() => fx.runner.transform.position.X > 2.5f, 200));
        Assert.Equal(0, Lines(fx, "ReverseBoost triggered"));
        Assert.Equal(SplineDirection.Forward, fx.follower.direction);

        Assert.True(fx.StepUntil(() => fx.follower.direction == SplineDirection.Backward, 200));
        Assert.False(fx.runner.Switch);
        Assert.True(fx.StepUntil(() => Lines(fx, "speed updated") == 1, 200));
        Assert.Equal(1, Lines(fx, "ReverseBoost triggered"));
        Assert.Equal(SplineDirection.Forward, fx.follower.direction);
        Assert.Equal(13.5f, fx.follower.followSpeed);
        // Two lane changes, one from each pad that acted, bring the runner back to the lane it
        // started on; the two "lanes" sounds match them.
        Assert.True(fx.runner.Switch);
        Assert.True(fx.runner.isReverseBoosting);
        Assert.Equal(2, fx.OneShots(fx.sfx1, "lanes"));
    }

    [Fact]
    public void RidingOverASpeedPad_StartsOneBoost()
    {
        using var fx = new RunnerFixture(l => l.Trigger(Tags.SpeedBooster, 0, 2f));
        fx.StartRun();
        Assert.True(fx.StepUntil(() => Lines(fx, "Hit speed boost zone! Speed increased.") == 1, 200));
        // About half the ramp, near 21.75, so a limit of 20 leaves a few frames to spare.
        fx.Step(16);

        Assert.True(fx.follower.followSpeed > 20f);
        Assert.Equal(1, fx.OneShots(fx.sfx1, "boost"));
        Assert.Equal(1, Lines(fx, "Hit speed boost zone! Speed increased."));
    }

    [Fact]
    public void WithoutSpeedLinesTrailEffectOrClock_ThePadsStillDriveTheSpeed_AndNameWhatIsMissing()
    {
        using var fx = new RunnerFixture(l =>
        {
            l.Speedlines = false;
            l.Clock = false;
            l.Tweak = f => f.runner.vfxTrail = null;
        });
        StartBoost(fx);
        fx.Step(40);
        Assert.Equal(30f, fx.follower.followSpeed);
        // The hold does not write the speed, so the reversed speed stands at once. The ramp down
        // then has to end at the negative cruising speed; a positive one would turn the runner
        // round again.
        fx.runner.StartSequence(fx.runner.Reverse());   // in the hold, so the way down follows it backward
        Assert.Equal(-RunnerFixture.CruiseSpeed, fx.follower.followSpeed);
        fx.Step(200);

        Assert.Equal(-RunnerFixture.CruiseSpeed, fx.follower.followSpeed, 4);
        Assert.Contains(fx.log.Lines(LogLevel.Warning), l => l.Contains("speedlinesParticleSystem is missing"));
        Assert.Contains(fx.log.Lines(LogLevel.Warning), l => l.Contains("vfxTrail is missing"));
        Assert.Empty(fx.log.Lines(LogLevel.Error));
    }
}
