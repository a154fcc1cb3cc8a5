using System.Globalization;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.LevelGen;

/// <summary>
/// Turns the compact level description into layouts. A level is a header line
/// ("normal 5 unlock=4 gap=6.5", "easy 3 unlock=2 gap=8 last") and one line per track starting with "-",
/// each a list of beats ("lanes4", "colours3", "enemy2", "reverse", ...). The generator keeps the lane and
/// colour an every-orb player would have, so each beat knows how many presses it asks for and leaves room
/// for them: a beat that needs p presses is at least 1.6 + p x (closest press gap x speed x 1.25) units
/// after the one before it.
/// </summary>
public static class Generator
{
    public const float NormalPressGap = 0.2f, EasyPressGap = 0.35f;
    /// <summary>The clock of a level not yet recorded: the recording sets it from a ride.</summary>
    const float UnrecordedClock = 60f;

    public sealed record Item(string Kind, int Track, double Distance, int Lane, string Colour = "",
        bool Circuit = false, bool Reverse = false, string Action = "", double RangeEnd = -1);

    sealed class State
    {
        public int Lane;
        public bool Yellow = true;
        public double D;
        public int Track;
        public readonly List<Item> Items = new();
        public Random Rng = null!;
        public float Gap, PressDist;
        public int Tips;
    }

    public sealed class LevelSpec
    {
        public bool Easy;
        public int Number;
        public int Unlock;
        public float Gap = 7f;
        public float Speed = 13.5f;
        public bool Last;
        public List<string[]> Tracks = new();
    }

