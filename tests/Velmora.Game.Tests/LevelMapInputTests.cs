/*
 * Drives the map with swipes, arrows and direct calls, and reads the result from the marker's
 * position. OpenOn starts with three unlocked levels and no new one, so the map is idle and
 * accepts input from the first frame. Moves take half a second, so tests step past that before
 * comparing positions exactly.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Tests;

/// <summary>Swipes and arrows move the marker between the unlocked buttons, never while the map is busy.</summary>
public class LevelMapInputTests
{
    /// <summary>
    /// LastLevel counts from 1 and the buttons from 0: a last level of 2 puts the marker on button
    /// 1, the middle of the three.
    /// </summary>
    static LevelMapFixture OpenOn(int lastLevel) => new LevelMapFixture()
        .Set(LevelMapKey.UnlockedLevels, 3).Set(LevelMapKey.PreviousUnlockedLevels, 3).Set(LevelMapKey.LastLevel, lastLevel)
        .Open();

    [Theory]
    [InlineData(2, 50f, false, 1)]    // exactly the threshold: nothing
    [InlineData(2, -50f, false, 1)]
    [InlineData(2, 51f, false, 0)]    // rightward: the previous button
    [InlineData(2, -51f, false, 2)]   // leftward: the next button
    [InlineData(3, -51f, false, 2)]   // never beyond the last unlocked button
    [InlineData(1, 51f, false, 0)]    // nothing before the first
    [InlineData(2, 51f, true, 0)]     // a finger swipes the same way
    [InlineData(2, -51f, true, 2)]
    public void ASwipeMovesTheMarkerOneButton(int lastLevel, float dx, bool touch, int expected)
    {
        using var f = OpenOn(lastLevel);
        f.Swipe(dx, touch);
        // Longer than the half-second glide, so the marker rests exactly on its button and needs
        // no tolerance.
        f.Seconds(0.6f);
        Assert.Equal(f.Button(expected).transform.position, f.Marker.transform.position);
    }

    [Fact]
    public void TheMarkerGlidesOverHalfASecond()
    {
        using var f = OpenOn(1);
        var from = f.Button(0).transform.position;
        var to = f.Button(1).transform.position;
        f.Manager.OnForwardButtonPressed();
        // Halfway in time, the marker must be 30 to 70 percent of the way along, which leaves room
        // for easing and frame steps but rules out a jump. The next 0.3 seconds bring the total to
        // 0.55, past the end.
        f.Seconds(0.25f);
        var mid = f.Marker.transform.position;
        Assert.InRange(Vector3.Distance(mid, from), 0.3f * Vector3.Distance(from, to), 0.7f * Vector3.Distance(from, to));
        f.Seconds(0.3f);
        Assert.Equal(to, f.Marker.transform.position);
        Assert.True(f.Log.Contains("Tracker Position During Movement: "));
    }

    [Theory]
    [InlineData("level")]
    [InlineData("orb")]
    [InlineData("clock")]
    public void ABusyMapIgnoresArrowsAndSwipes(string flag)
    {
        // Starts on the middle button, which has a neighbour on either side, so a press cannot be
        // refused just because the marker is at an end.
        using var f = OpenOn(2);
        var start = f.Marker.transform.position;
        if (flag == "level") f.Manager.isAnimatingLevel = true;
        else if (flag == "orb") f.Manager.isAnimatingOrb = true;
        else f.Manager.isAnimatingClock = true;
        f.Manager.OnForwardButtonPressed();
        f.Manager.OnBackwardButtonPressed();
        f.Swipe(80f);
        f.Seconds(0.6f);
        Assert.Equal(start, f.Marker.transform.position);
    }

    [Fact]
    public void AReleaseWithoutAPressOnThisScreenIsNoSwipe()
    {
        // The button was held when the map opened: its release alone must not flip the map.
        var f = new LevelMapFixture().Set(LevelMapKey.UnlockedLevels, 3).Set(LevelMapKey.PreviousUnlockedLevels, 3).Set(LevelMapKey.LastLevel, 2);
        // Set before Open, so the very first frame already sees the button held. A swipe measured
        // from a start of zero would be 900 wide, far beyond the threshold of 50.
        f.Input.Position = new Vector2(900f, 900f);
        f.Input.Held = true;
        // Open returns the same fixture, so this using disposes it.
        using (f.Open())
        {
            var start = f.Marker.transform.position;
            f.Input.Held = false;
            f.Host.Step();
            f.Seconds(0.6f);
            Assert.Equal(start, f.Marker.transform.position);
        }
    }

    [Fact]
    public void TheSelectedButtonIsTheFirstOfTheNearest()
    {
        using var f = OpenOn(2);
        var a = f.Button(0).transform.position;
        var b = f.Button(1).transform.position;
        // At the exact midpoint both distances are equal, and the lower index wins.
        f.Marker.transform.position = (a + b) / 2f;   // as near to 0 as to 1
        Assert.Equal(0, f.Manager.GetCurrentLevelButtonIndex());
        // Three quarters of the way from a to b: the distance is 3/4 of the gap to button 0 and
        // 1/4 to button 1, so 1 is nearest.
        f.Marker.transform.position = (a + 3f * b) / 4f;
        Assert.Equal(1, f.Manager.GetCurrentLevelButtonIndex());
        Assert.True(f.Log.Contains("Determined Closest Level Index: 1"));
    }

    [Fact]
    public void EndGamePlaysTheEnding()
    {
        using var f = OpenOn(1);
        f.Manager.EndGame();
        Assert.True(f.Manager.EndAnimDirector!.IsPlaying);
    }
}
