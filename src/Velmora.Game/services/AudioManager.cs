using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;
using EngineScenes = Velmora.Engine.Scenes;

namespace Velmora.Game.Services;

/// <summary>
/// The music director: after every scene load it decides whether the music plays on or must change, and
/// cross-fades to the menu clip in the three menu screens and to the gameplay clip everywhere else. It owns
/// no source: it plays on the settings holder's music source and quiets the holder's first two effect
/// sources while it swaps clips.
/// </summary>
public sealed class AudioManager : Component
{
    internal const string MenuCategory = "Menu";
    internal const string GameplayCategory = "Gameplay";
    const float SwitchFadeSeconds = 1f;

    static readonly string[] MenuSceneName = { SceneName.StartScreen, SceneName.SettingsScreen, SceneName.CreditsScreen };

    // One director per running world, like the settings holder.
    [ThreadStatic] static AudioManager? instance;

    public static AudioManager? Instance
    {
        get => instance != null && !instance.IsDestroyed && instance.World == World.Current ? instance : null;
        private set => instance = value;
    }

    public AudioClip? menuMusic;
    public AudioClip? gameplayMusic;
    AudioSource? musicSource;
    /// <summary>"Menu", "Gameplay" or empty; the settings holder writes "Menu" when its slider starts the menu clip.</summary>
    internal string currentSceneCategory = "";
    internal bool skipNextMenuSceneMusicRestart;

