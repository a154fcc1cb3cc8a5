using System.Globalization;

namespace Velmora.Game.Common;

/// <summary>
/// The three name builders every writer and reader of progress shares. Numbers are always written in
/// invariant decimal, so no player's language setting can change a key.
/// </summary>
public static class LevelKeys
{
    /// <summary>"Level {0}" (normal) or "Level {0}_EZ" (easy), level number from 1.</summary>
    public static string LevelSceneName(int levelNumber, LevelMode mode) =>
        string.Format(CultureInfo.InvariantCulture, mode == LevelMode.Easy ? SceneName.EasyLevelFormat : SceneName.NormalLevelFormat, levelNumber);

    /// <summary>Prefix joined to the level scene name with no separator ("MedalOrbs_Level 3").</summary>
    public static string SceneProgressKey(string prefix, string sceneName) => Joined(prefix, sceneName);

    // A level's keys and lines are asked for again at every finish: each is joined once and kept (a few hundred in all).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), string> joined = new();

    /// <summary>The two texts joined, made once per pair and kept, so a level end builds no string.</summary>
    public static string Joined(string prefix, string sceneName) =>
        joined.TryGetValue((prefix, sceneName), out var s) ? s : joined.GetOrAdd((prefix, sceneName), static k => k.Item1 + k.Item2);

    /// <summary>A numbered format filled with the level number ("Level{0}_Unlocked" with 3 gives "Level3_Unlocked").</summary>
    public static string LevelNumberKey(string format, int levelNumber) =>
        string.Format(CultureInfo.InvariantCulture, format, levelNumber);

    /// <summary>The level end's two-part form: "{0}{1}_Completed" with "Level" or "EasyMode_Level" and the number.</summary>
    public static string TwoPartNumberKey(string format, string word, int levelNumber) =>
        string.Format(CultureInfo.InvariantCulture, format, word, levelNumber);
}
