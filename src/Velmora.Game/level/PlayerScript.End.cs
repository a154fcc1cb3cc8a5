using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;

namespace Velmora.Game.Level;

// The runner's side of the finish, its two effect fades, and the vibration every jolt of the game asks for.
public sealed partial class PlayerScript
{
    const float FinishFadeOutTime = 0.5f;
    const float FinishHandOverDelay = 0.5f;

    /// <summary>The runner's end sequence, started once by the touch of the finish.</summary>
    public IEnumerator EndLevel()
    {
        // The runner vanishes into the finish; its hum ends with the sound it plays now.
        SetSpriteOn(false);
        if (audioSource2.IsPresent()) audioSource2.loop = false;
        if (PlaysRideSound(audioSource2) || PlaysRideSound(audioSource)) StartSequence(FadeOutAudio(FinishFadeOutTime));
        if (Has(endTimeline, nameof(endTimeline))) endTimeline.Play();
        yield return Wait.Seconds(FinishHandOverDelay);

        HandOverToTheLevelEnd();
    }

    /// <summary>Half a second after the touch, the level end takes over.</summary>
    void HandOverToTheLevelEnd()
    {
        SetTrailOn(false);

        // The records and medals run on the level end from here.
        if (Has(endLevelScript, nameof(endLevelScript))) endLevelScript.EndTheLevelSequence();
        if (_TimerRef.IsPresent()) _TimerRef.levelEnded = true;

        // The finish bursts with the level-end sound.
        if (Has(EndLevelObject, nameof(EndLevelObject)))
            Place(EndLevelExplosionPrefab, nameof(EndLevelExplosionPrefab), EndLevelObject.transform.position, 0f);
        if (Has(audioSource3, nameof(audioSource3))) PlayOnce(audioSource3, EndLevelSFX);
    }

    bool PlaysRideSound(AudioSource? source)
    {
        if (!source.IsPresent()) return false;
        var clip = source.clip;
        return clip != null && (ReferenceEquals(clip, MovementHum) || ReferenceEquals(clip, IdleAudioSound));
    }

    /// <summary>Lowers the first two effect sources together, at the first one's rate, until either is silent.</summary>
    public IEnumerator FadeOutAudio(float fadeDuration)
    {
        if (!audioSource.IsPresent() || !audioSource2.IsPresent()) yield break;
        float startVolume = audioSource.volume;
        while (audioSource.IsPresent() && audioSource2.IsPresent() && audioSource.volume > 0f && audioSource2.volume > 0f)
        {
            float s = fadeDuration > 0f ? startVolume * GameTime.deltaTime / fadeDuration : startVolume;
            audioSource.volume -= s;
            audioSource2.volume -= s;
            yield return null;
        }
    }

    /// <summary>Restarts the first effect source from silence and raises both to the effects volume.</summary>
    public IEnumerator FadeInAudio(float fadeDuration)
    {
        if (!audioSource.IsPresent()) yield break;
        // A stored volume outside 0..1 can never be reached by a source, and the fade would never end.
        float target = MathUtil.Clamp01(Prefs.GetFloat(SettingsKey.SFXVolume, SettingsKey.SFXVolumeDefault));
        audioSource.Play();
        audioSource.volume = 0f;
        while (audioSource.IsPresent() && audioSource.volume < target)
        {
            float s = fadeDuration > 0f ? target * GameTime.deltaTime / fadeDuration : target;
            audioSource.volume += s;
            // The second source rises by the same steps but never past the effects volume: left to
            // run on from wherever it was, it overshot the player's setting.
            if (audioSource2.IsPresent()) audioSource2.volume = MathF.Min(target, audioSource2.volume + s);
            yield return null;
        }
        if (audioSource.IsPresent()) audioSource.volume = target;
    }

    /// <summary>The logged line of a vibration request: two fixed texts, so a request builds no string.</summary>
    internal static string VibrationLine(bool allowed) => allowed
        ? "TriggerVibration() called. VibrateControls is True"
        : "TriggerVibration() called. VibrateControls is False";

    /// <summary>One vibration when the player allows it; the request is always logged.</summary>
    public void TriggerVibration()
    {
        var settings = SettingsChecker.Instance;
        bool flag = settings.IsPresent() && settings.VibrateControls;
        if (flag) World.Platform.Vibration.Vibrate();
        Log.Info(PlayerScript.VibrationLine(flag));
    }
}
