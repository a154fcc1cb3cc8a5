using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Draws a track as a band of <see cref="width"/> and <see cref="color"/> between the percents
/// <see cref="clipFrom"/> and <see cref="clipTo"/>. The drawing backend asks for the band's centre line with
/// <see cref="GetPoints"/>; a range whose start is not below its end draws nothing. Its material gives the
/// track its glow ("_Intensity").
/// </summary>
public sealed class SplineRenderer : Renderer
{
    public SplineTrack? spline;
    public double clipFrom;
    public double clipTo = 1.0;
    public float width = 0.25f;
    public Color color = Color.White;
    /// <summary>Draws the band this far to the track's right (negative: to its left), as a lane beside the track.</summary>
    public float lateralOffset;

    public void SetClipRange(double from, double to) { clipFrom = from; clipTo = to; }

    /// <summary>Clears the caller's buffer and fills it with world points of the drawn stretch; returns their number.</summary>
    public int GetPoints(List<Vector3> into)
    {
        into.Clear();
        var track = spline;
        if (!track.IsPresent()) return 0;
        if (double.IsNaN(clipFrom) || double.IsNaN(clipTo)) return 0;
        track.AppendPoints(clipFrom, clipTo, into);
        if (lateralOffset != 0f && into.Count > 1) Shift(into, lateralOffset);
        return into.Count;
    }

    /// <summary>Moves every point along the right vector of the line through its neighbours.</summary>
    static void Shift(List<Vector3> points, float offset)
    {
        int n = points.Count;
        Vector3 before = points[0];
        for (int i = 0; i < n; i++)
        {
            var here = points[i];
            var next = i + 1 < n ? points[i + 1] : here;
            var d = new Vector2(next.X - before.X, next.Y - before.Y);
            float len = d.Length();
            before = here;   // the unshifted point: the next tangent is taken along the track, not the lane
            if (len < 1e-6f) continue;
            var right = SplineTrack.RightOf(d / len);
            points[i] = new Vector3(here.X + right.X * offset, here.Y + right.Y * offset, here.Z);
        }
    }
}
