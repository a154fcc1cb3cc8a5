namespace Velmora.Engine;

/// <summary>
/// Mirrors the audio model on a sound device. Sources call it on every change, so a backend never polls them;
/// <see cref="AudioSource.audibleVolume"/> is the level to use for the clip, times the volume factor for a
/// one-shot. A backend without a device does nothing and must never throw.
/// </summary>
public interface IAudioBackend
{
    /// <summary>The source's clip starts from its beginning (looping when <see cref="AudioSource.loop"/>).</summary>
    void Play(AudioSource source);
    /// <summary>The clip and every one-shot of the source fall silent.</summary>
    void Stop(AudioSource source);
    /// <summary>Only the clip stops: it reached its end (not looping) or another clip was set; one-shots go on.</summary>
    void ClipStopped(AudioSource source);
    /// <summary>The clip and one-shots hold where they are.</summary>
    void Pause(AudioSource source);
    void UnPause(AudioSource source);
    /// <summary>A new one-shot layered over whatever the source plays; on a paused source it waits paused.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    /// <summary>The source's oldest one-shot of this clip gave way to a new one (the source holds only so many): it stops.</summary>
    void OneShotDropped(AudioSource source, AudioClip clip);
    /// <summary>Volume or mute changed: apply <see cref="AudioSource.audibleVolume"/> to the clip and to every one-shot.</summary>
    void VolumeChanged(AudioSource source);
    void LoopChanged(AudioSource source);
    /// <summary>The source is gone for good; free what was kept for it.</summary>
    void Release(AudioSource source);
    /// <summary>Whether a sound device plays what the model asks; false when everything is heard by nobody.</summary>
    bool HasDevice => true;
}
