/*
 * Invoke passes one value to the persistent listeners, then to the run-time ones, and sends a
 * listener's exception to UiEvents.Report so the rest still run. Listeners may add, remove or
 * invoke again meanwhile: removal then only blanks slots, which the outermost Invoke sweeps out.
 */
namespace Velmora.Engine;

/// <summary>
/// A value-changed event carrying the new value, with the same two kinds of listeners as <see cref="UiEvent"/>:
/// persistent ones from scene data and run-time ones; removing run-time listeners leaves the persistent ones.
/// </summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> persistent = new();
    readonly List<Action<T>?> runtime = new();
    /// <summary>
    /// Depth of nested Invoke calls, a count because a listener can invoke the event again.
    /// </summary>
    int invoking;
    bool holes;

    public int PersistentListenerCount => persistent.Count;

    public int RuntimeListenerCount
    {
        get { int n = 0; for (int i = 0; i < runtime.Count; i++) if (runtime[i] != null) n++; return n; }
    }

    public void AddPersistentListener(Action<T> call)
    {
        if (call == null) { Log.Warning("A null persistent listener was not added."); return; }
        persistent.Add(call);
    }

    public void AddListener(Action<T> call)
    {
        if (call == null) { Log.Warning("A null listener was not added."); return; }
        runtime.Add(call);
    }

    public void RemoveListener(Action<T> call)
    {
        for (int i = 0; i < runtime.Count; i++)
        {
            // Delegates match by method and target; a listener added twice needs two removals.
            if (runtime[i] == null || !runtime[i]!.Equals(call)) continue;
            // Shifting the list mid-invoke would make the running loop skip a listener.
            if (invoking == 0) runtime.RemoveAt(i);
            else { runtime[i] = null; holes = true; }
            return;
        }
    }

    public void RemoveAllListeners()
    {
        if (invoking == 0) { runtime.Clear(); return; }
        for (int i = 0; i < runtime.Count; i++) runtime[i] = null;
        holes = true;
    }

    public void Invoke(T value)
    {
        invoking++;
        try
        {
            int n = persistent.Count;
            for (int i = 0; i < n && i < persistent.Count; i++) Call(persistent[i], value);
            // Fixed before the loop: with two listeners, a third added by the first waits for the
            // next Invoke.
            n = runtime.Count;
            for (int i = 0; i < n && i < runtime.Count; i++) { var c = runtime[i]; if (c != null) Call(c, value); }
        }
        finally
        {
            // Compacting at depth 2 would shift indexes under the outer loop.
            if (--invoking == 0 && holes) { runtime.RemoveAll(static c => c == null); holes = false; }
        }
    }

    static void Call(Action<T> c, T value)
    {
        try { c(value); }
        catch (Exception ex) { UiEvents.Report(c.Target, ex); }
    }
}
