using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;

namespace Velmora.Game.Level;

/// <summary>
/// The runner of every normal and easy level. Its spline follower carries it along the level's tracks; the two
/// control buttons change its lane and its colour. This file holds the data model, the start-up, the per-frame
/// speed measurement, the start hooks and the living runner's lane and colour changes; the other concerns sit
/// in the sibling files of this partial class.
/// </summary>
public sealed partial class PlayerScript : Component, ITriggerHandler2D, ICollisionHandler2D
{
    // Lane offsets along the track's right vector.
    const float OffsetLaneX = 1.5f;

    // --- references set in scene data ----------------------------------------------------------
    public SplineFollower? trackFollower;
    public SplineTrack[] splineList = Array.Empty<SplineTrack>();
    public Timeline? startTimeline;
    public Timeline? endTimeline;
    public GameObject? StartPlayerButton;
    public Animator? playerAnimator;
    public GameObject? PlayerPulseRing;
    public Template? DirectionPulse;
    public GameObject? StartPositionObject;
    public GameObject? VerticalSwitchButton;
    public GameObject? ColorSwitchButton;
    /// <summary>Says that either control rides again; shown while the respawned runner waits on its marker.</summary>
    public GameObject? RelaunchHint;
    public Template? explosionPrefab;
    public Template? EndLevelExplosionPrefab;
    public Template? RespawnParticleEffect;
    public Template? RespawnExplosionEffect;
    public Template? startExplosion;
    public Template? redParticlePrefab;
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
    public AudioClip? coinPickupSound;
    /// <summary>Steps of the pickup that climb along an unbroken run of orbs; without them every orb plays <see cref="coinPickupSound"/>.</summary>
    public AudioClip[]? coinPickupSteps;
    /// <summary>The colour sound of turning yellow and of turning blue; without them <see cref="ChangeColourSound"/>.</summary>
    public AudioClip? ChangeColourToYellowSound, ChangeColourToBlueSound;
    /// <summary>The lane flick heard on the left and on the right of the screen; without them <see cref="SwapLinesSounds"/>.</summary>
    public AudioClip? SwapLinesLeftSound, SwapLinesRightSound;
    public AudioClip? ChangeColourSound;
    public AudioClip? SwapLinesSounds;
    public AudioClip? speedboostSound;
    public AudioClip? TeleportSound;
    public AudioClip? IdleAudioSound;
    public AudioClip? StartLevelSound;
    public AudioClip? MovementHum;
    public AudioClip? Deathsound;
    public AudioClip? RespawnSound;
    public AudioClip? startExplosionSound;
    public AudioClip? MagnetPickupSound;
    public AudioClip? EndLevelSFX;
    public EndLevel? endLevelScript;
    public CountdownTimer? _TimerRef;
    public GameObject? PickUpPoint_parent;
    public EffectGraph? vfxTrail;
    public Camera2D? shakeRefPoint;
    public Slider? magnetSlider;
    public GameObject? MagnetTimerObject;
    public ParticleBurst? speedlinesParticleSystem;
    public bool inEasyModeLevel;
    public bool _goBackwards;
    public bool Reversing;

    // --- tuning values ---------------------------------------------------------------------------
    public float scalingDuration = 0.5f;
    public float maxSpeed = 30f;
    public float boostDuration = 2f;
    public float sparkSpreadMax = 1f;
    public readonly float initialSparkSpread = 0.35f;
    public float pullSpeed = 5f;
    public float magnetDuration = 3f;
    public float magnetOffsetX = 0f;
    public float magnetOffsetY = 1f;
    public float magnetWidth = 2f;
    public float magnetHeight = 4f;
    public float maxAlpha = 0.1f;
    public float fadeDuration = 0.5f;
    public float defaultBaseSpeed = 13.5f;
    public readonly float smoothingFactor = 0.1f;
    public readonly float speedThreshold = 0.01f;

