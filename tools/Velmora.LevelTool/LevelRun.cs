using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.LevelTool;

/// <summary>The medals one attempt is after, and what it may not do on the way. <see cref="EveryOrb"/> attempts
/// may still leave <see cref="AllowedMisses"/> orbs behind (an unbroken chain fills its meter before the last orb).</summary>
sealed record Goal(string Name, bool EveryOrb, bool NoColourChange, bool Chain, int AllowedMisses = 0)
{
    /// <summary>The chain with as many orbs left behind as an unbroken chain can spare: k orbs score 10k - 45
    /// once k reaches 10, and the meter fills at 7.5 per orb of the level.</summary>
    public static Goal ChainSparing(int orbs)
    {
        int needed = orbs;
        for (int k = 1; k <= orbs; k++)
        {
            int score = 0;
            for (int i = 1; i <= k; i++) score += Math.Min(i, 10);
            if (score >= 7.5f * orbs) { needed = k; break; }
        }
        return new Goal("chain", true, false, true, orbs - needed);
    }

    public static readonly Goal AllMedals = new("every medal", true, true, false);
    public static readonly Goal Orbs = new("every orb", true, false, false);
    public static readonly Goal NoColour = new("no colour change", false, true, false);
    public static readonly Goal ChainEveryOrb = new("chain", true, false, true);
    public static readonly Goal ChainOnly = new("chain", false, false, true);
}

/// <summary>How a ride ended.</summary>
enum Verdict
{
    /// <summary>Touched the finish with the attempt's medals in hand.</summary>
    Finished,
    /// <summary>Killed (normal) or penalised (easy) at <see cref="RideResult.Frame"/>.</summary>
    Hit,
    /// <summary>Rode past an orb the attempt needs; the frame is the closest approach.</summary>
    MissedOrb,
    /// <summary>A tip stands open and waits for its continue press.</summary>
    TipWaiting,
    /// <summary>Reached the finish, but a medal's end condition failed (clock, chain, a tip's colour change).</summary>
    MedalLost,
    /// <summary>A press came while its button was hidden.</summary>
    PressRefused,
    /// <summary>Never reached the finish in the time allowed.</summary>
    OutOfTime,
}

/// <summary>What a ride saw: the verdict, where, and which buttons the player could press on each frame.</summary>
sealed class RideResult
{
    public Verdict Verdict;
    public int Frame;
    public string Where = "";
    public string Cause = "";
    /// <summary>A miss counted at the finish: with pads that turn the runner around, presses long after the
    /// orb was passed may still bring the runner back to it.</summary>
    public bool MissCountedAtFinish;
    /// <summary>For a hit while riding backward: the frame the runner turned back (a reverse pad), else -1; and
    /// whether what it hit was a reverse-arrow block's wall, which only not turning back could have avoided.</summary>
    public int TurnedBackAt = -1;
    public bool HitTheWall;
    /// <summary>For a hit or a miss: which buttons could have avoided it.</summary>
    public bool LaneHelps, ColourHelps;
    /// <summary>For a hit or a miss: the object the runner ran into, or the orb it left behind.</summary>
    public GameObject? Culprit;
    public int FinishFrame = -1;
    public float ClockLeft = float.NaN;
    /// <summary>Seconds of clock the ride used by the touch of the finish, exactly (see <see cref="ClockMeter"/>).</summary>
    public double ClockUsed = double.NaN;
    public int Score, TotalOrbs;
    /// <summary>Frames on which the lane, colour and continue buttons could be pressed, up to the end of the ride.</summary>
    public readonly List<byte> Shown = new();
    /// <summary>State of the level on the frame the next press may first come (see <see cref="LevelRun.Ride"/>).</summary>
    public ulong StateAtWindow;
    public ulong StateAtFrame;
    /// <summary>The presses the lookahead made after the given ones, in frame order (see <see cref="LevelRun.Ride"/>).</summary>
    public readonly List<Replay.Press> Planned = new();

