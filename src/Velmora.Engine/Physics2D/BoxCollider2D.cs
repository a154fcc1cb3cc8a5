using System.Numerics;

namespace Velmora.Engine;

/// <summary>A box of <see cref="size"/> (local units), turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override void RefreshShape()
    {
        var c = WorldCenter(out var scale, out float rotation);
        var half = new Vector2(MathF.Abs(size.X) * scale.X * 0.5f, MathF.Abs(size.Y) * scale.Y * 0.5f);
        shape = Shape2D.Box(c, half, rotation);
    }
}
