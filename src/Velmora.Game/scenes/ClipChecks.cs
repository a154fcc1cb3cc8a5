namespace Velmora.Game.Scenes;

/// <summary>Checks on rendered clips, shared by the sound tool and the tests.</summary>
public static class ClipChecks
{
    /// <summary>
    /// The music at its peak under the three effects that peak highest, each at full volume, all at once: the
    /// most any moment of play can add up to.
    /// </summary>
    public static float WorstCaseMix(float musicPeak, IReadOnlyList<float> effectPeaks)
    {
        var sorted = new List<float>(effectPeaks);
        sorted.Sort();
        float sum = musicPeak;
        for (int i = 0; i < 3 && i < sorted.Count; i++) sum += sorted[sorted.Count - 1 - i];
        return sum;
    }

    /// <summary>
    /// How far a loop's end is from continuing into its start: the larger of the jump from the last sample to
    /// the first and the change of slope across the join, against the largest such step anywhere inside.
    /// A seamless loop reads no more at its seam than its body does (about 1 or less).
    /// </summary>
    public static float LoopSeam(ReadOnlySpan<float> samples, int channels = 1)
    {
        if (channels > 1)
        {
            // each channel on its own
            int frames = samples.Length / channels;
            var one = new float[frames];
            float worst = 0f;
            for (int c = 0; c < channels; c++)
            {
                for (int i = 0; i < frames; i++) one[i] = samples[i * channels + c];
                worst = MathF.Max(worst, LoopSeam(one));
            }
            return worst;
        }
        var s = samples;
        if (s.Length < 4) return 0f;
        float jump = MathF.Abs(s[0] - s[^1]);
        float slopeChange = MathF.Abs((s[1] - s[0]) - (s[^1] - s[^2]));
        float maxStep = 1e-9f, maxCurve = 1e-9f;
        for (int i = 2; i < s.Length; i++)
        {
            maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
            maxCurve = MathF.Max(maxCurve, MathF.Abs((s[i] - s[i - 1]) - (s[i - 1] - s[i - 2])));
        }
        return MathF.Max(jump / maxStep, slopeChange / maxCurve);
    }
}
