/*
 * Runs the runner with most of its scene references taken away and checks that what is missing
 * ends up as warnings in the log, not as exceptions. StripAllButTheRide is given to the fixture as
 * its Tweak and leaves the follower and the tracks, enough for the first test to ride from launch
 * through a death to the finish. The last test takes the follower and the spline list away too and
 * calls the runner's methods directly. Both end in AssertNoException.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

/// <summary>A runner whose scene left references out names each one it misses and plays on.</summary>
public class RunnerMissingReferenceTests
{
    /// <summary>
    /// Most parts go by clearing the runner's field; the sprite and trail are removed as
    /// components, and the finish and the third effect source lose their tags, so a lookup by tag
    /// no longer finds them.
    /// </summary>
    static void StripAllButTheRide(RunnerFixture fx)
    {
        var r = fx.runner;
        r.startTimeline = null;
        r.endTimeline = null;
        r.StartPlayerButton = null;
        r.playerAnimator = null;
        r.PlayerPulseRing = null;
        r.DirectionPulse = null;
        r.StartPositionObject = null;
        r.VerticalSwitchButton = null;
        r.ColorSwitchButton = null;
        r.EndLevelExplosionPrefab = null;
        r.RespawnParticleEffect = null;
        r.RespawnExplosionEffect = null;
        r.startExplosion = null;
        r.redParticlePrefab = null;
        r.coinPickupEffectYellow = null;
        r.coinPickupEffectBlue = null;
        r.YellowTrailTexture = r.BlueTrailTexture = null;
        r.YellowTrailColor = r.BlueTrailColor = null;
        r.endLevelScript = null;
        r._TimerRef = null;
        r.PickUpPoint_parent = null;
        r.vfxTrail = null;
        r.shakeRefPoint = null;
        r.magnetSlider = null;
        r.MagnetTimerObject = null;
        r.gameObject.RemoveComponent(fx.sprite);
        r.gameObject.RemoveComponent(fx.trail);
        // Without the finish and the third effect source too.
        fx.finish!.tag = GameObject.Untagged;
        fx.sfx3.gameObject.tag = GameObject.Untagged;
    }

    /// <summary>
    /// Looks only at errors whose text starts with "Exception"; an error worded otherwise does not
    /// fail it.
    /// </summary>
    static void AssertNoException(RunnerFixture fx) =>
        Assert.DoesNotContain(fx.log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Exception", StringComparison.Ordinal));

    [Fact]
    public void ARunnerWithOnlyItsFollowerAndTracks_RidesHopsDiesRespawnsRelaunchesAndFinishes()
    {
        using var fx = new RunnerFixture(l =>
        {
            l.Orb(Tags.CoinYellow, 0, 4f);
            l.Tweak = StripAllButTheRide;
        });

        fx.runner.StartLevel();
        fx.runner.MovePlayer();
        Assert.True(fx.follower.follow);
        fx.runner.SwitchVerticalPlace();
        fx.runner.SwitchVerticalPlace();
        fx.runner.ChangeColour();
        fx.runner.ChangeColour();
        // Waiting up to 400 frames (6.25 s at 1/64 s) lets the hop onto the second track finish,
        // so the death below does not land in the middle of it.
        Assert.True(fx.StepUntil(() => fx.runner.currentSplineIndex == 1 && !fx.runner.isTransitioning, 400));

        fx.runner.PlayerDied();
        fx.StepSeconds(5.5f);
        // The respawn is over but died stays set: the runner waits for a control, and the colour
        // change is what relaunches it.
        Assert.True(fx.runner.died);
        Assert.False(fx.runner.IsRespawning);
        fx.runner.ChangeColour();
        Assert.False(fx.runner.died);
        Assert.True(fx.follower.follow);

        fx.runner.StartSequence(fx.runner.EndLevel());
        fx.StepSeconds(0.6f);
        fx.runner.StartSequence(fx.runner.TriggerRedFeedback(fx.follower, 0.5f));
        fx.StepSeconds(0.6f);

        AssertNoException(fx);
        // Names part of what was stripped; playerAnimator and redParticlePrefab, for example, are
        // held only to the exception check above. coinPickupEffectYellow is listed because the
        // layout puts a yellow orb on the first track.
        foreach (var name in new[] { "startTimeline", "StartPlayerButton", "PlayerPulseRing", "VerticalSwitchButton",
                                     "ColorSwitchButton", "startExplosion", "the runner's sprite", "the runner's trail",
                                     "vfxTrail", "endLevelScript", "endTimeline", "EndLevelObject", "audioSource3",
                                     "DirectionPulse", "RespawnParticleEffect", "RespawnExplosionEffect", "PickUpPoint_parent",
                                     "StartPositionObject", "coinPickupEffectYellow" })
            Assert.True(fx.log.Contains(LogLevel.Warning, name), $"no warning names {name}");
    }

    [Theory]
    [InlineData(true, "Vertical Switch Button is missing")]
    [InlineData(false, "Color switch button is missing")]
    public void TheRunsStart_NamesAMissingControlButton_AndShowsTheOther(bool laneMissing, string warning)
    {
        using var fx = new RunnerFixture(l => l.Tweak = f =>
        {
            if (laneMissing) f.runner.VerticalSwitchButton = null; else f.runner.ColorSwitchButton = null;
        });
        // Drops the warnings from setting up, so Assert.Single counts only what MovePlayer writes.
        fx.log.Clear();
        fx.runner.MovePlayer();
        Assert.True(fx.follower.follow);
        Assert.Single(fx.log.Entries, e => e.Level == LogLevel.Warning && e.Message == warning);
        Assert.True((laneMissing ? fx.colourButtonObject : fx.laneButtonObject).ActiveSelf);
    }

    [Fact]
    public void ARunnerWithoutAFollower_AnswersEveryCallWithAWarning()
    {
        using var fx = new RunnerFixture(l => l.Tweak = f => { StripAllButTheRide(f); f.runner.trackFollower = null; f.runner.splineList = Array.Empty<SplineTrack>(); });
        var r = fx.runner;

        r.StartLevel();
        r.MovePlayer();
        r.SwitchVerticalPlace();
        r.ChangeColour();
        r.CheckSplineEnd(1.0);
        r.CheckSplineBeginning(0.0);
        r.StartSequence(r.SmoothTransition(fx.tracks[1], true));
        r.StartSequence(r.MoveToStartPosition(0.1f));
        r.HandleHitEnemy();
        fx.StepSeconds(5.5f);
        // The 5.5 s outlast the respawn after the hit; the lane switch then relaunches, as the
        // colour change does in the ride above.
        r.SwitchVerticalPlace();
        fx.Step(10);

        AssertNoException(fx);
        Assert.True(fx.log.Contains(LogLevel.Warning, "trackFollower"));
        Assert.False(r.died);   // relaunched, with nothing to ride
    }
}
