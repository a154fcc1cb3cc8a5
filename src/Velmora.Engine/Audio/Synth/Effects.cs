namespace Velmora.Engine;

/// <summary>
/// Space around a dry buffer: a feedback echo with a darkening loop, and a small room of parallel damped combs
/// into two all-passes. Both add their wet signal to the buffer. A loop is processed as a circle: the buffer is
/// run through twice and the second pass kept, so the tail of the end rings on into the start and the join
/// stays seamless (the first pass only listens, so nothing needs copying). A one-shot keeps only what falls
/// inside the clip, so give it room for the tail.
/// </summary>
public static class Effects
{
    public static void Echo(Span<float> buffer, int sampleRate, float delaySeconds, float feedback, float wet,
                            float damping = 3500f, bool loop = false, float dry = 1f)
    {
        int d = Math.Max(1, (int)MathF.Round(delaySeconds * sampleRate));
        var line = new float[d];
        var tone = new OnePole(damping, sampleRate);
        int pos = 0;
        float fb = Math.Clamp(feedback, 0f, 0.95f);
        int passes = loop ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < buffer.Length; i++)
            {
                float x = buffer[i];
                float y = line[pos];
                line[pos] = x + tone.LowPass(y) * fb;
                if (++pos == d) pos = 0;
                if (pass == passes - 1) buffer[i] = x * dry + y * wet;
            }
    }


    /// <summary>
    /// A feedback echo that bounces between the sides: a mono send in, its repeats added to interleaved stereo,
    /// the first on the left, the next on the right, and so on, darkening as they go.
    /// </summary>
    public static void PingPong(ReadOnlySpan<float> send, Span<float> stereo, int sampleRate, float delaySeconds, float feedback,
                                bool loop = false, float damping = 3500f)
    {
        int d = Math.Max(1, (int)MathF.Round(delaySeconds * sampleRate));
        var left = new float[d];
        var right = new float[d];
        var toneL = new OnePole(damping, sampleRate);
        var toneR = new OnePole(damping, sampleRate);
        int pos = 0;
        float fb = Math.Clamp(feedback, 0f, 0.95f);
        int passes = loop ? 2 : 1;
        int n = Math.Min(send.Length, stereo.Length / 2);
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < n; i++)
            {
                float yl = left[pos], yr = right[pos];
                left[pos] = send[i] + toneR.LowPass(yr) * fb;
                right[pos] = toneL.LowPass(yl) * fb;
                if (++pos == d) pos = 0;
                if (pass == passes - 1) { stereo[2 * i] += yl; stereo[2 * i + 1] += yr; }
            }
    }

    /// <param name="spread">samples added to every line's length: a second run with another spread gives the
    /// other side of a wide room.</param>
    public static void Room(Span<float> buffer, int sampleRate, float size, float damping, float wet, bool loop = false, float dry = 1f, int spread = 0)
    {
        // Comb and all-pass lengths (at 44.1 kHz) that share no common factor, so the echoes never line up.
        ReadOnlySpan<int> combs = [1116, 1188, 1277, 1356, 1422, 1491];
        ReadOnlySpan<int> passes = [556, 341];
        float scale = sampleRate / 44100f;
        var combLines = new float[combs.Length][];
        var combPos = new int[combs.Length];
        var combLow = new float[combs.Length];
        for (int c = 0; c < combs.Length; c++) combLines[c] = new float[Math.Max(1, (int)((combs[c] + spread) * scale))];
        var apLines = new float[passes.Length][];
        var apPos = new int[passes.Length];
        for (int a = 0; a < passes.Length; a++) apLines[a] = new float[Math.Max(1, (int)((passes[a] + spread) * scale))];
        float feedback = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
        float damp = Math.Clamp(damping, 0f, 1f);
        var dc = new OnePole(20f, sampleRate);
        int rounds = loop ? 2 : 1;
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < buffer.Length; i++)
            {
                float input = buffer[i];
                float x = input * 0.015f;
                float sum = 0f;
                for (int c = 0; c < combs.Length; c++)
                {
                    var line = combLines[c];
                    int p = combPos[c];
                    float y = line[p];
                    combLow[c] = y * (1f - damp) + combLow[c] * damp;
                    line[p] = x + combLow[c] * feedback;
                    combPos[c] = p + 1 == line.Length ? 0 : p + 1;
                    sum += y;
                }
                for (int a = 0; a < passes.Length; a++)
                {
                    var line = apLines[a];
                    int p = apPos[a];
                    float b = line[p];
                    line[p] = sum + b * 0.5f;
                    apPos[a] = p + 1 == line.Length ? 0 : p + 1;
                    sum = b - sum;
                }
                float w = dc.HighPass(sum);
                if (round == rounds - 1) buffer[i] = input * dry + w * wet;
            }
    }
}
