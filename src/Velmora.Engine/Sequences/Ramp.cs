using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// The one ramp loop the game's fades share: remember the start, add the frame time each pass,
/// apply start + (target - start) x clamp01(elapsed / duration), wait a frame, and set the target exactly
/// at the end. The first pass runs at once, so a duration of 0 sets the target immediately.
/// </summary>
public static class Ramp
{
    public static IEnumerator Run(float from, float to, float duration, Action<float> apply, bool unscaled = false, Func<float, float>? curve = null)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            var w = World.Current!;
            elapsed += unscaled ? w.UnscaledDeltaTime : w.DeltaTime;
            float k = MathUtil.Clamp01(elapsed / duration);
            if (curve != null) k = curve(k);
            apply(from + (to - from) * k);
            if (elapsed >= duration) break;
            yield return null;
        }
        apply(to);
    }
}
