using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;
using EngineScenes = Velmora.Engine.Scenes;

namespace Velmora.Game.Services;

/// <summary>
/// Owns the player's six settings for the whole run. The first copy to wake survives every scene load;
/// after each load it finds that scene's three effect sources and its settings widgets again and binds them.
/// Every change the player makes is stored and saved at once.
/// </summary>
public sealed class SettingsChecker : Component
{
    const string MusicSliderName = "MusicSlider";
    const string SFXSliderName = "SFXSlider";
    const string FlipControlsToggleName = "FlipControlsToggle";
    const string VibrateToggleName = "VibrateToggle";
    const float SceneFadeInSeconds = 1f;

    // One holder per running world: a world that has ended (a finished run, a finished test) leaves no holder behind.
    [ThreadStatic] static SettingsChecker? instance;

    public static SettingsChecker? Instance
    {
        get => instance != null && instance.World == World.Current ? instance : null;
        private set => instance = value;
    }

    public AudioSource? musicSource;
    public AudioSource? sfxSource;
    public AudioSource? sfxSource2;
    public AudioSource? sfxSource3;
    Slider? musicSlider;
    Slider? sfxSlider;
    public float musicVolume = 0.5f;
    public float sfxVolume = 0.5f;
    public bool isSoundOn;
    public bool isMusicOn;
    public bool FlipPlayerControls;
    public bool VibrateControls = true;
    public Toggle? flipControlsToggle;

    TimedSequence? sfxFadeIn;
    Action<float>? onMusicSlider, onSFXSlider;
    Action<bool>? onFlipToggle, onVibrateToggle;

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
        EngineScenes.SubscribeLoaded(this, OnSceneLoaded);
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

    /// <summary>Gives the music source its volume and mute, and each effect source its volume.</summary>
    public void ApplySettings()
    {
        if (musicSource.IsPresent())
        {
            musicSource.volume = musicVolume;
            musicSource.mute = !isMusicOn;
        }
        if (sfxSource.IsPresent()) sfxSource.volume = sfxVolume;
        if (sfxSource2.IsPresent()) sfxSource2.volume = sfxVolume;
        if (sfxSource3.IsPresent()) sfxSource3.volume = sfxVolume;
    }

    void OnSceneLoaded(Scene scene)
    {
        sfxSource = SourceTagged(SfxSourceTag.Source1);
        sfxSource2 = SourceTagged(SfxSourceTag.Source2);
        sfxSource3 = SourceTagged(SfxSourceTag.Source3);

        ApplySettings();

        if (sfxSource.IsPresent()) sfxSource.mute = !isSoundOn;
        if (sfxSource2.IsPresent()) sfxSource2.mute = !isSoundOn;
        if (sfxSource3.IsPresent()) sfxSource3.mute = !isSoundOn;

        if (isSoundOn)
        {
            // A load during the previous fade-in replaces it, so two ramps never fight over the same sources.
            StopSequence(sfxFadeIn);
            sfxFadeIn = StartSequence(FadeInSFX(SceneFadeInSeconds));
        }

        musicSlider = Objects.Find(MusicSliderName)?.GetComponent<Slider>();
        sfxSlider = Objects.Find(SFXSliderName)?.GetComponent<Slider>();

        // The value is set before the handler goes on, so the rebinding itself writes nothing to the store.
        if (musicSlider.IsPresent())
        {
            musicSlider.value = musicVolume;
            musicSlider.onValueChanged.RemoveAllListeners();
            musicSlider.onValueChanged.AddListener(onMusicSlider ??= UpdateMusicVolume);
        }
        if (sfxSlider.IsPresent())
        {
            sfxSlider.value = sfxVolume;
            sfxSlider.onValueChanged.RemoveAllListeners();
            sfxSlider.onValueChanged.AddListener(onSFXSlider ??= UpdateSFXVolume);
        }

        if (!scene.Name.Contains(SceneName.SettingsScreen, StringComparison.Ordinal)) return;

        if (!flipControlsToggle.IsPresent()) flipControlsToggle = Objects.Find(FlipControlsToggleName)?.GetComponent<Toggle>();
        if (flipControlsToggle.IsPresent())
        {
            flipControlsToggle.isOn = FlipPlayerControls;
            flipControlsToggle.onValueChanged.RemoveAllListeners();
            flipControlsToggle.onValueChanged.AddListener(onFlipToggle ??= SetFlipControls);
        }
        var vibrateToggle = Objects.Find(VibrateToggleName)?.GetComponent<Toggle>();
        if (vibrateToggle.IsPresent())
        {
            vibrateToggle.isOn = VibrateControls;
            vibrateToggle.onValueChanged.RemoveAllListeners();
            vibrateToggle.onValueChanged.AddListener(onVibrateToggle ??= SetVibrateControls);
        }
    }

