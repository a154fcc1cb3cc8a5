namespace Velmora.Engine;

/// <summary>
/// A move from one state (or from any state, when <see cref="From"/> is null) to another when every condition
/// holds and, if it has an exit time, once the source state's normalized time has reached it. Transitions are
/// instant: there is no blending.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    /// <summary>Normalized time of the source state from which the transition may be taken; null for none.</summary>
    public float? ExitTime { get; set; }
    /// <summary>An any-state transition into the state already playing restarts it only when this is set.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition(string? from, string to, AnimatorCondition[] conditions)
    {
        From = from;
        To = to ?? "";
        Conditions = conditions == null ? Array.Empty<AnimatorCondition>() : (AnimatorCondition[])conditions.Clone();
    }

    public AnimatorTransition WithExitTime(float normalizedTime) { ExitTime = normalizedTime; return this; }
    public AnimatorTransition ToSelfAllowed() { CanTransitionToSelf = true; return this; }
}
