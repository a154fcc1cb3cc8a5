/*
 * Checks how the runner gets from one track to another, forward and backward, and what its start
 * marker does when it is touched. Each test builds its own RunnerFixture level and either rides
 * into the hop after StartRun or puts the follower and runner in place by hand and calls
 * CheckSplineEnd or CheckSplineBeginning directly. The isTransitioning flag then marks where a hop
 * begins and ends, and the tests step frames until it changes. When placing by hand,
 * follower.spline and currentSplineIndex must be set together, because both say which track is
 * being ridden.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>Hops between the level's tracks and the start marker's zone.</summary>
public class RunnerHopTests
{
    const int Tolerance = 2;   // frames

    /// <summary>
    /// Converts seconds to whole steps at 64 a second. For example 0.4 s is 25.6, rounded to 26, so
    /// with the tolerance the trail may go off in frames 24 to 28.
    /// </summary>
    static int Frames(float seconds) => (int)MathF.Round(seconds * 64f);

    [Fact]
    public void ARun_HopsAcrossThreeTracks_InTheRightOrderAndShape()
    {
        // The default finish lies at distance 8 on the last track, ahead of its end, so it is
        // removed to let the ride reach percent 1.
        using var fx = new RunnerFixture(l => l.Finish = null);
        var originalScale = fx.runner.transform.localScale;
        fx.StartRun();

        // First hop, step by step.
        Assert.True(fx.StepUntil(() => fx.runner.isTransitioning, 200));
        Assert.False(fx.follower.follow);
        Assert.False(fx.laneButtonObject.ActiveSelf || fx.colourButtonObject.ActiveSelf);
        Assert.Same(fx.tracks[0], fx.follower.spline);

        // Counts from the step on which the hop was first seen. The cap of 400 ends the loop if a
        // hop never finishes, and the range check on the total then fails.
        int frames = 0;
        bool trailOffSeen = false, trackSwitchedAtZeroScale = false, animatorOnAfterShrinkBegan = false;
        while (fx.runner.isTransitioning && frames < 400)
        {
            fx.Step();
            frames++;
            // The flag latches the first frame with the trail off, so the timing is checked once
            // and not on each later frame.
            if (!fx.trail.enabled && !trailOffSeen)
            {
                trailOffSeen = true;
                Assert.InRange(frames, Frames(0.4f) - Tolerance, Frames(0.4f) + Tolerance);
                Assert.False(fx.vfx.enabled);
            }
            // Track and index have to change together while the runner is scaled to nothing, about
            // 58 frames in.
            if (fx.follower.spline == fx.tracks[1] && !trackSwitchedAtZeroScale)
            {
                trackSwitchedAtZeroScale = true;
                Assert.Equal(Vector3.Zero, fx.runner.transform.localScale);
                Assert.Equal(1, fx.runner.currentSplineIndex);
                Assert.InRange(frames, Frames(0.9f) - Tolerance, Frames(0.9f) + Tolerance);
            }
            // The last pass is left out by testing isTransitioning again after the step, since the
            // animator is rightly back on once the hop is over.
            if (trailOffSeen && fx.runner.isTransitioning && fx.animator.enabled) animatorOnAfterShrinkBegan = true;
        }
        // Without this, the checks inside the two branches could be skipped and the test would
        // still pass.
        Assert.True(trailOffSeen && trackSwitchedAtZeroScale);
        Assert.InRange(frames, Frames(2.4f) - Tolerance, Frames(2.4f) + Tolerance);
        Assert.False(animatorOnAfterShrinkBegan);

        // At the end of the hop the runner rides track 1 from its start, facing along it, full size.
        Assert.True(fx.follower.follow);
        Assert.Equal(originalScale, fx.runner.transform.localScale);
        Assert.True(fx.animator.enabled);
        Assert.True(fx.trail.enabled && fx.vfx.enabled);
        Assert.True(fx.laneButtonObject.ActiveSelf && fx.colourButtonObject.ActiveSelf);
        // Effect copies stay in the scene, so this counts those placed since the level was
        // launched, not just during this hop.
        Assert.Equal(2, fx.Copies("StartExplosion"));
        Assert.Equal(0f, fx.runner.transform.rotation, 3);
        // (the follower has already carried it one frame on)
        Assert.Equal(RunnerFixture.TrackPoint(1, 0f).X, fx.runner.transform.position.X, 0.25f);

        // Second hop lands on the last track.
        Assert.True(fx.StepUntil(() => fx.runner.currentSplineIndex == 2 && !fx.runner.isTransitioning, 600));
        Assert.Same(fx.tracks[2], fx.follower.spline);

        // The end of the last track starts nothing.
        Assert.True(fx.StepUntil(() => fx.follower.Percent >= 1.0, 200));
        // Ten more steps give an unwanted hop time to show itself.
        fx.Step(10);
        Assert.False(fx.runner.isTransitioning);
        Assert.Equal(2, fx.runner.currentSplineIndex);
    }

    /// <summary>
    /// The limit is inclusive at float precision: 0.9f widened to double is about 0.89999998, just
    /// under 0.9, and must still hop, while 0.8999999 must not.
    /// </summary>
    [Theory]
    [InlineData(0, 0.95, 13.5f, true)]
    [InlineData(0, (double)0.9f, 13.5f, true)]
    [InlineData(0, 0.8999999, 13.5f, false)]
    [InlineData(2, 0.95, 13.5f, false)]   // the last track
    [InlineData(0, 0.95, 0f, false)]
    [InlineData(0, 0.95, -13.5f, false)]
    public void TheEndEvent_HopsOnlyForwardNearTheEndOfATrackThatHasANext(int track, double percent, float speed, bool hops)
    {
        using var fx = new RunnerFixture();
        fx.follower.spline = fx.tracks[track];
        fx.runner.currentSplineIndex = track;
        fx.follower.followSpeed = speed;
        fx.follower.SetPercent(percent);

        fx.runner.CheckSplineEnd(percent);

        // No step is taken in between, so the flag has to be set within the call itself.
        Assert.Equal(hops, fx.runner.isTransitioning);
    }

    [Fact]
    public void RidingBackward_TheBeginningEventHopsToThePreviousTrack_AndFacesBackAlongIt()
    {
        using var fx = new RunnerFixture(l => l.Finish = null);
        fx.follower.spline = fx.tracks[2];
        fx.runner.currentSplineIndex = 2;
        fx.follower.followSpeed = -13.5f;
        fx.follower.SetPercent(0.02);

        fx.runner.CheckSplineBeginning(0.02);
        Assert.True(fx.runner.isTransitioning);

        // The glide ends on the end of track 1, facing back toward its percent 0.9; then the runner grows.
        Assert.True(fx.StepUntil(() => fx.follower.spline == fx.tracks[1] && fx.runner.transform.localScale.X > 0f, 400));
        // Track 1 covers x 14 to 24, so the glide from the start of track 2 at x 28 must end at
        // 24. The tight tolerance works because the follower is not yet carrying the runner.
        Assert.True(Vector3.Distance(RunnerFixture.TrackPoint(1, RunnerFixture.TrackLength), fx.runner.transform.position) < 0.001f);
        // The absolute value is taken because 180 and -180 degrees are the same heading.
        Assert.Equal(180f, MathF.Abs(MathUtil.DeltaAngle(0f, fx.runner.transform.rotation)), 2);

        Assert.True(fx.StepUntil(() => !fx.runner.isTransitioning, 400));

        Assert.Same(fx.tracks[1], fx.follower.spline);
        Assert.Equal(1, fx.runner.currentSplineIndex);
        // One step at 13.5 units a second is about 0.21 units, or 0.021 of a 10-unit track, which
        // fits both this tolerance and the one on the position.
        Assert.Equal(1.0, fx.follower.Percent, 0.025);   // one frame back from the end already
        Assert.Equal(RunnerFixture.TrackPoint(1, RunnerFixture.TrackLength).X, fx.runner.transform.position.X, 0.25f);
        Assert.True(fx.follower.follow);
        Assert.Equal(SplineDirection.Backward, fx.follower.direction);
    }

    [Theory]
    [InlineData(0, 0.05, -13.5f, false, true)]    // start of the first track: the run stops
    [InlineData(0, 0.05, -13.5f, true, true)]     // ... even during a hop
    [InlineData(1, 0.02, 13.5f, false, false)]    // riding forward: nothing
    public void TheBeginningEvent_OnTheFirstTrackOnlyStops_AndForwardDoesNothing(int track, double percent, float speed, bool hopping, bool stops)
    {
        using var fx = new RunnerFixture();
        fx.follower.spline = fx.tracks[track];
        fx.runner.currentSplineIndex = track;
        fx.follower.followSpeed = speed;
        fx.follower.SetPercent(percent);
        // The fixture leaves the follower stopped, so it is switched on here; otherwise the cases
        // that expect a stop would prove nothing.
        fx.follower.follow = true;
        // Only the flag is set, with no hop running behind it, so the later check shows whether
        // the call touched it.
        fx.runner.isTransitioning = hopping;

        fx.runner.CheckSplineBeginning(percent);

        Assert.Equal(!stops, fx.follower.follow);
        Assert.Equal(hopping, fx.runner.isTransitioning);
        Assert.Equal(track, fx.runner.currentSplineIndex);
    }

    [Fact]
    public void ATrackListedTwice_IsCountedAtItsOwnPlaceInTheRidingOrder()
    {
        // The tweak replaces the list before the scene wakes. Track 0 now holds places 0 and 2, so
        // looking up the index by track would give 0 instead of the expected 2.
        using var fx = new RunnerFixture(l => { l.Tracks = 2; l.Finish = null; l.Tweak = f => f.runner.splineList = new[] { f.tracks[0], f.tracks[1], f.tracks[0] }; });
        fx.follower.spline = fx.tracks[1];
        fx.runner.currentSplineIndex = 1;
        fx.follower.SetPercent(0.95);

        fx.runner.CheckSplineEnd(0.95);
        Assert.True(fx.StepUntil(() => !fx.runner.isTransitioning, 400));

        Assert.Same(fx.tracks[0], fx.follower.spline);
        Assert.Equal(2, fx.runner.currentSplineIndex);   // the last place: its end starts no further hop
    }

    [Fact]
    public void DuringAHop_LanePressesAreIgnored_ButColourPressesAct()
    {
        using var fx = new RunnerFixture();
        fx.StartRun();
        Assert.True(fx.StepUntil(() => fx.runner.isTransitioning, 200));

        fx.runner.SwitchVerticalPlace();
        Assert.True(fx.runner.Switch);
        Assert.Equal(Vector2.Zero, fx.follower.motionOffset);

        fx.runner.ChangeColour();
        Assert.False(fx.runner.PlayerColourYellow);
        Assert.True(fx.runner.DidChangeColour);
    }

    [Fact]
    public void AHopAlreadyRunning_StartsNoSecondHop()
    {
        using var fx = new RunnerFixture();
        fx.StartRun();
        Assert.True(fx.StepUntil(() => fx.runner.isTransitioning, 200));
        // Twenty steps are about 0.31 s, well before the track switch at 0.9 s, so the follower is
        // still on track 0, where percent 0.95 would normally start a hop.
        fx.Step(20);

        fx.follower.SetPercent(0.95);
        fx.runner.CheckSplineEnd(0.95);
        Assert.True(fx.StepUntil(() => !fx.runner.isTransitioning, 400));
        Assert.Equal(1, fx.runner.currentSplineIndex);   // one hop, one track on
    }

    [Fact]
    public void TheStartMarker_IgnoresItsFirstContact_AndGlidesTheRunnerBackOnItsSecond()
    {
        using var fx = new RunnerFixture();
        // The start-up placement made the first contact; it was ignored whole.
        Assert.True(fx.runner.IgnoredFirstFlag);
        Assert.False(fx.runner.isTransitioning);

        fx.StartRun();
        // The marker's zone met again riding forward (a riding backward runner has run off its start instead).
        var ahead = fx.runner.splineList[0].EvaluatePosition(0.6);
        // Percent 0.6 of the first track is x 6, which puts the zone in front of the runner that
        // has just set off from x 0.
        fx.marker.transform.position = ahead;

        Assert.True(fx.StepUntil(() => fx.runner.isTransitioning, 100));
        Assert.False(fx.follower.follow);
        Assert.False(fx.laneButtonObject.ActiveSelf);
        // This glide must end within 20 steps, far fewer than the roughly 154 of a hop between
        // tracks.
        Assert.True(fx.StepUntil(() => !fx.runner.isTransitioning, 20));
        Assert.Equal(ahead, fx.runner.transform.position);
        Assert.Equal(180f, fx.runner.transform.rotation);

        // The two waits bracket the pulse ring's appearance between 2.9 and 3.1 s after the glide
        // ends.
        fx.StepSeconds(2.9f);
        Assert.False(fx.pulseRing.ActiveSelf);
        fx.StepSeconds(0.2f);
        Assert.True(fx.pulseRing.ActiveSelf);

        // It waits there for good; the colour still changes, no relaunch happens.
        fx.StepSeconds(1f);
        Assert.False(fx.follower.follow);
        fx.runner.ChangeColour();
        Assert.False(fx.runner.PlayerColourYellow);
        Assert.False(fx.follower.follow);
    }
}
