/*
 * Builds a tagged ring with a trigger collider and gives its drawing. It declares no fields or
 * checks of its own, and the sound is not started here.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>A ring that plays its sound as the runner passes; nothing else.</summary>
public sealed class PortalKind : LevelKind
{
    public override string Name => "portal";

    public override GameObject Build(PlacedObject at)
    {
        var p = at.Ctx.Create(at.Named("Portal"));
        p.tag = Tags.Portal;
        p.transform.position = at.Position;
        var s = p.AddComponent<SpriteRenderer>();
        s.shape = Shape.Ring; s.size = new Vector2(1.4f); s.ringWidth = 0.12f; s.color = Look.Portal; s.glow = 2f;
        var c = p.AddComponent<CircleCollider2D>();
        // Set apart from the ring's size, so resizing the sprite leaves the touch area as it was.
        c.radius = 0.5f; c.isTrigger = true;
        return p;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(180, 100, 255, KindMark.Ring, "portal");
}
