using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>
/// Frames the level's end show. First the camera draws back to take in the way the runner rode; when the whole
/// way fits in its widest view it holds there while the light runs along it, and when it does not, it glides
/// back to the start and then keeps the running light in view up to the finish. Once the tracks are put away
/// and the pulse ring shows at the finish, it comes back in with the finish low on the screen, under the end
/// panel that follows. Without a ridden way it frames the tracks near the finish.
/// </summary>
public sealed class EndShowFraming : Component
{
    public Camera2D? view;
    public RideTrace? trace;
    public GameObject? pulseRing;
    public Vector3 finish;
    /// <summary>Centre and half size of the tracks, and the farthest the camera draws back.</summary>
    public Vector2 tracksCentre, tracksHalfSize;
    public float maxSize = 22f;
    public float closeSize = 9f;
    /// <summary>How far above the finish the camera looks at the close-up, in units of its size.</summary>
    public float finishLow = 0.62f;
    public float speed = 1.6f;
    /// <summary>The close-up comes quicker: it settles while the end panel fades in.</summary>
    public float closeInSpeed = 4.5f;
    /// <summary>How closely the camera keeps up with the running light when the way is longer than the view.</summary>
    public float followSpeed = 10f;

    GameObject? focus;
    bool started;

    // The point the camera follows through the show, made with the level so the show's first frame makes nothing.
    protected override void OnStart() => focus ??= new GameObject(World, "EndShowFocus");

    /// <summary>The end timeline's first signal: from here on the camera frames the show.</summary>
    public void FrameTheEnd()
    {
        if (!view.IsPresent()) { Log.Warning("EndShowFraming: no camera to frame the level end."); return; }
        focus ??= new GameObject(World, "EndShowFocus");
        focus.transform.position = view.transform.position;
        view.followTarget = focus;
        view.followOffset = Vector2.Zero;
        if (trace.IsPresent()) trace.Freeze(new Vector2(finish.X, finish.Y));
        started = true;
    }

    protected override void OnLateUpdate()
    {
        if (!started || !view.IsPresent() || focus == null) return;
        float aspect = 9f / 16f;
        Vector2 goal;
        float size, rate = speed;
        if (pulseRing.IsPresent() && pulseRing.ActiveInHierarchy)
        {
            size = closeSize;
            rate = closeInSpeed;
            goal = new Vector2(finish.X, finish.Y + size * finishLow);
        }
        else if (trace.IsPresent() && trace.Frozen && trace.Count >= 2)
        {
            // The ridden way with a margin round it, as wide as the widest view allows.
            var half = (trace.Max - trace.Min) * 0.5f;
            var centre = (trace.Max + trace.Min) * 0.5f;
            float fit = MathF.Max(half.Y, half.X / aspect) * 1.12f + 1.5f;
            size = MathUtil.Clamp(fit, closeSize, maxSize);
            if (fit <= maxSize) goal = centre;
            else
            {
                // Longer than the view: look at the start until the light sets off, then at the light, never
                // past either end of the way.
                var at = trace.Lit > 0f ? trace.HeadPosition : trace.Start;
                // A little ahead of the light, the way the ride goes, so the light stays well inside the view.
                var way = trace.Finish - trace.Start;
                if (trace.Lit > 0f && way.LengthSquared() > 1e-4f) at += Vector2.Normalize(way) * size * 0.3f;
                rate = trace.Lit > 0f ? followSpeed : speed * 1.5f;
                float hx = size * aspect * 0.8f, hy = size * 0.8f;
                goal = new Vector2(Within(at.X, trace.Min.X + hx, trace.Max.X - hx, centre.X), Within(at.Y, trace.Min.Y + hy, trace.Max.Y - hy, centre.Y));
            }
        }
        else
        {
            size = MathUtil.Clamp(MathF.Max(tracksHalfSize.Y, tracksHalfSize.X / aspect) * 1.08f, closeSize, maxSize);
            // A level taller than the widest view keeps the finish in the picture.
            float reach = size * 0.5f;
            goal = new Vector2(tracksCentre.X, MathUtil.Clamp(tracksCentre.Y, finish.Y - reach, finish.Y + reach));
        }
        float k = MathUtil.Clamp01(GameTime.deltaTime * rate);
        var p = focus.transform.position;
        focus.transform.position = new Vector3(p.X + (goal.X - p.X) * k, p.Y + (goal.Y - p.Y) * k, p.Z);
        view.orthographicSize += (size - view.orthographicSize) * k;
    }

    static float Within(float v, float lo, float hi, float middle) => lo > hi ? middle : MathUtil.Clamp(v, lo, hi);

    /// <summary>The box around the tracks, sampled along each.</summary>
    public static (Vector2 centre, Vector2 halfSize) Bounds(IReadOnlyList<SplineTrack> tracks)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int t = 0; t < tracks.Count; t++)
            for (int i = 0; i <= 64; i++)
            {
                var p = tracks[t].EvaluatePosition(i / 64.0);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        if (min.X > max.X) return (Vector2.Zero, Vector2.Zero);
        return ((min + max) * 0.5f, (max - min) * 0.5f);
    }
}
