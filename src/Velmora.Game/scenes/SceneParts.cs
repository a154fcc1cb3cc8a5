using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Select;
using Velmora.Game.Services;

namespace Velmora.Game.Scenes;

/// <summary>Pieces every scene carries: the game's services, the navigator with its fade, the effect sources.</summary>
public static class SceneParts
{
    /// <summary>A track of the level through its points, drawn as a glowing line with its second lane beside it.</summary>
    public static SplineTrack Track(SceneContext ctx, GameObject container, string name, Material material, params Vector2[] points)
    {
        var go = ctx.Create(name, container);
        var track = go.AddComponent<SplineTrack>();
        track.SetPoints(points);
        track.RebuildImmediate();
        var line = go.AddComponent<SplineRenderer>();
        line.spline = track; line.width = 0.14f; line.color = Look.TrackColor; line.sharedMaterial = material; line.sortingOrder = -10;
        Look.LaneLine(ctx, go, track);
        return track;
    }

    /// <summary>
    /// The settings holder with the music source, the music director, the click player, the language
    /// restorer and the level-name list. Every scene carries one, so the game works from any first scene;
    /// the first copy keeps itself across loads and later copies remove themselves.
    /// </summary>
    public static SettingsChecker Services(SceneContext ctx)
    {
        var go = ctx.Create("GameServices");
        var music = go.AddComponent<AudioSource>();
        music.loop = true;
        var holder = go.AddComponent<SettingsChecker>();
        holder.musicSource = music;
        go.AddComponent<SettingsController>();
        var director = go.AddComponent<AudioManager>();
        director.menuMusic = GameSounds.All.menuMusic;
        director.gameplayMusic = GameSounds.All.gameplayMusic;
        // The click of the buttons; it lives with the services so every scene can reach the same player.
        go.AddComponent<SoundPlayer>().soundClip = GameSounds.All.click;
        go.AddComponent<LanguageManager>();
        go.AddComponent<TranslationsLoader>();
        // The device profile rides with the services: kept from the first scene on, inert unless asked.
        go.AddComponent<Vuze12SafeProfile>();
        DeviceSetUp(ctx);
        return holder;
    }

    /// <summary>
    /// What each scene does for the device as it opens: keeps the shader variants warm while it lives and lists
    /// the shaders it draws with.
    /// </summary>
    static void DeviceSetUp(SceneContext ctx)
    {
        var go = ctx.Create("Device Set-up");
        go.AddComponent<ShaderWarmupManager>();
        go.AddComponent<ActiveShaderLogger>();
    }

    /// <summary>
    /// The menus a player comes back to from a level free what the level left, once the screen has settled. A
    /// level itself does not: its full collection would fall in the first second of the ride.
    /// </summary>
    public static void MemoryCleanUp(SceneContext ctx) => ctx.Create("Memory Clean-up").AddComponent<MemoryCleaner>();

    /// <summary>
    /// Warms the look of an effect a second after the scene opens: a see-through copy of it plays for one frame,
    /// so the effect the player sees is never stopped by the warm-up.
    /// </summary>
    public static VFXWarmupManager EffectWarmup(SceneContext ctx, EffectGraph like)
    {
        var go = ctx.Create("VFX Warm-up");
        go.transform.position = like.transform.position;
        var copy = go.AddComponent<EffectGraph>();
        copy.playOnWake = false;
        copy.sortingOrder = like.sortingOrder;
        var clear = new Gradient(Color.Clear, Color.Clear);
        copy.SetGradient("Trail_Color", clear);
        copy.SetGradient("Particle_Color", clear);
        copy.SetFloat("Spark_Spread", like.GetFloat("Spark_Spread"));
        var warmup = go.AddComponent<VFXWarmupManager>();
        warmup.vfxToWarm = new EffectGraph?[] { copy };
        return warmup;
    }

    /// <summary>A toast line at the given height above the screen's foot, hidden until the game has something to tell.</summary>
    public static Toast ToastLine(GameObject canvas, float heightAboveFoot)
    {
        var holder = UiKit.Rect(canvas, "Toast", new Vector2(0.5f, 0f), new Vector2(0f, heightAboveFoot), new Vector2(1000f, 110f));
        var toast = holder.AddComponent<Toast>();
        var panel = UiKit.Fill(holder, "Toast Panel");
        var face = UiKit.Image(panel, UiKit.PanelColor, UiShape.RoundedRect, 55f);
        face.material = UiKit.Glow(UiKit.Accent, 0.5f);
        face.raycastTarget = false;
        var label = UiKit.Label(panel, "Toast Message", "", 44f, new Vector2(0.5f), Vector2.Zero, new Vector2(960f, 100f), color: UiKit.TextColor);
        toast.panel = panel;
        toast.group = panel.AddComponent<CanvasGroup>();
        toast.group.blocksRaycasts = false;
        toast.message = UiKit.Localize(label, Select.Toast.LinkCopied);
        panel.SetActive(false);
        return toast;
    }

