/*
 * Stateless helpers for clamping, interpolation, stepping and rotation in the plane, with angles
 * given in degrees. The interpolators pass their factor through Clamp01, so a factor outside 0 to
 * 1 lands on an end; LerpUnclamped extrapolates instead. LerpAngle builds on DeltaAngle, and
 * Transform composes world poses with Rotate, so a change to its sign or unit would shift parented
 * objects.
 */
using System.Numerics;

namespace Velmora.Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static double Clamp01(double v) => v < 0d ? 0d : v > 1d ? 1d : v;
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>
    /// The tolerance is relative above magnitude 1 (about 0.001 at 1000) and stays at 1e-6 below
    /// it, so values near zero can still match.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>Smooth step between from and to, factor clamped.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>The ease-in-out curve through (0,0) and (1,1) with flat ends.</summary>
    public static float EaseInOut(float t)
    {
        t = Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Returning the target itself once within reach prevents overshoot. A NaN in current or target
    /// fails that test and makes MathF.Sign throw.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // The zero test matters when maxDelta is negative: it avoids dividing by a zero length.
        if (len <= maxDelta || len == 0f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>Shortest-arc interpolation of angles in degrees (the 2D form of a spherical interpolation).</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float delta = DeltaAngle(a, b);
        // The result is not wrapped: from 350 to 10 with t = 1 gives 370.
        return a + delta * Clamp01(t);
    }

    public static float DeltaAngle(float a, float b)
    {
        // The remainder keeps the sign of the difference, so one correction is enough: 350 to 10
        // gives -340, then 20.
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float m = t % (2 * length);
        // Shifts negative t into the period: with length 2, t = -1 becomes 3 and yields 1.
        if (m < 0) m += 2 * length;
        return length - MathF.Abs(m - length);
    }

    /// <summary>Angle in degrees of a direction; a zero direction gives 0.</summary>
    public static float AngleOf(Vector2 dir) => dir.LengthSquared() < 1e-12f ? 0f : MathF.Atan2(dir.Y, dir.X) * Rad2Deg;

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>
    /// Lengths up to 1e-5 give zero, so callers can't count on a unit vector.
    /// </summary>
    public static Vector3 Normalized(Vector3 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector3.Zero; }
    public static Vector2 Normalized(Vector2 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector2.Zero; }
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToV3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
}
