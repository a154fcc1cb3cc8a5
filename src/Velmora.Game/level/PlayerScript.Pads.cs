using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

// Pads on the tracks: the speed pad's boost and its return to cruising speed, the reverse pad that sends the
// runner backward, the reverse-boost pad that sends a backward runner forward again, and the speed lines.
public sealed partial class PlayerScript
{
    const float PadSpeedlineFadeOut = 0.25f;
    const float ReverseBoostBlockTime = 0.5f;

    // Raised by each reverse-boost pad, once when it is touched and once a frame later as it turns the runner.
    // A boost ends when it sees a value other than the one it started with, so every boost that steps while a
    // reverse boost is cancelling ends, whichever of the two pads the physics step happened to report first
    // (the one-frame flag alone was cleared again by a speed pad touched in the same step).
    int boostCancelGeneration;

    private partial void StartSpeedBoost() => StartSequence(SpeedBoost());
    private partial void StartReverse() => StartSequence(Reverse());
    private partial void StartReverseBoosted() => StartSequence(ReverseBoosted());

    float DirectionSign() =>
        trackFollower.IsPresent() && trackFollower.direction == SplineDirection.Backward ? -1f : 1f;

    bool HoldInterrupted() =>
        died || isTransitioning || (_TimerRef.IsPresent() && _TimerRef.levelEnded);

    /// <summary>A speed pad: up to top speed over the fade time, held until the boost time is up, then back.</summary>
    public IEnumerator SpeedBoost()
    {
        if (!Has(trackFollower, nameof(trackFollower))) yield break;
        // A reverse-boost pad met from here on ends this boost wherever it stands.
        int generation = boostCancelGeneration;
        float s0 = trackFollower.followSpeed;
        Log.Info("Hit speed boost zone! Speed increased.");
        PlayOnce(audioSource, speedboostSound);
        bool hasTrailEffect = Has(vfxTrail, nameof(vfxTrail));

        // One end time for all boosts: a second pad lengthens the hold of the first as well.
        boostEndTime = GameTime.time + boostDuration;

        if (currentFadeCoroutine != null) StopSequence(currentFadeCoroutine);
        currentFadeCoroutine = StartSequence(FadeStartColorAlpha(0f, maxAlpha, fadeDuration));

        // Up to top speed, the way the runner rides, its sparks spreading.
        float d = DirectionSign();
        float elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            if (generation != boostCancelGeneration) yield break;
            elapsed += GameTime.deltaTime;
            float t = MathUtil.Clamp01(elapsed / fadeDuration);
            if (trackFollower.IsPresent()) trackFollower.followSpeed = s0 + t * (d * maxSpeed - s0);
            if (hasTrailEffect && vfxTrail.IsPresent()) vfxTrail.SetFloat("Spark_Spread", initialSparkSpread + t * (sparkSpreadMax - initialSparkSpread));
            yield return null;
        }
        if (generation != boostCancelGeneration) yield break;
        if (trackFollower.IsPresent()) trackFollower.followSpeed = d * maxSpeed;
        if (hasTrailEffect && vfxTrail.IsPresent()) vfxTrail.SetFloat("Spark_Spread", sparkSpreadMax);

        // Held until the boost time is up; a death, a hop or the finish cuts the hold short.
        bool leftEarly = false;
        while (GameTime.time < boostEndTime)
        {
            if (generation != boostCancelGeneration) yield break;
            if (HoldInterrupted()) { leftEarly = true; break; }
            yield return null;
        }
        if (!leftEarly && generation != boostCancelGeneration) yield break;

        if (currentFadeCoroutine != null) StopSequence(currentFadeCoroutine);
        currentFadeCoroutine = StartSequence(FadeStartColorAlpha(maxAlpha, 0f, fadeDuration));

