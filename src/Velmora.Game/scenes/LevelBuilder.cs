using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Services;

namespace Velmora.Game.Scenes;

/// <summary>
/// Makes a complete level scene from a layout: the tracks, the orbs and hazards, the finish, the runner with
/// everything it refers to, the clock or the chain meter, the level end, the navigator and the level's UI.
/// </summary>
public static class LevelBuilder
{
    public const float CameraSize = 9f;

    public sealed class Built
    {
        public PlayerScript Runner = null!;
        public SplineFollower Follower = null!;
        public EndLevel EndLevel = null!;
        public CountdownTimer? Clock;
        public EasyModeChainManager? Chain;
        public LevelSelectScript Navigator = null!;
        public Button StartButton = null!;
        public Button LeftButton = null!;
        public Button RightButton = null!;
        public Button BackButton = null!;
        public Button ReplayButton = null!;
        public readonly List<SplineTrack> Tracks = new();
        public GameObject Finish = null!;
        /// <summary>The runner's tips and their menu; every level has them, also one without tip zones.</summary>
        public InstructionsScript Tips = null!;
        public TipMenu TipMenu = null!;
        public GameManager Pause = null!;
        public Camera2D Camera = null!;
    }

    /// <summary>The parts of the last level built on this thread, for tests and tools that drive a level.</summary>
    [ThreadStatic] public static Built? Last;

    /// <summary>A patrol enemy's body: a touchable diamond riding its own follower on a track.</summary>
    static (GameObject enemy, SplineFollower rider) Patroller(SceneContext ctx, string name, Color colour, SplineTrack track, double percent)
    {
        var e = ctx.Create(name);
        e.tag = Tags.Enemy;
        var s = e.AddComponent<SpriteRenderer>();
        s.shape = Shape.Diamond; s.size = new Vector2(0.7f, 0.7f); s.color = colour; s.glow = 2f;
        var c = e.AddComponent<CircleCollider2D>();
        c.radius = 0.3f; c.isTrigger = true;
        var rider = e.AddComponent<SplineFollower>();
        rider.spline = track; rider.follow = true; rider.SetPercent(percent);
        return (e, rider);
    }

    const float PickupBurstLifetime = 0.45f;

    /// <summary>
    /// How many pickup bursts of a colour can show at once: the most orbs and magnets of that colour on one track
    /// within the distance the runner covers at top speed while a burst lives, both lanes counted. The level builds
    /// that many up front, so taking orbs never builds one in play.
    /// </summary>
    static int PickupBurstsAtOnce(LevelLayout layout, Dictionary<string, SplineTrack> trackById, string colour, float topSpeed)
    {
        float reach = PickupBurstLifetime * MathF.Abs(topSpeed) + 1f;   // and a frame or two of slack
        var byTrack = new Dictionary<string, List<float>>(StringComparer.Ordinal);
        foreach (var o in layout.objects)
        {
            bool counts = (o.kind == "orb" || o.kind == "magnet") && o.colour == colour;
            if (!counts || !trackById.TryGetValue(o.track, out var track)) continue;
            if (!byTrack.TryGetValue(o.track, out var at)) byTrack[o.track] = at = new List<float>();
            at.Add((float)o.percent * track.Length);
        }
        int most = 1;
        foreach (var at in byTrack.Values)
        {
            at.Sort();
            for (int lo = 0, hi = 0; hi < at.Count; hi++)
            {
                while (at[hi] - at[lo] > reach) lo++;
                most = Math.Max(most, hi - lo + 1);
            }
        }
        return most + 1;
    }