    public const byte LaneShown = 1, ColourShown = 2, ContinueShown = 4;
    public bool Can(int frame, string button) =>
        frame >= 0 && frame < Shown.Count && (Shown[frame] & (button == Buttons.Lane ? LaneShown : button == Buttons.Colour ? ColourShown : ContinueShown)) != 0;
}

/// <summary>
/// One level played headless as a player would: the game's own level builder, its own runner and its own replay
/// driver, at the replay's fixed step. A ride starts from the scene's load every time, so the same presses always
/// give the same ride.
/// </summary>
sealed class LevelRun : IDisposable
{
    public const float Step = FixedClock.Step;
    public const int StepsPerSecond = FixedClock.StepsPerSecond;
    public const int MaxFrames = StepsPerSecond * 150;

    public readonly LevelLayout Layout;
    public readonly Preferences Prefs = new();
    readonly HeadlessHost host;
    public LevelDriver Driver { get; }
    readonly bool reversals;
    readonly Placement placement;
    readonly int rideLimit;

    public LevelRun(LevelLayout layout)
    {
        Layout = layout;
        placement = new Placement(layout);
        host = new HeadlessHost(BuildListFor(layout), Prefs, Step);
        Driver = new LevelDriver(host);
        // Long enough for three times the whole way at the level's speed, and for standing at every tip.
        float length = 0f;
        foreach (var t in placement.Riding) length += placement.Track(t.id).Length;
        int tipCount = layout.objects.Count(o => o.Kind is TipKind);
        rideLimit = Math.Min(MaxFrames, (int)(StepsPerSecond * (3f * length / layout.followSpeed + 10f * tipCount + 10f)));
        // With pads or blocks that turn the runner around, an orb left behind can still be met on the way back:
        // such levels count their misses at the finish only.
        foreach (var o in layout.objects)
            if (o.Kind?.TurnsRunner == true) reversals = true;
    }

    /// <summary>A build list holding only this level, at its own build index.</summary>
    public static List<SceneDefinition> BuildListFor(LevelLayout layout)
    {
        var list = new List<SceneDefinition>(BuildList.Size);
        for (int i = 0; i < BuildList.Size; i++) list.Add(new SceneDefinition($"(empty {i})", null));
        list[layout.buildIndex] = new SceneDefinition(layout.scene, ctx => LevelBuilder.Build(ctx, layout));
        return list;
    }

    public void Open()
    {
        host.World.MakeCurrent();
        if (!Driver.Open(Layout.buildIndex)) throw new InvalidOperationException($"{Layout.scene}: the level did not open");
    }

    sealed class OrbWatch
    {
        public GameObject Go = null!;
        public LevelLayout.ObjectData? Data;
        public float Best = float.MaxValue;
        public int BestFrame;
        public bool BestLaneBase, BestYellow;
        /// <summary>Left behind on purpose, within the attempt's allowance.</summary>
        public bool Spared;
        /// <summary>Not asked of this ride at all (see <see cref="LevelRun.Excused"/>).</summary>
        public bool Excused;
    }

    /// <summary>Called at the top of every frame of a ride, before that frame's presses.</summary>
    public Action<int>? Watch;
    /// <summary>Orbs (by object name) a ride need not take: it is judged on the others.</summary>
    public HashSet<string>? Excused;

    public World World => host.World;

