using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>A ring that lights in the runner's colour the first time it passes, and stays lit.</summary>
public sealed class ColourMarkerKind : LevelKind
{
    public override string Name => "colourMarker";

    public override GameObject Build(PlacedObject at)
    {
        // A dim ring that lights in the runner's colour, with a dot inside that appears with it.
        var m = at.Ctx.Create(at.Named("ColourMarker"));
        m.transform.position = at.Position;
        var s = m.AddComponent<SpriteRenderer>();
        s.shape = Shape.Ring; s.size = new Vector2(1.1f); s.ringWidth = 0.1f; s.color = Color.White; s.glow = 1.5f;
        var c = m.AddComponent<BoxCollider2D>();
        c.size = new Vector2(0.4f, 0.8f); c.isTrigger = true;
        var dot = at.Ctx.Create("ColourMarkerDot", m);
        dot.transform.position = at.Position;
        var ds = dot.AddComponent<SpriteRenderer>();
        ds.shape = Shape.Circle; ds.size = new Vector2(0.35f); ds.glow = 2f;
        var marker = m.AddComponent<ActivateOnTrigger>();
        marker.NameColour = Look.Yellow; marker.NameColourBlue = Look.Blue;
        marker.audioSource = at.Level.Sources[2];
        marker.activateSound = at.Level.Sounds.coinPickup;
        at.Level.WatchRunner.Add((runner, _) => marker._playerScript = runner);
        return m;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(240, 240, 240, KindMark.Ring, "colour marker");
}
