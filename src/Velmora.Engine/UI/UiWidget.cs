namespace Velmora.Engine;

/// <summary>
/// A control the player works (button, slider, toggle). A widget that is not interactable, itself or through
/// a canvas group above it, takes no pointer events: they go to the next handler up the hierarchy, while
/// its graphic still covers what lies behind it.
/// </summary>
public abstract class UiWidget : Component
{
    public bool interactable = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        CanvasGroup.Resolve(gameObject, out _, out bool groups, out _);
        return groups;
    }

    protected override void OnAttached()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }
}
