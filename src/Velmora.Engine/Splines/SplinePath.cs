using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The curve behind tracks and containers: a centripetal Catmull-Rom through world-space control points,
/// open or closed, with an arc-length table so that a percent measures length along the curve.
/// The table is rebuilt when the points list, its size, the closed flag or the owner's pose change,
/// or when the owner asks; in-place edits of point values need an explicit rebuild.
/// Every evaluation works on the table and a few doubles: nothing is allocated after a build.
/// </summary>
sealed class SplinePath
{
    /// <summary>Table samples per curve segment. Enough that chord and arc length agree to about 1e-5.</summary>
    internal const int SamplesPerSegment = 64;
    const double MinKnot = 1e-6;

    // World-space control points and, per segment, the centripetal knot intervals.
    double[] px = Array.Empty<double>(), py = Array.Empty<double>();
    double[] k0 = Array.Empty<double>(), k1 = Array.Empty<double>(), k2 = Array.Empty<double>();
    // The table: cumulative length and position at each sample.
    double[] cum = Array.Empty<double>(), sx = Array.Empty<double>(), sy = Array.Empty<double>();
    // Speed (length per unit of the segment parameter) at the start and end of each table interval.
    double[] v0 = Array.Empty<double>(), v1 = Array.Empty<double>();
    int pointCount, segments, sampleCount;
    double length;
    float z;
    Vector2 fallbackTangent = Vector2.UnitX;

    // What the table was built from.
    bool dirty = true;
    List<Vector2>? builtList;
    int builtCount = -1;
    bool builtClosed;
    Vector3 builtPos;
    float builtRot;
    Vector3 builtScale;
    bool warned;
    string ownerName = "";

    public double Length => length;
    public int SampleCount => sampleCount;
    public bool Closed => builtClosed;

    public void MarkDirty() => dirty = true;

    /// <summary>Brings the table up to date with the owner's points and pose.</summary>
    public void Ensure(List<Vector2>? points, bool closed, Component owner)
    {
        var go = owner.gameObjectOrNull;
        Vector3 pos = Vector3.Zero, scale = Vector3.One;
        float rot = 0f;
        if (go != null) { var t = go.transform; pos = t.position; rot = t.rotation; scale = t.lossyScale; }
        int count = points?.Count ?? 0;
        if (!dirty && ReferenceEquals(points, builtList) && count == builtCount && closed == builtClosed
            && pos == builtPos && rot == builtRot && scale == builtScale) return;
        if (!ReferenceEquals(points, builtList) || count != builtCount) warned = false;
        ownerName = go?.name ?? "";
        Build(points, closed, pos, rot, scale);
    }

