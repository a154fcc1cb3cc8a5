using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Game.Scenes;

/// <summary>
/// A level as a designer writes it: the tracks in riding order, the orbs by track, percent, lane and
/// colour, the finish, and the level's tuning. Read from a JSON file under assets/levels.
/// </summary>
public sealed class LevelLayout
{
    public string scene { get; set; } = "";
    public int buildIndex { get; set; } = -1;
    /// <summary>Mode of the scene navigator (key prefixes, the way back).</summary>
    public bool isEasyMode { get; set; }
    /// <summary>Mode of the runner (penalties instead of death).</summary>
    public bool inEasyModeLevel { get; set; }
    public bool lastLevel { get; set; }
    /// <summary>Moons needed to unlock this level's button.</summary>
    public int unlockMoons { get; set; }
    public float followSpeed { get; set; } = 13.5f;
    public float clockSeconds { get; set; } = 10f;
    public List<TrackData> tracks { get; set; } = new();
    /// <summary>Track ids in riding order; empty means the order of <see cref="tracks"/>.</summary>
    public List<string> ridingOrder { get; set; } = new();
    public List<ObjectData> objects { get; set; } = new();

    public sealed class TrackData
    {
        public string id { get; set; } = "";
        public List<float[]> points { get; set; } = new();
    }

    public sealed class ObjectData
    {
        /// <summary>"orb", "magnet", "finish", "enemy", "noLaneChange", "portal", "speedPad", "reversePad", "reverseBoostPad",
        /// "dashEnemy", "patrolEnemy" (turns at gates), "gate", "backwardBlock", "colourMarker".</summary>
        public string kind { get; set; } = "";
        public string track { get; set; } = "";
        public double percent { get; set; }
        /// <summary>0 is the base lane, 1 the offset lane.</summary>
        public int lane { get; set; }
        /// <summary>"yellow" or "blue" for orbs and magnets.</summary>
        public string colour { get; set; } = "";
        /// <summary>Orbs must sit under "PickUpPoint_parent", which the respawn shows again.</summary>
        public string parent { get; set; } = LevelLayout.OrbParentName;
        /// <summary>"patrolEnemy": crosses to the other lane at every gate.</summary>
        public bool circuit { get; set; }
        /// <summary>"patrolEnemy": sets off toward the track's start.</summary>
        public bool reverse { get; set; }
    }

    public const string OrbParentName = "PickUpPoint_parent";
    public const float LaneOffset = 1.5f;

    public IReadOnlyList<TrackData> TracksInRidingOrder()
    {
        if (ridingOrder.Count == 0) return tracks;
        var byId = new Dictionary<string, TrackData>(StringComparer.Ordinal);
        foreach (var t in tracks) byId[t.id] = t;
        var list = new List<TrackData>();
        foreach (var id in ridingOrder) list.Add(byId[id]);
        return list;
    }

    public static Vector2 Point(float[] p) => new(p[0], p[1]);

    /// <summary>Reads and checks a layout. On any fault, returns null and gives the file and the problem.</summary>
    public static LevelLayout? Load(string path, out string problem)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: cannot be read ({ex.Message})";
            return null;
        }
        return Parse(text, path, out problem);
    }

    public static LevelLayout? Parse(string json, string fileName, out string problem)
    {
        LevelLayout? layout;
        try { layout = JsonSerializer.Deserialize(json, LevelLayoutJson.Default.LevelLayout); }
        catch (JsonException ex)
        {
            problem = $"{fileName}: not a valid level layout ({ex.Message})";
            return null;
        }
        if (layout == null) { problem = $"{fileName}: the file is empty"; return null; }
        var fault = layout.Check();
        if (fault != null) { problem = $"{fileName}: {fault}"; return null; }
        problem = "";
        return layout;
    }

    /// <summary>The rules the level's code relies on; null when the layout keeps them all.</summary>
    public string? Check()
    {
        if (string.IsNullOrWhiteSpace(scene)) return "field \"scene\" is missing";
        if (isEasyMode != inEasyModeLevel)
            return $"the mode flags disagree: isEasyMode is {Flag(isEasyMode)} but inEasyModeLevel is {Flag(inEasyModeLevel)}";
        bool nameSaysEasy = scene.EndsWith("_EZ", StringComparison.Ordinal);
        if (nameSaysEasy != isEasyMode)
            return $"the mode flags disagree with the scene name \"{scene}\" (isEasyMode is {Flag(isEasyMode)})";
        if (!(followSpeed > 0f) || !float.IsFinite(followSpeed))
            return $"field \"followSpeed\" must be positive, not {followSpeed.ToString(CultureInfo.InvariantCulture)}";
        if (!(clockSeconds > 0f) || !float.IsFinite(clockSeconds))
            return $"field \"clockSeconds\" must be positive, not {clockSeconds.ToString(CultureInfo.InvariantCulture)}";
        if (unlockMoons < 0) return "field \"unlockMoons\" must not be negative";
        if (tracks.Count == 0) return "the level has no track";

        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (string.IsNullOrEmpty(t.id)) return $"track {i} has no \"id\"";
            if (!ids.Add(t.id)) return $"track \"{t.id}\" is listed twice";
            if (t.points.Count < 2) return $"track \"{t.id}\" needs at least two points";
            foreach (var p in t.points)
                if (p == null || p.Length != 2 || !float.IsFinite(p[0]) || !float.IsFinite(p[1]))
                    return $"track \"{t.id}\" has a point that is not [x, y]";
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ridingOrder)
        {
            if (!ids.Contains(id)) return $"\"ridingOrder\" names the unknown track \"{id}\"";
            if (!seen.Add(id)) return $"track \"{id}\" is listed twice in \"ridingOrder\"";
        }

        int finishes = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            string where = $"object {i} ({o.kind})";
            if (!ids.Contains(o.track)) return $"{where} sits on the unknown track \"{o.track}\"";
            if (!(o.percent >= 0 && o.percent <= 1)) return $"{where} has a percent outside 0..1";
            if (o.lane is not (0 or 1)) return $"{where} has lane {o.lane}; lanes are 0 and 1";
            switch (o.kind)
            {
                case "orb":
                    if (o.colour is not ("yellow" or "blue")) return $"{where} has colour \"{o.colour}\"; orbs are \"yellow\" or \"blue\"";
                    if (o.parent != OrbParentName) return $"{where} is not a child of \"{OrbParentName}\" (parent \"{o.parent}\")";
                    break;
                case "magnet":
                    if (o.colour is not ("yellow" or "blue")) return $"{where} has colour \"{o.colour}\"; magnets are \"yellow\" or \"blue\"";
                    break;
                case "finish": finishes++; break;
                case "enemy": case "noLaneChange": case "portal": break;
                case "speedPad": case "reversePad": case "reverseBoostPad": break;
                case "dashEnemy": case "patrolEnemy": case "gate": case "backwardBlock": case "colourMarker": break;
                default: return $"{where} has the unknown kind \"{o.kind}\"";
            }
        }
        if (finishes == 0) return "the level has no finish";
        if (finishes > 1) return $"the level has {finishes} finishes; it needs exactly one";
        return null;
    }

    static string Flag(bool b) => b ? "true" : "false";
}
