using System.Globalization;
using System.Numerics;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

/// <summary>
/// Maps world points of a layout to pixels of its overview (y up in the world, down in the picture). A long
/// level is folded into columns, each showing a band of the world's height, the lowest band on the left.
/// </summary>
sealed class Projection
{
    public float Scale;
    public float MinX, MaxY;
    public int Margin;
    public int Left;
    /// <summary>Bottom of this column's band; the bands of a folded picture, when there are several.</summary>
    public float MinY = float.MinValue;
    public readonly List<Projection> Columns = new();

    public Vector2 ToPixel(Vector2 world)
    {
        foreach (var c in Columns)
            if (world.Y >= c.MinY && world.Y <= c.MaxY) return c.ToPixel(world);
        return new(Left + Margin + (world.X - MinX) * Scale, Margin + (MaxY - world.Y) * Scale);
    }
}

/// <summary>
/// The picture of a layout a designer reviews by eye: both lanes of every track, numbered in riding order with
/// the hops between them dashed and chevrons in the direction of travel, every object in its colour where the
/// level builder puts it, the reach of moving enemies, a faint 10-unit grid and a legend.
/// </summary>
static class Overview
{
    sealed record Style(Rgb Colour, KindMark Mark, string Legend, string Label = "", bool WallBehind = false);

    static readonly Rgb Background = new(12, 14, 30), Grid = new(32, 36, 62), GridText = new(80, 86, 120);
    static readonly Rgb Lane0 = new(150, 160, 200), Lane1 = new(90, 100, 150), Hop = new(200, 200, 230), Text = new(225, 230, 255);
    public static readonly Rgb OrbYellow = Rgb.Of(Look.Yellow), OrbBlue = Rgb.Of(Look.Blue);

    /// <summary>A kind the game does not know (the tool can be handed any layout) is drawn as a grey square.</summary>
    static readonly Style Unknown = new(new Rgb(160, 160, 160), KindMark.Square, "other");

    static Style StyleOf(LevelLayout.ObjectData o)
    {
        if (o.Kind is not LevelKind kind) return Unknown;
        var look = kind.Drawing(o);
        return new Style(Rgb.Of(look.Colour), look.Mark, look.Legend, look.Label, look.WallBehind);
    }

    public static Raster Draw(LevelLayout layout) => Render(layout).picture;

