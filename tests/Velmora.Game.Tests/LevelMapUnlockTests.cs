/*
 * Follows the unlock ride from the art's fade, through a pause and the glide, to the moment the
 * button opens and the new count is stored. The tests choose the stored counts, open the map and
 * then either step by fixed times, to look inside a phase, or step until isAnimatingLevel drops.
 * That flag marks the end of the ride, so final positions and stored values are read only after
 * it. Counts that match no button must still reach that end.
 */
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Tests;

/// <summary>The unlock ride: its timing, what it writes, and the stored counts it has to survive.</summary>
public class LevelMapUnlockTests
{
    [Fact]
    public void ANewLevelFadesItsArtThenRidesFromTheLastButtonToTheNewOne()
    {
        // Two levels were open and a third is new. Counted from zero, the ride goes from button 1
        // to button 2, and the art that fades in is number 1, one below the new button.
        using var f = new LevelMapFixture()
            .Set(LevelMapKey.UnlockedLevels, 3).Set(LevelMapKey.PreviousUnlockedLevels, 2)
            .Open();
        var art = f.Manager.UnlockedLevelArt[1]!;
        var sprite = art.GetComponent<SpriteRenderer>()!;
        Assert.Equal(2, f.ShownButtons());
        Assert.True(f.Manager.isAnimatingLevel);
        Assert.Same(f.Rider.gameObject, f.Manager.CineCamera!.followTarget);

        // The waits add up: at 0.9 s the art is still off, at 1.5 s it is half faded, at 2.1 s it
        // is done and marked, and at 4.4 s the rider is gliding. A change to one phase's length
        // shifts the later checks too.
        f.Seconds(0.9f);
        Assert.False(art.ActiveSelf);
        f.Seconds(0.6f);   // half way through the fade
        Assert.True(art.ActiveSelf);
        Assert.InRange(sprite.color.a, 0.2f, 0.8f);
        Assert.Equal(0, f.Prefs.GetInt("UnlockedArt_1"));
        f.Seconds(0.6f);
        Assert.Equal(1, f.Prefs.GetInt("UnlockedArt_1"));
        Assert.Equal(1f, sprite.color.a);

        f.Seconds(2.3f);   // the 2 s pause is over and the glide is under way
        double mid = f.Rider.GetPercent();
        // The margin of 1e-4 shuts out both ends, so a rider still waiting or already arrived
        // fails here.
        Assert.InRange(mid, f.PercentOf(1) + 1e-4, f.PercentOf(2) - 1e-4);
        Assert.True(f.Rider.follow);
        Assert.Equal(mid, f.Manager.pathRenderer!.clipTo, 5);
        Assert.False(f.Button(2).ActiveSelf);

        Assert.True(f.Host.StepUntil(() => !f.Manager.isAnimatingLevel, 64 * 2));
        Assert.NotNull(f.Host.World.Find("Level Unlock Burst"));
        Assert.True(f.Button(2).ActiveSelf);
        Assert.Equal(3, f.Prefs.GetInt(LevelMapKey.PreviousUnlockedLevels));
        Assert.Equal(f.PercentOf(2), f.Prefs.GetFloat(LevelMapKey.SplinePercent), 5);
        Assert.Equal(f.PercentOf(2), f.Rider.GetPercent(), 5);
        Assert.Equal(f.Button(2).transform.position, f.Marker.transform.position);
        Assert.False(f.Rider.follow);
        Assert.Same(f.Marker, f.Manager.CineCamera.followTarget);
        Assert.Equal(0, f.Prefs.GetInt(LevelMapKey.NeedsToAnimateUnlockedLevels, -1));
        Assert.False(f.AnyError());
    }

