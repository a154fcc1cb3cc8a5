using System.Diagnostics;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Bench;

/// <summary>
/// Layouts made from the first easy level: the level repeated end to end (a longer level with the same
/// density), or repeated and packed with orbs (thousands of objects), to see how the cost grows.
/// </summary>
static class StressLayouts
{
    public const string BaseFile = "level-01-ez.json";

    public static LevelLayout Base()
    {
        var path = Path.Combine(BuildList.LevelsFolder(Path.Combine(AppContext.BaseDirectory, "assets")), BaseFile);
        return LevelLayout.Load(path, out var problem) ?? throw new InvalidDataException(problem);
    }

    /// <summary>The base level <paramref name="copies"/> times in a row, without its tips; with <paramref name="orbs"/> &gt; 0 its orbs and
    /// enemies give way to that many orbs spread evenly over every track, both lanes, both colours.</summary>
    public static LevelLayout Repeat(LevelLayout src, int copies, int orbs = 0)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var t in src.TracksInRidingOrder())
            foreach (var p in t.points) { minY = MathF.Min(minY, p[1]); maxY = MathF.Max(maxY, p[1]); }
        float shift = maxY - minY + 7f;   // the gap between the base level's own tracks
        var order = src.TracksInRidingOrder();
        var l = new LevelLayout
        {
            scene = src.scene, buildIndex = src.buildIndex, isEasyMode = src.isEasyMode, inEasyModeLevel = src.inEasyModeLevel,
            lastLevel = src.lastLevel, unlockMoons = src.unlockMoons, followSpeed = src.followSpeed,
            clockSeconds = MathF.Min(src.clockSeconds * copies, LevelLayout.MaxClockSeconds),
        };
        for (int k = 0; k < copies; k++)
            foreach (var t in order)
            {
                var pts = new List<float[]>();
                foreach (var p in t.points) pts.Add(new[] { p[0], p[1] + k * shift });
                l.tracks.Add(new LevelLayout.TrackData { id = t.id + "-" + k, points = pts });
            }
        string lastTrack = order[^1].id + "-" + (copies - 1);
        foreach (var o in src.objects)
        {
            if (o.Kind is FinishKind) { l.objects.Add(Copy(o, lastTrack)); continue; }
            if (o.Kind is TipKind) continue;   // a tip stops the ride until it is answered: not what is measured
            if (orbs > 0) continue;
            for (int k = 0; k < copies; k++) l.objects.Add(Copy(o, o.track + "-" + k));
        }
        int perTrack = orbs > 0 ? (orbs + l.tracks.Count - 1) / l.tracks.Count : 0;
        for (int i = 0; i < orbs; i++)
        {
            var track = l.tracks[i / perTrack];
            int j = i % perTrack;
            l.objects.Add(new LevelLayout.ObjectData
            {
                kind = "orb", track = track.id, percent = 0.05 + 0.85 * (j + 0.5) / perTrack, lane = j % 2, colour = (j / 2) % 2 == 0 ? "yellow" : "blue",
            });
        }
        // Built in code, so the file-size limit on objects does not apply; every other rule does.
        var fault = l.Check();
        bool onlyTooMany = fault != null && l.objects.Count > LevelLayout.MaxObjects && fault.StartsWith("field \"objects\"", StringComparison.Ordinal);
        if (fault != null && !onlyTooMany) throw new InvalidDataException("generated layout: " + fault);
        return l;
    }

    /// <summary>The base level with <paramref name="orbs"/> more orbs packed into <paramref name="units"/> of its first
    /// track, both lanes, both colours: the worst a layout can ask of one moment of a ride.</summary>
    public static LevelLayout Packed(LevelLayout src, int orbs, float units)
    {
        var l = Repeat(src, 1);
        var first = l.TracksInRidingOrder()[0];
        double length = 0;
        for (int i = 1; i < first.points.Count; i++)
            length += System.Numerics.Vector2.Distance(LevelLayout.Point(first.points[i - 1]), LevelLayout.Point(first.points[i]));
        for (int i = 0; i < orbs; i++)
            l.objects.Add(new LevelLayout.ObjectData
            {
                kind = "orb", track = first.id, percent = 0.3 + units / length * i / Math.Max(1, orbs - 1), lane = i % 2, colour = (i / 2) % 2 == 0 ? "yellow" : "blue",
            });
        return l;
    }

    /// <summary>A copy of the object on another track, every field kept (a round trip through JSON, so new fields come along).</summary>
    static LevelLayout.ObjectData Copy(LevelLayout.ObjectData o, string track)
    {
        var c = System.Text.Json.JsonSerializer.Deserialize<LevelLayout.ObjectData>(System.Text.Json.JsonSerializer.Serialize(o))!;
        c.track = track;
        return c;
    }

    /// <summary>The shipped build list with the given layout in its own level's place.</summary>
    public static List<SceneDefinition> BuildListWith(LevelLayout layout, int? index = null)
    {
        var list = BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets"));
        list[index ?? layout.buildIndex] = new SceneDefinition(layout.scene, ctx => LevelBuilder.Build(ctx, layout));
        return list;
    }

    public sealed record Cost(int Orbs, int Objects, double LoadMs, double FrameMs, double HeapMb, double BytesPerFrame);

    /// <summary>Loads the layout headless, starts the ride and measures the steady frames: the ride is played once
    /// to warm up, then loaded again and the same frames measured. The load time is the first load's; the bytes are
    /// those of the frames that start no routine.</summary>
    public static Cost Measure(LevelLayout layout, int orbs, int frames)
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long heap0 = GC.GetTotalMemory(true);
        using var host = new HeadlessHost(BuildListWith(layout), new Preferences(), 1f / 64f);
        double load = 0, frame = 0, bytes = 0;
        long heap = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            host.World.LoadScene(layout.buildIndex);
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            if (pass == 0) load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var level = LevelBuilder.Last!;
            host.Step(40);
            level.StartButton.onClick.Invoke();
            host.Step(120);
            heap = GC.GetTotalMemory(true) - heap0;
            // A frame that starts a routine (an orb's chime, a hop) may make it; the bytes counted are the other frames'.
            var sequences = host.World.Sequences;
            long steady = 0;
            long t1 = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++)
            {
                long started = sequences.StartedCount, b0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                if (sequences.StartedCount == started) steady += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            frame = Stopwatch.GetElapsedTime(t1).TotalMilliseconds / frames;
            bytes = (double)steady / frames;
        }
        return new Cost(orbs, host.World.AllObjects.Count, load, frame, heap / 1048576.0, bytes);
    }
}
