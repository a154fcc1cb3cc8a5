/*
 * Runs the language restorer and the settings screen's language button in a headless host, with
 * locale files built in memory and a preferences store the test can inspect. Host sets up the
 * files and device language, launches scene 0 and steps it, after which a test acts through
 * LanguageManager.Instance or the button. Results are read from the selected locale, the stored
 * code and the two right-to-left texts. The text fix runs a tenth of a second after a press, so
 * those tests step simulated time around that moment.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class LanguageTests
{
    /// <summary>
    /// Builds the two files the localization reads. Each code also serves as its locale's name, and
    /// Title becomes Title-&lt;code&gt;, so a text shows which locale filled it: with "fr" selected
    /// it reads Title-fr. The order of the codes is the order of the locale list, which the index
    /// and cycling tests rely on.
    /// </summary>
    static FakePackagedFiles Files(params string[] codes)
    {
        var locales = string.Join(", ", codes.Select(c => $"{{ \"code\": \"{c}\", \"name\": \"{c}\" }}"));
        var title = string.Join(", ", codes.Select(c => $"\"{c}\": \"Title-{c}\""));
        return new FakePackagedFiles()
            .Add("localization/locales.json", $"{{ \"locales\": [ {locales} ], \"tables\": [ \"UI\" ] }}")
            .Add("localization/UI.json", $"{{ \"Title\": {{ {title} }} }}");
    }

    /// <summary>Scene 0 holds the restorer and, when asked, the settings screen's button with two listed texts.</summary>
    static HeadlessHost Host(Preferences prefs, FakePackagedFiles files, Action<SceneContext>? more = null, string device = "")
    {
        // Scene 1 has a LanguageManager of its own, so loading it brings a second copy into a
        // world that already has one.
        Log.WriteToConsole = false;
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("StartScreen", ctx => { ctx.Create("Services").AddComponent<LanguageManager>(); more?.Invoke(ctx); }),
            new SceneDefinition("Other", ctx => ctx.Create("Services").AddComponent<LanguageManager>()),
        }, prefs);
        // The files and the device language must be in place before Launch, because the start-up
        // choice of locale is made from them. The two steps afterwards give the restorer time to
        // apply a stored code once the localization is ready.
        host.World.Platform.PackagedFiles = files;
        host.World.GetSystem<LocalizationSystem>().DeviceLanguage = device;
        host.Launch();
        host.Step(2);
        return host;
    }

    static LocalizationSystem Loc(HeadlessHost h) => h.World.GetSystem<LocalizationSystem>();
    static string? Selected(HeadlessHost h) => Loc(h).SelectedLocale?.Code;

    [Fact]
    public void AnEmptyStore_RestoresNothing()
    {
        var prefs = new Preferences();
        using var host = Host(prefs, Files("en", "ar", "fr"));
        // With no device language given, the start-up choice is the first locale in the list. The
        // store must stay without the key, so that a choice the player did not make is not saved
        // as one.
        Assert.Equal("en", Selected(host));
        Assert.False(prefs.HasKey(LanguageKey.SelectedLanguage));
    }

    [Fact]
    public void AStoredCode_IsSelectedOnceTheLocalizationIsReady()
    {
        var prefs = new Preferences();
        prefs.SetString(LanguageKey.SelectedLanguage, "fr");
        using var host = Host(prefs, Files("en", "ar", "fr"));
        Assert.Equal("fr", Selected(host));
    }

    [Theory]
    [InlineData("de")]
    [InlineData("FR")]   // codes match exactly
    public void AStoredCodeNoLocaleHas_LeavesTheStartUpChoice_AndStaysStored(string code)
    {
        // The capture has to exist before Host launches, since the warning is logged during
        // start-up.
        using var log = new LogCapture();
        var prefs = new Preferences();
        prefs.SetString(LanguageKey.SelectedLanguage, code);
        using var host = Host(prefs, Files("en", "ar", "fr"));
        Assert.Equal("en", Selected(host));
        Assert.Equal(code, prefs.GetString(LanguageKey.SelectedLanguage));
        Assert.True(log.Contains(LogLevel.Warning, $"\"{code}\""));
    }

    [Fact]
    public void ALaterCopy_RemovesItself_AndTheFirstOneSurvivesTheLoad()
    {
        using var host = Host(new Preferences(), Files("en"));
        var first = LanguageManager.Instance;
        host.World.LoadScene(1);
        host.Step(2);
        // Being the same object is not enough, as a destroyed component would still be the same
        // reference. IsPresent and the single search result show that the first copy is alive and
        // the newcomer is gone.
        Assert.Same(first, LanguageManager.Instance);
        Assert.True(first.IsPresent());
        Assert.Single(host.World.FindAll<LanguageManager>());
    }

    [Fact]
    public void SetLanguageByIndex_SelectsAndStores_OnlyInsideTheList()
    {
        var prefs = new Preferences();
        using var host = Host(prefs, Files("en", "ar", "fr"));
        var manager = LanguageManager.Instance!;
        // Three locales have the indices 0 to 2, so 3 is one past the end and -1 one before the
        // start. Both calls must leave the store untouched as well as the selection.
        manager.SetLanguageByIndex(3);
        manager.SetLanguageByIndex(-1);
        Assert.False(prefs.HasKey(LanguageKey.SelectedLanguage));
        manager.SetLanguageByIndex(1);
        Assert.Equal("ar", Selected(host));
        Assert.Equal("ar", prefs.GetString(LanguageKey.SelectedLanguage));
    }

    [Fact]
    public void SetLanguageByCode_StoresTheCodeEvenWhenNoLocaleHasIt()
    {
        var prefs = new Preferences();
        using var host = Host(prefs, Files("en", "ar", "fr"));
        var manager = LanguageManager.Instance!;
        manager.SetLanguageByCode("fr");
        Assert.Equal("fr", Selected(host));
        // Unlike the index route, this one writes the code without needing a match. Selection and
        // store therefore part ways here: fr stays on screen while xx is what the next start will
        // read.
        manager.SetLanguageByCode("xx");
        host.Step();
        Assert.Equal("fr", Selected(host));
        Assert.Equal("xx", prefs.GetString(LanguageKey.SelectedLanguage));
    }

    sealed class Screen
    {
        public LanguageCycleButton Button = null!;
        public RtlText First = null!, Second = null!;
        public TextLabel Plain = null!;
    }

    /// <summary>
    /// Builds the button and its list of texts while the scene is being created. The list
    /// deliberately holds a null and a label without RtlText, so each press also has to step over
    /// entries it cannot fix.
    /// </summary>
    static Screen SettingsScreen(SceneContext ctx)
    {
        var s = new Screen();
        LocalizedText Text(string name, bool rtl)
        {
            var go = ctx.Create(name);
            var label = go.AddComponent<TextLabel>();
            if (name == "Plain") s.Plain = label;
            // The first right-to-left text made goes to First and the next to Second, so the order
            // of the Text calls below decides which is which: A, then B.
            if (rtl) { var r = go.AddComponent<RtlText>(); if (s.First == null) s.First = r; else s.Second = r; }
            var t = go.AddComponent<LocalizedText>();
            t.SetReference("UI", "Title");
            return t;
        }
        var texts = new LocalizedText?[] { Text("A", true), null, Text("Plain", false), Text("B", true) };
        s.Button = ctx.Create("LanguageButton").AddComponent<LanguageCycleButton>();
        s.Button.localizedTexts = texts;
        return s;
    }

    [Fact]
    public void WithOneLocale_ThePressDoesNothing()
    {
        var prefs = new Preferences();
        Screen? s = null;
        using var host = Host(prefs, Files("en"), ctx => s = SettingsScreen(ctx));
        s!.Button.CycleLanguage();
        // Waits twice the delay of the text fix, so an alignment that is still Center means no fix
        // was started, not that it was still pending.
        host.StepSeconds(0.2f);
        Assert.False(prefs.HasKey(LanguageKey.SelectedLanguage));
        Assert.Equal(TextAlignment.Center, s.First.alignment);
    }

    [Fact]
    public void PressesWalkTheLocales_AndATenthOfASecondLater_TheTextsFollowTheReadingDirection()
    {
        var prefs = new Preferences();
        Screen? s = null;
        // The device language starts the walk at index 1. Three presses then give fr, en and ar:
        // the second one wraps from the end of the list to its start.
        using var host = Host(prefs, Files("en", "ar", "fr"), ctx => s = SettingsScreen(ctx), device: "ar");
        Assert.Equal("ar", Selected(host));

        s!.Button.CycleLanguage();
        Assert.Equal("fr", Selected(host));
        Assert.Equal("fr", prefs.GetString(LanguageKey.SelectedLanguage));
        host.StepSeconds(0.05f);
        Assert.Equal(TextAlignment.Center, s.First.alignment);   // not yet
        // 0.05 and 0.06 seconds add up to 0.11, just past the delay of a tenth, while the check
        // above fell before it.
        host.StepSeconds(0.06f);
        Assert.Equal(TextAlignment.MidlineLeft, s.First.alignment);
        Assert.Equal(TextAlignment.MidlineLeft, s.Second.alignment);
        Assert.False(s.First.forceFix);
        Assert.Equal("Title-fr", s.First.originalText);
        Assert.Equal(TextAlignment.Center, s.Plain.alignment);   // no right-to-left component: skipped

        s.Button.CycleLanguage();
        Assert.Equal("en", Selected(host));
        Assert.Equal("en", prefs.GetString(LanguageKey.SelectedLanguage));

        s.Button.CycleLanguage();
        host.StepSeconds(0.11f);
        Assert.Equal("ar", Selected(host));
        Assert.Equal(TextAlignment.MidlineRight, s.First.alignment);
        Assert.Equal(TextAlignment.MidlineRight, s.Second.alignment);
        Assert.True(s.First.forceFix);
        Assert.Equal("Title-ar", s.First.originalText);
    }

    /// <summary>
    /// The test is on the first two letters and is case-sensitive: fa-IR and ar-EG pass with their
    /// regions, Ar does not.
    /// </summary>
    [Theory]
    [InlineData("ar", true)]
    [InlineData("fa-IR", true)]
    [InlineData("ar-EG", true)]
    [InlineData("Ar", false)]
    [InlineData("en-GB", false)]
    public void OnlyCodesStartingWithArOrFa_ReadRightToLeft(string code, bool rtl)
    {
        Screen? s = null;
        using var host = Host(new Preferences(), Files("en", code), ctx => s = SettingsScreen(ctx));
        s!.Button.CycleLanguage();   // from en to the second locale
        host.StepSeconds(0.11f);
        Assert.Equal(code, Selected(host));
        Assert.Equal(rtl ? TextAlignment.MidlineRight : TextAlignment.MidlineLeft, s.First.alignment);
        Assert.Equal(rtl, s.First.forceFix);
    }

    [Fact]
    public void TwoQuickPresses_FixTwice_BothWithTheLatestLocale_AndADestroyedEntryIsSkipped()
    {
        Screen? s = null;
        using var host = Host(new Preferences(), Files("en", "ar", "fa"), ctx => s = SettingsScreen(ctx));
        // The button's list still holds this text's entry, so the fix meets a destroyed object and
        // must go on to the others.
        Objects.DestroyImmediate(s!.Second.gameObject);
        s.Button.CycleLanguage();   // ar
        host.StepSeconds(0.05f);
        s.Button.CycleLanguage();   // fa
        // The presses came at 0 and 0.05 seconds, and it is now 0.11. Only the first press's fix
        // is due, the second being due at 0.15, yet the text is already in fa. The fix must
        // therefore read the locale when it runs, not when the button was pressed.
        host.StepSeconds(0.06f);
        Assert.Equal("Title-fa", s.First.originalText);
        Assert.Equal(TextAlignment.MidlineRight, s.First.alignment);
        host.StepSeconds(0.1f);
        Assert.Equal("Title-fa", s.First.originalText);
    }
}