    public static Built Build(SceneContext ctx, LevelLayout layout)
    {
        var b = new Built();
        Last = b;
        var sounds = GameSounds.All;
        bool easy = layout.isEasyMode;

        SceneParts.Services(ctx);
        var sources = SceneParts.EffectSources(ctx);
        _ = sources;

        // --- camera -----------------------------------------------------------------------------------
        var camGo = ctx.Create("Main Camera");
        var camera = camGo.AddComponent<Camera2D>();
        b.Camera = camera;
        camera.orthographicSize = CameraSize;
        camera.backgroundColor = new Color(0.025f, 0.03f, 0.08f);
        camera.damping = 0.22f;
        camera.shakeAmplitude = 0.35f;
        camera.shakeDuration = 0.3f;
        camGo.AddComponent<ScreenShake>();   // the noise shake, for whatever the scene binds to it

        // --- tracks -----------------------------------------------------------------------------------
        var trackMaterial = Look.TrackMaterial(0f);   // the level end lights it up
        var container = ctx.Create("TrackContainer");
        var trackById = new Dictionary<string, SplineTrack>(StringComparer.Ordinal);
        foreach (var t in layout.tracks)
        {
            var go = ctx.Create("Track " + t.id, container);
            var track = go.AddComponent<SplineTrack>();
            var pts = new Vector2[t.points.Count];
            for (int i = 0; i < pts.Length; i++) pts[i] = LevelLayout.Point(t.points[i]);
            track.SetPoints(pts);
            track.RebuildImmediate();
            var line = go.AddComponent<SplineRenderer>();
            line.spline = track; line.width = 0.14f; line.color = Look.TrackColor;
            line.sharedMaterial = trackMaterial;
            line.sortingOrder = -10;
            Look.LaneLine(ctx, go, track);
            trackById[t.id] = track;
        }
        foreach (var t in layout.TracksInRidingOrder()) b.Tracks.Add(trackById[t.id]);
        var firstTrack = b.Tracks[0];

        // --- start marker -----------------------------------------------------------------------------
        var startPos = firstTrack.EvaluatePosition(0.0);
        var marker = ctx.Create("StartPosition");
        marker.transform.position = startPos;
        var markerZone = marker.AddComponent<BoxCollider2D>();
        markerZone.size = new Vector2(1f, 1f);
        markerZone.isTrigger = true;
        var markerLook = marker.AddComponent<SpriteRenderer>();
        markerLook.shape = Shape.Ring; markerLook.size = new Vector2(1.3f); markerLook.ringWidth = 0.1f;
        markerLook.color = new Color(0.9f, 0.92f, 1f, 0.9f);
        var startGlow = new Material("Start Glow");
        startGlow.SetFloat("_Intensity", 0f);
        startGlow.SetColor("_GlowColor", Look.Yellow);
        markerLook.sharedMaterial = new Material("Start Marker");

        var pulseRing = ctx.Create("PlayerPulseRing");
        pulseRing.transform.position = startPos;
        var ring = pulseRing.AddComponent<SpriteRenderer>();
        ring.shape = Shape.Ring; ring.size = new Vector2(2f); ring.ringWidth = 0.06f; ring.color = Look.Yellow.WithAlpha(0.8f); ring.glow = 1.2f;
        var ringAnim = pulseRing.AddComponent<Animator>();
        var ringController = new AnimatorController("PulseRing");
        ringController.AddState("Pulse", new AnimationClip("Pulse", 1.2f, loop: true)
            .Curve("", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 0.8f), new Keyframe(0.6f, 1.15f), new Keyframe(1.2f, 0.8f)));
        ringAnim.controller = ringController;

