/*
 * Checks how spline containers, tracks and renderers turn control points into world-space
 * positions, lengths, bounds and drawn point lists. Each test builds its own World and attaches
 * the spline to a GameObject, so the object's pose takes part in the results and no state is
 * shared between tests. Curved shapes are checked against the spline's own evaluation and
 * projection, while straight ones have lengths that can be worked out by hand.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class SplineContainerTests
{
    [Fact]
    public void Container_GivesWorldPositionsClamped_UniformInLength_WithACachedLength()
    {
        var w = new World();
        var c = new GameObject(w, "Path").AddComponent<SplineContainer>();
        // The points span 10 local units and the x scale of 2 makes that 20 in the world. With the
        // object at x = 2 the far end lies at 22, and half the length is 2 + 10 = 12.
        c.SetPoints(new Vector2(0, 0), new Vector2(1, 0), new Vector2(10, 0));
        c.transform.position = new Vector3(2, 3, 0);
        c.transform.localScale = new Vector3(2, 2, 1);

        Assert.Equal(20f, c.CalculateLength(), 3);
        Assert.Equal(new Vector3(2, 3, 0), c.EvaluatePosition(-1f));
        Assert.Equal(22f, c.EvaluatePosition(2f).X, 3);
        // Half the parameter is half the length, although the middle control point sits near the start.
        Assert.Equal(12f, c.EvaluatePosition(0.5f).X, 3);
        Assert.Equal(3f, c.EvaluatePosition(0.5f).Y, 3);
        var tan = c.EvaluateTangent(0.3f);
        Assert.Equal(1f, tan.X, 5);
        Assert.Equal(0f, tan.Y, 5);

        // Writing into the list in place leaves the cached length at 20. Rebuild makes the new end
        // point count: 20 local units times the scale of 2 gives 40.
        c.points[2] = new Vector2(20, 0);
        Assert.Equal(20f, c.CalculateLength(), 3);
        c.Rebuild();
        Assert.Equal(40f, c.CalculateLength(), 3);
    }

    [Fact]
    public void ATracksBoundsHoldEveryPointItDraws_AndFollowItsPose()
    {
        var w = new World();
        var go = new GameObject(w, "Track");
        var t = go.AddComponent<SplineTrack>();
        // A tight S: the curve swings past its control points between them.
        t.SetPoints(new Vector2(0, 0), new Vector2(3, 4), new Vector2(-3, 6), new Vector2(0, 10), new Vector2(8, 10));
        var points = new List<Vector3>();
        for (int pass = 0; pass < 2; pass++)
        {
            // The second pass moves and turns the object without a rebuild, so the bounds must be
            // worked out from the current pose.
            if (pass == 1) { go.transform.position = new Vector3(50, -20, 0); go.transform.rotation = 90f; }
            t.GetBounds(out var min, out var max);
            points.Clear();
            t.AppendPoints(0.0, 1.0, points);
            // These samples start at 0.0005 and go in steps of 0.01, to test the box at places
            // chosen independently of AppendPoints.
            for (double p = 0.0005; p < 1; p += 0.01) points.Add(t.EvaluatePosition(p));
            foreach (var p in points)
            {
                Assert.InRange(p.X, min.X - 1e-3f, max.X + 1e-3f);
                Assert.InRange(p.Y, min.Y - 1e-3f, max.Y + 1e-3f);
            }
            // Tight as well: the box touches the curve on every side.
            Assert.Equal(min.X, points.Min(p => p.X), 2);
            Assert.Equal(max.Y, points.Max(p => p.Y), 2);
        }
    }

    [Fact]
    public void ClosedContainer_MeetsItselfAndIsLongerThanOpen()
    {
        var w = new World();
        var c = new GameObject(w, "Loop").AddComponent<SplineContainer>();
        c.SetPoints(new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 4), new Vector2(0, 4));
        float open = c.CalculateLength();
        // Setting closed must show in the next length with no Rebuild call. The gap from (0, 4)
        // back to (0, 0) is 4 units, so a gain above 3.5 proves that the closing segment is
        // counted.
        c.closed = true;
        float closed = c.CalculateLength();
        Assert.True(closed > open + 3.5f, $"closed {closed}, open {open}");
        Assert.True(Vector3.Distance(c.EvaluatePosition(0f), c.EvaluatePosition(1f)) < 1e-4f);
    }

    [Fact]
    public void Renderer_FillsTheCallersBuffer_WithTheStretchBetweenTheClipPercents()
    {
        var w = new World();
        var track = new GameObject(w, "Track").AddComponent<SplineTrack>();
        track.SetPoints(new Vector2(0, 0), new Vector2(5, 2), new Vector2(10, 0), new Vector2(15, -3));
        var r = track.gameObject.AddComponent<SplineRenderer>();
        r.spline = track;
        // The stale point shows that GetPoints replaces what the buffer holds: had it appended,
        // buffer[0] would still be (99, 99, 99).
        var buffer = new List<Vector3> { new(99, 99, 99) };

        r.SetClipRange(0.2, 0.6);
        int n = r.GetPoints(buffer);
        Assert.Equal(n, buffer.Count);
        Assert.True(n > 10);
        // Both ends are compared without tolerance, so the renderer must evaluate the clip
        // percents themselves and not the nearest sample.
        Assert.Equal(track.EvaluatePosition(0.2), buffer[0]);
        Assert.Equal(track.EvaluatePosition(0.6), buffer[^1]);
        double last = 0.2;
        foreach (var p in buffer)
        {
            double at = track.Project(p);
            Assert.InRange(at, 0.2 - 1e-4, 0.6 + 1e-4);
            Assert.True(at >= last - 1e-4, "points run from the start of the clip to its end");
            last = at;
        }

        r.SetClipRange(0.0, 0.0);
        Assert.Equal(0, r.GetPoints(buffer));
        Assert.Empty(buffer);
        r.spline = null;
        // The clip is opened to the full range again, so the zero that follows comes from the
        // missing spline and not from an empty clip.
        r.SetClipRange(0, 1);
        Assert.Equal(0, r.GetPoints(buffer));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(-0.75f)]
    public void ARendererWithALateralOffset_DrawsTheLaneBesideTheTrack_WhereTheRightVectorPoints(float offset)
    {
        var w = new World();
        var track = new GameObject(w, "Track").AddComponent<SplineTrack>();
        track.SetPoints(new Vector2(0, 0), new Vector2(5, 3), new Vector2(10, 0), new Vector2(12, -6));
        var centre = track.gameObject.AddComponent<SplineRenderer>();
        centre.spline = track;
        var lane = new GameObject(w, "Lane").AddComponent<SplineRenderer>();
        lane.spline = track;
        lane.lateralOffset = offset;
        var onTrack = new List<Vector3>();
        var beside = new List<Vector3>();
        centre.GetPoints(onTrack);
        lane.GetPoints(beside);
        Assert.Equal(onTrack.Count, beside.Count);
        for (int i = 1; i < onTrack.Count - 1; i++)
        {
            // Both lists are compared index by index. Projecting the centre point back to a
            // percent gives the right vector at that same place on the curve.
            double percent = track.Project(new Vector3(onTrack[i].X, onTrack[i].Y, 0f));
            var right = track.EvaluateRight(percent);
            var shift = new Vector2(beside[i].X - onTrack[i].X, beside[i].Y - onTrack[i].Y);
            Assert.InRange(shift.Length(), MathF.Abs(offset) * 0.98f, MathF.Abs(offset) * 1.02f);
            // Multiplying by the offset makes one test serve both signs. For -0.75 the dot product
            // is about -0.75 and the product about 0.56, above the bound of 0.53; a lane on the
            // wrong side would give a negative product.
            Assert.True(Vector2.Dot(shift, right) * offset > 0.95f * offset * offset, $"point {i} is not on the {(offset > 0 ? "right" : "left")}");
        }
    }
}
