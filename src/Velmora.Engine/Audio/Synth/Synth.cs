namespace Velmora.Engine;

/// <summary>
/// Renders notes of a <see cref="Patch"/> into a sample buffer, adding to what is there, so voices layer and
/// mix by simply rendering one after another. With <c>wrap</c> a note that runs past the end continues at the
/// start: that is how a music loop keeps the tails of its last notes and joins itself without a seam.
/// </summary>
public static class Synth
{
    const int ControlBlock = 16;   // filter and pitch changes are applied every 16 samples

    /// <summary>Hz of a MIDI note number (69 is the A at 440 Hz); fractions bend between notes.</summary>
    public static float Hz(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);

    /// <summary>Samples a note of the patch sounds for, release included.</summary>
    public static int NoteSamples(Patch patch, float held, int sampleRate) => (int)MathF.Ceiling(patch.amp.Length(held) * sampleRate);

    public static void Note(Span<float> buffer, int sampleRate, Patch patch, float midiNote, float start, float held,
                            float velocity = 1f, bool wrap = false, uint seed = 1)
        => NoteHz(buffer, sampleRate, patch, Hz(midiNote), start, held, velocity, wrap, seed);

    public static void NoteHz(Span<float> buffer, int sampleRate, Patch patch, float hz, float start, float held,
                              float velocity = 1f, bool wrap = false, uint seed = 1)
    {
        int n = buffer.Length;
        if (n == 0 || velocity <= 0f) return;
        int first = (int)MathF.Round(start * sampleRate);
        int count = NoteSamples(patch, held, sampleRate);
        if (wrap) { first %= n; if (first < 0) first += n; count = Math.Min(count, n); }

        var layers = patch.oscillators;
        var osc = new Oscillator[layers.Length];
        var ratio = new float[layers.Length];
        for (int l = 0; l < layers.Length; l++)
        {
            ratio[l] = MathF.Pow(2f, (layers[l].semitones + layers[l].cents / 100f) / 12f);
            // Layers start at spread phases so detuned pairs do not begin in a loud lock-step.
            osc[l] = new Oscillator(layers[l].wave, hz * ratio[l], sampleRate, l * 0.37);
        }
        var noise = new Noise(seed * 2654435761u + 1u);
        bool filtered = patch.cutoff > 0f;
        var filter = new StateVariableFilter(patch.filterMode, patch.cutoff, patch.resonance, sampleRate);
        float keyFactor = MathF.Pow(hz / 261.63f, patch.keyTracking);
        float gain = patch.gain * velocity;
        float dt = 1f / sampleRate;

        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            if (i % ControlBlock == 0)
            {
                float pitch = 1f;
                if (patch.pitchFrom != 0f) pitch = MathF.Pow(2f, patch.pitchFrom * MathF.Exp(-t / MathF.Max(1e-4f, patch.pitchTime)) / 12f);
                if (patch.vibratoCents != 0f)
                    pitch *= MathF.Pow(2f, patch.vibratoCents / 1200f * MathF.Sin(MathF.Tau * patch.vibratoHz * t) * MathF.Min(1f, t * 2f));
                if (pitch != 1f)
                    for (int l = 0; l < osc.Length; l++) osc[l].SetFrequency(hz * ratio[l] * pitch);
                if (filtered && (patch.filterOctaves != 0f || i == 0))
                {
                    float lift = patch.filterOctaves * patch.filterEnv.GainAt(t, held);
                    filter.Set(patch.cutoff * keyFactor * MathF.Pow(2f, lift), patch.resonance);
                }
            }
            float s = 0f;
            for (int l = 0; l < osc.Length; l++) s += osc[l].Next() * layers[l].level;
            if (patch.noise != 0f) s += noise.Next() * patch.noise;
            if (filtered) s = filter.Process(s);
            int at = first + i;
            if (wrap) { if (at >= n) at -= n; }
            else if (at >= n) break;
            buffer[at] += s * gain * patch.amp.GainAt(t, held);
        }
    }
}
