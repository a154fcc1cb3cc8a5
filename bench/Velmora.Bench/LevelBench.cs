using System.Diagnostics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.Bench;

/// <summary>
/// Plays every shipped level headless, the tutorial included, once per recorded attempt, and measures each
/// frame of its three phases: waiting for the start press, riding to the finish (pickups, hops, presses),
/// and the end show up to and past the end panel. Every attempt is played twice before it is measured and
/// the JIT is given time to finish its optimised code, so the figures are the steady state. Each run has a thread
/// of its own (see <see cref="Measure"/>).
/// </summary>
static class LevelBench
{
    const int WaitFrames = 300, EndExtraFrames = 120, MaxFrames = FixedClock.StepsPerSecond * 120;

    /// <summary>One way of playing a level: what to press in which frame and when its phases end.</summary>
    interface IRun
    {
        string Name { get; }
        /// <summary>"normal", "easy" or "tutorial".</summary>
        string Mode { get; }
        bool Open();
        void PressStart();
        /// <summary>Presses due in the given frame since the start press.</summary>
        void Presses(int frame);
        bool ReachedFinish { get; }
        bool PanelShown { get; }
    }

    sealed class LayoutRun : IRun
    {
        readonly LevelDriver driver;
        readonly int index;
        readonly Replay.Attempt attempt;
        int next;
        public string Name { get; }
        public string Mode { get; }
        public LayoutRun(HeadlessHost host, LevelLayout layout, Replay.Attempt attempt)
        {
            driver = new LevelDriver(host); index = layout.buildIndex; this.attempt = attempt;
            Name = $"{layout.scene} \"{attempt.name}\"";
            Mode = layout.isEasyMode ? "easy" : "normal";
        }
        public bool Open() { next = 0; return driver.Open(index); }
        public void PressStart() => driver.PressStart();
        public void Presses(int frame)
        {
            var p = attempt.presses;
            while (next < p.Count && p[next].frame == frame) { driver.Press(p[next].button); next++; }
        }
        public bool ReachedFinish => driver.Level.Runner.ReachedFinish;
        public bool PanelShown => driver.Finished;
    }

    /// <summary>The tutorial: no replay, the player presses each tip's continue button as soon as it shows.</summary>
    sealed class TutorialRun : IRun
    {
        readonly HeadlessHost host;
        TutorialScene.Built level = null!;
        public string Name => $"{TutorialScene.SceneName} (tutorial) \"continue at each tip\"";
        public string Mode => "tutorial";
        public TutorialRun(HeadlessHost host) { this.host = host; }
        public bool Open()
        {
            host.World.LoadScene(SceneBuildIndexPlan.FirstNormalLevelBuildIndex);
            host.Step();
            if (TutorialScene.Last is not { } b || host.World.ActiveScene?.Name != TutorialScene.SceneName) return false;
            level = b;
            host.StepSeconds(0.625f);
            return level.StartButton.gameObject.ActiveInHierarchy;
        }
        public void PressStart() => level.StartButton.onClick.Invoke();
        public void Presses(int frame)
        {
            if (level.ContinueButton.gameObject.ActiveInHierarchy) level.ContinueButton.onClick.Invoke();
            else if (level.ContinueColorButton.gameObject.ActiveInHierarchy) level.ContinueColorButton.onClick.Invoke();
        }
        public bool ReachedFinish => level.Runner.ReachedFinish;
        public bool PanelShown => level.EndLevel._Anim.IsPresent() && level.EndLevel._Anim!.IsInState("Shown");
    }

    sealed class Phase
    {
        public readonly double[] Ms = new double[MaxFrames + WaitFrames + EndExtraFrames];
        public int N;
        public long Bytes;
        /// <summary>Steady frames (ones that start no routine) that allocated anything: each is a leak.</summary>
        public int Allocating;
        public void Reset() { N = 0; Bytes = 0; Allocating = 0; }
        public double BytesPerFrame => N == 0 ? 0 : (double)Bytes / N;
    }

    public sealed record Result(string Name, string Mode, Stats Waiting, Stats Riding, Stats End, double WaitBytes, double RideBytes, double EndBytes,
        int WaitAllocating, int RideAllocating, int EndAllocating, bool Finished, int Objects, int RideCollections);

