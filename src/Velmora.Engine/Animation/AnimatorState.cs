namespace Velmora.Engine;

/// <summary>
/// A state of a controller: a clip (none is allowed: a state with no clip drives nothing and counts as one
/// second long), a playback speed, and optionally the state that follows once its normalized time reaches
/// <see cref="NextStateAt"/>.
/// </summary>
public sealed class AnimatorState
{
    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
    public string? NextState { get; set; }
    public float NextStateAt { get; set; } = 1f;

    public AnimatorState(string name, AnimationClip? clip, float speed = 1f, string? nextState = null)
    {
        Name = name ?? "";
        Clip = clip;
        Speed = speed;
        NextState = nextState;
    }

    internal float Length => Clip?.Length ?? 1f;
    internal bool Loop => Clip?.Loop ?? false;
}
