using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>The three pads: arrows along the track, forward for the boosts, backward for the reverse pad.</summary>
public abstract class PadKind : LevelKind
{
    protected abstract string Tag { get; }
    protected abstract Color Colour { get; }
    /// <summary>Degrees the arrow turns from the track's direction.</summary>
    protected virtual float Turn => 0f;

    public override GameObject Build(PlacedObject at)
    {
        var p = at.Ctx.Create(Tag + " " + at.Index);
        p.tag = Tag;
        p.transform.position = at.Position;
        p.transform.rotation = at.Angle + Turn;
        var s = p.AddComponent<SpriteRenderer>();
        s.shape = Shape.Arrow; s.size = new Vector2(0.9f, 0.7f); s.color = Colour; s.glow = 1.8f;
        var c = p.AddComponent<BoxCollider2D>();
        c.size = new Vector2(0.6f, 0.6f); c.isTrigger = true;
        return p;
    }
}
