using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

/// <summary>The search of one level: its attempts, the replay made of them, and whether it earns every medal.</summary>
sealed class LevelSearchResult
{
    public string File = "";
    public LevelLayout Layout = null!;
    public readonly List<AttemptResult> Attempts = new();
    public Replay? Replay;
    /// <summary>Medals of the mode the played-back replay did not earn; empty when the level is proven.</summary>
    public readonly List<MedalKind> Missing = new();
    public bool PlaybackFailed;
    public TimeSpan Took;
    /// <summary>Normal levels: the clock the every-orb attempt uses at most within the margin, and the clock the
    /// layout had before the search set it to that ride's par (NaN when it was the par already).</summary>
    public double ClockUsed = double.NaN;
    public double ClockBefore = double.NaN;

    public bool Proven => Replay != null && Missing.Count == 0 && !PlaybackFailed;
}

static class LevelSearch
{
    /// <summary>
    /// Searches the attempts the level's mode needs. Normal: one attempt with every medal when the level has no
    /// blue orb, else (or when that fails) an every-orb attempt that beats the clock and a no-colour-change
    /// attempt. Easy: one unbroken chain, with every orb when it can be had, else with enough for the meter.
    /// The attempts found are played back through the end panel, as the shipped-level test does, and the medals
    /// written then are what counts.
    /// </summary>
    public static LevelSearchResult Run(string file, LevelLayout layout, SearchOptions options)
    {
        var started = DateTime.UtcNow;
        var res = new LevelSearchResult { File = file, Layout = layout };
        // The replay already beside the layout, attempt by attempt, unless asked to start afresh.
        Replay? old = null;
        if (!options.Fresh && File.Exists(Replay.PathFor(file)))
        {
            old = Replay.Load(Replay.PathFor(file), out _);
            if (old != null && old.stepsPerSecond != LevelRun.StepsPerSecond) old = null;
        }
        // By the attempt's name; an easy level's replay has one attempt, whatever it is called.
        List<Replay.Press>? Earlier(Goal g) =>
            (old?.attempts.Find(a => a.name == g.Name) ?? (layout.isEasyMode && old?.attempts.Count == 1 ? old.attempts[0] : null))?.presses;
        using (var run = new LevelRun(layout))
        {
            if (layout.isEasyMode)
            {
                int orbs = layout.objects.Count(o => o.Kind is OrbKind);
                var earlier = Earlier(Goal.ChainEveryOrb);
                // An earlier chain replay needs only to fill the meter unbroken, not to take every orb.
                AttemptResult? kept = earlier == null ? null : ReplaySearch.Keep(run, Goal.ChainSparing(orbs), options, earlier);
                var a = kept ?? ReplaySearch.Find(run, Goal.ChainEveryOrb, options, earlier);
                if (!a.Found && a.Problem == "")
                {
                    var b = ReplaySearch.Find(run, Goal.ChainSparing(orbs), options, earlier);
                    b.Rides += a.Rides;
                    if (b.Found || b.Goal.AllowedMisses > 0) a = b;
                }
                res.Attempts.Add(a);
            }
            else
            {
                bool anyBlue = layout.objects.Exists(o => o.Kind is OrbKind && o.colour == "blue");
                AttemptResult? all = anyBlue ? null : ReplaySearch.Find(run, Goal.AllMedals, options, Earlier(Goal.AllMedals));
                if (all is { Found: true }) res.Attempts.Add(all);
                else
                {
                    var orbs = ReplaySearch.Find(run, Goal.Orbs, options, Earlier(Goal.Orbs));
                    if (all != null) orbs.Rides += all.Rides;
                    res.Attempts.Add(orbs);
                    res.Attempts.Add(ReplaySearch.Find(run, Goal.NoColour, options, Earlier(Goal.NoColour)));
                }
            }
            foreach (var a in res.Attempts)
            {
                if (!a.Found) continue;
                a.Refused = PressWindows.Centre(run, a.Goal, a.Presses, layout.isEasyMode, ReplaySearch.GapFramesOf(layout, options), ref a.Rides);
                if (a.Refused != "") a.Found = false;
                else a.Final = run.Ride(a.Presses, a.Goal, -1);
            }
            SetPar(run, res);
        }
        var found = res.Attempts.FindAll(a => a.Found);
        if (found.Count > 0)
        {
            var replay = new Replay { level = layout.scene };
            foreach (var a in found) replay.attempts.Add(new Replay.Attempt { name = a.Goal.Name, presses = a.Presses });
            res.Replay = replay;
            Verify(layout, replay, res);
        }
        else res.Missing.AddRange(MedalKeys.KindsOf(Mode(layout)));
        res.Took = DateTime.UtcNow - started;
        return res;
    }

