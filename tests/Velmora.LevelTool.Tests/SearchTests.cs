using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using static Velmora.LevelTool.Tests.Layouts;

namespace Velmora.LevelTool.Tests;

public class SearchTests
{
    public SearchTests() { Log.WriteToConsole = false; }

    static List<Replay.Press> Presses(params (int frame, string button)[] list) =>
        list.Select(p => new Replay.Press { frame = p.frame, button = p.button }).ToList();

    // A patrol enemy that crosses lanes at two gates meets the runner on the base lane, and a still enemy on the
    // offset lane stands just before the meeting: only a lane change in the short stretch between the two
    // gets through.
    static LevelLayout PatrolAndStillEnemy() => Straight(
        Obj("enemy", 0.47, 1) + Obj("gate", 0.40) + Obj("gate", 0.60) + Obj("patrolEnemy", 0.5, 1, ", \"circuit\": true"));

    [Fact]
    public void AMovingEnemyIsPassedByTimingTheLaneChange_AndThePlayedBackReplayEarnsEveryMedal()
    {
        var layout = PatrolAndStillEnemy();
        using var run = new LevelRun(layout);
        var untouched = run.Ride(Presses(), Goal.AllMedals, 0);
        Assert.Equal(Verdict.Hit, untouched.Verdict);
        Assert.Contains("patrol enemy", untouched.Cause);

        var res = LevelSearch.Run("patrol.json", layout, new SearchOptions());
        Assert.True(res.Proven, string.Join("\n", LevelSearch.Report(res)));
        var presses = res.Replay!.attempts.Single().presses;
        Assert.NotEmpty(presses);

        // The same presses a little earlier run into the still enemy, a little later into the patrol: the
        // lane change had to be timed.
        foreach (int shift in new[] { -24, 24 })
        {
            var moved = presses.Select(p => new Replay.Press { frame = p.frame + shift, button = p.button }).ToList();
            Assert.Equal(Verdict.Hit, run.Ride(moved, Goal.AllMedals, 0).Verdict);
        }
    }

    // A tip stops the runner before a stretch whose base lane is walled with enemies; the tip's continue press
    // moves it to the offset lane, where a patrol enemy crossing lanes at two gates comes by. Continuing at once
    // meets the patrol; standing at the tip until it has gone by does not.
    static LevelLayout TipBeforeAPatrol()
    {
        string wall = "";
        for (double p = 0.34; p < 0.69; p += 0.025) wall += Obj("enemy", Math.Round(p, 3), 0);
        return Straight(Obj("tip", 0.2, 0, ", \"action\": \"lane\"") + Obj("orb", 0.3, 1, ", \"colour\": \"yellow\"") + wall +
                        Obj("gate", 0.40) + Obj("gate", 0.60) + Obj("patrolEnemy", 0.58, 0, ", \"circuit\": true"));
    }

    [Fact]
    public void AMovingEnemyIsLetByWaitingAtATip_TheContinuePressBeingPartOfTheReplay()
    {
        var layout = TipBeforeAPatrol();
        using var run = new LevelRun(layout);
        var stop = run.Ride(Presses(), Goal.AllMedals, 0);
        Assert.Equal(Verdict.TipWaiting, stop.Verdict);
        var atOnce = run.Ride(Presses((stop.Frame, Buttons.Continue)), Goal.AllMedals, 0);
        Assert.Equal(Verdict.Hit, atOnce.Verdict);
        Assert.Contains("patrol enemy", atOnce.Cause);

        var res = LevelSearch.Run("tip.json", layout, new SearchOptions());
        Assert.True(res.Proven, string.Join("\n", LevelSearch.Report(res)));
        var continues = res.Replay!.attempts.Single().presses.Where(p => p.button == Buttons.Continue).ToList();
        var wait = Assert.Single(continues);
        Assert.True(wait.frame > stop.Frame + 32, $"continued at frame {wait.frame}, the tip opened at {stop.Frame}");
    }

