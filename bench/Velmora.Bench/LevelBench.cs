using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Bench;

/// <summary>
/// Plays each shipped level headless by its replay and reports the cost of its frames: the waiting frames
/// before the start press (steady state), and the whole ride to the end panel (pickups, hops and the end
/// show included).
/// </summary>
static class LevelBench
{
    public static string Measure()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var lines = new List<string>();
        foreach (var layout in BuildList.LoadLayouts(BuildList.LevelsFolder(assets)))
        {
            var replay = Replay.Load(Replay.PathFor(Path.Combine(BuildList.LevelsFolder(assets), FileOf(assets, layout))), out _);
            if (replay == null) continue;
            using var host = new HeadlessHost(BuildList.Create(assets), new Preferences(), replay.step);
            var driver = new LevelDriver(host);
            if (!driver.Open(layout.buildIndex)) continue;
            host.Step(200);   // warm the paths once

            var idle = Window(() => host.Step(), 600);
            var attempt = replay.attempts[0];
            driver.PressStart();
            int next = 0;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            double worst = 0;
            int frames = 0;
            while (!driver.Finished && frames < 64 * 90)
            {
                while (next < attempt.presses.Count && attempt.presses[next].frame == driver.Frame) { driver.Press(attempt.presses[next].button); next++; }
                long f0 = Stopwatch.GetTimestamp();
                driver.Step();
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
                frames++;
            }
            double rideNs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6 / frames;
            double rideBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames;
            int objects = host.World.AllObjects.Count;
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{layout.scene} ({objects} objects): waiting {idle.ns:0} ns and {idle.bytes:0.##} bytes per frame; " +
                $"riding to the end panel {rideNs:0} ns and {rideBytes:0.#} bytes per frame over {frames} frames, slowest frame {worst:0.000} ms"));
        }
        return string.Join(Environment.NewLine, lines);
    }

    static string FileOf(string assets, LevelLayout layout)
    {
        foreach (var f in Directory.GetFiles(BuildList.LevelsFolder(assets), "*.json"))
        {
            if (f.EndsWith(".replay.json", StringComparison.Ordinal)) continue;
            var l = LevelLayout.Load(f, out _);
            if (l != null && l.buildIndex == layout.buildIndex) return Path.GetFileName(f);
        }
        return "";
    }

    static (double ns, double bytes) Window(Action step, int frames)
    {
        GC.Collect();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) step();
        double ns = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6 / frames;
        return (ns, (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / frames);
    }
}
