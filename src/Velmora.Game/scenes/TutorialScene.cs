using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Services;

namespace Velmora.Game.Scenes;

/// <summary>
/// Level 1, the tutorial: two tracks that teach the two controls. The lane tip comes before a hazard on the
/// base lane with orbs waiting on the other lane; after the hop the colour tip comes before a run of blue
/// orbs; then the finish. Each tip slows the game to a standstill until the player continues.
/// </summary>
public static class TutorialScene
{
    public const string SceneName = "Level 1";
    /// <summary>
    /// Speed given to the runner's SplineFollower. The distances between tips, hazard and orbs in
    /// Build set the player's time to react, so a change here changes that time too.
    /// </summary>
    public const float FollowSpeed = 13.5f;
    /// <summary>
    /// Sideways distance from the track's own line, the base lane at 0, to the other lane. It
    /// places orbs and finish only; the tip zones take their offset from LevelLayout.LaneOffset, so
    /// changing this value alone would not move them.
    /// </summary>
    const float Lane = 1.5f;

    /// <summary>
    /// Holds references to the scene's main parts. The null! fields are really null until Build or
    /// one of its helpers fills them, so read them only after Build has returned.
    /// </summary>
    public sealed class Built
    {
        public PlayerScriptLevel1 Runner = null!;
        public SplineFollower Follower = null!;
        public EndLevel EndLevel = null!;
        public LevelSelectScript Navigator = null!;
        /// <summary>
        /// Pause is the one the pause and resume buttons call, LevelPause the one the runner also
        /// reads; both components sit on the same "GameManager" object.
        /// </summary>
        public GameManagerInstructionsLevel Pause = null!;
        public GameManager LevelPause = null!;
        public Button StartButton = null!;
        public Button LaneButton = null!;
        public Button ColourButton = null!;
        public Button ContinueButton = null!;
        public Button ContinueColorButton = null!;
        public Button PauseButton = null!;
        public Button ResumeButton = null!;
        public Button BackButton = null!;
        public Button ReplayButton = null!;
        public GameObject InstructionMenu = null!;
        public GameObject LaneTipZone = null!;
        public GameObject ColourTipZone = null!;
        public GameObject Enemy = null!;
        public GameObject Finish = null!;
        public GameObject Orbs = null!;
        public Camera2D Camera = null!;
        /// <summary>
        /// Tracks in riding order, Track A before Track B. The runner receives an array copied from
        /// this list, so a track added after Build would not reach it.
        /// </summary>
        public readonly List<SplineTrack> Tracks = new();
    }

    /// <summary>The parts of the last tutorial built on this thread, for tests and tools that drive it.</summary>
    [ThreadStatic] public static Built? Last;

    public static void Build(SceneContext ctx)
    {
        var b = new Built();
        Last = b;
        var sounds = GameSounds.All;
        SceneParts.Services(ctx);
        SceneParts.EffectSources(ctx);

        // --- camera -----------------------------------------------------------------------------------
        var camGo = ctx.Create("Main Camera");
        var camera = camGo.AddComponent<Camera2D>();
        camera.orthographicSize = LevelBuilder.CameraSize;
        camera.backgroundColor = Look.LevelBackground;
        camera.damping = 0.22f;
        b.Camera = camera;

        // --- tracks: up the screen, the second a little to the right ----------------------------------
        var trackMaterial = Look.TrackMaterial(0f);
        var container = ctx.Create("TrackContainer");
        var first = SceneParts.Track(ctx, container, "Track A", trackMaterial, new Vector2(0f, 0f), new Vector2(0f, 20f), new Vector2(0f, 46f));
        var second = SceneParts.Track(ctx, container, "Track B", trackMaterial, new Vector2(3f, 53f), new Vector2(3f, 80f), new Vector2(3f, 112f));
        b.Tracks.Add(first); b.Tracks.Add(second);

        var startPos = first.EvaluatePosition(0.0);
        var marker = ctx.Create("StartPosition");
        marker.transform.position = startPos;
        var markerZone = marker.AddComponent<BoxCollider2D>();
        markerZone.size = new Vector2(1f, 1f); markerZone.isTrigger = true;
        var markerLook = marker.AddComponent<SpriteRenderer>();
        markerLook.shape = Shape.Ring; markerLook.size = new Vector2(1.3f); markerLook.ringWidth = 0.1f;
        markerLook.color = Look.StartMarker;
        markerLook.sharedMaterial = new Material("Start Marker");
        var startGlow = new Material("Start Glow");
        startGlow.SetFloat("_Intensity", 0f);
        startGlow.SetColor("_GlowColor", Look.Yellow);

        var pulseRing = ctx.Create("PlayerPulseRing");
        pulseRing.transform.position = startPos;
        var ring = pulseRing.AddComponent<SpriteRenderer>();
        ring.shape = Shape.Ring; ring.size = new Vector2(2f); ring.ringWidth = 0.06f; ring.color = Look.Yellow.WithAlpha(0.8f); ring.glow = 1.2f;
        var ringController = new AnimatorController("PulseRing");
        ringController.AddState("Pulse", new AnimationClip("Pulse", 1.2f, loop: true)
            .Curve("", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 0.8f), new Keyframe(0.6f, 1.15f), new Keyframe(1.2f, 0.8f)));
        pulseRing.AddComponent<Animator>().controller = ringController;

