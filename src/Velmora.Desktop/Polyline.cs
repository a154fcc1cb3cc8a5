using System.Numerics;

namespace Velmora.Desktop;

/// <summary>
/// Screen polylines with fewer corners. A track is sampled along its length in world units, so where it runs
/// straight, or the camera has zoomed out, its points lie a few pixels apart on nearly one line; every segment is
/// a band of triangles of its own in each pass, and a software rasterizer pays for each triangle however few
/// pixels it covers.
/// </summary>
static class Polyline
{
    /// <summary>How far, in pixels, a dropped point may lie from the line that replaces it: well under a pixel, so
    /// a band's edge moves by less than the distance between two pixel centres.</summary>
    public const float Tolerance = 0.1f;

    // A straight run is still cut this often, so the check of the points between stays short.
    const int LongestRun = 48;

    /// <summary>
    /// Drops, in place, every point that lies within <paramref name="tolerance"/> of the segment between the
    /// points kept before and after it; the first and the last are always kept. Returns the number kept.
    /// </summary>
    public static int Simplify(Span<Vector2> points, float tolerance)
    {
        int n = points.Length;
        if (n < 3) return n;
        int kept = 1, anchor = 0;   // points[0..kept) are the result; points[anchor] is its last, unmoved yet
        var a = points[0];
        int last = 1;               // the farthest point reachable from a with the points between within tolerance
        for (int j = 2; j < n; j++)
        {
            if (j - anchor <= LongestRun && WithinOf(points, anchor, a, j, tolerance)) { last = j; continue; }
            // The point before j is the end of this stretch; the next starts there.
            a = points[last];
            points[kept++] = a;
            anchor = last;
            last = j;
        }
        points[kept++] = points[n - 1];
        return kept;
    }

    /// <summary>Whether every point strictly between <paramref name="from"/> and <paramref name="to"/> lies within
    /// <paramref name="tolerance"/> of the segment from <paramref name="a"/> to points[to].</summary>
    static bool WithinOf(Span<Vector2> points, int from, Vector2 a, int to, float tolerance)
    {
        var b = points[to];
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float tol2 = tolerance * tolerance;
        for (int k = from + 1; k < to; k++)
        {
            var ap = points[k] - a;
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
            if ((ap - t * ab).LengthSquared() > tol2) return false;
        }
        return true;
    }
}
