namespace Velmora.Engine;

/// <summary>
/// Keeps the world's audio sources and moves their playheads. Audio runs in real time: at the start of every
/// frame (the input phase) each playing clip and one-shot advances by the frame's unscaled time, so the global
/// time scale never slows or stops a sound; the pause menu pauses its sources itself. A clip started during a
/// frame begins to advance in the next one.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioSource> sources = new();
    IAudioBackend backend = SilentAudioBackend.Instance;

    /// <summary>The sound device's mirror of the model; silent until the host sets one.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? SilentAudioBackend.Instance;
    }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Whether anything is heard at all: false with no sound device, so a screen can say so.</summary>
    public bool HasDevice => backend.HasDevice;

    internal void Add(AudioSource s) => sources.Add(s);
    internal void Remove(AudioSource s) => sources.Remove(s);

    protected internal override void Input()
    {
        float udt = World.UnscaledDeltaTime;
        long frame = World.FrameCount;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(udt, frame);
    }
}
