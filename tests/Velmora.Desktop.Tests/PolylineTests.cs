using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A track is drawn from fewer points than it is sampled at, and its segments' bands are joined at mitred corners:
/// the line drawn must stay within a tenth of a pixel of every sampled point, and neighbouring bands must meet.
/// </summary>
public unsafe class PolylineTests
{
    public static TheoryData<string> Shapes => new() { "straight", "arc", "zigzag above tolerance", "corner", "doubling back" };

    static Vector2[] Shape(string name) => name switch
    {
        "straight" => Enumerable.Range(0, 200).Select(i => new Vector2(20f + i * 2.5f, 40f + i * 4.1f)).ToArray(),
        // The start screen's arch: a radius of 200 pixels sampled every 2 pixels along it.
        "arc" => Enumerable.Range(0, 300).Select(i => new Vector2(270f + 200f * MathF.Cos(i * 0.01f), 500f - 200f * MathF.Sin(i * 0.01f))).ToArray(),
        "zigzag above tolerance" => Enumerable.Range(0, 40).Select(i => new Vector2(i * 3f, (i % 2) * 0.3f)).ToArray(),
        "corner" => Enumerable.Range(0, 21).Select(i => i <= 10 ? new Vector2(i * 5f, 0f) : new Vector2(50f, (i - 10) * 5f)).ToArray(),
        "doubling back" => new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(20, 0), new Vector2(10, 0.01f), new Vector2(0, 0.02f) },
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EverySampledPointStaysWithinATenthOfAPixelOfTheLineDrawnAndTheEndsStay(string name)
    {
        var original = Shape(name);
        var points = (Vector2[])original.Clone();
        int n = Polyline.Simplify(points, Polyline.Tolerance);
        Assert.Equal(original[0], points[0]);
        Assert.Equal(original[^1], points[n - 1]);
        foreach (var p in original)
        {
            float nearest = float.MaxValue;
            for (int i = 0; i < n - 1; i++) nearest = MathF.Min(nearest, DistanceToSegment(p, points[i], points[i + 1]));
            Assert.True(nearest <= Polyline.Tolerance + 1e-4f, $"{name}: {p} is {nearest} px from the line drawn");
        }
        switch (name)
        {
            case "straight": Assert.True(n <= 6, $"{n} points kept of a straight line"); break;
            // A chord may run about sqrt(8 r tolerance) = 12.6 pixels along a bend of radius 200.
            case "arc": Assert.InRange(n, 600 / 13, 60); break;
            case "zigzag above tolerance": Assert.Equal(original.Length, n); break;
            case "corner": Assert.Equal(3, n); break;
        }
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>Distance from a point to the infinite line through a and b.</summary>
    static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        var ap = p - a;
        return MathF.Abs(ap.X * d.Y - ap.Y * d.X);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void AtABendBothSegmentsEdgesMeetAtTheMitreCorner(float turnDegrees)
    {
        float turn = turnDegrees * MathF.PI / 180f;
        var pts = stackalloc Vector2[3];
        pts[0] = new Vector2(100, 100);
        pts[1] = new Vector2(200, 100);
        pts[2] = pts[1] + 80f * new Vector2(MathF.Cos(turn), MathF.Sin(turn));
        const float half = 12f;
        foreach (float side in new[] { 1f, -1f })
        {
            var corner = pts[1] + side * DrawList.Across(pts, 3, 1, half);
            // On the edge of the first segment's band and on the edge of the second's: neither a gap nor an overlap.
            Assert.Equal(half, DistanceToLine(corner, pts[0], pts[1]), 3);
            Assert.Equal(half, DistanceToLine(corner, pts[1], pts[2]), 3);
        }
        // The ends are cut square across their segment.
        Assert.Equal(0f, Vector2.Dot(DrawList.Across(pts, 3, 0, half), pts[1] - pts[0]), 3);
        Assert.Equal(half, DrawList.Across(pts, 3, 2, half).Length(), 3);
    }

    [Fact]
    public void AMitredLineLiesWithinItsBoundsEvenAtASharpTurnWhoseMitreIsCut()
    {
        var pts = new[] { new Vector2(100, 500), new Vector2(300, 520), new Vector2(120, 560), new Vector2(400, 700) };
        var d = new DrawList();
        d.Begin(540, 960);
        d.Band(pts, 40f, 10f, new Color(200, 210, 255, 40));
        d.Spline(pts, 40f, new Color(200, 210, 255, 255));
        Assert.Equal(2, d.Count);
        fixed (Vector2* p = pts)
            for (int k = 0; k < 2; k++)
            {
                var box = d.BoundsOf(k);
                for (int i = 0; i < pts.Length; i++)
                {
                    var side = DrawList.Across(p, pts.Length, i, 20f);
                    Assert.True(side.Length() <= 2f * 20f + 1e-3f, "a sharp corner's mitre is cut at twice the half thickness");
                    foreach (var c in new[] { pts[i] + side, pts[i] - side })
                        Assert.True(c.X >= box.X0 && c.X <= box.X1 && c.Y >= box.Y0 && c.Y <= box.Y1, $"{c} outside {box}");
                }
            }
    }
}
