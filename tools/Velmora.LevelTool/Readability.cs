using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

/// <summary>How long a player had to see what one press answers.</summary>
sealed class PressWarning
{
    public string Attempt = "";
    public int Frame;
    public string Button = "";
    /// <summary>The last frame the press still works: one before the thing it answers is met, or for an orb
    /// the frame the runner passes closest to it. -1 when leaving the press out spoils nothing before the
    /// next press of the same button (nothing to read for it).</summary>
    public int Latest = -1;
    /// <summary>What fails when the press comes later than <see cref="Latest"/>.</summary>
    public string Answers = "";
    /// <summary>Seconds that thing had been on screen, clear of the buttons and panels, by <see cref="Latest"/>.</summary>
    public float Seconds = float.NaN;
    public bool Measured => !float.IsNaN(Seconds);
}

/// <summary>The warning times of every press of a level's replay, and the level's figures from them.</summary>
sealed class ReadabilityReport
{
    public string Name = "", Scene = "";
    public bool Easy;
    public int Number;
    public readonly List<PressWarning> Presses = new();
    public string Problem = "";

    public IEnumerable<float> Measured => Presses.Where(p => p.Measured).Select(p => p.Seconds);
    public float Min => Measured.DefaultIfEmpty(float.NaN).Min();
    /// <summary>The 10th percentile (nearest rank).</summary>
    public float P10
    {
        get
        {
            var s = Measured.OrderBy(x => x).ToList();
            return s.Count == 0 ? float.NaN : s[Math.Max(0, (int)MathF.Ceiling(0.1f * s.Count) - 1)];
        }
    }
    public int Under(float seconds) => Measured.Count(x => x < seconds - 1e-4f);
}

/// <summary>
/// Reads a level the way a person does. For every lane and colour press of every attempt of the replay, the
/// level is ridden again from its start without that press and the later ones of its button: the first thing that then goes wrong (the
/// hazard hit, the orb of the other colour, the orb left on the other lane) is what the press answers, and
/// the press works until the frame before it is met (see <see cref="MeasureAttempt"/>). The warning time is how long, by that frame, the thing
/// had been on screen and clear of the buttons and panels, through the game's own camera and HUD, in that
/// very ride: up to that frame it is the ride of a player who has not pressed yet. A continue press answers
/// an open tip, which waits for it, so it is not measured.
/// </summary>
static class Readability
{
    public const float Needed = 0.45f, LateNeeded = 0.35f;
    public const int LateLevelsFrom = 21, LateAllowance = 3;
    /// <summary>Frames from an orb's first touch to the runner passing closest to it, at cruising speed.</summary>
    const int OrbReachFrames = 4;

    /// <summary>The goal a level is held to: every press at least <see cref="Needed"/>, except that normal levels
    /// from <see cref="LateLevelsFrom"/> on may have <see cref="LateAllowance"/> presses down to <see cref="LateNeeded"/>.</summary>
    public static string? Shortfall(ReadabilityReport r)
    {
        if (r.Problem != "") return r.Problem;
        int under = r.Under(Needed);
        if (under == 0) return null;
        bool late = !r.Easy && r.Number >= LateLevelsFrom;
        if (late && r.Under(LateNeeded) == 0 && under <= LateAllowance) return null;
        var worst = r.Presses.Where(p => p.Measured).OrderBy(p => p.Seconds).Take(4)
            .Select(p => $"{p.Button} at {p.Frame * LevelRun.Step:0.00} s for the {p.Answers} ({p.Seconds:0.00} s)");
        return $"{under} presses under {Needed:0.00} s" + (late ? $" ({r.Under(LateNeeded)} under {LateNeeded:0.00} s)" : "") + ": " + string.Join("; ", worst);
    }

    public static List<ReadabilityReport> Measure(List<(string file, LevelLayout layout)> layouts, int jobs) =>
        SideBySide.Run(layouts.Count, jobs, i => Measure(layouts[i].file, layouts[i].layout));

    public static ReadabilityReport Measure(string file, LevelLayout layout)
    {
        var replay = File.Exists(Replay.PathFor(file)) ? Replay.Load(Replay.PathFor(file), out _) : null;
        return Measure(Path.GetFileNameWithoutExtension(file), layout, replay);
    }

