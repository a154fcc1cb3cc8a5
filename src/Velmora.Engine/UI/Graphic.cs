using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Something drawn in a canvas, and a target for the pointer unless <see cref="raycastTarget"/> is off.
/// Graphics draw in hierarchy order, so later siblings and children sit on top.
/// </summary>
public abstract class Graphic : Component, IAnimatable
{
    RectTransform? rt;

    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>A per-graphic material; none means the backend's plain look.</summary>
    public UiMaterial? material;

    public RectTransform rectTransform => rt ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected override void OnAttached()
    {
        rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Given a point inside the rectangle (in the rectangle's own space), does it take the pointer?</summary>
    internal virtual bool IsRaycastLocationValid(Vector2 local, UiRect rect) => true;

    /// <summary>The hit test against a screen point; the caller has brought the layout up to date.</summary>
    internal bool HitTest(Vector2 screenPoint)
    {
        var r = rectTransform;
        if (!r.ScreenToLocal(screenPoint, out var local)) return false;
        var box = r.rect;
        return box.Contains(local) && IsRaycastLocationValid(local, box);
    }

    /// <summary>Clips drive "alpha" and the colour channels by name.</summary>
    public virtual bool TrySetAnimatedFloat(string property, float value)
    {
        return IAnimatable.TrySetColor(ref color, property, value);
    }
}
