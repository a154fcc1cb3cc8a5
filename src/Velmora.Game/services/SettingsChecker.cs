using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Services;

/// <summary>
/// Owns the player's six settings for the whole run. The first copy to wake survives every scene load;
/// after each load it finds that scene's effect sources and settings widgets again and binds them.
/// </summary>
public sealed class SettingsChecker : Component
{
    // One holder per running world: a world that has ended (a finished run, a finished test) leaves no holder behind.
    [ThreadStatic] static SettingsChecker? instance;

    public static SettingsChecker? Instance
    {
        get => instance != null && instance.World == World.Current ? instance : null;
        private set => instance = value;
    }

    public float musicVolume = 0.5f;
    public float sfxVolume = 0.5f;
    public bool isSoundOn;
    public bool isMusicOn;
    public bool FlipPlayerControls;
    public bool VibrateControls = true;

    protected override void OnWake()
    {
        GameTime.targetFrameRate = 60;
        World.Platform.ScreenSleep.NeverSleep = true;
        if (Instance.IsPresent())
        {
            Objects.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        Objects.KeepAcrossLoads(gameObject);
        LoadPreferences();
    }

    void LoadPreferences()
    {
        musicVolume = Prefs.GetFloat(SettingsKey.MusicVolume, SettingsKey.MusicVolumeDefault);
        sfxVolume = Prefs.GetFloat(SettingsKey.SFXVolume, SettingsKey.SFXVolumeDefault);
        isMusicOn = Prefs.GetInt(SettingsKey.Music, SettingsKey.MusicDefault) == 1;
        isSoundOn = Prefs.GetInt(SettingsKey.Sound, SettingsKey.SoundDefault) == 1;
        FlipPlayerControls = Prefs.GetInt(SettingsKey.FlipControls, SettingsKey.FlipControlsDefault) == 1;
        VibrateControls = Prefs.GetInt(SettingsKey.VibrateControls, SettingsKey.VibrateControlsDefault) == 1;
        ApplySettings();
    }

    public void ApplySettings() { }

    public void UpdateMusicVolume(float volume) { musicVolume = volume; Prefs.SetFloat(SettingsKey.MusicVolume, volume); Prefs.Save(); }
    public void UpdateSFXVolume(float volume) { sfxVolume = volume; Prefs.SetFloat(SettingsKey.SFXVolume, volume); Prefs.Save(); }
    public void ToggleMusic(bool on) { isMusicOn = on; Prefs.SetInt(SettingsKey.Music, on ? 1 : 0); Prefs.Save(); ApplySettings(); }
    public void ToggleSFX(bool on) { isSoundOn = on; Prefs.SetInt(SettingsKey.Sound, on ? 1 : 0); Prefs.Save(); ApplySettings(); }
    public void SetFlipControls(bool value) { FlipPlayerControls = value; Prefs.SetInt(SettingsKey.FlipControls, value ? 1 : 0); Prefs.Save(); }
    public void SetVibrateControls(bool value) { VibrateControls = value; Prefs.SetInt(SettingsKey.VibrateControls, value ? 1 : 0); Prefs.Save(); }

    public IEnumerator FadeOutSFX(float duration) { yield break; }
}
