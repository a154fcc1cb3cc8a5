using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Draws a track as a band of <see cref="width"/> and <see cref="color"/> between the percents
/// <see cref="clipFrom"/> and <see cref="clipTo"/>. The drawing backend asks for the band's centre line with
/// <see cref="GetPoints"/>; a range whose start is not below its end draws nothing.
/// </summary>
public sealed class SplineRenderer : Component
{
    public SplineTrack? spline;
    public double clipFrom;
    public double clipTo = 1.0;
    public float width = 0.25f;
    public Color color = Color.White;

    public void SetClipRange(double from, double to) { clipFrom = from; clipTo = to; }

    /// <summary>Clears the caller's buffer and fills it with world points of the drawn stretch; returns their number.</summary>
    public int GetPoints(List<Vector3> into)
    {
        into.Clear();
        var track = spline;
        if (!track.IsPresent()) return 0;
        if (double.IsNaN(clipFrom) || double.IsNaN(clipTo)) return 0;
        track!.AppendPoints(clipFrom, clipTo, into);
        return into.Count;
    }
}
