using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The UI's part of the frame. In the input phase it lays the canvases out on the screen and delivers the
/// pointer: down to the nearest handler of the topmost graphic under it, up to the object that got the down,
/// click on a release over the pressed object, and drags (after <see cref="dragThreshold"/> pixels of
/// movement) to the nearest drag handler; a drag taken by another object than the pressed one (a scroll view
/// under a button) ends the press without a click. It uses real time only, so it works at time scale 0.
/// Before the late updates it moves the scroll views; in the draw phase it lists what to draw.
/// <para>Topmost means drawn last: canvases by sort order, then depth first through the hierarchy with
/// later siblings on top. Hidden objects, disabled graphics, graphics with raycast target off and graphics
/// under a canvas group that does not block raycasts take no hits.</para>
/// </summary>
public sealed class UiSystem : EngineSystem
{
    protected internal override int Order => SystemOrder.Ui;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> ordered = new();
    readonly List<ScrollRect> scrollRects = new();
    readonly List<UiDrawItem> drawItems = new();
    readonly PointerEventData eventData = new();
    InputSystem input = null!;

    bool pressing, dragging;
    GameObject? pressObject, clickTarget, dragTarget;
    Vector2 lastPointer;

    static readonly Action<IPointerDownHandler, PointerEventData> DownCall = static (h, e) => h.OnPointerDown(e);
    static readonly Action<IPointerUpHandler, PointerEventData> UpCall = static (h, e) => h.OnPointerUp(e);
    static readonly Action<IPointerClickHandler, PointerEventData> ClickCall = static (h, e) => h.OnPointerClick(e);
    static readonly Action<IBeginDragHandler, PointerEventData> BeginDragCall = static (h, e) => h.OnBeginDrag(e);
    static readonly Action<IDragHandler, PointerEventData> DragCall = static (h, e) => h.OnDrag(e);
    static readonly Action<IEndDragHandler, PointerEventData> EndDragCall = static (h, e) => h.OnEndDrag(e);

    /// <summary>Screen pixels the pointer must travel from the press before a drag begins.</summary>
    public float dragThreshold = 10f;

    internal InputState InputState => input.State;

    /// <summary>The root canvases in draw order, as of the last input or draw phase.</summary>
    public IReadOnlyList<Canvas> Canvases => ordered;

    /// <summary>What to draw, back to front, as of the last draw phase.</summary>
    public IReadOnlyList<UiDrawItem> DrawItems => drawItems;

    /// <summary>The object holding the current press, if any.</summary>
    public GameObject? PressedObject => pressing ? pressObject : null;

