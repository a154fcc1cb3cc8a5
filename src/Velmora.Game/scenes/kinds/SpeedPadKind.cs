using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>Takes the runner up to its top speed for a while.</summary>
public sealed class SpeedPadKind : PadKind
{
    public override string Name => "speedPad";
    protected override string Tag => Tags.SpeedBooster;
    protected override Color Colour => Look.SpeedPad;

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(77, 255, 140, KindMark.Arrow, "speed pad");
    public override Sight Sight => Sight.SpeedPad;
}
