using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A plain curve for objects that chase a point along it: the same centripetal Catmull-Rom through
/// <see cref="points"/> (local to this object) as a track, open or <see cref="closed"/>. The parameter t
/// (0..1, clamped) measures length along the curve, so a steady t speed is a steady world speed.
/// The length is cached with the curve's table; after editing point values in place call <see cref="Rebuild"/>.
/// </summary>
public sealed class SplineContainer : Component
{
    public List<Vector2> points = new();
    public bool closed;

    readonly SplinePath path = new();

    SplinePath Path { get { path.Ensure(points, closed, this); return path; } }

    public void SetPoints(IReadOnlyList<Vector2> newPoints)
    {
        points.Clear();
        for (int i = 0; i < newPoints.Count; i++) points.Add(newPoints[i]);
        path.MarkDirty();
    }

    public void SetPoints(params Vector2[] newPoints) => SetPoints((IReadOnlyList<Vector2>)newPoints);

    /// <summary>World position at t, clamped to 0..1.</summary>
    public Vector3 EvaluatePosition(float t)
    {
        Path.Evaluate(float.IsNaN(t) ? 0.0 : Math.Clamp(t, 0f, 1f), out var pos, out _);
        return pos;
    }

    /// <summary>Unit world direction of the curve at t, clamped to 0..1.</summary>
    public Vector2 EvaluateTangent(float t)
    {
        Path.Evaluate(float.IsNaN(t) ? 0.0 : Math.Clamp(t, 0f, 1f), out _, out var tan);
        return tan;
    }

    /// <summary>World length of the curve (cached until the curve or the object's pose changes).</summary>
    public float CalculateLength() => (float)Path.Length;

    public void Rebuild() => path.MarkDirty();
}
