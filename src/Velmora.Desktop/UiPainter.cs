using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;
using EColor = Velmora.Engine.Color;
using ETexture = Velmora.Engine.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>Draws the UI canvases over the world: shapes, fills, raw pictures and text with its glow.</summary>
sealed unsafe class UiPainter : IDisposable
{
    Font font;
    int h;

    sealed class TextCache
    {
        public string Text = "";
        public int[] Codepoints = Array.Empty<int>();
        public int Length;
        // The lines as last laid out, and what they were laid out for: the same text at the same size in a box
        // as wide breaks the same way, so a label that stays as it is is measured once.
        public readonly List<(int start, int length)> Runs = new(2);
        public float[] Widths = new float[2];
        public string? LaidText;
        public float LaidSize = -1f, LaidWidth = -1f;
        public bool LaidFromTheRight;
        public int LaidFont;
        // The glow of each line, drawn once into a texture of its own.
        public Bloom?[] Blooms = Array.Empty<Bloom?>();
    }

    /// <summary>
    /// A line's soft bloom (the line drawn eight times around itself, faintly, added up) kept in a texture and added
    /// to the frame in one draw, until the line, its size or its colour changes. The sums are the frame's own: the
    /// texture starts clear, so what it adds to a pixel is what the eight draws would have added there.
    /// </summary>
    sealed class Bloom
    {
        public RenderTexture2D Target;
        public int Stamp;
        public string? Text;
        public int Start, Length, Font;
        public float Size, Spacing, Reach;
        public Raylib_cs.Color Color;
        // Where the texture's corner lies from the line's pen.
        public int OffX, OffY;
    }

    readonly Dictionary<Graphic, TextCache> texts = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, (Raylib_cs.Texture2D tex, int version, int stamp)> pictures = new(ReferenceEqualityComparer.Instance);

    // Prepared from the start on another thread, uploaded at the first frame.
    readonly Task<UiFont.Pixels?> preparedFont;
    UiFont? uiFont;

    readonly object fontGate = new();

    public UiPainter(World world) { preparedFont = UiFont.Prepare(world); }

    /// <summary>
    /// Uploads the font if its glyphs are drawn by now, on the thread that holds the window (the window's own
    /// thread before it hands the window over, so the upload is off the first frame's path); null if not yet.
    /// </summary>
    public UiFont? TryLoadFont() => LoadFont(wait: false);

    UiFont? LoadFont(bool wait)
    {
        lock (fontGate)
        {
            if (uiFont == null && (wait || preparedFont.IsCompleted))
            {
                uiFont = UiFont.Load(preparedFont);
                font = uiFont.Font;
                DrawList.UseSmallerFonts(uiFont.Smaller);
                fontStamp = Draw2D.NextStamp();
            }
            return uiFont;
        }
    }

    Vector2 S(Vector2 p) => new(p.X, h - p.Y);   // lower-left origin to screen rows

    DrawList d = null!;
    int fontStamp;

