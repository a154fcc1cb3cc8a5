namespace Velmora.Engine;

/// <summary>
/// Single cycles of each waveform built from their harmonics, one table per harmonic count. An oscillator reads
/// the table with the most harmonics that still stay below half the sample rate at its pitch, so nothing it
/// plays folds back into the audible band. Built once, shared by every thread (read only after that).
/// </summary>
static class WaveTables
{
    public const int Size = 2048;
    const int Mask = Size - 1;
    /// <summary>Harmonic counts of the tables, growing by about a quarter octave.</summary>
    static readonly int[] Counts = BuildCounts();
    static readonly float[][][] Tables = Build();

    public static int MaxHarmonics => Counts[^1];

    static int[] BuildCounts()
    {
        var list = new List<int>();
        for (int k = 0; ; k++)
        {
            int h = (int)MathF.Floor(MathF.Pow(2f, k / 4f));
            if (list.Count > 0 && h <= list[^1]) continue;
            if (h > 1024) break;
            list.Add(h);
        }
        return list.ToArray();
    }

    /// <summary>The table of a waveform for a fundamental at the given fraction of the sample rate.</summary>
    public static float[] For(Waveform wave, double cyclesPerSample)
    {
        var set = Tables[(int)wave];
        if (wave == Waveform.Sine || cyclesPerSample <= 0) return set[0];
        // Harmonic h sits at h * f; keep every one below 0.5 (Nyquist) with a little room for glides.
        double limit = 0.475 / cyclesPerSample;
        int lo = 0, hi = Counts.Length - 1, pick = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Counts[mid] <= limit) { pick = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return set[pick];
    }

    static float[][][] Build()
    {
        var sine = new double[Size];
        for (int i = 0; i < Size; i++) sine[i] = Math.Sin(Math.Tau * i / Size);
        var all = new float[4][][];
        foreach (Waveform w in Enum.GetValues<Waveform>())
        {
            var set = new float[Counts.Length][];
            var acc = new double[Size];
            int done = 0;
            for (int level = 0; level < Counts.Length; level++)
            {
                for (int h = done + 1; h <= Counts[level]; h++)
                {
                    double a = Amplitude(w, h);
                    if (a == 0) continue;
                    // sin(2 pi h i / N) is the base sine read h times faster: exact, and cheap.
                    for (int i = 0; i < Size; i++) acc[i] += a * sine[(h * i) & Mask];
                }
                done = Counts[level];
                double peak = 0;
                for (int i = 0; i < Size; i++) peak = Math.Max(peak, Math.Abs(acc[i]));
                var t = new float[Size + 1];
                for (int i = 0; i < Size; i++) t[i] = (float)(acc[i] / peak);
                t[Size] = t[0];
                set[level] = t;
                if (w == Waveform.Sine) { for (int l = 1; l < Counts.Length; l++) set[l] = t; break; }
            }
            all[(int)w] = set;
        }
        return all;
    }

    static double Amplitude(Waveform w, int h) => w switch
    {
        Waveform.Sine => h == 1 ? 1 : 0,
        Waveform.Square => (h & 1) == 1 ? 1.0 / h : 0,
        // A triangle's odd harmonics alternate in sign; in sines that makes it start at 0 and rise.
        Waveform.Triangle => (h & 1) == 1 ? ((h >> 1) % 2 == 0 ? 1.0 : -1.0) / ((double)h * h) : 0,
        _ => ((h & 1) == 1 ? 1.0 : -1.0) / h,
    };
}
