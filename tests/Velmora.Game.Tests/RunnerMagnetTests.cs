using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

/// <summary>
/// Magnets: the pull of orbs of the magnet's colour inside the box above the runner, the reel-in that counts
/// them, the countdown, and what a death and the respawn do to a running magnet. The runner stands on the
/// start marker at (0, 0), facing along +x, so the box spans x -1..1 and y -1..3; the runner's own collider is
/// left out where only the magnet may collect.
/// </summary>
public class RunnerMagnetTests
{
    const int PullFrames = 192;   // 3 s at 1/64 s
    const float PullStep = 5f / 64f;

    static Vector3 InBox => new(0.5f, 2.5f, 0f);
    static Vector3 InBoxOtherSide => new(-0.5f, 2.5f, 0f);
    static Vector3 BesideTheBox => new(2.5f, 0f, 0f);

    /// <summary>
    /// The magnet's collision reaches the runner's contact table between two frames, so the pull and the
    /// countdown have taken their first step when this returns.
    /// </summary>
    static void Take(RunnerFixture fx, GameObject magnet)
    {
        fx.runner.OnCollisionEnter2D(new Collision2D(magnet.GetComponent<Collider2D>()!, fx.runnerBody));
        Assert.False(magnet.ActiveSelf, "the magnet was not taken");
    }

    static void Place(GameObject go, Vector3 at) => go.transform.position = at;

    static float DistanceToRunner(RunnerFixture fx, GameObject orb) =>
        Vector2.Distance(orb.transform.position.XY(), fx.runner.transform.position.XY());

    static int Counted(RunnerFixture fx) => fx.layout.EasyMode ? fx.chain!.currentScore : fx.endLevel.playerbOrbScore;

    static int MagnetLines(RunnerFixture fx) => fx.log.Entries.Count(e => e.Message == "Coin collected!");

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void AMagnetOfTheRunnersColour_PullsItsOrbsInTheBox_ThenReelsThemInAndCountsThem(bool easy, bool blue, bool orbsWithBodies)
    {
        string orbTag = blue ? Tags.CoinBlue : Tags.CoinYellow;
        string otherTag = blue ? Tags.CoinYellow : Tags.CoinBlue;
        using var fx = new RunnerFixture(l =>
        {
            l.EasyMode = easy;
            l.RunnerContacts = false;   // only the magnet collects
            l.Solid(blue ? Tags.BlueMagnet : Tags.YellowMagnet, 0, 5f).Orb(orbTag, 1, 0f).Orb(otherTag, 1, 2f).Orb(orbTag, 1, 4f);
            if (orbsWithBodies)
                l.Tweak = f => { for (int i = 1; i < f.items.Count; i++) f.items[i].AddComponent<Rigidbody2D>().isKinematic = true; };
        });
        var (magnet, pulled, wrongColour, outside) = (fx.items[0], fx.items[1], fx.items[2], fx.items[3]);
        Place(pulled, InBox);
        Place(wrongColour, InBoxOtherSide);
        Place(outside, BesideTheBox);
        if (blue) fx.runner.ChangeColour();
        float start = DistanceToRunner(fx, pulled);

        Take(fx, magnet);
        fx.Step(15);
        // 16 pull steps so far; a physics move lands one contacts step later.
        float moved = start - DistanceToRunner(fx, pulled);
        Assert.InRange(moved, (orbsWithBodies ? 15 : 16) * PullStep - 1e-3f, 16 * PullStep + 1e-3f);
        Assert.Equal(InBoxOtherSide, wrongColour.transform.position);
        Assert.Equal(BesideTheBox, outside.transform.position);
        Assert.Contains(pulled.transform, fx.runner.attractedCoins);

        // The pull brings the orb onto the runner but collects nothing; the reel-in does, when the pull is over.
        fx.Step(PullFrames - 16);
        Assert.True(pulled.ActiveSelf);
        Assert.True(DistanceToRunner(fx, pulled) < 0.01f);
        Assert.Equal(0, Counted(fx));
        fx.Step();
        Assert.False(pulled.ActiveSelf);
        Assert.Equal(1, Counted(fx));
        Assert.Equal(1, MagnetLines(fx));
        Assert.Empty(fx.runner.attractedCoins);
        if (easy) Assert.Equal(0, fx.endLevel.playerbOrbScore);
        Assert.Equal(0, fx.OneShots(fx.sfx1, "coin"));
        Assert.Equal(1, fx.Copies(blue ? "PickupBlue" : "PickupYellow"));   // the magnet's own burst only

        fx.Step(60);
        Assert.Equal(1, Counted(fx));
        Assert.True(wrongColour.ActiveSelf);
        Assert.True(outside.ActiveSelf);
    }

