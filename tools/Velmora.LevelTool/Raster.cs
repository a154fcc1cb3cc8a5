/*
 * Draws simple shapes and capital text into a byte buffer of RGB pixels and hands that buffer to a
 * PNG encoder. Shapes work in pixel coordinates with y growing downwards and test each pixel at
 * its centre, x + 0.5 and y + 0.5. All of them end in Blend, which clips to the picture and mixes
 * the colour into what is already there, so later drawing covers earlier drawing. Text takes its
 * bit patterns from Font and draws each set bit as a small FillRect. Engine colours enter through
 * Rgb.Of.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.LevelTool;

/// <summary>An RGB picture in memory, top row first, with the few drawing operations the overview needs.</summary>
sealed class Raster
{
    public readonly int Width, Height;
    /// <summary>
    /// Three bytes per pixel, row after row: pixel (x, y) starts at (y * Width + x) * 3, so in a
    /// picture 10 wide pixel (2, 1) starts at byte 36.
    /// </summary>
    readonly byte[] rgb;

    public Raster(int width, int height, (byte r, byte g, byte b) background)
    {
        Width = width; Height = height;
        rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = background.r; rgb[i + 1] = background.g; rgb[i + 2] = background.b; }
    }

    public byte[] EncodePng() => Png.EncodeRgb(Width, Height, rgb);

    /// <summary>
    /// The caller keeps x and y inside the picture. There is no clipping here as there is in Blend,
    /// and x equal to Width lands on the first pixel of the next row.
    /// </summary>
    public (byte r, byte g, byte b) Get(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    public void Blend(int x, int y, Rgb c, float alpha = 1f)
    {
        // A negative coordinate cast to uint becomes a huge number, so one comparison rejects both
        // sides. The shapes rely on this to hang over the edge of the picture.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0f) return;
        int i = (y * Width + x) * 3;
        if (alpha >= 1f) { rgb[i] = c.R; rgb[i + 1] = c.G; rgb[i + 2] = c.B; return; }
        // A linear mix from the old value towards the new one, with the fraction cut off: 0
        // towards 255 at alpha 0.5 gives 127.
        rgb[i] = (byte)(rgb[i] + (c.R - rgb[i]) * alpha);
        rgb[i + 1] = (byte)(rgb[i + 1] + (c.G - rgb[i + 1]) * alpha);
        rgb[i + 2] = (byte)(rgb[i + 2] + (c.B - rgb[i + 2]) * alpha);
    }

    public void FillCircle(Vector2 at, float radius, Rgb c, float alpha = 1f)
    {
        int x0 = (int)MathF.Floor(at.X - radius), x1 = (int)MathF.Ceiling(at.X + radius);
        int y0 = (int)MathF.Floor(at.Y - radius), y1 = (int)MathF.Ceiling(at.Y + radius);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), at);
                // Coverage softens the edge over one pixel. With radius 5 a pixel centre at
                // distance 4.5 is fully covered, at 5 half covered and at 5.5 not at all.
                float cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                Blend(x, y, c, cover * alpha);
            }
    }

    public void Ring(Vector2 at, float radius, float width, Rgb c, float alpha = 1f)
    {
        int x0 = (int)MathF.Floor(at.X - radius - 1), x1 = (int)MathF.Ceiling(at.X + radius + 1);
        int y0 = (int)MathF.Floor(at.Y - radius - 1), y1 = (int)MathF.Ceiling(at.Y + radius + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // The radius is the outer edge of the stroke, so its middle lies half a width
                // further in. Radius 10 and width 2 put the middle at 9 and the band from 8 to 10.
                float d = MathF.Abs(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), at) - (radius - width / 2f));
                Blend(x, y, c, Math.Clamp(width / 2f - d + 0.5f, 0f, 1f) * alpha);
            }
    }

    public void Line(Vector2 a, Vector2 b, float width, Rgb c, float alpha = 1f)
    {
        float half = width / 2f;
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1);
        // Clipping the box first spares the loops the pixels Blend would reject. For a line wholly
        // outside, the upper bound falls below the lower one and nothing runs.
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); x1 = Math.Min(x1, Width - 1); y1 = Math.Min(y1, Height - 1);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The place along the segment nearest to the pixel, clamped to its ends, which
                // gives the line round caps. A segment of no length uses its start point, since
                // dividing by zero would yield NaN.
                float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                float d = Vector2.Distance(p, a + ab * t);
                Blend(x, y, c, Math.Clamp(half - d + 0.5f, 0f, 1f) * alpha);
            }
    }

    public void Polyline(IReadOnlyList<Vector2> points, float width, Rgb c, float alpha = 1f, float dash = 0f)
    {
        float run = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            if (dash > 0f)
            {
                float seg = Vector2.Distance(points[i - 1], points[i]);
                // Whole segments are switched on or off by the length run up to their start, never
                // cut. With dash 10 and segments of 4 the starts 0, 4 and 8 are drawn, 12 and 16
                // skipped, and 20 drawn again.
                bool on = ((int)(run / dash) & 1) == 0;
                // Skipped segments must count too, or the first gap would never end.
                run += seg;
                if (!on) continue;
            }
            Line(points[i - 1], points[i], width, c, alpha);
        }
    }

    /// <summary>Fills a convex or concave polygon by the even-odd rule at pixel centres.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> poly, Rgb c, float alpha = 1f)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in poly) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        for (int y = (int)MathF.Floor(minY); y <= (int)MathF.Ceiling(maxY); y++)
            for (int x = (int)MathF.Floor(minX); x <= (int)MathF.Ceiling(maxX); x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                bool inside = false;
                // j trails i by one and starts at the last point, so the closing edge is tested
                // without repeating the first point.
                for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
                    if ((poly[i].Y > py) != (poly[j].Y > py) &&
                        px < (poly[j].X - poly[i].X) * (py - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                        inside = !inside;
                if (inside) Blend(x, y, c, alpha);
            }
    }

    public void FillRect(int x, int y, int w, int h, Rgb c, float alpha = 1f)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) Blend(i, j, c, alpha);
    }

    /// <summary>Writes text in the built-in 5x7 capitals; returns the width drawn.</summary>
    public int Text(int x, int y, string text, Rgb c, int scale = 2)
    {
        int cx = x;
        // The font holds no small letters, so without this they would all come out as question
        // marks.
        foreach (char ch in text.ToUpperInvariant())
        {
            var rows = Font.Glyph(ch);
            for (int r = 0; r < 7; r++)
                for (int col = 0; col < 5; col++)
                    if ((rows[r] >> (4 - col) & 1) != 0) FillRect(cx + col * scale, y + r * scale, scale, scale, c);
            // Five columns and a blank one, so the returned width includes the gap after the last
            // character.
            cx += 6 * scale;
        }
        return cx - x;
    }

    /// <summary>
    /// Must keep the same advance as Text, so that a label can be placed before it is drawn: two
    /// characters at scale 2 take 24 pixels.
    /// </summary>
    public static int TextWidth(string text, int scale = 2) => text.Length * 6 * scale;
}

/// <summary>An opaque colour in 8-bit channels.</summary>
readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// Clamping comes before the cast because a value outside 0 to 255 does not fit a byte; 0.5
    /// becomes 128.
    /// </summary>
    public static Rgb Of(Color c) => new((byte)Math.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)Math.Round(Math.Clamp(c.g, 0f, 1f) * 255f), (byte)Math.Round(Math.Clamp(c.b, 0f, 1f) * 255f));
}

/// <summary>A small 5x7 capital font, one byte per row, bit 4 the leftmost column.</summary>
static class Font
{
    static readonly Dictionary<char, byte[]> Glyphs = Build();

    /// <summary>
    /// Callers share the stored array and must not write to it. The '?' entry has to stay in the
    /// table, as the lookup for an unknown character depends on it.
    /// </summary>
    public static byte[] Glyph(char c) => Glyphs.TryGetValue(c, out var g) ? g : Glyphs['?'];

    static Dictionary<char, byte[]> Build()
    {
        var d = new Dictionary<char, byte[]>();
        // Each string needs seven groups of binary digits, top row first, because Text reads rows
        // 0 to 6; "01110" becomes 14. A character given twice keeps the later pattern.
        void G(char c, string rows) => d[c] = rows.Split(',').Select(r => Convert.ToByte(r, 2)).ToArray();
        G('A', "01110,10001,10001,11111,10001,10001,10001"); G('B', "11110,10001,10001,11110,10001,10001,11110");
        G('C', "01110,10001,10000,10000,10000,10001,01110"); G('D', "11110,10001,10001,10001,10001,10001,11110");
        G('E', "11111,10000,10000,11110,10000,10000,11111"); G('F', "11111,10000,10000,11110,10000,10000,10000");
        G('G', "01110,10001,10000,10111,10001,10001,01111"); G('H', "10001,10001,10001,11111,10001,10001,10001");
        G('I', "01110,00100,00100,00100,00100,00100,01110"); G('J', "00111,00010,00010,00010,00010,10010,01100");
        G('K', "10001,10010,10100,11000,10100,10010,10001"); G('L', "10000,10000,10000,10000,10000,10000,11111");
        G('M', "10001,11011,10101,10101,10001,10001,10001"); G('N', "10001,10001,11001,10101,10011,10001,10001");
        G('O', "01110,10001,10001,10001,10001,10001,01110"); G('P', "11110,10001,10001,11110,10000,10000,10000");
        G('Q', "01110,10001,10001,10001,10101,10010,01101"); G('R', "11110,10001,10001,11110,10100,10010,10001");
        G('S', "01111,10000,10000,01110,00001,00001,11110"); G('T', "11111,00100,00100,00100,00100,00100,00100");
        G('U', "10001,10001,10001,10001,10001,10001,01110"); G('V', "10001,10001,10001,10001,10001,01010,00100");
        G('W', "10001,10001,10001,10101,10101,10101,01010"); G('X', "10001,10001,01010,00100,01010,10001,10001");
        G('Y', "10001,10001,10001,01010,00100,00100,00100"); G('Z', "11111,00001,00010,00100,01000,10000,11111");
        G('0', "01110,10001,10011,10101,11001,10001,01110"); G('1', "00100,01100,00100,00100,00100,00100,01110");
        G('2', "01110,10001,00001,00010,00100,01000,11111"); G('3', "11111,00010,00100,00010,00001,10001,01110");
        G('4', "00010,00110,01010,10010,11111,00010,00010"); G('5', "11111,10000,11110,00001,00001,10001,01110");
        G('6', "00110,01000,10000,11110,10001,10001,01110"); G('7', "11111,00001,00010,00100,01000,01000,01000");
        G('8', "01110,10001,10001,01110,10001,10001,01110"); G('9', "01110,10001,10001,01111,00001,00010,01100");
        // The blank needs an entry of its own, or spaces would be drawn as question marks.
        G(' ', "00000,00000,00000,00000,00000,00000,00000"); G('.', "00000,00000,00000,00000,00000,01100,01100");
        G(',', "00000,00000,00000,00000,01100,00100,01000"); G(':', "00000,01100,01100,00000,01100,01100,00000");
        G('-', "00000,00000,00000,11111,00000,00000,00000"); G('%', "11000,11001,00010,00100,01000,10011,00011");
        G('(', "00010,00100,01000,01000,01000,00100,00010"); G(')', "01000,00100,00010,00010,00010,00100,01000");
        G('/', "00000,00001,00010,00100,01000,10000,00000"); G('+', "00000,00100,00100,11111,00100,00100,00000");
        G('\'', "01100,00100,01000,00000,00000,00000,00000"); G('=', "00000,00000,11111,00000,11111,00000,00000");
        G('>', "01000,00100,00010,00001,00010,00100,01000"); G('<', "00010,00100,01000,10000,01000,00100,00010");
        G('_', "00000,00000,00000,00000,00000,00000,11111"); G('#', "01010,01010,11111,01010,11111,01010,01010");
        G('?', "01110,10001,00001,00010,00100,00000,00100"); G('!', "00100,00100,00100,00100,00100,00000,00100");
        G('·', "00000,00000,00000,01100,01100,00000,00000");
        return d;
    }
}
