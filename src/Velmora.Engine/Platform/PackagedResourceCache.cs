namespace Velmora.Engine;

/// <summary>
/// The packaged resources a world has loaded, by resource path. The cache holds them weakly: a resource stays
/// while something in the game refers to it, and the same path gives back the same object meanwhile. Unloading
/// the unreferenced ones forgets the entries whose resource has been collected; the work is done once the frame
/// that asked for it has ended.
/// </summary>
public sealed class PackagedResourceCache : EngineSystem
{
    readonly Dictionary<string, WeakReference<object>> loaded = new(StringComparer.Ordinal);
    readonly List<AsyncOperation> pendingUnloads = new();
    readonly List<string> scratch = new();

    public int LoadedCount => loaded.Count;

    public bool TryGet<T>(string path, out T? resource) where T : class
    {
        resource = null;
        if (!loaded.TryGetValue(path, out var weak) || !weak.TryGetTarget(out var target)) return false;
        resource = target as T;
        return resource != null;
    }

    public void Remember(string path, object resource) => loaded[path] = new WeakReference<object>(resource);

    public AsyncOperation RequestUnloadUnused()
    {
        var op = new AsyncOperation();
        pendingUnloads.Add(op);
        return op;
    }

    protected internal override void EndOfFrame()
    {
        if (pendingUnloads.Count == 0) return;
        scratch.Clear();
        foreach (var kv in loaded)
            if (!kv.Value.TryGetTarget(out _)) scratch.Add(kv.Key);
        for (int i = 0; i < scratch.Count; i++) loaded.Remove(scratch[i]);
        scratch.Clear();
        for (int i = 0; i < pendingUnloads.Count; i++) pendingUnloads[i].Complete();
        pendingUnloads.Clear();
    }
}
