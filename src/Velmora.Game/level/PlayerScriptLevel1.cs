using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;

namespace Velmora.Game.Level;

/// <summary>
/// The runner of the tutorial level. A smaller cousin of <see cref="PlayerScript"/>: it rides the tracks,
/// changes lane and colour, takes orbs by collision with a rising chime, dies on enemies and wrong orbs,
/// flies back to the start and waits for a control press, hops between tracks and ends the level at the
/// finish. Its pop-ups and the time-scale ramp live in the sibling file.
/// </summary>
public sealed partial class PlayerScriptLevel1 : Component, ITriggerHandler2D, ICollisionHandler2D
{
    const float OffsetLaneX = 1.5f;
    /// <summary>
    /// The float casts shift both limits slightly in the tolerant direction: 0.95f widens to just
    /// under 0.95 and 0.05f to just over 0.05, so a percent of exactly 0.95 or 0.05 passes its
    /// test.
    /// </summary>
    const double TrackEndThreshold = (double)0.95f;
    const double TrackBeginningThreshold = (double)0.05f;
    const float DeathWait = 1f;
    const float FlightTime = 2f;
    const float MarkerRest = 2f;
    const float PreHopDelay = 0.4f;
    const float GlideTime = 1.0f;
    const float FinishHandOverDelay = 0.5f;

    // --- references set in scene data ----------------------------------------------------------------
    public SplineFollower? trackFollower;
    public SplineTrack[] splineList = Array.Empty<SplineTrack>();
    public Timeline? startTimeline;
    public Timeline? endTimeline;
    public GameObject? StartPlayerButton;
    public Animator? playerAnimator;
    public GameObject? PlayerPulseRing;
    public Template? DirectionPulse;
    public GameObject? StartPositionObject;
    public Template? explosionPrefab;
    public Template? EndLevelExplosionPrefab;
    public Template? RespawnParticleEffect;
    public Template? RespawnExplosionEffect;
    public Template? coinPickupEffectYellow;
    public Template? coinPickupEffectBlue;
    public Color BlueBodyColor = Color.Blue;
    public Color YellowBodyColor = Color.Yellow;
    public Material? BlueTrailTexture;
    public Material? YellowTrailTexture;
    public Gradient? BlueTrailColor;
    public Gradient? YellowTrailColor;
    public Gradient? Trail_Color_Yellow;
    public Gradient? Trail_Color_Blue;
    public Gradient? Particle_Color_Yellow;
    public Gradient? Particle_Color_Blue;
    public AudioClip? ChangeColourSound;
    public AudioClip? SwapLinesSounds;
    public AudioClip[]? chimeSounds;
    public EndLevel? endLevelScript;
    public GameObject? PickUpPoint_parent;
    public EffectGraph? vfxTrail;
    public bool _goBackwards;

    // --- tuning values -------------------------------------------------------------------------------
    public float scalingDuration = 0.5f;
    /// <summary>
    /// Share of the gap to the newest reading that smoothedSpeed closes on each measured frame; it
    /// is clamped to 0..1 where it is used.
    /// </summary>
    public readonly float smoothingFactor = 0.1f;
    /// <summary>
    /// In track fractions per second, so 0.01 means one percent of the track's length each second.
    /// </summary>
    public readonly float speedThreshold = 0.01f;
    public readonly float comboResetTime = 0.5f;

    // --- run-time state ------------------------------------------------------------------------------
    public int currentSplineIndex;
    /// <summary>
    /// True is the base lane with no motion offset, false the lane shifted by OffsetLaneX. Flag and
    /// follower offset must change together, as SwitchVerticalPlace and Relaunch do.
    /// </summary>
    public bool Switch = true;
    public bool PlayerColourYellow = true;
    /// <summary>
    /// Set by PlayerDied and cleared at the very end of Relaunch, so it stays true through the
    /// flight back and the wait on the marker, not just during the explosion.
    /// </summary>
    public bool died;
    /// <summary>
    /// Held from the second step of a hop to its last. A hop that gives up early does so before
    /// setting it, so the controls are not left locked.
    /// </summary>
    public bool isTransitioning;
    /// <summary>
    /// Set by the collision handler just before CollectCoin, which reads it to choose the pickup
    /// effect.
    /// </summary>
    public bool isYellowCoin;
    public bool IgnoredFirstFlag;
    public Vector3 originalScale = Vector3.One;
    public double previousPercent;
    public float smoothedSpeed;
    public TrailRenderer? _trailRenderer;
    public SpriteRenderer? _spriteRenderer;
    public AudioSource? audioSource;
    /// <summary>
    /// Next note to play, from 0 up to chimeSounds.Length. At that upper value further orbs are
    /// silent until the reset timer brings it back to 0.
    /// </summary>
    public int currentChimeIndex;
    public TimedSequence? resetComboCoroutine;

