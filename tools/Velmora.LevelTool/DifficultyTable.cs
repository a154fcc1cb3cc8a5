/*
 * Measures how demanding each level is by riding it headless and reducing the ride to press counts
 * and timings. For each layout, one LevelRun first tries the recorded presses, and a search for a
 * new ride follows only if those are absent or do not finish. The resulting DifficultyLine carries
 * the numbers, or a problem text when no ride was found, and Format turns the lines into a text
 * table. Values that could not be measured keep their NaN or -1 start values, which print as "-".
 */
using System.Globalization;
using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

/// <summary>One level's difficulty, measured on its hardest attempt (every orb, or the chain).</summary>
sealed class DifficultyLine
{
    public string Name = "";
    public string Scene = "";
    public float RideSeconds = float.NaN;
    public int Orbs, Hazards;
    public int Presses = -1;
    /// <summary>
    /// Stays NaN when the ride has fewer than two presses, since there is no gap to measure.
    /// </summary>
    public float ShortestGap = float.NaN;
    public float PressRate = float.NaN;
    /// <summary>Where the numbers came from: "replay", "searched", or empty with a problem.</summary>
    public string Source = "";
    public string Problem = "";
}

static class DifficultyTable
{
    public static List<DifficultyLine> Measure(List<(string file, LevelLayout layout)> layouts, SearchOptions options, int jobs) =>
        SideBySide.Run(layouts.Count, jobs, i => Measure(layouts[i].file, layouts[i].layout, options));

    /// <summary>
    /// Rides the attempt that asks the most of the player: the replay's every-orb (or every-medal, or chain)
    /// attempt when the replay beside the layout plays through, else the one the search finds.
    /// </summary>
    public static DifficultyLine Measure(string file, LevelLayout layout, SearchOptions options)
    {
        var line = new DifficultyLine { Name = Path.GetFileNameWithoutExtension(file), Scene = layout.scene };
        foreach (var o in layout.objects)
        {
            if (o.Kind is OrbKind) line.Orbs++;
            if (o.Kind?.CountsAsHazard == true) line.Hazards++;
        }
        // Easy levels are judged on the chain alone, so a recorded ride that leaves orbs behind
        // still counts if it fills the meter.
        Goal goal = layout.isEasyMode ? Goal.ChainOnly : Goal.Orbs;
        List<Replay.Press>? presses = null;
        int finish = -1;
        var replay = File.Exists(Replay.PathFor(file)) ? Replay.Load(Replay.PathFor(file), out _) : null;
        using (var run = new LevelRun(layout))
        {
            var attempt = replay?.attempts.Find(a => a.name is "every orb" or "every medal" or "chain");
            // Presses are stored as frame numbers, so a replay made at another step would place
            // them at different times.
            if (attempt != null && replay!.step == LevelRun.Step)
            {
                var r = run.Ride(attempt.presses, goal, -1);
                // On a normal level this also requires clock left at the finish; any other verdict
                // leaves presses null and leads to the search.
                if (r.Verdict == Verdict.Finished)
                {
                    presses = attempt.presses;
                    finish = r.FinishFrame;
                    float floor = layout.isEasyMode ? options.EasyGap : options.NormalGap;
                    bool crowded = false;
                    // The small tolerance keeps float rounding from flagging a gap that sits
                    // exactly on the floor. A crowded replay is still measured; only its source
                    // label changes.
                    for (int i = 1; i < presses.Count; i++)
                        if ((presses[i].frame - presses[i - 1].frame) * LevelRun.Step < floor - 1e-4f) crowded = true;
                    line.Source = crowded ? "replay, closer than the gap floor" : "replay";
                }
            }
            if (presses == null)
            {
                var found = layout.isEasyMode ? ReplaySearch.Find(run, Goal.ChainEveryOrb, options) : ReplaySearch.Find(run, goal, options);
                // Retries with spare orbs, using the count taken above: with 30 orbs the meter
                // needs 225 points, 27 orbs score 10 * 27 - 45 = 225, so 3 may be missed.
                if (!found.Found && layout.isEasyMode && found.Problem == "") found = ReplaySearch.Find(run, Goal.ChainSparing(line.Orbs), options);
                if (found.Found) { presses = found.Presses; finish = found.Final!.FinishFrame; line.Source = "searched"; }
                else line.Problem = found.Describe();
            }
        }
        if (presses == null) return line;
        line.RideSeconds = finish * LevelRun.Step;
        line.Presses = presses.Count;
        for (int i = 1; i < presses.Count; i++)
        {
            float gap = (presses[i].frame - presses[i - 1].frame) * LevelRun.Step;
            // Comparing with NaN is false, so the negated test lets the first gap in; a plain
            // "less than" would never replace the NaN.
            if (!(gap >= line.ShortestGap)) line.ShortestGap = gap;
        }
        line.PressRate = line.RideSeconds > 0 ? presses.Count / line.RideSeconds : 0f;
        return line;
    }

    /// <summary>The lines as an aligned table, a header first.</summary>
    public static List<string> Format(List<DifficultyLine> lines)
    {
        var rows = new List<string[]> { new[] { "level", "scene", "ride s", "orbs", "hazards", "presses", "min gap s", "presses/s", "from" } };
        foreach (var l in lines)
            rows.Add(new[]
            {
                l.Name, l.Scene, Num(l.RideSeconds, "0.00"), l.Orbs.ToString(CultureInfo.InvariantCulture), l.Hazards.ToString(CultureInfo.InvariantCulture),
                l.Presses < 0 ? "-" : l.Presses.ToString(CultureInfo.InvariantCulture), Num(l.ShortestGap, "0.000"), Num(l.PressRate, "0.00"),
                l.Problem != "" ? "no way through" : l.Source,
            });
        var widths = new int[rows[0].Length];
        foreach (var r in rows) for (int c = 0; c < r.Length; c++) widths[c] = Math.Max(widths[c], r[c].Length);
        var text = new List<string>();
        foreach (var r in rows)
        {
            var cells = new string[r.Length];
            // The two name columns and the last one align left, the numbers right.
            for (int c = 0; c < r.Length; c++) cells[c] = c < 2 || c == r.Length - 1 ? r[c].PadRight(widths[c]) : r[c].PadLeft(widths[c]);
            text.Add(string.Join("  ", cells).TrimEnd());
        }
        // The row itself says only "no way through", so the full reason follows below the table.
        foreach (var l in lines) if (l.Problem != "") text.Add($"{l.Name}: {l.Problem}");
        return text;
    }

    static string Num(float v, string format) => float.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);
}
