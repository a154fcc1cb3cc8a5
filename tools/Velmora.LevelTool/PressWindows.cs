using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

/// <summary>
/// A person cannot press on a given step: each press of a found attempt is moved to the middle of the steps at
/// which it still works (the other presses where they are) and that window is kept in the replay. A press whose
/// window does not reach the margin on both sides is one a person cannot be expected to hit, and the attempt is
/// refused with that press named: the layout must give it more room.
/// </summary>
static class PressWindows
{
    // A press is tried out to twice the margin each way: enough to put it in the middle of what a person can hit,
    // without riding the level once for every step of a long quiet stretch.
    const int ReachOfMargins = 2;
    const int MaxRounds = 4;
    /// <summary>How much sooner or later than the found ride a ride with a press moved may finish and still count as the same ride.</summary>
    public const int PaceSteps = LevelRun.StepsPerSecond / 4;

    /// <summary>
    /// Centres every press and records its window (in <see cref="Replay.Press.earliest"/> and
    /// <see cref="Replay.Press.latest"/>, counted from the press it is timed from). Rounds go over the presses in
    /// order until none moves, so each window is measured with every other press in its final place. Then every
    /// press moved by the margin early, and then late, at once. Returns "" or what stands in the way.
    /// </summary>
    public static string Centre(LevelRun run, Goal goal, List<Replay.Press> presses, bool easy, int gapFrames, ref int rides)
    {
        int margin = Replay.MarginSteps(easy);
        var cache = new Dictionary<string, bool>(StringComparer.Ordinal);
        int made = 0;
        var found = run.Ride(presses, goal, -1);
        if (found.Verdict != Verdict.Finished) return "the attempt does not get through as found";
        // A press works where the attempt still earns its medals and rides the level as found: at the same pace
        // (a press moved past a speed pad's edge still finishes, but the level then rides seconds slower).
        bool Works(List<Replay.Press> list)
        {
            string key = string.Join(' ', list.Select(p => p.frame + p.button[..1]));
            if (cache.TryGetValue(key, out bool known)) return known;
            made++;
            var r = run.Ride(list, goal, -1);
            return cache[key] = r.Verdict == Verdict.Finished && Math.Abs(r.FinishFrame - found.FinishFrame) <= PaceSteps;
        }

        var early = new int[presses.Count];
        var late = new int[presses.Count];
        for (int round = 0; ; round++)
        {
            bool moved = false;
            for (int i = 0; i < presses.Count; i++)
            {
                early[i] = Edge(presses, i, -1, margin * ReachOfMargins, Works);
                late[i] = Edge(presses, i, +1, margin * ReachOfMargins, Works);
                if (round >= MaxRounds) continue;
                int want = (late[i] - early[i]) / 2;
                int shift = Math.Clamp(want, -Room(presses, i, -1, gapFrames), Room(presses, i, +1, gapFrames));
                var list = shift == want ? null : Pushed(presses, i, want, shift, gapFrames, Works);
                if (list != null) shift = want;
                if (shift == 0) continue;
                list ??= Moved(presses, i, shift);
                presses.Clear();
                presses.AddRange(list);
                early[i] += shift; late[i] -= shift;
                moved = true;
            }
            if (!moved) break;
        }
        rides += made;
        for (int i = 0; i < presses.Count; i++)
        {
            int anchor = Replay.AnchorOf(presses, i);
            presses[i].earliest = presses[i].frame - early[i] - anchor;
            presses[i].latest = presses[i].frame + late[i] - anchor;
        }
        for (int i = 0; i < presses.Count; i++)
            if (early[i] < margin || late[i] < margin)
                return $"press {i + 1} ({Describe(presses, i)}) works only from {Ms(-early[i])} to {Ms(late[i])}: narrower than {Ms(-margin)} to {Ms(margin)}; give it more room";
        foreach (int d in new[] { -margin, margin })
            if (!Works(AllMoved(presses, d)))
                return $"every press {Ms(Math.Abs(d))} {(d < 0 ? "early" : "late")} at once loses the attempt; give the presses more room";
        return "";
    }

    /// <summary>The most clock the attempt uses with its presses where they are, and with every press the margin
    /// early and late at once; NaN when one of those rides does not get through.</summary>
    public static double ClockUsedWithinTheMargin(LevelRun run, Goal goal, List<Replay.Press> presses, bool easy)
    {
        int margin = Replay.MarginSteps(easy);
        double most = 0;
        foreach (int d in new[] { 0, -margin, margin })
        {
            var r = run.Ride(AllMoved(presses, d), goal, -1);
            if (r.Verdict != Verdict.Finished) return double.NaN;
            most = Math.Max(most, r.ClockUsed);
        }
        return most;
    }