    // The death and the flight back. A control press waits until the runner stands on the marker: a
    // relaunch in mid-flight would be dragged back to the start by the rest of the respawn.
    TimedSequence? deathCoroutine;
    // The first touch of the finish ends the run: a second touch starts no second end, and nothing that
    // the runner meets afterwards kills it or opens a tip.
    bool reachedFinish;
    bool warnedFollowerMissing;

    /// <summary>
    /// True while the death sequence runs: 1 s of waiting, 2 s of flight and 2 s of rest on the
    /// marker, about 5 s. Before the first death the field is null and the pattern gives false.
    /// </summary>
    public bool IsRespawning => deathCoroutine is { IsRunning: true };
    public bool ReachedFinish => reachedFinish;

    // --- start-up ------------------------------------------------------------------------------------
    protected override void OnStart()
    {
        // On the marker, at its own scale, upright.
        if (Has(StartPositionObject, nameof(StartPositionObject))) transform.position = StartPositionObject.transform.position;
        originalScale = transform.localScale;
        transform.rotation = 0f;
        // Its trail and sprite.
        _trailRenderer = GetComponent<TrailRenderer>();
        _spriteRenderer = GetComponent<SpriteRenderer>();
        // A track's ends hop it on or back.
        if (Has(trackFollower, nameof(trackFollower)))
        {
            trackFollower.onEndReached += CheckSplineEnd;
            trackFollower.onBeginningReached += CheckSplineBeginning;
        }
        // Its sounds go through the settings' effects source.
        var settings = SettingsChecker.Instance;
        if (settings.IsPresent()) audioSource = settings.sfxSource;
        else Log.Error("AudioManager instance is not found!");
        // Its speed is measured from where it stands now.
        if (trackFollower.IsPresent()) previousPercent = trackFollower.Percent;
        // The trail effect stays on from the start.
        SetSparkSpread(1.1f);
        // The pop-ups' side of the start.
        StartPopups();
    }

    // --- every frame ---------------------------------------------------------------------------------
    protected override void OnUpdate()
    {
        if (splineList == null || currentSplineIndex < 0 || currentSplineIndex >= splineList.Length) return;
        CalculateSpeed(GameTime.unscaledDeltaTime);
        if (!isTransitioning) UpdatePlayerAnimation();
        if (trackFollower.IsPresent() && trackFollower.follow && PlayerPulseRing.IsPresent()) PlayerPulseRing.SetActive(false);
        if (playerAnimator.IsPresent()) playerAnimator.speed = GameTime.timeScale != 0f ? 1f : 0f;
    }

    internal void CalculateSpeed(float unscaledDeltaTime)
    {
        if (!trackFollower.IsPresent())
        {
            if (!warnedFollowerMissing)
            {
                warnedFollowerMissing = true;
                Log.Warning($"PlayerScriptLevel1 on '{name}': trackFollower is missing; the runner's speed is not measured.");
            }
            return;
        }
        double p = trackFollower.Percent;
        if (!(unscaledDeltaTime > 0f)) { previousPercent = p; return; }
        float raw = (float)Math.Abs(p - previousPercent) / unscaledDeltaTime;
        previousPercent = p;
        if (!float.IsFinite(raw)) return;
        smoothedSpeed += (raw - smoothedSpeed) * MathUtil.Clamp01(smoothingFactor);
    }

