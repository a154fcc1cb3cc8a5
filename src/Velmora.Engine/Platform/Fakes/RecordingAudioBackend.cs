namespace Velmora.Engine;

/// <summary>
/// Records what the audio model tells its backend. Each entry carries the source's clip (the one-shot's clip for
/// "OneShot") and the source's audible volume at the call (times the volume factor for "OneShot").
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    readonly List<AudioBackendCall> calls = new();
    public IReadOnlyList<AudioBackendCall> Calls => calls;

    /// <summary>How many times a call of this kind was made, optionally for one clip.</summary>
    public int Count(string kind, AudioClip? clip = null)
    {
        int n = 0;
        foreach (var c in calls) if (c.Kind == kind && (clip == null || ReferenceEquals(c.Clip, clip))) n++;
        return n;
    }

    public void Clear() => calls.Clear();

    void Note(string kind, AudioSource s) => calls.Add(new AudioBackendCall(kind, s, s.clip, s.audibleVolume));

    public void Play(AudioSource source) => Note("Play", source);
    public void Stop(AudioSource source) => Note("Stop", source);
    public void ClipStopped(AudioSource source) => Note("ClipStopped", source);
    public void Pause(AudioSource source) => Note("Pause", source);
    public void UnPause(AudioSource source) => Note("UnPause", source);
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
        calls.Add(new AudioBackendCall("OneShot", source, clip, source.audibleVolume * volumeScale));
    public void OneShotDropped(AudioSource source, AudioClip clip) =>
        calls.Add(new AudioBackendCall("OneShotDropped", source, clip, source.audibleVolume));
    public void VolumeChanged(AudioSource source) => Note("Volume", source);
    public void LoopChanged(AudioSource source) => Note("Loop", source);
    public void Release(AudioSource source) => Note("Release", source);
}
