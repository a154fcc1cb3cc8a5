using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>Once the scene has settled, lets go of what the previous scenes left behind.</summary>
public sealed class MemoryCleaner : Component
{
    protected override void OnStart() => StartSequence(Clean());

    IEnumerator Clean()
    {
        yield return null;
        yield return PackagedResources.UnloadUnusedAssets();
        PackagedResources.CollectGarbage();
        Log.Info("Memory cleanup complete in scene: " + (gameObject.Scene?.Name ?? KeptSceneName));
    }

    // What an object kept across loads belongs to: no scene of the build list.
    const string KeptSceneName = "(kept across loads)";
}
