using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The running game: every object, the frame loop, time, scenes, sequences and the preference store.
/// One world runs per thread; game code reaches it through <see cref="Current"/> and the small facades
/// (<see cref="Objects"/>, <see cref="GameTime"/>, <see cref="Scenes"/>, <see cref="Prefs"/>).
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? current;
    public static World? Current => current;

    public const float MaxFrameTime = 0.1f;

    readonly List<GameObject> objects = new();
    readonly List<Component> components = new();
    readonly List<Component> updaters = new();
    readonly List<Component> lateUpdaters = new();
    readonly List<Component> pendingStart = new();
    readonly List<Component> startBatch = new();
    readonly List<GameObject> deferredDestroy = new();
    readonly List<EngineSystem> systems = new();
    readonly List<(Component? owner, Action<Scene> handler)> sceneLoaded = new();
    readonly List<SceneDefinition> buildList = new();
    long nextId;
    int destroyedSinceCompact;
    int pendingLoad = -1;
    Scene? buildingScene;

    public SequenceScheduler Sequences { get; }
    public Preferences Preferences { get; set; }
    public PlatformServices Platform { get; } = new();

    public World(Preferences? preferences = null)
    {
        Sequences = new SequenceScheduler(this);
        Preferences = preferences ?? new Preferences();
    }

    /// <summary>Makes this world the current one of the calling thread.</summary>
    public World MakeCurrent() { current = this; return this; }
    public static void ClearCurrent() => current = null;

    // --- time ----------------------------------------------------------------------------
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool InFrame { get; private set; }
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    internal long NextId() => ++nextId;

    // --- registries ----------------------------------------------------------------------
    public IReadOnlyList<GameObject> AllObjects => objects;
    public IReadOnlyList<Component> AllComponents => components;
    public bool IsBuilding => buildingScene != null;
    public Scene? ActiveScene { get; private set; }
    internal Scene? SceneForNewObjects => buildingScene ?? ActiveScene;

    internal void Register(GameObject go) => objects.Add(go);

    internal void Register(Component c)
    {
        components.Add(c);
        var t = c.GetType();
        if (ReflectionCache.Overrides_(t, "OnUpdate")) updaters.Add(c);
        if (ReflectionCache.Overrides_(t, "OnLateUpdate")) lateUpdaters.Add(c);
    }

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in systems) if (s is T t) return t;
        var made = new T { World = this };
        systems.Add(made);
        made.OnAdded();
        return made;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // --- activation ----------------------------------------------------------------------
    /// <summary>Wakes (first time) and enables every component of a newly active subtree.</summary>
    internal void Activate(GameObject go, bool wakeOnly)
    {
        if (go.destroyed || !go.ActiveInHierarchy) return;
        go.woken = true;
        for (int i = 0; i < go.components.Count && !go.destroyed; i++)
        {
            var c = go.components[i];
            if (c.destroyed || c.woken) continue;
            c.woken = true;
            Safe(c, static x => x.CallWake());
        }
        for (int i = 0; i < go.components.Count && !go.destroyed; i++) EnableIfNeeded(go.components[i]);
        for (int i = 0; i < go.children.Count && !go.destroyed; i++) Activate(go.children[i], wakeOnly);
    }

    internal void WakeAndEnable(Component c)
    {
        if (!c.woken) { c.woken = true; Safe(c, static x => x.CallWake()); }
        EnableIfNeeded(c);
    }

    void EnableIfNeeded(Component c)
    {
        if (c.destroyed || c.enabledCalled || !c.enabled || !c.gameObject.ActiveInHierarchy) return;
        c.enabledCalled = true;
        if (!c.started && !c.startQueued) { c.startQueued = true; pendingStart.Add(c); }
        Safe(c, static x => x.CallEnabled());
    }

    void DisableIfNeeded(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Safe(c, static x => x.CallDisabled());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (IsBuilding || !c.gameObject.woken) return;
        if (c.enabled && c.gameObject.ActiveInHierarchy) WakeAndEnable(c);
        else DisableIfNeeded(c);
    }

    internal void RefreshActivation(GameObject go)
    {
        bool was = go.ActiveInHierarchy;
        bool now = go.ComputeActiveInHierarchy();
        if (was == now) return;
        SetSubtreeActive(go, now);
        if (IsBuilding) return;
        if (now) Activate(go, wakeOnly: false);
        else Deactivate(go);
    }

    static void SetSubtreeActive(GameObject go, bool parentChain)
    {
        go.SetActiveInHierarchyFlag(go.ActiveSelf && (go.Parent == null || go.Parent.ActiveInHierarchy));
        foreach (var ch in go.children) SetSubtreeActive(ch, parentChain);
    }

    void Deactivate(GameObject go)
    {
        // Hiding ends the sequences of every component below.
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            if (c.destroyed) continue;
            c.StopAllSequences();
            DisableIfNeeded(c);
        }
        for (int i = 0; i < go.children.Count; i++) Deactivate(go.children[i]);
    }

    // --- destroy -------------------------------------------------------------------------
    /// <summary>Marks the object, its children and components destroyed at once.</summary>
    public void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.destroyed) return;
        go.Parent?.children.Remove(go);
        DestroyTree(go);
    }

    void DestroyTree(GameObject go)
    {
        for (int i = go.children.Count - 1; i >= 0; i--) DestroyTree(go.children[i]);
        bool wasActive = go.ActiveInHierarchy;
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            if (c.destroyed) continue;
            DestroyComponent(c, callDisable: wasActive);
        }
        go.destroyed = true;
        destroyedSinceCompact++;
    }

    internal void DestroyComponent(Component c, bool callDisable)
    {
        if (c.destroyed) return;
        c.StopAllSequences();
        Sequences.CancelCalls(c);
        if (callDisable) DisableIfNeeded(c);
        c.destroyed = true;
        if (c.woken) Safe(c, static x => x.CallDestroyed());
        try { c.CallDetached(); } catch (Exception ex) { ReportFault(c, ex); }
        destroyedSinceCompact++;
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.destroyed || go.destroyQueued) return;
        go.destroyQueued = true;
        deferredDestroy.Add(go);
    }

    // --- faults --------------------------------------------------------------------------
    internal void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { ReportFault(c, ex); }
    }

    public void ReportFault(Component? c, Exception ex)
    {
        string who = c == null ? "engine" : $"{c.GetType().Name} on '{c.gameObjectOrNull?.name}'";
        Log.Error($"Exception in {who}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    // --- find ----------------------------------------------------------------------------
    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.destroyed && o.ActiveInHierarchy && string.Equals(o.tag, tag, StringComparison.Ordinal)) return o;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.destroyed && o.ActiveInHierarchy && string.Equals(o.tag, tag, StringComparison.Ordinal)) into.Add(o);
        }
    }

    public int CountWithTag(string tag)
    {
        int n = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.destroyed && o.ActiveInHierarchy && string.Equals(o.tag, tag, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    public GameObject? Find(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.destroyed && o.ActiveInHierarchy && o.name == name) return o;
        }
        return null;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed || c.gameObjectOrNull == null || c.gameObjectOrNull.destroyed) continue;
            if (!includeInactive && !c.gameObjectOrNull.ActiveInHierarchy) continue;
            if (c is T t) return t;
        }
        return null;
    }

    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed || c.gameObjectOrNull == null || c.gameObjectOrNull.destroyed) continue;
            if (!includeInactive && !c.gameObjectOrNull.ActiveInHierarchy) continue;
            if (c is T t) into.Add(t);
        }
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class { var l = new List<T>(); FindAll(l, includeInactive); return l; }

    // --- templates and keeping -------------------------------------------------------------
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, GameObject? parent = null)
    {
        var go = new GameObject(this, template.Name, parent, startActive: false);
        go.transform.position = position;
        go.transform.rotation = rotation;
        template.Build(go);
        go.SetActive(true);
        return go;
    }

    /// <summary>Keeps a root object (and all below it) across scene loads.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        if (go.destroyed) return;
        if (go.Parent != null) go.SetParent(null);
        go.SetSceneRecursive(null);
    }

    // --- scenes --------------------------------------------------------------------------
    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count || buildList[buildIndex].Build == null)
        {
            Log.Error($"Scene with build index {buildIndex} cannot be loaded: it is not in the build list.");
            return;
        }
        pendingLoad = buildIndex;
    }

    public bool LoadPending => pendingLoad >= 0;

    public void SubscribeSceneLoaded(Component? owner, Action<Scene> handler) => sceneLoaded.Add((owner, handler));
    public void UnsubscribeSceneLoaded(Action<Scene> handler) => sceneLoaded.RemoveAll(h => h.handler == handler);

    void ApplyPendingLoad()
    {
        if (pendingLoad < 0) return;
        int index = pendingLoad;
        pendingLoad = -1;
        var def = buildList[index];

        // The old scene goes first: every object not kept is destroyed and its sequences end.
        var old = ActiveScene;
        if (old != null)
        {
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (!o.destroyed && o.Parent == null && o.Scene == old) DestroyImmediate(o);
            }
            old.Unloaded = true;
        }
        foreach (var s in systems) s.SceneUnloaded();

        var scene = new Scene(def.Name, index, def.Path);
        buildingScene = scene;
        ActiveScene = scene;
        try { def.Build!(new SceneContext(this, scene)); }
        catch (Exception ex)
        {
            Log.Error($"Scene \"{def.Name}\" failed to build: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        finally { buildingScene = null; }

        // Wake and enable in creation order, then tell the listeners.
        int count = objects.Count;
        for (int i = 0; i < count; i++)
        {
            var o = objects[i];
            if (o.Scene == scene && o.Parent == null && !o.destroyed) Activate(o, wakeOnly: false);
        }
        NotifySceneLoaded(scene);
    }

    void NotifySceneLoaded(Scene scene)
    {
        int n = sceneLoaded.Count;
        for (int i = 0; i < n && i < sceneLoaded.Count; i++)
        {
            var (owner, handler) = sceneLoaded[i];
            if (owner != null && owner.IsDestroyed) continue;
            try { handler(scene); }
            catch (Exception ex) { ReportFault(owner, ex); }
        }
        sceneLoaded.RemoveAll(static h => h.owner != null && h.owner.IsDestroyed);
    }

    // --- the frame -----------------------------------------------------------------------
    /// <summary>Runs one frame with the given real frame time (capped at <see cref="MaxFrameTime"/>).</summary>
    public void Step(float realDeltaTime)
    {
        var prev = current;
        current = this;
        InFrame = true;
        try
        {
            FrameCount++;
            float udt = realDeltaTime <= 0f ? 1e-6f : MathF.Min(realDeltaTime, MaxFrameTime);
            UnscaledDeltaTime = udt;
            DeltaTime = udt * MathF.Max(0f, TimeScale);
            Time += DeltaTime;
            UnscaledTime += udt;

            ApplyPendingLoad();
            for (int i = 0; i < systems.Count; i++) systems[i].Input();
            for (int i = 0; i < systems.Count; i++) systems[i].Contacts();
            RunStarts();
            for (int i = 0; i < updaters.Count; i++)
            {
                var c = updaters[i];
                if (c.destroyed || !c.started || !c.enabledCalled) continue;
                try { c.CallUpdate(); } catch (Exception ex) { ReportFault(c, ex); }
            }
            Sequences.Resume(DeltaTime, UnscaledDeltaTime);
            for (int i = 0; i < systems.Count; i++) systems[i].Followers();
            for (int i = 0; i < systems.Count; i++) systems[i].Animate();
            RunStarts();
            for (int i = 0; i < lateUpdaters.Count; i++)
            {
                var c = lateUpdaters[i];
                if (c.destroyed || !c.started || !c.enabledCalled) continue;
                try { c.CallLateUpdate(); } catch (Exception ex) { ReportFault(c, ex); }
            }
            for (int i = 0; i < systems.Count; i++) systems[i].Draw();
            Sequences.ResumeEndOfFrame();
            for (int i = 0; i < systems.Count; i++) systems[i].EndOfFrame();
            FlushDestroys();
        }
        finally
        {
            InFrame = false;
            current = prev ?? this;
        }
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        startBatch.Clear();
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        for (int i = 0; i < startBatch.Count; i++)
        {
            var c = startBatch[i];
            c.startQueued = false;
            if (c.destroyed || c.started) continue;
            if (!c.enabledCalled) continue;   // hidden again before it started: starts when shown
            c.started = true;
            try { c.CallStart(); } catch (Exception ex) { ReportFault(c, ex); }
        }
        startBatch.Clear();
    }

    void FlushDestroys()
    {
        if (deferredDestroy.Count > 0)
        {
            for (int i = 0; i < deferredDestroy.Count; i++) DestroyImmediate(deferredDestroy[i]);
            deferredDestroy.Clear();
        }
        Sequences.Compact();
        if (destroyedSinceCompact == 0) return;
        destroyedSinceCompact = 0;
        objects.RemoveAll(static o => o.destroyed);
        components.RemoveAll(static c => c.destroyed);
        updaters.RemoveAll(static c => c.destroyed);
        lateUpdaters.RemoveAll(static c => c.destroyed);
    }

    /// <summary>An orderly quit: every component hears it, then the store is saved.</summary>
    public void Quit()
    {
        var prev = current;
        current = this;
        try
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed) continue;
                try { c.CallQuit(); } catch (Exception ex) { ReportFault(c, ex); }
            }
            Preferences.Save();
        }
        finally { current = prev; }
    }
}
