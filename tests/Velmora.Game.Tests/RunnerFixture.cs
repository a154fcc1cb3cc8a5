using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

/// <summary>
/// A small level built in code around the runner: straight tracks along x with gaps between them, the start
/// marker at the first track's start, orbs and hazards placed by track and distance, the finish, the three
/// tagged effect sources, the level end, a clock, a chain meter in easy levels and the two control buttons
/// bound by <see cref="ControlFlipper"/>. The level is stepped at 1/64 s.
/// </summary>
sealed class RunnerFixture : IDisposable
{
    /// <summary>
    /// Track starts are 14 units apart, length plus gap. Track 2 therefore runs from x 28 to 38,
    /// and the default finish, 8 units along it, stands at x 36.
    /// </summary>
    public const float TrackLength = 10f;
    public const float TrackGap = 4f;
    /// <summary>
    /// In units per second: one frame covers 13.5 / 64, about 0.21 units, and a whole track takes
    /// about 47 frames. Position tolerances in the tests allow for one such frame.
    /// </summary>
    public const float CruiseSpeed = 13.5f;

    /// <summary>What the level holds; set before <see cref="Build"/>.</summary>
    public sealed class Layout
    {
        public int Tracks = 3;
        public bool EasyMode;
        public bool SettingsHolder = true;
        public bool FlipControls;
        public bool Vibrate = true;
        /// <summary>
        /// False leaves the clock field null, and the runner and the level end are then given a
        /// null clock reference.
        /// </summary>
        public bool Clock = true;
        public bool ChainMeter = true;   // easy levels only
        /// <summary>
        /// False nulls just the runner's explosionPrefab; the other effect templates are still
        /// assigned.
        /// </summary>
        public bool ExplosionTemplate = true;
        /// <summary>
        /// False creates the orbs at the top level and leaves the runner's PickUpPoint_parent null.
        /// </summary>
        public bool PickUpParent = true;
        /// <summary>The magnet countdown (slider with its fill, and the icon object that holds it).</summary>
        public bool MagnetUi = true;
        public bool Speedlines = true;
        /// <summary>False takes the runner's own collider out of the contacts, so only the magnet collects orbs.</summary>
        public bool RunnerContacts = true;
        /// <summary>Track index and distance along it of the finish; null for no finish on the tracks.</summary>
        public (int track, float at)? Finish = (2, 8f);
        /// <summary>
        /// The order matters: the fixture's items list is filled in the same order, so index 1 here
        /// is items[1] in a test.
        /// </summary>
        public readonly List<Item> Items = new();
        /// <summary>
        /// Null writes no preference at all, which lets a test see the default volume.
        /// </summary>
        public float? SfxVolume;
        /// <summary>Last word on the scene before it wakes, for example to take references away from the runner.</summary>
        public Action<RunnerFixture>? Tweak;

        /// <summary>
        /// An orb has a trigger collider and is created under the pick-up parent. Each of these
        /// three methods returns the layout, so calls can be chained.
        /// </summary>
        public Layout Orb(string tag, int track, float at, float lane = 0f) { Items.Add(new Item(tag, track, at, lane, Trigger: true, Orb: true)); return this; }
        /// <summary>
        /// Trigger collider as for an orb, but created outside the pick-up parent.
        /// </summary>
        public Layout Trigger(string tag, int track, float at, float lane = 0f) { Items.Add(new Item(tag, track, at, lane, Trigger: true, Orb: false)); return this; }
        /// <summary>
        /// The collider is not a trigger, so the runner meets it as a solid contact, and it is
        /// created outside the pick-up parent.
        /// </summary>
        public Layout Solid(string tag, int track, float at, float lane = 0f) { Items.Add(new Item(tag, track, at, lane, Trigger: false, Orb: false)); return this; }
    }

    public sealed record Item(string Tag, int Track, float At, float Lane, bool Trigger, bool Orb);

    /// <summary>
    /// Read again after the build, by SceneName and by the Press methods, so changing it later
    /// would put those out of step with the scene.
    /// </summary>
    public readonly Layout layout;
    /// <summary>
    /// The null! fields from here on are assigned while the constructor runs Build. The nullable
    /// ones further down depend on the layout, and stay null when their part is switched off.
    /// </summary>
    public HeadlessHost host = null!;
    public PlatformFakes fakes = null!;
    public LogCapture log = null!;

