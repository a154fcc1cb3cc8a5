namespace Velmora.Engine;

/// <summary>
/// Loudness over one note: rise to full in <see cref="attack"/> seconds, fall to <see cref="sustain"/> (0..1) in
/// <see cref="decay"/> seconds, hold, and fade to silence over the last <see cref="release"/> seconds of the note.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A soft pluck that neither clicks at the start nor at the end.</summary>
    public static Envelope Default => new(0.01f, 0.08f, 0.7f, 0.05f);
    /// <summary>Full level from first to last sample, for loops that must join without a gap.</summary>
    public static Envelope Flat => new(0f, 0f, 1f, 0f);

    /// <summary>Gain at time t (seconds) into a note that lasts the given seconds.</summary>
    public float GainAt(float t, float length)
    {
        if (t < 0f || t > length) return 0f;
        float g;
        if (attack > 0f && t < attack) g = t / attack;
        else if (decay > 0f && t < attack + decay) g = 1f - (1f - sustain) * ((t - attack) / decay);
        else g = sustain;
        float left = length - t;
        if (release > 0f && left < release) g *= left / release;
        return g;
    }
}
