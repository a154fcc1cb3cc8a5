using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>Checks on rendered clips, shared by the sound tool and the tests.</summary>
public static class ClipChecks
{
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

    /// <summary>
    /// Pairs of pitched notes that sound together on a bar's first beat a semitone apart or a semitone past
    /// whole octaves (a minor second, ninth, ...): the sharpest clash there is, and on the downbeat nothing
    /// hides it. Returns (bar, lower note, higher note) for each.
    /// </summary>
    public static List<(int bar, int low, int high)> DownbeatClashes(Score score, params string[] pitchedParts)
    {
        var found = new List<(int, int, int)>();
        int bars = (int)(score.totalBeats / 4f);
        var sounding = new List<int>();
        for (int bar = 0; bar < bars; bar++)
        {
            float t = bar * 4f;
            sounding.Clear();
            foreach (var part in score.Parts)
            {
                if (Array.IndexOf(pitchedParts, part.name) < 0) continue;
                foreach (var e in part.Notes)
                    if (e.velocity > 0f && e.beat <= t + 1e-3f && t < e.beat + e.beats - 1e-3f) sounding.Add((int)MathF.Round(e.midi));
            }
            for (int a = 0; a < sounding.Count; a++)
                for (int b = a + 1; b < sounding.Count; b++)
                {
                    int lo = Math.Min(sounding[a], sounding[b]), hi = Math.Max(sounding[a], sounding[b]);
                    if ((hi - lo) % 12 == 1 && !found.Contains((bar, lo, hi))) found.Add((bar, lo, hi));
                }
        }
        return found;
    }
}
