/*
 * Runs the localization system in a headless host over in-memory packaged files, covering the
 * choice of locale, string lookup and its fallbacks, damaged data, and the components that put
 * text on labels. Files builds the JSON input, and Host installs it together with the device
 * language before it launches the world. The tests then call Step to run the frame in which the
 * data is read, and look at the system or a label afterwards. Tests that count log lines open
 * their LogCapture before the host, so messages from the start-up count too.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class LocalizationTests
{
    /// <summary>
    /// The order matters: the first locale is the fallback for missing texts and unknown device
    /// languages, and the tests pick Arabic as index 1 and French as index 2.
    /// </summary>
    const string Locales = """
        { "locales": [ { "code": "en", "name": "English" }, { "code": "ar", "name": "العربية" }, { "code": "fr-FR", "name": "Français" } ],
          "tables": [ "UI" ] }
        """;
    /// <summary>
    /// The gaps are deliberate: "Back" exists only in English and "Level" has no Arabic, so the
    /// fallback to the first locale can be seen.
    /// </summary>
    const string UiTable = """
        { "Play": { "en": "PLAY", "ar": "العب", "fr-FR": "JOUER" },
          "Back": { "en": "BACK" },
          "Level": { "en": "LEVEL {0}", "fr-FR": "NIVEAU {0}" } }
        """;

    /// <summary>
    /// Passing null leaves that file out altogether, which is a different case from passing broken
    /// text. The table's file name has to match the "UI" entry under "tables".
    /// </summary>
    static FakePackagedFiles Files(string? locales = Locales, string? table = UiTable)
    {
        var f = new FakePackagedFiles();
        if (locales != null) f.Add("localization/locales.json", locales);
        if (table != null) f.Add("localization/UI.json", table);
        return f;
    }

    /// <summary>
    /// Returns a launched host that has not run a frame yet; the caller steps and disposes it. The
    /// files and the device language must be in place before the data is first read, so both are
    /// set before Launch.
    /// </summary>
    static HeadlessHost Host(Action<SceneContext> build, IPackagedFiles files, string deviceLanguage = "")
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(new[] { new SceneDefinition("Test", build) });
        host.World.Platform.PackagedFiles = files;
        host.World.GetSystem<LocalizationSystem>().DeviceLanguage = deviceLanguage;
        host.Launch();
        return host;
    }

    /// <summary>
    /// Starts waiting for the localization data while the scene wakes and notes when it was let go
    /// on. A ResumedFrame of -1 means the sequence has not resumed.
    /// </summary>
    sealed class AwaitsInitialisation : Component
    {
        public long ResumedFrame = -1;
        public bool DoneAtStart;
        protected override void OnWake() => StartSequence(Run());
        IEnumerator Run()
        {
            var loc = World.GetSystem<LocalizationSystem>();
            // Read before the yield, so it records how things stood at wake time rather than after
            // the wait.
            DoneAtStart = loc.InitializationOperation.IsDone;
            yield return loc.InitializationOperation;
            ResumedFrame = World.FrameCount;
        }
    }

    [Fact]
    public void LocalesKeepTheirOrder_AndASequenceWaitsForTheInitialisation()
    {
        AwaitsInitialisation? waiter = null;
        using var host = Host(ctx => waiter = ctx.Create("Waiter").AddComponent<AwaitsInitialisation>(), Files());
        var loc = host.World.GetSystem<LocalizationSystem>();
        // Launch alone reads no data; the list stays empty until a frame runs or a text is
        // fetched.
        Assert.False(loc.IsInitialized);
        Assert.Empty(loc.AvailableLocales);

        host.Step();   // the scene wakes, then the data is read in the same frame
        Assert.True(loc.IsInitialized);
        Assert.False(waiter!.DoneAtStart);
        // The operation finished during this frame, but the waiting sequence only gets its turn in
        // the next one.
        Assert.Equal(-1, waiter.ResumedFrame);
        host.Step();
        Assert.Equal(host.World.FrameCount, waiter.ResumedFrame);
        Assert.Equal(new[] { "en", "ar", "fr-FR" }, loc.AvailableLocales.Select(l => l.Code));
        Assert.Equal("Français", loc.AvailableLocales[2].Name);
    }

    [Theory]
    [InlineData("", "en")]          // no device language: the first listed
    [InlineData("ar", "ar")]
    [InlineData("fr-CA", "fr-FR")]  // same language, other region
    [InlineData("fr-FR", "fr-FR")]
    [InlineData("ja-JP", "en")]     // not shipped
    public void TheStartUpLocaleFollowsTheDeviceLanguage(string device, string expected)
    {
        using var host = Host(_ => { }, Files(), device);
        host.Step();
        Assert.Equal(expected, host.World.GetSystem<LocalizationSystem>().SelectedLocale!.Code);
    }

    /// <summary>
    /// The first variable that is set decides, in the order LC_ALL, LC_MESSAGES, LANG. Encoding and
    /// modifier are cut off and the underscore becomes a hyphen, so "fr_FR.UTF-8@euro" gives
    /// "fr-FR". A C locale in LC_ALL still ends the search: the German LANG behind it is not used.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "de-DE")]
    [InlineData(null, null, "fa_IR", "fa-IR")]
    [InlineData(null, "ar_SA.UTF-8", "de_DE.UTF-8", "ar-SA")]       // the messages' own language first
    [InlineData("fr_FR.UTF-8@euro", "ar_SA.UTF-8", "de_DE.UTF-8", "fr-FR")]   // LC_ALL over both
    [InlineData("", "", "tr_TR.UTF-8", "tr-TR")]                    // empty is unset
    [InlineData("C.UTF-8", null, "de_DE.UTF-8", "")]                 // the C locale names no language
    [InlineData(null, null, "POSIX", "")]
    [InlineData(null, null, null, "")]
    public void TheDeviceLanguage_IsReadFromTheEnvironment_AsTheCLibraryPicksIt(string? all, string? messages, string? lang, string expected)
    {
        // The lookup is handed in as a function, so these cases neither read nor change the real
        // environment of the test process.
        string? Env(string name) => name switch { "LC_ALL" => all, "LC_MESSAGES" => messages, "LANG" => lang, _ => null };
        Assert.Equal(expected, DeviceLocale.FromEnvironment(Env));
    }

    [Fact]
    public void AWorldWithADevice_StartsInTheEnvironmentsLanguage_AndStillFormatsNumbersInvariantly()
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails.
        var before = Environment.GetEnvironmentVariable("LC_ALL");
        try
        {
            Environment.SetEnvironmentVariable("LC_ALL", "fr_CA.UTF-8");
            // Built by hand because the Host helper would set a device language of its own, and
            // the environment would then not be asked.
            using var host = new HeadlessHost(new[] { new SceneDefinition("Test", _ => { }) });
            host.World.DeviceLanguage = null;   // as the desktop host leaves it
            host.World.Platform.PackagedFiles = Files();
            var loc = host.World.GetSystem<LocalizationSystem>();
            host.Launch();
            host.Step();
            // "fr_CA.UTF-8" is read as fr-CA, which is not in the list, so the French locale of
            // the other region is chosen.
            Assert.Equal("fr-FR", loc.SelectedLocale?.Code);
            // Under a French culture this would be "0,5"; the point shows that the chosen language
            // does not reach number formatting.
            Assert.Equal("0.5", 0.5f.ToString());
        }
        finally { Environment.SetEnvironmentVariable("LC_ALL", before); }
    }

    [Fact]
    public void StringsAreFetchedInTheSelectedLocale_FallingBackToTheFirstLocaleThenTheEntryName()
    {
        using var log = new LogCapture();
        using var host = Host(_ => { }, Files());
        var loc = host.World.GetSystem<LocalizationSystem>();
        // A fetch before the first frame reads the data at once.
        Assert.Equal("PLAY", new LocalizedString("UI", "Play").GetLocalizedString());
        host.Step();

        loc.SelectedLocale = loc.AvailableLocales[1];
        Assert.Equal("العب", loc.GetLocalizedString("UI", "Play"));
        // "Back" has no Arabic text, so the first locale's text is used.
        Assert.Equal("BACK", loc.GetLocalizedString("UI", "Back"));
        Assert.Equal("Missing", loc.GetLocalizedString("UI", "Missing"));
        // An unknown table is treated like an unknown entry: the entry name comes back, not null
        // or an exception.
        Assert.Equal("Play", loc.GetLocalizedString("Nope", "Play"));
        Assert.Equal("Missing", loc.GetLocalizedString("UI", "Missing"));
        // The three gaps are "Back" in Arabic, the entry "Missing" and the table "Nope". The
        // second request for "Missing" adds no line.
        Assert.Equal(3, log.Lines(LogLevel.Warning).Count());   // each gap is told once
        // Asking the table directly names the locale, so French is returned while Arabic is still
        // selected.
        Assert.Equal("JOUER", loc.GetTable("UI")!.GetString("Play", "fr-FR"));
    }

    [Fact]
    public void ACallbackFetchBeforeTheDataIsReady_ArrivesWhenItCompletes_InTheLocaleSelectedThen()
    {
        using var host = Host(_ => { }, Files(), "ar");
        var got = new List<string>();
        new LocalizedString("UI", "Play").GetLocalizedStringAsync(got.Add);
        // Unlike the direct fetch, the callback form does not force the data to be read; it waits
        // for the frame that does so.
        Assert.Empty(got);
        host.Step();
        Assert.Equal(new[] { "العب" }, got);

        // Arabic is selected but "Back" lacks it, so the callback path has to apply the same
        // fallback to English.
        host.World.GetSystem<LocalizationSystem>().GetLocalizedStringAsync("UI", "Back", got.Add);
        Assert.Equal(new[] { "العب", "BACK" }, got);   // ready now: at once
    }

    [Fact]
    public void SelectingALocaleOutsideTheList_IsRefusedWithAWarning()
    {
        using var log = new LogCapture();
        using var host = Host(_ => { }, Files());
        host.Step();
        var loc = host.World.GetSystem<LocalizationSystem>();
        int changes = 0;
        loc.SelectedLocaleChanged += _ => changes++;
        // Matching code and name are not enough: the selected locale must be one of the objects in
        // AvailableLocales.
        loc.SelectedLocale = new Locale("en", "English");   // same code, but not one of the list
        loc.SelectedLocale = null;
        // A refused value leaves the earlier selection standing, and SelectedLocaleChanged is not
        // raised for it.
        Assert.Same(loc.AvailableLocales[0], loc.SelectedLocale);
        Assert.Equal(0, changes);
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count());
    }

    /// <summary>
    /// The first three cases spoil the locale list, the last two only the table. In each one the
    /// start-up must still complete.
    /// </summary>
    [Theory]
    [InlineData(null, null, "is missing")]
    [InlineData("{ not json", null, "is not valid JSON")]
    [InlineData("{ \"languages\": [] }", null, "has no \"locales\" array")]
    [InlineData(Locales, "[ 1, 2 ]", "localization/UI.json is not a JSON object")]
    [InlineData(Locales, "{ \"Play\": ", "localization/UI.json is not valid JSON")]
    public void MissingOrBrokenData_IsLogged_AndTextsShowTheirEntryNames(string? locales, string? table, string message)
    {
        using var log = new LogCapture();
        using var host = Host(_ => { }, Files(locales, table));
        host.Step();
        var loc = host.World.GetSystem<LocalizationSystem>();
        Assert.True(loc.IsInitialized);
        // Even without a usable list there is a locale to select, so code that runs after
        // initialisation can count on SelectedLocale not being null.
        Assert.NotEmpty(loc.AvailableLocales);
        Assert.NotNull(loc.SelectedLocale);
        Assert.Equal("Play", loc.GetLocalizedString("UI", "Play"));
        // The second argument prints the captured log when the expected message is absent.
        Assert.True(log.Contains(message), string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void ABadLocaleOrTextIsLeftOut_TheRestIsKept()
    {
        using var log = new LogCapture();
        // Two list entries are bad here, the one without a code and the repeated "en". The table
        // below adds two more, a number as the Persian text and "Odd", which is no object. That
        // makes the four errors counted at the end.
        const string locales = """{ "locales": [ { "code": "en" }, { "name": "no code" }, { "code": "en" }, { "code": "fa" } ], "tables": [ "UI" ] }""";
        using var host = Host(_ => { }, Files(locales, """{ "Play": { "en": "PLAY", "fa": 3 }, "Odd": "x" }"""), "fa");
        host.Step();
        var loc = host.World.GetSystem<LocalizationSystem>();
        Assert.Equal(new[] { "en", "fa" }, loc.AvailableLocales.Select(l => l.Code));
        Assert.Equal("en", loc.AvailableLocales[0].Name);   // no name shows the code
        // The Persian value was dropped as no text, so the selected "fa" falls back to English.
        Assert.Equal("PLAY", loc.GetLocalizedString("UI", "Play"));
        Assert.Equal(4, log.Lines(LogLevel.Error).Count());
    }

    [Fact]
    public void ALocalizedText_WritesItsLabel_AndFollowsTheLocaleAndAReplacedReference()
    {
        TextLabel? label = null;
        LocalizedText? text = null;
        using var host = Host(ctx =>
        {
            var go = ctx.Create("Title");
            label = go.AddComponent<TextLabel>();
            // Gives the label a text of its own, so the check after the first step proves that it
            // was overwritten.
            label.text = "placeholder";
            text = go.AddComponent<LocalizedText>();
            text.SetReference("UI", "Play");
        }, Files());
        host.Step();
        Assert.Equal("PLAY", label!.text);

        var loc = host.World.GetSystem<LocalizationSystem>();
        // No Step follows: the label is rewritten during the assignment itself.
        loc.SelectedLocale = loc.AvailableLocales[2];
        Assert.Equal("JOUER", label.text);

        text!.StringReference = new LocalizedString("UI", "Back");
        Assert.Equal("BACK", label.text);   // no French version: the English one

        // While the object is inactive, neither the new locale nor the new reference reaches the
        // label.
        text.gameObject.SetActive(false);
        loc.SelectedLocale = loc.AvailableLocales[0];
        text.SetReference("UI", "Play");
        Assert.Equal("BACK", label.text);   // hidden texts wait
        // Activating it catches up with both missed changes at once, again without a Step.
        text.gameObject.SetActive(true);
        Assert.Equal("PLAY", label.text);
    }

    [Fact]
    public void ALocalizedTextWithARightToLeftComponent_IsShapedAndOrderedThroughIt()
    {
        TextLabel? label = null;
        RtlText? rtl = null;
        using var host = Host(ctx =>
        {
            var go = ctx.Create("Title");
            label = go.AddComponent<TextLabel>();
            // With this component on the object, the localized text goes to it, and it writes the
            // shaped form to the label.
            rtl = go.AddComponent<RtlText>();
            go.AddComponent<LocalizedText>().SetReference("UI", "Play");
        }, Files(), "ar");
        host.Step();
        // originalText keeps the characters in the order of the table; only the label holds the
        // reordered form.
        Assert.Equal("العب", rtl!.originalText);
        Assert.Equal("\uFE90\uFECC\uFEDF\u0627", label!.text);   // joined, in display order: the line reads from the right
    }

    [Fact]
    public void ALocalizedTextWithoutALabel_WarnsOnce()
    {
        using var log = new LogCapture();
        LocalizedText? text = null;
        using var host = Host(ctx => (text = ctx.Create("Bare").AddComponent<LocalizedText>()).SetReference("UI", "Play"), Files());
        host.Step();
        var loc = host.World.GetSystem<LocalizationSystem>();
        // Changing the locale makes the component refresh a second time, which must not repeat the
        // warning.
        loc.SelectedLocale = loc.AvailableLocales[1];
        Assert.Single(log.Lines(LogLevel.Warning), m => m.Contains("no text label"));
    }

    [Fact]
    public void ALocalizedTextWithValues_FillsThemInEveryLocale_AndShowsAMismatchedTextUnfilled()
    {
        using var log = new LogCapture();
        TextLabel? label = null;
        LocalizedText? text = null;
        using var host = Host(ctx =>
        {
            var go = ctx.Create("Caption");
            label = go.AddComponent<TextLabel>();
            text = go.AddComponent<LocalizedText>();
            text.SetReference("UI", "Level");
            // The values fill the numbered places of the text, so "LEVEL {0}" with "7" becomes
            // "LEVEL 7". They are kept when the locale changes.
            text.Arguments = new[] { "7" };
        }, Files());
        host.Step();
        Assert.Equal("LEVEL 7", label!.text);
        var loc = host.World.GetSystem<LocalizationSystem>();
        loc.SelectedLocale = loc.AvailableLocales[2];
        Assert.Equal("NIVEAU 7", label.text);

        // Replacing the values rewrites the label at once, in the locale selected now.
        text!.Arguments = new[] { "12" };
        Assert.Equal("NIVEAU 12", label.text);

        // A text that asks for a second value it is not given shows as written, with a warning.
        var f = Files(table: """{ "Two": { "en": "{0} of {1}" } }""");
        // The label variable now refers to the second host's label; the first host stays alive
        // until the test ends.
        using var other = Host(ctx =>
        {
            var go = ctx.Create("Pair");
            label = go.AddComponent<TextLabel>();
            var t = go.AddComponent<LocalizedText>();
            t.SetReference("UI", "Two");
            // One value covers {0} but not {1}. The text is then shown whole with its places
            // unfilled, not as "3 of {1}".
            t.Arguments = new[] { "3" };
        }, f);
        other.Step();
        Assert.Equal("{0} of {1}", label.text);
        Assert.Contains(log.Lines(LogLevel.Warning), m => m.Contains("unfilled"));
    }
}