    protected override void OnWake()
    {
        if (Instance.IsPresent())
        {
            Objects.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        Objects.KeepAcrossLoads(gameObject);
        EngineScenes.SubscribeLoaded(this, OnSceneLoaded);
    }

    protected override void OnStart() => StartMusicCheck(EngineScenes.ActiveName);

    void OnSceneLoaded(Scene scene) => StartMusicCheck(scene.Name);

    /// <summary>
    /// A newer check replaces a running one with all its fades: two loads in quick succession must end on the
    /// music of the last scene, not on whichever swap finished last.
    /// </summary>
    void StartMusicCheck(string sceneName)
    {
        StopAllSequences();
        StartSequence(PlayMusicForScene(sceneName));
    }

    public void MarkMenuMusicAsManuallyStarted() => skipNextMenuSceneMusicRestart = true;

    public void SetCurrentSceneCategory(string category) => currentSceneCategory = category ?? "";

    IEnumerator PlayMusicForScene(string sceneName)
    {
        // The settings holder has rebound the scene's sources by the end of the load frame.
        yield return Wait.EndOfFrame;

        var h = SettingsChecker.Instance;
        if (!h.IsPresent())
        {
            Log.Warning($"AudioManager: no settings holder; the music for \"{sceneName}\" is left as it is.");
            yield break;
        }
        if (!h.musicSource.IsPresent())
        {
            Log.Warning($"AudioManager: the settings holder has no music source; the music for \"{sceneName}\" is left as it is.");
            yield break;
        }
        musicSource = h.musicSource;

        if (!h.isMusicOn || h.musicVolume <= 0f)
        {
            musicSource.Stop();
            currentSceneCategory = "";
            yield break;
        }

        musicSource.mute = false;
        musicSource.volume = h.musicVolume;

        bool menu = IsMenuScene(sceneName);
        var wantedClip = menu ? menuMusic : gameplayMusic;
        string wantedCategory = menu ? MenuCategory : GameplayCategory;

        bool restart = !ReferenceEquals(musicSource.clip, wantedClip)
            || currentSceneCategory != wantedCategory
            || (!musicSource.isPlaying && !(menu && skipNextMenuSceneMusicRestart));
        if (!restart)
        {
            skipNextMenuSceneMusicRestart = false;
            yield break;
        }
        if (wantedClip == null)
        {
            Log.Warning($"AudioManager: no {(menu ? nameof(menuMusic) : nameof(gameplayMusic))} clip is set; the music for \"{sceneName}\" is left as it is.");
            yield break;
        }

        yield return FadeOutAudio(SwitchFadeSeconds);

        if (!musicSource.IsPresent())
        {
            Log.Warning($"AudioManager: the music source went away during the fade; the music for \"{sceneName}\" is not started.");
            yield break;
        }
        musicSource.clip = wantedClip;
        currentSceneCategory = wantedCategory;
        musicSource.Play();

        yield return FadeInAudio(SwitchFadeSeconds);
        yield return FadeInSFX(SwitchFadeSeconds);
    }

    /// <summary>Brings the music and effect sources 1 and 2 down to silence; the music keeps playing at 0.</summary>
    IEnumerator FadeOutAudio(float duration)
    {
        var h = SettingsChecker.Instance;
        if (!h.IsPresent())
        {
            Log.Warning("AudioManager: no settings holder; the music is not faded out.");
            yield break;
        }
        var s1 = h.sfxSource;
        var s2 = h.sfxSource2;
        float music0 = musicSource.IsPresent() ? musicSource.volume : 0f;
        float v1 = s1.IsPresent() ? s1.volume : 0f;
        float v2 = s2.IsPresent() ? s2.volume : 0f;

        float t = 0f;
        while (t < duration)
        {
            t += GameTime.deltaTime;
            float k = 1f - t / duration;
            if (musicSource.IsPresent()) musicSource.volume = k * music0;
            if (s1.IsPresent()) s1.volume = k * v1;
            if (s2.IsPresent()) s2.volume = k * v2;
            yield return null;
        }
        if (musicSource.IsPresent()) musicSource.volume = 0f;
        if (s1.IsPresent()) { s1.volume = 0f; s1.Stop(); }
        if (s2.IsPresent()) { s2.volume = 0f; s2.Stop(); }
    }

    /// <summary>
    /// Raises the music at 1/duration per second up to the music volume. The target is the holder's volume
    /// at every step, so a slider moved meanwhile is where the music ends.
    /// </summary>
    IEnumerator FadeInAudio(float duration)
    {
        var h = SettingsChecker.Instance;
        if (!h.IsPresent())
        {
            Log.Warning("AudioManager: no settings holder; the music is not faded in.");
            yield break;
        }
        if (!h.isMusicOn) yield break;
        if (!musicSource.IsPresent())
        {
            Log.Warning("AudioManager: the music source is gone; the music is not faded in.");
            yield break;
        }
        musicSource.volume = 0f;
        while (musicSource.IsPresent() && duration > 0f && musicSource.volume < h.musicVolume)
        {
            musicSource.volume += GameTime.deltaTime / duration;
            yield return null;
        }
        if (musicSource.IsPresent()) musicSource.volume = h.musicVolume;
    }

    /// <summary>Brings effect sources 1 and 2 back up to the effects volume, starting them if idle.</summary>
    IEnumerator FadeInSFX(float duration)
    {
        var h = SettingsChecker.Instance;
        if (!h.IsPresent())
        {
            Log.Warning("AudioManager: no settings holder; the effect sources are not faded in.");
            yield break;
        }
        if (!h.isSoundOn) yield break;
        var s1 = h.sfxSource;
        var s2 = h.sfxSource2;
        if (s1.IsPresent()) { s1.volume = 0f; if (!s1.isPlaying) s1.Play(); }
        if (s2.IsPresent()) { s2.volume = 0f; if (!s2.isPlaying) s2.Play(); }
        for (float t = 0f; t < duration;)
        {
            t += GameTime.deltaTime;
            float v = h.sfxVolume * MathUtil.Clamp01(t / duration);
            if (s1.IsPresent()) s1.volume = v;
            if (s2.IsPresent()) s2.volume = v;
            yield return null;
        }
        if (s1.IsPresent()) s1.volume = h.sfxVolume;
        if (s2.IsPresent()) s2.volume = h.sfxVolume;
    }

    static bool IsMenuScene(string sceneName)
    {
        for (int i = 0; i < MenuSceneName.Length; i++)
            if (string.Equals(MenuSceneName[i], sceneName, StringComparison.Ordinal)) return true;
        return false;
    }
}