    [Fact]
    public void ALayoutWithNoWayThroughIsReportedWithTheMedalAndThePlace()
    {
        // Enemies across both lanes at the same spot. The layout's own check refuses such a file, so the second
        // enemy is moved there after the read: the search must still say what it meets.
        var layout = Straight(Obj("orb", 0.2, 0, ", \"colour\": \"yellow\"") + Obj("enemy", 0.5, 0) + Obj("enemy", 0.7, 1));
        layout.objects[2].percent = 0.5;
        var res = LevelSearch.Run("wall.json", layout, new SearchOptions());
        Assert.False(res.Proven);
        Assert.Null(res.Replay);
        Assert.Equal(MedalKeys.NormalKinds, res.Missing);
        var attempt = res.Attempts.First();
        Assert.False(attempt.Found);
        Assert.False(attempt.GaveUp);   // the search ran out of ways, not out of budget
        string report = string.Join("\n", LevelSearch.Report(res));
        Assert.Contains("NO WAY THROUGH", report);
        Assert.Contains("killed by the enemy at track a 50%", report);
    }

    // Yellow orbs on alternating lanes, one every 0.3 s of riding.
    static LevelLayout Zigzag(bool easy)
    {
        string orbs = "";
        for (int i = 0; i < 10; i++) orbs += Obj("orb", 0.2 + 0.05 * i, i % 2, ", \"colour\": \"yellow\"");
        return Straight(orbs, easy);
    }

    [Theory]
    [InlineData(false, 0.2f, true)]
    [InlineData(false, 0.25f, true)]
    [InlineData(false, 0.45f, false)]
    [InlineData(true, 0.2f, true)]
    [InlineData(true, 0.45f, false)]
    public void NoTwoPressesComeCloserThanTheGapFloor(bool easy, float gap, bool reachable)
    {
        var layout = Zigzag(easy);
        var options = new SearchOptions { NormalGap = easy ? 0.01f : gap, EasyGap = easy ? gap : 0.01f };
        using var run = new LevelRun(layout);
        // Every orb without a break (ten orbs are too few for the chain meter, which is beside the point here).
        var found = ReplaySearch.Find(run, Goal.Orbs, options);
        Assert.Equal(reachable, found.Found);
        if (!reachable)
        {
            Assert.Contains($"{gap:0.00} s apart", found.Describe());
            return;
        }
        Assert.True(found.Presses.Count >= 9);
        for (int i = 1; i < found.Presses.Count; i++)
            Assert.True((found.Presses[i].frame - found.Presses[i - 1].frame) * LevelRun.Step >= gap - 1e-6,
                $"presses {i - 1} and {i} are {(found.Presses[i].frame - found.Presses[i - 1].frame)} frames apart");
    }

