/*
 * Builds the scene tree: each object holds its parent, children, components and transform, and
 * reports changes to its World, which runs the component callbacks. Construction links the object
 * to its parent, works out its activity, registers it, and only then activates it. While the world
 * is building, neither new objects nor new components are woken here. Whether an object is active
 * depends on its own switch and on its ancestors, and the combined result is cached. Lookups skip
 * destroyed components, so lists may still hold them for a while.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>A named, tagged node of the scene graph that carries components.</summary>
public sealed class GameObject : IDestroyable
{
    public const string Untagged = "Untagged";

    public string name;
    public string tag = Untagged;
    public int layer;

    public Transform transform { get; }
    public World World { get; }
    public Scene? Scene { get; internal set; }      // null while kept across loads
    public long Id { get; }

    internal readonly List<Component> components = new();
    internal readonly List<GameObject> children = new();
    internal bool woken;
    internal bool destroyed;
    internal bool destroyQueued;
    /// <summary>The template this object is a copy of, if any.</summary>
    internal Template? template;
    /// <summary>
    /// The object's own switch, kept apart from the cached result below. A child switched on under
    /// a hidden parent has activeSelf true and activeInHierarchy false, and so can return with the
    /// parent.
    /// </summary>
    bool activeSelf = true;
    bool activeInHierarchy;

    public GameObject(string name = "GameObject", GameObject? parent = null)
        : this(World.Current ?? throw new InvalidOperationException("No world is running."), name, parent) { }

    public GameObject(World world, string name, GameObject? parent = null, bool startActive = true)
    {
        activeSelf = startActive;
        World = world;
        this.name = name;
        transform = new Transform(this);
        Id = world.NextId();
        // A child takes its parent's scene and layer, but not its tag. The layer is copied only
        // here; SetParent leaves it alone.
        if (parent != null)
        {
            Parent = parent;
            parent.children.Add(this);
            Scene = parent.Scene;
            layer = parent.layer;
        }
        else Scene = world.SceneForNewObjects;
        // Needs Parent to be set already. Registration follows, and activation comes last because
        // it can run component callbacks, which should meet a fully linked object.
        activeInHierarchy = activeSelf && (Parent == null || Parent.activeInHierarchy);
        world.Register(this);
        if (activeInHierarchy && !world.IsBuilding) world.Activate(this, wakeOnly: false);
    }

    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed => destroyed;
    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// The cached flag alone may still be true on a destroyed object, hence the second test.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        World.RefreshActivation(this);
    }

    /// <summary>
    /// Reads the parent's cached flag rather than walking to the root, so a parent's flag must be
    /// updated before those of its children.
    /// </summary>
    internal bool ComputeActiveInHierarchy() => activeSelf && (Parent == null || Parent.activeInHierarchy);
    internal void SetActiveInHierarchyFlag(bool v) => activeInHierarchy = v;

    public void SetParent(GameObject? newParent, bool keepWorldPosition = true)
    {
        if (destroyed || newParent == Parent) return;
        if (newParent != null && newParent.destroyed) { Log.Error($"Cannot parent '{name}' under the destroyed object '{newParent.name}'."); return; }
        // Walks from the new parent up to the root to keep the tree free of cycles. With A over B
        // over C, A.SetParent(C) visits C, B, then A, and is refused. Passing the object itself is
        // caught at the first step.
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) { Log.Error($"Cannot parent '{name}' under its own child '{newParent!.name}'."); return; }
        // Read while the old parent is still linked, and written back after the new one is. Only
        // position and rotation are restored, not scale.
        var worldPos = transform.position;
        float worldRot = transform.rotation;
        Parent?.children.Remove(this);
        Parent = newParent;
        World.HierarchyChanged();
        // Moving to the root (null parent) leaves Scene as it was.
        if (newParent != null) { newParent.children.Add(this); SetSceneRecursive(newParent.Scene); }
        if (keepWorldPosition) { transform.position = worldPos; transform.rotation = worldRot; }
        // Comes last because activity depends on the new Parent: moving under a hidden object
        // hides this one, and moving out may show it.
        World.RefreshActivation(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        // Every descendant stores its own Scene reference, so the whole subtree has to be
        // rewritten.
        for (int i = 0; i < children.Count; i++) children[i].SetSceneRecursive(scene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component; on a destroyed object it is logged and the component stays detached (absent).</summary>
    public Component AddComponent(Component c)
    {
        if (destroyed) { Log.Error($"Cannot add {c.GetType().Name} to '{name}': the object is destroyed."); return c; }
        // A component has one owner at most. On refusal the same instance is returned, still
        // attached to its other object, so the return value does not prove success.
        if (c.gameObjectOrNull != null) { Log.Error($"Cannot add {c.GetType().Name} to '{name}': it already belongs to '{c.gameObjectOrNull.name}'."); return c; }
        // Attach sets the owner and runs OnAttached before the component enters the list, so
        // GetComponent called from OnAttached does not find it yet.
        c.Attach(this);
        components.Add(c);
        World.HierarchyChanged();
        World.Register(c);
        if (activeInHierarchy && !World.IsBuilding) World.WakeAndEnable(c);
        return c;
    }

    /// <summary>Removes one component at once: it gets no more callbacks, its sequences end.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.gameObjectOrNull != this || c.IsDestroyed) return;
        World.DestroyComponent(c, callDisable: true);
        components.Remove(c);
    }

    /// <summary>
    /// Returns the first match in the order of adding; T may be a base class or an interface. On a
    /// destroyed object it finds nothing, since its components count as destroyed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++) if (!components[i].IsDestroyed && components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? found) where T : class { found = GetComponent<T>(); return found != null; }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++) if (!components[i].IsDestroyed && components[i] is T t) into.Add(t);
    }

    /// <summary>Depth first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed) return null;
        // An inactive object ends the search for its whole subtree, as nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var f = children[i].GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a reused list must be emptied by the caller.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy)) return;
        GetComponents(into);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and, unlike the search downwards, also looks at inactive
    /// ones.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent) { var c = o.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    /// <summary>Direct child by exact name, or null.</summary>
    public GameObject? FindChild(string childName)
    {
        for (int i = 0; i < children.Count; i++) if (!children[i].destroyed && children[i].name == childName) return children[i];
        return null;
    }

    public override string ToString() => $"GameObject '{name}'";

    // Convenience for scene code.
    public GameObject At(float x, float y, float z = 0f) { transform.localPosition = new Vector3(x, y, z); return this; }
}
