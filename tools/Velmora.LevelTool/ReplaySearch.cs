using System.Collections.Concurrent;
using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

/// <summary>Settings of the search; the press gaps are the shortest a player can be asked for.</summary>
sealed class SearchOptions
{
    public float NormalGap = 0.2f;
    public float EasyGap = 0.35f;
    /// <summary>Press times are tried on a grid of this many steps (a fifteenth of a second).</summary>
    public int GridFrames = 8;
    /// <summary>How far before a fault a press that mends it may come, in seconds.</summary>
    public float Horizon = 1.5f;
    /// <summary>How long the search lets the runner stand at a tip before it presses continue, at most.</summary>
    public float MaxTipWait = 4f;
    /// <summary>Rides one search of an attempt may use before it gives up (the blind search after the lookahead's
    /// has as many again).</summary>
    public int Budget = 3000;
    /// <summary>Ignore the replays already beside the layouts.</summary>
    public bool Fresh;
    /// <summary>After the given presses the lookahead presses what the layout ahead asks for, and the search
    /// mends only where it goes wrong; off, the runner rides on untouched and every press is searched.</summary>
    public bool Plan = true;

    /// <summary>The same settings with the lookahead off.</summary>
    public SearchOptions Blind()
    {
        var copy = (SearchOptions)MemberwiseClone();
        copy.Plan = false;
        return copy;
    }
}

/// <summary>What the search found for one attempt.</summary>
sealed class AttemptResult
{
    public Goal Goal = null!;
    public bool Found;
    public List<Replay.Press> Presses = new();
    public int Rides;
    public bool GaveUp;
    /// <summary>The ride that got furthest, for the report when there is no way through.</summary>
    public RideResult? Furthest;
    public RideResult? Final;
    public string Problem = "";
    /// <summary>Why a way that was found is refused: a press with less room than a person needs.</summary>
    public string Refused = "";
    public float GapSeconds;
    /// <summary>The earlier replay got through as it was; or the search went on from its first part.</summary>
    public bool Reused, Resumed;

    public string Describe()
    {
        string gaps = $" (presses at least {GapSeconds:0.00} s apart)";
        string how = Reused ? "the earlier replay still gets through" : Resumed ? "found from the earlier replay's first part" : "found";
        if (Refused != "") return $"\"{Goal.Name}\": REFUSED: {Refused}";
        if (Found) return $"\"{Goal.Name}\": {how}, {Presses.Count} presses, each in the middle of its window, finish touched at {Final!.FinishFrame * LevelRun.Step:0.00} s ({Rides} rides)";
        if (Problem != "") return $"\"{Goal.Name}\": NO WAY THROUGH: {Problem}";
        var f = Furthest;
        string ride = f == null ? "no ride" : $"{f.Cause} at {f.Where}, {f.Frame * LevelRun.Step:0.00} s after the start";
        return GaveUp
            ? $"\"{Goal.Name}\": NO WAY FOUND within {Rides} rides{gaps}; the furthest ride {ride}"
            : $"\"{Goal.Name}\": NO WAY THROUGH{gaps}; the furthest ride {ride}";
    }
}

/// <summary>
/// Finds a way through a level for one attempt by a depth-first search over press times. After the presses
/// chosen so far the lookahead rides on, pressing what the layout ahead asks for, until something spoils the
/// attempt (a hit, a missed orb); on a long level that is most of the way. The search then keeps the
/// lookahead's presses up to a little before the fault and tries the presses that could mend it, on a coarse
/// grid of frames before the fault and never closer to the previous press than the gap floor (and, after a tip
/// the lookahead continued, standing there longer), and rides again from the start with each, the lookahead
/// riding on after the mend. Timing matters (moving enemies, gates, reversals, how long to stand at a tip), so
/// when no mend works the search backs up to an earlier press. States already shown to lead nowhere are
/// remembered by a fingerprint of the level at the frame where the next press may come, so the same dead end
/// is not searched twice. With <see cref="SearchOptions.Plan"/> off the runner rides on untouched instead, and
/// every press is searched this way.
/// </summary>
sealed class ReplaySearch
{
    readonly LevelRun run;
    readonly Goal goal;
    readonly SearchOptions options;
    readonly int gapFrames;
    // The lookahead leaves a little more than the floor between its own presses, as a designer would; only a
    // mend may come as close as the floor.
    readonly int planGapFrames;
    const float PlanMargin = 1.1f;
    readonly HashSet<(ulong, int)> deadEnds = new();
    readonly Dictionary<(Verdict, int, ulong), int> deadFaults = new();
    readonly AttemptResult result;

