/*
 * Checks what happens when the runner touches orbs, enemies, magnets, zones and portals, in normal
 * and easy levels. Most tests describe a layout to a RunnerFixture, launch with StartRun, let
 * RidePast step the game beyond the object, and then read the runner, follower, score and sound
 * state from the fixture. RidePast also ends on a death or a penalty stop, so each test that uses
 * it must still assert which outcome it got. Two penalty tests skip the ride and start
 * TriggerRedFeedback directly. Placed objects are read back through fx.items in the order the
 * layout added them.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Tests;

/// <summary>The contact table: orbs of each colour in each mode, hits, zones, portals, and the easy-mode penalty.</summary>
public class RunnerContactTests
{
    /// <summary>
    /// Distance along track 0 of the object under test. RidePast(fx, OrbAt) waits for X above 5.5,
    /// so the contact at 5 has been stepped through by then.
    /// </summary>
    const float OrbAt = 5f;

    /// <summary>Rides track 0 until the runner has passed the given distance (or died, or stopped for a penalty).</summary>
    static void RidePast(RunnerFixture fx, float at) =>
        Assert.True(fx.StepUntil(() => fx.runner.transform.position.X > at + 0.5f || fx.runner.died || fx.runner.RedFeedbackActive, 200));

    /// <summary>
    /// The rows cross both modes with both colours, and each pairs the orb with a runner of the
    /// same colour.
    /// </summary>
    [Theory]
    [InlineData(false, Tags.CoinYellow, true)]
    [InlineData(false, Tags.CoinBlue, false)]
    [InlineData(true, Tags.CoinYellow, true)]
    [InlineData(true, Tags.CoinBlue, false)]
    public void AnOrbOfTheRunnersColour_IsCounted_HiddenAndBurst(bool easy, string orbTag, bool runnerYellow)
    {
        using var fx = new RunnerFixture(l => { l.EasyMode = easy; l.Orb(orbTag, 0, OrbAt); });
        fx.StartRun();
        // The run begins yellow, so one press makes the runner blue. Without it the blue rows
        // would meet a wrong orb and test the punishment instead.
        if (!runnerYellow) fx.PressColour();

        RidePast(fx, OrbAt);

        var orb = fx.items[0];
        Assert.False(orb.ActiveSelf);
        Assert.False(fx.runner.died);
        Assert.False(fx.runner.RedFeedbackActive);
        // The point goes to one counter or the other: a normal level raises the level end's orb
        // score, an easy level leaves that at 0 and raises the chain's score.
        Assert.Equal(easy ? 0 : 1, fx.endLevel.playerbOrbScore);
        if (easy) Assert.Equal(1, fx.chain!.currentScore);
        Assert.Equal(1, fx.Copies(orbTag == Tags.CoinYellow ? "PickupYellow" : "PickupBlue"));
        Assert.Equal(1, fx.OneShots(fx.sfx1, "coin"));
    }

    /// <summary>
    /// Pickups in quick succession move up coinPickupSteps one clip at a time, and a long enough
    /// pause between two pickups returns to the first clip.
    /// </summary>
    [Fact]
    public void OrbsTakenInARun_ClimbTheScaleAndHoldItsTop_AndARunThatBrokeStartsAgainAtTheBottom()
    {
        using var fx = new RunnerFixture(l => l.Orb(Tags.CoinYellow, 0, 2f).Orb(Tags.CoinYellow, 0, 3f).Orb(Tags.CoinYellow, 0, 4f)
                                               .Orb(Tags.CoinYellow, 0, 5f).Orb(Tags.CoinYellow, 1, 8f));
        // Three clips against four close orbs: the fourth pickup would index past the array, so it
        // has to repeat the last clip, coin3.
        fx.runner.coinPickupSteps = new[] { fx.Clip("coin"), fx.Clip("coin2"), fx.Clip("coin3") };
        fx.StartRun();
        RidePast(fx, 5f);
        // The name filter "coin" matches coin2 and coin3 too, so this list holds the whole pickup
        // sequence in order.
        Assert.Equal(new[] { "coin", "coin2", "coin3", "coin3" }, fx.OneShotNames(fx.sfx1, "coin"));
        // the next orb is more than a second of riding away, across the gap
        Assert.True(fx.StepUntil(() => !fx.items[4].ActiveSelf || fx.runner.died, 400));
        Assert.Equal(new[] { "coin", "coin2", "coin3", "coin3", "coin" }, fx.OneShotNames(fx.sfx1, "coin"));
    }

    [Fact]
    public void TheColourButtonSoundsTheColourItTurnsTo_AndTheLaneFlickStaysCentredOnATrackAcrossTheScreen()
    {
        using var fx = new RunnerFixture();
        fx.runner.ChangeColourToYellowSound = fx.Clip("colour-yellow");
        fx.runner.ChangeColourToBlueSound = fx.Clip("colour-blue");
        // The left and right clips are set only so that a wrong choice would show: if either
        // played, its name would appear in the list checked at the end.
        fx.runner.SwapLinesLeftSound = fx.Clip("lanes-left");
        fx.runner.SwapLinesRightSound = fx.Clip("lanes-right");
        fx.StartRun();
        fx.PressColour();
        fx.Step();
        fx.PressColour();
        fx.Step();
        // The runner starts yellow, so the first press sounds blue and the second yellow: the clip
        // follows the new colour, not the one being left.
        Assert.Equal(new[] { "colour-blue", "colour-yellow" }, fx.OneShotNames(fx.sfx1, "colour"));
        fx.PressLane();
        fx.Step();
        // the fixture's tracks run along the screen's width, so their lanes lie above and below each other
        Assert.Equal(new[] { "lanes" }, fx.OneShotNames(fx.sfx1, "lanes"));
    }

    [Theory]
    [InlineData(Tags.CoinBlue, true)]
    [InlineData(Tags.CoinYellow, false)]
    public void NormalLevel_AWrongOrbKills_AndStaysUncounted(string orbTag, bool runnerYellow)
    {
        using var fx = new RunnerFixture(l => l.Orb(orbTag, 0, OrbAt));
        fx.StartRun();
        if (!runnerYellow) fx.PressColour();

        RidePast(fx, OrbAt);

        Assert.True(fx.runner.died);
        // A deadly orb is not consumed. It stays active and adds nothing to the score, unlike the
        // wrong orb of an easy level, which is hidden and counted.
        Assert.True(fx.items[0].ActiveSelf);
        Assert.Equal(0, fx.endLevel.playerbOrbScore);
        Assert.False(fx.follower.follow);
    }

    [Fact]
    public void EasyLevel_AWrongOrb_StopsTheRunner_TurnsItToTheOrbsColour_BreaksTheChain_AndStillCountsIt()
    {
        // The yellow orb at 2 puts one point on the chain before the blue one at 5 breaks it. That
        // makes a break that wiped the score (1) distinguishable from one that kept it (2).
        using var fx = new RunnerFixture(l => { l.EasyMode = true; l.Orb(Tags.CoinYellow, 0, 2f).Orb(Tags.CoinBlue, 0, OrbAt); });
        fx.StartRun();
        RidePast(fx, OrbAt);

        Assert.True(fx.runner.RedFeedbackActive);
        Assert.Equal(0f, fx.follower.followSpeed);
        Assert.False(fx.runner.PlayerColourYellow);
        Assert.True(fx.runner.DidChangeColour);
        // Broken first, then this orb counted: the chain restarts at 1 on top of the earlier orb's point.
        Assert.True(fx.chain!.HasBrokenChain);
        Assert.Equal(1, fx.chain.currentComboMultiplier);
        Assert.Equal(2, fx.chain.currentScore);
        Assert.False(fx.items[1].ActiveSelf);
        Assert.Equal(1, fx.Copies("PickupBlue"));
        Assert.Equal(1, fx.Copies("RedParticles"));
        Assert.Equal(0, fx.endLevel.playerbOrbScore);

        // The penalty holds the runner for half a second; the extra frame lets the sequence finish
        // its restoring work once the wait has run out.
        fx.StepSeconds(0.5f);
        fx.Step();
        Assert.False(fx.runner.RedFeedbackActive);
        Assert.Equal(RunnerFixture.CruiseSpeed, fx.follower.followSpeed);
        Assert.Equal(SplineDirection.Forward, fx.follower.direction);
    }

    /// <summary>
    /// Each enemy contact flips the lane, even during a penalty stop, but only the first contact
    /// starts a stop, a particle burst and a vibration.
    /// </summary>
    [Fact]
    public void EasyLevel_AHitForcesALaneChange_AndASecondHitInsideThePauseAddsNoNewStop()
    {
        using var fx = new RunnerFixture(l => { l.EasyMode = true; l.Trigger(Tags.Enemy, 0, OrbAt); });
        fx.StartRun();
        RidePast(fx, OrbAt);

        Assert.True(fx.runner.RedFeedbackActive);
        Assert.False(fx.runner.Switch);
        // Switch true goes with an offset of zero and Switch false with 1.5, so this is the lane
        // the first hit pushed the runner onto.
        Assert.Equal(new Vector2(1.5f, 0f), fx.follower.motionOffset);
        Assert.True(fx.laneButtonObject.ActiveSelf);
        Assert.True(fx.chain!.HasBrokenChain);
        int vibrations = fx.fakes.Vibration.Count;

        // A second enemy meets the runner on its new lane while it still stands.
        fx.items[0].SetActive(false);
        // Created at the runner's own position, since the runner is standing still and would not
        // reach an enemy placed further along. The first enemy is switched off so that only this
        // one can cause the next contact.
        var second = Objects.Create("Second enemy");
        second.tag = Tags.Enemy;
        second.transform.position = fx.runner.transform.position;
        var box = second.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.5f, 0.5f);
        box.isTrigger = true;
        // Two frames are enough for the contact to be noticed and are far shorter than the
        // half-second stop, which must still be running.
        fx.Step(2);

        Assert.True(fx.runner.Switch);                           // forced back
        Assert.Equal(1, fx.Copies("RedParticles"));              // no second penalty
        Assert.Equal(vibrations, fx.fakes.Vibration.Count);
        Assert.True(fx.laneButtonObject.ActiveSelf);

        Assert.True(fx.StepUntil(() => !fx.runner.RedFeedbackActive, 40));
        Assert.Equal(RunnerFixture.CruiseSpeed, fx.follower.followSpeed);
    }

    [Theory]
    [InlineData(false, Tags.YellowMagnet, "PickupYellow", false)]
    [InlineData(false, Tags.BlueMagnet, null, true)]       // wrong colour: death
    [InlineData(true, Tags.BlueMagnet, null, true)]        // wrong colour: penalty, no burst
    public void AMagnet_IsTakenByItsColour_AndPunishedOtherwise(bool easy, string magnetTag, string? burst, bool wrong)
    {
        using var fx = new RunnerFixture(l => { l.EasyMode = easy; l.Solid(magnetTag, 0, OrbAt); });
        fx.StartRun();
        RidePast(fx, OrbAt);

        // The magnet vanishes in all three rows, even when it kills, whereas a wrong orb in a
        // normal level stays.
        Assert.False(fx.items[0].ActiveSelf);
        // The flag follows the magnet's tag alone, so a blue magnet raises it even when the runner
        // was yellow and is punished.
        Assert.Equal(magnetTag == Tags.BlueMagnet, fx.runner.BlueMagnet);
        Assert.Equal(burst == "PickupYellow" ? 1 : 0, fx.Copies("PickupYellow"));
        Assert.Equal(0, fx.Copies("PickupBlue"));
        Assert.Equal(!easy && wrong, fx.runner.died);
        Assert.Equal(easy && wrong, fx.runner.RedFeedbackActive);
        if (easy && wrong) Assert.False(fx.runner.PlayerColourYellow);   // takes the magnet's colour
        // Only the fatal row is silent. The easy-mode penalty still plays the magnet sound, so the
        // count is 1, 0 and 1 down the rows.
        Assert.Equal(!easy && wrong ? 0 : 1, fx.OneShots(fx.sfx1, "magnet"));
    }

    /// <summary>
    /// A speed of 0 cannot be handed back, or the runner would stand forever, so it becomes 13.5
    /// forward. Other speeds return unchanged, with the direction taken from the sign: -13.5 gives
    /// Backward.
    /// </summary>
    [Theory]
    [InlineData(0f, 13.5f, SplineDirection.Forward)]
    [InlineData(-13.5f, -13.5f, SplineDirection.Backward)]
    [InlineData(20f, 20f, SplineDirection.Forward)]
    public void ThePenaltyStop_RestoresTheSpeedAndDirectionItFound(float before, float after, SplineDirection direction)
    {
        using var fx = new RunnerFixture(l => l.EasyMode = true);
        // Must be set before the sequence starts, because the sequence notes the speed it finds
        // and sets it to 0 at once, without waiting for a frame.
        fx.follower.followSpeed = before;
        fx.runner.StartSequence(fx.runner.TriggerRedFeedback(fx.follower, 0.5f));
        Assert.Equal(0f, fx.follower.followSpeed);

        fx.StepSeconds(0.5f);
        fx.Step();
        Assert.Equal(after, fx.follower.followSpeed);
        Assert.Equal(direction, fx.follower.direction);
    }

    [Fact]
    public void ThePenaltyStop_LeavesASpeedThatSomethingElseWroteDuringIt()
    {
        using var fx = new RunnerFixture(l => l.EasyMode = true);
        fx.runner.StartSequence(fx.runner.TriggerRedFeedback(fx.follower, 0.5f));
        // Eight frames are an eighth of a second at 64 a second, well inside the half-second stop.
        fx.Step(8);
        fx.follower.followSpeed = 20f;   // a pad's ramp writes its own speed meanwhile

        // Takes the total to about 0.7 s, past the end of the stop. The speed of 20 survives
        // because the ending restores the old speed only if nothing else has written one.
        fx.StepSeconds(0.6f);
        Assert.Equal(20f, fx.follower.followSpeed);
        Assert.False(fx.runner.RedFeedbackActive);
    }

    /// <summary>
    /// No lane press is made here: riding into the zone is enough to trigger it in both modes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANoLaneChangeZone_KillsInANormalLevel_AndForcesTheLaneInAnEasyOne(bool easy)
    {
        using var fx = new RunnerFixture(l => { l.EasyMode = easy; l.Trigger(Tags.NoLaneChange, 0, OrbAt); });
        fx.StartRun();
        RidePast(fx, OrbAt);

        if (!easy)
        {
            Assert.True(fx.runner.died);
            Assert.False(fx.laneButtonObject.ActiveSelf);
            Assert.False(fx.colourButtonObject.ActiveSelf);
        }
        else
        {
            Assert.False(fx.runner.died);
            // The runner started with Switch true, so false shows that the zone moved it to the
            // other lane.
            Assert.False(fx.runner.Switch);
            Assert.True(fx.laneButtonObject.ActiveSelf);
        }
    }

    [Fact]
    public void APortal_OnlyPlaysItsSound()
    {
        using var fx = new RunnerFixture(l => l.Trigger(Tags.Portal, 0, OrbAt));
        fx.StartRun();
        RidePast(fx, OrbAt);

        Assert.Equal(1, fx.OneShots(fx.sfx1, "teleport"));
        Assert.False(fx.runner.died);
        // Follow and cruise speed are checked because the portal must neither stop nor slow the
        // ride.
        Assert.True(fx.follower.follow);
        Assert.Equal(RunnerFixture.CruiseSpeed, fx.follower.followSpeed);
        Assert.True(fx.items[0].ActiveSelf);
    }

    [Fact]
    public void AnOrbInTheGapBetweenTracks_IsNotTakenByTheHop()
    {
        using var fx = new RunnerFixture(l => l.Orb(Tags.CoinBlue, 0, RunnerFixture.TrackLength + RunnerFixture.TrackGap / 2f));
        fx.StartRun();
        // Waiting for isTransitioning to drop as well as for the new index makes sure the whole
        // gap, orb included, has been crossed.
        Assert.True(fx.StepUntil(() => fx.runner.currentSplineIndex == 1 && !fx.runner.isTransitioning, 400));

        Assert.False(fx.runner.died);   // a blue orb would have killed a yellow runner
        Assert.True(fx.items[0].ActiveSelf);
        Assert.Equal(0, fx.endLevel.playerbOrbScore);
    }

    [Fact]
    public void EasyLevelWithoutAChainMeter_WarnsForEveryOrb_AndStillTakesThem()
    {
        using var fx = new RunnerFixture(l => { l.EasyMode = true; l.ChainMeter = false; l.Orb(Tags.CoinYellow, 0, 3f).Orb(Tags.CoinYellow, 0, 6f); });
        fx.StartRun();
        RidePast(fx, 6f);

        // Counted by exact text rather than merely searched for, since a warning given only once
        // would pass a search but not show that each orb raises it.
        int warnings = 0;
        foreach (var line in fx.log.Lines(LogLevel.Warning))
            if (line == "EasyModeChainManager not found in scene. No combo tracking will occur.") warnings++;
        Assert.Equal(2, warnings);
        Assert.False(fx.items[0].ActiveSelf || fx.items[1].ActiveSelf);
        Assert.Equal(2, fx.Copies("PickupYellow"));
    }
}
