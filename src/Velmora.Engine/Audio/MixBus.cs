namespace Velmora.Engine;

/// <summary>
/// What stands between the audio model and the speaker, the same on the device and in an offline render of
/// a ride: the slider curve that turns a source's 0..1 volume into gain, the dip the music takes under a
/// one-shot that asks for it, and the limiter on the final mix.
/// </summary>
public static class MixBus
{
    /// <summary>The final mix never goes past this (−1 dBFS).</summary>
    public const float Ceiling = 0.8912509f;

    /// <summary>Below this part of the slider's travel the gain bends smoothly down to silence.</summary>
    const float Toe = 0.4f;
    /// <summary>Decibels the travel spans above the toe: 0.5 sits 6 dB down, half the amplitude players know as half.</summary>
    const float SpanDb = 12f;

    /// <summary>
    /// Gain of a 0..1 volume. Loudness is heard in decibels, so the top of the travel is even in decibels
    /// (12 dB from 1 down to 0; 0.5 is −6 dB, where the defaults have always sat); a plain line in amplitude
    /// would spend half the travel on 6 dB and crowd everything else into the bottom tenth. Below 0.4 a smooth
    /// toe takes the rest down to silence, reached at 0 with no step.
    /// </summary>
    public static float Gain(float volume)
    {
        if (!(volume > 0f)) return 0f;
        if (volume >= 1f) return 1f;
        float g = MathF.Pow(10f, -SpanDb * (1f - volume) / 20f);
        if (volume < Toe)
        {
            float x = volume / Toe;
            g *= x * x * (3f - 2f * x);
        }
        return g;
    }

    /// <summary>How quickly the music dips under a ducking one-shot and comes back, seconds.</summary>
    public const float DuckAttack = 0.03f, DuckRelease = 0.35f;

    /// <summary>
    /// The dip of a source's own clip while one-shots that duck sound on other sources: the smallest factor
    /// among them, 1 when none asks. The music has a source of its own, so an effect dips it wherever it plays.
    /// </summary>
    public static float DuckFor(AudioSource listener, IReadOnlyList<AudioSource> sources)
    {
        float duck = 1f;
        for (int s = 0; s < sources.Count; s++)
        {
            var other = sources[s];
            if (ReferenceEquals(other, listener) || other.audibleVolume <= 0f || other.isPaused) continue;
            for (int i = 0; i < other.OneShotCount; i++)
            {
                var v = other.GetOneShot(i);
                if (v.clip != null && v.clip.duck < duck) duck = v.clip.duck;
            }
        }
        return duck;
    }
}

/// <summary>A gain that glides toward its target: quickly when it falls, slowly when it rises. Per sample, no allocation.</summary>
public struct GainGlide
{
    float value;
    readonly float fall, rise;

    public GainGlide(int sampleRate, float fallSeconds, float riseSeconds)
    {
        value = 1f;
        fall = 1f - MathF.Exp(-1f / MathF.Max(1f, fallSeconds * sampleRate));
        rise = 1f - MathF.Exp(-1f / MathF.Max(1f, riseSeconds * sampleRate));
    }

    public float Value => value;

    public float Next(float target)
    {
        value += (target - value) * (target < value ? fall : rise);
        return value;
    }
}

/// <summary>
/// A look-ahead peak limiter for interleaved stereo: the mix is delayed by a millisecond and a half, long
/// enough for the gain to fall smoothly before a crest arrives, and it comes back over 80 ms, so a burst of
/// effects is held under <see cref="MixBus.Ceiling"/> without a click or a pumping tail. Every buffer is made
/// with the limiter; processing allocates nothing and takes no lock, so it can run on the device's thread.
/// </summary>
public sealed class Limiter
{
    readonly int look;
    readonly float[] delayL, delayR, need, box;
    readonly float release, ceiling;
    float boxSum, env = 1f, hold = 1f;
    int holdAt;
    int pos;

    public Limiter(int sampleRate, float lookSeconds = 0.0015f, float releaseSeconds = 0.08f, float ceiling = MixBus.Ceiling)
    {
        this.ceiling = ceiling;
        look = Math.Max(1, (int)(lookSeconds * sampleRate));
        delayL = new float[look + 1];
        delayR = new float[look + 1];
        need = new float[look + 1];
        box = new float[look + 1];
        for (int i = 0; i <= look; i++) { need[i] = 1f; box[i] = 1f; }
        boxSum = look + 1;
        release = 1f - MathF.Exp(-1f / MathF.Max(1f, releaseSeconds * sampleRate));
    }

    /// <summary>Frames the limiter holds the signal back.</summary>
    public int LatencyFrames => look;

    /// <summary>Limits interleaved stereo frames in place.</summary>
    public void Process(Span<float> stereo)
    {
        int n = delayL.Length;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            need[pos] = peak > ceiling ? ceiling / peak : 1f;
            // The least gain any sample in the look-ahead needs (looked for again only when the one that set it
            // has left the look-ahead, which in a mix under the ceiling is never)...
            if (need[pos] <= hold) { hold = need[pos]; holdAt = pos; }
            else if (holdAt == pos)
            {
                hold = 1f;
                for (int k = 0; k < n; k++) if (need[k] < hold) { hold = need[k]; holdAt = k; }
            }
            // ...averaged over the same span, so the gain reaches it, smoothly, just as that sample comes out.
            boxSum += hold - box[pos];
            box[pos] = hold;
            float g = boxSum / n;
            env = g < env ? g : env + (g - env) * release;
            int outPos = pos + 1 == n ? 0 : pos + 1;          // the oldest sample in the line
            float ol = delayL[outPos] * env, or = delayR[outPos] * env;
            delayL[pos] = l; delayR[pos] = r;
            pos = outPos;
            // A crest sharper than the look-ahead still cannot pass the ceiling.
            stereo[i] = Math.Clamp(ol, -ceiling, ceiling);
            stereo[i + 1] = Math.Clamp(or, -ceiling, ceiling);
        }
    }
}
