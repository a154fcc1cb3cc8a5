/*
 * Builds a motionless enemy at the object's lane point, turned with the track. No behaviour
 * component is attached: the Enemy tag and the trigger circle are what other code has to recognise
 * it by. The level tool counts it as a hazard and draws its mark above those of layer 0.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>A standing hazard on its lane: kills (normal) or costs the chain and forces a lane change (easy).</summary>
public sealed class EnemyKind : LevelKind
{
    public override string Name => "enemy";

    public override GameObject Build(PlacedObject at)
    {
        var e = at.Ctx.Create(at.Named("Enemy"));
        e.tag = Tags.Enemy;
        e.transform.position = at.Position;
        e.transform.rotation = at.Angle;
        var s = e.AddComponent<SpriteRenderer>();
        s.shape = Shape.Diamond; s.size = new Vector2(0.8f, 0.8f); s.color = Look.Enemy; s.glow = 1.8f;
        var c = e.AddComponent<CircleCollider2D>();
        // The radius stays a little inside the drawn diamond, whose half width is 0.4.
        c.radius = 0.35f; c.isTrigger = true;
        return e;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(255, 56, 89, KindMark.Diamond, "enemy");
    public override int DrawLayer => 1;
    public override bool CountsAsHazard => true;
    public override Sight Sight => Sight.Hazard;
}
