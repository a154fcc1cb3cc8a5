using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Scenes;
using static Velmora.LevelTool.Tests.Layouts;

namespace Velmora.LevelTool.Tests;

/// <summary>A normal level's clock is a par: what a clean ride that takes every boost uses, and a second more.</summary>
public class ParTests
{
    public ParTests() { Log.WriteToConsole = false; }

    // A tip whose continue moves the runner to the offset lane, then a speed pad back on the base lane and
    // orbs on the offset lane: a ride that only continues takes every orb, but keeps the clock running seconds
    // longer than one that changes lane for the pad and back. The clock it comes with is far looser than any ride.
    static LevelLayout TipThenPad()
    {
        string orbs = "";
        for (int i = 0; i < 6; i++) orbs += Obj("orb", Math.Round(0.4 + 0.08 * i, 2), 1, ", \"colour\": \"yellow\"");
        return Straight(Obj("tip", 0.06, 0, ", \"action\": \"lane\"") + Obj("speedPad", 0.2, 0) + orbs, length: 240);
    }

    /// <summary>
    /// The clock a ride uses is counted in the steps the clock ran, both on the layout's own clock and on the open
    /// clock the recorder rides with. Read off a float of 100000 s instead, each 1/120 s step would count as
    /// 1/128 s and the par would come out short of the ride.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheClockARideUsesIsCountedExactly_TheTipsWaitLeftOut(bool openClock)
    {
        var layout = TipThenPad();
        using var run = new LevelRun(layout);
        int waiting = 0, moving = -1;
        run.Watch = frame =>
        {
            var level = run.Driver.Level;
            if (openClock && frame == 0) level.Clock!.currentTime = 100000f;
            if (moving < 0 && level.Follower.follow) moving = frame;
            if (level.Runner.GetComponent<InstructionsScript>()!.TipWaiting) waiting++;
        };
        var ride = run.Ride([], Goal.Orbs, -1, 0, 30);
        Assert.Equal(Verdict.Finished, ride.Verdict);
        Assert.True(waiting > 30, $"the tip waited {waiting} steps");
        double step = 1.0 / LevelRun.StepsPerSecond;
        // The clock starts as the runner sets off, after the start press's short show, and stops at the touch.
        Assert.True(moving > 0);
        double riding = (ride.FinishFrame - moving - waiting) * step;
        Assert.InRange(ride.ClockUsed, riding - 2 * step, riding + 2 * step);
        if (!openClock) Assert.InRange(ride.ClockUsed, layout.clockSeconds - ride.ClockLeft - step, layout.clockSeconds - ride.ClockLeft + step);
        else Assert.True(100000f - ride.ClockLeft < ride.ClockUsed - 0.2, "an open float clock reads short");
    }

    /// <summary>
    /// The search sets the clock to the par of the replay it writes: every press the margin early or late still
    /// beats it with a second in hand and no more than a second and a half; a ride that leaves out the speed pad
    /// loses the clock medal.
    /// </summary>
    [Fact]
    public void TheSearchSetsTheClockToItsReplaysPar_WhichTheMarginBeatsAndSkippingThePadDoesNot()
    {
        var layout = TipThenPad();
        float loose = layout.clockSeconds;
        var res = LevelSearch.Run("par.json", layout, new SearchOptions());
        Assert.True(res.Proven, string.Join("\n", LevelSearch.Report(res)));
        Assert.Equal(loose, res.ClockBefore);
        Assert.Equal(Par.ClockFor(res.ClockUsed), layout.clockSeconds);
        Assert.Contains(LevelSearch.Report(res), l => l.Contains("par " + layout.clockSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s"));

        var attempt = res.Replay!.attempts.Single();
        int margin = Replay.MarginSteps(false);
        using var host = new HeadlessHost(LevelRun.BuildListFor(layout), new Preferences(), FixedClock.Step);
        var driver = new LevelDriver(host);
        foreach (var timing in new[] { PlayTiming.Exact, PlayTiming.Shifted(-margin), PlayTiming.Shifted(margin), PlayTiming.AtRate(30) })
        {
            Assert.True(driver.Open(layout.buildIndex));
            Assert.True(driver.Play(attempt, timing, LevelRun.MaxFrames));
            Assert.InRange(driver.Level.Clock!.currentTime, Par.Margin - 0.01, Par.Margin + 0.51);
        }

        using var run = new LevelRun(layout);
        var tip = run.Ride([], Goal.Orbs, -1);
        Assert.Equal(Verdict.TipWaiting, tip.Verdict);
        var padLeftOut = run.Ride([new Replay.Press { frame = tip.Frame, button = Buttons.Continue }], Goal.Orbs, -1);
        Assert.Equal(Verdict.MedalLost, padLeftOut.Verdict);
        Assert.Contains("the clock ran out", padLeftOut.Cause);
        Assert.True(padLeftOut.ClockUsed > layout.clockSeconds + 0.5, $"without the pad the ride uses {padLeftOut.ClockUsed:0.00} s of clock");
    }
}
