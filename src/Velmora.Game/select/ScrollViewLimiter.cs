using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>
/// Keeps a scroll view's content on the outline of a polygon laid out in the scene. The corners are taken in the
/// local space of the content's parent and compared with the content's anchored position, so the content's
/// anchors must sit on its parent's pivot for the two to agree. There is no inside test: the content is always
/// put on the nearest point of the outline, after the scroll view has moved it each frame.
/// </summary>
public sealed class ScrollViewLimiter : Component
{
    public const string TooFewPointsWarning = "Custom boundary must have at least 3 points to form a shape.";

    public RectTransform? content;
    public Transform?[] customBoundaryPoints = Array.Empty<Transform?>();

    // Corners of this frame in the parent's space; reused so the per-frame clamp allocates nothing.
    Vector2[] corners = Array.Empty<Vector2>();
    int cornerCount;
    bool warnedNoContent;

    protected override void OnStart()
    {
        if (AliveCount() < 3) return;
        Clamp();
    }

    protected override void OnLateUpdate()
    {
        if (AliveCount() < 3)
        {
            Log.Warning(TooFewPointsWarning);
            return;
        }
        Clamp();
    }

    void Clamp()
    {
        if (!content.IsPresent())
        {
            if (!warnedNoContent) Log.Warning($"ScrollViewLimiter on '{name}' has no content to limit.");
            warnedNoContent = true;
            return;
        }
        content.anchoredPosition = ClampToPolygon(content.anchoredPosition);
    }

    int AliveCount()
    {
        int n = 0;
        var pts = customBoundaryPoints;
        if (pts == null) return 0;
        for (int i = 0; i < pts.Length; i++) if (pts[i] != null && !pts[i]!.gameObject.IsDestroyed) n++;
        return n;
    }

    internal Vector2 ClampToPolygon(Vector2 point)
    {
        var pts = customBoundaryPoints;
        if (corners.Length < pts.Length) corners = new Vector2[pts.Length];
        cornerCount = 0;
        var parent = content.IsPresent() ? content.transform.parent : null;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            if (p == null || p.gameObject.IsDestroyed) continue;   // a corner that has gone leaves the outline
            corners[cornerCount++] = ToParentSpace(parent, p.position);
        }
        return ClosestOnOutline(corners, cornerCount, point);
    }

    /// <summary>The nearest point of the closed outline through the first count corners; on a tie the earlier segment wins.</summary>
    internal static Vector2 ClosestOnOutline(Vector2[] c, int count, Vector2 point)
    {
        float best = float.MaxValue;
        var result = point;
        for (int i = 0; i < count; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % count];
            var ab = b - a;
            // A segment whose ends coincide has no direction: it is left out.
            if (ab.LengthSquared() == 0f) continue;
            var closest = ClosestPointOnLineSegment(a, b, point);
            float d = (closest - point).LengthSquared();
            if (d < best) { best = d; result = closest; }
        }
        return result;
    }

    internal static Vector2 ClosestPointOnLineSegment(Vector2 a, Vector2 b, Vector2 point)
    {
        var ab = b - a;
        float t = Vector2.Dot(point - a, ab) / ab.LengthSquared();
        t = MathUtil.Clamp01(t);
        return a + ab * t;
    }

    static Vector2 ToParentSpace(Transform? parent, Vector3 world)
    {
        if (parent == null) return new Vector2(world.X, world.Y);
        var pp = parent.position;
        var d = MathUtil.Rotate(new Vector2(world.X - pp.X, world.Y - pp.Y), -parent.rotation);
        var s = parent.lossyScale;
        return new Vector2(s.X != 0f ? d.X / s.X : 0f, s.Y != 0f ? d.Y / s.Y : 0f);
    }
}
