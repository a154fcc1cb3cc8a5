/*
 * Builds small layouts on one straight track, rides them headless through LayoutRide and checks
 * how each placed object treats the runner. A test takes hold of the components it needs, usually
 * presses start, steps frames until something happens and then asserts on the runner and the
 * object. Percent values turn into distance through the track's 60 units, so 0.01 is 0.6 units. In
 * easy mode a hit does not kill, so many tests return early there, while the normal case goes on
 * through the death and the respawn.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>
/// Every track object a layout can place, built by the level builder and ridden: what it does to the runner in
/// a normal and an easy level, and what a respawn makes of it.
/// </summary>
public sealed class LayoutKindRideTests
{
    /// <summary>After a hit: a normal level kills the runner, an easy one stops it briefly and moves it to the other lane.</summary>
    static void AssertHit(LayoutRide ride, bool easy, bool laneBefore)
    {
        // Call this on the frame the hit is first seen, since the red feedback of an easy level is
        // brief. laneBefore is the value of Switch before the hit: true on the lane the runner
        // starts on, false after one swap.
        if (easy)
        {
            Assert.False(ride.Runner.died);
            Assert.True(ride.Runner.RedFeedbackActive);
            Assert.Equal(!laneBefore, ride.Runner.Switch);
        }
        else Assert.True(ride.Runner.died);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADashEnemyLungesAtTheRunnerStoppedNearItOnItsLane_AndARespawnGlidesItBack(bool easy)
    {
        // A tip stops the runner a little over a unit short of the enemy: only the enemy's dash can close the gap.
        using var ride = new LayoutRide("""
            { "kind": "tip", "track": "a", "percent": 0.47, "action": "lane" },
            { "kind": "dashEnemy", "track": "a", "percent": 0.5 }
            """, easy);
        var dash = ride.One<EnemyDashAI>();
        var body = dash.trackFollower!;
        ride.Start();
        bool flagged = false, red = false;
        Assert.True(ride.StepUntil(() =>
        {
            // Both flags gather over the frames, because the icon and its colour at the moment of
            // the hit need not show what came before. StepUntil evaluates this before each step
            // and once more at the end.
            flagged |= dash.flagIcon!.ActiveSelf;
            red |= dash.flagRenderer!.color == dash.dashColor;
            return ride.Runner.died || ride.Runner.RedFeedbackActive;
        }, ride.Frames(4f)), $"the dash enemy never reached the runner, standing at {ride.Percent}");
        Assert.True(flagged && red, "the alert flag never showed or never turned red");
        Assert.InRange(ride.Percent, 0.47, 0.485);   // the runner stood at the tip
        // The enemy was placed at 0.5, which is y = 30. Below 0.49 it has come at least 0.6 units
        // towards the runner waiting near y = 28.
        Assert.True(body.Percent < 0.49, $"the enemy stayed at {body.Percent}");
        AssertHit(ride, easy, laneBefore: true);
        if (easy) return;

        ride.WaitForRespawn();
        // The enemy gets one second to glide home, and counts as back within 0.001 of the track,
        // or 0.06 units.
        Assert.True(ride.StepUntil(() => Math.Abs(body.Percent - 0.5) < 1e-3, ride.Frames(1f)), $"the dash enemy stayed at {body.Percent}");
    }

    [Fact]
    public void ADashEnemyOnTheOtherLaneLetsTheRunnerBy()
    {
        using var ride = new LayoutRide("""{ "kind": "dashEnemy", "track": "a", "percent": 0.5, "lane": 1 }""");
        var body = ride.One<EnemyDashAI>().trackFollower!;
        ride.Start();
        // At 13.5 units a second, six seconds cover 81 units, more than the 58.2 to the finish at
        // 0.97, so a timeout means the runner was held up.
        Assert.True(ride.StepUntil(() => ride.Runner.ReachedFinish || ride.Runner.died, ride.Frames(6f)));
        Assert.False(ride.Runner.died);
        Assert.Equal(0.5, body.Percent, 3);
    }

    /// <summary>
    /// The gate rows and the path rows each span a tenth of the track, 6 units, which a patrol at
    /// speed 6 crosses in one second.
    /// </summary>
    public static TheoryData<string, float, float, bool> Patrols => new()
    {
        // objects, lower and upper bound of its percent, crosses lanes at the bounds
        { """{ "kind": "patrolEnemy", "track": "a", "percent": 0.4, "speed": 6 }, { "kind": "gate", "track": "a", "percent": 0.35 }, { "kind": "gate", "track": "a", "percent": 0.45 }""", 0.35f, 0.45f, false },
        { """{ "kind": "patrolEnemy", "track": "a", "percent": 0.4, "speed": 6, "circuit": true }, { "kind": "gate", "track": "a", "percent": 0.35 }, { "kind": "gate", "track": "a", "percent": 0.45 }""", 0.35f, 0.45f, true },
        { """{ "kind": "patrolPath", "track": "a", "startPercent": 0.3, "endPercent": 0.4, "speed": 6 }""", 0.3f, 0.4f, false },
        { """{ "kind": "patrolPath", "track": "a", "startPercent": 0.3, "endPercent": 0.4, "speed": 6, "circuit": true }""", 0.3f, 0.4f, true },
    };

    [Theory]
    [MemberData(nameof(Patrols))]
    public void APatrolTurnsAtItsGatesOrBounds_AndInCircuitComesBackOnTheOtherLane(string objects, float low, float high, bool circuit)
    {
        // Start is not pressed in this test: the patrol has to move while the runner still waits.
        using var ride = new LayoutRide(objects);
        var enemy = ride.Host.World.FindWithTag(Tags.Enemy)!;
        var body = enemy.GetComponent<SplineFollower>()!;
        int turns = 0;
        float lastSign = MathF.Sign(body.followSpeed);
        var offsets = new HashSet<float>();
        // With one second a leg, six seconds leave room for more than the four turns asked for
        // below.
        for (int i = 0; i < ride.Frames(6f); i++)
        {
            ride.Step();
            // A gate is a band a quarter of a unit deep, so a gate patrol turns a little past it.
            Assert.InRange(body.Percent, low - 0.01, high + 0.01);
            float sign = MathF.Sign(body.followSpeed);
            // A speed of zero is skipped and lastSign kept, so a pause at a bound is not taken for
            // a turn, and the reversal after it counts once.
            if (sign != lastSign && sign != 0) { turns++; lastSign = sign; }
            offsets.Add(body.motionOffset.X);
            // After the first turn a circuit patrol goes forward at offset 0 and back at
            // LaneOffset, so direction and lane must agree on each frame.
            if (circuit && turns > 0)
                Assert.Equal(sign > 0 ? 0f : LevelLayout.LaneOffset, body.motionOffset.X);
        }
        Assert.True(turns >= 4, $"only {turns} turns in 6 s");
        // The set holds the distinct offsets seen: both lanes for a circuit, the starting lane
        // alone otherwise.
        Assert.Equal(circuit ? new[] { 0f, LevelLayout.LaneOffset } : new[] { 0f }, offsets.Order().ToArray());
        Assert.Equal(Tags.Enemy, enemy.tag);
    }

    [Fact]
    public void APathPatrolMarksItsFourBoundsInTheForeground()
    {
        using var ride = new LayoutRide("""{ "kind": "patrolPath", "track": "a", "startPercent": 0.25, "endPercent": 0.5 }""");
        ride.Step();
        var markers = ride.Host.World.AllObjects.Where(o => o.name == EnemyAiPath.CircleName).ToList();
        Assert.Equal(4, markers.Count);
        foreach (var m in markers) Assert.Equal(Layers.Foreground, m.GetComponent<SpriteRenderer>()!.sortingLayerName);
        // Rounding lets markers at the same height fall together under Distinct. The bounds 0.25
        // and 0.5 lie at y = 15 and y = 30, and with the two lanes below that accounts for four
        // markers.
        var ys = markers.Select(m => MathF.Round(m.transform.position.Y, 2)).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0.25f * LayoutRide.Length, 0.5f * LayoutRide.Length }, ys);
        var xs = markers.Select(m => MathF.Abs(MathF.Round(m.transform.position.X, 2))).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, LevelLayout.LaneOffset }, xs);
    }

    /// <summary>
    /// The last column differs by kind: a gate patrol returns to its start at a respawn, while a
    /// path patrol carries on from where it is.
    /// </summary>
    public static TheoryData<string, bool, bool> PatrolHits => new()
    {
        // objects, easy, the respawn puts it back
        { """{ "kind": "patrolEnemy", "track": "a", "percent": 0.5, "speed": 4 }, { "kind": "gate", "track": "a", "percent": 0.4 }, { "kind": "gate", "track": "a", "percent": 0.6 }""", false, true },
        { """{ "kind": "patrolEnemy", "track": "a", "percent": 0.5, "speed": 4 }, { "kind": "gate", "track": "a", "percent": 0.4 }, { "kind": "gate", "track": "a", "percent": 0.6 }""", true, true },
        { """{ "kind": "patrolPath", "track": "a", "startPercent": 0.4, "endPercent": 0.6, "speed": 4 }""", false, false },
        { """{ "kind": "patrolPath", "track": "a", "startPercent": 0.4, "endPercent": 0.6, "speed": 4 }""", true, false },
    };

    [Theory]
    [MemberData(nameof(PatrolHits))]
    public void APatrolOnTheRunnersLaneHitsIt_AndOnlyTheGatePatrolIsPutBackAtARespawn(string objects, bool easy, bool putBack)
    {
        using var ride = new LayoutRide(objects, easy);
        var body = ride.Host.World.FindWithTag(Tags.Enemy)!.GetComponent<SplineFollower>()!;
        // This is where the layouts place the gate patrol. It is compared only in the rows that
        // expect a reset.
        const double start = 0.5;
        float startSpeed = body.followSpeed;   // it sets off forward, and a gate turns it every few seconds
        ride.Start();
        Assert.True(ride.StepUntil(() => ride.Runner.died || ride.Runner.RedFeedbackActive, ride.Frames(4f)), "the patrol never met the runner");
        AssertHit(ride, easy, laneBefore: true);
        if (easy) return;

        // Watch the patrol through the respawn: a reset is a jump back to where it began.
        double before = body.Percent;
        bool jumped = false;
        // The largest share of the track a patrol can cover in one frame: speed times frame time
        // over 60 units, plus a little for rounding. A bigger change between two frames can only
        // be a jump.
        double step = Math.Abs(startSpeed) * ride.Host.FrameTime / LayoutRide.Length + 1e-4;
        // The lane button showing again marks the end of the respawn. Until then the runner has to
        // stay dead, which is checked on each frame.
        while (!ride.Level.LeftButton.gameObject.ActiveInHierarchy)
        {
            ride.Step();
            if (Math.Abs(body.Percent - before) > step) jumped = true;
            before = body.Percent;
            Assert.True(ride.Runner.died);
        }
        Assert.Equal(putBack, jumped);
        if (putBack)
        {
            // One frame's travel is allowed either way, since the patrol may have moved on from
            // its start by the time it is read.
            Assert.InRange(body.Percent, start - step, start + step);
            Assert.True(body.followSpeed > 0f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReverseArrowRaisesItsWallOnceThePassedRunnerTurnsBack_AndARespawnLowersIt(bool easy)
    {
        using var ride = new LayoutRide("""
            { "kind": "backwardBlock", "track": "a", "percent": 0.3 },
            { "kind": "reversePad", "track": "a", "percent": 0.5 }
            """, easy);
        // The wall is fetched before the ride, while it is still inactive, so the same object can
        // be checked before, during and after.
        var wall = ride.One<BackwardBlock>().Backwardblock1!;
        ride.Start();
        Assert.False(wall.ActiveSelf);
        // 0.31 is 0.6 units past the arrow, so the wall must rise behind the runner and wait for
        // its return.
        Assert.True(ride.RideTo(0.31));
        ride.Step();
        Assert.True(wall.ActiveSelf);
        // The reverse pad sends the runner back onto the wall, both lanes wide.
        Assert.True(ride.StepUntil(() => ride.Runner.died || ride.Runner.RedFeedbackActive, ride.Frames(4f)), "the runner never met the wall");
        Assert.InRange(ride.Percent, 0.27, 0.31);
        AssertHit(ride, easy, laneBefore: false);   // the reverse pad swapped the lane
        if (easy) return;

        ride.WaitForRespawn();
        Assert.False(wall.ActiveSelf);
        // The runner died riding backward, so this shows that the respawn also cleared the
        // direction the reverse pad had set.
        ride.Relaunch();
        Assert.Equal(SplineDirection.Forward, ride.Follower.direction);
        Assert.Equal(13.5f, ride.Follower.followSpeed);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AColourMarkerLightsInTheRunnersColour_AndStaysLitThroughARespawn(bool easy, bool blue)
    {
        // The enemy at 0.5 is there to kill the runner in a normal level, which gives the respawn
        // the last check needs.
        using var ride = new LayoutRide("""
            { "kind": "colourMarker", "track": "a", "percent": 0.3 },
            { "kind": "enemy", "track": "a", "percent": 0.5 }
            """, easy);
        var marker = ride.One<ActivateOnTrigger>();
        var ring = marker.GetComponent<SpriteRenderer>()!;
        ride.Start();
        // The runner starts out yellow, and the right button turns it blue.
        if (blue) { ride.Driver.Press("right"); ride.Step(); }
        // The ring must wear neither colour beforehand, or the later check could pass without the
        // marker having reacted.
        Assert.NotEqual(marker.NameColour, ring.color);
        Assert.NotEqual(marker.NameColourBlue, ring.color);
        Assert.True(ride.RideTo(0.32));
        ride.Step();
        var lit = blue ? marker.NameColourBlue : marker.NameColour;
        Assert.Equal(lit, ring.color);
        if (easy) return;

        ride.WaitForRespawn();
        Assert.Equal(lit, ring.color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReversePadSendsTheRunnerBack_AndAReverseBoostPadOnlyTurnsABackwardRunnerForward(bool easy)
    {
        // The runner passes 0.2 going forward on its first lane. The reverse pad at 0.5 swaps its
        // lane, so on the way back it meets the boost pad at 0.3, which lies on lane 1.
        using var ride = new LayoutRide("""
            { "kind": "reverseBoostPad", "track": "a", "percent": 0.2 },
            { "kind": "reverseBoostPad", "track": "a", "percent": 0.3, "lane": 1 },
            { "kind": "reversePad", "track": "a", "percent": 0.5 }
            """, easy);
        ride.Start();
        Assert.True(ride.RideTo(0.25));
        Assert.Equal(13.5f, ride.Follower.followSpeed);   // ridden forward, the boost pad did nothing
        Assert.False(ride.Runner.isReverseBoosting);

        Assert.True(ride.StepUntil(() => ride.Follower.direction == SplineDirection.Backward, ride.Frames(2f)), "the reverse pad did not turn the runner");
        Assert.InRange(ride.Percent, 0.48, 0.52);
        // Riding backward shows in the sign of the speed as well as in the direction.
        Assert.Equal(-13.5f, ride.Follower.followSpeed);
        Assert.False(ride.Runner.Switch);   // and it swapped the lane

        Assert.True(ride.StepUntil(() => ride.Follower.direction == SplineDirection.Forward, ride.Frames(2f)), "the reverse-boost pad did not turn the runner");
        Assert.InRange(ride.Percent, 0.27, 0.33);
        // The speed and the lane are read two frames after the direction flips.
        ride.Step(2);
        Assert.Equal(13.5f, ride.Follower.followSpeed);
        Assert.True(ride.Runner.Switch);
    }

    public static TheoryData<string, bool, bool> Magnets => new()
    {
        // magnet colour, runner turns blue first, easy
        { "yellow", false, false }, { "blue", true, false }, { "yellow", false, true }, { "blue", true, true },
    };

    /// <summary>
    /// The orbs lie on lane 1, away from the runner's starting lane, so without a lane change only
    /// the pull can bring them in. The optional enemy supplies a death further on, and its fragment
    /// carries its own leading comma to keep the list valid.
    /// </summary>
    static string MagnetLevel(string colour, bool enemy) => $$"""
        { "kind": "magnet", "track": "a", "percent": 0.3, "colour": "{{colour}}" },
        { "kind": "orb", "track": "a", "percent": 0.34, "lane": 1, "colour": "{{colour}}" },
        { "kind": "orb", "track": "a", "percent": 0.38, "lane": 1, "colour": "{{colour}}" },
        { "kind": "orb", "track": "a", "percent": 0.42, "lane": 1, "colour": "{{colour}}" }
        {{(enemy ? ", { \"kind\": \"enemy\", \"track\": \"a\", \"percent\": 0.7 }" : "")}}
        """;

    /// <summary>
    /// Inactive objects are included so that orbs already taken are still found. The tag filter
    /// leaves out other objects with a circle collider.
    /// </summary>
    static List<GameObject> Orbs(LayoutRide ride) => ride.Host.World.FindAll<CircleCollider2D>(includeInactive: true)
        .Select(c => c.gameObject).Where(g => g.CompareTag(Tags.CoinYellow) || g.CompareTag(Tags.CoinBlue)).ToList();

    [Theory]
    [MemberData(nameof(Magnets))]
    public void AMagnetOfTheRunnersColourPullsInItsOrbsFromTheOtherLane(string colour, bool turnBlue, bool easy)
    {
        using var ride = new LayoutRide(MagnetLevel(colour, enemy: false), easy);
        var magnet = ride.Host.World.FindWithTag(colour == "yellow" ? Tags.YellowMagnet : Tags.BlueMagnet)!;
        var orbs = Orbs(ride);
        Assert.Equal(3, orbs.Count);
        ride.Start();
        if (turnBlue) { ride.Driver.Press("right"); ride.Step(); }
        Assert.True(ride.RideTo(0.5));
        Assert.False(magnet.ActiveSelf);
        Assert.Equal(3, ride.Runner.attractedCoins.Count);
        // An untouched orb sits at LaneOffset, so each one must have moved at least 0.2 units
        // towards the runner's lane.
        Assert.All(orbs, o => Assert.True(MathF.Abs(o.transform.position.X) < LevelLayout.LaneOffset - 0.2f, "an orb kept its lane"));
        // They trail the runner until it stands at the finish, and are taken there without a lane change.
        Assert.True(ride.StepUntil(() => orbs.All(o => !o.ActiveSelf), ride.Frames(8f)), "the pulled orbs were never taken");
        // Switch still holds its starting value, so the runner did not fetch the orbs by changing
        // lane.
        Assert.True(ride.Runner.Switch);
        if (!easy) Assert.Equal(3, ride.Level.EndLevel.playerbOrbScore);
    }

    [Theory]
    [InlineData("yellow")]
    [InlineData("blue")]
    public void ARespawnPutsTheMagnetAndItsPulledOrbsBack(string colour)
    {
        using var ride = new LayoutRide(MagnetLevel(colour, enemy: true));
        var magnet = ride.Host.World.FindWithTag(colour == "yellow" ? Tags.YellowMagnet : Tags.BlueMagnet)!;
        var orbs = Orbs(ride);
        // The places are noted before the start, because the magnet moves the orbs during the
        // ride.
        var places = orbs.Select(o => o.transform.position).ToList();
        ride.Start();
        if (colour == "blue") { ride.Driver.Press("right"); ride.Step(); }
        Assert.True(ride.RideTo(0.5));
        Assert.Equal(3, ride.Runner.attractedCoins.Count);
        ride.WaitForRespawn();
        Assert.True(magnet.ActiveSelf);
        // The positions are compared in list order and exactly, so an orb put back in another's
        // place would fail.
        Assert.Equal(places, orbs.Select(o => o.transform.position).ToList());
        Assert.Empty(ride.Runner.attractedCoins);
    }

    [Theory]
    [InlineData("yellow", false)]
    [InlineData("blue", false)]
    [InlineData("yellow", true)]
    [InlineData("blue", true)]
    public void AMagnetOfTheOtherColourKillsInANormalLevel_AndInAnEasyOneTurnsTheRunnerToItsColourAndPulls(string colour, bool easy)
    {
        using var ride = new LayoutRide(MagnetLevel(colour, enemy: false), easy);
        var magnet = ride.Host.World.FindWithTag(colour == "yellow" ? Tags.YellowMagnet : Tags.BlueMagnet)!;
        ride.Start();
        // A blue magnet needs no press, since the runner is already yellow.
        if (colour == "yellow") { ride.Driver.Press("right"); ride.Step(); }   // the runner wears the other colour
        // The magnet switches itself off when taken, whichever colour the runner wears, so this
        // marks the contact in both modes.
        Assert.True(ride.StepUntil(() => !magnet.ActiveSelf, ride.Frames(3f)), "the runner never took the magnet");
        ride.Step();
        if (!easy)
        {
            Assert.True(ride.Runner.died);
            ride.WaitForRespawn();
            Assert.True(magnet.ActiveSelf);
            return;
        }
        Assert.False(ride.Runner.died);
        Assert.True(ride.Runner.RedFeedbackActive);
        // The runner now wears the magnet's colour, which is why the same magnet goes on to pull
        // the three orbs.
        Assert.Equal(colour == "yellow", ride.Runner.PlayerColourYellow);
        Assert.True(ride.RideTo(0.5));
        Assert.Equal(3, ride.Runner.attractedCoins.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANoLaneChangeZoneHitsTheRunnerAndTakesItsLaneButton_WhichAnEasyLevelOrARespawnGivesBack(bool easy)
    {
        using var ride = new LayoutRide("""{ "kind": "noLaneChange", "track": "a", "percent": 0.4 }""", easy);
        var laneButton = ride.Level.LeftButton.gameObject;
        ride.Start();
        Assert.True(laneButton.ActiveSelf);
        Assert.True(ride.StepUntil(() => ride.Runner.died || ride.Runner.RedFeedbackActive, ride.Frames(3f)), "the zone never touched the runner");
        AssertHit(ride, easy, laneBefore: true);
        // The normal level's zone takes the button away along with the life, while the easy level
        // has it active on the very frame of the hit.
        Assert.Equal(easy, laneButton.ActiveSelf);
        if (easy) return;

        Assert.False(ride.Level.RightButton.gameObject.ActiveSelf);
        // The wait itself ends only when both buttons are active again, or fails after its time
        // limit.
        ride.WaitForRespawn();
        Assert.True(laneButton.ActiveSelf);
    }
}
