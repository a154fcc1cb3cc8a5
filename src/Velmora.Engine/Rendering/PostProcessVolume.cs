namespace Velmora.Engine;

/// <summary>
/// A full-screen post-processing volume. The desktop backend applies no post effects, so the volume only carries
/// its switch (the component's <see cref="Component.enabled"/>) and its weight for whoever asks.
/// </summary>
public sealed class PostProcessVolume : Component
{
    /// <summary>How strongly the volume would apply, 0..1.</summary>
    public float weight = 1f;
}
