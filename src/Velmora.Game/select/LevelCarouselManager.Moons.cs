/*
 * Keeps the counter label in step with the stored moon total of the carousel's mode and animates
 * it when a medal is counted. A level button stores the raised total first and then starts the
 * pulse by name, so the pulse only reads the total and never adds to it. The pulse needs the moon
 * icon with a suitable material; the label is optional and joins in as far as it can.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Select;

/// <summary>The moon counter beside the carousel, and the pulse it gives for every medal counted into moons.</summary>
public sealed partial class LevelCarouselManager
{
    /// <summary>The level buttons start the pulse on the carousel by this name.</summary>
    public const string PulseMoonsEffectName = nameof(PulseMoonsEffect);

    const string IntensityProperty = "_Intensity";
    const string GlowPowerProperty = "_GlowPower";

    string MoonTotalKey => isEasyMode ? MoonKey.TotalEasyMoons : MoonKey.TotalMoons;

    /// <summary>
    /// Callers must check that MoonsCollected is present first.
    /// </summary>
    void SetCounterText(int total) => MoonsCollected!.text = "x " + Log.Str(total);

    internal void UpdateMoonsCollectedUI()
    {
        if (!MoonsCollected.IsPresent()) return;
        int total = Prefs.GetInt(MoonTotalKey, 0);
        SetCounterText(total);
        // Both modes write this same key, and without a label it is left untouched.
        Prefs.SetInt(MoonKey.LastDisplayedMoons, total);
        Prefs.Save();
    }

    /// <summary>Rewrites the counter from the store without writing to it.</summary>
    public void DisplayExistingMoonValue()
    {
        if (!MoonsCollected.IsPresent()) return;
        SetCounterText(Prefs.GetInt(MoonTotalKey, 0));
    }

    /// <summary>The icon and the number grow, glow brighter and settle back, 0.6 s in all.</summary>
    IEnumerator PulseMoonsEffect()
    {
        const float pulseDuration = 0.6f;
        const float minScale = 1f, maxScale = 1.2f;
        const float minIntensity = 2.5f, maxIntensity = 3.5f;
        const float minGlowPower = 0.15f, maxGlowPower = 0.5f;
        const float half = pulseDuration / 2f;

        if (!moonIcon.IsPresent())
        {
            Log.Warning("LevelCarouselManager: moonIcon is missing; the moons do not pulse.");
            yield break;
        }
        var graphic = moonIcon.GetComponent<Graphic>();
        if (graphic == null)
        {
            Log.Warning("No Graphic component found on moonIcon.");
            yield break;
        }
        var m = graphic.material;
        if (m == null || !m.HasProperty(IntensityProperty))
        {
            Log.Warning("Material missing or _Intensity property not found.");
            yield break;
        }
        // The graphic gets a new material built from its current one, so the pulse does not write
        // its intensity into an instance that other graphics may share.
        graphic.material = new UiMaterial(m);
        var mat = graphic.material;

        UiMaterial? textMat = null;
        bool hasLabel = MoonsCollected.IsPresent();
        if (hasLabel)
        {
            var font = MoonsCollected!.fontMaterial;
            if (font != null)
            {
                MoonsCollected.fontMaterial = new UiMaterial(font);
                textMat = MoonsCollected.fontMaterial;
            }
            if (textMat == null || !textMat.HasProperty(GlowPowerProperty))
            {
                Log.Warning("MoonsCollected material does not have _GlowPower property.");
                // With null here the glow writes below are skipped, while the label still scales
                // with the icon.
                textMat = null;
            }
            SetCounterText(Prefs.GetInt(MoonTotalKey, 0));
        }
        else Log.Warning("LevelCarouselManager: MoonsCollected is missing; only the moon icon pulses.");

        // Our labels lay their glyphs out at every draw, so a changed glow needs no rebuild of the label.
        var iconTransform = moonIcon.transform;
        var labelTransform = hasLabel ? MoonsCollected!.transform : null;

        float t = 0f;
        while (t < half)
        {
            t += GameTime.deltaTime;
            // Halfway up, at t = 0.15 of 0.3, p is 0.5: scale 1.1, intensity 3.0 and glow power
            // 0.325. The clamp keeps a long frame from passing the peak.
            float p = MathUtil.Clamp01(t / half);
            float s = minScale + (maxScale - minScale) * p;
            SetPulseScale(iconTransform, labelTransform, s);
            mat.SetFloat(IntensityProperty, minIntensity + (maxIntensity - minIntensity) * p);
            textMat?.SetFloat(GlowPowerProperty, minGlowPower + (maxGlowPower - minGlowPower) * p);
            yield return null;
        }

        // The way down starts from zero again and mirrors the rise: at t = 0.075, p is 0.25 and
        // the scale 1.15.
        t = 0f;
        while (t < half)
        {
            t += GameTime.deltaTime;
            float p = MathUtil.Clamp01(t / half);
            float s = maxScale - (maxScale - minScale) * p;
            SetPulseScale(iconTransform, labelTransform, s);
            mat.SetFloat(IntensityProperty, maxIntensity - (maxIntensity - minIntensity) * p);
            textMat?.SetFloat(GlowPowerProperty, maxGlowPower - (maxGlowPower - minGlowPower) * p);
            yield return null;
        }

        // Ends on the exact minimums, free of rounding. These are the constants above, not the
        // values the materials had before the pulse.
        SetPulseScale(iconTransform, labelTransform, minScale);
        mat.SetFloat(IntensityProperty, minIntensity);
        textMat?.SetFloat(GlowPowerProperty, minGlowPower);
    }

    /// <summary>
    /// Scales x and y alike and keeps z at 1; a null label leaves the icon to pulse alone.
    /// </summary>
    static void SetPulseScale(Transform icon, Transform? label, float s)
    {
        var scale = new Vector3(s, s, 1f);
        icon.localScale = scale;
        if (label != null) label.localScale = scale;
    }
}