    public static List<LevelSpec> Parse(string path)
    {
        var list = new List<LevelSpec>();
        LevelSpec? cur = null;
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            lineNo++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words[0] == "-")
            {
                if (cur == null) throw new FormatException($"{path}:{lineNo}: a track before any level");
                cur.Tracks.Add(words[1..]);
                continue;
            }
            if (words[0] is not ("normal" or "easy")) throw new FormatException($"{path}:{lineNo}: expected \"normal N\", \"easy N\" or \"- beats\"");
            cur = new LevelSpec { Easy = words[0] == "easy", Number = int.Parse(words[1], CultureInfo.InvariantCulture) };
            cur.Gap = cur.Easy ? 9f : 7f;
            foreach (var w in words[2..])
            {
                var kv = w.Split('=');
                switch (kv[0])
                {
                    case "unlock": cur.Unlock = int.Parse(kv[1], CultureInfo.InvariantCulture); break;
                    case "gap": cur.Gap = float.Parse(kv[1], CultureInfo.InvariantCulture); break;
                    case "speed": cur.Speed = float.Parse(kv[1], CultureInfo.InvariantCulture); break;
                    case "last": cur.Last = true; break;
                    default: throw new FormatException($"{path}:{lineNo}: unknown setting \"{w}\"");
                }
            }
            list.Add(cur);
        }
        return list;
    }

    public static int BuildAll(string description, string outDir)
    {
        Directory.CreateDirectory(outDir);
        int failures = 0;
        foreach (var plan in Parse(description))
        {
            var mode = plan.Easy ? LevelMode.Easy : LevelMode.Normal;
            string file = Path.Combine(outDir, FileName(plan.Number, plan.Easy));
            string json = Build(plan, out var items);
            var layout = LevelLayout.Parse(json, file, out var problem);
            if (layout == null) { Console.Error.WriteLine(problem); failures++; continue; }
            // Keep a clock already set by an earlier recording while the level has not changed its length.
            float clock = 0f;
            if (File.Exists(file))
            {
                var old = LevelLayout.Load(file, out _);
                if (old != null && SameShape(old, layout)) clock = old.clockSeconds;
            }
            if (clock > 0f)
            {
                layout.clockSeconds = clock;
                json = LevelLayoutWriter.Write(layout);
            }
            File.WriteAllText(file, json);
            Console.WriteLine($"{LevelKeys.LevelSceneName(plan.Number, mode)}: {items.Count} objects on {plan.Tracks.Count} tracks -> {Path.GetFileName(file)}");
        }
        return failures == 0 ? 0 : 1;
    }

    static bool SameShape(LevelLayout a, LevelLayout b)
    {
        if (a.tracks.Count != b.tracks.Count || a.objects.Count != b.objects.Count) return false;
        for (int i = 0; i < a.tracks.Count; i++)
        {
            var pa = a.tracks[i].points; var pb = b.tracks[i].points;
            if (pa.Count != pb.Count) return false;
            for (int k = 0; k < pa.Count; k++) if (pa[k][0] != pb[k][0] || pa[k][1] != pb[k][1]) return false;
        }
        for (int i = 0; i < a.objects.Count; i++)
            if (a.objects[i].kind != b.objects[i].kind || a.objects[i].percent != b.objects[i].percent || a.objects[i].lane != b.objects[i].lane) return false;
        return true;
    }

    public static string FileName(int number, bool easy) =>
        "level-" + number.ToString("00", CultureInfo.InvariantCulture) + (easy ? "-ez" : "") + ".json";

    public static string Build(LevelSpec plan, out List<Item> items)
    {
        var s = new State
        {
            Rng = new Random(plan.Number * 131 + (plan.Easy ? 7 : 0)),
            Gap = plan.Gap,
            PressDist = (plan.Easy ? EasyPressGap : NormalPressGap) * plan.Speed * 1.25f,
        };
        var lengths = new List<double>();
        for (int t = 0; t < plan.Tracks.Count; t++)
        {
            s.Track = t;
            s.D = 6;
            foreach (var beat in plan.Tracks[t]) Beat(s, beat, plan);
            if (t == plan.Tracks.Count - 1)
            {
                s.D += 5;
                s.Items.Add(new Item("finish", t, s.D, 0));
            }
            lengths.Add(s.D + 6);
        }
        items = s.Items;
        return Emit(plan, lengths, s.Items);
    }

    // --- beats ------------------------------------------------------------------------------------------

    static void Advance(State s, int presses) =>
        s.D += presses == 0 ? 2.4 : Math.Max(s.Gap, 1.6 + presses * s.PressDist);

    static string Col(State s) => s.Yellow ? "yellow" : "blue";

    static void Orb(State s) => s.Items.Add(new Item("orb", s.Track, s.D, s.Lane, Col(s)));

    static (string name, int count) Split(string beat)
    {
        int i = beat.Length;
        while (i > 0 && char.IsDigit(beat[i - 1])) i--;
        int count = i < beat.Length ? int.Parse(beat[i..], CultureInfo.InvariantCulture) : 1;
        return (beat[..i], count);
    }

    static void Beat(State s, string beat, LevelSpec plan)
    {
        var (name, count) = Split(beat);
        for (int k = 0; k < count; k++)
        {
            switch (name)
            {
                case "row": Advance(s, 0); Orb(s); break;
                case "lanes": s.Lane = 1 - s.Lane; Advance(s, 1); Orb(s); break;
                case "colours": s.Yellow = !s.Yellow; Advance(s, 1); Orb(s); break;
                case "mix":
                {
                    double r = s.Rng.NextDouble();
                    int presses;
                    if (r < 0.4) { s.Lane = 1 - s.Lane; presses = 1; }
                    else if (r < 0.72) { s.Yellow = !s.Yellow; presses = 1; }
                    else { s.Lane = 1 - s.Lane; s.Yellow = !s.Yellow; presses = 2; }
                    Advance(s, presses); Orb(s);
                    break;
                }
                case "enemy": Hazard(s, "enemy"); break;
                case "block": Hazard(s, "noLaneChange"); break;
                case "dash": Hazard(s, "dashEnemy"); break;
                case "patrol": Patrol(s, circuit: false); break;
                case "path": PatrolPath(s); break;
                case "speed": Speed(s); break;
                case "magnet": Magnet(s); break;
                case "portal":
                    s.D += 2;
                    s.Items.Add(new Item("portal", s.Track, s.D, s.Lane));
                    break;
                case "marker":
                    s.D += 3;
                    s.Items.Add(new Item("colourMarker", s.Track, s.D, s.Lane));
                    break;
                case "reverse": Reverse(s, hard: false); break;
                case "reverseHard": Reverse(s, hard: true); break;
                case "tipLane": Tip(s, "lane"); break;
                case "tipColour": Tip(s, "colour"); break;
                case "wait": s.D += 4; break;
                default: throw new FormatException($"unknown beat \"{beat}\" in level {plan.Number}");
            }
        }
    }

    /// <summary>A hazard on one lane and a yellow orb beside it; a blue runner first turns yellow on an orb.</summary>
    static void Hazard(State s, string kind)
    {
        if (!s.Yellow) { s.Yellow = true; Advance(s, 1); Orb(s); }
        bool onRunnerLane = s.Rng.NextDouble() < 0.65;
        int hazardLane = onRunnerLane ? s.Lane : 1 - s.Lane;
        Advance(s, onRunnerLane ? 1 : 0);
        if (!onRunnerLane) s.D += Math.Max(0, s.Gap * 0.5 - 2.4);
        s.Items.Add(new Item(kind, s.Track, s.D, hazardLane));
        s.Lane = 1 - hazardLane;
        Orb(s);
        // A dash enemy lunges at a runner that comes back to its lane too soon behind it.
        if (kind == "dashEnemy") s.D += 2.5;
    }

    /// <summary>Two gates with a patrol between them on the runner's lane; yellow orbs on the other lane.</summary>
    static void Patrol(State s, bool circuit)
    {
        if (!s.Yellow) { s.Yellow = true; Advance(s, 1); Orb(s); }
        int enemyLane = s.Lane;
        s.D += Math.Max(s.Gap, 1.6 + s.PressDist);
        double start = s.D;
        s.Items.Add(new Item("gate", s.Track, start, 0));
        s.Lane = 1 - enemyLane;
        for (int i = 0; i < 3; i++) { s.D += 3.5; Orb(s); }
        s.Items.Add(new Item("patrolEnemy", s.Track, start + 6, enemyLane, Circuit: circuit, RangeEnd: start + 14));
        s.D = start + 14;
        s.Items.Add(new Item("gate", s.Track, s.D, 0));
        s.D += 1.5;
    }

    /// <summary>A patrol that turns at two percents of the track, on the runner's lane; yellow orbs on the other lane.</summary>
    static void PatrolPath(State s)
    {
        if (!s.Yellow) { s.Yellow = true; Advance(s, 1); Orb(s); }
        int enemyLane = s.Lane;
        s.D += Math.Max(s.Gap, 1.6 + s.PressDist);
        double start = s.D;
        s.Lane = 1 - enemyLane;
        for (int i = 0; i < 3; i++) { s.D += 3.5; Orb(s); }
        s.Items.Add(new Item("patrolPath", s.Track, start, enemyLane, RangeEnd: start + 14));
        s.D = start + 15.5;
    }

    /// <summary>A speed pad on the runner's lane, then wide beats for the boosted ride.</summary>
    static void Speed(State s)
    {
        Advance(s, 0);
        s.Items.Add(new Item("speedPad", s.Track, s.D, s.Lane));
        s.D += 6;
        float wide = s.PressDist > 7 ? 17f : 13f;
        for (int i = 0; i < 4; i++) { s.Lane = 1 - s.Lane; s.D += wide; Orb(s); }
        s.D += 8;
    }

    /// <summary>A magnet of the runner's colour, then orbs of that colour on both lanes: the pull takes those it passes by.</summary>
    static void Magnet(State s)
    {
        Advance(s, 0);
        s.Items.Add(new Item("magnet", s.Track, s.D, s.Lane, Col(s)));
        for (int i = 0; i < 5; i++) { s.Lane = 1 - s.Lane; s.D += Math.Max(s.Gap * 0.8, 1.6 + s.PressDist); Orb(s); }
        s.D += 3;
    }

    /// <summary>
    /// A reverse-arrow block, a reverse-boost pad, and a reverse pad further on: the runner rides back from the
    /// reverse pad onto the boost pad (past the arrow waits the wall), and must leave the reverse pad's lane
    /// before passing it again. In the hard form the boost pad sits on the reverse pad's lane, so the ride back
    /// asks for a lane change.
    /// </summary>
    static void Reverse(State s, bool hard)
    {
        int a = s.Lane;
        Advance(s, 0);
        double d = s.D;
        s.Items.Add(new Item("backwardBlock", s.Track, d, a));
        s.Items.Add(new Item("reverseBoostPad", s.Track, d + 5, hard ? a : 1 - a));
        s.Items.Add(new Item("orb", s.Track, d + 10, a, Col(s)));
        s.Items.Add(new Item("orb", s.Track, d + 12, 1 - a, Col(s)));
        s.Items.Add(new Item("reversePad", s.Track, d + 17, a));
        s.Lane = 1 - a;
        s.D = d + 20;
    }

    /// <summary>An instruction zone whose continue press makes the move it teaches; an orb shows the result.</summary>
    static void Tip(State s, string action)
    {
        s.Tips++;
        Advance(s, 0);
        s.D += 2;
        s.Items.Add(new Item("tip", s.Track, s.D, 0, Action: action));
        if (action == "lane") s.Lane = 1 - s.Lane; else s.Yellow = !s.Yellow;
        s.D += 4;
        Orb(s);
    }

    // --- output -----------------------------------------------------------------------------------------

    static string Emit(LevelSpec plan, List<double> lengths, List<Item> items)
    {
        var mode = plan.Easy ? LevelMode.Easy : LevelMode.Normal;
        var rng = new Random(plan.Number * 17 + (plan.Easy ? 3 : 0));
        var tracks = new List<(string id, List<float[]> pts, double length)>();
        float x = 0, y = 0;
        for (int t = 0; t < lengths.Count; t++)
        {
            var pts = new List<float[]>();
            double want = lengths[t];
            int segments = Math.Max(2, (int)Math.Round(want / 11.0));
            float amp = 1.2f + (float)rng.NextDouble() * 1.6f;
            float phase = (float)rng.NextDouble() * 6.28f;
            for (int i = 0; i <= segments; i++)
            {
                float fy = (float)(want * i / segments);
                float fx = i == 0 ? 0f : amp * MathF.Sin(i * 1.1f + phase) - amp * MathF.Sin(phase);
                pts.Add(new[] { Round(x + fx), Round(y + fy) });
            }
            var vec = new System.Numerics.Vector2[pts.Count];
            for (int i = 0; i < pts.Count; i++) vec[i] = new System.Numerics.Vector2(pts[i][0], pts[i][1]);
            tracks.Add(("t" + (t + 1).ToString(CultureInfo.InvariantCulture), pts, Measure(vec)));
            var last = pts[^1];
            x = last[0] + (t % 2 == 0 ? 4f : -4f);
            y = last[1] + 7f;
        }

        var layout = new LevelLayout
        {
            scene = LevelKeys.LevelSceneName(plan.Number, mode),
            buildIndex = SceneBuildIndexPlan.BuildIndexOfLevel(plan.Number, mode),
            isEasyMode = plan.Easy,
            inEasyModeLevel = plan.Easy,
            lastLevel = plan.Last,
            unlockMoons = plan.Unlock,
            followSpeed = plan.Speed,
            clockSeconds = UnrecordedClock,
        };
        foreach (var (id, pts, _) in tracks) layout.tracks.Add(new LevelLayout.TrackData { id = id, points = pts });
        foreach (var it in items)
        {
            double len = tracks[it.Track].length;
            var o = new LevelLayout.ObjectData
            {
                kind = it.Kind,
                track = tracks[it.Track].id,
                percent = Math.Round(Math.Clamp(it.Distance / len, 0, 1), 5),
                lane = it.Lane,
                colour = it.Colour,
                circuit = it.Circuit,
                reverse = it.Reverse,
                action = it.Action,
            };
            if (o.Kind is PatrolPathKind)
            {
                o.startPercent = Math.Round(it.Distance / len, 5);
                o.endPercent = Math.Round(it.RangeEnd / len, 5);
            }
            layout.objects.Add(o);
        }
        return LevelLayoutWriter.Write(layout);
    }

    static float Round(float v) => MathF.Round(v * 100f) / 100f;

    /// <summary>The track's length as the game measures it, so that percents land at the planned distances.</summary>
    static double Measure(System.Numerics.Vector2[] pts)
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.World, "measure");
        var track = go.AddComponent<SplineTrack>();
        track.SetPoints(pts);
        track.RebuildImmediate();
        return track.Length;
    }
}