        // --- orbs (solid: the tutorial runner takes them by collision), the hazard, the tips, the finish -
        var orbs = ctx.Create(LevelLayout.OrbParentName);
        b.Orbs = orbs;
        int n = 0;
        foreach (float y in new[] { 6f, 9f, 12f }) Orb(ctx, orbs, first, y / 46f, 0f, yellow: true, n++);
        b.LaneTipZone = TipMenu.Zone(ctx, "LaneTip", Tags.Instruction, first, 15f / 46f);
        b.Enemy = Hazard(ctx, first, 31f / 46f);
        foreach (float y in new[] { 27f, 31f, 35f }) Orb(ctx, orbs, first, y / 46f, Lane, yellow: true, n++);
        var secondLength = 59f;
        b.ColourTipZone = TipMenu.Zone(ctx, "ColourTip", Tags.Instruction2, second, 7f / secondLength);
        foreach (float y in new[] { 18f, 21f, 24f, 27f }) Orb(ctx, orbs, second, y / secondLength, Lane, yellow: false, n++);
        var finishSample = second.Evaluate(42f / secondLength);
        var finish = ctx.Create("Finish");
        finish.tag = Tags.LevelComplete;
        finish.transform.position = finishSample.position + new Vector3(finishSample.right * (Lane * 0.5f), 0f);
        finish.transform.rotation = MathUtil.AngleOf(finishSample.tangent);
        var fs = finish.AddComponent<SpriteRenderer>();
        fs.shape = Shape.Box; fs.size = new Vector2(0.3f, 3.6f); fs.color = Look.Finish;
        var gateMat = new Material("Finish Glow");
        gateMat.SetFloat("_Intensity", 1.5f); gateMat.SetColor("_GlowColor", Look.Yellow);
        fs.sharedMaterial = gateMat;
        finish.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 3.6f);
        b.Finish = finish;

        // --- the runner -------------------------------------------------------------------------------
        var rig = RunnerRig.Body(ctx, startPos, first, FollowSpeed);
        b.Follower = rig.Follower;
        var runner = rig.Player.AddComponent<PlayerScriptLevel1>();
        b.Runner = runner;
        rig.Tracks = b.Tracks.ToArray();
        rig.StartMarker = marker;
        rig.PulseRing = pulseRing;
        rig.Camera = camera;
        rig.PickUpParent = orbs;
        rig.MakeEffects(0.45f, 4, 4);
        rig.TakeSounds(sounds);
        rig.Wire(runner);
        runner.chimeSounds = sounds.chimes;
        camera.followTarget = rig.Player;
        camera.followOffset = new Vector2(0f, 3f);
        camGo.transform.position = new Vector3(startPos.X, startPos.Y + 3f, 0f);

        var startTimeline = ctx.Create("StartTimeline").AddComponent<Timeline>();
        startTimeline.AddSignal(0.6f, runner, nameof(PlayerScriptLevel1.MovePlayer));
        startTimeline.duration = 1f;
        startTimeline.Pause();   // stands paused until the start button lets it go on
        var endTimeline = ctx.Create("EndTimeline").AddComponent<Timeline>();
        endTimeline.duration = 1f;
        runner.startTimeline = startTimeline;
        runner.endTimeline = endTimeline;

        // --- the level end ----------------------------------------------------------------------------
        var end = SceneParts.LevelEnd(ctx, finish, container, trackMaterial, marker, startGlow, camera);
        b.EndLevel = end;
        runner.endLevelScript = end;
        var framing = SceneParts.FrameTheEndShow(camera, end, b.Tracks, endTimeline, rig.Player, () => runner.died, () => runner.PlayerColourYellow);

        // --- UI ---------------------------------------------------------------------------------------
        var canvas = UiKit.Canvas(ctx, "LevelCanvas");
        var controls = UiKit.Fill(canvas, "Controls");
        end.ObjectsToTurnOff = controls;
        SceneParts.EndShowTally(canvas, framing);
        var lane = UiKit.Button(controls, "LaneButton", "LANE", new Vector2(0f, 0f), new Vector2(270f, 200f), new Vector2(480f, 300f),
            Look.ControlButton, 64f, UiKit.Accent, click: false);
        var colour = UiKit.Button(controls, "ColourButton", "COLOUR", new Vector2(1f, 0f), new Vector2(-270f, 200f), new Vector2(480f, 300f),
            Look.ControlButton, 64f, UiKit.Gold, click: false);
        UiKit.LocalizeLabel(lane.gameObject, "Lane");
        UiKit.LocalizeLabel(colour.gameObject, "Colour");
        lane.onClick.AddPersistentListener(runner.SwitchVerticalPlace);
        colour.onClick.AddPersistentListener(runner.ChangeColour);
        b.LaneButton = lane; b.ColourButton = colour;

        // Between the controls and the runner, which waits on its marker a little below the middle, in sight.
        var start = UiKit.Button(canvas, "StartButton", "TAP TO START", new Vector2(0.5f, 0f), new Vector2(0f, 455f), new Vector2(640f, 190f),
            Look.GoldButton, 70f, UiKit.Gold, Look.DarkInk);
        start.onClick.AddPersistentListener(runner.StartLevel);
        runner.StartPlayerButton = start.gameObject;
        b.StartButton = start;
        UiKit.LocalizeLabel(start.gameObject, "TapToStart");
        LevelHud.LevelTitle(canvas, "LevelTitleTutorial");

        Popup(b, canvas, runner);
        EndPanel(b, canvas, end);
        PauseMenu(ctx, b, canvas, runner);

        var nav = SceneParts.Navigator(canvas, isEasyMode: false);
        b.Navigator = nav;
        b.BackButton.onClick.AddPersistentListener(nav.LoadLevelSelect);
        b.ReplayButton.onClick.AddPersistentListener(nav.RestartLevel);
    }

    /// <summary>
    /// Puts an orb beside the track, offset along its right-hand direction, so a lane of 0 lies on
    /// the line itself. The running number counts on across both tracks and both colours, which
    /// keeps the names distinct.
    /// </summary>
    static void Orb(SceneContext ctx, GameObject parent, SplineTrack track, double percent, float lane, bool yellow, int n)
    {
        var s = track.Evaluate(percent);
        var orb = Look.Orb(ctx, (yellow ? "Orb Yellow " : "Orb Blue ") + n, s.position + new Vector3(s.right * lane, 0f), yellow, parent);
        // The tag must agree with the look chosen above, since it is the tag that states the orb's
        // colour to code that meets it.
        orb.tag = yellow ? Tags.CoinYellow : Tags.CoinBlue;
        orb.AddComponent<CircleCollider2D>().radius = 0.35f;
    }

    static GameObject Hazard(SceneContext ctx, SplineTrack track, double percent)
    {
        var s = track.Evaluate(percent);
        var e = ctx.Create("Enemy");
        e.tag = Tags.Enemy;
        e.transform.position = s.position;
        e.transform.rotation = MathUtil.AngleOf(s.tangent);
        var look = e.AddComponent<SpriteRenderer>();
        look.shape = Shape.Diamond; look.size = new Vector2(0.8f, 0.8f); look.color = Look.Enemy; look.glow = 1.8f;
        e.AddComponent<CircleCollider2D>().radius = 0.35f;
        return e;
    }

    /// <summary>Entries of the tip table that the two pop-ups show.</summary>
    public const string LaneTipEntry = "TutorialLaneTip", ColourTipEntry = "TutorialColourTip";

    /// <summary>
    /// Builds the two tips and shares them between the runner and the record. The state names come
    /// from the runner's own constants, so the states it asks for exist in the graphic. Without a
    /// shared text, each tip shows the entry named in its Graphic.
    /// </summary>
    static void Popup(Built b, GameObject canvas, PlayerScriptLevel1 runner)
    {
        // The graphic shows the button to press where it sits; the continue press then makes the move.
        var tips = TipMenu.Build(canvas, sharedText: false,
            new TipMenu.Graphic(PlayerScriptLevel1.LaneTipState, Lane: true, ButtonOnLeft: true, TextEntry: LaneTipEntry),
            new TipMenu.Graphic(PlayerScriptLevel1.ColourTipState, Lane: false, ButtonOnLeft: false, TextEntry: ColourTipEntry));
        // Both continue buttons call the same method, so the runner has to know from its own state
        // which tip is open.
        tips.BindContinue(runner.OnContinueButtonClicked);

        runner.InstructionMenu = tips.Menu;
        runner.ContinueButton = tips.Continue.gameObject;
        runner.ContinueColorButton = tips.ContinueColour.gameObject;
        runner.InstructionsPanelAnimator = tips.Panel;
        runner.InstructionsGraphicAnimator = tips.GraphicAnimator;
        b.InstructionMenu = tips.Menu;
        b.ContinueButton = tips.Continue;
        b.ContinueColorButton = tips.ContinueColour;
    }

    static void EndPanel(Built b, GameObject canvas, EndLevel end)
    {
        var (back, replay) = SceneParts.EndPanel(canvas, end, "TutorialComplete", 74f, "TutorialCompleteLine");
        SceneParts.ToastLine(canvas, 1600f);   // above the end panel
        b.BackButton = back; b.ReplayButton = replay;
        var panel = canvas.FindChild("EndPanelRoot")?.FindChild("EndPanel");
        if (panel != null) LevelHud.TutorialMedalPanel(panel, end);
    }

    static void PauseMenu(SceneContext ctx, Built b, GameObject canvas, PlayerScriptLevel1 runner)
    {
        var (anim, resume, restart, levels) = LevelHud.PauseWindow(canvas);

        // The continue wait also reads a level pause; the tutorial's own pause is the one its button opens.
        var managers = ctx.Create("GameManager");
        var levelPause = managers.AddComponent<GameManager>();
        var pause = managers.AddComponent<GameManagerInstructionsLevel>();
        pause._PlayerScriptRef = runner;
        pause.InstructionsPanelAnimator = runner.InstructionsPanelAnimator;
        pause.InstructionsGraphicAnimator = runner.InstructionsGraphicAnimator;
        runner._Gamemanager = levelPause;
        runner._PauseRef = pause;
        b.Pause = pause; b.LevelPause = levelPause;

        var controls = canvas.FindChild("Controls") ?? canvas;
        var pauseButton = UiKit.Button(controls, LevelHud.PauseButtonName, "II", new Vector2(0f, 1f), new Vector2(110f, -110f), new Vector2(130f, 130f),
            UiKit.PanelColor, 60f, UiKit.Accent);
        pauseButton.onClick.AddPersistentListener(pause.PauseGame);
        resume.onClick.AddPersistentListener(pause.UnPauseGame);
        BackGesture.On(canvas).Way(resume, () => pause.isPaused).Way(pauseButton, () => !pause.isPaused);
        restart.onClick.AddPersistentListener(() => { if (b.Navigator.IsPresent()) b.Navigator.RestartLevel(); });
        levels.onClick.AddPersistentListener(() => { if (b.Navigator.IsPresent()) b.Navigator.LoadLevelSelect(); });
        b.PauseButton = pauseButton; b.ResumeButton = resume;
    }
}