    public static (Raster picture, Projection projection) Render(LevelLayout layout)
    {
        var place = new Placement(layout);
        // Both lanes of every track, sampled finely: they are the picture's bounds and its lines.
        var lanes = new Dictionary<string, (List<Vector2> l0, List<Vector2> l1)>(StringComparer.Ordinal);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var t in layout.tracks)
        {
            var track = place.Track(t.id);
            int n = Math.Max(16, (int)(track.Length * 4));
            var l0 = new List<Vector2>(n + 1); var l1 = new List<Vector2>(n + 1);
            for (int i = 0; i <= n; i++)
            {
                double p = (double)i / n;
                l0.Add(place.LanePoint(t.id, p, 0)); l1.Add(place.LanePoint(t.id, p, 1));
            }
            lanes[t.id] = (l0, l1);
            foreach (var q in l0.Concat(l1)) { minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X); minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y); }
        }
        var (traces, reaches) = MovingRanges(layout, place);
        foreach (var tr in traces) foreach (var q in tr.points) { minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X); minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y); }
        const float pad = 3f;
        minX -= pad; minY -= pad; maxX += pad; maxY += pad;
        float w = maxX - minX, h = maxY - minY;
        float scale = Math.Clamp(1100f / w, 8f, 20f);
        // Fold a level taller than a column into bands side by side, each overlapping the next a little.
        const float columnPixels = 2400f, overlap = 2f;
        int columns = Math.Max(1, (int)MathF.Ceiling(h * scale / columnPixels));
        float band = h / columns;
        const int margin = 30, legendWidth = 470;
        // Room right of the world for the labels of the bars that end there.
        int columnWidth = (int)MathF.Ceiling(w * scale) + 2 * margin + 90;
        var legend = LegendLines(layout);
        int width = columns * columnWidth + legendWidth;
        int height = Math.Max((int)MathF.Ceiling((band + (columns > 1 ? overlap : 0f)) * scale) + 2 * margin, 80 + legend.Count * 26 + 120);
        var img = new Raster(width, height, (Background.R, Background.G, Background.B));
        var all = new Projection { Scale = scale, MinX = minX, MaxY = maxY, Margin = margin };
        for (int c = 0; c < columns; c++)
        {
            float bottom = minY + c * band;
            var proj = new Projection { Scale = scale, MinX = minX, Margin = margin, Left = c * columnWidth, MinY = bottom, MaxY = Math.Min(maxY, bottom + band + overlap) };
            if (columns > 1) all.Columns.Add(proj);
            img.Clip = (proj.Left, 0, proj.Left + columnWidth, height);
            DrawWorld(img, proj, layout, place, lanes, traces, reaches, minX, proj.MinY, maxX, proj.MaxY);
            if (c > 0) img.FillRect(proj.Left, 0, 2, height, Grid);
        }
        img.Clip = (0, 0, width, height);
        DrawLegend(img, width - legendWidth + 10, legend, layout);
        return (img, all);
    }

    static void DrawWorld(Raster img, Projection proj, LevelLayout layout, Placement place, Dictionary<string, (List<Vector2> l0, List<Vector2> l1)> lanes,
        List<(List<Vector2> points, Rgb colour)> traces, List<(Vector2 a, Vector2 b, Rgb colour)> reaches, float minX, float minY, float maxX, float maxY)
    {
        float scale = proj.Scale;
        DrawGrid(img, proj, minX, minY, maxX, maxY);

        // Lanes, hops between the tracks in riding order, and chevrons along the way.
        foreach (var t in layout.tracks)
        {
            var (l0, l1) = lanes[t.id];
            img.Polyline(l1.Select(proj.ToPixel).ToList(), 2f, Lane1);
            img.Polyline(l0.Select(proj.ToPixel).ToList(), 3f, Lane0);
        }
        var riding = place.Riding;
        for (int k = 0; k < riding.Count; k++)
        {
            var id = riding[k].id;
            var track = place.Track(id);
            for (float d = 4f; d < track.Length - 2f; d += 8f)
                Chevron(img, proj, place.LanePoint(id, d / track.Length, 0.5f), place.Tangent(id, d / track.Length), Lane0);
            if (k + 1 < riding.Count)
            {
                var a = proj.ToPixel(place.LanePoint(id, 1, 0));
                var b = proj.ToPixel(place.LanePoint(riding[k + 1].id, 0, 0));
                img.Polyline(new[] { a, b }, 2f, Hop, 0.9f, dash: 0f);
                Dashes(img, a, b, Hop);
            }
            var start = proj.ToPixel(place.LanePoint(id, 0, 0.5f));
            string label = (k + 1).ToString(CultureInfo.InvariantCulture) + " " + id;
            img.FillRect((int)start.X - 4, (int)start.Y + 8, Raster.TextWidth(label) + 8, 20, Background);
            img.Text((int)start.X, (int)start.Y + 11, label, Text);
        }
        // The start marker.
        img.Ring(proj.ToPixel(place.LanePoint(riding[0].id, 0, 0)), MathF.Max(8f, 0.65f * scale), 2f, new Rgb(230, 235, 255));

        foreach (var tr in traces)
            foreach (var q in tr.points) img.FillCircle(proj.ToPixel(q), MathF.Max(1.5f, 0.08f * scale), tr.colour, 0.55f);
        foreach (var (a, b, colour) in reaches) img.Line(proj.ToPixel(a), proj.ToPixel(b), MathF.Max(2f, 0.15f * scale), colour, 0.6f);

        // Objects last, the big ones under the small ones.
        var tips = TipNumbers(layout, place);
        foreach (var o in layout.objects.OrderBy(o => o.Kind?.DrawLayer ?? 0))
            DrawObject(img, proj, place, o, tips);

    }

    static void DrawGrid(Raster img, Projection proj, float minX, float minY, float maxX, float maxY)
    {
        // Starts at the first multiple of 10 inside the bounds: a minX of -13 gives -10.
        for (float x = MathF.Ceiling(minX / 10f) * 10f; x <= maxX; x += 10f)
        {
            var a = proj.ToPixel(new Vector2(x, minY)); var b = proj.ToPixel(new Vector2(x, maxY));
            img.Line(a, b, 1f, Grid);
            // Rounding up a small negative number gives negative zero, which would print as "-0".
            // For a minX of -3, Ceiling(-0.3) is -0, and the comparison swaps it for plain zero.
            img.Text((int)a.X + 3, (int)a.Y - 12, (x + 0f == 0f ? 0f : x).ToString("0", CultureInfo.InvariantCulture), GridText, 1);
        }
        for (float y = MathF.Ceiling(minY / 10f) * 10f; y <= maxY; y += 10f)
        {
            var a = proj.ToPixel(new Vector2(minX, y)); var b = proj.ToPixel(new Vector2(maxX, y));
            img.Line(a, b, 1f, Grid);
            img.Text((int)a.X + 3, (int)a.Y + 3, (y + 0f == 0f ? 0f : y).ToString("0", CultureInfo.InvariantCulture), GridText, 1);
        }
    }

    static void Dashes(Raster img, Vector2 a, Vector2 b, Rgb c)
    {
        float len = Vector2.Distance(a, b);
        // Points that coincide have no direction, and dividing by their distance would give NaN.
        if (len < 1f) return;
        var dir = (b - a) / len;
        // Dashes of 8 pixels with gaps of 6, the last one cut at the end point: a length of 30
        // gives 0 to 8, 14 to 22 and 28 to 30.
        for (float d = 0; d < len; d += 14f) img.Line(a + dir * d, a + dir * MathF.Min(len, d + 8f), 2f, c);
    }

    static void Chevron(Raster img, Projection proj, Vector2 at, Vector2 tangent, Rgb c)
    {
        var p = proj.ToPixel(at);
        // The tangent's y is negated because the picture's y runs down. It must not be zero, or
        // Normalize yields NaN. The two arms then run from behind on either side to meet at p, so
        // the tip points along the travel.
        var t = Vector2.Normalize(new Vector2(tangent.X, -tangent.Y));
        var n = new Vector2(-t.Y, t.X);
        float s = MathF.Max(4f, 0.35f * proj.Scale);
        img.Line(p - t * s + n * s, p, 2f, c, 0.7f);
        img.Line(p - t * s - n * s, p, 2f, c, 0.7f);
    }

    static Dictionary<LevelLayout.ObjectData, int> TipNumbers(LevelLayout layout, Placement place)
    {
        var order = new List<(int track, double percent, LevelLayout.ObjectData o)>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < place.Riding.Count; i++) index[place.Riding[i].id] = i;
        foreach (var o in layout.objects)
            if (o.Kind is TipKind) order.Add((index.TryGetValue(o.track, out int t) ? t : int.MaxValue, o.percent, o));
        order.Sort((a, b) => a.track != b.track ? a.track.CompareTo(b.track) : a.percent.CompareTo(b.percent));
        var numbers = new Dictionary<LevelLayout.ObjectData, int>();
        for (int k = 0; k < order.Count; k++) numbers[order[k].o] = k + 1;
        return numbers;
    }

    static void DrawObject(Raster img, Projection proj, Placement place, LevelLayout.ObjectData o, Dictionary<LevelLayout.ObjectData, int> tips)
    {
        var style = StyleOf(o);
        float u = proj.Scale;
        var p = proj.ToPixel(place.Position(o));
        var tw = place.Tangent(o.track, Placement.Percent(o));
        var t = Vector2.Normalize(new Vector2(tw.X, -tw.Y));   // along the track, in pixels
        if (style.Mark is KindMark.Bar or KindMark.WideBar or KindMark.Band)
        {
            var a = proj.ToPixel(place.LanePoint(o.track, o.percent, -0.4f));
            var b = proj.ToPixel(place.LanePoint(o.track, o.percent, 1.4f));
            float width = style.Mark == KindMark.Band ? MathF.Max(6f, 0.8f * u) : style.Mark == KindMark.WideBar ? MathF.Max(4f, 0.35f * u) : MathF.Max(2f, 0.12f * u);
            img.Line(a, b, width, style.Colour, style.Mark == KindMark.Band ? 0.7f : 0.95f);
            // A tip zone is numbered in riding order, as the game counts them.
            string label = tips.TryGetValue(o, out int number) ? "T" + number : style.Label;
            var side = a.X > b.X ? a : b;   // the label goes beside the bar's right end
            if (label != "") img.Text((int)side.X + 8, (int)side.Y - 7, label, style.Colour);
            return;
        }
        DrawMark(img, style, p, t, u);
        if (style.WallBehind)
        {
            // The wall rises just behind the arrow, across both lanes.
            var back = place.LanePoint(o.track, o.percent, 0.5f) - tw * 0.9f;
            var right = new Vector2(-tw.Y, tw.X);
            img.Line(proj.ToPixel(back - right * 1.3f), proj.ToPixel(back + right * 1.3f), MathF.Max(2f, 0.2f * u), new Rgb(255, 77, 51), 0.8f);
        }
        if (style == Unknown) img.Text((int)(p.X + 0.35f * u + 6), (int)(p.Y - 6), o.kind, style.Colour, 1);
    }

    /// <summary>An object's mark at a pixel, turned along the track's direction <paramref name="t"/>, sized for
    /// <paramref name="u"/> pixels a world unit (with a floor, so that marks stay visible in long levels).</summary>
    static void DrawMark(Raster img, Style style, Vector2 p, Vector2 t, float u)
    {
        var n = new Vector2(-t.Y, t.X);
        switch (style.Mark)
        {
            case KindMark.Dot:
                img.FillCircle(p, MathF.Max(4f, 0.38f * u), style.Colour);
                break;
            case KindMark.Ring:
                img.Ring(p, MathF.Max(6f, 0.5f * u), MathF.Max(2f, 0.14f * u), style.Colour);
                break;
            case KindMark.Diamond:
            {
                float s = MathF.Max(5f, 0.45f * u);
                img.FillPolygon(new[] { p + t * s, p + n * s, p - t * s, p - n * s }, style.Colour);
                break;
            }
            case KindMark.Triangle:
            {
                float s = MathF.Max(5f, 0.45f * u);
                img.FillPolygon(new[] { p - t * s, p + t * s + n * s, p + t * s - n * s }, style.Colour);
                break;
            }
            case KindMark.Box:
            {
                float a = MathF.Max(3f, 0.2f * u), b = MathF.Max(6f, 0.6f * u);
                img.FillPolygon(new[] { p + t * a + n * b, p + t * a - n * b, p - t * a - n * b, p - t * a + n * b }, style.Colour, 0.9f);
                break;
            }
            case KindMark.Arrow:
            case KindMark.BackArrow:
            {
                var d = style.Mark == KindMark.Arrow ? t : -t;
                var m = new Vector2(-d.Y, d.X);
                float s = MathF.Max(6f, 0.5f * u);
                img.FillPolygon(new[] { p + d * s, p + m * s * 0.8f, p + m * s * 0.3f, p - d * s + m * s * 0.3f, p - d * s - m * s * 0.3f, p - m * s * 0.3f, p - m * s * 0.8f }, style.Colour);
                break;
            }
            case KindMark.Bar:
            case KindMark.WideBar:
            case KindMark.Band:
                img.Line(p - n * 9f, p + n * 9f, style.Mark == KindMark.Band ? 8f : 4f, style.Colour);
                break;
            default:
            {
                float s = MathF.Max(4f, 0.35f * u);
                img.FillRect((int)(p.X - s), (int)(p.Y - s), (int)(2 * s), (int)(2 * s), style.Colour);
                break;
            }
        }
    }

    /// <summary>Where the moving enemies go: the path and patrol enemies ridden for a while in the level itself
    /// (the runner waiting at the start), and each dash enemy's reach along its track.</summary>
    static (List<(List<Vector2> points, Rgb colour)> traces, List<(Vector2 a, Vector2 b, Rgb colour)> reaches) MovingRanges(LevelLayout layout, Placement place)
    {
        var traces = new List<(List<Vector2>, Rgb)>();
        var reaches = new List<(Vector2, Vector2, Rgb)>();
        if (!layout.objects.Exists(o => o.Kind?.Moves == true)) return (traces, reaches);
        using var run = new LevelRun(layout);
        foreach (var (o, points) in run.IdleTraces(LevelRun.StepsPerSecond * 12))
            traces.Add((points, o != null ? StyleOf(o).Colour : Unknown.Colour));
        // A path patrol keeps to its stretch of track (both lanes when it goes round).
        foreach (var o in layout.objects)
            foreach (var (from, to, lane) in o.Kind?.Stretches(o) ?? Array.Empty<(double, double, int)>())
                reaches.Add((place.LanePoint(o.track, from, lane), place.LanePoint(o.track, to, lane), StyleOf(o).Colour));
        foreach (var (o, dash) in run.DashEnemies())
        {
            if (o == null) continue;
            var track = place.Track(o.track);
            // It lunges toward the runner, at its dash speed for its dash time, easing out.
            double reach = dash.dashSpeed * dash.dashDuration * 0.75 / Math.Max(1e-3, track.Length);
            var colour = StyleOf(o).Colour;
            reaches.Add((place.LanePoint(o.track, Math.Max(0, o.percent - reach), o.lane), place.LanePoint(o.track, Math.Min(1, o.percent + reach), o.lane), colour));
        }
        return (traces, reaches);
    }

    static List<(Rgb colour, KindMark mark, string text)> LegendLines(LevelLayout layout)
    {
        var lines = new List<(Rgb, KindMark, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in layout.objects)
        {
            var s = StyleOf(o);
            string text = s == Unknown ? "other: " + o.kind : s.Legend;
            if (!seen.Add(text)) continue;
            int count = layout.objects.Count(x => StyleOf(x) == s && (s != Unknown || x.kind == o.kind));
            lines.Add((s.Colour, s.Mark, $"{text} x{count}"));
        }
        return lines;
    }

    static void DrawLegend(Raster img, int x, List<(Rgb colour, KindMark mark, string text)> lines, LevelLayout layout)
    {
        int y = 20;
        img.FillRect(x - 10, 0, img.Width - x + 10, img.Height, new Rgb(20, 22, 44));
        img.Text(x, y, layout.scene + (layout.isEasyMode ? " (easy)" : " (normal)"), Text, 3);
        y += 32;
        string tuning = string.Create(CultureInfo.InvariantCulture, $"speed {layout.followSpeed:0.#}/s") + (layout.isEasyMode ? "" : string.Create(CultureInfo.InvariantCulture, $", clock {layout.clockSeconds:0.#} s"));
        img.Text(x, y, tuning, Text);
        y += 34;
        foreach (var (label, c) in new[] { ("lane 0 (base)", Lane0), ("lane 1", Lane1), ("hop to next track", Hop) })
        {
            img.Line(new Vector2(x, y + 7), new Vector2(x + 26, y + 7), 3f, c);
            img.Text(x + 36, y, label, Text);
            y += 26;
        }
        img.Text(x, y, "1 a: riding order, track id", Text);
        y += 34;
        foreach (var (colour, mark, text) in lines)
        {
            var at = new Vector2(x + 13, y + 7);
            DrawMark(img, new Style(colour, mark, text), at, new Vector2(0f, -1f), 16f);
            img.Text(x + 36, y, text, Text);
            y += 26;
        }
    }
}