    void UpdatePlayerAnimation()
    {
        if (playerAnimator.IsPresent()) playerAnimator.SetFloat("Speed", smoothedSpeed > speedThreshold ? smoothedSpeed : 0f);
    }

    // --- start button and start timeline -------------------------------------------------------------
    /// <summary>Start-button handler: the paused start timeline goes on, and its signal sets the runner off.</summary>
    public void StartLevel()
    {
        SetShown(PlayerPulseRing, nameof(PlayerPulseRing), false);
        SetShown(StartPlayerButton, nameof(StartPlayerButton), false);
        if (Has(startTimeline, nameof(startTimeline))) startTimeline.Resume();
    }

    /// <summary>Start-timeline signal: the run begins.</summary>
    public void MovePlayer()
    {
        if (Has(trackFollower, nameof(trackFollower))) trackFollower.follow = true;
        SetTrailOn(true);
        SetSpriteOn(false);
        SetSparkSpread(0.3f);
    }

    // --- lane and colour -----------------------------------------------------------------------------
    /// <summary>Lane button: the other lane, or a relaunch of a runner waiting on the start marker.</summary>
    public void SwitchVerticalPlace()
    {
        if (isTransitioning) return;
        if (died) { Relaunch(); return; }
        bool wasBaseLane = Switch;
        Switch = !Switch;
        if (Has(trackFollower, nameof(trackFollower))) trackFollower.motionOffset = wasBaseLane ? new Vector2(OffsetLaneX, 0f) : Vector2.Zero;
        if (Has(_spriteRenderer, "the runner's sprite")) _spriteRenderer.flipY = _goBackwards == Switch;
        PlayOnce(SwapLinesSounds);
    }

    /// <summary>Colour button: yellow to blue and back, or a relaunch of a runner waiting on the start marker.</summary>
    public void ChangeColour()
    {
        if (died)
        {
            // Relaunch has the same guard, but returning here also keeps the colour flag and
            // effect gradients untouched during the flight.
            if (IsRespawning) return;
            // A press while dead relaunches instead of toggling, and each attempt begins yellow.
            // The effect gradients alone are set again here because HandlePlayerDeath has already
            // recoloured trail and sprite.
            PlayerColourYellow = true;
            ApplyTrailEffectColours(true);
            Relaunch();
            return;
        }
        PlayerColourYellow = !PlayerColourYellow;
        ApplyColours(PlayerColourYellow);
        PlayOnce(ChangeColourSound);
    }

    void Relaunch()
    {
        if (IsRespawning) return;
        // Forward again, on the track's line.
        _goBackwards = false;
        Switch = true;
        if (trackFollower.IsPresent()) trackFollower.motionOffset = Vector2.Zero;
        // Back to the start of its track.
        if (Has(trackFollower, nameof(trackFollower))) trackFollower.SetPercent(0.0);
        // A pulse shows which way it goes.
        Place(DirectionPulse, nameof(DirectionPulse), transform.position, transform.rotation);
        // A fresh trail.
        if (Has(_trailRenderer, "the runner's trail"))
        {
            _trailRenderer.Clear();
            _trailRenderer.enabled = true;
        }
        SetSpriteOn(false);
        // Off it rides.
        if (trackFollower.IsPresent())
        {
            trackFollower.direction = SplineDirection.Forward;
            trackFollower.follow = true;
        }
        // Alive again.
        died = false;
    }

    void ApplyColours(bool yellow)
    {
        if (Has(_trailRenderer, "the runner's trail"))
        {
            var material = yellow ? YellowTrailTexture : BlueTrailTexture;
            var gradient = yellow ? YellowTrailColor : BlueTrailColor;
            if (material != null) _trailRenderer.sharedMaterial = material;
            else Log.Warning($"PlayerScriptLevel1 on '{name}': {(yellow ? nameof(YellowTrailTexture) : nameof(BlueTrailTexture))} is missing; the trail keeps its material.");
            if (gradient != null) _trailRenderer.colorGradient = gradient;
            else Log.Warning($"PlayerScriptLevel1 on '{name}': {(yellow ? nameof(YellowTrailColor) : nameof(BlueTrailColor))} is missing; the trail keeps its colours.");
        }
        if (Has(_spriteRenderer, "the runner's sprite")) _spriteRenderer.color = yellow ? YellowBodyColor : BlueBodyColor;
        ApplyTrailEffectColours(yellow);
    }