    // --- run-time state --------------------------------------------------------------------------
    public int currentSplineIndex;
    public bool Switch = true;
    public bool PlayerColourYellow = true;
    public bool died;
    public bool isTransitioning;
    public bool DidChangeColour;
    public bool ResetFlag;
    public bool isYellowCoin;
    public bool BlueMagnet;
    public bool IgnoredFirstFlag;
    public Vector3 originalScale = Vector3.One;
    public float originalSpeed;
    public double previousPercent;
    public float smoothedSpeed;
    public TrailRenderer? _trailRenderer;
    public SpriteRenderer? _spriteRenderer;
    public AudioSource? audioSource;
    public AudioSource? audioSource2;
    public AudioSource? audioSource3;
    public GameObject? EndLevelObject;
    public readonly Dictionary<Transform, Vector2> originalPositions = new();
    public readonly List<GameObject> yellowMagnets = new();
    public readonly List<GameObject> blueMagnets = new();
    public readonly List<Transform> attractedCoins = new();
    public Image? SliderfillImage;
    public Image? MagnetUIimage;
    public TimedSequence? magnetCoroutine;
    public TimedSequence? sliderCoroutine;
    public TimedSequence? currentFadeCoroutine;
    public TimedSequence? fadeCoroutine;
    /// <summary>When the boost's hold ends, in the world's scaled time. Kept in double precision: in single
    /// precision it would round differently the longer the game has run, and the hold would last a step more or less.</summary>
    public double boostEndTime;
    public bool cancelSpeedBoost;
    public bool isReverseBoosting;
    public bool RedFeedbackActive;
    public EasyModeChainManager? easyModeChainManager;

    // The touch of the finish closes the run: no more hits, wrong pickups, penalties or colour changes,
    // and the end sequence never starts twice. The medals are read ten seconds later and must see the
    // run as it was when it finished.
    bool reachedFinish;

    // Per-frame references that are missing are reported once, not sixty times a second.
    bool warnedFollowerMissing;
    bool warnedPulseRingMissing;

    readonly List<GameObject> tagged = new();

    /// <summary>True once the finish has been touched in this scene.</summary>
    public bool ReachedFinish => reachedFinish;

    // --- behaviour that lives in the sibling files of this class -----------------------------------------
    // The magnet, pad and reset concerns have files of their own (PlayerScript.Magnets.cs, .Pads.cs,
    // .Resets.cs). Each method is declared private, so a missing body is a build error, never a silent no-op.
    // Magnets: the pull and its countdown, and their stop at a death.
    private partial void ActivateMagnet();
    private partial void StopMagnetEffect();
    private partial void ResetSlider();
    // Pads: each starts its timed sequence (SpeedBoost, Reverse, ReverseBoosted) on the runner.
    private partial void StartSpeedBoost();
    private partial void StartReverse();
    private partial void StartReverseBoosted();
    // Puts every active dash enemy, gate-turning patrol enemy and reverse-arrow block back at a respawn.
    private partial void ResetEnemiesAndBlocks();

