using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>
/// The shipped level select while a level button counts its medals, tapped as a finger taps: the count holds the
/// carousel until it ends, and not a moment longer.
/// </summary>
public class CarouselLockTests
{
    static (HeadlessHost host, Finger finger) Open(bool fromStartScreen)
    {
        Log.WriteToConsole = false;
        var prefs = new Preferences();
        prefs.SetInt(MoonKey.TotalMoons, 99);
        // Level 2 finished for the first time with two medals: its button plays the completion and counts them.
        prefs.SetInt("Level2_Completed", 1);
        prefs.SetInt(MedalKeys.Earned(MedalKind.Orbs, "Level 2"), 1);
        prefs.SetInt(MedalKeys.Earned(MedalKind.Color, "Level 2"), 1);
        prefs.SetInt(NavigationKey.LastPlayedLevel, 3);
        prefs.SetInt(NavigationKey.FromStartScreen, fromStartScreen ? 1 : 0);
        var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), prefs);
        var finger = Finger.On(host);
        host.Launch(SceneBuildIndexPlan.NormalLevelSelectBuildIndex);
        host.Step(30);
        return (host, finger);
    }

    [Fact]
    public void BackFromTheLevel_ItsCountHoldsTheCarouselWhileItShows_ThenAnIndicatorTapGoesWhereItPoints()
    {
        var (host, finger) = Open(fromStartScreen: false);
        using var _ = host;
        var carousel = LevelCarouselManager.Instance!;
        Assert.Equal(1, carousel.GetCurrentLevelIndex());
        Assert.True(LevelCarouselManager.carouselLocked, "the count on the page on show did not hold the carousel");
        finger.Tap(host, host.World.Find("Indicator 24")!);
        host.Step(10);
        Assert.Equal(1, carousel.GetCurrentLevelIndex());

        // Two seconds, the completion, two medals of two seconds each: free again within eight seconds, not later.
        Assert.True(host.StepUntil(() => !LevelCarouselManager.carouselLocked, 64 * 8), "the carousel stayed locked");
        Assert.False(host.World.Find("BlockUIPanel") is GameObject block && block.ActiveInHierarchy);
        finger.Tap(host, host.World.Find("Indicator 24")!);
        host.Step(64);
        Assert.Equal(23, carousel.GetCurrentLevelIndex());
        Assert.Equal("LevelSelect", host.World.ActiveScene?.Name);
    }
}
