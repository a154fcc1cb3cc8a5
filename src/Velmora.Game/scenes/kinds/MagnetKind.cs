using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>A magnet: a runner of its colour pulls that colour's orbs in for a while; the other colour kills (normal) or turns the runner (easy).</summary>
public sealed class MagnetKind : LevelKind
{
    static readonly ObjectField[] fields = { ObjectFields.Colour };

    public override string Name => "magnet";
    public override ObjectField[] Fields => fields;

    public override string? Check(LevelLayout.ObjectData o, string where) =>
        ObjectFields.IsOrbColour(o.colour) ? null : $"{where} has colour \"{o.colour}\"; magnets are \"yellow\" or \"blue\"";

    public override GameObject Build(PlacedObject at)
    {
        // A ring in the orb colour; solid, so the runner meets it as a collision.
        bool yellow = at.Data.colour == "yellow";
        var m = at.Ctx.Create((yellow ? "Magnet Yellow " : "Magnet Blue ") + at.Index);
        m.tag = yellow ? Tags.YellowMagnet : Tags.BlueMagnet;
        m.transform.position = at.Position;
        var s = m.AddComponent<SpriteRenderer>();
        s.shape = Shape.Ring; s.size = new Vector2(0.9f); s.ringWidth = 0.16f; s.color = yellow ? Look.Yellow : Look.Blue; s.glow = 2.2f;
        var c = m.AddComponent<CircleCollider2D>();
        c.radius = 0.4f;
        return m;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => o.colour == "yellow"
        ? new(Look.Yellow, KindMark.Ring, "yellow magnet")
        : new(Look.Blue, KindMark.Ring, "blue magnet");
    public override int DrawLayer => 1;
    public override string Describe(LevelLayout.ObjectData o) => o.colour + " magnet";
    public override Sight Sight => Sight.Pickup;
}