    void ApplyTrailEffectColours(bool yellow)
    {
        if (!HasTrailEffect()) return;
        vfxTrail!.SetGradient("Trail_Color", yellow ? Trail_Color_Yellow : Trail_Color_Blue);
        vfxTrail.SetGradient("Particle_Color", yellow ? Particle_Color_Yellow : Particle_Color_Blue);
    }

    // --- contacts ------------------------------------------------------------------------------------
    public void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        // Contacts are judged at the moment they begin, so one that starts during a hop or after
        // death is dropped and not looked at again later.
        if (other == null || died || isTransitioning) return;
        if (other.CompareTag(Tags.Enemy))
        {
            if (!reachedFinish) PlayerDied();
        }
        else if (other.CompareTag(Tags.LevelComplete))
        {
            if (reachedFinish) return;
            reachedFinish = true;
            StartSequence(EndLevel());
        }
        else if (other.CompareTag(Tags.CoinBlue) && !PlayerColourYellow) { isYellowCoin = false; CollectCoin(other); }
        else if (other.CompareTag(Tags.CoinYellow) && PlayerColourYellow) { isYellowCoin = true; CollectCoin(other); }
        else if (other.CompareTag(Tags.CoinBlue) || other.CompareTag(Tags.CoinYellow))
        {
            // The two cases above have taken the orbs that match, so an orb arriving here has the
            // other colour, for example a blue one while PlayerColourYellow is true.
            if (!reachedFinish) PlayerDied();
        }
    }

    public void OnTriggerEnter2D(Collider2D collider)
    {
        var other = collider.gameObject;
        if (other == null) return;
        if (StartPositionObject.IsPresent() && other == StartPositionObject)
        {
            if (!IgnoredFirstFlag) IgnoredFirstFlag = true;
            else if (trackFollower.IsPresent()) trackFollower.follow = false;
        }
        TipZoneEntered(other);
    }

    public void OnTriggerExit2D(Collider2D collider)
    {
        var other = collider.gameObject;
        if (other != null) TipZoneLeft(other);
    }

    void CollectCoin(GameObject coin)
    {
        // The orb counts.
        if (Has(endLevelScript, nameof(endLevelScript))) endLevelScript.playerbOrbScore += 1;
        // Orbs in quick succession climb the chime; a pause starts it again at the first note.
        if (chimeSounds != null && audioSource.IsPresent() && chimeSounds.Length > 0)
        {
            if (currentChimeIndex < chimeSounds.Length)
            {
                audioSource.PlayOneShot(chimeSounds[currentChimeIndex]);
                currentChimeIndex += 1;
            }
            StopSequence(resetComboCoroutine);
            resetComboCoroutine = StartSequence(ResetChimeSequenceAfterDelay());
        }
        // Its burst, in its colour.
        if (isYellowCoin) Place(coinPickupEffectYellow, nameof(coinPickupEffectYellow), coin.transform.position, 0f);
        else Place(coinPickupEffectBlue, nameof(coinPickupEffectBlue), coin.transform.position, 0f);
        // And it is gone.
        coin.SetActive(false);
    }

    /// <summary>Half a second without an orb and the chime starts again from its first note.</summary>
    IEnumerator ResetChimeSequenceAfterDelay()
    {
        yield return Wait.Seconds(comboResetTime);
        currentChimeIndex = 0;
    }

    // --- death and respawn ---------------------------------------------------------------------------
    public void PlayerDied()
    {
        if (Has(trackFollower, nameof(trackFollower))) trackFollower.follow = false;
        Place(explosionPrefab, nameof(explosionPrefab), transform.position, 0f);
        died = true;
        deathCoroutine = StartSequence(HandlePlayerDeath());
    }

    IEnumerator HandlePlayerDeath()
    {
        // Gone in a burst, trails and all; a moment where it died.
        SetSpriteOn(false);
        SetTrailOn(false);
        SetTrailEffectOn(false);
        if (explosionPrefab != null) Objects.Instantiate(explosionPrefab, transform.position, 0f);
        if (_trailRenderer.IsPresent()) _trailRenderer.Clear();
        yield return Wait.Seconds(DeathWait);

        // Then it flies back to the marker.
        Vector3 startPosition = transform.position;
        float startRotation = transform.rotation;
        bool hasMarker = Has(StartPositionObject, nameof(StartPositionObject));
        Vector3 target = hasMarker ? StartPositionObject!.transform.position : startPosition;
        const float targetRotation = 0f;
        var flight = new PoseGlide(transform, startPosition, startRotation, target, targetRotation, FlightTime);
        while (flight.Step()) yield return null;

        // On the first track again (the flight ends on the target pose exactly).
        if (_spriteRenderer.IsPresent()) _spriteRenderer.flipY = false;
        if (splineList != null && splineList.Length > 0 && trackFollower.IsPresent())
        {
            trackFollower.spline = splineList[0];
            currentSplineIndex = 0;
        }
        Place(RespawnParticleEffect, nameof(RespawnParticleEffect), target, 0f);
        yield return Wait.Seconds(MarkerRest);

        // A moment later it shows again, yellow, with the orbs back.
        PlayerColourYellow = true;
        ApplyColours(true);
        _goBackwards = false;
        SetSpriteOn(true);
        SetTrailEffectOn(true);
        Place(RespawnExplosionEffect, nameof(RespawnExplosionEffect), target, 0f);
        TurnCoinsBackOn();
        if (PlayerPulseRing.IsPresent()) PlayerPulseRing.SetActive(true);
    }

    /// <summary>Shows every orb again and starts the attempt's orb count afresh.</summary>
    public void TurnCoinsBackOn()
    {
        if (Has(PickUpPoint_parent, nameof(PickUpPoint_parent)))
        {
            var children = PickUpPoint_parent.Children;
            for (int i = 0; i < children.Count; i++)
                if (!children[i].IsDestroyed) children[i].SetActive(true);
        }
        if (Has(endLevelScript, nameof(endLevelScript))) endLevelScript.playerbOrbScore = 0;
    }

    // --- track hops ----------------------------------------------------------------------------------
    void CheckSplineEnd(double _)
    {
        if (!trackFollower.IsPresent() || splineList == null) return;
        if (trackFollower.Percent >= TrackEndThreshold && currentSplineIndex < splineList.Length - 1 && !isTransitioning)
            StartSequence(SmoothTransition(splineList[currentSplineIndex + 1], true));
    }

    void CheckSplineBeginning(double _)
    {
        if (!trackFollower.IsPresent() || splineList == null) return;
        if (trackFollower.Percent <= TrackBeginningThreshold && currentSplineIndex > 0 && !isTransitioning && _goBackwards)
            StartSequence(SmoothTransition(splineList[currentSplineIndex - 1], false));
    }

    /// <summary>The tutorial's hop: as on the levels' runner, without the buttons, the sounds and the burst.</summary>
    IEnumerator SmoothTransition(SplineTrack newSpline, bool isForward)
    {
        // No hop back from the first track, nor during another hop or a death.
        if ((currentSplineIndex == 0 && _goBackwards) || isTransitioning || died) yield break;
        if (!Has(trackFollower, nameof(trackFollower)) || !Has(newSpline, "the track to hop onto")) yield break;

        // Stop, and aim at the new track's entry, facing along it.
        isTransitioning = true;
        Vector3 startPosition = transform.position;
        float startRotation = transform.rotation;
        trackFollower.follow = false;
        var (targetPercent, targetPosition, targetRotation) = RunnerScaling.HopEntry(newSpline, isForward);
        yield return Wait.Seconds(PreHopDelay);

        // Trails off, shrink away.
        SetTrailOn(false);
        SetTrailEffectOn(false);
        yield return ScaleObject(Vector3.Zero, scalingDuration);

        // Onto the new track, then glide there; the glide ends on the target pose exactly.
        if (trackFollower.IsPresent())
        {
            trackFollower.spline = newSpline;
            trackFollower.SetPercent(targetPercent);
        }
        currentSplineIndex = MathUtil.Clamp(IndexOfHopTarget(newSpline, isForward), 0, Math.Max(0, splineList.Length - 1));
        var glide = new PoseGlide(transform, startPosition, startRotation, targetPosition, targetRotation, GlideTime);
        while (glide.Step()) yield return null;

        // Grow back and ride on with fresh trails.
        yield return ScaleObject(originalScale, scalingDuration);
        if (playerAnimator.IsPresent()) playerAnimator.enabled = true;
        if (trackFollower.IsPresent()) trackFollower.follow = true;
        isTransitioning = false;
        if (Has(_trailRenderer, "the runner's trail"))
        {
            _trailRenderer.Clear();
            _trailRenderer.enabled = true;
        }
        SetTrailEffectOn(true);
    }

    // The neighbour in riding order, so a track listed twice keeps its place in the order.
    int IndexOfHopTarget(SplineTrack newSpline, bool isForward)
    {
        // For a list A, B, A, a forward hop from index 1 gives 2, whereas searching for the track
        // would find A at 0 and lose two places. The search serves as a fallback when the
        // neighbour is not the expected track, and may return -1.
        int neighbour = currentSplineIndex + (isForward ? 1 : -1);
        if (neighbour >= 0 && neighbour < splineList.Length && ReferenceEquals(splineList[neighbour], newSpline)) return neighbour;
        return Array.IndexOf(splineList, newSpline);
    }

    IEnumerator ScaleObject(Vector3 targetScale, float duration) =>
        RunnerScaling.Scale(transform, playerAnimator, targetScale, duration);

    // --- the finish ----------------------------------------------------------------------------------
    /// <summary>The finish: the runner vanishes into the end timeline and hands over to the level end.</summary>
    IEnumerator EndLevel()
    {
        SetSpriteOn(false);
        if (Has(endTimeline, nameof(endTimeline))) endTimeline.Play();
        yield return Wait.Seconds(FinishHandOverDelay);

        SetTrailOn(false);
        if (Has(endLevelScript, nameof(endLevelScript))) endLevelScript.EndTheLevelSequence();
        Place(EndLevelExplosionPrefab, nameof(EndLevelExplosionPrefab), transform.position, 0f);
    }

    // --- small shared steps --------------------------------------------------------------------------
    bool Has([NotNullWhen(true)] IDestroyable? thing, string what) => this.Require(thing, what);

    bool HasTrailEffect()
    {
        if (!vfxTrail.IsPresent())
        {
            Log.Warning($"PlayerScriptLevel1 on '{name}': the trail effect (vfxTrail) is not assigned; that step is skipped.");
            return false;
        }
        return true;
    }

    void SetShown(GameObject? go, string what, bool shown)
    {
        if (Has(go, what)) go.SetActive(shown);
    }

    void SetTrailOn(bool on)
    {
        if (Has(_trailRenderer, "the runner's trail")) _trailRenderer.enabled = on;
    }

    void SetSpriteOn(bool on)
    {
        if (Has(_spriteRenderer, "the runner's sprite")) _spriteRenderer.enabled = on;
    }

    void SetTrailEffectOn(bool on)
    {
        if (HasTrailEffect()) vfxTrail!.enabled = on;
    }

    void SetSparkSpread(float value)
    {
        if (HasTrailEffect()) vfxTrail!.SetFloat("Spark_Spread", value);
    }

    /// <summary>
    /// The name in what is used for the warning, so a template left unset in the scene can be found
    /// from the log while the calling sequence carries on.
    /// </summary>
    void Place(Template? template, string what, Vector3 position, float rotation)
    {
        if (template == null)
        {
            Log.Warning($"PlayerScriptLevel1 on '{name}': {what} is missing; that step is skipped.");
            return;
        }
        Objects.Instantiate(template, position, rotation);
    }

    void PlayOnce(AudioClip? clip)
    {
        if (audioSource.IsPresent()) audioSource.PlayOneShot(clip);   // no settings holder: reported at start-up
    }
}
