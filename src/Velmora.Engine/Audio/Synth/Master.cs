namespace Velmora.Engine;

/// <summary>
/// The last step of every rendered clip: take out its DC (from a loop as a constant, from a one-shot as a smooth
/// bump that is 0 at both ends, so its edges stay silent), give a one-shot soft edges (so it starts and ends at
/// silence), bring it to a target loudness, and bend the few crests above 80 % of the peak limit smoothly under
/// it, so a mix of clips with known limits can never clip.
/// </summary>
public static class Master
{
    /// <summary>A one-shot's fade-in and fade-out, seconds.</summary>
    public const float EdgeIn = 0.0015f, EdgeOut = 0.006f;

    public static void Finish(float[] data, int sampleRate, float targetLufs, float peakLimit, bool loop)
    {
        if (data.Length == 0) return;
        RemoveDc(data, loop);
        if (!loop) Edges(data, sampleRate);

        float lufs = Loudness.Integrated(data, sampleRate);
        if (float.IsFinite(lufs))
        {
            float gain = MathF.Pow(10f, (targetLufs - lufs) / 20f);
            for (int i = 0; i < data.Length; i++) data[i] *= gain;
        }
        float knee = 0.8f * peakLimit, room = peakLimit - knee;
        for (int i = 0; i < data.Length; i++)
        {
            float a = MathF.Abs(data[i]);
            if (a > knee) data[i] = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), data[i]);
        }
        // Bending crests unevenly leaves a trace of DC; taking it out may lift a crest a hair over the limit.
        RemoveDc(data, loop);
        float peak = 0f;
        for (int i = 0; i < data.Length; i++) peak = MathF.Max(peak, MathF.Abs(data[i]));
        if (peak > peakLimit) for (int i = 0; i < data.Length; i++) data[i] *= peakLimit / peak;
    }

    static void RemoveDc(float[] data, bool loop)
    {
        double sum = 0, weight = 0;
        int n = data.Length;
        for (int i = 0; i < n; i++) { sum += data[i]; weight += loop ? 1 : Bump(i, n); }
        if (weight <= 0) return;
        float k = (float)(sum / weight);
        for (int i = 0; i < n; i++) data[i] -= k * (loop ? 1f : Bump(i, n));
    }

    /// <summary>A raised cosine over the clip: 0 at both ends, 1 in the middle.</summary>
    static float Bump(int i, int n) => n < 2 ? 0f : 0.5f - 0.5f * MathF.Cos(MathF.Tau * i / (n - 1));

    static void Edges(float[] data, int rate)
    {
        int fin = Math.Min(data.Length / 2, Math.Max(1, (int)(EdgeIn * rate)));
        int fout = Math.Min(data.Length / 2, Math.Max(1, (int)(EdgeOut * rate)));
        for (int i = 0; i < fin; i++) data[i] *= i / (float)fin;
        for (int i = 0; i < fout; i++)
        {
            float u = i / (float)fout;           // 0 at the very end
            data[data.Length - 1 - i] *= u * u;
        }
    }
}
