namespace Velmora.Engine;

/// <summary>What a meter reads on a clip: length, sample peak, RMS and integrated loudness.</summary>
public readonly record struct ClipLevels(float seconds, float peak, float rms, float lufs, float dc)
{
    public static float Db(float linear) => linear > 0f ? 20f * MathF.Log10(linear) : float.NegativeInfinity;
}

/// <summary>
/// A loudness meter in the broadcast style: the signal is K-weighted (a high shelf of about +4 dB above 1.5 kHz
/// and a high-pass near 40 Hz, which is roughly how loud the ear finds each band), its mean square is taken over
/// 400 ms blocks that overlap by three quarters, blocks below -70 and then those more than 10 below the mean are
/// gated out, and the rest is reported as LUFS. A clip shorter than one block is measured as one block, so short
/// effects compare with each other on the same scale.
/// </summary>
public static class Loudness
{
    public static ClipLevels Measure(ReadOnlySpan<float> samples, int sampleRate)
    {
        float peak = 0f;
        double sq = 0, sum = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            float a = MathF.Abs(v);
            if (a > peak) peak = a;
            sq += (double)v * v;
            sum += v;
        }
        int n = Math.Max(1, samples.Length);
        return new ClipLevels(samples.Length / (float)sampleRate, peak, (float)Math.Sqrt(sq / n), Integrated(samples, sampleRate), (float)(sum / n));
    }

    /// <summary>Integrated loudness in LUFS; minus infinity for silence. Stereo samples come interleaved, and the
    /// two channels' energies add, as the standard has it.</summary>
    public static float Integrated(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        channels = Math.Max(1, channels);
        int frames = samples.Length / channels;
        if (frames == 0) return float.NegativeInfinity;
        int block = (int)(0.4 * sampleRate), hop = block / 4;
        var blocks = new List<double>();
        var weighted = Weighted(samples, sampleRate, channels);
        if (frames <= block)
        {
            double sum = 0;
            for (int i = 0; i < frames; i++) sum += weighted[i];
            blocks.Add(sum / frames);
        }
        else
        {
            // Energy per hop (a quarter block); each block is four hops in a row.
            int hops = frames / hop;
            var energy = new double[hops];
            for (int h = 0, i = 0; h < hops; h++)
                for (int end = i + hop; i < end; i++) energy[h] += weighted[i];
            for (int h = 0; h + 4 <= hops; h++) blocks.Add((energy[h] + energy[h + 1] + energy[h + 2] + energy[h + 3]) / (4.0 * hop));
        }

        double abs = Power(-70.0);
        double mean = Gate(blocks, abs);
        if (mean <= 0) return float.NegativeInfinity;
        double rel = mean * Power(-10.0);
        double gated = Gate(blocks, Math.Max(abs, rel));
        return gated <= 0 ? float.NegativeInfinity : (float)(-0.691 + 10.0 * Math.Log10(gated));
    }

    /// <summary>
    /// The loudness of the loudest stretch of the given length (200 ms by default), in LUFS: what a player hears
    /// of a short effect, whatever silence its clip carries after it. A clip shorter than the stretch counts as
    /// followed by silence, so a tick reads quieter than a tone of the same level held for the whole stretch.
    /// </summary>
    public static float Loudest(ReadOnlySpan<float> samples, int sampleRate, int channels = 1, float seconds = 0.2f)
    {
        channels = Math.Max(1, channels);
        var weighted = Weighted(samples, sampleRate, channels);
        int window = Math.Max(1, (int)(seconds * sampleRate));
        double sum = 0, best = 0;
        for (int i = 0; i < weighted.Length; i++)
        {
            sum += weighted[i];
            if (i >= window) sum -= weighted[i - window];
            if (sum > best) best = sum;
        }
        return best <= 0 ? float.NegativeInfinity : (float)(-0.691 + 10.0 * Math.Log10(best / window));
    }

    /// <summary>K-weighted energy of each frame, the channels added.</summary>
    static double[] Weighted(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        int frames = samples.Length / channels;
        var e = new double[frames];
        for (int c = 0; c < channels; c++)
        {
            var shelf = Biquad.HighShelf(1681.97, 4.0, 0.7072, sampleRate);
            var high = Biquad.HighPass(38.135, 0.5003, sampleRate);
            for (int i = 0; i < frames; i++) { double w = high.Process(shelf.Process(samples[i * channels + c])); e[i] += w * w; }
        }
        return e;
    }

    /// <summary>
    /// The peak between the samples as well as on them: the signal read at four times its rate through a
    /// windowed-sinc interpolator, the way a converter rebuilds it. Linear (1 is full scale).
    /// </summary>
    public static float TruePeak(ReadOnlySpan<float> samples, int channels = 1)
    {
        channels = Math.Max(1, channels);
        const int Factor = 4, Half = 12;
        var taps = TruePeakTaps;
        int frames = samples.Length / channels;
        float peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        // Between two samples a band-limited signal rises at most a few dB above them: only the stretches near
        // the sample peak can hold the true one, and only they are read between the samples.
        float near = 0.5f * peak;
        for (int c = 0; c < channels; c++)
            for (int i = 0; i < frames; i++)
            {
                if (MathF.Abs(samples[i * channels + c]) < near && (i + 1 >= frames || MathF.Abs(samples[(i + 1) * channels + c]) < near)) continue;
                // between sample i and i + 1
                for (int f = 1; f < Factor; f++)
                {
                    double acc = 0;
                    for (int k = -Half + 1; k <= Half; k++)
                    {
                        int j = i + k;
                        if (j < 0 || j >= frames) continue;
                        acc += samples[j * channels + c] * taps[f * 2 * Half + (k + Half - 1)];
                    }
                    float a = (float)Math.Abs(acc);
                    if (a > peak) peak = a;
                }
            }
        return peak;
    }

    static readonly double[] TruePeakTaps = MakeTruePeakTaps();

    static double[] MakeTruePeakTaps()
    {
        const int Factor = 4, Half = 12;
        var t = new double[Factor * 2 * Half];
        for (int f = 1; f < Factor; f++)
            for (int k = -Half + 1; k <= Half; k++)
            {
                double x = k - f / (double)Factor;            // distance of sample i + k from the point i + f/4
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * x / Half);   // Hann over the kernel
                t[f * 2 * Half + (k + Half - 1)] = sinc * w;
            }
        return t;
    }

    /// <summary>Share of the clip's energy between two frequencies, 0..1, through fourth-order Butterworth edges.</summary>
    public static float BandShare(ReadOnlySpan<float> samples, int sampleRate, float low, float high, int channels = 1)
    {
        channels = Math.Max(1, channels);
        int frames = samples.Length / channels;
        double all = 0, band = 0;
        for (int c = 0; c < channels; c++)
        {
            var hp1 = Biquad.HighPass(low, 0.5412, sampleRate); var hp2 = Biquad.HighPass(low, 1.3066, sampleRate);
            var lp1 = Biquad.LowPass(high, 0.5412, sampleRate); var lp2 = Biquad.LowPass(high, 1.3066, sampleRate);
            for (int i = 0; i < frames; i++)
            {
                double x = samples[i * channels + c];
                all += x * x;
                double y = lp2.Process(lp1.Process(hp2.Process(hp1.Process(x))));
                band += y * y;
            }
        }
        return all <= 0 ? 0f : (float)(band / all);
    }

    /// <summary>
    /// How much quieter the clip gets through a fourth-order Butterworth high-pass (a small phone speaker stands
    /// in well for one at 300 Hz), in dB of loudness; 0 or near it when the clip lives above the cutoff.
    /// </summary>
    public static float HighPassLoss(ReadOnlySpan<float> samples, int sampleRate, float cutoff = 300f, int channels = 1)
    {
        channels = Math.Max(1, channels);
        var through = new float[samples.Length];
        int frames = samples.Length / channels;
        for (int c = 0; c < channels; c++)
        {
            var hp1 = Biquad.HighPass(cutoff, 0.5412, sampleRate); var hp2 = Biquad.HighPass(cutoff, 1.3066, sampleRate);
            for (int i = 0; i < frames; i++) through[i * channels + c] = (float)hp2.Process(hp1.Process(samples[i * channels + c]));
        }
        float before = Integrated(samples, sampleRate, channels), after = Integrated(through, sampleRate, channels);
        if (!float.IsFinite(before)) return 0f;
        return float.IsFinite(after) ? before - after : float.PositiveInfinity;
    }

    static double Power(double lufs) => Math.Pow(10.0, (lufs + 0.691) / 10.0);

    static double Gate(List<double> blocks, double threshold)
    {
        double sum = 0; int count = 0;
        foreach (var b in blocks) if (b > threshold) { sum += b; count++; }
        return count == 0 ? 0 : sum / count;
    }

    /// <summary>A second-order section from the audio cookbook's formulas, at any sample rate.</summary>
    struct Biquad
    {
        double b0, b1, b2, a1, a2, z1, z2;

        public static Biquad HighShelf(double f0, double gainDb, double q, int rate)
        {
            double a = Math.Pow(10, gainDb / 40), w = Math.Tau * f0 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            double sq = 2 * Math.Sqrt(a) * alpha;
            double a0 = (a + 1) - (a - 1) * cos + sq;
            return new Biquad
            {
                b0 = a * ((a + 1) + (a - 1) * cos + sq) / a0,
                b1 = -2 * a * ((a - 1) + (a + 1) * cos) / a0,
                b2 = a * ((a + 1) + (a - 1) * cos - sq) / a0,
                a1 = 2 * ((a - 1) - (a + 1) * cos) / a0,
                a2 = ((a + 1) - (a - 1) * cos - sq) / a0,
            };
        }

        public static Biquad LowPass(double f0, double q, int rate)
        {
            double w = Math.Tau * f0 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            return new Biquad
            {
                b0 = (1 - cos) / 2 / a0, b1 = (1 - cos) / a0, b2 = (1 - cos) / 2 / a0,
                a1 = -2 * cos / a0, a2 = (1 - alpha) / a0,
            };
        }

        public static Biquad HighPass(double f0, double q, int rate)
        {
            double w = Math.Tau * f0 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            return new Biquad
            {
                b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = (1 + cos) / 2 / a0,
                a1 = -2 * cos / a0, a2 = (1 - alpha) / a0,
            };
        }

        public double Process(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