    public PlayerScript runner = null!;
    public SplineFollower follower = null!;
    public readonly List<SplineTrack> tracks = new();
    public GameObject marker = null!;
    public GameObject pulseRing = null!;
    public GameObject startButton = null!;
    /// <summary>
    /// This is the left button object whatever the settings are. With FlipControls on, the lane
    /// action is on the right button, so use PressLane and PressColour to act and these fields to
    /// check visibility.
    /// </summary>
    public GameObject laneButtonObject = null!;
    public GameObject colourButtonObject = null!;
    public Button leftButton = null!;
    public Button rightButton = null!;
    public ControlFlipper flipper = null!;
    public AudioSource sfx1 = null!, sfx2 = null!, sfx3 = null!;
    public EndLevel endLevel = null!;
    public CountdownTimer? clock;
    /// <summary>
    /// Stays null unless the layout has both EasyMode and ChainMeter.
    /// </summary>
    public EasyModeChainManager? chain;
    public GameObject? pickUpParent;
    public GameObject? finish;
    public Timeline startTimeline = null!, endTimeline = null!;
    public SpriteRenderer sprite = null!;
    public TrailRenderer trail = null!;
    public EffectGraph vfx = null!;
    public Animator animator = null!;
    public Camera2D camera = null!;
    public Collider2D runnerBody = null!;
    public GameObject? magnetTimer;
    public Slider? magnetSlider;
    public Image? magnetFill;
    public Image? magnetIcon;
    public ParticleBurst? speedlines;
    public readonly List<GameObject> items = new();

    // Looks the runner changes between.
    public readonly Material yellowTrailMaterial = new("yellow trail");
    /// <summary>
    /// Every look is an object of its own, even where colours are equal, so a test can tell by
    /// reference which one the runner applied.
    /// </summary>
    public readonly Material blueTrailMaterial = new("blue trail");
    public readonly Gradient yellowTrailGradient = Gradient.Solid(Color.Yellow);
    public readonly Gradient blueTrailGradient = Gradient.Solid(Color.Blue);
    public readonly Gradient yellowEffectTrail = Gradient.Solid(Color.Yellow);
    public readonly Gradient blueEffectTrail = Gradient.Solid(Color.Blue);
    public readonly Gradient yellowEffectParticles = Gradient.Solid(Color.Yellow);
    public readonly Gradient blueEffectParticles = Gradient.Solid(Color.Blue);

    /// <summary>
    /// Filled by Clip under the name given there, which is the name OneShots expects.
    /// </summary>
    public readonly Dictionary<string, AudioClip> clips = new();

    public RunnerFixture(Action<Layout>? configure = null)
    {
        layout = new Layout();
        // Runs after the defaults are set and before anything is built, so a test states just what
        // differs from the standard level.
        configure?.Invoke(layout);
        Build();
    }

    /// <summary>
    /// Also the ending of the preference keys that the tests read for completion and medals.
    /// </summary>
    public string SceneName => layout.EasyMode ? "Level 1_EZ" : "Level 1";

    /// <summary>Point of a track at a distance from its start, on a lane (0 base, 1.5 offset).</summary>
    public static Vector3 TrackPoint(int track, float at, float lane = 0f) =>
        new(track * (TrackLength + TrackGap) + at, lane, 0f);

    void Build()
    {
        Log.WriteToConsole = false;
        // Started before the host exists, so messages logged while the level wakes are captured
        // too.
        log = new LogCapture();
        var prefs = new Preferences();
        // Preferences are written before the launch, so components that read them on waking
        // already find the layout's values.
        prefs.SetInt(SettingsKey.FlipControls, layout.FlipControls ? 1 : 0);
        prefs.SetInt(SettingsKey.VibrateControls, layout.Vibrate ? 1 : 0);
        if (layout.SfxVolume is float v) prefs.SetFloat(SettingsKey.SFXVolume, v);
        // The level is level 1 of its mode, at its place in the build list.
        int buildIndex = layout.EasyMode ? SceneBuildIndexPlan.FirstEasyLevelBuildIndex : SceneBuildIndexPlan.FirstNormalLevelBuildIndex;
        // The list is just long enough for the level to sit at its real index. The entries before
        // it have a name but no builder, and are not launched here.
        var buildList = new SceneDefinition[buildIndex + 1];
        for (int i = 0; i < buildIndex; i++) buildList[i] = new SceneDefinition("Unused " + i, null);
        buildList[buildIndex] = new SceneDefinition(SceneName, BuildScene);
        host = new HeadlessHost(buildList, prefs);
        // Installed before the launch, so platform calls made during start-up go to the fakes and
        // are recorded.
        fakes = PlatformFakes.Install(host.World, Path.GetTempPath());
        host.Launch(buildIndex);
        host.Step();   // wake, contacts (the start-up overlap with the marker), start
    }

