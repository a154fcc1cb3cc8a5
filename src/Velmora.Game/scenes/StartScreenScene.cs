using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Select;
using Velmora.Game.Services;

namespace Velmora.Game.Scenes;

/// <summary>
/// The first screen: the title over a glowing track with a rider on it, the play button that fades in after the
/// title, the ways on (levels, settings, credits), and sharing the game.
/// </summary>
public static class StartScreenScene
{

    public static void Build(SceneContext ctx)
    {
        SceneParts.Services(ctx);
        SceneParts.MemoryCleanUp(ctx);
        SceneParts.EffectSources(ctx);
        var cam = ctx.Create("Main Camera").AddComponent<Camera2D>();
        cam.orthographicSize = 8f;
        cam.backgroundColor = Look.MenuBackground;

        // A track for the mood: up the left edge beside the buttons, across the open band under the title and
        // down the right edge, so neither the title nor a button ever has the track or an orb behind it.
        var trackGo = ctx.Create("Title Track");
        var track = trackGo.AddComponent<SplineTrack>();
        track.SetPoints(new Vector2(-5.2f, -9.5f), new Vector2(-3.9f, -6.5f), new Vector2(-3.75f, -3f), new Vector2(-3.3f, 0.2f),
            new Vector2(-1.5f, 1.6f), new Vector2(1.5f, 1.9f), new Vector2(3.3f, 0.7f), new Vector2(3.75f, -2.5f), new Vector2(3.9f, -6.5f), new Vector2(5.2f, -9.5f));
        var line = trackGo.AddComponent<SplineRenderer>();
        line.spline = track; line.width = 0.12f; line.color = Look.TitleTrack;
        line.sharedMaterial = Look.TrackMaterial(2.5f);
        for (int i = 0; i < 7; i++)
        {
            double p = 0.17 + i * 0.11;
            var pos = track.EvaluatePosition(p);
            Look.Orb(ctx, "Orb " + i, pos, i % 2 == 0);
        }
        Rider(ctx, track);

        var canvas = UiKit.Canvas(ctx, "Canvas");
        var title = UiKit.Label(canvas, "Title", "VELMORA", 170f, new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(1000f, 220f), color: UiKit.Gold, glow: true);
        var subtitle = UiKit.Label(canvas, "Subtitle", "ride the light", 58f, new Vector2(0.5f, 1f), new Vector2(0f, -530f), new Vector2(1000f, 90f), color: Look.Subtitle);
        UiKit.Localize(subtitle, "Tagline");

        LevelSelectScript nav = null!;   // made last, so its fade covers the screen
        var play = UiKit.Button(canvas, "PlayButton", "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 820f), new Vector2(560f, 170f),
            Look.GoldButton, 80f, UiKit.Gold, Look.DarkInk);
        play.onClick.AddPersistentListener(() => nav.LoadLevelSelectFromStartHardMode());
        UiKit.LocalizeLabel(play.gameObject, "Play");
        play.gameObject.AddComponent<BtnTransparency>();
        var easy = UiKit.Button(canvas, "EasyButton", "EASY MODE", new Vector2(0.5f, 0f), new Vector2(0f, 620f), new Vector2(560f, 150f),
            UiKit.ButtonColor, 62f, UiKit.Accent);
        easy.onClick.AddPersistentListener(() => nav.LoadLevelSelectFromStartEasyMode());
        UiKit.LocalizeLabel(easy.gameObject, "EasyMode");
        easy.gameObject.AddComponent<BtnTransparency>();

        var settings = UiKit.Button(canvas, "SettingsButton", "SETTINGS", new Vector2(0.5f, 0f), new Vector2(0f, 440f), new Vector2(440f, 120f),
            UiKit.ButtonColor, 50f, UiKit.Accent);
        settings.onClick.AddPersistentListener(() => nav.SettingsLevel());
        UiKit.LocalizeLabel(settings.gameObject, "Settings");
        settings.gameObject.AddComponent<BtnTransparency>();

        // The two small corner buttons take touches only on their rounded shape, not on the square around it.
        var credits = UiKit.Button(canvas, "CreditsButton", "CREDITS", new Vector2(0f, 1f), new Vector2(215f, -100f), new Vector2(380f, 100f),
            UiKit.ButtonColor, 34f, UiKit.Accent);
        credits.onClick.AddPersistentListener(() => CreditsScene.FadeTo(nav, CreditsScene.BuildIndex));
        UiKit.LocalizeLabel(credits.gameObject, "Credits");
        credits.gameObject.AddComponent<AlphaHitTestImage>();
        var share = UiKit.Button(canvas, "ShareButton", "SHARE", new Vector2(1f, 1f), new Vector2(-215f, -100f), new Vector2(380f, 100f),
            UiKit.ButtonColor, 34f, UiKit.Gold);
        var shareGame = share.gameObject.AddComponent<ShareGame>();
        shareGame.shareMessageText = new LocalizedString(UiKit.Table, "ShareMessage");
        share.onClick.AddPersistentListener(shareGame.ShareGameLink);
        UiKit.LocalizeLabel(share.gameObject, "Share");
        share.gameObject.AddComponent<AlphaHitTestImage>();
        SceneParts.ToastLine(canvas, 1120f);   // between the tagline and the play button

        MusicPanel(canvas);

        PlayButtonFadeIn(play.gameObject, title.gameObject);
        nav = SceneParts.Navigator(canvas, isEasyMode: false);
    }

