using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>Lets the image on this object take touches only where its pixels are at least this opaque.</summary>
public sealed class AlphaHitTestImage : Component
{
    public float alphaThreshold = 0.1f;

    protected override void OnWake()
    {
        var image = GetComponent<Image>();
        if (!image.IsPresent())
        {
            Log.Warning($"AlphaHitTestImage on '{name}': there is no image; its touch area stays the whole rectangle.");
            return;
        }
        image.alphaHitTestMinimumThreshold = alphaThreshold;
    }
}
