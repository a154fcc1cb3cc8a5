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

    /// <summary>Integrated loudness in LUFS; minus infinity for silence.</summary>
    public static float Integrated(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (samples.Length == 0) return float.NegativeInfinity;
        var shelf = Biquad.HighShelf(1681.97, 4.0, 0.7072, sampleRate);
        var high = Biquad.HighPass(38.135, 0.5003, sampleRate);
        int block = (int)(0.4 * sampleRate), hop = block / 4;
        var blocks = new List<double>();
        if (samples.Length <= block)
        {
            double sum = 0;
            for (int i = 0; i < samples.Length; i++) { double w = high.Process(shelf.Process(samples[i])); sum += w * w; }
            blocks.Add(sum / samples.Length);
        }
        else
        {
            // Energy per hop (a quarter block) as the signal streams through; each block is four hops in a row.
            int hops = samples.Length / hop;
            var energy = new double[hops];
            for (int h = 0, i = 0; h < hops; h++)
                for (int end = i + hop; i < end; i++) { double w = high.Process(shelf.Process(samples[i])); energy[h] += w * w; }
            for (int h = 0; h + 4 <= hops; h++) blocks.Add((energy[h] + energy[h + 1] + energy[h + 2] + energy[h + 3]) / (4.0 * hop));
        }

        double abs = Power(-70.0);
        double mean = Gate(blocks, abs);
        if (mean <= 0) return float.NegativeInfinity;
        double rel = mean * Power(-10.0);
        double gated = Gate(blocks, Math.Max(abs, rel));
        return gated <= 0 ? float.NegativeInfinity : (float)(-0.691 + 10.0 * Math.Log10(gated));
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
