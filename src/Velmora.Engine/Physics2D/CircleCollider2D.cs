namespace Velmora.Engine;

/// <summary>A circle of <see cref="radius"/> (local units), scaled by the larger axis of its object's lossy scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override void RefreshShape()
    {
        var c = WorldCenter(out var scale, out _);
        shape = Shape2D.Circle(c, MathF.Abs(radius) * MathF.Max(scale.X, scale.Y));
    }
}
