using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Services;

namespace Velmora.Game.Scenes;

/// <summary>Pieces every scene carries: the game's services, the navigator with its fade, the effect sources.</summary>
public static class SceneParts
{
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
        // Right-to-left labels order the line themselves, so they take the letter forms in reading order.
        RtlText.Shaper = ArabicReshaper.ToIsolatedForms;
        // The device profile rides with the services: kept from the first scene on, inert unless asked.
        go.AddComponent<Vuze12SafeProfile>();
        return holder;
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
        var img = UiKit.Image(fade, new Color(0.01f, 0.01f, 0.03f, 1f));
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
        }) { reuseCopies = true, readyCopies = ready };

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
    public static (Button back, Button replay) EndPanel(GameObject canvas, EndLevel end, string title, float titleSize, string subtitle,
        string? titleEntry = null, string? subtitleEntry = null)
    {
        var endRoot = UiKit.Fill(canvas, "EndPanelRoot");
        var panel = UiKit.Rect(endRoot, "EndPanel", new Vector2(0.5f), new Vector2(0f, 80f), new Vector2(900f, 820f));
        UiKit.Image(panel, UiKit.PanelColor, UiShape.RoundedRect, 48f).material = UiKit.Glow(UiKit.Accent, 0.5f);
        panel.AddComponent<CanvasGroup>();
        var titleLabel = UiKit.Label(panel, "Title", title, titleSize, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(860f, 130f), color: UiKit.Gold, glow: true);
        var subtitleLabel = UiKit.Label(panel, "Subtitle", subtitle, 48f, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(860f, 80f));
        if (titleEntry != null) UiKit.Localize(titleLabel, titleEntry);
        if (subtitleEntry != null) UiKit.Localize(subtitleLabel, subtitleEntry);
        var back = UiKit.Button(panel, "LevelSelectButton", "LEVELS", new Vector2(0.5f, 0f), new Vector2(-200f, 170f), new Vector2(340f, 150f), UiKit.ButtonColor, 58f, UiKit.Accent);
        var replay = UiKit.Button(panel, "ReplayButton", "REPLAY", new Vector2(0.5f, 0f), new Vector2(200f, 170f), new Vector2(340f, 150f),
            new Color(0.95f, 0.72f, 0.12f), 58f, UiKit.Gold, new Color(0.12f, 0.08f, 0.02f));
        UiKit.LocalizeLabel(back.gameObject, "Levels");
        UiKit.LocalizeLabel(replay.gameObject, "Replay");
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
        end.respawnParticleEffect = Burst("FinishSparks", new Color(0.8f, 0.9f, 1f), 40, 5f, 1.2f);
        end.TrackContainer = trackContainer;
        end.splineMaterial = trackMaterial;
        end.StartPosObjectMaterial = startMarker;
        end.GlowStartPosMat = startGlow;
        end.shakeRefPoint = camera;
        return end;
    }
}
