using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A horizontal scroll view: dragging anywhere inside it moves the content's anchored x with the pointer,
/// from where the press began. After the drag the content glides on (with inertia) and slows down.
/// Clamped movement keeps the content covering the viewport for the moves the view makes itself; a
/// position written by code is left as written and stops any glide. Other components on the view's object
/// that handle begin-drag and end-drag hear the same drags.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    UiSystem? system;
    bool dragging;
    float dragStartX;
    Vector2 pointerStartLocal;
    bool tracked;
    Vector2 lastOwnPosition, lastNotifiedPosition;
    float prevFrameX;

    public RectTransform? content;
    /// <summary>The visible window; none means the view's own rectangle.</summary>
    public RectTransform? viewport;
    public ScrollMovement movementType = ScrollMovement.Clamped;
    public bool inertia = true;
    /// <summary>The share of its speed a glide keeps after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Content speed in the content parent's units per second (x only).</summary>
    public Vector2 velocity;

    public readonly UiEvent<Vector2> onValueChanged = new();

    public bool isDragging => dragging;

    RectTransform View => viewport.IsPresent() ? viewport! : (GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>());

    /// <summary>0: the content's left edge on the viewport's left edge; 1: its right edge on the viewport's right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (!content.IsPresent()) return 0f;
            Bounds(out float cl, out float cr, out float vl, out float vr);
            float room = (cr - cl) - (vr - vl);
            if (room <= 1e-4f) return vl > cl ? 1f : 0f;
            return (vl - cl) / room;
        }
        set
        {
            if (!content.IsPresent()) return;
            Bounds(out float cl, out float cr, out float vl, out float vr);
            float room = MathF.Max(0f, (cr - cl) - (vr - vl));
            float wantLeft = vl - MathUtil.Clamp01(value) * room;
            MoveContentScreenX(wantLeft - cl);
            velocity = Vector2.Zero;
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!content.IsPresent()) return;
        var parent = ContentSpace();
        if (parent == null || !parent.ScreenPointToLocal(e.pressPosition, out pointerStartLocal)) return;
        dragging = true;
        dragStartX = content.anchoredPosition.X;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !content.IsPresent()) return;
        var parent = ContentSpace();
        if (parent == null || !parent.ScreenPointToLocal(e.position, out var local)) return;
        var p = content.anchoredPosition;
        content.anchoredPosition = new Vector2(dragStartX + (local.X - pointerStartLocal.X), p.Y);
        if (movementType == ScrollMovement.Clamped) ClampContent();
        lastOwnPosition = content.anchoredPosition;
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    protected override void OnAttached()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        system = World.GetSystem<UiSystem>();
        system.Register(this);
    }

    protected override void OnDetached() => system?.Unregister(this);

    protected override void OnDisabled() { dragging = false; velocity = Vector2.Zero; }

    /// <summary>Once a frame, after the updates and before the late updates, in real time.</summary>
    internal void Step(float dt)
    {
        if (!content.IsPresent() || !isActiveAndEnabled) { tracked = false; return; }
        var pos = content.anchoredPosition;
        if (!tracked) { tracked = true; lastOwnPosition = lastNotifiedPosition = pos; prevFrameX = pos.X; return; }

        if (!dragging && pos != lastOwnPosition) velocity = Vector2.Zero;   // code moved it: code wins

        if (dragging)
        {
            if (dt > 0f) velocity = new Vector2(MathUtil.Lerp(velocity.X, (pos.X - prevFrameX) / dt, dt * 10f), 0f);
        }
        else if (inertia && velocity.X != 0f)
        {
            velocity = new Vector2(velocity.X * MathF.Pow(MathUtil.Clamp01(decelerationRate), dt), 0f);
            if (MathF.Abs(velocity.X) < 1f) velocity = Vector2.Zero;
            content.anchoredPosition = new Vector2(pos.X + velocity.X * dt, pos.Y);
            if (movementType == ScrollMovement.Clamped && ClampContent()) velocity = Vector2.Zero;
            pos = content.anchoredPosition;
        }
        if (!inertia) velocity = Vector2.Zero;

        lastOwnPosition = pos;
        prevFrameX = pos.X;
        if (pos != lastNotifiedPosition)
        {
            lastNotifiedPosition = pos;
            onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, 0f));
        }
    }

    RectTransform? ContentSpace() => content!.parentRect ?? View;

    /// <summary>Left and right screen x of the content and of the viewport.</summary>
    void Bounds(out float contentLeft, out float contentRight, out float viewLeft, out float viewRight)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        content!.GetWorldCorners(c);
        contentLeft = MathF.Min(c[0].X, c[2].X); contentRight = MathF.Max(c[0].X, c[2].X);
        View.GetWorldCorners(c);
        viewLeft = MathF.Min(c[0].X, c[2].X); viewRight = MathF.Max(c[0].X, c[2].X);
    }

    /// <summary>Keeps the normalized position within 0..1 (a content narrower than the view sits at its left). True when it moved.</summary>
    bool ClampContent()
    {
        Bounds(out float cl, out float cr, out float vl, out float vr);
        float room = (cr - cl) - (vr - vl);
        float shift = 0f;
        if (room <= 0f) shift = vl - cl;
        else if (cl > vl) shift = vl - cl;
        else if (cr < vr) shift = vr - cr;
        if (MathF.Abs(shift) < 1e-4f) return false;
        MoveContentScreenX(shift);
        return true;
    }

    void MoveContentScreenX(float screenDx)
    {
        var parent = content!.parentRect;
        float k = parent != null ? parent.transform.lossyScale.X : 1f;
        if (k == 0f) return;
        var p = content.anchoredPosition;
        content.anchoredPosition = new Vector2(p.X + screenDx / k, p.Y);
    }
}
