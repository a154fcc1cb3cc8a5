using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// Plays the audio model on the sound device. Each source plays its own clip on a stream the device pulls
/// from the clip's samples (<see cref="ClipStream"/>), and one-shots take voices from a small pool per clip.
/// A clip that is still rendering starts once it is ready, from where the model's playhead has got to; a
/// one-shot of such a clip is skipped. Without a device every call is silent.
/// <para>Every volume reaches the device through the slider curve (<see cref="MixBus.Gain"/>); the final mix
/// goes through the limiter (<see cref="Master"/>), and a source's clip dips while a ducking one-shot sounds.</para>
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        public float Scale = 1f;
        public bool Paused;
    }

    sealed class SourceVoices
    {
        public ClipStream? Main;
        public AudioClip? Clip;      // the clip the model plays
        public bool Pending;         // playing in the model, waiting for its samples
        public bool Paused;
        public readonly List<Voice> OneShots = new(4);
    }

    readonly Dictionary<AudioClip, Sound> baseSounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, SourceVoices> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> idle = new();
    readonly List<AudioSource> known = new();
    bool toldFull;
    public bool Ready { get; }
    public bool HasDevice => Ready;

    public RaylibAudio()
    {
        // Without a sound card the native layers describe every device they tried, some forty lines; the one
        // warning below says all a player needs, so they are kept quiet while the device opens.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        bool hushed = QuietAlsa.Hush();
        RL.InitAudioDevice();
        Ready = RL.IsAudioDeviceReady();
        if (hushed) QuietAlsa.Restore();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Ready) { Log.Warning("No sound device could be opened; the game plays on in silence."); return; }
        RL.AttachAudioMixedProcessor(&Master);
    }

    // The final mix, on the device's thread: made once, touched only there.
    static readonly Limiter MixLimiter = new(AudioClip.DefaultSampleRate);

    /// <summary>
    /// What the window library's centre pan leaves of every sound on each channel (−3.25 dB): given back here,
    /// so a clip plays at the loudness it was made at, and the limiter sees the level that really leaves.
    /// </summary>
    const float CentrePan = 0.6875f;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Master(void* buffer, uint frames)
    {
        var mix = new Span<float>(buffer, (int)frames * 2);
        for (int i = 0; i < mix.Length; i++) mix[i] *= 1f / CentrePan;
        MixLimiter.Process(mix);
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
            Channels = (uint)clip.channels,
        };
        var mem = (float*)NativeMemory.Alloc((nuint)Math.Max(1, samples.Length), sizeof(float));
        wave.SampleCount = (uint)clip.sampleCount;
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
        if (!voices.TryGetValue(s, out var sv)) { voices[s] = sv = new SourceVoices(); known.Add(s); }
        return sv;
    }

    /// <summary>The source's stream at the clip's sample rate (made again when a clip at another rate comes).</summary>
    ClipStream? MainStream(SourceVoices sv, AudioClip clip)
    {
        if (sv.Main != null && sv.Main.Rate == clip.frequency) return sv.Main;
        sv.Main?.Dispose();
        sv.Main = ClipStream.Open(clip.frequency);
        if (sv.Main == null && !toldFull)
        {
            toldFull = true;
            Log.Warning($"More than {ClipStream.Slots} sources play clips at once; the others stay silent.");
        }
        return sv.Main;
    }

    public void Play(AudioSource source)
    {
        if (!Ready || source.clip == null) return;
        var sv = For(source);
        var st = MainStream(sv, source.clip);
        if (st == null) return;
        sv.Clip = source.clip;
        sv.Paused = false;
        st.SetVolume(MixBus.Gain(source.audibleVolume));
        if (source.clip.isReady) { sv.Pending = false; st.Start(source.clip, 0, source.loop); }
        else { sv.Pending = true; st.Stop(); source.clip.RenderInBackground(); }
    }

    public void Stop(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        StopMain(sv);
        foreach (var v in sv.OneShots) Give(v);
        sv.OneShots.Clear();
    }

    static void StopMain(SourceVoices sv)
    {
        sv.Main?.Stop();
        sv.Pending = false;
        sv.Paused = false;
    }

    public void ClipStopped(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        StopMain(sv);
    }

    public void Pause(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        sv.Paused = true;
        sv.Main?.Pause();
        foreach (var v in sv.OneShots) { RL.PauseSound(v.Sound); v.Paused = true; }
    }

    public void UnPause(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        sv.Paused = false;
        sv.Main?.Resume();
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
        RL.SetSoundVolume(v.Sound, MixBus.Gain(source.audibleVolume) * volumeScale);
        RL.PlaySound(v.Sound);
        if (source.isPaused) { RL.PauseSound(v.Sound); v.Paused = true; }
    }

    public void VolumeChanged(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        float gain = MixBus.Gain(source.audibleVolume);
        sv.Main?.SetVolume(gain);
        foreach (var v in sv.OneShots) RL.SetSoundVolume(v.Sound, gain * v.Scale);
    }

    public void OneShotDropped(AudioSource source, AudioClip clip)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        // The device keeps a source's one-shots in the order they started: the first of that clip is the oldest.
        for (int i = 0; i < sv.OneShots.Count; i++)
            if (ReferenceEquals(sv.OneShots[i].Clip, clip)) { Give(sv.OneShots[i]); sv.OneShots.RemoveAt(i); return; }
    }

    public void LoopChanged(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        sv.Main?.SetLoop(source.loop);
    }

    public void Release(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var sv)) return;
        if (Ready)
        {
            sv.Main?.Dispose();
            foreach (var v in sv.OneShots) Give(v);
        }
        voices.Remove(source);
        known.Remove(source);
    }

    /// <summary>Once a frame: start clips whose samples have come, and recycle finished one-shots.</summary>
    public void Update()
    {
        if (!Ready) return;
        foreach (var (source, sv) in voices)
        {
            if (sv.Pending && !sv.Paused && sv.Main != null && sv.Clip is { isReady: true } clip)
            {
                sv.Pending = false;
                // Late: join the clip where the model is by now, fading in.
                sv.Main.Start(clip, (int)(source.time * clip.frequency), source.loop);
            }
            for (int i = sv.OneShots.Count - 1; i >= 0; i--)
            {
                var v = sv.OneShots[i];
                if (!v.Paused && !RL.IsSoundPlaying(v.Sound)) { Give(v); sv.OneShots.RemoveAt(i); }
            }
            sv.Main?.SetDuck(MixBus.DuckFor(source, known));
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var sv in voices.Values)
        {
            sv.Main?.Dispose();
            foreach (var v in sv.OneShots) RL.UnloadSoundAlias(v.Sound);
        }
        foreach (var v in idle) RL.UnloadSoundAlias(v.Sound);
        foreach (var s in baseSounds.Values) RL.UnloadSound(s);
        voices.Clear(); idle.Clear(); baseSounds.Clear(); known.Clear();
        RL.DetachAudioMixedProcessor(&Master);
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
