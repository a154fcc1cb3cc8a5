using System.Numerics;
using Velmora.Engine;
using EColor = Velmora.Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// Draws the world's renderers as the main camera sees them, back to front, with their glow. What lies outside
/// the camera's view (with room for its halo) is left out, and a track only draws its stretch on screen. The glows
/// are added in one additive section between the lines (tracks, trails) and the shapes, so the blend mode
/// switches once a frame rather than twice per glow.
/// </summary>
sealed class WorldPainter
{
    int w, h;
    /// <summary>
    /// Screen pixels per world unit. Sizes in world units are multiplied by it before they are
    /// drawn, and pixel sizes divided by it when they are compared with world bounds.
    /// </summary>
    float ppu;
    Camera2D? cam;
    Vector2 viewCentre, viewHalf;
    readonly List<Vector3> splinePoints = new(512);
    readonly List<Renderer> visible = new(256);

    struct GlowQuad { public Vector2 Centre; public float Diameter; public EColor Color; public float Strength; }
    struct GlowLine { public Vector2 A, B; public float Width; public Raylib_cs.Color Color; }
    /// <summary>
    /// Only the first glowCount and glowLineCount entries belong to the current frame; what lies
    /// beyond them is left from earlier frames.
    /// </summary>
    GlowQuad[] glows = new GlowQuad[256];
    GlowLine[] glowLines = new GlowLine[128];
    int glowCount, glowLineCount;

    // Everything is drawn as the camera saw it between the last two steps (see RenderSystem.Interpolation).
    Vector2 ToScreen(Vector3 world) =>
        new((world.X - viewCentre.X) * ppu + w * 0.5f, h - ((world.Y - viewCentre.Y) * ppu + h * 0.5f));

    Vector2 ToScreen(Vector2 world) => ToScreen(new Vector3(world, 0f));

    /// <summary>True when a circle of the given world radius around the point reaches into the view.</summary>
    bool InView(Vector2 p, float radius) =>
        MathF.Abs(p.X - viewCentre.X) <= viewHalf.X + radius && MathF.Abs(p.Y - viewCentre.Y) <= viewHalf.Y + radius;

    /// <summary>Same test in screen pixels.</summary>
    bool OnScreen(Vector2 px, float radius) => px.X >= -radius && px.X <= w + radius && px.Y >= -radius && px.Y <= h + radius;

    /// <summary>
    /// Queues a halo for the additive section instead of drawing it. Glows with no strength, half a
    /// pixel wide or less, or wholly off screen are dropped here, so callers may pass faded or
    /// distant ones without testing them. A full array doubles, from 256 to 512 and so on.
    /// </summary>
    void AddGlow(Vector2 centre, float diameter, EColor color, float strength)
    {
        if (strength <= 0f || diameter <= 0.5f || !OnScreen(centre, diameter * 0.5f)) return;
        if (glowCount == glows.Length) Array.Resize(ref glows, glowCount * 2);
        glows[glowCount++] = new GlowQuad { Centre = centre, Diameter = diameter, Color = color, Strength = strength };
    }

    /// <summary>
    /// Unlike AddGlow this does no culling; each line handed in is drawn.
    /// </summary>
    void AddGlowLine(Vector2 a, Vector2 b, float width, Raylib_cs.Color color)
    {
        if (glowLineCount == glowLines.Length) Array.Resize(ref glowLines, glowLineCount * 2);
        glowLines[glowLineCount++] = new GlowLine { A = a, B = b, Width = width, Color = color };
    }

    DrawList d = null!;

