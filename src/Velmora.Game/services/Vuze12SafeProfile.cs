using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>
/// The device profile for one phone model: a render scale and a post-processing switch, kept for the whole run.
/// Nothing reads the two settings; the profile changes nothing unless <see cref="EnablePostProcessing"/> is called.
/// </summary>
public sealed class Vuze12SafeProfile : Component
{
    /// <summary>0.5 .. 1.</summary>
    public float renderScale = 0.7f;
    public bool disablePostProcessing = true;
    public PostProcessVolume? postProcessVolume;

    // One profile per running world: a world that has ended leaves no profile behind.
    [ThreadStatic] static Vuze12SafeProfile? _instance;

    protected override void OnWake()
    {
        if (_instance.IsPresent() && _instance.World == World && _instance != this)
        {
            Objects.DestroyImmediate(gameObject);
            return;
        }
        _instance = this;
        Objects.KeepAcrossLoads(gameObject);
    }

    public void EnablePostProcessing()
    {
        if (!postProcessVolume.IsPresent())
        {
            Log.Warning($"Vuze12SafeProfile on '{name}' has no post-processing volume; nothing is switched on.");
            return;
        }
        postProcessVolume.enabled = true;
    }
}