    /// <param name="setUp">Changes made to the level as each ride opens (a test can set its camera back).</param>
    public static ReadabilityReport Measure(string name, LevelLayout layout, Replay? replay, Action<LevelBuilder.Built>? setUp = null)
    {
        var report = new ReadabilityReport { Name = name, Scene = layout.scene, Easy = layout.isEasyMode };
        report.Number = SceneBuildIndexPlan.LevelNumberOfBuildIndex(layout.buildIndex, layout.isEasyMode ? LevelMode.Easy : LevelMode.Normal);
        if (replay == null) { report.Problem = "no replay beside the layout"; return report; }
        if (replay.step != LevelRun.Step) { report.Problem = $"the replay's step is {replay.step}, the level's {LevelRun.Step}"; return report; }
        using var run = new LevelRun(layout);
        foreach (var attempt in replay.attempts)
        {
            string? problem = MeasureAttempt(run, attempt, report.Presses, setUp);
            if (problem != null) { report.Problem = $"attempt \"{attempt.name}\": {problem}"; break; }
        }
        return report;
    }

    /// <summary>Judged on what the attempt itself does: no hit, and every orb it takes still taken.</summary>
    static readonly Goal Judge = new("as ridden", true, false, false);

    public static string? MeasureAttempt(LevelRun run, Replay.Attempt attempt, List<PressWarning> into, Action<LevelBuilder.Built>? setUp = null)
    {
        // The attempt as ridden: which orbs it leaves behind is not asked of the rides without a press.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var orbs = new List<GameObject>();
        run.Watch = frame =>
        {
            if (frame == 0) { orbs.Clear(); foreach (var go in run.World.AllObjects) if (go.tag is Tags.CoinYellow or Tags.CoinBlue && go.ActiveInHierarchy) orbs.Add(go); }
        };
        run.Excused = null;
        var all = run.Ride(attempt.presses, Goal.ChainOnly, -1);
        run.Watch = null;
        if (all.Verdict is not (Verdict.Finished or Verdict.MedalLost)) return $"does not play through ({all.Cause} at {all.Where})";
        var left = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in orbs) if (o.ActiveSelf) left.Add(o.name);

