using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>A button image that ignores touches on its (nearly) transparent pixels.</summary>
public sealed class BtnTransparency : Component
{
    const float Threshold = 0.1f;

    protected override void OnStart()
    {
        var image = GetComponent<Image>();
        if (!image.IsPresent())
        {
            Log.Warning($"BtnTransparency on '{name}': there is no image; its touch area stays the whole rectangle.");
            return;
        }
        image.alphaHitTestMinimumThreshold = Threshold;
    }
}
