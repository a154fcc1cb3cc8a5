using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>A runner's shrink before a hop and its growth after it, shared by the tutorial's runner and the levels'.</summary>
static class RunnerScaling
{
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
