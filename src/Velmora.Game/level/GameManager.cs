using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;

namespace Velmora.Game.Level;

/// <summary>
/// Pauses and resumes a level from its pause menu. Pausing stops time, opens the menu, freezes the runner's
/// animation and fades effect sources 1 and 2 and the music to silence over half a second of real time
/// before pausing them; resuming undoes it all and fades them back in. Effect source 3 is left alone.
/// </summary>
public sealed class GameManager : Component
{
    const float FadeSeconds = 0.5f;
    const string MenuBool = "PauseGame";
    const string RunnerBool = "IsPaused";

    public Animator? PauseAnim;
    public Animator? playerAnimator;
    float TimeScaleWhenPaused;
    public bool isPaused;

    // One fade per source: a resume that comes before the fade-out has ended takes the source over, so the
    // late pause of the old fade can never silence a resumed level.
    readonly Dictionary<AudioSource, TimedSequence> fades = new();

    protected override void OnWake()
    {
        var player = Objects.FindWithTag(Tags.Player);
        if (player != null) playerAnimator = player.GetComponent<Animator>();
        else Log.Error("Player object with tag 'Player' not found!");

        var menu = Objects.FindWithTag(Tags.UIMenu);
        if (menu == null)
        {
            Log.Error("Menu object with tag 'UI_Menu' not found!");
            return;
        }
        PauseAnim = menu.GetComponent<Animator>();
    }

    public void PauseGame()
    {
        if (isPaused) return;

        // Without its menu a pause could never be lifted: the player would be left with a frozen level.
        if (!PauseAnim.IsPresent())
        {
            Log.Error("GameManager: PauseAnim (the pause menu's animator) is missing; the game is not paused.");
            return;
        }

        isPaused = true;
        TimeScaleWhenPaused = GameTime.timeScale;
        PauseAnim.SetBool(MenuBool, true);
        GameTime.timeScale = 0f;
        OnPauseMenuOpen();
        if (playerAnimator.IsPresent())
        {
            playerAnimator.speed = 0f;
            playerAnimator.SetBool(RunnerBool, true);
        }
    }

    public void UnPauseGame()
    {
        if (!isPaused) return;

        isPaused = false;
        if (PauseAnim.IsPresent()) PauseAnim.SetBool(MenuBool, false);
        else Log.Warning("GameManager: PauseAnim is gone; the pause menu is not closed.");
        GameTime.timeScale = TimeScaleWhenPaused;
        if (playerAnimator.IsPresent())
        {
            playerAnimator.speed = 1f;
            playerAnimator.SetBool(RunnerBool, false);
        }
        OnPauseMenuClose();
    }

    public void OnPauseMenuOpen()
    {
        var settings = SettingsChecker.Instance;
        if (!settings.IsPresent()) return;
        if (settings.sfxSource.IsPresent()) Fade(settings.sfxSource!, FadeOutAndPause(settings.sfxSource!, FadeSeconds));
        if (settings.sfxSource2.IsPresent()) Fade(settings.sfxSource2!, FadeOutAndPause(settings.sfxSource2!, FadeSeconds));
        if (settings.musicSource.IsPresent()) Fade(settings.musicSource!, FadeOutAndPause(settings.musicSource!, FadeSeconds));
    }

    public void OnPauseMenuClose()
    {
        var settings = SettingsChecker.Instance;
        if (!settings.IsPresent()) return;
        if (settings.sfxSource.IsPresent()) ResumeSource(settings.sfxSource!, settings.sfxVolume);
        if (settings.sfxSource2.IsPresent()) ResumeSource(settings.sfxSource2!, settings.sfxVolume);
        if (settings.musicSource.IsPresent()) ResumeSource(settings.musicSource!, settings.musicVolume);
    }

    void ResumeSource(AudioSource source, float volume)
    {
        // Cancel a fade-out still under way first, or its last step would pause the source again.
        StopFade(source);
        source.UnPause();
        Fade(source, FadeInAudio(source, volume, FadeSeconds));
    }

    void Fade(AudioSource source, IEnumerator routine)
    {
        StopFade(source);
        var handle = StartSequence(routine);
        if (handle.IsRunning) fades[source] = handle;
    }

    void StopFade(AudioSource source)
    {
        if (!fades.TryGetValue(source, out var running)) return;
        StopSequence(running);
        fades.Remove(source);
    }

    IEnumerator FadeOutAndPause(AudioSource source, float duration)
    {
        float start = source.volume;
        float t = 0f;
        while (t < duration)
        {
            t += GameTime.unscaledDeltaTime;
            if (!source.IsPresent()) yield break;
            source.volume = start * (1f - MathF.Min(t / duration, 1f));
            yield return null;
        }
        if (!source.IsPresent()) yield break;
        source.volume = 0f;
        source.Pause();
    }

    IEnumerator FadeInAudio(AudioSource source, float targetVolume, float duration)
    {
        source.volume = 0f;
        float t = 0f;
        while (t < duration)
        {
            t += GameTime.unscaledDeltaTime;
            if (!source.IsPresent()) yield break;
            source.volume = targetVolume * MathF.Min(t / duration, 1f);
            yield return null;
        }
        if (source.IsPresent()) source.volume = targetVolume;
    }
}
