/*
 * Fills in PadKind's tag, colour and turn for the backward pad; the inherited Build makes the
 * object.
 */
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>Sends the runner backward along its tracks and swaps its lane.</summary>
public sealed class ReversePadKind : PadKind
{
    public override string Name => "reversePad";
    protected override string Tag => Tags.Reverse;
    protected override Color Colour => Look.ReversePad;
    /// <summary>
    /// Added to the track's angle: at 30 degrees the arrow is set to 210.
    /// </summary>
    protected override float Turn => 180f;

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(255, 115, 217, KindMark.BackArrow, "reverse pad");
    public override bool TurnsRunner => true;
    public override Sight Sight => Sight.ReversePad;
}
