/*
 * Checks what follows the touch of the finish, the two audio fades used around a hop, and the
 * vibration request. The finish tests ride a RunnerFixture level through RideToTheFinish, which
 * returns on the frame ReachedFinish is seen, and then count frames or seconds from there. The
 * fade tests never launch a run: they call Settle, set the volumes of sfx1 and sfx2 by hand and
 * start the fade sequence directly. A frame is 1/64 s, which is what the step counts and expected
 * volumes are built on.
 */
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Tests;

/// <summary>The finish, the effect fades and the vibration request.</summary>
public class RunnerEndTests
{
    /// <summary>Rides the whole level to the touch of the finish on the last track.</summary>
    static void RideToTheFinish(RunnerFixture fx)
    {
        // No lane or colour is pressed, so the runner arrives yellow and on its starting lane. The
        // 1200 frames are only a ceiling, close to 19 seconds.
        fx.StartRun();
        Assert.True(fx.StepUntil(() => fx.runner.ReachedFinish, 1200));
    }

    [Fact]
    public void TheFinish_HandsOverToTheLevelEndHalfASecondLater_WhileTheRunnerRidesOn()
    {
        using var fx = new RunnerFixture();
        RideToTheFinish(fx);

        Assert.False(fx.sprite.enabled);
        Assert.False(fx.sfx2.loop);
        Assert.True(fx.endTimeline.IsPlaying);
        Assert.True(fx.clock!.levelEnded);
        Assert.True(fx.follower.follow);
        // Read straight after the touch, before another frame runs, so that the next check
        // compares against the volume from which the fade goes down.
        float volumeAtTouch = fx.sfx1.volume;
        fx.Step(8);
        Assert.True(fx.sfx1.volume < volumeAtTouch);   // the ride sounds fade out

        // Half a second is 32 frames. The checks sit on both sides of it, at 30 frames (0.47 s)
        // and 34 frames (0.53 s), to pin the delay without depending on the exact frame.
        fx.Step(22);   // 30 frames after the touch
        Assert.True(fx.trail.enabled);
        Assert.Equal(0, fx.Copies("EndLevelExplosion"));
        fx.Step(4);    // 34 frames: past half a second
        Assert.False(fx.trail.enabled);
        Assert.Equal(0f, fx.sfx1.volume);
        Assert.Equal(1, fx.Copies("EndLevelExplosion"));
        var burst = FindCopy(fx, "EndLevelExplosion");
        // The burst belongs at the finish. The runner has ridden on for half a second, so its own
        // position would be a different place.
        Assert.Equal(fx.finish!.transform.position, burst.transform.position);
        Assert.Equal(1, fx.OneShots(fx.sfx3, "endLevel"));
        Assert.False(fx.runner.died);
    }

