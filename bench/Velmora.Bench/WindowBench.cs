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
/// The drawn figures, each taken in a fresh child process so that no run warms another: each scene's frame drawn
/// whole against an empty window of the same size that clears and swaps, shown by rectangles against a floor
/// that shows one small rectangle the same way, and its share of a core paced at 60 frames a second against the
/// empty window paced alike; each frame's overdraw; the picture kept by each way of presenting against the frame
/// drawn whole; the bytes of shipped levels ridden in the window by their replays, tips included; the time from
/// process start to the first presented frame and to the first that shows the start screen, against a minimal
/// program that opens the same window; and the first load of every scene.
/// </summary>
static class WindowBench
{
    public const string FirstFrameMark = DesktopHost.FirstFrameLine, FirstPictureMark = DesktopHost.FirstPictureLine;
    const int Width = DesktopHost.StartWidth, Height = DesktopHost.StartHeight;

    // --- child modes -------------------------------------------------------------------------------------

    /// <summary>
    /// An empty window of the game's size, default flags, unpaced: the floor of a drawn frame. It clears the colour
    /// only, as the game's frames do, so the ratio compares like with like: a depth clear here would be work the floor
    /// does and the game does not.
    /// </summary>
    public static int EmptyWindow(int frames)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "Velmora");
        if (!RL.IsWindowReady()) return 1;
        var black = new Raylib_cs.Color(0, 0, 0, 255);
        for (int i = 0; i < frames; i++) { RL.BeginDrawing(); DrawList.ClearColour(black); RL.EndDrawing(); }
        var ms = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            RL.BeginDrawing(); DrawList.ClearColour(black); RL.EndDrawing();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Console.WriteLine(Line("empty", Stats.Of(ms, frames).Mean));
        // Paced as the game paces the frames it shows by rectangles: the same wait after the frame.
        long lastEnd = Stopwatch.GetTimestamp();
        Console.WriteLine(Line("paced empty", PacedCpu(PacedFrames(frames), () =>
        {
            RL.BeginDrawing(); DrawList.ClearColour(black); RL.EndDrawing();
            lastEnd = FramePacer.Pace(lastEnd, 60);
        })));
        RL.CloseWindow();
        return 0;
    }

    static int PacedFrames(int frames) => Math.Max(120, frames / 2);

    /// <summary>The share of one core the process uses over the given frames, each made by <paramref name="frame"/>
    /// (which paces itself): a phone's battery pays for every one of those cycles.</summary>
    static double PacedCpu(int frames, Action frame)
    {
        for (int i = 0; i < 30; i++) frame();
        var me = Process.GetCurrentProcess();
        me.Refresh();
        var cpu0 = me.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) frame();
        me.Refresh();
        return (me.TotalProcessorTime - cpu0).TotalSeconds / Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    /// <summary>
    /// The floor of a frame shown by rectangles: the same window, a scissored clear of one small rectangle and its
    /// copy into the window, no swap, as the game shows a frame where little changed. Nothing when this GL cannot
    /// copy rectangles.
    /// </summary>
    public static int PartialFloor(int frames)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "Velmora");
        if (!RL.IsWindowReady()) return 1;
        var copier = GlxSubBuffer.ForCurrentWindow();
        if (copier != null)
        {
            var ms = new double[frames];
            var grey = new Raylib_cs.Color(20, 20, 20, 255);
            for (int i = -frames; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.BeginScissorMode(16, 16, 32, 32);
                DrawList.ClearColour(grey);
                RL.EndScissorMode();
                Rlgl.DrawRenderBatchActive();
                copier.Copy(16, Height - 48, 32, 32);
                RL.PollInputEvents();
                if (i >= 0) ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Console.WriteLine(Line("partial floor", Stats.Of(ms, frames).Mean));
        }
        RL.CloseWindow();
        return 0;
    }

    /// <summary>The smallest program that opens the same window (size, title and flags) and presents one frame.</summary>
    public static int MinimalFirstFrame()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(DesktopHost.WindowFlags);
        RL.InitWindow(Width, Height, "Velmora");
        RL.BeginDrawing(); RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255)); RL.EndDrawing();
        Console.WriteLine(FirstFrameMark + "\t" + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        RL.CloseWindow();
        return 0;
    }

    /// <summary>The game in its window, unpaced: the start screen, the easy carousel, the first easy level in play,
    /// its end show, and the same level ten times as long; each scene's overdraw and, paced at 60 frames a second,
    /// its share of a core. The way frames are shown is the presenter's own, or the one its environment variable forces.</summary>
    public static int GameFrames(int frames)
    {
        var host = UnpacedGame();
        if (host == null) return 1;
        try
        {
            var one = StressLayouts.Repeat(StressLayouts.Base(), 1);
            var ten = StressLayouts.Repeat(StressLayouts.Base(), 10);
            const int TenIndex = BuildList.Size - 1;
            var list = StressLayouts.BuildListWith(ten, TenIndex);
            list[one.buildIndex] = new SceneDefinition(one.scene, ctx => LevelBuilder.Build(ctx, one));
            host.World.SetBuildList(list);
            host.Frame(true);
            Report("start", Run(host, "start", null, false, frames));
            Report("select", Run(host, "select", SceneBuildIndexPlan.EasyLevelSelectBuildIndex, false, frames));
            // Each level is ridden once before it is measured, to its end show, as the headless figures are: what a
            // level makes the first time a kind of thing happens in the process (its first hop, its first wait of a
            // length, the first frame with as many draws as its end show) is not the steady frame.
            Run(host, "level", one.buildIndex, true, frames, report: false);
            EndShow(host, frames, report: false);
            Report("level", Run(host, "level", one.buildIndex, true, frames));
            Report("end", EndShow(host, frames));
            Run(host, "level10", TenIndex, true, frames, report: false);
            Report("level10", Run(host, "level10", TenIndex, true, frames));
        }
        finally { host.Shutdown(); }
        return 0;
    }

    /// <summary>The game set up in its window, stepping a sixtieth of a second a frame as fast as it can; null without a window.</summary>
    static DesktopHost? UnpacedGame()
    {
        Log.WriteToConsole = false;
        var host = new DesktopHost(new Options(null, null));
        if (!host.OpenWindow()) return null;
        host.Unpaced();
        host.FixedStep = 1f / 60f;
        RL.ClearWindowState(ConfigFlags.VSyncHint);
        host.Setup();
        return host;
    }

    /// <summary>The mean windowed frame of each layout in play, ridden once before it is measured.</summary>
    public static int LayoutFrames(IReadOnlyList<(string Name, LevelLayout Layout)> layouts, int frames)
    {
        var host = UnpacedGame();
        if (host == null) return 1;
        try
        {
            foreach (var (name, layout) in layouts)
            {
                var list = StressLayouts.BuildListWith(layout);
                host.World.SetBuildList(list);
                long t0 = Stopwatch.GetTimestamp();
                host.World.LoadScene(layout.buildIndex);
                host.Frame(false);
                double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Run(host, name, layout.buildIndex, true, frames, report: false);
                double ms = Run(host, name, layout.buildIndex, true, frames, report: false);
                Console.WriteLine($"{name}\twindow frame {ms.ToString("0.00", CultureInfo.InvariantCulture)} ms\tload {load.ToString("0", CultureInfo.InvariantCulture)} ms");
            }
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
    static double Run(DesktopHost host, string name, int? load, bool press, int frames, bool report = true)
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
        // Still on its way: the control buttons hide while the runner hops between tracks, so they tell nothing here.
        return Measured(host, name, frames, report, () => level == null || !(level.Runner.ReachedFinish || level.Runner.died));
    }

    /// <summary>The frames of the scene as it is: their mean, and the lines of bytes, overdraw, paced share and kept picture.</summary>
    static double Measured(DesktopHost host, string name, int frames, bool report, Func<bool> stillOn)
    {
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
        double mean = stillOn() ? Stats.Of(ms, frames).Mean : double.NaN;
        if (!report) return mean;
        // The whole windowed frame, painting and presenting included, allocates nothing in steady frames once the scene has settled.
        Console.WriteLine(Line("bytes " + name, (double)steadyBytes / frames));
        Console.WriteLine(Line("overdraw " + name, host.Overdraw));
        // The picture the window keeps, drawn again only where frames differed, must be the frame drawn whole.
        long differ = host.PictureMismatch();
        if (differ >= 0) Console.WriteLine(Line("differ", differ));
        long shading = ShadingMismatch(host);
        if (shading >= 0) Console.WriteLine(Line("shading differ", shading));
        host.Pace(60);
        Console.WriteLine(Line("paced " + name, PacedCpu(PacedFrames(frames), () => host.Frame(false))));
        host.Unpaced();
        return mean;
    }

    /// <summary>
    /// Pixels of the view that differ between shapes drawn by the flat shader and the same draws made with raylib's
    /// own shader (its white texture sampled at every pixel): 0 when the cheaper shader keeps the look; -1 when there
    /// is no view or no flat shader.
    /// </summary>
    static long ShadingMismatch(DesktopHost host)
    {
        if (Draw2D.FlatShader == null) return -1;
        var flat = host.CaptureView();
        Draw2D.DrawShapesWithDefaultShader(true);
        var plain = host.CaptureView();
        Draw2D.DrawShapesWithDefaultShader(false);
        if (flat == null || plain == null) return -1;
        ReadOnlySpan<byte> a = flat.rawRgb, b = plain.rawRgb;
        long bad = 0;
        for (int i = 0; i + 2 < a.Length; i += 3)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) bad++;
        return bad;
    }

    /// <summary>The level ridden on to its end, and its end show measured once the panel is on its way.</summary>
    static double EndShow(DesktopHost host, int frames, bool report = true)
    {
        var level = LevelBuilder.Last;
        if (level == null || !Until(host, () => level.Runner.ReachedFinish || level.Runner.died, 64 * 120) || level.Runner.died) return double.NaN;
        Steps(host, 60);
        return Measured(host, "end", frames, report, () => true);
    }

    /// <summary>
    /// Shipped levels ridden in the window by the first attempt of their replays, tips and their continue presses
    /// included, at the replay's step: the bytes the whole windowed frame allocates from the start press to the end
    /// panel. Each is ridden twice and the second ride counts, as the headless figures do; the first ride's bytes
    /// are printed beside it. <paramref name="count"/> levels, or all of them for 0.
    /// </summary>
    public static int RideLevels(int count)
    {
        Log.WriteToConsole = false;
        var host = new DesktopHost(new Options(null, null));
        if (!host.OpenWindow()) return 1;
        try
        {
            host.Unpaced();
            RL.ClearWindowState(ConfigFlags.VSyncHint);
            host.FixedStep = 1f / 60f;
            host.Setup();
            host.Frame(true);
            var folder = BuildList.LevelsFolder(Path.Combine(AppContext.BaseDirectory, "assets"));
            var files = Directory.GetFiles(folder, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            int ridden = 0;
            foreach (var file in files)
            {
                if (file.EndsWith(".replay.json", StringComparison.Ordinal) || (count > 0 && ridden >= count)) continue;
                var layout = LevelLayout.Load(file, out _);
                var replay = layout == null ? null : Replay.Load(Replay.PathFor(file), out _);
                if (layout == null || replay == null || replay.attempts.Count == 0) continue;
                host.FixedStep = replay.step;
                var cold = Ride(host, layout.buildIndex, replay.attempts[0]);
                Ride(host, layout.buildIndex, replay.attempts[0]);
                // As headless: a pause for the compiler's background tiers, and a clean heap.
                Thread.Sleep(250);
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                var warm = Ride(host, layout.buildIndex, replay.attempts[0]);
                Console.WriteLine(Line("ride " + layout.scene, warm.steady));
                Console.WriteLine(Line("ride all " + layout.scene, warm.all));
                Console.WriteLine(Line("ride collections " + layout.scene, warm.collections));
                Console.WriteLine(Line("first ride " + layout.scene, cold.all));
                ridden++;
            }
        }
        finally { host.Shutdown(); }
        return 0;
    }

    /// <summary>
    /// One ride to the end panel: bytes per steady frame (one that starts no routine), bytes per frame of all,
    /// and the garbage collections from the start press to the panel; NaNs when it never got there.
    /// </summary>
    static (double steady, double all, double collections) Ride(DesktopHost host, int buildIndex, Replay.Attempt attempt)
    {
        var none = (double.NaN, double.NaN, double.NaN);
        host.World.LoadScene(buildIndex);
        host.Frame(false);
        var level = LevelBuilder.Last;
        if (level == null || !Until(host, () => level.StartButton.gameObject.ActiveInHierarchy)) return none;
        level.StartButton.onClick.Invoke();
        var sequences = host.World.Sequences;
        int gc0 = GC.CollectionCount(0);
        long all0 = GC.GetAllocatedBytesForCurrentThread(), steady = 0;
        int next = 0, frame = 0;
        var presses = attempt.presses;
        // Each frame is one step of the replay: its last press, then up to a minute more to the end panel. (A fixed
        // 64 x 120 frames was shorter than the longest levels at 120 steps a second.)
        int steps = (presses.Count > 0 ? presses[^1].frame : 0) + (int)MathF.Ceiling(60f / (host.FixedStep ?? FixedClock.Step));
        bool Shown() => level.EndLevel.IsPresent() && level.EndLevel._Anim.IsPresent() && level.EndLevel._Anim!.IsInState("Shown");
        for (; frame < steps && !(Shown() && next >= presses.Count); frame++)
        {
            long started = sequences.StartedCount, bytes0 = GC.GetAllocatedBytesForCurrentThread();
            for (; next < presses.Count && presses[next].frame == frame; next++)
            {
                var b = presses[next].button;
                var menu = level.TipMenu;
                var target = b == "left" ? level.LeftButton : b == "right" ? level.RightButton
                    : menu.Continue.gameObject.ActiveInHierarchy ? menu.Continue : menu.ContinueColour;
                target.onClick.Invoke();
            }
            host.Frame(false);
            // A frame that starts a routine (a hop, a tip's show) may make it; every other one is steady.
            if (sequences.StartedCount == started) steady += GC.GetAllocatedBytesForCurrentThread() - bytes0;
        }
        long all = GC.GetAllocatedBytesForCurrentThread() - all0;
        int n = Math.Max(1, frame);
        return Shown() ? ((double)steady / n, (double)all / n, GC.CollectionCount(0) - gc0) : none;
    }

    static void Steps(DesktopHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Frame(false);
    }

    /// <summary>Frames until the condition holds, for at most five seconds of the game's time (or the frames given).</summary>
    static bool Until(DesktopHost host, Func<bool> condition, int most = 300)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i > most) return false;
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
        host.BeginStartUp();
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
                // The load frame takes one step, so the load happens in it: unpaced, the frame's own short time
                // would give the clock no step, and the frame timed would load nothing.
                host.FixedStep = FixedClock.Step;
                t0 = Stopwatch.GetTimestamp();
                host.Frame(false);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                host.FixedStep = null;
                if (host.World.ActiveScene?.BuildIndex != index) { Console.Error.WriteLine($"scene {index} did not load in its frame"); continue; }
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
        var floors = new Dictionary<string, List<double>>();
        string[] paths = { "rectangles", "texture", "whole" };
        var game = paths.ToDictionary(p => p, _ => new Dictionary<string, List<double>>());
        static void Into(Dictionary<string, List<double>> d, List<(string, double)> lines)
        {
            foreach (var (k, v) in lines) (d.TryGetValue(k, out var l) ? l : d[k] = new()).Add(v);
        }
        // Interleaved, so a change in the machine's load touches every side alike.
        for (int r = 0; r < reps; r++)
        {
            Into(floors, RunChild(Self("--empty-window", frames)));
            Into(floors, RunChild(Self("--partial-floor", frames)));
            foreach (var path in paths)
            {
                var psi = Self("--game-frames", frames);
                psi.Environment[ViewPresenter.PathVariable] = path;
                Into(game[path], RunChild(psi));
            }
        }
        double Med(Dictionary<string, List<double>> d, string k) => d.TryGetValue(k, out var l) && l.Count > 0 ? Stats.Median(l) : double.NaN;

        // Every way of showing a frame gives the pixels of the frame drawn whole.
        foreach (var path in paths)
        {
            if (game[path].TryGetValue("differ", out var differ))
                table.Add($"presented {path}: pixels unlike the same frame drawn whole (worst scene)", "0", Table.F(differ.Max(), "0"), differ.Max() == 0, Gate.Hard);
            else table.Info($"presented {path}: pixels unlike the same frame drawn whole", path == "whole" ? "nothing kept: every frame is the whole redraw" : "no figure (no picture kept on this machine)");
        }
        var usual = game["rectangles"];
        if (usual.TryGetValue("shading differ", out var shaded))
            table.Add("shapes by the flat shader: pixels unlike raylib's own shader (worst scene)", "0", Table.F(shaded.Max(), "0"), shaded.Max() == 0, Gate.Hard);
        else table.Info("shapes by the flat shader: pixels unlike raylib's own shader", "no figure (no flat shader on this machine)");
        var drawnBytes = usual.Where(kv => kv.Key.StartsWith("bytes ", StringComparison.Ordinal)).Select(kv => (scene: kv.Key[6..], worst: kv.Value.Max())).ToList();
        if (drawnBytes.Count > 0)
        {
            var (scene, worst) = drawnBytes.MaxBy(b => b.worst);
            string measured = $"{Table.F(worst, "0.00")} ({scene}, worst of {reps} run{(reps == 1 ? "" : "s")})";
            table.Add("bytes per steady drawn frame in the window, settled (worst scene)", "0", measured, worst == 0, Gate.Timing);
            table.Add("a steady drawn frame in the window that allocates every time (worst scene)", "< 1 B/frame", measured, worst < 1, Gate.Hard);
        }
        var scenes = new[] { ("start", "start screen"), ("select", "level select (easy carousel)"), ("level", "level in play (Level 1_EZ without its tips)"), ("end", "end show of that level") };
        foreach (var (key, label) in scenes)
        {
            double o = Med(usual, "overdraw " + key);
            if (key == "level") table.Add($"overdraw, {label}", "<= 2.5 views", $"{Table.F(o)} views", o <= 2.5, Gate.Hard);
            else table.Info($"overdraw, {label}", $"{Table.F(o)} views");
        }

        double empty = Med(floors, "empty"), partial = Med(floors, "partial floor"), pacedEmpty = Med(floors, "paced empty");
        table.Info("drawn frame, empty window 540x960 default flags: clear and swap (whole floor)", $"{Table.F(empty, "0.000")} ms");
        table.Info("drawn frame, scissored clear of 32x32 and its copy, no swap (partial floor)", double.IsNaN(partial) ? "no figure (this GL copies no rectangles)" : $"{Table.F(partial, "0.000")} ms");
        foreach (var (key, label) in scenes)
        {
            double whole = Med(game["whole"], key);
            bool goal = key is "level" or "end";
            string measured = double.IsNaN(whole) ? "no figure (the child failed, or the level was not in play)" : $"{Table.F(whole, "0.000")} ms = {Table.F(whole / empty)} x";
            if (goal) table.Add($"whole frame, {label}, / empty window", "<= 1.5 x", measured, whole / empty <= 1.5, Gate.Timing);
            else table.Info($"whole frame, {label}, / empty window", measured);
        }
        foreach (var (key, label) in scenes)
        {
            double m = Med(usual, key), t = Med(game["texture"], key);
            if (!double.IsNaN(partial))
                table.Add($"frame by rectangles, {label}, / partial floor", key is "start" or "select" ? "<= 1.5 x" : "-",
                    double.IsNaN(m) ? "no figure" : $"{Table.F(m, "0.000")} ms = {Table.F(m / partial)} x", key is "start" or "select" ? m / partial <= 1.5 : null, Gate.Timing);
            table.Info($"frame through the kept texture, {label}, / whole frame", double.IsNaN(t) ? "no figure" : $"{Table.F(t, "0.000")} ms = {Table.F(t / Med(game["whole"], key))} x");
        }
        foreach (var (key, label) in scenes)
        {
            double c = Med(usual, "paced " + key);
            string measured = $"{Table.F(c * 100, "0.0")} % of a core = {Table.F(c / pacedEmpty)} x (empty window: {Table.F(pacedEmpty * 100, "0.0")} %)";
            if (key == "level") table.Add($"paced at 60/s, CPU, {label}, / paced empty window", "<= 1.3 x", measured, c / pacedEmpty <= 1.3, Gate.Timing);
            else table.Info($"paced at 60/s, CPU, {label}, / paced empty window", measured);
        }
        if (game["rectangles"].TryGetValue("level10", out var ten) && usual.TryGetValue("level", out var one))
        {
            double r10 = Stats.Median(ten) / Stats.Median(one);
            table.Add("drawn frame, level 10 x as long / the same level at 1 x", "<= 1.3 (on-screen cost only)",
                $"{Table.F(Stats.Median(ten), "0.000")} ms = {Table.F(r10)} x", r10 <= 1.3, Gate.Timing);
        }

        // Shipped levels ridden by their replays in the window, tips included.
        var rides = new Dictionary<string, List<double>>();
        Into(rides, RunChild(Self("--ride-levels", brief ? 3 : 0)));
        double worstRide = double.NaN, worstAll = 0, worstFirst = 0, collections = 0;
        string worstName = "", worstAllName = "", worstFirstName = "";
        int levels = 0, unfinished = 0;
        foreach (var (k, v) in rides)
        {
            if (k.StartsWith("first ride ", StringComparison.Ordinal)) { if (v[0] > worstFirst) { worstFirst = v[0]; worstFirstName = k[11..]; } continue; }
            if (k.StartsWith("ride all ", StringComparison.Ordinal)) { if (v[0] > worstAll) { worstAll = v[0]; worstAllName = k[9..]; } continue; }
            if (k.StartsWith("ride collections ", StringComparison.Ordinal)) { if (!double.IsNaN(v[0])) collections += v[0]; continue; }
            levels++;
            if (double.IsNaN(v[0])) { unfinished++; continue; }
            if (double.IsNaN(worstRide) || v[0] > worstRide) { worstRide = v[0]; worstName = k[5..]; }
        }
        string rideNote = unfinished > 0 ? $", {unfinished} did not reach the end panel" : "";
        table.Add($"bytes per steady windowed frame, shipped levels ridden by their replays with their tips ({levels} levels, worst)", "0 B",
            levels == 0 ? "no figure (the child failed)" : $"{Table.F(worstRide, "0.00")} B ({worstName}){rideNote}",
            levels > 0 && unfinished == 0 && worstRide == 0, Gate.Hard);
        table.Add("garbage collections from a ride's start to its end panel in the window (all those rides)", "0",
            Table.F(collections, "0"), levels > 0 && collections == 0, Gate.Hard);
        table.Info("the same rides, bytes per frame of all frames, routines' frames included (worst)", $"{Table.F(worstAll, "0.00")} B ({worstAllName})");
        table.Info("the same, the first ride of each in the process (worst)", $"{Table.F(worstFirst, "0.00")} B/frame ({worstFirstName})");

        // A start is a few tenths of a second, and the machine's load moves it by tens of milliseconds: more pairs.
        // The game runs a second's frames: the scene fader opens the start screen from black, so its first frames are
        // black by design, and the start screen shows from a later one, read back from the window.
        var minimal = new List<double>(); var first = new List<double>(); var picture = new List<double>(); var faderFrames = new List<double>();
        for (int r = 0; r < (brief ? 5 : 9); r++)
        {
            minimal.Add(TimeToMark(Self("--minimal-window")));
            var (presented, pictured, frame) = TimeToMarks(Game("--frames", "60"));
            first.Add(presented); picture.Add(pictured); faderFrames.Add(frame);
        }
        double mf = Stats.Median(minimal), gf = Stats.Median(first);
        int seen = picture.Count(double.IsFinite);
        table.Info("process start to first frame, minimal program (floor: the same window, one black frame)", $"{Table.F(mf, "0")} ms");
        table.Add("process start to first presented frame, the game", "<= 1.3 x floor", $"{Table.F(gf, "0")} ms = {Table.F(gf / mf)} x", gf / mf <= 1.3, Gate.Timing);
        // The fader's frames before the first it lets show are its own pace (one frame each at 60/s), not start-up.
        const double frameMs = 1000.0 / 60;
        if (seen < picture.Count)
            table.Add("process start to first frame that is not black (the start screen fading in)", "<= 1.3 x floor + the fader's frames at 60/s",
                $"not seen within 60 frames in {picture.Count - seen} of {picture.Count} starts", false, Gate.Timing);
        else
        {
            double gp = Stats.Median(picture), n = Stats.Median(faderFrames), fader = (n - 1) * frameMs;
            table.Add("process start to first frame that is not black (the start screen fading in)", "<= 1.3 x floor + the fader's frames at 60/s",
                $"{Table.F(gp, "0")} ms = {Table.F(gp / mf)} x (frame {Table.F(n, "0")}: {Table.F(gp - fader, "0")} ms = {Table.F((gp - fader) / mf)} x without the fader's {Table.F(fader, "0")} ms)",
                gp - fader <= 1.3 * mf, Gate.Timing);
        }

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
    static double TimeToMark(ProcessStartInfo psi) => TimeToMarks(psi).presented;

    /// <summary>
    /// Milliseconds from starting the process to its first-frame line and to its first-picture line. Each line carries
    /// the child's stopwatch timestamp of the moment (the same monotonic clock as the parent's), so neither the pipe
    /// nor the check of the picture, done after that moment, is counted.
    /// </summary>
    static (double presented, double pictured, int frame) TimeToMarks(ProcessStartInfo psi)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        double at = double.NaN, shown = double.NaN;
        int frame = 0;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            var parts = line.Split('\t');
            if (double.IsNaN(at) && parts[0] == FirstFrameMark) at = Since(t0, parts);
            if (double.IsNaN(shown) && parts[0] == FirstPictureMark)
            {
                shown = Since(t0, parts);
                if (parts.Length > 2) int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out frame);
            }
        }
        p.WaitForExit();
        return (at, shown, frame);
    }

    /// <summary>Milliseconds from <paramref name="t0"/> to the timestamp after the mark, or to now without one.</summary>
    static double Since(long t0, string[] parts) =>
        parts.Length > 1 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long at)
            ? Stopwatch.GetElapsedTime(t0, at).TotalMilliseconds
            : Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
