using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// A runner is never left standing alive with nothing to press: not back at the start after missing the pad
/// that turns it forward, not swinging between a reverse pad and a reverse-boost pad.
/// </summary>
public class RunnerStrandingTests
{
    // Forward on lane 0 into the reverse pad, which swaps to lane 1; the reverse-boost pad waits on lane 1.
    const string ReverseSetPiece = """
        { "kind": "reverseBoostPad", "track": "a", "percent": 0.3, "lane": 1 },
        { "kind": "reversePad", "track": "a", "percent": 0.5 }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALanePressRidingBackward_MissesTheBoostPad_AndTheStartEndsTheRideInsteadOfHoldingIt(bool easy)
    {
        using var ride = new LayoutRide(ReverseSetPiece, easy);
        ride.Start();
        Assert.True(ride.StepUntil(() => ride.Follower.direction == SplineDirection.Backward, ride.Frames(4f)), "the reverse pad did not turn the runner");
        ride.Step(8);
        ride.Driver.Press("left");   // back onto lane 0: the boost pad on lane 1 is missed
        ride.Step(2);
        Assert.True(ride.Runner.Switch);

        if (!easy)
        {
            ride.WaitForRespawn();
            ride.Relaunch();
            Assert.True(ride.RideTo(0.4), "the respawned runner does not ride its level again");
            return;
        }
        // Easy: the fault costs the chain, and the runner rides its level again from the start.
        Assert.True(ride.StepUntil(() => ride.Level.Chain!.HasBrokenChain, ride.Frames(5f)), "riding off the start cost nothing");
        Assert.True(ride.StepUntil(() => ride.Percent > 0.1 && ride.Follower.followSpeed > 0f, ride.Frames(3f)),
            $"the runner stands at {ride.Percent:0.000}, speed {ride.Follower.followSpeed}");
        Assert.False(ride.Runner.died);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARunnerThatPressesNothing_IsTurnedBackOnce_AndThenRidesPastTheSpentPadToTheFinish(bool easy)
    {
        using var ride = new LayoutRide(ReverseSetPiece, easy);
        ride.Start();
        int turns = 0;
        var heading = SplineDirection.Forward;
        bool finished = ride.StepUntil(() =>
        {
            if (ride.Follower.direction != heading)
            {
                heading = ride.Follower.direction;
                if (heading == SplineDirection.Backward) turns++;
            }
            return ride.Runner.ReachedFinish;
        }, ride.Frames(20f));
        Assert.True(finished, $"after 20 s the runner is at {ride.Percent:0.000}, turned back {turns} times");
        Assert.Equal(1, turns);
        Assert.False(ride.Runner.died);
    }

    [Fact]
    public void ARespawn_LightsTheSpentReversePadAgain()
    {
        using var ride = new LayoutRide(ReverseSetPiece + """
            , { "kind": "enemy", "track": "a", "percent": 0.7 }
            """);
        ride.Start();
        Assert.True(ride.StepUntil(() => ride.Follower.direction == SplineDirection.Backward, ride.Frames(4f)));
        var pad = Objects.FindWithTag(Velmora.Game.Common.Tags.Reverse)!;
        Assert.True(pad.GetComponent<SpriteRenderer>()!.color.a < 0.5f, "the spent pad does not show it");
        ride.WaitForRespawn();   // past the spent pad, into the enemy
        Assert.Equal(1f, pad.GetComponent<SpriteRenderer>()!.color.a);
        ride.Relaunch();
        Assert.True(ride.StepUntil(() => ride.Follower.direction == SplineDirection.Backward, ride.Frames(4f)), "the lit pad no longer turns the runner");
    }
}