    /// <summary>
    /// A magnet countdown of its own beside the runner's, hidden until something of the scene starts it with a
    /// duration: a bar that drains from full and hides itself when done.
    /// </summary>
    public static MagnetSliderUI MagnetCountdown(GameObject canvas)
    {
        var go = UiKit.Rect(canvas, "MagnetCountdown", new Vector2(0f, 1f), new Vector2(370f, -230f), new Vector2(220f, 22f));
        var slider = UiKit.Slider(go, "MagnetCountdownSlider", new Vector2(0.5f), Vector2.Zero, new Vector2(220f, 22f), Color.White);
        slider.interactable = false;
        if (slider.handleRect.IsPresent()) slider.handleRect.gameObject.SetActive(false);
        var countdown = go.AddComponent<MagnetSliderUI>();
        countdown.magnetSlider = slider;
        go.SetActive(false);
        return countdown;
    }

    /// <summary>The three effect sources a scene supplies, tagged for the settings holder and the runner.</summary>
    public static AudioSource[] EffectSources(SceneContext ctx)
    {
        string[] tags = { SfxSourceTag.Source1, SfxSourceTag.Source2, SfxSourceTag.Source3 };
        var sources = new AudioSource[3];
        for (int i = 0; i < 3; i++)
        {
            var s = ctx.Create("SFX Source " + (i + 1));
            s.tag = tags[i];
            sources[i] = s.AddComponent<AudioSource>();
        }
        return sources;
    }

