/*
 * Checks the key-value store for ints, floats and strings, both in memory and across a save and
 * reopen. The usual pattern is to fill one store, save it, open a second store on the same path
 * and compare, so that what is compared has passed through the file. Damaged, blocked or
 * half-written files are planted before the store opens, and the log is captured to see what was
 * reported. The path comes from a temporary folder made for the test instance and deleted in
 * Dispose. Two tests also touch process-wide state, the culture and an environment variable, and
 * put it back in a finally block.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, theory rows included, so no
    /// two cases share this folder or find each other's files.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("velmora-prefs-").FullName;
    string FilePath => Path.Combine(folder, Preferences.FileName);

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file in it is still open, must
        // not turn a passed test into a failed one, so the IOException is swallowed and the folder
        // stays behind.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void MissingKeysAndKeysOfAnotherType_GiveTheDefault()
    {
        var p = new Preferences();
        p.SetInt("Level", 4);
        p.SetFloat("MusicVolume", 0.5f);
        p.SetString("Language", "fa");
        Assert.Equal((4, 0.5f, "fa"), (p.GetInt("Level"), p.GetFloat("MusicVolume"), p.GetString("Language")));
        Assert.Equal((-1, 2f, "en"), (p.GetInt("Missing", -1), p.GetFloat("Missing", 2f), p.GetString("Missing", "en")));
        // The key exists, but as a float: 0.5 is neither rounded nor converted, and the caller
        // gets its own default of 7. The next three asserts hold the same rule for the other
        // types.
        Assert.Equal(7, p.GetInt("MusicVolume", 7));
        Assert.Equal(0.25f, p.GetFloat("Level", 0.25f));
        Assert.Equal("x", p.GetString("Level", "x"));
        Assert.Equal(0, p.GetInt("Language"));
        Assert.True(p.HasKey("Level") && p.HasKey("Language"));
        // Keys are case-sensitive, so "level" is not "Level".
        Assert.False(p.HasKey("level"));

        p.SetFloat("Level", 1.5f);   // a write under another type replaces the key
        // One key holds one type at a time. After the float write the old int 4 must be gone, so
        // the int read gives the default -3 and not a stale value.
        Assert.Equal((-3, 1.5f), (p.GetInt("Level", -3), p.GetFloat("Level")));
        p.DeleteAll();
        Assert.False(p.HasKey("Level") || p.HasKey("MusicVolume") || p.HasKey("Language"));
        Assert.Equal(0, p.Count);
    }

    /// <summary>
    /// Values that a careless text round trip would spoil. NaN and the infinities have no JSON
    /// number form, -0f loses its sign easily, float.Epsilon and 1e-38f are subnormal, and
    /// 16777217f is already rounded to 16777216 by the compiler because a float has 24 significant
    /// bits.
    /// </summary>
    static readonly float[] HardFloats =
    {
        0.1f, 1f / 3f, -0.7f, float.Epsilon, float.MaxValue, float.MinValue, 1e-38f, 16777217f, -0f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.30000001f,
    };

    [Fact]
    public void ASavedStore_ReopensEqual_FloatsToTheLastBit()
    {
        var p = Preferences.Open(FilePath);
        Assert.Equal(0, p.Count);          // no file yet: an empty store, no complaint
        for (int i = 0; i < HardFloats.Length; i++) p.SetFloat("f" + i, HardFloats[i]);
        p.SetInt("max", int.MaxValue);
        p.SetInt("min", int.MinValue);
        p.SetString("name", "روشنا \"quoted\" \\ ✓ 🎉\n");
        p.SetString("empty", "");
        Assert.True(p.Save());

        var q = Preferences.Open(FilePath);
        // Bits are compared because -0f equals 0f as a number, so a lost sign would pass an
        // ordinary comparison. The default 123f is not in the table, so a missing key fails too.
        for (int i = 0; i < HardFloats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(HardFloats[i]), BitConverter.SingleToInt32Bits(q.GetFloat("f" + i, 123f)));
        Assert.Equal((int.MaxValue, int.MinValue), (q.GetInt("max"), q.GetInt("min")));
        Assert.Equal("روشنا \"quoted\" \\ ✓ 🎉\n", q.GetString("name", "?"));
        Assert.True(q.HasKey("empty"));
        Assert.Equal(p.Count, q.Count);
        // A finished save must leave no ".saving" file beside the real one.
        Assert.False(File.Exists(FilePath + ".saving"));
    }

    [Fact]
    public void SavesAfterASaveWithNothingChanged_StillWriteEveryLaterChange_AndAFileThatWentAway()
    {
        var p = Preferences.Open(FilePath);
        p.SetInt("Unlocked", 1);
        p.SetFloat("Volume", 0.5f);
        p.SetString("Language", "fa");
        Assert.True(p.Save());
        // The same values again, as a screen writes them at every set-up: the save may skip the file.
        p.SetInt("Unlocked", 1);
        // Writing equal values must not confuse the tracking of changes: whether or not the second
        // save touches the file, the reopened store has to show all three values.
        p.SetFloat("Volume", 0.5f);
        p.SetString("Language", "fa");
        Assert.True(p.Save());
        Assert.Equal((1, 0.5f, "fa"), Reopened());

        // A value of another type under the same bits, a new value, a deleted key: each is written.
        p.SetFloat("Unlocked", BitConverter.Int32BitsToSingle(1));
        Assert.True(p.Save());
        // The float made from the bits of int 1 is about 1.4e-45, so a change check that compared
        // bits without the type would see no difference and skip the write. The default -1 proves
        // that the file now holds a float under this key.
        Assert.Equal(-1, Preferences.Open(FilePath).GetInt("Unlocked", -1));
        p.SetInt("Unlocked", 2);
        p.SetFloat("Volume", -0f);
        p.DeleteKey("Language");
        Assert.True(p.Save());
        Assert.Equal((2, -0f, "none"), Reopened());
        // The tuple comparison above cannot tell -0f from 0f, since the two are equal, so the sign
        // is checked by itself.
        Assert.True(float.IsNegative(Preferences.Open(FilePath).GetFloat("Volume", 1f)));

        // Gone from under the game with nothing changed since: the next save writes it again.
        File.Delete(FilePath);
        // A save that skips on "nothing changed" must still notice that the file is missing, or
        // the player's values would exist in memory only.
        Assert.True(p.Save());
        Assert.Equal((2, -0f, "none"), Reopened());
        p.DeleteAll();
        Assert.True(p.Save());
        // Emptying the store is a change like any other: if this save were skipped, the old
        // Unlocked and Volume would come back here.
        Assert.Equal(0, Preferences.Open(FilePath).Count);

        // A store read back from its file and changed afterwards writes the change.
        var again = Preferences.Open(FilePath);
        again.SetInt("Unlocked", 3);
        Assert.True(again.Save());
        // Volume reads as its default -1 because DeleteAll removed it earlier, and only Unlocked
        // was set since.
        Assert.Equal((3, -1f, "none"), Reopened());

        (int, float, string) Reopened()
        {
            // A fresh store is opened on every call, so the result comes from the file and not
            // from the memory of p. The defaults -1, -1 and "none" are never stored by this test,
            // which makes a missing key visible.
            var q = Preferences.Open(FilePath);
            return (q.GetInt("Unlocked", -1), q.GetFloat("Volume", -1f), q.GetString("Language", "none"));
        }
    }

    [Fact]
    public void SavesInsideABatch_WriteTheFileOnceAtItsEnd_WithEveryValue()
    {
        var p = Preferences.Open(FilePath);
        // Batches nest. A save asked for inside is put off until the outermost scope is disposed,
        // so that block has to end before the file can be read back.
        using (p.BatchSaves())
        {
            for (int i = 0; i < 5; i++)
            {
                p.SetInt("Level" + i, i);
                // Save returns true here although nothing is on disk yet, so inside a batch true
                // does not mean that the file was written.
                Assert.True(p.Save());
            }
            using (p.BatchSaves())
            {
                p.SetString("Language", "ar");
                p.Save();
            }
            // The inner scope's end is not the batch's end: nothing is written yet.
            Assert.False(File.Exists(FilePath));
        }
        var q = Preferences.Open(FilePath);
        Assert.Equal(4, q.GetInt("Level4", -1));
        Assert.Equal("ar", q.GetString("Language", "none"));

        // A batch in which nobody asks for a save writes nothing; saves after it write at once again.
        using (p.BatchSaves()) p.SetInt("Level0", 9);
        // The file still has the 0 written by the first batch. Reading 9 would mean that the batch
        // saved unasked, and -1 that the key was lost.
        Assert.Equal(0, Preferences.Open(FilePath).GetInt("Level0", -1));
        Assert.True(p.Save());
        Assert.Equal(9, Preferences.Open(FilePath).GetInt("Level0", -1));
    }

    [Fact]
    public void TheFile_IsTheSameUnderACommaDecimalCulture()
    {
        var p = Preferences.Open(FilePath);
        p.SetFloat("SFXVolume", 0.75f);
        p.SetFloat("Big", 12345.5f);
        p.SetInt("Orbs", 1234567);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture is read-only, so a clone is needed before its separators can be
            // changed. With these, 12345.5 formatted by the current culture would come out as
            // "12345,5".
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            Assert.True(p.Save());
            // Reopened while the comma culture is still in force, so that parsing is tested under
            // it as well as writing.
            var reopened = Preferences.Open(FilePath);
            Assert.Equal((0.75f, 12345.5f, 1234567), (reopened.GetFloat("SFXVolume"), reopened.GetFloat("Big"), reopened.GetInt("Orbs")));
        }
        finally { CultureInfo.CurrentCulture = saved; }

        var text = File.ReadAllText(FilePath, Encoding.UTF8);
        Assert.Contains("0.75", text);
        Assert.Contains("12345.5", text);
        Assert.DoesNotContain("0,75", text);
        // A plain JSON parser reads the file too, which pins the layout: one section per type,
        // with the keys inside it. Renaming "floats" or "ints" would break files already saved.
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(0.75f, doc.RootElement.GetProperty("floats").GetProperty("SFXVolume").GetSingle());
        Assert.Equal(1234567, doc.RootElement.GetProperty("ints").GetProperty("Orbs").GetInt32());
    }

    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ")]                   // cut short
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0001\u0002 not json at all")]
    public void AnUnreadableFile_IsSetAsideAndLogged_AndPlayStartsFromAnEmptyStore(string content)
    {
        File.WriteAllText(FilePath, content);
        // The capture has to start before Open, because the error is logged while the file is
        // being read.
        using var log = new LogCapture();
        var p = Preferences.Open(FilePath);
        Assert.Equal(0, p.Count);
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.True(log.Contains(LogLevel.Error, FilePath));
        Assert.False(File.Exists(FilePath));
        // Single throws on none or on several, so exactly one copy may be set aside. The wildcard
        // covers a suffix that the test does not fix.
        var aside = Directory.GetFiles(folder, Preferences.FileName + ".unreadable-*").Single();
        Assert.StartsWith(FilePath + ".unreadable-", aside);
        Assert.Equal(content, File.ReadAllText(aside));   // kept as it was, for whoever wants to look

        p.SetInt("Fresh", 1);                             // and the store works as usual from there
        Assert.True(p.Save());
        Assert.Equal(1, Preferences.Open(FilePath).GetInt("Fresh"));
    }

    [Fact]
    public void TheDataFolder_FollowsVelmoraDataDir()
    {
        // The variable belongs to the whole process, so its former value is kept and restored in
        // the finally block; otherwise later tests would open their default store in a deleted
        // folder.
        var before = Environment.GetEnvironmentVariable("VELMORA_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("VELMORA_DATA_DIR", folder);
            Assert.Equal(folder, Preferences.DefaultFolder());
            var p = Preferences.OpenDefault();
            Assert.Equal(FilePath, p.FilePath);
            p.SetString("Where", "here");
            Assert.True(p.Save());
            Assert.True(File.Exists(FilePath));

            Environment.SetEnvironmentVariable("VELMORA_DATA_DIR", "");
            // An empty value counts as no folder given. Only the path is asked for here and no
            // store is opened, so the test writes nothing to the user's real data folder.
            Assert.EndsWith("velmora", Preferences.DefaultFolder());
            Assert.NotEqual(folder, Preferences.DefaultFolder());
        }
        finally { Environment.SetEnvironmentVariable("VELMORA_DATA_DIR", before); }
    }

    [Fact]
    public void AnOrderlyQuit_SavesTheStore()
    {
        var prefs = Preferences.Open(FilePath);
        // The host is given this store, and the static Prefs calls below then read and write it.
        // Nothing in the test calls Save, so the values found after reopening were written by
        // Quit.
        using var host = CoreKit.Host(prefs, ("Main", _ => { }));
        host.Step();
        Prefs.SetInt("LastPlayedLevel", 7);
        Prefs.SetFloat("MusicVolume", 0.3f);
        Assert.Equal(7, Prefs.GetInt("LastPlayedLevel"));   // seen at once, before any save
        Assert.False(File.Exists(FilePath));
        host.World.Quit();
        var reopened = Preferences.Open(FilePath);
        Assert.Equal((7, 0.3f), (reopened.GetInt("LastPlayedLevel"), reopened.GetFloat("MusicVolume")));
    }

    [Fact]
    public void ASaveThatCannotWrite_IsLogged_AndTheStoreInMemoryStays()
    {
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        // A path that runs through an ordinary file can never be created, so the save fails for
        // certain without any change of permissions.
        var p = Preferences.Open(Path.Combine(blocker, Preferences.FileName));
        p.SetInt("Kept", 5);
        using var log = new LogCapture();
        Assert.False(p.Save());
        Assert.True(log.Contains(LogLevel.Error, "could not be saved"));
        Assert.Equal(5, p.GetInt("Kept"));
    }

    /// <summary>
    /// Every row has one bad part beside the same two good entries. An int may be neither
    /// fractional nor out of range: 4294967296 is 2^32, while int.MaxValue is 2147483647. The last
    /// two rows spoil a whole section, one by an unknown name and one by a value that is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"bad\": 1.5, \"good\": 2 }, \"strings\": { \"name\": \"fa\" } }", "\"bad\" in \"ints\"")]
    [InlineData("{ \"ints\": { \"bad\": 4294967296, \"good\": 2 }, \"strings\": { \"name\": \"fa\" } }", "\"bad\" in \"ints\"")]
    [InlineData("{ \"ints\": { \"good\": 2 }, \"strings\": { \"bad\": 3, \"name\": \"fa\" } }", "\"bad\" in \"strings\"")]
    [InlineData("{ \"ints\": { \"good\": 2 }, \"floats\": { \"bad\": \"loud\" }, \"strings\": { \"name\": \"fa\" } }", "\"bad\" in \"floats\"")]
    [InlineData("{ \"ints\": { \"good\": 2 }, \"floats\": { \"bad\": [1] }, \"strings\": { \"name\": \"fa\" } }", "\"bad\" in \"floats\"")]
    [InlineData("{ \"colours\": { \"bad\": 1 }, \"ints\": { \"good\": 2 }, \"strings\": { \"name\": \"fa\" } }", "section \"colours\"")]
    [InlineData("{ \"ints\": { \"good\": 2 }, \"floats\": 7, \"strings\": { \"name\": \"fa\" } }", "section \"floats\"")]
    public void AnEntryThatCannotBeRead_IsSetAsideByName_AndEveryOtherEntryIsKept(string content, string named)
    {
        File.WriteAllText(FilePath, content);
        using var log = new LogCapture();
        var p = Preferences.Open(FilePath);
        // The count of 2 shows that the bad entry was dropped and not stored under some default.
        Assert.Equal((2, "fa", 2), (p.GetInt("good"), p.GetString("name"), p.Count));
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains(named, error);
        Assert.Contains(FilePath, error);
        // Only the unreadable part is kept aside; the file itself stays until the next save rewrites it.
        Assert.Equal(content, File.ReadAllText(FilePath));
        var aside = Directory.GetFiles(folder, Preferences.FileName + ".unreadable-*").Single();
        Assert.StartsWith(FilePath + ".unreadable-", aside);
        var kept = File.ReadAllText(aside);
        // For a bad section the name is taken from between the quotes, so section "colours" gives
        // colours; for a single entry the key is "bad" in each row.
        Assert.Contains(named.StartsWith("section", StringComparison.Ordinal) ? named.Split('"')[1] : "bad", kept);
        Assert.DoesNotContain("good", kept);
        Assert.DoesNotContain("name", kept);

        Assert.True(p.Save());
        Assert.Equal((2, "fa"), (Preferences.Open(FilePath).GetInt("good"), Preferences.Open(FilePath).GetString("name")));
    }

    [Fact]
    public void AByteOrderMarkFromAHandEdit_IsRead()
    {
        // The three leading bytes are the UTF-8 byte order mark. It is not part of JSON, so
        // loading has to step over it or a good file would be treated as unreadable.
        File.WriteAllBytes(FilePath, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{ \"ints\": { \"Orbs\": 12 } }")).ToArray());
        using var log = new LogCapture();
        Assert.Equal(12, Preferences.Open(FilePath).GetInt("Orbs"));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void AFolderInPlaceOfTheFile_IsSaidOnceAtStart_AndItsFailedSavesLeaveNoSavingFile()
    {
        // A directory with the file's name can be neither read nor replaced by a file, so both the
        // load and the saves run into it.
        Directory.CreateDirectory(FilePath);
        using var log = new LogCapture();
        var p = Preferences.Open(FilePath);
        var said = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains(FilePath, said);
        Assert.Contains("a folder is in its place", said);
        p.SetInt("Orbs", 3);
        Assert.False(p.Save());
        Assert.False(p.Save());
        // Still the single error from Open: the two failed saves return false but do not repeat
        // the complaint, which would otherwise fill the log of a game that saves often.
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.False(File.Exists(FilePath + ".saving"));
        Assert.Equal(3, p.GetInt("Orbs"));

        // Once the folder is gone, the next save keeps everything played meanwhile.
        Directory.Delete(FilePath);
        Assert.True(p.Save());
        Assert.Equal(3, Preferences.Open(FilePath).GetInt("Orbs"));
    }

    [Fact]
    public void ASavingFileLeftByAKill_IsRemovedAtTheNextStart()
    {
        File.WriteAllText(FilePath, "{ \"ints\": { \"Orbs\": 5 } }");
        // Cut off in the middle of a key, as when the process dies while writing. The value 5
        // below must come from the complete file, and the leftover earns a warning, not an error,
        // because no saved value was lost.
        File.WriteAllText(FilePath + ".saving", "{ \"ints\": { \"Or");
        using var log = new LogCapture();
        var p = Preferences.Open(FilePath);
        Assert.Equal(5, p.GetInt("Orbs"));
        Assert.False(File.Exists(FilePath + ".saving"));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains(FilePath + ".saving"));
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