    /// <summary>
    /// Plays <paramref name="presses"/> (sorted by frame) from the start press and watches for the first thing
    /// that spoils <paramref name="goal"/>. After the last press the runner rides on untouched until something
    /// happens, or, from frame <paramref name="planFrom"/> on (when it is not negative), the lookahead presses
    /// what the layout ahead asks for, never closer than <paramref name="planGap"/> frames to the press before;
    /// its presses are listed in <see cref="RideResult.Planned"/>, and riding the given presses followed by
    /// those gives the same ride. <paramref name="windowFrame"/> is the first frame a next press may come; the
    /// level's state there is kept as a fingerprint for the search.
    /// </summary>
    public RideResult Ride(IReadOnlyList<Replay.Press> presses, Goal goal, int windowFrame, int planFrom = -1, int planGap = 1)
    {
        Open();
        var r = new RideResult();
        var lookahead = planFrom >= 0 ? new Lookahead(Layout, Driver.Level) : null;
        int lastPress = presses.Count > 0 ? presses[^1].frame : int.MinValue / 2;
        var level = Driver.Level;
        var runner = level.Runner;
        var follower = level.Follower;
        var orbs = WatchOrbs(runner);
        r.TotalOrbs = orbs.Count;
        int misses = 0;
        var turns = new HashSet<(int, double)>();
        var heading = follower.direction;
        int turnedBackAt = -1;
        var hazards = new List<GameObject>();
        host.World.FindAllWithTag(Tags.Enemy, hazards);
        clockMeter = new ClockMeter(level.Clock, Tips(runner));
        Driver.PressStart();
        int next = 0;
        while (Driver.Frame < rideLimit)
        {
            int frame = Driver.Frame;
            byte shown = 0;
            if (level.LeftButton.gameObject.ActiveInHierarchy) shown |= RideResult.LaneShown;
            if (level.RightButton.gameObject.ActiveInHierarchy) shown |= RideResult.ColourShown;
            bool tipOpen = Driver.ContinueShown != null;
            if (tipOpen) shown |= RideResult.ContinueShown;
            r.Shown.Add(shown);
            Watch?.Invoke(frame);

            if (frame == windowFrame) r.StateAtWindow = Fingerprint(runner, orbs, hazards, lookahead);
            bool continued = false;
            // A press that meets a hidden button because the runner has just been hit reports the hit.
            bool hitNow = layoutIsEasy ? (level.Chain?.HasBrokenChain ?? false) : runner.died;
            while (!hitNow && next < presses.Count && presses[next].frame == frame)
            {
                var p = presses[next];
                if (!r.Can(frame, p.button))
                    return Stop(r, Verdict.PressRefused, frame, runner, $"the {ButtonName(p.button)} button is not shown there");
                Driver.Press(p.button);
                continued |= p.button == Buttons.Continue;
                next++;
            }
            if (lookahead != null && next >= presses.Count && frame >= planFrom && frame - lastPress >= planGap)
            {
                const byte both = RideResult.LaneShown | RideResult.ColourShown;
                string? press = lookahead.Decide(frame, tipOpen && !(Tips(runner)?.ContinuePressed ?? false), (shown & both) == both, goal.EveryOrb);
                if (press != null && r.Can(frame, press))
                {
                    Driver.Press(press);
                    r.Planned.Add(new Replay.Press { frame = frame, button = press });
                    continued |= press == Buttons.Continue;
                    lastPress = frame;
                }
            }
            lookahead?.Observe(continued);
            if (tipOpen && next >= presses.Count && lookahead == null && !(Tips(runner)?.ContinuePressed ?? false))
                return Stop(r, Verdict.TipWaiting, frame, runner, "a tip waits for its continue press");

            if (hitNow && Excused != null && goal.EveryOrb && PassedUntaken(orbs, frame) is { } passed)
                return Missed(r, passed, runner, goal);
            if (hitNow)
            {
                var (cause, place, laneHelps, colourHelps) = CauseOfHit(runner);
                r.LaneHelps = laneHelps; r.ColourHelps = colourHelps && !goal.NoColourChange;
                if (follower.direction == Velmora.Engine.SplineDirection.Backward) r.TurnedBackAt = turnedBackAt;
                r.HitTheWall = cause.EndsWith("reverse-arrow block", StringComparison.Ordinal);
                r.StateAtFrame = Fingerprint(runner, orbs, hazards, lookahead);
                Stop(r, Verdict.Hit, frame, runner, cause);
                r.Culprit = lastHit;
                if (place != null) r.Where = place;
                return r;
            }
            if (runner.ReachedFinish) return AtFinish(r, goal, frame, runner, orbs);
            if (follower.direction != heading)
            {
                heading = follower.direction;
                if (heading == Velmora.Engine.SplineDirection.Backward) turnedBackAt = frame;
                // Turned back where it turned back before: the runner goes round in a loop between its pads.
                if (heading == Velmora.Engine.SplineDirection.Backward && !turns.Add((runner.currentSplineIndex, Math.Round(follower.Percent, 2))))
                {
                    r.LaneHelps = true;
                    r.StateAtFrame = Fingerprint(runner, orbs, hazards, lookahead);
                    return Stop(r, Verdict.Hit, frame, runner, "turns back at the same reverse pad again, riding in a loop,");
                }
            }

            if (goal.EveryOrb) WatchMisses(orbs, runner, frame);
            if (goal.EveryOrb && !reversals && !MagnetPulling(runner))
            {
                var missed = FirstMissed(orbs, runner, early: true);
                if (missed != null && misses < goal.AllowedMisses) { missed.Spared = true; misses++; missed = null; }
                if (missed != null)
                {
                    r.StateAtFrame = Fingerprint(runner, orbs, hazards, lookahead);
                    return Missed(r, missed, runner, goal);
                }
            }
            Driver.Step();
            clockMeter.Observe(follower.follow);
        }
        return Stop(r, Verdict.OutOfTime, Driver.Frame, runner, $"is not at the finish after {rideLimit / StepsPerSecond} s");
    }

