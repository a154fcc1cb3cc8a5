using System.Buffers.Binary;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The advance widths of the window's font, read from its TrueType file the way the window's font loader
/// takes them: each advance scaled to the 72-pixel base size (the ascent-to-descent height) and cut to whole
/// pixels. A mark sits over its letter and takes no room; a code point the font does not have is left out.
/// Lines are measured and broken as the window breaks them: with a little letter spacing and from the left,
/// or, for shaped right-to-left text, without spacing and from the right.
/// </summary>
sealed class FontMetrics
{
    public const int BaseSize = 72;
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    readonly byte[] data;
    readonly int hmtx, metricsCount, cmap4;
    readonly float scale;

    FontMetrics(byte[] data)
    {
        this.data = data;
        int head = Table("head"), hhea = Table("hhea");
        hmtx = Table("hmtx");
        short ascent = I16(hhea + 4), descent = I16(hhea + 6);
        metricsCount = U16(hhea + 34);
        scale = BaseSize / (float)(ascent - descent);
        _ = head;
        int cmap = Table("cmap");
        int n = U16(cmap + 2);
        cmap4 = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            if (U16(sub) == 4 && (platform == 3 && encoding == 1 || platform == 0)) { cmap4 = sub; break; }
        }
        if (cmap4 < 0) throw new InvalidDataException("the font has no Unicode character map of format 4");
    }

    public static FontMetrics Load(string path) => new(File.ReadAllBytes(path));

    static bool IsMark(int c) =>
        c <= 0xFFFF && System.Globalization.CharUnicodeInfo.GetUnicodeCategory((char)c) is
            System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    /// <summary>The glyph's advance at the base size, in whole pixels; none for a mark or a glyph the font lacks.</summary>
    public int Advance(int codepoint)
    {
        if (IsMark(codepoint)) return 0;
        int glyph = Glyph(codepoint);
        if (glyph == 0) return 0;
        int index = Math.Min(glyph, metricsCount - 1);
        return (int)(U16(hmtx + index * 4) * scale);
    }

    /// <summary>The width the window gives a run of text at a font size: advances plus the spacing per glyph (not per mark).</summary>
    public float Measure(ReadOnlySpan<int> codepoints, float size, float spacing)
    {
        float w = 0f, k = size / BaseSize;
        foreach (int c in codepoints) w += Step(c, k, spacing);
        return w;
    }

    float Step(int c, float k, float spacing) => IsMark(c) ? 0f : Advance(c) * k + spacing;

    /// <summary>The widths of the lines the window makes of a text in a box of the given width.</summary>
    public List<float> LineWidths(string text, float size, float maxWidth, bool rightToLeft)
    {
        var cps = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { c = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (c == '\n' || Glyph(c) != 0 || IsMark(c)) cps.Add(c);
        }
        var span = cps.ToArray();
        float spacing = rightToLeft ? 0f : size * 0.02f, k = size / BaseSize;
        var lines = new List<(int, int)>();
        LineBreaker.Lines<Pen>(span, maxWidth, rightToLeft, new Pen(this, k, spacing), lines);
        var widths = new List<float>(lines.Count);
        foreach (var (start, length) in lines) widths.Add(Measure(span.AsSpan(start, length), size, spacing));
        return widths;
    }

    readonly struct Pen(FontMetrics font, float k, float spacing) : IGlyphAdvance
    {
        public float Advance(int c) => font.Step(c, k, spacing);
    }

    int Glyph(int c)
    {
        if (c > 0xFFFF) return 0;
        int segX2 = U16(cmap4 + 6);
        int ends = cmap4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(ends + i * 2);
            if (end < c) continue;
            int start = U16(starts + i * 2);
            if (start > c) return 0;
            int delta = I16(deltas + i * 2);
            int rangeAt = ranges + i * 2, range = U16(rangeAt);
            if (range == 0) return (c + delta) & 0xFFFF;
            int g = U16(rangeAt + range + (c - start) * 2);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    int Table(string tag)
    {
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (data[rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3]) return (int)U32(rec + 8);
        }
        throw new InvalidDataException($"the font has no \"{tag}\" table");
    }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
}