    void Build(List<Vector2>? points, bool closed, Vector3 pos, float rot, Vector3 scale)
    {
        dirty = false;
        builtList = points;
        builtCount = points?.Count ?? 0;
        builtClosed = closed;
        builtPos = pos; builtRot = rot; builtScale = scale;
        z = pos.Z;
        double rad = rot * (Math.PI / 180.0), c = Math.Cos(rad), s = Math.Sin(rad);
        fallbackTangent = new Vector2((float)c, (float)s);

        int n = 0;
        bool skipped = false;
        Grow(ref px, builtCount); Grow(ref py, builtCount);
        for (int i = 0; i < builtCount; i++)
        {
            var p = points![i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                if (!warned) Log.Warning($"Spline on '{ownerName}': control point {i} is not a number; it is left out.");
                skipped = true;
                continue;
            }
            double lx = p.X * scale.X, ly = p.Y * scale.Y;
            px[n] = pos.X + lx * c - ly * s;
            py[n] = pos.Y + lx * s + ly * c;
            n++;
        }
        pointCount = n;
        if (skipped) warned = true;

        if (n < 2)
        {
            if (!warned) Log.Warning($"Spline on '{ownerName}' has {n} usable control point(s); it needs 2. It stays a single point.");
            warned = true;
            segments = 0;
            sampleCount = 1;
            Grow(ref cum, 1); Grow(ref sx, 1); Grow(ref sy, 1);
            cum[0] = 0;
            sx[0] = n == 1 ? px[0] : pos.X;
            sy[0] = n == 1 ? py[0] : pos.Y;
            length = 0;
            MeasureBounds();
            return;
        }

        segments = closed ? n : n - 1;
        Grow(ref k0, segments); Grow(ref k1, segments); Grow(ref k2, segments);
        for (int k = 0; k < segments; k++)
        {
            Controls(k, out var x0, out var y0, out var x1, out var y1, out var x2, out var y2, out var x3, out var y3);
            k0[k] = Knot(x0, y0, x1, y1);
            k1[k] = Knot(x1, y1, x2, y2);
            k2[k] = Knot(x2, y2, x3, y3);
        }

        sampleCount = segments * SamplesPerSegment + 1;
        Grow(ref cum, sampleCount); Grow(ref sx, sampleCount); Grow(ref sy, sampleCount);
        Grow(ref v0, sampleCount); Grow(ref v1, sampleCount);
        const double du = 1.0 / SamplesPerSegment;
        double total = 0;
        cum[0] = 0;
        for (int i = 0; i < sampleCount - 1; i++)
        {
            int k = i / SamplesPerSegment;
            double u = (i - k * SamplesPerSegment) * du, knot = k1[k];
            Curve(k, u, out double x, out double y, out double dx0, out double dy0);
            Curve(k, u + du * 0.5, out _, out _, out double dxm, out double dym);
            Curve(k, u + du, out double xe, out double ye, out double dx1, out double dy1);
            // Speeds in length per unit of u; Simpson's rule over them gives the interval's arc length.
            double a = Math.Sqrt(dx0 * dx0 + dy0 * dy0) * knot;
            double m = Math.Sqrt(dxm * dxm + dym * dym) * knot;
            double b = Math.Sqrt(dx1 * dx1 + dy1 * dy1) * knot;
            v0[i] = a; v1[i] = b;
            sx[i] = x; sy[i] = y;
            total += du / 6.0 * (a + 4 * m + b);
            cum[i + 1] = total;
            if (i == sampleCount - 2) { sx[i + 1] = xe; sy[i + 1] = ye; }
        }
        length = total;
        MeasureBounds();
    }

    double minX, minY, maxX, maxY;

