using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

/// <summary>
/// Where a layout's objects stand in the world: the same tracks the level builder makes (the engine's own
/// spline, in a private world of their own) and the same lane offset along the track's right vector.
/// </summary>
sealed class Placement
{
    readonly LevelLayout layout;
    readonly World world = new(new Preferences());
    readonly Dictionary<string, SplineTrack> tracks = new(StringComparer.Ordinal);
    public readonly IReadOnlyList<LevelLayout.TrackData> Riding;

    public Placement(LevelLayout layout)
    {
        this.layout = layout;
        foreach (var t in layout.tracks)
        {
            var go = new GameObject(world, "Track " + t.id);
            var track = go.AddComponent<SplineTrack>();
            var pts = new Vector2[t.points.Count];
            for (int i = 0; i < pts.Length; i++) pts[i] = LevelLayout.Point(t.points[i]);
            track.SetPoints(pts);
            track.RebuildImmediate();
            tracks[t.id] = track;
        }
        Riding = layout.TracksInRidingOrder();
    }

    public SplineTrack Track(string id) => tracks[id];

    /// <summary>A point of a lane: lane 0 is the track itself, lane 1 lies the lane offset along its right vector.</summary>
    public Vector2 LanePoint(string track, double percent, float lane)
    {
        var s = tracks[track].Evaluate(percent);
        return new Vector2(s.position.X, s.position.Y) + s.right * (lane * LevelLayout.LaneOffset);
    }

    public Vector2 Tangent(string track, double percent) => tracks[track].Evaluate(percent).tangent;

    /// <summary>Objects that span both lanes stand between them, the others on their own lane.</summary>
    public static bool SpansLanes(LevelLayout.ObjectData o) => o.Kind?.SpansLanes ?? false;

    public Vector2 Position(LevelLayout.ObjectData o) =>
        LanePoint(o.track, Percent(o), SpansLanes(o) ? 0.5f : o.lane);

    /// <summary>Where an object starts along its track, as its kind says (a path patrol at the start of its stretch).</summary>
    public static double Percent(LevelLayout.ObjectData o) => o.Kind?.StartPercent(o) ?? o.percent;

    /// <summary>
    /// The layout object a built object stands for, or one of its parts (a dash enemy's flag, a block's wall):
    /// the level keeps what it built for each layout object at that object's place.
    /// </summary>
    public LevelLayout.ObjectData? ObjectBuiltAs(LevelBuilder.Built level, GameObject? go)
    {
        for (; go != null; go = go.Parent)
        {
            int i = Array.IndexOf(level.Objects, go);
            if (i >= 0 && i < layout.objects.Count) return layout.objects[i];
        }
        return null;
    }

    public string Describe(int ridingIndex, double percent, int lane)
    {
        string id = ridingIndex >= 0 && ridingIndex < Riding.Count ? Riding[ridingIndex].id : "?";
        return $"track {id} {Pct(percent)} lane {lane}";
    }

    public string DescribeObject(LevelLayout.ObjectData? o) =>
        o == null ? "an unknown place" : SpansLanes(o) ? $"track {o.track} {Pct(Percent(o))}" : $"track {o.track} {Pct(Percent(o))} lane {o.lane}";

    static string Pct(double p) => (p * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%";

    /// <summary>The object's kind in words, as its kind says it.</summary>
    public static string KindName(LevelLayout.ObjectData o) => o.Kind?.Describe(o) ?? o.kind;
}
