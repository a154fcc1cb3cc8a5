using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>
/// Unlocking by moons. Without level layouts the normal levels need 0, 2, 4, 6, 8 and 10 moons and the easy
/// levels 0, 1, 2 and 3; the last level of each mode (6 and 4 here) counts both totals.
/// </summary>
public class LevelButtonUnlockTests
{
    static void Check(SelectRoadFixture f, int level, LevelMode mode, bool unlocked)
    {
        var b = f.Button(level);
        Assert.Equal(unlocked ? 1 : 0, f.Int(LevelKeys.LevelNumberKey(ProgressKey.UnlockedFormat(mode), level)));
        Assert.Equal(unlocked, b.GetComponent<Button>()!.interactable);
        Assert.Equal(unlocked, b.levelAnimator!.GetBool(LevelButtonBase.LevelUnlockedBool));
        Assert.Equal(unlocked ? b.ButtonUnlockedColor : b.ButtonLockedColor, b.levelIcon!.color);
        Assert.Equal(unlocked ? b.unlockedSprite : b.lockedSprite, b.levelIcon.shape);
    }

    [Theory]
    [InlineData(LevelMode.Normal, 1, 0, 0, true)]    // a threshold of 0 unlocks with nothing stored
    [InlineData(LevelMode.Normal, 3, 4, 0, true)]    // equal to the total
    [InlineData(LevelMode.Normal, 3, 3, 0, false)]   // one above it
    [InlineData(LevelMode.Normal, 3, 0, 9, false)]   // easy moons do not open normal levels
    [InlineData(LevelMode.Normal, 6, 6, 4, true)]    // the last level: 6 + 4 reaches 10
    [InlineData(LevelMode.Normal, 6, 6, 3, false)]
    [InlineData(LevelMode.Normal, 6, 10, 0, true)]
    [InlineData(LevelMode.Easy, 2, 0, 1, true)]
    [InlineData(LevelMode.Easy, 2, 5, 0, false)]     // normal moons do not open easy levels
    [InlineData(LevelMode.Easy, 4, 2, 1, true)]      // the easy last level: 2 + 1 reaches 3
    [InlineData(LevelMode.Easy, 4, 0, 2, false)]
    public void ALevelUnlocksWhenItsTotalReachesItsThreshold(LevelMode mode, int level, int totalMoons, int totalEasyMoons, bool unlocked)
    {
        using var f = new SelectRoadFixture();
        f.Prefs.SetInt(MoonKey.TotalMoons, totalMoons);
        f.Prefs.SetInt(MoonKey.TotalEasyMoons, totalEasyMoons);
        if (mode == LevelMode.Easy) f.OpenEasy(); else f.OpenNormal();
        Check(f, level, mode, unlocked);
    }

    [Theory]
    [InlineData(LevelMode.Normal, 6)]
    [InlineData(LevelMode.Easy, 4)]
    public void AFreshStoreOpensOnlyTheFirstLevel(LevelMode mode, int levels)
    {
        using var f = new SelectRoadFixture();
        if (mode == LevelMode.Easy) f.OpenEasy(); else f.OpenNormal();
        for (int level = 1; level <= levels; level++) Check(f, level, mode, level == 1);
    }

    [Fact]
    public void MoonsOverrideWhatTheLevelEndWrote()
    {
        using var f = new SelectRoadFixture();
        // Level 5 needs 8 moons; the level end marked it unlocked and it has a counted medal.
        f.Counted(5, LevelMode.Normal, MedalKind.Orbs);
        f.Prefs.SetInt(MoonKey.TotalMoons, 1);
        f.Prefs.SetInt("Level5_Unlocked", 1);
        f.OpenNormal();

        var b = (LevelButton)f.Button(5);
        Check(f, 5, LevelMode.Normal, unlocked: false);
        Assert.Equal(b.lockedColor, b.OrbIcon!.color);
        Assert.Equal(b.lockedColor, b.ClockIcon!.color);
    }

    [Fact]
    public void EverySetupRewritesTheUnlockKeys_SoACountThatReachesAThresholdOpensTheLevelAtOnce()
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        Check(f, 2, LevelMode.Normal, unlocked: false);

        f.Prefs.SetInt(MoonKey.TotalMoons, 2);
        f.Carousel.RefreshAllLevelButtons();
        Check(f, 2, LevelMode.Normal, unlocked: true);
        Check(f, 3, LevelMode.Normal, unlocked: false);
    }
}
