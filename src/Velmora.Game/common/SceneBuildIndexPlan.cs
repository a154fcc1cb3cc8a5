namespace Velmora.Game.Common;

/// <summary>
/// Build indices fixed in code. Normal level n sits at n + 1 (so at most 24 normal levels, 2..25),
/// easy level n at n + 28; 27 is free.
/// </summary>
public static class SceneBuildIndexPlan
{
    public const int ResetTargetBuildIndex = 0;
    public const int EasyLevelSelectBuildIndex = 1;
    public const int FirstNormalLevelBuildIndex = 2;
    public const int SettingsBuildIndex = 26;
    public const int NormalLevelSelectBuildIndex = 28;
    public const int FirstEasyLevelBuildIndex = 29;

    public const int NormalLevelOffset = 1;
    public const int EasyLevelOffset = 28;

    public static int LevelSelectBuildIndex(LevelMode mode) =>
        mode == LevelMode.Easy ? EasyLevelSelectBuildIndex : NormalLevelSelectBuildIndex;

    public static int LevelOffset(LevelMode mode) => mode == LevelMode.Easy ? EasyLevelOffset : NormalLevelOffset;

    /// <summary>Build index of level n (from 1).</summary>
    public static int BuildIndexOfLevel(int levelNumber, LevelMode mode) => levelNumber + LevelOffset(mode);

    /// <summary>Level number (from 1) of a level scene's build index.</summary>
    public static int LevelNumberOfBuildIndex(int buildIndex, LevelMode mode) => buildIndex - LevelOffset(mode);

    /// <summary>Position of level n on its carousel, from 0.</summary>
    public static int CarouselPositionOfLevel(int levelNumber) => levelNumber - 1;
}