    bool layoutIsEasy => Layout.isEasyMode;
    ClockMeter? clockMeter;

    static InstructionsScript? Tips(PlayerScript runner) => runner.GetComponent<InstructionsScript>();


    static string ButtonName(string b) => b == Buttons.Lane ? "lane" : b == Buttons.Colour ? "colour" : "continue";

    RideResult Stop(RideResult r, Verdict v, int frame, PlayerScript runner, string cause)
    {
        r.Verdict = v;
        r.Frame = frame;
        r.Cause = cause;
        r.Where = placement.Describe(runner.currentSplineIndex, Driver.Level.Follower.Percent, runner.Switch ? 0 : 1);
        r.Score = Driver.Level.EndLevel.playerbOrbScore;
        return r;
    }

    RideResult AtFinish(RideResult r, Goal goal, int frame, PlayerScript runner, List<OrbWatch> orbs)
    {
        r.FinishFrame = frame;
        var level = Driver.Level;
        if (goal.EveryOrb)
        {
            int left = 0;
            foreach (var o in orbs) if (o.Go.ActiveSelf && !o.Excused) left++;
            var missed = left > goal.AllowedMisses ? FirstMissed(orbs, runner, early: false) : null;
            if (missed != null)
            {
                r.MissCountedAtFinish = true;
                return Missed(r, missed, runner, goal);
            }
        }
        // The clock stops at the touch; it reads what the medal will read.
        if (level.Clock != null) { r.ClockLeft = level.Clock.currentTime; r.ClockUsed = clockMeter?.Used ?? double.NaN; }
        if (goal.EveryOrb && !Layout.isEasyMode && !(r.ClockLeft > 0f))
            return Stop(r, Verdict.MedalLost, frame, runner,
                $"every orb is taken, but the clock ran out: this ride uses {Seconds((float)r.ClockUsed)} of clock and the layout gives {Seconds(Layout.clockSeconds)} (its par would be {Seconds((float)Par.ClockFor(r.ClockUsed))})");
        if (goal.NoColourChange && runner.DidChangeColour)
            return Stop(r, Verdict.MedalLost, frame, runner, "the colour was changed on the way (a tip that changes the colour costs this medal)");
        if (goal.Chain && !(level.Chain?.ChainAchieved ?? false))
            return Stop(r, Verdict.MedalLost, frame, runner, $"the chain meter was not filled ({orbs.Count} orbs; an unbroken chain needs at least 18)");
        r.Verdict = Verdict.Finished;
        r.Frame = frame;
        r.Score = level.EndLevel.playerbOrbScore;
        r.Where = "the finish";
        return r;
    }