    /// <summary>
    /// The scene navigator on a full-screen fade overlay. "Fade_Out" darkens the screen and ends in a call of
    /// <see cref="LevelSelectScript.LoadLevel"/>; the scene opens with a fade from black. In the settings
    /// screen "FadeIn" ends in a load too, which is how the progress reset leaves the screen.
    /// </summary>
    public static LevelSelectScript Navigator(GameObject canvas, bool isEasyMode, bool fadeInLoads = false)
    {
        var go = UiKit.Fill(canvas, "SceneNavigator");
        var fade = UiKit.Fill(go, "Fade");
        var img = UiKit.Image(fade, Look.Fade);
        img.raycastTarget = true;   // no presses while the screen is dark

        var opening = new AnimationClip("SceneOpening", 0.35f)
            .Curve("Fade", "active", CurveInterpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.34f, 1f), new Keyframe(0.35f, 0f))
            .Curve("Fade", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(0.35f, 0f));
        var fadeOut = new AnimationClip(LevelSelectScript.FadeOutState, 0.4f)
            .Curve("Fade", "active", CurveInterpolation.Linear, new Keyframe(0f, 1f))
            .Curve("Fade", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.4f, 1f))
            .Event(0.4f, nameof(LevelSelectScript.LoadLevel));
        var fadeIn = fadeInLoads
            ? new AnimationClip(LevelSelectScript.FadeInState, 0.4f)
                .Curve("Fade", "active", CurveInterpolation.Linear, new Keyframe(0f, 1f))
                .Curve("Fade", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.4f, 1f))
                .Event(0.4f, nameof(LevelSelectScript.LoadLevel))
            : opening;
        var controller = new AnimatorController("SceneFade");
        controller.AddState("SceneOpening", opening, nextState: "Idle");
        // Idle keeps the overlay hidden, whatever the last frame of the opening showed.
        controller.AddState("Idle", new AnimationClip("Idle", 0.1f, loop: true).Curve("Fade", "active", AnimationCurve.Constant(0f)));
        controller.AddState(LevelSelectScript.FadeOutState, fadeOut);
        controller.AddState(LevelSelectScript.FadeInState, fadeIn);
        controller.DefaultState = "SceneOpening";

        var anim = go.AddComponent<Animator>();
        anim.controller = controller;
        anim.updateMode = AnimatorUpdateMode.Unscaled;   // a paused level can still be left
        var nav = go.AddComponent<LevelSelectScript>();
        nav.FadeAnimator = anim;
        nav.isEasyMode = isEasyMode;
        return nav;
    }

    /// <summary>A burst of glowing sparks that hides itself when done; the next burst of the kind reuses it. The scene
    /// that makes it builds <paramref name="ready"/> copies up front, so play never builds one.</summary>
    public static Template Burst(string name, Color color, int count = 24, float speed = 5f, float lifetime = 0.7f, float size = 0.12f, int ready = 1) =>
        new(name, go =>
        {
            var p = go.AddComponent<ParticleBurst>();
            p.startColor = color; p.count = count; p.speed = speed; p.lifetime = lifetime; p.size = size;
            p.destroyWhenDone = true;
        })
        { reuseCopies = true, readyCopies = ready };

    /// <summary>A ring that swells and fades where it is placed (start and respawn pulses).</summary>
    public static Template Pulse(string name, Color color) =>
        new(name, go =>
        {
            var s = go.AddComponent<SpriteRenderer>();
            s.shape = Shape.Ring; s.size = new Vector2(1.2f); s.color = color; s.glow = 1.5f; s.ringWidth = 0.08f;
            var anim = go.AddComponent<Animator>();
            var clip = new AnimationClip("Pulse", 0.6f)
                .Curve("", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 0.4f), new Keyframe(0.6f, 2.4f))
                .Curve("", "alpha", CurveInterpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.6f, 0f));
            var c = new AnimatorController("Pulse");
            c.AddState("Pulse", clip);
            anim.controller = c;
            go.AddComponent<TimedRemoval>().seconds = 0.6f;
        });

    /// <summary>
    /// A level's end panel: hidden until the level end fires "LevelEnded" on its animator, then it fades and
    /// grows in with the way back and the replay. Also gives the level end its (inert) end mask animator.
    /// </summary>
    public static (Button back, Button replay) EndPanel(GameObject canvas, EndLevel end, string titleEntry, float titleSize, string subtitleEntry)
    {
        var endRoot = UiKit.Fill(canvas, "EndPanelRoot");
        var panel = UiKit.Rect(endRoot, "EndPanel", new Vector2(0.5f), new Vector2(0f, 80f), new Vector2(900f, 900f));
        UiKit.Image(panel, UiKit.PanelColor.WithAlpha(0.97f), UiShape.RoundedRect, 48f).material = UiKit.Glow(UiKit.Accent, 0.5f);
        panel.AddComponent<CanvasGroup>();
        UiKit.Words(panel, "Title", titleEntry, titleSize, new Vector2(0.5f, 1f), new Vector2(0f, -125f), new Vector2(840f, 130f), color: UiKit.Gold, glow: true);
        UiKit.Words(panel, "Subtitle", subtitleEntry, 46f, new Vector2(0.5f, 1f), new Vector2(0f, -235f), new Vector2(840f, 80f));
        var back = UiKit.Button(panel, "LevelSelectButton", "LEVELS", new Vector2(0.5f, 0f), new Vector2(-200f, 130f), new Vector2(360f, 150f), UiKit.ButtonColor, 54f, UiKit.Accent);
        var replay = UiKit.Button(panel, "ReplayButton", "REPLAY", new Vector2(0.5f, 0f), new Vector2(200f, 130f), new Vector2(360f, 150f),
            Look.GoldButton, 54f, UiKit.Gold, Look.DarkInk);
        UiKit.LocalizeLabel(back.gameObject, "Levels");
        UiKit.LocalizeLabel(replay.gameObject, "Replay");
        // Once the level is over, back leads to the levels, as the panel's own button does.
        BackGesture.On(canvas).Way(back);
        var shown = new AnimationClip("Shown", 0.5f)
            .Curve("EndPanel", "active", CurveInterpolation.Linear, new Keyframe(0f, 1f))
            .Curve("EndPanel", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f))
            .Curve("EndPanel", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 0.85f), new Keyframe(0.5f, 1f));
        var hidden = new AnimationClip("Hidden", 0.1f).Curve("EndPanel", "active", CurveInterpolation.Linear, new Keyframe(0f, 0f));
        var controller = new AnimatorController("EndPanel");
        controller.AddTrigger("LevelEnded");
        controller.AddState("Hidden", hidden);
        controller.AddState("Shown", shown);
        controller.AddTransition("Hidden", "Shown", AnimatorCondition.Trigger("LevelEnded"));
        var anim = endRoot.AddComponent<Animator>();
        anim.controller = controller;
        panel.SetActive(false);
        end._Anim = anim;
        end._EndMaskAnimator = UiKit.Fill(canvas, "EndMask").AddComponent<Animator>();
        return (back, replay);
    }

    /// <summary>
    /// A level's end: the level end at the finish with its pulse ring, its effects and the glow materials of the
    /// tracks and the start position it lights up at the end.
    /// </summary>
    public static EndLevel LevelEnd(SceneContext ctx, GameObject finish, GameObject trackContainer, Material trackMaterial,
        GameObject startMarker, Material startGlow, Camera2D camera)
    {
        var endGo = ctx.Create("EndLevel");
        endGo.transform.position = finish.transform.position;
        var end = endGo.AddComponent<EndLevel>();
        var endRing = ctx.Create("EndLevelPulseRing");
        endRing.transform.position = finish.transform.position;
        var er = endRing.AddComponent<SpriteRenderer>();
        er.shape = Shape.Ring; er.size = new Vector2(3.5f); er.ringWidth = 0.1f; er.color = Look.Yellow; er.glow = 2.5f;
        endRing.SetActive(false);
        end.EndLevelPulseRing = endRing;
        end.EndLevelParticles = Burst("EndLevelParticles", Look.Yellow, 80, 10f, 1.6f, 0.2f);
        end.respawnParticleEffect = Burst("FinishSparks", Look.Sparkle, 40, 5f, 1.2f);
        end.TrackContainer = trackContainer;
        end.splineMaterial = trackMaterial;
        end.StartPosObjectMaterial = startMarker;
        end.GlowStartPosMat = startGlow;
        end.shakeRefPoint = camera;
        return end;
    }

    /// <summary>
    /// Gives the end timeline the camera's framing of the end show (see <see cref="EndShowFraming"/>) and the
    /// replay of the ridden way that lights up in it (see <see cref="RideTrace"/>); its line goes with the tracks
    /// at the burst.
    /// </summary>
    public static EndShowFraming FrameTheEndShow(Camera2D camera, EndLevel end, IReadOnlyList<SplineTrack> tracks, Timeline endTimeline,
        GameObject runner, Func<bool> isDead, Func<bool> isYellow)
    {
        var traceGo = new GameObject(end.World, "RideTrace");
        var trace = traceGo.AddComponent<RideTrace>();
        trace.runner = runner; trace.end = end; trace.isDead = isDead; trace.isYellow = isYellow;
        var lineGo = new GameObject(end.World, "RideTraceLine", end.TrackContainer);
        var line = lineGo.AddComponent<LineRenderer>();
        line.width = 0.16f; line.color = Look.EndLine;
        var glow = new Material("RideTraceGlow");
        glow.SetFloat("_Intensity", 5f);
        glow.SetColor("_GlowColor", Look.Yellow);
        line.sharedMaterial = glow;
        line.sortingOrder = 5;
        trace.line = line;
        var headGo = new GameObject(end.World, "RideTraceHead", end.TrackContainer);
        var head = headGo.AddComponent<SpriteRenderer>();
        head.shape = Shape.Circle; head.size = new Vector2(0.7f); head.color = Look.EndLineHead; head.glow = 6f;
        head.sortingOrder = 7;
        trace.head = head;

        var framing = camera.gameObject.AddComponent<EndShowFraming>();
        framing.view = camera;
        framing.pulseRing = end.EndLevelPulseRing;
        framing.finish = end.transform.position;
        framing.trace = trace;
        (framing.tracksCentre, framing.tracksHalfSize) = EndShowFraming.Bounds(tracks);
        framing.closeSize = camera.orthographicSize;
        endTimeline.AddSignal(0f, framing, nameof(EndShowFraming.FrameTheEnd));
        return framing;
    }

    /// <summary>The end show's tally: the orbs the running light has passed, large in the upper part of the screen.</summary>
    public static void EndShowTally(GameObject canvas, EndShowFraming framing)
    {
        if (!framing.trace.IsPresent()) return;
        var go = UiKit.Rect(canvas, "EndShowTally", new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(560f, 170f));
        var pill = UiKit.Image(go, UiKit.PanelColor.WithAlpha(0.8f), UiShape.RoundedRect, 85f);
        pill.raycastTarget = false;
        pill.material = UiKit.Glow(Look.Yellow, 0.6f);
        var iconGo = UiKit.Rect(go, "OrbIcon", new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(84f, 84f));
        var icon = UiKit.Image(iconGo, Look.Yellow, UiShape.Circle);
        icon.raycastTarget = false;
        icon.material = UiKit.Glow(Look.Yellow, 1f);
        var text = UiKit.Label(go, "Count", "", 96f, new Vector2(0f, 0.5f), new Vector2(340f, 0f), new Vector2(380f, 150f),
            TextAlignment.MidlineLeft, UiKit.Gold, glow: true);
        framing.trace.tally = text;
        framing.trace.tallyGroup = go;
    }
}