    internal AudioClip Clip(string name)
    {
        var c = AudioClip.Tone(name, 440f, 0.2f);
        clips[name] = c;
        return c;
    }

    // The copies stay in the scene, so a test can count every one that was placed.
    static Template Effect(string name) => new(name, go => go.AddComponent<ParticleBurst>());

    void BuildScene(SceneContext ctx)
    {
        if (layout.SettingsHolder) ctx.Create("Settings").AddComponent<SettingsChecker>();

        var nav = ctx.Create("Navigator").AddComponent<LevelSelectScript>();
        nav.isEasyMode = layout.EasyMode;

        var camGo = ctx.Create("Main Camera");
        camera = camGo.AddComponent<Camera2D>();

        string[] sourceTags = { SfxSourceTag.Source1, SfxSourceTag.Source2, SfxSourceTag.Source3 };
        var sources = new AudioSource[3];
        for (int i = 0; i < 3; i++)
        {
            var s = ctx.Create("SFX " + (i + 1));
            s.tag = sourceTags[i];
            sources[i] = s.AddComponent<AudioSource>();
        }
        (sfx1, sfx2, sfx3) = (sources[0], sources[1], sources[2]);

        // Tracks.
        for (int i = 0; i < layout.Tracks; i++)
        {
            var t = ctx.Create("Track " + i);
            var track = t.AddComponent<SplineTrack>();
            var a = TrackPoint(i, 0f);
            var b = TrackPoint(i, TrackLength);
            track.SetPoints(new[] { a.XY(), ((a + b) * 0.5f).XY(), b.XY() });
            tracks.Add(track);
        }

        marker = ctx.Create("StartPosition");
        marker.transform.position = TrackPoint(0, 0f);
        var markerZone = marker.AddComponent<BoxCollider2D>();
        markerZone.size = new Vector2(1f, 1f);
        markerZone.isTrigger = true;

        pulseRing = ctx.Create("PulseRing");
        startButton = ctx.Create("StartButton");

        // The level end, the clock and the chain meter.
        endLevel = ctx.Create("EndLevel").AddComponent<EndLevel>();
        endLevel.splineMaterial = new Material("tracks");   // the glow ramp needs it to take its full time
        if (layout.Clock)
        {
            var clockGo = ctx.Create("Clock");
            clock = clockGo.AddComponent<CountdownTimer>();
            var ring = ctx.Create("ClockRing", clockGo);
            var slider = ring.AddComponent<Slider>();
            var fill = ctx.Create("Fill", ring);
            fill.AddComponent<Image>();
            slider.fillRect = fill.GetComponent<RectTransform>();
            clock.radialSlider = slider;
            clock.ClockImage = ctx.Create("ClockIcon", clockGo).AddComponent<Image>();
            clock._EndLevelScriptRef = endLevel;
        }
        if (layout.EasyMode && layout.ChainMeter)
        {
            var chainGo = ctx.Create("Chain");
            chain = chainGo.AddComponent<EasyModeChainManager>();
            chain.currentChainText = ctx.Create("ChainLabel", chainGo).AddComponent<TextLabel>();
            var icon = ctx.Create("BreakChainIcon", chainGo);
            icon.AddComponent<Image>();
            chain.BreakChainIcon = icon;
            chain.BreakChainIconFailed = ctx.Create("BreakChainIconFailed", chainGo);
            chain.BreakChainIconFailed.SetActive(false);
        }

        // Orbs and hazards.
        if (layout.PickUpParent) pickUpParent = ctx.Create("PickUpPoint_parent");
        foreach (var item in layout.Items)
        {
            var parent = item.Orb ? pickUpParent : null;
            var go = ctx.Create(item.Tag + " " + items.Count, parent);
            go.tag = item.Tag;
            go.transform.position = TrackPoint(item.Track, item.At, item.Lane);
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(0.5f, 0.5f);
            box.isTrigger = item.Trigger;
            items.Add(go);
        }

        if (layout.Finish is (int ft, float fat))
        {
            finish = ctx.Create("Finish");
            finish.tag = Tags.LevelComplete;
            finish.transform.position = TrackPoint(ft, fat);
            finish.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 3f);
        }

