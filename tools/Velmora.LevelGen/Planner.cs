using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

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
    const float Step = 1f / 64f;
    const double Reach = 0.75;     // centre distance at which the runner touches a thing
    const double Together = 0.6;   // things this close along the track are met at once

    sealed class Thing
    {
        public string Kind = "";
        public int Track;
        public double Start, End;
        public int Lane;
        public bool Yellow;
        public GameObject? Go;
        public bool Used;
        public bool Alive => Go == null || Go.ActiveSelf;
    }

    public sealed record Result(string Name, bool Ok, string Why, Replay.Attempt Attempt, double Seconds, double MinGap);

    public static int RecordAll(string outDir, string[] files)
    {
        var list = files.Length > 0 ? files.Select(f => Path.IsPathRooted(f) ? f : Path.Combine(outDir, f)).ToArray()
            : Directory.GetFiles(outDir, "*.json").Where(f => !f.EndsWith(".replay.json", StringComparison.Ordinal)).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        int failures = 0;
        foreach (var file in list)
        {
            var layout = LevelLayout.Load(file, out var problem);
            if (layout == null) { Console.Error.WriteLine(problem); failures++; continue; }
            var replay = new Replay { level = layout.scene, step = Step };
            var names = layout.isEasyMode ? new[] { "every orb" } : new[] { "every orb", "no colour change" };
            double ride = 0;
            bool ok = true;
            foreach (var name in names)
            {
                var r = Record(layout, name);
                replay.attempts.Add(r.Attempt);
                if (name == "every orb") ride = r.Seconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{layout.scene,-12} {name,-17} {(r.Ok ? "ok  " : "FAIL")} {r.Attempt.presses.Count,3} presses in {r.Seconds,5:0.0} s, closest {r.MinGap:0.000} s {r.Why}"));
                ok &= r.Ok;
            }
            if (!ok) { failures++; continue; }
            replay.Save(Replay.PathFor(file));
            SetClock(file, ride);
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// The clock gives a clean ride its time and a little more: a death or a long wait loses the medal. Easy
    /// levels show no clock; theirs records how long the level rides.
    /// </summary>
    static void SetClock(string file, double rideSeconds)
    {
        double clock = Math.Ceiling(rideSeconds + 2.0);
        string text = File.ReadAllText(file);
        text = Regex.Replace(text, "\"clockSeconds\": [0-9.]+", "\"clockSeconds\": " + clock.ToString(CultureInfo.InvariantCulture));
        File.WriteAllText(file, text);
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

        var things = Things(layout, driver.Level, host.World);
        bool everyOrb = name == "every orb";
        bool easy = layout.isEasyMode;
        int gapFrames = (int)Math.Ceiling((easy ? Generator.EasyPressGap : Generator.NormalPressGap) * 1.1 / Step);
        var runner = driver.Level.Runner;
        var follower = driver.Level.Follower;
        int lastPress = -100000, touch = -1, minGap = int.MaxValue, tipShown = -1;

        driver.PressStart();
        while (driver.Frame < 64 * 180)
        {
            if (driver.Finished) break;
            if (touch < 0 && runner.ReachedFinish) touch = driver.Frame;
            if (Trace && driver.Frame % 4 == 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  f{driver.Frame} t{runner.currentSplineIndex + 1} d={follower.Percent * runner.splineList[runner.currentSplineIndex].Length:0.00} lane={(runner.Switch ? 0 : 1)} {(runner.PlayerColourYellow ? "Y" : "B")} v={follower.followSpeed:0.0} tr={runner.isTransitioning} orbs={driver.Level.EndLevel.playerbOrbScore}"));
            if (runner.died) return Fail("died", driver.Frame);
            if (easy && (runner.RedFeedbackActive || (driver.Level.Chain?.HasBrokenChain ?? false))) return Fail("took a penalty", driver.Frame);

            // An open tip: read it for a moment, then press its continue button.
            if (driver.ContinueShown != null)
            {
                if (tipShown < 0) tipShown = driver.Frame;
                if (driver.Frame - tipShown >= 40 && driver.Frame - lastPress >= gapFrames)
                {
                    if (lastPress >= 0) minGap = Math.Min(minGap, driver.Frame - lastPress);
                    driver.Press("continue");
                    foreach (var t in things) if (t.Kind == "tip" && !t.Used) { t.Used = true; break; }
                    attempt.presses.Add(new Replay.Press { frame = driver.Frame, button = "continue" });
                    lastPress = driver.Frame;
                }
            }
            else tipShown = -1;

            if (tipShown < 0 && driver.ButtonsShown && !runner.isTransitioning && !runner.ReachedFinish && follower.follow && driver.Frame - lastPress >= gapFrames)
            {
                string? press = Decide(things, runner, follower, everyOrb);
                if (press != null)
                {
                    if (lastPress >= 0) minGap = Math.Min(minGap, driver.Frame - lastPress);
                    driver.Press(press);
                    attempt.presses.Add(new Replay.Press { frame = driver.Frame, button = press });
                    lastPress = driver.Frame;
                }
            }
            driver.Step();
        }
        if (!driver.Finished) return Fail("never reached the end panel", driver.Frame);
        double seconds = touch * Step;
        string missed = string.Join(", ", things.Where(t => t.Kind == "orb" && t.Alive).Select(t => string.Create(CultureInfo.InvariantCulture, $"t{t.Track + 1}@{t.Start:0.0}/L{t.Lane}")));
        double gap = minGap == int.MaxValue ? 0 : minGap * Step;
        if (everyOrb && !easy && driver.Level.EndLevel.playerbOrbScore < driver.Level.EndLevel.totalOrbsInScene)
            return new Result(name, false, $"took {driver.Level.EndLevel.playerbOrbScore} of {driver.Level.EndLevel.totalOrbsInScene} orbs; missed {missed}", attempt, seconds, gap);
        if (easy && !(driver.Level.Chain?.ChainAchieved ?? false))
            return new Result(name, false, "the chain was not achieved; missed " + missed, attempt, seconds, gap);
        return new Result(name, true, "", attempt, seconds, gap);

        Result Fail(string why, int frame) =>
            new(name, false, string.Create(CultureInfo.InvariantCulture, $"{why} at {frame * Step:0.00} s on track {runner.currentSplineIndex + 1} at {follower.Percent * runner.splineList[runner.currentSplineIndex].Length:0.0}"),
                attempt, frame * Step, 0);
    }

    /// <summary>One press toward what the next thing asks for, or none.</summary>
    static string? Decide(List<Thing> things, PlayerScript runner, SplineFollower follower, bool everyOrb)
    {
        int track = runner.currentSplineIndex;
        double pos = follower.Percent * runner.splineList[track].Length;
        int dir = follower.direction == SplineDirection.Backward ? -1 : 1;
        int lane = runner.Switch ? 0 : 1;
        bool yellow = runner.PlayerColourYellow;

        // Reverse pads already ridden into are to be passed by from then on.
        foreach (var t in things)
            if (t.Kind == "reversePad" && t.Track == track && dir < 0 && pos < t.Start) t.Used = true;

        Span<bool> forbidNow = stackalloc bool[2];
        bool holdColour = false;
        Thing? first = null;
        double firstDist = double.MaxValue;
        foreach (var t in things)
        {
            if (t.Track != track || !t.Alive || !Relevant(t, dir)) continue;
            if (t.Kind == "tip" && t.Used) continue;
            bool passed = dir > 0 ? t.End + Reach < pos : t.Start - Reach > pos;
            if (passed) continue;
            bool active = pos >= t.Start - Reach && pos <= t.End + Reach;
            if (active && t.Kind == "tip") return null;   // the open tip makes the next move itself
            if (active)
            {
                if (Forbids(t, dir, yellow, everyOrb, out int fl)) forbidNow[fl] = true;
                if (t.Kind is "orb" or "magnet" && t.Lane == lane) holdColour = true;
                if (t.Kind is "orb" or "magnet" && t.Lane != lane && t.Yellow != yellow) forbidNow[t.Lane] = true;
                // A thing being touched that the runner wants stays the aim until it is taken or passed.
                if (!Wanted(t, dir, everyOrb)) continue;
            }
            double dist = Math.Max(0, dir > 0 ? t.Start - pos : pos - t.End);
            if (dist < firstDist) { firstDist = dist; first = t; }
        }
        // The tip ahead makes the next move itself.
        if (first == null || first.Kind == "tip") return null;

        int? wantLane = null, softLane = null;
        bool? wantYellow = null;
        Span<bool> forbid = stackalloc bool[2];
        foreach (var t in things)
        {
            if (t.Track != track || !t.Alive || !Relevant(t, dir)) continue;
            bool active = pos >= t.Start - Reach && pos <= t.End + Reach;
            if (active && !Wanted(t, dir, everyOrb)) continue;
            double dist = Math.Max(0, dir > 0 ? t.Start - pos : pos - t.End);
            if (dist < firstDist - 1e-9 || dist > firstDist + Together) continue;
            switch (t.Kind)
            {
                case "orb":
                case "magnet":
                    if (everyOrb) { wantLane = t.Lane; wantYellow = t.Yellow; }
                    else if (t.Yellow) softLane = t.Lane;
                    else forbid[t.Lane] = true;
                    break;
                case "speedPad": softLane ??= t.Lane; break;
                case "reverseBoostPad": wantLane = t.Lane; break;
                case "reversePad":
                    if (dir > 0 && !t.Used) wantLane = t.Lane; else forbid[t.Lane] = true;
                    break;
                default: forbid[t.Lane] = true; break;
            }
        }
        int targetLane = lane;
        if (wantLane is int w) targetLane = w;
        else if (forbid[lane]) targetLane = 1 - lane;
        else if (softLane is int sl && !forbid[sl]) targetLane = sl;
        bool targetYellow = wantYellow ?? yellow;

        if (targetLane != lane && !forbidNow[targetLane]) return "left";
        if (targetYellow != yellow && !holdColour) return "right";
        return null;
    }

    static bool Wanted(Thing t, int dir, bool everyOrb) => t.Kind switch
    {
        "orb" or "magnet" => everyOrb || t.Yellow,
        "reverseBoostPad" => dir < 0,
        "reversePad" => dir > 0 && !t.Used,
        _ => false,
    };

    static bool Relevant(Thing t, int dir) => t.Kind switch
    {
        "reverseBoostPad" => dir < 0,
        _ => true,
    };

    static bool Forbids(Thing t, int dir, bool yellow, bool everyOrb, out int lane)
    {
        lane = t.Lane;
        return t.Kind switch
        {
            "orb" or "magnet" => t.Yellow != yellow,
            "speedPad" or "tip" => false,
            "reverseBoostPad" => false,
            "reversePad" => !(dir > 0 && !t.Used),
            _ => true,
        };
    }

    static List<Thing> Things(LevelLayout layout, LevelBuilder.Built level, World world)
    {
        var byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var go in world.AllObjects) byName.TryAdd(go.name, go);
        var order = layout.TracksInRidingOrder().Select(t => t.id).ToList();
        var things = new List<Thing>();
        for (int n = 0; n < layout.objects.Count; n++)
        {
            var o = layout.objects[n];
            int track = order.IndexOf(o.track);
            if (track < 0) continue;
            double len = level.Tracks[track].Length;
            double d = o.percent * len;
            string? goName = o.kind switch
            {
                "orb" => (o.colour == "yellow" ? "Orb Yellow " : "Orb Blue ") + n,
                "magnet" => (o.colour == "yellow" ? "Magnet Yellow " : "Magnet Blue ") + n,
                _ => null,
            };
            var t = new Thing { Kind = o.kind, Track = track, Start = d, End = d, Lane = o.lane, Yellow = o.colour == "yellow" };
            if (goName != null) byName.TryGetValue(goName, out t.Go);
            switch (o.kind)
            {
                case "orb": case "magnet": case "enemy": case "noLaneChange": case "speedPad": case "reversePad": case "reverseBoostPad":
                    break;
                case "dashEnemy":
                    t.Start = d - 1.0; t.End = d + 2.6;
                    break;
                case "patrolEnemy":
                {
                    // The stretch between the gates around it.
                    double lo = 0, hi = len;
                    foreach (var g in layout.objects)
                    {
                        if (g.kind != "gate" || g.track != o.track) continue;
                        double gd = g.percent * len;
                        if (gd <= d && gd > lo) lo = gd;
                        if (gd >= d && gd < hi) hi = gd;
                    }
                    t.Start = lo - 0.6; t.End = hi + 0.6;
                    break;
                }
                case "patrolPath":
                    t.Start = o.startPercent * len - 0.6; t.End = o.endPercent * len + 0.6;
                    break;
                case "tip":
                    break;
                default: continue;   // finishes, gates, portals, markers, arrows and tips ask for nothing
            }
            things.Add(t);
        }
        return things;
    }
}
