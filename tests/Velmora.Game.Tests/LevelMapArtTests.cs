/*
 * Steps the map through time and checks when earned orb and clock art turns lit, becomes visible
 * and is stored as seen. Visit stores equal current and previous unlock counts, so no newly
 * unlocked level adds its own animation to the timing. Each test adds the earned keys (MedalOrbs_,
 * MedalClock_) and the seen keys (OrbShown_, ClockShown_) before Open, because Open already runs
 * the manager's first frame.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>Medal art lights with a delay the first time it is seen, one of each kind per pass.</summary>
public class LevelMapArtTests
{
    static LevelMapFixture Visit() => new LevelMapFixture()
        .Set(LevelMapKey.UnlockedLevels, 6).Set(LevelMapKey.PreviousUnlockedLevels, 6);

    /// <summary>
    /// Needs both the lit colour and the given shared material; either one alone counts as unlit.
    /// </summary>
    static bool Lit(GameObject art, Material? lit) =>
        art.GetComponent<SpriteRenderer>()!.color.Equals(LevelManager.LitArtColor) && art.GetComponent<Renderer>()!.sharedMaterial == lit;

    [Fact]
    public void OnlyTheLowestPendingOrbArtLightsAfterTwoAndAHalfSeconds()
    {
        using var f = Visit().Set("MedalOrbs_2", 1).Set("MedalOrbs_5", 1).Open();
        var two = f.Manager.UnlockedOrbArt[2]!;
        var five = f.Manager.UnlockedOrbArt[5]!;
        // The samples straddle the 2.5 second mark: dark at 2.4, lit at 2.6. The busy flag is
        // still up at 2.6 and down at 3.1.
        f.Seconds(2.4f);
        Assert.False(Lit(two, f.Manager.PointsFullyCollected));
        Assert.True(f.Manager.isAnimatingOrb);
        f.Seconds(0.2f);
        Assert.True(Lit(two, f.Manager.PointsFullyCollected));
        Assert.Equal(1, f.Prefs.GetInt("OrbShown_2"));
        Assert.True(f.Manager.isAnimatingOrb);   // settles for half a second more
        f.Seconds(0.5f);
        Assert.False(f.Manager.isAnimatingOrb);
        // About 6 seconds in, art 5 is still dark and its seen key still 0, so it stays pending
        // for a later pass.
        f.Seconds(3f);
        Assert.False(Lit(five, f.Manager.PointsFullyCollected));
        Assert.Equal(0, f.Prefs.GetInt("OrbShown_5"));
    }

    [Fact]
    public void OrbArtAlreadySeenLightsAtOnceAndKeepsItsVisibility()
    {
        using var f = Visit().Set("MedalOrbs_1", 1).Set("OrbShown_1", 1).Set("OrbShown_3", 1).Open();
        Assert.True(Lit(f.Manager.UnlockedOrbArt[1]!, f.Manager.PointsFullyCollected));
        Assert.True(f.Manager.UnlockedOrbArt[1]!.ActiveSelf);
        Assert.False(Lit(f.Manager.UnlockedOrbArt[3]!, f.Manager.PointsFullyCollected));   // shown but never earned
        Assert.False(f.Manager.isAnimatingOrb);
    }

    [Theory]
    [InlineData(false, 2.5f)]
    [InlineData(true, 3.5f)]   // an orb art is lighting too: the clock waits its turn
    public void ClockArtLightsAfterItsDelayAndShowsHalfASecondLater(bool orbPending, float delay)
    {
        var fx = Visit().Set("MedalClock_0", 1);
        if (orbPending) fx.Set("MedalOrbs_4", 1);
        using var f = fx.Open();
        var clock = f.Manager.UnlockedClockArt[0]!;
        Assert.False(clock.ActiveSelf);
        // With a delay of 2.5 the checks fall at 2.4, 2.6 and 3.1 seconds; with 3.5 they fall at
        // 3.4, 3.6 and 4.1.
        f.Seconds(delay - 0.1f);
        Assert.False(Lit(clock, f.Manager.ClockArt));
        f.Seconds(0.2f);
        Assert.True(Lit(clock, f.Manager.ClockArt));
        Assert.Equal(1, f.Prefs.GetInt("ClockShown_0"));
        // Colour, material and the seen key are set while the object is still inactive; it is
        // activated half a second later.
        Assert.False(clock.ActiveSelf);
        f.Seconds(0.5f);
        Assert.True(clock.ActiveSelf);
        Assert.False(f.Manager.isAnimatingClock);
    }

    [Fact]
    public void ClockArtAlreadySeenIsShownAndLitAtOnce()
    {
        using var f = Visit().Set("MedalClock_2", 1).Set("ClockShown_2", 1).Open();
        Assert.True(f.Manager.UnlockedClockArt[2]!.ActiveSelf);
        Assert.True(Lit(f.Manager.UnlockedClockArt[2]!, f.Manager.ClockArt));
    }
}
