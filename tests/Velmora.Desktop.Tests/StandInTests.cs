/*
 * Exercises the desktop gallery, share sheet and store review without a real clipboard or store.
 * The gallery writes real files into a temporary folder that belongs to one test case and is
 * deleted in Dispose, and its clock is a function returning a fixed moment, so file names are
 * known beforehand. The share sheet gets its clipboard as a write and a read function, and the
 * review moves on only when the test calls Tick. Log lines are checked through LogCapture, which
 * has to be created before the call it observes.
 */
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>The desktop's stand-ins for the phone's gallery, share sheet and store review: each tells the truth.</summary>
public sealed class StandInTests : IDisposable
{
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("velmora-gallery-");
    static readonly DateTime Moment = new(2026, 12, 26, 17, 5, 9);

    public StandInTests() => Log.WriteToConsole = false;
    public void Dispose() => root.Delete(recursive: true);

    /// <summary>
    /// Each call builds a new texture with the same pixels, so encoding a second one yields the
    /// bytes that the saved file must hold.
    /// </summary>
    static Texture2D Picture()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(1, 1, new Color(1f, 0.5f, 0f, 1f));
        t.Apply();
        return t;
    }

    DesktopGallery Gallery(string? at = null) => new(at ?? root.FullName, () => Moment);

    /// <summary>
    /// Bare names in ordinal order, so expected lists do not depend on the file system or culture.
    /// '-' sorts before '.', which puts "...-2.png" ahead of the plain ".png" name.
    /// </summary>
    static string[] FilesUnder(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// The expected names show the rules: slashes and backslashes become underscores, leading dots
    /// are dropped, and an album with nothing left is called Velmora. So "../../outside" turns into
    /// "_.._outside" and stays under the root. A pattern without {0} gets the time at its end, and
    /// a missing ".png" is added.
    /// </summary>
    [Theory]
    [InlineData("RoDedi", "Screenshot_{0}.png", "RoDedi", "Screenshot_20261226-170509.png")]
    [InlineData("../../outside", "Screenshot_{0}.png", "_.._outside", "Screenshot_20261226-170509.png")]
    [InlineData("a/b\\c", "../x_{0}", "a_b_c", "_x_20261226-170509.png")]
    [InlineData("..", "{0}.png", "Velmora", "20261226-170509.png")]
    [InlineData("  ", "shot", "Velmora", "shot20261226-170509.png")]
    public void APictureLandsAsOnePlainFileInItsAlbum(string album, string pattern, string folder, string file)
    {
        using var log = new LogCapture();
        Assert.True(Gallery().SaveImage(Picture(), album, pattern));
        Assert.Equal(Picture().EncodeToPNG(), File.ReadAllBytes(Path.Combine(root.FullName, folder, file)));
        // Searches the whole root, so a stray copy in another folder or a leftover temporary file
        // fails the test.
        Assert.Equal(new[] { file }, FilesUnder(root.FullName));
        Assert.Contains(log.Lines(LogLevel.Info), l => l.Contains("Picture saved to"));
    }

    [Fact]
    public void ASecondPictureInTheSameSecondGetsANewName_AndNothingIsOverwritten()
    {
        var album = Directory.CreateDirectory(Path.Combine(root.FullName, "RoDedi"));
        // Occupies the "-2" name in advance. The first save takes the plain name, and the second
        // finds both that and "-2" in use and must go on to "-3".
        File.WriteAllText(Path.Combine(album.FullName, "Screenshot_20261226-170509-2.png"), "mine");
        var gallery = Gallery();
        Assert.True(gallery.SaveImage(Picture(), "RoDedi", "Screenshot_{0}.png"));
        Assert.True(gallery.SaveImage(Picture(), "RoDedi", "Screenshot_{0}.png"));
        Assert.Equal(new[] { "Screenshot_20261226-170509-2.png", "Screenshot_20261226-170509-3.png", "Screenshot_20261226-170509.png" },
            FilesUnder(album.FullName));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(album.FullName, "Screenshot_20261226-170509-2.png")));
    }

    [Fact]
    public void AGalleryThatCannotBeWrittenReportsFailure()
    {
        var blocked = Path.Combine(root.FullName, "not-a-folder");
        // A file stands where the gallery's root folder should be, so no album folder can be
        // created beneath it.
        File.WriteAllText(blocked, "");
        using var log = new LogCapture();
        Assert.False(Gallery(blocked).SaveImage(Picture(), "RoDedi", "Screenshot_{0}.png"));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("The picture could not be saved to the gallery: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AWriteThatFailsHalfWayLeavesNoPartialFile()
    {
        var album = Directory.CreateDirectory(Path.Combine(root.FullName, "RoDedi"));
        // The unfinished picture is written under a hidden name first; there, every write finds the disk full.
        var unfinished = Path.Combine(album.FullName, ".Screenshot_20261226-170509.png.saving");
        // Opening /dev/full succeeds on Linux but writing to it reports a full disk, so the
        // failure comes after the file is open. The link must have exactly the temporary name the
        // gallery uses, otherwise the save would not run into it.
        File.CreateSymbolicLink(unfinished, "/dev/full");
        using var log = new LogCapture();
        Assert.False(Gallery().SaveImage(Picture(), "RoDedi", "Screenshot_{0}.png"));
        // Lists entries of every kind, so the link under the temporary name must be gone as well
        // as any finished picture.
        Assert.Empty(Directory.GetFileSystemEntries(album.FullName));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("The picture could not be saved to the gallery: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("same", ShareOutcome.CopiedToClipboard)]
    [InlineData("other", ShareOutcome.Failed)]     // the clipboard did not take it
    [InlineData("null", ShareOutcome.Failed)]
    [InlineData("throw", ShareOutcome.Failed)]
    public void TheShareSaysCopiedOnlyWhenTheClipboardHoldsTheText(string clipboard, ShareOutcome expected)
    {
        string? held = null;
        // The write function stores the text or throws, and the read function decides what the
        // sheet sees when it checks. Only "same" returns what was stored; an exception while
        // writing must become Failed and not reach the caller.
        var sheet = new DesktopShareSheet(
            text => { if (clipboard == "throw") throw new InvalidOperationException("no clipboard"); held = text; },
            () => clipboard switch { "same" => held, "other" => "something else", _ => null });
        using var log = new LogCapture();
        Assert.Equal(expected, sheet.Share("/tmp/promo.png", "Play Velmora!", "Come and play https://maker.test", "Share via"));
        Assert.Contains(log.Lines(LogLevel.Info), l => l.Contains("Share \"Play Velmora!\" (Share via): /tmp/promo.png"));
        // The share itself is logged in all four cases, but this line may appear only when the
        // text was read back.
        Assert.Equal(expected == ShareOutcome.CopiedToClipboard, log.Lines(LogLevel.Info).Contains("The share text is on the clipboard."));
    }

    [Fact]
    public void TheReviewFlowReportsTheStoreUnavailable_AFrameLater()
    {
        var review = new DesktopStoreReview();
        var info = review.RequestReviewInfo();
        // The request completes on Tick and not inside the call, so a caller has to wait for
        // IsDone before reading the error code.
        Assert.False(info.IsDone);
        review.Tick();
        Assert.True(info.IsDone);
        Assert.Equal((int)StoreReviewError.ServiceUnavailable, info.ErrorCode);
        // Launching with a failed info is allowed; the launch reports the same error after a tick
        // of its own.
        var launch = review.LaunchReviewFlow(info);
        review.Tick();
        Assert.Equal((int)StoreReviewError.ServiceUnavailable, launch.ErrorCode);
    }
}