        var watch = new Sightings(setUp);
        for (int i = 0; i < attempt.presses.Count; i++)
        {
            var press = attempt.presses[i];
            if (press.button == Buttons.Continue) continue;
            var w = new PressWarning { Attempt = attempt.name, Frame = press.frame, Button = press.button == Buttons.Lane ? "lane" : "colour" };
            into.Add(w);
            // The press and every later one of its button left out (a tip's continue makes its own move, so the
            // window ends there too): the runner keeps the lane or colour it had, and the first thing that goes
            // wrong before the next such press is what this one answers. Pressed one frame before that, the
            // rest of the ride is the attempt's own again, so that frame is the latest the press works.
            int nextSame = int.MaxValue;
            for (int j = i + 1; j < attempt.presses.Count; j++)
                if (attempt.presses[j].button == press.button || attempt.presses[j].button == Buttons.Continue) { nextSame = attempt.presses[j].frame; break; }
            var without = new List<Replay.Press>(attempt.presses.Count);
            for (int j = 0; j < attempt.presses.Count; j++)
                if (j < i || j > i && attempt.presses[j].button != press.button) without.Add(attempt.presses[j]);
            run.Excused = left;
            run.Watch = watch.Look(run);
            var r = run.Ride(without, Judge, -1);
            run.Watch = null;
            run.Excused = null;
            if (r.Verdict is not (Verdict.Hit or Verdict.MissedOrb) || r.Culprit == null) { w.Answers = $"nothing ({r.Verdict} {r.Cause})"; continue; }
            // An orb is taken as the runner comes within reach, a few frames before it passes closest.
            int latest = r.Verdict == Verdict.Hit ? r.Frame - 1 : Math.Min(r.Frame, nextSame - 1);
            bool beyond = r.Verdict == Verdict.Hit ? latest >= nextSame : r.Frame > (long)nextSame + OrbReachFrames;
            if (beyond || latest < press.frame) { w.Answers = $"nothing before the next {w.Button} press ({r.Cause} at {latest})"; continue; }
            w.Latest = latest;
            w.Answers = Describe(r);
            w.Seconds = watch.SeenFor(r.Culprit, latest) * LevelRun.Step;
        }
        return null;
    }

    static string Describe(RideResult r)
    {
        string what = r.Verdict == Verdict.MissedOrb ? r.Cause.Replace("misses the ", "", StringComparison.Ordinal) : r.Cause.Replace("killed by the ", "", StringComparison.Ordinal).Replace("penalised by the ", "", StringComparison.Ordinal);
        return $"{what} ({r.Where})";
    }

    /// <summary>
    /// When each thing a press can answer came into clear sight, frame by frame, through the level's camera:
    /// its centre on the screen and under none of the buttons and panels that show.
    /// </summary>
    sealed class Sightings
    {
        const int Width = 1080, Height = 1920;
        readonly List<GameObject> things = new();
        readonly Dictionary<GameObject, int> index = new();
        readonly List<List<(int from, int to)>> seen = new();
        readonly Action<LevelBuilder.Built>? setUp;

        public Sightings(Action<LevelBuilder.Built>? setUp) { this.setUp = setUp; }

        public Action<int> Look(LevelRun run) => frame =>
        {
            var level = run.Driver.Level;
            if (frame == 0) { Collect(run.World); setUp?.Invoke(level); }
            var cam = level.Camera;
            var cover = level.Cover;
            cover.Refresh();
            for (int k = 0; k < things.Count; k++)
            {
                var go = things[k];
                bool clear = go.ActiveInHierarchy && cover.IsClearNow(cam.WorldToScreen(go.transform.position, Width, Height), Width, Height);
                var spans = seen[k];
                bool open = spans.Count > 0 && spans[^1].to == int.MaxValue;
                if (clear && !open) spans.Add((frame, int.MaxValue));
                else if (!clear && open) spans[^1] = (spans[^1].from, frame - 1);
            }
        };

        void Collect(World world)
        {
            things.Clear(); index.Clear(); seen.Clear();
            foreach (var go in world.AllObjects)
            {
                if (go.GetComponent<Collider2D>() == null || !Answerable(go.tag)) continue;
                index[go] = things.Count;
                things.Add(go);
                seen.Add(new List<(int, int)>());
            }
        }

        static bool Answerable(string tag) => tag is Tags.CoinYellow or Tags.CoinBlue or Tags.Enemy or Tags.NoLaneChange
            or Tags.YellowMagnet or Tags.BlueMagnet or Tags.SpeedBooster or Tags.Reverse or Tags.ReverseBoost;

        /// <summary>Frames the thing had been in clear sight, without a break, by the frame; 0 when it was not.</summary>
        public int SeenFor(GameObject go, int frame)
        {
            // A wall or a part of an object answers for the object it belongs to.
            for (var g = go; g != null; g = g.transform.parent?.gameObject)
            {
                if (!index.TryGetValue(g, out int k)) continue;
                foreach (var (from, to) in seen[k])
                    if (from <= frame && frame <= to) return frame - from;
                return 0;
            }
            return 0;
        }
    }

    /// <summary>One line per level: presses measured, the shortest and the 10th-percentile warning, and how many fall short.</summary>
    public static List<string> Format(List<ReadabilityReport> reports)
    {
        var lines = new List<string> { "level      scene          presses  measured  min s  p10 s  <0.45  <0.35  verdict" };
        foreach (var r in reports)
        {
            string verdict = Shortfall(r) ?? "readable";
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0,-10} {1,-14} {2,7}  {3,8}  {4,5}  {5,5}  {6,5}  {7,5}  {8}",
                r.Name, r.Scene, r.Presses.Count, r.Measured.Count(), Num(r.Min), Num(r.P10), r.Under(Needed), r.Under(LateNeeded), verdict));
        }
        return lines;
    }

    static string Num(float v) => float.IsNaN(v) ? "-" : v.ToString("0.00", CultureInfo.InvariantCulture);
}
