using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>A developer's aid: lists the shaders the loaded scenes draw with, once, when it starts.</summary>
public sealed class ActiveShaderLogger : Component
{
    protected override void OnStart()
    {
        var renderers = Objects.FindAll<Renderer>(includeInactive: true);
        // First-seen order, so the list reads the same on every run.
        var shaders = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < renderers.Count; i++)
        {
            var shader = renderers[i].sharedMaterial?.shader;
            if (string.IsNullOrEmpty(shader)) continue;
            if (seen.Add(shader)) shaders.Add(shader);
        }
        Log.Info($"Shaders active in the scene ({Log.Str(shaders.Count)} total):");
        for (int i = 0; i < shaders.Count; i++) Log.Info(shaders[i]);
    }
}
