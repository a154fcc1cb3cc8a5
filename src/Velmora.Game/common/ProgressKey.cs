namespace Velmora.Game.Common;

/// <summary>
/// Per-level keys. The prefixes are joined to the level scene name with <see cref="LevelKeys.SceneProgressKey"/>;
/// the formats are filled with the level number by <see cref="LevelKeys.LevelNumberKey"/>.
/// Easy completion and animation keys carry the "EasyMode_" prefix as well as the "_EZ" of the scene name;
/// easy medal and counted keys carry only the "_EZ".
/// </summary>
public static class ProgressKey
{
    public const string LevelCompletedPrefix = "LevelCompleted_";
    public const string EasyLevelCompletedPrefix = "EasyMode_LevelCompleted_";
    public const string LevelAnimPlayedPrefix = "LevelAnimPlayed_";
    public const string EasyLevelAnimPlayedPrefix = "EasyMode_LevelAnimPlayed_";

    // Earned medals: "Medal" + kind.
    public const string MedalOrbsPrefix = "MedalOrbs_";
    public const string MedalClockPrefix = "MedalClock_";
    public const string MedalColorPrefix = "MedalColor_";
    public const string MedalChainPrefix = "MedalChain_";
    public const string MedalPerfectFlowPrefix = "MedalPerfectFlow_";

    // Medals already counted into the moon total: kind + "MedalCounted_" (note the singular "Orb").
    public const string OrbMedalCountedPrefix = "OrbMedalCounted_";
    public const string ClockMedalCountedPrefix = "ClockMedalCounted_";
    public const string ColorMedalCountedPrefix = "ColorMedalCounted_";
    public const string ChainMedalCountedPrefix = "ChainMedalCounted_";
    public const string PerfectFlowMedalCountedPrefix = "PerfectFlowMedalCounted_";

    // Numbered keys, no blank before the number.
    public const string LevelUnlockedFormat = "Level{0}_Unlocked";
    public const string LevelCompletedFormat = "Level{0}_Completed";
    public const string EasyLevelUnlockedFormat = "EasyMode_Level{0}_Unlocked";
    public const string EasyLevelCompletedFormat = "EasyMode_Level{0}_Completed";

    // The level end writes the same numbered keys through a two-part format.
    public const string CompletedTwoPartFormat = "{0}{1}_Completed";
    public const string UnlockedTwoPartFormat = "{0}{1}_Unlocked";
    public const string NormalNumberedWord = "Level";
    public const string EasyNumberedWord = "EasyMode_Level";

    public static string CompletedPrefix(LevelMode mode) => mode == LevelMode.Easy ? EasyLevelCompletedPrefix : LevelCompletedPrefix;
    public static string AnimPlayedPrefix(LevelMode mode) => mode == LevelMode.Easy ? EasyLevelAnimPlayedPrefix : LevelAnimPlayedPrefix;
    public static string CompletedFormat(LevelMode mode) => mode == LevelMode.Easy ? EasyLevelCompletedFormat : LevelCompletedFormat;
    public static string UnlockedFormat(LevelMode mode) => mode == LevelMode.Easy ? EasyLevelUnlockedFormat : LevelUnlockedFormat;
    public static string NumberedWord(LevelMode mode) => mode == LevelMode.Easy ? EasyNumberedWord : NormalNumberedWord;
}