        // The runner.
        var player = ctx.Create("Player");
        player.tag = Tags.Player;
        sprite = player.AddComponent<SpriteRenderer>();
        sprite.color = Color.Yellow;
        trail = player.AddComponent<TrailRenderer>();
        trail.enabled = false;
        animator = player.AddComponent<Animator>();
        animator.controller = new AnimatorController("Runner").AddFloat("Speed");
        var body = player.AddComponent<CircleCollider2D>();
        body.radius = 0.3f;
        body.enabled = layout.RunnerContacts;
        runnerBody = body;
        player.AddComponent<Rigidbody2D>().isKinematic = true;
        follower = player.AddComponent<SplineFollower>();
        follower.spline = tracks.Count > 0 ? tracks[0] : null;
        follower.followSpeed = CruiseSpeed;
        follower.follow = false;
        var vfxGo = ctx.Create("TrailEffect", player);
        vfx = vfxGo.AddComponent<EffectGraph>();

        runner = player.AddComponent<PlayerScript>();
        var rig = new RunnerRig
        {
            Player = player, Follower = follower, Trail = trail, Animator = animator, Effect = vfx,
            Tracks = tracks.ToArray(), StartMarker = marker, PulseRing = pulseRing, Camera = camera, PickUpParent = pickUpParent,
            YellowBody = Color.Yellow, BlueBody = Color.Blue,
            YellowTrail = yellowTrailMaterial, BlueTrail = blueTrailMaterial,
            YellowTrailColour = yellowTrailGradient, BlueTrailColour = blueTrailGradient,
            YellowEffectTrail = yellowEffectTrail, BlueEffectTrail = blueEffectTrail,
            YellowParticles = yellowEffectParticles, BlueParticles = blueEffectParticles,
            Explosion = layout.ExplosionTemplate ? Effect("Explosion") : null,
            EndLevelExplosion = Effect("EndLevelExplosion"),
            RespawnParticles = Effect("RespawnParticles"),
            RespawnExplosion = Effect("RespawnExplosion"),
            StartExplosion = Effect("StartExplosion"),
            Penalty = Effect("RedParticles"),
            PickupYellow = Effect("PickupYellow"),
            PickupBlue = Effect("PickupBlue"),
            DirectionPulse = Effect("DirectionPulse"),
            CoinPickup = Clip("coin"),
            ChangeColour = Clip("colour"),
            SwapLanes = Clip("lanes"),
            SpeedBoost = Clip("boost"),
            Teleport = Clip("teleport"),
            Idle = Clip("idle"),
            StartLevel = Clip("start"),
            MovementHum = Clip("hum"),
            Death = Clip("death"),
            Respawn = Clip("respawn"),
            StartExplosionSound = Clip("startExplosion"),
            MagnetPickup = Clip("magnet"),
            EndLevel = Clip("endLevel"),
        };
        rig.Wire(runner);
        runner.StartPlayerButton = startButton;
        runner.endLevelScript = endLevel;
        runner._TimerRef = clock;
        if (clock != null) clock._PlayerRef = runner;
        endLevel._TimeScriptRef = clock;
        endLevel._PlayerScriptRef = runner;
        endLevel.shakeRefPoint = camera;
        runner.inEasyModeLevel = layout.EasyMode;

        // Timelines: the start timeline's signal sets the runner moving.
        startTimeline = ctx.Create("StartTimeline").AddComponent<Timeline>();
        startTimeline.AddSignal(0.5f, runner, nameof(PlayerScript.MovePlayer));
        startTimeline.duration = 1f;
        endTimeline = ctx.Create("EndTimeline").AddComponent<Timeline>();
        endTimeline.duration = 1f;
        runner.startTimeline = startTimeline;
        runner.endTimeline = endTimeline;

