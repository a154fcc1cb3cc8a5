using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>What a hop of either runner, the tutorial's and the levels', shares: its shrink and growth, and where it lands.</summary>
static class RunnerScaling
{
    const double ForwardAimPercent = 0.1, BackwardAimPercent = 0.9;
    const float FacingTolerance = 0.00001f;

    /// <summary>
    /// Where a hop lands on a track, and facing which way: its first point when riding forward, its last when
    /// riding back, turned toward a point a tenth of the track further on.
    /// </summary>
    public static (double percent, Vector3 position, float rotation) HopEntry(SplineTrack track, bool isForward)
    {
        double percent = isForward ? 0.0 : 1.0;
        Vector3 position = track.EvaluatePosition(percent);
        Vector2 facing = track.EvaluatePosition(isForward ? ForwardAimPercent : BackwardAimPercent).XY() - position.XY();
        float length = facing.Length();
        facing = length > FacingTolerance ? facing / length : Vector2.Zero;
        return (percent, position, MathUtil.AngleOf(facing));
    }

    /// <summary>Eases the scale to its target over a time; the animator is off from the start (the hop switches it back on).</summary>
    public static IEnumerator Scale(Transform transform, Animator? animator, Vector3 targetScale, float duration)
    {
        if (animator.IsPresent()) animator.enabled = false;
        Vector3 startScale = transform.localScale;
        float t = 0f;
        while (t < duration)
        {
            transform.localScale = MathUtil.Lerp(startScale, targetScale, MathUtil.Clamp01(t / duration));
            t += GameTime.deltaTime;
            yield return null;
        }
        transform.localScale = targetScale;
    }
}
