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
}
