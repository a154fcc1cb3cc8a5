/*
 * Checks how TranslationsLoader reads its packaged JSON list of names and picks one column of it
 * from the stored language. Most tests go through the two Host helpers: the second fills the
 * preferences and an in-memory file, the first launches a headless game whose opening scene
 * creates the loader, and the assertions then read the loader through its static Instance.
 * Preferences and files have to be in place before the launch, because the loader settles its
 * column at start-up. Tests that look at log lines open their LogCapture before the host for the
 * same reason.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class TranslationsTests
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path. The fake files are keyed by this string, so
    /// it has to match the path the loader asks for.
    /// </summary>
    const string Path = "Data/allah_names_translations.json";
    /// <summary>
    /// The second entry has no Name, a lower-case french key and a number for German, so those
    /// three read as empty while English still gives Moon.
    /// </summary>
    const string TwoNames = """
        [ { "Name": "النجم", "English": "Star", "French": "Étoile", "Persian": "ستاره", "Extra": "ignored" },
          { "English": "Moon", "french": "lowercase is not French", "German": 7 } ]
        """;

    /// <summary>
    /// Null files keep the platform's own packaged folder, so the loader reads the shipped list.
    /// The caller owns the returned host and disposes it.
    /// </summary>
    static HeadlessHost Host(Preferences prefs, IPackagedFiles? files)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("StartScreen", ctx => ctx.Create("Services").AddComponent<TranslationsLoader>()),
            new SceneDefinition("Other", ctx => ctx.Create("Services").AddComponent<TranslationsLoader>()),
        }, prefs);
        // Set before Launch, since the opening scene's loader reads its file as it starts.
        if (files != null) host.World.Platform.PackagedFiles = files;
        host.Launch();
        host.Step();
        return host;
    }

    /// <summary>
    /// A null language leaves the key unset, which differs from storing an empty string; null names
    /// give a file set without the list, so the loader meets a missing file.
    /// </summary>
    static HeadlessHost Host(string? language = null, string? names = TwoNames)
    {
        var prefs = new Preferences();
        if (language != null) prefs.SetString(LanguageKey.Language, language);
        var files = new FakePackagedFiles();
        if (names != null) files.Add(Path, names);
        return Host(prefs, files);
    }

    [Fact]
    public void TheShippedList_HasANameInEveryColumnForEveryLevel()
    {
        using var host = Host(new Preferences(), null);   // the real packaged folder
        var loader = TranslationsLoader.Instance!;
        Assert.True(loader.namesList.Count >= 30, $"{loader.namesList.Count} names");
        foreach (var r in loader.namesList)
            foreach (var v in new[] { r.Name, r.English, r.French, r.German, r.Italian, r.Japanese, r.Chinese, r.Persian, r.Urdu, r.Spanish })
                Assert.False(string.IsNullOrWhiteSpace(v), r.English);
        // Equal counts mean that no English name occurs twice.
        Assert.Equal(loader.namesList.Count, loader.namesList.Select(r => r.English).Distinct().Count());
        Assert.Equal(loader.namesList[0].English, loader.GetTranslatedName(0));
    }

    /// <summary>
    /// The stored text is matched whatever its case and reported with a leading capital: FRENCH
    /// becomes French. An unknown language keeps its own label, so KLINGON reports Klingon, yet the
    /// names come from the English column.
    /// </summary>
    [Theory]
    [InlineData(null, "English", "Star")]
    [InlineData("FRENCH", "French", "Étoile")]
    [InlineData("persian", "Persian", "ستاره")]
    [InlineData("NAME", "Name", "النجم")]
    [InlineData("name", "Name", "النجم")]
    [InlineData("KLINGON", "Klingon", "Star")]   // no such column: English
    [InlineData("", "English", "Star")]
    public void TheStoredLanguage_ChoosesTheColumn(string? stored, string column, string first)
    {
        using var host = Host(stored);
        var loader = TranslationsLoader.Instance!;
        Assert.Equal(column, loader.SelectedLanguage);
        Assert.Equal(first, loader.GetTranslatedName(0));
    }

    [Fact]
    public void MembersMatchByExactName_AndMissingOrOddOnesReadEmpty()
    {
        using var host = Host("FRENCH");
        var list = TranslationsLoader.Instance!.namesList;
        Assert.Equal(2, list.Count);
        Assert.Equal("Moon", list[1].English);
        Assert.Equal("", list[1].French);
        Assert.Equal("", list[1].German);
        Assert.Equal("", list[1].Name);
        // The fallback to English is for an unknown column only. French exists, so a gap in it
        // stays empty and does not turn into Moon.
        Assert.Equal("", TranslationsLoader.Instance.GetTranslatedName(1));
    }

    [Fact]
    public void AnIndexOutsideTheList_IsInvalid()
    {
        using var host = Host();
        var loader = TranslationsLoader.Instance!;
        Assert.Equal("Invalid Index", loader.GetTranslatedName(-1));
        // Two names make 0 and 1 the valid indexes, so 2 is the first one past the end.
        Assert.Equal("Invalid Index", loader.GetTranslatedName(2));
        Assert.Equal("Moon", loader.GetTranslatedName(1));
    }

    /// <summary>
    /// A missing file is only a warning, while unreadable text is an error. The last text opens
    /// with a complete empty list and is still refused for what follows it: the whole text must be
    /// one JSON list.
    /// </summary>
    [Theory]
    [InlineData(null, LogLevel.Warning, "missing")]
    [InlineData("[ { \"English\": \"Star\" ", LogLevel.Error, "not a valid JSON list")]
    [InlineData("{ \"English\": \"Star\" }", LogLevel.Error, "not a JSON list")]
    [InlineData("[] }, \"names\": [ { \"English\": \"x\" } ] , \"y\": {", LogLevel.Error, "not a valid JSON list")]
    public void AMissingOrBrokenFile_LeavesTheListEmpty_WithALogLine(string? text, LogLevel level, string fragment)
    {
        using var log = new LogCapture();
        using var host = Host(names: text);
        var loader = TranslationsLoader.Instance!;
        Assert.Empty(loader.namesList);
        Assert.Equal("Invalid Index", loader.GetTranslatedName(0));
        Assert.True(log.Contains(level, fragment), string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void AnElementThatIsNotAnObject_KeepsItsPlace_WithEmptyNames()
    {
        using var log = new LogCapture();
        // The bare string at index 0 becomes an empty row instead of being dropped. Dropping it
        // would move Moon to index 0 and shift each later level's name.
        using var host = Host(names: """[ "Star", { "English": "Moon" } ]""");
        var loader = TranslationsLoader.Instance!;
        Assert.Equal("", loader.GetTranslatedName(0));
        Assert.Equal("Moon", loader.GetTranslatedName(1));
        Assert.True(log.Contains(LogLevel.Error, "not an object"));
    }

    [Fact]
    public void TheColumnIsFixedAtStartUp_AndALaterCopyRemovesItself()
    {
        var prefs = new Preferences();
        var files = new FakePackagedFiles().Add(Path, TwoNames);
        using var host = Host(prefs, files);
        var first = TranslationsLoader.Instance;
        prefs.SetString(LanguageKey.Language, "FRENCH");
        // The second scene adds a loader of its own, which must give way to the first one.
        host.World.LoadScene(1);
        host.Step(2);
        Assert.Same(first, TranslationsLoader.Instance);
        Assert.Single(host.World.FindAll<TranslationsLoader>());
        Assert.Equal("Star", first!.GetTranslatedName(0));
        // Exactly one read of the list: the later copy removed itself without loading the file
        // again.
        Assert.Single(files.Reads, p => p == Path);
    }

    [Fact]
    public void AnArabicChoice_NamesTheLevelsFromTheArabicColumn()
    {
        Log.WriteToConsole = false;
        var files = new FakePackagedFiles().Add(Path, TwoNames)
            .Add("localization/locales.json", """{ "locales": [ { "code": "en" }, { "code": "ar" } ] }""");
        var prefs = new Preferences();
        // Only the locale code is stored here, under a different key from the one the other tests
        // set. The Name column must follow from ar, with LanguageManager added ahead of the
        // loader.
        prefs.SetString(LanguageKey.SelectedLanguage, "ar");
        using var host = new HeadlessHost(new[] { new SceneDefinition("StartScreen", ctx =>
        {
            var go = ctx.Create("Services");
            go.AddComponent<LanguageManager>();
            go.AddComponent<TranslationsLoader>();
        }) }, prefs);
        host.World.Platform.PackagedFiles = files;
        host.Launch();
        host.Step(2);
        Assert.Equal("ar", host.World.GetSystem<LocalizationSystem>().SelectedLocale!.Code);
        Assert.Equal("النجم", TranslationsLoader.Instance!.GetTranslatedName(0));
    }
}
