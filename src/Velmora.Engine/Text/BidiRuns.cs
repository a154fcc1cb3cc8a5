using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// The direction of each character of a right-to-left line. Latin letters and digits run left to right;
/// spaces and punctuation between two such runs stay with them, and a mark takes the direction of the letter
/// it sits on; everything else reads right to left, the way the line as a whole does.
/// </summary>
static class BidiRuns
{
    public static bool IsRtl(char c) =>
        (c >= '\u0590' && c <= '\u08FF') || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');

    public static bool ContainsRtl(string s)
    {
        for (int i = 0; i < s.Length; i++) if (IsRtl(s[i]) && !char.IsDigit(s[i])) return true;
        return false;
    }

    // +1 left to right, -1 right to left, 0 neither.
    static sbyte Strength(char c)
    {
        if (char.IsDigit(c)) return 1;
        if (IsRtl(c)) return -1;
        return (sbyte)(char.IsLetter(c) ? 1 : 0);
    }

    /// <summary>Fills <paramref name="dir"/> with +1 (left to right) or -1 (right to left) for each character.</summary>
    public static void Resolve(ReadOnlySpan<char> line, Span<sbyte> dir)
    {
        int n = line.Length;
        for (int i = 0; i < n; i++)
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(line[i]);
            dir[i] = cat == UnicodeCategory.NonSpacingMark && i > 0 ? dir[i - 1] : Strength(line[i]);
        }
        // A low surrogate goes with its high one, so a pair is never split between runs.
        for (int i = 1; i < n; i++)
            if (char.IsLowSurrogate(line[i]) && char.IsHighSurrogate(line[i - 1])) dir[i] = dir[i - 1];

        // Neutrals between two strong characters of one direction take that direction; the rest read right to left.
        int k = 0;
        while (k < n)
        {
            if (dir[k] != 0) { k++; continue; }
            int end = k;
            while (end < n && dir[end] == 0) end++;
            int before = k > 0 ? dir[k - 1] : -1;
            int after = end < n ? dir[end] : -1;
            sbyte d = (sbyte)(before == after ? before : -1);
            for (int j = k; j < end; j++) dir[j] = d;
            k = end;
        }
    }

    public static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };
}