    /// <summary>
    /// A normal level's clock is the par of the replay that ships (see <see cref="Par"/>): set from what its
    /// every-orb attempt uses with its presses where they are and the margin early and late, so the recorder's
    /// ride only has to show the search what to beat. The windows stand against the par, as a press within its
    /// window keeps the ride's pace to a quarter of a second and the par leaves a second in hand.
    /// </summary>
    static void SetPar(LevelRun run, LevelSearchResult res)
    {
        var layout = res.Layout;
        var timed = res.Attempts.Find(a => a.Found && a.Goal.EveryOrb && !a.Goal.Chain);
        if (layout.isEasyMode || timed == null) return;
        res.ClockUsed = PressWindows.ClockUsedWithinTheMargin(run, timed.Goal, timed.Presses, false);
        if (double.IsNaN(res.ClockUsed)) { timed.Found = false; timed.Refused = "the attempt does not get through with every press the margin early or late"; return; }
        double par = Par.ClockFor(res.ClockUsed);
        if (par == layout.clockSeconds) return;
        res.ClockBefore = layout.clockSeconds;
        layout.clockSeconds = (float)par;
        timed.Final = run.Ride(timed.Presses, timed.Goal, -1);
        if (timed.Final.Verdict != Verdict.Finished) { timed.Found = false; timed.Refused = "the attempt does not beat its own par: " + timed.Final.Cause; }
    }

    public static LevelMode Mode(LevelLayout layout) => layout.isEasyMode ? LevelMode.Easy : LevelMode.Normal;

    /// <summary>Plays every attempt through to the end panel in one store and lists the medals it did not earn.</summary>
    public static void Verify(LevelLayout layout, Replay replay, LevelSearchResult res)
    {
        var prefs = new Preferences();
        using var host = new HeadlessHost(LevelRun.BuildListFor(layout), prefs, replay.step);
        var driver = new LevelDriver(host);
        foreach (var attempt in replay.attempts)
        {
            if (!driver.Open(layout.buildIndex) || !driver.Play(attempt, LevelRun.MaxFrames)) { res.PlaybackFailed = true; return; }
        }
        if (!layout.lastLevel)
        {
            foreach (var kind in MedalKeys.KindsOf(Mode(layout)))
                if (prefs.GetInt(MedalKeys.Earned(kind, layout.scene)) != 1) res.Missing.Add(kind);
            return;
        }
        // The final level stores no medal: the played-back level must be completed, and each medal's condition
        // held at the touch of the finish in the ride of an attempt after it.
        string completed = (layout.isEasyMode ? ProgressKey.EasyLevelCompletedPrefix : ProgressKey.LevelCompletedPrefix) + layout.scene;
        if (prefs.GetInt(completed) != 1) { res.PlaybackFailed = true; return; }
        var held = new HashSet<MedalKind>();
        foreach (var a in res.Attempts)
        {
            if (!a.Found) continue;
            if (a.Goal.Chain) { held.Add(MedalKind.Chain); held.Add(MedalKind.PerfectFlow); }
            if (a.Goal.EveryOrb && !a.Goal.Chain) { held.Add(MedalKind.Orbs); held.Add(MedalKind.Clock); }
            if (a.Goal.NoColourChange) held.Add(MedalKind.Color);
        }
        foreach (var kind in MedalKeys.KindsOf(Mode(layout)))
            if (!held.Contains(kind)) res.Missing.Add(kind);
    }

    /// <summary>The report lines of one level.</summary>
    public static IEnumerable<string> Report(LevelSearchResult res)
    {
        string name = Path.GetFileName(res.File);
        string verdict = res.Proven ? "every medal" + (res.Layout.lastLevel ? " (the final level stores none; each held at its finish)" : "")
            : res.Replay == null ? "NO REPLAY" : "MISSING " + string.Join(", ", res.Missing);
        if (res.PlaybackFailed) verdict = "PLAYBACK FAILED";
        yield return $"{name} ({res.Layout.scene}): {verdict}, {res.Took.TotalSeconds:0.0} s";
        foreach (var a in res.Attempts) yield return "  " + a.Describe();
        if (!double.IsNaN(res.ClockUsed))
            yield return $"  clock: the every-orb attempt uses {res.ClockUsed:0.00} s of it within the margin; par {res.Layout.clockSeconds:0.#} s" +
                (double.IsNaN(res.ClockBefore) ? "" : $" (the layout had {res.ClockBefore:0.#} s)");
    }
}
