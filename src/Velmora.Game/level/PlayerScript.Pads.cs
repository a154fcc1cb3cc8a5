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
        trackFollower.IsPresent() && trackFollower!.direction == SplineDirection.Backward ? -1f : 1f;

    bool HoldInterrupted() =>
        died || isTransitioning || (_TimerRef.IsPresent() && _TimerRef!.levelEnded);

    // Pads are met all through a level: each routine is a state machine the runner keeps and starts again.
    readonly RoutinePool<Boost> boosts = new(ready: 2);
    readonly RoutinePool<ReversePad> reverses = new();
    readonly RoutinePool<ReverseBoostPad> reverseBoosts = new();
    readonly RoutinePool<SpeedlineFade> speedlineFades = new(ready: 3);

    /// <summary>A speed pad: up to top speed over the fade time, held until the boost time is up, then back.</summary>
    public IEnumerator SpeedBoost() => boosts.Take().Begin(this);

    sealed class Boost : Routine
    {
        PlayerScript p = null!;
        int generation;
        float s0, d, e, elapsed;
        bool hasTrailEffect, leftEarly;

        public Boost Begin(PlayerScript owner) { p = owner; Restart(); return this; }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (!p.Has(p.trackFollower, nameof(trackFollower))) return End();
                    generation = p.boostCancelGeneration;
                    s0 = p.trackFollower!.followSpeed;
                    Log.Info("Hit speed boost zone! Speed increased.");
                    PlayOnce(p.audioSource, p.speedboostSound);
                    hasTrailEffect = p.Has(p.vfxTrail, nameof(vfxTrail));

                    // One end time for all boosts: a second pad lengthens the hold of the first as well.
                    p.boostEndTime = GameTime.time + p.boostDuration;

                    if (p.currentFadeCoroutine != null) p.StopSequence(p.currentFadeCoroutine);
                    p.currentFadeCoroutine = p.StartSequence(p.FadeStartColorAlpha(0f, p.maxAlpha, p.fadeDuration));

                    d = p.DirectionSign();
                    elapsed = 0f;
                    step = 1;
                    goto case 1;
                case 1:
                    if (elapsed < p.fadeDuration)
                    {
                        if (generation != p.boostCancelGeneration) return End();
                        elapsed += GameTime.deltaTime;
                        float t = MathUtil.Clamp01(elapsed / p.fadeDuration);
                        if (p.trackFollower.IsPresent()) p.trackFollower!.followSpeed = s0 + t * (d * p.maxSpeed - s0);
                        if (hasTrailEffect && p.vfxTrail.IsPresent()) p.vfxTrail!.SetFloat("Spark_Spread", p.initialSparkSpread + t * (p.sparkSpreadMax - p.initialSparkSpread));
                        return Yield(null);
                    }
                    if (generation != p.boostCancelGeneration) return End();
                    if (p.trackFollower.IsPresent()) p.trackFollower!.followSpeed = d * p.maxSpeed;
                    if (hasTrailEffect && p.vfxTrail.IsPresent()) p.vfxTrail!.SetFloat("Spark_Spread", p.sparkSpreadMax);
                    leftEarly = false;
                    step = 2;
                    goto case 2;
                case 2:
                    if (GameTime.time < p.boostEndTime)
                    {
                        if (generation != p.boostCancelGeneration) return End();
                        if (!p.HoldInterrupted()) return Yield(null);
                        leftEarly = true;
                    }
                    if (!leftEarly && generation != p.boostCancelGeneration) return End();

                    if (p.currentFadeCoroutine != null) p.StopSequence(p.currentFadeCoroutine);
                    p.currentFadeCoroutine = p.StartSequence(p.FadeStartColorAlpha(p.maxAlpha, 0f, p.fadeDuration));

                    // The sign is read again: a reverse pad during the hold turns the way back down too.
                    e = p.DirectionSign();
                    elapsed = 0f;
                    step = 3;
                    goto case 3;
                case 3:
                    if (elapsed < p.fadeDuration)
                    {
                        if (generation != p.boostCancelGeneration) return End();
                        elapsed += GameTime.deltaTime;
                        float t = MathUtil.Clamp01(elapsed / p.fadeDuration);
                        if (p.trackFollower.IsPresent()) p.trackFollower!.followSpeed = e * p.maxSpeed + t * (e * p.originalSpeed - e * p.maxSpeed);
                        if (hasTrailEffect && p.vfxTrail.IsPresent()) p.vfxTrail!.SetFloat("Spark_Spread", p.sparkSpreadMax + t * (p.initialSparkSpread - p.sparkSpreadMax));
                        return Yield(null);
                    }
                    if (p.trackFollower.IsPresent()) p.trackFollower!.followSpeed = e * p.originalSpeed;
                    if (!leftEarly) Log.Info("Speed boost ended.");
                    return End();
                default:
                    return false;
            }
        }
    }

    /// <summary>A reverse pad: backward at cruising speed, on the other lane.</summary>
    public IEnumerator Reverse() => reverses.Take().Begin(this);

    sealed class ReversePad : Routine
    {
        PlayerScript p = null!;

        public ReversePad Begin(PlayerScript owner) { p = owner; Restart(); return this; }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (p.Reversing) return End();
                    if (p.Has(p.trackFollower, nameof(trackFollower)))
                    {
                        p.trackFollower!.direction = SplineDirection.Backward;
                        p.trackFollower.followSpeed = -MathF.Abs(p.originalSpeed);
                    }
                    p.ToggleLaneForPad();
                    p.FadeOutSpeedlines(PadSpeedlineFadeOut);
                    step = 1;
                    return Yield(null);
                default:
                    return End();
            }
        }
    }

    /// <summary>A reverse-boost pad under a backward runner: running boosts end, and it rides forward again.</summary>
    public IEnumerator ReverseBoosted() => reverseBoosts.Take().Begin(this);

    sealed class ReverseBoostPad : Routine
    {
        PlayerScript p = null!;

        public ReverseBoostPad Begin(PlayerScript owner) { p = owner; Restart(); return this; }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    Log.Info("ReverseBoost triggered");
                    p.cancelSpeedBoost = true;
                    p.boostCancelGeneration++;
                    step = 1;
                    return Yield(null);
                case 1:
                    // A boost started after the pad in the same physics step has read the old direction: it ends too.
                    p.boostCancelGeneration++;
                    p.cancelSpeedBoost = false;
                    if (p.Has(p.trackFollower, nameof(trackFollower)))
                    {
                        p.trackFollower!.direction = SplineDirection.Forward;
                        Log.Info("direction updated");
                        p.trackFollower.followSpeed = RespawnSpeed;
                    }
                    // From here on every pad returns to the respawn speed.
                    p.originalSpeed = RespawnSpeed;
                    Log.Info("speed updated");

                    p.ToggleLaneForPad();
                    p.FadeOutSpeedlines(PadSpeedlineFadeOut);
                    step = 2;
                    return Yield(Wait.Seconds(ReverseBoostBlockTime));
                case 2:
                    p.isReverseBoosting = false;
                    return End();
                default:
                    return false;
            }
        }
    }

    /// <summary>Both reverse pads swap the runner's lane, as a lane press would.</summary>
    void ToggleLaneForPad()
    {
        Switch = !Switch;
        if (trackFollower.IsPresent()) trackFollower!.motionOffset = Switch ? Vector2.Zero : new Vector2(OffsetLaneX, 0f);
        ApplySpriteFlip();
        PlayOnce(audioSource, SwapLinesSounds);
    }

    // --- speed lines ---------------------------------------------------------------------------------
    /// <summary>Fades the speed lines out from wherever they are; this fade has its own handle.</summary>
    public void FadeOutSpeedlines(float duration)
    {
        if (fadeCoroutine != null) StopSequence(fadeCoroutine);
        if (!Has(speedlinesParticleSystem, nameof(speedlinesParticleSystem))) return;
        float a = speedlinesParticleSystem!.startColor.a;
        fadeCoroutine = StartSequence(FadeStartColorAlpha(a, 0f, duration));
    }

    /// <summary>Moves the speed lines' start-colour alpha from one value to another over the duration.</summary>
    public IEnumerator FadeStartColorAlpha(float from, float to, float duration) => speedlineFades.Take().Begin(this, from, to, duration);

    sealed class SpeedlineFade : Routine
    {
        PlayerScript p = null!;
        float from, to, duration, elapsed;
        Color c;

        public SpeedlineFade Begin(PlayerScript owner, float a, float b, float time)
        {
            p = owner; from = a; to = b; duration = time;
            Restart();
            return this;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (!p.Has(p.speedlinesParticleSystem, nameof(speedlinesParticleSystem))) return End();
                    c = p.speedlinesParticleSystem!.startColor;
                    elapsed = 0f;
                    step = 1;
                    goto case 1;
                case 1:
                    var lines = p.speedlinesParticleSystem;
                    if (elapsed < duration)
                    {
                        elapsed += GameTime.deltaTime;
                        if (!lines.IsPresent()) return End();
                        lines!.startColor = new Color(c.r, c.g, c.b, from + (to - from) * MathUtil.Clamp01(elapsed / duration));
                        return Yield(null);
                    }
                    if (lines.IsPresent()) lines!.startColor = new Color(c.r, c.g, c.b, to);
                    return End();
                default:
                    return false;
            }
        }
    }
}
