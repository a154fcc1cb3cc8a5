using System.Globalization;
using System.Text;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Game.Services;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// The font the labels are drawn with: DejaVu Sans from the system's font folders, holding only the glyphs
/// the game's texts need in its languages (their letters and the joined forms the shaper makes of them),
/// else the built-in font. It also answers, for each code point, whether and how it can be drawn, so a
/// character the font lacks is left out or drawn as a letter it has, never as a stand-in "?".
/// </summary>
sealed unsafe class UiFont : IDisposable
{
    public const int BaseSize = 72;

    // Marks the game writes itself around its texts (separators, ellipses, quotes, the moon of a locked level).
    const string OwnMarks = "·•…–—“”‘’×☾★✓";

    const byte Missing = 0, Drawable = 1, Mark = 2;

    public readonly Font Font;
    readonly bool own;
    readonly bool builtIn;
    readonly byte[] kind = new byte[0x10000];
    readonly HashSet<int> reported = new();

    UiFont(Font font, bool own, bool builtIn)
    {
        Font = font;
        this.own = own;
        this.builtIn = builtIn;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.Value < 0 || g.Value > 0xFFFF) continue;
            bool mark = g.AdvanceX == 0 && CharUnicodeInfo.GetUnicodeCategory((char)g.Value) == UnicodeCategory.NonSpacingMark;
            kind[g.Value] = mark ? Mark : Drawable;
        }
    }

    public int GlyphCount => Font.GlyphCount;

    /// <summary>
    /// Begins the font's work while the first scene is built: on another thread the font is found, the shaper
    /// made and the string tables' texts surveyed for the glyphs they need.
    /// </summary>
    public static Task<GlyphSet?> Survey(World world)
    {
        var texts = new List<string>(256) { OwnMarks };
        var localization = world.GetSystem<LocalizationSystem>();
        foreach (var table in localization.Tables)
            foreach (var text in table.AllTexts) texts.Add(text);
        foreach (var locale in localization.AvailableLocales) texts.Add(locale.Name);
        return Task.Run(() =>
        {
            if (SystemFont.Path == null || TextShaper.Shared is not TextShaper shaper) return null;
            var set = new GlyphSet(shaper);
            foreach (var text in texts) set.Add(text);
            return (GlyphSet?)set;
        });
    }

    /// <summary>The font for the surveyed texts and the level names, the built-in one when there is no font file.</summary>
    public static UiFont Load(Task<GlyphSet?> survey)
    {
        var path = SystemFont.Path;   // warns once when there is none
        if (path != null)
        {
            int[] codepoints = Needed(survey);
            // The presentation forms reach a little past the base size; raylib would say so for each one.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            var font = RL.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (RL.IsFontValid(font) && font.GlyphCount > 0)
            {
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new UiFont(font, own: true, builtIn: false);
            }
            Log.Warning($"The font {path} could not be loaded; text is drawn with the built-in font, which has no Arabic or Persian letters.");
        }
        return new UiFont(RL.GetFontDefault(), own: false, builtIn: true);
    }

    static int[] Needed(Task<GlyphSet?> survey)
    {
        GlyphSet? set;
        try { set = survey.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            Log.Error($"The survey of the texts' letters failed ({ex.GetType().Name}: {ex.Message}); the font gets its Latin and Arabic letters.");
            set = null;
        }
        if (set == null)
        {
            // The font is there but cannot be shaped: its Latin and Arabic letters, unjoined.
            var plain = new List<int>();
            for (int c = 0x20; c <= 0x24F; c++) if (c < 0x7F || c >= 0xA0) plain.Add(c);
            for (int c = 0x600; c <= 0x6FF; c++) plain.Add(c);
            return plain.ToArray();
        }
        // The level names are read when the first scene wakes, after the survey began.
        if (TranslationsLoader.Instance.IsPresent())
            foreach (var n in TranslationsLoader.Instance!.namesList)
            {
                set.Add(n.Name); set.Add(n.English); set.Add(n.French); set.Add(n.German); set.Add(n.Italian);
                set.Add(n.Japanese); set.Add(n.Chinese); set.Add(n.Persian); set.Add(n.Urdu); set.Add(n.Spanish);
            }
        return set.ToArray();
    }

    /// <summary>A mark drawn over the letter next to it, taking no room of its own.</summary>
    public bool IsMark(int codepoint) => codepoint <= 0xFFFF && kind[codepoint] == Mark;

    /// <summary>
    /// What to draw for a code point: itself when the font has it; for a letter form it lacks, the plain letter;
    /// else nothing (-1), with a warning the first time, unless it is a control that draws nothing anyway.
    /// </summary>
    public int Drawn(int codepoint, string text)
    {
        if (codepoint <= 0xFFFF && kind[codepoint] != Missing) return codepoint;
        if (codepoint < 0x20 || TextShaper.IsIgnorable(codepoint)) return -1;
        if (codepoint <= 0xFFFF && !char.IsSurrogate((char)codepoint))
        {
            var plain = ((char)codepoint).ToString().Normalize(NormalizationForm.FormKC);
            if (plain.Length == 1 && kind[plain[0]] != Missing) return plain[0];
        }
        // The built-in font stands in for a missing one, which has been reported already.
        if (!builtIn && reported.Add(codepoint))
            Log.Warning($"The font has no glyph for U+{codepoint:X4} in \"{text}\"; it is left out.");
        return -1;
    }

    public void Dispose()
    {
        if (own) RL.UnloadFont(Font);
    }
}
