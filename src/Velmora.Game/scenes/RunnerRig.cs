/*
 * Collects the parts of a runner in plain fields and then copies them onto a runner script in one
 * go. Body creates the player object and fills the references, colours, materials and gradients it
 * builds itself; MakeEffects and TakeSounds fill the effect templates and the clips; tracks, start
 * marker, pulse ring, pick-up parent and camera are left to the caller. Both Wire overloads only
 * read the fields as they stand at that moment, so they come last: a field filled afterwards does
 * not reach the script, and one never filled hands over null or its default.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>
/// The runner's body and everything in the scene its script refers to: its follower and tracks, the start
/// marker, its look in both colours, its effects and its sounds. A level, the tutorial and the tests' small
/// level each fill one and hand it over with <see cref="Wire(PlayerScript)"/> (or the tutorial runner's
/// overload), so a new reference is added in one place.
/// </summary>
public sealed class RunnerRig
{
    /// <summary>
    /// The null! only quiets the compiler: these five stay null until Body or the caller sets them.
    /// Neither Wire passes on Player or Trail, so code that needs those two takes them from the
    /// rig.
    /// </summary>
    public GameObject Player = null!;
    public SplineFollower Follower = null!;
    public TrailRenderer Trail = null!;
    public Animator Animator = null!;
    public EffectGraph Effect = null!;
    /// <summary>
    /// Starts empty, and Body does not add its first track here; it only sets that track on the
    /// follower. The caller has to assign the full list before Wire.
    /// </summary>
    public SplineTrack[] Tracks = Array.Empty<SplineTrack>();
    public GameObject? StartMarker, PulseRing, PickUpParent;
    public Camera2D? Camera;

    /// <summary>
    /// These defaults hold only for a rig filled by hand, since Body replaces both with Look.Yellow
    /// and Look.Blue.
    /// </summary>
    public Color YellowBody = Look.RunnerYellow, BlueBody = Look.RunnerBlue;
    public Material? YellowTrail, BlueTrail;
    /// <summary>
    /// Each colour has three gradients: one for the trail renderer, and two for the effect graph's
    /// trail and its particles.
    /// </summary>
    public Gradient? YellowTrailColour, BlueTrailColour, YellowEffectTrail, BlueEffectTrail, YellowParticles, BlueParticles;

    public Template? Explosion, EndLevelExplosion, RespawnParticles, RespawnExplosion, StartExplosion, Penalty;
    public Template? PickupYellow, PickupBlue, DirectionPulse;

    public AudioClip? CoinPickup, ChangeColour, SwapLanes, SpeedBoost, Teleport, Idle, StartLevel, MovementHum;
    /// <summary>The pickup's climbing steps, the colour sounds by colour and the lane flick by side.</summary>
    public AudioClip[]? CoinPickupSteps;
    public AudioClip? ToYellow, ToBlue, SwapLanesLeft, SwapLanesRight;
    public AudioClip? Death, Respawn, StartExplosionSound, MagnetPickup, EndLevel;

    /// <summary>
    /// The runner's body as the game shows it, at the start of the first track: a glowing circle with a trail and
    /// a trail effect in yellow, its animator, its kinematic collider and its follower, standing until the start.
    /// </summary>
    public static RunnerRig Body(SceneContext ctx, Vector3 startPos, SplineTrack firstTrack, float followSpeed)
    {
        var rig = new RunnerRig();
        var player = ctx.Create("Player");
        rig.Player = player;
        player.tag = Tags.Player;
        // Set before the trail effect is made as a child, because the warm-up further down places
        // its copy at the effect's position.
        player.transform.position = startPos;
        var sprite = player.AddComponent<SpriteRenderer>();
        sprite.shape = Shape.Circle; sprite.size = new Vector2(0.7f); sprite.color = Look.Yellow; sprite.glow = 2.2f;
        // Body 10, trail 9 and effect 8 keep the circle in front of its own trail, and all three
        // above the track lines, which SceneParts draws at -10.
        sprite.sortingOrder = 10;
        var trail = player.AddComponent<TrailRenderer>();
        // The trail starts switched off, so the standing runner draws none until something enables
        // it.
        trail.time = 0.45f; trail.width = 0.4f; trail.enabled = false; trail.sortingOrder = 9;
        rig.Trail = trail;
        var yellowTrailMat = new Material("Yellow Trail"); yellowTrailMat.SetFloat("_Intensity", 1.5f); yellowTrailMat.SetColor("_GlowColor", Look.Yellow);
        var blueTrailMat = new Material("Blue Trail"); blueTrailMat.SetFloat("_Intensity", 1.5f); blueTrailMat.SetColor("_GlowColor", Look.Blue);
        // Both ends have the same hue and only the alpha falls to 0, so the tail thins out without
        // shifting colour.
        var yellowGradient = new Gradient(Look.Yellow, Look.Yellow.WithAlpha(0f));
        var blueGradient = new Gradient(Look.Blue, Look.Blue.WithAlpha(0f));
        trail.sharedMaterial = yellowTrailMat;
        trail.colorGradient = yellowGradient;
        var animator = player.AddComponent<Animator>();
        var runnerController = new AnimatorController("Runner");
        runnerController.AddFloat("Speed").AddBool("IsPaused");
        // The only state has no clip, so the animator moves nothing by itself; Speed and IsPaused
        // are declared without any transition here that reads them.
        runnerController.AddState("Ride", null);
        animator.controller = runnerController;
        rig.Animator = animator;
        // A radius of 0.3 makes the collider 0.6 across, slightly inside the 0.7 circle that is
        // drawn.
        player.AddComponent<CircleCollider2D>().radius = 0.3f;
        // Kinematic, so forces and gravity do not pull the body away from the position the
        // follower gives it.
        player.AddComponent<Rigidbody2D>().isKinematic = true;
        var follower = player.AddComponent<SplineFollower>();
        follower.spline = firstTrack;
        follower.followSpeed = followSpeed;
        // The speed is already set, but the runner stays put until follow is turned on.
        follower.follow = false;
        rig.Follower = follower;
        var vfx = ctx.Create("TrailEffect", player).AddComponent<EffectGraph>();
        // These property names must match those SceneParts.EffectWarmup sets on its see-through
        // copy; rename them in both places.
        vfx.SetGradient("Trail_Color", yellowGradient);
        vfx.SetGradient("Particle_Color", yellowGradient);
        vfx.sortingOrder = 8;
        // Comes after the sorting order is set, because the warm-up reads position, order and
        // spark spread from this effect once, as it is called.
        SceneParts.EffectWarmup(ctx, vfx);
        rig.Effect = vfx;

        rig.YellowBody = Look.Yellow; rig.BlueBody = Look.Blue;
        rig.YellowTrail = yellowTrailMat; rig.BlueTrail = blueTrailMat;
        // One gradient fills all three slots of a colour. To give one its own look, assign another
        // gradient to that slot between Body and Wire.
        rig.YellowTrailColour = rig.YellowEffectTrail = rig.YellowParticles = yellowGradient;
        rig.BlueTrailColour = rig.BlueEffectTrail = rig.BlueParticles = blueGradient;
        return rig;
    }

    /// <summary>
    /// The effects a runner of the game shows. The pickup bursts live <paramref name="pickupLifetime"/> and are
    /// made as many at a time up front as can show at once, so taking orbs never builds one in play.
    /// </summary>
    public void MakeEffects(float pickupLifetime, int yellowPickupsAtOnce, int bluePickupsAtOnce)
    {
        Explosion = SceneParts.Burst("Explosion", Look.Explosion, 40, 7f, 0.9f, 0.16f);
        EndLevelExplosion = SceneParts.Burst("EndLevelExplosion", Look.Yellow, 60, 9f, 1.2f, 0.18f);
        // Bursts that name no size take Burst's default of 0.12, and those that name no ready
        // count get one copy up front.
        RespawnParticles = SceneParts.Burst("RespawnParticles", Look.Sparkle, 30, 4f, 0.8f);
        RespawnExplosion = SceneParts.Pulse("RespawnExplosion", Look.Yellow);
        StartExplosion = SceneParts.Burst("StartExplosion", Look.Yellow, 28, 6f, 0.6f);
        Penalty = SceneParts.Burst("PenaltyParticles", Look.Penalty, 30, 5f, 0.6f);
        // The ready count should cover the overlap: with a lifetime of 0.6 seconds and an orb
        // taken every 0.2 seconds, about three bursts show together.
        PickupYellow = SceneParts.Burst("PickupYellow", Look.Yellow, 18, 4f, pickupLifetime, 0.1f, ready: yellowPickupsAtOnce);
        PickupBlue = SceneParts.Burst("PickupBlue", Look.Blue, 18, 4f, pickupLifetime, 0.1f, ready: bluePickupsAtOnce);
        DirectionPulse = SceneParts.Pulse("DirectionPulse", Color.White);
    }

    /// <summary>The game's runner sounds.</summary>
    public void TakeSounds(GameSounds.Set sounds)
    {
        // Overwrites the sound fields, so a clip chosen by hand has to be assigned after this
        // call.
        CoinPickup = sounds.coinPickup;
        ChangeColour = sounds.changeColour;
        SwapLanes = sounds.swapLines;
        CoinPickupSteps = sounds.coinPickups;
        ToYellow = sounds.changeColourYellow;
        ToBlue = sounds.changeColourBlue;
        SwapLanesLeft = sounds.swapLinesLeft;
        SwapLanesRight = sounds.swapLinesRight;
        SpeedBoost = sounds.speedBoost;
        Teleport = sounds.teleport;
        Idle = sounds.idle;
        StartLevel = sounds.startLevel;
        MovementHum = sounds.movementHum;
        Death = sounds.death;
        Respawn = sounds.respawn;
        StartExplosionSound = sounds.startExplosion;
        MagnetPickup = sounds.magnetPickup;
        EndLevel = sounds.endLevel;
    }

    /// <summary>
    /// Assigns without checking, so a null in the rig also replaces whatever the script's field
    /// held before. A new rig field reaches both kinds of runner only when both overloads get a
    /// line for it.
    /// </summary>
    public void Wire(PlayerScript runner)
    {
        runner.trackFollower = Follower;
        runner.splineList = Tracks;
        runner.StartPositionObject = StartMarker;
        runner.PlayerPulseRing = PulseRing;
        runner.playerAnimator = Animator;
        runner.vfxTrail = Effect;
        // The same Camera goes to playerCam on the tutorial's runner; the two scripts name the
        // field differently.
        runner.shakeRefPoint = Camera;
        runner.PickUpPoint_parent = PickUpParent;
        runner.YellowBodyColor = YellowBody; runner.BlueBodyColor = BlueBody;
        runner.YellowTrailTexture = YellowTrail; runner.BlueTrailTexture = BlueTrail;
        runner.YellowTrailColor = YellowTrailColour; runner.BlueTrailColor = BlueTrailColour;
        runner.Trail_Color_Yellow = YellowEffectTrail; runner.Trail_Color_Blue = BlueEffectTrail;
        runner.Particle_Color_Yellow = YellowParticles; runner.Particle_Color_Blue = BlueParticles;
        runner.explosionPrefab = Explosion;
        runner.EndLevelExplosionPrefab = EndLevelExplosion;
        runner.RespawnParticleEffect = RespawnParticles;
        runner.RespawnExplosionEffect = RespawnExplosion;
        runner.startExplosion = StartExplosion;
        runner.redParticlePrefab = Penalty;
        runner.coinPickupEffectYellow = PickupYellow;
        runner.coinPickupEffectBlue = PickupBlue;
        runner.DirectionPulse = DirectionPulse;
        runner.coinPickupSound = CoinPickup;
        runner.ChangeColourSound = ChangeColour;
        runner.SwapLinesSounds = SwapLanes;
        runner.coinPickupSteps = CoinPickupSteps;
        runner.ChangeColourToYellowSound = ToYellow;
        runner.ChangeColourToBlueSound = ToBlue;
        runner.SwapLinesLeftSound = SwapLanesLeft;
        runner.SwapLinesRightSound = SwapLanesRight;
        runner.speedboostSound = SpeedBoost;
        runner.TeleportSound = Teleport;
        runner.IdleAudioSound = Idle;
        runner.StartLevelSound = StartLevel;
        runner.MovementHum = MovementHum;
        runner.Deathsound = Death;
        runner.RespawnSound = Respawn;
        runner.startExplosionSound = StartExplosionSound;
        runner.MagnetPickupSound = MagnetPickup;
        runner.EndLevelSFX = EndLevel;
    }

    /// <summary>The tutorial's runner takes the same parts, less those of the hazards it does not have.</summary>
    public void Wire(PlayerScriptLevel1 runner)
    {
        runner.trackFollower = Follower;
        runner.splineList = Tracks;
        runner.StartPositionObject = StartMarker;
        runner.PlayerPulseRing = PulseRing;
        runner.playerAnimator = Animator;
        runner.vfxTrail = Effect;
        runner.playerCam = Camera;
        runner.PickUpPoint_parent = PickUpParent;
        runner.YellowBodyColor = YellowBody; runner.BlueBodyColor = BlueBody;
        runner.YellowTrailTexture = YellowTrail; runner.BlueTrailTexture = BlueTrail;
        runner.YellowTrailColor = YellowTrailColour; runner.BlueTrailColor = BlueTrailColour;
        runner.Trail_Color_Yellow = YellowEffectTrail; runner.Trail_Color_Blue = BlueEffectTrail;
        runner.Particle_Color_Yellow = YellowParticles; runner.Particle_Color_Blue = BlueParticles;
        runner.explosionPrefab = Explosion;
        runner.EndLevelExplosionPrefab = EndLevelExplosion;
        runner.RespawnParticleEffect = RespawnParticles;
        runner.RespawnExplosionEffect = RespawnExplosion;
        runner.coinPickupEffectYellow = PickupYellow;
        runner.coinPickupEffectBlue = PickupBlue;
        runner.DirectionPulse = DirectionPulse;
        // Only the colour and lane sounds are passed on here. The other clips stay in the rig even
        // after TakeSounds, as do the StartExplosion and Penalty templates after MakeEffects.
        runner.ChangeColourSound = ChangeColour;
        runner.SwapLinesSounds = SwapLanes;
    }
}
