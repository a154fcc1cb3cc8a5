using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// The one ramp loop the game's fades share: remember the start, add the frame time each pass,
/// apply start + (target - start) x clamp01(elapsed / duration), wait a frame, and set the target exactly
/// at the end. The first pass runs at once, so a duration of 0 sets the target immediately.
/// </summary>
public static class Ramp
{
    /// <summary>
    /// Ramps from <paramref name="from"/> to <paramref name="to"/> over the duration, one pass per frame, each
    /// pass applying one value; the pass in which the elapsed time reaches the duration applies the target
    /// itself. Scaled frame time unless <paramref name="unscaled"/>; the optional curve shapes the factor.
    /// </summary>
    public static IEnumerator Run(float from, float to, float duration, Action<float> apply, bool unscaled = false, Func<float, float>? curve = null)
    {
        float elapsed = 0f;
        while (duration > 0f)
        {
            var w = World.Current!;
            elapsed += unscaled ? w.UnscaledDeltaTime : w.DeltaTime;
            if (elapsed >= duration) break;
            float k = MathUtil.Clamp01(elapsed / duration);
            if (curve != null) k = curve(k);
            apply(from + (to - from) * k);
            yield return null;
        }
        apply(to);
    }
}
