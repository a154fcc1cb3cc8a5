/*
 * Checks how the start button, the lane and colour presses, the button bindings and the speed
 * measure act on the runner and its look. Tests build a RunnerFixture, usually call StartRun to
 * get past the start timeline, then press or step and read the state. Probe is a click counter
 * used to tell scene-bound listeners from those bound in code. RunnerFrameCostTests rides one
 * track slowly and measures the bytes allocated on its own thread.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

/// <summary>Start-up, the start button and timeline, lanes, colours, the control buttons and the speed measure.</summary>
public class RunnerControlsTests
{
    /// <summary>
    /// Checks three moments in order: waiting, just after StartLevel, and once the timeline has set
    /// the follower going. Spark_Spread marks the change, at 1.1 while waiting and 0.3 on the run.
    /// </summary>
    [Fact]
    public void StartButtonThenTimeline_EndTheIdleLoop_AndSetTheRunnerGoing()
    {
        using var fx = new RunnerFixture();
        // Waiting at the start: on the marker, yellow, base lane, idle loop playing, nothing written to the lane.
        Assert.Equal(fx.marker.transform.position, fx.runner.transform.position);
        Assert.True(fx.runner.PlayerColourYellow);
        Assert.True(fx.runner.Switch);
        Assert.Equal(Vector2.Zero, fx.follower.motionOffset);
        Assert.False(fx.sprite.flipY);
        Assert.Same(fx.clips["idle"], fx.sfx1.clip);
        Assert.True(fx.sfx1.loop && fx.sfx1.isPlaying);
        Assert.False(fx.vfx.enabled);
        Assert.Equal(1.1f, fx.vfx.GetFloat("Spark_Spread"));

        fx.runner.StartLevel();
        Assert.False(fx.pulseRing.ActiveSelf);
        Assert.False(fx.startButton.ActiveSelf);
        Assert.False(fx.sfx1.loop);
        Assert.False(fx.sfx1.isPlaying);
        Assert.Equal(1, fx.OneShots(fx.sfx1, "start"));
        // StartLevel only begins the timeline; the follower and the buttons stay off until later
        // frames turn them on, which is why the test then steps for up to 200 frames.
        Assert.False(fx.follower.follow);
        Assert.False(fx.laneButtonObject.ActiveSelf);

        Assert.True(fx.StepUntil(() => fx.follower.follow, 200));
        Assert.True(fx.laneButtonObject.ActiveSelf && fx.colourButtonObject.ActiveSelf);
        Assert.True(fx.trail.enabled);
        Assert.False(fx.sprite.enabled);
        Assert.Equal(1, fx.Copies("StartExplosion"));
        Assert.Equal(1, fx.OneShots(fx.sfx1, "hum"));
        Assert.True(fx.camera.isShaking);
        Assert.Equal(1, fx.fakes.Vibration.Count);
        Assert.True(fx.log.Contains("TriggerVibration() called. VibrateControls is True"));
        Assert.True(fx.vfx.enabled);
        Assert.Equal(0.3f, fx.vfx.GetFloat("Spark_Spread"));
    }

    /// <summary>
    /// Switch, offset and flip move together: true goes with a zero offset and no flip, false with
    /// 1.5 and a flip. The second press must bring all three back.
    /// </summary>
    [Fact]
    public void LanePresses_ToggleTheOffsetAndTheFlip_WithTheSwapSoundEachTime()
    {
        using var fx = new RunnerFixture();
        fx.StartRun();

        fx.PressLane();
        Assert.False(fx.runner.Switch);
        Assert.Equal(new Vector2(1.5f, 0f), fx.follower.motionOffset);
        Assert.True(fx.sprite.flipY);

        fx.PressLane();
        Assert.True(fx.runner.Switch);
        Assert.Equal(Vector2.Zero, fx.follower.motionOffset);
        Assert.False(fx.sprite.flipY);
        Assert.Equal(2, fx.OneShots(fx.sfx1, "lanes"));
    }

    [Fact]
    public void ColourPresses_ChangeEveryPartOfTheLook_AndMarkTheColourMedalLost()
    {
        using var fx = new RunnerFixture();
        fx.StartRun();

        fx.PressColour();
        Assert.False(fx.runner.PlayerColourYellow);
        Assert.True(fx.runner.DidChangeColour);
        // Same compares references, so the trail must hold the fixture's own material and not a
        // copy that merely looks alike.
        Assert.Same(fx.blueTrailMaterial, fx.trail.sharedMaterial);
        Assert.Same(fx.blueTrailGradient, fx.trail.colorGradient);
        Assert.Equal(Color.Blue, fx.sprite.color);
        Assert.Same(fx.blueEffectTrail, fx.vfx.GetGradient("Trail_Color"));
        Assert.Same(fx.blueEffectParticles, fx.vfx.GetGradient("Particle_Color"));

        fx.PressColour();
        Assert.True(fx.runner.PlayerColourYellow);
        // The flag stays raised although the runner is yellow again: going back to the first
        // colour does not undo the change.
        Assert.True(fx.runner.DidChangeColour);
        Assert.Same(fx.yellowTrailMaterial, fx.trail.sharedMaterial);
        Assert.Same(fx.yellowTrailGradient, fx.trail.colorGradient);
        Assert.Equal(Color.Yellow, fx.sprite.color);
        Assert.Same(fx.yellowEffectTrail, fx.vfx.GetGradient("Trail_Color"));
        Assert.Same(fx.yellowEffectParticles, fx.vfx.GetGradient("Particle_Color"));
        Assert.Equal(2, fx.OneShots(fx.sfx1, "colour"));
    }

    /// <summary>
    /// Unflipped, left is lane and right is colour; flipped, they swap. So a left press with the
    /// flip set gives colour, unless there is no settings holder, as in the last row.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, "lane")]
    [InlineData(true, false, false, "colour")]
    [InlineData(true, true, true, "colour")]
    [InlineData(true, true, false, "lane")]
    [InlineData(false, true, true, "lane")]    // no settings holder: the stored flip is not seen
    public void EachButton_DoesTheActionTheFlipSettingGivesIt(bool holder, bool flipped, bool pressLeft, string expected)
    {
        using var fx = new RunnerFixture(l => { l.SettingsHolder = holder; l.FlipControls = flipped; });
        fx.StartRun();

        RunnerFixture.Press(pressLeft ? fx.leftButton : fx.rightButton);

        // The runner starts on the base lane and yellow, so a false value means that action ran.
        // Both are checked, so a button that did two things would fail.
        bool laneChanged = !fx.runner.Switch;
        bool colourChanged = !fx.runner.PlayerColourYellow;
        Assert.Equal(expected == "lane", laneChanged);
        Assert.Equal(expected == "colour", colourChanged);
    }

    [Fact]
    public void Rebinding_DropsEarlierCodeListeners_ButKeepsThoseBoundInTheScene()
    {
        using var fx = new RunnerFixture();
        var sceneBound = fx.laneButtonObject.AddComponent<Probe>();
        // A persistent listener stands for one bound in the scene; it must outlive the rebinding
        // that clears listeners added in code.
        fx.leftButton.onClick.AddPersistentListener(sceneBound.Hit);
        fx.StartRun();

        // StartRun has already left the lane action on the left button, so binding again with the
        // flip moves colour there. If the old listener stayed, one press would do both.
        fx.flipper.AssignButtonFunctions(true);
        RunnerFixture.Press(fx.leftButton);

        Assert.True(fx.runner.Switch);                 // the old lane binding is gone
        Assert.False(fx.runner.PlayerColourYellow);    // the new colour binding acts, once
        Assert.Equal(1, fx.OneShots(fx.sfx1, "colour"));
        Assert.Equal(1, sceneBound.Hits);
    }

    [Fact]
    public void AFlipperWithoutItsRunner_WarnsAndBindsNothing()
    {
        using var fx = new RunnerFixture();
        var second = Objects.Create("Flipper without runner").AddComponent<ControlFlipper>();
        // It shares the real buttons but has no player, so a listener added by mistake would act
        // on the same press as the scene's own flipper.
        second.leftButton = fx.leftButton;
        second.rightButton = fx.rightButton;
        fx.Step();
        Assert.True(fx.log.Contains(LogLevel.Warning, "ControlFlipper is missing references. Make sure buttons and player are assigned."));

        fx.StartRun();
        fx.PressLane();
        Assert.False(fx.runner.Switch);   // toggled once by the scene's own flipper, not twice
        Assert.Equal(1, fx.OneShots(fx.sfx1, "lanes"));
    }

    [Fact]
    public void AFrameWithoutRealTime_LeavesTheSpeedMeasureUsable()
    {
        using var fx = new RunnerFixture();
        fx.StartRun();
        fx.Step(10);
        float before = fx.runner.smoothedSpeed;
        Assert.True(before > 0f);

        // Dividing by zero elapsed time gives infinity or NaN in float arithmetic without
        // throwing, and smoothing would carry that into later frames. A zero step must therefore
        // leave the value exactly as it was.
        fx.runner.CalculateSpeed(0f);
        Assert.True(float.IsFinite(fx.runner.smoothedSpeed));
        Assert.Equal(before, fx.runner.smoothedSpeed);

        // Normal frames afterwards show that the measure goes on working and that the animator
        // receives the same number.
        fx.Step(10);
        Assert.True(float.IsFinite(fx.runner.smoothedSpeed) && fx.runner.smoothedSpeed > 0f);
        Assert.Equal(fx.runner.smoothedSpeed, fx.animator.GetFloat("Speed"));
    }

    [Fact]
    public void AtTimeScaleZero_TheAnimatorStands_AndItsSpeedDecaysToZero()
    {
        using var fx = new RunnerFixture();
        fx.StartRun();
        fx.Step(20);
        Assert.True(fx.animator.GetFloat("Speed") > 0.01f);

        GameTime.timeScale = 0f;
        fx.Step(200);
        Assert.Equal(0f, fx.animator.speed);
        // Exact equality is meant: the decay has to arrive at zero within the 200 frames, not just
        // keep getting closer.
        Assert.Equal(0f, fx.animator.GetFloat("Speed"));

        GameTime.timeScale = 1f;
        fx.Step(2);
        Assert.Equal(1f, fx.animator.speed);
    }

    /// <summary>
    /// Sets two traps that a normal frame step would spring: a visible pulse ring, hidden while the
    /// runner follows, and a zero time scale, copied to the animator's speed. With index 7 outside
    /// the track list, both must stay untouched.
    /// </summary>
    [Fact]
    public void ATrackIndexOutsideTheList_SkipsTheWholeFrameStep()
    {
        using var fx = new RunnerFixture();
        fx.StartRun();
        fx.pulseRing.SetActive(true);
        fx.runner.currentSplineIndex = 7;
        GameTime.timeScale = 0f;
        fx.Step(3);
        Assert.True(fx.pulseRing.ActiveSelf);   // not hidden although the runner follows
        Assert.Equal(1f, fx.animator.speed);    // not written either
    }
}

/// <summary>A scene-bound click target.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Kept as a count rather than a flag, so a listener called twice for one press shows up as 2.
    /// </summary>
    public int Hits;
    public void Hit() => Hits++;
}

/// <summary>The runner's share of a frame while it rides allocates nothing.</summary>
public class RunnerFrameCostTests
{
    [Fact]
    public void RidingAlongATrack_AllocatesNothingPerFrame()
    {
        using var fx = new RunnerFixture(l => l.Tracks = 1);
        fx.StartRun();
        // The slow speed also keeps the end of the track out of reach during the 128 warm-up
        // frames and the three measured stretches of 30.
        fx.follower.followSpeed = 1f;   // a long quiet stretch: no event, no contact
        fx.Step(128);                   // past the start's one-off work (first calls, fades, the start timeline)

        // The fewest bytes of three stretches: a per-frame allocation shows in every one of them.
        long best = long.MaxValue;
        for (int trial = 0; trial < 3; trial++)
        {
            // The counter covers the current thread only, so work on other threads does not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            fx.Step(30);
            // Taking the minimum drops a one-off allocation that falls into one stretch.
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Guards against an empty pass: a runner that had stopped or reached the end would no
        // longer measure riding.
        Assert.True(fx.follower.follow && fx.follower.Percent < 1.0);
        Assert.Equal(0, best);
    }
}
