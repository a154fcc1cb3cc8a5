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
    readonly List<SceneLoadedHandler> sceneLoaded = new();
    readonly List<SceneDefinition> buildList = new();
    // Callbacks may add, remove or destroy objects while a subtree is walked, so walks go over copies
    // taken from these pools (no garbage once they have grown).
    readonly Stack<List<GameObject>> objectListPool = new();
    readonly Stack<List<Component>> componentListPool = new();
    long nextId;
    int destroyedSinceCompact;
    int pendingLoad = -1;
    bool notifyingSceneLoaded;
    float timeScale = 1f;
    Scene? buildingScene;

    struct SceneLoadedHandler
    {
        public Component? Owner;
        public Action<Scene>? Handler;   // null once unsubscribed
    }

    public SequenceScheduler Sequences { get; }
    public Preferences Preferences { get; set; }
    public PlatformServices Platform { get; } = new();

    /// <summary>The language the host's device speaks; null lets the localization read it from the environment.</summary>
    public string? DeviceLanguage { get; set; }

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
    /// <summary>The global time scale; 0 stops scaled time. A write takes effect from the next frame.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f || float.IsInfinity(value))
            {
                Log.Warning($"Time scale {Log.Str(value)} is not allowed; it stays {Log.Str(timeScale)}.");
                return;
            }
            timeScale = value;
        }
    }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool InFrame { get; private set; }
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    internal long NextId() => ++nextId;

    /// <summary>Moves on whenever a component is added or destroyed or an object is destroyed or reparented, so
    /// what is found by walking components and parents (a collider's body) can be kept until it does.</summary>
    internal int HierarchyVersion { get; private set; }
    internal void HierarchyChanged() => HierarchyVersion++;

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
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > made.Order) at--;
        systems.Insert(at, made);
        made.OnAdded();
        return made;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // --- activation ----------------------------------------------------------------------
    List<GameObject> CopyOf(List<GameObject> source)
    {
        var l = objectListPool.Count > 0 ? objectListPool.Pop() : new List<GameObject>();
        l.AddRange(source);
        return l;
    }

    List<Component> CopyOf(List<Component> source)
    {
        var l = componentListPool.Count > 0 ? componentListPool.Pop() : new List<Component>();
        l.AddRange(source);
        return l;
    }

    void Release(List<GameObject> l) { l.Clear(); objectListPool.Push(l); }
    void Release(List<Component> l) { l.Clear(); componentListPool.Push(l); }

    /// <summary>Wakes (first time) and enables every component of a newly active subtree.</summary>
    internal void Activate(GameObject go, bool wakeOnly)
    {
        if (go.destroyed || !go.ActiveInHierarchy) return;
        go.woken = true;
        var comps = CopyOf(go.components);
        // Every component of the object wakes before any of them is enabled. A wake may destroy or hide
        // its own object (a duplicate service does): the rest then neither wake nor enable.
        for (int i = 0; i < comps.Count && go.ActiveInHierarchy; i++)
        {
            var c = comps[i];
            if (c.destroyed || c.woken || c.gameObjectOrNull != go) continue;
            c.woken = true;
            Safe(c, static x => x.CallWake());
        }
        for (int i = 0; i < comps.Count && go.ActiveInHierarchy; i++)
            if (comps[i].gameObjectOrNull == go) EnableIfNeeded(comps[i]);
        Release(comps);
        var kids = CopyOf(go.children);
        for (int i = 0; i < kids.Count && go.ActiveInHierarchy; i++)
            if (kids[i].Parent == go) Activate(kids[i], wakeOnly);
        Release(kids);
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
        SetSubtreeActive(go);
        if (IsBuilding) return;
        if (now) Activate(go, wakeOnly: false);
        else Deactivate(go);
    }

    static void SetSubtreeActive(GameObject go)
    {
        go.SetActiveInHierarchyFlag(go.ComputeActiveInHierarchy());
        for (int i = 0; i < go.children.Count; i++) SetSubtreeActive(go.children[i]);
    }

    void Deactivate(GameObject go)
    {
        // Hiding ends the sequences of every component below.
        var comps = CopyOf(go.components);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            c.StopAllSequences();
            DisableIfNeeded(c);
        }
        Release(comps);
        var kids = CopyOf(go.children);
        for (int i = 0; i < kids.Count; i++) if (!kids[i].destroyed) Deactivate(kids[i]);
        Release(kids);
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
        if (go.destroyed) return;
        var kids = CopyOf(go.children);
        for (int i = kids.Count - 1; i >= 0; i--) DestroyTree(kids[i]);
        Release(kids);
        bool wasActive = go.ActiveInHierarchy;
        var comps = CopyOf(go.components);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            DestroyComponent(c, callDisable: wasActive);
        }
        Release(comps);
        go.destroyed = true;
        HierarchyChanged();
        destroyedSinceCompact++;
    }

    internal void DestroyComponent(Component c, bool callDisable)
    {
        if (c.destroyed) return;
        c.StopAllSequences();
        Sequences.CancelCalls(c);
        if (callDisable) DisableIfNeeded(c);
        c.destroyed = true;
        HierarchyChanged();
        if (c.woken) Safe(c, static x => x.CallDestroyed());
        try { c.CallDetached(); } catch (Exception ex) { ReportFault(c, ex); }
        destroyedSinceCompact++;
    }

    /// <summary>Destroys the object at the end of the frame; until then it is still present.</summary>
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

    void ReportFault(EngineSystem s, string phase, Exception ex) =>
        Log.Error($"Exception in {s.GetType().Name} ({phase}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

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

    /// <summary>Appends every matching component, in creation order, to the list (which it does not clear).</summary>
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
    /// <summary>
    /// Builds a copy of the template at a world position and rotation. The copy wakes and is enabled
    /// when built, and starts before its first update.
    /// </summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, GameObject? parent = null)
    {
        while (template.spare.Count > 0)
        {
            var again = template.spare.Pop();
            if (again.destroyed || again.destroyQueued || again.World != this) continue;
            if (again.Parent != parent) again.SetParent(parent);
            again.transform.position = position;
            again.transform.rotation = rotation;
            again.SetActive(true);
            return again;
        }
        var go = new GameObject(this, template.Name, parent, startActive: false) { template = template };
        go.transform.position = position;
        go.transform.rotation = rotation;
        try { template.Build(go); }
        catch (Exception ex)
        {
            Log.Error($"Template \"{template.Name}\" failed to build: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        go.SetActive(true);
        return go;
    }

    readonly List<Template> templatesMade = new();

    internal void NoteTemplate(Template t)
    {
        if (buildingScene != null) templatesMade.Add(t);
    }

    /// <summary>The hidden copies that the scene's reusable templates keep ready, built with the scene.</summary>
    void PrepareCopies()
    {
        for (int i = 0; i < templatesMade.Count; i++)
        {
            var t = templatesMade[i];
            if (!t.reuseCopies) continue;
            for (int k = t.spare.Count; k < t.readyCopies; k++)
            {
                var go = new GameObject(this, t.Name, null, startActive: false) { template = t };
                try { t.Build(go); }
                catch (Exception ex) { Log.Error($"Template \"{t.Name}\" failed to build: {ex.GetType().Name}: {ex.Message}"); }
                t.spare.Push(go);
            }
        }
    }

    /// <summary>
    /// The end of a placed copy's show: a copy of a template that reuses its copies is hidden and kept for the
    /// next placement; anything else is destroyed.
    /// </summary>
    public void Retire(GameObject? go)
    {
        if (go == null || go.destroyed || go.destroyQueued) return;
        if (go.template is { reuseCopies: true } t)
        {
            go.SetActive(false);
            t.spare.Push(go);
            return;
        }
        Destroy(go);
    }

    /// <summary>Keeps a root object (and all below it) across scene loads.</summary>
    public void KeepAcrossLoads(GameObject? go)
    {
        if (go == null || go.destroyed) return;
        if (go.Parent != null) go.SetParent(null);
        go.SetSceneRecursive(null);
    }

    // --- scenes --------------------------------------------------------------------------
    public IReadOnlyList<SceneDefinition> BuildList
    {
        get
        {
            TakeWholeList();
            return buildList;
        }
    }

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        wholeList = null;
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    /// <summary>
    /// Starts with <paramref name="first"/>, a part of the list that can be made at once (the first scene and the
    /// screens), and puts the whole list from <paramref name="whole"/> (which may wait for it to be read) in its
    /// place the first time the list is read or a scene it does not hold is asked for.
    /// </summary>
    public void SetBuildList(IEnumerable<SceneDefinition> first, Func<IEnumerable<SceneDefinition>> whole)
    {
        SetBuildList(first);
        wholeList = whole;
    }

    Func<IEnumerable<SceneDefinition>>? wholeList;

    void TakeWholeList()
    {
        if (wholeList is not { } whole) return;
        wholeList = null;
        buildList.Clear();
        buildList.AddRange(whole());
    }

    /// <summary>Asks for a scene by build index; it loads at the start of the next frame, and a later request in the same frame wins.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count || buildList[buildIndex].Build == null) TakeWholeList();
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} cannot be loaded: the build list has {buildList.Count} scenes.");
            return;
        }
        if (buildList[buildIndex].Build == null)
        {
            Log.Error($"Scene with build index {buildIndex} (\"{buildList[buildIndex].Name}\") cannot be loaded: that place of the build list is empty.");
            return;
        }
        pendingLoad = buildIndex;
    }

    public bool LoadPending => pendingLoad >= 0;

    /// <summary>Handlers run after each scene load, in subscription order; a destroyed owner's handler is dropped.</summary>
    public void SubscribeSceneLoaded(Component? owner, Action<Scene> handler) =>
        sceneLoaded.Add(new SceneLoadedHandler { Owner = owner, Handler = handler });

    public void UnsubscribeSceneLoaded(Action<Scene> handler)
    {
        for (int i = 0; i < sceneLoaded.Count; i++)
        {
            var h = sceneLoaded[i];
            if (h.Handler == null || !h.Handler.Equals(handler)) continue;
            if (notifyingSceneLoaded) { h.Handler = null; sceneLoaded[i] = h; }
            else sceneLoaded.RemoveAt(i);
            return;
        }
    }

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
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].SceneUnloaded(); } catch (Exception ex) { ReportFault(systems[i], "scene unloaded", ex); }
        }

        var scene = new Scene(def.Name, index, def.Path);
        buildingScene = scene;
        ActiveScene = scene;
        int firstNew = objects.Count;
        int firstNewComponent = components.Count;
        templatesMade.Clear();
        try
        {
            def.Build!(new SceneContext(this, scene));
            PrepareCopies();
        }
        catch (Exception ex)
        {
            Log.Error($"Scene \"{def.Name}\" failed to build: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        finally { buildingScene = null; templatesMade.Clear(); }

        // Wake and enable in creation order (also what the builder already marked to keep), then tell the listeners.
        int end = objects.Count;
        for (int i = firstNew; i < end; i++)
        {
            var o = objects[i];
            if (o.Parent == null && !o.destroyed) Activate(o, wakeOnly: false);
        }
        // Every component of the new scene, shown or hidden (the end panel, the ready copies of effects), makes
        // now what its first show would, so that show makes nothing in play.
        for (int i = firstNewComponent; i < components.Count; i++)
            if (!components[i].destroyed) Safe(components[i], static x => x.CallPrepared());
        NotifySceneLoaded(scene);
    }

    void NotifySceneLoaded(Scene scene)
    {
        notifyingSceneLoaded = true;
        int n = sceneLoaded.Count;   // handlers subscribed during the notification hear the next load
        for (int i = 0; i < n; i++)
        {
            var h = sceneLoaded[i];
            if (h.Handler == null || (h.Owner != null && h.Owner.IsDestroyed)) continue;
            try { h.Handler(scene); }
            catch (Exception ex) { ReportFault(h.Owner, ex); }
        }
        notifyingSceneLoaded = false;
        sceneLoaded.RemoveAll(static h => h.Handler == null || (h.Owner != null && h.Owner.IsDestroyed));
    }

    // --- the frame -----------------------------------------------------------------------
    /// <summary>Runs one frame with the given real frame time (never 0, capped at <see cref="MaxFrameTime"/>).</summary>
    public void Step(float realDeltaTime)
    {
        if (InFrame)
        {
            Log.Error("World.Step was called from inside a frame; the call is ignored.");
            return;
        }
        var prev = current;
        current = this;
        InFrame = true;
        try
        {
            FrameCount++;
            float udt = realDeltaTime > 0f ? MathF.Min(realDeltaTime, MaxFrameTime) : 1e-6f;   // NaN lands here too
            UnscaledDeltaTime = udt;
            DeltaTime = udt * timeScale;   // the scale read now holds for the whole frame
            Time += DeltaTime;
            UnscaledTime += udt;

            ApplyPendingLoad();
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].Input(); } catch (Exception ex) { ReportFault(systems[i], "input", ex); }
            }
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].Contacts(); } catch (Exception ex) { ReportFault(systems[i], "contacts", ex); }
            }
            RunStarts();
            for (int i = 0; i < updaters.Count; i++)
            {
                var c = updaters[i];
                if (c.destroyed || !c.started || !c.enabledCalled) continue;
                try { c.CallUpdate(); } catch (Exception ex) { ReportFault(c, ex); }
            }
            Sequences.Resume(DeltaTime, UnscaledDeltaTime);
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].Followers(); } catch (Exception ex) { ReportFault(systems[i], "followers", ex); }
            }
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].Animate(); } catch (Exception ex) { ReportFault(systems[i], "animate", ex); }
            }
            RunStarts();   // what became active during update or sequences starts in that same frame
            for (int i = 0; i < lateUpdaters.Count; i++)
            {
                var c = lateUpdaters[i];
                if (c.destroyed || !c.started || !c.enabledCalled) continue;
                try { c.CallLateUpdate(); } catch (Exception ex) { ReportFault(c, ex); }
            }
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].Draw(); } catch (Exception ex) { ReportFault(systems[i], "draw", ex); }
            }
            Sequences.ResumeEndOfFrame();
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].EndOfFrame(); } catch (Exception ex) { ReportFault(systems[i], "end of frame", ex); }
            }
            RunStarts();   // and so does what became active in late update or at the end of the frame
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
        // A start may activate more objects; they start in the same pass (bounded, in case two keep
        // activating each other).
        for (int round = 0; round < 16 && pendingStart.Count > 0; round++)
        {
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
