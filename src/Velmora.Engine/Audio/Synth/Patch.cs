namespace Velmora.Engine;

/// <summary>One oscillator of a patch: its wave, its pitch offset in semitones (with fine detune in cents) and level.</summary>
public readonly record struct OscLayer(Waveform wave, float semitones = 0f, float cents = 0f, float level = 1f);

/// <summary>
/// How a voice sounds: layered band-limited oscillators and noise, an amplitude envelope, a filter whose cutoff
/// follows its own envelope and the pitch, and a pitch envelope (a sweep from <see cref="pitchFrom"/> semitones
/// to the note over about <see cref="pitchTime"/> seconds) for drums, zaps and risers.
/// </summary>
public sealed record Patch
{
    public OscLayer[] oscillators { get; init; } = { new(Waveform.Sine) };
    public float noise { get; init; }
    public Adsr amp { get; init; } = new(0.005f, 0.2f, 0.6f, 0.1f);
    public FilterMode filterMode { get; init; } = FilterMode.LowPass;
    /// <summary>Cutoff in Hz; 0 leaves the voice unfiltered.</summary>
    public float cutoff { get; init; }
    public float resonance { get; init; }
    /// <summary>How far (in octaves) the filter envelope lifts the cutoff at its peak.</summary>
    public float filterOctaves { get; init; }
    public Adsr filterEnv { get; init; } = new(0.002f, 0.15f, 0f, 0.1f);
    /// <summary>0: the cutoff stays put; 1: it moves with the note's pitch.</summary>
    public float keyTracking { get; init; }
    public float pitchFrom { get; init; }
    public float pitchTime { get; init; } = 0.05f;
    /// <summary>Vibrato depth in cents and rate in Hz.</summary>
    public float vibratoCents { get; init; }
    public float vibratoHz { get; init; } = 5f;
    public float gain { get; init; } = 1f;
}
