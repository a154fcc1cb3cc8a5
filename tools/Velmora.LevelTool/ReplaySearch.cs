using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

/// <summary>Settings of the search; the press gaps are the shortest a player can be asked for.</summary>
sealed class SearchOptions
{
    public float NormalGap = 0.2f;
    public float EasyGap = 0.35f;
    /// <summary>Press times are tried on a grid of this many frames.</summary>
    public int GridFrames = 4;
    /// <summary>How far before a fault a press that mends it may come, in seconds.</summary>
    public float Horizon = 1.5f;
    /// <summary>How long the search lets the runner stand at a tip before it presses continue, at most.</summary>
    public float MaxTipWait = 4f;
    /// <summary>Rides one attempt may use before the search gives up.</summary>
    public int Budget = 3000;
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
    public float GapSeconds;

    public string Describe()
    {
        string gaps = $" (presses at least {GapSeconds:0.00} s apart)";
        if (Found) return $"\"{Goal.Name}\": found, {Presses.Count} presses, finish touched at {Final!.FinishFrame * LevelRun.Step:0.00} s ({Rides} rides)";
        if (Problem != "") return $"\"{Goal.Name}\": NO WAY THROUGH: {Problem}";
        var f = Furthest;
        string ride = f == null ? "no ride" : $"{f.Cause} at {f.Where}, {f.Frame * LevelRun.Step:0.00} s after the start";
        return GaveUp
            ? $"\"{Goal.Name}\": NO WAY FOUND within {Rides} rides{gaps}; the furthest ride {ride}"
            : $"\"{Goal.Name}\": NO WAY THROUGH{gaps}; the furthest ride {ride}";
    }
}

/// <summary>
/// Finds a way through a level for one attempt by a depth-first search over press times. The runner rides on
/// untouched until something spoils the attempt (a hit, a missed orb, a tip that waits); the search then tries
/// the presses that could mend it, on a coarse grid of frames before the fault and never closer to the previous
/// press than the gap floor, and rides again from the start with each. Timing matters (moving enemies, gates,
/// reversals, how long to stand at a tip), so when no mend works the search backs up to an earlier press.
/// States already shown to lead nowhere are remembered by a fingerprint of the level at the frame where the
/// next press may come, so the same dead end is not searched twice.
/// </summary>
sealed class ReplaySearch
{
    readonly LevelRun run;
    readonly Goal goal;
    readonly SearchOptions options;
    readonly int gapFrames;
    readonly HashSet<(ulong, int)> deadEnds = new();
    readonly Dictionary<(Verdict, int, ulong), int> deadFaults = new();
    readonly AttemptResult result;

    // Leads before the fault, in frames, in the order tried: a comfortable quarter second first, then nearer and
    // further ones in turn.
    static readonly int[] Leads = { 16, 12, 20, 8, 24, 4, 28, 32, 40, 48, 56, 64, 72, 80, 88, 96 };

    public ReplaySearch(LevelRun run, Goal goal, SearchOptions options)
    {
        this.run = run;
        this.goal = goal;
        this.options = options;
        float gap = run.Layout.isEasyMode ? options.EasyGap : options.NormalGap;
        gapFrames = Math.Max(1, (int)Math.Ceiling(gap / LevelRun.Step - 1e-6));
        result = new AttemptResult { Goal = goal, GapSeconds = gap };
    }

    public int GapFrames => gapFrames;

    /// <summary>Every ride on the error stream, for looking into a search that goes astray.</summary>
    static readonly bool Trace = Environment.GetEnvironmentVariable("VELMORA_SEARCH_TRACE") == "1";

    public static AttemptResult Find(LevelRun run, Goal goal, SearchOptions options) => new ReplaySearch(run, goal, options).Run();

    // Set when the attempt turned out to be out of reach whatever the presses; the search then stops.
    bool outOfReach;

    // After a failed subtree: the first frame from which no press can mend what failed it (a fault seen only at
    // the finish, say a missed orb, lies before the later presses), so the search backs up past every press
    // from that frame on at once. No bound when the subtree failed for reasons of its own.
    int doom = int.MaxValue;

