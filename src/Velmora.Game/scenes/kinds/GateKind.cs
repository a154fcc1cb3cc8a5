/*
 * Builds a thin, faint bar midway between the lanes, with a trigger box around it. It carries no
 * behaviour, so patrols have to know it by its EnemyBarrierGate tag. Hazard and lookahead settings
 * keep the base defaults, so the level tool asks nothing of the runner here.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>Where patrol enemies turn; spans both lanes and does nothing to the runner.</summary>
public sealed class GateKind : LevelKind
{
    public override string Name => "gate";

    public override GameObject Build(PlacedObject at)
    {
        var g = at.Ctx.Create(at.Named("EnemyGate"));
        g.tag = Tags.EnemyBarrierGate;
        g.transform.position = at.Between;
        g.transform.rotation = at.Angle;
        var s = g.AddComponent<SpriteRenderer>();
        s.shape = Shape.Box; s.size = new Vector2(0.08f, 2.6f); s.color = Look.Gate.WithAlpha(0.35f); s.glow = 0.8f;
        var c = g.AddComponent<BoxCollider2D>();
        c.size = new Vector2(0.3f, 2.6f); c.isTrigger = true;
        return g;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(255, 150, 210, KindMark.Bar, "gate (patrols turn)");
    public override bool SpansLanes => true;
}
