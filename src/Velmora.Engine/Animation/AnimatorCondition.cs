/*
 * Describes the tests a transition carries, each factory filling just the fields its mode needs
 * and leaving Threshold at 0 and Wanted at true otherwise. Names and parameter types are checked
 * later, when AnimatorController compiles the transition.
 */
namespace Velmora.Engine;

/// <summary>One test of a transition against a parameter.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f, bool Wanted = true)
{
    public static AnimatorCondition Bool(string parameter, bool wanted) => new(parameter, AnimatorConditionMode.BoolIs, 0f, wanted);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);
    /// <summary>
    /// The int becomes a float to share Threshold, which is exact for magnitudes up to 16,777,216.
    /// </summary>
    public static AnimatorCondition IntEquals(string parameter, int value) => new(parameter, AnimatorConditionMode.IntEquals, value);
    public static AnimatorCondition Trigger(string parameter) => new(parameter, AnimatorConditionMode.TriggerSet);
}