    // --- start-up --------------------------------------------------------------------------------
    protected override void OnStart()
    {
        // Onto the start marker, upright.
        if (Has(StartPositionObject, nameof(StartPositionObject)))
            transform.position = StartPositionObject.transform.position;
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

        // Where every orb and magnet starts, for the respawn.
        StoreInitialPositions();
        StoreAllMagnets();
        // A magnet may catch every orb of the level: its lists are sized for that now rather than grown in play.
        int orbs = PickUpPoint_parent.IsPresent() ? PickUpPoint_parent.Children.Count : 0;
        if (attractedCoins.Capacity < orbs) attractedCoins.Capacity = orbs;
        if (magnetOverlaps.Capacity < orbs + 32) magnetOverlaps.Capacity = orbs + 32;

        // The runner finds its own effect sources; the settings holder only has to exist.
        if (SettingsChecker.Instance.IsPresent())
        {
            audioSource = FindSource(SfxSourceTag.Source1);
            audioSource2 = FindSource(SfxSourceTag.Source2);
            audioSource3 = FindSource(SfxSourceTag.Source3);
        }
        else Log.Error("AudioManager instance is not found!");

        // Its speed is measured from where it stands now.
        if (trackFollower.IsPresent()) previousPercent = trackFollower.Percent;

        // The trail effect waits, off, for the start.
        if (vfxTrail.IsPresent())
        {
            vfxTrail.enabled = false;
            vfxTrail.SetFloat("Spark_Spread", 1.1f);
        }
        else Log.Warning("The trail effect (vfxTrail) is not assigned.");

        // The speed the level rides at, for pads and relaunches.
        if (trackFollower.IsPresent()) originalSpeed = trackFollower.followSpeed;

        // The finish, for the end show.
        EndLevelObject = Objects.FindWithTag(Tags.LevelComplete);

        // The idle loop while the runner waits.
        if (Has(audioSource, nameof(audioSource)))
        {
            audioSource.clip = IdleAudioSound;
            audioSource.loop = true;
            audioSource.Play();
        }

        // The magnet countdown's fill and icon.
        if (magnetSlider.IsPresent()) SliderfillImage = magnetSlider.fillRect?.GetComponent<Image>();
        if (MagnetTimerObject.IsPresent()) MagnetUIimage = MagnetTimerObject.GetComponent<Image>();
    }

    AudioSource? FindSource(string sourceTag)
    {
        var go = Objects.FindWithTag(sourceTag);
        var source = go?.GetComponent<AudioSource>();
        if (source == null) Log.Warning($"No audio source on an object tagged \"{sourceTag}\"; its sounds will not play.");
        return source;
    }

    /// <summary>Remembers where every orb stands, so a respawn can put pulled orbs back.</summary>
    public void StoreInitialPositions()
    {
        StorePositionsOf(Tags.CoinBlue);
        StorePositionsOf(Tags.CoinYellow);
    }

    void StorePositionsOf(string orbTag)
    {
        tagged.Clear();
        Objects.FindAllWithTag(orbTag, tagged);
        for (int i = 0; i < tagged.Count; i++)
        {
            var t = tagged[i].transform;
            if (!originalPositions.ContainsKey(t)) originalPositions.Add(t, t.position.XY());
        }
        tagged.Clear();
    }

    public void StoreAllMagnets()
    {
        yellowMagnets.Clear();
        blueMagnets.Clear();
        Objects.FindAllWithTag(Tags.YellowMagnet, yellowMagnets);
        Objects.FindAllWithTag(Tags.BlueMagnet, blueMagnets);
    }

    // --- every frame -------------------------------------------------------------------------------
    protected override void OnUpdate()
    {
        if (splineList == null || currentSplineIndex < 0 || currentSplineIndex >= splineList.Length) return;

        CalculateSpeed();
        if (!isTransitioning) UpdatePlayerAnimation();

        if (trackFollower.IsPresent())
        {
            if (trackFollower.follow)
            {
                if (PlayerPulseRing.IsPresent()) PlayerPulseRing.SetActive(false);
                else if (!warnedPulseRingMissing)
                {
                    warnedPulseRingMissing = true;
                    Log.Warning("PlayerPulseRing is missing; the runner cannot hide it while riding.");
                }
            }
        }

        if (playerAnimator.IsPresent()) playerAnimator.speed = GameTime.timeScale != 0f ? 1f : 0f;
    }

    /// <summary>The runner's speed along its track, in fractions of the track per real second, smoothed.</summary>
    public void CalculateSpeed() => CalculateSpeed(GameTime.unscaledDeltaTime);

