namespace Velmora.Engine;

/// <summary>
/// A band-limited oscillator: it reads a single cycle built only from the harmonics that fit below half the
/// sample rate at its pitch (<see cref="WaveTables"/>), so squares and saws keep their edge without aliasing.
/// A value type with no allocation; change the pitch at any time with <see cref="SetFrequency"/>.
/// </summary>
public struct Oscillator
{
    readonly Waveform wave;
    readonly int rate;
    float[] table;
    double phase;
    double step;

    public Oscillator(Waveform wave, float hz, int sampleRate, double startPhase = 0)
    {
        this.wave = wave;
        rate = sampleRate;
        phase = startPhase - Math.Floor(startPhase);
        step = 0;
        table = null!;
        SetFrequency(hz);
    }

    public void SetFrequency(float hz)
    {
        double s = Math.Max(0.0, hz) / rate;
        if (s == step && table != null) return;
        step = s;
        table = WaveTables.For(wave, s);
    }

    /// <summary>The next sample, -1..1.</summary>
    public float Next()
    {
        double p = phase * WaveTables.Size;
        int i = (int)p;
        float frac = (float)(p - i);
        float a = table[i], b = table[i + 1];
        phase += step;
        if (phase >= 1.0) phase -= Math.Floor(phase);
        return a + (b - a) * frac;
    }
}
