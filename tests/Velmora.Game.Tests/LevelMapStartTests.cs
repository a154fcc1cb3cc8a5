/*
 * Checks which way in the level map takes for a given set of stored values: untouched, back to the
 * last played level, a jump to the newest level, or a ride to a pending unlock. Each test writes
 * its keys through Set before Open, because the choice is already made when Open returns. The
 * results are read from the marker, the rider's percent, the preferences and the log.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Tests;

/// <summary>How the map opens: what it shows, where the marker and the rider stand, which way in it takes.</summary>
public class LevelMapStartTests
{
    [Fact]
    public void AFreshStoreShowsTheFirstButtonOnlyAndMovesNothing()
    {
        // No key is set, so one unlocked level is the default. Running 1.5 seconds gives a ride
        // started by mistake time to move the marker.
        using var f = new LevelMapFixture().Open();
        var marker = f.Marker.transform.position;
        f.Seconds(1.5f);

        Assert.Equal(1, f.Manager.unlockedLevels);
        Assert.Equal(1, f.ShownButtons());
        Assert.True(f.Button(0).ActiveSelf);
        Assert.Equal(0.0, f.Rider.GetPercent());
        Assert.False(f.Rider.follow);
        Assert.Equal(0.0, f.Manager.pathRenderer!.clipFrom);
        Assert.Equal(0.0, f.Manager.pathRenderer.clipTo);
        Assert.Equal(marker, f.Marker.transform.position);
        Assert.False(f.Manager.isAnimatingLevel);
        Assert.True(f.Log.Contains("Player is returning to the level select screen. Last played level: 0"));
        Assert.False(f.Log.Contains("Moving Tracker to Level"));
        Assert.False(f.AnyError());
    }

    [Theory]
    [InlineData(30, 26)]
    [InlineData(26, 26)]
    [InlineData(3, 3)]
    public void TheUnlockedCountIsCappedAtTheMapsSize(int stored, int expected)
    {
        using var f = new LevelMapFixture()
            .Set(LevelMapKey.UnlockedLevels, stored)
            .Set(LevelMapKey.PreviousUnlockedLevels, 40)   // nothing new: no ride
            .Open();
        Assert.Equal(expected, f.Manager.unlockedLevels);
        Assert.True(f.Log.Contains("You have completed: " + expected));
        Assert.False(f.Manager.isAnimatingLevel);
    }

    [Fact]
    public void ReturningPutsTheMarkerAndTheRiderOnTheLastPlayedLevel()
    {
        // LastLevel counts from one and buttons from zero, so a stored 4 means Button(3).
        using var f = new LevelMapFixture()
            .Set(LevelMapKey.UnlockedLevels, 5).Set(LevelMapKey.PreviousUnlockedLevels, 5).Set(LevelMapKey.LastLevel, 4)
            .Open();
        Assert.Equal(5, f.ShownButtons());
        Assert.Equal(f.Button(3).transform.position, f.Marker.transform.position);
        Assert.Equal(f.PercentOf(3), f.Rider.GetPercent(), 5);
        Assert.True(f.Log.Contains("Moving to level: 3"));
    }

    [Fact]
    public void ComingFromTheStartWithNothingToAnimateJumpsToTheNewestLevel()
    {
        // LastLevel 1 names the first button, so ending on Button(3) shows that the newest level
        // wins over the last played one.
        using var f = new LevelMapFixture()
            .Set(LevelMapKey.UnlockedLevels, 4).Set(LevelMapKey.PreviousUnlockedLevels, 4)
            .Set(LevelMapKey.CameFromStart, 1).Set(LevelMapKey.LastLevel, 1)
            .Open();
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, f.Prefs.GetInt(LevelMapKey.CameFromStart, -1));
        Assert.Equal(f.Button(3).transform.position, f.Marker.transform.position);
        Assert.Equal(f.PercentOf(3), f.Rider.GetPercent(), 5);
        Assert.True(f.Log.Contains("Moving to the most recently unlocked level: 3"));
        Assert.False(f.Manager.isAnimatingLevel);
    }

    [Fact]
    public void ComingFromTheStartWithAnUnlockPendingRidesToIt()
    {
        // Both counts are 2, so the difference between them asks for no ride; the animate flag
        // does.
        using var f = new LevelMapFixture()
            .Set(LevelMapKey.UnlockedLevels, 2).Set(LevelMapKey.PreviousUnlockedLevels, 2)
            .Set(LevelMapKey.CameFromStart, 1).Set(LevelMapKey.NeedsToAnimateUnlockedLevels, 1)
            .Open();
        Assert.Equal(0, f.Prefs.GetInt(LevelMapKey.CameFromStart, -1));
        Assert.True(f.Manager.isAnimatingLevel);
        Assert.Same(f.Rider.gameObject, f.Manager.CineCamera!.followTarget);
        // The limit is 8 seconds of frames at 1/64 s, so a ride that hangs fails the test instead
        // of blocking it.
        Assert.True(f.Host.StepUntil(() => !f.Manager.isAnimatingLevel, 64 * 8));
        Assert.Equal(0, f.Prefs.GetInt(LevelMapKey.NeedsToAnimateUnlockedLevels, -1));
        Assert.Same(f.Marker, f.Manager.CineCamera.followTarget);
    }
}
