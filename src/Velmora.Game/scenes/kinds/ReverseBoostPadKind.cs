/*
 * Supplies the name, tag, colour and drawing that PadKind.Build and the layout tools need for this
 * pad. Turn stays at the base's 0, so the arrow points along the track.
 */
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>Only for a runner riding backward: forward again, lane swapped.</summary>
public sealed class ReverseBoostPadKind : PadKind
{
    public override string Name => "reverseBoostPad";
    protected override string Tag => Tags.ReverseBoost;
    protected override Color Colour => Look.ReverseBoostPad;

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(90, 240, 255, KindMark.Arrow, "reverse-boost pad");
    public override bool TurnsRunner => true;
    public override Sight Sight => Sight.ReverseBoostPad;
}
