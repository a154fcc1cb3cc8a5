/*
 * Turns a medal kind and a level scene name into a storage key: a switch picks the prefix, and
 * LevelKeys joins it to the name and keeps the result. AchievementPanelDisplay reads the earned
 * keys this way.
 */
namespace Velmora.Game.Common;

/// <summary>The two key families of a medal: earned ("MedalOrbs_") and counted into moons ("OrbMedalCounted_").</summary>
public static class MedalKeys
{
    public static readonly MedalKind[] NormalKinds = { MedalKind.Orbs, MedalKind.Clock, MedalKind.Color };
    public static readonly MedalKind[] EasyKinds = { MedalKind.Chain, MedalKind.PerfectFlow };

    /// <summary>
    /// Hands out the shared array itself, not a copy, so a caller that changes an element changes
    /// it for everyone.
    /// </summary>
    public static MedalKind[] KindsOf(LevelMode mode) => mode == LevelMode.Easy ? EasyKinds : NormalKinds;

    /// <summary>
    /// The last arm catches PerfectFlow and any unlisted value, so a new kind would share
    /// PerfectFlow's keys until it gets its own arm here and in CountedPrefix.
    /// </summary>
    public static string EarnedPrefix(MedalKind kind) => kind switch
    {
        MedalKind.Orbs => ProgressKey.MedalOrbsPrefix,
        MedalKind.Clock => ProgressKey.MedalClockPrefix,
        MedalKind.Color => ProgressKey.MedalColorPrefix,
        MedalKind.Chain => ProgressKey.MedalChainPrefix,
        _ => ProgressKey.MedalPerfectFlowPrefix,
    };

    public static string CountedPrefix(MedalKind kind) => kind switch
    {
        MedalKind.Orbs => ProgressKey.OrbMedalCountedPrefix,
        MedalKind.Clock => ProgressKey.ClockMedalCountedPrefix,
        MedalKind.Color => ProgressKey.ColorMedalCountedPrefix,
        MedalKind.Chain => ProgressKey.ChainMedalCountedPrefix,
        _ => ProgressKey.PerfectFlowMedalCountedPrefix,
    };

    /// <summary>
    /// Chain with "Level 3_EZ" gives "MedalChain_Level 3_EZ".
    /// </summary>
    public static string Earned(MedalKind kind, string sceneName) => LevelKeys.SceneProgressKey(EarnedPrefix(kind), sceneName);
    public static string Counted(MedalKind kind, string sceneName) => LevelKeys.SceneProgressKey(CountedPrefix(kind), sceneName);
}
