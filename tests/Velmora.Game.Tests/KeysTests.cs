/*
 * Pins down the strings and numbers under which level progress, medals and scenes are stored or
 * looked up. The tests call the static key builders with a level number and a mode, and compare
 * the results with full literals, so changing a prefix, suffix or format fails here instead of
 * silently losing a player's saved progress. The scene name comes first, because the completion,
 * animation and medal keys are built from it, while the numbered keys take the bare level number.
 */
using Velmora.Game.Common;

namespace Velmora.Game.Tests;

public class KeysTests
{
    [Theory]
    [InlineData(3, LevelMode.Normal, "Level 3")]
    [InlineData(3, LevelMode.Easy, "Level 3_EZ")]
    [InlineData(12, LevelMode.Normal, "Level 12")]
    [InlineData(24, LevelMode.Easy, "Level 24_EZ")]
    public void LevelSceneNames_HaveABlankBeforeTheNumber_AndEasyCarriesTheSuffix(int n, LevelMode mode, string expected)
    {
        Assert.Equal(expected, LevelKeys.LevelSceneName(n, mode));
    }

    [Fact]
    public void EasyLevel3_UsesPrefixAndSuffixForCompletion_ButOnlyTheSuffixForMedals()
    {
        string scene = LevelKeys.LevelSceneName(3, LevelMode.Easy);
        // The easy mode shows twice in this key: once in the prefix and once in the _EZ that the
        // scene name brings along. The numbered keys below carry only the prefix, as they never
        // see the scene name.
        Assert.Equal("EasyMode_LevelCompleted_Level 3_EZ", LevelKeys.SceneProgressKey(ProgressKey.CompletedPrefix(LevelMode.Easy), scene));
        Assert.Equal("EasyMode_LevelAnimPlayed_Level 3_EZ", LevelKeys.SceneProgressKey(ProgressKey.AnimPlayedPrefix(LevelMode.Easy), scene));
        Assert.Equal("EasyMode_Level3_Completed", LevelKeys.LevelNumberKey(ProgressKey.CompletedFormat(LevelMode.Easy), 3));
        Assert.Equal("EasyMode_Level3_Unlocked", LevelKeys.LevelNumberKey(ProgressKey.UnlockedFormat(LevelMode.Easy), 3));
        Assert.Equal("MedalChain_Level 3_EZ", MedalKeys.Earned(MedalKind.Chain, scene));
        Assert.Equal("MedalPerfectFlow_Level 3_EZ", MedalKeys.Earned(MedalKind.PerfectFlow, scene));
        Assert.Equal("ChainMedalCounted_Level 3_EZ", MedalKeys.Counted(MedalKind.Chain, scene));
    }

    [Fact]
    public void NormalLevel3_HasNoSuffix_AndTheCountedOrbFlagIsSingular()
    {
        string scene = LevelKeys.LevelSceneName(3, LevelMode.Normal);
        Assert.Equal("LevelCompleted_Level 3", LevelKeys.SceneProgressKey(ProgressKey.CompletedPrefix(LevelMode.Normal), scene));
        Assert.Equal("Level3_Completed", LevelKeys.LevelNumberKey(ProgressKey.CompletedFormat(LevelMode.Normal), 3));
        Assert.Equal("MedalOrbs_Level 3", MedalKeys.Earned(MedalKind.Orbs, scene));
        Assert.Equal("OrbMedalCounted_Level 3", MedalKeys.Counted(MedalKind.Orbs, scene));
        Assert.Equal("ColorMedalCounted_Level 3", MedalKeys.Counted(MedalKind.Color, scene));
    }

    [Theory]
    [InlineData(LevelMode.Normal, "Level")]
    [InlineData(LevelMode.Easy, "EasyMode_Level")]
    public void TheLevelEndsTwoPartFormat_BuildsTheSameNumberKeysAsTheLevelButtons(LevelMode mode, string word)
    {
        Assert.Equal(word, ProgressKey.NumberedWord(mode));
        // Two routes must give one key, or a level finished on one screen would look unfinished on
        // another. For 7 in easy mode both have to give EasyMode_Level7_Completed.
        Assert.Equal(LevelKeys.LevelNumberKey(ProgressKey.CompletedFormat(mode), 7),
            LevelKeys.TwoPartNumberKey(ProgressKey.CompletedTwoPartFormat, ProgressKey.NumberedWord(mode), 7));
        Assert.Equal(LevelKeys.LevelNumberKey(ProgressKey.UnlockedFormat(mode), 7),
            LevelKeys.TwoPartNumberKey(ProgressKey.UnlockedTwoPartFormat, ProgressKey.NumberedWord(mode), 7));
    }

    [Theory]
    [InlineData(12, LevelMode.Normal, 13)]
    [InlineData(12, LevelMode.Easy, 40)]
    [InlineData(1, LevelMode.Normal, 2)]
    [InlineData(1, LevelMode.Easy, 29)]
    [InlineData(24, LevelMode.Normal, 25)]
    public void LevelBuildIndices_FollowThePlan_AndTurnBackIntoLevelNumbers(int n, LevelMode mode, int buildIndex)
    {
        // A normal level sits at its number plus 1 and an easy one at its number plus 28, so level
        // 12 is 13 or 40. The second assertion runs the same pair backwards, with the mode telling
        // the two ranges apart.
        Assert.Equal(buildIndex, SceneBuildIndexPlan.BuildIndexOfLevel(n, mode));
        Assert.Equal(n, SceneBuildIndexPlan.LevelNumberOfBuildIndex(buildIndex, mode));
    }

    [Fact]
    public void Level12_SitsAtCarouselPosition11_AndTheLastPlayedDefaultsOpenOnTheFirstLevel()
    {
        Assert.Equal(11, SceneBuildIndexPlan.CarouselPositionOfLevel(12));
        // The defaults are build indices, not level numbers. Subtracting the first level's index
        // gives the carousel position, and 0 is the first level.
        Assert.Equal(0, NavigationKey.LastPlayedLevelDefault - SceneBuildIndexPlan.FirstNormalLevelBuildIndex);
        Assert.Equal(0, NavigationKey.LastPlayedEasyLevelDefault - SceneBuildIndexPlan.FirstEasyLevelBuildIndex);
        // The highest normal level must stay below the settings screen.
        Assert.True(SceneBuildIndexPlan.BuildIndexOfLevel(24, LevelMode.Normal) < SceneBuildIndexPlan.SettingsBuildIndex);
    }
}