    static string Seconds(float s) => s.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s";

    RideResult Missed(RideResult r, OrbWatch o, PlayerScript runner, Goal goal)
    {
        bool orbYellow = o.Go.tag == Tags.CoinYellow;
        int orbLane = o.Data?.lane ?? 0;
        r.LaneHelps = o.BestLaneBase != (orbLane == 0);
        r.ColourHelps = o.BestYellow != orbYellow && !goal.NoColourChange;
        string colour = orbYellow ? "yellow" : "blue";
        Stop(r, Verdict.MissedOrb, o.BestFrame, runner, $"misses the {colour} orb");
        r.Culprit = o.Go;
        r.Where = placement.DescribeObject(o.Data);
        return r;
    }

    List<OrbWatch> WatchOrbs(PlayerScript runner)
    {
        var list = new List<OrbWatch>();
        var parent = runner.PickUpPoint_parent;
        if (parent == null) return list;
        foreach (var go in host.World.AllObjects)
        {
            if (go.tag is not (Tags.CoinYellow or Tags.CoinBlue) || !go.ActiveInHierarchy) continue;
            list.Add(new OrbWatch { Go = go, Data = placement.ObjectBuiltAs(Driver.Level, go), Excused = Excused?.Contains(go.name) ?? false });
        }
        return list;
    }