    public static List<Result> Measure(bool brief)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // Each run is made when it is played: its frame step and how to make its player on its host.
        var runs = new List<(float step, Func<HeadlessHost, IRun> make)>();
        runs.Add((FixedClock.Step, h => new TutorialRun(h)));
        var folder = BuildList.LevelsFolder(assets);
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (file.EndsWith(".replay.json", StringComparison.Ordinal)) continue;
            var layout = LevelLayout.Load(file, out var problem);
            if (layout == null) { Console.Error.WriteLine(problem); continue; }
            var replay = Replay.Load(Replay.PathFor(file), out problem);
            if (replay == null) { Console.Error.WriteLine($"{layout.scene}: no replay ({problem}); not measured"); continue; }
            foreach (var attempt in replay.attempts)
            {
                runs.Add((replay.step, h => new LayoutRun(h, layout, attempt)));
                if (brief) break;
            }
        }

        // Every run lives on a thread of its own, as the game's one world lives on its thread: the services that
        // keep one instance per running world (the settings holder, the music director) then see only their own
        // world, as in the game, rather than the last of several worlds stepped in turn on one thread. Each run is
        // played twice, with a pause for the JIT's background tiers, and then measured.
        var results = new List<Result>();
        foreach (var (step, make) in runs)
        {
            Result? result = null;
            var worker = new Thread(() => result = WarmThenMeasure(assets, step, make, brief), 16 * 1024 * 1024);
            worker.Start();
            worker.Join();
            results.Add(result!);
        }
        return results;
    }

    static Result WarmThenMeasure(string assets, float step, Func<HeadlessHost, IRun> make, bool brief)
    {
        using var host = new HeadlessHost(BuildList.Create(assets), new Preferences(), step);
        var run = make(host);
        var wait = new Phase(); var ride = new Phase(); var end = new Phase();
        for (int pass = 0; pass < 2; pass++) Play(host, run, wait, ride, end, out _);
        Thread.Sleep(brief ? 100 : 250);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        bool ok = Play(host, run, wait, ride, end, out int collections);
        return new Result(run.Name, run.Mode, Stats.Of(wait.Ms, wait.N), Stats.Of(ride.Ms, ride.N), Stats.Of(end.Ms, end.N),
            wait.BytesPerFrame, ride.BytesPerFrame, end.BytesPerFrame, wait.Allocating, ride.Allocating, end.Allocating, ok, host.World.AllObjects.Count,
            collections);
    }

    /// <summary>
    /// Opens the level and plays the attempt, timing every frame into its phase, and counts the garbage collections
    /// from the start press to the end panel (each run plays alone, so every collection is its own).
    /// </summary>
    static bool Play(HeadlessHost host, IRun run, Phase wait, Phase ride, Phase end, out int collections)
    {
        wait.Reset(); ride.Reset(); end.Reset();
        collections = 0;
        if (!run.Open()) return false;
        for (int i = 0; i < WaitFrames; i++) Frame(host, wait);
        int gc0 = GC.CollectionCount(0);
        run.PressStart();
        int frame = 0;
        while (!run.ReachedFinish && frame < MaxFrames)
        {
            long started = host.World.Sequences.StartedCount;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            run.Presses(frame);
            long pressBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            ride.Bytes += pressBytes;
            Frame(host, ride, pressBytes > 0 && host.World.Sequences.StartedCount == started);
            frame++;
        }
        int after = 0;
        while (frame < MaxFrames && (!run.PanelShown || after < EndExtraFrames))
        {
            if (run.PanelShown && after++ == 0) collections = GC.CollectionCount(0) - gc0;
            Frame(host, end);
            frame++;
        }
        return run.PanelShown;
    }

    /// <summary>Times one frame; a frame that starts no routine is steady, and a steady frame that allocates is counted.</summary>
    static void Frame(HeadlessHost host, Phase into, bool allocatedBefore = false)
    {
        long started = host.World.Sequences.StartedCount;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        into.Bytes += bytes;
        bool steady = host.World.Sequences.StartedCount == started;
        if ((bytes > 0 && steady) || allocatedBefore) into.Allocating++;
        into.Ms[into.N++] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
    }
}
