using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

/// <summary>
/// Reads the layout ahead of the runner and proposes the press that what comes next asks for: the lane and
/// colour of the next orbs and magnets, the free lane past hazards, the stretch a patrol rides between its
/// gates, the lane of a reverse pad to take or a boost pad to meet riding backward. It looks at the next thing
/// in the runner's direction of travel (and whatever lies within <see cref="Together"/> of it), so a long level
/// mostly plays itself and the search only mends where the reading is wrong. One per ride: it remembers the
/// reverse pads already taken and the tips already continued. The level generator rides its layouts with it too.
/// </summary>
public sealed class Lookahead
{
    const double Reach = 0.75;     // centre distance at which the runner touches a thing
    const double Together = 0.6;   // things this close along the track are met at once

    /// <summary>How long an open tip is read before its continue press, in frames.</summary>
    public const int TipReadFrames = (int)(0.625f * LevelRun.StepsPerSecond);

    sealed class Thing
    {
        public LevelKind Kind = null!;
        public Sight Sight;
        public int Track;
        public double Start, End;
        public int Lane;
        public bool Yellow;
        public GameObject? Go;
        public bool Used;
        /// <summary>A tip whose continue press makes a move (a tip that only explains a thing makes none).</summary>
        public bool Moves = true;
        public bool Alive => Go == null || Go.ActiveSelf;
    }

    readonly List<Thing> things;
    readonly PlayerScript runner;
    readonly SplineFollower follower;
    int tipShown = -1;

    public Lookahead(LevelLayout layout, LevelBuilder.Built level)
    {
        runner = level.Runner;
        follower = level.Follower;
        things = Things(layout, level);
    }

    /// <summary>A fingerprint of what the reading remembers (pads taken, tips continued).</summary>
    public ulong Memory
    {
        get
        {
            ulong m = 0;
            for (int i = 0; i < things.Count; i++)
                if (things[i].Used) m ^= (ulong)(i + 1) * 0xC2B2AE3D27D4EB4FUL;
            return m;
        }
    }

