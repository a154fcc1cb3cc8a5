namespace Velmora.Engine;

/// <summary>Samples the backend once per frame, at the start of the input phase.</summary>
public sealed class InputSystem : EngineSystem
{
    protected internal override int Order => SystemOrder.Sampling;
    long sampledFrame = -1;

    /// <summary>Set by the host (or a test). Without one, the pointer stays where it was and no finger is down.</summary>
    public IInputBackend? Backend { get; set; }

    public InputState State { get; } = new();

    protected internal override void Input() => SampleIfNeeded();

    /// <summary>The UI may run before this system in the input phase; whoever comes first samples.</summary>
    internal void SampleIfNeeded()
    {
        if (sampledFrame == World.FrameCount) return;
        sampledFrame = World.FrameCount;
        State.BeginFrame();
        if (Backend == null) return;
        try { Backend.Sample(State); }
        catch (Exception ex) { Log.Error($"The input backend failed: {ex.GetType().Name}: {ex.Message}"); }
    }
}
