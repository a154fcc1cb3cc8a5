namespace Velmora.Engine;

/// <summary>
/// Plays a clip, and one-shots layered over it, on its object. States: stopped, playing, paused.
/// <list type="bullet">
/// <item>Play starts the clip from its beginning and lifts a pause; without a clip it does nothing.</item>
/// <item>Stop silences the clip and every one-shot.</item>
/// <item>Pause holds a source that is sounding (its clip or a one-shot); UnPause resumes only a paused one.</item>
/// <item>isPlaying: the clip is playing; false while paused, stopped, without a clip, or once a clip that does
/// not loop has reached its end.</item>
/// <item>One-shots follow the source's live volume, mute and pause, and leave its clip and state alone.</item>
/// </list>
/// Time is real time (see <see cref="AudioSystem"/>). Hiding the object stops the source; destroying it releases it.
/// </summary>
public sealed class AudioSource : Component
{
    public const int MaxOneShots = 16;

    AudioClip? currentClip;
    float vol = 1f;
    bool muted;
    bool looping;
    bool clipRunning;
    bool paused;
    float playhead;
    long playFrame = -1;
    // Made with the source, at load, so that the first one-shot in play finds it ready.
    readonly List<OneShotVoice> voices = new(MaxOneShots);
    AudioSystem? system;

    IAudioBackend Backend => system?.Backend ?? SilentAudioBackend.Instance;

    /// <summary>Setting another clip stops the one that plays (its one-shots go on); Play starts the new one.</summary>
    public AudioClip? clip
    {
        get => currentClip;
        set
        {
            if (ReferenceEquals(currentClip, value)) return;
            currentClip = value;
            if (!clipRunning) return;
            clipRunning = false;
            playhead = 0f;
            if (OneShotCount == 0) paused = false;
            Tell(Change.ClipStopped);
        }
    }

    /// <summary>0..1; anything outside is clamped on set.</summary>
    public float volume
    {
        get => vol;
        set
        {
            float v = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
            if (v == vol) return;
            vol = v;
            Tell(Change.Volume);
        }
    }

    public bool mute
    {
        get => muted;
        set { if (muted == value) return; muted = value; Tell(Change.Volume); }
    }

    public bool loop
    {
        get => looping;
        set { if (looping == value) return; looping = value; Tell(Change.Loop); }
    }

    public bool isPlaying => clipRunning && !paused;
    public bool isPaused => paused;
    /// <summary>Seconds into the clip.</summary>
    public float time => clipRunning ? playhead : 0f;
    /// <summary>The level a backend plays the clip at: 0 when muted, else the volume.</summary>
    public float audibleVolume => muted ? 0f : vol;

    public int OneShotCount => voices.Count;
    public OneShotVoice GetOneShot(int i) => (uint)i < (uint)voices.Count ? voices[i] : default;

    public void Play()
    {
        if (currentClip == null) return;
        if (!CanSound("Play")) return;
        bool wasPaused = paused;
        paused = false;
        clipRunning = true;
        playhead = 0f;
        playFrame = World.FrameCount;
        if (wasPaused) Tell(Change.UnPause);
        Tell(Change.Play);
    }

    public void Stop()
    {
        bool any = clipRunning || paused || OneShotCount > 0;
        clipRunning = false;
        paused = false;
        playhead = 0f;
        voices.Clear();
        if (any) Tell(Change.Stop);
    }

    public void Pause()
    {
        if (paused || (!clipRunning && OneShotCount == 0)) return;
        paused = true;
        Tell(Change.Pause);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        Tell(Change.UnPause);
    }

    /// <summary>Layers the clip over the source; when <see cref="MaxOneShots"/> already sound, the oldest gives way.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) { Log.Warning($"PlayOneShot on '{name}' was given no clip."); return; }
        if (!CanSound("PlayOneShot")) return;
        float scale = float.IsNaN(volumeScale) || volumeScale < 0f ? 0f : volumeScale;
        if (voices.Count >= MaxOneShots)
        {
            var oldest = voices[0].clip;
            voices.RemoveAt(0);
            // The device drops it too: the cap is what the player hears, not only what the model counts.
            try { Backend.OneShotDropped(this, oldest); }
            catch (Exception ex) { World.ReportFault(this, ex); }
        }
        voices.Add(new OneShotVoice(oneShot, scale, 0f) { startFrame = World.FrameCount });
        try { Backend.PlayOneShot(this, oneShot, scale); }
        catch (Exception ex) { World.ReportFault(this, ex); }
    }

    bool CanSound(string what)
    {
        if (isActiveAndEnabled) return true;
        Log.Warning($"{what} on '{name}' ignored: the audio source is disabled or its object is hidden.");
        return false;
    }

    internal void Advance(float dt, long frame)
    {
        if (paused) return;
        if (clipRunning && playFrame != frame)
        {
            playhead += dt;
            float len = currentClip?.length ?? 0f;
            if (playhead >= len)
            {
                if (looping && len > 0f) playhead %= len;
                else
                {
                    clipRunning = false;
                    playhead = 0f;
                    Tell(Change.ClipStopped);
                }
            }
        }
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.startFrame == frame) continue;
            float t = v.time + dt;
            if (t >= v.clip.length) voices.RemoveAt(i);
            else voices[i] = v with { time = t };
        }
    }

    protected override void OnAttached()
    {
        system = World.GetSystem<AudioSystem>();
        system.Add(this);
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDetached()
    {
        clipRunning = false;
        paused = false;
        voices.Clear();
        Tell(Change.Release);
        system?.Remove(this);
    }

    enum Change { Play, Stop, ClipStopped, Pause, UnPause, Volume, Loop, Release }

    void Tell(Change change)
    {
        var b = Backend;
        try
        {
            switch (change)
            {
                case Change.Play: b.Play(this); break;
                case Change.Stop: b.Stop(this); break;
                case Change.ClipStopped: b.ClipStopped(this); break;
                case Change.Pause: b.Pause(this); break;
                case Change.UnPause: b.UnPause(this); break;
                case Change.Volume: b.VolumeChanged(this); break;
                case Change.Loop: b.LoopChanged(this); break;
                case Change.Release: b.Release(this); break;
            }
        }
        catch (Exception ex) { World.ReportFault(this, ex); }
    }
}
