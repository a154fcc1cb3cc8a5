/*
 * Runs the settings screen from the shipped assets without a window and checks what its widgets do
 * to the store. Open creates the real build list, launches straight into the settings scene and
 * steps 40 frames; the tests then set widget values or invoke a button and read the store and the
 * active scene.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

/// <summary>The shipped settings screen: its widgets are bound, and its reset wipes progress and returns to the start.</summary>
public class SettingsSceneTests
{
    static HeadlessHost Open(Preferences prefs)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), prefs);
        host.Launch(SceneBuildIndexPlan.SettingsBuildIndex);
        host.Step(40);
        return host;
    }

    [Fact]
    public void TheSlidersAndTogglesAreBoundToTheSettingsHolder()
    {
        var prefs = new Preferences();
        using var host = Open(prefs);
        Assert.Equal("SettingsScreen", host.World.ActiveScene?.Name);
        // Setting a value raises the change event as a player's move would, so the store is
        // written without a touch.
        host.World.Find("SFXSlider")!.GetComponent<Slider>()!.value = 0.8f;
        host.World.Find("VibrateToggle")!.GetComponent<Toggle>()!.isOn = false;
        host.World.Find("FlipControlsToggle")!.GetComponent<Toggle>()!.isOn = true;
        Assert.Equal(0.8f, prefs.GetFloat(SettingsKey.SFXVolume, 0.5f));
        // The fallback differs from the expected value, so a key that was not written would fail.
        Assert.Equal(0, prefs.GetInt(SettingsKey.VibrateControls, 1));
        Assert.Equal(1, prefs.GetInt(SettingsKey.FlipControls, 0));
        Assert.True(SettingsChecker.Instance!.FlipPlayerControls);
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

        host.World.Find("ResetButton")!.GetComponent<Button>()!.onClick.Invoke();
        host.Step(30);
        // Looked up after the wait, because the confirmation takes some frames to show.
        var confirm = host.World.Find("ConfirmButton");
        Assert.True(confirm != null && confirm.ActiveInHierarchy, "the confirmation never showed");
        confirm!.GetComponent<Button>()!.onClick.Invoke();
        host.Step(60);

        Assert.Equal("StartScreen", host.World.ActiveScene?.Name);
        var keys = prefs.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        // The list is exact: the moon total, the completed level and the language must be gone,
        // and settings the test never stored are there as well.
        Assert.Equal(new[] { "FlipControls", "FromStartScreen", "Music", "MusicVolume", "SFXVolume", "Sound", "VibrateControls" }, keys);
        Assert.Equal(0.3f, prefs.GetFloat(SettingsKey.MusicVolume));
        Assert.Equal(0, prefs.GetInt(SettingsKey.Sound, 1));
        Assert.Equal(1, prefs.GetInt(SettingsKey.Music, 0));
    }
}