    // Leads before the fault, in grid steps, in the order tried: a comfortable quarter second first, then nearer
    // and further ones in turn.
    static readonly int[] Leads = { 4, 3, 5, 2, 6, 1, 7, 8, 10, 12, 14, 16, 18, 20, 22, 24 };
    int MissMargin => 2 * options.GridFrames;

    public ReplaySearch(LevelRun run, Goal goal, SearchOptions options)
    {
        this.run = run;
        this.goal = goal;
        this.options = options;
        float gap = run.Layout.isEasyMode ? options.EasyGap : options.NormalGap;
        gapFrames = GapFramesOf(run.Layout, options);
        planGapFrames = Math.Max(gapFrames, (int)Math.Ceiling(gap * PlanMargin / LevelRun.Step - 1e-6));
        result = new AttemptResult { Goal = goal, GapSeconds = gap };
    }

    public int GapFrames => gapFrames;

    /// <summary>The shortest gap between two presses of the layout's mode, in steps.</summary>
    public static int GapFramesOf(Velmora.Game.Scenes.LevelLayout layout, SearchOptions options) =>
        Math.Max(1, (int)Math.Ceiling((layout.isEasyMode ? options.EasyGap : options.NormalGap) / LevelRun.Step - 1e-6));

    /// <summary>Every ride on the error stream, for looking into a search that goes astray.</summary>
    static readonly bool Trace = Environment.GetEnvironmentVariable("VELMORA_SEARCH_TRACE") == "1";

    /// <summary>
    /// Searches with the lookahead first. A layout it reads wrong at every turn (a kind or a spacing it does not
    /// know) could leave that search short of a way that is there, or spend its budget on mends the lookahead
    /// spoils again, so before an attempt is given up the blind search has its turn, with a budget of its own.
    /// </summary>
    public static AttemptResult Find(LevelRun run, Goal goal, SearchOptions options, List<Replay.Press>? earlier = null)
    {
        var planned = new ReplaySearch(run, goal, options).Run(earlier);
        if (planned.Found || !options.Plan || planned.Problem != "") return planned;
        var blind = new ReplaySearch(run, goal, options.Blind()).Run(earlier);
        blind.Rides += planned.Rides;
        return blind;
    }

    /// <summary>The earlier replay's attempt when it still gets through as it is, else null; searches nothing.</summary>
    public static AttemptResult? Keep(LevelRun run, Goal goal, SearchOptions options, List<Replay.Press> earlier)
    {
        var s = new ReplaySearch(run, goal, options);
        if (earlier.Count == 0 || !s.Floored(earlier)) return null;
        var r = s.AsItIs(earlier);
        if (r.Verdict != Verdict.Finished) return null;
        s.result.Found = true; s.result.Final = r; s.result.Presses = new List<Replay.Press>(earlier); s.result.Reused = true;
        return s.result;
    }

    // Set when the attempt turned out to be out of reach whatever the presses; the search then stops.
    bool outOfReach;

    // After a failed subtree: the first frame from which no press can mend what failed it (a fault seen only at
    // the finish, say a missed orb, lies before the later presses), so the search backs up past every press
    // from that frame on at once. No bound when the subtree failed for reasons of its own.
    int doom = int.MaxValue;

    AttemptResult Run(List<Replay.Press>? earlier)
    {
        try { return FindFrom(earlier); }
        finally { foreach (var spare in spares) spare.Dispose(); }
    }

    /// <summary>
    /// An earlier replay of the attempt is kept when it still gets through; when the layout has changed since,
    /// its presses up to a little before the first fault stand, and only the rest is searched (a designer's edit
    /// far down a level then costs a search of what follows it). Failing that, the search starts afresh.
    /// </summary>
    AttemptResult FindFrom(List<Replay.Press>? earlier)
    {
        var presses = new List<Replay.Press>();
        bool found = false;
        if (earlier != null && earlier.Count > 0 && Floored(earlier))
        {
            presses.AddRange(earlier);
            var r = AsItIs(presses);
            if (r.Verdict == Verdict.Finished)
            {
                result.Found = true;
                result.Final = r;
                result.Presses = presses;
                result.Reused = true;
                return result;
            }
            int keepBefore = r.Frame - (int)(options.Horizon / LevelRun.Step) - gapFrames;
            presses.RemoveAll(p => p.frame >= keepBefore);
            if (presses.Count > 0 && r.Verdict != Verdict.MedalLost)
            {
                found = Search(presses);
                result.Resumed = found;
            }
            outOfReach = false;
            doom = int.MaxValue;
            if (!found && !result.GaveUp) presses.Clear();
        }
        if (!found && !result.GaveUp) found = Search(presses);
        result.Found = found;
        if (found)
        {
            Tidy(presses);
            result.Presses = new List<Replay.Press>(presses);
        }
        return result;
    }

