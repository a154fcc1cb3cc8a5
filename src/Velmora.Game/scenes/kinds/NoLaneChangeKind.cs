/*
 * Turns a "noLaneChange" object into a tagged box along the track's angle, and gives its drawing,
 * wording and hazard flags. Build sets up only tag, sprite and trigger; hiding the button and
 * hitting the runner are not done here. The kind keeps no state between builds.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>A zone on one lane that hides the lane button and hits the runner like an enemy.</summary>
public sealed class NoLaneChangeKind : LevelKind
{
    public override string Name => "noLaneChange";

    public override GameObject Build(PlacedObject at)
    {
        var z = at.Ctx.Create(at.Named("NoLaneChange"));
        z.tag = Tags.NoLaneChange;
        z.transform.position = at.Position;
        z.transform.rotation = at.Angle;
        var s = z.AddComponent<SpriteRenderer>();
        s.shape = Shape.Box; s.size = new Vector2(0.4f, 1.2f); s.color = Look.NoLaneChange.WithAlpha(0.8f); s.glow = 1f;
        var c = z.AddComponent<BoxCollider2D>();
        // The same size as the sprite, so the zone acts where it is seen; change both together.
        c.size = new Vector2(0.4f, 1.2f); c.isTrigger = true;
        return z;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(255, 120, 40, KindMark.Box, "no-lane-change zone");
    public override string Describe(LevelLayout.ObjectData o) => "no-lane-change zone";
    public override bool CountsAsHazard => true;
    public override Sight Sight => Sight.Hazard;
}
