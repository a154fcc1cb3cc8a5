using System.Numerics;

namespace Velmora.Engine;

/// <summary>One look at a track: where it is at a percent, which way it runs, and its right side.</summary>
public readonly struct SplineSample
{
    public readonly double percent;
    public readonly Vector3 position;
    public readonly Vector2 tangent;
    public readonly Vector2 right;

    public SplineSample(double percent, Vector3 position, Vector2 tangent)
    {
        this.percent = percent;
        this.position = position;
        this.tangent = tangent;
        right = SplineTrack.RightOf(tangent);
    }
}
