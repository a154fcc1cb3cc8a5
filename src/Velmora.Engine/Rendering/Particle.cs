using System.Numerics;

namespace Velmora.Engine;

/// <summary>One live particle of a burst, in world space.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public Color color;
    public float age;
    public float lifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => lifetime <= 0f ? 1f : MathUtil.Clamp01(age / lifetime);
}
