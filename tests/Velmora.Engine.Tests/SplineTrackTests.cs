/*
 * Checks the geometry of SplineTrack: equal percent steps cover equal distances, the curve meets
 * its control points, and positions, tangents and right vectors follow the object's pose.
 * Projection is tested as the inverse of evaluation, by stepping sideways from a known percent and
 * asking for it back. MakeTrack supplies a track in a fresh World per test, and the remaining
 * tests cover edits to the point list, a list that is too short, and allocation.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class SplineTrackTests
{
    // Unevenly spaced points: a curve parameter that is not arc length would bunch the samples.
    static readonly Vector2[] Wiggle = { new(0, 0), new(1, 0), new(5, 3), new(6, -2), new(12, 0), new(12.5f, 4) };

    /// <summary>
    /// Sets closed after the points and does not rebuild, so callers that read the track at once
    /// rely on it noticing both changes itself.
    /// </summary>
    static SplineTrack MakeTrack(World w, Vector2[] pts, bool closed = false, string name = "Track")
    {
        var t = new GameObject(w, name).AddComponent<SplineTrack>();
        t.SetPoints(pts);
        t.closed = closed;
        return t;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EqualPercentSteps_CoverEqualDistances_AndAddUpToTheLength(bool closed)
    {
        var w = new World();
        var track = MakeTrack(w, Wiggle, closed);
        // Distance along the curve per step, measured with fine chords so that sharp bends do not shorten it.
        const int steps = 400, sub = 40;
        double min = double.MaxValue, max = 0, sum = 0;
        var prev = track.EvaluatePosition(0);
        for (int i = 1; i <= steps; i++)
        {
            double d = 0;
            for (int k = 1; k <= sub; k++)
            {
                // Chord k of step i ends at (i - 1 + k / 40) / 400, so the last chord of the last
                // step lands on 1. Because prev carries over between steps, the 16000 chords leave
                // no gap and their sum can be compared with the length.
                var p = track.EvaluatePosition((i - 1 + k / (double)sub) / steps);
                d += Vector3.Distance(prev, p);
                prev = p;
            }
            min = Math.Min(min, d); max = Math.Max(max, d); sum += d;
        }
        double expected = track.Length / (double)steps;
        // Bounding both the shortest and the longest step catches bunched samples, which a check
        // of the sum alone would miss.
        Assert.InRange(min, expected * 0.999, expected * 1.001);
        Assert.InRange(max, expected * 0.999, expected * 1.001);
        Assert.Equal(track.Length, sum, track.Length * 1e-4);
        if (closed) Assert.True(Vector3.Distance(track.EvaluatePosition(0), track.EvaluatePosition(1)) < 1e-4f);
    }

    [Fact]
    public void CurvePassesThroughEveryControlPoint()
    {
        var w = new World();
        var track = MakeTrack(w, Wiggle);
        foreach (var cp in Wiggle)
        {
            // The percent of a control point depends on the arc length before it, so it is found
            // by projection and then evaluated back to a position.
            var nearest = track.EvaluatePosition(track.Project(cp));
            Assert.True(Vector2.Distance(nearest.XY(), cp) < 1e-3f, $"control point {cp} is {Vector2.Distance(nearest.XY(), cp)} away");
        }
        Assert.Equal(Wiggle[0], track.EvaluatePosition(0).XY());
        Assert.True(Vector2.Distance(Wiggle[^1], track.EvaluatePosition(1).XY()) < 1e-4f);
    }

    [Fact]
    public void TrackIsPlacedTurnedAndScaledByItsObject()
    {
        var w = new World();
        var track = MakeTrack(w, new[] { new Vector2(0, 0), new Vector2(10, 0) });
        // The local midpoint (5, 0) is scaled to (10, 0), turned to (0, 10) and then moved to (5,
        // 11).
        track.transform.position = new Vector3(5, 1, 0);
        track.transform.rotation = 90f;
        track.transform.localScale = new Vector3(2, 2, 1);

        Assert.Equal(20f, track.Length, 3);
        var mid = track.EvaluatePosition(0.5);
        Assert.Equal(5f, mid.X, 3);
        Assert.Equal(11f, mid.Y, 3);
        var tan = track.EvaluateTangent(0.5);
        Assert.Equal(0f, tan.X, 4);
        Assert.Equal(1f, tan.Y, 4);
        // Right is the tangent turned counter-clockwise.
        var right = track.EvaluateRight(0.5);
        Assert.Equal(-1f, right.X, 4);
        Assert.Equal(0f, right.Y, 4);

        // Moving the object moves the track without an explicit rebuild.
        track.transform.position = new Vector3(0, 0, 0);
        Assert.Equal(10f, track.EvaluatePosition(0.5).Y, 3);
    }

    [Fact]
    public void RightVector_IsUnitPerpendicular_AndPointsInsideACounterClockwiseLoop()
    {
        var w = new World();
        // The corners run counter-clockwise, so the inside lies on the side the right vector
        // points to. The loop is centred on the origin, which makes minus the position the
        // direction to its middle.
        var square = new[] { new Vector2(-5, -5), new Vector2(5, -5), new Vector2(5, 5), new Vector2(-5, 5) };
        var track = MakeTrack(w, square, closed: true);
        for (int i = 0; i < 50; i++)
        {
            double p = i / 50.0;
            var s = track.Evaluate(p);
            Assert.Equal(1f, s.right.Length(), 4);
            Assert.Equal(0f, Vector2.Dot(s.right, s.tangent), 4);
            Assert.True(Vector2.Dot(s.right, -s.position.XY()) > 0, $"right at {p} points outward");
            Assert.Equal(track.EvaluateRight(p), s.right);
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.013)]
    [InlineData(0.37)]
    [InlineData(0.5)]
    [InlineData(0.81)]
    [InlineData(1.0)]
    public void Project_FindsThePercentOfAPointBesideTheTrack(double percent)
    {
        var w = new World();
        var track = MakeTrack(w, Wiggle);
        var s = track.Evaluate(percent);
        // The right vector has length 1, so the point lies 0.2 units off the curve. The offset is
        // kept small so that the nearest place on the curve is still the one it started from.
        var beside = s.position.XY() + s.right * 0.2f;
        Assert.Equal(percent, track.Project(beside), 4);
    }

    [Fact]
    public void Project_ClampsToTheEnds_ForPointsBeyondThem()
    {
        var w = new World();
        var track = MakeTrack(w, new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(8, 0) });
        Assert.Equal(0.0, track.Project(new Vector3(-3, 1, 0)));
        Assert.Equal(1.0, track.Project(new Vector3(20, -2, 0)));
        // The track is straight and 8 units long, so a point above x = 6 projects to 6 / 8 = 0.75,
        // whatever its height.
        Assert.Equal(0.75, track.Project(new Vector3(6, 3, 0)), 4);
    }

    [Fact]
    public void InPlaceEdits_ShowAfterRebuild_AndTooFewPointsLogOnceAndStayAtTheObject()
    {
        var w = new World();
        var track = MakeTrack(w, new[] { new Vector2(0, 0), new Vector2(10, 0) });
        Assert.Equal(10f, track.Length, 3);
        track.points[1] = new Vector2(20, 0);
        Assert.Equal(10f, track.Length, 3);
        track.Rebuild();
        Assert.Equal(20f, track.Length, 3);
        // Rebuild and RebuildImmediate are each given a fresh edit, and both must show it in the
        // next read of Length.
        track.points[1] = new Vector2(30, 0);
        track.RebuildImmediate();
        Assert.Equal(30f, track.Length, 3);

        using var log = new LogCapture();
        // One point is left, and no rebuild is called: the change in the list must be noticed by
        // itself. The length becomes 0 and positions fall back to the object, following it when it
        // moves.
        track.points.RemoveAt(1);
        track.transform.position = new Vector3(3, 4, 0);
        Assert.Equal(0f, track.Length);
        Assert.Equal(new Vector3(3, 4, 0), track.EvaluatePosition(0.5));
        track.transform.position = new Vector3(6, 4, 0);
        Assert.Equal(new Vector3(6, 4, 0), track.EvaluatePosition(0.5));
        // Several reads and a move happen on the short track, yet the warning appears once and
        // does not repeat with each evaluation.
        Assert.Single(log.Lines(LogLevel.Warning));
        // The tangent stays a unit vector even without a curve, so callers that turn it into a
        // direction do not receive a zero vector.
        Assert.Equal(1f, track.EvaluateTangent(0.3).Length(), 4);
    }

    [Fact]
    public void Evaluation_AllocatesNothing()
    {
        var w = new World();
        var track = MakeTrack(w, Wiggle);
        // Building the curve beforehand keeps that one-time work out of the measured calls.
        track.RebuildImmediate();
        float sink = 0;
        Assert.Equal(0, AllocationProbe.Steady(() =>
        {
            for (int i = 0; i <= 2000; i++)
            {
                var s = track.Evaluate(i / 2000.0);
                sink += s.position.X + track.EvaluatePosition(i / 2000.0).Y + track.EvaluateRight(0.3).X;
            }
            sink += (float)track.Project(new Vector2(3, 3));
        }));
        Assert.True(float.IsFinite(sink));
    }
}
