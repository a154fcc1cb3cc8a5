/*
 * Runs the settings scene in a headless host, works it by simulated taps, and judges the outcome
 * by the preference store, the active scene and the widgets' positions. Each test creates the
 * store itself and hands it to Open, which installs the finger input and launches the scene. Tap
 * relies on that input, so Open has to come first. Fixed numbers of steps separate taps from
 * checks, to give the world frames in which to react.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

/// <summary>The shipped settings screen, tapped: its widgets store what they show, and its reset wipes progress and returns to the start.</summary>
public class SettingsSceneTests
{
    /// <summary>
    /// The language is stored before the launch so that the scene starts in it, and it replaces a
    /// language the caller stored under the same key. The caller disposes the returned host.
    /// </summary>
    static HeadlessHost Open(Preferences prefs, string language = "en")
    {
        Log.WriteToConsole = false;
        prefs.SetString(LanguageKey.SelectedLanguage, language);
        var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), prefs);
        Finger.On(host);
        host.Launch(SceneBuildIndexPlan.SettingsBuildIndex);
        host.Step(40);
        return host;
    }

    /// <summary>Taps the object a fraction of the way across it (the centre by default), as a finger would.</summary>
    static void Tap(HeadlessHost host, string name, float across = 0.5f)
    {
        ((Finger)host.World.GetSystem<InputSystem>().Backend!).Tap(host, host.World.Find(name)!, across);
        host.Step(20);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    public void TappingTheSlidersAndSwitchesStoresThem_InEitherReadingDirection(string language)
    {
        var prefs = new Preferences();
        using var host = Open(prefs, language);
        Assert.Equal("SettingsScreen", host.World.ActiveScene?.Name);
        Tap(host, "SFXSlider", 0.8f);
        Tap(host, "VibrateToggle");
        Tap(host, "FlipControlsToggle");
        Tap(host, "MusicToggle");
        Tap(host, "SoundToggle");
        // Each fallback is a value its check would reject (0.5 lies outside 0.75 to 0.85, and 1 is
        // not 0), so a key that was never written fails here instead of passing by default.
        Assert.InRange(prefs.GetFloat(SettingsKey.SFXVolume, 0.5f), 0.75f, 0.85f);
        Assert.Equal(0, prefs.GetInt(SettingsKey.VibrateControls, 1));
        Assert.Equal(1, prefs.GetInt(SettingsKey.FlipControls, 0));
        Assert.Equal(0, prefs.GetInt(SettingsKey.Music, 1));
        Assert.Equal(0, prefs.GetInt(SettingsKey.Sound, 1));
        Assert.True(SettingsChecker.Instance!.FlipPlayerControls);
        // A second tap turns a switch back.
        Tap(host, "VibrateToggle");
        Assert.Equal(1, prefs.GetInt(SettingsKey.VibrateControls, 0));
    }

    [Fact]
    public void ChoosingARightToLeftLanguageTurnsTheSwitchesOverAtOnce_AndBack()
    {
        var prefs = new Preferences();
        using var host = Open(prefs);
        // Both are measured anew on each call, since a change of language moves them within the
        // open scene.
        float Pill() => Centre(host, "MusicToggle/Switch");
        float Label() => Centre(host, "MusicToggle/MusicToggle Label");
        Assert.True(Pill() > Label(), "in English the switch is right of its label");
        Tap(host, "LanguageButton");   // English to Arabic
        Assert.Equal("ar", prefs.GetString(LanguageKey.SelectedLanguage));
        Assert.True(Pill() < Label(), "in Arabic the switch stays right of its label until the screen reopens");
        Tap(host, "LanguageButton");   // Arabic to French
        Assert.True(Pill() > Label());
    }

    /// <summary>
    /// Walks the path name by name, so "MusicToggle/Switch" is the child Switch of MusicToggle, and
    /// returns its middle in X. Corners 0 and 2 are opposite: at X 100 and 180 they give 140.
    /// </summary>
    static float Centre(HeadlessHost host, string path)
    {
        var parts = path.Split('/');
        var go = host.World.Find(parts[0])!;
        for (int i = 1; i < parts.Length; i++) go = go.FindChild(parts[i])!;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        host.World.GetSystem<UiSystem>().Raycast(default);   // lays the screen out
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return (c[0].X + c[2].X) / 2f;
    }

    [Fact]
    public void ConfirmingTheResetKeepsOnlyTheSettingsAndReturnsToTheStartScreen()
    {
        var prefs = new Preferences();
        prefs.SetFloat(SettingsKey.MusicVolume, 0.3f);
        prefs.SetInt(SettingsKey.Sound, 0);
        prefs.SetInt("TotalMoons", 7);
        prefs.SetInt("LevelCompleted_Level 2", 1);
        prefs.SetString("selectedLanguage", "fr");
        using var host = Open(prefs);

        Tap(host, "ResetButton");
        host.Step(10);
        var confirm = host.World.Find("ConfirmButton");
        Assert.True(confirm != null && confirm.ActiveInHierarchy, "the confirmation never showed");
        Tap(host, "ConfirmButton");
        host.Step(40);

        Assert.Equal("StartScreen", host.World.ActiveScene?.Name);
        // Comparing the whole sorted list catches a lost setting as well as a leftover:
        // TotalMoons, the level entry and selectedLanguage must be gone.
        var keys = prefs.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "FlipControls", "FromStartScreen", "Music", "MusicVolume", "SFXVolume", "Sound", "VibrateControls" }, keys);
        Assert.Equal(0.3f, prefs.GetFloat(SettingsKey.MusicVolume));
        Assert.Equal(0, prefs.GetInt(SettingsKey.Sound, 1));
        Assert.Equal(1, prefs.GetInt(SettingsKey.Music, 0));
    }
}
