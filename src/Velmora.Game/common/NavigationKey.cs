namespace Velmora.Game.Common;

public static class NavigationKey
{
    /// <summary>1 when the level select was entered from the start screen; readers test == 1.</summary>
    public const string FromStartScreen = "FromStartScreen";
    public const int FromStartScreenDefault = 0;

    /// <summary>Mode of the level select that opened the settings screen: 1 easy, 0 normal.</summary>
    public const string EasyMode = "EasyMode";
    public const int EasyModeDefault = 0;

    public const string LastPlayedLevel = "LastPlayedLevel";
    public const int LastPlayedLevelDefault = SceneBuildIndexPlan.FirstNormalLevelBuildIndex;
    public const string LastPlayedEasyLevel = "LastPlayedEasyLevel";
    public const int LastPlayedEasyLevelDefault = SceneBuildIndexPlan.FirstEasyLevelBuildIndex;
    public const string LastPlayedLevelName = "LastPlayedLevelName";
    public const string LastPlayedEasyLevelName = "LastPlayedEasyLevelName";
}
