using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// Plays the audio model on the sound device. Each source streams its own clip from the clip's samples (so a
/// loop joins itself sample for sample, however long it is), and one-shots take voices from a small pool per
/// clip. A clip that is still rendering is streamed once it is ready, from where the model's playhead has got
/// to; a one-shot of such a clip is skipped. Without a device every call is silent.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames in each of a stream's two halves: long enough to ride over a slow frame or a scene load.</summary>
    const int StreamFrames = 8192;

    sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        public float Scale = 1f;
        public bool Paused;
    }

    /// <summary>A source's own clip, fed to the device half a buffer at a time.</summary>
    sealed class Stream
    {
        public AudioStream Audio;
        public AudioClip? Clip;
        public int Rate;
        public int Position;
        public bool Running;      // the model plays it: feed it (once its samples are there)
        public bool Started;      // the device stream is playing
        public bool Paused;
        public bool Ended;        // a clip that does not loop has been fed to its end
        public readonly float[] Scratch = new float[StreamFrames];
    }

    sealed class SourceVoices
    {
        public Stream? Main;
        public readonly List<Voice> OneShots = new(4);
    }

    readonly Dictionary<AudioClip, Sound> baseSounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, SourceVoices> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> idle = new();
    public bool Ready { get; }

    public RaylibAudio()
    {
        // Without a sound card the native layers describe every device they tried, some forty lines; the one
        // warning below says all a player needs, so they are kept quiet while the device opens.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        bool hushed = QuietAlsa.Hush();
        RL.SetAudioStreamBufferSizeDefault(StreamFrames);
        RL.InitAudioDevice();
        Ready = RL.IsAudioDeviceReady();
        if (hushed) QuietAlsa.Restore();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Ready) Log.Warning("No sound device could be opened; the game plays on in silence.");
    }

    bool TryBaseSound(AudioClip clip, out Sound s)
    {
        if (baseSounds.TryGetValue(clip, out s)) return true;
        if (!clip.isReady) { clip.RenderInBackground(); return false; }
        var samples = clip.Samples;
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.frequency,
            SampleSize = 32,
            Channels = 1,
        };
        var mem = (float*)NativeMemory.Alloc((nuint)Math.Max(1, samples.Length), sizeof(float));
        samples.CopyTo(new Span<float>(mem, samples.Length));
        wave.Data = mem;
        s = RL.LoadSoundFromWave(wave);
        NativeMemory.Free(mem);
        baseSounds[clip] = s;
        return true;
    }

    Voice? Take(AudioClip clip)
    {
        for (int i = 0; i < idle.Count; i++)
            if (idle[i].Clip == clip) { var v = idle[i]; idle.RemoveAt(i); v.Paused = false; return v; }
        if (!TryBaseSound(clip, out var s)) return null;
        return new Voice { Clip = clip, Sound = RL.LoadSoundAlias(s) };
    }

    void Give(Voice v)
    {
        RL.StopSound(v.Sound);
        if (idle.Count < 64) idle.Add(v);
        else RL.UnloadSoundAlias(v.Sound);
    }

    SourceVoices For(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var sv)) voices[s] = sv = new SourceVoices();
        return sv;
    }

    /// <summary>The source's stream, at the clip's sample rate (made again when a clip at another rate comes).</summary>
    Stream MainStream(SourceVoices sv, AudioClip clip)
    {
        var st = sv.Main;
        if (st != null && st.Rate == clip.frequency) return st;
        if (st != null) { Halt(st); RL.UnloadAudioStream(st.Audio); }
        st = new Stream { Audio = RL.LoadAudioStream((uint)clip.frequency, 32, 1), Rate = clip.frequency };
        sv.Main = st;
        return st;
    }

    public void Play(AudioSource source)
    {
        if (!Ready || source.clip == null) return;
        var st = MainStream(For(source), source.clip);
        Halt(st);
        st.Clip = source.clip;
        st.Position = 0;
        st.Running = true;
        RL.SetAudioStreamVolume(st.Audio, source.audibleVolume);
        Feed(source, st);
    }

    static void Halt(Stream st)
    {
        if (st.Started) RL.StopAudioStream(st.Audio);
        st.Started = st.Running = st.Paused = st.Ended = false;
    }

    /// <summary>Tops the stream up from the clip; the first time the clip is ready, starts it where the model is.</summary>
    void Feed(AudioSource source, Stream st)
    {
        var clip = st.Clip;
        if (!st.Running || st.Paused || clip == null) return;
        if (!st.Started)
        {
            if (!clip.isReady) { clip.RenderInBackground(); return; }
            int count = clip.sampleCount;
            st.Position = count == 0 ? 0 : Math.Clamp((int)(source.time * clip.frequency), 0, count - 1);
            Fill(source, st);
            if (!st.Ended) Fill(source, st);
            RL.PlayAudioStream(st.Audio);
            st.Started = true;
            return;
        }
        if (st.Ended)
        {
            if (!RL.IsAudioStreamPlaying(st.Audio)) Halt(st);
            else if (RL.IsAudioStreamProcessed(st.Audio)) Silence(st);
            return;
        }
        while (!st.Ended && RL.IsAudioStreamProcessed(st.Audio)) Fill(source, st);
    }

    void Fill(AudioSource source, Stream st)
    {
        var samples = st.Clip!.Samples;
        int n = samples.Length, done = 0;
        var buf = st.Scratch;
        while (done < buf.Length && n > 0)
        {
            int take = Math.Min(buf.Length - done, n - st.Position);
            samples.Slice(st.Position, take).CopyTo(buf.AsSpan(done));
            done += take;
            st.Position += take;
            if (st.Position >= n)
            {
                if (!source.loop) { st.Ended = true; break; }
                st.Position = 0;
            }
        }
        if (done == 0) { buf[0] = 0f; done = 1; st.Ended = true; }   // an empty clip: one silent frame ends it
        fixed (float* p = buf) RL.UpdateAudioStream(st.Audio, p, done);
    }

    /// <summary>After a clip's last samples the stream gets silence until the device has played them out.</summary>
    void Silence(Stream st)
    {
        Array.Clear(st.Scratch);
        fixed (float* p = st.Scratch) RL.UpdateAudioStream(st.Audio, p, st.Scratch.Length);
    }

    public void Stop(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        if (sv.Main != null) Halt(sv.Main);
        foreach (var v in sv.OneShots) Give(v);
        sv.OneShots.Clear();
    }

    public void ClipStopped(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv) || sv.Main == null) return;
        Halt(sv.Main);
    }

    public void Pause(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        var st = sv.Main;
        if (st != null && st.Running && !st.Paused) { if (st.Started) RL.PauseAudioStream(st.Audio); st.Paused = true; }
        foreach (var v in sv.OneShots) { RL.PauseSound(v.Sound); v.Paused = true; }
    }

    public void UnPause(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        var st = sv.Main;
        if (st != null && st.Paused) { st.Paused = false; if (st.Started) RL.ResumeAudioStream(st.Audio); }
        foreach (var v in sv.OneShots) if (v.Paused) { RL.ResumeSound(v.Sound); v.Paused = false; }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!Ready) return;
        var v = Take(clip);
        if (v == null) return;   // still rendering: this once it is not heard
        var sv = For(source);
        v.Scale = volumeScale;
        sv.OneShots.Add(v);
        RL.SetSoundVolume(v.Sound, source.audibleVolume * volumeScale);
        RL.PlaySound(v.Sound);
        if (source.isPaused) { RL.PauseSound(v.Sound); v.Paused = true; }
    }

    public void VolumeChanged(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        if (sv.Main != null) RL.SetAudioStreamVolume(sv.Main.Audio, source.audibleVolume);
        foreach (var v in sv.OneShots) RL.SetSoundVolume(v.Sound, source.audibleVolume * v.Scale);
    }

    public void LoopChanged(AudioSource source) { }

    public void Release(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var sv)) return;
        if (Ready)
        {
            if (sv.Main != null) { Halt(sv.Main); RL.UnloadAudioStream(sv.Main.Audio); }
            foreach (var v in sv.OneShots) Give(v);
        }
        voices.Remove(source);
    }

    /// <summary>Once a frame: feed the streams, and recycle finished one-shots.</summary>
    public void Update()
    {
        if (!Ready) return;
        foreach (var (source, sv) in voices)
        {
            if (sv.Main != null) Feed(source, sv.Main);
            for (int i = sv.OneShots.Count - 1; i >= 0; i--)
            {
                var v = sv.OneShots[i];
                if (!v.Paused && !RL.IsSoundPlaying(v.Sound)) { Give(v); sv.OneShots.RemoveAt(i); }
            }
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var sv in voices.Values)
        {
            if (sv.Main != null) { Halt(sv.Main); RL.UnloadAudioStream(sv.Main.Audio); }
            foreach (var v in sv.OneShots) RL.UnloadSoundAlias(v.Sound);
        }
        foreach (var v in idle) RL.UnloadSoundAlias(v.Sound);
        foreach (var s in baseSounds.Values) RL.UnloadSound(s);
        voices.Clear(); idle.Clear(); baseSounds.Clear();
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// The ALSA library prints each failed device probe to the console through its error handler; while the sound
/// device opens, a handler that drops them stands in. Where the library is not there, nothing is done.
/// </summary>
static unsafe class QuietAlsa
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Drop(byte* file, int line, byte* function, int err, byte* format) { }

    public static bool Hush()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return snd_lib_error_set_handler(&Drop) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static void Restore()
    {
        try { snd_lib_error_set_handler(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
