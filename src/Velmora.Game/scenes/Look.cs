using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>The game's look in one place: colours, glow materials and the shapes of orbs and tracks.</summary>
public static class Look
{
    // --- the ride: the two colours, the tracks, what stands on them --------------------------------------

    public static readonly Color Yellow = new(1f, 0.83f, 0.16f);
    public static readonly Color Blue = new(0.2f, 0.6f, 1f);
    public static readonly Color TrackColor = new(0.55f, 0.7f, 1f);
    public static readonly Color TrackGlow = new(0.35f, 0.55f, 1f);
    public static readonly Color LaneGlow = new(0.3f, 0.45f, 0.85f);
    public static readonly Color LevelBackground = new(0.025f, 0.03f, 0.08f);
    public static readonly Color StartMarker = new(0.9f, 0.92f, 1f, 0.9f);
    public static readonly Color RunnerYellow = Color.Yellow, RunnerBlue = Color.Blue;
    public static readonly Color Enemy = new(1f, 0.22f, 0.35f);
    public static readonly Color DashEnemy = new(1f, 0.3f, 0.2f);
    public static readonly Color PatrolEnemy = new(1f, 0.35f, 0.7f);
    public static readonly Color PatrolPathEnemy = new(1f, 0.5f, 0.25f);
    public static readonly Color Gate = new(1f, 0.35f, 0.7f);
    public static readonly Color BackwardBlock = new(1f, 0.55f, 0.2f);
    public static readonly Color BackwardWall = new(1f, 0.3f, 0.2f);
    public static readonly Color NoLaneChange = new(1f, 0.4f, 0.2f);
    public static readonly Color Portal = new(0.7f, 0.4f, 1f);
    public static readonly Color SpeedPad = new(0.3f, 1f, 0.55f);
    public static readonly Color ReversePad = new(1f, 0.45f, 0.85f);
    public static readonly Color ReverseBoostPad = new(0.35f, 0.95f, 1f);
    public static readonly Color Finish = new(1f, 0.9f, 0.5f);

    // --- bursts and the end show -------------------------------------------------------------------------

    public static readonly Color Sparkle = new(0.8f, 0.9f, 1f);
    public static readonly Color Explosion = new(1f, 0.35f, 0.3f);
    public static readonly Color Penalty = new(1f, 0.15f, 0.2f);
    public static readonly Color EndLine = new(1f, 0.97f, 0.85f);
    public static readonly Color EndLineHead = new(1f, 0.98f, 0.9f);

    // --- screens and the HUD -----------------------------------------------------------------------------

