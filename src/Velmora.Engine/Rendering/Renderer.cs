namespace Velmora.Engine;

/// <summary>
/// Base of everything drawn in the world. Draw order: sorting layer, then sorting order, then depth (greater z is
/// farther away and draws first), then creation.
/// </summary>
public abstract class Renderer : Component
{
    Material? shared;
    Material? own;
    string sortingLayer = SortingLayers.Default;
    internal int layerIndex = SortingLayers.DefaultIndex;
    internal long serial;
    internal float sortZ;
    protected RenderSystem? System { get; private set; }

    public int sortingOrder;

    /// <summary>The material as assigned, shared with every other renderer that holds it.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set { shared = value; own = null; }
    }

    /// <summary>
    /// This renderer's own material: the first read makes a copy of the shared material (or a new default one),
    /// so changes here show on this renderer only. Assigning makes the given material this renderer's own.
    /// </summary>
    public Material material
    {
        get => own ??= shared?.Clone() ?? new Material(GetType().Name + " (Instance)");
        set { own = value; shared = value; }
    }

    /// <summary>What the backend draws with: the renderer's own copy when one was made, else the shared one.</summary>
    public Material? drawnMaterial => own ?? shared;

    public string sortingLayerName
    {
        get => sortingLayer;
        set
        {
            int i = SortingLayers.IndexOf(value);
            if (i < 0)
            {
                Log.Warning($"Sorting layer \"{value}\" does not exist; '{name}' stays on \"{sortingLayer}\".");
                return;
            }
            sortingLayer = SortingLayers.Names[i];
            layerIndex = i;
        }
    }

    /// <summary>Back-to-front index of <see cref="sortingLayerName"/> in <see cref="SortingLayers.Names"/>.</summary>
    public int sortingLayerIndex => layerIndex;

    /// <summary>Drawn this frame: enabled, on an active object, not destroyed.</summary>
    public bool isVisible => isActiveAndEnabled && !IsDestroyed;

    protected override void OnAttached()
    {
        System = World.GetSystem<RenderSystem>();
        System.Add(this);
    }

    protected override void OnDetached() => System?.Remove(this);
}