    /// <summary>True when no two presses come closer than the gap floor.</summary>
    bool Floored(List<Replay.Press> presses)
    {
        for (int i = 1; i < presses.Count; i++)
            if (presses[i].frame - presses[i - 1].frame < gapFrames) return false;
        return true;
    }

    /// <summary>A ride of the whole attempt that still finishes, or null.</summary>
    RideResult? Finishes(List<Replay.Press> presses)
    {
        result.Rides++;
        var r = run.Ride(presses, goal, -1);
        return r.Verdict == Verdict.Finished ? r : null;
    }

    /// <summary>
    /// The search presses as soon as a fault shows; what it found is then tidied the way a designer would want
    /// to read it: presses the ride does without are dropped, and the two closest presses are moved apart on the
    /// grid while the attempt still finishes, so the press count and the shortest gap say what the level asks.
    /// </summary>
    void Tidy(List<Replay.Press> presses)
    {
        // The tidied presses must ride the level as found: a press dropped or moved off a speed pad still
        // finishes, but seconds slower, and the level's pace is part of its design.
        int pace = this.Finishes(presses)?.FinishFrame ?? -1;
        RideResult? Finishes(List<Replay.Press> list)
        {
            var r = this.Finishes(list);
            return r != null && (pace < 0 || Math.Abs(r.FinishFrame - pace) <= PressWindows.PaceSteps) ? r : null;
        }
        for (int i = presses.Count - 1; i >= 0; i--)
        {
            var dropped = presses[i];
            if (dropped.button == Buttons.Continue) continue;
            presses.RemoveAt(i);
            var r = Finishes(presses);
            if (r != null) result.Final = r;
            else presses.Insert(i, dropped);
        }
        for (int round = 0; round < 12 && presses.Count > 1; round++)
        {
            int at = 1;
            for (int i = 2; i < presses.Count; i++)
                if (presses[i].frame - presses[i - 1].frame < presses[at].frame - presses[at - 1].frame) at = i;
            int gap = presses[at].frame - presses[at - 1].frame;
            bool widened = false;
            // Move the earlier press back or the later one on, a grid step at a time, without crowding a neighbour.
            foreach (var (index, step) in new[] { (at - 1, -options.GridFrames), (at, options.GridFrames) })
            {
                var p = presses[index];
                if (p.button == Buttons.Continue && step < 0) continue;   // a tip's continue cannot come sooner
                int moved = p.frame + step;
                int before = index > 0 ? presses[index - 1].frame : int.MinValue / 2;
                int after = index + 1 < presses.Count ? presses[index + 1].frame : int.MaxValue / 2;
                int newGap = Math.Min(moved - before, after - moved);
                if (moved < 0 || newGap <= gap) continue;
                presses[index] = new Replay.Press { frame = moved, button = p.button };
                var r = Finishes(presses);
                if (r != null) { result.Final = r; widened = true; break; }
                presses[index] = p;
            }
            if (!widened) break;
        }
    }

    int WindowStart(List<Replay.Press> presses) => presses.Count == 0 ? 0 : presses[^1].frame + gapFrames;

    // Every ride made, by its presses: the tip waits are tried out before they are searched.
    readonly Dictionary<string, RideResult> probed = new(StringComparer.Ordinal);


    static string Key(List<Replay.Press> presses) => string.Join(' ', presses.Select(p => p.frame + p.button[..1]));

    RideResult Ride(List<Replay.Press> presses)
    {
        string key = Key(presses);
        lock (probed)
            if (probed.TryGetValue(key, out var known)) return known;
        return Record(key, RideOn(run, presses));
    }

    /// <summary>A ride of the presses alone, the runner riding on untouched after the last.</summary>
    RideResult AsItIs(List<Replay.Press> presses)
    {
        result.Rides++;
        return run.Ride(presses, goal, WindowStart(presses));
    }

    /// <summary>A ride of the presses, the lookahead pressing on after them from the first frame the gap allows.</summary>
    RideResult RideOn(LevelRun on, List<Replay.Press> presses)
    {
        int window = WindowStart(presses);
        return on.Ride(presses, goal, window, options.Plan ? window : -1, planGapFrames);
    }