    static void WatchMisses(List<OrbWatch> orbs, PlayerScript runner, int frame)
    {
        var at = runner.transform.position;
        foreach (var o in orbs)
        {
            if (!o.Go.ActiveSelf) continue;
            float d = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(o.Go.transform.position.X, o.Go.transform.position.Y));
            if (d < o.Best)
            {
                o.Best = d; o.BestFrame = frame;
                o.BestLaneBase = runner.Switch; o.BestYellow = runner.PlayerColourYellow;
            }
        }
    }

    /// <summary>An orb still there that the runner came close to and has left well behind.</summary>
    static OrbWatch? FirstMissed(List<OrbWatch> orbs, PlayerScript runner, bool early)
    {
        var at = runner.transform.position;
        OrbWatch? first = null;
        foreach (var o in orbs)
        {
            if (!o.Go.ActiveSelf || o.Excused || o.Spared && early) continue;
            if (early)
            {
                if (o.Best > 3f) continue;
                float d = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(o.Go.transform.position.X, o.Go.transform.position.Y));
                if (d < 6f) continue;
            }
            if (first == null || o.BestFrame < first.BestFrame) first = o;
        }
        return first;
    }

    /// <summary>The first orb the runner came close to and passed, some frames ago, without taking it.</summary>
    static OrbWatch? PassedUntaken(List<OrbWatch> orbs, int frame)
    {
        OrbWatch? first = null;
        foreach (var o in orbs)
            if (o.Go.ActiveSelf && !o.Excused && o.Best <= 3f && o.BestFrame < frame - 4 && (first == null || o.BestFrame < first.BestFrame)) first = o;
        return first;
    }

    static bool MagnetPulling(PlayerScript runner) => runner.magnetCoroutine is { IsRunning: true };

    GameObject? lastHit;

    /// <summary>What the runner just ran into, and which of its two buttons could have kept it clear.</summary>
    (string cause, string? place, bool lane, bool colour) CauseOfHit(PlayerScript runner)
    {
        var at = runner.transform.position;
        GameObject? nearest = null;
        float best = float.MaxValue;
        foreach (var go in host.World.AllObjects)
        {
            if (go.tag is not (Tags.Enemy or Tags.NoLaneChange or Tags.CoinYellow or Tags.CoinBlue or Tags.YellowMagnet or Tags.BlueMagnet)) continue;
            float d = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(go.transform.position.X, go.transform.position.Y));
            if (d < best) { best = d; nearest = go; }
        }
        lastHit = nearest;
        string verb = runner.inEasyModeLevel ? "penalised by the " : "killed by the ";
        if (nearest == null) return (verb + "hit", null, true, true);
        var data = placement.ObjectBuiltAs(Driver.Level, nearest);
        bool wrongColour = nearest.tag is Tags.CoinYellow or Tags.CoinBlue or Tags.YellowMagnet or Tags.BlueMagnet;
        return data != null
            ? (verb + Placement.KindName(data), placement.DescribeObject(data), true, wrongColour)
            : (verb + nearest.name, null, true, wrongColour);
    }

    /// <summary>A fingerprint of everything that shapes the rest of the ride.</summary>
    ulong Fingerprint(PlayerScript runner, List<OrbWatch> orbs, List<GameObject> hazards, Lookahead? lookahead)
    {
        var h = new HashCode();
        if (lookahead != null) h.Add(lookahead.Memory);
        var f = Driver.Level.Follower;
        h.Add(runner.currentSplineIndex);
        h.Add(Math.Round(f.Percent, 5));
        h.Add(MathF.Round(f.followSpeed, 2));
        h.Add(f.follow); h.Add(f.direction);
        h.Add(runner.Switch); h.Add(runner.PlayerColourYellow); h.Add(runner.DidChangeColour);
        h.Add(runner.died); h.Add(runner.isTransitioning); h.Add(MagnetPulling(runner));
        h.Add(Driver.Level.EndLevel.playerbOrbScore);
        var tips = Tips(runner);
        if (tips != null) { h.Add(tips.OpenedTips); h.Add(tips.InsideZone); h.Add(tips.ContinuePressed); }
        ulong mask = 0;
        for (int i = 0; i < orbs.Count; i++)
            if (orbs[i].Go.ActiveSelf) mask ^= (ulong)(i + 1) * 0x9E3779B97F4A7C15UL;
        h.Add(mask);
        foreach (var e in hazards)
        {
            h.Add(e.ActiveInHierarchy);
            h.Add(MathF.Round(e.transform.position.X, 2)); h.Add(MathF.Round(e.transform.position.Y, 2));
        }
        int lo = h.ToHashCode();
        var h2 = new HashCode();
        h2.Add(lo); h2.Add(orbs.Count); h2.Add(mask.GetHashCode());
        return (uint)lo | ((ulong)(uint)h2.ToHashCode() << 32);
    }

    /// <summary>Positions of the enemies that move by themselves, ridden for some frames with the runner waiting at the start.</summary>
    public List<(LevelLayout.ObjectData? placed, List<Vector2> points)> IdleTraces(int frames)
    {
        Open();
        var enemies = new List<GameObject>();
        host.World.FindAllWithTag(Tags.Enemy, enemies);
        var traces = new List<Vector2>[enemies.Count];
        for (int i = 0; i < traces.Length; i++) traces[i] = new List<Vector2>();
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < enemies.Count; i++)
                if (enemies[i].ActiveInHierarchy && f % 2 == 0) traces[i].Add(enemies[i].transform.position.XY());
            host.Step();
        }
        var moving = new List<(LevelLayout.ObjectData?, List<Vector2>)>();
        for (int i = 0; i < enemies.Count; i++)
        {
            var t = traces[i];
            if (t.Count > 1 && t.Exists(q => Vector2.Distance(q, t[0]) > 0.05f)) moving.Add((placement.ObjectBuiltAs(Driver.Level, enemies[i]), t));
        }
        return moving;
    }

    public List<(LevelLayout.ObjectData? placed, EnemyDashAI dash)> DashEnemies()
    {
        Open();
        var list = new List<(LevelLayout.ObjectData?, EnemyDashAI)>();
        foreach (var d in host.World.FindAll<EnemyDashAI>()) list.Add((placement.ObjectBuiltAs(Driver.Level, d.gameObject), d));
        return list;
    }

    public void Dispose()
    {
        host.World.MakeCurrent();
        host.Dispose();
    }
}

/// <summary>The button names of a replay's presses: the two control buttons and the open tip's continue button.</summary>
static class Buttons
{
    public const string Lane = "left", Colour = "right", Continue = "continue";
}
