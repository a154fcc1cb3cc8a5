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
    public static bool SpansLanes(string kind) => kind is "finish" or "gate" or "tip";

    public Vector2 Position(LevelLayout.ObjectData o) =>
        LanePoint(o.track, Percent(o), SpansLanes(o.kind) ? 0.5f : o.lane);

    /// <summary>Where an object starts along its track: a path patrol at the start of its stretch.</summary>
    public static double Percent(LevelLayout.ObjectData o) => o.kind == "patrolPath" ? o.startPercent : o.percent;

    /// <summary>The layout object a built object stands for: the builder ends each name with the object's index.</summary>
    public LevelLayout.ObjectData? ObjectNamed(string name)
    {
        int i = name.Length;
        while (i > 0 && char.IsAsciiDigit(name[i - 1])) i--;
        if (i == name.Length || i == 0 || name[i - 1] != ' ') return null;
        if (!int.TryParse(name.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return null;
        return index < layout.objects.Count ? layout.objects[index] : null;
    }

    public string Describe(int ridingIndex, double percent, int lane)
    {
        string id = ridingIndex >= 0 && ridingIndex < Riding.Count ? Riding[ridingIndex].id : "?";
        return $"track {id} {Pct(percent)} lane {lane}";
    }

    public string DescribeObject(LevelLayout.ObjectData? o) =>
        o == null ? "an unknown place" : SpansLanes(o.kind) ? $"track {o.track} {Pct(Percent(o))}" : $"track {o.track} {Pct(Percent(o))} lane {o.lane}";

    static string Pct(double p) => (p * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%";

    public static string KindName(LevelLayout.ObjectData o) => o.kind switch
    {
        "orb" => o.colour + " orb",
        "magnet" => o.colour + " magnet",
        "enemy" => "enemy",
        "dashEnemy" => "dash enemy",
        "patrolEnemy" => "patrol enemy",
        "patrolPath" => "path patrol enemy",
        "noLaneChange" => "no-lane-change zone",
        "backwardBlock" => "reverse-arrow block",
        _ => o.kind,
    };
}
