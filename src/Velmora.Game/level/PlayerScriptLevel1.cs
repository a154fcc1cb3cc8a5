/*
 * Runs the player of a track-riding level, from the start button to the finish. StartLevel resumes
 * the start timeline, MovePlayer then sets the spline follower going, and the follower's end and
 * beginning events start the hops that carry the runner to the neighbouring track. Button presses
 * and contacts act in between, and the longer actions (death, hop, chime reset, finish) run as
 * sequences over several frames. These are kept apart by shared flags: died turns a press into a
 * relaunch and mutes collisions, isTransitioning locks out lane changes and collisions during a
 * hop, and reachedFinish bars death after the finish. OnStart must have run first, since it caches
 * the renderers and audio source and subscribes to the follower.
 */
using System.Collections;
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
        // 1.
        if (Has(StartPositionObject, nameof(StartPositionObject))) transform.position = StartPositionObject!.transform.position;
        // Taken once, before a hop can shrink the runner, because each hop scales to zero and
        // needs this value to grow back to.
        originalScale = transform.localScale;
        transform.rotation = 0f;
        // 2.
        _trailRenderer = GetComponent<TrailRenderer>();
        _spriteRenderer = GetComponent<SpriteRenderer>();
        // 3.
        if (Has(trackFollower, nameof(trackFollower)))
        {
            // The handlers ignore the value passed by the events and read the follower's Percent
            // themselves.
            trackFollower!.onEndReached += CheckSplineEnd;
            trackFollower.onBeginningReached += CheckSplineBeginning;
        }
        // 4.
        var settings = SettingsChecker.Instance;
        // If the settings holder is absent, audioSource stays null and both PlayOnce and the orb
        // chime skip their sounds.
        if (settings.IsPresent()) audioSource = settings!.sfxSource;
        else Log.Error("AudioManager instance is not found!");
        // 5.
        if (trackFollower.IsPresent()) previousPercent = trackFollower!.Percent;
        // 6. The trail effect stays on from the start.
        SetSparkSpread(1.1f);
        // The pop-ups' side of the start.
        StartPopups();
    }

    // --- every frame ---------------------------------------------------------------------------------
    protected override void OnUpdate()
    {
        // An empty list is caught too, since index 0 is not below length 0. The whole frame's work
        // is then skipped, including the speed measurement and the animator's pause.
        if (splineList == null || currentSplineIndex < 0 || currentSplineIndex >= splineList.Length) return;
        CalculateSpeed(GameTime.unscaledDeltaTime);
        if (!isTransitioning) UpdatePlayerAnimation();
        // HandlePlayerDeath shows the ring while the runner waits on the marker; this line hides
        // it on the next update after a relaunch turns follow back on.
        if (trackFollower.IsPresent() && trackFollower!.follow && PlayerPulseRing.IsPresent()) PlayerPulseRing!.SetActive(false);
        // Slow motion keeps the animator at full speed; a time scale of exactly 0 stops it.
        if (playerAnimator.IsPresent()) playerAnimator!.speed = GameTime.timeScale != 0f ? 1f : 0f;
    }

    /// <summary>
    /// Measures how much of the track passes per unscaled second and blends it into smoothedSpeed.
    /// Going from 0.50 to 0.51 in 0.02 s gives a raw 0.5; starting from 0 with a factor of 0.1,
    /// smoothedSpeed becomes 0.05, and 0.095 after a second such frame. The absolute difference
    /// makes riding backwards count as positive speed.
    /// </summary>
    internal void CalculateSpeed(float unscaledDeltaTime)
    {
        if (!trackFollower.IsPresent())
        {
            // This runs every frame, so the flag limits the warning to one instead of flooding the
            // log.
            if (!warnedFollowerMissing)
            {
                warnedFollowerMissing = true;
                Log.Warning($"PlayerScriptLevel1 on '{name}': trackFollower is missing; the runner's speed is not measured.");
            }
            return;
        }
        double p = trackFollower!.Percent;
        // Written as a negation so that NaN is caught along with zero and negative times. The
        // percent is still stored, so movement during such a frame is not charged to the next one.
        if (!(unscaledDeltaTime > 0f)) { previousPercent = p; return; }
        float raw = (float)Math.Abs(p - previousPercent) / unscaledDeltaTime;
        previousPercent = p;
        // An infinite or NaN reading must not reach the running average, because every later value
        // is built on it and it would not recover.
        if (!float.IsFinite(raw)) return;
        smoothedSpeed += (raw - smoothedSpeed) * MathUtil.Clamp01(smoothingFactor);
    }

    void UpdatePlayerAnimation()
    {
        // The average only creeps toward zero after a stop, so small remainders are sent as a
        // clean 0 to let the animator see a standstill.
        if (playerAnimator.IsPresent()) playerAnimator!.SetFloat("Speed", smoothedSpeed > speedThreshold ? smoothedSpeed : 0f);
    }

    // --- start button and start timeline -------------------------------------------------------------
    /// <summary>Start-button handler: the paused start timeline goes on, and its signal sets the runner off.</summary>
    public void StartLevel()
    {
        SetShown(PlayerPulseRing, nameof(PlayerPulseRing), false);
        SetShown(StartPlayerButton, nameof(StartPlayerButton), false);
        if (Has(startTimeline, nameof(startTimeline))) startTimeline!.Resume();
    }

    /// <summary>Start-timeline signal: the run begins.</summary>
    public void MovePlayer()
    {
        if (Has(trackFollower, nameof(trackFollower))) trackFollower!.follow = true;
        SetTrailOn(true);
        // The sprite is hidden during the ride and the trail stands for the runner;
        // HandlePlayerDeath shows the sprite again on the marker.
        SetSpriteOn(false);
        SetSparkSpread(0.3f);
    }

    // --- lane and colour -----------------------------------------------------------------------------
    /// <summary>Lane button: the other lane, or a relaunch of a runner waiting on the start marker.</summary>
    public void SwitchVerticalPlace()
    {
        // A press during a hop is dropped, not remembered for later.
        if (isTransitioning) return;
        if (died) { Relaunch(); return; }
        bool wasBaseLane = Switch;
        Switch = !Switch;
        // Uses the lane from before the toggle: leaving the base lane sets the offset to (1.5, 0),
        // and the next press returns it to zero.
        if (Has(trackFollower, nameof(trackFollower))) trackFollower!.motionOffset = wasBaseLane ? new Vector2(OffsetLaneX, 0f) : Vector2.Zero;
        // Riding forward, the base lane gives false == true, so no flip, and the shifted lane
        // gives false == false, so a flip. Riding backwards swaps the two results.
        if (Has(_spriteRenderer, "the runner's sprite")) _spriteRenderer!.flipY = _goBackwards == Switch;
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

    /// <summary>
    /// Starts a new attempt from the marker. It relies on HandlePlayerDeath having put the follower
    /// back on the first track, so that percent 0 is the start of the ride. Clearing died comes
    /// last, once lane, position, trail and direction are ready, and reopens the normal controls
    /// and collisions.
    /// </summary>
    void Relaunch()
    {
        if (IsRespawning) return;
        // 1.
        _goBackwards = false;
        Switch = true;
        if (trackFollower.IsPresent()) trackFollower!.motionOffset = Vector2.Zero;
        // 2.
        if (Has(trackFollower, nameof(trackFollower))) trackFollower!.SetPercent(0.0);
        // 3.
        Place(DirectionPulse, nameof(DirectionPulse), transform.position, transform.rotation);
        // 4.
        if (Has(_trailRenderer, "the runner's trail"))
        {
            // Cleared before it is enabled, so no points from the previous attempt are drawn.
            _trailRenderer!.Clear();
            _trailRenderer.enabled = true;
        }
        SetSpriteOn(false);
        // 5.
        if (trackFollower.IsPresent())
        {
            trackFollower!.direction = SplineDirection.Forward;
            trackFollower.follow = true;
        }
        // 6.
        died = false;
    }

    /// <summary>
    /// Each part is applied on its own: a missing material or gradient is logged and leaves that
    /// one setting as it was, while the rest still change.
    /// </summary>
    void ApplyColours(bool yellow)
    {
        if (Has(_trailRenderer, "the runner's trail"))
        {
            var material = yellow ? YellowTrailTexture : BlueTrailTexture;
            var gradient = yellow ? YellowTrailColor : BlueTrailColor;
            if (material != null) _trailRenderer!.sharedMaterial = material;
            else Log.Warning($"PlayerScriptLevel1 on '{name}': {(yellow ? nameof(YellowTrailTexture) : nameof(BlueTrailTexture))} is missing; the trail keeps its material.");
            if (gradient != null) _trailRenderer!.colorGradient = gradient;
            else Log.Warning($"PlayerScriptLevel1 on '{name}': {(yellow ? nameof(YellowTrailColor) : nameof(BlueTrailColor))} is missing; the trail keeps its colours.");
        }
        if (Has(_spriteRenderer, "the runner's sprite")) _spriteRenderer!.color = yellow ? YellowBodyColor : BlueBodyColor;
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
        // OnStart places the runner on the marker, so the first touch just uses up
        // IgnoredFirstFlag. Later touches stop the follower. The marker is then passed on to the
        // tip-zone handling like any other object.
        if (StartPositionObject.IsPresent() && other == StartPositionObject)
        {
            if (!IgnoredFirstFlag) IgnoredFirstFlag = true;
            else if (trackFollower.IsPresent()) trackFollower!.follow = false;
        }
        TipZoneEntered(other);
    }

    public void OnTriggerExit2D(Collider2D collider)
    {
        var other = collider.gameObject;
        if (other != null) TipZoneLeft(other);
    }

    /// <summary>
    /// Scores the orb, plays the next note and shows the effect at the orb's position. The orb is
    /// deactivated rather than destroyed, so TurnCoinsBackOn can bring it back for the next
    /// attempt.
    /// </summary>
    void CollectCoin(GameObject coin)
    {
        // 1.
        if (Has(endLevelScript, nameof(endLevelScript))) endLevelScript!.playerbOrbScore += 1;
        // 2. Orbs in quick succession climb the chime; a pause starts it again at the first note.
        if (chimeSounds != null && audioSource.IsPresent() && chimeSounds.Length > 0)
        {
            // With three clips, the first three quick orbs play notes 0, 1 and 2; a fourth plays
            // nothing but still restarts the timer.
            if (currentChimeIndex < chimeSounds.Length)
            {
                audioSource!.PlayOneShot(chimeSounds[currentChimeIndex]);
                currentChimeIndex += 1;
            }
            // The old countdown has to stop first, or it would run out in the middle of a quick
            // series and drop the chime to the first note.
            StopSequence(resetComboCoroutine);
            resetComboCoroutine = StartSequence(ResetChimeSequenceAfterDelay());
        }
        // 3.
        if (isYellowCoin) Place(coinPickupEffectYellow, nameof(coinPickupEffectYellow), coin.transform.position, 0f);
        else Place(coinPickupEffectBlue, nameof(coinPickupEffectBlue), coin.transform.position, 0f);
        // 4.
        coin.SetActive(false);
    }

    // Started again at every orb: a kept state machine.
    readonly RoutinePool<ChimeReset> chimeResets = new(ready: 2);

    IEnumerator ResetChimeSequenceAfterDelay() => chimeResets.Take().Begin(this);

    sealed class ChimeReset : Routine
    {
        PlayerScriptLevel1 p = null!;

        public ChimeReset Begin(PlayerScriptLevel1 owner) { p = owner; Restart(); return this; }

        public override bool MoveNext()
        {
            // The step number moves on before the wait is returned, so the next call continues
            // after the wait instead of starting it again.
            if (step == 0) { step = 1; return Yield(Wait.Seconds(p.comboResetTime)); }
            if (step == 1) p.currentChimeIndex = 0;
            return End();
        }
    }

    // --- death and respawn ---------------------------------------------------------------------------
    public void PlayerDied()
    {
        if (Has(trackFollower, nameof(trackFollower))) trackFollower!.follow = false;
        Place(explosionPrefab, nameof(explosionPrefab), transform.position, 0f);
        died = true;
        // died is already true when the sequence starts, so further collisions are ignored from
        // this moment. The handle is kept because IsRespawning reads it.
        deathCoroutine = StartSequence(HandlePlayerDeath());
    }

    /// <summary>
    /// Hides the runner, flies it back to the marker and restores yellow, the orbs and the sprite.
    /// It leaves died set and the follower stopped; the ride resumes when a control press calls
    /// Relaunch.
    /// </summary>
    IEnumerator HandlePlayerDeath()
    {
        // 1.
        SetSpriteOn(false);
        SetTrailOn(false);
        SetTrailEffectOn(false);
        if (explosionPrefab != null) Objects.Instantiate(explosionPrefab, transform.position, 0f);
        if (_trailRenderer.IsPresent()) _trailRenderer!.Clear();
        yield return Wait.Seconds(DeathWait);

        // 2.
        Vector3 startPosition = transform.position;
        float startRotation = transform.rotation;
        bool hasMarker = Has(StartPositionObject, nameof(StartPositionObject));
        // Without a marker the target is the place of death, so the glide keeps the position and
        // just turns the rotation to 0.
        Vector3 target = hasMarker ? StartPositionObject!.transform.position : startPosition;
        const float targetRotation = 0f;
        // The first Step sets the starting pose itself. With frames of 0.5 s and a 2 s flight, the
        // poses fall at 0, 0.25, 0.5 and 0.75 of the way, and the fifth call sets the target and
        // returns false.
        var flight = new PoseGlide(transform, startPosition, startRotation, target, targetRotation, FlightTime);
        while (flight.Step()) yield return null;

        // 3. (the flight ends on the target pose exactly)
        if (_spriteRenderer.IsPresent()) _spriteRenderer!.flipY = false;
        if (splineList != null && splineList.Length > 0 && trackFollower.IsPresent())
        {
            // Track and index are reset together, since the hop checks use the index to find the
            // neighbours. The percent is left for Relaunch to set.
            trackFollower!.spline = splineList[0];
            currentSplineIndex = 0;
        }
        Place(RespawnParticleEffect, nameof(RespawnParticleEffect), target, 0f);
        yield return Wait.Seconds(MarkerRest);

        // 4.
        PlayerColourYellow = true;
        ApplyColours(true);
        _goBackwards = false;
        SetSpriteOn(true);
        SetTrailEffectOn(true);
        Place(RespawnExplosionEffect, nameof(RespawnExplosionEffect), target, 0f);
        TurnCoinsBackOn();
        // Last step of the respawn: once the sequence ends, IsRespawning turns false and a press
        // is accepted, so the ring appears as the runner becomes ready.
        if (PlayerPulseRing.IsPresent()) PlayerPulseRing!.SetActive(true);
    }

    /// <summary>Shows every orb again and starts the attempt's orb count afresh.</summary>
    public void TurnCoinsBackOn()
    {
        if (Has(PickUpPoint_parent, nameof(PickUpPoint_parent)))
        {
            var children = PickUpPoint_parent!.Children;
            // Covers the direct children of the parent object; destroyed ones are passed over.
            for (int i = 0; i < children.Count; i++)
                if (!children[i].IsDestroyed) children[i].SetActive(true);
        }
        if (Has(endLevelScript, nameof(endLevelScript))) endLevelScript!.playerbOrbScore = 0;
    }

    // --- track hops ----------------------------------------------------------------------------------
    void CheckSplineEnd(double _)
    {
        if (!trackFollower.IsPresent() || splineList == null) return;
        // On the last track no hop starts: with three tracks, index 2 is not below 2.
        if (trackFollower!.Percent >= TrackEndThreshold && currentSplineIndex < splineList.Length - 1 && !isTransitioning)
            StartSequence(SmoothTransition(splineList[currentSplineIndex + 1], true));
    }

    void CheckSplineBeginning(double _)
    {
        if (!trackFollower.IsPresent() || splineList == null) return;
        // After a forward hop the runner stands at percent 0 of a track above index 0, which meets
        // the first two tests; _goBackwards is what keeps it from being sent straight back.
        if (trackFollower!.Percent <= TrackBeginningThreshold && currentSplineIndex > 0 && !isTransitioning && _goBackwards)
            StartSequence(SmoothTransition(splineList[currentSplineIndex - 1], false));
    }

    // The hop and its scalings, kept state machines as on the levels' runner.
    readonly RoutinePool<Hop> hops = new();
    readonly RoutinePool<RunnerScaling> scalings = new();

    IEnumerator SmoothTransition(SplineTrack newSpline, bool isForward) => hops.Take().Begin(this, newSpline, isForward);

    /// <summary>
    /// Moves the runner to another track: a 0.4 s pause, a shrink to nothing, a 1 s glide at zero
    /// size, then growth back to originalScale. Each case does its work, sets the next step and
    /// yields what must finish before the next call.
    /// </summary>
    sealed class Hop : Routine
    {
        PlayerScriptLevel1 p = null!;
        SplineTrack newSpline = null!;
        bool isForward;
        Vector3 startPosition, targetPosition;
        float startRotation, targetRotation;
        double targetPercent;
        /// <summary>
        /// Must not become readonly: Step advances the struct's own clock, and on a readonly field
        /// it would advance a copy, so the glide would never end.
        /// </summary>
        PoseGlide glide;

        public Hop Begin(PlayerScriptLevel1 owner, SplineTrack track, bool forward) { p = owner; newSpline = track; isForward = forward; Restart(); return this; }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                {
                    // 1.
                    if ((p.currentSplineIndex == 0 && p._goBackwards) || p.isTransitioning || p.died) return End();
                    // Checked before isTransitioning is set, so a missing follower or track ends
                    // the hop without locking the controls.
                    if (!p.Has(p.trackFollower, nameof(trackFollower)) || !p.Has(newSpline, "the track to hop onto")) return End();

                    // 2.
                    p.isTransitioning = true;
                    var transform = p.transform;
                    // The start pose is stored now and used by the glide two steps later; the
                    // follower is stopped in between so that it does not carry the runner on.
                    startPosition = transform.position;
                    startRotation = transform.rotation;
                    p.trackFollower!.follow = false;
                    // A forward hop enters the new track at its start, a backward hop at its end.
                    targetPercent = isForward ? 0.0 : 1.0;
                    targetPosition = newSpline.EvaluatePosition(targetPercent);
                    // The direction comes from a second point a tenth of the way in: from 0 toward
                    // 0.1 going forward, from 1 toward 0.9 going back, so the runner lands facing
                    // the way it will ride.
                    Vector2 facing = newSpline.EvaluatePosition(isForward ? 0.1 : 0.9).XY() - targetPosition.XY();
                    float length = facing.Length();
                    // If the two points coincide, the vector stays zero instead of being divided
                    // by zero.
                    facing = length > 0.00001f ? facing / length : Vector2.Zero;
                    targetRotation = MathUtil.AngleOf(facing);
                    step = 1;
                    return Yield(Wait.Seconds(PreHopDelay));
                }
                case 1:
                    // 3.
                    p.SetTrailOn(false);
                    p.SetTrailEffectOn(false);
                    step = 2;
                    return Yield(p.ScaleObject(Vector3.Zero, p.scalingDuration));
                case 2:
                    // 4.
                    if (p.trackFollower.IsPresent())
                    {
                        // The track is changed before the percent, so that the percent applies to
                        // the new track.
                        p.trackFollower!.spline = newSpline;
                        p.trackFollower.SetPercent(targetPercent);
                    }
                    // The lookup gives -1 for a track that is not in the list; the clamp turns
                    // that into 0. The inner Max keeps the upper bound from being -1 when the list
                    // is empty.
                    p.currentSplineIndex = MathUtil.Clamp(p.IndexOfHopTarget(newSpline, isForward), 0, Math.Max(0, p.splineList.Length - 1));
                    glide = new PoseGlide(p.transform, startPosition, startRotation, targetPosition, targetRotation, GlideTime);
                    step = 3;
                    // Falls straight into the glide so that its first pose is set in this same
                    // call and not a frame later.
                    goto case 3;
                case 3:
                    // The step stays at 3, so each following frame comes back here until the
                    // target pose has been set.
                    if (glide.Step()) return Yield(null);
                    // 5. (the glide ends on the target pose exactly)
                    step = 4;
                    return Yield(p.ScaleObject(p.originalScale, p.scalingDuration));
                case 4:
                    // 6.
                    if (p.playerAnimator.IsPresent()) p.playerAnimator!.enabled = true;
                    if (p.trackFollower.IsPresent()) p.trackFollower!.follow = true;
                    p.isTransitioning = false;
                    if (p.Has(p._trailRenderer, "the runner's trail"))
                    {
                        // Drops the points from before the hop, so the trail starts afresh on the
                        // new track.
                        p._trailRenderer!.Clear();
                        p._trailRenderer.enabled = true;
                    }
                    p.SetTrailEffectOn(true);
                    return End();
                default:
                    return false;
            }
        }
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
        scalings.Take().Begin(transform, playerAnimator, targetScale, duration);

    // --- the finish ----------------------------------------------------------------------------------
    readonly RoutinePool<Finish> finishes = new();

    IEnumerator EndLevel() => finishes.Take().Begin(this);

    /// <summary>
    /// Hides the sprite and starts the end timeline, then half a second later turns off the trail,
    /// hands over to the end-level script and places the explosion. A missing reference skips its
    /// own step and the rest still run.
    /// </summary>
    sealed class Finish : Routine
    {
        PlayerScriptLevel1 p = null!;

        public Finish Begin(PlayerScriptLevel1 owner) { p = owner; Restart(); return this; }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    p.SetSpriteOn(false);
                    if (p.Has(p.endTimeline, nameof(endTimeline))) p.endTimeline!.Play();
                    step = 1;
                    return Yield(Wait.Seconds(FinishHandOverDelay));
                case 1:
                    p.SetTrailOn(false);
                    if (p.Has(p.endLevelScript, nameof(endLevelScript))) p.endLevelScript!.EndTheLevelSequence();
                    p.Place(p.EndLevelExplosionPrefab, nameof(EndLevelExplosionPrefab), p.transform.position, 0f);
                    return End();
                default:
                    return false;
            }
        }
    }

    // --- small shared steps --------------------------------------------------------------------------
    bool Has(IDestroyable? thing, string what) => this.Require(thing, what);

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
        if (Has(go, what)) go!.SetActive(shown);
    }

    void SetTrailOn(bool on)
    {
        if (Has(_trailRenderer, "the runner's trail")) _trailRenderer!.enabled = on;
    }

    void SetSpriteOn(bool on)
    {
        if (Has(_spriteRenderer, "the runner's sprite")) _spriteRenderer!.enabled = on;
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
        if (audioSource.IsPresent()) audioSource!.PlayOneShot(clip);   // no settings holder: reported at start-up
    }
}
