/*
 * Steers a simulated player through each level layout in a folder and saves the presses as a
 * replay beside the layout. Run makes one Record call per kind of attempt, and each call builds
 * its own host, so no state passes between attempts. Record decides afresh in every frame from the
 * runner's position, lane and colour, presses at most one button, then steps the host. The replay
 * is saved even when an attempt fails; failures show only in the console and in exit code 1.
 */
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Bench;

/// <summary>
/// Records the replays that ship beside the level layouts: it plays each level headless with a simple
/// player that looks ahead at the next orb or hazard and presses the buttons in time, and writes down when
/// it pressed. Normal levels get two attempts (every orb; then no colour change), easy levels one (the chain).
/// </summary>
static class ReplayRecorder
{
    /// <summary>
    /// Track is the place in riding order, not the layout's id, so it compares directly with the
    /// runner's currentSplineIndex.
    /// </summary>
    sealed record Thing(int Track, double Percent, int Lane, string Kind, string Colour);

    public static int Run(string levelsFolder)
    {
        Log.WriteToConsole = false;
        int failures = 0;
        // The pattern also matches the replays written here, so they are filtered out before they
        // could be loaded as layouts.
        foreach (var file in Directory.GetFiles(levelsFolder, "*.json").Where(f => !f.EndsWith(".replay.json")).OrderBy(f => f, StringComparer.Ordinal))
        {
            var layout = LevelLayout.Load(file, out var problem);
            if (layout == null) { Console.Error.WriteLine(problem); failures++; continue; }
            var replay = new Replay { level = layout.scene };
            var kinds = layout.isEasyMode ? new[] { "chain" } : new[] { "every orb", "no colour change" };
            foreach (var kind in kinds)
            {
                var attempt = Record(layout, kind, out bool ok);
                replay.attempts.Add(attempt);
                Console.WriteLine($"{layout.scene}: attempt \"{kind}\" {(ok ? "finished" : "FAILED")} with {attempt.presses.Count} presses");
                if (!ok) failures++;
            }
            replay.Save(Replay.PathFor(file));
        }
        return failures == 0 ? 0 : 1;
    }

    static Replay.Attempt Record(LevelLayout layout, string kind, out bool ok)
    {
        var attempt = new Replay.Attempt { name = kind };
        var list = new List<SceneDefinition>();
        // Placeholders fill every slot so that the level can sit at its own build index, the one
        // the driver opens.
        for (int i = 0; i < BuildList.Size; i++) list.Add(new SceneDefinition("(empty)", null));
        list[layout.buildIndex] = new SceneDefinition(layout.scene, ctx => LevelBuilder.Build(ctx, layout));
        using var host = new HeadlessHost(list, new Preferences());
        var driver = new LevelDriver(host);
        ok = false;
        if (!driver.Open(layout.buildIndex)) return attempt;

        var order = layout.TracksInRidingOrder().Select(t => t.id).ToList();
        // Magnets are taken like orbs of their colour; pads and portals need no steering.
        var things = layout.objects.Where(o => o.kind is "orb" or "magnet" or "enemy" or "noLaneChange")
            .Select(o => new Thing(order.IndexOf(o.track), o.percent, o.lane, o.kind == "magnet" ? "orb" : o.kind, o.colour))
            .OrderBy(t => t.Track).ThenBy(t => t.Percent).ToList();
        bool colourChanges = kind != "no colour change";

        driver.PressStart();
        var runner = driver.Level.Runner;
        var follower = driver.Level.Follower;
        // Running into this frame limit leaves ok false; the presses made so far are still
        // returned.
        while (driver.Frame < 64 * 90)
        {
            if (driver.Finished) { ok = true; break; }
            if (driver.ButtonsShown && !runner.isTransitioning && !runner.died && !runner.ReachedFinish && follower.follow)
            {
                int track = runner.currentSplineIndex;
                double p = follower.Percent;
                float len = runner.splineList[track].Length;
                // Percent is a fraction of the track, so times len it is a distance. A thing less
                // than 0.2 ahead already counts as behind: on a track of length 50 with the player
                // at 0.500, one at 0.503 is 0.15 away and no longer steered for.
                var ahead = things.FirstOrDefault(t => t.Track > track || (t.Track == track && (t.Percent - p) * len > 0.2));
                var behind = things.LastOrDefault(t => t.Track == track && (t.Percent - p) * len <= 0.2);
                // Steering for the next thing waits until the last one is more than 0.9 behind,
                // otherwise the player could leave its lane while still reaching it.
                bool clear = behind == null || (p - behind.Percent) * len > 0.9;
                if (ahead != null && clear)
                {
                    // Everything at the same spot as the next thing decides the lane together.
                    var group = things.Where(t => t.Track == ahead.Track && Math.Abs(t.Percent - ahead.Percent) * len < 0.6).ToList();
                    int lane = runner.Switch ? 0 : 1;
                    bool yellow = runner.PlayerColourYellow;
                    int wantLane = lane; bool wantYellow = yellow;
                    // A hazard asks for the other lane: lane 0 gives 1 and lane 1 gives 0. Orbs
                    // are handled afterwards, so an orb in the same group can override this
                    // choice.
                    foreach (var t in group.Where(t => t.Kind != "orb")) wantLane = 1 - t.Lane;
                    foreach (var t in group.Where(t => t.Kind == "orb"))
                    {
                        bool orbYellow = t.Colour == "yellow";
                        // Without colour changes a yellow orb is still taken, while one of another
                        // colour is dodged only when it stands alone; in a group it leaves the
                        // lane as already chosen.
                        if (colourChanges) { wantLane = t.Lane; wantYellow = orbYellow; }
                        else if (orbYellow) wantLane = t.Lane;
                        else if (group.Count == 1) wantLane = 1 - t.Lane;
                    }
                    // The lane goes first; a colour change also needed waits for a later frame,
                    // when the state is read again. The frame is noted before Step, matching
                    // playback, which presses before it steps.
                    if (wantLane != lane) { driver.Press("left"); attempt.presses.Add(new Replay.Press { frame = driver.Frame, button = "left" }); }
                    else if (wantYellow != yellow) { driver.Press("right"); attempt.presses.Add(new Replay.Press { frame = driver.Frame, button = "right" }); }
                }
            }
            driver.Step();
        }
        return attempt;
    }
}
