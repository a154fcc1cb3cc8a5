namespace Velmora.Engine;

/// <summary>
/// A click-style event with two kinds of listeners: persistent ones, bound when the scene is built, and
/// run-time ones added by code. Removing run-time listeners never touches the persistent ones. Persistent
/// listeners run first, each kind in the order added; a listener that throws is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> persistent = new();
    readonly List<Action?> runtime = new();
    int invoking;
    bool holes;

    public int PersistentListenerCount => persistent.Count;

    public int RuntimeListenerCount
    {
        get { int n = 0; for (int i = 0; i < runtime.Count; i++) if (runtime[i] != null) n++; return n; }
    }

    /// <summary>For scene data: stays through <see cref="RemoveAllListeners"/>.</summary>
    public void AddPersistentListener(Action call)
    {
        if (call == null) { Log.Warning("A null persistent listener was not added."); return; }
        persistent.Add(call);
    }

    public void AddListener(Action call)
    {
        if (call == null) { Log.Warning("A null listener was not added."); return; }
        runtime.Add(call);
    }

    /// <summary>Removes the first run-time listener equal to the call (same method, same target).</summary>
    public void RemoveListener(Action call)
    {
        for (int i = 0; i < runtime.Count; i++)
        {
            if (runtime[i] == null || !runtime[i]!.Equals(call)) continue;
            RemoveAt(i);
            return;
        }
    }

    /// <summary>Removes every run-time listener; persistent ones stay.</summary>
    public void RemoveAllListeners()
    {
        if (invoking == 0) { runtime.Clear(); return; }
        for (int i = 0; i < runtime.Count; i++) runtime[i] = null;
        holes = true;
    }

    public void Invoke()
    {
        invoking++;
        try
        {
            int n = persistent.Count;
            for (int i = 0; i < n && i < persistent.Count; i++) Call(persistent[i]);
            n = runtime.Count;   // listeners added while running wait for the next invoke
            for (int i = 0; i < n && i < runtime.Count; i++) { var c = runtime[i]; if (c != null) Call(c); }
        }
        finally
        {
            if (--invoking == 0 && holes) { runtime.RemoveAll(static c => c == null); holes = false; }
        }
    }

    void RemoveAt(int i)
    {
        if (invoking == 0) runtime.RemoveAt(i);
        else { runtime[i] = null; holes = true; }
    }

    static void Call(Action c)
    {
        try { c(); }
        catch (Exception ex) { UiEvents.Report(c.Target, ex); }
    }
}
