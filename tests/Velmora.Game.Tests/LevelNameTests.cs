/*
 * Checks which text a LevelNameDisplay puts in its label, given a translations file, an index and
 * the stored language settings. Most tests build a one-scene host, add a packaged JSON file and
 * preferences before launch, step a few frames so that TranslationsLoader and the display can run,
 * and then read the label. The last test opens the real level select instead and compares its name
 * labels with the loader's answers.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class LevelNameTests
{
    /// <summary>
    /// Two entries make 1 the last valid index, so the cases can probe just outside both ends with
    /// -1 and 2.
    /// </summary>
    const string Names = """[ { "English": "Star", "French": "Étoile" }, { "English": "Moon", "French": "Lune" } ]""";

    /// <summary>
    /// Builds and starts a scene holding one name label, with or without a loader. The caller owns
    /// the returned host and must dispose it. The label is assigned while the scene is built, so it
    /// is null until Launch has run.
    /// </summary>
    static (HeadlessHost host, TextLabel label) Host(int index, string? names, bool loader = true, string? language = null)
    {
        Log.WriteToConsole = false;
        TextLabel? label = null;
        var prefs = new Preferences();
        if (language != null) prefs.SetString(LanguageKey.Language, language);
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("Select", ctx =>
            {
                if (loader) ctx.Create("Services").AddComponent<TranslationsLoader>();
                var go = ctx.Create("Name");
                label = go.AddComponent<TextLabel>();
                var d = go.AddComponent<LevelNameDisplay>();
                d.nameIndex = index;
                d.displayText = label;
            }),
        }, prefs);
        // The file is added before Launch so that it is in place when the loader starts; passing
        // null for names leaves it out.
        var fakes = PlatformFakes.Install(host.World, Path.GetTempPath());
        if (names != null) fakes.PackagedFiles.Add("Data/allah_names_translations.json", names);
        host.Launch();
        host.Step();
        return (host, label!);
    }

    /// <summary>
    /// An empty list gives "Translation missing" even for index 0, the same as having no loader,
    /// while "Invalid Index" is kept for a list that has entries but not this one.
    /// </summary>
    [Theory]
    [InlineData(0, Names, true, null, "Star")]
    [InlineData(1, Names, true, "FRENCH", "Lune")]
    [InlineData(-1, Names, true, null, "Invalid Index")]
    [InlineData(2, Names, true, null, "Invalid Index")]
    [InlineData(0, "[]", true, null, "Translation missing")]
    [InlineData(0, Names, false, null, "Translation missing")]
    public void TheLabel_ShowsTheNameOrSaysWhyNot(int index, string names, bool loader, string? language, string expected)
    {
        var (host, label) = Host(index, names, loader, language);
        using (host) Assert.Equal(expected, label.text);
    }

    const string Columns = """[ { "Name": "النجم", "English": "Star", "French": "Étoile", "Persian": "ستاره", "Spanish": "Estrella" } ]""";

    /// <summary>
    /// A chosen locale beats the stored column: "es" gives Spanish although FRENCH is stored. A
    /// region is ignored, so "fr-CA" reads the French column, and the unknown code "xx" ends at
    /// English.
    /// </summary>
    [Theory]
    [InlineData("ar", null, "النجم")]
    [InlineData("fa", null, "ستاره")]
    [InlineData("es", "FRENCH", "Estrella")]
    [InlineData("fr-CA", null, "Étoile")]
    [InlineData("", "FRENCH", "Étoile")]
    [InlineData("xx", null, "Star")]
    public void TheNameIsInTheLanguageThePlayerChose_OrTheStoredColumnBeforeAnyChoice(string chosen, string? stored, string expected)
    {
        Log.WriteToConsole = false;
        TextLabel? label = null;
        var prefs = new Preferences();
        // The two keys hold different things: SelectedLanguage a locale code such as "es",
        // Language a column name such as "FRENCH".
        prefs.SetString(LanguageKey.SelectedLanguage, chosen);
        if (stored != null) prefs.SetString(LanguageKey.Language, stored);
        using var host = new HeadlessHost(new[]
        {
            new SceneDefinition("Select", ctx =>
            {
                ctx.Create("Services").AddComponent<TranslationsLoader>();
                var go = ctx.Create("Name");
                label = go.AddComponent<TextLabel>();
                var d = go.AddComponent<LevelNameDisplay>();
                d.displayText = label;
            }),
        }, prefs);
        PlatformFakes.Install(host.World, Path.GetTempPath()).PackagedFiles.Add("Data/allah_names_translations.json", Columns);
        host.Launch();
        host.Step(2);
        Assert.Equal(expected, label!.text);
    }

    [Fact]
    public void ALabelWithoutText_WarnsAndCarriesOn()
    {
        Log.WriteToConsole = false;
        // Capturing starts before the host exists, so the warning is caught however early the
        // component gives it.
        using var log = new LogCapture();
        using var host = new HeadlessHost(new[] { new SceneDefinition("Select", ctx => ctx.Create("Name").AddComponent<LevelNameDisplay>()) });
        host.Launch();
        host.Step(2);
        Assert.True(log.Contains(LogLevel.Warning, "has no displayText"));
    }

    [Fact]
    public void EveryLevelPage_NamesItsLevel()
    {
        using var road = new SelectRoadFixture();
        road.OpenNormal().Step(2);
        var labels = road.Host.World.FindAll<LevelNameDisplay>(includeInactive: true);
        Assert.NotEmpty(labels);
        var loader = TranslationsLoader.Instance;
        foreach (var l in labels)
        {
            // nameIndex counts from 0 and page names from 1: the label two levels below "Level 5"
            // must hold index 4.
            Assert.Equal(l.nameIndex + 1, int.Parse(l.gameObject.Parent!.Parent!.name.Substring("Level ".Length)));
            // The expected text follows the loader's state, so the test holds whether or not
            // translations were loaded.
            string expected = loader == null || loader.namesList.Count == 0 ? LevelNameDisplay.TranslationMissing : loader.GetTranslatedName(l.nameIndex);
            Assert.Equal(expected, l.displayText!.text);
        }
    }
}
