using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

/// <summary>Death in a normal level, the flight back, the level reset and the relaunch.</summary>
public class RunnerDeathTests
{
    const float EnemyAt = 6f;

    /// <summary>Two yellow orbs on track 0, an enemy on the offset lane of track 1.</summary>
    static RunnerFixture LevelWithAnEnemyOnTrack1(Action<RunnerFixture.Layout>? more = null) => new(l =>
    {
        l.Orb(Tags.CoinYellow, 0, 3f).Orb(Tags.CoinYellow, 0, 6f);
        l.Trigger(Tags.Enemy, 1, EnemyAt, lane: 1.5f);
        // Off the ridden path, but on the straight flight from the enemy back to the marker.
        l.Orb(Tags.CoinBlue, 0, 10f, lane: 0.75f);
        more?.Invoke(l);
    });

    /// <summary>Takes both orbs, hops to track 1, turns blue on the offset lane and rides into the enemy.</summary>
    static void DieOnTrack1(RunnerFixture fx)
    {
        fx.StartRun();
        Assert.True(fx.StepUntil(() => fx.runner.currentSplineIndex == 1 && !fx.runner.isTransitioning, 400));
        Assert.Equal(2, fx.endLevel.playerbOrbScore);
        fx.PressLane();
        fx.PressColour();
        Assert.True(fx.StepUntil(() => fx.runner.died, 100));
    }

