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

    /// <param name="byLoudest">bring the clip's loudest 200 ms to the target, not its whole length: what a
    /// player hears of a short effect.</param>
    /// <param name="channels">1, or 2 for interleaved stereo.</param>
    public static void Finish(float[] data, int sampleRate, float targetLufs, float peakLimit, bool loop, bool byLoudest = false, int channels = 1)
    {
        if (data.Length == 0) return;
        RemoveDc(data, loop, channels);
        if (!loop) Edges(data, sampleRate, channels);

        float lufs = byLoudest ? Loudness.Loudest(data, sampleRate, channels) : Loudness.Integrated(data, sampleRate, channels);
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
        RemoveDc(data, loop, channels);
        float peak = 0f;
        for (int i = 0; i < data.Length; i++) peak = MathF.Max(peak, MathF.Abs(data[i]));
        if (peak > peakLimit) for (int i = 0; i < data.Length; i++) data[i] *= peakLimit / peak;
    }

    static void RemoveDc(float[] data, bool loop, int channels)
    {
        int n = data.Length / channels;
        for (int c = 0; c < channels; c++)
        {
            double sum = 0, weight = 0;
            for (int i = 0; i < n; i++) { sum += data[i * channels + c]; weight += loop ? 1 : Bump(i, n); }
            if (weight <= 0) continue;
            float k = (float)(sum / weight);
            for (int i = 0; i < n; i++) data[i * channels + c] -= k * (loop ? 1f : Bump(i, n));
        }
    }

    /// <summary>A raised cosine over the clip: 0 at both ends, 1 in the middle.</summary>
    static float Bump(int i, int n) => n < 2 ? 0f : 0.5f - 0.5f * MathF.Cos(MathF.Tau * i / (n - 1));

    static void Edges(float[] data, int rate, int channels)
    {
        int n = data.Length / channels;
        int fin = Math.Min(n / 2, Math.Max(1, (int)(EdgeIn * rate)));
        int fout = Math.Min(n / 2, Math.Max(1, (int)(EdgeOut * rate)));
        for (int c = 0; c < channels; c++)
        {
            for (int i = 0; i < fin; i++) data[i * channels + c] *= i / (float)fin;
            for (int i = 0; i < fout; i++)
            {
                float u = i / (float)fout;           // 0 at the very end
                data[(n - 1 - i) * channels + c] *= u * u;
            }
        }
    }

    /// <summary>
    /// Masters a stereo loop (interleaved) the way a released track is: its DC out, a gentle compression that
    /// evens the loud and soft passages a little (2:1 above a soft knee near its average level, linked across
    /// both sides), brought to the target loudness, and its crests held by a look-ahead limiter so its true
    /// peak stays at or under the ceiling. Compressor and limiter run round the loop, so the join stays seamless.
    /// </summary>
    public static void FinishLoop(float[] lr, int sampleRate, float targetLufs, float truePeakDb)
    {
        int n = lr.Length / 2;
        if (n == 0) return;
        for (int c = 0; c < 2; c++)
        {
            double sum = 0;
            for (int i = 0; i < n; i++) sum += lr[2 * i + c];
            float k = (float)(sum / n);
            for (int i = 0; i < n; i++) lr[2 * i + c] -= k;
        }
        Compress(lr, sampleRate);
        float ceiling = MathF.Pow(10f, (truePeakDb - 0.5f) / 20f);
        for (int round = 0; round < 3; round++)
        {
            float lufs = Loudness.Integrated(lr, sampleRate, 2);
            if (!float.IsFinite(lufs)) return;
            Scale(lr, MathF.Pow(10f, (targetLufs - lufs) / 20f));
            LimitLoop(lr, sampleRate, ceiling);
            float tp = ClipLevels.Db(Loudness.TruePeak(lr, 2));
            if (tp > truePeakDb) ceiling *= MathF.Pow(10f, (truePeakDb - tp - 0.05f) / 20f);
            else if (Loudness.Integrated(lr, sampleRate, 2) > targetLufs - 0.3f) return;
        }
        // Whatever the last round left: the true peak holds, the loudness may sit a hair under the target.
        float last = ClipLevels.Db(Loudness.TruePeak(lr, 2));
        if (last > truePeakDb) Scale(lr, MathF.Pow(10f, (truePeakDb - last) / 20f));
    }

    static void Scale(float[] data, float gain)
    {
        for (int i = 0; i < data.Length; i++) data[i] *= gain;
    }

    static void Compress(float[] lr, int rate)
    {
        int n = lr.Length / 2;
        double power = 0;
        for (int i = 0; i < lr.Length; i++) power += (double)lr[i] * lr[i];
        float avgDb = 10f * MathF.Log10((float)(power / lr.Length) + 1e-20f);
        float threshold = avgDb + 1f, knee = 6f, slope = 1f - 1f / 2f;
        float attack = 1f - MathF.Exp(-1f / (0.015f * rate)), rel = 1f - MathF.Exp(-1f / (0.25f * rate));
        float env = MathF.Pow(10f, avgDb / 10f);
        var gains = new float[n];
        // Once round the loop to settle the detector at the join, then again for real.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float p = 0.5f * (lr[2 * i] * lr[2 * i] + lr[2 * i + 1] * lr[2 * i + 1]);
                env += (p - env) * (p > env ? attack : rel);
                float over = 10f * MathF.Log10(env + 1e-20f) - threshold;
                float cut = over <= -knee / 2f ? 0f : over >= knee / 2f ? over * slope : slope * (over + knee / 2f) * (over + knee / 2f) / (2f * knee);
                if (pass == 1) gains[i] = MathF.Pow(10f, -cut / 20f);
            }
        for (int i = 0; i < n; i++) { lr[2 * i] *= gains[i]; lr[2 * i + 1] *= gains[i]; }
    }

    /// <summary>The limiter run round a loop: it hears the loop's end before its start, and its delay is taken back out.</summary>
    static void LimitLoop(float[] lr, int rate, float ceiling)
    {
        int n = lr.Length / 2;
        var limiter = new Limiter(rate, ceiling: ceiling);
        int warm = Math.Min(n, rate), look = limiter.LatencyFrames;
        var run = new float[(warm + n + look) * 2];
        for (int i = 0; i < warm + n + look; i++)
        {
            int src = ((i - warm) % n + n) % n;
            run[2 * i] = lr[2 * src]; run[2 * i + 1] = lr[2 * src + 1];
        }
        limiter.Process(run);
        Array.Copy(run, (warm + look) * 2, lr, 0, n * 2);
    }
}