    protected internal override void OnAdded() => input = World.GetSystem<InputSystem>();

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }
    internal void Unregister(ScrollRect s) => scrollRects.Remove(s);

    // --- frame phases -----------------------------------------------------------------------
    protected internal override void Input()
    {
        input.SampleIfNeeded();
        Layout();
        Dispatch();
    }

    protected internal override void Animate()
    {
        float dt = World.UnscaledDeltaTime;
        for (int i = 0; i < scrollRects.Count; i++)
        {
            var s = scrollRects[i];
            if (s.IsDestroyed) continue;
            try { s.Step(dt); }
            catch (Exception ex) { World.ReportFault(s, ex); }
        }
    }

    protected internal override void Draw()
    {
        Layout();
        drawItems.Clear();
        for (int i = 0; i < ordered.Count; i++)
        {
            var root = ordered[i].gameObject;
            var t = root.transform;
            var rt = root.GetComponent<RectTransform>();
            Collect(ordered[i], root, 1f, t.localPosition, t.localRotation, t.localScale, rt, rt?.Size ?? Vector2.Zero);
        }
    }

    protected internal override void SceneUnloaded()
    {
        pressing = dragging = false;
        pressObject = clickTarget = dragTarget = null;
    }

    // --- layout -----------------------------------------------------------------------------
    void Layout()
    {
        // Stable insertion by sort order: equal orders keep the order the canvases were made.
        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.IsRoot || !c.isActiveAndEnabled) continue;
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].sortOrder > c.sortOrder) at--;
            ordered.Insert(at, c);
        }
        for (int i = 0; i < ordered.Count; i++)
        {
            ordered[i].ApplyScreen();
            var root = ordered[i].gameObject;
            var rt = root.GetComponent<RectTransform>();
            SyncTree(root, rt, rt?.Size ?? Vector2.Zero);
        }
    }

    /// <summary>Syncs the rectangles under an object whose rectangle (null for none) and size are given: each size is
    /// found once on the way down (syncing moves positions, never sizes).</summary>
    static void SyncTree(GameObject go, RectTransform? rect, Vector2 size)
    {
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (k.destroyed) continue;
            var kr = k.GetComponent<RectTransform>();
            kr?.SyncUnder(rect, size);
            SyncTree(k, kr, kr?.SizeIn(size) ?? Vector2.Zero);
        }
    }

    /// <summary>
    /// Lists the graphics of an object and all under it, given the object's world pose and its rectangle (null for
    /// none) with its size: each child's pose and size follow from its parent's on the way down, the very sums
    /// that climbing the chain from every object would make.
    /// </summary>
    void Collect(Canvas canvas, GameObject go, float alpha, Vector3 pos, float rot, Vector3 scale, RectTransform? rect, Vector2 size)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
            var grt = gr.rectTransform;
            Vector2 ll, ul, ur, lr;
            if (grt == rect) grt.CornersAt(pos, rot, scale, size, out ll, out ul, out ur, out lr);
            else grt.ComputeCorners(out ll, out ul, out ur, out lr);
            drawItems.Add(new UiDrawItem(gr, canvas, ll, ul, ur, lr, alpha));
        }
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveInHierarchy) continue;
            var t = k.transform;
            var lp = t.localPosition;
            var r = MathUtil.Rotate(new Vector2(lp.X * scale.X, lp.Y * scale.Y), rot);
            var kr = k.GetComponent<RectTransform>();
            Collect(canvas, k, alpha, new Vector3(pos.X + r.X, pos.Y + r.Y, pos.Z + lp.Z), rot + t.localRotation, scale * t.localScale,
                kr, kr?.SizeIn(size) ?? Vector2.Zero);
        }
    }

    // --- hits -------------------------------------------------------------------------------
    /// <summary>The topmost graphic that takes the pointer at a screen point (pixels, origin lower-left).</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Layout();
        return RaycastLaidOut(screenPoint);
    }

    Graphic? RaycastLaidOut(Vector2 p)
    {
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(ordered[i].gameObject, p, true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Back to front: last child first, then the object itself.</summary>
    static Graphic? RaycastTree(GameObject go, Vector2 p, bool blocks)
    {
        if (!go.ActiveInHierarchy) return null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
        var kids = go.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(kids[i], p, blocks);
            if (hit != null) return hit;
        }
        if (!blocks) return null;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled && gr.raycastTarget && gr.HitTest(p)) return gr;
        return null;
    }

    // --- pointer ----------------------------------------------------------------------------
    void Dispatch()
    {
        var st = input.State;
        var pos = st.pointerPosition;
        eventData.delta = pressing ? pos - lastPointer : Vector2.Zero;
        eventData.position = pos;
        lastPointer = pos;

        if (st.pointerTapped)
        {
            // Down and up inside the frame: the whole tap now, then a press that followed it, if one did.
            if (pressing) Release(pos);
            Press(pos);
            Release(pos);
            if (st.pointerHeld) Press(pos);
            return;
        }
        if (st.pointerDown)
        {
            if (pressing) Release(pos);   // a lost release: end the old press first
            Press(pos);
        }
        if (pressing) Move(pos);
        if (pressing && (st.pointerUp || !st.pointerHeld)) Release(pos);
    }

    void Press(Vector2 pos)
    {
        pressing = true;
        dragging = false;
        var hit = RaycastLaidOut(pos)?.gameObject;
        var down = FindHandler<IPointerDownHandler>(hit);
        clickTarget = FindHandler<IPointerClickHandler>(hit);
        pressObject = down ?? clickTarget;
        dragTarget = FindDragHandler(hit);

        eventData.pressPosition = pos;
        eventData.hitObject = hit;
        eventData.pressedObject = pressObject;
        eventData.dragObject = dragTarget;
        eventData.dragging = false;
        eventData.delta = Vector2.Zero;

        if (dragTarget != null) StopScrolls(dragTarget);   // a finger on a gliding list holds it
        if (down != null) Send(down, DownCall);
    }

    void Move(Vector2 pos)
    {
        if (dragTarget == null || !Usable(dragTarget)) return;
        if (!dragging)
        {
            if (Vector2.DistanceSquared(pos, eventData.pressPosition) < dragThreshold * dragThreshold) return;
            dragging = true;
            eventData.dragging = true;
            if (pressObject != null && pressObject != dragTarget)
            {
                // The drag belongs to someone else (a scroll view under a button): the press ends here.
                if (Usable(pressObject)) Send(pressObject, UpCall);
                pressObject = null;
                clickTarget = null;
                eventData.pressedObject = null;
            }
            eventData.hitObject = RaycastLaidOut(pos)?.gameObject;
            Send(dragTarget, BeginDragCall);
            if (dragTarget != null && Usable(dragTarget)) Send(dragTarget, DragCall);
            return;
        }
        if (eventData.delta == Vector2.Zero) return;
        eventData.hitObject = RaycastLaidOut(pos)?.gameObject;
        Send(dragTarget, DragCall);
    }

    void Release(Vector2 pos)
    {
        var hit = RaycastLaidOut(pos)?.gameObject;
        eventData.hitObject = hit;
        if (pressObject != null && Usable(pressObject)) Send(pressObject, UpCall);
        if (clickTarget != null && Usable(clickTarget) && FindHandler<IPointerClickHandler>(hit) == clickTarget) Send(clickTarget, ClickCall);
        if (dragging && dragTarget != null && Usable(dragTarget)) Send(dragTarget, EndDragCall);

        pressing = dragging = false;
        pressObject = clickTarget = dragTarget = null;
        eventData.pressedObject = eventData.dragObject = null;
        eventData.dragging = false;
    }

    static bool Usable(GameObject go) => !go.destroyed && go.ActiveInHierarchy;

    static bool Handles<T>(Component c) where T : class =>
        c is T && c.isActiveAndEnabled && (c is not UiWidget w || w.IsInteractable());

    /// <summary>The hit object or its nearest parent with an able component of kind T.</summary>
    static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++) if (Handles<T>(comps[i])) return o;
        }
        return null;
    }

    static GameObject? FindDragHandler(GameObject? from)
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (Handles<IBeginDragHandler>(c) || Handles<IDragHandler>(c) || Handles<IEndDragHandler>(c)) return o;
            }
        }
        return null;
    }

    static void StopScrolls(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ScrollRect s && s.isActiveAndEnabled) s.StopMovement();
    }

    /// <summary>Every able component of kind T on the object hears the event, in component order.</summary>
    void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles<T>(c)) continue;
            try { call((c as T)!, eventData); }
            catch (Exception ex) { World.ReportFault(c, ex); }
        }
    }
}