    public void Paint(World world, DrawList into)
    {
        d = into;
        h = into.Height;
        var ui = world.FindSystem<UiSystem>();
        if (ui == null) return;
        if (uiFont == null) LoadFont(wait: true);
        d.UseFont(font, fontStamp);
        var items = ui.DrawItems;
        ForgetDestroyedLabels();
        if (!ReferenceEquals(preparedScene, world.ActiveScene)) PrepareLabels(world);
        // The main camera's culling mask covers the UI too: photo mode leaves its own controls out of a capture
        // by hiding their layer.
        var cam = world.FindSystem<RenderSystem>()?.MainCamera;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (cam != null && !cam.Sees(it.graphic.gameObject)) continue;
            switch (it.graphic)
            {
                case Velmora.Engine.Image img: DrawImage(img, it); break;
                case TextLabel t: Text(t, it); break;
                case RawImage raw: Raw(raw, it); break;
            }
        }
    }

    void DrawImage(Velmora.Engine.Image img, in UiDrawItem it)
    {
        var color = img.color;
        color.a *= it.groupAlpha;
        if (color.a <= 0.002f) return;
        var col = Draw2D.ToRl(color);
        Vector2 ll = S(it.lowerLeft), ul = S(it.upperLeft), ur = S(it.upperRight), lr = S(it.lowerRight);
        float w = Vector2.Distance(ll, lr), hh = Vector2.Distance(ll, ul);
        var center = (ll + ur) * 0.5f;
        float glow = img.material != null ? Glow(img.material) : 0f;
        // A halo suits small pieces (buttons, knobs, icons); on big panels it would only fog the screen.
        if (glow > 0f && MathF.Min(w, hh) < 0.18f * h)
        {
            var gc = img.material!.HasProperty("_GlowColor") ? img.material.GetColor("_GlowColor") : color;
            gc.a = color.a;
            Draw2D.Glow(d, center, MathF.Max(w, hh) * 1.9f, gc, MathF.Min(glow, 3f) * 0.6f);
        }
        switch (img.shape)
        {
            case UiShape.Rect:
                if (img.fillMethod == UiFillMethod.Horizontal) { var f = img.fillAmount; d.Quad(ll, Vector2.Lerp(ll, lr, f), Vector2.Lerp(ul, ur, f), ul, col); }
                else if (img.fillMethod == UiFillMethod.Vertical) { var f = img.fillAmount; d.Quad(ll, lr, Vector2.Lerp(lr, ur, f), Vector2.Lerp(ll, ul, f), col); }
                else d.Quad(ll, lr, ur, ul, col);
                break;
            case UiShape.RoundedRect:
            {
                var rec = new Rectangle(MathF.Min(ll.X, ur.X), MathF.Min(ll.Y, ur.Y), w, hh);
                if (img.fillMethod == UiFillMethod.Horizontal) rec.Width *= img.fillAmount;
                float r = MathF.Min(img.cornerRadius * ScaleOf(it), MathF.Min(w, hh) * 0.5f);
                float roundness = MathF.Min(1f, 2f * r / MathF.Max(1f, MathF.Min(rec.Width, rec.Height)));
                if (rec.Width >= 1f) d.RoundedRect(rec, roundness, 10, col);
                break;
            }
            case UiShape.Circle:
                if (img.fillMethod == UiFillMethod.Radial)
                    d.CircleSector(center, MathF.Min(w, hh) * 0.5f, -90f, -90f + 360f * img.fillAmount, 48, col);
                else d.Ellipse((int)center.X, (int)center.Y, w * 0.5f, hh * 0.5f, col);
                break;
            case UiShape.Ring:
            {
                float outer = MathF.Min(w, hh) * 0.5f, inner = outer * (1f - MathUtil.Clamp01(img.ringThickness));
                float end = img.fillMethod == UiFillMethod.Radial ? -90f + 360f * img.fillAmount : 270f;
                if (end > -90f) d.Ring(center, inner, outer, -90f, end, 64, col);
                break;
            }
            case UiShape.Diamond:
                d.Quad((ll + ul) * 0.5f, (ul + ur) * 0.5f, (ur + lr) * 0.5f, (lr + ll) * 0.5f, col);
                break;
            case UiShape.Arrow:
            {
                // Points right, along the rectangle's width.
                var midL = (ll + ul) * 0.5f; var midR = (lr + ur) * 0.5f;
                var neck = Vector2.Lerp(midL, midR, 0.55f);
                var up = (ul - ll) * 0.5f;
                d.Quad(midL - up * 0.35f, neck - up * 0.35f, neck + up * 0.35f, midL + up * 0.35f, col);
                d.Triangle(midR, neck + up, neck - up, col);
                break;
            }
        }
    }

    static float ScaleOf(in UiDrawItem it) => it.canvas.scaleFactor;

    static float Glow(UiMaterial m)
    {
        float g = MathF.Max(m.GetFloat("_Intensity"), m.GetFloat("_GlowStrength"));
        if (m.IsKeywordEnabled("GLOW_ON")) g = MathF.Max(g, m.HasProperty("_GlowPower") ? m.GetFloat("_GlowPower") : 1f);
        return g;
    }

    object? preparedScene;
    const int PreparedCodepoints = 128, PreparedLines = 8;
    readonly List<TextLabel> sceneLabels = new();

    /// <summary>
    /// Every label of a newly built scene, hidden ones included, gets its cache and its decoded text now, in the
    /// load frame, so a label that first shows during play (a pop-up, the end panel) makes nothing then.
    /// </summary>
    void PrepareLabels(World world)
    {
        preparedScene = world.ActiveScene;
        sceneLabels.Clear();
        world.FindAll(sceneLabels, includeInactive: true);
        foreach (var t in sceneLabels)
        {
            if (!texts.TryGetValue(t, out var cache)) texts[t] = cache = new TextCache();
            // Room for what a label is given in play (a count, a line of the end panel) without growing then.
            if (cache.Codepoints.Length < PreparedCodepoints) cache.Codepoints = new int[PreparedCodepoints];
            // A tip's text breaks into several lines.
            if (cache.Widths.Length < PreparedLines) cache.Widths = new float[PreparedLines];
            if (cache.Runs.Capacity < PreparedLines) cache.Runs.Capacity = PreparedLines;
            // And the glow of a first line, which a label may switch on in play.
            if (cache.Blooms.Length == 0) cache.Blooms = new Bloom?[] { new Bloom() };
            if (!string.IsNullOrEmpty(t.text) && !ReferenceEquals(cache.Text, t.text)) Decode(cache, t.text, uiFont!);
        }
        sceneLabels.Clear();
    }

    void Text(TextLabel t, in UiDrawItem it)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var color = t.color;
        color.a *= it.groupAlpha;
        if (color.a <= 0.002f) return;
        if (!texts.TryGetValue(t, out var cache)) texts[t] = cache = new TextCache();
        if (!ReferenceEquals(cache.Text, t.text)) Decode(cache, t.text, uiFont!);

        float size = MathF.Max(4f, t.fontSize * it.canvas.scaleFactor);
        // Shaped right-to-left text is drawn without letter spacing, so joined letters meet.
        float spacing = t.rightToLeft ? 0f : size * 0.02f;
        Vector2 ll = S(it.lowerLeft), ur = S(it.upperRight);
        float left = MathF.Min(ll.X, ur.X), right = MathF.Max(ll.X, ur.X), top = MathF.Min(ll.Y, ur.Y), bottom = MathF.Max(ll.Y, ur.Y);

        if (!ReferenceEquals(cache.LaidText, cache.Text) || cache.LaidSize != size || cache.LaidWidth != right - left
            || cache.LaidFromTheRight != t.rightToLeft || cache.LaidFont != fontStamp)
            Lay(cache, size, spacing, right - left, t.rightToLeft);
        var runs = cache.Runs;
        int lines = runs.Count;
        float lineH = size * 1.15f;
        float blockH = lines * lineH;
        float y0 = t.alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => top,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => bottom - blockH,
            _ => (top + bottom) * 0.5f - blockH * 0.5f,
        };
        // A label wholly outside the view (a page of the carousel beside the one shown) colours nothing.
        float overhang = size + MathF.Max(1.5f, size * 0.045f);
        if (y0 + blockH + overhang < 0f || y0 - overhang > h
            || OutsideLeft(cache, t.alignment, left, right, overhang) || OutsideRight(cache, t.alignment, left, right, overhang)) return;
        var col = Draw2D.ToRl(color);
        bool glow = t.glow;
        EColor glowColor = color;
        if (glow && t.fontMaterialForDrawing is UiMaterial fm && fm.HasProperty("_GlowColor")) { glowColor = fm.GetColor("_GlowColor"); glowColor.a = color.a; }
        fixed (int* cps = cache.Codepoints)
        {
            for (int line = 0; line < runs.Count; line++)
            {
                var (start, n) = runs[line];
                if (n <= 0) continue;
                float x = LineX(t.alignment, left, right, cache.Widths[line]);
                var pos = new Vector2(MathF.Round(x), MathF.Round(y0 + line * lineH + (lineH - size) * 0.5f));
                if (glow)
                {
                    var gcol = Draw2D.ToRl(glowColor, 0.22f);
                    float reach = MathF.Max(1.5f, size * 0.045f);
                    if (BloomOf(cache, line, cps + start, start, n, size, spacing, gcol, reach) is { } bloom)
                    {
                        var tex = bloom.Target.Texture;
                        d.BeginBlend(BlendMode.AddColors);
                        d.Texture(tex, bloom.Stamp, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(pos.X + bloom.OffX, pos.Y + bloom.OffY, tex.Width, tex.Height), White);
                        d.EndBlend();
                    }
                    else DrawBloom(cps + start, n, pos, size, spacing, gcol, reach);
                }
                DrawRun(cps + start, n, pos, size, spacing, col);
            }
        }
    }

    static readonly Raylib_cs.Color White = new(255, 255, 255, 255);

    /// <summary>A soft bloom: the run drawn a few times around itself, faintly, added to what is below.</summary>
    void DrawBloom(int* cps, int n, Vector2 pos, float size, float spacing, Raylib_cs.Color gcol, float reach)
    {
        d.BeginBlend(BlendMode.Additive);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            DrawRun(cps, n, pos + new Vector2(MathF.Cos(a) * reach, MathF.Sin(a) * reach), size, spacing, gcol);
        }
        d.EndBlend();
    }

    readonly DrawList bloomList = new();

    /// <summary>The line's bloom in its texture, drawn again only when what it shows has changed; null when no texture can be had.</summary>
    Bloom? BloomOf(TextCache cache, int line, int* cps, int start, int n, float size, float spacing, Raylib_cs.Color gcol, float reach)
    {
        if (cache.Blooms.Length <= line) Array.Resize(ref cache.Blooms, line + 1);
        var b = cache.Blooms[line] ??= new Bloom();
        if (ReferenceEquals(b.Text, cache.LaidText) && b.Start == start && b.Length == n && b.Font == fontStamp && b.Size == size
            && b.Spacing == spacing && b.Reach == reach && b.Color.R == gcol.R && b.Color.G == gcol.G && b.Color.B == gcol.B && b.Color.A == gcol.A)
            return b.Target.Id != 0 ? b : null;
        b.Text = cache.LaidText; b.Start = start; b.Length = n; b.Font = fontStamp; b.Size = size; b.Spacing = spacing; b.Reach = reach; b.Color = gcol;

        // Laid out once with room to spare to find what the eight draws touch, then again with that corner at the
        // texture's; the pens stay on whole pixels, so every glyph falls on the pixel grid as it does in the frame.
        int room = (int)MathF.Ceiling(reach + size * 2f);
        int wide = (int)MathF.Ceiling(MeasureRun(cps, n, size, spacing)) + 2 * room;
        var frame = d;
        d = bloomList;
        bloomList.Begin(wide, (int)MathF.Ceiling(size) + 2 * room);
        bloomList.UseFont(font, fontStamp);
        DrawBloom(cps, n, new Vector2(room, room), size, spacing, gcol, reach);
        PixelRect touched = default;
        for (int i = 0; i < bloomList.Count; i++) touched = touched.Union(bloomList.BoundsOf(i));
        touched = touched.Intersect(new PixelRect(0, 0, bloomList.Width, bloomList.Height));
        int w = touched.X1 - touched.X0, h = touched.Y1 - touched.Y0;
        if (w > 0 && h > 0)
        {
            bloomList.Begin(w, h);
            DrawBloom(cps, n, new Vector2(room - touched.X0, room - touched.Y0), size, spacing, gcol, reach);
        }
        d = frame;
        if (w <= 0 || h <= 0) { ForgetBlooms(cache); return null; }
        if (b.Target.Id == 0 || b.Target.Texture.Width != w || b.Target.Texture.Height != h)
        {
            if (b.Target.Id != 0) RL.UnloadRenderTexture(b.Target);
            b.Target = RL.LoadRenderTexture(w, h);
            if (b.Target.Id == 0) return null;
        }
        b.OffX = touched.X0 - room; b.OffY = touched.Y0 - room;
        b.Stamp = Draw2D.NextStamp();
        RL.BeginTextureMode(b.Target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        bloomList.Replay();
        RL.EndTextureMode();
        return b;
    }

    static void ForgetBlooms(TextCache cache)
    {
        foreach (var b in cache.Blooms)
            if (b != null && b.Target.Id != 0) { RL.UnloadRenderTexture(b.Target); b.Target = default; }
    }

    /// <summary>Lines break at new lines and, where a line is wider than its rectangle, at the last space that fits.</summary>
    void Lay(TextCache cache, float size, float spacing, float width, bool fromTheRight)
    {
        cache.Runs.Clear();
        fixed (int* cps = cache.Codepoints)
        {
            LineBreaker.Lines(new ReadOnlySpan<int>(cps, cache.Length), width, fromTheRight, new PenAdvance(this, size, spacing), cache.Runs);
            if (cache.Widths.Length < cache.Runs.Count) cache.Widths = new float[cache.Runs.Count * 2];
            for (int i = 0; i < cache.Runs.Count; i++)
            {
                var (start, n) = cache.Runs[i];
                cache.Widths[i] = n > 0 ? MeasureRun(cps + start, n, size, spacing) : 0f;
            }
        }
        cache.LaidText = cache.Text; cache.LaidSize = size; cache.LaidWidth = width; cache.LaidFromTheRight = fromTheRight; cache.LaidFont = fontStamp;
    }

    static float LineX(TextAlignment alignment, float left, float right, float width) => alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft or TextAlignment.MidlineLeft => left,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight or TextAlignment.MidlineRight => right - width,
        _ => (left + right) * 0.5f - width * 0.5f,
    };

    /// <summary>Whether every line ends left of the view (or starts right of it), with room for the glyphs' overhang.</summary>
    static bool OutsideLeft(TextCache cache, TextAlignment alignment, float left, float right, float overhang)
    {
        for (int i = 0; i < cache.Runs.Count; i++)
            if (LineX(alignment, left, right, cache.Widths[i]) + cache.Widths[i] + overhang >= 0f) return false;
        return true;
    }

    bool OutsideRight(TextCache cache, TextAlignment alignment, float left, float right, float overhang)
    {
        for (int i = 0; i < cache.Runs.Count; i++)
            if (LineX(alignment, left, right, cache.Widths[i]) - overhang <= d.Width) return false;
        return true;
    }

    readonly List<Graphic> gone = new();

    /// <summary>Labels of unloaded scenes leave the text cache and freed pictures leave the graphics card.</summary>
    void ForgetDestroyedLabels()
    {
        if (pictures.Count > 0)
        {
            goneTextures.Clear();
            foreach (var t in pictures.Keys) if (t.IsDestroyed) goneTextures.Add(t);
            for (int i = 0; i < goneTextures.Count; i++) { RL.UnloadTexture(pictures[goneTextures[i]].tex); pictures.Remove(goneTextures[i]); }
            goneTextures.Clear();
        }
        if (texts.Count < 64) return;
        gone.Clear();
        foreach (var g in texts.Keys) if (g.IsDestroyed) gone.Add(g);
        for (int i = 0; i < gone.Count; i++) { ForgetBlooms(texts[gone[i]]); texts.Remove(gone[i]); }
        gone.Clear();
    }

    readonly List<ETexture> goneTextures = new();

    /// <summary>The pen's advance at one size and spacing, for the line breaker.</summary>
    readonly struct PenAdvance(UiPainter painter, float size, float spacing) : IGlyphAdvance
    {
        public float Advance(int cp) => painter.Advance(cp, size, spacing);
    }

    /// <summary>How far the pen moves past a glyph, as raylib moves it; a mark over its letter takes no room.</summary>
    float Advance(int cp, float size, float spacing)
    {
        if (uiFont!.IsMark(cp)) return 0f;
        int gi = d.GlyphIndex(cp);
        var g = font.Glyphs[gi];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width) * (size / font.BaseSize) + spacing;
    }

    float MeasureRun(int* cps, int n, float size, float spacing)
    {
        float w = 0f;
        for (int i = 0; i < n; i++) w += Advance(cps[i], size, spacing);
        return w;
    }

    /// <summary>A run of glyphs from the pen position; marks are drawn where the pen stands, over the letter beside them.</summary>
    void DrawRun(int* cps, int n, Vector2 pos, float size, float spacing, Raylib_cs.Color col)
    {
        int segment = 0;
        for (int i = 0; i < n; i++)
        {
            if (!uiFont!.IsMark(cps[i])) continue;
            if (i > segment)
            {
                d.Text(new ReadOnlySpan<int>(cps + segment, i - segment), pos, size, spacing, col);
                pos.X += MeasureRun(cps + segment, i - segment, size, spacing);
            }
            d.Glyph(cps[i], pos, size, col);
            segment = i + 1;
        }
        if (segment < n) d.Text(new ReadOnlySpan<int>(cps + segment, n - segment), pos, size, spacing, col);
    }

    /// <summary>The text's code points as the font can draw them: missing ones are replaced by a letter it has, or left out.</summary>
    static void Decode(TextCache cache, string s, UiFont font)
    {
        if (cache.Codepoints.Length < s.Length) cache.Codepoints = new int[Math.Max(16, s.Length * 2)];
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int c = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { c = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            if (c == '\n') { cache.Codepoints[n++] = c; continue; }
            int drawn = font.Drawn(c, s);
            if (drawn >= 0) cache.Codepoints[n++] = drawn;
        }
        cache.Length = n;
        cache.Text = s;
    }

    void Raw(RawImage raw, in UiDrawItem it)
    {
        var color = raw.color;
        color.a *= it.groupAlpha;
        Vector2 ll = S(it.lowerLeft), ur = S(it.upperRight);
        var dst = new Rectangle(MathF.Min(ll.X, ur.X), MathF.Min(ll.Y, ur.Y), MathF.Abs(ur.X - ll.X), MathF.Abs(ur.Y - ll.Y));
        if (raw.texture is not ETexture tex || tex.IsDestroyed)
        {
            d.Rect(dst, Draw2D.ToRl(color));
            return;
        }
        if (!pictures.TryGetValue(tex, out var entry) || entry.version != tex.version)
        {
            if (pictures.ContainsKey(tex)) RL.UnloadTexture(entry.tex);
            // raylib copies the pixels to the graphics card; the engine's own buffer is lent for the call.
            fixed (byte* p = tex.rawRgb)
            {
                var img = new Raylib_cs.Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
                entry = (RL.LoadTextureFromImage(img), tex.version, Draw2D.NextStamp());
                // A picture shown smaller than it was taken (the photo preview) is filtered, so its text stays legible.
                RL.SetTextureFilter(entry.tex, TextureFilter.Bilinear);
            }
            pictures[tex] = entry;
        }
        // Engine textures keep row 0 at the bottom.
        var src = new Rectangle(0, tex.height, tex.width, -tex.height);
        d.Texture(entry.tex, entry.stamp, src, dst, Draw2D.ToRl(color));
    }

    public void Dispose()
    {
        foreach (var t in texts.Values) ForgetBlooms(t);
        foreach (var e in pictures.Values) RL.UnloadTexture(e.tex);
        pictures.Clear();
        uiFont?.Dispose();
    }
}
