/*
 * Fixes the key names, starting values and cap of one level select as compile-time constants;
 * nothing here clamps or applies a default, so callers must do both.
 */
namespace Velmora.Game.Common;

/// <summary>Keys of the older map-style level select; nothing else reads or writes them.</summary>
public static class LevelMapKey
{
    public const string UnlockedLevels = "UnlockedLevels";
    public const int UnlockedLevelsDefault = 1;
    public const int UnlockedLevelsCap = 26;
    public const string LastLevel = "LastLevel";
    public const string CameFromStart = "CameFromStart";
    public const string NeedsToAnimateUnlockedLevels = "NeedsToAnimateUnlockedLevels";
    public const string PreviousUnlockedLevels = "PreviousUnlockedLevels";
    public const int PreviousUnlockedLevelsDefault = 1;
    public const string SplinePercent = "SplinePercent";

    // Filled with an index from 0.
    public const string UnlockedArtFormat = "UnlockedArt_{0}";
    public const string OrbShownFormat = "OrbShown_{0}";
    public const string ClockShownFormat = "ClockShown_{0}";
    /// <summary>
    /// Filled with 0 this gives "MedalOrbs_0", while the per-level key joins the same prefix to a
    /// scene name, as in "MedalOrbs_Level 1", so the two don't collide.
    /// </summary>
    public const string MedalOrbsFormat = "MedalOrbs_{0}";
    public const string MedalClockFormat = "MedalClock_{0}";
}