    [Fact]
    public void TouchingTheFinishAgain_DoesNotEndTheLevelTwice()
    {
        using var fx = new RunnerFixture();
        RideToTheFinish(fx);
        // Lets the first handover, half a second after the touch, complete before the finish is
        // crossed again.
        fx.StepSeconds(1f);

        // Back before the finish and through it once more.
        fx.follower.SetPercent(0.5);
        Assert.True(fx.StepUntil(() => fx.follower.Percent >= 1.0, 200));
        fx.StepSeconds(1f);

        Assert.Equal(1, fx.Copies("EndLevelExplosion"));
        Assert.Equal(1, fx.OneShots(fx.sfx3, "endLevel"));
        // The message would appear if the level end were asked to start a second time, so its
        // absence shows that the repeated touch stops earlier, at the runner.
        Assert.False(fx.log.Contains("The level end is already running"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a solid enemy reaches the runner through the collision path, not the trigger one
    public void AfterTheFinish_HitsWrongOrbsAndColourPressesChangeNothing(bool solidEnemy)
    {
        using var fx = new RunnerFixture(l =>
        {
            // The finish is at distance 6 on track 2, and the enemy, orb and magnet follow at 7, 8
            // and 9, so the runner meets all three only after finishing. In both rows the enemy is
            // added first, which makes the orb items[1] and the magnet items[2].
            l.Finish = (2, 6f);
            if (solidEnemy) l.Solid(Tags.Enemy, 2, 7f); else l.Trigger(Tags.Enemy, 2, 7f);
            l.Orb(Tags.CoinBlue, 2, 8f).Solid(Tags.BlueMagnet, 2, 9f);
        });
        RideToTheFinish(fx);
        // The press must be ignored. The runner stays yellow, so the blue orb and magnet ahead are
        // both of the wrong colour and would kill it before the finish.
        fx.PressColour();
        Assert.True(fx.StepUntil(() => fx.follower.Percent >= 1.0, 200));

        Assert.False(fx.runner.died);
        Assert.True(fx.runner.PlayerColourYellow);
        Assert.False(fx.runner.DidChangeColour);
        Assert.True(fx.items[1].ActiveSelf);   // the blue orb was not taken
        Assert.True(fx.items[2].ActiveSelf);   // nor the blue magnet
        Assert.Equal(0, fx.OneShots(fx.sfx1, "colour"));
    }

    [Fact]
    public void ACleanRun_IsRecordedWithItsMedals_AboutTenSecondsAfterTheFinish_WhateverHappensAfterIt()
    {
        using var fx = new RunnerFixture(l =>
        {
            l.Finish = (2, 6f);
            // The single orb is taken on the way, which earns the orb medal. The enemy stands
            // beyond the finish and must not spoil the record.
            l.Orb(Tags.CoinYellow, 0, 4f).Trigger(Tags.Enemy, 2, 7f);
        });
        RideToTheFinish(fx);
        fx.PressColour();   // too late to cost the Color medal
        var prefs = fx.host.World.Preferences;

        // Brackets the moment of saving: nothing is stored 10.1 s after the touch, everything is
        // by 10.5 s.
        fx.StepSeconds(10.1f);
        Assert.Equal(0, prefs.GetInt("LevelCompleted_" + fx.SceneName));
        fx.StepSeconds(0.4f);
        Assert.Equal(1, prefs.GetInt("LevelCompleted_" + fx.SceneName));
        Assert.Equal(1, prefs.GetInt("Level1_Completed"));
        Assert.Equal(1, prefs.GetInt("MedalOrbs_" + fx.SceneName));
        Assert.Equal(1, prefs.GetInt("MedalColor_" + fx.SceneName));
        Assert.Equal(1, prefs.GetInt("MedalClock_" + fx.SceneName));
        Assert.False(fx.log.Contains("The level end is already running"));
    }

    [Fact]
    public void AfterTheFinish_AnEasyLevelTakesNoPenalty()
    {
        using var fx = new RunnerFixture(l => { l.EasyMode = true; l.Finish = (2, 6f); l.Trigger(Tags.Enemy, 2, 7f).Orb(Tags.CoinBlue, 2, 8f); });
        RideToTheFinish(fx);
        Assert.True(fx.StepUntil(() => fx.follower.Percent >= 1.0, 200));

        Assert.False(fx.runner.RedFeedbackActive);
        Assert.Equal(0, fx.Copies("RedParticles"));
        Assert.False(fx.chain!.HasBrokenChain);
        // An enemy in an easy level flips the lane before the finish, so Switch still being true
        // shows that this part of the penalty is skipped too.
        Assert.True(fx.runner.Switch);
        Assert.True(fx.runner.PlayerColourYellow);
    }

    /// <summary>
    /// Both sources lose volume at the first one's starting volume divided by the duration, here 1
    /// / 1.2 a second. After 0.3 s each is down by 0.25, to 0.75 and 0.25. The second reaches 0 at
    /// 0.6 s, which ends the fade with the first still near 0.5.
    /// </summary>
    [Fact]
    public void TheHopFadeOut_LowersBothSourcesAtTheFirstsRate_UntilEitherIsSilent()
    {
        using var fx = new RunnerFixture();
        fx.Settle();
        fx.sfx1.volume = 1f;
        fx.sfx2.volume = 0.5f;
        var fade = fx.runner.StartSequence(fx.runner.FadeOutAudio(1.2f));

        fx.StepSeconds(0.3f);
        Assert.Equal(0.75f, fx.sfx1.volume, 0.03f);
        Assert.Equal(0.25f, fx.sfx2.volume, 0.03f);
        fx.StepSeconds(0.32f);
        Assert.False(fade.IsRunning);
        Assert.Equal(0f, fx.sfx2.volume);
        // The last argument is a number of decimal places here, not a tolerance as in the checks
        // above.
        Assert.Equal(0.5f, fx.sfx1.volume, 1);
    }

    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(null, 0.5f)]
    [InlineData(1.5f, 1f)]   // more than a source can take: the fade still ends, at full volume
    public void TheHopFadeIn_RestartsTheFirstSourceFromSilence_AndEndsExactlyOnTheEffectsVolume(float? stored, float target)
    {
        using var fx = new RunnerFixture(l => l.SfxVolume = stored);
        fx.Settle();
        fx.sfx2.volume = 0.1f;
        // Forgets earlier audio calls, so the single Play counted below is the one made by the
        // fade.
        fx.fakes.Audio.Clear();
        var fade = fx.runner.StartSequence(fx.runner.FadeInAudio(0.3f));
        Assert.Equal(1, fx.fakes.Audio.Count("Play"));
        // The rise per frame: for a target of 0.8 it is 0.8 / 64 / 0.3, about 0.042.
        float step = target / 64f / 0.3f;
        Assert.Equal(step, fx.sfx1.volume, 0.001f);   // from 0, the first step taken at once
        Assert.Equal(0.1f + step, fx.sfx2.volume, 0.001f);

        fx.Step(9);    // one step a frame, at the effects volume per 0.3 s
        Assert.Equal(10 * step, fx.sfx1.volume, 0.001f);
        // The full rise needs 0.3 × 64 = 19.2 steps, so the twentieth would overshoot. The exact
        // comparison below holds only because the fade ends by landing on the target itself.
        fx.StepSeconds(0.2f);
        Assert.False(fade.IsRunning);
        Assert.Equal(target, fx.sfx1.volume);
        Assert.True(fx.sfx2.volume > 0.1f);
    }

    /// <summary>
    /// With a target of 0.5 each step is about 0.026. From 0.45 the second step would give 0.502,
    /// so the rise has to be capped.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]    // already at the effects volume: the steps must not lift it past it
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.1f, 0.5f)]
    public void TheHopFadeIn_NeverLiftsTheSecondSourcePastTheEffectsVolume(float from, float target)
    {
        using var fx = new RunnerFixture();
        fx.Settle();
        fx.sfx2.volume = from;
        var fade = fx.runner.StartSequence(fx.runner.FadeInAudio(0.3f));
        // Starts from the volume after StartSequence, because the first step has already been
        // taken by then and could itself go too high.
        float highest = fx.sfx2.volume;
        for (int i = 0; i < 40 && fade.IsRunning; i++) { fx.Step(); highest = MathF.Max(highest, fx.sfx2.volume); }
        Assert.False(fade.IsRunning);
        Assert.True(highest <= target, $"the second source reached {highest} against {target}");
        Assert.True(fx.sfx2.volume >= from);
    }

