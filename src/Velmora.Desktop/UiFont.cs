using System.Globalization;
using System.Text;
using System.Text.Json;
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
    /// <summary>
    /// The sizes the glyphs are also drawn at, so that small labels (a medal's caption in a small window is ten
    /// pixels high) come from an atlas made at about their own size instead of one scaled down sevenfold.
    /// </summary>
    public static readonly int[] SmallerSizes = { 48, 32, 22, 15, 11 };
    const int GlyphPadding = 4;   // raylib's own padding around each glyph in the atlas

    // Marks the game writes itself around its texts (separators, ellipses, quotes, the moon of a locked level).
    const string OwnMarks = "·•…–—“”‘’×☾★✓";

    const byte Missing = 0, Drawable = 1, Mark = 2;

    public readonly Font Font;
    /// <summary>The same glyphs at <see cref="SmallerSizes"/>, in the same order; empty with the built-in font.</summary>
    public readonly Font[] Smaller;
    readonly bool own;
    readonly bool builtIn;
    readonly byte[] kind = new byte[0x10000];
    readonly HashSet<int> reported = new();

    UiFont(Font font, Font[] smaller, bool own, bool builtIn)
    {
        Font = font;
        Smaller = smaller;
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

    /// <summary>The glyph bitmaps of a font and their atlas: the half of loading a font that needs no graphics card.</summary>
    internal sealed class Pixels
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
        public int Size;
        public Pixels[] Smaller = Array.Empty<Pixels>();
    }

    /// <summary>
    /// Begins the font's work while the first scene is built: on another thread the font is found, the shaper
    /// made, the texts the game can show surveyed for the glyphs they need (the string tables, the language
    /// names, the level names) and those glyphs drawn into an atlas. Only the upload is left for the first frame.
    /// </summary>
    public static Task<Pixels?> Prepare(World world)
    {
        var texts = new List<string>(256) { OwnMarks };
        var localization = world.GetSystem<LocalizationSystem>();
        foreach (var table in localization.Tables)
            foreach (var text in table.AllTexts) texts.Add(text);
        foreach (var locale in localization.AvailableLocales) texts.Add(locale.Name);
        string? names = world.Platform.PackagedFiles.ReadText(TranslationsLoader.NamesFile);
        return Task.Run(() =>
        {
            if (SystemFont.Path is not string path) return null;
            int[] codepoints = Needed(TextShaper.Shared, texts, names);
            var main = Rasterize(path, codepoints, BaseSize);
            if (main == null) return null;
            var smaller = new List<Pixels>(SmallerSizes.Length);
            foreach (int size in SmallerSizes)
                if (Rasterize(path, codepoints, size) is { } p) smaller.Add(p);
            main.Smaller = smaller.ToArray();
            return main;
        });
    }

    static int[] Needed(TextShaper? shaper, List<string> texts, string? names)
    {
        if (shaper == null)
        {
            // The font is there but cannot be shaped: its Latin and Arabic letters, unjoined.
            var plain = new List<int>();
            for (int c = 0x20; c <= 0x24F; c++) if (c < 0x7F || c >= 0xA0) plain.Add(c);
            for (int c = 0x600; c <= 0x6FF; c++) plain.Add(c);
            return plain.ToArray();
        }
        var set = new GlyphSet(shaper);
        foreach (var text in texts) set.Add(text);
        if (names != null)
        {
            // Every name in every column: which column shows is a preference read later.
            try
            {
                using var doc = JsonDocument.Parse(names);
                AddStrings(doc.RootElement, set);
            }
            catch (JsonException) { }   // the level-name list reports its own broken file
        }
        return set.ToArray();
    }

    static void AddStrings(JsonElement e, GlyphSet set)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: set.Add(e.GetString()); break;
            case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) AddStrings(item, set); break;
            case JsonValueKind.Object: foreach (var member in e.EnumerateObject()) AddStrings(member.Value, set); break;
        }
    }

    /// <summary>What raylib's font loader does before it uploads the atlas, done here so it can run off the main thread.</summary>
    static Pixels? Rasterize(string path, int[] codepoints, int baseSize)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        // Tall letters reach a little past the base size; raylib would warn about each one.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, GlyphPadding, 0);
        // The atlas is sized for the worst case and its lower half is often empty: the rows no glyph reaches are cut
        // off, so the upload before the first frame moves half as much. The height stays a power of two, so every
        // glyph's texture coordinates come out to the same bits and the letters are drawn exactly as before.
        int used = GlyphPadding;
        for (int i = 0; i < codepoints.Length; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + GlyphPadding);
        int height = atlas.Height;
        while (height / 2 >= used) height /= 2;
        if (height < atlas.Height) RL.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
        // The glyph images become pieces of the atlas, as raylib keeps them.
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
        }
        return new Pixels { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length, Size = baseSize };
    }

    /// <summary>The prepared font, uploaded; the built-in one when there is no font file or it could not be read.</summary>
    public static UiFont Load(Task<Pixels?> prepared)
    {
        Pixels? pixels = null;
        try { pixels = prepared.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            Log.Error($"Preparing the font failed ({ex.GetType().Name}: {ex.Message}).");
        }
        if (pixels != null)
        {
            var font = Upload(pixels);
            var smaller = new List<Font>(pixels.Smaller.Length);
            foreach (var p in pixels.Smaller)
            {
                var f = Upload(p);
                if (RL.IsFontValid(f) && f.GlyphCount == pixels.Count) smaller.Add(f); else RL.UnloadFont(f);
            }
            if (RL.IsFontValid(font)) return new UiFont(font, smaller.ToArray(), own: true, builtIn: false);
            RL.UnloadFont(font);
            foreach (var f in smaller) RL.UnloadFont(f);
        }
        if (SystemFont.Path is string path)   // warns once when there is none
            Log.Warning($"The font {path} could not be loaded; text is drawn with the built-in font, which has no Arabic or Persian letters.");
        return new UiFont(RL.GetFontDefault(), Array.Empty<Font>(), own: false, builtIn: true);
    }

    static Font Upload(Pixels pixels)
    {
        var font = new Font
        {
            BaseSize = pixels.Size, GlyphCount = pixels.Count, GlyphPadding = GlyphPadding,
            Glyphs = pixels.Glyphs, Recs = pixels.Recs, Texture = RL.LoadTextureFromImage(pixels.Atlas),
        };
        RL.UnloadImage(pixels.Atlas);
        if (RL.IsFontValid(font)) RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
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
        if (!own) return;
        RL.UnloadFont(Font);
        foreach (var f in Smaller) RL.UnloadFont(f);
    }
}