    [Fact]
    public void APulledOrbTakenByTheRunnersTouch_IsCountedOnce()
    {
        using var fx = new RunnerFixture(l => l.Solid(Tags.YellowMagnet, 0, 5f).Orb(Tags.CoinYellow, 1, 0f));
        Place(fx.items[1], InBox);

        Take(fx, fx.items[0]);
        Assert.True(fx.StepUntil(() => !fx.items[1].ActiveSelf, 120));
        Assert.Equal(1, fx.OneShots(fx.sfx1, "coin"));   // the contact table's pickup
        fx.Step(PullFrames + 10);

        Assert.Equal(1, fx.endLevel.playerbOrbScore);
        Assert.Equal(0, MagnetLines(fx));
        Assert.Empty(fx.runner.attractedCoins);
    }

    [Theory]
    [InlineData(true, 0, 255, 148)]
    [InlineData(false, 250, 239, 185)]
    public void TheCountdown_StartsFull_RunsDownOverTheMagnetTime_InTheMagnetsColour_ThenHides(bool blue, int r, int g, int b)
    {
        using var fx = new RunnerFixture(l => l.Solid(blue ? Tags.BlueMagnet : Tags.YellowMagnet, 0, 5f));
        if (blue) fx.runner.ChangeColour();

        Take(fx, fx.items[0]);
        Assert.True(fx.magnetTimer!.ActiveSelf);
        Assert.Equal(1f - 1f / PullFrames, fx.magnetSlider!.value, 4);
        foreach (var image in new[] { fx.magnetFill!, fx.magnetIcon! })
            Assert.Equal((r, g, b, 255), Bytes(image.color));

        fx.Step(PullFrames / 2 - 1);
        Assert.Equal(0.5f, fx.magnetSlider.value, 4);
        fx.Step(PullFrames / 2);
        Assert.Equal(0f, fx.magnetSlider.value, 4);
        Assert.True(fx.magnetTimer.ActiveSelf);
        fx.Step();
        Assert.False(fx.magnetTimer.ActiveSelf);
    }

    static (int, int, int, int) Bytes(Color c) =>
        ((int)MathF.Round(c.r * 255f), (int)MathF.Round(c.g * 255f), (int)MathF.Round(c.b * 255f), (int)MathF.Round(c.a * 255f));