    /// <summary>The box around every sample of the table, which holds the drawn curve to within a hair.</summary>
    public void Bounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2((float)minX, (float)minY);
        max = new Vector2((float)maxX, (float)maxY);
    }

    void MeasureBounds()
    {
        minX = minY = double.MaxValue; maxX = maxY = double.MinValue;
        for (int i = 0; i < sampleCount; i++)
        {
            minX = Math.Min(minX, sx[i]); maxX = Math.Max(maxX, sx[i]);
            minY = Math.Min(minY, sy[i]); maxY = Math.Max(maxY, sy[i]);
        }
    }

    static void Grow(ref double[] a, int n) { if (a.Length < n) a = new double[Math.Max(n, a.Length * 2)]; }

    static double Knot(double ax, double ay, double bx, double by)
    {
        double dx = bx - ax, dy = by - ay;
        return Math.Max(Math.Sqrt(Math.Sqrt(dx * dx + dy * dy)), MinKnot);   // |d|^0.5: the centripetal choice
    }

    /// <summary>The four points around segment k; open ends get a mirrored phantom point.</summary>
    void Controls(int k, out double x0, out double y0, out double x1, out double y1,
                  out double x2, out double y2, out double x3, out double y3)
    {
        int n = pointCount;
        int i1 = k, i2 = (k + 1) % n;
        x1 = px[i1]; y1 = py[i1]; x2 = px[i2]; y2 = py[i2];
        if (builtClosed)
        {
            int i0 = (k - 1 + n) % n, i3 = (k + 2) % n;
            x0 = px[i0]; y0 = py[i0]; x3 = px[i3]; y3 = py[i3];
            return;
        }
        if (k > 0) { x0 = px[k - 1]; y0 = py[k - 1]; }
        else { x0 = 2 * x1 - x2; y0 = 2 * y1 - y2; }
        if (k + 2 < n) { x3 = px[k + 2]; y3 = py[k + 2]; }
        else { x3 = 2 * x2 - x1; y3 = 2 * y2 - y1; }
    }

    /// <summary>Position and derivative of segment k at u in 0..1 (the pyramid of lerps over the knots).</summary>
    void Curve(int k, double u, out double x, out double y, out double dx, out double dy)
    {
        Controls(k, out var x0, out var y0, out var x1, out var y1, out var x2, out var y2, out var x3, out var y3);
        double t0 = 0, t1 = k0[k], t2 = t1 + k1[k], t3 = t2 + k2[k];
        double t = t1 + (t2 - t1) * u;

        double a1x = ((t1 - t) * x0 + (t - t0) * x1) / (t1 - t0), a1y = ((t1 - t) * y0 + (t - t0) * y1) / (t1 - t0);
        double a2x = ((t2 - t) * x1 + (t - t1) * x2) / (t2 - t1), a2y = ((t2 - t) * y1 + (t - t1) * y2) / (t2 - t1);
        double a3x = ((t3 - t) * x2 + (t - t2) * x3) / (t3 - t2), a3y = ((t3 - t) * y2 + (t - t2) * y3) / (t3 - t2);
        double da1x = (x1 - x0) / (t1 - t0), da1y = (y1 - y0) / (t1 - t0);
        double da2x = (x2 - x1) / (t2 - t1), da2y = (y2 - y1) / (t2 - t1);
        double da3x = (x3 - x2) / (t3 - t2), da3y = (y3 - y2) / (t3 - t2);

        double b1x = ((t2 - t) * a1x + (t - t0) * a2x) / (t2 - t0), b1y = ((t2 - t) * a1y + (t - t0) * a2y) / (t2 - t0);
        double b2x = ((t3 - t) * a2x + (t - t1) * a3x) / (t3 - t1), b2y = ((t3 - t) * a2y + (t - t1) * a3y) / (t3 - t1);
        double db1x = (a2x - a1x) / (t2 - t0) + ((t2 - t) * da1x + (t - t0) * da2x) / (t2 - t0);
        double db1y = (a2y - a1y) / (t2 - t0) + ((t2 - t) * da1y + (t - t0) * da2y) / (t2 - t0);
        double db2x = (a3x - a2x) / (t3 - t1) + ((t3 - t) * da2x + (t - t1) * da3x) / (t3 - t1);
        double db2y = (a3y - a2y) / (t3 - t1) + ((t3 - t) * da2y + (t - t1) * da3y) / (t3 - t1);

        x = ((t2 - t) * b1x + (t - t1) * b2x) / (t2 - t1);
        y = ((t2 - t) * b1y + (t - t1) * b2y) / (t2 - t1);
        dx = (b2x - b1x) / (t2 - t1) + ((t2 - t) * db1x + (t - t1) * db2x) / (t2 - t1);
        dy = (b2y - b1y) / (t2 - t1) + ((t2 - t) * db1y + (t - t1) * db2y) / (t2 - t1);
    }

    /// <summary>Largest sample index i (below the last) with cum[i] at or before the length s.</summary>
    int SampleAt(double s)
    {
        int lo = 0, hi = sampleCount - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (cum[mid] <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// Where in table interval i the length s falls, as a fraction of the interval's parameter span: the
    /// length across the interval is a cubic Hermite of the end lengths and speeds, inverted by Newton steps.
    /// </summary>
    double IntervalFraction(int i, double s)
    {
        double c0 = cum[i], c1 = cum[i + 1], span = c1 - c0;
        if (!(span > 0)) return 0.0;
        const double du = 1.0 / SamplesPerSegment;
        double m0 = v0[i] * du, m1 = v1[i] * du;
        double f = Math.Clamp((s - c0) / span, 0.0, 1.0);
        for (int iter = 0; iter < 4; iter++)
        {
            double f2 = f * f, f3 = f2 * f;
            double h = (2 * f3 - 3 * f2 + 1) * c0 + (f3 - 2 * f2 + f) * m0 + (-2 * f3 + 3 * f2) * c1 + (f3 - f2) * m1;
            double dh = (6 * f2 - 6 * f) * c0 + (3 * f2 - 4 * f + 1) * m0 + (-6 * f2 + 6 * f) * c1 + (3 * f2 - 2 * f) * m1;
            if (!(dh > 1e-12)) break;
            f = Math.Clamp(f - (h - s) / dh, 0.0, 1.0);
        }
        return f;
    }

    /// <summary>Position and unit tangent at a percent of the length (clamped to 0..1).</summary>
    public void Evaluate(double percent, out Vector3 position, out Vector2 tangent)
    {
        if (segments == 0)
        {
            position = new Vector3((float)sx[0], (float)sy[0], z);
            tangent = fallbackTangent;
            return;
        }
        double p = double.IsNaN(percent) ? 0 : Math.Clamp(percent, 0.0, 1.0);
        double s = p * length;
        int i = SampleAt(s);
        double frac = IntervalFraction(i, s);
        int k = i / SamplesPerSegment;
        double u = (i - k * SamplesPerSegment + frac) / SamplesPerSegment;
        Curve(k, u, out double x, out double y, out double dx, out double dy);
        position = new Vector3((float)x, (float)y, z);
        double d = Math.Sqrt(dx * dx + dy * dy);
        if (d > 1e-12 && double.IsFinite(d)) tangent = new Vector2((float)(dx / d), (float)(dy / d));
        else
        {
            // A cusp or a run of coincident points: fall back to the table's own chord.
            double cx = sx[i + 1] - sx[i], cy = sy[i + 1] - sy[i], cl = Math.Sqrt(cx * cx + cy * cy);
            tangent = cl > 1e-12 ? new Vector2((float)(cx / cl), (float)(cy / cl)) : fallbackTangent;
        }
    }

    /// <summary>Percent of the curve point nearest to (x, y): the nearest table chord, then a few Newton steps.</summary>
    public double Project(double x, double y)
    {
        if (segments == 0 || length <= 0) return 0;
        int best = 0;
        double bestD = double.MaxValue, bestT = 0;
        for (int i = 0; i < sampleCount - 1; i++)
        {
            double ax = sx[i], ay = sy[i], bx = sx[i + 1] - ax, by = sy[i + 1] - ay;
            double l2 = bx * bx + by * by;
            double t = l2 > 0 ? Math.Clamp(((x - ax) * bx + (y - ay) * by) / l2, 0.0, 1.0) : 0.0;
            double ex = ax + bx * t - x, ey = ay + by * t - y, d = ex * ex + ey * ey;
            if (d < bestD) { bestD = d; best = i; bestT = t; }
        }
        double lo = cum[Math.Max(0, best - 1)], hi = cum[Math.Min(sampleCount - 1, best + 2)];
        double s = cum[best] + (cum[best + 1] - cum[best]) * bestT;
        for (int iter = 0; iter < 3; iter++)
        {
            Evaluate(s / length, out var pos, out var tan);
            double step = (x - pos.X) * tan.X + (y - pos.Y) * tan.Y;
            s = Math.Clamp(s + step, lo, hi);
        }
        return Math.Clamp(s / length, 0.0, 1.0);
    }

    /// <summary>Appends the curve between two percents: both ends exactly, the table's samples between.</summary>
    public void AppendPoints(double from, double to, List<Vector3> into)
    {
        from = Math.Clamp(from, 0.0, 1.0);
        to = Math.Clamp(to, 0.0, 1.0);
        if (!(from < to)) return;
        Evaluate(from, out var a, out _);
        into.Add(a);
        double sFrom = from * length, sTo = to * length;
        for (int i = SampleAt(sFrom) + 1; i < sampleCount && cum[i] < sTo; i++)
            if (cum[i] > sFrom) into.Add(new Vector3((float)sx[i], (float)sy[i], z));
        Evaluate(to, out var b, out _);
        into.Add(b);
    }
}