    internal void CalculateSpeed(float unscaledDeltaTime)
    {
        if (!trackFollower.IsPresent())
        {
            if (!warnedFollowerMissing)
            {
                warnedFollowerMissing = true;
                Log.Warning("trackFollower is missing; the runner's speed is not measured.");
            }
            return;
        }
        double p = trackFollower.Percent;
        // A frame without real time carries no speed: dividing by it would leave NaN in the smoothing for good.
        if (!(unscaledDeltaTime > 0f))
        {
            previousPercent = p;
            return;
        }
        float rawSpeed = (float)Math.Abs(p - previousPercent) / unscaledDeltaTime;
        previousPercent = p;
        if (!float.IsFinite(rawSpeed)) return;
        smoothedSpeed = smoothedSpeed + (rawSpeed - smoothedSpeed) * MathUtil.Clamp01(smoothingFactor);
    }

    public void UpdatePlayerAnimation()
    {
        if (!playerAnimator.IsPresent()) return;
        playerAnimator.SetFloat("Speed", smoothedSpeed > speedThreshold ? smoothedSpeed : 0f);
    }

    // --- start button and start timeline --------------------------------------------------------------
    /// <summary>Start-button handler: ends the idle loop and plays the start timeline.</summary>
    public void StartLevel()
    {
        SetShown(PlayerPulseRing, nameof(PlayerPulseRing), false);
        SetShown(StartPlayerButton, nameof(StartPlayerButton), false);
        if (Has(audioSource, nameof(audioSource)))
        {
            audioSource.loop = false;
            audioSource.Stop();
            PlayOnce(audioSource, StartLevelSound);
        }
        if (Has(startTimeline, nameof(startTimeline))) startTimeline.Play();
    }

    /// <summary>Start-timeline signal: the run begins.</summary>
    public void MovePlayer()
    {
        if (Has(trackFollower, nameof(trackFollower))) trackFollower.follow = true;

        if (VerticalSwitchButton.IsPresent()) VerticalSwitchButton.SetActive(true);
        else Log.Warning("Vertical Switch Button is missing");
        if (ColorSwitchButton.IsPresent()) ColorSwitchButton.SetActive(true);
        else Log.Warning("Color switch button is missing");

        // From here on the runner is seen through its trail.
        SetTrailOn(true);
        SetSpriteOn(false);

        Place(startExplosion, nameof(startExplosion), transform.position, transform.rotation);
        PlayOnce(audioSource, MovementHum);
        Shake();
        TriggerVibration();

        if (vfxTrail.IsPresent())
        {
            vfxTrail.enabled = true;
            vfxTrail.SetFloat("Spark_Spread", 0.3f);
        }
        else Log.Warning("The trail effect (vfxTrail) is not assigned.");
    }

    // --- lane and colour ---------------------------------------------------------------------------
    /// <summary>Lane button: moves the runner to the other lane, or relaunches a runner waiting after a death.</summary>
    public void SwitchVerticalPlace()
    {
        if (isTransitioning) return;
        if (died) { Relaunch(byColourPress: false); return; }

        bool wasBaseLane = Switch;
        Switch = !Switch;
        if (Has(trackFollower, nameof(trackFollower)))
            trackFollower.motionOffset = wasBaseLane ? new Vector2(OffsetLaneX, 0f) : Vector2.Zero;
        ApplySpriteFlip();
        PlayOnce(audioSource, LaneFlick());
    }

    /// <summary>
    /// The flick on the side of the screen the runner's new lane lies (the offset lane is on the track's right);
    /// where the track runs across the screen its lanes lie above and below each other, and the flick stays centred.
    /// </summary>
    AudioClip? LaneFlick()
    {
        if (SwapLinesLeftSound == null || SwapLinesRightSound == null || !trackFollower.IsPresent() || trackFollower.spline == null)
            return SwapLinesSounds;
        float side = trackFollower.spline.EvaluateRight(trackFollower.Percent).X * (Switch ? 1f : -1f);
        return side < -0.3f ? SwapLinesLeftSound : side > 0.3f ? SwapLinesRightSound : SwapLinesSounds;
    }

