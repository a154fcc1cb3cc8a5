namespace Velmora.Engine;

/// <summary>
/// A colour ramp over 0..1 with separate colour and alpha keys, each interpolated linearly; before the first key
/// and after the last one the nearest key holds. Without colour keys the colour is white, without alpha keys
/// the alpha is 1. A gradient is a plain object: whoever holds it sees later <see cref="SetKeys"/> calls.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys = Array.Empty<GradientColorKey>();
    GradientAlphaKey[] alphaKeys = Array.Empty<GradientAlphaKey>();

    public Gradient() { }

    /// <summary>From one colour (alpha included) at 0 to another at 1.</summary>
    public Gradient(Color start, Color end)
    {
        SetKeys(new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) },
                new[] { new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f) });
    }

    public static Gradient Solid(Color c) => new(c, c);

    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>Replaces the keys; they are copied and put in time order, times clamped to 0..1.</summary>
    public void SetKeys(IReadOnlyList<GradientColorKey>? colors, IReadOnlyList<GradientAlphaKey>? alphas)
    {
        var c = new GradientColorKey[colors?.Count ?? 0];
        for (int i = 0; i < c.Length; i++) c[i] = colors![i] with { time = MathUtil.Clamp01(colors[i].time) };
        var a = new GradientAlphaKey[alphas?.Count ?? 0];
        for (int i = 0; i < a.Length; i++) a[i] = alphas![i] with { time = MathUtil.Clamp01(alphas[i].time) };
        // Insertion sort keeps two keys at one time in the order given: a hard step.
        for (int i = 1; i < c.Length; i++) { var k = c[i]; int j = i - 1; while (j >= 0 && c[j].time > k.time) { c[j + 1] = c[j]; j--; } c[j + 1] = k; }
        for (int i = 1; i < a.Length; i++) { var k = a[i]; int j = i - 1; while (j >= 0 && a[j].time > k.time) { a[j + 1] = a[j]; j--; } a[j + 1] = k; }
        colorKeys = c;
        alphaKeys = a;
    }

    public Color Evaluate(float t)
    {
        t = MathUtil.Clamp01(t);
        float r = 1f, g = 1f, b = 1f, alpha = 1f;
        if (colorKeys.Length > 0)
        {
            int i = 0;
            while (i < colorKeys.Length && colorKeys[i].time < t) i++;
            if (i == 0) { var k = colorKeys[0].color; r = k.r; g = k.g; b = k.b; }
            else if (i == colorKeys.Length) { var k = colorKeys[^1].color; r = k.r; g = k.g; b = k.b; }
            else
            {
                var lo = colorKeys[i - 1]; var hi = colorKeys[i];
                float span = hi.time - lo.time;
                float f = span <= 0f ? 1f : (t - lo.time) / span;
                r = lo.color.r + (hi.color.r - lo.color.r) * f;
                g = lo.color.g + (hi.color.g - lo.color.g) * f;
                b = lo.color.b + (hi.color.b - lo.color.b) * f;
            }
        }
        if (alphaKeys.Length > 0)
        {
            int i = 0;
            while (i < alphaKeys.Length && alphaKeys[i].time < t) i++;
            if (i == 0) alpha = alphaKeys[0].alpha;
            else if (i == alphaKeys.Length) alpha = alphaKeys[^1].alpha;
            else
            {
                var lo = alphaKeys[i - 1]; var hi = alphaKeys[i];
                float span = hi.time - lo.time;
                float f = span <= 0f ? 1f : (t - lo.time) / span;
                alpha = lo.alpha + (hi.alpha - lo.alpha) * f;
            }
        }
        return new Color(r, g, b, alpha);
    }
}