    static string Ms(int steps) => $"{(steps > 0 ? "+" : "")}{Math.Round(steps * 1000.0 / LevelRun.StepsPerSecond)} ms";

    static string Describe(List<Replay.Press> presses, int i)
    {
        var p = presses[i];
        string button = p.button == Buttons.Lane ? "lane" : p.button == Buttons.Colour ? "colour" : "continue";
        return $"{button} at {p.frame * LevelRun.Step:0.00} s";
    }

    /// <summary>
    /// When the shortest gap keeps a press from its window's middle, the neighbour in the way is moved on as
    /// far as it must, if the ride still works that way (the neighbour's own window is then measured again).
    /// A continue is not pushed, as it takes every later press along. Null when that does not work.
    /// </summary>
    static List<Replay.Press>? Pushed(List<Replay.Press> presses, int i, int want, int shift, int gapFrames, Func<List<Replay.Press>, bool> works)
    {
        int sign = Math.Sign(want);
        int j = i + sign;
        if (j < 0 || j >= presses.Count || presses[j].button == Buttons.Continue || presses[i].button == Buttons.Continue) return null;
        int push = Math.Abs(want - shift);
        if (push > Room(presses, j, sign, gapFrames)) return null;
        var list = Moved(Moved(presses, j, sign * push), i, want);
        return works(list) ? list : null;
    }

    /// <summary>How far press <paramref name="i"/> may be moved for good in the direction given and keep the
    /// shortest gap a player can be asked for to its neighbours (a continue takes the later presses along).</summary>
    static int Room(List<Replay.Press> presses, int i, int sign, int gapFrames)
    {
        var p = presses[i];
        if (sign < 0)
            return i == 0 ? p.frame : Math.Max(0, p.frame - presses[i - 1].frame - gapFrames);
        if (p.button == Buttons.Continue || i + 1 == presses.Count) return int.MaxValue / 2;
        return Math.Max(0, presses[i + 1].frame - p.frame - gapFrames);
    }

    /// <summary>
    /// How many steps press <paramref name="i"/> can move in the direction given and still work, up to the reach:
    /// every step between is taken to work when both ends do (a window has no holes worth a person's aim). A press
    /// does not pass its neighbour, nor come before the press it is timed from.
    /// </summary>
    static int Edge(List<Replay.Press> presses, int i, int sign, int reach, Func<List<Replay.Press>, bool> works)
    {
        var p = presses[i];
        int room = reach;
        if (sign < 0)
        {
            int before = i > 0 ? presses[i - 1].frame : 0;
            room = Math.Min(room, p.frame - before - (i > 0 ? 1 : 0));
        }
        else if (p.button != Buttons.Continue && i + 1 < presses.Count)
            room = Math.Min(room, presses[i + 1].frame - p.frame - 1);
        if (room <= 0) return 0;
        if (works(Moved(presses, i, sign * room))) return room;
        int good = 0, bad = room;
        while (bad - good > 1)
        {
            int mid = (good + bad) / 2;
            if (works(Moved(presses, i, sign * mid))) good = mid; else bad = mid;
        }
        return good;
    }

    /// <summary>The presses with press <paramref name="i"/> moved: a continue takes every later press along, as they
    /// are timed from it.</summary>
    static List<Replay.Press> Moved(List<Replay.Press> presses, int i, int d)
    {
        var list = new List<Replay.Press>(presses.Count);
        for (int k = 0; k < presses.Count; k++)
        {
            var p = presses[k];
            bool along = k == i || k > i && presses[i].button == Buttons.Continue;
            list.Add(along ? new Replay.Press { frame = p.frame + d, button = p.button } : p);
        }
        return list;
    }

    /// <summary>Every press moved by the same steps from the press it is timed from.</summary>
    static List<Replay.Press> AllMoved(List<Replay.Press> presses, int d)
    {
        var list = new List<Replay.Press>(presses.Count);
        int continues = 0;
        foreach (var p in presses)
        {
            list.Add(new Replay.Press { frame = p.frame + d * (continues + 1), button = p.button });
            if (p.button == Buttons.Continue) continues++;
        }
        return list;
    }
}