    [Fact]
    public void ATargetBeyondTheMapEndsAfterOneSecondAndFreesTheArrows()
    {
        // Only buttons 0 to 2 are left, while an unlocked count of 4 asks for button 3. The list
        // is cut in AfterBuilt, so the map has to cope with a target it cannot find.
        using var f = new LevelMapFixture { AfterBuilt = m => m.levelButtons.RemoveRange(3, m.levelButtons.Count - 3) }
            .Set(LevelMapKey.UnlockedLevels, 4).Set(LevelMapKey.PreviousUnlockedLevels, 2)
            .Open();
        Assert.True(f.Manager.isAnimatingLevel);
        f.Seconds(1.05f);
        Assert.False(f.Manager.isAnimatingLevel);
        Assert.Same(f.Marker, f.Manager.CineCamera!.followTarget);

        // The press is acted on only if the abandoned ride has let go of the map; the marker
        // reaching button 1 shows it.
        f.Manager.OnForwardButtonPressed();
        f.Seconds(0.6f);
        Assert.Equal(f.Button(1).transform.position, f.Marker.transform.position);
    }

    [Theory]
    [InlineData(0, 0)]     // no button reached yet: the ride starts at the first
    [InlineData(-3, 0)]
    [InlineData(40, 25)]   // more than the map holds: it starts at the last
    public void AStoredCountThatNamesNoButtonStillFinishesTheRide(int previous, int startButton)
    {
        // With 40 stored, the unlocked count of 3 is not above the previous one, so the animate
        // flag is set to get a ride in that row as well.
        using var f = new LevelMapFixture()
            .Set(LevelMapKey.UnlockedLevels, 3).Set(LevelMapKey.PreviousUnlockedLevels, previous)
            .Set(LevelMapKey.CameFromStart, 1).Set(LevelMapKey.NeedsToAnimateUnlockedLevels, 1)
            .Open();
        // The rider's follow turns on with the glide, after the fade and pause, which makes this
        // the first moment the start position can be read.
        Assert.True(f.Host.StepUntil(() => f.Rider.follow, 64 * 4));
        // the glide's first frame has already run: within one frame's step of the start button
        Assert.InRange(Math.Abs(f.Rider.GetPercent() - f.PercentOf(startButton)), 0.0, 0.02);
        Assert.True(f.Host.StepUntil(() => !f.Manager.isAnimatingLevel, 64 * 2));
        Assert.True(f.Warned("PreviousUnlockedLevels"));
        Assert.Equal(3, f.Prefs.GetInt(LevelMapKey.PreviousUnlockedLevels));
        Assert.Equal(f.Button(2).transform.position, f.Marker.transform.position);
        Assert.False(f.AnyError());
    }

    [Fact]
    public void AJumpOfSeveralLevelsOpensTheButtonsPassedAndKeepsTheirArt()
    {
        using var f = new LevelMapFixture()
            .Set(LevelMapKey.UnlockedLevels, 4).Set(LevelMapKey.PreviousUnlockedLevels, 2)
            .Open();
        Assert.True(f.Host.StepUntil(() => !f.Manager.isAnimatingLevel, 64 * 8));
        // Four shown buttons include button 2, which the ride from button 1 to button 3 only
        // passes.
        Assert.Equal(4, f.ShownButtons());
        Assert.True(f.Manager.UnlockedLevelArt[1]!.ActiveSelf);
        Assert.True(f.Manager.UnlockedLevelArt[2]!.ActiveSelf);
        Assert.Equal(1, f.Prefs.GetInt("UnlockedArt_1"));
        Assert.Equal(1, f.Prefs.GetInt("UnlockedArt_2"));
        Assert.Equal(0, f.Prefs.GetInt("UnlockedArt_0"));   // button 1 was open before: its art is not touched
    }

    [Fact]
    public void ArtMarkedOnAnEarlierVisitIsShownAtOnce()
    {
        // Only art 0 carries the mark. Art 1 belongs to a level not yet open, so it must stay
        // hidden.
        using var f = new LevelMapFixture()
            .Set("UnlockedArt_0", 1).Set(LevelMapKey.UnlockedLevels, 2).Set(LevelMapKey.PreviousUnlockedLevels, 2)
            .Open();
        Assert.True(f.Manager.UnlockedLevelArt[0]!.ActiveSelf);
        Assert.False(f.Manager.UnlockedLevelArt[1]!.ActiveSelf);
    }
}
