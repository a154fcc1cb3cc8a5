using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A track the runner and the enemies ride: a centripetal Catmull-Rom curve in the xy plane through
/// <see cref="points"/> (local to this object, so the track moves, turns and scales with it), open or
/// <see cref="closed"/>. A percent (0..1, double) measures length along the curve, so equal percent
/// steps cover equal distances.
/// <para>
/// The right vector is the tangent turned a quarter turn counter-clockwise: for a rider whose rotation is
/// the tangent's angle it is the rider's own up axis. Lane offsets (the follower's motion offset x) and
/// the magnet box above the runner therefore lie on the same side of the track.
/// </para>
/// The arc-length table is built on first use and again whenever the points list is replaced or changes
/// size, <see cref="closed"/> flips or the object's pose changes; after editing point values in place,
/// call <see cref="Rebuild"/> or <see cref="RebuildImmediate"/>.
/// </summary>
public sealed class SplineTrack : Component
{
    /// <summary>Control points in this object's local space (scene data).</summary>
    public List<Vector2> points = new();
    public bool closed;

    readonly SplinePath path = new();

    SplinePath Path { get { path.Ensure(points, closed, this); return path; } }

    /// <summary>Replaces the control points (copied) and rebuilds on next use.</summary>
    public void SetPoints(IReadOnlyList<Vector2> newPoints)
    {
        points.Clear();
        for (int i = 0; i < newPoints.Count; i++) points.Add(newPoints[i]);
        path.MarkDirty();
    }

    public void SetPoints(params Vector2[] newPoints) => SetPoints((IReadOnlyList<Vector2>)newPoints);

    /// <summary>A box in world units around the whole curve, within a hair (the table's samples; the curve bends a
    /// thousandth of a unit beyond them at most), for leaving out a track that is nowhere near the view.</summary>
    public void GetBounds(out Vector2 min, out Vector2 max) => Path.Bounds(out min, out max);

    /// <summary>Length of the curve in world units.</summary>
    public float Length => (float)Path.Length;
    internal double LengthPrecise => Path.Length;

    public Vector3 EvaluatePosition(double percent)
    {
        Path.Evaluate(percent, out var pos, out _);
        return pos;
    }

    /// <summary>Unit direction of travel toward percent 1.</summary>
    public Vector2 EvaluateTangent(double percent)
    {
        Path.Evaluate(percent, out _, out var tan);
        return tan;
    }

    /// <summary>Unit vector in the plane, the tangent turned a quarter turn counter-clockwise.</summary>
    public Vector2 EvaluateRight(double percent) => RightOf(EvaluateTangent(percent));

    /// <summary>Position, tangent and right vector at once.</summary>
    public SplineSample Evaluate(double percent)
    {
        double p = double.IsNaN(percent) ? 0 : Math.Clamp(percent, 0.0, 1.0);
        Path.Evaluate(p, out var pos, out var tan);
        return new SplineSample(p, pos, tan);
    }

    /// <summary>Percent of the point of the whole track nearest to a world point (z ignored).</summary>
    public double Project(Vector3 worldPoint) => Path.Project(worldPoint.X, worldPoint.Y);
    public double Project(Vector2 worldPoint) => Path.Project(worldPoint.X, worldPoint.Y);

    /// <summary>Appends world points of the curve between two percents (nothing when from is not below to).</summary>
    public void AppendPoints(double fromPercent, double toPercent, List<Vector3> into) => Path.AppendPoints(fromPercent, toPercent, into);

    /// <summary>Rebuilds the table on next use.</summary>
    public void Rebuild() => path.MarkDirty();

    /// <summary>Rebuilds the table now.</summary>
    public void RebuildImmediate()
    {
        path.MarkDirty();
        path.Ensure(points, closed, this);
    }

    internal static Vector2 RightOf(Vector2 tangent) => new(-tangent.Y, tangent.X);
}