    // Thirty orbs on alternating lanes, a colour change every fourth, a still enemy beside every fifth: a press
    // or two before every orb, the way a long late level asks for them.
    static LevelLayout LongWeave(bool easy)
    {
        string objects = "";
        const int length = 300;
        for (int i = 0; i < 30; i++)
        {
            double p = Math.Round(0.08 + i * 8.0 / length, 4);
            objects += Obj("orb", p, i % 2, $", \"colour\": \"{(i / 4 % 2 == 0 ? "yellow" : "blue")}\"");
            if (i % 5 == 2) objects += Obj("enemy", p, 1 - i % 2);
        }
        return Straight(objects, easy, length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReadingTheLayoutAheadFindsALongLevelWithinABudgetTheBlindSearchRunsOutOf(bool easy)
    {
        var layout = LongWeave(easy);
        var goal = easy ? Goal.ChainEveryOrb : Goal.Orbs;
        using var run = new LevelRun(layout);
        var planned = ReplaySearch.Find(run, goal, new SearchOptions { Budget = 5 });
        Assert.True(planned.Found, planned.Describe());
        Assert.True(planned.Presses.Count >= 29, $"{planned.Presses.Count} presses");
        float gap = easy ? 0.35f : 0.2f;
        for (int i = 1; i < planned.Presses.Count; i++)
            Assert.True((planned.Presses[i].frame - planned.Presses[i - 1].frame) * LevelRun.Step >= gap - 1e-6);

        // Pressing only where a ride went wrong, one fault at a time, needs a ride or more for every press.
        var blind = ReplaySearch.Find(run, goal, new SearchOptions { Budget = 5, Plan = false });
        Assert.False(blind.Found);
        Assert.True(blind.GaveUp, blind.Describe());
        var patient = ReplaySearch.Find(run, goal, new SearchOptions { Plan = false });
        Assert.True(patient.Found, patient.Describe());
        Assert.True(patient.Rides > 2 * planned.Rides, $"blind {patient.Rides} rides, planned {planned.Rides}");
    }

    [Fact]
    public void TheLookaheadsPressesRiddenAsGivenPressesGiveTheSameRide()
    {
        int plannedPresses = 0;
        foreach (var layout in new[] { LongWeave(false), LongWeave(true), TipBeforeAPatrol(), PatrolAndStillEnemy() })
        {
            using var run = new LevelRun(layout);
            // From the start, and from a press the search made itself partway along.
            foreach (var given in new[] { Presses(), Presses((64, Buttons.Lane)) })
            {
                int from = given.Count == 0 ? 0 : given[^1].frame + 13;
                var planned = run.Ride(given, Goal.Orbs, from, from, 13);
                var all = given.Concat(planned.Planned).ToList();
                plannedPresses += planned.Planned.Count;
                Assert.All(planned.Planned, q => Assert.True(q.frame >= from));
                var plain = run.Ride(all, Goal.Orbs, from);
                Assert.Equal((planned.Verdict, planned.Frame, planned.Cause, planned.Where, planned.Score),
                             (plain.Verdict, plain.Frame, plain.Cause, plain.Where, plain.Score));
                Assert.Equal(planned.Shown, plain.Shown);
            }
        }
        Assert.True(plannedPresses >= 60, $"the lookahead pressed {plannedPresses} times");
    }
}

public class PressWindowTests
{
    public PressWindowTests() { Log.WriteToConsole = false; }

    // A still enemy on the offset lane, then one on the base lane a little further on: the lane change has to
    // come between the two, and the room between them is the press's window.
    static LevelLayout Slot(double apart, bool easy = false) => Straight(Obj("enemy", 0.45, 1) + Obj("enemy", Math.Round(0.45 + apart, 4), 0), easy);

    /// <summary>
    /// Room for a person's aim: where the slot is wide the press is placed in its middle and its window, kept in
    /// the replay, reaches the margin both ways; where it is narrower than the margin the layout is refused with
    /// the press named, and no replay is made of it.
    /// </summary>
    [Theory]
    [InlineData(0.03, false)]
    [InlineData(0.06, true)]
    public void APressIsPlacedInTheMiddleOfItsWindow_AndASlotNarrowerThanTheMarginIsRefusedNamingThePress(double apart, bool roomy)
    {
        var res = LevelSearch.Run("slot.json", Slot(apart), new SearchOptions());
        string report = string.Join("\n", LevelSearch.Report(res));
        Assert.Equal(roomy, res.Proven);
        if (!roomy)
        {
            Assert.Null(res.Replay);
            Assert.Contains("REFUSED: press 1 (lane at ", report);
            Assert.Contains("narrower than -50 ms to +50 ms", report);
            return;
        }
        var press = Assert.Single(res.Replay!.attempts.Single().presses);
        int margin = Replay.MarginSteps(easy: false);
        Assert.True(press.frame - press.earliest >= margin && press.latest - press.frame >= margin, $"window {press.earliest} to {press.latest} around {press.frame}");
        Assert.InRange(press.latest - press.frame - (press.frame - press.earliest), -1, 1);
        // The window is what it says: its ends work, a step beyond the early end does not.
        using var run = new LevelRun(Slot(apart));
        Assert.Equal(Verdict.Finished, run.Ride(new List<Replay.Press> { new() { frame = press.earliest, button = Buttons.Lane } }, Goal.AllMedals, -1).Verdict);
        Assert.Equal(Verdict.Finished, run.Ride(new List<Replay.Press> { new() { frame = press.latest, button = Buttons.Lane } }, Goal.AllMedals, -1).Verdict);
        Assert.NotEqual(Verdict.Finished, run.Ride(new List<Replay.Press> { new() { frame = press.earliest - 1, button = Buttons.Lane } }, Goal.AllMedals, -1).Verdict);
    }
}