    /// <summary>
    /// The presses of a mend: the given ones, the lookahead's presses of the ride <paramref name="r"/> that come
    /// before <paramref name="keepBefore"/> and leave the gap before the mend, then the mend's own press.
    /// </summary>
    List<Replay.Press> WithMend(List<Replay.Press> presses, RideResult r, Mend mend)
    {
        var list = new List<Replay.Press>(presses.Count + r.Planned.Count + 1);
        list.AddRange(presses);
        foreach (var q in r.Planned)
            if (q.frame < mend.KeepBefore && q.frame + gapFrames <= mend.Frame) list.Add(q);
        list.Add(new Replay.Press { frame = mend.Frame, button = mend.Button });
        return list;
    }

    /// <summary>A press that might mend a ride; the lookahead's presses before <see cref="KeepBefore"/> stand.</summary>
    readonly record struct Mend(int Frame, string Button, int KeepBefore);

    RideResult Record(string key, RideResult r)
    {
        lock (probed)
        {
            result.Rides++;
            if (Trace) Console.Error.WriteLine($"[{goal.Name}] {key} -> {r.Verdict} @{r.Frame} {r.Cause} lane={r.LaneHelps} colour={r.ColourHelps}");
            if (result.Furthest == null || r.Frame >= result.Furthest.Frame && r.Verdict != Verdict.PressRefused) result.Furthest = r;
            probed[key] = r;
        }
        return r;
    }

    // Levels of their own, for rides made ahead on cores no other level is using.
    readonly ConcurrentBag<LevelRun> spares = new();

    /// <summary>
    /// Rides the next few mends at once on cores that are idle (when the other levels of a run are done, or
    /// when one level is searched alone), so that a mend that fails costs no waiting. The results are the same
    /// rides the search would make itself; only when they are made changes.
    /// </summary>
    void RideAhead(List<Replay.Press> presses, RideResult r, List<Mend> mends, int from, int skipFrom)
    {
        int cores = Math.Min(MaxAhead, SideBySide.IdleCores());
        if (cores < 2) return;
        var lists = new List<(string key, List<Replay.Press> list)>();
        for (int i = from; i < mends.Count && lists.Count < cores; i++)
        {
            if (mends[i].Frame >= skipFrom) continue;
            var list = WithMend(presses, r, mends[i]);
            string key = Key(list);
            lock (probed)
                if (probed.ContainsKey(key)) continue;
            lists.Add((key, list));
        }
        if (lists.Count < 2) return;
        Parallel.ForEach(lists, new ParallelOptions { MaxDegreeOfParallelism = cores }, item =>
        {
            if (!spares.TryTake(out var spare)) spare = new LevelRun(run.Layout);
            try { Record(item.key, RideOn(spare, item.list)); }
            finally { spares.Add(spare); }
        });
    }

    const int MaxAhead = 6;

    /// <summary>True when the presses, extended, reach the finish with the attempt's medals; they are left extended.</summary>
    bool Search(List<Replay.Press> presses)
    {
        doom = int.MaxValue;
        if (result.Rides >= options.Budget) { result.GaveUp = true; return false; }
        var r = Ride(presses);
        switch (r.Verdict)
        {
            case Verdict.Finished:
                result.Final = r;
                presses.AddRange(r.Planned);
                return true;
            case Verdict.MedalLost:
                // Nothing earlier than the finish can be blamed: the attempt cannot be had this way, and the
                // search stops here with the reason.
                result.Problem = r.Cause;
                result.Furthest = r;
                outOfReach = true;
                return false;
            case Verdict.PressRefused:
            case Verdict.OutOfTime:
                return false;
        }
        int lo = WindowStart(presses);
        // A press on frame f first moves the runner on the frame after it; the contact is seen one frame later.
        int last = presses.Count == 0 ? -1 : presses[^1].frame;
        // A hit seen on frame f was settled by the presses before f - 1. An orb's nearest approach can be the very
        // frame a press takes the runner away from it, so a miss is only blamed on earlier presses when it lies
        // clearly before the last one, and never when it was counted at the finish of a level that turns the
        // runner around (a later press may lead it back past the orb).
        if (r.Verdict == Verdict.Hit && r.Frame - 1 <= last || r.Verdict == Verdict.MissedOrb && !r.MissCountedAtFinish && r.Frame + MissMargin < last)
        {
            doom = r.Frame - 1;
            return false;
        }
        if (!deadEnds.Add((r.StateAtWindow, lo))) return false;
        if (r.Verdict != Verdict.TipWaiting)
        {
            // The same fault in the same state, already searched with at least as much room before it.
            var key = (r.Verdict, r.Frame, r.StateAtFrame);
            if (deadFaults.TryGetValue(key, out int seenLo) && seenLo <= lo) return false;
            deadFaults[key] = lo;
        }

        int skipFrom = int.MaxValue;
        var mends = new List<Mend>();
        foreach (var (frame, button) in Mends(r, lo))
            if (!r.Planned.Exists(q => q.frame == frame && q.button == button)) mends.Add(new Mend(frame, button, frame));
        if (r.Verdict == Verdict.TipWaiting) mends = ByProgress(presses, mends).ToList();
        else
        {
            TipWaits(r, mends);
            FarMends(r, lo, mends);
        }
        int count = presses.Count;
        for (int i = 0; i < mends.Count; i++)
        {
            var mend = mends[i];
            if (mend.Frame >= skipFrom) continue;
            var child = WithMend(presses, r, mend);
            if (!IsRidden(child)) RideAhead(presses, r, mends, i, skipFrom);
            presses.Clear();
            presses.AddRange(child);
            if (Search(presses)) return true;
            presses.RemoveRange(count, presses.Count - count);
            if (result.GaveUp || outOfReach) return false;
            if (doom <= last) return false;   // doom stays set for the caller
            skipFrom = Math.Min(skipFrom, doom);
        }
        doom = int.MaxValue;
        return false;
    }

