using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using RL = Raylib_cs.Raylib;

namespace Velmora.Bench;

/// <summary>
/// The drawn figures, each taken in a fresh child process so that no run warms another: the game's frames
/// against an empty window of the same size with default settings, the time from process start to the first
/// presented frame against a minimal program that opens the same window, and the first load of every scene.
/// </summary>
static class WindowBench
{
    public const string FirstFrameMark = "first frame presented";
    const int Width = DesktopHost.StartWidth, Height = DesktopHost.StartHeight;

    // --- child modes -------------------------------------------------------------------------------------

    /// <summary>An empty window of the game's size, default flags, unpaced: the floor of a drawn frame.</summary>
    public static int EmptyWindow(int frames)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "Velmora");
        if (!RL.IsWindowReady()) return 1;
        var black = new Raylib_cs.Color(0, 0, 0, 255);
        for (int i = 0; i < frames; i++) { RL.BeginDrawing(); RL.ClearBackground(black); RL.EndDrawing(); }
        var ms = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            RL.BeginDrawing(); RL.ClearBackground(black); RL.EndDrawing();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        RL.CloseWindow();
        Console.WriteLine(Line("empty", Stats.Of(ms, frames).Mean));
        return 0;
    }

    /// <summary>The smallest program that opens the same window (size, title and flags) and presents one frame.</summary>
    public static int MinimalFirstFrame()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(DesktopHost.WindowFlags);
        RL.InitWindow(Width, Height, "Velmora");
        RL.BeginDrawing(); RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255)); RL.EndDrawing();
        Console.WriteLine(FirstFrameMark);
        Console.Out.Flush();
        RL.CloseWindow();
        return 0;
    }

    /// <summary>The game in its window, unpaced: the start screen, the easy carousel, the first easy level in play,
    /// and the same level ten times as long.</summary>
    public static int GameFrames(int frames)
    {
        Log.WriteToConsole = false;
        var host = new DesktopHost(new Options(null, null));
        if (!host.OpenWindow()) return 1;
        try
        {
            host.Unpaced();
            host.FixedStep = 1f / 60f;
            RL.ClearWindowState(ConfigFlags.VSyncHint);
            host.Setup();
            var one = StressLayouts.Repeat(StressLayouts.Base(), 1);
            var ten = StressLayouts.Repeat(StressLayouts.Base(), 10);
            const int TenIndex = BuildList.Size - 1;
            var list = StressLayouts.BuildListWith(ten, TenIndex);
            list[one.buildIndex] = new SceneDefinition(one.scene, ctx => LevelBuilder.Build(ctx, one));
            host.World.SetBuildList(list);
            host.Frame(true);
            Report("start", Run(host, null, false, frames));
            Report("select", Run(host, SceneBuildIndexPlan.EasyLevelSelectBuildIndex, false, frames));
            // Each level is ridden once before it is measured, as the headless figures are: what a level makes
            // the first time a kind of thing happens in the process (its first hop, its first wait of a length)
            // is not the steady frame.
            Run(host, one.buildIndex, true, frames, report: false);
            Report("level", Run(host, one.buildIndex, true, frames));
            Run(host, TenIndex, true, frames, report: false);
            Report("level10", Run(host, TenIndex, true, frames));
        }
        finally { host.Shutdown(); }
        return 0;
    }

    /// <summary>
    /// The mean frame of a scene once it has settled. The game steps by a sixtieth of a second whatever the frame
    /// costs, so every measured frame changes what a frame at 60 per second changes (a frame that took a tenth of
    /// a millisecond would otherwise move the rider by a hundredth of a pixel and cost nothing to show), and the
    /// level is in the same stretch of its ride on every machine. A level's figure counts only if the level was
    /// started and has neither finished nor been lost by the end; NaN otherwise.
    /// </summary>
    static double Run(DesktopHost host, int? load, bool press, int frames, bool report = true)
    {
        if (load is int index) host.World.LoadScene(index);
        Steps(host, 45);
        LevelBuilder.Built? level = press ? LevelBuilder.Last : null;
        if (press)
        {
            if (level == null || !Until(host, () => level.StartButton.gameObject.ActiveInHierarchy)) return double.NaN;
            level.StartButton.onClick.Invoke();
            if (!Until(host, () => level.LeftButton.gameObject.ActiveInHierarchy)) return double.NaN;
        }
        Steps(host, 120);
        var ms = new double[frames];
        long steadyBytes = 0;
        var sequences = host.World.Sequences;
        for (int i = 0; i < frames; i++)
        {
            long started = sequences.StartedCount;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(false);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // A frame that starts a routine (a hop, a chime) may make it; every other one is steady.
            if (sequences.StartedCount == started) steadyBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
        }
        // The whole windowed frame, painting and presenting included, allocates nothing in steady frames once the scene has settled.
        if (report) Console.WriteLine(Line("bytes", (double)steadyBytes / frames));
        // Still on its way: the control buttons hide while the runner hops between tracks, so they tell nothing here.
        if (level != null && (level.Runner.ReachedFinish || level.Runner.died)) return double.NaN;
        // The picture the window keeps, drawn again only where frames differed, must be the frame drawn whole.
        long differ = host.PictureMismatch();
        if (differ >= 0 && report) Console.WriteLine(Line("differ", differ));
        return Stats.Of(ms, frames).Mean;
    }

    static void Steps(DesktopHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Frame(false);
    }

    /// <summary>Frames until the condition holds, for at most five seconds of the game's time.</summary>
    static bool Until(DesktopHost host, Func<bool> condition)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i > 300) return false;
            host.Frame(false);
        }
        return true;
    }

    /// <summary>
    /// Opens the game as it opens itself (the window on its own thread while the start screen is built) and loads
    /// every scene once in the order a player meets them, timing each load's frame. The start screen is built while
    /// the window opens, so what its load adds is the first frame's time after the window was ready (or after the
    /// frame began, when the window was first); the whole frame on the main thread is reported beside it. Between
    /// the start screen and the next load the game runs half a second at its own 60 frames per second, as no player
    /// taps on sooner (the code of the other screens is compiled meanwhile, once the first frame is up); every
    /// other frame is unpaced.
    /// </summary>
    public static int SceneLoads()
    {
        Log.WriteToConsole = false;
        var host = new DesktopHost(new Options(null, null));
        host.BeginOpeningWindow();
        host.ReadScenesInBackground();
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Setup();
            Console.WriteLine(Line("setup", Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
            t0 = Stopwatch.GetTimestamp();
            host.Frame(true);
            long t1 = Stopwatch.GetTimestamp();
            if (host.WindowReadyAt is not long ready) return 1;
            Console.WriteLine(Line("first frame on the main thread", Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds));
            Console.WriteLine(Line("load " + host.World.ActiveScene?.Name, Stopwatch.GetElapsedTime(Math.Max(t0, ready), t1).TotalMilliseconds));
            host.FirstFrameDone();
            RunFrames(host, paced: true);
            var order = new List<int> { SceneBuildIndexPlan.EasyLevelSelectBuildIndex, SceneBuildIndexPlan.NormalLevelSelectBuildIndex,
                SceneBuildIndexPlan.FirstNormalLevelBuildIndex, SceneBuildIndexPlan.SettingsBuildIndex, CreditsScene.BuildIndex };
            var list = host.World.BuildList;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Build != null && !order.Contains(i) && i != SceneBuildIndexPlan.ResetTargetBuildIndex) order.Add(i);
            order.Add(SceneBuildIndexPlan.ResetTargetBuildIndex);   // back to the start screen: a warm load, for comparison
            foreach (int index in order)
            {
                host.World.LoadScene(index);
                host.Pace(0);
                t0 = Stopwatch.GetTimestamp();
                host.Frame(false);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                string what = index == SceneBuildIndexPlan.ResetTargetBuildIndex ? "again " : "load ";
                Console.WriteLine(Line(what + host.World.ActiveScene?.Name, ms));
                RunFrames(host, paced: false);
            }
        }
        finally { host.Shutdown(); }
        return 0;
    }

    static void RunFrames(DesktopHost host, bool paced)
    {
        host.Pace(paced ? 60 : 0);
        for (int i = 0; i < 30; i++) host.Frame(false);
    }

    /// <summary>The start screen, the easy carousel and the first easy level in play, at a fixed step, saved as PNGs.</summary>
    public static int Screenshots(string folder)
    {
        Log.WriteToConsole = false;
        var host = new DesktopHost(new Options(null, null)) { FixedStep = 1f / 60f };
        if (!host.OpenWindow()) return 1;
        try
        {
            host.Setup();
            host.Frame(true);
            for (int i = 0; i < 150; i++) host.Frame(false);
            host.SaveView(Path.Combine(folder, "start.png"));
            host.World.LoadScene(SceneBuildIndexPlan.EasyLevelSelectBuildIndex);
            for (int i = 0; i < 150; i++) host.Frame(false);
            host.SaveView(Path.Combine(folder, "carousel.png"));
            var one = StressLayouts.Base();
            host.World.SetBuildList(StressLayouts.BuildListWith(StressLayouts.Repeat(one, 1)));
            host.World.LoadScene(one.buildIndex);
            for (int i = 0; i < 60; i++) host.Frame(false);
            LevelBuilder.Last!.StartButton.onClick.Invoke();
            for (int i = 0; i < 150; i++) host.Frame(false);
            host.SaveView(Path.Combine(folder, "level.png"));
        }
        finally { host.Shutdown(); }
        return 0;
    }

    /// <summary>
    /// Rides a normal level (1: the tutorial, continuing at each tip) in the window at its replay's step, then
    /// saves the view every 2 s from the touch of the finish until 2 s after the end panel showed: what the end
    /// show looks like, frame by frame.
    /// </summary>
    public static int EndShow(string folder, int level)
    {
        Log.WriteToConsole = false;
        Directory.CreateDirectory(folder);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Replay.Attempt? attempt = null;
        float step = 1f / 64f;
        if (level > 1)
        {
            var file = Path.Combine(BuildList.LevelsFolder(assets), $"level-{level:00}.json");
            var replay = Replay.Load(Replay.PathFor(file), out var problem);
            if (replay == null) { Console.Error.WriteLine(problem); return 1; }
            attempt = replay.attempts[0];
            step = replay.step;
        }
        var host = new DesktopHost(new Options(null, null)) { FixedStep = step };
        if (!host.OpenWindow()) return 1;
        try
        {
            host.Setup();
            host.Frame(true);
            for (int i = 0; i < 30; i++) host.Frame(false);
            host.World.LoadScene(SceneBuildIndexPlan.FirstNormalLevelBuildIndex + level - 1);
            for (int i = 0; i < 60; i++) host.Frame(false);
            Func<bool> finished, panel;
            Action<int> press;
            if (level == 1)
            {
                var t = TutorialScene.Last!;
                t.StartButton.onClick.Invoke();
                finished = () => t.Runner.ReachedFinish;
                panel = () => t.EndLevel._Anim!.IsInState("Shown");
                press = _ =>
                {
                    if (t.ContinueButton.gameObject.ActiveInHierarchy) t.ContinueButton.onClick.Invoke();
                    else if (t.ContinueColorButton.gameObject.ActiveInHierarchy) t.ContinueColorButton.onClick.Invoke();
                };
            }
            else
            {
                var b = LevelBuilder.Last!;
                b.StartButton.onClick.Invoke();
                finished = () => b.Runner.ReachedFinish;
                panel = () => b.EndLevel._Anim!.IsInState("Shown");
                int next = 0;
                press = frame =>
                {
                    var p = attempt!.presses;
                    while (next < p.Count && p[next].frame == frame)
                    {
                        if (p[next].button != "continue") (p[next].button == "left" ? b.LeftButton : b.RightButton).onClick.Invoke();
                        else if (b.TipMenu.Continue.gameObject.ActiveInHierarchy) b.TipMenu.Continue.onClick.Invoke();
                        else b.TipMenu.ContinueColour.onClick.Invoke();
                        next++;
                    }
                };
            }
            int perShot = (int)MathF.Round(2f / step), frame = 0, since = -1, after = -1;
            while (frame < 64 * 120)
            {
                press(frame);
                host.Frame(false);
                frame++;
                if (since < 0 && finished()) since = 0;
                if (since < 0) continue;
                if (since % perShot == 0)
                {
                    var path = Path.Combine(folder, $"end-{since * step:00.0}s.png");
                    host.SaveView(path);
                    Console.WriteLine($"{path}\t{since * step:0.0} s after the finish{(panel() ? ", panel shown" : "")}");
                }
                since++;
                if (after < 0 && panel()) after = 0;
                if (after >= 0 && ++after > perShot + 1) break;
            }
            if (since < 0) { Console.Error.WriteLine("the ride never reached the finish"); return 1; }
        }
        finally { host.Shutdown(); }
        return 0;
    }

    /// <summary>A figure for the parent; none when the scene could not be measured as meant.</summary>
    static void Report(string name, double ms)
    {
        if (double.IsFinite(ms)) Console.WriteLine(Line(name, ms));
        else Console.Error.WriteLine($"{name}: not measured (the level did not start or did not stay in play)");
    }

    static string Line(string name, double ms) => name + "\t" + ms.ToString("0.000", CultureInfo.InvariantCulture);

    // --- the parent: runs the children and fills the table ----------------------------------------------

    public static void Measure(Table table, bool brief)
    {
        if (!DisplayCheck.HasDisplay())
        {
            table.Note("drawn figures: skipped, no display (run under xvfb-run -a)");
            return;
        }
        int frames = brief ? 200 : 600, reps = brief ? 1 : 3;
        var empty = new List<double>();
        var game = new Dictionary<string, List<double>>();
        // Interleaved, so a change in the machine's load touches both sides alike.
        for (int r = 0; r < reps; r++)
        {
            foreach (var (k, v) in RunChild(Self("--empty-window", frames))) if (k == "empty") empty.Add(v);
            foreach (var (k, v) in RunChild(Self("--game-frames", frames))) (game.TryGetValue(k, out var l) ? l : game[k] = new()).Add(v);
        }
        if (game.TryGetValue("differ", out var differ))
            table.Add("drawn by pieces: pixels unlike the same frame drawn whole (worst scene)", "0", Table.F(differ.Max(), "0"), differ.Max() == 0, Gate.Hard);
        if (game.TryGetValue("bytes", out var drawnBytes))
        {
            // The level is ridden here for the first time in the process, so a first hit or first wait of a kind
            // may still make its one object: that shows as a fraction of a byte per frame, against the goal.
            // Anything that allocates on every frame reaches a byte or more, and that fails the run.
            double worst = drawnBytes.Max();
            table.Add("bytes per steady drawn frame in the window, settled (worst scene)", "0", Table.F(worst, "0.00"), worst == 0, Gate.Timing);
            table.Add("a steady drawn frame in the window that allocates every time (worst scene)", "< 1 B/frame", Table.F(worst, "0.00"), worst < 1, Gate.Hard);
        }
        double floor = Stats.Median(empty);
        table.Info("drawn frame, empty window 540x960 default flags (floor)", $"{Table.F(floor, "0.000")} ms");
        foreach (var (key, label) in new[] { ("start", "start screen"), ("select", "level select (easy carousel)"), ("level", "level in play (Level 1_EZ without its tips)") })
        {
            if (!game.TryGetValue(key, out var xs)) { table.Add($"drawn frame unpaced, {label}", "<= 1.3 x floor", "no figure (the game child failed, or the level was not in play)", false, Gate.Timing); continue; }
            double m = Stats.Median(xs);
            table.Add($"drawn frame unpaced, {label}", "<= 1.3 x floor", $"{Table.F(m, "0.000")} ms = {Table.F(m / floor)} x", m / floor <= 1.3, Gate.Timing);
        }
        if (game.TryGetValue("level10", out var ten) && game.TryGetValue("level", out var one))
        {
            double r10 = Stats.Median(ten) / Stats.Median(one);
            table.Add("drawn frame, level 10 x as long / the same level at 1 x", "<= 1.3 (on-screen cost only)",
                $"{Table.F(Stats.Median(ten), "0.000")} ms = {Table.F(r10)} x (empty: {Table.F(Stats.Median(ten) / floor)} x)", r10 <= 1.3, Gate.Timing);
        }

        // A start is a few tenths of a second, and the machine's load moves it by tens of milliseconds: more pairs.
        var minimal = new List<double>(); var first = new List<double>();
        for (int r = 0; r < 2 * reps + 1; r++)
        {
            minimal.Add(TimeToMark(Self("--minimal-window")));
            first.Add(TimeToMark(Game("--frames", "1")));
        }
        double mf = Stats.Median(minimal), gf = Stats.Median(first);
        table.Info("process start to first frame, minimal program (floor)", $"{Table.F(mf, "0")} ms");
        table.Add("process start to first frame, the game", "<= 1.3 x floor", $"{Table.F(gf, "0")} ms = {Table.F(gf / mf)} x", gf / mf <= 1.3, Gate.Timing);

        var loads = new Dictionary<string, List<double>>();
        var order = new List<string>();
        for (int r = 0; r < reps; r++)
            foreach (var (k, v) in RunChild(Self("--scene-loads")))
            {
                if (!loads.TryGetValue(k, out var l)) { loads[k] = l = new(); order.Add(k); }
                l.Add(v);
            }
        foreach (var k in order)
        {
            double v = Stats.Median(loads[k]);
            if (k == "setup") { table.Info("start-up on the main thread before the first frame (the window opening meanwhile)", $"{Table.F(v, "0.0")} ms"); continue; }
            if (k == "first frame on the main thread") { table.Info("first frame on the main thread (start screen built while the window opens)", $"{Table.F(v, "0.0")} ms"); continue; }
            if (k.StartsWith("again ", StringComparison.Ordinal)) { table.Info($"warm load, {k[6..]}", $"{Table.F(v, "0.0")} ms"); continue; }
            string what = k == "load " + SceneName.StartScreen ? "first frame after the window is ready" : "load + first drawn frame";
            table.Add($"first {k} ({what})", "<= 20 ms", $"{Table.F(v, "0.0")} ms", v <= 20, Gate.Timing);
        }
    }

    static ProcessStartInfo Self(params object[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Bench.dll"));
        foreach (var a in args) psi.ArgumentList.Add(Convert.ToString(a, CultureInfo.InvariantCulture)!);
        return psi;
    }

    static ProcessStartInfo Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["VELMORA_FIRST_FRAME_MARK"] = "1";
        psi.Environment["VELMORA_DATA_DIR"] = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        return psi;
    }

    static List<(string, double)> RunChild(ProcessStartInfo psi)
    {
        psi.Environment["VELMORA_DATA_DIR"] = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        var result = new List<(string, double)>();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            int tab = line.IndexOf('\t');
            if (tab > 0 && double.TryParse(line[(tab + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) result.Add((line[..tab], v));
        }
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"child {string.Join(' ', psi.ArgumentList)} exited with {p.ExitCode}: {err.Result}");
        return result;
    }

    /// <summary>Milliseconds from starting the process to its first-frame line on standard output.</summary>
    static double TimeToMark(ProcessStartInfo psi)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        double at = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (double.IsNaN(at) && line.Contains(FirstFrameMark, StringComparison.Ordinal)) at = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        p.WaitForExit();
        return at;
    }
}
