using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Where a source's clip is and how loud it is being read: the samples a device stream asks for come from
/// here. Starts that are not at silence, stops and pauses ramp the gain over a few milliseconds, so none of
/// them steps; a pause holds its place, a stop lets the clip go, and a loop runs from its last sample straight
/// into its first. It writes as many channels as it is made with: a mono clip goes to both of two, a stereo
/// clip to one is folded to mono. It also dips the clip while the rest of the game asks (<see cref="SetDuck"/>),
/// gliding there and back. Not thread-safe by itself: <see cref="ClipStream"/> reads it under its lock.
/// </summary>
sealed class ClipCursor
{
    public const float FadeSeconds = 0.005f;

    readonly float step;
    readonly int outChannels;
    GainGlide duck;
    float duckTarget = 1f;
    AudioClip? clip;
    int position;
    bool loop, active, stopping;
    float gain, target;

    public ClipCursor(int sampleRate, int channels = 1)
    {
        step = 1f / MathF.Max(1f, FadeSeconds * sampleRate);
        outChannels = channels == 2 ? 2 : 1;
        duck = new GainGlide(sampleRate, MixBus.DuckAttack, MixBus.DuckRelease);
    }

    /// <summary>The factor the clip plays at while a big moment sounds elsewhere; 1 for none.</summary>
    public void SetDuck(float factor) => duckTarget = Math.Clamp(factor, 0f, 1f);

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
        int frames = c.sampleCount;
        position = Math.Clamp(from, 0, Math.Max(0, frames - 1));
        clip = c;
        loop = loops;
        active = frames > 0;
        stopping = false;
        gain = frames > 0 && MathF.Abs(s[position * c.channels]) < 1e-3f ? 1f : 0f;
        target = 1f;
    }

    public void Stop() { stopping = true; target = 0f; nextClip = null; }
    public void Pause() => target = 0f;
    public void Resume() { if (!stopping && nextClip == null) target = 1f; }
    public void SetLoop(bool loops) => loop = loops;

    /// <summary>Fills the output (frames of the cursor's channels, interleaved) with the next samples, silence where nothing plays.</summary>
    public void Read(Span<float> output)
    {
        var c = clip;
        if (!active || c == null) { output.Clear(); return; }
        var s = c.Samples;
        int n = c.sampleCount, inCh = c.channels, oc = outChannels;
        for (int i = 0; i < output.Length; i += oc)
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
            float g = gain * duck.Next(duckTarget);
            float l = s[position * inCh], r = inCh == 2 ? s[position * inCh + 1] : l;
            if (oc == 2) { output[i] = l * g; if (i + 1 < output.Length) output[i + 1] = r * g; }
            else output[i] = (inCh == 2 ? 0.5f * (l + r) : l) * g;
            if (++position >= n)
            {
                if (loop) position = 0;
                else { active = false; clip = null; output[Math.Min(output.Length, i + oc)..].Clear(); return; }
            }
        }
    }
}
