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
        /// <summary>What the builder made of each of the layout's objects, by the object's place in the layout.</summary>
        public GameObject[] Objects = Array.Empty<GameObject>();
        /// <summary>The runner's tips and their menu; every level has them, also one without tip zones.</summary>
        public InstructionsScript Tips = null!;
        public TipMenu TipMenu = null!;
        public GameManager Pause = null!;
        public Camera2D Camera = null!;
        /// <summary>What covers the screen during a ride, and the camera that keeps the way ahead clear of it.</summary>
        public HudCover Cover = null!;
        public RunnerLookAhead LookAhead = null!;
    }

    /// <summary>The parts of the last level built on this thread, for tests and tools that drive a level.</summary>
    [ThreadStatic] public static Built? Last;

    /// <summary>
    /// Used both as the lifetime of the two pickup bursts and to work out how many of them can
    /// overlap. Keeping one constant for both means a longer burst also raises the number built up
    /// front.
    /// </summary>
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
            bool counts = o.Kind is OrbKind or MagnetKind && o.colour == colour;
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
        SceneParts.Services(ctx);
        var build = new Builder(ctx, layout, b, SceneParts.EffectSources(ctx));
        build.Camera();
        build.Tracks();
        build.StartMarker();
        build.Objects();
        build.Runner();
        build.End();
        build.Controls();
        build.Tips();
        if (layout.isEasyMode) build.ChainMeter(); else build.Clock();
        build.Closing();
        return b;
    }

    /// <summary>One level being built, part by part, in the order the parts must be made: later parts refer to earlier ones.</summary>
    sealed class Builder
    {
        readonly SceneContext ctx;
        readonly LevelLayout layout;
        readonly Built b;
        readonly AudioSource[] sources;
        readonly GameSounds.Set sounds = GameSounds.All;
        readonly bool easy;
        GameObject camGo = null!;
        Camera2D camera = null!;
        Material trackMaterial = null!;
        GameObject container = null!;
        readonly Dictionary<string, SplineTrack> trackById = new(StringComparer.Ordinal);
        Vector3 startPos;
        GameObject marker = null!, pulseRing = null!;
        Material startGlow = null!;
        LevelParts parts = null!;
        RunnerRig rig = null!;
        PlayerScript runner = null!;
        EndLevel end = null!;
        EndShowFraming framing = null!;
        GameObject canvas = null!;
        InstructionsScript tips = null!;

        public Builder(SceneContext ctx, LevelLayout layout, Built b, AudioSource[] sources)
        {
            this.ctx = ctx; this.layout = layout; this.b = b; this.sources = sources;
            easy = layout.isEasyMode;
        }

        public void Camera()
        {
            camGo = ctx.Create("Main Camera");
            camera = camGo.AddComponent<Camera2D>();
            b.Camera = camera;
            camera.orthographicSize = CameraSize;
            camera.backgroundColor = Look.LevelBackground;
            camera.damping = 0.22f;
            camera.shakeAmplitude = 0.35f;
            camera.shakeDuration = 0.3f;
            camGo.AddComponent<ScreenShake>();   // the noise shake, for whatever the scene binds to it
        }

        public void Tracks()
        {
            trackMaterial = Look.TrackMaterial(0f);   // the level end lights it up
            container = ctx.Create("TrackContainer");
            foreach (var t in layout.tracks)
            {
                var pts = new Vector2[t.points.Count];
                for (int i = 0; i < pts.Length; i++) pts[i] = LevelLayout.Point(t.points[i]);
                trackById[t.id] = SceneParts.Track(ctx, container, "Track " + t.id, trackMaterial, pts);
            }
            foreach (var t in layout.TracksInRidingOrder()) b.Tracks.Add(trackById[t.id]);
        }

        public void StartMarker()
        {
            startPos = b.Tracks[0].EvaluatePosition(0.0);
            marker = ctx.Create("StartPosition");
            marker.transform.position = startPos;
            var markerZone = marker.AddComponent<BoxCollider2D>();
            markerZone.size = new Vector2(1f, 1f);
            markerZone.isTrigger = true;
            var markerLook = marker.AddComponent<SpriteRenderer>();
            markerLook.shape = Shape.Ring; markerLook.size = new Vector2(1.3f); markerLook.ringWidth = 0.1f;
            markerLook.color = Look.StartMarker;
            startGlow = new Material("Start Glow");
            startGlow.SetFloat("_Intensity", 0f);
            startGlow.SetColor("_GlowColor", Look.Yellow);
            markerLook.sharedMaterial = new Material("Start Marker");

            pulseRing = ctx.Create("PlayerPulseRing");
            pulseRing.transform.position = startPos;
            var ring = pulseRing.AddComponent<SpriteRenderer>();
            ring.shape = Shape.Ring; ring.size = new Vector2(2f); ring.ringWidth = 0.06f; ring.color = Look.Yellow.WithAlpha(0.8f); ring.glow = 1.2f;
            var ringAnim = pulseRing.AddComponent<Animator>();
            var ringController = new AnimatorController("PulseRing");
            ringController.AddState("Pulse", new AnimationClip("Pulse", 1.2f, loop: true)
                .Curve("", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 0.8f), new Keyframe(0.6f, 1.15f), new Keyframe(1.2f, 0.8f)));
            ringAnim.controller = ringController;
        }

        /// <summary>Every object of the layout, each made by its kind where the layout puts it.</summary>
        public void Objects()
        {
            parts = new LevelParts { PickUpParent = ctx.Create(LevelLayout.OrbParentName), Sources = sources, Sounds = sounds };
            var at = new PlacedObject { Ctx = ctx, Level = parts };
            b.Objects = new GameObject[layout.objects.Count];
            for (int n = 0; n < layout.objects.Count; n++)
            {
                var o = layout.objects[n];
                var kind = o.Kind ?? throw new InvalidOperationException($"object {n} has the unknown kind \"{o.kind}\"");
                at.Data = o;
                at.Index = n;
                at.Track = trackById[o.track];
                at.Sample = at.Track.Evaluate(o.percent);
                at.Position = at.Sample.position + new Vector3(at.Sample.right * (o.lane * LevelLayout.LaneOffset), 0f);
                at.Angle = MathUtil.AngleOf(at.Sample.tangent);
                b.Objects[n] = kind.Build(at);
                if (kind is FinishKind) b.Finish = b.Objects[n];
            }
        }

        public void Runner()
        {
            rig = RunnerRig.Body(ctx, startPos, b.Tracks[0], layout.followSpeed);
            b.Follower = rig.Follower;
            runner = rig.Player.AddComponent<PlayerScript>();
            b.Runner = runner;
            foreach (var watch in parts.WatchRunner) watch(runner, rig.Follower);
            rig.Tracks = b.Tracks.ToArray();
            rig.StartMarker = marker;
            rig.PulseRing = pulseRing;
            rig.Camera = camera;
            rig.PickUpParent = parts.PickUpParent;
            rig.MakeEffects(PickupBurstLifetime,
                PickupBurstsAtOnce(layout, trackById, "yellow", runner.maxSpeed), PickupBurstsAtOnce(layout, trackById, "blue", runner.maxSpeed));
            rig.TakeSounds(sounds);
            rig.Wire(runner);
            runner.inEasyModeLevel = layout.inEasyModeLevel;
            runner.defaultBaseSpeed = layout.followSpeed;
            camera.followTarget = rig.Player;
            camGo.transform.position = new Vector3(startPos.X, startPos.Y + 3f, 0f);
            camera.followOffset = new Vector2(0f, 3f);   // see more of what is ahead

            var startTimeline = ctx.Create("StartTimeline").AddComponent<Timeline>();
            startTimeline.AddSignal(0.6f, runner, nameof(PlayerScript.MovePlayer));
            startTimeline.duration = 1f;
            var endTimeline = ctx.Create("EndTimeline").AddComponent<Timeline>();
            endTimeline.duration = 1f;
            runner.startTimeline = startTimeline;
            runner.endTimeline = endTimeline;
        }

        /// <summary>The level end: the finish's show, the orb score and the medals.</summary>
        public void End()
        {
            end = SceneParts.LevelEnd(ctx, b.Finish, container, trackMaterial, marker, startGlow, camera);
            b.EndLevel = end;
            runner.endLevelScript = end;
            end._PlayerScriptRef = runner;
            end.LastLevel = layout.lastLevel;
            framing = SceneParts.FrameTheEndShow(camera, end, b.Tracks, runner.endTimeline!, rig.Player, () => runner.died, () => runner.PlayerColourYellow);
        }

        /// <summary>The two control buttons, the magnet countdown, the speed lines and the start button.</summary>
        public void Controls()
        {
            canvas = UiKit.Canvas(ctx, "LevelCanvas");
            var controls = UiKit.Fill(canvas, "Controls");
            end.ObjectsToTurnOff = controls;
            SceneParts.EndShowTally(canvas, framing);

            bool flipped = SettingsChecker.Instance.IsPresent() && SettingsChecker.Instance.FlipPlayerControls;
            var left = UiKit.Button(controls, "LeftButton", flipped ? "COLOUR" : "LANE", new Vector2(0f, 0f), new Vector2(270f, 200f), new Vector2(480f, 300f),
                Look.ControlButton, 64f, UiKit.Accent, click: false);
            var right = UiKit.Button(controls, "RightButton", flipped ? "LANE" : "COLOUR", new Vector2(1f, 0f), new Vector2(-270f, 200f), new Vector2(480f, 300f),
                Look.ControlButton, 64f, UiKit.Gold, click: false);
            UiKit.LocalizeLabel(left.gameObject, flipped ? "Colour" : "Lane");
            UiKit.LocalizeLabel(right.gameObject, flipped ? "Lane" : "Colour");
            left.gameObject.SetActive(false);
            right.gameObject.SetActive(false);
            b.LeftButton = left; b.RightButton = right;
            runner.VerticalSwitchButton = left.gameObject;
            runner.ColorSwitchButton = right.gameObject;
            // After a death nothing else tells the player that either control sets the runner off again.
            var hint = UiKit.Words(controls, "RelaunchHint", "RelaunchHint", 50f, new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(1000f, 80f),
                color: UiKit.TextColor, glow: true);
            hint.gameObject.SetActive(false);
            runner.RelaunchHint = hint.gameObject;
            // The runner's magnet countdown: an icon holding a bar, both coloured by the magnet taken.
            // Under the pause button and below the chain meter, clear of the level title.
            var magnetTimer = UiKit.Rect(canvas, "MagnetTimer", new Vector2(0f, 1f), new Vector2(110f, -360f), new Vector2(110f, 110f));
            UiKit.Image(magnetTimer, Color.White, UiShape.Ring).raycastTarget = false;
            var magnetSlider = UiKit.Slider(magnetTimer, "MagnetSlider", new Vector2(1f, 0.5f), new Vector2(170f, 0f), new Vector2(220f, 22f), Color.White);
            magnetSlider.interactable = false;
            if (magnetSlider.handleRect.IsPresent()) magnetSlider.handleRect.gameObject.SetActive(false);
            magnetSlider.SetValueWithoutNotify(1f);
            magnetTimer.SetActive(false);
            runner.magnetSlider = magnetSlider;
            runner.MagnetTimerObject = magnetTimer;
            SceneParts.MagnetCountdown(canvas);

            // Speed lines around the runner, unseen until a boost raises their alpha.
            var speedlines = ctx.Create("Speedlines", rig.Player).AddComponent<ParticleBurst>();
            speedlines.loop = true; speedlines.count = 30; speedlines.speed = 9f; speedlines.lifetime = 0.35f; speedlines.size = 0.06f;
            speedlines.startColor = Color.White.WithAlpha(0f);
            runner.speedlinesParticleSystem = speedlines;

            var flipper = ctx.Create("ControlFlipper").AddComponent<ControlFlipper>();
            flipper.leftButton = left; flipper.rightButton = right; flipper.player = runner;

            // Low on the screen (the controls show only once the ride starts): the runner waits on its marker a
            // little below the middle and stays in sight.
            var start = UiKit.Button(canvas, "StartButton", "TAP TO START", new Vector2(0.5f, 0f), new Vector2(0f, 270f), new Vector2(640f, 190f),
                Look.GoldButton, 70f, UiKit.Gold, Look.DarkInk);
            UiKit.LocalizeLabel(start.gameObject, "TapToStart");
            start.onClick.AddPersistentListener(runner.StartLevel);
            runner.StartPlayerButton = start.gameObject;
            b.StartButton = start;

            int number = SceneBuildIndexPlan.LevelNumberOfBuildIndex(layout.buildIndex, easy ? LevelMode.Easy : LevelMode.Normal);
            LevelHud.LevelTitle(canvas, easy ? "LevelTitleEasy" : "LevelTitle", Log.Str(number));
        }

        public void Tips()
        {
            // The tip menu sits above the controls, so a continue press never reaches a control button.
            var tipMenu = TipMenu.ForLevel(canvas);
            tips = rig.Player.AddComponent<InstructionsScript>();
            tips.InstructionMenu = tipMenu.Menu;
            tips.ContinueButton = tipMenu.Continue.gameObject;
            tips.ContinueColorButton = tipMenu.ContinueColour.gameObject;
            tips.InstructionsPanelAnimator = tipMenu.Panel;
            tips.InstructionsGraphicAnimator = tipMenu.GraphicAnimator;
            tips.instructionTextLocalizer = tipMenu.Text;
            tips.playerCam = camera;
            tips.playerFollower = rig.Follower;
            tips.playerTrail = rig.Trail;
            tips._playerScript = runner;
            tips.EasyModeInstructions = easy;
            tips.instructions = TipPlan.Records(easy);
            tipMenu.BindContinue(tips.OnContinueButtonClicked);
            b.Tips = tips; b.TipMenu = tipMenu;
        }

        /// <summary>Normal levels: a ring that empties as the time runs down.</summary>
        public void Clock()
        {
            var clockGo = UiKit.Rect(canvas, "Clock", new Vector2(1f, 1f), new Vector2(-130f, -130f), new Vector2(170f, 170f));
            UiKit.Image(clockGo, Look.Faint.WithAlpha(0.12f), UiShape.Ring).ringThickness = 0.22f;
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

        /// <summary>Easy levels: the chain meter, its count and the broken-chain icons.</summary>
        public void ChainMeter()
        {
            var chainGo = UiKit.Rect(canvas, "ChainMeter", new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(760f, 140f));
            var bar = UiKit.Slider(chainGo, "ChainProgress", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(620f, 26f), Look.Yellow);
            bar.interactable = false;
            var handle = bar.handleRect;
            if (handle.IsPresent()) handle.gameObject.SetActive(false);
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
            UiKit.Image(failedIcon, Look.Failed, UiShape.Diamond).raycastTarget = false;
            failedIcon.SetActive(false);
            var chain = ctx.Create("EasyModeChainManager").AddComponent<EasyModeChainManager>();
            chain.completionThreshold = EasyModeChainManager.OneSlipThreshold(layout.objects.Count(o => o.Kind is OrbKind), chain.maxComboMultiplier);
            chain.progressSlider = bar;
            chain.currentChainUI = group;
            chain.currentChainText = label;
            chain.currentChainAnimator = labelAnim;
            chain.BreakChainIcon = brokenIcon;
            chain.BreakChainIconFailed = failedIcon;
            b.Chain = chain;
        }

        /// <summary>The camera looks where the runner goes, clear of the buttons and the panels.</summary>
        void LookAhead()
        {
            var cover = new HudCover();
            cover.Add(b.LeftButton.gameObject, held: true);
            cover.Add(b.RightButton.gameObject, held: true);
            cover.Add(b.StartButton.gameObject);   // the runner waits above it for the first press
            foreach (var name in HudPieces) cover.Add(LevelHud.FindUnder(canvas, name));
            var look = camGo.AddComponent<RunnerLookAhead>();
            look.view = camera;
            look.runner = runner;
            look.cover = cover;
            look.closeSize = CameraSize;
            look.approachOnTrack = new float[b.Tracks.Count];
            for (int n = 0; n < layout.objects.Count; n++)
            {
                var o = layout.objects[n];
                var kind = o.Kind;
                RunnerLookAhead.PadKind? pad = kind is SpeedPadKind ? RunnerLookAhead.PadKind.Speed
                    : kind is ReversePadKind ? RunnerLookAhead.PadKind.Reverse : kind is ReverseBoostPadKind ? RunnerLookAhead.PadKind.ReverseBoost : null;
                if (pad is { } k)
                    look.pads.Add(new RunnerLookAhead.Pad { track = b.Tracks.IndexOf(trackById[o.track]), percent = o.percent, kind = k });
                // On a patrol's track what the runner meets comes sooner by the fastest the patrol rides toward it.
                var built = b.Objects[n];
                float patrolSpeed = built.GetComponent<PingPongEnemy>() is { } patrol ? patrol.speed
                    : built.GetComponent<EnemyAiPath>() is { } path ? path.speed : 0f;
                if (patrolSpeed > 0f)
                {
                    int on = b.Tracks.IndexOf(trackById[o.track]);
                    look.approachOnTrack[on] = MathF.Max(look.approachOnTrack[on], patrolSpeed);
                }
            }
            b.Cover = cover;
            b.LookAhead = look;
        }

        /// <summary>The panels at the head of the screen that stay over the track while the runner rides.</summary>
        static readonly string[] HudPieces = { LevelHud.PauseButtonName, "Clock", LevelHud.CounterName, "LevelNamePill", "ChainMeter", "MagnetTimer", "MagnetCountdown" };

        /// <summary>The end panel, the pause and counters, and the navigator last, so its fade covers everything.</summary>
        public void Closing()
        {
            // The end panel: shown by the level end's "LevelEnded" trigger.
            var (back, replay) = SceneParts.EndPanel(canvas, end, "LevelComplete", 74f, easy ? EndLineByResult.UnbrokenEntry : "LevelCompleteNormal");
            b.BackButton = back; b.ReplayButton = replay;

            LevelHud.Add(ctx, b, canvas, layout);
            LookAhead();
            SceneParts.ToastLine(canvas, 1600f);   // above the end panel, where a failed save of the medal is told

            var nav = SceneParts.Navigator(canvas, easy);
            b.Navigator = nav;
            tips._levelSelectScriptRef = nav;
            tips._Gamemanager = b.Pause;
            back.onClick.AddPersistentListener(nav.LoadLevelSelect);
            replay.onClick.AddPersistentListener(nav.RestartLevel);
        }
    }
}