    static AudioSource? SourceTagged(string tag) => Objects.FindWithTag(tag)?.GetComponent<AudioSource>();

    public void UpdateMusicVolume(float volume)
    {
        musicVolume = volume;
        Prefs.SetFloat(SettingsKey.MusicVolume, volume);
        Prefs.Save();
        if (!musicSource.IsPresent()) return;
        musicSource.volume = volume;
        if (volume > 0f && isMusicOn && !musicSource.isPlaying)
        {
            // Raising the slider from 0 restarts the music with the director's menu clip; with no director
            // in the game the source has no clip to play.
            var director = AudioManager.Instance;
            musicSource.clip = director.IsPresent() ? director.menuMusic : null;
            musicSource.Play();
            if (director.IsPresent())
            {
                director.MarkMenuMusicAsManuallyStarted();
                director.currentSceneCategory = AudioManager.MenuCategory;
            }
        }
    }

    public void UpdateSFXVolume(float volume)
    {
        sfxVolume = volume;
        Prefs.SetFloat(SettingsKey.SFXVolume, volume);
        Prefs.Save();
        if (sfxSource.IsPresent()) sfxSource.volume = volume;
        if (sfxSource2.IsPresent()) sfxSource2.volume = volume;
        if (sfxSource3.IsPresent()) sfxSource3.volume = volume;
    }

    public void ToggleMusic(bool on)
    {
        isMusicOn = on;
        Prefs.SetInt(SettingsKey.Music, on ? 1 : 0);
        Prefs.Save();
        ApplySettings();
    }

    /// <summary>The effect sources keep their mute until the next scene load.</summary>
    public void ToggleSFX(bool on)
    {
        isSoundOn = on;
        Prefs.SetInt(SettingsKey.Sound, on ? 1 : 0);
        Prefs.Save();
        ApplySettings();
    }

    public void SetFlipControls(bool value)
    {
        FlipPlayerControls = value;
        Prefs.SetInt(SettingsKey.FlipControls, value ? 1 : 0);
        Prefs.Save();
    }

    public void SetVibrateControls(bool value)
    {
        VibrateControls = value;
        Prefs.SetInt(SettingsKey.VibrateControls, value ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>
    /// Brings the scene's effect sources up from silence. The target is the current effects volume at every
    /// step, so a slider moved during the fade ends where the player left it.
    /// </summary>
    IEnumerator FadeInSFX(float duration)
    {
        SetSfxVolumes(0f, unmute: true);
        float t = 0f;
        while (t < duration)
        {
            t += GameTime.deltaTime;
            SetSfxVolumes(sfxVolume * MathUtil.Clamp01(t / duration), unmute: false);
            yield return null;
        }
        SetSfxVolumes(sfxVolume, unmute: false);
    }

    void SetSfxVolumes(float v, bool unmute)
    {
        if (sfxSource.IsPresent()) { sfxSource.volume = v; if (unmute) sfxSource.mute = false; }
        if (sfxSource2.IsPresent()) { sfxSource2.volume = v; if (unmute) sfxSource2.mute = false; }
        if (sfxSource3.IsPresent()) { sfxSource3.volume = v; if (unmute) sfxSource3.mute = false; }
    }

    /// <summary>Fades the effect sources out and stops them; the caller runs the returned sequence.</summary>
    public IEnumerator FadeOutSFX(float duration)
    {
        if (!sfxSource.IsPresent() && !sfxSource2.IsPresent()) yield break;
        float v1 = sfxSource.IsPresent() ? sfxSource.volume : 0f;
        float v2 = sfxSource2.IsPresent() ? sfxSource2.volume : 0f;
        float v3 = sfxSource3.IsPresent() ? sfxSource3.volume : 0f;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += GameTime.deltaTime;
            float k = 1f - elapsed / duration;
            if (sfxSource.IsPresent()) sfxSource.volume = k * v1;
            if (sfxSource2.IsPresent()) sfxSource2.volume = k * v2;
            if (sfxSource3.IsPresent()) sfxSource3.volume = k * v3;
            yield return null;
        }
        if (sfxSource.IsPresent()) { sfxSource.volume = 0f; sfxSource.Stop(); }
        if (sfxSource2.IsPresent()) { sfxSource2.volume = 0f; sfxSource2.Stop(); }
        if (sfxSource3.IsPresent()) { sfxSource3.volume = 0f; sfxSource3.Stop(); }
    }
}
