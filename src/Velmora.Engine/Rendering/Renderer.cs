using System.Numerics;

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

    // The pose at the last two steps, so that a frame drawn between them shows the object between them.
    Vector3 posBefore, posNow;
    float rotBefore, rotNow;
    long poseStep = -1;
    /// <summary>A move longer than this in one step is a jump (a respawn, a placed copy), drawn at once, not slid.</summary>
    const float JumpDistance = 2f;

    internal void RecordPose(long step)
    {
        transform.GetWorldPose(out var p, out float r, out _);
        bool carriesOn = poseStep == step - 1 && Vector3.DistanceSquared(p, posNow) < JumpDistance * JumpDistance;
        posBefore = carriesOn ? posNow : p;
        rotBefore = carriesOn ? rotNow : r;
        posNow = p;
        rotNow = r;
        poseStep = step;
    }

    /// <summary>Where the drawn frame shows the object: between its last two steps' poses, as far as the host's
    /// clock has gone past the earlier one; where it is now when it was not placed in this step's draw phase.</summary>
    public Vector3 drawnPosition
    {
        get
        {
            if (System == null || poseStep != World.FrameCount) return transform.position;
            return Vector3.Lerp(posBefore, posNow, System.Interpolation);
        }
    }

    /// <summary>The rotation that goes with <see cref="drawnPosition"/>, turned the short way round.</summary>
    public float drawnRotation
    {
        get
        {
            if (System == null || poseStep != World.FrameCount) return transform.rotation;
            float turn = ((rotNow - rotBefore) % 360f + 540f) % 360f - 180f;
            return rotNow - turn * (1f - System.Interpolation);
        }
    }

    protected override void OnAttached()
    {
        System = World.GetSystem<RenderSystem>();
        System.Add(this);
    }

    protected override void OnDetached() => System?.Remove(this);
}