    [Fact]
    public void ASecondMagnet_RestartsTheCountdownInItsColour_WhileTheFirstPullRunsOnBesideIt()
    {
        // An easy level, so the blue magnet after the yellow one is a penalty that still starts a magnet.
        using var fx = new RunnerFixture(l =>
        {
            l.EasyMode = true;
            l.RunnerContacts = false;
            l.Solid(Tags.YellowMagnet, 0, 5f).Solid(Tags.BlueMagnet, 0, 6f).Orb(Tags.CoinBlue, 1, 0f);
        });
        Place(fx.items[2], InBox);

        Take(fx, fx.items[0]);
        var firstPull = fx.runner.magnetCoroutine!.Value;
        fx.Step(63);
        Take(fx, fx.items[1]);   // 1 s after the first

        Assert.False(fx.runner.PlayerColourYellow);
        Assert.NotNull(fx.runner.magnetCoroutine);
        Assert.NotEqual(firstPull, fx.runner.magnetCoroutine!.Value);
        Assert.Equal(1f - 1f / PullFrames, fx.magnetSlider!.value, 4);
        Assert.Equal((0, 255, 148, 255), Bytes(fx.magnetFill!.color));

        // The blue orb is pulled by both pulls now that the magnet colour is blue; it is collected when the
        // first pull ends, 2 s after the second magnet, while the second still runs.
        fx.Step(PullFrames - 64);
        Assert.True(firstPull.IsRunning);
        Assert.True(fx.items[2].ActiveSelf);
        fx.Step();
        Assert.False(firstPull.IsRunning);
        Assert.True(fx.runner.magnetCoroutine!.Value.IsRunning);
        Assert.False(fx.items[2].ActiveSelf);
        Assert.Equal(1, fx.chain!.currentScore);
        Assert.True(fx.magnetTimer!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMagnetOfTheOtherColour_KillsInANormalLevel_AndStartsItsOwnPullInAnEasyOne(bool easy)
    {
        using var fx = new RunnerFixture(l =>
        {
            l.EasyMode = easy;
            l.RunnerContacts = false;
            l.Solid(Tags.BlueMagnet, 0, 5f).Orb(Tags.CoinBlue, 1, 0f).Orb(Tags.CoinYellow, 1, 2f);
        });
        var (blueOrb, yellowOrb) = (fx.items[1], fx.items[2]);
        Place(blueOrb, InBox);
        Place(yellowOrb, InBoxOtherSide);

        Take(fx, fx.items[0]);
        fx.Step(PullFrames + 2);

        Assert.Equal(!easy, fx.runner.died);
        if (easy)
        {
            Assert.False(fx.runner.PlayerColourYellow);
            Assert.False(blueOrb.ActiveSelf);
            Assert.Equal(1, fx.chain!.currentScore);
            Assert.Equal((0, 255, 148, 255), Bytes(fx.magnetIcon!.color));
        }
        else
        {
            Assert.True(blueOrb.ActiveSelf);
            Assert.Equal(InBox, blueOrb.transform.position);
            Assert.Equal(0, fx.endLevel.playerbOrbScore);
            Assert.Null(fx.runner.magnetCoroutine);
            Assert.False(fx.magnetTimer!.ActiveSelf);
        }
        Assert.Equal(InBoxOtherSide, yellowOrb.transform.position);
    }

    [Fact]
    public void ADeath_StopsEveryPullAndTheCountdown_AndTheRespawnPutsOrbsAndMagnetsBack()
    {
        using var fx = new RunnerFixture(l =>
        {
            l.RunnerContacts = false;
            l.Solid(Tags.YellowMagnet, 0, 5f).Solid(Tags.YellowMagnet, 0, 6f)
             .Orb(Tags.CoinYellow, 1, 0f).Orb(Tags.CoinYellow, 1, 2f);
        });
        var (nearOrb, farOrb) = (fx.items[2], fx.items[3]);
        var nearStart = nearOrb.transform.position;
        var farStart = farOrb.transform.position;
        Take(fx, fx.items[0]);
        fx.Step(31);
        Take(fx, fx.items[1]);   // two pulls side by side
        fx.Step(31);

        // Orbs come into the box only now; a pull that outlived the death would catch and count them.
        Place(nearOrb, InBox);
        Place(farOrb, new Vector3(-0.8f, 2.9f, 0f));
        fx.runner.PlayerDied();

        Assert.False(fx.magnetTimer!.ActiveSelf);
        Assert.Equal(1f, fx.magnetSlider!.value);
        Assert.Null(fx.runner.magnetCoroutine);
        Assert.Empty(fx.runner.attractedCoins);
        fx.Step(PullFrames);
        Assert.Equal(InBox, nearOrb.transform.position);
        Assert.True(nearOrb.ActiveSelf);
        Assert.Equal(0, MagnetLines(fx));

        Assert.True(fx.StepUntil(() => !fx.runner.IsRespawning, 600));
        Assert.Equal(nearStart, nearOrb.transform.position);
        Assert.Equal(farStart, farOrb.transform.position);
        Assert.True(fx.items[0].ActiveSelf);
        Assert.True(fx.items[1].ActiveSelf);
        Assert.False(fx.magnetTimer.ActiveSelf);
        Assert.Equal(0, fx.endLevel.playerbOrbScore);
    }

    [Fact]
    public void WithoutTheCountdownUi_AMagnetStillPulls_AndTheMissingPartsAreNamed()
    {
        using var fx = new RunnerFixture(l =>
        {
            l.MagnetUi = false;
            l.RunnerContacts = false;
            l.Solid(Tags.YellowMagnet, 0, 5f).Orb(Tags.CoinYellow, 1, 0f);
        });
        Place(fx.items[1], InBox);

        Take(fx, fx.items[0]);
        fx.Step(PullFrames);
        fx.runner.PlayerDied();
        fx.Step();

        Assert.Equal(1, MagnetLines(fx));
        Assert.Contains(fx.log.Lines(LogLevel.Warning), l => l.Contains("magnetSlider is missing"));
        Assert.Contains(fx.log.Lines(LogLevel.Warning), l => l.Contains("MagnetTimerObject is missing"));
        Assert.Empty(fx.log.Lines(LogLevel.Error));
    }
}
