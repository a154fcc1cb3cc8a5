/*
 * Checks how a trail lays, ages and drops its points, by moving one object through a headless
 * host. The fixture builds the scene, and its first step loads it and lays a start point at x = 0.
 * After that a test alternates rides, which move and step, with plain steps, and reads the points
 * back. Frames last 1/64 s, so expected counts follow from the trail time multiplied by 64.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RenderingTrailTests
{
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public TrailRenderer Trail = null!;
        float x;

        public Fixture(float time)
        {
            Host = TestScene.Host(ctx => { Trail = ctx.Create("Runner").AddComponent<TrailRenderer>(); Trail.time = time; });
            Host.Step();
        }

        /// <summary>One unit to the right per frame.</summary>
        public void Ride(int frames)
        {
            // The move comes before the step, so the point laid in that frame already has the new
            // x.
            for (int i = 0; i < frames; i++) { x += 1f; Trail.transform.position = new Vector3(x, 0f, 0f); Host.Step(); }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void PointsOlderThanTheTrailTimeAreDropped_NewestFirst()
    {
        using var f = new Fixture(time: 0.25f);               // 16 frames of 1/64 s
        f.Ride(40);
        // The limit is inclusive: 0.25 s is 16 frames, and a point exactly that old stays, at x =
        // 40 - 16 = 24.
        Assert.Equal(17, f.Trail.positionCount);             // ages 0 to 16 frames
        Assert.Equal(40f, f.Trail.GetPoint(0).position.X);
        Assert.Equal(24f, f.Trail.GetPoint(16).position.X);
        Assert.True(f.Trail.GetPoint(0).time > f.Trail.GetPoint(16).time);

        f.Host.World.TimeScale = 0f;                          // scaled time stands: nothing ages away
        f.Host.Step(30);
        Assert.Equal(17, f.Trail.positionCount);
    }

    [Fact]
    public void AnEndlessTrailKeepsItsPoints_UntilTheTimeIsShortenedOrItIsCleared()
    {
        using var f = new Fixture(time: float.PositiveInfinity);
        f.Ride(100);
        f.Host.Step(200);                                     // standing still: no new points, none lost
        Assert.Equal(101, f.Trail.positionCount);             // the start point and one per frame ridden

        f.Trail.time = 0.3f;
        f.Host.Step();
        Assert.Equal(1, f.Trail.positionCount);               // all were older than 0.3 s: only a fresh head
        Assert.Equal(f.Host.World.Time, f.Trail.GetPoint(0).time);

        f.Ride(5);
        f.Trail.Clear();
        Assert.Equal(0, f.Trail.positionCount);
        f.Ride(1);
        Assert.Equal(1, f.Trail.positionCount);
    }

    [Fact]
    public void TheRingKeepsTheNewestPointsWhenFull()
    {
        using var f = new Fixture(time: float.PositiveInfinity);
        f.Ride(300);
        Assert.Equal(TrailRenderer.Capacity, f.Trail.positionCount);
        Assert.Equal(300f, f.Trail.GetPoint(0).position.X);
        // 301 points were laid, counting the start point; the oldest are overwritten, so the last
        // index lies Capacity - 1 units behind the head.
        Assert.Equal(300f - (TrailRenderer.Capacity - 1), f.Trail.GetPoint(TrailRenderer.Capacity - 1).position.X);
    }

    [Fact]
    public void AnOffOrNonEmittingTrailLaysNoPoints()
    {
        using var f = new Fixture(time: 0.25f);
        // Removes the start point, so the counts below hold only points laid later.
        f.Trail.Clear();
        f.Trail.enabled = false;
        f.Ride(5);
        Assert.Equal(0, f.Trail.positionCount);

        f.Trail.enabled = true;
        f.Ride(5);
        f.Trail.emitting = false;
        f.Ride(5);
        // The five points are 5 to 9 frames old here; 20 frames later all are past 16.
        Assert.Equal(5, f.Trail.positionCount);
        f.Ride(20);
        Assert.Equal(0, f.Trail.positionCount);               // the old ones still age away
    }
}
