using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// Shakes the level's camera through its noise stage: <see cref="Shake"/> turns the noise gain up to an intensity
/// and counts the duration down in scaled time, then turns it back to 0. It sits on the camera's own object;
/// one per scene.
/// </summary>
public sealed class ScreenShake : Component
{
    [ThreadStatic] static ScreenShake? instance;

    /// <summary>The shaker of the current scene; one whose object is gone counts as none.</summary>
    public static ScreenShake? Instance => instance.IsPresent() && instance.World == World.Current ? instance : null;

    Camera2D? virtualCam;
    /// <summary>The camera whose noise gain makes the shake (0 = still).</summary>
    public Camera2D? noise;
    float shakeTimer;

    protected override void OnWake()
    {
        if (Instance.IsPresent())
        {
            Objects.DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        virtualCam = GetComponent<Camera2D>();
        noise = virtualCam.IsPresent() ? virtualCam : null;
        if (noise == null)
            Log.Error($"ScreenShake on '{name}': the object has no camera, so there is no noise stage to shake.");
    }

    public void Shake(float intensity, float duration)
    {
        if (!noise.IsPresent())
        {
            Log.Warning("Cannot shake: noise is null.");
            return;
        }
        Log.Info($"Shake started: intensity {Log.Str(intensity)}, duration {Log.Str(duration)}");
        noise.noiseAmplitudeGain = intensity;
        shakeTimer = duration;
        // A shake with no time to run ends at once; left alone, no frame would ever turn its gain back down.
        if (shakeTimer <= 0f)
        {
            Log.Info("Shake ended. Stopping.");
            StopShake();
        }
    }

    public void ShakeButtonTest() => Shake(10f, 0.5f);

    protected override void OnUpdate()
    {
        if (shakeTimer <= 0f) return;
        shakeTimer -= GameTime.deltaTime;
        if (shakeTimer <= 0f)
        {
            Log.Info("Shake ended. Stopping.");
            StopShake();
        }
    }

    void StopShake()
    {
        if (!noise.IsPresent())
        {
            Log.Warning("Cannot stop shake: noise is null.");
            return;
        }
        shakeTimer = 0f;
        noise.noiseAmplitudeGain = 0f;
    }
}