    /// <summary>The music volume as the title screen offers it: a small glass panel at the foot of the screen.</summary>
    static void MusicPanel(GameObject canvas)
    {
        var panel = UiKit.Rect(canvas, "MusicPanel", new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(620f, 250f));
        UiKit.Image(panel, UiKit.PanelColor.WithAlpha(0.8f), UiShape.RoundedRect, 40f).material = UiKit.Glow(UiKit.Accent, 0.3f);
        // The word sits centred over the slider, which reads the same from either side.
        UiKit.VolumeRow(panel, "MusicSlider", "MusicLabel", "Music", new Vector2(0.5f), new Vector2(0f, 25f), 560f, 44f, TextAlignment.Center);
        // Without a sound device the slider moves and nothing is heard: the panel says why.
        SoundDeviceNote.Under(panel, new Vector2(0f, -92f), 600f);
    }

    /// <summary>
    /// The title rises in; its animation's last frame asks the controller to fade the play button in. Until
    /// then the button waits transparent.
    /// </summary>
    static void PlayButtonFadeIn(GameObject play, GameObject title)
    {
        // The button's face and its label fade together.
        string label = play.name + " Label";
        var waiting = new AnimationClip("StartButtonWaiting", 0.1f, loop: true)
            .Curve("", "alpha", AnimationCurve.Constant(0f))
            .Curve(label, "alpha", AnimationCurve.Constant(0f));
        var fadeIn = new AnimationClip(StartScreenController.StartButtonFadeInState, 0.3f)
            .Curve("", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.3f, 1f))
            .Curve(label, "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.3f, 1f))
            .Curve("", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 0.9f), new Keyframe(0.3f, 1f));
        var buttonStates = new AnimatorController("StartButton");
        buttonStates.AddState("Waiting", waiting);
        buttonStates.AddState(StartScreenController.StartButtonFadeInState, fadeIn, nextState: "Shown");
        buttonStates.AddState("Shown", null);
        var buttonAnim = play.AddComponent<Animator>();
        buttonAnim.controller = buttonStates;

        var titleIn = new AnimationClip("TitleIn", 0.4f)
            .Curve("", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.4f, 1f))
            .Curve("", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 0.85f), new Keyframe(0.4f, 1f))
            .Event(0.4f, nameof(StartScreenController.ActivatePlayButton));
        var titleStates = new AnimatorController("Title");
        titleStates.AddState("TitleIn", titleIn, nextState: "Shown");
        titleStates.AddState("Shown", null);
        title.AddComponent<Animator>().controller = titleStates;
        title.AddComponent<StartScreenController>()._StartButtonAnimator = buttonAnim;
    }

    /// <summary>A glowing rider that runs up the title track, flashes as it reaches the top and starts over.</summary>
    static void Rider(SceneContext ctx, SplineTrack track)
    {
        var rider = ctx.Create("Rider");
        var sprite = rider.AddComponent<SpriteRenderer>();
        sprite.shape = Shape.Circle; sprite.size = new Vector2(0.7f); sprite.color = Look.Yellow; sprite.glow = 2.2f;
        var follower = rider.AddComponent<SplineFollower>();
        follower.spline = track;
        follower.followSpeed = 3.5f;
        follower.follow = true;
        follower.onEndReached += _ => follower.Restart(0.0);

        var flash = new AnimationClip("RiderFlash", 0.5f)
            .Curve("", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(0.2f, 2f), new Keyframe(0.5f, 1f))
            .Curve("", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(0.2f, 0.4f), new Keyframe(0.5f, 1f));
        var states = new AnimatorController("Rider");
        states.AddTrigger(StartScreenPlayer.EndSplineTrigger);
        states.AddState("Ride", null);
        states.AddState("RiderFlash", flash, nextState: "Ride");
        states.AddTransition("Ride", "RiderFlash", AnimatorCondition.Trigger(StartScreenPlayer.EndSplineTrigger));
        var anim = rider.AddComponent<Animator>();
        anim.controller = states;

        var player = rider.AddComponent<StartScreenPlayer>();
        player.follower = follower;
        player.animator = anim;
    }
}