        // Back down to cruising speed. The sign is read again: a reverse pad during the hold turns the way back down too.
        float e = DirectionSign();
        elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            if (generation != boostCancelGeneration) yield break;
            elapsed += GameTime.deltaTime;
            float t = MathUtil.Clamp01(elapsed / fadeDuration);
            if (trackFollower.IsPresent()) trackFollower.followSpeed = e * maxSpeed + t * (e * originalSpeed - e * maxSpeed);
            if (hasTrailEffect && vfxTrail.IsPresent()) vfxTrail.SetFloat("Spark_Spread", sparkSpreadMax + t * (initialSparkSpread - sparkSpreadMax));
            yield return null;
        }
        if (trackFollower.IsPresent()) trackFollower.followSpeed = e * originalSpeed;
        if (!leftEarly) Log.Info("Speed boost ended.");
    }

    /// <summary>A reverse pad: backward at cruising speed, on the other lane.</summary>
    public IEnumerator Reverse()
    {
        if (Reversing) yield break;
        if (Has(trackFollower, nameof(trackFollower)))
        {
            trackFollower.direction = SplineDirection.Backward;
            trackFollower.followSpeed = -MathF.Abs(originalSpeed);
        }
        ToggleLaneForPad();
        FadeOutSpeedlines(PadSpeedlineFadeOut);
        yield return null;
    }

    /// <summary>A reverse-boost pad under a backward runner: running boosts end, and it rides forward again.</summary>
    public IEnumerator ReverseBoosted()
    {
        Log.Info("ReverseBoost triggered");
        cancelSpeedBoost = true;
        boostCancelGeneration++;
        yield return null;

        // A boost started after the pad in the same physics step has read the old direction: it ends too.
        boostCancelGeneration++;
        cancelSpeedBoost = false;
        if (Has(trackFollower, nameof(trackFollower)))
        {
            trackFollower.direction = SplineDirection.Forward;
            Log.Info("direction updated");
            trackFollower.followSpeed = RespawnSpeed;
        }
        // From here on every pad returns to the respawn speed.
        originalSpeed = RespawnSpeed;
        Log.Info("speed updated");

        ToggleLaneForPad();
        FadeOutSpeedlines(PadSpeedlineFadeOut);
        yield return Wait.Seconds(ReverseBoostBlockTime);
        isReverseBoosting = false;
    }

    /// <summary>Both reverse pads swap the runner's lane, as a lane press would.</summary>
    void ToggleLaneForPad()
    {
        Switch = !Switch;
        if (trackFollower.IsPresent()) trackFollower.motionOffset = Switch ? Vector2.Zero : new Vector2(OffsetLaneX, 0f);
        ApplySpriteFlip();
        PlayOnce(audioSource, SwapLinesSounds);
    }

    // --- speed lines ---------------------------------------------------------------------------------
    /// <summary>Fades the speed lines out from wherever they are; this fade has its own handle.</summary>
    public void FadeOutSpeedlines(float duration)
    {
        if (fadeCoroutine != null) StopSequence(fadeCoroutine);
        if (!Has(speedlinesParticleSystem, nameof(speedlinesParticleSystem))) return;
        float a = speedlinesParticleSystem.startColor.a;
        fadeCoroutine = StartSequence(FadeStartColorAlpha(a, 0f, duration));
    }

    /// <summary>Moves the speed lines' start-colour alpha from one value to another over the duration.</summary>
    public IEnumerator FadeStartColorAlpha(float from, float to, float duration)
    {
        if (!Has(speedlinesParticleSystem, nameof(speedlinesParticleSystem))) yield break;
        Color c = speedlinesParticleSystem.startColor;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += GameTime.deltaTime;
            if (!speedlinesParticleSystem.IsPresent()) yield break;
            speedlinesParticleSystem.startColor = new Color(c.r, c.g, c.b, from + (to - from) * MathUtil.Clamp01(elapsed / duration));
            yield return null;
        }
        if (speedlinesParticleSystem.IsPresent()) speedlinesParticleSystem.startColor = new Color(c.r, c.g, c.b, to);
    }
}