    public void Paint(World world, DrawList into)
    {
        d = into;
        w = into.Width; h = into.Height;
        var rs = world.FindSystem<RenderSystem>();
        cam = rs?.MainCamera;
        if (rs == null || cam == null) return;
        d.Clear(Draw2D.ToRl(cam.backgroundColor));
        ppu = cam.PixelsPerUnit(h);
        viewCentre = cam.drawnViewPosition;
        viewHalf = new Vector2(w * 0.5f / ppu, h * 0.5f / ppu);
        glowCount = 0; glowLineCount = 0;

        // What the camera sees; glows are gathered on the way.
        visible.Clear();
        var order = rs.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var r = order[i];
            if (!r.isVisible || !cam.Sees(r.gameObject)) continue;
            bool keep = r switch
            {
                SpriteRenderer s => SpriteGlow(s),
                ParticleBurst p => p.particleCount > 0,
                EffectGraph e => e.isPlaying && EffectGlow(e),
                _ => true,
            };
            if (keep) visible.Add(r);
        }

        // The lines: tracks, trails and line renderers, in draw order.
        for (int i = 0; i < visible.Count; i++)
        {
            switch (visible[i])
            {
                case TrailRenderer t: Trail(t); break;
                case LineRenderer l: Line(l); break;
                case SplineRenderer sr: Spline(sr); break;
                case ParticleBurst p: ParticleGlows(p); break;
            }
        }

        // Every halo of the frame, added at once.
        if (glowCount > 0 || glowLineCount > 0)
        {
            d.BeginBlend(Raylib_cs.BlendMode.Additive);
            for (int i = 0; i < glowLineCount; i++) d.Line(glowLines[i].A, glowLines[i].B, glowLines[i].Width, glowLines[i].Color);
            for (int i = 0; i < glowCount; i++) Draw2D.GlowQuad(d, glows[i].Centre, glows[i].Diameter, glows[i].Color, glows[i].Strength);
            d.EndBlend();
        }

        // The shapes over their halos, in draw order.
        for (int i = 0; i < visible.Count; i++)
        {
            switch (visible[i])
            {
                case SpriteRenderer s: Sprite(s); break;
                case TrailRenderer t: TrailHead(t); break;
                case ParticleBurst p: Particles(p); break;
            }
        }

