/*
 * Runs the level tool from the command line: it turns arguments into one of five commands that
 * draw layouts, search for replays, or measure difficulty and readability. Main picks the command;
 * search, difficulty and readability then take the same path of ParseOptions, LayoutFiles and
 * Load, and pass the loaded layouts to LevelSearch, DifficultyTable or Readability. Those three
 * add up a failure count, starting with layouts that would not load, and the count decides the
 * exit code: 0 when nothing failed, 1 when something did, 2 for a misused command line.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

public static class Program
{
    /// <summary>
    /// Plain text, not built from the settings it quotes: the gap and budget defaults live in
    /// SearchOptions, and the 0.45 s, 0.35 s, level 21 and 3 presses of the readability goal in
    /// Readability. A change there has to be made here by hand too.
    /// </summary>
    const string Help = """
        velmora-leveltool: draw, prove and rate level layouts (assets/levels/*.json)

        usage:
          velmora-leveltool draw LAYOUT.json OUT.png
              Draws the layout to a PNG overview: both lanes of every track, every object in its colour,
              the riding order (numbered tracks, dashed hops), moving enemies' ranges and a legend.
          velmora-leveltool draw-all DIR OUTDIR
              Draws every layout of DIR to OUTDIR/NAME.png.
          velmora-leveltool search LAYOUT.json|DIR ... [options]
              Finds the replays of each layout with a search over the game's own headless simulation and
              writes them beside the layout as NAME.replay.json. Normal levels get one attempt with every
              medal when the level allows it, else an every-orb attempt that beats the clock and a
              no-colour-change attempt; easy levels get one unbroken-chain attempt (Chain and PerfectFlow).
              A lookahead rides the level pressing what the layout ahead asks for; where that goes wrong,
              presses on a grid of frames before the fault are tried, the lookahead riding on after each.
              Each press found is then moved to the middle of the window of steps in which it still works
              (the other presses where they are), and that window is written with it; a press with less room
              than 50 ms early or late (80 ms in easy levels) refuses the layout with the press named, since a
              person could not be asked to hit it. Each replay is played back to the end panel before it is
              written. A level with no way through
              is named with the medal and the place where the search failed; the exit code is then 1, and
              a replay already there is left as it was. An open tip waits for its continue press, which the
              replay holds like any press; the search also tries standing at a tip longer, to let a moving
              enemy by. A replay already beside the layout is kept when it still earns the attempt's
              medals; after an edit, its presses before the first fault stand and only the rest is
              searched (--fresh ignores it). A normal level's clock is then set to the par of the replay
              written: the clock its every-orb attempt uses with every press where it is and the margin
              early or late, one second more, rounded up to the half second.
          velmora-leveltool difficulty LAYOUT.json|DIR ...
              One line per level: riding time, orbs, hazards, presses needed, the shortest gap between two
              presses and the mean press rate, from the replay beside the layout (searched when missing or
              broken; nothing is written).

              The readability columns: the shortest and the 10th-percentile warning time of the replay's
              presses, and how many are under 0.45 s (see readability).
          velmora-leveltool readability LAYOUT.json|DIR ...
              For every lane and colour press of every attempt of the replay beside each layout: the
              warning time, how long what the press answers (the hazard it dodges, the orb it takes or turns
              to) had been on screen clear of the buttons and panels, through the game's own camera, by the
              last frame the press still works. One line per level; the exit code is 1 when a level falls
              short of its goal (every press 0.45 s; normal 21 on may have 3 presses down to 0.35 s).
              --presses lists every press with its warning time and what it answers.

        options of search and difficulty:
          --gap SECONDS        shortest gap between two presses in normal levels (default 0.2)
          --easy-gap SECONDS   shortest gap between two presses in easy levels (default 0.35)
          --budget RIDES       rides one attempt may use before the search gives up (default 3000;
                               when the lookahead finds no way, the blind search has as many again)
          --jobs N             cores used at once, by levels searched side by side and by rides made
                               ahead (default: 6, or fewer processors)
          --dry-run            search: report only, write no replay
          --fresh              search: start afresh instead of from the replay beside the layout
        """;

    public static int Main(string[] args)
    {
        // Turned off before any command loads or rides a level, so that engine log lines do not
        // land among the tool's own output.
        Log.WriteToConsole = false;
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(Help);
            // Help that was asked for is a success; a call with no arguments prints the same text
            // but returns 2, so a script notices the missing command.
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // The draw commands check their argument count in the pattern itself, so "draw" with
            // one path falls through to the last arm. The others accept any tail, even an empty
            // one, and leave the checking to ParseOptions.
            return args[0] switch
            {
                "draw" when args.Length == 3 => Draw(args[1], args[2]),
                "draw-all" when args.Length == 3 => DrawAll(args[1], args[2]),
                "search" => Search(args[1..]),
                "difficulty" => Difficulty(args[1..]),
                "readability" => ReadabilityOf(args[1..]),
                _ => Usage($"unknown command or wrong arguments: {string.Join(' ', args)}"),
            };
        }
        catch (UsageException ex) { return Usage(ex.Message); }
    }

    /// <summary>
    /// Carries a command-line mistake out of nested helpers to Main, which prints it and returns 2.
    /// ParseOptions and LayoutFiles throw it before any level is worked on, so a mistyped path
    /// leaves nothing half done.
    /// </summary>
    sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// Writes to the error stream, so redirected results stay free of it, and returns the exit code
    /// so that a caller can report and leave in one statement.
    /// </summary>
    static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine("run with --help for the commands");
        return 2;
    }

    sealed class Options
    {
        /// <summary>
        /// One instance is handed to every level, and levels run side by side, so it must not
        /// change once parsing is over; SearchOptions.Blind makes a copy for that reason.
        /// </summary>
        public readonly SearchOptions Search = new();
        public readonly List<string> Paths = new();
        public int Jobs = SideBySide.Cores;
        public bool DryRun;
        public bool ListPresses;
    }

    /// <summary>
    /// Reads options and paths in any order. A repeated option keeps its last value, while paths
    /// add up. The three commands share this parser, so each accepts options that only another one
    /// reads.
    /// </summary>
    static Options ParseOptions(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as a path: in "--gap
            // 0.3 levels" the loop goes on at "levels".
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{a} needs a value");
            // Invariant culture makes "0.2" mean the same on every machine. NaN fails the
            // comparison with 0 and infinity fails IsFinite. Zero passes, since GapFramesOf raises
            // any gap to at least one step.
            float Seconds() => float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0f && float.IsFinite(s)
                ? s : throw new UsageException($"{a} needs a number of seconds, 0 or more");
            // NumberStyles.None takes digits alone, so "-2", "+2" and "2.0" are all refused, as is
            // 0.
            int Count() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n : throw new UsageException($"{a} needs a whole number above 0");
            switch (a)
            {
                case "--gap": o.Search.NormalGap = Seconds(); break;
                case "--easy-gap": o.Search.EasyGap = Seconds(); break;
                case "--budget": o.Search.Budget = Count(); break;
                case "--jobs": o.Jobs = Count(); break;
                case "--dry-run": o.DryRun = true; break;
                case "--fresh": o.Search.Fresh = true; break;
                case "--presses": o.ListPresses = true; break;
                default:
                    // Only a double dash marks an option; a word such as "-x" is taken as a path,
                    // and LayoutFiles refuses it unless something by that name exists.
                    if (a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option {a}");
                    o.Paths.Add(a);
                    break;
            }
        }
        if (o.Paths.Count == 0) throw new UsageException("give at least one layout file or folder");
        // The rides a search makes ahead ask SideBySide for idle cores and are not passed the job
        // count, so it is set on the shared class as well, before any level starts.
        SideBySide.Cores = o.Jobs;
        return o;
    }

    /// <summary>The layout files named: files as given, folders by their *.json files that are not replays, in name order.</summary>
    internal static List<string> LayoutFiles(IEnumerable<string> paths)
    {
        var files = new List<string>();
        foreach (var p in paths)
        {
            if (Directory.Exists(p))
            {
                // The pattern also matches NAME.replay.json, hence the filter. Subfolders are not
                // entered.
                var inDir = Directory.GetFiles(p, "*.json").Where(f => !f.EndsWith(".replay.json", StringComparison.Ordinal)).ToList();
                // The file system promises no order. Ordinal order compares character by
                // character, so level10 comes before level2.
                inDir.Sort(StringComparer.Ordinal);
                files.AddRange(inDir);
            }
            else if (File.Exists(p)) files.Add(p);
            else throw new UsageException($"{p}: no such file or folder");
        }
        return files;
    }

    /// <summary>Loads every layout; the broken ones are reported and left out.</summary>
    static List<(string file, LevelLayout layout)> Load(List<string> files, ref int failures)
    {
        var list = new List<(string, LevelLayout)>();
        foreach (var f in files)
        {
            var layout = LevelLayout.Load(f, out var problem);
            // A broken layout does not stop the rest, but it still counts towards the caller's
            // exit code.
            if (layout == null) { Console.Error.WriteLine(problem); failures++; continue; }
            list.Add((f, layout));
        }
        return list;
    }

    static int Draw(string layoutFile, string png)
    {
        var layout = LevelLayout.Load(layoutFile, out var problem);
        if (layout == null) { Console.Error.WriteLine(problem); return 1; }
        var picture = Overview.Draw(layout);
        // The full path is taken first because a bare "out.png" has no folder part of its own. The
        // result is null only for a root. By now the layout has loaded and been drawn, so a broken
        // one creates no folder.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(png));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(png, picture.EncodePng());
        Console.WriteLine($"{layoutFile} -> {png} ({picture.Width}x{picture.Height})");
        return 0;
    }

    static int DrawAll(string folder, string outFolder)
    {
        // Checked here because LayoutFiles would also accept a single file.
        if (!Directory.Exists(folder)) return Usage($"{folder}: no such folder");
        int failures = 0;
        foreach (var f in LayoutFiles(new[] { folder }))
            if (Draw(f, Path.Combine(outFolder, Path.GetFileNameWithoutExtension(f) + ".png")) != 0) failures++;
        return failures == 0 ? 0 : 1;
    }

    static int Search(string[] args)
    {
        var o = ParseOptions(args);
        int failures = 0;
        var layouts = Load(LayoutFiles(o.Paths), ref failures);
        // Levels finish on different threads; the lock keeps the lines of one level together and
        // lets one level at a time write its files.
        var gate = new object();
        // Each level's lines as soon as it is done: a long search shows its progress level by level.
        var proven = SideBySide.Run(layouts.Count, o.Jobs, i =>
        {
            var res = LevelSearch.Run(layouts[i].file, layouts[i].layout, o.Search);
            lock (gate)
            {
                foreach (var line in LevelSearch.Report(res)) Console.WriteLine(line);
                // A dry run skips both the replay and the clock, along with the lines that tell of
                // them.
                if (!o.DryRun) Keep(res);
            }
            return res.Proven;
        });
        failures += proven.Count(p => !p);
        // Layouts that failed to load are not in this total: of 10 files with 1 broken and 2
        // unproven, it says 7 of 9, while failures stands at 3.
        Console.WriteLine($"{proven.Count(p => p)} of {proven.Count} levels earn every medal with their replay");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Writes the replay of a proven level beside its layout; anything less leaves the file there alone.</summary>
    static void Keep(LevelSearchResult res)
    {
        string path = Replay.PathFor(res.File);
        // Only a replay that earns every medal replaces what is there: a half-found one would lose the rest.
        if (res.Proven)
        {
            res.Replay!.Save(path);
            Console.WriteLine($"  wrote {path}");
            // NaN in ClockBefore means there is no new clock to store, so the layout file is left
            // untouched.
            if (!double.IsNaN(res.ClockBefore))
            {
                Par.WriteClock(res.File, res.Layout.clockSeconds);
                Console.WriteLine($"  set the clock of {res.File} to its par, {res.Layout.clockSeconds:0.#} s");
            }
        }
        else Console.WriteLine(File.Exists(path) ? $"  left {path} as it was" : "  wrote no replay");
    }

    static int ReadabilityOf(string[] args)
    {
        var o = ParseOptions(args);
        int failures = 0;
        var layouts = Load(LayoutFiles(o.Paths), ref failures);
        var reports = Readability.Measure(layouts, o.Jobs);
        foreach (var line in Readability.Format(reports)) Console.WriteLine(line);
        // Follows the table with one line per press. Continue presses are missing because
        // MeasureAttempt passes over them, and for an unmeasured press Answers holds the reason
        // instead of a hazard or orb.
        if (o.ListPresses)
            foreach (var r in reports)
                foreach (var p in r.Presses)
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0} \"{1}\" {2} at {3:0.00} s: {4}", r.Name, p.Attempt, p.Button, p.Frame * LevelRun.Step,
                        p.Measured ? $"{p.Seconds:0.00} s for the {p.Answers}, works until {p.Latest * LevelRun.Step:0.00} s" : "not measured, " + p.Answers));
        // Shortfall also returns a report's Problem, so a missing replay counts as a failure. Two
        // presses at 0.40 s pass in normal level 25, which may have three down to 0.35 s, but fail
        // in normal level 5 or any easy level.
        failures += reports.Count(r => Readability.Shortfall(r) != null);
        return failures == 0 ? 0 : 1;
    }

    static int Difficulty(string[] args)
    {
        var o = ParseOptions(args);
        int failures = 0;
        var layouts = Load(LayoutFiles(o.Paths), ref failures);
        // The search options go along because a level without a usable replay is searched, and the
        // gaps and budget then shape the figures.
        var lines = DifficultyTable.Measure(layouts, o.Search, o.Jobs);
        foreach (var line in DifficultyTable.Format(lines)) Console.WriteLine(line);
        // Adds the levels whose row carries a problem to those Load already counted, which never
        // reached the table.
        foreach (var l in lines) if (l.Problem != "") failures++;
        return failures == 0 ? 0 : 1;
    }
}
