using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// Plays the audio model on the sound device. Each source gets its own voice for its clip, and one-shots take
/// voices from a small pool per clip. Without a device every call is silent.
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
        public Voice? Main;
        public readonly List<Voice> OneShots = new(4);
    }

    readonly Dictionary<AudioClip, Sound> baseSounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, SourceVoices> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> idle = new();
    public bool Ready { get; }

    public RaylibAudio()
    {
        RL.InitAudioDevice();
        Ready = RL.IsAudioDeviceReady();
        if (!Ready) Log.Warning("No sound device could be opened; the game plays on in silence.");
    }

    Sound BaseSound(AudioClip clip)
    {
        if (baseSounds.TryGetValue(clip, out var s)) return s;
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
        return s;
    }

    Voice Take(AudioClip clip)
    {
        for (int i = 0; i < idle.Count; i++)
            if (idle[i].Clip == clip) { var v = idle[i]; idle.RemoveAt(i); v.Paused = false; return v; }
        return new Voice { Clip = clip, Sound = RL.LoadSoundAlias(BaseSound(clip)) };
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

    public void Play(AudioSource source)
    {
        if (!Ready || source.clip == null) return;
        var sv = For(source);
        if (sv.Main != null && sv.Main.Clip != source.clip) { Give(sv.Main); sv.Main = null; }
        sv.Main ??= Take(source.clip);
        sv.Main.Paused = false;
        RL.SetSoundVolume(sv.Main.Sound, source.audibleVolume);
        RL.PlaySound(sv.Main.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        if (sv.Main != null) RL.StopSound(sv.Main.Sound);
        foreach (var v in sv.OneShots) Give(v);
        sv.OneShots.Clear();
    }

    public void ClipStopped(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv) || sv.Main == null) return;
        RL.StopSound(sv.Main.Sound);
    }

    public void Pause(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        if (sv.Main != null && RL.IsSoundPlaying(sv.Main.Sound)) { RL.PauseSound(sv.Main.Sound); sv.Main.Paused = true; }
        foreach (var v in sv.OneShots) { RL.PauseSound(v.Sound); v.Paused = true; }
    }

    public void UnPause(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        if (sv.Main != null && sv.Main.Paused) { RL.ResumeSound(sv.Main.Sound); sv.Main.Paused = false; }
        foreach (var v in sv.OneShots) if (v.Paused) { RL.ResumeSound(v.Sound); v.Paused = false; }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!Ready) return;
        var sv = For(source);
        var v = Take(clip);
        v.Scale = volumeScale;
        sv.OneShots.Add(v);
        RL.SetSoundVolume(v.Sound, source.audibleVolume * volumeScale);
        RL.PlaySound(v.Sound);
        if (source.isPaused) { RL.PauseSound(v.Sound); v.Paused = true; }
    }

    public void VolumeChanged(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var sv)) return;
        if (sv.Main != null) RL.SetSoundVolume(sv.Main.Sound, source.audibleVolume);
        foreach (var v in sv.OneShots) RL.SetSoundVolume(v.Sound, source.audibleVolume * v.Scale);
    }

    public void LoopChanged(AudioSource source) { }

    public void Release(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var sv)) return;
        if (Ready)
        {
            if (sv.Main != null) Give(sv.Main);
            foreach (var v in sv.OneShots) Give(v);
        }
        voices.Remove(source);
    }

    /// <summary>Once a frame: loop clips that reached their end and recycle finished one-shots.</summary>
    public void Update()
    {
        if (!Ready) return;
        foreach (var (source, sv) in voices)
        {
            if (sv.Main != null && source.loop && source.isPlaying && !sv.Main.Paused && !RL.IsSoundPlaying(sv.Main.Sound))
                RL.PlaySound(sv.Main.Sound);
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
            if (sv.Main != null) RL.UnloadSoundAlias(sv.Main.Sound);
            foreach (var v in sv.OneShots) RL.UnloadSoundAlias(v.Sound);
        }
        foreach (var v in idle) RL.UnloadSoundAlias(v.Sound);
        foreach (var s in baseSounds.Values) RL.UnloadSound(s);
        voices.Clear(); idle.Clear(); baseSounds.Clear();
        RL.CloseAudioDevice();
    }
}
