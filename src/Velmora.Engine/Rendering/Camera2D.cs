using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// An orthographic camera looking down the z axis. Its object's position is the resting point of the view; in
/// the draw phase the composer moves that point toward the follow target, and the noise and the shake add an
/// offset on top (<see cref="viewPosition"/>), all in scaled time. Screen pixels have their origin at the lower
/// left corner. The camera does not rotate.
/// </summary>
public sealed class Camera2D : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.04f, 0.05f, 0.12f, 1f);
    /// <summary>One bit per object layer; objects on a cleared layer are not drawn by this camera.</summary>
    public int cullingMask = ~0;

    public GameObject? followTarget;
    public Vector2 followOffset;
    /// <summary>Seconds the composer takes to close about two thirds of the gap; 0 snaps onto the target.</summary>
    public float damping = 0.15f;
    /// <summary>Off: the camera holds where it is, whatever the target does.</summary>
    public bool composerEnabled = true;

    /// <summary>Noise stage: 0 keeps the view still; the jitter grows with the gain.</summary>
    public float noiseAmplitudeGain;
    /// <summary>World units of jitter per unit of gain.</summary>
    public float noiseAmplitude = 0.02f;
    /// <summary>Jitter speed, cycles per second.</summary>
    public float noiseFrequency = 8f;

    /// <summary>The preconfigured shake started by <see cref="Shake"/>.</summary>
    public float shakeAmplitude = 0.25f;
    public float shakeDuration = 0.35f;

    float shakeLeft;
    double noiseTime;
    double shakeTime;
    RenderSystem? system;

    public Vector2 noiseOffset { get; private set; }
    public Vector2 shakeOffset { get; private set; }
    public bool isShaking => shakeLeft > 0f;

    /// <summary>Where the view is centred this frame: the camera's position plus noise and shake.</summary>
    public Vector2 viewPosition => transform.position.XY() + noiseOffset + shakeOffset;

    Vector2 viewBefore, viewNow;
    long viewStep = -1;

    internal void RecordView(long step)
    {
        var v = viewPosition;
        viewBefore = viewStep == step - 1 ? viewNow : v;
        viewNow = v;
        viewStep = step;
    }

    /// <summary>The view centre of the frame being drawn: between the last two steps' views, like every renderer's
    /// drawn pose, so the world slides evenly past on a display of any rate.</summary>
    public Vector2 drawnViewPosition
    {
        get
        {
            if (system == null || viewStep != World.FrameCount) return viewPosition;
            return Vector2.Lerp(viewBefore, viewNow, system.Interpolation);
        }
    }

    /// <summary>The first enabled camera on an active object, in creation order.</summary>
    public static Camera2D? Main => World.Current?.FindSystem<RenderSystem>()?.MainCamera;

    protected override void OnAttached()
    {
        system = World.GetSystem<RenderSystem>();
        system.Add(this);
    }

    protected override void OnDetached() => system?.Remove(this);

    /// <summary>Starts (or restarts) the preconfigured shake: an offset that dies away over <see cref="shakeDuration"/>.</summary>
    public void Shake()
    {
        shakeLeft = shakeDuration > 0f ? shakeDuration : 0f;
    }

    public bool IsLayerVisible(int layer) => layer >= 0 && layer < 32 && (cullingMask & (1 << layer)) != 0;
    public bool Sees(GameObject? go) => go != null && IsLayerVisible(go.layer);

    /// <summary>How many screen pixels one world unit spans at this screen height.</summary>
    public float PixelsPerUnit(int screenHeight) => screenHeight / (2f * SafeSize);

    float SafeSize => orthographicSize > 1e-4f ? orthographicSize : 1e-4f;

    public Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnit(screenHeight);
        var c = viewPosition;
        return new Vector2((world.X - c.X) * ppu + screenWidth * 0.5f, (world.Y - c.Y) * ppu + screenHeight * 0.5f);
    }

    public Vector2 ScreenToWorld(Vector2 pixel, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnit(screenHeight);
        var c = viewPosition;
        return new Vector2((pixel.X - screenWidth * 0.5f) / ppu + c.X, (pixel.Y - screenHeight * 0.5f) / ppu + c.Y);
    }

    internal void Advance(float dt)
    {
        if (IsDestroyed || !isActiveAndEnabled) return;
        if (composerEnabled && followTarget.IsPresent() && followTarget.ActiveInHierarchy)
        {
            var pos = transform.position;
            var goal = followTarget.transform.position.XY() + followOffset;
            float k = damping <= 0f ? 1f : 1f - MathF.Exp(-dt / damping);
            var next = pos.XY() + (goal - pos.XY()) * k;
            transform.position = new Vector3(next.X, next.Y, pos.Z);
        }

        noiseTime += dt * noiseFrequency;
        if (noiseAmplitudeGain > 0f)
        {
            double t = noiseTime * Math.Tau;
            float nx = (float)(0.6 * Math.Sin(t) + 0.4 * Math.Sin(t * 2.31 + 1.7));
            float ny = (float)(0.6 * Math.Sin(t * 1.13 + 0.5) + 0.4 * Math.Sin(t * 2.77 + 2.9));
            noiseOffset = new Vector2(nx, ny) * (noiseAmplitudeGain * noiseAmplitude);
        }
        else noiseOffset = Vector2.Zero;

        if (shakeLeft > 0f)
        {
            shakeLeft -= dt;
            shakeTime += dt;
            if (shakeLeft <= 0f) { shakeLeft = 0f; shakeOffset = Vector2.Zero; }
            else
            {
                float fade = shakeLeft / shakeDuration;
                double t = shakeTime * 37.0;
                var dir = new Vector2((float)Math.Sin(t), (float)Math.Cos(t * 1.37 + 0.9));
                shakeOffset = dir * (shakeAmplitude * fade * fade);
            }
        }
    }
}
