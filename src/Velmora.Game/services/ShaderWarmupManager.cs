using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>
/// Loads the game's shader-variant collection and keeps it warm for as long as the scene lives, so the first
/// frame that needs a shader never stalls on it.
/// </summary>
public sealed class ShaderWarmupManager : Component
{
    public string shaderCollectionResourcePath = "Shaders/GameShaders";

    ShaderVariantCollection? shaderVariantCollection;
    // Every collection warmed in this run, whichever scene's manager warmed it (one set per running thread).
    [ThreadStatic] static HashSet<ShaderVariantCollection>? warmedCollections;
    long lastWarmFrame = -1;

    protected override void OnStart() => StartSequence(LoadAndWarm());

    IEnumerator LoadAndWarm()
    {
        shaderVariantCollection = PackagedResources.LoadShaderVariants(shaderCollectionResourcePath);
        if (shaderVariantCollection == null)
        {
            Log.Error("Shader variant collection not found in the packaged resources: " + shaderCollectionResourcePath);
            yield break;
        }
        yield return null;
        WarmCollection();
    }

    protected override void OnUpdate()
    {
        if (GameTime.frameCount != lastWarmFrame && shaderVariantCollection != null) WarmCollection();
    }

    void WarmCollection()
    {
        // Once a frame is enough: the start sequence resumes in a frame the per-frame warm-up has already covered.
        long frame = GameTime.frameCount;
        if (frame == lastWarmFrame || shaderVariantCollection == null) return;
        shaderVariantCollection.WarmUp();
        (warmedCollections ??= new HashSet<ShaderVariantCollection>()).Add(shaderVariantCollection);
        lastWarmFrame = frame;
    }

    /// <summary>Whether this run has warmed the collection at least once.</summary>
    internal static bool HasWarmed(ShaderVariantCollection collection) => warmedCollections != null && warmedCollections.Contains(collection);
}
