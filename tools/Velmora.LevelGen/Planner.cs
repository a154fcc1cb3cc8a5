using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;
using Velmora.LevelTool;

namespace Velmora.LevelGen;

/// <summary>
/// Finds a replay for a layout by playing it headless: every frame it looks at the next thing ahead in the
/// runner's direction of travel (orbs, magnets, hazards, patrol stretches, pads) and presses the lane or colour
/// button when the runner's state differs from what that thing asks for, never two presses closer than the
/// mode's closest gap. Normal levels get two attempts (every orb; then no colour change), easy levels one
/// (every orb, no penalty). An attempt that dies, takes a penalty or misses an orb it needed is reported.
/// </summary>
public static class Planner
{
    const float Step = FixedClock.Step;
    public sealed record Result(string Name, bool Ok, string Why, Replay.Attempt Attempt, double Seconds, double MinGap, double ClockUsed = 0);

    public static int RecordAll(string outDir, string[] files)
    {
        var list = files.Length > 0 ? files.Select(f => Path.IsPathRooted(f) ? f : Path.Combine(outDir, f)).ToArray()
            : Directory.GetFiles(outDir, "*.json").Where(f => !f.EndsWith(".replay.json", StringComparison.Ordinal)).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        int failures = 0;
        foreach (var file in list)
        {
            var layout = LevelLayout.Load(file, out var problem);
            if (layout == null) { Console.Error.WriteLine(problem); failures++; continue; }
            var replay = new Replay { level = layout.scene };
            var names = layout.isEasyMode ? new[] { "every orb" } : new[] { "every orb", "no colour change" };
            double ride = 0, used = 0;
            bool ok = true;
            foreach (var name in names)
            {
                var r = Record(layout, name);
                replay.attempts.Add(r.Attempt);
                if (name == "every orb") { ride = r.Seconds; used = r.ClockUsed; }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{layout.scene,-12} {name,-17} {(r.Ok ? "ok  " : "FAIL")} {r.Attempt.presses.Count,3} presses in {r.Seconds,5:0.0} s, closest {r.MinGap:0.000} s {r.Why}"));
                ok &= r.Ok;
            }
            if (!ok) { failures++; continue; }
            replay.Save(Replay.PathFor(file));
            // Easy levels show no clock; theirs records how long the level rides.
            Par.WriteClock(file, Par.ClockFor(layout.isEasyMode ? ride : used));
        }
        return failures == 0 ? 0 : 1;
    }

    static readonly bool Trace = Environment.GetEnvironmentVariable("LEVELGEN_TRACE") == "1";

    public static Result Record(LevelLayout layout, string name)
    {
        var attempt = new Replay.Attempt { name = name };
        var list = new List<SceneDefinition>();
        for (int i = 0; i < BuildList.Size; i++) list.Add(new SceneDefinition("(empty)", null));
        list[layout.buildIndex] = new SceneDefinition(layout.scene, ctx => LevelBuilder.Build(ctx, layout));
        using var host = new HeadlessHost(list, new Preferences(), Step);
        var driver = new LevelDriver(host);
        if (!driver.Open(layout.buildIndex)) return new Result(name, false, "did not open", attempt, 0, 0);

        var lookahead = new Lookahead(layout, driver.Level);
        // Timed from a clock that cannot run out: what it used is the par.
        if (driver.Level.Clock != null) driver.Level.Clock.currentTime = 100000f;
        var meter = new ClockMeter(driver.Level.Clock, driver.Level.Runner.GetComponent<InstructionsScript>());
        double clockAtTouch = 0;
        bool everyOrb = name == "every orb";
        bool easy = layout.isEasyMode;
        int gapFrames = (int)Math.Ceiling((easy ? Generator.EasyPressGap : Generator.NormalPressGap) * 1.1 / Step);
        var runner = driver.Level.Runner;
        var follower = driver.Level.Follower;
        int lastPress = -100000, touch = -1, minGap = int.MaxValue;

        driver.PressStart();
        while (driver.Frame < FixedClock.StepsPerSecond * 180)
        {
            if (driver.Finished) break;
            if (touch < 0 && runner.ReachedFinish) { touch = driver.Frame; clockAtTouch = meter.Used; }
            if (Trace && driver.Frame % 4 == 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  f{driver.Frame} t{runner.currentSplineIndex + 1} d={follower.Percent * runner.splineList[runner.currentSplineIndex].Length:0.00} lane={(runner.Switch ? 0 : 1)} {(runner.PlayerColourYellow ? "Y" : "B")} v={follower.followSpeed:0.0} tr={runner.isTransitioning} orbs={driver.Level.EndLevel.playerbOrbScore}"));
            if (runner.died) return Fail("died", driver.Frame);
            if (easy && (runner.RedFeedbackActive || (driver.Level.Chain?.HasBrokenChain ?? false))) return Fail("took a penalty", driver.Frame);

            // What lies ahead asks for a press; an open tip is read for a moment and then continued.
            string? press = driver.Frame - lastPress >= gapFrames
                ? lookahead.Decide(driver.Frame, driver.ContinueShown != null, driver.ButtonsShown, everyOrb) : null;
            if (press != null)
            {
                if (lastPress >= 0) minGap = Math.Min(minGap, driver.Frame - lastPress);
                driver.Press(press);
                attempt.presses.Add(new Replay.Press { frame = driver.Frame, button = press });
                lastPress = driver.Frame;
            }
            lookahead.Observe(press == "continue");
            driver.Step();
            meter.Observe(follower.follow);
        }
        if (!driver.Finished) return Fail("never reached the end panel", driver.Frame);
        double seconds = touch * Step;
        string missed = lookahead.OrbsLeft();
        double gap = minGap == int.MaxValue ? 0 : minGap * Step;
        if (everyOrb && !easy && driver.Level.EndLevel.playerbOrbScore < driver.Level.EndLevel.totalOrbsInScene)
            return new Result(name, false, $"took {driver.Level.EndLevel.playerbOrbScore} of {driver.Level.EndLevel.totalOrbsInScene} orbs; missed {missed}", attempt, seconds, gap);
        if (easy && !(driver.Level.Chain?.ChainAchieved ?? false))
            return new Result(name, false, "the chain was not achieved; missed " + missed, attempt, seconds, gap);
        return new Result(name, true, "", attempt, seconds, gap, clockAtTouch);

        Result Fail(string why, int frame) =>
            new(name, false, string.Create(CultureInfo.InvariantCulture, $"{why} at {frame * Step:0.00} s on track {runner.currentSplineIndex + 1} at {follower.Percent * runner.splineList[runner.currentSplineIndex].Length:0.0}"),
                attempt, frame * Step, 0);
    }
}