    /// <summary>
    /// The lookahead's presses before the horizon are not choices the search made, so there is no earlier press
    /// to back up to: when nothing near the fault mends it, presses further back are tried too (the lookahead's
    /// presses from there on dropped), more coarsely, up to <see cref="FarHorizonSeconds"/> before the fault,
    /// the first time the fault is met.
    /// </summary>
    void FarMends(RideResult r, int lo, List<Mend> mends)
    {
        if (!options.Plan || r.Planned.Count == 0 || !farTried.Add((r.Verdict, r.Frame))) return;
        int horizon = (int)(options.Horizon / LevelRun.Step), far = (int)(FarHorizonSeconds / LevelRun.Step);
        int step = options.GridFrames * 2;
        for (int lead = horizon + step; lead <= far; lead += step)
        {
            int f = r.Frame - 1 - lead;
            f -= ((f % options.GridFrames) + options.GridFrames) % options.GridFrames;
            if (f < lo) break;
            foreach (var button in new[] { Buttons.Lane, Buttons.Colour })
            {
                if (button == Buttons.Colour && goal.NoColourChange || !r.Can(f, button)) continue;
                if (!r.Planned.Exists(q => q.frame == f && q.button == button)) mends.Add(new Mend(f, button, f));
            }
        }
    }

    const float FarHorizonSeconds = 4f;

    // Faults whose far mends were listed already: once per fault, or every mend of a mend would list them again.
    readonly HashSet<(Verdict, int)> farTried = new();

    /// <summary>
    /// When the lookahead continued a tip shortly before the fault, standing at the tip longer may let a moving
    /// enemy by: continues later, a step of two grid points at a time, with none of its presses after the tip.
    /// Tried first when the fault came soon after the tip, else after the other mends.
    /// </summary>
    void TipWaits(RideResult r, List<Mend> mends)
    {
        int horizon = (int)(options.Horizon / LevelRun.Step);
        int tip = r.Planned.FindLastIndex(q => q.button == Buttons.Continue);
        if (tip < 0 || r.Frame - r.Planned[tip].frame > 2 * horizon) return;
        int at = r.Planned[tip].frame;
        var waits = new List<Mend>();
        int waitSteps = (int)(options.MaxTipWait / LevelRun.Step) / (options.GridFrames * 2);
        for (int k = 1; k <= waitSteps; k++) waits.Add(new Mend(at + k * options.GridFrames * 2, Buttons.Continue, at));
        mends.InsertRange(r.Frame - at <= horizon ? 0 : mends.Count, waits);
    }

    /// <summary>
    /// How long to stand at a tip is best judged by riding: each wait is tried out once and the waits are taken
    /// in the order of how far the runner then gets untouched (the presses other than continue keep their place
    /// at the end).
    /// </summary>
    bool IsRidden(List<Replay.Press> presses)
    {
        string key = Key(presses);
        lock (probed) return probed.ContainsKey(key);
    }

