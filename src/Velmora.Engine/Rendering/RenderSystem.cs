namespace Velmora.Engine;

/// <summary>
/// The world's renderers and cameras. In the draw phase it advances particles and effects, records trail points,
/// moves the cameras, and sorts <see cref="DrawOrder"/>. A drawing backend runs as its own system added after
/// this one (take <c>world.GetSystem&lt;RenderSystem&gt;()</c> before adding it) and walks <see cref="DrawOrder"/>,
/// skipping renderers that are not <see cref="Renderer.isVisible"/> or that the camera culls.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    protected internal override int Order => SystemOrder.WorldDrawing;
    readonly List<Renderer> all = new();
    readonly List<Renderer> drawOrder = new();
    readonly List<TrailRenderer> trails = new();
    readonly List<ParticleBurst> particles = new();
    readonly List<EffectGraph> effects = new();
    readonly List<Camera2D> cameras = new();
    long nextSerial;
    bool removed;
    int addedSinceSort;

    /// <summary>Every renderer, inactive ones included, in creation order.</summary>
    public IReadOnlyList<Renderer> Renderers => all;
    /// <summary>Every renderer in draw order as of this frame's draw phase (back to front).</summary>
    public IReadOnlyList<Renderer> DrawOrder => drawOrder;
    public IReadOnlyList<Camera2D> Cameras => cameras;

    /// <summary>The first enabled camera on an active object, in creation order.</summary>
    public Camera2D? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].isActiveAndEnabled && !cameras[i].IsDestroyed) return cameras[i];
            return null;
        }
    }

    /// <summary>
    /// Where the frame being drawn lies between the last two steps (1: at the last). A host whose display runs at
    /// another rate than the simulation sets it before it draws; poses and the camera's view are drawn between.
    /// </summary>
    public float Interpolation
    {
        get => interpolation;
        set => interpolation = value >= 0f && value <= 1f ? value : 1f;
    }
    float interpolation = 1f;

    internal void Add(Renderer r)
    {
        r.serial = ++nextSerial;
        all.Add(r);
        drawOrder.Add(r);
        addedSinceSort++;
        switch (r)
        {
            case TrailRenderer t: trails.Add(t); break;
            case ParticleBurst p: particles.Add(p); break;
            case EffectGraph e: effects.Add(e); break;
        }
    }

    internal void Remove(Renderer r) => removed = true;   // dropped from the lists at the next draw phase

    internal void Add(Camera2D c) => cameras.Add(c);
    internal void Remove(Camera2D c) => cameras.Remove(c);

    protected internal override void Draw()
    {
        if (removed) Compact();
        float dt = World.DeltaTime;
        double now = World.Time;
        for (int i = 0; i < particles.Count; i++) particles[i].Simulate(dt);
        for (int i = 0; i < effects.Count; i++) effects[i].Advance(dt);
        for (int i = 0; i < trails.Count; i++) trails[i].Record(now);
        for (int i = 0; i < cameras.Count; i++) cameras[i].Advance(dt);
        SortDrawOrder();
        long step = World.FrameCount;
        for (int i = 0; i < drawOrder.Count; i++) if (!drawOrder[i].IsDestroyed) drawOrder[i].RecordPose(step);
        for (int i = 0; i < cameras.Count; i++) cameras[i].RecordView(step);
        interpolation = 1f;
    }

    /// <summary>One renderer's place in the draw order, copied out of it so that the sort walks one array
    /// rather than chasing every renderer and its transform at each comparison.</summary>
    struct SortKey
    {
        public int Layer, Order;
        public float Z;
        public long Serial;
        public Renderer Renderer;
    }

    // A comparison made once: sorting with an IComparer makes a new delegate of its Compare at every sort.
    static readonly Comparison<SortKey> ByKey = static (a, b) => a.Serial == b.Serial ? 0 : DrawsAfter(a, b) ? 1 : -1;
    SortKey[] keys = new SortKey[64];
    int keysUsed;

    /// <summary>Insertion sort: the order barely changes between frames, so this is close to one pass. After a scene
    /// load (many new renderers, far from their places) a full sort is taken instead; the serial makes the order total,
    /// so both give the same result.</summary>
    internal void SortDrawOrder()
    {
        int n = drawOrder.Count;
        if (keys.Length < n) keys = new SortKey[Math.Max(n, keys.Length * 2)];
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(drawOrder);
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            r.sortZ = r.IsDestroyed ? 0f : r.transform.WorldZ;
            keys[i] = new SortKey { Layer = r.layerIndex, Order = r.sortingOrder, Z = r.sortZ, Serial = r.serial, Renderer = r };
        }
        bool many = addedSinceSort > 32;
        addedSinceSort = 0;
        bool moved = false;
        if (many) { keys.AsSpan(0, n).Sort(ByKey); moved = true; }
        else
            for (int i = 1; i < n; i++)
            {
                if (!DrawsAfter(keys[i - 1], keys[i])) continue;
                var item = keys[i];
                int j = i - 1;
                while (j >= 0 && DrawsAfter(keys[j], item)) { keys[j + 1] = keys[j]; j--; }
                keys[j + 1] = item;
                moved = true;
            }
        if (moved) for (int i = 0; i < n; i++) list[i] = keys[i].Renderer;
        // Past the list's end the array would keep removed renderers alive.
        if (keysUsed > n) Array.Clear(keys, n, keysUsed - n);
        keysUsed = n;
    }

    static bool DrawsAfter(in SortKey a, in SortKey b)
    {
        if (a.Layer != b.Layer) return a.Layer > b.Layer;
        if (a.Order != b.Order) return a.Order > b.Order;
        if (a.Z != b.Z) return a.Z < b.Z;   // nearer (smaller z) draws later
        return a.Serial > b.Serial;
    }

    void Compact()
    {
        removed = false;
        all.RemoveAll(static r => r.IsDestroyed);
        drawOrder.RemoveAll(static r => r.IsDestroyed);
        trails.RemoveAll(static r => r.IsDestroyed);
        particles.RemoveAll(static r => r.IsDestroyed);
        effects.RemoveAll(static r => r.IsDestroyed);
    }
}
