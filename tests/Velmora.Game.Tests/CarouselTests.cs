/*
 * Drives the level carousel through SelectRoadFixture and checks which page it rests on, how it
 * gets there and what may move it. A test writes the preferences first, because the opening page
 * is chosen from them, then opens the normal or easy road and sends it taps, drags or direct
 * calls. The page index changes as soon as a snap begins while the strip's x follows over later
 * frames, so many tests check both, with simulated seconds in between. The carousel lock is static
 * on LevelCarouselManager and can outlive a scene, so lock and release calls have to balance.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>The carousel: where it opens, how it snaps, its arrows, page dots and lock. Pages are 1080 wide.</summary>
public class CarouselTests
{
    /// <summary>
    /// The strip rests at minus this width times the page index, so page 2 lies at x = -2160.
    /// </summary>
    const float Page = 1080f;
    static readonly Vector2 Card = new(540f, 900f);

    static float StripX(SelectRoadFixture f) => f.Carousel.content!.anchoredPosition.X;

    /// <summary>
    /// Opens the normal road as if returning from a level. The saved value is a build index, two
    /// above the page index: page 2 is level 3 at build index 4. The check before returning makes a
    /// wrong start fail here and not in the step under test. The caller disposes the fixture.
    /// </summary>
    static SelectRoadFixture OnPage(int index)
    {
        var f = new SelectRoadFixture();
        f.Prefs.SetInt(MoonKey.TotalMoons, 20);
        f.Prefs.SetInt(NavigationKey.LastPlayedLevel, index + 2);
        f.OpenNormal();
        f.PastFadeIn();
        Assert.Equal(index, f.Carousel.GetCurrentLevelIndex());
        return f;
    }

    /// <summary>
    /// The value column has two meanings: how many levels are done when coming from the start
    /// screen, otherwise the saved build index, with -1 leaving the key unset. Build index 7 gives
    /// page 7 - 2 = 5, while 20 and 1 give 18 and -1, which are clamped to 5 and 0.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 2, 2)]     // levels 1 to 3 open, 1 and 2 done: the first open one not done
    [InlineData(true, 4, 3, 2)]     // every open level done: the highest open one
    [InlineData(true, 0, 0, 0)]     // only level 1 open, not done
    [InlineData(false, -1, 7, 5)]   // back from level 6 (build index 7)
    [InlineData(false, -1, -1, 0)]  // nothing played yet
    [InlineData(false, -1, 20, 5)]  // past the last level: the last page
    [InlineData(false, -1, 1, 0)]
    public void TheCarouselOpensOnTheRightLevel(bool fromStartScreen, int totalMoons, int value, int index)
    {
        using var f = new SelectRoadFixture();
        if (fromStartScreen)
        {
            f.Prefs.SetInt(NavigationKey.FromStartScreen, 1);
            f.Prefs.SetInt(MoonKey.TotalMoons, totalMoons);
            for (int level = 1; level <= value; level++) f.Counted(level, LevelMode.Normal);
            // Written again after the loop, so the scene reads this row's total whatever the
            // helper stored while counting levels.
            f.Prefs.SetInt(MoonKey.TotalMoons, totalMoons);
        }
        else if (value >= 0) f.Prefs.SetInt(NavigationKey.LastPlayedLevel, value);
        f.OpenNormal();

        Assert.Equal(index, f.Carousel.GetCurrentLevelIndex());
        Assert.Equal(-Page * index, StripX(f));
        // The start-screen flag serves one opening only; if it stayed set, the next return from a
        // level would take the wrong route.
        Assert.Equal(0, f.Int(NavigationKey.FromStartScreen));
        Assert.Contains(f.Log.Entries, e => e.Message == (fromStartScreen
            ? "▶ FromStartScreen → Jumping to index: " + index
            : "▶ Returning from level, snapping to index: " + index));
        Assert.False(f.Carousel.IsSnapping());
    }

    /// <summary>
    /// The normal key's 6 would give page 4, which no row expects, so reading the wrong key fails
    /// each row.
    /// </summary>
    [Theory]
    [InlineData(31, 2)]
    [InlineData(35, 3)]
    [InlineData(-1, 0)]
    public void TheEasyCarouselOpensOnItsLastPlayedLevel(int lastPlayedEasy, int index)
    {
        using var f = new SelectRoadFixture();
        f.Prefs.SetInt(NavigationKey.LastPlayedLevel, 6);   // the normal key plays no part here
        if (lastPlayedEasy >= 0) f.Prefs.SetInt(NavigationKey.LastPlayedEasyLevel, lastPlayedEasy);
        f.OpenEasy();
        Assert.True(f.Carousel.isEasyMode);
        Assert.Equal(index, f.Carousel.GetCurrentLevelIndex());
    }

    /// <summary>
    /// Five percent of a page is 54 units: a drag of 0.04 page (43.2) falls short and one of 0.06
    /// (64.8) passes. A negative drag pulls the strip left, toward the higher page.
    /// </summary>
    [Theory]
    [InlineData(-0.04f, 2)]   // not more than 5 % of a page: back to the same page
    [InlineData(0.04f, 2)]
    [InlineData(-0.06f, 3)]   // more than 5 %: one page on
    [InlineData(0.06f, 1)]
    [InlineData(-2.5f, 3)]    // however far: one page at most
    public void LettingGoSnapsToTheNearestPageInTheDragsDirection(float pages, int index)
    {
        using var f = OnPage(2);
        f.Drag(Card, pages * Page);
        Assert.True(f.Carousel.IsSnapping());
        // The target page is settled on release, before the strip has arrived there.
        Assert.Equal(index, f.Carousel.GetCurrentLevelIndex());
        f.Seconds(1.1f);
        Assert.False(f.Carousel.IsSnapping());
        Assert.Equal(-Page * index, StripX(f));
    }

    [Fact]
    public void ASnapGlidesForHalfASecondWithASmoothStep()
    {
        using var f = OnPage(1);
        var next = f.Object("Next Level").GetComponent<Button>()!;
        f.Tap(f.CentreOf("Next Level"));
        Assert.True(f.Carousel.IsSnapping());
        Assert.Equal(2, f.Carousel.GetCurrentLevelIndex());
        // The tap has already used one frame of the glide, so that frame is taken off the wait.
        f.Seconds(0.25f - SelectRoadFixture.Frame);   // a quarter of a second after the tap
        // Smooth step at half time is 3 × 0.25 - 2 × 0.125 = 0.5, hence halfway between pages 1
        // and 2.
        Assert.Equal(-Page * 1.5f, StripX(f), 1f);
        f.Seconds(0.25f);
        Assert.Equal(-Page * 2f, StripX(f));
        Assert.True(f.Carousel.IsSnapping());   // it arrived this frame and clears in the next
        f.Step();
        Assert.False(f.Carousel.IsSnapping());
        Assert.True(next.interactable);
    }

    [Fact]
    public void ATapAnywhereSnapsToo_TheArrowsWaitForIt_ButAPageDotCutsIn()
    {
        using var f = OnPage(2);
        // This point hits neither arrow nor dot, yet letting go still starts a snap, back onto
        // page 2.
        f.Tap(new Vector2(540f, 200f));
        Assert.True(f.Carousel.IsSnapping());
        // Shorter than the half-second glide, so the arrow is tapped while the snap is still
        // running.
        f.Seconds(0.3f);
        f.Tap(f.CentreOf("Next Level"));
        Assert.Equal(2, f.Carousel.GetCurrentLevelIndex());
        // Dots are named from 1 and pages counted from 0, so this one leads to page 4.
        f.Tap(f.CentreOf("Indicator 5"));
        Assert.Equal(4, f.Carousel.GetCurrentLevelIndex());
        f.Seconds(1.1f);
        Assert.Equal(-Page * 4, StripX(f));
    }

    [Fact]
    public void TheArrowsStopAtBothEnds()
    {
        using var f = OnPage(0);
        var back = f.Object("Previous Level").GetComponent<Button>()!;
        var next = f.Object("Next Level").GetComponent<Button>()!;
        Assert.False(back.interactable);
        Assert.True(next.interactable);

        f.Carousel.ScrollToLevel(6);
        f.Seconds(1.1f);
        Assert.Equal(5, f.Carousel.GetCurrentLevelIndex());
        Assert.True(back.interactable);
        Assert.False(next.interactable);
        f.Tap(f.CentreOf("Next Level"));   // the letting go still snaps, back onto the same page
        f.Seconds(1.1f);
        Assert.Equal(5, f.Carousel.GetCurrentLevelIndex());
        Assert.Equal(-Page * 5, StripX(f));
    }

    [Fact]
    public void PageDotsFollowTheCurrentPage()
    {
        using var f = OnPage(0);
        f.Tap(f.CentreOf("Indicator 4"));
        f.Seconds(1.1f);
        Assert.Equal(3, f.Carousel.GetCurrentLevelIndex());
        // A dot shows its state twice, by its colour and by its first child being active, and both
        // must agree with the page.
        var dots = f.Carousel.levelIndicators;
        for (int i = 0; i < dots.Length; i++)
        {
            Assert.Equal(i == 3 ? f.Carousel.activeColor : f.Carousel.inactiveColor, dots[i]!.color);
            Assert.Equal(i == 3, dots[i]!.gameObject.Children[0].ActiveSelf);
        }
    }

    /// <summary>
    /// Level numbers run from 1 to 6. The rows with 0 and 7 fall outside and leave the carousel on
    /// page 2, where it started.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(7, 2)]
    [InlineData(6, 5)]
    [InlineData(1, 0)]
    public void ScrollToLevelTakesLevelNumbersOfThisCarouselOnly(int level, int index)
    {
        using var f = OnPage(2);
        f.Carousel.ScrollToLevel(level);
        f.Seconds(1.1f);
        Assert.Equal(index, f.Carousel.GetCurrentLevelIndex());
    }

    [Fact]
    public void WhileLockedNothingMovesTheCarousel_ButASnapUnderWayStillArrives()
    {
        using var f = OnPage(2);
        var back = f.Object("Previous Level").GetComponent<Button>()!;
        f.Tap(f.CentreOf("Next Level"));
        LevelCarouselManager.SetCarouselLocked(true);
        Assert.True(f.BlockShown);
        // Page 3 is not an end page, so only the lock can have disabled this arrow.
        Assert.False(back.interactable);
        f.Seconds(1.1f);
        Assert.Equal(-Page * 3, StripX(f));

        // Half a page is far beyond the drag threshold, and level 1 and the arrow are valid
        // targets too, so the lock alone holds page 3.
        f.Drag(Card, -0.5f * Page);
        f.Carousel.ScrollToLevel(1);
        f.Tap(f.CentreOf("Previous Level"));
        f.Seconds(1.1f);
        Assert.Equal(3, f.Carousel.GetCurrentLevelIndex());
        Assert.False(f.Carousel.IsSnapping());

        LevelCarouselManager.SetCarouselLocked(false);
        Assert.False(f.BlockShown);
        Assert.True(back.interactable);
    }

    [Fact]
    public void TheLockIsHeldUntilEveryHolderHasLetGo()
    {
        using var f = OnPage(2);
        LevelCarouselManager.SetCarouselLocked(true);
        LevelCarouselManager.SetCarouselLocked(true);
        LevelCarouselManager.SetCarouselLocked(false);
        Assert.True(LevelCarouselManager.carouselLocked);
        Assert.True(f.BlockShown);
        LevelCarouselManager.SetCarouselLocked(false);
        Assert.False(LevelCarouselManager.carouselLocked);
        // The hold count must not drop below zero: at -1, the next lock would only bring it back
        // to 0 and the carousel would count as free.
        LevelCarouselManager.SetCarouselLocked(false);   // one release too many frees nothing that is held later
        LevelCarouselManager.SetCarouselLocked(true);
        Assert.True(LevelCarouselManager.carouselLocked);
    }

    /// <summary>
    /// Both the entry from the start screen and an uncounted completion are pending here. When the
    /// entry finishes it may release no more than its own hold.
    /// </summary>
    [Fact]
    public void TheEntryFromTheStartScreen_LeavesAPendingCompletionItsHoldOnTheCarousel()
    {
        using var f = new SelectRoadFixture();
        f.Prefs.SetInt(MoonKey.MoonGuideShown, 1);
        f.Complete(1, LevelMode.Normal, MedalKind.Orbs);
        f.Prefs.SetInt(NavigationKey.FromStartScreen, 1);
        f.OpenNormal();
        Assert.Contains(f.Log.Entries, e => e.Message.StartsWith("▶ FromStartScreen → Jumping to index: ", StringComparison.Ordinal));
        // The entry snap has run: the level's completion still holds the carousel and the screen's block.
        Assert.True(LevelCarouselManager.carouselLocked);
        Assert.True(f.BlockShown);
        // Level 3 would be page 2; the index staying 0 shows that the completion's lock refuses
        // the call.
        f.Carousel.ScrollToLevel(3);
        f.Seconds(0.5f);
        Assert.Equal(0, f.Carousel.GetCurrentLevelIndex());

        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 15f));
        Assert.Equal(1, f.Int("LevelAnimPlayed_Level 1"));
        Assert.False(f.BlockShown);
    }

    /// <summary>
    /// Leaving in the middle of a count means that scene never releases its hold. Since the lock is
    /// static, opening the next select screen has to clear it.
    /// </summary>
    [Fact]
    public void ALockLeftBehindByASceneThatIsGoneDoesNotFollowThePlayer()
    {
        using var f = new SelectRoadFixture();
        f.Complete(1, LevelMode.Normal, MedalKind.Orbs);
        f.OpenNormal();
        Assert.True(LevelCarouselManager.carouselLocked);   // counting: the player leaves in the middle of it
        f.Open(SceneBuildIndexPlan.BuildIndexOfLevel(2, LevelMode.Normal));
        f.Prefs.SetInt(NavigationKey.FromStartScreen, 0);
        f.OpenEasy();
        Assert.False(LevelCarouselManager.carouselLocked);
        Assert.False(f.BlockShown);
    }

    /// <summary>
    /// A speed of zero must neither stall the glide nor leave IsSnapping set, which would keep the
    /// arrows waiting.
    /// </summary>
    [Fact]
    public void ASnapSpeedOfZeroIsReported_AndTheSnapStillArrives()
    {
        using var f = OnPage(1);
        f.Carousel.snapSpeed = 0f;
        f.Tap(f.CentreOf("Next Level"));
        f.Seconds(1.1f);
        Assert.False(f.Carousel.IsSnapping());
        Assert.Equal(-Page * 2, StripX(f));
        Assert.True(f.Log.Contains(LogLevel.Warning, "snapSpeed 0 is not above 0"));
    }
}
