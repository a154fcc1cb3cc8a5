using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A screen-space canvas. A canvas on a root object lays its children out on the screen: its rectangle is
/// the screen seen at the reference resolution, scaled by the smaller of the two screen-to-reference ratios,
/// so the whole 1080 x 1920 portrait layout always fits and the longer side gains room. Canvases draw in
/// sort order (higher on top; equal orders in the order they were made). A canvas under another object
/// has no effect of its own: it is laid out and drawn as part of its parent's canvas.
/// </summary>
public sealed class Canvas : Component
{
    public int sortOrder;
    public Vector2 referenceResolution = new(1080f, 1920f);

    UiSystem? system;
    RectTransform? rt;

    /// <summary>Screen pixels per reference unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The canvas rectangle in reference units.</summary>
    public Vector2 size { get; private set; } = new(1080f, 1920f);

    public RectTransform rectTransform => rt!;

    internal bool IsRoot => gameObjectOrNull != null && gameObjectOrNull.Parent == null;

    protected override void OnAttached()
    {
        rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rt.canvasOnSelf = this;
        system = World.GetSystem<UiSystem>();
        system.Register(this);
        ApplyScreen();
    }

    protected override void OnDetached()
    {
        system?.Unregister(this);
        if (rt != null && rt.canvasOnSelf == this) rt.canvasOnSelf = null;
    }

    /// <summary>Places the canvas on the screen size the input backend reports.</summary>
    internal void ApplyScreen()
    {
        if (system == null || !IsRoot) return;
        var st = system.InputState;
        float w = MathF.Max(1f, st.screenWidth), h = MathF.Max(1f, st.screenHeight);
        float rw = referenceResolution.X > 0f ? referenceResolution.X : 1080f;
        float rh = referenceResolution.Y > 0f ? referenceResolution.Y : 1920f;
        float s = MathF.Min(w / rw, h / rh);
        scaleFactor = s;
        size = new Vector2(w / s, h / s);
        var t = transform;
        var pv = rt!.pivot;
        t.localPosition = new Vector3(w * pv.X, h * pv.Y, t.localPosition.Z);
        t.localScale = new Vector3(s, s, 1f);
        t.localRotation = 0f;
    }
}
