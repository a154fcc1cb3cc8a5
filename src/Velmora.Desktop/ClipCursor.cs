using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Where a source's clip is and how loud it is being read: the samples a device stream asks for come from
/// here. Starts that are not at silence, stops and pauses ramp the gain over a few milliseconds, so none of
/// them steps; a pause holds its place, a stop lets the clip go, and a loop runs from its last sample straight
/// into its first. Not thread-safe by itself: <see cref="ClipStream"/> reads it under its lock.
/// </summary>
sealed class ClipCursor
{
    public const float FadeSeconds = 0.005f;

    readonly float step;
    AudioClip? clip;
    int position;
    bool loop, active, stopping;
    float gain, target;

    public ClipCursor(int sampleRate) { step = 1f / MathF.Max(1f, FadeSeconds * sampleRate); }

    /// <summary>Something is set and sounding (or fading).</summary>
    public bool IsActive => active;
    public int Position => position;

    AudioClip? nextClip;
    int nextFrom;
    bool nextLoop;

    /// <summary>
    /// Plays the clip (which must be rendered) from a sample. Over a clip that is still sounding, the old one
    /// fades out first and the new one begins when it is silent.
    /// </summary>
    public void Start(AudioClip c, int from, bool loops)
    {
        if (active && gain > 0f)
        {
            nextClip = c; nextFrom = from; nextLoop = loops;
            stopping = false;
            target = 0f;
            return;
        }
        Begin(c, from, loops);
    }

    void Begin(AudioClip c, int from, bool loops)
    {
        nextClip = null;
        var s = c.Samples;
        position = Math.Clamp(from, 0, Math.Max(0, s.Length - 1));
        clip = c;
        loop = loops;
        active = s.Length > 0;
        stopping = false;
        gain = s.Length > 0 && MathF.Abs(s[position]) < 1e-3f ? 1f : 0f;
        target = 1f;
    }

    public void Stop() { stopping = true; target = 0f; nextClip = null; }
    public void Pause() => target = 0f;
    public void Resume() { if (!stopping && nextClip == null) target = 1f; }
    public void SetLoop(bool loops) => loop = loops;

    /// <summary>Fills the output with the next samples (silence where nothing plays).</summary>
    public void Read(Span<float> output)
    {
        var c = clip;
        if (!active || c == null) { output.Clear(); return; }
        var s = c.Samples;
        int n = s.Length;
        for (int i = 0; i < output.Length; i++)
        {
            if (gain != target) gain = gain < target ? MathF.Min(target, gain + step) : MathF.Max(target, gain - step);
            if (gain <= 0f && target <= 0f)
            {
                if (nextClip != null)
                {
                    Begin(nextClip, nextFrom, nextLoop);
                    Read(output[i..]);
                    return;
                }
                if (stopping) { active = false; clip = null; }
                output[i..].Clear();
                return;
            }
            output[i] = s[position] * gain;
            if (++position >= n)
            {
                if (loop) position = 0;
                else { active = false; clip = null; output[(i + 1)..].Clear(); return; }
            }
        }
    }
}
