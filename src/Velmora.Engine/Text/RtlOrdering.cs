using System.Text;

namespace Velmora.Engine;

/// <summary>
/// Puts a right-to-left line into display order (left to right on the screen). The line reads right to
/// left; runs of Latin letters and digits keep their own left-to-right order inside it, and spaces or
/// punctuation between two such runs stay with them. Brackets in the right-to-left part are mirrored.
/// </summary>
static class RtlOrdering
{
    public static bool IsRtl(char c) =>
        (c >= '\u0590' && c <= '\u08FF') || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');

    public static bool ContainsRtl(string s)
    {
        for (int i = 0; i < s.Length; i++) if (IsRtl(s[i]) && !char.IsDigit(s[i])) return true;
        return false;
    }

    // +1 left to right, -1 right to left, 0 neither.
    static int Strength(char c)
    {
        if (char.IsDigit(c)) return 1;
        if (IsRtl(c)) return -1;
        return char.IsLetter(c) ? 1 : 0;
    }

    public static string ToDisplayOrder(string logical)
    {
        int n = logical.Length;
        if (n == 0) return logical;
        var dir = new sbyte[n];
        for (int i = 0; i < n; i++) dir[i] = (sbyte)Strength(logical[i]);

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

        // Runs from the logical end to the start; right-to-left runs are reversed, keeping surrogate pairs whole.
        var sb = new StringBuilder(n);
        int runEnd = n;
        while (runEnd > 0)
        {
            int runStart = runEnd - 1;
            while (runStart > 0 && dir[runStart - 1] == dir[runEnd - 1]) runStart--;
            if (dir[runEnd - 1] > 0) sb.Append(logical, runStart, runEnd - runStart);
            else
            {
                for (int j = runEnd - 1; j >= runStart; j--)
                {
                    char c = logical[j];
                    if (char.IsLowSurrogate(c) && j > runStart && char.IsHighSurrogate(logical[j - 1]))
                    {
                        sb.Append(logical[j - 1]).Append(c);
                        j--;
                        continue;
                    }
                    sb.Append(Mirror(c));
                }
            }
            runEnd = runStart;
        }
        return sb.ToString();
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        _ => c,
    };
}
