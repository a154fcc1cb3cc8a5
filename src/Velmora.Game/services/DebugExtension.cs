using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>Developer drawing helpers.</summary>
public static class DebugExtension
{
    /// <summary>
    /// A circle of debug lines around a point, in the plane whose normal is <paramref name="up"/>: the radius
    /// along x, swept about <paramref name="up"/>. A zero <paramref name="up"/> sweeps nothing: every point sits
    /// at position + radius along x.
    /// </summary>
    public static void DrawCircle(Vector3 position, Vector3 up, Color color, float radius, float duration = 0f, int segments = 36)
    {
        if (segments < 1) return;
        float length = up.Length();
        var axis = length > 1e-6f ? up / length : Vector3.Zero;
        var previous = Point(position, axis, radius, 0f);
        for (int k = 1; k <= segments; k++)
        {
            float degrees = k * 360f / segments;
            var next = Point(position, axis, radius, degrees);
            DebugDraw.Line(previous, next, color, duration);
            previous = next;
        }
    }

    static Vector3 Point(Vector3 position, Vector3 axis, float radius, float degrees)
    {
        var arm = Vector3.UnitX;
        if (axis != Vector3.Zero)
            arm = Vector3.Transform(arm, Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f)));
        return position + radius * arm;
    }
}
