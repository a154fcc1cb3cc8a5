using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// Headless frame-cost benchmark. With no arguments it runs every measurement; "--check-png FILE" checks
/// that a screenshot exists and is not one flat colour (used by the smoke run); "--prefs-writer DIR" and
/// "--log-line TEXT" are child modes for the engine tests (see <see cref="ChildModes"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--check-png") return PngCheck.Run(args[1]);
        if (args.Length == 1 && args[0] == "--window")
        {
            Console.WriteLine(Velmora.Desktop.FrameBench.Run());
            return 0;
        }
        if (args.Length == 2 && args[0] == "--prefs-writer") return ChildModes.PrefsWriter(args[1]);
        if (args.Length == 2 && args[0] == "--log-line") return ChildModes.LogLine(args[1]);
        Log.WriteToConsole = false;
        var results = new List<string>();
        results.Add(SyntheticScene.Measure());
        results.Add(LevelBench.Measure());
        foreach (var extra in Measurements.Extra) results.Add(extra());
        Console.WriteLine(string.Join(Environment.NewLine, results));
        return 0;
    }
}

/// <summary>Further measurements added by the game's own scenes.</summary>
public static partial class Measurements
{
    public static readonly List<Func<string>> Extra = new();
}

public static class Report
{
    /// <summary>Steps the world for a warm-up, then measures time and bytes allocated per frame.</summary>
    public static string Measure(string name, HeadlessHost host, int warmup, int frames)
    {
        host.Step(warmup);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        // Timestamps, not a Stopwatch object: the measurement itself must not count as the frame's garbage.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Step(frames);
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double ns = (t1 - t0) * 1e9 / Stopwatch.Frequency / frames;
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: {ns:0} ns per frame, {(double)bytes / frames:0.##} bytes allocated per frame ({frames} frames)");
    }
}

static class SyntheticScene
{
    const int Objects = 500, SequencesCount = 100;

    sealed class Spinner : Component
    {
        public float Speed = 30f;
        protected override void OnUpdate() => transform.localRotation += Speed * World.DeltaTime;
    }

    sealed class Pulser : Component
    {
        protected override void OnStart() => StartSequence(Pulse());
        IEnumerator Pulse()
        {
            float t = 0;
            while (true)
            {
                t += World.DeltaTime;
                transform.localScale = new System.Numerics.Vector3(1f + 0.1f * MathF.Sin(t), 1f, 1f);
                yield return null;
            }
        }
    }

    sealed class Reloader : Component
    {
        int frames;
        protected override void OnUpdate()
        {
            if (++frames == 300) World.LoadScene(0);
        }
    }

    static void Build(SceneContext ctx)
    {
        ctx.Create("Reloader").AddComponent<Reloader>();
        for (int i = 0; i < Objects; i++)
        {
            var go = ctx.Create("Obj" + i);
            go.tag = i % 2 == 0 ? "Coin_Yellow" : "Coin_Blue";
            go.AddComponent<Spinner>().Speed = i;
            if (i < SequencesCount) go.AddComponent<Pulser>();
        }
    }

    public static string Measure()
    {
        using var host = new HeadlessHost(new[] { new SceneDefinition("Synthetic", Build) });
        host.Launch();
        // 299 frames of warm-up keeps the measured window clear of the reload's own allocations
        // only when it lands between reloads; measure across reloads as well.
        var steady = Report.Measure("synthetic scene, steady state (500 objects, 100 sequences)", host, 310, 250);
        var across = Report.Measure("synthetic scene, across reloads (every 300 frames)", host, 0, 1200);
        return steady + Environment.NewLine + across;
    }
}

static class PngCheck
{
    public static int Run(string path)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"no screenshot at {path}"); return 1; }
        try
        {
            var (w, h, rgb) = Png.DecodeRgb(File.ReadAllBytes(path));
            for (int i = 3; i < rgb.Length; i += 3)
                if (rgb[i] != rgb[0] || rgb[i + 1] != rgb[1] || rgb[i + 2] != rgb[2])
                {
                    Console.WriteLine($"screenshot {w}x{h} has more than one colour");
                    return 0;
                }
            Console.Error.WriteLine($"screenshot {w}x{h} is one flat colour");
            return 1;
        }
        catch (InvalidDataException ex) { Console.Error.WriteLine($"screenshot unreadable: {ex.Message}"); return 1; }
    }
}
