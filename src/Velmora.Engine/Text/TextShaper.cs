using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Velmora.Engine;

/// <summary>
/// Shapes right-to-left lines on the font the window draws with and puts them into display order, as the
/// code points the drawing path takes. Arabic and Persian runs go through the shaper (joined forms,
/// lam-alef and the font's other required ligatures, marks over their letters, the zero-width non-joiner
/// breaking a join and drawing nothing); runs of digits and Latin keep their own order inside the line.
/// Each shaped glyph is turned back into the code point the font maps to it; a glyph that no code point
/// reaches (a ligature of marks, say) is drawn as its letters one by one.
/// </summary>
public sealed class TextShaper : IDisposable
{
    static readonly Lazy<TextShaper?> shared = new(() => SystemFont.Path is string p ? FromFile(p) : null);

    /// <summary>The shaper of the system font; null when the system has none (the lines are then only ordered).</summary>
    public static TextShaper? Shared => shared.Value;

    // Where the font keeps what the drawing path can reach: the printable ASCII, the Arabic block and the two
    // presentation-form blocks. The first code point of a glyph wins, so an isolated form comes back as its
    // base letter, which draws the same glyph.
    static readonly (int first, int last)[] ReachableRanges = { (0x20, 0x7E), (0xA0, 0x24F), (0x600, 0x6FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF) };

    readonly Blob blob;
    readonly Face face;
    readonly Font font;
    readonly Dictionary<uint, int> codepointOfGlyph = new();
    readonly HashSet<uint> reported = new();

    TextShaper(Blob blob)
    {
        this.blob = blob;
        face = new Face(blob, 0);
        font = new Font(face);
        foreach (var (first, last) in ReachableRanges)
            for (int c = first; c <= last; c++)
                if (font.TryGetGlyph((uint)c, out uint glyph) && glyph != 0) codepointOfGlyph.TryAdd(glyph, c);
    }

    /// <summary>A shaper on that font file; null, with an error, when the file cannot be read as a font.</summary>
    public static TextShaper? FromFile(string path)
    {
        try
        {
            if (!File.Exists(path)) { Log.Error($"The font file {path} does not exist; right-to-left text is not joined."); return null; }
            var blob = Blob.FromFile(path);
            var shaper = new TextShaper(blob);
            if (shaper.face.GlyphCount > 0 && shaper.codepointOfGlyph.Count > 0) return shaper;
            shaper.Dispose();
        }
        // The native shaper may be missing or refuse the file in ways of its own (a failed type initializer, say).
        catch (Exception ex)
        {
            string why = ex.Message.Split('\n')[0].TrimEnd(':', ' ');
            Log.Error($"The font file {path} could not be opened for shaping ({ex.GetType().Name}: {why}); right-to-left text is not joined.");
            return null;
        }
        Log.Error($"The file {path} holds no usable font; right-to-left text is not joined.");
        return null;
    }

    /// <summary>Whether the font has a glyph of its own for the code point.</summary>
    public bool HasGlyph(int codepoint) => font.TryGetGlyph((uint)codepoint, out uint glyph) && glyph != 0;

    /// <summary>
    /// The text in display order, left to right on the screen, line by line (lines keep their order), read as a
    /// right-to-left paragraph. With no shaper the letters are only put in order, unjoined.
    /// </summary>
    public static string ToDisplay(TextShaper? shaper, string logical) => ToDisplay(shaper, logical, report: true);

    /// <summary>As <see cref="ToDisplay(TextShaper?, string)"/>; <paramref name="report"/> off keeps a survey of texts quiet about letters the font lacks.</summary>
    internal static string ToDisplay(TextShaper? shaper, string logical, bool report)
    {
        if (string.IsNullOrEmpty(logical)) return logical ?? "";
        var sb = new StringBuilder(logical.Length + 8);
        int start = 0;
        while (true)
        {
            int end = logical.IndexOf('\n', start);
            if (end < 0) end = logical.Length;
            AppendLine(shaper, logical, start, end, sb, report);
            if (end == logical.Length) break;
            sb.Append('\n');
            start = end + 1;
        }
        return sb.ToString();
    }

    /// <summary>The text in display order on this font.</summary>
    public string Shape(string logical) => ToDisplay(this, logical);

    static void AppendLine(TextShaper? shaper, string text, int start, int end, StringBuilder sb, bool report)
    {
        int n = end - start;
        if (n == 0) return;
        var dir = n <= 256 ? stackalloc sbyte[n] : new sbyte[n];
        BidiRuns.Resolve(text.AsSpan(start, n), dir);
        // The line reads right to left: its last run comes first on the screen.
        int runEnd = n;
        while (runEnd > 0)
        {
            int runStart = runEnd - 1;
            while (runStart > 0 && dir[runStart - 1] == dir[runEnd - 1]) runStart--;
            if (dir[runEnd - 1] > 0) AppendLeftToRight(text, start + runStart, start + runEnd, sb);
            else if (shaper != null) shaper.AppendShaped(text, start + runStart, start + runEnd, sb, report);
            else AppendReversed(text, start + runStart, start + runEnd, sb);
            runEnd = runStart;
        }
    }

