using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>
/// Lets a clip fade the canvas group on its object through the property "alpha". A group faded out
/// completely lets the pointer through, so a fade overlay only catches touches while it can be seen.
/// </summary>
public sealed class CanvasGroupAlpha : Component, IAnimatable
{
    public const string AlphaProperty = "alpha";

    CanvasGroup? group;

    public bool TrySetAnimatedFloat(string property, float value)
    {
        if (!string.Equals(property, AlphaProperty, StringComparison.Ordinal)) return false;
        if (!group.IsPresent()) group = GetComponent<CanvasGroup>();
        if (!group.IsPresent()) return false;
        group!.alpha = value;
        group.blocksRaycasts = group.alpha > 0.001f;
        return true;
    }
}
