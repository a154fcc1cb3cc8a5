using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>The game's look in one place: colours, glow materials and the shapes of orbs and tracks.</summary>
public static class Look
{
    public static readonly Color Yellow = new(1f, 0.83f, 0.16f);
    public static readonly Color Blue = new(0.2f, 0.6f, 1f);
    public static readonly Color TrackColor = new(0.55f, 0.7f, 1f);

    public static Material TrackMaterial(float intensity)
    {
        var m = new Material("Track Glow");
        m.SetFloat("_Intensity", intensity);
        m.SetColor("_GlowColor", new Color(0.35f, 0.55f, 1f));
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
        m.SetColor("_GlowColor", new Color(0.3f, 0.45f, 0.85f));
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
