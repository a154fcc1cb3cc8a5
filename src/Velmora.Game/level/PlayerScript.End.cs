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
    public IEnumerator EndLevel() => finishes.Take().Begin(this);

    readonly RoutinePool<Finish> finishes = new();

    sealed class Finish : Routine
    {
        PlayerScript p = null!;

        public Finish Begin(PlayerScript owner) { p = owner; Restart(); return this; }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    // 1.
                    p.SetSpriteOn(false);
                    if (p.audioSource2.IsPresent()) p.audioSource2!.loop = false;

                    // 2.
                    if (p.PlaysRideSound(p.audioSource2) || p.PlaysRideSound(p.audioSource))
                        p.StartSequence(p.FadeOutAudio(FinishFadeOutTime));

                    // 3.
                    if (p.Has(p.endTimeline, nameof(endTimeline))) p.endTimeline!.Play();

                    // 4.
                    step = 1;
                    return Yield(Wait.Seconds(FinishHandOverDelay));
                case 1:
                    p.HandOverToTheLevelEnd();
                    return End();
                default:
                    return false;
            }
        }
    }

    /// <summary>Steps 5 to 9 of the finish: the level end takes over.</summary>
    void HandOverToTheLevelEnd()
    {
        // 5.
        SetTrailOn(false);

        // 6. The records and medals run on the level end from here.
        if (Has(endLevelScript, nameof(endLevelScript))) endLevelScript!.EndTheLevelSequence();

        // 7.
        if (_TimerRef.IsPresent()) _TimerRef!.levelEnded = true;

        // 8.
        if (Has(EndLevelObject, nameof(EndLevelObject)))
            Place(EndLevelExplosionPrefab, nameof(EndLevelExplosionPrefab), EndLevelObject!.transform.position, 0f);

        // 9.
        if (Has(audioSource3, nameof(audioSource3))) PlayOnce(audioSource3, EndLevelSFX);
    }

    bool PlaysRideSound(AudioSource? source)
    {
        if (!source.IsPresent()) return false;
        var clip = source!.clip;
        return clip != null && (ReferenceEquals(clip, MovementHum) || ReferenceEquals(clip, IdleAudioSound));
    }

    /// <summary>Lowers the first two effect sources together, at the first one's rate, until either is silent.</summary>
    public IEnumerator FadeOutAudio(float fadeDuration) => fadeOuts.Take().Begin(this, fadeDuration);

    /// <summary>Restarts the first effect source from silence and raises both to the effects volume.</summary>
    public IEnumerator FadeInAudio(float fadeDuration) => fadeIns.Take().Begin(this, fadeDuration);

    // Every hop fades the effects out and in again: kept state machines rather than an iterator per hop.
    readonly RoutinePool<FadeOut> fadeOuts = new(ready: 2);
    readonly RoutinePool<FadeIn> fadeIns = new(ready: 2);

    sealed class FadeOut : Routine
    {
        PlayerScript p = null!;
        float fadeDuration, startVolume;

        public FadeOut Begin(PlayerScript owner, float duration) { p = owner; fadeDuration = duration; Restart(); return this; }

        public override bool MoveNext()
        {
            var a = p.audioSource;
            var a2 = p.audioSource2;
            switch (step)
            {
                case 0:
                    if (!a.IsPresent() || !a2.IsPresent()) return End();
                    startVolume = a!.volume;
                    step = 1;
                    goto case 1;
                case 1:
                    if (!(a.IsPresent() && a2.IsPresent() && a!.volume > 0f && a2!.volume > 0f)) return End();
                    float s = fadeDuration > 0f ? startVolume * GameTime.deltaTime / fadeDuration : startVolume;
                    a.volume -= s;
                    a2.volume -= s;
                    return Yield(null);
                default:
                    return false;
            }
        }
    }

    sealed class FadeIn : Routine
    {
        PlayerScript p = null!;
        float fadeDuration, target;

        public FadeIn Begin(PlayerScript owner, float duration) { p = owner; fadeDuration = duration; Restart(); return this; }

        public override bool MoveNext()
        {
            var a = p.audioSource;
            switch (step)
            {
                case 0:
                    if (!a.IsPresent()) return End();
                    // A stored volume outside 0..1 can never be reached by a source, and the fade would never end.
                    target = MathUtil.Clamp01(Prefs.GetFloat(SettingsKey.SFXVolume, SettingsKey.SFXVolumeDefault));
                    a!.Play();
                    a.volume = 0f;
                    step = 1;
                    goto case 1;
                case 1:
                    if (!a.IsPresent()) return End();
                    if (a!.volume < target)
                    {
                        float s = fadeDuration > 0f ? target * GameTime.deltaTime / fadeDuration : target;
                        a.volume += s;
                        // The second source rises by the same steps but never past the effects volume: left to
                        // run on from wherever it was, it overshot the player's setting.
                        if (p.audioSource2.IsPresent()) p.audioSource2!.volume = MathF.Min(target, p.audioSource2.volume + s);
                        return Yield(null);
                    }
                    a.volume = target;
                    return End();
                default:
                    return false;
            }
        }
    }

    /// <summary>The logged line of a vibration request: two fixed texts, so a request builds no string.</summary>
    internal static string VibrationLine(bool allowed) => allowed
        ? "TriggerVibration() called. VibrateControls is True"
        : "TriggerVibration() called. VibrateControls is False";

    /// <summary>One vibration when the player allows it; the request is always logged.</summary>
    public void TriggerVibration()
    {
        var settings = SettingsChecker.Instance;
        bool flag = settings.IsPresent() && settings!.VibrateControls;
        if (flag) World.Platform.Vibration.Vibrate();
        Log.Info(PlayerScript.VibrationLine(flag));
    }
}
