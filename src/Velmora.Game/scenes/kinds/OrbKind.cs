/*
 * Checks, builds and draws the orbs a layout places, adding a colour and a parent name to the
 * common fields. Check gives the first fault as text, or null when the orb is good; Build does not
 * repeat those tests, so it relies on checked data.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>An orb, taken by a runner of its colour; the other colour kills (normal) or costs the chain (easy).</summary>
public sealed class OrbKind : LevelKind
{
    /// <summary>Orbs must sit under "PickUpPoint_parent", which the respawn shows again.</summary>
    static readonly ObjectField Parent = ObjectField.Text("parent", o => o.parent, (o, v) => o.parent = v, LevelLayout.OrbParentName);
    static readonly ObjectField[] fields = { ObjectFields.Colour, Parent };

    public override string Name => "orb";
    public override ObjectField[] Fields => fields;

    public override string? Check(LevelLayout.ObjectData o, string where)
    {
        if (!ObjectFields.IsOrbColour(o.colour)) return $"{where} has colour \"{o.colour}\"; orbs are \"yellow\" or \"blue\"";
        // This name is also the Parent field's unset value, so IsSet is false for an orb that
        // passes and the writer can leave its parent out.
        if (o.parent != LevelLayout.OrbParentName) return $"{where} is not a child of \"{LevelLayout.OrbParentName}\" (parent \"{o.parent}\")";
        return null;
    }

    public override GameObject Build(PlacedObject at)
    {
        // Anything but "yellow" builds as blue: "red" would too, which is why Check turns it away
        // first.
        bool yellow = at.Data.colour == "yellow";
        var orb = Look.Orb(at.Ctx, (yellow ? "Orb Yellow " : "Orb Blue ") + at.Index, at.Position, yellow, at.Level.PickUpParent);
        orb.tag = yellow ? Tags.CoinYellow : Tags.CoinBlue;
        var c = orb.AddComponent<CircleCollider2D>();
        // A trigger, unlike the magnet's solid collider.
        c.radius = 0.35f; c.isTrigger = true;
        return orb;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => o.colour == "yellow"
        ? new(Look.Yellow, KindMark.Dot, "yellow orb")
        : new(Look.Blue, KindMark.Dot, "blue orb");
    public override int DrawLayer => 2;
    public override string Describe(LevelLayout.ObjectData o) => o.colour + " orb";
    public override Sight Sight => Sight.Pickup;
}
