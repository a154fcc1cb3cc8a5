using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>
/// A level as a designer writes it: the tracks in riding order, the orbs by track, percent, lane and
/// colour, the finish, and the level's tuning. Read from a JSON file under assets/levels.
/// </summary>
public sealed partial class LevelLayout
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

    /// <summary>
    /// One placed thing. Its <see cref="kind"/> names a <see cref="LevelKind"/>, which says which of the fields
    /// beyond track, percent and lane it reads; a kind with a field of its own adds it to this class in its own file.
    /// </summary>
    public sealed partial class ObjectData
    {
        public string kind { get; set; } = "";
        public string track { get; set; } = "";
        public double percent { get; set; }
        /// <summary>0 is the base lane, 1 the offset lane.</summary>
        public int lane { get; set; }
        /// <summary>"yellow" or "blue" for orbs and magnets.</summary>
        public string colour { get; set; } = "";
        /// <summary>Orbs must sit under "PickUpPoint_parent", which the respawn shows again.</summary>
        public string parent { get; set; } = LevelLayout.OrbParentName;
        /// <summary>Patrols: crosses to the other lane where it turns.</summary>
        public bool circuit { get; set; }
        /// <summary>Patrols: sets off toward the track's start.</summary>
        public bool reverse { get; set; }
        /// <summary>Patrols: follow speed in track units per second; unset keeps the enemy's own.</summary>
        public float? speed { get; set; }
        /// <summary>"patrolPath": the two percents it turns at; it starts at <see cref="startPercent"/>.</summary>
        public double startPercent { get; set; }
        public double endPercent { get; set; } = 1;
        /// <summary>"tip": what the continue press does, "lane" or "colour" (see <see cref="TipPlan"/>).</summary>
        public string action { get; set; } = "";
        /// <summary>"tip": the zone's tag, "Instruction" to "Instruction5".</summary>
        public string tag { get; set; } = Tags.Instruction;

        /// <summary>The kind its "kind" names, or null for a name no kind has.</summary>
        [JsonIgnore] public LevelKind? Kind => LevelKinds.Find(kind);
    }

    public const string OrbParentName = "PickUpPoint_parent";

    /// <summary>Every kind of object a layout can place.</summary>
    public static IEnumerable<string> Kinds => LevelKinds.All.Select(k => k.Name);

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

    // What a playable level stays within. The shipped layouts are a few kilobytes with a few dozen objects;
    // the limits leave room for far bigger ones while a runaway file is refused before it is read. 20 000 objects
    // spread over a level load in a tenth of a second and play in 8 ms a frame in the window; how many may crowd
    // one place is <see cref="MaxObjectsPerStretch"/>.
    public const long MaxFileBytes = 8 << 20;
    public const int MaxTracks = 500;
    public const int MaxPointsPerTrack = 2000;
    public const int MaxObjects = 20_000;
    /// <summary>No control point lies further from the origin on either axis.</summary>
    public const float MaxCoordinate = 100_000f;
    /// <summary>A track shorter than this gives the runner nothing to ride.</summary>
    public const float MinTrackLength = 0.5f;
    /// <summary>Slower than this, a ride through the level never ends in any sitting.</summary>
    public const float MinFollowSpeed = 1f;
    /// <summary>Faster than this, one frame at 60 per second carries the runner's body (0.6) past the
    /// finish gate (0.5 deep) without a touch, so the level never ends.</summary>
    public const float MaxFollowSpeed = 60f;
    public const float MaxClockSeconds = 3600f;

    /// <summary>Reads and checks a layout. On any fault, returns null and gives the file and the problem.</summary>
    public static LevelLayout? Load(string path, out string problem)
    {
        string text;
        try
        {
            // A named pipe would hold the start until something writes to it; a device could be read without end.
            if (FileKind.NotReadable(path) is { } notAFile)
            {
                problem = $"{path}: not read, {notAFile}";
                return null;
            }
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
            {
                problem = $"{path}: the file is {size} bytes; a level layout may be at most {MaxFileBytes} bytes";
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: cannot be read ({ex.Message})";
            return null;
        }
        return Parse(text, path, out problem);
    }

    public static LevelLayout? Parse(string json, string fileName, out string problem)
    {
        if (json.Length > MaxFileBytes)
        {
            problem = $"{fileName}: the text is {json.Length} characters; a level layout may be at most {MaxFileBytes}";
            return null;
        }
        LevelLayout? layout;
        try { layout = LevelLayoutReader.Read(json); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            problem = $"{fileName}: not a valid level layout ({ex.Message})";
            return null;
        }
        if (layout == null) { problem = $"{fileName}: the file holds null, not a layout"; return null; }
        var fault = layout.Check();
        if (fault != null) { problem = $"{fileName}: {fault}"; return null; }
        problem = "";
        return layout;
    }

    /// <summary>The rules the level's code relies on; null when the layout keeps them all.</summary>
    public string? Check()
    {
        if (string.IsNullOrWhiteSpace(scene)) return "field \"scene\" is missing";
        if (SceneNameFault() is { } badName) return badName;
        if (isEasyMode != inEasyModeLevel)
            return $"the mode flags disagree: isEasyMode is {Flag(isEasyMode)} but inEasyModeLevel is {Flag(inEasyModeLevel)}";
        bool nameSaysEasy = scene.EndsWith("_EZ", StringComparison.Ordinal);
        if (nameSaysEasy != isEasyMode)
            return $"the mode flags disagree with the scene name \"{scene}\" (isEasyMode is {Flag(isEasyMode)})";
        if (!(followSpeed > 0f) || !float.IsFinite(followSpeed))
            return $"field \"followSpeed\" must be positive, not {Num(followSpeed)}";
        if (followSpeed < MinFollowSpeed || followSpeed > MaxFollowSpeed)
            return $"field \"followSpeed\" is {Num(followSpeed)}; the runner reaches the finish only between {Num(MinFollowSpeed)} and {Num(MaxFollowSpeed)}";
        if (!(clockSeconds > 0f) || !float.IsFinite(clockSeconds))
            return $"field \"clockSeconds\" must be positive, not {Num(clockSeconds)}";
        if (clockSeconds > MaxClockSeconds)
            return $"field \"clockSeconds\" is {Num(clockSeconds)}; at most {Num(MaxClockSeconds)}";
        if (unlockMoons < 0) return "field \"unlockMoons\" must not be negative";
        if (tracks == null) return "field \"tracks\" is null; it must be a list of tracks";
        if (ridingOrder == null) return "field \"ridingOrder\" is null; leave it out or give a list of track ids";
        if (objects == null) return "field \"objects\" is null; it must be a list of objects";
        if (tracks.Count == 0) return "the level has no track";
        if (tracks.Count > MaxTracks) return $"field \"tracks\" lists {tracks.Count} tracks; at most {MaxTracks}";
        if (objects.Count > MaxObjects) return $"field \"objects\" lists {objects.Count} objects; at most {MaxObjects}";

        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (t == null) return $"track {i} in \"tracks\" is null";
            if (string.IsNullOrEmpty(t.id)) return $"track {i} has no \"id\"";
            if (!ids.Add(t.id)) return $"track \"{Log.Cut(t.id)}\" is listed twice";
            if (t.points == null) return $"track \"{t.id}\": field \"points\" is null";
            if (t.points.Count < 2) return $"track \"{t.id}\" needs at least two points";
            if (t.points.Count > MaxPointsPerTrack) return $"track \"{t.id}\" has {t.points.Count} points; at most {MaxPointsPerTrack}";
            foreach (var p in t.points)
            {
                if (p == null || p.Length != 2 || !float.IsFinite(p[0]) || !float.IsFinite(p[1]))
                    return $"track \"{t.id}\" has a point that is not [x, y]";
                if (MathF.Abs(p[0]) > MaxCoordinate || MathF.Abs(p[1]) > MaxCoordinate)
                    return $"track \"{t.id}\": field \"points\" has [{Num(p[0])}, {Num(p[1])}], beyond {Num(MaxCoordinate)} on an axis";
            }
            double length = PolylineLength(t.points);
            // The curve runs through its points, so it is no shorter than the line through them, and a
            // track whose points nearly coincide has no length.
            if (length < MinTrackLength)
                return $"track \"{t.id}\" has no length: its points span {Num((float)length)}, at least {Num(MinTrackLength)} is needed";
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ridingOrder)
        {
            if (id == null) return "\"ridingOrder\" holds a null; it lists track ids";
            if (!ids.Contains(id)) return $"\"ridingOrder\" names the unknown track \"{Log.Cut(id)}\"";
            if (!seen.Add(id)) return $"track \"{id}\" is listed twice in \"ridingOrder\"";
        }

        Span<int> placed = stackalloc int[LevelKinds.All.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o == null) return $"object {i} in \"objects\" is null";
            string where = $"object {i} ({Log.Cut(o.kind, 24)})";
            if (o.kind == null) return $"object {i}: field \"kind\" is null";
            if (o.track == null || !ids.Contains(o.track)) return $"{where} sits on the unknown track \"{Log.Cut(o.track)}\"";
            if (!(o.percent >= 0 && o.percent <= 1)) return $"{where} has a percent outside 0..1";
            if (o.lane is not (0 or 1)) return $"{where} has lane {o.lane}; lanes are 0 and 1";
            var kind = o.Kind;
            if (kind == null) return $"object {i} has the unknown kind \"{Log.Cut(o.kind, 40)}\"";
            if (kind.Check(o, where) is string fault) return fault;
            placed[IndexOf(kind)]++;
        }
        for (int k = 0; k < LevelKinds.All.Count; k++)
            if (LevelKinds.All[k].CheckLevel(this, placed[k]) is string fault) return fault;
        return CheckFinishIsRidden() ?? CheckEveryPlaceIsPassable() ?? CheckDensity();
    }

    /// <summary>A scene name with a space at an end, or a character that prints as nothing, matches no level's name.</summary>
    string? SceneNameFault()
    {
        bool invisible = false;
        foreach (char c in scene)
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.Control) invisible = true;
        if (!invisible && scene.Trim().Length == scene.Length) return null;
        return $"field \"scene\" is \"{Log.Cut(scene)}\", with {(invisible ? "a character that prints as nothing" : "a space at its start or end")}; scene names are \"Level N\" or \"Level N_EZ\"";
    }

    /// <summary>The runner rides only the tracks of the riding order: a finish on any other is never reached.</summary>
    string? CheckFinishIsRidden()
    {
        if (ridingOrder.Count == 0) return null;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].kind == "finish" && !ridingOrder.Contains(objects[i].track))
                return $"object {i} (finish) sits on track \"{Log.Cut(objects[i].track)}\", which \"ridingOrder\" leaves out: the runner never reaches it";
        return null;
    }

    /// <summary>How far an obstacle reaches along its track each way, in units: an enemy's circle, a zone's box.</summary>
    static double Reach(string kind) => kind == "enemy" ? 0.35 : 0.6;
    /// <summary>The runner's body along the track: a gap shorter than this cannot be slipped through.</summary>
    const double RunnerBody = 0.6;

    /// <summary>
    /// In a normal level a touch of an enemy or a no-lane-change zone ends the attempt, so a place where both lanes
    /// hold one (closer together than the runner's body can pass between) cannot be got past. Easy levels only
    /// take a penalty there.
    /// </summary>
    string? CheckEveryPlaceIsPassable()
    {
        if (isEasyMode) return null;
        var blockers = new List<int>();
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].kind is "enemy" or "noLaneChange") blockers.Add(i);
        if (blockers.Count < 2) return null;
        var lengths = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var t in tracks) lengths[t.id] = PolylineLength(t.points);
        blockers.Sort((a, b) => string.CompareOrdinal(objects[a].track, objects[b].track) is int c && c != 0 ? c : objects[a].percent.CompareTo(objects[b].percent));
        for (int x = 0; x < blockers.Count; x++)
        {
            var a = objects[blockers[x]];
            for (int y = x + 1; y < blockers.Count; y++)
            {
                var b = objects[blockers[y]];
                if (b.track != a.track) break;
                double apart = (b.percent - a.percent) * lengths[a.track];
                double reach = Reach(a.kind) + Reach(b.kind) + RunnerBody;
                if (apart >= reach) break;
                if (b.lane != a.lane)
                    return $"objects {blockers[x]} ({a.kind}, lane {a.lane}) and {blockers[y]} ({b.kind}, lane {b.lane}) close both lanes of track \"{Log.Cut(a.track)}\" at percent {Num(a.percent)}: "
                        + $"they are {Num(Math.Round(apart, 2))} units apart, and a normal level's runner needs {Num(Math.Round(reach, 2))} to pass";
            }
        }
        return null;
    }

    /// <summary>
    /// How many objects one stretch of track may hold. Measured in the window (software drawing, 1/60 s steps): 200
    /// objects packed into 10 units play in 6 ms a frame, 400 in 14 ms, 1 000 in 35 ms; spread over a level, 20 000
    /// play in 8 ms. What costs is a crowd at one place: every one is drawn at once, touched at once, and given a
    /// pickup burst built up front.
    /// </summary>
    public const int MaxObjectsPerStretch = 200;
    public const float StretchUnits = 10f;

    string? CheckDensity()
    {
        var lengths = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var t in tracks) lengths[t.id] = PolylineLength(t.points);
        var at = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            if (!at.TryGetValue(o.track, out var list)) at[o.track] = list = new List<double>();
            list.Add(o.percent * lengths[o.track]);
        }
        foreach (var (track, list) in at)
        {
            if (list.Count <= MaxObjectsPerStretch) continue;
            list.Sort();
            for (int lo = 0, hi = 0; hi < list.Count; hi++)
            {
                while (list[hi] - list[lo] > StretchUnits) lo++;
                if (hi - lo + 1 > MaxObjectsPerStretch)
                    return $"track \"{Log.Cut(track)}\" holds more than {MaxObjectsPerStretch} objects within {Num(StretchUnits)} units (from {Num(Math.Round(list[lo], 2))} units along it); "
                        + $"at most {MaxObjectsPerStretch} play at full speed";
            }
        }
        return null;
    }

    static int IndexOf(LevelKind kind)
    {
        for (int k = 0; ; k++) if (LevelKinds.All[k] == kind) return k;
    }

    /// <summary>
    /// The tip zones in the order the runner meets them. Tip texts are shared by number across the levels of a
    /// mode, so the k-th zone must teach what the k-th tip text says.
    /// </summary>
    public List<ObjectData> TipsInRidingOrder()
    {
        var order = TracksInRidingOrder();
        var list = new List<ObjectData>();
        for (int t = 0; t < order.Count; t++)
        {
            int from = list.Count;
            foreach (var o in objects)
                if (o.Kind is TipKind && o.track == order[t].id) list.Add(o);
            list.Sort(from, list.Count - from, Comparer<ObjectData>.Create((a, b) => a.percent.CompareTo(b.percent)));
        }
        return list;
    }

    static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
    static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>The length of a track's point chain: its curve is at least this long.</summary>
    internal double PolylineLength(string trackId)
    {
        foreach (var t in tracks)
            if (t.id == trackId) return PolylineLength(t.points);
        return 0;
    }

    static double PolylineLength(List<float[]> points)
    {
        double length = 0;
        for (int i = 1; i < points.Count; i++)
            length += Vector2.Distance(Point(points[i - 1]), Point(points[i]));
        return length;
    }

    static string Flag(bool b) => b ? "true" : "false";
}
