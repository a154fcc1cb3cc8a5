using System.Globalization;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// The game's benchmark. With no arguments it measures everything and prints one table: each figure with
/// its goal and a pass or fail word. "--brief" is the short run of CI (a few hundred frames per figure); it
/// exits with 1 when a hard goal breaks (allocation in play), while timing ratios, which a loaded machine
/// can push either way, are printed only. The other options are child modes: the drawn figures run in
/// fresh processes ("--empty-window N", "--partial-floor N", "--game-frames N", "--ride-levels N", "--minimal-window", "--scene-loads"), "--screenshots DIR" saves the start screen, a carousel and a level, "--end-show DIR N" rides level N (1: the tutorial) and saves its end show every 2 s,
/// "--window-replay LAYOUT.json DIR" plays the layout's replay in the window by clicks at their wall-clock times and
/// saves each attempt's end in DIR, the
/// smoke run checks its screenshot ("--check-png FILE"), and the engine tests start "--prefs-writer DIR", "--prefs-saver DIR TAG N" and "--log-line TEXT" (see <see cref="ChildModes"/>); "--layout-limits" (headless) and "--layout-limits-window" measure layouts of
/// growing size, spread over a level and packed into a few units, to set the layout limits by.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--check-png") return PngCheck.Run(args[1]);
        if (args.Length == 2 && args[0] == "--empty-window") return WindowBench.EmptyWindow(Count(args[1]));
        if (args.Length == 2 && args[0] == "--game-frames") return WindowBench.GameFrames(Count(args[1]));
        if (args.Length == 2 && args[0] == "--partial-floor") return WindowBench.PartialFloor(Count(args[1]));
        if (args.Length == 2 && args[0] == "--ride-levels") return WindowBench.RideLevels(Count(args[1]));
        if (args.Length == 1 && args[0] == "--minimal-window") return WindowBench.MinimalFirstFrame();
        if (args.Length == 1 && args[0] == "--scene-loads") return WindowBench.SceneLoads();
        if (args.Length == 2 && args[0] == "--screenshots") return WindowBench.Screenshots(args[1]);
        if (args.Length == 3 && args[0] == "--end-show") return WindowBench.EndShow(args[1], Count(args[2]));
        if (args.Length == 3 && args[0] == "--window-replay") return WindowReplay.Run(args[1], args[2]);
        if (args.Length == 2 && args[0] == "--prefs-writer") return ChildModes.PrefsWriter(args[1]);
        if (args.Length == 4 && args[0] == "--prefs-saver") return ChildModes.PrefsSaver(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length == 2 && args[0] == "--log-line") return ChildModes.LogLine(args[1]);
        if (args.Length == 1 && args[0] == "--layout-limits") return LayoutLimits();
        if (args.Length == 1 && args[0] == "--layout-limits-window") return WindowBench.LayoutFrames(LimitLayouts(), 120);
        bool brief = args.Length == 1 && args[0] == "--brief";
        if (args.Length > 0 && !brief)
        {
            Console.Error.WriteLine("usage: Velmora.Bench [--brief]");
            return 2;
        }
        Log.WriteToConsole = false;
        var table = new Table();
        Headless(table, brief);
        WindowBench.Measure(table, brief);
        Console.Write(table.Render());
        if (table.HardFailures) { Console.WriteLine("benchmark: a hard goal failed"); return 1; }
        Console.WriteLine(table.TimingFailures ? "benchmark: hard goals met; some timing goals not met on this machine" : "benchmark: every goal met");
        return 0;
    }

    static int Count(string s) => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);

    static void Headless(Table table, bool brief)
    {
        var synthetic = SyntheticScene.Measure();
        table.Add("headless synthetic scene (500 objects, 100 sequences), steady", "0 B/frame",
            $"{Table.F(synthetic.steadyUs, "0")} us, {Table.F(synthetic.steadyBytes, "0.#")} B/frame", synthetic.steadyBytes == 0, Gate.Hard);
        table.Info("headless synthetic scene, across reloads every 300 frames", $"{Table.F(synthetic.acrossUs, "0")} us, {Table.F(synthetic.acrossBytes, "0.#")} B/frame");

        var worst = new (double bytes, string who)[3];
        var share = new (double share, string who)[3];
        var collected = (count: 0, who: "");
        var costliest = (ms: 0.0, who: "");
        var results = LevelBench.Measure(brief);
        foreach (var r in results)
        {
            if (!r.Finished) table.Add($"{r.Name}: reaches the end panel", "finishes", "never reached it", false, Gate.Hard);
            table.Info($"{r.Name} ({r.Objects} objects) waiting, mean/p99/max", $"{r.Waiting.Micros()}, {Table.F(r.WaitBytes, "0.#")} B/frame, {r.WaitAllocating} of {r.Waiting.Count} steady frames allocate");
            table.Info($"{r.Name} riding", $"{r.Riding.Micros()}, {Table.F(r.RideBytes, "0.#")} B/frame, {r.RideAllocating} of {r.Riding.Count} steady frames allocate, {r.RideCollections} collections");
            table.Info($"{r.Name} end show", $"{r.End.Micros()}, {Table.F(r.EndBytes, "0.#")} B/frame, {r.EndAllocating} of {r.End.Count} steady frames allocate");
            var b = new[] { r.WaitBytes, r.RideBytes, r.EndBytes };
            var s = new[] { (double)r.WaitAllocating / Math.Max(1, r.Waiting.Count), (double)r.RideAllocating / Math.Max(1, r.Riding.Count), (double)r.EndAllocating / Math.Max(1, r.End.Count) };
            for (int i = 0; i < 3; i++)
            {
                if (b[i] >= worst[i].bytes) worst[i] = (b[i], r.Name);
                if (s[i] >= share[i].share) share[i] = (s[i], r.Name);
            }
            if (r.RideCollections >= collected.count) collected = (r.RideCollections, r.Name);
            if (r.Mode != "tutorial" && r.Riding.Mean >= costliest.ms) costliest = (r.Riding.Mean, r.Name);
            double slowest = Math.Max(r.Waiting.Max, Math.Max(r.Riding.Max, r.End.Max));
            if (slowest > 16.7) table.Add($"{r.Name}: slowest headless frame", "<= 16.7 ms", $"{Table.F(slowest, "0.0")} ms", false, Gate.Timing);
        }
        string[] phases = { "waiting", "riding and collecting", "end show" };
        // Every attempt is played twice on its own thread before it is measured, so what a measured frame allocates is
        // the game's own doing (first-call compilation and type set-up are done by then, and they are not play). A frame
        // that starts a routine (a hop, a pickup's chime, a tip, the end show) may make it; a steady frame makes nothing,
        // and no ride makes enough to set off a garbage collection before its end panel.
        for (int i = 0; i < 3; i++)
        {
            table.Info($"bytes allocated per frame, events included, {phases[i]} (worst level)", $"{Table.F(worst[i].bytes, "0.#")} B ({worst[i].who})");
            table.Add($"steady frames that allocate, {phases[i]} (worst level)", "0", $"{Table.F(share[i].share * 100, "0.0")} % ({share[i].who})", share[i].share == 0, Gate.Hard);
        }
        // What the fixed simulation rate costs: every second of play takes this many steps, whatever the display.
        double perSecond = costliest.ms * FixedClock.StepsPerSecond;
        table.Info($"riding at {FixedClock.StepsPerSecond} steps a second, costliest level ({costliest.who})",
            $"{Table.F(costliest.ms * 1000, "0")} us a step = {Table.F(perSecond, "0.0")} ms of each second ({Table.F(perSecond / 10, "0.00")} % of a core), {Table.F(perSecond / 60, "0.000")} ms per 60 Hz frame");
        table.Add("garbage collections from a ride's start to its end panel (worst level)", "0", $"{collected.count} ({collected.who})", collected.count == 0, Gate.Hard);

        var one = StressLayouts.Base();
        var costs = new List<StressLayouts.Cost>();
        foreach (int orbs in brief ? new[] { 5000 } : new[] { 5000, 20000 })
        {
            var layout = StressLayouts.Repeat(one, Math.Min(orbs / 50, 150), orbs);   // within the 500-track limit
            var c = StressLayouts.Measure(layout, orbs, brief ? 100 : 300);
            costs.Add(c);
            table.Info($"layout of {orbs} orbs ({c.Objects} objects)", $"load {Table.F(c.LoadMs, "0")} ms, {Table.F(c.FrameMs, "0.000")} ms/frame, heap {Table.F(c.HeapMb, "0")} MB, {Table.F(c.BytesPerFrame, "0.#")} B per steady frame");
        }
        var c5 = costs[0];
        table.Add("layout of 5 000 orbs, headless frame", "<= 2 ms (linear in objects)", $"{Table.F(c5.FrameMs, "0.000")} ms", c5.FrameMs <= 2, Gate.Timing);
        table.Add("layout of 5 000 orbs, bytes per steady frame (one that starts no routine)", "0", $"{Table.F(c5.BytesPerFrame, "0.#")} B", c5.BytesPerFrame == 0, Gate.Timing);
        if (costs.Count > 1)
        {
            var c20 = costs[1];
            double r = c20.FrameMs / c5.FrameMs, h = c20.HeapMb / Math.Max(0.01, c5.HeapMb);
            table.Add("20 000 / 5 000 orbs, frame time", "<= 6 (linear is 4)", Table.F(r), r <= 6, Gate.Timing);
            table.Add("20 000 / 5 000 orbs, load time", "<= 6 (linear is 4)", Table.F(c20.LoadMs / c5.LoadMs), c20.LoadMs / c5.LoadMs <= 6, Gate.Timing);
            table.Add("20 000 orbs, heap", "<= 6 x the 5 000-orb heap, < 1.5 GB", $"{Table.F(c20.HeapMb, "0")} MB = {Table.F(h)} x", h <= 6 && c20.HeapMb < 1536, Gate.Hard);
        }
    }

    static List<(string, Velmora.Game.Scenes.LevelLayout)> LimitLayouts()
    {
        var one = StressLayouts.Base();
        var list = new List<(string, Velmora.Game.Scenes.LevelLayout)>();
        foreach (int orbs in new[] { 2000, 5000, 10000, 20000 })
            list.Add(($"spread {orbs}", StressLayouts.Repeat(one, Math.Min(Math.Max(1, orbs / 50), 150), orbs)));
        foreach (int orbs in new[] { 100, 200, 400, 1000 })
            list.Add(($"packed into 10 units {orbs}", StressLayouts.Packed(one, orbs, 10f)));
        return list;
    }

    /// <summary>Load time, frame time and heap of layouts of growing size, spread and packed.</summary>
    static int LayoutLimits()
    {
        Log.WriteToConsole = false;
        var one = StressLayouts.Base();
        Console.WriteLine("layout | orbs | objects | load ms | frame ms | heap MB");
        foreach (int orbs in new[] { 1000, 2000, 5000, 10000, 20000 })
        {
            var spread = StressLayouts.Measure(StressLayouts.Repeat(one, Math.Min(Math.Max(1, orbs / 50), 150), orbs), orbs, 200);
            Console.WriteLine($"spread | {orbs} | {spread.Objects} | {Table.F(spread.LoadMs, "0")} | {Table.F(spread.FrameMs, "0.000")} | {Table.F(spread.HeapMb, "0")}");
            var packed = StressLayouts.Measure(StressLayouts.Packed(one, orbs, 10f), orbs, 200);
            Console.WriteLine($"packed into 10 units | {orbs} | {packed.Objects} | {Table.F(packed.LoadMs, "0")} | {Table.F(packed.FrameMs, "0.000")} | {Table.F(packed.HeapMb, "0")}");
        }
        return 0;
    }
}
