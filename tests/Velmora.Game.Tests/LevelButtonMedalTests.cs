/*
 * Checks how the level select screen turns earned medals into moons, through stored preferences,
 * icon colours, log lines and sounds. A medal passes through two stored states, earned and then
 * counted; counting lights its icon and raises the moon total of its own mode. The tests write
 * progress through SelectRoadFixture, open the normal or easy screen, step simulated time and read
 * the results back. Progress must be stored before the screen opens, since opening it starts the
 * animation or the count. The static flag LevelCarouselManager.carouselLocked marks when such a
 * sequence is running, so many waits end on it.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>Medal icons, the completion animation, and medals counted into moons.</summary>
public class LevelButtonMedalTests
{
    /// <summary>
    /// The full set for a normal level, used where a completion earns everything.
    /// </summary>
    static readonly MedalKind[] Normal = { MedalKind.Orbs, MedalKind.Clock, MedalKind.Color };

    /// <summary>
    /// Key of the flag that a level's completion animation has been shown. Both the prefix and the
    /// scene name depend on the mode, so normal and easy progress stay apart.
    /// </summary>
    static string AnimPlayed(int level, LevelMode mode) =>
        LevelKeys.SceneProgressKey(ProgressKey.AnimPlayedPrefix(mode), LevelKeys.LevelSceneName(level, mode));

    static string CountedKey(MedalKind kind, int level, LevelMode mode) => MedalKeys.Counted(kind, LevelKeys.LevelSceneName(level, mode));

    /// <summary>
    /// Finds the icon for a medal on either kind of button. The last arm of each choice takes
    /// whatever is left, so asking a normal button for Chain would return its colour icon: pass
    /// only kinds that belong to the button's mode. Other button types give null.
    /// </summary>
    static Image? Icon(LevelButtonBase b, MedalKind kind) => b switch
    {
        LevelButton n => kind switch { MedalKind.Orbs => n.OrbIcon, MedalKind.Clock => n.ClockIcon, _ => n.ColourChangeIcon },
        LevelButtonEasyMode e => kind == MedalKind.Chain ? e.ChainIcon : e.PerfectFlowIcon,
        _ => null,
    };

    [Fact]
    public void IconsShowCountedMedalsLit_AndEverythingElseDark()
    {
        using var f = new SelectRoadFixture();
        // Level 1: Orbs and Color counted, Clock never earned. Easy level 1: Chain counted, PerfectFlow not earned.
        f.Counted(1, LevelMode.Normal, MedalKind.Orbs, MedalKind.Color);
        f.Counted(1, LevelMode.Easy, MedalKind.Chain);
        f.OpenNormal();
        var b = f.Button(1);
        Assert.Equal(b.unlockedColor, Icon(b, MedalKind.Orbs)!.color);
        Assert.Equal(b.lockedColor, Icon(b, MedalKind.Clock)!.color);
        Assert.Equal(b.unlockedColor, Icon(b, MedalKind.Color)!.color);
        // With nothing left to animate or count, opening the screen must not hold the carousel.
        Assert.False(LevelCarouselManager.carouselLocked);

        f.OpenEasy();
        var e = f.Button(1);
        Assert.Equal(e.unlockedColor, Icon(e, MedalKind.Chain)!.color);
        Assert.Equal(e.lockedColor, Icon(e, MedalKind.PerfectFlow)!.color);
    }

    [Fact]
    public void AnEarnedMedalStaysDarkUntilItIsCounted()
    {
        using var f = new SelectRoadFixture();
        // Level 1 is set up with no medals counted, so the total starts at 0 and the Clock medal
        // below is the only one waiting.
        f.Counted(1, LevelMode.Normal);
        f.Prefs.SetInt(MedalKeys.Earned(MedalKind.Clock, "Level 1"), 1);   // won on a replay
        f.OpenNormal();
        var b = f.Button(1);
        Assert.Equal(b.lockedColor, Icon(b, MedalKind.Clock)!.color);
        // The count comes about 2 s after opening, so 3 s is enough; the dark check above has to
        // run before that.
        Assert.True(f.Until(() => f.Int(MoonKey.TotalMoons) == 1, 3f));
        Assert.Equal(b.unlockedColor, Icon(b, MedalKind.Clock)!.color);
    }

    /// <summary>
    /// Covers no medals up to all three on a normal level, plus two on an easy one. With 3 earned
    /// the normal total must go from 2 to 5, and the easy total must stay at 0.
    /// </summary>
    [Theory]
    [InlineData(LevelMode.Normal, 0)]
    [InlineData(LevelMode.Normal, 1)]
    [InlineData(LevelMode.Normal, 2)]
    [InlineData(LevelMode.Normal, 3)]
    [InlineData(LevelMode.Easy, 2)]
    public void AFirstCompletionAnimates_ThenCountsEachEarnedMedalOnce(LevelMode mode, int earnedCount)
    {
        using var f = new SelectRoadFixture();
        string totalKey = mode == LevelMode.Easy ? MoonKey.TotalEasyMoons : MoonKey.TotalMoons;
        string otherKey = mode == LevelMode.Easy ? MoonKey.TotalMoons : MoonKey.TotalEasyMoons;
        // Level 2 is open with the moons of level 1 (2 normal or 1 easy, exactly its threshold).
        int start = mode == LevelMode.Easy ? 1 : 2;
        f.Prefs.SetInt(totalKey, start);
        var kinds = MedalKeys.KindsOf(mode);
        // Takes the first earnedCount kinds of the mode; the kinds left over must end dark and
        // uncounted.
        var earned = kinds.Take(earnedCount).ToArray();
        f.Complete(2, mode, earned);
        if (mode == LevelMode.Easy) f.OpenEasy(); else f.OpenNormal();

        Assert.True(LevelCarouselManager.carouselLocked);
        Assert.True(f.BlockShown);
        // 2.9 s falls inside the animation, which ends at 3.5 s, so a flag or moon stored too
        // early is caught here.
        f.Seconds(2.9f);
        // The animation runs from 2 s for 1.5 s; nothing is marked shown or counted before it ends.
        Assert.Equal(0, f.Int(AnimPlayed(2, mode)));
        Assert.Equal(start, f.Int(totalKey));

        // Keeps the highest total seen at any poll, so a count that overshot and was then
        // corrected would still fail.
        int most = start;
        bool lockedWhileCounting = true;
        Assert.True(f.Until(() =>
        {
            most = Math.Max(most, f.Int(totalKey));
            // The carousel must stay locked until the last moon is in. With no medals earned the
            // total is already at its target, so this check has nothing to test in that case.
            if (f.Int(totalKey) < start + earnedCount) lockedWhileCounting &= LevelCarouselManager.carouselLocked;
            return !LevelCarouselManager.carouselLocked;
        }, 20f));

        Assert.True(lockedWhileCounting);
        Assert.Equal(start + earnedCount, most);
        Assert.Equal(start + earnedCount, f.Int(totalKey));
        // Moons of one mode must not leak into the other mode's total.
        Assert.Equal(0, f.Int(otherKey));
        Assert.Equal(1, f.Int(AnimPlayed(2, mode)));
        Assert.False(f.BlockShown);
        Assert.Equal("x " + (start + earnedCount), f.Counter);
        var b = f.Button(2);
        foreach (var k in kinds)
        {
            bool wasEarned = earned.Contains(k);
            Assert.Equal(wasEarned ? 1 : 0, f.Int(CountedKey(k, 2, mode)));
            Assert.Equal(wasEarned ? b.unlockedColor : b.lockedColor, Icon(b, k)!.color);
        }
        Assert.Equal(earnedCount, f.Log.Entries.Count(e => e.Message.StartsWith("[Medal] Counted: ", StringComparison.Ordinal)));

        // Shown once: the next visit neither animates nor counts again.
        f.Log.Clear();
        if (mode == LevelMode.Easy) f.OpenEasy(); else f.OpenNormal();
        // 3 s is past the 2 s mark at which a waiting medal would be counted, so a repeat would
        // show up.
        f.Seconds(3f);
        Assert.False(LevelCarouselManager.carouselLocked);
        Assert.Equal(start + earnedCount, f.Int(totalKey));
        Assert.Equal(0, f.Log.Entries.Count(e => e.Message.StartsWith("[Medal]", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The last value is the time from the count to the carousel's release, so the carousel frees
    /// at about 4 s on a normal level and 3.5 s on an easy one.
    /// </summary>
    [Theory]
    [InlineData(LevelMode.Normal, MedalKind.Clock, 2f)]
    [InlineData(LevelMode.Easy, MedalKind.PerfectFlow, 1.5f)]
    public void AMedalWonOnAReplay_IsCountedTwoSecondsIn_ThenTheCarouselIsFreed(LevelMode mode, MedalKind replayMedal, float afterCount)
    {
        using var f = new SelectRoadFixture();
        string totalKey = mode == LevelMode.Easy ? MoonKey.TotalEasyMoons : MoonKey.TotalMoons;
        string otherKey = mode == LevelMode.Easy ? MoonKey.TotalMoons : MoonKey.TotalEasyMoons;
        var first = MedalKeys.KindsOf(mode)[0];
        // One medal is already counted, so the total starts at 1 and the level's completion has
        // been dealt with; only the replay medal is new.
        f.Counted(1, mode, first);
        f.Prefs.SetInt(MedalKeys.Earned(replayMedal, LevelKeys.LevelSceneName(1, mode)), 1);
        if (mode == LevelMode.Easy) f.OpenEasy(); else f.OpenNormal();

        Assert.True(LevelCarouselManager.carouselLocked);
        // The steps at 1.95 s and 2.05 s bracket the count, which pins it to 2 s within 0.05 s.
        f.Seconds(1.95f);
        Assert.Equal(1, f.Int(totalKey));
        f.Seconds(0.1f);
        Assert.Equal(2, f.Int(totalKey));
        Assert.Equal(1, f.Int(CountedKey(replayMedal, 1, mode)));
        Assert.Equal(0, f.Int(otherKey));

        // Brackets the release in the same way: for a normal level this reaches 3.9 s, still
        // locked, and the next step 4.1 s, free.
        f.Seconds(afterCount - 0.15f);
        Assert.True(LevelCarouselManager.carouselLocked);
        f.Seconds(0.2f);
        Assert.False(LevelCarouselManager.carouselLocked);
    }

    /// <summary>
    /// Both levels hold an earned, uncounted medal. Level 6 must leave its total at 20 and the
    /// carousel free, while Level 4_EZ must raise its total from 6 to 7.
    /// </summary>
    [Fact]
    public void TheLastNormalLevelNeverCountsMedals_TheLastEasyLevelDoes()
    {
        using var f = new SelectRoadFixture();
        f.Prefs.SetInt(MoonKey.TotalMoons, 20);
        f.Counted(6, LevelMode.Normal);
        f.Prefs.SetInt(MedalKeys.Earned(MedalKind.Orbs, "Level 6"), 1);
        f.Prefs.SetInt(MoonKey.TotalEasyMoons, 6);
        f.Counted(4, LevelMode.Easy);
        f.Prefs.SetInt(MedalKeys.Earned(MedalKind.Chain, "Level 4_EZ"), 1);

        f.OpenNormal();
        f.Seconds(3f);
        Assert.Equal(20, f.Int(MoonKey.TotalMoons));
        Assert.False(LevelCarouselManager.carouselLocked);

        f.OpenEasy();
        f.Seconds(3f);
        Assert.Equal(7, f.Int(MoonKey.TotalEasyMoons));
    }

    /// <summary>
    /// Pins the wording and order of the log: the medal is announced as earned first, then as
    /// counted with the total after the moon was added. Lines without the [Medal] tag are ignored.
    /// </summary>
    [Fact]
    public void TheFirstCountLogsTheMedalByName()
    {
        using var f = new SelectRoadFixture();
        f.Complete(1, LevelMode.Normal, MedalKind.Orbs);
        f.OpenNormal();
        Assert.True(f.Until(() => f.Int(MoonKey.TotalMoons) == 1, 10f));
        var lines = f.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("[Medal]", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "[Medal] New medal earned: OrbLevel 1", "[Medal] Counted: OrbLevel 1 — Total moons: 1" }, lines);
    }

    /// <summary>
    /// The word MedalCounted goes together with the underscore after it, while a later underscore
    /// becomes a space: PerfectFlowMedalCounted_Level 3_EZ gives PerfectFlowLevel 3 EZ.
    /// </summary>
    [Theory]
    [InlineData("OrbMedalCounted_Level 3", "OrbLevel 3")]
    [InlineData("ColorMedalCounted_Level 12", "ColorLevel 12")]
    [InlineData("PerfectFlowMedalCounted_Level 3_EZ", "PerfectFlowLevel 3 EZ")]
    public void MedalNamesDropTheCountedWordAndTheUnderscores(string countedKey, string name) =>
        Assert.Equal(name, LevelButtonBase.MedalName(countedKey));

    [Fact]
    public void ACountThatReachesAThreshold_RevealsTheNextLevelWithItsSoundOnTheMusic()
    {
        using var f = new SelectRoadFixture();
        f.Open(0);   // the start screen brings the settings holder and its music source
        // Two moons plus the two medals below make four, the total at which level 3 opens.
        f.Prefs.SetInt(MoonKey.TotalMoons, 2);
        f.Complete(2, LevelMode.Normal, MedalKind.Orbs, MedalKind.Clock);
        f.OpenNormal();
        var third = f.Button(3);
        // Read before the count, so the later true value shows that the new moons opened the level
        // and not the setup.
        Assert.False(third.levelAnimator!.GetBool(LevelButtonBase.LevelUnlockedBool));

        Assert.True(f.Until(() => f.Int(MoonKey.TotalMoons) == 4, 10f));
        // The same step that counted the fourth moon set the next level up again.
        Assert.Equal(1, f.Int("Level3_Unlocked"));
        Assert.True(third.levelAnimator.GetBool(LevelButtonBase.LevelUnlockedBool));
        Assert.True(third.GetComponent<Button>()!.interactable);

        Assert.True(f.Until(() => f.Audio.Count("OneShot", third.LevelSelectRevealSound) == 1, 2f));
        var call = f.Audio.Calls.First(c => c.Kind == "OneShot");
        // The reveal must play on the settings holder's music source, not on a source of the
        // button.
        Assert.Same(f.MusicSource, call.Source);
        f.Seconds(2f);
        Assert.Equal(1, f.Audio.Count("OneShot"));   // level 4 (6 moons) stays shut, so nothing else is revealed
    }

    [Fact]
    public void ACompletedLevelThatIsLockedStillAnimates_ButCountsNothing()
    {
        using var f = new SelectRoadFixture();
        f.Complete(4, LevelMode.Normal, MedalKind.Orbs);   // needs 6 moons, has none
        f.OpenNormal();
        // This wait also passes if the carousel was never locked, so the stored animation flag
        // below is what proves the sequence ran.
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 10f));
        Assert.Equal(1, f.Int(AnimPlayed(4, LevelMode.Normal)));
        Assert.Equal(0, f.Int(MoonKey.TotalMoons));
        Assert.Equal(0, f.Int(CountedKey(MedalKind.Orbs, 4, LevelMode.Normal)));
        var b = f.Button(4);
        Assert.Equal(b.lockedColor, Icon(b, MedalKind.Orbs)!.color);
    }

    [Fact]
    public void OneCompletionSequencePerButton_SoTheMoonGuideOpensOnceAndStaysOpen()
    {
        using var f = new SelectRoadFixture();
        // Level 1 of a fresh game, finished without a medal: the carousel's refresh and the button's own
        // start both find the animation still to be shown.
        f.Complete(1, LevelMode.Normal);
        f.OpenNormal();
        // Confirms a sequence is running, without which the refresh below would test nothing.
        Assert.True(f.Button(1).IsPlayingCompletion);
        // 2.5 s is in the middle of the animation, which runs from 2 s to 3.5 s.
        f.Seconds(2.5f);
        f.Button(1).SetupLevelButton();   // a refresh while the animation plays starts nothing more
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 10f));
        // Leaves time for a second sequence, if one had started, to reach the guide and show up in
        // the counts below.
        f.Seconds(1.5f);

        // The log lines are counted because the final state alone could hide a guide that opened,
        // closed and opened again.
        Assert.Equal(1, f.Count("[UpdateAchievementIcons] isUnlocked: True, animateIcons: True"));
        Assert.Equal(1, f.Count("Open Moon Instructions: True"));
        Assert.Equal(0, f.Count("Open Moon Instructions: False"));
        Assert.True(f.Guide.IsOpen);
        Assert.Equal(1f, f.GuidePanel.alpha);
        Assert.Equal(1, f.Int(MoonKey.MoonGuideShown));
    }

    /// <summary>
    /// Three counts in a row give three chances to open the guide; only one may be taken, and none
    /// may close it.
    /// </summary>
    [Fact]
    public void ThreeMedalsOnLevelOne_StillOpenTheGuideOnce()
    {
        using var f = new SelectRoadFixture();
        f.Complete(1, LevelMode.Normal, Normal);
        f.OpenNormal();
        // Waits for both conditions, because the carousel's release and the stored guide flag need
        // not fall on the same step.
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked && f.Int(MoonKey.MoonGuideShown) == 1, 20f));
        f.Seconds(1f);
        Assert.Equal(3, f.Int(MoonKey.TotalMoons));
        Assert.Equal(1, f.Count("Open Moon Instructions: True"));
        Assert.Equal(0, f.Count("Open Moon Instructions: False"));
        Assert.True(f.Guide.IsOpen);
    }
}