        // The two control buttons, hidden until the run begins.
        var canvas = ctx.Create("Canvas");
        laneButtonObject = ctx.Create("LeftButton", canvas);
        leftButton = laneButtonObject.AddComponent<Button>();
        colourButtonObject = ctx.Create("RightButton", canvas);
        rightButton = colourButtonObject.AddComponent<Button>();
        laneButtonObject.SetActive(false);
        colourButtonObject.SetActive(false);
        runner.VerticalSwitchButton = laneButtonObject;
        runner.ColorSwitchButton = colourButtonObject;
        if (layout.MagnetUi)
        {
            magnetTimer = ctx.Create("MagnetTimer", canvas);
            magnetIcon = magnetTimer.AddComponent<Image>();
            var sliderGo = ctx.Create("MagnetSlider", magnetTimer);
            magnetSlider = sliderGo.AddComponent<Slider>();
            var fill = ctx.Create("Fill", sliderGo);
            magnetFill = fill.AddComponent<Image>();
            magnetSlider.fillRect = fill.GetComponent<RectTransform>();
            magnetSlider.SetValueWithoutNotify(1f);
            magnetTimer.SetActive(false);
            runner.magnetSlider = magnetSlider;
            runner.MagnetTimerObject = magnetTimer;
        }
        if (layout.Speedlines)
        {
            var lines = ctx.Create("Speedlines", player);
            speedlines = lines.AddComponent<ParticleBurst>();
            speedlines.loop = true;
            speedlines.startColor = Color.White.WithAlpha(0f);
            runner.speedlinesParticleSystem = speedlines;
        }
        flipper = ctx.Create("ControlFlipper").AddComponent<ControlFlipper>();
        flipper.leftButton = leftButton;
        flipper.rightButton = rightButton;
        flipper.player = runner;

        layout.Tweak?.Invoke(this);
    }

    /// <summary>A new object in the running level (from a layout's tweak, or later).</summary>
    public GameObject Create(string name, GameObject? parent = null) => new(host.World, name, parent);

    // --- driving the level -----------------------------------------------------------------------------
    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Lets the settings holder's fade-in of the effect sources after the scene load run out.</summary>
    public void Settle() => host.StepSeconds(1.1f);
    public void StepSeconds(float seconds) => host.StepSeconds(seconds);
    /// <summary>
    /// Returns false when the condition has not come true within maxFrames, so callers assert the
    /// result; ignoring it would hide a timeout.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 2000) => host.StepUntil(condition, maxFrames);

    /// <summary>Presses the start button and steps until the start timeline has set the runner moving.</summary>
    public void StartRun()
    {
        // The signal comes half a second into the timeline, so 200 frames, about 3 s, leave ample
        // room. A start that fails is reported here and not by some later check.
        runner.StartLevel();
        Assert.True(StepUntil(() => follower.follow, 200), "the start timeline never set the runner moving");
    }

    /// <summary>A press of a shown control button, as the player makes it.</summary>
    public static void Press(Button button)
    {
        // The click event is invoked directly, without any pointer input, so whether the player
        // could have reached the button has to be checked here.
        Assert.True(button.gameObject.ActiveInHierarchy, $"{button.name} is hidden");
        button.onClick.Invoke();
    }

    public void PressLane() => Press(layout.FlipControls ? rightButton : leftButton);
    public void PressColour() => Press(layout.FlipControls ? leftButton : rightButton);

    /// <summary>Copies of an effect template now in the scene.</summary>
    public int Copies(string templateName)
    {
        // Matches the exact template name and skips destroyed objects that are still listed. The
        // effects placed here are not removed by themselves, so the count covers the whole run so
        // far.
        int n = 0;
        foreach (var o in host.World.AllObjects) if (!o.IsDestroyed && o.name == templateName) n++;
        return n;
    }

    /// <summary>One-shots of a clip started on a source.</summary>
    /// <summary>Names of the one-shots played on the source whose clip names start with the prefix, in order.</summary>
    public List<string> OneShotNames(AudioSource source, string prefix)
    {
        var names = new List<string>();
        foreach (var c in fakes.Audio.Calls)
            if (c.Kind == "OneShot" && c.Source == source && c.Clip != null && c.Clip.name.StartsWith(prefix, StringComparison.Ordinal)) names.Add(c.Clip.name);
        return names;
    }

    /// <summary>One-shots of a clip started on a source.</summary>
    public int OneShots(AudioSource source, string clip)
    {
        // Counts since the recorded calls were last cleared. The clip must be a name registered by
        // Clip, and the match is on the clip object and the source together, so the same sound on
        // another source is not counted.
        int n = 0;
        var calls = fakes.Audio.Calls;
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Kind == "OneShot" && calls[i].Source == source && ReferenceEquals(calls[i].Clip, clips[clip])) n++;
        return n;
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }
}
