using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// The runner's glides (a hop between tracks, the flight back after a death, the glide onto the start marker):
/// each frame, starting with the first, the pose is the start pose carried toward the target by the time
/// since the glide began over its duration (position linearly, rotation along the shorter arc); once that time
/// reaches the duration the target pose is set exactly. Use it as <c>while (glide.Step()) yield return null;</c>.
/// </summary>
struct PoseGlide
{
    readonly Transform transform;
    readonly Vector3 fromPosition, toPosition;
    readonly float fromRotation, toRotation, duration;
    float elapsed;

    public PoseGlide(Transform transform, Vector3 fromPosition, float fromRotation, Vector3 toPosition, float toRotation, float duration)
    {
        this.transform = transform;
        this.fromPosition = fromPosition; this.fromRotation = fromRotation;
        this.toPosition = toPosition; this.toRotation = toRotation;
        this.duration = duration;
        elapsed = 0f;
    }

    /// <summary>Places this frame's pose and advances the clock; false once the target pose has been set.</summary>
    public bool Step()
    {
        if (elapsed >= duration)
        {
            transform.position = toPosition;
            transform.rotation = toRotation;
            return false;
        }
        float k = MathUtil.Clamp01(elapsed / duration);
        transform.position = MathUtil.Lerp(fromPosition, toPosition, k);
        transform.rotation = MathUtil.LerpAngle(fromRotation, toRotation, k);
        elapsed += GameTime.deltaTime;
        return true;
    }
}