    static void AppendLeftToRight(string text, int start, int end, StringBuilder sb)
    {
        for (int i = start; i < end; i++)
            if (!IsIgnorable(text[i])) sb.Append(text[i]);
    }

    /// <summary>Without a font: the run from its end to its start, brackets mirrored, surrogate pairs kept whole.</summary>
    static void AppendReversed(string text, int start, int end, StringBuilder sb)
    {
        for (int j = end - 1; j >= start; j--)
        {
            char c = text[j];
            if (char.IsLowSurrogate(c) && j > start && char.IsHighSurrogate(text[j - 1])) { sb.Append(text[j - 1]).Append(c); j--; continue; }
            if (!IsIgnorable(c)) sb.Append(BidiRuns.Mirror(c));
        }
    }

    void AppendShaped(string text, int start, int end, StringBuilder sb, bool report)
    {
        using var buffer = new HbBuffer();
        // The whole text goes in as context, so a letter at the edge of the run joins as it does in the line.
        buffer.AddUtf16(text, start, end - start);
        buffer.GuessSegmentProperties();
        buffer.Direction = Direction.RightToLeft;
        buffer.Flags = BufferFlags.RemoveDefaultIgnorables | BufferFlags.DoNotInsertDottedCircle;
        font.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;
        for (int i = 0; i < infos.Length; i++)
        {
            uint glyph = infos[i].Codepoint;
            if (codepointOfGlyph.TryGetValue(glyph, out int cp))
            {
                // A zero-width glyph mapped to a visible character (the shaper's stand-in for a control) draws nothing.
                if (positions[i].XAdvance == 0 && !IsMark(cp)) continue;
                AppendCodepoint(cp, sb);
                continue;
            }
            // The glyph reaches no code point: draw the letters of its cluster one by one (marks for a mark glyph).
            int cluster = (int)infos[i].Cluster;
            int clusterEnd = end;
            for (int j = i - 1; j >= 0; j--)
                if (infos[j].Cluster != infos[i].Cluster) { clusterEnd = (int)infos[j].Cluster; break; }
            // A sign outside the forms above (a moon, a bullet) is still the glyph of a character of its own cluster.
            int own = OwnCharacter(glyph, text, cluster, clusterEnd);
            if (own >= 0) { sb.Append((char)own); continue; }
            bool markGlyph = positions[i].XAdvance == 0;
            if (report) Report(glyph, cluster, text);
            for (int k = clusterEnd - 1; k >= cluster; k--)
            {
                char c = text[k];
                if (IsIgnorable(c) || IsMark(c) != markGlyph || !HasGlyph(c)) continue;
                sb.Append(c);
            }
        }
    }

    int OwnCharacter(uint glyph, string text, int start, int end)
    {
        if (glyph == 0) return -1;
        for (int k = start; k < end; k++)
            if (font.TryGetGlyph(text[k], out uint g) && g == glyph) return text[k];
        return -1;
    }

    void Report(uint glyph, int cluster, string text)
    {
        lock (reported)
            if (!reported.Add(glyph == 0 ? 0x80000000u | text[cluster] : glyph)) return;
        if (glyph == 0) Log.Warning($"The font has no letter U+{(int)text[cluster]:X4} for \"{text}\"; it is left out.");
        else Log.Warning($"The font's glyph {glyph} in \"{text}\" has no code point of its own; its letters are drawn one by one.");
    }

    static void AppendCodepoint(int cp, StringBuilder sb)
    {
        if (cp <= 0xFFFF) sb.Append((char)cp);
        else sb.Append(char.ConvertFromUtf32(cp));
    }

    static bool IsMark(int cp) => cp <= 0xFFFF && CharUnicodeInfo.GetUnicodeCategory((char)cp) == UnicodeCategory.NonSpacingMark;

    /// <summary>Controls that steer joining or direction and draw nothing: the joiners, the direction marks and embeddings.</summary>
    public static bool IsIgnorable(int c) =>
        c == 0x200B || c == 0x200C || c == 0x200D || c == 0x200E || c == 0x200F || c == 0x061C || c == 0xFEFF || c == 0x00AD ||
        (c >= 0x202A && c <= 0x202E) || (c >= 0x2066 && c <= 0x2069);

    public void Dispose()
    {
        font.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
