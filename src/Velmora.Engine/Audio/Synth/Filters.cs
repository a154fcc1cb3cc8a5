namespace Velmora.Engine;

public enum FilterMode { LowPass, BandPass, HighPass }

/// <summary>
/// A state-variable filter in its trapezoidal form: stable at any cutoff below half the sample rate and under
/// fast sweeps. Resonance 0 is gentle (Q 0.5), 1 rings.
/// </summary>
public struct StateVariableFilter
{
    readonly int rate;
    readonly FilterMode mode;
    float g, k, a1, a2, a3, ic1, ic2;

    public StateVariableFilter(FilterMode mode, float cutoff, float resonance, int sampleRate)
    {
        this.mode = mode;
        rate = sampleRate;
        g = k = a1 = a2 = a3 = ic1 = ic2 = 0f;
        Set(cutoff, resonance);
    }

    public void Set(float cutoff, float resonance)
    {
        float fc = Math.Clamp(cutoff, 10f, rate * 0.45f);
        g = MathF.Tan(MathF.PI * fc / rate);
        k = 2f - 1.96f * Math.Clamp(resonance, 0f, 1f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        return mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1,
            _ => x - k * v1 - v2,
        };
    }
}

/// <summary>A one-pole low-pass; <see cref="HighPass"/> gives the rest of the signal (a DC blocker at low cutoffs).</summary>
public struct OnePole
{
    readonly float a;
    float z;
    public OnePole(float cutoff, int sampleRate) { a = 1f - MathF.Exp(-MathF.Tau * cutoff / sampleRate); z = 0f; }
    public float LowPass(float x) => z += a * (x - z);
    public float HighPass(float x) => x - LowPass(x);
}
