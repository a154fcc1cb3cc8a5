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
        bool Circuit = false, bool Reverse = false, string Action = "", double RangeEnd = -1, string Text = "");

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
        public bool Easy;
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
        /// <summary>Each track's shape (see <see cref="Turns"/>).</summary>
        public List<string> Shapes = new();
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
                // "- @left lanes3 ...": the track's shape first, then its beats.
                bool shaped = words.Length > 1 && words[1].StartsWith('@');
                cur.Shapes.Add(shaped ? words[1][1..] : "straight");
                if (shaped && !Turns.ContainsKey(words[1][1..])) throw new FormatException($"{path}:{lineNo}: unknown track shape \"{words[1]}\"");
                cur.Tracks.Add(words[(shaped ? 2 : 1)..]);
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
            string json;
            List<Item> items;
            try { json = Build(plan, out items); }
            catch (FormatException ex) { Console.Error.WriteLine(ex.Message); failures++; continue; }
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

    /// <summary>
    /// Compares exactly, without a tolerance. That works because both layouts were parsed from text
    /// rounded in the same way, so unchanged values come out equal.
    /// </summary>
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
            Easy = plan.Easy,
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
        if (!plan.Easy) CheckCrossings(plan, s.Items);
        return Emit(plan, lengths, s.Items);
    }

    // --- beats ------------------------------------------------------------------------------------------

    static void Advance(State s, int presses) =>
        s.D += presses == 0 ? 2.4 : Math.Max(s.Gap, 1.6 + presses * s.PressDist);

    static string Col(State s) => s.Yellow ? "yellow" : "blue";

    static void Orb(State s) => s.Items.Add(new Item("orb", s.Track, s.D, s.Lane, Col(s)));

    /// <summary>
    /// Takes the digits at the end as a repeat count: "lanes4" gives ("lanes", 4) and "reverse"
    /// gives ("reverse", 1). A count of 0 places nothing.
    /// </summary>
    static (string name, int count) Split(string beat)
    {
        int i = beat.Length;
        while (i > 0 && char.IsDigit(beat[i - 1])) i--;
        int count = i < beat.Length ? int.Parse(beat[i..], CultureInfo.InvariantCulture) : 1;
        return (beat[..i], count);
    }

    static void Beat(State s, string beat, LevelSpec plan)
    {
        // "tip:speed" explains the speed pad ahead in its own text ("TipSpeed"); "tip:enemy:lane" also moves.
        if (beat.StartsWith("tip:", StringComparison.Ordinal))
        {
            var parts = beat.Split(':');
            OwnTip(s, "Tip" + char.ToUpperInvariant(parts[1][0]) + parts[1][1..], parts.Length > 2 ? parts[2] : "none");
            return;
        }
        var (name, count) = Split(beat);
        for (int k = 0; k < count; k++)
        {
            switch (name)
            {
                case "row": Advance(s, 0); Orb(s); break;
                case "lanes": s.Lane = 1 - s.Lane; Advance(s, 1); Orb(s); break;
                case "colours": s.Yellow = !s.Yellow; Advance(s, 1); Orb(s); break;
                case "swaps": s.Lane = 1 - s.Lane; s.Yellow = !s.Yellow; Advance(s, 2); Orb(s); break;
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
                case "speed": Speed(s, enemies: false); break;
                case "speedEnemy": Speed(s, enemies: true); break;
                case "magnetPatrol": Magnet(s, orbs: 2); Patrol(s, circuit: false); break;
                case "magnet": Magnet(s, orbs: 5); break;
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
                case "reverseBack": ReverseBack(s); break;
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
        TurnYellow(s);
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
        TurnYellow(s);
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
        TurnYellow(s);
        int enemyLane = s.Lane;
        s.D += Math.Max(s.Gap, 1.6 + s.PressDist);
        double start = s.D;
        s.Lane = 1 - enemyLane;
        for (int i = 0; i < 3; i++) { s.D += 3.5; Orb(s); }
        s.Items.Add(new Item("patrolPath", s.Track, start, enemyLane, RangeEnd: start + 14));
        s.D = start + 15.5;
    }

    /// <summary>
    /// A speed pad on the runner's lane, then wide beats for the boosted ride; with enemies, every other beat
    /// is an enemy on the lane the runner leaves, beside its orb.
    /// </summary>
    static void Speed(State s, bool enemies)
    {
        if (enemies) TurnYellow(s);
        Advance(s, 0);
        s.Items.Add(new Item("speedPad", s.Track, s.D, s.Lane));
        s.D += 6;
        float wide = s.PressDist > 7 ? 17f : 13f;
        for (int i = 0; i < 4; i++)
        {
            s.Lane = 1 - s.Lane; s.D += wide; Orb(s);
            if (enemies && i % 2 == 1) s.Items.Add(new Item("enemy", s.Track, s.D, 1 - s.Lane));
        }
        s.D += 8;
    }

    /// <summary>A blue runner turns yellow on an orb before a set piece whose orbs every attempt must take.</summary>
    static void TurnYellow(State s)
    {
        if (s.Yellow) return;
        s.Yellow = true;
        Advance(s, 1);
        Orb(s);
    }

    /// <summary>A magnet of the runner's colour, then orbs of that colour on both lanes: the pull takes those it passes by.</summary>
    static void Magnet(State s, int orbs)
    {
        Advance(s, 0);
        s.Items.Add(new Item("magnet", s.Track, s.D, s.Lane, Col(s)));
        for (int i = 0; i < orbs; i++) { s.Lane = 1 - s.Lane; s.D += Math.Max(s.Gap * 0.8, 1.6 + s.PressDist); Orb(s); }
        s.D += 3;
    }

    /// <summary>
    /// A reverse-arrow block, a reverse-boost pad, and a reverse pad further on: the runner rides back from the
    /// reverse pad onto the boost pad (past the arrow waits the wall) and passes the spent pad on its second
    /// ride. An enemy just past the pad on the other lane makes the pad the only way on. In the hard form the
    /// boost pad sits on the reverse pad's lane, so the ride back asks for a lane change, and the runner must
    /// change back before the enemy.
    /// </summary>
    static void Reverse(State s, bool hard)
    {
        // Its two orbs lie 2 units apart on opposite lanes and are met on the ride out and again on the ride back.
        // Of the other colour, a normal runner that keeps its colour would have to cross between them within a
        // few hundredths of a second, twice: so, as before a hazard, an orb first turns the runner yellow and the
        // set piece's orbs are taken by every runner.
        if (!s.Easy) TurnYellow(s);
        int a = s.Lane;
        Advance(s, 0);
        double d = s.D;
        s.Items.Add(new Item("backwardBlock", s.Track, d, a));
        s.Items.Add(new Item("reverseBoostPad", s.Track, d + 5, hard ? a : 1 - a));
        s.Items.Add(new Item("orb", s.Track, d + 10, a, Col(s)));
        s.Items.Add(new Item("orb", s.Track, d + 12, 1 - a, Col(s)));
        s.Items.Add(new Item("reversePad", s.Track, d + 17, a));
        s.Items.Add(new Item("enemy", s.Track, d + 18.5, 1 - a));
        s.Lane = a;
        s.D = d + 21;
    }

    /// <summary>
    /// The reverse set piece with its harvest on the way back: a row of orbs on the lane the reverse pad sends the
    /// runner back on, ending just behind the pad, where a runner riding out could not take it and still meet the
    /// pad on its lane; riding back it runs through the row, and changes lane once more to meet the boost pad.
    /// </summary>
    static void ReverseBack(State s)
    {
        if (!s.Easy) TurnYellow(s);
        int a = s.Lane;
        Advance(s, 0);
        double d = s.D;
        s.Items.Add(new Item("backwardBlock", s.Track, d, a));
        s.Items.Add(new Item("reverseBoostPad", s.Track, d + 5, a));
        s.Items.Add(new Item("orb", s.Track, d + 9, a, Col(s)));
        foreach (double back in new[] { 12.4, 14.2, 16.0 }) s.Items.Add(new Item("orb", s.Track, d + back, 1 - a, Col(s)));
        s.Items.Add(new Item("reversePad", s.Track, d + 17.2, a));
        s.Items.Add(new Item("enemy", s.Track, d + 18.7, 1 - a));
        s.Lane = a;
        s.D = d + 21.2;
    }

    /// <summary>An instruction zone whose continue press makes the move it teaches; an orb shows the result.</summary>
    static void Tip(State s, string action)
    {
        s.Tips++;
        Advance(s, 0);
        s.D += 2;
        s.Items.Add(new Item("tip", s.Track, s.D, 0, Action: action));
        // No press distance is added for this move, as the tip's own continue press makes it. The
        // orb 4 units on is placed with the new lane or colour.
        if (action == "lane") s.Lane = 1 - s.Lane; else s.Yellow = !s.Yellow;
        s.D += 4;
        Orb(s);
    }

    /// <summary>A zone with its own text, before the new thing it explains; its continue press may also move.</summary>
    static void OwnTip(State s, string text, string action)
    {
        s.Tips++;
        Advance(s, 0);
        s.D += 2;
        s.Items.Add(new Item("tip", s.Track, s.D, 0, Action: action, Text: text));
        if (action == "lane") s.Lane = 1 - s.Lane;
        else if (action == "colour") s.Yellow = !s.Yellow;
        s.D += 4;
        if (action != "none") Orb(s);
    }

    // --- output -----------------------------------------------------------------------------------------

    static string Emit(LevelSpec plan, List<double> lengths, List<Item> items)
    {
        var mode = plan.Easy ? LevelMode.Easy : LevelMode.Normal;
        var rng = new Random(plan.Number * 17 + (plan.Easy ? 3 : 0));
        var tracks = new List<(string id, List<float[]> pts, double length)>();
        float x = 0, y = 0, heading = 90f;
        for (int t = 0; t < lengths.Count; t++)
        {
            var pts = new List<float[]>();
            double want = lengths[t];
            string shape = t < plan.Shapes.Count ? plan.Shapes[t] : "straight";
            float turn = Turns[shape];
            if (shape == "straight")
            {
                // A gentle sway about the heading.
                int segments = Math.Max(2, (int)Math.Round(want / 11.0));
                float amp = 1.2f + (float)rng.NextDouble() * 1.6f;
                float phase = (float)rng.NextDouble() * 6.28f;
                var along = Dir(heading); var across = new System.Numerics.Vector2(along.Y, -along.X);
                for (int i = 0; i <= segments; i++)
                {
                    float f = (float)(want * i / segments);
                    float side = i == 0 ? 0f : amp * MathF.Sin(i * 1.1f + phase) - amp * MathF.Sin(phase);
                    var q = new System.Numerics.Vector2(x, y) + along * f + across * side;
                    pts.Add(new[] { Round(q.X), Round(q.Y) });
                }
            }
            else
            {
                // The heading turns through the middle of the track; both ends run straight.
                const float step = 5f;
                int n = Math.Max(2, (int)Math.Round(want / step));
                var q = new System.Numerics.Vector2(x, y);
                pts.Add(new[] { Round(q.X), Round(q.Y) });
                for (int i = 1; i <= n; i++)
                {
                    float mid = ((i - 0.5f) / n - 0.15f) / 0.7f;
                    float h = heading + turn * Math.Clamp(mid, 0f, 1f);
                    q += Dir(h) * (float)(want / n);
                    pts.Add(new[] { Round(q.X), Round(q.Y) });
                }
                heading += turn;
            }
            var vec = new System.Numerics.Vector2[pts.Count];
            for (int i = 0; i < pts.Count; i++) vec[i] = new System.Numerics.Vector2(pts[i][0], pts[i][1]);
            tracks.Add(("t" + (t + 1).ToString(CultureInfo.InvariantCulture), pts, Measure(vec)));
            // The next track starts a hop further on, a little to one side.
            var end = vec[^1];
            var ahead = Dir(heading);
            var next = end + ahead * 7f + new System.Numerics.Vector2(ahead.Y, -ahead.X) * (t % 2 == 0 ? 4f : -4f);
            x = next.X; y = next.Y;
        }
        CheckApart(plan, tracks.Select(tr => tr.pts).ToList());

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
                text = it.Text,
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

    /// <summary>Track shapes by the degrees their heading turns (left is counter-clockwise): "straight" sways
    /// about its heading, "left" and "right" turn a quarter, "uleft" and "uright" come about, "curl" turns three
    /// quarters to the right.</summary>
    static readonly Dictionary<string, float> Turns = new(StringComparer.Ordinal)
    {
        ["straight"] = 0f, ["left"] = 90f, ["right"] = -90f, ["uleft"] = 180f, ["uright"] = -180f, ["curl"] = -270f,
        ["bendLeft"] = 45f, ["bendRight"] = -45f,
    };

    static System.Numerics.Vector2 Dir(float degrees) =>
        new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>
    /// Tracks must not run over one another: a runner on one would touch what lies on the other. Two tracks
    /// keep 6 units apart everywhere, except where a track ends and the next begins.
    /// </summary>
    static void CheckApart(LevelSpec plan, List<List<float[]>> tracks)
    {
        for (int a = 0; a < tracks.Count; a++)
            for (int b = a + 1; b < tracks.Count; b++)
                for (int i = 0; i < tracks[a].Count; i++)
                    for (int j = 0; j < tracks[b].Count; j++)
                    {
                        if (b == a + 1 && i >= tracks[a].Count - 3 && j <= 2) continue;
                        float dx = tracks[a][i][0] - tracks[b][j][0], dy = tracks[a][i][1] - tracks[b][j][1];
                        if (dx * dx + dy * dy < 36f)
                            throw new FormatException($"{(plan.Easy ? "easy" : "normal")} {plan.Number}: tracks {a + 1} and {b + 1} come within 6 units of each other; give them other shapes");
                    }
    }

    /// <summary>Centre distance at which the runner touches an orb, with some to spare.</summary>
    const double OrbReach = 0.75;
    /// <summary>How far early or late a person may press in a normal level, and the runner's top speed.</summary>
    const double PressMargin = 0.05, TopSpeed = 30;

    /// <summary>
    /// The runner starts yellow, and the normal level's colour medal asks it to stay so: every blue orb is one it
    /// rides around. Two blue orbs on opposite lanes of a track closer than a lane change with a person's margin
    /// either way needs (both touches cleared, at top speed) would ask for a press no one can aim, and the level
    /// tool refuses such a layout; the generator refuses it first, naming where.
    /// </summary>
    static void CheckCrossings(LevelSpec plan, List<Item> items)
    {
        const double room = 2 * OrbReach + 2 * PressMargin * TopSpeed;
        var blue = items.Where(it => it.Kind == "orb" && it.Colour == "blue").OrderBy(it => it.Track).ThenBy(it => it.Distance).ToList();
        for (int i = 0; i < blue.Count; i++)
            for (int j = i + 1; j < blue.Count && blue[j].Track == blue[i].Track && blue[j].Distance - blue[i].Distance < room; j++)
                if (blue[j].Lane != blue[i].Lane)
                    throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                        $"normal {plan.Number}: blue orbs on both lanes of track {blue[i].Track + 1} at {blue[i].Distance:0.0} and {blue[j].Distance:0.0}: a runner that keeps its colour cannot cross between them (they need {room:0.0} units)"));
    }

    /// <summary>The track's length as the game measures it, so that percents land at the planned distances.</summary>
    static double Measure(System.Numerics.Vector2[] pts)
    {
        // Uses the game's own SplineTrack in a temporary host instead of adding up straight
        // pieces. RebuildImmediate has to come before Length is read, so that the length belongs
        // to the points just set.
        using var host = new HeadlessHost();
        var go = new GameObject(host.World, "measure");
        var track = go.AddComponent<SplineTrack>();
        track.SetPoints(pts);
        track.RebuildImmediate();
        return track.Length;
    }
}
