using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>A rectangle of whole view pixels, max exclusive, y down.</summary>
readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);
    public bool Overlaps(in PixelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    public PixelRect Union(in PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    public PixelRect Intersect(in PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    /// <summary>The pixels a shape spanning these coordinates can touch, with a pixel to spare on every side.</summary>
    public static PixelRect Around(float x0, float y0, float x1, float y1)
    {
        if (!(x0 <= x1) || !(y0 <= y1)) return default;   // NaN draws nothing
        return new((int)MathF.Max(-1e6f, MathF.Floor(x0)) - 1, (int)MathF.Max(-1e6f, MathF.Floor(y0)) - 1,
            (int)MathF.Min(1e6f, MathF.Ceiling(x1)) + 1, (int)MathF.Min(1e6f, MathF.Ceiling(y1)) + 1);
    }
}

enum DrawKind { Clear, Ellipse, Ring, Triangle, RoundedRect, Circle, Line, Spline, Texture, Text, Sector, Rect, Halo, Band }

/// <summary>
/// One recorded draw: what is drawn, with what, how it blends. Every field is four bytes wide, so two draws
/// compare as plain memory. The texture's stamp tells apart two uploads that the graphics card gave the same name.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
struct DrawOp
{
    public DrawKind Kind;
    public BlendMode Blend;
    public Color Color;
    public float P0, P1, P2, P3, P4, P5, P6, P7;
    public int I0;
    public Texture2D Texture;
    public int Stamp;
    public int DataCount;
}

/// <summary>
/// The frame's draws in order, as the painters make them, and what each can touch. A frame recorded here can be
/// compared with an earlier one to find the pixels that changed, and replayed, whole or inside a clip, with the
/// very calls that draw it directly; so a replay gives the same pixels as the painters would have.
/// Draws wholly outside the view are left out, since they colour nothing.
/// </summary>
sealed unsafe class DrawList
{
    // Room for the busiest frame the game draws, so the first time such a frame comes the lists do not grow in the
    // middle of play: a frame holds a few hundred draws, but a long level's end show draws the whole ridden way as
    // one line, about 28 000 values of points and glyphs in the longest level; the data gets twice that.
    const int OpRoom = 4096;
    DrawOp[] ops = new DrawOp[OpRoom];
    PixelRect[] bounds = new PixelRect[OpRoom];
    float[] fills = new float[OpRoom];
    int[] dataStart = new int[OpRoom];
    int[] data = new int[16 * OpRoom];
    int count, dataCount;
    BlendMode blend = BlendMode.Alpha;
    PixelRect view;
    Font font;
    int fontStamp;
    // The glyph of each code point in the font, for the bounds of a text (raylib searches the whole font for each).
    int[] glyphOf = Array.Empty<int>();

    public int Count => count;
    public int Width => view.X1;
    public int Height => view.Y1;
    internal ref readonly DrawOp Op(int i) => ref ops[i];
    internal PixelRect BoundsOf(int i) => bounds[i];

    /// <summary>
    /// The pixels the frame's draws fill, each counted as often as it is drawn over, divided by the view's: how
    /// many views' worth the rasterizer blends (the shapes' own areas, cut to the view by their share of bounds).
    /// </summary>
    public double Overdraw()
    {
        double sum = 0;
        for (int i = 0; i < count; i++) sum += fills[i];
        return view.Area == 0 ? 0 : sum / view.Area;
    }
    internal ReadOnlySpan<int> DataOf(int i) => new(data, dataStart[i], ops[i].DataCount);

    /// <summary>Starts a frame of the given view size.</summary>
    public void Begin(int width, int height)
    {
        count = 0; dataCount = 0;
        blend = BlendMode.Alpha;
        view = new PixelRect(0, 0, width, height);
    }

    /// <summary>The font the text draws use from here on; its stamp changes whenever its atlas does.</summary>
    public void UseFont(Font f, int stamp)
    {
        if (stamp == fontStamp && f.Texture.Id == font.Texture.Id) return;
        font = f; fontStamp = stamp;
        // Every list of the window draws with the same font: the table is made once for it.
        if (sharedStamp != stamp || sharedGlyphOf == null)
        {
            var table = new int[0x10000];
            Array.Fill(table, -1);
            int fallback = 0;
            for (int i = f.GlyphCount - 1; i >= 0; i--)
            {
                int v = f.Glyphs[i].Value;
                if (v == '?') fallback = i;
                if (v >= 0 && v < table.Length) table[v] = i;   // the first glyph of a value wins, as in raylib
            }
            sharedGlyphOf = table; sharedFallback = fallback; sharedStamp = stamp;
        }
        glyphOf = sharedGlyphOf;
        fallbackGlyph = sharedFallback;
    }

    int fallbackGlyph;
    static int[]? sharedGlyphOf;
    static int sharedFallback, sharedStamp;

    // The same glyphs drawn at smaller sizes, smallest last (see UiFont): a text is drawn from the atlas made
    // closest to the size it is shown at, rather than scaled far down from the large one, where thin strokes
    // fall between pixels. Every list of the window shares them, as it shares the font.
    static Font[] smaller = Array.Empty<Font>();

    /// <summary>Gives every list the font's smaller atlases; their glyphs are the font's, in the same order.</summary>
    public static void UseSmallerFonts(Font[] fonts) => smaller = fonts;

    /// <summary>Which atlas draws text of this size: 0 the font itself, k the k-th smaller one.</summary>
    static int AtlasFor(float size)
    {
        int pick = 0;
        for (int k = 0; k < smaller.Length; k++)
            if (smaller[k].BaseSize >= size * 0.92f) pick = k + 1;
        return pick;
    }

    Font AtlasFont(int k) => k == 0 ? font : smaller[k - 1];

    public void BeginBlend(BlendMode mode) => blend = mode;
    public void EndBlend() => blend = BlendMode.Alpha;

    ref DrawOp Add(DrawKind kind, Color color, in PixelRect box, float area)
    {
        if (count == ops.Length)
        {
            Array.Resize(ref ops, count * 2);
            Array.Resize(ref bounds, count * 2);
            Array.Resize(ref fills, count * 2);
            Array.Resize(ref dataStart, count * 2);
        }
        var seen = box.Intersect(view);
        bounds[count] = seen;
        fills[count] = box.Area == 0 ? 0f : area * seen.Area / box.Area;
        dataStart[count] = dataCount;
        ref var op = ref ops[count++];
        op = default;
        op.Kind = kind; op.Blend = blend; op.Color = color;
        return ref op;
    }

    /// <summary>Whether a draw of this colour over these pixels can change any: one that is wholly transparent or
    /// wholly outside the view adds nothing in either blending.</summary>
    bool Seen(in PixelRect box, Color color) => color.A != 0 && box.Overlaps(view);

    void AddData(ref DrawOp op, ReadOnlySpan<int> values)
    {
        if (dataCount + values.Length > data.Length) Array.Resize(ref data, Math.Max(data.Length * 2, dataCount + values.Length));
        values.CopyTo(data.AsSpan(dataCount));
        dataCount += values.Length;
        op.DataCount = values.Length;
    }

    // --- the draws --------------------------------------------------------------------------------------

    /// <summary>Fills the view; nothing drawn before it can show, so it is forgotten.</summary>
    public void Clear(Color color)
    {
        count = 0; dataCount = 0;
        Add(DrawKind.Clear, color, view, view.Area);
    }

    public void Ellipse(int cx, int cy, float rx, float ry, Color color)
    {
        var box = PixelRect.Around(cx - rx, cy - ry, cx + rx, cy + ry);
        if (!Seen(box, color)) return;
        ref var op = ref Add(DrawKind.Ellipse, color, box, MathF.PI * rx * ry);
        op.I0 = cx; op.P0 = cy; op.P1 = rx; op.P2 = ry;
    }

    public void Ring(Vector2 center, float inner, float outer, float start, float end, int segments, Color color)
    {
        float r = MathF.Max(inner, outer);
        var box = PixelRect.Around(center.X - r, center.Y - r, center.X + r, center.Y + r);
        if (!Seen(box, color)) return;
        ref var op = ref Add(DrawKind.Ring, color, box, MathF.PI * MathF.Abs(outer * outer - inner * inner) * MathF.Min(1f, MathF.Abs(end - start) / 360f));
        op.P0 = center.X; op.P1 = center.Y; op.P2 = inner; op.P3 = outer; op.P4 = start; op.P5 = end; op.I0 = segments;
    }

    public void CircleSector(Vector2 center, float radius, float start, float end, int segments, Color color)
    {
        var box = PixelRect.Around(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);
        if (!Seen(box, color)) return;
        ref var op = ref Add(DrawKind.Sector, color, box, MathF.PI * radius * radius * MathF.Min(1f, MathF.Abs(end - start) / 360f));
        op.P0 = center.X; op.P1 = center.Y; op.P2 = radius; op.P4 = start; op.P5 = end; op.I0 = segments;
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        var box = PixelRect.Around(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);
        if (!Seen(box, color)) return;
        ref var op = ref Add(DrawKind.Circle, color, box, MathF.PI * radius * radius);
        op.P0 = center.X; op.P1 = center.Y; op.P2 = radius;
    }

    /// <summary>A filled triangle whatever the winding of its corners.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var box = PixelRect.Around(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
            MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        if (!Seen(box, color)) return;
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross >= 0f) (b, c) = (c, b);
        ref var op = ref Add(DrawKind.Triangle, color, box, MathF.Abs(cross) * 0.5f);
        op.P0 = a.X; op.P1 = a.Y; op.P2 = b.X; op.P3 = b.Y; op.P4 = c.X; op.P5 = c.Y;
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        if (HidesView(a, b, c, d, color)) { Clear(color); return; }
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>
    /// Whether a quad of this colour, blended as the list now blends, paints every pixel of the view opaque: an upright
    /// rectangle (its corners in order round it) over the whole view, drawn fully opaque in plain blending. Such a
    /// quad (the scene fader at its darkest) gives the pixels the view cleared to its colour would, and hides all
    /// that was drawn before it, so it is recorded as that clear: the driver then has nothing to shade.
    /// </summary>
    bool HidesView(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        if (color.A != 255 || blend != BlendMode.Alpha) return false;
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        if (!(x0 <= view.X0 && y0 <= view.Y0 && x1 >= view.X1 && y1 >= view.Y1)) return false;
        // Upright: every corner on the box's corners, and each edge along one side of it (so no two neighbours
        // are opposite corners, which would make a bow tie).
        static bool Corner(Vector2 p, float x0, float y0, float x1, float y1) => (p.X == x0 || p.X == x1) && (p.Y == y0 || p.Y == y1);
        static bool Side(Vector2 p, Vector2 q) => p.X == q.X ^ p.Y == q.Y;
        return Corner(a, x0, y0, x1, y1) && Corner(b, x0, y0, x1, y1) && Corner(c, x0, y0, x1, y1) && Corner(d, x0, y0, x1, y1)
            && Side(a, b) && Side(b, c) && Side(c, d) && Side(d, a);
    }

    public void RoundedRect(Rectangle rec, float roundness, int segments, Color color)
    {
        var box = PixelRect.Around(rec.X, rec.Y, rec.X + rec.Width, rec.Y + rec.Height);
        if (!Seen(box, color)) return;
        float corner = MathF.Min(1f, roundness) * MathF.Min(rec.Width, rec.Height) * 0.5f;
        ref var op = ref Add(DrawKind.RoundedRect, color, box, rec.Width * rec.Height - (4f - MathF.PI) * corner * corner);
        op.P0 = rec.X; op.P1 = rec.Y; op.P2 = rec.Width; op.P3 = rec.Height; op.P4 = roundness; op.I0 = segments;
    }

    public void Rect(Rectangle rec, Color color)
    {
        var box = PixelRect.Around(rec.X, rec.Y, rec.X + rec.Width, rec.Y + rec.Height);
        if (!Seen(box, color)) return;
        ref var op = ref Add(DrawKind.Rect, color, box, rec.Width * rec.Height);
        op.P0 = rec.X; op.P1 = rec.Y; op.P2 = rec.Width; op.P3 = rec.Height;
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        float r = MathF.Abs(width) * 0.5f;
        var box = PixelRect.Around(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
        if (!Seen(box, color)) return;
        ref var op = ref Add(DrawKind.Line, color, box, Vector2.Distance(a, b) * MathF.Abs(width));
        op.P0 = a.X; op.P1 = a.Y; op.P2 = b.X; op.P3 = b.Y; op.P4 = width;
    }

    /// <summary>
    /// A polyline of the given thickness, its segments' bands joined at mitred corners, so that neighbours share
    /// their edges: no gap on the outside of a bend and no pixel blended twice on its inside.
    /// </summary>
    public void Spline(ReadOnlySpan<Vector2> points, float thick, Color color)
    {
        if (points.Length < 2) return;
        var box = PolylineBox(points, thick);
        if (!Seen(box, color)) return;
        ref var op = ref Add(DrawKind.Spline, color, box, Length(points) * MathF.Abs(thick));
        op.P0 = thick;
        AddData(ref op, MemoryMarshal.Cast<Vector2, int>(points));
    }

    /// <summary>
    /// The two sides of a polyline of thickness <paramref name="outer"/> that lie outside the middle of thickness
    /// <paramref name="inner"/>, joined as <see cref="Spline"/> joins them: the halo of a line whose opaque core,
    /// drawn next at the inner thickness, covers the middle anyway.
    /// </summary>
    public void Band(ReadOnlySpan<Vector2> points, float outer, float inner, Color color)
    {
        if (points.Length < 2) return;
        var box = PolylineBox(points, outer);
        if (!Seen(box, color)) return;
        ref var op = ref Add(DrawKind.Band, color, box, Length(points) * MathF.Max(0f, MathF.Abs(outer) - MathF.Abs(inner)));
        op.P0 = outer; op.P1 = inner;
        AddData(ref op, MemoryMarshal.Cast<Vector2, int>(points));
    }

    static PixelRect PolylineBox(ReadOnlySpan<Vector2> points, float thick)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        fixed (Vector2* pts = points)
            for (int i = 0; i < points.Length; i++)
            {
                var p = points[i];
                var side = Across(pts, points.Length, i, thick * 0.5f);
                float sx = MathF.Abs(side.X), sy = MathF.Abs(side.Y);
                x0 = MathF.Min(x0, p.X - sx); y0 = MathF.Min(y0, p.Y - sy); x1 = MathF.Max(x1, p.X + sx); y1 = MathF.Max(y1, p.Y + sy);
            }
        return PixelRect.Around(x0, y0, x1, y1);
    }

    // A corner sharper than this is cut short (its mitre would reach out twice the half thickness), as a
    // vector drawing cuts one.
    const float MiterLimit = 2f;

    /// <summary>
    /// From point <paramref name="i"/> of a polyline to its edge on the left, at <paramref name="half"/> its
    /// thickness: across the segment at an end, along the mitre between the two segments at a corner. Both sides of
    /// a band, and every band drawn along the same points, take their corners from here.
    /// </summary>
    internal static Vector2 Across(Vector2* pts, int n, int i, float half)
    {
        var before = i > 0 ? Unit(pts[i] - pts[i - 1]) : default;
        var after = i < n - 1 ? Unit(pts[i + 1] - pts[i]) : default;
        if (before == default) before = after;
        if (after == default) after = before;
        var mean = Unit(before + after);
        if (mean == default) mean = before;   // the line turns right back
        var normal = new Vector2(-mean.Y, mean.X);
        float cos = Vector2.Dot(normal, new Vector2(-before.Y, before.X));   // of half the turn
        return normal * (half / MathF.Max(cos, 1f / MiterLimit));
    }

    static Vector2 Unit(Vector2 v)
    {
        float len = v.Length();
        return len > 0f ? v / len : default;
    }

    static float Length(ReadOnlySpan<Vector2> points)
    {
        float sum = 0f;
        for (int i = 1; i < points.Length; i++) sum += Vector2.Distance(points[i - 1], points[i]);
        return sum;
    }

    /// <summary>
    /// A soft halo: the radial falloff texture over the square of the given side, drawn only over the polygon
    /// about its visible disc (the texture is clear outside the circle inside the square, so its corners add nothing).
    /// </summary>
    public void Halo(Texture2D texture, int stamp, Vector2 center, float diameter, Color tint)
    {
        float r = diameter * 0.5f;
        var box = PixelRect.Around(center.X - r, center.Y - r, center.X + r, center.Y + r);
        if (!Seen(box, tint)) return;
        ref var op = ref Add(DrawKind.Halo, tint, box, HaloSides * MathF.Tan(MathF.PI / HaloSides) * r * r);
        op.Texture = texture; op.Stamp = stamp;
        op.P0 = center.X; op.P1 = center.Y; op.P2 = diameter;
    }

    const int HaloSides = 16;
    // The polygon's corners about its middle, for a disc of radius 1: its sides touch the circle, and its corners
    // lie inside the square, so every pixel the texture gives colour to is covered and none outside the square is.
    static readonly Vector2[] HaloCorners = MakeHaloCorners();

    static Vector2[] MakeHaloCorners()
    {
        var c = new Vector2[HaloSides];
        float reach = 1f / MathF.Cos(MathF.PI / HaloSides);
        for (int i = 0; i < HaloSides; i++)
        {
            float a = (i + 0.5f) * 2f * MathF.PI / HaloSides;
            c[i] = new Vector2(MathF.Cos(a) * reach, MathF.Sin(a) * reach);
        }
        return c;
    }

    public void Texture(Texture2D texture, int stamp, Rectangle src, Rectangle dst, Color tint)
    {
        var box = PixelRect.Around(MathF.Min(dst.X, dst.X + dst.Width), MathF.Min(dst.Y, dst.Y + dst.Height),
            MathF.Max(dst.X, dst.X + dst.Width), MathF.Max(dst.Y, dst.Y + dst.Height));
        if (!Seen(box, tint)) return;
        ref var op = ref Add(DrawKind.Texture, tint, box, MathF.Abs(dst.Width * dst.Height));
        op.Texture = texture; op.Stamp = stamp;
        op.P0 = src.X; op.P1 = src.Y; op.P2 = src.Width; op.P3 = src.Height;
        op.P4 = dst.X; op.P5 = dst.Y; op.P6 = dst.Width; op.P7 = dst.Height;
    }

    /// <summary>
    /// A run of code points in the current font from the pen position, laid out here as raylib lays out a run
    /// (a new line goes down by the size and two pixels). The places found are kept with the draw and drawn from,
    /// so what the draw can touch and what it colours come from one layout.
    /// </summary>
    public void Text(ReadOnlySpan<int> codepoints, Vector2 pos, float size, float spacing, Color color)
    {
        if (codepoints.Length == 0) return;
        // The pen moves by the font's own advances (as the painter laid the text out); the glyphs come from the
        // atlas made nearest the size.
        float scale = size / font.BaseSize, penX = 0f, penY = 0f;
        if (layout.Length < codepoints.Length * 3) layout = new int[codepoints.Length * 6];
        int n = 0;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int cp = codepoints[i];
            if (cp == '\n') { penY += size + 2f; penX = 0f; continue; }
            int gi = Glyph(cp);
            if (cp != ' ' && cp != '\t')
            {
                layout[n++] = gi; layout[n++] = BitConverter.SingleToInt32Bits(penX); layout[n++] = BitConverter.SingleToInt32Bits(penY);
            }
            penX += Advance(gi) * scale + spacing;
        }
        AddGlyphs(new ReadOnlySpan<int>(layout, 0, n), pos, size, color);
    }

    /// <summary>One glyph of the current font with its corner at the pen position.</summary>
    public void Glyph(int codepoint, Vector2 pos, float size, Color color)
    {
        Span<int> one = stackalloc int[3];
        one[0] = Glyph(codepoint); one[1] = 0; one[2] = 0;
        AddGlyphs(one, pos, size, color);
    }

    int[] layout = new int[192];

    /// <summary>Glyphs given as (glyph, pen x, pen y) from the pen position, with the box of all they draw.</summary>
    void AddGlyphs(ReadOnlySpan<int> glyphs, Vector2 pos, float size, Color color)
    {
        if (glyphs.Length == 0) return;
        int k = AtlasFor(size);
        var drawn = AtlasFont(k);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, area = 0f;
        for (int i = 0; i < glyphs.Length; i += 3)
        {
            var dst = GlyphQuad(drawn, glyphs[i], pos.X + BitConverter.Int32BitsToSingle(glyphs[i + 1]), pos.Y + BitConverter.Int32BitsToSingle(glyphs[i + 2]), size, out _);
            Grow(ref x0, ref y0, ref x1, ref y1, dst.X, dst.Y, dst.Width, dst.Height);
            area += MathF.Abs(dst.Width * dst.Height);
        }
        var box = PixelRect.Around(x0, y0, x1, y1);
        if (!Seen(box, color)) return;
        ref var op = ref Add(DrawKind.Text, color, box, area);
        op.Texture = drawn.Texture; op.Stamp = fontStamp;
        op.P0 = pos.X; op.P1 = pos.Y; op.P2 = size; op.I0 = k;
        AddData(ref op, glyphs);
    }

    float Advance(int gi) => font.Glyphs[gi].AdvanceX == 0 ? font.Recs[gi].Width : font.Glyphs[gi].AdvanceX;

    /// <summary>Where a glyph with its pen at (x, y) goes on screen and where it is in the atlas, as raylib places one.</summary>
    static Rectangle GlyphQuad(in Font font, int gi, float x, float y, float size, out Rectangle src)
    {
        float scale = size / font.BaseSize;
        var g = font.Glyphs[gi];
        var rec = font.Recs[gi];
        float pad = font.GlyphPadding;
        src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        return new Rectangle(x + g.OffsetX * scale - pad * scale, y + g.OffsetY * scale - pad * scale,
            (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
    }

    /// <summary>The glyph raylib draws for a code point in the current font (the "?" when it has none).</summary>
    internal int GlyphIndex(int cp) => Glyph(cp);

    int Glyph(int cp) => cp >= 0 && cp < glyphOf.Length && glyphOf[cp] >= 0 ? glyphOf[cp] : fallbackGlyph;

    static void Grow(ref float x0, ref float y0, ref float x1, ref float y1, float x, float y, float w, float h)
    {
        x0 = MathF.Min(x0, MathF.Min(x, x + w)); x1 = MathF.Max(x1, MathF.Max(x, x + w));
        y0 = MathF.Min(y0, MathF.Min(y, y + h)); y1 = MathF.Max(y1, MathF.Max(y, y + h));
    }

    // --- comparing frames -------------------------------------------------------------------------------

    /// <summary>True when the two draws are the same draw: same kind, place, colour, texture, blending and data.</summary>
    internal static bool Same(DrawList a, int i, DrawList b, int j)
    {
        var x = MemoryMarshal.AsBytes(new ReadOnlySpan<DrawOp>(in a.ops[i]));
        var y = MemoryMarshal.AsBytes(new ReadOnlySpan<DrawOp>(in b.ops[j]));
        return x.SequenceEqual(y) && (a.ops[i].DataCount == 0 || a.DataOf(i).SequenceEqual(b.DataOf(j)));
    }

    /// <summary>
    /// Where the pixels of frame <paramref name="now"/> can differ from those of frame <paramref name="before"/>:
    /// the draws both share at the start and at the end are the same; between them, draws are paired in order
    /// when both frames have as many, and only the pairs that differ count; otherwise every draw between does.
    /// A pixel outside every rectangle given sees the very same draws in the same order in both frames.
    /// Returns false when the view size differs, so nothing can be kept.
    /// </summary>
    public static bool Changes(DrawList before, DrawList now, DirtyRegion into)
    {
        into.Clear();
        if (before.view != now.view) return false;
        int n = before.count, m = now.count, head = 0;
        while (head < n && head < m && Same(before, head, now, head)) head++;
        int tail = 0;
        while (tail < n - head && tail < m - head && Same(before, n - 1 - tail, now, m - 1 - tail)) tail++;
        if (n - head - tail == m - head - tail)
        {
            for (int i = head; i < n - tail; i++)
                if (!Same(before, i, now, i)) AddChange(before, now, i, into);
        }
        else
        {
            for (int i = head; i < n - tail; i++) into.Add(before.bounds[i]);
            for (int i = head; i < m - tail; i++) into.Add(now.bounds[i]);
        }
        return true;
    }

    /// <summary>
    /// The pixels one draw changed between two frames, both times at the same place in the order: its old and new
    /// bounds; but a disc that only grew or shrank about the same centre (a pulsing button) keeps the middle both
    /// discs cover, where the same colour is blended once either way, so only the band around it counts.
    /// </summary>
    static void AddChange(DrawList before, DrawList now, int i, DirtyRegion into)
    {
        ref readonly var a = ref before.ops[i];
        ref readonly var b = ref now.ops[i];
        var box = before.bounds[i].Union(now.bounds[i]);
        float inner = -1f;
        if (a.Kind == b.Kind && a.Blend == b.Blend && a.Color.R == b.Color.R && a.Color.G == b.Color.G && a.Color.B == b.Color.B && a.Color.A == b.Color.A)
        {
            // Both are fans of 36 triangles from the centre, so each covers a polygon reaching cos 5 degrees of its
            // radius; a square inside the smaller one is covered by both.
            if (a.Kind == DrawKind.Ellipse && a.I0 == b.I0 && a.P0 == b.P0)
                inner = MathF.Min(MathF.Min(a.P1, a.P2), MathF.Min(b.P1, b.P2));
            else if (a.Kind == DrawKind.Circle && a.P0 == b.P0 && a.P1 == b.P1)
                inner = MathF.Min(a.P2, b.P2);
        }
        float half = inner * 0.9961f * 0.7071f - 2f;
        if (half < 4f) { into.Add(box); return; }
        float cx = a.Kind == DrawKind.Ellipse ? a.I0 : a.P0, cy = a.Kind == DrawKind.Ellipse ? a.P0 : a.P1;
        var hole = new PixelRect((int)MathF.Ceiling(cx - half), (int)MathF.Ceiling(cy - half), (int)MathF.Floor(cx + half), (int)MathF.Floor(cy + half));
        into.Add(new PixelRect(box.X0, box.Y0, box.X1, hole.Y0));
        into.Add(new PixelRect(box.X0, hole.Y1, box.X1, box.Y1));
        into.Add(new PixelRect(box.X0, hole.Y0, hole.X0, hole.Y1));
        into.Add(new PixelRect(hole.X1, hole.Y0, box.X1, hole.Y1));
    }

    /// <summary>Copies another frame's draws, so this list can stand for what a picture holds.</summary>
    public void CopyFrom(DrawList other)
    {
        if (ops.Length < other.count)
        {
            ops = new DrawOp[other.ops.Length];
            bounds = new PixelRect[other.ops.Length];
            dataStart = new int[other.ops.Length];
        }
        if (data.Length < other.dataCount) data = new int[other.data.Length];
        Array.Copy(other.ops, ops, other.count);
        Array.Copy(other.bounds, bounds, other.count);
        Array.Copy(other.dataStart, dataStart, other.count);
        Array.Copy(other.data, data, other.dataCount);
        count = other.count; dataCount = other.dataCount; view = other.view;
    }

    /// <summary>Forgets the frame, so nothing compares equal to it.</summary>
    public void Invalidate() { count = 0; dataCount = 0; view = default; }

    // --- drawing ----------------------------------------------------------------------------------------

    /// <summary>Draws the recorded frame; only the draws that touch <paramref name="clip"/> when one is given (the caller scissors).</summary>
    public void Replay(PixelRect? clip = null)
    {
        var current = BlendMode.Alpha;
        var flat = Draw2D.FlatShader;
        bool flatOn = false;
        for (int i = 0; i < count; i++)
        {
            if (clip is PixelRect c && !bounds[i].Overlaps(c)) continue;
            ref var op = ref ops[i];
            if (op.Blend != current)
            {
                if (op.Blend == BlendMode.Alpha) RL.EndBlendMode(); else RL.BeginBlendMode(op.Blend);
                current = op.Blend;
            }
            // Shapes take the flat shader, textured draws raylib's own; the shader changes only where the texture
            // does, which starts a new draw of the batch anyway.
            if (flat is Shader shader && op.Kind != DrawKind.Clear && Untextured(op.Kind) != flatOn)
            {
                if (flatOn) RL.EndShaderMode(); else RL.BeginShaderMode(shader);
                flatOn = !flatOn;
            }
            switch (op.Kind)
            {
                case DrawKind.Clear: ClearColour(op.Color); break;
                case DrawKind.Ellipse: RL.DrawEllipse(op.I0, (int)op.P0, op.P1, op.P2, op.Color); break;
                case DrawKind.Ring: RL.DrawRing(new Vector2(op.P0, op.P1), op.P2, op.P3, op.P4, op.P5, op.I0, op.Color); break;
                case DrawKind.Sector: RL.DrawCircleSector(new Vector2(op.P0, op.P1), op.P2, op.P4, op.P5, op.I0, op.Color); break;
                case DrawKind.Circle: RL.DrawCircleV(new Vector2(op.P0, op.P1), op.P2, op.Color); break;
                case DrawKind.Triangle: RL.DrawTriangle(new Vector2(op.P0, op.P1), new Vector2(op.P2, op.P3), new Vector2(op.P4, op.P5), op.Color); break;
                case DrawKind.RoundedRect: RL.DrawRectangleRounded(new Rectangle(op.P0, op.P1, op.P2, op.P3), op.P4, op.I0, op.Color); break;
                case DrawKind.Rect: RL.DrawRectangleRec(new Rectangle(op.P0, op.P1, op.P2, op.P3), op.Color); break;
                case DrawKind.Line: RL.DrawLineEx(new Vector2(op.P0, op.P1), new Vector2(op.P2, op.P3), op.P4, op.Color); break;
                case DrawKind.Spline:
                    fixed (int* d = &data[dataStart[i]]) DrawBand((Vector2*)d, op.DataCount / 2, op.P0, 0f, op.Color, clip);
                    break;
                case DrawKind.Texture:
                    RL.DrawTexturePro(op.Texture, new Rectangle(op.P0, op.P1, op.P2, op.P3), new Rectangle(op.P4, op.P5, op.P6, op.P7), Vector2.Zero, 0f, op.Color);
                    break;
                case DrawKind.Text:
                    var atlas = AtlasFont(op.I0);
                    for (int k = dataStart[i], end = k + op.DataCount; k < end; k += 3)
                    {
                        var dst = GlyphQuad(atlas, data[k], op.P0 + BitConverter.Int32BitsToSingle(data[k + 1]), op.P1 + BitConverter.Int32BitsToSingle(data[k + 2]), op.P2, out var src);
                        RL.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0f, op.Color);
                    }
                    break;
                case DrawKind.Halo: DrawHalo(op); break;
                case DrawKind.Band:
                    fixed (int* d = &data[dataStart[i]]) DrawBand((Vector2*)d, op.DataCount / 2, op.P0, op.P1, op.Color, clip);
                    break;
            }
        }
        if (current != BlendMode.Alpha) RL.EndBlendMode();
        if (flatOn) RL.EndShaderMode();
    }

    static bool Untextured(DrawKind kind) => kind is not (DrawKind.Texture or DrawKind.Text or DrawKind.Halo);

    // The frame is drawn in two dimensions with no depth test, so only the colour needs clearing; clearing the
    // depth buffer as well (what raylib's clear does) is a second pass over every pixel that nothing reads.
    // Found at the first clear, once the window has loaded the GL's functions.
    static delegate* unmanaged<uint, void> glClear;
    static bool clearFound;
    const uint ColorBufferBit = 0x4000;

    static delegate* unmanaged<uint, void> FindClear()
    {
        try
        {
            var lib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(lib, "glad_glClear", out var slot) ? *(delegate* unmanaged<uint, void>*)slot : null;
        }
        catch (DllNotFoundException) { return null; }
    }

    internal static void ClearColour(Color color)
    {
        if (!clearFound) { glClear = FindClear(); clearFound = true; }
        var clear = glClear;
        if (clear == null) { RL.ClearBackground(color); return; }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        clear(ColorBufferBit);
    }

    static void DrawHalo(in DrawOp op)
    {
        float r = op.P2 * 0.5f;
        var c = new Vector2(op.P0, op.P1);
        // As raylib draws a texture: the texture first, then quads (each two triangles of the fan), wound as its own.
        Rlgl.CheckRenderBatchLimit(2 * HaloSides);
        Rlgl.SetTexture(op.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
        for (int k = 0; k < HaloSides; k += 2)
        {
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(c.X, c.Y);
            Corner(c, HaloCorners[(k + 2) % HaloSides], r);
            Corner(c, HaloCorners[k + 1], r); Corner(c, HaloCorners[k], r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(Vector2 centre, Vector2 unit, float r)
    {
        Rlgl.TexCoord2f(0.5f + unit.X * 0.5f, 0.5f + unit.Y * 0.5f);
        Rlgl.Vertex2f(centre.X + unit.X * r, centre.Y + unit.Y * r);
    }

    /// <summary>
    /// A polyline's bands between the thicknesses <paramref name="outer"/> and <paramref name="inner"/>, segment by
    /// segment: the whole band for an inner thickness of 0, else its two side strips. The strips' inner edges are
    /// the edges of the band of that thickness (the very same sums), so they meet it without a gap or a seam.
    /// With a clip, only the segments that reach into it: each is drawn from its own corners, so the pixels
    /// inside come out as from the whole line.
    /// </summary>
    static void DrawBand(Vector2* pts, int n, float outer, float inner, Color color, PixelRect? clip)
    {
        if (n < 2) return;
        var a = pts[0];
        var ao = Across(pts, n, 0, outer * 0.5f);
        var ai = inner == 0f ? default : Across(pts, n, 0, inner * 0.5f);
        for (int i = 0; i < n - 1; i++)
        {
            var b = pts[i + 1];
            var bo = Across(pts, n, i + 1, outer * 0.5f);
            var bi = inner == 0f ? default : Across(pts, n, i + 1, inner * 0.5f);
            if (clip is not PixelRect c || SegmentBox(a, ao, b, bo).Overlaps(c))
            {
                Rlgl.CheckRenderBatchLimit(12);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                if (inner == 0f) Strip(a - ao, a + ao, b - bo, b + bo);
                else
                {
                    Strip(a - ao, a - ai, b - bo, b - bi);
                    Strip(a + ai, a + ao, b + bi, b + bo);
                }
                Rlgl.End();
            }
            a = b; ao = bo; ai = bi;
        }
    }

    static PixelRect SegmentBox(Vector2 a, Vector2 ao, Vector2 b, Vector2 bo)
    {
        float ax = MathF.Abs(ao.X), ay = MathF.Abs(ao.Y), bx = MathF.Abs(bo.X), by = MathF.Abs(bo.Y);
        return PixelRect.Around(MathF.Min(a.X - ax, b.X - bx), MathF.Min(a.Y - ay, b.Y - by), MathF.Max(a.X + ax, b.X + bx), MathF.Max(a.Y + ay, b.Y + by));
    }

    /// <summary>Four corners as raylib's triangle strip takes them: two triangles.</summary>
    static void Strip(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        Rlgl.Vertex2f(p2.X, p2.Y); Rlgl.Vertex2f(p0.X, p0.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.Vertex2f(p3.X, p3.Y); Rlgl.Vertex2f(p2.X, p2.Y); Rlgl.Vertex2f(p1.X, p1.Y);
    }
}

/// <summary>The changed part of a frame: a few rectangles, merged as they meet.</summary>
sealed class DirtyRegion
{
    const int MaxRects = 6;
    readonly PixelRect[] rects = new PixelRect[MaxRects + 1];
    int count;

    public int Count => count;
    public PixelRect this[int i] => rects[i];
    public void Clear() => count = 0;

    public long Area
    {
        get { long a = 0; for (int i = 0; i < count; i++) a += rects[i].Area; return a; }
    }

    public void Add(PixelRect r)
    {
        if (r.IsEmpty) return;
        // A rectangle that meets another becomes one with it, and the merge may reach further ones.
        for (int i = 0; i < count; i++)
        {
            if (!rects[i].Overlaps(r)) continue;
            r = r.Union(rects[i]);
            rects[i] = rects[--count];
            i = -1;
        }
        rects[count++] = r;
        if (count <= MaxRects) return;
        // Too many: the two whose union wastes the least become one.
        int bi = 0, bj = 1; long best = long.MaxValue;
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
            {
                long waste = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                if (waste < best) { best = waste; bi = i; bj = j; }
            }
        var merged = rects[bi].Union(rects[bj]);
        rects[bj] = rects[--count];   // bj > bi, so bi is still in place
        rects[bi] = rects[--count];
        Add(merged);
    }
}