        // --- orbs, hazards, finish --------------------------------------------------------------------
        var pickUpParent = ctx.Create(LevelLayout.OrbParentName);
        GameObject? finish = null;
        // Enemies and markers that watch the runner get it once it exists.
        var dashEnemies = new List<EnemyDashAI>();
        var colourMarkers = new List<ActivateOnTrigger>();
        int n = 0;
        foreach (var o in layout.objects)
        {
            var track = trackById[o.track];
            var sample = track.Evaluate(o.percent);
            var pos = sample.position + new Vector3(sample.right * (o.lane * LevelLayout.LaneOffset), 0f);
            float angle = MathUtil.AngleOf(sample.tangent);
            switch (o.kind)
            {
                case "orb":
                {
                    bool yellow = o.colour == "yellow";
                    var orb = Look.Orb(ctx, (yellow ? "Orb Yellow " : "Orb Blue ") + n, pos, yellow, pickUpParent);
                    orb.tag = yellow ? Tags.CoinYellow : Tags.CoinBlue;
                    var c = orb.AddComponent<CircleCollider2D>();
                    c.radius = 0.35f; c.isTrigger = true;
                    break;
                }
                case "enemy":
                {
                    var e = ctx.Create("Enemy " + n);
                    e.tag = Tags.Enemy;
                    e.transform.position = pos;
                    e.transform.rotation = angle;
                    var s = e.AddComponent<SpriteRenderer>();
                    s.shape = Shape.Diamond; s.size = new Vector2(0.8f, 0.8f); s.color = new Color(1f, 0.22f, 0.35f); s.glow = 1.8f;
                    var c = e.AddComponent<CircleCollider2D>();
                    c.radius = 0.35f; c.isTrigger = true;
                    break;
                }
                case "noLaneChange":
                {
                    var z = ctx.Create("NoLaneChange " + n);
                    z.tag = Tags.NoLaneChange;
                    z.transform.position = pos;
                    z.transform.rotation = angle;
                    var s = z.AddComponent<SpriteRenderer>();
                    s.shape = Shape.Box; s.size = new Vector2(0.4f, 1.2f); s.color = new Color(1f, 0.4f, 0.2f, 0.8f); s.glow = 1f;
                    var c = z.AddComponent<BoxCollider2D>();
                    c.size = new Vector2(0.4f, 1.2f); c.isTrigger = true;
                    break;
                }
                case "portal":
                {
                    var p = ctx.Create("Portal " + n);
                    p.tag = Tags.Portal;
                    p.transform.position = pos;
                    var s = p.AddComponent<SpriteRenderer>();
                    s.shape = Shape.Ring; s.size = new Vector2(1.4f); s.ringWidth = 0.12f; s.color = new Color(0.7f, 0.4f, 1f); s.glow = 2f;
                    var c = p.AddComponent<CircleCollider2D>();
                    c.radius = 0.5f; c.isTrigger = true;
                    break;
                }
                case "magnet":
                {
                    // A ring in the orb colour; solid, so the runner meets it as a collision.
                    bool yellow = o.colour == "yellow";
                    var m = ctx.Create((yellow ? "Magnet Yellow " : "Magnet Blue ") + n);
                    m.tag = yellow ? Tags.YellowMagnet : Tags.BlueMagnet;
                    m.transform.position = pos;
                    var s = m.AddComponent<SpriteRenderer>();
                    s.shape = Shape.Ring; s.size = new Vector2(0.9f); s.ringWidth = 0.16f; s.color = yellow ? Look.Yellow : Look.Blue; s.glow = 2.2f;
                    var c = m.AddComponent<CircleCollider2D>();
                    c.radius = 0.4f;
                    break;
                }
                case "speedPad":
                case "reversePad":
                case "reverseBoostPad":
                {
                    // Arrows along the track: forward for the boosts, backward for the reverse pad.
                    var (padTag, padColour, turn) = o.kind switch
                    {
                        "speedPad" => (Tags.SpeedBooster, new Color(0.3f, 1f, 0.55f), 0f),
                        "reversePad" => (Tags.Reverse, new Color(1f, 0.45f, 0.85f), 180f),
                        _ => (Tags.ReverseBoost, new Color(0.35f, 0.95f, 1f), 0f),
                    };
                    var p = ctx.Create(padTag + " " + n);
                    p.tag = padTag;
                    p.transform.position = pos;
                    p.transform.rotation = angle + turn;
                    var s = p.AddComponent<SpriteRenderer>();
                    s.shape = Shape.Arrow; s.size = new Vector2(0.9f, 0.7f); s.color = padColour; s.glow = 1.8f;
                    var c = p.AddComponent<BoxCollider2D>();
                    c.size = new Vector2(0.6f, 0.6f); c.isTrigger = true;
                    break;
                }
                case "dashEnemy":
                {
                    var e = ctx.Create("DashEnemy " + n);
                    e.tag = Tags.Enemy;
                    var s = e.AddComponent<SpriteRenderer>();
                    s.shape = Shape.Triangle; s.size = new Vector2(0.8f, 0.8f); s.color = new Color(1f, 0.3f, 0.2f); s.glow = 2f;
                    var c = e.AddComponent<CircleCollider2D>();
                    c.radius = 0.35f; c.isTrigger = true;
                    var rider = e.AddComponent<SplineFollower>();
                    rider.spline = track; rider.follow = true; rider.SetPercent(o.percent);
                    var flag = ctx.Create("AlertFlag", e);
                    flag.transform.localPosition = new Vector3(0f, 0.8f, 0f);
                    var fs = flag.AddComponent<SpriteRenderer>();
                    fs.shape = Shape.Diamond; fs.size = new Vector2(0.35f, 0.35f); fs.glow = 2.5f; fs.sortingOrder = 5;
                    var dash = e.AddComponent<EnemyDashAI>();
                    dash.trackFollower = rider;
                    dash.flagIcon = flag; dash.flagRenderer = fs;
                    dash.isOnRightSide = o.lane == 0;
                    dash.customOffsetX = o.lane * LevelLayout.LaneOffset;
                    dashEnemies.Add(dash);
                    break;
                }
                case "patrolEnemy":
                {
                    var (e, _) = Patroller(ctx, "PatrolEnemy " + n, new Color(1f, 0.35f, 0.7f), track, o.percent);
                    var patrol = e.AddComponent<PingPongEnemy>();
                    patrol.offsetAbove = 0f; patrol.offsetBelow = LevelLayout.LaneOffset;
                    patrol.startBelow = o.lane == 1;
                    patrol.isCircuit = o.circuit;
                    patrol.startNegativeSpeed = o.reverse;
                    if (o.speed is float ps) patrol.speed = ps;
                    break;
                }
                case "gate":
                {
                    // Where patrol enemies turn; it spans both lanes.
                    var g = ctx.Create("EnemyGate " + n);
                    g.tag = Tags.EnemyBarrierGate;
                    g.transform.position = sample.position + new Vector3(sample.right * (LevelLayout.LaneOffset * 0.5f), 0f);
                    g.transform.rotation = angle;
                    var s = g.AddComponent<SpriteRenderer>();
                    s.shape = Shape.Box; s.size = new Vector2(0.08f, 2.6f); s.color = new Color(1f, 0.35f, 0.7f, 0.35f); s.glow = 0.8f;
                    var c = g.AddComponent<BoxCollider2D>();
                    c.size = new Vector2(0.3f, 2.6f); c.isTrigger = true;
                    break;
                }
                case "backwardBlock":
                {
                    // A backward arrow; once passed, a wall rises just behind it across both lanes.
                    var a = ctx.Create("ReverseArrow " + n);
                    a.transform.position = pos;
                    a.transform.rotation = angle + 180f;
                    var s = a.AddComponent<SpriteRenderer>();
                    s.shape = Shape.Arrow; s.size = new Vector2(0.8f, 0.6f); s.color = new Color(1f, 0.55f, 0.2f);
                    var glowMat = new Material("Reverse Arrow Glow");
                    glowMat.SetColor("_GlowColor", new Color(1f, 0.55f, 0.2f));
                    s.sharedMaterial = glowMat;
                    var c = a.AddComponent<BoxCollider2D>();
                    c.size = new Vector2(0.5f, 0.6f); c.isTrigger = true;
                    var wall = ctx.Create("BackwardBlock", a);
                    wall.tag = Tags.Enemy;
                    var behind = sample.position + new Vector3(sample.right * (LevelLayout.LaneOffset * 0.5f) - sample.tangent * 0.9f, 0f);
                    wall.transform.position = behind;
                    wall.transform.rotation = angle;
                    var ws = wall.AddComponent<SpriteRenderer>();
                    ws.shape = Shape.Box; ws.size = new Vector2(0.2f, 2.6f); ws.color = new Color(1f, 0.3f, 0.2f); ws.glow = 2f;
                    wall.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 2.6f);
                    var block = a.AddComponent<BackwardBlock>();
                    block.Backwardblock1 = wall;
                    block.material = glowMat;
                    break;
                }
                case "colourMarker":
                {
                    // A dim ring that lights in the runner's colour, with a dot inside that appears with it.
                    var m = ctx.Create("ColourMarker " + n);
                    m.transform.position = pos;
                    var s = m.AddComponent<SpriteRenderer>();
                    s.shape = Shape.Ring; s.size = new Vector2(1.1f); s.ringWidth = 0.1f; s.color = Color.White; s.glow = 1.5f;
                    var c = m.AddComponent<BoxCollider2D>();
                    c.size = new Vector2(0.4f, 0.8f); c.isTrigger = true;
                    var dot = ctx.Create("ColourMarkerDot", m);
                    dot.transform.position = pos;
                    var ds = dot.AddComponent<SpriteRenderer>();
                    ds.shape = Shape.Circle; ds.size = new Vector2(0.35f); ds.glow = 2f;
                    var colourMarker = m.AddComponent<ActivateOnTrigger>();
                    colourMarker.NameColour = Look.Yellow; colourMarker.NameColourBlue = Look.Blue;
                    colourMarker.audioSource = sources[2];
                    colourMarker.activateSound = sounds.coinPickup;
                    colourMarkers.Add(colourMarker);
                    break;
                }
                case "patrolPath":
                {
                    // Turns by percent on its own follower; the four bound markers are its own doing.
                    var (e, _) = Patroller(ctx, "PatrolPathEnemy " + n, new Color(1f, 0.5f, 0.25f), track, o.startPercent);
                    var path = e.AddComponent<EnemyAiPath>();
                    path.pathType = o.circuit ? PathType.Circuit : PathType.PingPong;
                    path.startPercent = (float)o.startPercent; path.endPercent = (float)o.endPercent;
                    path.offsetAbove = 0f; path.offsetBelow = LevelLayout.LaneOffset;
                    path.startAboveLine = o.lane == 0;
                    path.startNegativeSpeed = o.reverse;
                    if (o.speed is float ps) path.speed = ps;
                    path.circleColor = new Color(1f, 0.5f, 0.25f, 0.9f);
                    break;
                }
                case "tip":
                {
                    TipMenu.Zone(ctx, "TipZone " + n, o.tag, track, o.percent);
                    break;
                }
                case "finish":
                {
                    finish = ctx.Create("Finish");
                    finish.tag = Tags.LevelComplete;
                    // The gate spans both lanes.
                    var centre = sample.position + new Vector3(sample.right * (LevelLayout.LaneOffset * 0.5f), 0f);
                    finish.transform.position = centre;
                    finish.transform.rotation = angle;
                    var s = finish.AddComponent<SpriteRenderer>();
                    s.shape = Shape.Box; s.size = new Vector2(0.3f, 3.6f); s.color = new Color(1f, 0.9f, 0.5f);
                    var gateMat = new Material("Finish Glow");
                    gateMat.SetFloat("_Intensity", 1.5f);
                    gateMat.SetColor("_GlowColor", Look.Yellow);
                    s.sharedMaterial = gateMat;
                    var c = finish.AddComponent<BoxCollider2D>();
                    c.size = new Vector2(0.5f, 3.6f);
                    break;
                }
            }
            n++;
        }
        b.Finish = finish!;

        // --- the runner -------------------------------------------------------------------------------
        var player = ctx.Create("Player");
        player.tag = Tags.Player;
        player.transform.position = startPos;
        var sprite = player.AddComponent<SpriteRenderer>();
        sprite.shape = Shape.Circle; sprite.size = new Vector2(0.7f); sprite.color = Look.Yellow; sprite.glow = 2.2f;
        sprite.sortingOrder = 10;
        var trail = player.AddComponent<TrailRenderer>();
        trail.time = 0.45f; trail.width = 0.4f; trail.enabled = false; trail.sortingOrder = 9;
        var yellowTrailMat = new Material("Yellow Trail"); yellowTrailMat.SetFloat("_Intensity", 1.5f); yellowTrailMat.SetColor("_GlowColor", Look.Yellow);
        var blueTrailMat = new Material("Blue Trail"); blueTrailMat.SetFloat("_Intensity", 1.5f); blueTrailMat.SetColor("_GlowColor", Look.Blue);
        var yellowGradient = new Gradient(Look.Yellow, Look.Yellow.WithAlpha(0f));
        var blueGradient = new Gradient(Look.Blue, Look.Blue.WithAlpha(0f));
        trail.sharedMaterial = yellowTrailMat;
        trail.colorGradient = yellowGradient;
        var animator = player.AddComponent<Animator>();
        var runnerController = new AnimatorController("Runner");
        runnerController.AddFloat("Speed").AddBool("IsPaused");
        runnerController.AddState("Ride", null);
        animator.controller = runnerController;
        var body = player.AddComponent<CircleCollider2D>();
        body.radius = 0.3f;
        player.AddComponent<Rigidbody2D>().isKinematic = true;
        var follower = player.AddComponent<SplineFollower>();
        follower.spline = firstTrack;
        follower.followSpeed = layout.followSpeed;
        follower.follow = false;
        b.Follower = follower;
        var vfxGo = ctx.Create("TrailEffect", player);
        var vfx = vfxGo.AddComponent<EffectGraph>();
        vfx.SetGradient("Trail_Color", yellowGradient);
        vfx.SetGradient("Particle_Color", yellowGradient);
        vfx.sortingOrder = 8;
        SceneParts.EffectWarmup(ctx, vfx);

        var runner = player.AddComponent<PlayerScript>();
        b.Runner = runner;
        foreach (var d in dashEnemies) { d.playerTrackFollower = follower; d._playerScript = runner; }
        foreach (var m in colourMarkers) m._playerScript = runner;
        runner.trackFollower = follower;
        runner.splineList = b.Tracks.ToArray();
        runner.StartPositionObject = marker;
        runner.PlayerPulseRing = pulseRing;
        runner.playerAnimator = animator;
        runner.vfxTrail = vfx;
        runner.shakeRefPoint = camera;
        runner.PickUpPoint_parent = pickUpParent;
        runner.inEasyModeLevel = layout.inEasyModeLevel;
        runner.defaultBaseSpeed = layout.followSpeed;
        runner.YellowBodyColor = Look.Yellow; runner.BlueBodyColor = Look.Blue;
        runner.YellowTrailTexture = yellowTrailMat; runner.BlueTrailTexture = blueTrailMat;
        runner.YellowTrailColor = yellowGradient; runner.BlueTrailColor = blueGradient;
        runner.Trail_Color_Yellow = yellowGradient; runner.Trail_Color_Blue = blueGradient;
        runner.Particle_Color_Yellow = yellowGradient; runner.Particle_Color_Blue = blueGradient;
        runner.explosionPrefab = SceneParts.Burst("Explosion", new Color(1f, 0.35f, 0.3f), 40, 7f, 0.9f, 0.16f);
        runner.EndLevelExplosionPrefab = SceneParts.Burst("EndLevelExplosion", Look.Yellow, 60, 9f, 1.2f, 0.18f);
        runner.RespawnParticleEffect = SceneParts.Burst("RespawnParticles", new Color(0.8f, 0.9f, 1f), 30, 4f, 0.8f);
        runner.RespawnExplosionEffect = SceneParts.Pulse("RespawnExplosion", Look.Yellow);
        runner.startExplosion = SceneParts.Burst("StartExplosion", Look.Yellow, 28, 6f, 0.6f);
        runner.redParticlePrefab = SceneParts.Burst("PenaltyParticles", new Color(1f, 0.15f, 0.2f), 30, 5f, 0.6f);
        runner.coinPickupEffectYellow = SceneParts.Burst("PickupYellow", Look.Yellow, 18, 4f, PickupBurstLifetime, 0.1f,
            ready: PickupBurstsAtOnce(layout, trackById, "yellow", runner.maxSpeed));
        runner.coinPickupEffectBlue = SceneParts.Burst("PickupBlue", Look.Blue, 18, 4f, PickupBurstLifetime, 0.1f,
            ready: PickupBurstsAtOnce(layout, trackById, "blue", runner.maxSpeed));
        runner.DirectionPulse = SceneParts.Pulse("DirectionPulse", Color.White);
        runner.coinPickupSound = sounds.coinPickup;
        runner.ChangeColourSound = sounds.changeColour;
        runner.SwapLinesSounds = sounds.swapLines;
        runner.speedboostSound = sounds.speedBoost;
        runner.TeleportSound = sounds.teleport;
        runner.IdleAudioSound = sounds.idle;
        runner.StartLevelSound = sounds.startLevel;
        runner.MovementHum = sounds.movementHum;
        runner.Deathsound = sounds.death;
        runner.RespawnSound = sounds.respawn;
        runner.startExplosionSound = sounds.startExplosion;
        runner.MagnetPickupSound = sounds.magnetPickup;
        runner.EndLevelSFX = sounds.endLevel;
        camera.followTarget = player;
        camGo.transform.position = new Vector3(startPos.X, startPos.Y + 3f, 0f);
        camera.followOffset = new Vector2(0f, 3f);   // see more of what is ahead

        var startTimeline = ctx.Create("StartTimeline").AddComponent<Timeline>();
        startTimeline.AddSignal(0.6f, runner, nameof(PlayerScript.MovePlayer));
        startTimeline.duration = 1f;
        var endTimeline = ctx.Create("EndTimeline").AddComponent<Timeline>();
        endTimeline.duration = 1f;
        runner.startTimeline = startTimeline;
        runner.endTimeline = endTimeline;

        // --- the level end ----------------------------------------------------------------------------
        var end = SceneParts.LevelEnd(ctx, finish!, container, trackMaterial, marker, startGlow, camera);
        b.EndLevel = end;
        runner.endLevelScript = end;
        end._PlayerScriptRef = runner;
        end.LastLevel = layout.lastLevel;
        SceneParts.FrameTheEndShow(camera, end, b.Tracks, endTimeline);

        // --- UI ---------------------------------------------------------------------------------------
        var canvas = UiKit.Canvas(ctx, "LevelCanvas");
        var controls = UiKit.Fill(canvas, "Controls");
        end.ObjectsToTurnOff = controls;

        bool flipped = SettingsChecker.Instance.IsPresent() && SettingsChecker.Instance!.FlipPlayerControls;
        var left = UiKit.Button(controls, "LeftButton", flipped ? "COLOUR" : "LANE", new Vector2(0f, 0f), new Vector2(270f, 200f), new Vector2(480f, 300f),
            new Color(0.12f, 0.15f, 0.32f, 0.85f), 64f, UiKit.Accent);
        var right = UiKit.Button(controls, "RightButton", flipped ? "LANE" : "COLOUR", new Vector2(1f, 0f), new Vector2(-270f, 200f), new Vector2(480f, 300f),
            new Color(0.12f, 0.15f, 0.32f, 0.85f), 64f, UiKit.Gold);
        UiKit.LocalizeLabel(left.gameObject, flipped ? "Colour" : "Lane");
        UiKit.LocalizeLabel(right.gameObject, flipped ? "Lane" : "Colour");
        left.gameObject.SetActive(false);
        right.gameObject.SetActive(false);
        b.LeftButton = left; b.RightButton = right;
        runner.VerticalSwitchButton = left.gameObject;
        runner.ColorSwitchButton = right.gameObject;
        // The runner's magnet countdown: an icon holding a bar, both coloured by the magnet taken.
        // Under the pause button and below the chain meter, clear of the level title.
        var magnetTimer = UiKit.Rect(canvas, "MagnetTimer", new Vector2(0f, 1f), new Vector2(110f, -360f), new Vector2(110f, 110f));
        UiKit.Image(magnetTimer, Color.White, UiShape.Ring).raycastTarget = false;
        var magnetSlider = UiKit.Slider(magnetTimer, "MagnetSlider", new Vector2(1f, 0.5f), new Vector2(170f, 0f), new Vector2(220f, 22f), Color.White);
        magnetSlider.interactable = false;
        if (magnetSlider.handleRect.IsPresent()) magnetSlider.handleRect!.gameObject.SetActive(false);
        magnetSlider.SetValueWithoutNotify(1f);
        magnetTimer.SetActive(false);
        runner.magnetSlider = magnetSlider;
        runner.MagnetTimerObject = magnetTimer;
        SceneParts.MagnetCountdown(canvas);

        // Speed lines around the runner, unseen until a boost raises their alpha.
        var speedlines = ctx.Create("Speedlines", player).AddComponent<ParticleBurst>();
        speedlines.loop = true; speedlines.count = 30; speedlines.speed = 9f; speedlines.lifetime = 0.35f; speedlines.size = 0.06f;
        speedlines.startColor = Color.White.WithAlpha(0f);
        runner.speedlinesParticleSystem = speedlines;

        var flipper = ctx.Create("ControlFlipper").AddComponent<ControlFlipper>();
        flipper.leftButton = left; flipper.rightButton = right; flipper.player = runner;

        var start = UiKit.Button(canvas, "StartButton", "TAP TO START", new Vector2(0.5f, 0f), new Vector2(0f, 560f), new Vector2(640f, 190f),
            new Color(0.95f, 0.72f, 0.12f), 70f, UiKit.Gold, new Color(0.12f, 0.08f, 0.02f));
        UiKit.LocalizeLabel(start.gameObject, "TapToStart");
        start.onClick.AddPersistentListener(runner.StartLevel);
        runner.StartPlayerButton = start.gameObject;
        b.StartButton = start;

        int number = SceneBuildIndexPlan.LevelNumberOfBuildIndex(layout.buildIndex, easy ? LevelMode.Easy : LevelMode.Normal);
        LevelHud.LevelTitle(canvas, easy ? "LevelTitleEasy" : "LevelTitle", Log.Str(number));

        // --- tips -------------------------------------------------------------------------------------
        // The tip menu sits above the controls, so a continue press never reaches a control button.
        var tipMenu = TipMenu.ForLevel(canvas);
        var tips = player.AddComponent<InstructionsScript>();
        tips.InstructionMenu = tipMenu.Menu;
        tips.ContinueButton = tipMenu.Continue.gameObject;
        tips.ContinueColorButton = tipMenu.ContinueColour.gameObject;
        tips.InstructionsPanelAnimator = tipMenu.Panel;
        tips.InstructionsGraphicAnimator = tipMenu.GraphicAnimator;
        tips.instructionTextLocalizer = tipMenu.Text;
        tips.playerCam = camera;
        tips.playerFollower = follower;
        tips.playerTrail = trail;
        tips._playerScript = runner;
        tips.EasyModeInstructions = easy;
        tips.instructions = TipPlan.Records(easy);
        tipMenu.BindContinue(tips.OnContinueButtonClicked);
        b.Tips = tips; b.TipMenu = tipMenu;

        if (!easy)
        {
            // The clock: a ring that empties as the time runs down.
            var clockGo = UiKit.Rect(canvas, "Clock", new Vector2(1f, 1f), new Vector2(-130f, -130f), new Vector2(170f, 170f));
            UiKit.Image(clockGo, new Color(1f, 1f, 1f, 0.12f), UiShape.Ring).ringThickness = 0.22f;
            var fill = UiKit.Fill(clockGo, "Fill");
            var fillImg = UiKit.Image(fill, Color.White, UiShape.Ring);
            fillImg.ringThickness = 0.22f; fillImg.fillMethod = UiFillMethod.Radial; fillImg.raycastTarget = false;
            fillImg.material = UiKit.Glow(Color.White, 0.5f);
            var slider = clockGo.AddComponent<Slider>();
            slider.fillRect = fill.GetComponent<RectTransform>();
            slider.minValue = 0f; slider.maxValue = 1f; slider.interactable = false;
            slider.SetValueWithoutNotify(1f);
            var icon = UiKit.Rect(clockGo, "ClockIcon", new Vector2(0.5f), Vector2.Zero, new Vector2(56f, 56f));
            var iconImg = UiKit.Image(icon, Color.White, UiShape.Circle);
            iconImg.raycastTarget = false;
            var clock = ctx.Create("CountdownTimer").AddComponent<CountdownTimer>();
            clock.startTime = layout.clockSeconds;
            clock.radialSlider = slider;
            clock.ClockImage = iconImg;
            clock._PlayerRef = runner;
            clock._EndLevelScriptRef = end;
            runner._TimerRef = clock;
            end._TimeScriptRef = clock;
            b.Clock = clock;
        }
        else
        {
            var chainGo = UiKit.Rect(canvas, "ChainMeter", new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(760f, 140f));
            var bar = UiKit.Slider(chainGo, "ChainProgress", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(620f, 26f), Look.Yellow);
            bar.interactable = false;
            var handle = bar.handleRect;
            if (handle.IsPresent()) handle!.gameObject.SetActive(false);
            var labelGo = UiKit.Rect(chainGo, "ChainLabel", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(300f, 90f));
            var group = labelGo.AddComponent<CanvasGroup>();
            var label = labelGo.AddComponent<TextLabel>();
            label.fontSize = 72f; label.raycastTarget = false;
            label.fontSharedMaterial = UiKit.Glow(Color.White, 1f);
            var labelAnim = labelGo.AddComponent<Animator>();
            var pulse = new AnimationClip("ComboPulse", 0.25f).Curve("", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 1.3f), new Keyframe(0.25f, 1f));
            var chainController = new AnimatorController("Chain");
            chainController.AddTrigger("ComboPulse").AddTrigger("Completed");
            chainController.AddState("Idle", null);
            chainController.AddState("Pulse", pulse, nextState: "Idle");
            chainController.AddAnyStateTransition("Pulse", AnimatorCondition.Trigger("ComboPulse")).ToSelfAllowed();
            chainController.AddAnyStateTransition("Pulse", AnimatorCondition.Trigger("Completed")).ToSelfAllowed();
            labelAnim.controller = chainController;
            var brokenIcon = UiKit.Rect(chainGo, "BreakChainIcon", new Vector2(0f, 0f), new Vector2(30f, 33f), new Vector2(56f, 56f));
            UiKit.Image(brokenIcon, Look.Yellow, UiShape.Diamond).raycastTarget = false;
            var failedIcon = UiKit.Rect(chainGo, "BreakChainIconFailed", new Vector2(1f, 0f), new Vector2(-30f, 33f), new Vector2(56f, 56f));
            UiKit.Image(failedIcon, new Color(1f, 0.25f, 0.3f), UiShape.Diamond).raycastTarget = false;
            failedIcon.SetActive(false);
            var chain = ctx.Create("EasyModeChainManager").AddComponent<EasyModeChainManager>();
            chain.progressSlider = bar;
            chain.currentChainUI = group;
            chain.currentChainText = label;
            chain.currentChainAnimator = labelAnim;
            chain.BreakChainIcon = brokenIcon;
            chain.BreakChainIconFailed = failedIcon;
            b.Chain = chain;
        }

        // The end panel: shown by the level end's "LevelEnded" trigger.
        var (back, replay) = SceneParts.EndPanel(canvas, end, "LevelComplete", 74f, easy ? EndLineByResult.UnbrokenEntry : "LevelCompleteNormal");
        b.BackButton = back; b.ReplayButton = replay;

        LevelHud.Add(ctx, b, canvas, layout);
        SceneParts.ToastLine(canvas, 1480f);   // over the end panel's title, where a failed save of the medal is told

        // The navigator last, so its fade covers everything.
        var nav = SceneParts.Navigator(canvas, easy);
        b.Navigator = nav;
        tips._levelSelectScriptRef = nav;
        tips._Gamemanager = b.Pause;
        back.onClick.AddPersistentListener(nav.LoadLevelSelect);
        replay.onClick.AddPersistentListener(nav.RestartLevel);
        return b;
    }
}
