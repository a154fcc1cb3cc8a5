using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Draws one procedural shape centred on its object, sized in world units before the object's scale, in
/// <see cref="color"/> tinted by the material's base colour.
/// </summary>
public sealed class SpriteRenderer : Renderer, IAnimatable
{
    public Shape shape = Shape.Box;
    public Vector2 size = Vector2.One;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    /// <summary>Glow of this sprite alone; the material can add more (see <see cref="Material.GlowAmount"/>).</summary>
    public float glow;
    /// <summary>Width of a <see cref="Shape.Ring"/>, world units.</summary>
    public float ringWidth = 0.1f;
    /// <summary>Corner radius of a <see cref="Shape.RoundedBox"/>, world units.</summary>
    public float cornerRadius = 0.15f;

    /// <summary>The colour drawn: the sprite's colour times the material's base colour.</summary>
    public Color drawnColor { get { var m = drawnMaterial; return m == null ? color : color * m.color; } }

    /// <summary>The stronger of the sprite's own glow and its material's.</summary>
    public float drawnGlow { get { var m = drawnMaterial; float g = m?.GlowAmount ?? 0f; return g > glow ? g : glow; } }

    /// <summary>Clips drive "alpha" and the colour channels by name.</summary>
    public bool TrySetAnimatedFloat(string property, float value)
    {
        return IAnimatable.TrySetColor(ref color, property, value);
    }
}
