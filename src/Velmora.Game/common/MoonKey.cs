/*
 * Names the moon keys; totals and guide keys have separate easy versions, while LastDisplayedMoons
 * has just one.
 */
namespace Velmora.Game.Common;

public static class MoonKey
{
    public const string TotalMoons = "TotalMoons";
    public const string TotalEasyMoons = "TotalEasyMoons";
    public const string MoonGuideShown = "MoonGuideShown";
    public const string MoonGuideShownEasy = "MoonGuideShownEasy";
    public const string LastDisplayedMoons = "LastDisplayedMoons";
}
