namespace Velmora.Engine;

/// <summary>
/// An engine module that takes part in the frame (UI dispatch, contacts, followers, animators, drawing).
/// Within a phase, systems run in the order they were added to the world.
/// </summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;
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