    IEnumerable<Mend> ByProgress(List<Replay.Press> presses, List<Mend> mends)
    {
        var none = new RideResult();
        RideAhead(presses, none, mends.Where(m => m.Button == Buttons.Continue).ToList(), 0, int.MaxValue);
        var waits = new List<(Mend mend, int score)>();
        foreach (var m in mends)
        {
            if (m.Button != Buttons.Continue) continue;
            var r = Ride(WithMend(presses, none, m));
            waits.Add((m, r.Verdict == Verdict.Finished ? int.MaxValue : r.Verdict == Verdict.PressRefused ? int.MinValue : r.Frame - m.Frame));
        }
        foreach (var w in waits.OrderByDescending(w => w.score)) yield return w.mend;
        foreach (var m in mends) if (m.Button != Buttons.Continue) yield return m;
    }

    /// <summary>The presses that might mend what spoilt the ride, most promising first.</summary>
    IEnumerable<(int frame, string button)> Mends(RideResult r, int lo)
    {
        int horizon = (int)(options.Horizon / LevelRun.Step);
        if (r.Verdict == Verdict.TipWaiting)
        {
            // Continue as soon as the gap allows, or stand a little longer: waiting is how a moving enemy is let by.
            int first = Math.Max(r.Frame, lo);
            int waitSteps = (int)(options.MaxTipWait / LevelRun.Step) / (options.GridFrames * 2);
            for (int k = 0; k <= waitSteps; k++)
            {
                int c = first + k * options.GridFrames * 2;
                if (r.Can(c, Buttons.Continue) || c >= r.Shown.Count) yield return (c, Buttons.Continue);
            }
            // Or change lane or colour first, before the zone or while standing in it.
            foreach (var m in Before(r, lo, r.Frame + 1, horizon, true, !goal.NoColourChange)) yield return m;
            yield break;
        }
        // A reverse-arrow block's wall is met only by turning back after passing it: the mend is to miss the
        // reverse pad, before the runner turned back.
        if (r.TurnedBackAt >= 0 && r.HitTheWall)
        {
            foreach (var m in Before(r, lo, r.TurnedBackAt - 1, horizon, true, false)) yield return m;
            yield break;
        }
        foreach (var m in Before(r, lo, r.Frame - 1, horizon, r.LaneHelps, r.ColourHelps)) yield return m;
        if (r.TurnedBackAt >= 0)
            foreach (var m in Before(r, lo, r.TurnedBackAt - 1, horizon, true, false)) yield return m;
        // A fault the obvious button cannot mend may still be dodged with the other one (a hop to the other
        // lane past a wrong orb, a colour change instead of a lane change).
        foreach (var m in Before(r, lo, r.Frame - 1, horizon, !r.LaneHelps, !r.ColourHelps && !goal.NoColourChange)) yield return m;
    }

    // Faults whose single-frame mends were tried already: a window of a frame or two is looked for once per
    // fault, or a layout with no way through would be searched frame by frame before every fault it has.
    readonly HashSet<(Verdict, int)> fineTried = new();

    IEnumerable<(int, string)> Before(RideResult r, int lo, int fault, int horizon, bool lane, bool colour)
    {
        bool fine = fineTried.Add((r.Verdict, fault));
        foreach (int leadSteps in Leads)
        {
            int lead = leadSteps * options.GridFrames;
            if (lead > horizon) break;
            int f = fault - lead;
            f -= ((f % options.GridFrames) + options.GridFrames) % options.GridFrames;   // on the grid
            if (f < lo) continue;
            if (lane && r.Can(f, Buttons.Lane)) yield return (f, Buttons.Lane);
            if (colour && r.Can(f, Buttons.Colour)) yield return (f, Buttons.Colour);
        }
        // The earliest the gap allows, when it fell between grid points.
        if (lo <= fault - 2 && lo > fault - horizon && lo % options.GridFrames != 0)
        {
            if (lane && r.Can(lo, Buttons.Lane)) yield return (lo, Buttons.Lane);
            if (colour && r.Can(lo, Buttons.Colour)) yield return (lo, Buttons.Colour);
        }
        // Last, the single frames between the grid points just before the fault: two things close together on
        // either lane leave a window of a frame or two between them.
        for (int lead = 1; fine && lead <= 2 * options.GridFrames; lead++)
        {
            int f = fault - lead;
            if (f < lo || f == lo || f % options.GridFrames == 0) continue;
            if (lane && r.Can(f, Buttons.Lane)) yield return (f, Buttons.Lane);
            if (colour && r.Can(f, Buttons.Colour)) yield return (f, Buttons.Colour);
        }
    }
}
