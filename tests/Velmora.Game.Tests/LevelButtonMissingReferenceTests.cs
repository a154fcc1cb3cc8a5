/*
 * Breaks one reference of the level select scene at a time and checks that the screen still
 * reaches a usable state. A test sets the fixture's AfterSelectBuilt hook and the stored progress
 * first, then calls OpenNormal, waits or steps time, and reads back the log, the stored keys and
 * the carousel. The expected result has three parts: a warning that names what is absent, the same
 * end state as far as it can be reached, and no logged exception, which NoFaults checks last.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>A reference the scene forgot is reported by name, its step is skipped, and the rest goes on.</summary>
public class LevelButtonMissingReferenceTests
{
    /// <summary>
    /// Searches inactive objects too and throws when nothing matches, so a test cannot pass merely
    /// because there was nothing to break.
    /// </summary>
    static T First<T>(SceneContext ctx, Func<T, bool>? which = null) where T : class
    {
        foreach (var c in ctx.World.FindAll<T>(includeInactive: true))
            if (which == null || which(c)) return c;
        throw new InvalidOperationException("Not in the scene: " + typeof(T).Name);
    }

    /// <summary>
    /// Matches on the start of the message with an ordinal comparison, so the expected warnings do
    /// not count as faults.
    /// </summary>
    static void NoFaults(SelectRoadFixture f) =>
        Assert.DoesNotContain(f.Log.Entries, e => e.Message.StartsWith("Exception in", StringComparison.Ordinal));

    [Fact]
    public void WithoutItsAnimator_ACompletionSkipsTheAnimation_ButStillCountsAndFreesTheCarousel()
    {
        using var f = new SelectRoadFixture();
        f.AfterSelectBuilt = ctx => First<LevelButton>(ctx, b => b.levelIndex == 1).levelAnimator = null;
        f.Prefs.SetInt(MoonKey.MoonGuideShown, 1);
        f.Complete(1, LevelMode.Normal, MedalKind.Orbs, MedalKind.Clock);
        f.OpenNormal();
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 15f));

        // One null animator gives two separate warnings, one for the skipped animation and one for
        // the bool that could not be set.
        Assert.True(f.Log.Contains(LogLevel.Warning, "LevelButton of Level 1: levelAnimator is missing; the completion animation is skipped."));
        Assert.True(f.Log.Contains(LogLevel.Warning, "LevelButton of Level 1: levelAnimator is missing; \"HasCompleted\" is not set."));
        // The key becomes 1 although nothing was played, so the skipped animation is recorded as
        // done.
        Assert.Equal(1, f.Int("LevelAnimPlayed_Level 1"));
        // Two medals were earned, Orbs and Clock, at one moon each: 1 + 1 = 2.
        Assert.Equal(2, f.Int(MoonKey.TotalMoons));
        NoFaults(f);
    }

    [Fact]
    public void WithoutTheLevelStateInItsAnimator_ACompletionSkipsTheAnimation_InsteadOfWaitingForever()
    {
        using var f = new SelectRoadFixture();
        f.AfterSelectBuilt = ctx =>
        {
            // The replacement controller declares both bools and the trigger but has only the
            // state "Idle". The animator and its parameters are therefore present, and the absent
            // state "Level" is the one thing under test.
            var controller = new AnimatorController("Button without its completion state");
            controller.AddBool(LevelButtonBase.LevelUnlockedBool).AddBool(LevelButtonBase.HasCompletedBool).AddTrigger(LevelButtonBase.LevelCompleteTrigger);
            controller.AddState("Idle", null);
            First<LevelButton>(ctx, b => b.levelIndex == 1).levelAnimator!.controller = controller;
        };
        f.Prefs.SetInt(MoonKey.MoonGuideShown, 1);
        f.Complete(1, LevelMode.Normal, MedalKind.Orbs, MedalKind.Clock);
        f.OpenNormal();
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 15f), "the carousel stayed locked");

        Assert.True(f.Log.Contains(LogLevel.Warning, "LevelButton of Level 1: levelAnimator has no state \"Level\"; the completion animation is skipped."));
        Assert.Equal(1, f.Int("LevelAnimPlayed_Level 1"));
        Assert.Equal(2, f.Int(MoonKey.TotalMoons));
        NoFaults(f);
    }

    [Fact]
    public void AMissingMedalIcon_WithholdsThatMoon_AndIsTriedAgainAtTheNextVisit()
    {
        using var f = new SelectRoadFixture();
        f.AfterSelectBuilt = ctx => First<LevelButton>(ctx, b => b.levelIndex == 1).OrbIcon = null;
        f.Counted(1, LevelMode.Normal);
        // Marks the orb medal as earned while its counted key stays unset, which is the condition
        // for a moon still to be awarded.
        f.Prefs.SetInt(MedalKeys.Earned(MedalKind.Orbs, "Level 1"), 1);
        f.OpenNormal();
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 10f));
        Assert.Equal(1, f.Count("[Medal] Missing icon for OrbMedalCounted_Level 1"));
        // The total and the counted key must stay 0 together; a counted key without its moon would
        // stop the next visit from trying again.
        Assert.Equal(0, f.Int(MoonKey.TotalMoons));
        Assert.Equal(0, f.Int("OrbMedalCounted_Level 1"));

        f.OpenNormal();
        // Checked before the wait, because Until would succeed at once on a carousel that never
        // locked, and the second attempt would go unproven.
        Assert.True(LevelCarouselManager.carouselLocked);
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 10f));
        // The log runs on across both visits, so one warning from each makes 2.
        Assert.Equal(2, f.Count("[Medal] Missing icon for OrbMedalCounted_Level 1"));
        NoFaults(f);
    }

    [Fact]
    public void WithoutTheBlockingPanel_TheLockStillHolds()
    {
        using var f = new SelectRoadFixture();
        f.AfterSelectBuilt = ctx => First<LevelCarouselManager>(ctx).BlockUIPanel = null;
        f.Complete(1, LevelMode.Normal, MedalKind.Orbs);
        f.Prefs.SetInt(NavigationKey.LastPlayedLevel, 3);
        f.OpenNormal();
        Assert.True(LevelCarouselManager.carouselLocked);
        Assert.True(f.Log.Contains(LogLevel.Warning, "BlockUIPanel is missing"));
        // Asked for while the lock is held: after 1.2 seconds the index is 1 and not 4, so the
        // lock works without the panel.
        f.Carousel.ScrollToLevel(4);
        f.Seconds(1.2f);
        Assert.Equal(1, f.Carousel.GetCurrentLevelIndex());
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 10f));
        NoFaults(f);
    }

    [Fact]
    public void WithoutItsStrip_TheCarouselSaysSo_AndTheScreenStillWorks()
    {
        using var f = new SelectRoadFixture();
        f.AfterSelectBuilt = ctx => First<LevelCarouselManager>(ctx).content = null;
        f.OpenNormal();
        f.PastFadeIn();
        Assert.True(f.Log.Contains(LogLevel.Warning, "LevelCarouselManager: content is missing"));
        // Tries both ways of moving, the on-screen button and the direct call; with no strip the
        // index stays 0 and neither may throw.
        f.Tap(f.CentreOf("Next Level"));
        f.Carousel.ScrollToLevel(2);
        f.Seconds(1.2f);
        Assert.Equal(0, f.Carousel.GetCurrentLevelIndex());
        Assert.Equal("x 0", f.Counter);
        NoFaults(f);
    }

    [Fact]
    public void AGuideWithoutItsPanelOrCloseButton_IsReported()
    {
        using var f = new SelectRoadFixture();
        // Only the close button is gone, so the panel must still fade in fully to alpha 1.
        f.AfterSelectBuilt = ctx => First<MoonGuideActivation>(ctx).TurnoffButton = null;
        f.OpenNormal();
        f.Guide.ActivatePanel();
        f.Seconds(0.6f);
        Assert.True(f.Log.Contains(LogLevel.Warning, "MoonGuideActivation: TurnoffButton is missing"));
        Assert.Equal(1f, f.GuidePanel.alpha);

        // Keeps hold of the panel before the field is cleared, as its alpha can no longer be read
        // through the guide afterwards. It is still 1 from the first activation.
        var panel = f.Guide.MoonInstructionPanel;
        f.Guide.MoonInstructionPanel = null;
        f.Guide.ActivatePanel();
        f.Seconds(0.6f);
        Assert.True(f.Log.Contains(LogLevel.Warning, "MoonGuideActivation: MoonInstructionPanel is missing"));
        Assert.Equal(1f, panel!.alpha);
        NoFaults(f);
    }
}
