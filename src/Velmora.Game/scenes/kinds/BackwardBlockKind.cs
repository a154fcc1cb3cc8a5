/*
 * Builds a trigger arrow on the object's lane with a wall as its child, then hands the wall and
 * the arrow's glow material to a BackwardBlock component, which works them during play. Build only
 * places and wires the parts. The overrides after it tell the level tool how to draw, name and
 * count the block.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>A backward arrow; once the runner has passed it, a wall rises just behind it across both lanes.</summary>
public sealed class BackwardBlockKind : LevelKind
{
    public override string Name => "backwardBlock";

    public override GameObject Build(PlacedObject at)
    {
        var a = at.Ctx.Create(at.Named("ReverseArrow"));
        a.transform.position = at.Position;
        // Half a turn from the track's direction: where the track runs at 30 degrees, the arrow
        // stands at 210.
        a.transform.rotation = at.Angle + 180f;
        var s = a.AddComponent<SpriteRenderer>();
        s.shape = Shape.Arrow; s.size = new Vector2(0.8f, 0.6f); s.color = Look.BackwardBlock;
        var glowMat = new Material("Reverse Arrow Glow");
        glowMat.SetColor("_GlowColor", Look.BackwardBlock);
        s.sharedMaterial = glowMat;
        var c = a.AddComponent<BoxCollider2D>();
        c.size = new Vector2(0.5f, 0.6f); c.isTrigger = true;
        var wall = at.Ctx.Create("BackwardBlock", a);
        wall.tag = Tags.Enemy;
        var sample = at.Sample;
        // Set after the arrow is placed, because moving the parent later would carry the wall
        // along. Half the lane offset along right gives the middle of the two lanes; minus 0.9
        // along the tangent sets it back behind the arrow.
        wall.transform.position = sample.position + new Vector3(sample.right * (LevelLayout.LaneOffset * 0.5f) - sample.tangent * 0.9f, 0f);
        wall.transform.rotation = at.Angle;
        var ws = wall.AddComponent<SpriteRenderer>();
        ws.shape = Shape.Box; ws.size = new Vector2(0.2f, 2.6f); ws.color = Look.BackwardWall; ws.glow = 2f;
        wall.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 2.6f);
        var block = a.AddComponent<BackwardBlock>();
        block.Backwardblock1 = wall;
        block.material = glowMat;
        return a;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) =>
        KindLook.Of(255, 150, 50, KindMark.BackArrow, "reverse-arrow block + wall", wallBehind: true);
    public override string Describe(LevelLayout.ObjectData o) => "reverse-arrow block";
    public override bool CountsAsHazard => true;
    public override bool TurnsRunner => true;
}
