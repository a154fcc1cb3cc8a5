/*
 * Measures what a frame costs in a scene made in code, and separately checks that a screenshot is
 * not blank. Build fills the scene with spinning objects, some of which also run an endless
 * sequence, and a Reloader that loads the same scene again and again. Measure warms this up, then
 * times one window between reloads and one across them through Window. PngCheck shares nothing
 * with this and turns its finding into an exit code.
 */
using System.Collections;
using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Bench;

static class SyntheticScene
{
    const int Objects = 500, SequencesCount = 100;

    sealed class Spinner : Component
    {
        public float Speed = 30f;
        protected override void OnUpdate() => transform.localRotation += Speed * World.DeltaTime;
    }

    /// <summary>
    /// The sequence never finishes by itself: it does one step, yields, and goes on from there, so
    /// its cost recurs while the scene runs.
    /// </summary>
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

    /// <summary>
    /// The reload builds a new Reloader whose count starts at 0, which is what makes the reload
    /// repeat every 300 frames.
    /// </summary>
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

    public static (double steadyUs, double steadyBytes, double acrossUs, double acrossBytes) Measure()
    {
        using var host = new HeadlessHost(new[] { new SceneDefinition("Synthetic", Build) });
        host.Launch();
        // Warm-up over a few reloads, then a pause for the JIT's background tiers.
        host.Step(1210);
        Thread.Sleep(300);
        // 1210 % 300 is 10, so this steps 300 frames and ends at 1510, ten past the reload at
        // 1500. The next 250 end at 1760, short of the reload at 1800; the 1200 after that cross
        // 1800, 2100, 2400 and 2700. Changing any of these counts moves the windows against the
        // reloads.
        host.Step(300 - 1210 % 300 + 10);
        // The steady window lies between two reloads; the second one spans four of them.
        var (us, bytes) = Window(host, 250);
        var (aus, abytes) = Window(host, 1200);
        return (us, bytes, aus, abytes);
    }

    static (double us, double bytes) Window(HeadlessHost host, int frames)
    {
        // Collecting first keeps earlier garbage from bringing on a collection inside the timed
        // window.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        // Timestamps, not a Stopwatch object: the measurement itself must not count as the frame's garbage.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Step(frames);
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Ticks become microseconds, and both figures are averages over the window, so a single
        // costly frame is spread over all of them.
        return ((t1 - t0) * 1e6 / Stopwatch.Frequency / frames, (double)bytes / frames);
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
            // Pixel 0, three bytes long, is the reference, so the search starts at byte 3 and
            // stops at the first pixel that differs in any channel. An image of one pixel counts
            // as flat.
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
