using System.Numerics;

namespace Velmora.Desktop.Tests;

/// <summary>Which taps heard beside the window's own loop are played as taps the loop missed.</summary>
public class LostTapsTests
{
    [Theory]
    [InlineData(true, 100f, 100f, true, 104f, 97f, true)]     // a quick tap, a few pixels of jitter
    [InlineData(true, 300f, 500f, true, 150f, 500f, false)]   // a quick swipe towards the next page: no tap on the card it ends on
    [InlineData(false, 100f, 100f, true, 100f, 100f, false)]  // pressed in another window, let go over the game
    [InlineData(true, 100f, 100f, false, 100f, 100f, false)]  // let go over a window lying over the game
    public void APressAndReleaseMakeATapOnlyOverTheGameAndWithoutASwipe(bool pressedOver, float px, float py, bool releasedOver, float rx, float ry, bool tap)
    {
        Assert.Equal(tap, LostTaps.IsTap(pressedOver, new Vector2(px, py), releasedOver, new Vector2(rx, ry)));
    }

    [Fact]
    public void ATapTheLoopMissedIsPlayed_OneItSawIsNotPlayedAgainWhenHeardLate()
    {
        var taps = new LostTaps();
        Assert.True(taps.Take(1, heldBefore: false, heldNow: false));     // nothing seen by the loop: a lost tap

        // The loop sees a press and a release; the listener hears the same release a frame later.
        Assert.False(taps.Take(0, false, true));
        Assert.False(taps.Take(0, true, false));
        Assert.False(taps.Take(1, false, false));
        Assert.False(taps.Take(0, false, false));
        Assert.False(taps.Take(0, false, false));
        // Later on, a quick tap the loop misses again counts.
        Assert.True(taps.Take(1, false, false));
        // While the button is held, nothing heard is a lost tap.
        Assert.False(taps.Take(1, false, true));
    }
}
