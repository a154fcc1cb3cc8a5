using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. The object's transform holds the pivot's
/// place (local position), its rotation and its local scale; this component adds anchors, pivot, size and
/// the anchored position, which is the pivot's offset from the anchor reference point (the point of the
/// anchor rectangle at the pivot's fraction). The anchored position stays put when the parent's rectangle
/// changes; the local position follows.
/// <para>The UI's world space is the screen's pixel space: a root canvas sits with its pivot on the screen
/// and scales its children to pixels, so world corners are screen pixels with the origin at the lower-left.</para>
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMinValue = new(0.5f), anchorMaxValue = new(0.5f), pivotValue = new(0.5f), sizeDeltaValue = new(100f, 100f);
    Vector2 appliedReference;   // the anchor reference point the local position was last placed against
    internal Canvas? canvasOnSelf;

    public Vector2 anchorMin { get => anchorMinValue; set { if (anchorMinValue == value) return; Sync(); anchorMinValue = value; Relayout(); } }
    public Vector2 anchorMax { get => anchorMaxValue; set { if (anchorMaxValue == value) return; Sync(); anchorMaxValue = value; Relayout(); } }
    public Vector2 pivot { get => pivotValue; set { if (pivotValue == value) return; Sync(); pivotValue = value; Relayout(); } }

    /// <summary>Size minus the part the anchors stretch over (with both anchors on one point: the size).</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { if (sizeDeltaValue == value) return; sizeDeltaValue = value; SyncChildren(); }
    }

    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            var lp = transform.localPosition;
            return new Vector2(lp.X - appliedReference.X, lp.Y - appliedReference.Y);
        }
        set
        {
            Sync();
            transform.localPosition = new Vector3(appliedReference.X + value.X, appliedReference.Y + value.Y, transform.localPosition.Z);
        }
    }

    /// <summary>The rectangle in the object's own space: the pivot is the origin.</summary>
    public UiRect rect
    {
        get
        {
            var s = Size;
            return new UiRect(-pivotValue.X * s.X, -pivotValue.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The parent's rectangle component, when the parent is a UI object.</summary>
    public RectTransform? parentRect => gameObjectOrNull?.Parent?.GetComponent<RectTransform>();

    public void SetSizeWithCurrentAnchors(float width, float height)
    {
        var ps = ParentSize;
        sizeDelta = new Vector2(width - ps.X * (anchorMaxValue.X - anchorMinValue.X), height - ps.Y * (anchorMaxValue.Y - anchorMinValue.Y));
    }

    /// <summary>Lower-left, upper-left, upper-right, lower-right, in screen pixels (origin lower-left).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            Log.Error($"GetWorldCorners on '{name}' needs room for 4 corners, got {Log.Str(corners.Length)}.");
            return;
        }
        SyncChain();
        ComputeCorners(out var ll, out var ul, out var ur, out var lr);
        float z = transform.position.Z;
        corners[0] = new Vector3(ll, z);
        corners[1] = new Vector3(ul, z);
        corners[2] = new Vector3(ur, z);
        corners[3] = new Vector3(lr, z);
    }

    /// <summary>Is the screen point (pixels, origin lower-left) inside the rectangle?</summary>
    public bool Contains(Vector2 screenPoint)
    {
        SyncChain();
        return ScreenToLocal(screenPoint, out var local) && rect.Contains(local);
    }

    /// <summary>The screen point in the object's own space (the space of <see cref="rect"/>); false for a zero scale.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        SyncChain();
        return ScreenToLocal(screenPoint, out local);
    }

    protected override void OnAttached()
    {
        // Whatever the transform held becomes the anchored position.
        appliedReference = ReferencePoint();
        var lp = transform.localPosition;
        transform.localPosition = new Vector3(lp.X + appliedReference.X, lp.Y + appliedReference.Y, lp.Z);
    }

    // --- layout ----------------------------------------------------------------------------
    bool IsRootCanvas => canvasOnSelf != null && !canvasOnSelf.IsDestroyed && gameObject.Parent == null;

    internal Vector2 Size => SizeIn(ParentSize);

    /// <summary>
    /// The size inside a parent rectangle of the given size: <see cref="Size"/> for a walk down the tree, which
    /// knows each parent's size already, where asking each object would climb to the root again.
    /// </summary>
    internal Vector2 SizeIn(Vector2 parentSize) =>
        IsRootCanvas ? canvasOnSelf!.size
            : new Vector2(parentSize.X * (anchorMaxValue.X - anchorMinValue.X) + sizeDeltaValue.X,
                          parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y) + sizeDeltaValue.Y);

    Vector2 ParentSize => parentRect is { } p ? p.Size : Vector2.Zero;

    /// <summary>The anchor reference point in the parent's space (the parent's pivot is its origin).</summary>
    Vector2 ReferencePoint()
    {
        var p = gameObjectOrNull?.Parent?.GetComponent<RectTransform>();
        return p == null ? Vector2.Zero : ReferenceIn(p, p.Size);
    }

    Vector2 ReferenceIn(RectTransform parent, Vector2 ps)
    {
        var pp = parent.pivotValue;
        return new Vector2(-pp.X * ps.X + ps.X * (anchorMinValue.X + (anchorMaxValue.X - anchorMinValue.X) * pivotValue.X),
                           -pp.Y * ps.Y + ps.Y * (anchorMinValue.Y + (anchorMaxValue.Y - anchorMinValue.Y) * pivotValue.Y));
    }

    /// <summary>Moves the local position along with the anchor reference point, so the anchored position holds.</summary>
    internal void Sync()
    {
        if (gameObjectOrNull == null || IsRootCanvas) return;
        MoveWith(ReferencePoint());
    }

    /// <summary><see cref="Sync"/> for a walk down the tree: the parent's rectangle (null when the parent has none) and its size are given.</summary>
    internal void SyncUnder(RectTransform? parent, Vector2 parentSize)
    {
        if (gameObjectOrNull == null || IsRootCanvas) return;
        MoveWith(parent == null ? Vector2.Zero : ReferenceIn(parent, parentSize));
    }

    void MoveWith(Vector2 r)
    {
        if (r == appliedReference) return;
        var lp = transform.localPosition;
        transform.localPosition = new Vector3(lp.X + r.X - appliedReference.X, lp.Y + r.Y - appliedReference.Y, lp.Z);
        appliedReference = r;
    }

    /// <summary>Brings every rectangle from the root canvas down to this one up to date.</summary>
    internal void SyncChain()
    {
        if (gameObjectOrNull == null) return;
        if (IsRootCanvas) { canvasOnSelf!.ApplyScreen(); return; }
        parentRect?.SyncChain();
        Sync();
    }

    void Relayout() { Sync(); SyncChildren(); }

    internal void SyncChildren()
    {
        var go = gameObjectOrNull;
        if (go == null) return;
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var rt = kids[i].GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.Sync();
            rt.SyncChildren();
        }
    }

    // --- geometry (callers sync first) -----------------------------------------------------------
    internal void ComputeCorners(out Vector2 ll, out Vector2 ul, out Vector2 ur, out Vector2 lr)
    {
        // One walk up the chain for all three: each property alone climbs to the root again at every level.
        transform.GetWorldPose(out var p, out float rot, out var s);
        CornersAt(p, rot, s, Size, out ll, out ul, out ur, out lr);
    }

    /// <summary>The corners for a world pose and size already known (a walk down the tree carries them).</summary>
    internal void CornersAt(Vector3 p, float rot, Vector3 s, Vector2 size, out Vector2 ll, out Vector2 ul, out Vector2 ur, out Vector2 lr)
    {
        var r = new UiRect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        var o = new Vector2(p.X, p.Y);
        ll = o + MathUtil.Rotate(new Vector2(r.xMin * s.X, r.yMin * s.Y), rot);
        ul = o + MathUtil.Rotate(new Vector2(r.xMin * s.X, r.yMax * s.Y), rot);
        ur = o + MathUtil.Rotate(new Vector2(r.xMax * s.X, r.yMax * s.Y), rot);
        lr = o + MathUtil.Rotate(new Vector2(r.xMax * s.X, r.yMin * s.Y), rot);
    }

    internal bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var t = transform;
        var p = t.position;
        var s = t.lossyScale;
        if (s.X == 0f || s.Y == 0f) { local = default; return false; }
        var d = MathUtil.Rotate(new Vector2(screenPoint.X - p.X, screenPoint.Y - p.Y), -t.rotation);
        local = new Vector2(d.X / s.X, d.Y / s.Y);
        return true;
    }
}
