/*
 * Checks the way from font folders to the set of characters to load: reading folders from a
 * configuration, finding a font file in them, opening it as a text shaper, and collecting the
 * glyphs that texts need. The file searches use made-up files in a temporary folder. The shaper
 * and glyph tests use the font installed on the machine and fail where there is none.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>
/// xUnit creates a new instance for each test, so the constructor and Dispose give each one its own
/// empty folder and remove it afterwards.
/// </summary>
public class FontTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "velmora-fonts-" + Guid.NewGuid().ToString("N"));

    public FontTests() => Directory.CreateDirectory(root);
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Writes a four-byte file, enough for searches that go by name and too little to load as a
    /// font, which the shaper test relies on.
    /// </summary>
    string Put(string relative)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0 });
        return path;
    }

    [Fact]
    public void TheConfiguredFolders_AreReadFromTheDirElements()
    {
        const string config = """
            <?xml version="1.0"?>
            <fontconfig>
              <!-- <dir>/commented/out</dir> -->
              <dir>/usr/share/fonts</dir>
              <dir prefix="xdg">fonts</dir>
              <dir>~/.fonts</dir>
              <dir>relative/only</dir>
              <dirs-unknown>/not/a/dir</dirs-unknown>
              <cachedir>/var/cache/fontconfig</cachedir>
              <dir prefix="default"> /opt/fonts </dir>
            </fontconfig>
            """;
        // The xdg entry is joined to the data folder given and "~" to the home folder. The
        // relative path, the comment and the two other elements are dropped, the last entry loses
        // its spaces, and file order is kept.
        Assert.Equal(new[] { "/usr/share/fonts", "/data/fonts", "/home/p/.fonts", "/opt/fonts" },
                     FontFolders.FromConfig(config, "/home/p", "/data"));
        Assert.Equal("/home/p/.local/share/fonts", FontFolders.FromConfig("<dir prefix=\"xdg\">fonts</dir>", "/home/p", null)[0]);
    }

    [Fact]
    public void AFontFile_IsFoundInAUsualSubfolder_ThenAnywhereInTheTree_InFolderOrder()
    {
        var deep = Put("b/vendor/x/y/DejaVuSans.ttf");
        Put("c/DejaVuSans-Bold.ttf");
        // Folder a is never created, so the search has to pass over a missing folder.
        var folders = new[] { Path.Combine(root, "a"), Path.Combine(root, "b"), Path.Combine(root, "c") };
        Assert.Equal(deep, FontFolders.Find("DejaVuSans.ttf", folders));

        var usual = Put("c/truetype/dejavu/DejaVuSans.ttf");
        // Holds although folder b, with its deep copy, comes before c: the usual places of all
        // folders are tried before any deep search.
        Assert.Equal(usual, FontFolders.Find("DejaVuSans.ttf", folders));   // a usual place wins over a deep search
        Assert.Null(FontFolders.Find("NoSuchFont.ttf", folders));
        Assert.Null(FontFolders.Find("dejavusans.ttf", folders));          // names match exactly, as on the file system
    }

    [Fact]
    public void ThisMachinesFont_IsFoundWithoutAskingAnotherProgram()
    {
        var path = SystemFont.Path;
        Assert.NotNull(path);
        Assert.Equal(SystemFont.FileName, Path.GetFileName(path));
        Assert.NotNull(TextShaper.Shared);
    }

    [Fact]
    public void AFileThatIsNoFont_GivesNoShaper_AndAnError()
    {
        using var log = new LogCapture();
        Assert.Null(TextShaper.FromFile(Put("broken/DejaVuSans.ttf")));
        Assert.Null(TextShaper.FromFile(Path.Combine(root, "missing.ttf")));
        // One error for the unreadable file and one for the missing file; both give null instead
        // of an exception.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("right-to-left text is not joined")));
    }

    [Fact]
    public void TheGlyphSet_HoldsASCII_TheTextsLetters_AndTheShapedForms_AndNothingTheFontLacks()
    {
        var set = new GlyphSet(TextShaper.Shared!);
        set.Add("Réglages");
        set.Add("سلام");                       // seen, meem, and lam-alef after a joining letter
        set.Add("جلوه\u200Cها");              // the non-joiner draws nothing
        set.Add("夜明け");                      // the font has no such letters
        var all = set.ToArray();
        // Space, A and ~ were in no added text, so the set brings ASCII itself. 0xFEFC is the
        // joined lam-alef of the second text, and 0xFEEB is the initial heh that appears because
        // the non-joiner cuts the third text in two.
        foreach (int c in new[] { ' ', 'A', '~', 'é', 0x0633, 0x0645, 0xFEB3, 0xFEFC, 0x0644, 0xFEEB, 0x0647 })
            Assert.True(set.Contains(c), $"U+{c:X4} is missing");
        // Lam is part of the lam-alef in one text and stands in mid-word in the other, so its
        // initial form is never called for.
        foreach (int c in new[] { 0x200C, 0x591C, 0x3051, 0xFEDF })   // 0xFEDF: initial lam, which no text needs
            Assert.False(set.Contains(c), $"U+{c:X4} should not be loaded");
        Assert.Equal(all.OrderBy(c => c), all);
        Assert.All(all, c => Assert.True(TextShaper.Shared!.HasGlyph(c)));
    }
}
