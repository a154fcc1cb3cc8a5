using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// A runner's shrink before a hop and its growth after it: the scale eased over a time, the animator off from
/// the start (the hop switches it back on). Both runners, the tutorial's and the levels', keep a pool of these.
/// </summary>
sealed class RunnerScaling : Routine
{
    Transform transform = null!;
    Animator? animator;
    Vector3 targetScale, startScale;
    float duration, t;

    public RunnerScaling Begin(Transform transform, Animator? animator, Vector3 target, float time)
    {
        this.transform = transform; this.animator = animator; targetScale = target; duration = time;
        Restart();
        return this;
    }

    public override bool MoveNext()
    {
        switch (step)
        {
            case 0:
                if (animator.IsPresent()) animator!.enabled = false;
                startScale = transform.localScale;
                t = 0f;
                step = 1;
                goto case 1;
            case 1:
                if (t < duration)
                {
                    transform.localScale = MathUtil.Lerp(startScale, targetScale, MathUtil.Clamp01(t / duration));
                    t += GameTime.deltaTime;
                    return Yield(null);
                }
                transform.localScale = targetScale;
                return End();
            default:
                return false;
        }
    }
}
