/*
 * Collects benchmark figures as rows and renders them, with free-form notes below, as a
 * pipe-delimited text table. Rows and notes keep the order they were added in, and nothing is laid
 * out until Render is called. Stats reduces raw timings to the few numbers a row shows, taking
 * samples in milliseconds, since Micros multiplies by a thousand.
 */
using System.Globalization;

namespace Velmora.Bench;

/// <summary>How a figure is judged: a hard goal breaks the run when it fails; a timing goal is only printed.</summary>
enum Gate { Info, Timing, Hard }

/// <summary>The benchmark's result table: one row per figure, with its goal and a pass or fail word.</summary>
sealed class Table
{
    readonly record struct Row(string Figure, string Goal, string Measured, string Verdict, Gate Gate);

    readonly List<Row> rows = new();
    readonly List<string> notes = new();

    public void Add(string figure, string goal, string measured, bool? pass, Gate gate)
    {
        // A null pass means there is no goal to judge, so such a row never counts as a failure.
        // The failure checks below compare this exact text, so "FAIL" must change in all of them
        // together.
        string verdict = pass switch { true => "pass", false => "FAIL", null => "-" };
        rows.Add(new Row(figure, goal, measured, verdict, gate));
    }

    public void Info(string figure, string measured) => Add(figure, "-", measured, null, Gate.Info);

    public void Note(string text) => notes.Add(text);

    public bool HardFailures => rows.Exists(r => r.Gate == Gate.Hard && r.Verdict == "FAIL");
    public bool TimingFailures => rows.Exists(r => r.Gate == Gate.Timing && r.Verdict == "FAIL");

    public string Render()
    {
        // Widths start at the heading lengths, so headings fit even with no rows. The verdict
        // column stays at four characters, matched by the six dashes in the rule.
        int a = "figure".Length, b = "goal".Length, c = "measured".Length;
        foreach (var r in rows) { a = Math.Max(a, r.Figure.Length); b = Math.Max(b, r.Goal.Length); c = Math.Max(c, r.Measured.Length); }
        var sb = new System.Text.StringBuilder();
        void Line(string f, string g, string m, string v) => sb.Append("| ").Append(f.PadRight(a)).Append(" | ").Append(g.PadRight(b))
            .Append(" | ").Append(m.PadRight(c)).Append(" | ").Append(v.PadRight(4)).Append(" |\n");
        Line("figure", "goal", "measured", "");
        sb.Append("|-").Append('-', a).Append("-|-").Append('-', b).Append("-|-").Append('-', c).Append("-|------|\n");
        foreach (var r in rows) Line(r.Figure, r.Goal, r.Measured, r.Verdict);
        foreach (var n in notes) sb.Append(n).Append('\n');
        return sb.ToString();
    }

    public static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>Mean, 99th percentile and maximum of a set of frame times.</summary>
readonly record struct Stats(double Mean, double P99, double Max, int Count)
{
    public static Stats Of(double[] samples, int count)
    {
        if (count == 0) return new Stats(0, 0, 0, 0);
        // Sorting a copy leaves the caller's samples in the order they were taken.
        var sorted = samples.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var s in sorted) sum += s;
        // Nearest rank, zero-based: 50 samples give ceil(49.5) - 1 = 49, the last one, so below
        // 100 samples P99 equals the maximum.
        int p = Math.Min(count - 1, (int)Math.Ceiling(0.99 * count) - 1);
        return new Stats(sum / count, sorted[p], sorted[^1], count);
    }

    public static double Median(IReadOnlyList<double> xs)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        // An even count averages the middle pair: 1, 2, 4, 10 gives 3.
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>"mean / p99 / max" in microseconds.</summary>
    public string Micros() => $"{Table.F(Mean * 1e3, "0")} / {Table.F(P99 * 1e3, "0")} / {Table.F(Max * 1e3, "0")} us";
}
