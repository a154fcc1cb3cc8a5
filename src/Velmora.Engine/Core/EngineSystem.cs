namespace Velmora.Engine;

/// <summary>
/// An engine module that takes part in the frame (UI dispatch, contacts, followers, animators, drawing).
/// Within a phase, systems run by their <see cref="Order"/>, lowest first; systems of equal order run in the
/// order they were added to the world.
/// </summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;
    /// <summary>Where this system runs within each phase; see <see cref="SystemOrder"/>.</summary>
    protected internal virtual int Order => SystemOrder.Default;
    protected internal virtual void OnAdded() { }
    protected internal virtual void Input() { }
    protected internal virtual void Contacts() { }
    protected internal virtual void Followers() { }
    protected internal virtual void Animate() { }
    protected internal virtual void Draw() { }
    /// <summary>Old scene gone, new scene not yet built.</summary>
    protected internal virtual void SceneUnloaded() { }
    protected internal virtual void EndOfFrame() { }
}

/// <summary>
/// The places systems take within a phase. The pointer is sampled before anything reads it, the UI handles
/// it after the world has had its turn, the world's renderers record before the UI draws over them, and the
/// window presents the finished frame last.
/// </summary>
public static class SystemOrder
{
    public const int Sampling = -200;
    public const int Localization = -100;
    public const int Default = 0;
    public const int WorldDrawing = 100;
    public const int Ui = 200;
    public const int Presenting = 1000;
}
