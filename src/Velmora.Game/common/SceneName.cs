namespace Velmora.Game.Common;

/// <summary>Scene names fixed in code (besides the level names of <see cref="LevelKeys.LevelSceneName"/>).</summary>
public static class SceneName
{
    public const string StartScreen = "StartScreen";
    public const string SettingsScreen = "SettingsScreen";
    public const string CreditsScreen = "CreditsScreen";

    public const string NormalLevelFormat = "Level {0}";
    public const string EasyLevelFormat = "Level {0}_EZ";
    public const string EasySuffix = "_EZ";
}
