/*
 * Opens preference stores over damaged, unreadable, oversized, replaced or linked files and checks
 * what is loaded, what is logged and whether Save reports success. There are two main outcomes.
 * Content that is bad is set aside under an ".unreadable-" name and the store goes on, while a
 * path that cannot be read or written leaves the file alone and makes Save return false. After a
 * failed save, TakeUnsavedNotice gives the notice for the player once. Further tests cover how the
 * data folder is chosen and what happens when there is none.
 */
using System.Diagnostics;
using System.Text;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>Stores whose file, folder or fellow process is not what the game expects: nothing is lost, nothing hangs.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]   // file modes and named pipes are the desktop's own
public sealed class PreferenceFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so tests never share this folder.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("velmora-prefs-fault-").FullName;
    string FilePath => Path.Combine(folder, Preferences.FileName);

    public void Dispose()
    {
        // A folder that cannot be deleted for an I/O reason is left behind rather than failing a
        // test that has already finished.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Finds the files set aside beside the store; the part after the dash varies, hence the
    /// pattern.
    /// </summary>
    string[] AsideFiles() => Directory.GetFiles(folder, Preferences.FileName + ".unreadable-*");

    // Text that is no UTF-8, or an escape of half a character, in each place a name or a text can be: one entry is
    // lost at most, the rest is read, and the file is kept whole beside the store.
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE }, "{\"strings\": {\"selectedLanguage\": \"@\"}, \"ints\": {\"TotalMoons\": 2}}", "\"selectedLanguage\" in \"strings\" (not valid text)")]
    [InlineData(new byte[] { 0xC3 }, "{\"strings\": {\"sel@ected\": \"fa\"}, \"ints\": {\"TotalMoons\": 2}}", "a key in \"strings\" that is not valid text")]
    [InlineData(new byte[] { 0xFF }, "{\"str@ings\": {\"a\": \"b\"}, \"ints\": {\"TotalMoons\": 2}}", "a section whose name is not valid text")]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' }, "{\"strings\": {\"selectedLanguage\": \"@\"}, \"ints\": {\"TotalMoons\": 2}}", "\"selectedLanguage\" in \"strings\" (not valid text)")]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'c', (byte)'0', (byte)'0' }, "{\"ints\": {\"@x\": 1, \"TotalMoons\": 2}}", "a key in \"ints\" that is not valid text")]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' }, "{\"floats\": {\"Volume\": \"@\"}, \"ints\": {\"TotalMoons\": 2}}", "\"Volume\" in \"floats\" (not valid text)")]
    public void BadTextInAValueAKeyOrASection_IsSetAsideWithOneLine_AndTheRestIsRead(byte[] bad, string template, string named)
    {
        // The "@" marks where the bad bytes go. They are spliced in as bytes because encoding a
        // string as UTF-8 could not produce them: for the first case the file holds FF FE between
        // the quotes of the language value.
        int at = template.IndexOf('@');
        var bytes = Encoding.UTF8.GetBytes(template[..at]).Concat(bad).Concat(Encoding.UTF8.GetBytes(template[(at + 1)..])).ToArray();
        File.WriteAllBytes(FilePath, bytes);
        using var log = new LogCapture();
        using var p = Preferences.Open(FilePath);
        Assert.Equal(2, p.GetInt("TotalMoons"));
        // Exactly one error line for one bad entry, naming both the entry and the file.
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains(named, error);
        Assert.Contains(FilePath, error);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(AsideFiles())));   // every byte kept for whoever looks

        // The next start reads the saved store without a word.
        Assert.True(p.Save());
        // A fresh capture, so the error from the first open is not counted. The first store is
        // still open here, and a second one in the same process must not complain about that
        // either.
        using var log2 = new LogCapture();
        using var again = Preferences.Open(FilePath);
        Assert.Equal(2, again.GetInt("TotalMoons"));
        Assert.Empty(log2.Lines(LogLevel.Error));
    }

    [Fact]
    public void AFileThatMayNotBeRead_IsLeftAlone_ThePlayerIsTold_AndNothingIsWrittenOverIt()
    {
        const string content = "{\"ints\": {\"TotalMoons\": 9}}";
        File.WriteAllText(FilePath, content);
        // Write permission alone: an ordinary user may not read the file but could still overwrite
        // it, which is the loss this test guards against.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserWrite);
        if (CoreBenchProcess.RunsAsRoot)
        {
            // Root reads it anyway; a copy run as nobody meets the permission the way a player would.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
            // The child opens the store, says "held" or "refused", and waits for a line on its
            // input before it starts saving.
            using var child = CoreBenchProcess.Start(null, asNobody: true, "--prefs-saver", folder, "k", "5");
            var said = child.StandardOutput.ReadLine();
            // Must come before ReadToEnd, which returns only when the child closes its error
            // output; a child still waiting for this line would never get there.
            child.StandardInput.WriteLine();
            string errors = child.StandardError.ReadToEnd();
            Assert.True(child.WaitForExit(30_000));
            // Exit code 4 is how the child reports that its saves were refused.
            Assert.True(said == "refused" && child.ExitCode == 4, $"{said}, exit {child.ExitCode}: {errors}");
            Assert.Contains("could not be read", errors);
            Assert.Contains("nothing played in this run is saved over it", errors);
        }
        else
        {
            using var log = new LogCapture();
            using var p = Preferences.Open(FilePath);
            Assert.Contains("nothing played in this run is saved over it", Assert.Single(log.Lines(LogLevel.Error)));
            // Setting a value still works in memory; only the save is refused.
            p.SetInt("TotalMoons", 1);
            Assert.False(p.Save());
            Assert.True(p.TakeUnsavedNotice());
            Assert.False(p.TakeUnsavedNotice());   // told once
        }
        // Gives back the read permission so that the test itself can compare the content.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(content, File.ReadAllText(FilePath));
        // Unreadable is not the same as damaged, so the file must not have been moved aside.
        Assert.Empty(AsideFiles());
    }

    [Fact]
    public async Task ANamedPipeInPlaceOfTheFile_IsRefusedByName_WithoutWaitingOnIt()
    {
        using (var mkfifo = Process.Start("mkfifo", new[] { FilePath })) { mkfifo.WaitForExit(); Assert.Equal(0, mkfifo.ExitCode); }
        // Opening a pipe that has no writer can block its thread for good, so it runs as a task
        // the test can stop waiting for. The log lines are copied to a list because the capture is
        // disposed when the lambda returns.
        var open = Task.Run(() =>
        {
            using var log = new LogCapture();
            return (Preferences.Open(FilePath), log.Lines(LogLevel.Error).ToList());
        });
        // WhenAny returns whichever task ends first; if that is the delay, the open is stuck and
        // the test fails instead of hanging.
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening the store waits on the pipe");
        var (store, errors) = await open;
        using var p = store;
        var error = Assert.Single(errors);
        Assert.Contains("is a named pipe, not a regular file", error);
        p.SetInt("TotalMoons", 3);
        Assert.False(p.Save());
        Assert.Equal(FileKind.Kind.Other, FileKind.Of(FilePath, out _));   // still the pipe, not replaced
        Assert.True(p.TakeUnsavedNotice());
    }

    [Fact]
    public void AFileBeyondTheSizeCap_IsSetAsideUnread()
    {
        // One byte over the cap. SetLength gives the file its size without writing any content.
        using (var fs = new FileStream(FilePath, FileMode.CreateNew)) fs.SetLength(Preferences.MaxFileBytes + 1);   // sparse
        using var log = new LogCapture();
        using var p = Preferences.Open(FilePath);
        Assert.Equal(0, p.Count);
        Assert.Contains("more than a store can hold", Assert.Single(log.Lines(LogLevel.Error)));
        Assert.Single(AsideFiles());
        // The file was moved, not copied, so its path is free for the next save.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void ASaveThatFails_IsToldOnce_AndTriedAgainAtTheNextSave()
    {
        using var p = Preferences.Open(FilePath);
        p.SetInt("TotalMoons", 4);
        Assert.True(p.Save());
        Assert.False(p.TakeUnsavedNotice());
        // A directory at the file's path makes the write fail even for root, whom a permission
        // change would not stop.
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);   // what stands in the way of the rename
        p.SetInt("TotalMoons", 5);
        Assert.False(p.Save());
        // The second failure in a row brings no second notice: only one can be taken below.
        Assert.False(p.Save());
        Assert.NotNull(p.UnsavedReason);
        Assert.True(p.TakeUnsavedNotice());
        Assert.False(p.TakeUnsavedNotice());
        Directory.Delete(FilePath);
        Assert.True(p.Save());                 // nothing changed since the failure, and still it is written
        // A successful save clears the reason and ends the run of failures, so the next failure
        // counts as new.
        Assert.Null(p.UnsavedReason);
        using (var q = Preferences.Open(FilePath)) Assert.Equal(5, q.GetInt("TotalMoons"));
        // The path is blocked again, this time by a directory prepared beside it and moved in once
        // the file is gone.
        Directory.CreateDirectory(FilePath + ".x");
        File.Delete(FilePath);
        Directory.Move(FilePath + ".x", FilePath);
        p.SetInt("TotalMoons", 6);
        Assert.False(p.Save());
        Assert.True(p.TakeUnsavedNotice());    // a new run of failures is told again
    }

    [Fact]
    public void ALinkedPreferenceFile_IsWrittenThroughToItsTarget()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(folder, "synced")).FullName;
        var target = Path.Combine(elsewhere, "kept.json");
        File.WriteAllText(target, "{\"ints\": {\"TotalMoons\": 1}}");
        File.CreateSymbolicLink(FilePath, target);
        using var p = Preferences.Open(FilePath);
        Assert.Equal(1, p.GetInt("TotalMoons"));
        p.SetInt("TotalMoons", 2);
        Assert.True(p.Save());
        // LinkTarget is null for an ordinary file, so this shows that the save did not replace the
        // link itself.
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        using var q = Preferences.Open(target);
        Assert.Equal(2, q.GetInt("TotalMoons"));
        // Apart from a lock file, the target's folder may hold nothing but the target, so no
        // temporary file is left over.
        Assert.Equal(new[] { target }, Directory.GetFiles(elsewhere).Where(f => !f.EndsWith(Preferences.LockSuffix, StringComparison.Ordinal)));
    }

    /// <summary>
    /// A name that is not listed yields null, because the default tuple has a null Value; that is
    /// how an unset variable looks.
    /// </summary>
    static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// VELMORA_DATA_DIR is used as it stands, XDG_DATA_HOME gets "/velmora" added, and HOME comes
    /// last. A relative XDG_DATA_HOME is passed over, but a relative VELMORA_DATA_DIR ends the
    /// search with no folder. A home that is relative or does not exist gives none either.
    /// </summary>
    [Theory]
    [InlineData("/data/velmora-here", null, "/home/p", "/data/velmora-here")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/velmora")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/velmora")]   // a relative XDG_DATA_HOME is ignored
    [InlineData(null, null, "/home/p", "/home/p/.local/share/velmora")]
    [InlineData("relative/data", "/xdg", "/home/p", null)]
    [InlineData(null, null, "relative-home", null)]
    [InlineData(null, "relative/xdg", "./home", null)]
    [InlineData(null, null, "/no/such/home/anywhere", null)]
    public void TheDataFolder_IsAlwaysAbsolute_OrThereIsNone(string? velmora, string? xdg, string home, string? expected)
    {
        // Attribute values must be constants, so the temporary folder's path is put in here and
        // again in the expected path below.
        if (home == "/home/p") home = folder;   // a home that exists
        var env = Env(("VELMORA_DATA_DIR", velmora!), ("XDG_DATA_HOME", xdg!), ("HOME", home));
        var found = UserFolders.Data(env, out var problem);
        Assert.Equal(expected?.Replace("/home/p", folder), found);
        if (expected == null) Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void WithoutADataFolder_TheStoreKeepsNothing_AndSaysSo()
    {
        var before = Environment.GetEnvironmentVariable("VELMORA_DATA_DIR");
        try
        {
            // A relative path is refused, and OpenDefault then returns a store without a file
            // rather than throwing.
            Environment.SetEnvironmentVariable("VELMORA_DATA_DIR", "not/absolute");
            using var log = new LogCapture();
            using var p = Preferences.OpenDefault();
            Assert.Null(p.FilePath);
            Assert.Contains("VELMORA_DATA_DIR is \"not/absolute\"", Assert.Single(log.Lines(LogLevel.Error)));
            p.SetInt("TotalMoons", 1);
            Assert.False(p.Save());
            Assert.True(p.TakeUnsavedNotice());
            // Nothing may be created under the working directory, which is where the relative path
            // would have led.
            Assert.False(Directory.Exists("not"));
        }
        finally { Environment.SetEnvironmentVariable("VELMORA_DATA_DIR", before); }
    }
}