    public static readonly Color MenuBackground = new(0.03f, 0.035f, 0.09f);
    public static readonly Color Panel = new(0.07f, 0.08f, 0.18f, 0.92f);
    public static readonly Color ButtonFill = new(0.16f, 0.19f, 0.38f);
    public static readonly Color Accent = new(0.45f, 0.75f, 1f);
    public static readonly Color EasyAccent = new(0.35f, 0.95f, 0.82f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    public static readonly Color GoldButton = new(0.95f, 0.72f, 0.12f);
    /// <summary>Text on gold: the gold buttons' words and the number on a level's disc.</summary>
    public static readonly Color DarkInk = new(0.12f, 0.08f, 0.02f);
    /// <summary>The moon's craters, a darker gold.</summary>
    public static readonly Color Crater = new(0.85f, 0.62f, 0.12f);
    public static readonly Color Text = new(0.95f, 0.96f, 1f);
    public static readonly Color SoftText = new(0.8f, 0.85f, 1f);
    public static readonly Color Subtitle = new(0.75f, 0.85f, 1f);
    public static readonly Color Dim = new(0.55f, 0.6f, 0.8f);
    public static readonly Color Locked = new(0.32f, 0.36f, 0.55f);
    public static readonly Color MedalLocked = new(0.24f, 0.27f, 0.42f);
    /// <summary>A medal of the HUD not earned yet: a ghost of the dim grey-blue.</summary>
    public static readonly Color NotEarned = new(0.55f, 0.6f, 0.8f, 0.18f);
    public static readonly Color Star = new(0.8f, 0.85f, 1f);
    /// <summary>White at a low alpha: the empty part of a slider, a switch's pill, the clock's ring.</summary>
    public static readonly Color Faint = Color.White;
    /// <summary>The night over a screen: the scene fade, the shade behind a dialog.</summary>
    public static readonly Color Fade = new(0.01f, 0.01f, 0.03f);
    public static readonly Color EndBackdrop = new(0.01f, 0.01f, 0.04f, 0.7f);
    public static readonly Color Shade = new(0f, 0f, 0.02f);
    public static readonly Color GuideCard = new(0.06f, 0.07f, 0.16f, 0.98f);
    public static readonly Color TitleTrack = new(0.55f, 0.75f, 1f);
    public static readonly Color MapTrackShadow = new(0.25f, 0.3f, 0.5f, 0.6f);
    public static readonly Color ControlButton = new(0.12f, 0.15f, 0.32f, 0.85f);
    public static readonly Color ContinueButton = new(0.9f, 0.93f, 1f);
    public static readonly Color ContinueInk = new(0.04f, 0.06f, 0.14f);
    public static readonly Color Danger = new(1f, 0.3f, 0.35f);
    public static readonly Color DangerButton = new(0.6f, 0.12f, 0.18f);
    public static readonly Color ResetButton = new(0.45f, 0.1f, 0.16f);
    public static readonly Color Failed = new(1f, 0.25f, 0.3f);
    public static readonly Color NotAllowed = new(1f, 0.3f, 0.3f, 0.9f);
    public static readonly Color NotAllowedText = new(1f, 0.55f, 0.55f);
    public static readonly Color Warning = new(1f, 0.72f, 0.45f);

    public static Material TrackMaterial(float intensity)
    {
        var m = new Material("Track Glow");
        m.SetFloat("_Intensity", intensity);
        m.SetColor("_GlowColor", TrackGlow);
        return m;
    }

    public static GameObject Orb(SceneContext ctx, string name, Vector3 position, bool yellow, GameObject? parent = null)
    {
        var go = ctx.Create(name, parent);
        go.transform.position = position;
        var s = go.AddComponent<SpriteRenderer>();
        s.shape = Shape.Circle;
        s.size = new Vector2(0.55f, 0.55f);
        s.color = yellow ? Yellow : Blue;
        s.glow = 1.6f;
        return go;
    }

    /// <summary>
    /// The second lane: a fainter, thinner line beside the track where a lane change takes the runner, on a
    /// child of the track so it goes with the track when the level end puts the tracks away.
    /// </summary>
    public static SplineRenderer LaneLine(SceneContext ctx, GameObject trackObject, SplineTrack track)
    {
        var go = ctx.Create(trackObject.name + " Lane", trackObject);
        var lane = go.AddComponent<SplineRenderer>();
        lane.spline = track;
        lane.lateralOffset = LevelLayout.LaneOffset;
        lane.width = 0.07f;
        lane.color = TrackColor.WithAlpha(0.55f);
        var m = new Material("Lane Glow");
        m.SetFloat("_Intensity", 0f);
        m.SetColor("_GlowColor", LaneGlow);
        lane.sharedMaterial = m;
        lane.sortingOrder = -11;
        return lane;
    }

    public static readonly Color TipColor = new(0.45f, 0.8f, 1f);

    /// <summary>
    /// The mark of a tip zone across both lanes: a glowing band between two posts, with a ring at its middle, so
    /// the player sees from afar that a tip waits there. Built on children of the zone, in its frame (the band
    /// runs along the zone's local y).
    /// </summary>
    public static void TipGate(SceneContext ctx, GameObject zone, float span = 3.4f)
    {
        Part(ctx, zone, "Band", Vector2.Zero, Shape.Box, new Vector2(0.1f, span), TipColor.WithAlpha(0.75f), 1.4f);
        Part(ctx, zone, "Post A", new Vector2(0f, span * 0.5f), Shape.Diamond, new Vector2(0.36f), TipColor, 2f);
        Part(ctx, zone, "Post B", new Vector2(0f, -span * 0.5f), Shape.Diamond, new Vector2(0.36f), TipColor, 2f);
        var ring = Part(ctx, zone, "Ring", Vector2.Zero, Shape.Ring, new Vector2(0.7f), TipColor, 1.8f);
        ring.ringWidth = 0.14f;
    }

    static SpriteRenderer Part(SceneContext ctx, GameObject parent, string name, Vector2 local, Shape shape, Vector2 size, Color color, float glow)
    {
        var go = ctx.Create(name, parent);
        go.transform.localPosition = new Vector3(local, 0f);
        var s = go.AddComponent<SpriteRenderer>();
        s.shape = shape; s.size = size; s.color = color; s.glow = glow;
        return s;
    }
}
