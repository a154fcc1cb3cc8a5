using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Scenes;

/// <summary>The first screen: the title over a glowing track, the play button and the ways on.</summary>
public static class StartScreenScene
{
    public static void Build(SceneContext ctx)
    {
        SceneParts.Services(ctx);
        SceneParts.EffectSources(ctx);
        var cam = ctx.Create("Main Camera").AddComponent<Camera2D>();
        cam.orthographicSize = 8f;
        cam.backgroundColor = new Color(0.03f, 0.035f, 0.09f);

        // A track winding up the screen with a few orbs on it, for the mood.
        var trackGo = ctx.Create("Title Track");
        var track = trackGo.AddComponent<SplineTrack>();
        track.SetPoints(new Vector2(-6f, -9f), new Vector2(-2.5f, -5f), new Vector2(2.5f, -3.5f), new Vector2(1f, 0.5f), new Vector2(-3f, 3f), new Vector2(2f, 7f), new Vector2(6f, 10f));
        var line = trackGo.AddComponent<SplineRenderer>();
        line.spline = track; line.width = 0.12f; line.color = new Color(0.55f, 0.75f, 1f);
        line.sharedMaterial = Look.TrackMaterial(2.5f);
        for (int i = 0; i < 7; i++)
        {
            double p = 0.12 + i * 0.12;
            var pos = track.EvaluatePosition(p);
            Look.Orb(ctx, "Orb " + i, pos, i % 2 == 0);
        }

        var canvas = UiKit.Canvas(ctx, "Canvas");
        UiKit.Label(canvas, "Title", "VELMORA", 170f, new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(1000f, 220f), color: UiKit.Gold, glow: true);
        UiKit.Label(canvas, "Subtitle", "ride the light", 58f, new Vector2(0.5f, 1f), new Vector2(0f, -530f), new Vector2(1000f, 90f), color: new Color(0.75f, 0.85f, 1f));

        LevelSelectScript nav = null!;   // made last, so its fade covers the screen
        var play = UiKit.Button(canvas, "PlayButton", "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 820f), new Vector2(560f, 170f),
            new Color(0.95f, 0.72f, 0.12f), 80f, UiKit.Gold, new Color(0.12f, 0.08f, 0.02f));
        play.onClick.AddPersistentListener(() => nav.LoadLevelSelectFromStartHardMode());
        var easy = UiKit.Button(canvas, "EasyButton", "EASY MODE", new Vector2(0.5f, 0f), new Vector2(0f, 620f), new Vector2(560f, 150f),
            UiKit.ButtonColor, 62f, UiKit.Accent);
        easy.onClick.AddPersistentListener(() => nav.LoadLevelSelectFromStartEasyMode());

        var settings = UiKit.Button(canvas, "SettingsButton", "SETTINGS", new Vector2(0.5f, 0f), new Vector2(0f, 440f), new Vector2(440f, 120f),
            UiKit.ButtonColor, 50f, UiKit.Accent);
        settings.onClick.AddPersistentListener(() => nav.SettingsLevel());

        UiKit.Label(canvas, "MusicLabel", "Music", 44f, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(700f, 60f));
        UiKit.Slider(canvas, "MusicSlider", new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(640f, 34f), UiKit.Accent);
        nav = SceneParts.Navigator(canvas, isEasyMode: false);
    }
}
