namespace Velmora.Engine;

/// <summary>
/// A sound: float samples at a sample rate, mono or stereo (two channels interleaved, left first). The game ships no sound files; its clips are made in code by
/// the synthesizer below, or by a render of their own (<see cref="Rendered"/>) that runs once, off the frame,
/// while the clip's length is known from the start. Clips compare by identity, like the assets they stand for.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    float[]? samples;
    readonly int count;
    readonly int chans = 1;
    readonly Action<float[]>? render;
    readonly object gate = new();
    Task? background;

    public string name { get; }
    /// <summary>
    /// While this clip sounds as a one-shot, the clips of the other sources (the music) play at this factor:
    /// 1 leaves them alone. A big moment (a death, the finish) makes room for itself this way.
    /// </summary>
    public float duck { get; private set; } = 1f;

    /// <summary>Marks the clip to dip the other sources' clips to the factor while it sounds; returns the clip.</summary>
    public AudioClip Ducking(float factor) { duck = Math.Clamp(float.IsNaN(factor) ? 1f : factor, 0f, 1f); return this; }
    public int frequency { get; }
    public int channels => chans;
    /// <summary>Samples per channel (frames).</summary>
    public int sampleCount => count;
    /// <summary>Seconds.</summary>
    public float length => count / (float)frequency;
    /// <summary>The samples are there; reading <see cref="Samples"/> before that renders them (or waits for the render).</summary>
    public bool isReady => Volatile.Read(ref samples) != null;
    public ReadOnlySpan<float> Samples => Volatile.Read(ref samples) ?? RenderNow();

    AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        this.samples = samples;
        count = samples.Length;
        frequency = sampleRate;
    }

    AudioClip(string name, int sampleCount, int sampleRate, Action<float[]> render, int channels)
    {
        this.name = name;
        count = Math.Max(0, sampleCount);
        chans = channels == 2 ? 2 : 1;
        frequency = sampleRate;
        this.render = render;
    }

    /// <summary>
    /// A clip of the given length whose samples a render fills on first need: when something reads them, or in
    /// the background after <see cref="RenderInBackground"/>. A render that throws leaves the clip silent, logged.
    /// A stereo clip's render gets <paramref name="sampleCount"/> frames of two interleaved samples.
    /// </summary>
    public static AudioClip Rendered(string name, int sampleCount, Action<float[]> render, int sampleRate = DefaultSampleRate, int channels = 1)
        => new(name, sampleCount, CheckRate(sampleRate, name), render, channels);

    /// <summary>Starts the render on a worker thread unless it is done or under way; the task ends when the samples are there.</summary>
    public Task RenderInBackground()
    {
        if (isReady) return Task.CompletedTask;
        lock (gate) return background ??= Task.Run(RenderNow);
    }

    float[] RenderNow()
    {
        lock (gate)
        {
            if (samples != null) return samples;
            var data = new float[count * chans];
            try { render?.Invoke(data); }
            catch (Exception ex)
            {
                Log.Error($"Clip \"{name}\" could not be made ({ex.Message}); it stays silent.");
                Array.Clear(data);
            }
            Volatile.Write(ref samples, data);
            return data;
        }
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
        var osc = new Oscillator(wave, hz, rate);
        for (int i = 0; i < count; i++)
            data[start + i] += osc.Next() * gain * env.GainAt(i / (float)rate, noteLength);
    }

    static int CheckRate(int rate, string name)
    {
        if (rate >= 1) return rate;
        Log.Warning($"Clip \"{name}\" has sample rate {rate}; using {DefaultSampleRate}.");
        return DefaultSampleRate;
    }

    public override string ToString() => $"AudioClip \"{name}\" ({length:0.###} s)";
}
