using System.Collections;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Behaviour attached to a game object. Override the callbacks you need; the world calls only those
/// a type overrides.
/// </summary>
public abstract class Component : IDestroyable
{
    GameObject? owner;
    internal bool destroyed;
    internal bool woken;
    internal bool started;
    internal bool enabledCalled;   // OnEnabled delivered, OnDisabled pending
    internal bool startQueued;
    bool enabledFlag = true;
    // How many of the scheduler's running routines this component owns: hiding or destroying one that owns none looks no further.
    internal int runningSequences;

    internal GameObject? gameObjectOrNull => owner;
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform transform => gameObject.transform;
    public string name => owner?.name ?? "";
    public string tag => owner?.tag ?? "";
    public World World => gameObject.World;

    public bool IsDestroyed => destroyed || owner == null || owner.destroyed;

    /// <summary>A disabled component gets no update callbacks; its sequences go on.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (owner != null && !IsDestroyed) owner.World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && owner != null && owner.ActiveInHierarchy && !destroyed;

    internal void Attach(GameObject go) { owner = go; OnAttached(); }

    // --- lifecycle -------------------------------------------------------------------------
    /// <summary>Engine modules keep their registries with these (called on add and on destroy).</summary>
    protected virtual void OnAttached() { }
    protected virtual void OnDetached() { }

    protected virtual void OnWake() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnQuit() { }
    /// <summary>The scene this component belongs to was just built and woken (it may itself be hidden): make now what
    /// its first show would make, so the show allocates nothing in play.</summary>
    protected virtual void OnPrepared() { }

    internal void CallAttached() => OnAttached();
    internal void CallDetached() => OnDetached();
    internal void CallWake() => OnWake();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallQuit() => OnQuit();
    internal void CallPrepared() => OnPrepared();

    // --- sequences -------------------------------------------------------------------------
    /// <summary>Starts a timed sequence owned by this component; its first step runs now.</summary>
    public TimedSequence StartSequence(IEnumerator? routine)
    {
        var w = owner?.World ?? World.Current;
        if (w == null) throw new InvalidOperationException($"{GetType().Name} is not attached and no world is running.");
        return w.Sequences.Start(this, routine);
    }

    /// <summary>Starts the parameterless routine method of this name (an IEnumerator method).</summary>
    public TimedSequence? StartSequence(string routineName)
    {
        var m = ReflectionCache.FindMethod(GetType(), routineName);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType) || m.GetParameters().Length != 0)
        {
            Log.Error($"{GetType().Name} on '{name}' has no routine named \"{routineName}\".");
            return null;
        }
        IEnumerator? routine;
        try { routine = (IEnumerator?)m.Invoke(this, null); }
        catch (TargetInvocationException ex) { World.ReportFault(this, ex.InnerException ?? ex); return null; }
        return routine == null ? null : StartSequence(routine);
    }

    public void StopSequence(TimedSequence? handle) { if (handle is { } h && h.Owner == this) h.Stop(); }

    public void StopAllSequences()
    {
        if (runningSequences == 0) return;
        (owner?.World ?? World.Current)?.Sequences.StopAll(this);
    }

    /// <summary>Calls the named method of this component after the given scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        if (owner == null) { Log.Error($"{GetType().Name} is not attached: \"{methodName}\" is not called later."); return; }
        owner.World.Sequences.ScheduleCall(this, methodName, delaySeconds);
    }
    public void CancelInvoke() => owner?.World.Sequences.CancelCalls(this);
    public bool IsInvoking(string methodName) => owner != null && owner.World.Sequences.HasPendingCall(this, methodName);

    // --- convenience ----------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on '{name}'";
}

static class ReflectionCache
{
    [SharedAcrossThreads("every use locks the dictionary")]
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    [SharedAcrossThreads("every use locks the dictionary")]
    static readonly Dictionary<(Type, string), bool> Overrides = new();
    [SharedAcrossThreads("every use locks the dictionary")]
    static readonly Dictionary<MethodInfo, int> Parameters = new();

    /// <summary>How many parameters the method takes, asked of reflection once (each ask copies the list).</summary>
    public static int ParameterCount(MethodInfo m)
    {
        lock (Parameters)
        {
            if (!Parameters.TryGetValue(m, out int n)) Parameters[m] = n = m.GetParameters().Length;
            return n;
        }
    }

    public static MethodInfo? FindMethod(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var m)) return m;
            m = null;
            for (var ty = t; ty != null && m == null; ty = ty.BaseType)
            {
                foreach (var cand in ty.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (cand.Name == name && cand.GetParameters().Length == 0) { m = cand; break; }
                if (m == null)
                    foreach (var cand in ty.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (cand.Name == name) { m = cand; break; }
            }
            Methods[(t, name)] = m;
            return m;
        }
    }

    public static bool Overrides_(Type t, string method)
    {
        lock (Overrides)
        {
            if (Overrides.TryGetValue((t, method), out var b)) return b;
            var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            b = mi != null && mi.DeclaringType != typeof(Component);
            Overrides[(t, method)] = b;
            return b;
        }
    }
}
