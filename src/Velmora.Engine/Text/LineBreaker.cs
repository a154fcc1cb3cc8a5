namespace Velmora.Engine;

/// <summary>How far the pen moves past one code point, in pixels, spacing included.</summary>
public interface IGlyphAdvance
{
    float Advance(int codePoint);
}

/// <summary>
/// Breaks a text into the lines a label draws: a line too wide breaks at its last space that fits, and every
/// '\n' ends a paragraph. A right-to-left text begins each paragraph at its right end, so there the space is
/// counted from the right. The window's painter and the layout check share it, so both see the same lines.
/// </summary>
public static class LineBreaker
{
    /// <summary>Adds each line as (start, length) into <paramref name="into"/>, in display order; allocates nothing.</summary>
    public static void Lines<TAdvance>(ReadOnlySpan<int> cps, float maxWidth, bool fromTheRight, TAdvance advance, List<(int, int)> into)
        where TAdvance : struct, IGlyphAdvance
    {
        if (fromTheRight) FromTheRight(cps, maxWidth, advance, into);
        else FromTheLeft(cps, maxWidth, advance, into);
    }

    static void FromTheLeft<TAdvance>(ReadOnlySpan<int> cps, float maxWidth, TAdvance advance, List<(int, int)> into)
        where TAdvance : struct, IGlyphAdvance
    {
        int lineStart = 0, lastSpace = -1;
        float width = 0f;
        for (int i = 0; i <= cps.Length; i++)
        {
            if (i == cps.Length || cps[i] == '\n')
            {
                into.Add((lineStart, i - lineStart));
                lineStart = i + 1; lastSpace = -1; width = 0f;
                continue;
            }
            if (cps[i] == ' ') lastSpace = i;
            width += advance.Advance(cps[i]);
            if (width > maxWidth && lastSpace > lineStart)
            {
                into.Add((lineStart, lastSpace - lineStart));
                lineStart = lastSpace + 1;
                lastSpace = -1;
                width = Measure(cps.Slice(lineStart, i + 1 - lineStart), advance);
            }
        }
    }

    static void FromTheRight<TAdvance>(ReadOnlySpan<int> cps, float maxWidth, TAdvance advance, List<(int, int)> into)
        where TAdvance : struct, IGlyphAdvance
    {
        int paragraphStart = 0;
        for (int p = 0; p <= cps.Length; p++)
        {
            if (p < cps.Length && cps[p] != '\n') continue;
            int lineEnd = p, lastSpace = -1;
            float width = 0f;
            for (int i = p - 1; i >= paragraphStart; i--)
            {
                if (cps[i] == ' ') lastSpace = i;
                width += advance.Advance(cps[i]);
                if (width > maxWidth && lastSpace >= 0 && lastSpace < lineEnd - 1)
                {
                    into.Add((lastSpace + 1, lineEnd - lastSpace - 1));
                    lineEnd = lastSpace;
                    lastSpace = -1;
                    width = Measure(cps.Slice(i, lineEnd - i), advance);
                }
            }
            into.Add((paragraphStart, lineEnd - paragraphStart));
            paragraphStart = p + 1;
        }
    }

    /// <summary>The width of a run of code points.</summary>
    public static float Measure<TAdvance>(ReadOnlySpan<int> cps, TAdvance advance) where TAdvance : struct, IGlyphAdvance
    {
        float w = 0f;
        foreach (int c in cps) w += advance.Advance(c);
        return w;
    }
}