        // Debug lines asked for by code, drawn thin over the world.
        var debug = world.FindSystem<DebugLineSystem>();
        if (debug == null) return;
        var lines = debug.Lines;
        for (int i = 0; i < lines.Count; i++)
            d.Line(ToScreen(lines[i].From), ToScreen(lines[i].To), 2f, Draw2D.ToRl(lines[i].Color));
    }

    /// <summary>Culls the sprite by its size and halo; gathers its glow. False when it is out of view.</summary>
    bool SpriteGlow(SpriteRenderer s)
    {
        var tr = s.transform;
        var scale = tr.lossyScale;
        float hw = s.size.X * MathF.Abs(scale.X) * 0.5f, hh = s.size.Y * MathF.Abs(scale.Y) * 0.5f;
        if (hw <= 0f || hh <= 0f) return false;
        float glow = s.drawnGlow;
        float reach = MathF.Max(hw, hh) * (glow > 0f ? 2.2f + 0.25f * MathF.Min(glow, 6f) : 1.5f);
        var c3 = s.drawnPosition;
        if (!InView(new Vector2(c3.X, c3.Y), reach)) return false;
        if (glow > 0f)
        {
            var glowColor = s.drawnColor;
            if (s.drawnMaterial is Material m && m.TryGetGlowColor(out var gc)) glowColor = gc;
            AddGlow(ToScreen(c3), reach * 2f * ppu, glowColor, glow);
        }
        return true;
    }

    void Sprite(SpriteRenderer s)
    {
        var tr = s.transform;
        var scale = tr.lossyScale;
        float hw = s.size.X * MathF.Abs(scale.X) * 0.5f, hh = s.size.Y * MathF.Abs(scale.Y) * 0.5f;
        if (hw <= 0f || hh <= 0f) return;
        var c3 = s.drawnPosition;
        var center = ToScreen(c3);
        var color = s.drawnColor;
        var col = Draw2D.ToRl(color);

        float rot = s.drawnRotation * MathUtil.Deg2Rad, cos = MathF.Cos(rot), sin = MathF.Sin(rot);
        float fx = s.flipX ? -1f : 1f, fy = s.flipY ? -1f : 1f;
        Vector2 P(float x, float y) => ToScreen(new Vector2(c3.X + (x * fx) * cos - (y * fy) * sin, c3.Y + (x * fx) * sin + (y * fy) * cos));

        switch (s.shape)
        {
            case Shape.Circle:
                d.Ellipse((int)center.X, (int)center.Y, hw * ppu, hh * ppu, col);
                break;
            case Shape.Ring:
            {
                float outer = MathF.Max(hw, hh) * ppu, inner = MathF.Max(0f, outer - s.ringWidth * ppu);
                d.Ring(center, inner, outer, 0f, 360f, 48, col);
                break;
            }
            case Shape.Box:
                d.Quad(P(-hw, -hh), P(hw, -hh), P(hw, hh), P(-hw, hh), col);
                break;
            case Shape.RoundedBox:
            case Shape.Capsule:
            {
                float rad = s.shape == Shape.Capsule ? MathF.Min(hw, hh) : MathF.Min(s.cornerRadius, MathF.Min(hw, hh));
                if (MathF.Abs(sin) < 1e-4f)
                {
                    var rec = new Raylib_cs.Rectangle(center.X - hw * ppu, center.Y - hh * ppu, hw * 2 * ppu, hh * 2 * ppu);
                    d.RoundedRect(rec, MathF.Min(1f, rad / MathF.Max(1e-4f, MathF.Min(hw, hh))), 8, col);
                }
                else
                {
                    // Rotated: a box with round ends along its long side.
                    bool wide = hw >= hh;
                    float len = (wide ? hw : hh) - rad, th = wide ? hh : hw;
                    if (wide) d.Quad(P(-len, -th), P(len, -th), P(len, th), P(-len, th), col);
                    else d.Quad(P(-th, -len), P(th, -len), P(th, len), P(-th, len), col);
                    var e1 = wide ? P(-len, 0) : P(0, -len);
                    var e2 = wide ? P(len, 0) : P(0, len);
                    d.Circle(e1, rad * ppu, col);
                    d.Circle(e2, rad * ppu, col);
                }
                break;
            }
            case Shape.Diamond:
                d.Quad(P(0, -hh), P(hw, 0), P(0, hh), P(-hw, 0), col);
                break;
            case Shape.Triangle:
                d.Triangle(P(hw, 0), P(-hw, hh), P(-hw, -hh), col);
                break;
            case Shape.Arrow:
                d.Quad(P(-hw, -hh * 0.35f), P(0, -hh * 0.35f), P(0, hh * 0.35f), P(-hw, hh * 0.35f), col);
                d.Triangle(P(hw, 0), P(0, hh), P(0, -hh), col);
                break;
        }
    }

    void Trail(TrailRenderer t)
    {
        int n = t.positionCount;
        if (n < 2) return;
        double now = t.World.Time;
        float life = float.IsPositiveInfinity(t.time) || t.time <= 0f ? 0f : t.time;
        float width = MathF.Max(1f, t.width * ppu);
        float glow = t.drawnMaterial?.GlowAmount ?? 0f;
        var a = ToScreen(Head(t));
        for (int i = 1; i < n; i++)
        {
            var p = t.GetPoint(i);
            var b = ToScreen(p.position);
            float age = life > 0f ? (float)((now - p.time) / life) : (float)i / n;
            var c = t.colorGradient.Evaluate(MathUtil.Clamp01(age));
            float k = 1f - MathUtil.Clamp01(age);
            d.Line(a, b, width * (0.35f + 0.65f * k), Draw2D.ToRl(c));
            if (glow > 0f || i == n - 1) AddGlowLine(a, b, width * 2.6f * k, Draw2D.ToRl(c, 0.18f));
            a = b;
        }
        // The bright head of the trail, where the runner is.
        AddGlow(ToScreen(Head(t)), width * 4f, t.colorGradient.Evaluate(0f), 1.2f);
    }

    // The newest point is where the object was at the last step; the trail starts where the object is drawn.
    static Vector3 Head(TrailRenderer t) => t.drawnPosition;

    void TrailHead(TrailRenderer t)
    {
        if (t.positionCount < 2) return;
        float width = MathF.Max(1f, t.width * ppu);
        var hc = t.colorGradient.Evaluate(0f);
        d.Circle(ToScreen(Head(t)), width * 0.45f, Draw2D.ToRl(EColor.Lerp(hc, EColor.White, 0.5f)));
    }

    void Line(LineRenderer l)
    {
        int n = l.positionCount;
        if (n < 2) return;
        var col = Draw2D.ToRl(l.color);
        float width = MathF.Max(1f, l.width * ppu);
        float glow = l.drawnMaterial?.GlowAmount ?? 0f;
        if (glow > 0f && !l.loop)
        {
            // A glowing line is drawn as a lit track is: a wide soft halo, a brighter band and the core.
            var glowColor = l.color;
            if (l.drawnMaterial is Material m && m.TryGetGlowColor(out var gc)) glowColor = gc;
            if (screenPoints.Length < n) screenPoints = new Vector2[n * 2];
            for (int i = 0; i < n; i++) screenPoints[i] = ToScreen(l.GetPosition(i));
            var pts = new ReadOnlySpan<Vector2>(screenPoints, 0, n);
            float halo = MathF.Min(glow, 6f);
            // Layers that widen as they fade, so the halo has no hard edge.
            d.Spline(pts, width * (3f + halo * 0.6f), Draw2D.ToRl(glowColor, 0.05f + 0.012f * halo));
            d.Spline(pts, width * (2f + halo * 0.3f), Draw2D.ToRl(glowColor, 0.1f + 0.02f * halo));
            d.Spline(pts, width * (1.4f + halo * 0.12f), Draw2D.ToRl(glowColor, 0.3f + 0.06f * halo));
            d.Spline(pts, width, col);
            return;
        }
        var first = ToScreen(l.GetPosition(0));
        var a = first;
        for (int i = 1; i < n; i++) { var b = ToScreen(l.GetPosition(i)); d.Line(a, b, width, col); a = b; }
        if (l.loop) d.Line(a, first, width, col);
    }

    /// <summary>
    /// Size and strength both fall with age, so the halo fades faster than either alone: with a
    /// base size of 4 pixels, a particle halfway through its life gets a diameter of 10 and a
    /// strength of 0.4. At full age both are 0 and AddGlow drops it.
    /// </summary>
    void ParticleGlows(ParticleBurst p)
    {
        int n = p.particleCount;
        float baseSize = MathF.Max(1f, p.size * ppu);
        for (int i = 0; i < n; i++)
        {
            var q = p.GetParticle(i);
            float k = 1f - q.normalizedAge;
            AddGlow(ToScreen(q.position), baseSize * 5f * k, q.color, 0.8f * k);
        }
    }

    void Particles(ParticleBurst p)
    {
        int n = p.particleCount;
        float baseSize = MathF.Max(1f, p.size * ppu);
        for (int i = 0; i < n; i++)
        {
            var q = p.GetParticle(i);
            float k = 1f - q.normalizedAge;
            var c = ToScreen(q.position);
            // The disc shrinks only to 40% of the base size; the rest of the fade comes from k in
            // the colour.
            float r = baseSize * (0.4f + 0.6f * k);
            if (OnScreen(c, r)) d.Circle(c, r, Draw2D.ToRl(q.color, k));
        }
    }

    bool EffectGlow(EffectGraph e)
    {
        var c = ToScreen(e.drawnPosition);
        var grad = e.GetGradient("Particle_Color") ?? e.GetGradient("Trail_Color");
        var col = grad != null ? grad.Evaluate(0.2f) : EColor.White;
        float spread = e.HasFloat("Spark_Spread") ? e.GetFloat("Spark_Spread") : 0.5f;
        AddGlow(c, ppu * (1.2f + 1.5f * MathF.Max(0f, spread)), col, 1.2f);
        return false;   // an effect is only its halo
    }

    /// <summary>
    /// Shared by all splines and refilled by each, so only the first n entries are valid, and only
    /// until the next spline. It grows to twice the need.
    /// </summary>
    Vector2[] screenPoints = new Vector2[512];

    void Spline(SplineRenderer sr)
    {
        var color = sr.color;
        float glow = sr.drawnMaterial?.GlowAmount ?? 0f;
        var glowColor = color;
        if (sr.drawnMaterial is Material m && m.TryGetGlowColor(out var gc)) glowColor = gc;
        float width = MathF.Max(1.5f, sr.width * ppu);
        // The luminous halo grows with the material's intensity; the core line brightens toward white.
        float halo = 0.8f + MathF.Min(glow, 6f);   // tracks always shine a little; the level end lights them up
        float outer = width * (3f + halo * 1.2f);
        // A track nowhere near the view is left out before its points are even asked for: a long level has many.
        if (sr.spline is SplineTrack track && track.IsPresent())
        {
            track.GetBounds(out var min, out var max);
            float reach = MathF.Abs(sr.lateralOffset) + outer * 0.5f / ppu + 0.1f;
            if (max.X + reach < viewCentre.X - viewHalf.X || min.X - reach > viewCentre.X + viewHalf.X
                || max.Y + reach < viewCentre.Y - viewHalf.Y || min.Y - reach > viewCentre.Y + viewHalf.Y) return;
        }
        splinePoints.Clear();
        sr.GetPoints(splinePoints);
        int n = splinePoints.Count;
        if (n < 2) return;
        if (screenPoints.Length < n) screenPoints = new Vector2[n * 2];
        var wide = Draw2D.ToRl(glowColor, 0.05f + 0.02f * halo);
        var mid = Draw2D.ToRl(glowColor, 0.12f + 0.04f * halo);
        var core = Draw2D.ToRl(EColor.Lerp(color, EColor.White, MathF.Min(0.7f, halo * 0.12f)));

        // Only the runs of segments that touch the screen (with room for the halo) are drawn; each run keeps one
        // point beyond each edge so its ends lie off screen.
        float margin = outer * 0.5f + 2f;
        for (int i = 0; i < n; i++) screenPoints[i] = ToScreen(splinePoints[i]);
        n = Polyline.Simplify(screenPoints.AsSpan(0, n), Polyline.Tolerance);
        int runStart = -1;
        for (int i = 0; i < n - 1; i++)
        {
            bool seen = SegmentOnScreen(screenPoints[i], screenPoints[i + 1], margin);
            if (seen && runStart < 0) runStart = i;
            if (!seen && runStart >= 0) { DrawRun(runStart, i + 1, width, outer, halo, wide, mid, core); runStart = -1; }
        }
        if (runStart >= 0) DrawRun(runStart, n - 1, width, outer, halo, wide, mid, core);
    }

    /// <summary>
    /// Tests the box around the segment, not the segment itself. A diagonal passing just outside a
    /// corner may count as seen, which costs a draw, but a segment that crosses the screen is not
    /// missed.
    /// </summary>
    bool SegmentOnScreen(Vector2 a, Vector2 b, float margin) =>
        MathF.Max(a.X, b.X) >= -margin && MathF.Min(a.X, b.X) <= w + margin && MathF.Max(a.Y, b.Y) >= -margin && MathF.Min(a.Y, b.Y) <= h + margin;

    void DrawRun(int first, int last, float width, float outer, float halo, Raylib_cs.Color wide, Raylib_cs.Color mid, Raylib_cs.Color core)
    {
        int count = last - first + 1;
        if (count < 2) return;
        var pts = new ReadOnlySpan<Vector2>(screenPoints, first, count);
        float glowWidth = width * (1.8f + halo * 0.4f);
        if (core.A == 255)
        {
            // The core covers the middle of both halos: they are drawn only beside it.
            d.Band(pts, outer, width, wide);
            d.Band(pts, glowWidth, width, mid);
        }
        else
        {
            d.Spline(pts, outer, wide);
            d.Spline(pts, glowWidth, mid);
        }
        d.Spline(pts, width, core);
    }
}
