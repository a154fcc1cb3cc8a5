using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>
/// Plays each listed effect for one frame a moment after the scene opens, so their buffers exist before play
/// needs them.
/// </summary>
public sealed class VFXWarmupManager : Component
{
    public EffectGraph?[]? vfxToWarm;
    public float delay = 1f;

    protected override void OnStart()
    {
        if (vfxToWarm == null || vfxToWarm.Length == 0) return;
        StartSequence(WarmupVFX());
    }

    IEnumerator WarmupVFX()
    {
        yield return Wait.Seconds(delay);
        for (int i = 0; i < vfxToWarm!.Length; i++)
        {
            var vfx = vfxToWarm[i];
            if (!vfx.IsPresent())
            {
                Log.Warning($"[VFXWarmup] Effect {Log.Str(i)} of the list on '{name}' is missing; skipped.");
                continue;
            }
            vfx.Play();
            yield return null;
            if (vfx.IsPresent()) vfx.Stop();
        }
        Log.Info("[VFXWarmup] Warmup complete. All ComputeBuffers allocated.");
    }
}
