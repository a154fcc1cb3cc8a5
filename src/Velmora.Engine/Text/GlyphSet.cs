namespace Velmora.Engine;

/// <summary>
/// The code points a font must hold to draw a set of texts: the printable ASCII, every character of the
/// texts, and for right-to-left texts the joined forms and ligatures the shaper turns them into. Only code
/// points the font has are kept, so loading them never brings in a stand-in glyph.
/// </summary>
public sealed class GlyphSet
{
    readonly TextShaper font;
    readonly HashSet<int> codepoints = new();

    public GlyphSet(TextShaper font)
    {
        this.font = font;
        for (int c = 0x20; c <= 0x7E; c++) AddCodepoint(c);
    }

    public int Count => codepoints.Count;

    public bool Contains(int codepoint) => codepoints.Contains(codepoint);

    /// <summary>Adds what drawing the text needs, written as it is and, if it holds right-to-left letters, as shaped.</summary>
    public void Add(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        AddCharacters(text);
        if (BidiRuns.ContainsRtl(text)) AddCharacters(TextShaper.ToDisplay(font, text, report: false));
    }

    void AddCharacters(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) c = char.ConvertToUtf32(text[i], text[++i]);
            AddCodepoint(c);
        }
    }

    void AddCodepoint(int c)
    {
        if (c < 0x20 || codepoints.Contains(c) || TextShaper.IsIgnorable(c) || !font.HasGlyph(c)) return;
        codepoints.Add(c);
    }

    /// <summary>The code points in ascending order.</summary>
    public int[] ToArray()
    {
        var all = new int[codepoints.Count];
        codepoints.CopyTo(all);
        Array.Sort(all);
        return all;
    }
}