    /// <summary>Colour button: switches between yellow and blue, or relaunches a runner waiting after a death.</summary>
    public void ChangeColour()
    {
        if (died) { Relaunch(byColourPress: true); return; }
        if (reachedFinish) return;

        DidChangeColour = true;
        PlayerColourYellow = !PlayerColourYellow;
        ApplyBodyColours(PlayerColourYellow);
        ApplyTrailEffectColours(PlayerColourYellow);
        PlayOnce(audioSource, (PlayerColourYellow ? ChangeColourToYellowSound : ChangeColourToBlueSound) ?? ChangeColourSound);
    }

    /// <summary>Every lane toggle flips the sprite: with the runner going forward, exactly on the offset lane.</summary>
    void ApplySpriteFlip()
    {
        if (Has(_spriteRenderer, "the runner's sprite")) _spriteRenderer.flipY = _goBackwards == Switch;
    }

    /// <summary>Trail material, trail gradient and sprite colour of one runner colour.</summary>
    void ApplyBodyColours(bool yellow)
    {
        if (Has(_trailRenderer, "the runner's trail"))
        {
            var material = yellow ? YellowTrailTexture : BlueTrailTexture;
            var gradient = yellow ? YellowTrailColor : BlueTrailColor;
            if (material != null) _trailRenderer.sharedMaterial = material;
            else Log.Warning(yellow ? "YellowTrailTexture is missing; the trail keeps its material." : "BlueTrailTexture is missing; the trail keeps its material.");
            if (gradient != null) _trailRenderer.colorGradient = gradient;
            else Log.Warning(yellow ? "YellowTrailColor is missing; the trail keeps its colours." : "BlueTrailColor is missing; the trail keeps its colours.");
        }
        if (Has(_spriteRenderer, "the runner's sprite")) _spriteRenderer.color = yellow ? YellowBodyColor : BlueBodyColor;
    }

    /// <summary>The trail effect's two gradients of one runner colour.</summary>
    void ApplyTrailEffectColours(bool yellow)
    {
        if (!Has(vfxTrail, nameof(vfxTrail))) return;
        vfxTrail.SetGradient("Trail_Color", yellow ? Trail_Color_Yellow : Trail_Color_Blue);
        vfxTrail.SetGradient("Particle_Color", yellow ? Particle_Color_Yellow : Particle_Color_Blue);
    }

    // --- small shared steps --------------------------------------------------------------------------
    /// <summary>Presence test for a reference the runner needs: a missing one is reported and its step skipped.</summary>
    bool Has([NotNullWhen(true)] IDestroyable? thing, string what) => this.Require(thing, what);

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
        if (Has(vfxTrail, nameof(vfxTrail))) vfxTrail.enabled = on;
    }

    void SetSparkSpread(float value)
    {
        if (Has(vfxTrail, nameof(vfxTrail))) vfxTrail.SetFloat("Spark_Spread", value);
    }

    /// <summary>Places an untracked copy of an effect template; a missing template places nothing.</summary>
    void Place(Template? template, string what, Vector3 position, float rotation)
    {
        if (template == null)
        {
            Log.Warning($"PlayerScript on '{name}': {what} is missing; that step is skipped.");
            return;
        }
        Objects.Instantiate(template, position, rotation);
    }

    /// <summary>A one-shot on an effect source; a source that was not found plays nothing.</summary>
    static void PlayOnce(AudioSource? source, AudioClip? clip)
    {
        if (!source.IsPresent()) return;   // no settings holder or no tagged source: reported at start-up
        source.PlayOneShot(clip);
    }

    /// <summary>The scene's preconfigured camera shake; without one nothing shakes.</summary>
    void Shake()
    {
        if (shakeRefPoint.IsPresent()) shakeRefPoint.Shake();
    }
}
