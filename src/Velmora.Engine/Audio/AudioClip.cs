namespace Velmora.Engine;

/// <summary>
/// A sound: mono float samples at a sample rate. The game ships no sound files; its clips are made in code by
/// the synthesizer below. Clips compare by identity, like the assets they stand for.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    readonly float[] samples;

    public string name { get; }
    public int frequency { get; }
    public int channels => 1;
    public int sampleCount => samples.Length;
    /// <summary>Seconds.</summary>
    public float length => samples.Length / (float)frequency;
    public ReadOnlySpan<float> Samples => samples;

    AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        this.samples = samples;
        frequency = sampleRate;
    }

    /// <summary>A clip over samples made elsewhere (copied). A sample rate below 1 is logged and replaced.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
        => new(name, samples.ToArray(), CheckRate(sampleRate, name));

    /// <summary>Frequency in Hz of a MIDI note number.</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>One tone.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, Waveform wave = Waveform.Sine,
                                 float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        Span<float> one = stackalloc float[1];
        one[0] = hz;
        return Chord(name, one, seconds, wave, volume, envelope, sampleRate);
    }

    /// <summary>Several tones at once, mixed to the given peak volume.</summary>
    public static AudioClip Chord(string name, ReadOnlySpan<float> hz, float seconds, Waveform wave = Waveform.Sine,
                                  float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        sampleRate = CheckRate(sampleRate, name);
        var env = envelope ?? Envelope.Default;
        int n = seconds > 0f ? (int)MathF.Round(seconds * sampleRate) : 0;
        var data = new float[n];
        float voiceGain = hz.Length == 0 ? 0f : volume / hz.Length;
        for (int v = 0; v < hz.Length; v++) Add(data, 0, n, hz[v], wave, voiceGain, env, sampleRate);
        return new AudioClip(name, data, sampleRate);
    }

    /// <summary>
    /// A melody played note after note at the given tempo; its length is the sum of the notes, so it loops
    /// seamlessly when the source loops it. Each note has its own envelope, so joins do not click.
    /// </summary>
    public static AudioClip Melody(string name, ReadOnlySpan<MelodyNote> notes, float beatsPerMinute, Waveform wave = Waveform.Triangle,
                                   float volume = 0.4f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        sampleRate = CheckRate(sampleRate, name);
        if (beatsPerMinute <= 0f) { Log.Warning($"Melody \"{name}\" has tempo {beatsPerMinute}; using 120 beats per minute."); beatsPerMinute = 120f; }
        var env = envelope ?? Envelope.Default;
        float beat = 60f / beatsPerMinute;
        int total = 0;
        for (int i = 0; i < notes.Length; i++) total += NoteSamples(notes[i], beat, sampleRate);
        var data = new float[total];
        int at = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            int len = NoteSamples(notes[i], beat, sampleRate);
            if (notes[i].midiNote >= 0) Add(data, at, len, NoteFrequency(notes[i].midiNote), wave, volume, env, sampleRate);
            at += len;
        }
        return new AudioClip(name, data, sampleRate);
    }

    static int NoteSamples(MelodyNote note, float beat, int rate) => note.beats > 0f ? (int)MathF.Round(note.beats * beat * rate) : 0;

    static void Add(float[] data, int start, int count, float hz, Waveform wave, float gain, Envelope env, int rate)
    {
        float noteLength = count / (float)rate;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            double phase = (double)hz * i / rate;
            phase -= Math.Floor(phase);
            float s = wave switch
            {
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                _ => (float)Math.Sin(phase * Math.Tau),
            };
            data[start + i] += s * gain * env.GainAt(t, noteLength);
        }
    }

    static int CheckRate(int rate, string name)
    {
        if (rate >= 1) return rate;
        Log.Warning($"Clip \"{name}\" has sample rate {rate}; using {DefaultSampleRate}.");
        return DefaultSampleRate;
    }

    public override string ToString() => $"AudioClip \"{name}\" ({length:0.###} s)";
}
