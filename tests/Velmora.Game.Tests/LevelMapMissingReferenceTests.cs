/*
 * Takes one reference away from the LevelManager between the scene's build and its first frame,
 * then lets the map run a whole unlock ride. Three levels unlocked against two before makes the
 * ride start on opening; its end shows as isAnimatingLevel going false. Arrows and the ending are
 * then used as well, so code after the ride also meets the gap.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>A map with a reference missing logs it by name, skips that step and still finishes its ride.</summary>
public class LevelMapMissingReferenceTests
{
    /// <summary>
    /// Each row holds the name given to Remove, the text a warning must contain, and the stored
    /// previous unlock count after the ride. The count starts at 2, so 3 means the ride recorded
    /// the new level.
    /// </summary>
    public static TheoryData<string, string, int> Cases => new()
    {
        { nameof(LevelManager.trackFollower), "trackFollower", 3 },
        { nameof(LevelManager.LevelButtonTracker), "LevelButtonTracker", 3 },
        { nameof(LevelManager.CineCamera), "CineCamera", 3 },
        { nameof(LevelManager.LevelUnlockExplosionEffect), "LevelUnlockExplosionEffect", 3 },
        { "levelButtons[1]", "levelButtons[1]", 3 },
        { "UnlockedLevelArt[1]", "UnlockedLevelArt[1]", 3 },
        { nameof(LevelManager.levelButtons), "levelButtons", 2 },   // no buttons: the target names none and nothing is written
    };

    static void Remove(LevelManager m, string what)
    {
        // The strings must match the rows in Cases; an unknown one removes nothing, and the check
        // for a warning is what would then fail.
        switch (what)
        {
            case "trackFollower": m.trackFollower = null; break;
            case "LevelButtonTracker": m.LevelButtonTracker = null; break;
            case "CineCamera": m.CineCamera = null; break;
            case "LevelUnlockExplosionEffect": m.LevelUnlockExplosionEffect = null; break;
            // Empties the entry but keeps the list's length, so the other indices still point to
            // the same buttons.
            case "levelButtons[1]": m.levelButtons[1] = null; break;
            case "UnlockedLevelArt[1]": m.UnlockedLevelArt[1] = null; break;
            case "levelButtons": m.levelButtons = null!; break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMissingReferenceIsNamedAndTheRideStillEnds(string what, string named, int previousAfter)
    {
        using var f = new LevelMapFixture { AfterBuilt = m => Remove(m, what) }
            .Set(LevelMapKey.UnlockedLevels, 3).Set(LevelMapKey.PreviousUnlockedLevels, 2)
            .Open();
        // 64 * 8 is 512 frames, or 8 seconds at 1/64 s each, so a stuck ride fails instead of
        // hanging.
        Assert.True(f.Host.StepUntil(() => !f.Manager.isAnimatingLevel, 64 * 8), "the ride never ended");
        f.Manager.OnForwardButtonPressed();
        f.Manager.OnBackwardButtonPressed();
        f.Manager.EndGame();
        // 40 frames are 0.625 seconds, enough for a half-second marker glide to finish or fail.
        f.Host.Step(40);
        Assert.True(f.Warned(named), $"no warning names {named}");
        Assert.False(f.AnyError());
        Assert.Equal(previousAfter, f.Prefs.GetInt(LevelMapKey.PreviousUnlockedLevels));
    }

    [Fact]
    public void WithoutAPathRendererNothingIsClippedAndTheRideStillRuns()
    {
        SplineRenderer? path = null;
        // Keeps the renderer before clearing the field, so its clip value can still be read after
        // the ride.
        using var f = new LevelMapFixture { AfterBuilt = m => { path = m.pathRenderer; m.pathRenderer = null; } }
            .Set(LevelMapKey.UnlockedLevels, 3).Set(LevelMapKey.PreviousUnlockedLevels, 2)
            .Open();
        Assert.True(f.Host.StepUntil(() => !f.Manager.isAnimatingLevel, 64 * 8));
        Assert.Equal(1.0, path!.clipTo);
        // The rider ends at button 2, the third level, to five decimals, although no path was
        // drawn along with it.
        Assert.Equal(f.PercentOf(2), f.Rider.GetPercent(), 5);
        Assert.False(f.AnyError());
    }

    [Fact]
    public void UnlockArtWithoutASpriteIsShownButNotMarked()
    {
        // Removes only the sprite component; the art object itself stays in the list.
        using var f = new LevelMapFixture { AfterBuilt = m => m.UnlockedLevelArt[1]!.RemoveComponent(m.UnlockedLevelArt[1]!.GetComponent<SpriteRenderer>()!) }
            .Set(LevelMapKey.UnlockedLevels, 3).Set(LevelMapKey.PreviousUnlockedLevels, 2)
            .Open();
        Assert.True(f.Host.StepUntil(() => !f.Manager.isAnimatingLevel, 64 * 8));
        Assert.True(f.Manager.UnlockedLevelArt[1]!.ActiveSelf);
        // The key stays 0 even though the art is active, so being shown and being marked are
        // separate steps.
        Assert.Equal(0, f.Prefs.GetInt("UnlockedArt_1"));
    }
}
