using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>
/// The start screen's rider: each time it enters the last 5 % of its track, its animator hears
/// "EndSplineAnimation" once.
/// </summary>
public sealed class StartScreenPlayer : Component
{
    public const string EndSplineTrigger = "EndSplineAnimation";
    const double EndThreshold = 0.95;

    /// <summary>Moves the rider along its track; the follower on the same object when not set.</summary>
    public SplineFollower? follower;
    public Animator? animator;

    bool isAnimationChanged;
    bool warned;

    protected override void OnWake()
    {
        if (follower == null) follower = GetComponent<SplineFollower>();
    }

    protected override void OnUpdate() => UpdateAnimationAtSplineEnd();

    void UpdateAnimationAtSplineEnd()
    {
        if (!follower.IsPresent() || !animator.IsPresent())
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"StartScreenPlayer on '{name}': {(follower.IsPresent() ? "animator" : "follower")} is missing; the end-of-track animation is skipped.");
            }
            return;
        }
        double p = follower.Percent;
        if (p >= EndThreshold && !isAnimationChanged)
        {
            animator.SetTrigger(EndSplineTrigger);
            isAnimationChanged = true;
        }
        else if (p < EndThreshold && isAnimationChanged)
        {
            isAnimationChanged = false;
        }
    }
}
