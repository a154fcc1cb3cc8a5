/*
 * Builds world-space circles and oriented boxes and decides whether two of them overlap. Box and
 * Circle compute the bounds together with the geometry, so a moved collider needs a newly built
 * shape rather than edited fields. Overlap rejects on the bounds first, then picks the circle,
 * mixed or box test. These tests rely on a unit-length axis and on half extents and radius that
 * are not negative.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>A collider's shape in world space for one contacts step: a circle or an oriented box, with its bounds.</summary>
internal struct Shape2D
{
    public Vector2 center;
    public Vector2 axis;     // the box's local x axis (cos, sin); its y axis is (-sin, cos)
    public Vector2 half;     // box half extents
    public float radius;     // circle radius
    public bool circle;
    public Vector2 min, max;

    public static Shape2D Box(Vector2 center, Vector2 half, float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        // Projects both half extents onto the world axes: half (2, 1) turned 90 degrees gives
        // about ex = 1, ey = 2.
        float ex = MathF.Abs(c) * half.X + MathF.Abs(s) * half.Y;
        float ey = MathF.Abs(s) * half.X + MathF.Abs(c) * half.Y;
        return new Shape2D
        {
            center = center, axis = new Vector2(c, s), half = half, circle = false,
            min = new Vector2(center.X - ex, center.Y - ey), max = new Vector2(center.X + ex, center.Y + ey),
        };
    }

    public static Shape2D Circle(Vector2 center, float radius) => new()
    {
        center = center, radius = radius, circle = true, axis = Vector2.UnitX,
        min = new Vector2(center.X - radius, center.Y - radius), max = new Vector2(center.X + radius, center.Y + radius),
    };

    /// <summary>Closed shapes: touching counts as overlapping.</summary>
    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (a.max.X < b.min.X || b.max.X < a.min.X || a.max.Y < b.min.Y || b.max.Y < a.min.Y) return false;
        if (a.circle && b.circle)
        {
            float rr = a.radius + b.radius;
            return Vector2.DistanceSquared(a.center, b.center) <= rr * rr;
        }
        if (a.circle) return CircleBox(a, b);
        if (b.circle) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    static bool CircleBox(in Shape2D c, in Shape2D box)
    {
        var d = c.center - box.center;
        var ay = new Vector2(-box.axis.Y, box.axis.X);
        float lx = Vector2.Dot(d, box.axis), ly = Vector2.Dot(d, ay);
        // Clamping in the box's own axes gives its nearest point to the circle's centre; a centre
        // inside clamps to itself, so the distance is zero. Math.Clamp throws if a half extent is
        // negative.
        float qx = Math.Clamp(lx, -box.half.X, box.half.X), qy = Math.Clamp(ly, -box.half.Y, box.half.Y);
        float dx = lx - qx, dy = ly - qy;
        return dx * dx + dy * dy <= c.radius * c.radius;
    }

    static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        var d = b.center - a.center;
        var aY = new Vector2(-a.axis.Y, a.axis.X);
        var bY = new Vector2(-b.axis.Y, b.axis.X);
        // Two rectangles are apart exactly when one of their four side directions separates them,
        // so a single gap settles it.
        return !Separates(a.axis, d, a, aY, b, bY) && !Separates(aY, d, a, aY, b, bY)
            && !Separates(b.axis, d, a, aY, b, bY) && !Separates(bY, d, a, aY, b, bY);
    }

    static bool Separates(Vector2 l, Vector2 d, in Shape2D a, Vector2 aY, in Shape2D b, Vector2 bY)
    {
        float ra = a.half.X * MathF.Abs(Vector2.Dot(a.axis, l)) + a.half.Y * MathF.Abs(Vector2.Dot(aY, l));
        float rb = b.half.X * MathF.Abs(Vector2.Dot(b.axis, l)) + b.half.Y * MathF.Abs(Vector2.Dot(bY, l));
        // Compares the centre distance along l with the summed projected half extents; at 1 > 0.5
        // + 0.5 the boxes touch and are not separated.
        return MathF.Abs(Vector2.Dot(d, l)) > ra + rb;
    }
}
