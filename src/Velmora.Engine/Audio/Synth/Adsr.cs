namespace Velmora.Engine;

/// <summary>
/// A voice's loudness over time: a linear rise over <see cref="attack"/> seconds, an exponential fall toward
/// <see cref="sustain"/> with time constant <see cref="decay"/>, and after the note is let go a smooth fall to
/// exactly 0 over <see cref="release"/> seconds (a cubic, so it ends with no step and no kink).
/// </summary>
public readonly record struct Adsr(float attack, float decay, float sustain, float release)
{
    /// <summary>Shortest rise and fall a voice gets, so no note starts or stops with a click.</summary>
    public const float MinEdge = 0.002f;

    /// <summary>Seconds the voice sounds for a note held the given seconds.</summary>
    public float Length(float held) => MathF.Max(0f, held) + MathF.Max(MinEdge, release);

    /// <summary>Gain at time t into a note held the given seconds.</summary>
    public float GainAt(float t, float held)
    {
        if (t < 0f) return 0f;
        held = MathF.Max(0f, held);
        if (t <= held) return Held(t);
        float r = MathF.Max(MinEdge, release);
        float u = (t - held) / r;
        if (u >= 1f) return 0f;
        float v = 1f - u;
        return Held(held) * v * v * v;
    }

    float Held(float t)
    {
        float a = MathF.Max(MinEdge, attack);
        if (t < a) return t / a;
        if (decay <= 0f) return sustain;
        return sustain + (1f - sustain) * MathF.Exp(-(t - a) / decay);
    }
}
