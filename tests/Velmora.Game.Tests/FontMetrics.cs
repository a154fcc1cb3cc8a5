using System.Buffers.Binary;

namespace Velmora.Game.Tests;

/// <summary>
/// The advance widths of the window's font, read from its TrueType file the way the window's font loader
/// takes them: each advance scaled to the 72-pixel base size (the ascent-to-descent height) and cut to whole
/// pixels. A code point the window does not load, or the font does not have, is drawn as "?".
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

    /// <summary>What the window loads of the font: Latin, Arabic with its presentation forms, a few signs.</summary>
    public static bool Loaded(int c) =>
        c >= 32 && c < 0x250 || c >= 0x600 && c <= 0x6FF || c >= 0xFB50 && c <= 0xFDFF || c >= 0xFE70 && c <= 0xFEFF ||
        "•…–—“”‘’×✓★☾".IndexOf((char)c) >= 0;

    /// <summary>The glyph's advance at the base size, in whole pixels.</summary>
    public int Advance(int codepoint)
    {
        int glyph = Loaded(codepoint) ? Glyph(codepoint) : 0;
        if (glyph == 0) glyph = Glyph('?');
        int index = Math.Min(glyph, metricsCount - 1);
        return (int)(U16(hmtx + index * 4) * scale);
    }

    public bool Has(int codepoint) => Loaded(codepoint) && Glyph(codepoint) != 0;

    /// <summary>The width the window gives a run of text at a font size: advances plus 2 % of the size per glyph.</summary>
    public float Measure(ReadOnlySpan<int> codepoints, float size)
    {
        float w = 0f, k = size / BaseSize;
        foreach (int c in codepoints) w += Advance(c) * k + size * 0.02f;
        return w;
    }

    /// <summary>The window's line breaking: at new lines, and at the last space that fits when a line grows too wide.</summary>
    public List<float> LineWidths(string text, float size, float maxWidth)
    {
        var cps = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { c = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            cps.Add(c);
        }
        var span = cps.ToArray();
        var widths = new List<float>();
        float k = size / BaseSize, spacing = size * 0.02f;
        int lineStart = 0, lastSpace = -1;
        float width = 0f;
        for (int i = 0; i <= span.Length; i++)
        {
            if (i == span.Length || span[i] == '\n')
            {
                widths.Add(Measure(span.AsSpan(lineStart, i - lineStart), size));
                lineStart = i + 1; lastSpace = -1; width = 0f;
                continue;
            }
            if (span[i] == ' ') lastSpace = i;
            width += Advance(span[i]) * k + spacing;
            if (width > maxWidth && lastSpace > lineStart)
            {
                widths.Add(Measure(span.AsSpan(lineStart, lastSpace - lineStart), size));
                lineStart = lastSpace + 1;
                lastSpace = -1;
                width = Measure(span.AsSpan(lineStart, i + 1 - lineStart), size);
            }
        }
        return widths;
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
