namespace Velmora.Engine;

/// <summary>No sound device: every call is heard by nobody. The model still keeps time, so tests see the same states.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void ClipStopped(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void UnPause(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }
    public void OneShotDropped(AudioSource source, AudioClip clip) { }
    public void VolumeChanged(AudioSource source) { }
    public void LoopChanged(AudioSource source) { }
    public void Release(AudioSource source) { }
    public bool HasDevice => false;
}