    [Fact]
    public void ADeath_FliesTheRunnerBackToTheStart_AndResetsTheLevelAsItBegan()
    {
        using var fx = LevelWithAnEnemyOnTrack1();
        var orbStarts = new[] { fx.items[0].transform.position, fx.items[1].transform.position };
        DieOnTrack1(fx);
        fx.items[1].transform.position += new Vector3(0f, 2f, 0f);   // as a magnet's pull leaves an orb

        // At the death.
        Assert.False(fx.follower.follow);
        Assert.False(fx.laneButtonObject.ActiveSelf || fx.colourButtonObject.ActiveSelf);
        Assert.False(fx.sprite.enabled || fx.trail.enabled || fx.vfx.enabled);
        Assert.Equal(1, fx.Copies("Explosion"));
        Assert.Equal(1, fx.OneShots(fx.sfx1, "death"));
        Assert.Equal(SplineDirection.Forward, fx.follower.direction);
        var deathPlace = fx.runner.transform.position;
        float timeLeftAtDeath = fx.clock!.currentTime;
        Assert.True(timeLeftAtDeath < 10f);

        // The runner waits a second where it died, then flies two seconds to the marker.
        fx.StepSeconds(0.9f);
        Assert.Equal(deathPlace, fx.runner.transform.position);
        fx.StepSeconds(0.3f);
        Assert.NotEqual(deathPlace, fx.runner.transform.position);
        fx.StepSeconds(1.9f);
        Assert.Equal(fx.marker.transform.position, fx.runner.transform.position);
        Assert.Equal(0f, fx.runner.transform.rotation);
        Assert.False(fx.sprite.flipY);
        Assert.Same(fx.tracks[0], fx.follower.spline);
        Assert.Equal(0, fx.runner.currentSplineIndex);
        Assert.Equal(1, fx.OneShots(fx.sfx1, "respawn"));
        Assert.Equal(timeLeftAtDeath, fx.clock.currentTime);   // stopped at the death, not yet refilled
        Assert.True(fx.items[3].ActiveSelf);          // flown through while dead: neither taken nor deadly
        Assert.Equal(1, fx.Copies("Explosion"));
        Assert.False(fx.sprite.enabled);
        Assert.False(fx.runner.PlayerColourYellow);

        // Two seconds on the marker, then the reset.
        fx.StepSeconds(2.1f);
        Assert.True(fx.runner.died);
        Assert.True(fx.runner.PlayerColourYellow);
        Assert.True(fx.sprite.enabled);
        Assert.Equal(Color.Yellow, fx.sprite.color);
        Assert.Same(fx.yellowTrailMaterial, fx.trail.sharedMaterial);
        Assert.Same(fx.yellowEffectTrail, fx.vfx.GetGradient("Trail_Color"));
        Assert.Equal(1.1f, fx.vfx.GetFloat("Spark_Spread"));
        Assert.False(fx.trail.enabled || fx.vfx.enabled);
        Assert.False(fx.runner.DidChangeColour);
        Assert.Equal(0, fx.endLevel.playerbOrbScore);
        Assert.Equal(10f, fx.clock.currentTime);   // refilled by the respawn
        for (int i = 0; i < 2; i++)
        {
            Assert.True(fx.items[i].ActiveSelf);
            Assert.Equal(orbStarts[i], fx.items[i].transform.position);
        }
        Assert.Equal(RunnerFixture.CruiseSpeed, fx.follower.followSpeed);
        Assert.False(fx.follower.follow);
        Assert.True(fx.laneButtonObject.ActiveSelf && fx.colourButtonObject.ActiveSelf);
        Assert.True(fx.pulseRing.ActiveSelf);
        Assert.Same(fx.clips["idle"], fx.sfx1.clip);
        Assert.True(fx.sfx1.loop && fx.sfx1.isPlaying);
        // The lane is left as it was until the relaunch.
        Assert.False(fx.runner.Switch);
        Assert.Equal(new Vector2(1.5f, 0f), fx.follower.motionOffset);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressAfterTheRespawn_RelaunchesFromTheStartOfTheFirstTrack(bool colourPress)
    {
        using var fx = LevelWithAnEnemyOnTrack1();
        DieOnTrack1(fx);
        Assert.True(fx.StepUntil(() => !fx.runner.IsRespawning, 400));
        fx.runner.DidChangeColour = true;   // a colour press while waiting (the respawn cleared it)

        if (colourPress) fx.PressColour(); else fx.PressLane();

        Assert.False(fx.runner.died);
        Assert.True(fx.runner.PlayerColourYellow);
        Assert.True(fx.runner.Switch);
        Assert.Equal(Vector2.Zero, fx.follower.motionOffset);
        Assert.Equal(0.0, fx.follower.Percent);
        Assert.Same(fx.tracks[0], fx.follower.spline);
        Assert.True(fx.follower.follow);
        Assert.Equal(SplineDirection.Forward, fx.follower.direction);
        Assert.Equal(RunnerFixture.CruiseSpeed, fx.follower.followSpeed);
        Assert.False(fx.sprite.enabled);
        Assert.True(fx.trail.enabled && fx.vfx.enabled);
        Assert.Equal(0.35f, fx.vfx.GetFloat("Spark_Spread"));
        Assert.Equal(colourPress ? false : true, fx.runner.DidChangeColour);
        Assert.Equal(1, fx.Copies("DirectionPulse"));
        Assert.Equal(1, fx.OneShots(fx.sfx1, "startExplosion"));
        Assert.True(fx.sfx1.isPlaying);   // the idle loop goes on

        fx.StepSeconds(1.05f);
        Assert.Same(fx.clips["hum"], fx.sfx2.clip);
        Assert.True(fx.sfx2.isPlaying);

        // And the run goes on from there: the orbs can be taken again.
        Assert.True(fx.StepUntil(() => fx.endLevel.playerbOrbScore == 2, 100));
    }

    [Fact]
    public void APressWhileTheRunnerStillFliesBack_DoesNotRelaunch()
    {
        using var fx = LevelWithAnEnemyOnTrack1();
        DieOnTrack1(fx);
        fx.StepSeconds(2f);

        fx.runner.SwitchVerticalPlace();   // an instruction zone's action, for instance
        fx.runner.ChangeColour();
        Assert.True(fx.runner.died);
        Assert.False(fx.follower.follow);

        fx.StepSeconds(3.2f);
        Assert.Equal(fx.marker.transform.position, fx.runner.transform.position);
        fx.PressLane();
        Assert.False(fx.runner.died);
        Assert.True(fx.follower.follow);
    }

    [Fact]
    public void TheResetFlag_IsNeverSeenRaisedByAFrameReader()
    {
        using var fx = LevelWithAnEnemyOnTrack1();
        var reader = Objects.Create("Reader").AddComponent<ResetFlagReader>();
        reader.runner = fx.runner;
        DieOnTrack1(fx);
        fx.StepSeconds(5.5f);

        Assert.True(reader.Frames > 300);
        Assert.Equal(0, reader.SeenRaised);
        Assert.True(fx.log.Contains(LogLevel.Info, "ResetFlag cleared"));
    }

    [Fact]
    public void WithoutTheExplosionTemplate_TheDeathIsQuiet_ButTheRespawnStillComes()
    {
        using var fx = LevelWithAnEnemyOnTrack1(l => l.ExplosionTemplate = false);
        fx.StartRun();
        Assert.True(fx.StepUntil(() => fx.runner.currentSplineIndex == 1 && !fx.runner.isTransitioning, 400));
        fx.PressLane();
        fx.fakes.Audio.Clear();
        int vibrations = fx.fakes.Vibration.Count;
        Assert.True(fx.StepUntil(() => fx.runner.died, 100));

        Assert.Equal(0, fx.Copies("Explosion"));
        Assert.Equal(0, fx.fakes.Audio.Count("Stop"));
        Assert.Equal(0, fx.OneShots(fx.sfx1, "death"));
        Assert.Equal(vibrations, fx.fakes.Vibration.Count);
        Assert.False(fx.camera.isShaking);

        fx.StepSeconds(5.2f);
        Assert.True(fx.runner.PlayerColourYellow && fx.sprite.enabled);
        Assert.True(fx.laneButtonObject.ActiveSelf);
    }

    [Fact]
    public void WithoutAnOrbParent_NoOrbComesBack_SoTheOrbsTakenStayCounted()
    {
        using var fx = LevelWithAnEnemyOnTrack1(l => l.PickUpParent = false);
        DieOnTrack1(fx);
        fx.StepSeconds(5.2f);

        Assert.Equal(2, fx.endLevel.playerbOrbScore);
        Assert.True(fx.log.Contains(LogLevel.Warning, "PickUpPoint_parent"));
        Assert.False(fx.items[0].ActiveSelf);   // nothing groups them, so nothing shows them again
    }

    [Fact]
    public void WithoutAClock_TheRespawnSaysSo_AndGoesOn()
    {
        using var fx = LevelWithAnEnemyOnTrack1(l => l.Clock = false);
        DieOnTrack1(fx);
        fx.StepSeconds(5.2f);

        Assert.True(fx.log.Contains(LogLevel.Info, "No Countdown Timer in Level"));
        Assert.True(fx.runner.PlayerColourYellow);
        Assert.True(fx.laneButtonObject.ActiveSelf);
    }
}

/// <summary>Reads the runner's reset flag every frame and late in every frame, as the level's blocks do.</summary>
public sealed class ResetFlagReader : Component
{
    public PlayerScript? runner;
    public int Frames;
    public int SeenRaised;

    protected override void OnUpdate() { Frames++; if (runner!.ResetFlag) SeenRaised++; }
    protected override void OnLateUpdate() { if (runner!.ResetFlag) SeenRaised++; }
}