    [Fact]
    public void TheHopFadeIn_WithTheEffectsVolumeAtZero_SilencesTheFirstSourceAtOnce_AndLeavesTheSecond()
    {
        using var fx = new RunnerFixture(l => l.SfxVolume = 0f);
        fx.Settle();
        fx.sfx2.volume = 0.4f;
        var fade = fx.runner.StartSequence(fx.runner.FadeInAudio(0.3f));
        // With a target of 0 there is nothing to climb, so the sequence finishes inside
        // StartSequence and no frame is stepped.
        Assert.False(fade.IsRunning);
        Assert.Equal(0f, fx.sfx1.volume);
        Assert.Equal(0.4f, fx.sfx2.volume);
    }

    [Fact]
    public void APausedGame_HoldsAFade()
    {
        using var fx = new RunnerFixture();
        fx.Settle();
        var fade = fx.runner.StartSequence(fx.runner.FadeOutAudio(1f));
        fx.Step(4);
        GameTime.timeScale = 0f;
        // One frame passes under the zero time scale before the volume is noted, so the comparison
        // covers only paused frames.
        fx.Step();
        float held = fx.sfx1.volume;
        fx.Step(30);
        Assert.Equal(held, fx.sfx1.volume);
        Assert.True(fade.IsRunning);
        GameTime.timeScale = 1f;
        // Four frames of the one-second fade ran before the pause, leaving about 60, which fits
        // within the 80 allowed.
        Assert.True(fx.StepUntil(() => !fade.IsRunning, 80));
    }

    /// <summary>
    /// Without a settings holder the request counts as not allowed: the first row logs False
    /// although the layout asks for vibration.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0, "False")]
    [InlineData(true, false, 0, "False")]
    [InlineData(true, true, 1, "True")]
    public void AVibrationRequest_VibratesOnlyWhenTheSettingsAllow_AndIsAlwaysLogged(bool holder, bool vibrate, int vibrations, string shown)
    {
        using var fx = new RunnerFixture(l => { l.SettingsHolder = holder; l.Vibrate = vibrate; });
        fx.log.Clear();
        fx.runner.TriggerVibration();

        Assert.Equal(vibrations, fx.fakes.Vibration.Count);
        Assert.Contains("TriggerVibration() called. VibrateControls is " + shown, fx.log.Lines(LogLevel.Info));
    }

    [Fact]
    public void WithoutASettingsHolder_AWholeRunMakesNoSound_AndStillFinishes()
    {
        using var fx = new RunnerFixture(l => l.SettingsHolder = false);
        // The error is logged while the fixture is being built, before any ride.
        Assert.True(fx.log.Contains(LogLevel.Error, "AudioManager instance is not found!"));
        RideToTheFinish(fx);
        fx.StepSeconds(0.6f);

        Assert.Equal(0, fx.fakes.Audio.Count("OneShot"));
        Assert.Equal(1, fx.Copies("EndLevelExplosion"));
        // The missing-holder error is expected, so only errors that report an exception fail the
        // test.
        Assert.DoesNotContain(fx.log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Exception"));
    }

    /// <summary>
    /// Returns the first live object with the name and fails the test if there is none. Callers
    /// should check Copies first, since a second match would go unnoticed.
    /// </summary>
    static GameObject FindCopy(RunnerFixture fx, string name)
    {
        foreach (var o in fx.host.World.AllObjects) if (!o.IsDestroyed && o.name == name) return o;
        throw new Xunit.Sdk.XunitException($"no copy of {name}");
    }
}
