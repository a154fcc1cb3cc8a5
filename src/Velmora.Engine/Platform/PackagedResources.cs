namespace Velmora.Engine;

/// <summary>
/// Resources packaged with the game, by resource path without extension ("Shaders/GameShaders"), read through the
/// running world's <see cref="PlatformServices.PackagedFiles"/>; and the memory housekeeping that goes with them.
/// </summary>
public static class PackagedResources
{
    /// <summary>The shader-variant collection at the path (the file "path.shadervariants"), or null when there is none.</summary>
    public static ShaderVariantCollection? LoadShaderVariants(string? resourcePath)
    {
        var w = World.Current;
        if (w == null || string.IsNullOrEmpty(resourcePath)) return null;
        var cache = w.GetSystem<PackagedResourceCache>();
        if (cache.TryGet<ShaderVariantCollection>(resourcePath, out var known)) return known;
        var text = w.Platform.PackagedFiles.ReadText(resourcePath + ShaderVariantCollection.FileExtension);
        if (text == null) return null;
        int slash = resourcePath.LastIndexOf('/');
        var collection = ShaderVariantCollection.Parse(slash < 0 ? resourcePath : resourcePath[(slash + 1)..], text);
        cache.Remember(resourcePath, collection);
        return collection;
    }

    /// <summary>
    /// Lets go of every loaded resource nothing refers to any more. The operation completes at the end of the
    /// frame it was asked in, so a sequence that waits for it goes on in the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var w = World.Current;
        if (w == null) return AsyncOperation.Done();
        return w.GetSystem<PackagedResourceCache>().RequestUnloadUnused();
    }

    /// <summary>
    /// A full, blocking garbage collection. Finalizers are left to run on their own thread: waiting for them
    /// and collecting again would hold every thread of the process for what little they free.
    /// </summary>
    public static void CollectGarbage() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
}