    /// <summary>The orbs still there, as "tTRACK@DISTANCE/LLANE" (tracks counted from 1 in riding order).</summary>
    public string OrbsLeft() => string.Join(", ", things.Where(t => t.Kind is OrbKind && t.Alive)
        .Select(t => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"t{t.Track + 1}@{t.Start:0.0}/L{t.Lane}")));

    /// <summary>Called every frame, whoever presses: keeps track of pads ridden past and tips continued.</summary>
    public void Observe(bool continued)
    {
        int track = runner.currentSplineIndex;
        double pos = follower.Percent * runner.splineList[track].Length;
        // Reverse pads already ridden into are to be passed by from then on.
        if (follower.direction == SplineDirection.Backward)
            foreach (var t in things)
                if (t.Sight == Sight.ReversePad && t.Track == track && pos < t.Start) t.Used = true;
        if (continued)
            foreach (var t in things)
                if (t.Sight == Sight.Tip && !t.Used) { t.Used = true; break; }
    }

    /// <summary>
    /// The press the level asks for on this frame, or null. <paramref name="tipOpen"/>: an open tip waits;
    /// it is continued once read. <paramref name="everyOrb"/>: every orb is wanted (else the colour is never
    /// changed and only what would harm a yellow runner is kept clear of).
    /// </summary>
    public string? Decide(int frame, bool tipOpen, bool buttonsShown, bool everyOrb)
    {
        if (tipOpen)
        {
            if (tipShown < 0) tipShown = frame;
            return frame - tipShown >= TipReadFrames ? Buttons.Continue : null;
        }
        tipShown = -1;
        if (!buttonsShown || runner.isTransitioning || runner.ReachedFinish || !follower.follow) return null;

        int track = runner.currentSplineIndex;
        double pos = follower.Percent * runner.splineList[track].Length;
        int dir = follower.direction == SplineDirection.Backward ? -1 : 1;
        int lane = runner.Switch ? 0 : 1;
        bool yellow = runner.PlayerColourYellow;

        Span<bool> forbidNow = stackalloc bool[2];
        bool holdColour = false;
        Thing? first = null;
        double firstDist = double.MaxValue;
        foreach (var t in things)
        {
            if (t.Track != track || !t.Alive || !Relevant(t, dir) || Harmless(t, everyOrb)) continue;
            if (t.Sight == Sight.Tip && (t.Used || !t.Moves)) continue;
            bool passed = dir > 0 ? t.End + Reach < pos : t.Start - Reach > pos;
            if (passed) continue;
            bool active = pos >= t.Start - Reach && pos <= t.End + Reach;
            if (active && t.Sight == Sight.Tip) return null;   // the open tip makes the next move itself
            if (active)
            {
                if (Forbids(t, dir, yellow, out int fl)) forbidNow[fl] = true;
                if (t.Sight == Sight.Pickup && t.Lane == lane) holdColour = true;
                // A speed pad being touched is ridden over, not left at its edge: the level's pace counts on it.
                if (t.Sight == Sight.SpeedPad && t.Lane == lane) forbidNow[1 - lane] = true;
                if (t.Sight == Sight.Pickup && t.Lane != lane && t.Yellow != yellow) forbidNow[t.Lane] = true;
                // A thing being touched that the runner wants stays the aim until it is taken or passed.
                if (!Wanted(t, dir, everyOrb)) continue;
            }
            double dist = Math.Max(0, dir > 0 ? t.Start - pos : pos - t.End);
            if (dist < firstDist) { firstDist = dist; first = t; }
        }
        // The tip ahead makes the next move itself.
        if (first == null || first.Sight == Sight.Tip) return null;

        int? wantLane = null, softLane = null;
        bool? wantYellow = null;
        Span<bool> forbid = stackalloc bool[2];
        foreach (var t in things)
        {
            if (t.Track != track || !t.Alive || !Relevant(t, dir) || Harmless(t, everyOrb)) continue;
            bool active = pos >= t.Start - Reach && pos <= t.End + Reach;
            if (active && !Wanted(t, dir, everyOrb)) continue;
            double dist = Math.Max(0, dir > 0 ? t.Start - pos : pos - t.End);
            if (dist < firstDist - 1e-9 || dist > firstDist + Together) continue;
            switch (t.Sight)
            {
                case Sight.Pickup:
                    if (everyOrb) { wantLane = t.Lane; wantYellow = t.Yellow; }
                    else if (t.Yellow) softLane = t.Lane;
                    else forbid[t.Lane] = true;
                    break;
                case Sight.SpeedPad: softLane ??= t.Lane; break;
                case Sight.ReverseBoostPad: wantLane = t.Lane; break;
                case Sight.ReversePad:
                    if (dir > 0 && !t.Used) wantLane = t.Lane; else forbid[t.Lane] = true;
                    break;
                default: forbid[t.Lane] = true; break;
            }
        }
        int targetLane = lane;
        if (wantLane is int w) targetLane = w;
        else if (forbid[lane] && !forbid[1 - lane]) targetLane = 1 - lane;   // both barred: hopping back and forth helps nothing
        else if (softLane is int sl && !forbid[sl]) targetLane = sl;
        bool targetYellow = wantYellow ?? yellow;

        if (targetLane != lane && !forbidNow[targetLane]) return Buttons.Lane;
        if (targetYellow != yellow && !holdColour) return Buttons.Colour;
        return null;
    }

    static bool Wanted(Thing t, int dir, bool everyOrb) => t.Sight switch
    {
        Sight.Pickup => everyOrb || t.Yellow,
        Sight.ReverseBoostPad => dir < 0,
        Sight.ReversePad => dir > 0 && !t.Used,
        _ => false,
    };

    /// <summary>Not after every orb (the colour stays yellow): yellow orbs and magnets neither help nor harm.</summary>
    static bool Harmless(Thing t, bool everyOrb) => !everyOrb && t.Yellow && t.Sight == Sight.Pickup;

    static bool Relevant(Thing t, int dir) => t.Sight switch
    {
        Sight.ReverseBoostPad => dir < 0,
        _ => true,
    };

    static bool Forbids(Thing t, int dir, bool yellow, out int lane)
    {
        lane = t.Lane;
        return t.Sight switch
        {
            Sight.Pickup => t.Yellow != yellow,
            Sight.SpeedPad or Sight.Tip => false,
            Sight.ReverseBoostPad => false,
            // Riding forward, a pad that has turned the runner back once lets it by.
            Sight.ReversePad => dir < 0,
            _ => true,
        };
    }

    /// <summary>What the lookahead reckons with: each object whose kind asks something of the runner, over the
    /// stretch its kind gives, with the built object of a pickup to see whether it is still there.</summary>
    static List<Thing> Things(LevelLayout layout, LevelBuilder.Built level)
    {
        var order = layout.TracksInRidingOrder().Select(t => t.id).ToList();
        var things = new List<Thing>();
        for (int n = 0; n < layout.objects.Count; n++)
        {
            var o = layout.objects[n];
            var kind = o.Kind;
            int track = order.IndexOf(o.track);
            if (track < 0 || kind == null || kind.Sight == Sight.None) continue;
            var (start, end) = kind.Span(layout, o, level.Tracks[track].Length);
            things.Add(new Thing
            {
                Kind = kind, Sight = kind.Sight, Track = track, Start = start, End = end, Lane = o.lane, Yellow = o.colour == "yellow",
                Go = kind.Sight == Sight.Pickup ? level.Objects[n] : null,
                Moves = kind.Sight != Sight.Tip || o.action != TipPlan.NoAction,
            });
        }
        return things;
    }
}
