/*
 * Drives a SplineFollower through a headless host and checks its speed and direction rules, the
 * pose it writes, its arrival events and its place in the frame. Most tests use Ride, which builds
 * a track and a rider and records the percent passed with each event. A test then sets speed,
 * direction and percent, steps the host a counted number of frames and compares the result. The
 * order of those settings matters, because writing a speed can also change the direction.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class SplineFollowerTests
{
    /// <summary>A straight 16-unit track along x and a rider; at speed 16 one 1/64 s frame is exactly 1/64 of it.</summary>
    sealed class Ride : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Track and Follower are filled in by the scene callback in the constructor, so null!
        /// holds only until that callback has run.
        /// </summary>
        public SplineTrack Track = null!;
        public SplineFollower Follower = null!;
        /// <summary>
        /// Each list keeps the percent handed to its event, so a test can check both how often the
        /// event fired and with what value.
        /// </summary>
        public readonly List<double> Ends = new(), Beginnings = new();

        public Ride()
        {
            Host = TestScene.Host(ctx =>
            {
                Track = ctx.Create("Track").AddComponent<SplineTrack>();
                Track.SetPoints(new Vector2(0, 0), new Vector2(16, 0));
                Follower = ctx.Create("Rider").AddComponent<SplineFollower>();
                Follower.spline = Track;
            });
            // The handlers are attached after this first frame, so the lists hold only what
            // happens once the scene is up.
            Host.Step();
            Follower.onEndReached += Ends.Add;
            Follower.onBeginningReached += Beginnings.Add;
        }

        public Vector3 Pos => Follower.transform.position;
        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // start speed, start direction, written speed, direction after the write
    [InlineData(0f, SplineDirection.Forward, 5f, SplineDirection.Forward)]
    [InlineData(0f, SplineDirection.Forward, -5f, SplineDirection.Backward)]
    [InlineData(5f, SplineDirection.Forward, -5f, SplineDirection.Backward)]
    [InlineData(-5f, SplineDirection.Backward, 13.5f, SplineDirection.Forward)]
    [InlineData(5f, SplineDirection.Backward, 5f, SplineDirection.Backward)]      // same value: direction kept
    [InlineData(-5f, SplineDirection.Forward, -5f, SplineDirection.Forward)]
    [InlineData(5f, SplineDirection.Backward, 0f, SplineDirection.Backward)]      // zero: direction kept
    [InlineData(-5f, SplineDirection.Forward, 0f, SplineDirection.Forward)]
    [InlineData(5f, SplineDirection.Backward, 1e-7f, SplineDirection.Backward)]   // approximately zero
    [InlineData(5f, SplineDirection.Forward, -9e-7f, SplineDirection.Forward)]
    [InlineData(5f, SplineDirection.Forward, -2e-6f, SplineDirection.Backward)]
    public void SpeedWriteRule(float startSpeed, SplineDirection startDirection, float written, SplineDirection expected)
    {
        // The speed is written first because that write may set the direction. The explicit
        // direction then overrides it, which allows start states where the two disagree, such as 5
        // with Backward.
        var f = new SplineFollower { followSpeed = startSpeed };
        f.direction = startDirection;
        f.followSpeed = written;
        // A write sets the direction from the sign of the speed only when the value differs from
        // the current one and is not close to zero. From 5 and Forward, -9e-7 keeps Forward while
        // -2e-6 turns to Backward.
        Assert.Equal(expected, f.direction);
        // The speed itself is stored as written, even when it was too small to change the
        // direction.
        Assert.Equal(written, f.followSpeed);
    }

    [Fact]
    public void NonNumberSpeed_IsLoggedAndIgnored()
    {
        using var log = new LogCapture();
        // Writing -3 already turns the follower to Backward, so the checks below show that NaN
        // changes neither the speed nor the direction.
        var f = new SplineFollower { followSpeed = -3f };
        f.followSpeed = float.NaN;
        Assert.Equal(-3f, f.followSpeed);
        Assert.Equal(SplineDirection.Backward, f.direction);
        Assert.True(log.Contains(LogLevel.Warning, "follow speed"));
    }

    [Theory]
    [InlineData(16f, SplineDirection.Forward, 0.5 + 8 / 64.0)]
    [InlineData(-16f, SplineDirection.Forward, 0.5 + 8 / 64.0)]    // explicit direction beats the speed's sign
    [InlineData(16f, SplineDirection.Backward, 0.5 - 8 / 64.0)]
    [InlineData(-16f, SplineDirection.Backward, 0.5 - 8 / 64.0)]
    public void MotionUsesTheDirectionAndTheSpeedsMagnitude_InScaledTime(float speed, SplineDirection dir, double after8Frames)
    {
        using var r = new Ride();
        // Starting in the middle leaves room both ways: eight frames end at 0.625 or 0.375. These
        // are exact binary fractions, so the comparison needs no tolerance.
        r.Follower.SetPercent(0.5);
        r.Follower.followSpeed = speed;
        // This must come after the speed, since writing -16 would otherwise turn the follower to
        // Backward and undo the case's direction.
        r.Follower.direction = dir;
        r.Follower.follow = true;
        r.Host.Step(8);
        Assert.Equal(after8Frames, r.Follower.Percent);

        // At time scale 0 five frames add nothing. At 0.5 two frames together add one full frame's
        // distance, 1/64.
        r.Host.World.TimeScale = 0f;
        r.Host.Step(5);
        Assert.Equal(after8Frames, r.Follower.GetPercent());
        r.Host.World.TimeScale = 0.5f;
        r.Host.Step(2);
        Assert.Equal(after8Frames + (dir == SplineDirection.Forward ? 1 : -1) / 64.0, r.Follower.Percent, 12);
    }

    [Fact]
    public void FollowOff_NeverWritesTheTransform_WhateverChanges()
    {
        using var r = new Ride();
        // With follow on, this speed would cover 5/64 of the track in the five frames below. The
        // percent must still be 0 at the end, so follow gates the progress as well as the pose.
        r.Follower.followSpeed = 16f;
        r.Follower.transform.position = new Vector3(100, 50, 0);
        r.Follower.transform.rotation = 33f;
        r.Host.Step(5);
        // The offset, speed, spline and a rebuild are changed in turn because each could be a
        // reason to place the object again.
        r.Follower.motionOffset = new Vector2(1.5f, 0);
        r.Follower.followSpeed = -4f;
        var other = new GameObject(r.Host.World, "Other").AddComponent<SplineTrack>();
        other.SetPoints(new Vector2(0, 10), new Vector2(5, 10));
        r.Follower.spline = other;
        r.Follower.Rebuild();
        r.Host.Step(5);
        Assert.Equal(new Vector3(100, 50, 0), r.Pos);
        Assert.Equal(33f, r.Follower.transform.rotation);
        Assert.Equal(0.0, r.Follower.Percent);
    }

    [Fact]
    public void FollowOn_WritesThePoseEveryFrameAtSpeedZero_WithTheMotionOffset()
    {
        using var r = new Ride();
        r.Follower.SetPercent(0.5);
        r.Follower.follow = true;
        // No speed is set, yet the next frame must overwrite this position with the pose at
        // percent 0.5, which is x = 8.
        r.Follower.transform.position = new Vector3(100, 50, 0);
        r.Host.Step();
        Assert.Equal(new Vector3(8, 0, 0), r.Pos);

        // The lane offset lies on the right vector (up for a rider on a track running along +x).
        r.Follower.motionOffset = new Vector2(1.5f, 2f);
        r.Follower.transform.rotation = 77f;
        r.Host.Step();
        // The offset's x moves the rider along the right vector, here +y. Its y goes to depth with
        // the sign turned, so 2 becomes z = -2.
        Assert.Equal(new Vector3(8, 1.5f, -2f), r.Pos);
        Assert.Equal(0f, r.Follower.transform.rotation);

        // A turned track turns the rider and its offset.
        r.Track.transform.rotation = 90f;
        r.Host.Step();
        Assert.Equal(-1.5f, r.Pos.X, 4);
        Assert.Equal(8f, r.Pos.Y, 4);
        Assert.Equal(90f, r.Follower.transform.rotation, 3);
        Assert.Equal(0.5, r.Follower.Percent);
    }

    [Fact]
    public void EndEvents_FireOnceOnArrival_WithExactClamping_AndAgainAfterLeavingAndReturning()
    {
        using var r = new Ride();
        // A frame covers 13.5 / 64, about 0.21 units, and 16 units take about 75.9 frames. The
        // 76th frame would pass the end, so the percent has to be clamped to exactly 1.
        r.Follower.followSpeed = 13.5f;   // overshoots the end within a frame
        r.Follower.follow = true;
        r.Host.Step(3);
        Assert.Empty(r.Beginnings);        // riding away from percent 0 is not an arrival there
        Assert.True(r.Host.StepUntil(() => r.Ends.Count > 0, 200));
        Assert.Equal(1.0, r.Follower.Percent);
        Assert.Equal(new[] { 1.0 }, r.Ends);
        Assert.Equal(new Vector3(16, 0, 0), r.Pos);
        // The follower keeps pushing against the end for these frames, which must not count as new
        // arrivals.
        r.Host.Step(20);
        Assert.Single(r.Ends);

        // The sign change alone turns the rider round. Leaving the end here is also what allows
        // the end event to fire a second time later.
        r.Follower.followSpeed = -13.5f;
        Assert.True(r.Host.StepUntil(() => r.Beginnings.Count > 0, 200));
        Assert.Equal(0.0, r.Follower.Percent);
        Assert.Equal(new[] { 0.0 }, r.Beginnings);
        r.Host.Step(20);
        Assert.Single(r.Beginnings);

        r.Follower.followSpeed = 40f;
        Assert.True(r.Host.StepUntil(() => r.Ends.Count > 1, 200));
        Assert.Equal(new[] { 1.0, 1.0 }, r.Ends);
        Assert.Single(r.Beginnings);
    }

    [Fact]
    public void SetPercentAndRestart_FireNothing_AndPlaceTheObjectAtOnce()
    {
        using var r = new Ride();
        r.Follower.followSpeed = 16f;
        r.Follower.SetPercent(0.25);            // an explicit jump places the object, even with follow off
        Assert.Equal(new Vector3(4, 0, 0), r.Pos);

        r.Follower.follow = true;
        // Jumping onto the end is not an arrival, and neither are the ten frames spent there with
        // the direction still Forward. Restart at 0 while facing Backward checks the same at the
        // other end.
        r.Follower.SetPercent(1.0);
        Assert.Equal(new Vector3(16, 0, 0), r.Pos);
        r.Host.Step(10);
        r.Follower.direction = SplineDirection.Backward;
        r.Follower.Restart(0.0);
        r.Host.Step(10);
        Assert.Empty(r.Ends);
        Assert.Empty(r.Beginnings);

        r.Follower.direction = SplineDirection.Forward;
        // Two frames from the end, the second step arrives exactly at 1 and fires once. The third
        // step must add nothing.
        r.Follower.SetPercent(1.0 - 2 / 64.0);
        r.Host.Step(3);
        Assert.Equal(new[] { 1.0 }, r.Ends);

        r.Follower.Percent = 7.0;               // out of range: clamped
        Assert.Equal(1.0, r.Follower.Percent);
    }

    [Fact]
    public void TrackSwitchMidRide_KeepsThePercent_AndRidesTheNewTrackAtItsLength()
    {
        using var r = new Ride();
        var b = new GameObject(r.Host.World, "B").AddComponent<SplineTrack>();
        b.SetPoints(new Vector2(100, 0), new Vector2(100, 32));
        r.Follower.followSpeed = 16f;
        r.Follower.follow = true;
        r.Host.Step(16);
        Assert.Equal(0.25, r.Follower.Percent);

        r.Follower.spline = b;
        Assert.Equal(new Vector3(4, 0, 0), r.Pos);   // no pose at the switch itself
        r.Host.Step();
        // The speed is in world units, so a frame still covers 16 / 64 = 0.25 units, but on the
        // 32-unit track that is 0.25 / 32 of the percent. The rider was at 0.25, which is y = 8
        // here, and ends at 8.25.
        Assert.Equal(0.25 + 16 / 64.0 / 32.0, r.Follower.Percent);
        Assert.Equal(100f, r.Pos.X, 4);
        Assert.Equal(8.25f, r.Pos.Y, 4);
        Assert.Equal(90f, r.Follower.transform.rotation, 3);
        Assert.Empty(r.Ends);
    }

    /// <summary>
    /// Writes the target's speed from a running sequence, one resume after it starts, to show where
    /// sequences sit in the frame relative to followers.
    /// </summary>
    class SpeedAfterOneFrame : Component
    {
        public SplineFollower Target = null!;
        public IEnumerator Run() { yield return null; Target.followSpeed = 16f; }
    }

    [Fact]
    public void FollowersMoveAfterSequencesResume_AndAFaultyHandlerDoesNotStopTheOthers()
    {
        using var r = new Ride();
        using var log = new LogCapture();
        r.Follower.follow = true;
        var driver = new GameObject(r.Host.World, "Driver").AddComponent<SpeedAfterOneFrame>();
        driver.Target = r.Follower;
        // This frame runs with speed 0, so the percent is still 0 when the sequence starts.
        r.Host.Step();
        driver.StartSequence(driver.Run());
        r.Host.Step();
        Assert.Equal(1 / 64.0, r.Follower.Percent);   // the speed written in this frame's sequence phase moved it

        var seen = new List<double>();
        // The throwing handler sits between the recorder from Ride and seen.Add. If seen receives
        // the value, the exception did not end the round of handlers.
        r.Follower.onEndReached += _ => throw new InvalidOperationException("handler broke");
        r.Follower.onEndReached += seen.Add;
        r.Follower.SetPercent(63 / 64.0);
        r.Host.Step();
        Assert.Equal(new[] { 1.0 }, seen);
        Assert.True(log.Contains(LogLevel.Error, "handler broke"));
    }

    [Fact]
    public void HandlerRemovedDuringTheEvent_DoesNotSkipTheNextOne()
    {
        using var r = new Ride();
        var seen = new List<string>();
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action<double>? first = null;
        first = _ => { seen.Add("first"); r.Follower.onEndReached -= first!; };
        r.Follower.onEndReached += first;
        r.Follower.onEndReached += _ => seen.Add("second");
        r.Follower.followSpeed = 16f;
        r.Follower.follow = true;
        r.Follower.SetPercent(63 / 64.0);
        r.Host.Step();
        // Moving back one frame's distance allows a second arrival. The first arrival calls both
        // handlers and the second calls only the one left, which gives the three entries below.
        r.Follower.SetPercent(63 / 64.0);
        r.Host.Step();
        Assert.Equal(new[] { "first", "second", "second" }, seen);
    }

    [Fact]
    public void FollowersPhase_AllocatesNothing()
    {
        using var r = new Ride();
        r.Ends.Capacity = 1000;   // the recording handler itself must not grow a list mid-measure
        var list = new List<SplineFollower>();
        for (int i = 0; i < 50; i++)
        {
            var f = new GameObject(r.Host.World, "F" + i).AddComponent<SplineFollower>();
            f.spline = r.Track;
            // Forward riders need 16 / (3 / 64), about 342 frames, to reach the end, which fits in
            // the 400 measured steps. The others push backward from percent 0.
            f.followSpeed = i % 2 == 0 ? 3f : -3f;
            f.motionOffset = new Vector2(1.5f, 0);
            f.follow = true;
            f.onEndReached += r.Ends.Add;
            list.Add(f);
        }
        // The phase is called directly so that the measurement covers the followers and not the
        // rest of the host's frame.
        var system = r.Host.World.GetSystem<SplineFollowerSystem>();
        r.Host.Step(2);
        // 4 x 100 steps: ends and beginnings are reached on the way.
        Assert.Equal(0, AllocationProbe.Steady(() => { for (int i = 0; i < 100; i++) system.Followers(); }));
        Assert.NotEmpty(r.Ends);
    }
}
