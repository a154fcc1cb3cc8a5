/*
 * Plays through the level selects with SelectRoadFixture and checks the scene, the stored progress
 * and the pages after each move. The road tests go by finger or by the scene's navigator, and step
 * the host so that a requested scene loads. The others shape the build list or the layout files
 * first, then open a select screen and read its pages and unlock thresholds. The last one needs no
 * screen and asks LevelSelectScenes for the thresholds directly.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using Velmora.Game.Select;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

/// <summary>
/// The whole road through the level selects as the game builds them: in from the start screen, into a level
/// by its page, back with its medals, and on to the settings or back to the start.
/// </summary>
public class SelectRoadTests
{
    /// <summary>
    /// Halfway across the 1080 pixel width, where the carousel's current page lies.
    /// </summary>
    static readonly Vector2 Card = new(540f, 900f);

    /// <summary>
    /// Looked up anew on each call, because loading a scene replaces the navigator of the one
    /// before.
    /// </summary>
    static LevelSelectScript Navigator(SelectRoadFixture f) => f.Host.World.FindFirst<LevelSelectScript>()!;

    [Fact]
    public void FromTheStartScreen_IntoALevel_AndBackWithItsMedals()
    {
        using var f = new SelectRoadFixture();
        f.Open(0);
        Navigator(f).LoadLevelSelectFromStartHardMode();
        f.Step();
        Assert.Equal("NormalLevelSelect", f.ActiveScene);
        Assert.Equal(0, f.Carousel.GetCurrentLevelIndex());
        Assert.Equal(0, f.Int(NavigationKey.FromStartScreen));

        // A tap on level 1's page plays it.
        f.PastFadeIn();
        f.Tap(Card);
        Assert.True(f.Until(() => f.ActiveScene == "Level 1", 2f));
        // The key holds the build index, not the level number: level 1 is at index 2.
        Assert.Equal(2, f.Int(NavigationKey.LastPlayedLevel));

        // Finished with two medals; the way back.
        f.Complete(1, LevelMode.Normal, MedalKind.Orbs, MedalKind.Clock);
        Navigator(f).LoadLevelSelect();
        f.Step();
        Assert.Equal("NormalLevelSelect", f.ActiveScene);
        Assert.Equal(0, f.Carousel.GetCurrentLevelIndex());
        // The carousel is locked while the new medals are shown and counted, so totals may only be
        // read once it opens again. The two medals then make two moons.
        Assert.True(LevelCarouselManager.carouselLocked);
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 15f));
        Assert.Equal(2, f.Int(MoonKey.TotalMoons));
        Assert.Equal("x 2", f.Counter);
        // Two moons open level 2, which shows itself with the reveal sound on the music.
        Assert.Equal(1, f.Int("Level2_Unlocked"));
        Assert.Equal(1, f.Audio.Count("OneShot", f.Button(2).LevelSelectRevealSound));
        Assert.True(f.Until(() => f.Guide.IsOpen, 1f));

        f.Seconds(0.6f);
        // The guide has to be closed before the carousel is used, and its own fade-in must have
        // ended before the button is tapped.
        f.Tap(f.CentreOf("TurnoffButton"));
        f.Seconds(1.1f);   // the guide fades out, and the carousel's snap after the letting go ends
        f.Tap(f.CentreOf("Next Level"));
        f.Seconds(1.1f);
        // The carousel counts from 0, so index 1 is level 2.
        Assert.Equal(1, f.Carousel.GetCurrentLevelIndex());
        f.Tap(Card);
        Assert.True(f.Until(() => f.ActiveScene == "Level 2", 2f));
    }

    [Fact]
    public void TheEasyRoadOpensTheEasyCarousel_AndItsPagesOpenEasyLevels()
    {
        using var f = new SelectRoadFixture();
        f.Open(0);
        Navigator(f).LoadLevelSelectFromStartEasyMode();
        f.Step();
        Assert.Equal("EasyLevelSelect", f.ActiveScene);
        Assert.True(f.Carousel.isEasyMode);
        Assert.Equal(Tags.EasyModeLevelSelect, f.Carousel.tag);
        f.PastFadeIn();
        f.Tap(Card);
        Assert.True(f.Until(() => f.ActiveScene == "Level 1_EZ", 2f));
        Assert.Equal(29, f.Int(NavigationKey.LastPlayedEasyLevel));
        Navigator(f).LoadLevelSelect();
        f.Step();
        Assert.Equal("EasyLevelSelect", f.ActiveScene);
    }

    [Theory]
    [InlineData(LevelMode.Normal, "BackButton", 0, 0)]
    [InlineData(LevelMode.Easy, "BackButton", 0, 1)]
    [InlineData(LevelMode.Normal, "SettingsButton", SceneBuildIndexPlan.SettingsBuildIndex, 0)]
    [InlineData(LevelMode.Easy, "SettingsButton", SceneBuildIndexPlan.SettingsBuildIndex, 1)]
    public void TheHeaderLeadsBackToTheStartOrOnToTheSettings(LevelMode mode, string button, int buildIndex, int easyKey)
    {
        using var f = new SelectRoadFixture();
        // The mode is stored by hand because this test skips the start screen. It must still be
        // there after either button, so that the next screen knows which mode the player is in.
        f.Prefs.SetInt(NavigationKey.EasyMode, mode == LevelMode.Easy ? 1 : 0);
        if (mode == LevelMode.Easy) f.OpenEasy(); else f.OpenNormal();
        f.PastFadeIn();
        f.Tap(f.CentreOf(button));
        Assert.True(f.Until(() => f.Host.World.ActiveScene!.BuildIndex == buildIndex, 2f));
        Assert.Equal(easyKey, f.Int(NavigationKey.EasyMode));
    }

    [Fact]
    public void EachLevelOfTheBuildListGetsAPageInOrder_ClickingItsOwnBuildIndex()
    {
        using var f = new SelectRoadFixture(normalLevels: 3, easyLevels: 5);
        f.OpenEasy();
        // The content's children are the pages, in the order the carousel shows them. Five easy
        // levels must give five pages and five indicators, with only the fifth marked as last.
        var content = f.Carousel.content!.gameObject.Children;
        Assert.Equal(5, content.Count);
        Assert.Equal(5, f.Carousel.levelIndicators.Length);
        for (int i = 0; i < content.Count; i++)
        {
            var b = content[i].GetComponent<LevelButtonEasyMode>()!;
            Assert.Equal(i + 1, b.levelIndex);
            Assert.Equal(i == 4, b.isLastLevel);
        }
        f.OpenNormal();
        Assert.Equal(3, f.Carousel.content!.gameObject.Children.Count);
        Assert.True(f.Button(3).isLastLevel);
    }

    [Fact]
    public void ALevelMissingFromTheBuildList_KeepsItsPageShut_AndTheLevelsAfterItKeepTheirPlaces()
    {
        using var f = new SelectRoadFixture(normalLevels: 4);
        // Only the definition is swapped, not removed, so later build indices do not shift and
        // levels 3 and 4 stay where they were.
        f.Host.World.SetBuildList(f.Host.World.BuildList.Select((d, i) => i == SceneBuildIndexPlan.BuildIndexOfLevel(2, LevelMode.Normal) ? new SceneDefinition("gone", null) : d).ToList());
        // 30 moons are more than the levels here can ask for, so a shut page can only come from
        // the missing level.
        f.Prefs.SetInt(MoonKey.TotalMoons, 30);
        f.OpenNormal();
        Assert.True(f.Log.Contains(LogLevel.Warning, "Level select: Level 2 is missing from the build list; its page stays shut."));
        var pages = f.Carousel.content!.gameObject.Children;
        Assert.Equal(4, pages.Count);
        // Without either component a tap on this page has nothing to start.
        Assert.Null(pages[1].GetComponent<LevelButtonBase>());
        Assert.Null(pages[1].GetComponent<Button>());
        Assert.Equal(3, pages[2].GetComponent<LevelButton>()!.levelIndex);
        // Level 3's default counts only the one playable level before it.
        Assert.Equal(LevelSelectScenes.DefaultUnlockMoons(1, LevelMode.Normal), f.Button(3).achievementsRequiredToUnlock);
    }

    [Fact]
    public void ThresholdsComeFromTheLevelLayouts_AndOnesThatCannotBeReachedAreLowered()
    {
        using var f = new SelectRoadFixture(normalLevels: 4, easyLevels: 2);
        f.WriteLayout(1, LevelMode.Normal, 2);    // level 1 must open at once
        f.WriteLayout(2, LevelMode.Normal, 3);
        f.WriteLayout(3, LevelMode.Normal, 99);   // levels 1 and 2 give 6 at most
        f.WriteLayout(2, LevelMode.Easy, 1);
        // A layout cut off in the middle of its JSON. It must be logged by file name without
        // stopping the other layouts from being read.
        File.WriteAllText(Path.Combine(f.DataFolder, LevelSelectScenes.LevelsFolder, "level-30.json"), "{ \"scene\": ");
        // Three moons meet level 2's threshold exactly, which must be enough to unlock it, and
        // fall short of level 3's 6.
        f.Prefs.SetInt(MoonKey.TotalMoons, 3);
        f.OpenNormal();

        // Level 1's 2 becomes 0, level 2 keeps its 3, level 3's 99 drops to 6 (two levels of three
        // moons), and level 4 has no layout and takes the default for three levels before it.
        int[] expected = { 0, 3, 6, LevelSelectScenes.DefaultUnlockMoons(3, LevelMode.Normal) };
        for (int level = 1; level <= 4; level++) Assert.Equal(expected[level - 1], f.Button(level).achievementsRequiredToUnlock);
        Assert.Equal(1, f.Int("Level2_Unlocked"));
        Assert.Equal(0, f.Int("Level3_Unlocked"));
        Assert.True(f.Log.Contains(LogLevel.Warning, "Level 3 asks for 99 moons, but the levels before it give at most 6; it unlocks at 6."));
        Assert.True(f.Log.Contains(LogLevel.Error, "level-30.json"));
        Assert.Equal("☾ 6 to unlock", FindLabel(f.Object("Level 3"), "Requirement"));

        // The easy screen must read the easy layout, which asks for 1, and not the normal one of
        // the same level, which asks for 3.
        f.OpenEasy();
        Assert.Equal(1, f.Button(2).achievementsRequiredToUnlock);
    }

    static string FindLabel(GameObject root, string name)
    {
        var labels = new List<TextLabel>();
        // Searching below one page matters because the label's name is not unique to it. Inactive
        // labels are included, and a missing label throws.
        root.GetComponentsInChildren(labels, includeInactive: true);
        return labels.First(l => l.name == name).text;
    }

    [Fact]
    public void WithoutLayouts_EveryLevelOfAFullGameCanBeReached()
    {
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        var list = new List<SceneDefinition>();
        for (int i = 0; i < BuildList.Size; i++) list.Add(new SceneDefinition("Level", _ => { }));
        list[SceneBuildIndexPlan.SettingsBuildIndex] = new SceneDefinition(SceneName.SettingsScreen, _ => { });
        foreach (var mode in new[] { LevelMode.Normal, LevelMode.Easy })
        {
            int count = LevelSelectScenes.CountLevels(list, mode);
            // The folder name is freshly made up and never created, so no layout can be found and
            // each threshold is a default.
            var thresholds = LevelSelectScenes.UnlockThresholds(list, Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")), mode, count);
            Assert.Equal(0, thresholds[0]);
            for (int i = 1; i < count; i++)
            {
                Assert.True(thresholds[i] >= thresholds[i - 1]);
                // Index i has i levels before it, so a normal level at index 2 may ask for at most
                // 3 * 2 = 6 moons.
                Assert.True(thresholds[i] <= LevelSelectScenes.MoonsPerLevel(mode) * i);
            }
        }
        // A threshold lowered to fit would also pass the checks above, but it logs a warning. An
        // empty list shows that the defaults can be reached as they are.
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}