    AttemptResult Run()
    {
        var presses = new List<Replay.Press>();
        bool found = Search(presses);
        result.Found = found;
        if (found) result.Presses = new List<Replay.Press>(presses);
        return result;
    }

    int WindowStart(List<Replay.Press> presses) => presses.Count == 0 ? 0 : presses[^1].frame + gapFrames;

    // Rides already made for press lists about to be searched (the tip waits are tried out before they are ordered).
    readonly Dictionary<string, RideResult> probed = new(StringComparer.Ordinal);

    static string Key(List<Replay.Press> presses) => string.Join(' ', presses.Select(p => p.frame + p.button[..1]));

    RideResult Ride(List<Replay.Press> presses)
    {
        if (probed.Remove(Key(presses), out var known)) return known;
        result.Rides++;
        var r = run.Ride(presses, goal, WindowStart(presses));
        if (Trace)
            Console.Error.WriteLine($"[{goal.Name}] {string.Join(' ', presses.Select(p => p.frame + p.button[..1]))} -> {r.Verdict} @{r.Frame} {r.Cause} lane={r.LaneHelps} colour={r.ColourHelps}");
        if (result.Furthest == null || r.Frame >= result.Furthest.Frame && r.Verdict != Verdict.PressRefused) result.Furthest = r;
        return r;
    }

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
        if (r.Verdict is Verdict.Hit or Verdict.MissedOrb && r.Frame - 1 <= last) { doom = r.Frame - 1; return false; }
        if (!deadEnds.Add((r.StateAtWindow, lo))) return false;
        if (r.Verdict != Verdict.TipWaiting)
        {
            // The same fault in the same state, already searched with at least as much room before it.
            var key = (r.Verdict, r.Frame, r.StateAtFrame);
            if (deadFaults.TryGetValue(key, out int seenLo) && seenLo <= lo) return false;
            deadFaults[key] = lo;
        }

        int skipFrom = int.MaxValue;
        var mends = Mends(r, lo);
        if (r.Verdict == Verdict.TipWaiting) mends = ByProgress(presses, mends.ToList());
        foreach (var (frame, button) in mends)
        {
            if (frame >= skipFrom) continue;
            presses.Add(new Replay.Press { frame = frame, button = button });
            if (Search(presses)) return true;
            presses.RemoveAt(presses.Count - 1);
            if (result.GaveUp || outOfReach) return false;
            if (doom <= last) return false;   // doom stays set for the caller
            skipFrom = Math.Min(skipFrom, doom);
        }
        doom = int.MaxValue;
        return false;
    }

    /// <summary>
    /// How long to stand at a tip is best judged by riding: each wait is tried out once and the waits are taken
    /// in the order of how far the runner then gets untouched (the presses other than continue keep their place
    /// at the end).
    /// </summary>
    IEnumerable<(int frame, string button)> ByProgress(List<Replay.Press> presses, List<(int frame, string button)> mends)
    {
        var waits = new List<((int frame, string button) mend, int score)>();
        foreach (var m in mends)
        {
            if (m.button != Buttons.Continue) continue;
            presses.Add(new Replay.Press { frame = m.frame, button = m.button });
            var r = Ride(presses);
            probed[Key(presses)] = r;
            presses.RemoveAt(presses.Count - 1);
            waits.Add((m, r.Verdict == Verdict.Finished ? int.MaxValue : r.Verdict == Verdict.PressRefused ? int.MinValue : r.Frame - m.frame));
        }
        foreach (var w in waits.OrderByDescending(w => w.score)) yield return w.mend;
        foreach (var m in mends) if (m.button != Buttons.Continue) yield return m;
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
        foreach (var m in Before(r, lo, r.Frame - 1, horizon, r.LaneHelps, r.ColourHelps)) yield return m;
        // A fault the obvious button cannot mend may still be dodged with the other one (a hop to the other
        // lane past a wrong orb, a colour change instead of a lane change).
        foreach (var m in Before(r, lo, r.Frame - 1, horizon, !r.LaneHelps, !r.ColourHelps && !goal.NoColourChange)) yield return m;
    }

    IEnumerable<(int, string)> Before(RideResult r, int lo, int fault, int horizon, bool lane, bool colour)
    {
        foreach (int lead in Leads)
        {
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
    }
}
