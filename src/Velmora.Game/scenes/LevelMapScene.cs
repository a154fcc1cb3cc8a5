/*
 * Assembles the map screen in code and hands its pieces to a LevelManager, which gets the buttons,
 * art, path, rider and camera to work with. Build lays a zigzag track, spreads the buttons evenly
 * along it, then adds the marker, the rider and the canvas. The art lists are matched by index:
 * entry i of the buttons, orb marks and clock marks belongs to level i + 1, while the halo list is
 * one shorter. The manager is wired near the end because it refers to nearly everything made
 * before it, and the arrows come after it because their handlers call it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;

namespace Velmora.Game.Scenes;

/// <summary>
/// The older map-style level select: a glowing path winds up the screen with a level button at each stop,
/// a ring marks the selected one and the camera follows it. Each button has a halo that appears when it is
/// unlocked and two medal marks (orbs and clock) beside it. Two arrows step along the map; swipes do too.
/// No route leads here; the screen stays out of the build list.
/// </summary>
public static class LevelMapScene
{
    public const string SceneName = "LevelMap";
    /// <summary>
    /// Follows the unlock cap, so a higher cap packs more buttons onto the same length of path. It
    /// must be at least 2: a single button would be placed at 0 / 0.0, which is NaN.
    /// </summary>
    public const int ButtonCount = LevelMapKey.UnlockedLevelsCap;

    /// <summary>
    /// Half the width of the map: the bends lie at x = -3.2 and x = 3.2, so the path spans 6.4
    /// units.
    /// </summary>
    const float PathWidth = 3.2f;
    const float RowHeight = 2.6f;
    const int Bends = 14;


    public static void Build(SceneContext ctx)
    {
        SceneParts.Services(ctx);
        SceneParts.EffectSources(ctx);

        var cam = ctx.Create("Main Camera").AddComponent<Camera2D>();
        cam.orthographicSize = 7f;
        cam.backgroundColor = Look.LevelBackground;

        // The path: a serpentine climbing the map. The dim copy shows the whole way, the bright one only the
        // part already travelled.
        var pathGo = ctx.Create("Map Path");
        var track = pathGo.AddComponent<SplineTrack>();
        var points = new Vector2[Bends];
        // Even bends go left and odd ones right, each 2.6 higher: bend 0 is (-3.2, 0), bend 1 is
        // (3.2, 2.6) and bend 13 is (3.2, 33.8).
        for (int i = 0; i < Bends; i++)
            points[i] = new Vector2(i % 2 == 0 ? -PathWidth : PathWidth, i * RowHeight);
        track.SetPoints(points);
        // Both renderers draw the same SplineTrack, so a change to the points moves them together.
        // The sorting orders keep the shadow (-2) under the bright line (-1), and both under the
        // buttons.
        var shadow = ctx.Create("Map Path Shadow").AddComponent<SplineRenderer>();
        shadow.spline = track; shadow.width = 0.1f; shadow.color = Look.MapTrackShadow;
        shadow.sortingOrder = -2;
        var travelled = pathGo.AddComponent<SplineRenderer>();
        travelled.spline = track; travelled.width = 0.16f; travelled.color = Look.TrackColor;
        travelled.sharedMaterial = Look.TrackMaterial(2.5f);
        travelled.sortingOrder = -1;

        // The two lit materials are only handed to the manager further down; the medal marks
        // themselves start in the locked colour.
        var orbLit = new Material("Orb Medal Lit");
        orbLit.color = Look.Yellow;
        orbLit.SetFloat("_Intensity", 3f);
        var clockLit = new Material("Clock Medal Lit");
        clockLit.color = Look.Blue;
        clockLit.SetFloat("_Intensity", 3f);

        var buttons = new List<GameObject?>(ButtonCount);
        var unlockArt = new List<GameObject?>(ButtonCount - 1);
        var orbArt = new List<GameObject?>(ButtonCount);
        var clockArt = new List<GameObject?>(ButtonCount);
        for (int i = 0; i < ButtonCount; i++)
        {
            // The cast to double prevents integer division, which would put every button but the
            // last at 0. The first button sits at 0 and the last at 1; with 11 buttons, button 5
            // would sit at 5 / 10 = 0.5.
            var at = track.EvaluatePosition(i / (double)(ButtonCount - 1));
            var button = ctx.Create("Map Level " + (i + 1));
            button.transform.position = at;
            var face = button.AddComponent<SpriteRenderer>();
            face.shape = Shape.Circle; face.size = new Vector2(0.9f); face.color = Look.ButtonFill; face.glow = 0.6f;
            // The rim is a child of the button and moves with it. The halo and the medal marks are
            // objects of their own, so they are given world positions, and moving or hiding a
            // button leaves them where they are.
            var rim = ctx.Create("Rim", button).AddComponent<SpriteRenderer>();
            rim.shape = Shape.Ring; rim.size = new Vector2(1f); rim.color = UiKit.Accent; rim.glow = 1.4f; rim.ringWidth = 0.08f;
            buttons.Add(button);

            // Button i's halo belongs to the unlock of button i, entry i - 1; the first button needs none.
            if (i > 0)
            {
                var halo = ctx.Create("Unlock Halo " + (i + 1));
                halo.transform.position = at;
                var s = halo.AddComponent<SpriteRenderer>();
                // The halo is hidden twice, by zero alpha and by being inactive, so both must
                // change before it can be seen.
                s.shape = Shape.Ring; s.size = new Vector2(1.5f); s.color = Look.Yellow.WithAlpha(0f);
                s.glow = 2f; s.ringWidth = 0.05f; s.sortingOrder = -1;
                halo.SetActive(false);
                unlockArt.Add(halo);
            }

            orbArt.Add(MedalMark(ctx, "Orb Medal " + (i + 1), at + new Vector3(-0.75f, 0.7f, 0f), Shape.Circle, startShown: true));
            clockArt.Add(MedalMark(ctx, "Clock Medal " + (i + 1), at + new Vector3(0.75f, 0.7f, 0f), Shape.Diamond, startShown: false));
        }

        // The marker and the camera both start on the first button, so the opening view does not
        // depend on the follow having run.
        var marker = ctx.Create("LevelButtonTracker");
        marker.transform.position = buttons[0]!.transform.position;
        var ring = marker.AddComponent<SpriteRenderer>();
        ring.shape = Shape.Ring; ring.size = new Vector2(1.35f); ring.color = UiKit.Gold; ring.glow = 2f; ring.ringWidth = 0.1f;
        ring.sortingOrder = 2;
        cam.followTarget = marker;
        cam.transform.position = marker.transform.position;

        // The rider gets a track but no position on it here; the manager receives it as
        // trackFollower. Its order of 3 draws it over the marker ring (2) and the medal marks (1).
        var riderGo = ctx.Create("Map Rider");
        var rider = riderGo.AddComponent<SplineFollower>();
        rider.spline = track;
        var riderLight = riderGo.AddComponent<SpriteRenderer>();
        riderLight.shape = Shape.Circle; riderLight.size = new Vector2(0.45f); riderLight.color = Look.Yellow; riderLight.glow = 2f;
        riderLight.sortingOrder = 3;

        var canvas = UiKit.Canvas(ctx, "Canvas");
        UiKit.Localize(UiKit.Label(canvas, "Title", "LEVEL MAP", 96f, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(1000f, 140f), color: UiKit.Gold, glow: true), "LevelMapTitle");
        var theEnd = UiKit.Label(canvas, "The End", "THE END", 140f, new Vector2(0.5f), Vector2.Zero, new Vector2(1000f, 220f), color: UiKit.Gold, glow: true);
        UiKit.Localize(theEnd, "TheEnd");
        // Hidden by alpha rather than by SetActive, because the ending clip below animates the
        // alpha of this same object.
        theEnd.color = UiKit.Gold.WithAlpha(0f);

        var manager = ctx.Create("LevelManager").AddComponent<LevelManager>();
        manager.levelButtons = buttons;
        manager.UnlockedLevelArt = unlockArt;
        manager.UnlockedOrbArt = orbArt;
        manager.UnlockedClockArt = clockArt;
        manager.PointsFullyCollected = orbLit;
        manager.ClockArt = clockLit;
        manager.trackFollower = rider;
        manager.pathRenderer = travelled;
        manager.LevelUnlockExplosionEffect = SceneParts.Burst("Level Unlock Burst", Look.Yellow, count: 40, speed: 6f);
        manager.LevelButtonTracker = marker;
        manager.CineCamera = cam;
        // The timeline sits on the manager's object but targets the "The End" label; the empty
        // path means the target itself. The clip's length, its last key and the final argument are
        // all 1.5, so change them together or the fade may be cut off or stall. Build does not
        // start it, only passes it on as EndAnimDirector.
        var ending = manager.gameObject.AddComponent<Timeline>();
        ending.AddClip(new AnimationClip("TheEnd", 1.5f)
            .Curve("", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(1.5f, 1f)), theEnd.gameObject, 0f, 1.5f);
        manager.EndAnimDirector = ending;

        var back = UiKit.Button(canvas, "BackwardButton", "<", new Vector2(0f, 0f), new Vector2(160f, 160f), new Vector2(180f, 180f),
            UiKit.ButtonColor, 90f, UiKit.Accent);
        back.onClick.AddPersistentListener(() => manager.OnBackwardButtonPressed());
        // Mirrors the back arrow: anchored to the right edge, so its x offset is negative to bring
        // it 160 inwards.
        var forward = UiKit.Button(canvas, "ForwardButton", ">", new Vector2(1f, 0f), new Vector2(-160f, 160f), new Vector2(180f, 180f),
            UiKit.ButtonColor, 90f, UiKit.Accent);
        forward.onClick.AddPersistentListener(() => manager.OnForwardButtonPressed());

        SceneParts.Navigator(canvas, isEasyMode: false);
    }

    /// <summary>
    /// Makes one dim mark and returns it for the manager's art lists. With startShown false the
    /// object is inactive, so changing its material or colour alone would not make it visible.
    /// </summary>
    static GameObject MedalMark(SceneContext ctx, string name, Vector3 at, Shape shape, bool startShown)
    {
        var go = ctx.Create(name);
        go.transform.position = at;
        var s = go.AddComponent<SpriteRenderer>();
        s.shape = shape; s.size = new Vector2(0.38f); s.color = Look.Locked.WithAlpha(0.35f);
        s.sortingOrder = 1;
        go.SetActive(startShown);
        return go;
    }
}
